/*
 * Registers one scene and assembles it entirely in code. Configure hands Build to the scene as a
 * callback; Build sets the environment and the global shader values, adds sun, camera rig, ground,
 * water and village, and ends with the optional bench rows. House, Tree, Pole and Part hang their
 * meshes under one scenery root, which is put on the mirrored layer and combined once it is
 * filled; wires and moving objects stay outside it. The options reflection, shadow-probe and view
 * vary the result, and Drift, Step and Bob then move single objects.
 */
using System.Numerics;
using Volthaven.Engine.Cameras;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Desktop.Demo;

/// <summary>
/// The renderer's show-case: a small sunny diorama with shadows, fog, a sky, a sagging wire, a sprite,
/// a spark burst and mirroring water. With bench counts it adds rows of lit boxes and wires.
/// </summary>
public sealed class DemoGame : IGameDefinition
{
    /// <summary>
    /// Kept apart from ReflectionLayer: the mirror camera draws that layer alone, so the water is
    /// not drawn into the texture it samples itself.
    /// </summary>
    public const int WaterLayer = 4;
    /// <summary>What the water mirrors: the village, not the ground or the benchmark rows.</summary>
    public const int ReflectionLayer = 5;
    /// <summary>
    /// Zero in both counts leaves BenchRows out; either one above zero is enough to call it.
    /// </summary>
    readonly int benchObjects;
    readonly int benchLines;

    public DemoGame(int benchObjects = 0, int benchLines = 0)
    {
        this.benchObjects = benchObjects;
        this.benchLines = benchLines;
    }

    public int FirstScene => 0;

    public void Configure(World world) => world.Scenes.Register(0, "Demo", scene => scene.Build(() => Build(scene)));

    void Build(Scene scene)
    {
        var world = scene.World;
        var rendering = world.Rendering();
        var env = rendering.Environment;
        env.AmbientSkyColor = new Color(0.62f, 0.7f, 0.82f);
        env.AmbientEquatorColor = new Color(0.5f, 0.52f, 0.5f);
        env.AmbientGroundColor = new Color(0.32f, 0.3f, 0.26f);
        // Same values as the second colour of the sky gradient below; change them together, or the
        // fogged hills stop matching the sky behind them.
        env.FogColor = new Color(0.74f, 0.84f, 0.93f);
        Shader.SetGlobalInt("_FogStart", 100);
        Shader.SetGlobalInt("_FogEnd", 256);
        // One cube map for the sky and the water's fallback reflection ("_FogCube" would tint the fog by direction).
        var sky = Cubemap.Gradient("demo sky", new Color(0.33f, 0.55f, 0.88f), new Color(0.74f, 0.84f, 0.93f), new Color(0.45f, 0.5f, 0.45f));
        Shader.SetGlobalTexture("_Skybox", sky);
        Shader.SetGlobalTexture("_ReflCube", sky);
        Shader.SetGlobalColor("_ReflColor", new Color(0.8f, 0.92f, 1f));
        // "--reflection off" shows the water as the lower quality settings draw it.
        if (!world.Options.TryGetValue("reflection", out var reflection) || reflection != "off") Shader.EnableKeyword("REFLECTION_ON");

        var sun = scene.CreateObject("Sun");
        sun.Transform.LocalRotation = Mathx.Euler(50, -35, 0);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.85f);
        light.Intensity = 0.9f;
        light.ShadowDistance = 120f;

        // Camera rig: the brain on the main camera, a virtual camera following a drifting target.
        var camObj = scene.CreateObject("Main Camera");
        // DemoReflection works from Camera.Main and gives up when there is none, so this camera
        // has to carry the main tag.
        camObj.Tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.Skybox;
        camObj.AddComponent<CameraBrain>();
        var target = scene.CreateObject("Follow target");
        // "--shadow-probe N" holds everything still but a tower that steps aside at frame N.
        int probeAt = world.Options.TryGetValue("shadow-probe", out var probe) && int.TryParse(probe, System.Globalization.CultureInfo.InvariantCulture, out var at) ? at : -1;
        // A missing or malformed number gives -1, and a negative one such as -3 also counts as no
        // probe. With a probe the target gets no Drift, the marker no Bob and the sparks are left
        // out, so the tower's shadow is the one thing that changes.
        if (probeAt < 0) target.AddComponent<Drift>();
        var vcamObj = scene.CreateObject("Virtual camera");
        vcamObj.Transform.LocalRotation = Mathx.Euler(19, 0, 0);
        var vcam = vcamObj.AddComponent<VirtualCamera>();
        vcam.Follow = target.Transform;
        // The offset falls 42 over 112, about 20.6 degrees, close to the 19 degree pitch, so the
        // target stays near the middle of the picture. Change offset and pitch together.
        vcam.Body.FollowOffset = new Vector3(0, 42, -112);
        vcam.Lens.FieldOfView = 40f;
        // "--view top" looks down as the game's camera does.
        // The low view counts fog from the camera, so that the far hills melt into the sky.
        env.FogFromViewCenter = false;
        if (world.Options.TryGetValue("view", out var view) && view == "top")
        {
            env.FogFromViewCenter = true;
            vcamObj.Transform.LocalRotation = Mathx.Euler(55, 0, 0);
            // 125 over 75 is about 59 degrees, again close to the pitch of 55 set above.
            vcam.Body.FollowOffset = new Vector3(0, 125, -75);
        }
        vcam.Lens.FarClipPlane = 2048f;

        var grass = new Material(ShaderNames.Lit, "grass");
        // Terrain spans 320 units from its corner, so this position centres it on the origin.
        // Terrain subtracts the same 160 when it computes heights; the two must agree or the pond
        // moves away from the water.
        var terrain = scene.CreateObject("Ground", new Vector3(-160, 0, -160));
        terrain.AddComponent<MeshRenderer>().Mesh = Terrain();
        terrain.GetComponent<MeshRenderer>()!.SharedMaterial = grass;
        // The ground only receives shadows; as a caster it would fill the whole shadow map.
        terrain.GetComponent<MeshRenderer>()!.CastShadows = false;

        var waterMat = new Material(new Color(0.2f, 0.45f, 0.55f), ShaderNames.Water, "water");
        // Centred on the pond that Terrain digs at z 34. Ground outside the pond is never lower
        // than 0.4, so a plane at 0.2 shows only where the pond cuts below it, and the square
        // corners stay buried.
        var waterObj = scene.CreateObject("Water", new Vector3(0, 0.2f, 34));
        waterObj.Layer = WaterLayer;
        var waterRenderer = waterObj.AddComponent<MeshRenderer>();
        waterRenderer.Mesh = MeshBuilder.Plane(90, 40, 4);
        waterRenderer.SharedMaterial = waterMat;
        waterRenderer.CastShadows = false;
        // Added after the MeshRenderer, because its Awake looks that renderer up once and does no
        // mirroring without it.
        waterObj.AddComponent<DemoReflection>();

        var scenery = scene.CreateObject("Scenery");
        var wall = new Material(new Color(0.95f, 0.93f, 0.88f), ShaderNames.Lit, "wall");
        var red = new Material(new Color(0.78f, 0.24f, 0.2f), ShaderNames.Lit, "roof red");
        var blue = new Material(new Color(0.25f, 0.42f, 0.75f), ShaderNames.Lit, "roof blue");
        var window = new Material(new Color(1f, 0.85f, 0.45f), ShaderNames.Lit, "window");
        window.SetFloat("_LightPower", 0.8f);
        House(scene, scenery, new Vector3(-22, 0, 6), 12, wall, red, window);
        House(scene, scenery, new Vector3(8, 0, -4), -20, wall, blue, window);
        House(scene, scenery, new Vector3(26, 0, 10), 35, wall, red, window);
        House(scene, scenery, new Vector3(-6, 1.5f, 66), 180, wall, red, window);
        House(scene, scenery, new Vector3(22, 1.5f, 70), 160, wall, blue, window);

        var trunk = new Material(new Color(0.45f, 0.3f, 0.18f), ShaderNames.Lit, "trunk");
        var leaves = new Material(new Color(0.3f, 0.58f, 0.25f), ShaderNames.Lit, "leaves");
        var leaves2 = new Material(new Color(0.22f, 0.48f, 0.22f), ShaderNames.Lit, "leaves dark");
        // The fixed seed gives the same trees on each run. Each pass draws three numbers, even
        // when the position is replaced below; one more or one fewer draw would move the trees
        // that follow.
        var rng = new Random(4);
        for (int i = 0; i < 14; i++)
        {
            var p = new Vector3(rng.Next(-60, 60), 0, rng.Next(-40, 20));
            // A tree that lands among the front houses moves 30 towards the camera: z 5 becomes
            // -25. As z lies between -12 and 18 here, the result is always clear of that
            // rectangle.
            if (MathF.Abs(p.X) < 34 && p.Z > -12 && p.Z < 18) p.Z -= 30;
            // Trees 0, 4, 8 and 12 ignore the random spot and stand beyond the pond, at x -40,
            // -20, 0 and 20 with z 62, 66, 70 and 62.
            if (i % 4 == 0) p = new Vector3(-40 + i * 5, 1.5f, 62 + i % 3 * 4);
            Tree(scene, scenery, p, 0.8f + (float)rng.NextDouble() * 0.6f, trunk, i % 2 == 0 ? leaves : leaves2, i % 3 == 0);
        }

        // Two poles and a sagging wire between them.
        var wood = new Material(new Color(0.5f, 0.36f, 0.22f), ShaderNames.Lit, "pole");
        var a = Pole(scene, scenery, new Vector3(-8, 0, -18), wood);
        var b = Pole(scene, scenery, new Vector3(18, 0, -14), wood);
        var wireMat = new Material(new Color(0.12f, 0.12f, 0.14f), ShaderNames.Unlit, "wire");
        // The shift of 1.2 keeps both wires on the pole's arm, which reaches 1.6 to either side.
        Wire(scene, a + new Vector3(-1.2f, 0, 0), b + new Vector3(-1.2f, 0, 0), wireMat, 3f);
        Wire(scene, a + new Vector3(1.2f, 0, 0), b + new Vector3(1.2f, 0, 0), wireMat, 3f);
        // Ends at the x and z of the third house, half a unit above its walls, which are 6 high.
        Wire(scene, b + new Vector3(0, 0, 0), new Vector3(26, 6.5f, 10), wireMat, 1.5f);

        // A floating marker icon over the first house.
        var icon = scene.CreateObject("Marker", new Vector3(-22, 16, 6));
        var sprite = icon.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite("bolt", MarkerTexture());
        sprite.Size = new Vector2(6, 6);
        if (probeAt < 0) icon.AddComponent<Bob>();

        if (probeAt >= 0)
        {
            var tower = scene.CreateObject("Shadow probe").AddComponent<MeshRenderer>();
            // The box is 30 high with its centre at 15, so it stands on y 0.
            tower.Mesh = MeshBuilder.Box(new Vector3(6, 30, 6), new Vector3(0, 15, 0));
            tower.SharedMaterial = wall;
            tower.SceneObject.AddComponent<Step>().At = probeAt;
        }
        else Sparks(scene);

        // Both calls come after the last House, Tree and Pole, since they work on the children
        // present at that moment. Ground, wires, marker, tower and bench rows are not children of
        // this root, which keeps them out of the mirror and leaves the moving ones free to move.
        scenery.SetLayerRecursively(ReflectionLayer);
        StaticBatching.Combine(scenery);
        if (benchObjects > 0 || benchLines > 0) BenchRows(scene, wall, wireMat);
    }

    /// <summary>Sparks over the middle house, bursting every two seconds.</summary>
    static void Sparks(Scene scene)
    {
        var sparks = scene.CreateObject("Sparks", new Vector3(8, 11, -4));
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.Duration = 2f;
        // No steady emission: the 60 particles of the burst at time 0 are all there is in a cycle.
        // The longest lifetime, 1.3 seconds, is shorter than the cycle of 2, so one burst is gone
        // before the next starts.
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 60));
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.5f;
        ps.StartSpeedMin = 4f;
        ps.StartSpeedMax = 9f;
        ps.StartLifetimeMin = 0.7f;
        ps.StartLifetimeMax = 1.3f;
        ps.StartSizeMin = 1.2f;
        ps.StartSizeMax = 2.2f;
        ps.GravityModifier = 0.6f;
        ps.SizeOverLifetimeEnd = 0.2f;
        ps.StartColor = new Color(1f, 0.9f, 0.5f);
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (0.5f, new Color(1f, 0.6f, 0.2f, 0.9f)), (1f, new Color(1f, 0.3f, 0.1f, 0f)));
        ps.SharedMaterial = new Material(ShaderNames.Additive, "spark") { Blend = BlendMode.Additive };
    }

    void BenchRows(Scene scene, Material wall, Material wireMat)
    {
        // One mesh and three materials serve all the boxes, so the count of objects grows without
        // adding meshes or materials.
        var box = MeshBuilder.Box(new Vector3(2.5f, 3f, 2.5f), new Vector3(0, 1.5f, 0));
        // Smallest square grid that holds them all: 400 boxes give a side of 20, 401 give 21. With
        // no boxes the side is 0, but the loop that divides by it does not run.
        int side = (int)MathF.Ceiling(MathF.Sqrt(benchObjects));
        var palette = new[] { wall, new Material(new Color(0.8f, 0.7f, 0.3f)), new Material(new Color(0.55f, 0.55f, 0.6f)) };
        for (int i = 0; i < benchObjects; i++)
        {
            int x = i % side, z = i / side;
            var o = scene.CreateObject("bench box " + i, new Vector3(-70 + x * 7f, 0, -75 + z * 6f));
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.SharedMaterial = palette[i % palette.Length];
        }
        for (int i = 0; i < benchLines; i++)
        {
            // Wires lie 2.2 apart, so 50 of them run from z -70 to 37.8.
            float z = -70 + i * 2.2f;
            Wire(scene, new Vector3(-70, 8, z), new Vector3(70, 8, z + 6), wireMat, 2.5f);
        }
    }

    /// <summary>
    /// Fills a grid of corner heights from three terms, rolling ground, pond and rim, and lets the
    /// heightfield builder turn it into a mesh coloured by height.
    /// </summary>
    static Mesh Terrain()
    {
        const int cells = 48;
        const float size = 320f / cells;
        // Cells have one more corner than their count along a side: 49 by 49 heights, stored row
        // by row along x.
        var h = new float[(cells + 1) * (cells + 1)];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float wx = x * size - 160, wz = z * size - 160;
                float hill = 1.9f + MathF.Sin(wx * 0.045f) * 0.8f + MathF.Cos(wz * 0.06f + 1f) * 0.7f;
                // A pond north of the village.
                float dx = wx / 46f, dz = (wz - 34f) / 22f;
                // 1 in the middle of an ellipse reaching 46 along x and 22 along z, falling to 0
                // at its edge; the clamp keeps the ground beyond it from being raised.
                float pond = MathF.Max(0f, 1f - (dx * dx + dz * dz));
                // Hills at the far edge.
                float rim = MathF.Max(0f, (MathF.Sqrt(wx * wx + wz * wz) - 110f) * 0.25f);
                // The rolling part stays between 0.4 and 3.4 and the pond takes away up to 5. The
                // rim starts 110 from the origin and adds 12.5 at the middle of a side, about 29
                // at a corner.
                h[z * (cells + 1) + x] = hill - pond * 5f + rim;
            }
        return MeshBuilder.Heightfield(h, cells, cells, size, true, static (x, z, height) =>
        {
            // Repeatable speckle from the grid position, from 0 to about 0.075, added to red and
            // green only. For x 1, z 0 it is 5 / 17 * 0.08, about 0.024.
            float n = ((x * 73 + z * 151) % 17) / 17f * 0.08f;
            if (height < 0.6f) return new Color(0.86f + n, 0.8f + n, 0.6f);
            if (height > 6f) return new Color(0.6f + n, 0.52f + n, 0.42f);
            return new Color(0.42f + n, 0.68f + n, 0.3f);
        });
    }

    static void House(Scene scene, SceneObject parent, Vector3 at, float yaw, Material wall, Material roof, Material window)
    {
        var root = scene.CreateObject("House", parent.Transform);
        root.Transform.LocalPosition = at;
        root.Transform.LocalRotation = Mathx.Euler(0, yaw, 0);
        Part(scene, root, MeshBuilder.Box(new Vector3(10, 6, 8), new Vector3(0, 3, 0)), wall);
        // The roof is one unit wider and deeper than the walls, so it overhangs them by half a
        // unit, and it is lifted onto their top at 6.
        var r = Part(scene, root, MeshBuilder.RoofPrism(11, 9, 4), roof);
        r.Transform.LocalPosition = new Vector3(0, 6, 0);
        for (int i = -1; i <= 1; i += 2)
        {
            var w = Part(scene, root, MeshBuilder.Box(new Vector3(1.8f, 1.6f, 0.2f)), window);
            // The wall's face is at z -4; setting the window at -4.05 keeps the two off a common
            // plane, where they would flicker.
            w.Transform.LocalPosition = new Vector3(i * 2.6f, 3.4f, -4.05f);
        }
    }

    static void Tree(Scene scene, SceneObject parent, Vector3 at, float scale, Material trunk, Material leaves, bool round)
    {
        var root = scene.CreateObject("Tree", parent.Transform);
        root.Transform.LocalPosition = at;
        root.Transform.LocalScale = new Vector3(scale);
        Part(scene, root, MeshBuilder.Cylinder(0.5f, 3f, 6), trunk);
        var crown = Part(scene, root, round ? MeshBuilder.Sphere(3f, 8, 5) : MeshBuilder.Cone(3f, 7f, 7), leaves);
        // A sphere of radius 3 around 5.5 reaches down to 2.5, the height where the cone starts,
        // so either crown covers the top of the trunk, which is 3 high.
        crown.Transform.LocalPosition = new Vector3(0, round ? 5.5f : 2.5f, 0);
    }

    static Vector3 Pole(Scene scene, SceneObject parent, Vector3 at, Material wood)
    {
        var root = scene.CreateObject("Pole", parent.Transform);
        root.Transform.LocalPosition = at;
        Part(scene, root, MeshBuilder.Cylinder(0.35f, 10f, 8), wood);
        var arm = Part(scene, root, MeshBuilder.Box(new Vector3(3.2f, 0.35f, 0.35f)), wood);
        arm.Transform.LocalPosition = new Vector3(0, 9.3f, 0);
        // Attachment point for wires, just above the arm. It is computed from the argument and not
        // read from the transform, so it holds only while the parent stays unmoved at the origin.
        return at + new Vector3(0, 9.6f, 0);
    }

    /// <summary>
    /// Approximates a hanging wire by a parabola that leaves both ends in place.
    /// </summary>
    static void Wire(Scene scene, Vector3 from, Vector3 to, Material material, float sag)
    {
        var o = scene.CreateObject("Wire");
        var line = o.AddComponent<LineRenderer>();
        line.SharedMaterial = material;
        line.Width = 0.14f;
        const int n = 17;
        Span<Vector3> points = stackalloc Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)(n - 1);
            // The term 4t(1 - t) is 0 at the ends and 1 in the middle, so the drop there equals
            // sag. With a sag of 3, point 4 (t 0.25) drops 2.25 and point 8 drops the full 3.
            points[i] = Vector3.Lerp(from, to, t) - new Vector3(0, sag * 4f * t * (1f - t), 0);
        }
        line.SetPositions(points);
    }

    /// <summary>
    /// The new object sits at its parent's origin; callers that need it elsewhere move the returned
    /// object.
    /// </summary>
    static SceneObject Part(Scene scene, SceneObject parent, Mesh mesh, Material material)
    {
        var o = scene.CreateObject(mesh.Name, parent.Transform);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return o;
    }

    /// <summary>A round yellow badge with a dark lightning bolt.</summary>
    static Texture MarkerTexture()
    {
        const int s = 64;
        var px = new byte[s * s * 4];
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                // Samples at pixel centres, mapped to -1..1: column 0 gives about -0.984 and
                // column 63 about 0.984.
                float u = (x + 0.5f) / s * 2 - 1, v = (y + 0.5f) / s * 2 - 1;
                float r = MathF.Sqrt(u * u + v * v);
                int i = (y * s + x) * 4;
                // Pixels outside the circle keep the array's zeros and are fully transparent.
                if (r > 1f) continue;
                // Two slanted pieces make the bolt. Their ranges of v overlap from -0.05 to 0.05,
                // so no gap opens where they meet.
                bool bolt = (v < 0.05f && u > -0.35f + (v + 0.7f) * 0.25f && u < 0.1f + (v + 0.7f) * 0.25f && v > -0.7f)
                         || (v >= -0.05f && u > -0.1f - (v - 0.7f) * -0.25f - 0.35f && u < 0.3f - v * 0.5f && v < 0.7f && u > -0.25f + v * 0.1f);
                bool rim = r > 0.86f;
                byte cr = rim ? (byte)255 : bolt ? (byte)40 : (byte)250;
                byte cg = rim ? (byte)255 : bolt ? (byte)40 : (byte)200;
                byte cb = rim ? (byte)255 : bolt ? (byte)50 : (byte)40;
                px[i] = cr; px[i + 1] = cg; px[i + 2] = cb;
                // Opaque up to a radius of about 0.958, then fading to 0 at 1. That is a little
                // over one pixel, enough to smooth the edge.
                px[i + 3] = (byte)(255 * Math.Clamp((1f - r) * 24f, 0f, 1f));
            }
        return new Texture("marker", s, s, px);
    }

    /// <summary>Moves the follow target slowly back and forth so that the damping shows.</summary>
    sealed class Drift : Component
    {
        protected override void Update()
        {
            float t = (float)Time.Time;
            // Computed from the clock and not added up, so no error builds. The periods, about 25
            // and 37 seconds, differ, so the path does not simply repeat one line.
            Transform.Position = new Vector3(MathF.Sin(t * 0.25f) * 8f, 0, MathF.Sin(t * 0.17f) * 4f);
        }
    }

    /// <summary>Stands at the left and steps to the right at its frame <see cref="At"/> (0: there from the start).</summary>
    sealed class Step : Component
    {
        /// <summary>
        /// Set right after AddComponent, so it is read from Start onwards and not earlier.
        /// </summary>
        public int At;
        int frame;

        /// <summary>
        /// Places the tower before the first Update, so that At 0 has it on the right from the
        /// start.
        /// </summary>
        protected override void Start() => Place();

        protected override void Update()
        {
            // Counted before placing: with At 3 the first two updates leave the tower at x -30 and
            // the third puts it at 30.
            frame++;
            Place();
        }

        void Place() => Transform.Position = new Vector3(frame >= At ? 30 : -30, 0, -30);
    }

    sealed class Bob : Component
    {
        Vector3 start;

        /// <summary>
        /// The resting position is kept, because Update swings 0.6 around it; adding to the current
        /// position would make the marker wander.
        /// </summary>
        protected override void Start() => start = Transform.Position;

        protected override void Update()
        {
            Transform.Position = start + new Vector3(0, MathF.Sin((float)Time.Time * 2f) * 0.6f, 0);
        }
    }
}
