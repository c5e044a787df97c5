/*
 * Measures raylib's frame time, main-thread CPU and time to a first frame on the game's benchmark
 * view. Main parses the arguments into one Options object and hands it to a single mode:
 * comparison, empty window, first frame or full scene. Draw runs the game headless to the view,
 * copies out its meshes, transforms and camera once, and only then opens the window, because mesh
 * and shader uploads need an OpenGL context. The measuring loops discard 60 warm-up frames, and
 * Report reduces the rest to medians and a p99. GameLook, when asked for, puts a shadow pass ahead
 * of the main pass.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using EMesh = Volthaven.Engine.Rendering.Mesh;
using Raylib_cs;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Rendering;
using Volthaven.Game.Tooling;
using Volthaven.Game;
using Volthaven.Desktop;
using Volthaven.Desktop.Rendering;

namespace Volthaven.RaylibBaseline;

/// <summary>
/// The bare-raylib yardstick for the game's frame and start-up figures. It takes the game (headless) to
/// the view the game's benchmark measures, then draws every mesh the game holds enabled there — the
/// whole stage, unculled — with raylib's default material and the same camera, one draw per renderer,
/// or with --game-shader with the game's own lit, shadowed and fogged program. With --compare it runs the game's benchmark and itself alternately and prints the ratios.
/// </summary>
public static class Program
{
    const string Usage = """
        Usage: volthaven-baseline [options]
          --view menu|level|empty   the view drawn (default level: the busiest shipped level after Play;
                                empty: a cleared window only)
          --stage S --position P   another level than the busiest
          --size WxH            window size (default 1280x720)
          --frames N            frames measured (default 600, after 60 warm-up)
          --no-aa               without four-sample multisampling (the game's --no-aa)
          --game-shader         draw with the game's lit shader, its sun's shadow map (drawn every frame)
                                and the stage's fog, instead of raylib's default material
          --first-frame         only open a window, draw one empty frame and report when it was shown
          --compare             run the game's benchmark and this program alternately (--pairs N, default 5)
          --quality Q           with --compare: the game's quality, high, normal or low (default high), the same every run
                                and print both figures and their ratio for the level, the menu and the first frame,
                                the main thread's CPU per frame of each (run with LP_NUM_THREADS=0 for the whole
                                cost) and both views' against an empty window's; with --game-shader the level's
                                baseline draws with the game's shader
        """;

    /// <summary>
    /// Returns 2 for a rejected command line, with the reason on stderr, and otherwise the exit
    /// code of the mode that ran. Options are applied from left to right, so a repeated one takes
    /// its last value.
    /// </summary>
    public static int Main(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Next moves the loop's own i onto the value it returns, so the for loop resumes at
            // the following option: with "--frames 300 --no-aa", i goes 0, 1, 2. When nothing
            // follows the option it throws, and the catch below turns that into the usage text.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
            try
            {
                switch (a)
                {
                    case "--view": o.View = Next(); break;
                    case "--stage": o.Stage = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--position": o.Position = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--size":
                        // "1280x720" splits into 1280 and 720. A size without an x gives one
                        // element, so wh[1] throws IndexOutOfRangeException, which is why the
                        // filter below lists that type.
                        var wh = Next().Split('x');
                        (o.Width, o.Height) = (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
                        break;
                    case "--frames": o.Frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--pairs": o.Pairs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--no-aa": o.NoAntiAliasing = true; break;
                    case "--game-shader": o.GameShader = true; break;
                    case "--first-frame": o.FirstFrame = true; break;
                    case "--compare": o.Compare = true; break;
                    case "--quality": o.Quality = Next(); break;
                    case "--help":
                        Console.WriteLine(Usage);
                        return 0;
                    default: throw new ArgumentException("unknown option " + a);
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or IndexOutOfRangeException)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        if (o.View is not ("menu" or "level" or "empty"))
        {
            Console.Error.WriteLine("--view needs menu, level or empty");
            return 2;
        }
        // The order sets which mode wins when several are given: --compare goes before the view,
        // and an empty view goes before --first-frame, so "--view empty --first-frame" measures
        // frames of a cleared window.
        if (o.Compare) return Comparison.Run(o);
        if (o.View == "empty") return DrawEmpty(o);
        return o.FirstFrame ? FirstFrame(o) : Draw(o);
    }

    static void OpenWindow(Options o)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game's window flags: resizable, four-sample multisampling unless --no-aa, no vsync hint (both
        // run uncapped while measuring).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (o.NoAntiAliasing ? 0 : ConfigFlags.Msaa4xHint));
        Raylib.InitWindow(o.Width, o.Height, "raylib baseline");
        // Zero switches off raylib's frame limiter; with a target set, EndDrawing would wait and
        // the measured time would be the cap, not the work.
        Raylib.SetTargetFPS(0);
    }

    static int FirstFrame(Options o)
    {
        OpenWindow(o);
        // Taken once the window exists and before any drawing, so the gap between the two printed
        // figures is the cost of the first frame itself.
        double shown = SinceProcessStart();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        // The time is read while this argument is evaluated, right after EndDrawing has swapped
        // the buffers. Work added between the two calls would be counted in the figure.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "first frame            {0:0.0} ms after the process started", SinceProcessStart()));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  window shown         {0:0.0} ms after the process started", shown));
        Raylib.CloseWindow();
        return 0;
    }

    static double SinceProcessStart()
    {
        // Counting from the process start rather than from Main includes the runtime's own
        // start-up. Both values are local wall-clock times, so their difference is meaningful only
        // as long as neither is switched to UTC alone.
        using var p = Process.GetCurrentProcess();
        #pragma warning disable RS0030 // the process start time is given in local wall-clock time
        return (DateTime.Now - p.StartTime).TotalMilliseconds;
        #pragma warning restore RS0030
    }

    static int DrawEmpty(Options o)
    {
        OpenWindow(o);
        var frames = new double[o.Frames];
        var cpu = new double[o.Frames];
        // Frames -60 to -1 are drawn but not stored, so one-off costs of the first frames stay out
        // of the figures. With 600 frames asked for, the loop runs 660 times and fills indices 0
        // to 599.
        for (int f = -60; f < o.Frames && !Raylib.WindowShouldClose(); f++)
        {
            long start = Stopwatch.GetTimestamp();
            double cpu0 = ThreadCpu.Ms();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.EndDrawing();
            if (f >= 0)
            {
                // Read after EndDrawing, so the batch flush and the buffer swap are part of the
                // frame time.
                frames[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                cpu[f] = ThreadCpu.Ms() - cpu0;
            }
        }
        Raylib.CloseWindow();
        Report(o, "empty view, a cleared window only, window " + o.Width + "x" + o.Height + ", multisampling " + (o.NoAntiAliasing ? "off" : "4x"), frames, cpu);
        return 0;
    }

    static void Report(Options o, string what, double[] frames, double[] cpu)
    {
        var inv = CultureInfo.InvariantCulture;
        // Sorts both arrays in place and separately, so afterwards an entry in frames and the
        // entry at the same index in cpu no longer belong to the same frame. Callers must not use
        // them as a time series after this.
        Array.Sort(frames);
        Array.Sort(cpu);
        Console.WriteLine("baseline               " + what);
        Console.WriteLine(string.Format(inv, "frame time median      {0:0.00} ms", frames[frames.Length / 2]));
        // With 600 frames the median is index 300, the upper of the two middle values, and the p99
        // is index 594, which leaves five slower frames above it. The Min keeps the index within
        // the array.
        Console.WriteLine(string.Format(inv, "frame time p99         {0:0.00} ms", frames[Math.Min(frames.Length - 1, (int)(frames.Length * 0.99))]));
        Console.WriteLine(string.Format(inv, "main thread CPU median {0:0.00} ms a frame (with LP_NUM_THREADS=0 llvmpipe draws on it: the frame's whole cost)", cpu[cpu.Length / 2]));
    }

    static int Draw(Options o)
    {
        // The game's view, headless: the same window size gives the same camera.
        Volthaven.Engine.Diagnostics.Log.ToStderr = false;
        using var host = new HeadlessHost(width: o.Width, height: o.Height);
        host.Start(new VolthavenGame());
        var view = new BenchView(host.World, o.View == "level", o.Stage ?? BenchView.BusiestStage, o.Position ?? BenchView.BusiestPosition);
        // Plays the steps that BenchView yields on the headless host until the view is reached.
        // The world is not stepped after this, so everything read below describes one frozen
        // moment.
        SolutionReplay.RunOn(host, view.Run());
        if (!view.Ready)
        {
            Console.Error.WriteLine("the game never reached the view: " + (view.Fault ?? "?"));
            return 1;
        }
        var rendering = host.World.Rendering();
        var camera = rendering.MainCamera!;
        // System.Numerics matrices act on row vectors and keep the translation in the fourth row,
        // while raylib expects it in the fourth column. Matrices handed to raylib are therefore
        // transposed once, here and in GameLook; one left out would misplace the geometry.
        var viewMatrix = Matrix4x4.Transpose(camera.WorldToCameraMatrix);
        var projection = Matrix4x4.Transpose(camera.ProjectionMatrix);
        var parts = new List<Part>();
        int triangles = 0;
        foreach (var r in rendering.Renderers)
            if (r is MeshRenderer { Mesh: { VertexCount: > 0 } m } mr)
            {
                // Copies the state of the renderer by value, so the draw loop does not touch the
                // game's objects. A renderer without a material counts as white.
                parts.Add(new Part(m, Matrix4x4.Transpose(mr.Transform.LocalToWorld), mr.SharedMaterial?.Color ?? Volthaven.Engine.Mathematics.Color.White, mr.ReceiveShadows, mr.CastShadows));
                triangles += m.TriangleCount;
            }

        OpenWindow(o);
        // Keyed by object identity, so renderers sharing one mesh also share one GPU copy: a mesh
        // used by 40 renderers is uploaded once and drawn 40 times.
        var uploaded = new Dictionary<EMesh, Raylib_cs.Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var p in parts)
            if (!uploaded.ContainsKey(p.Mesh)) uploaded[p.Mesh] = Upload(p.Mesh);
        var material = Raylib.LoadMaterialDefault();
        // Stays null without --game-shader, and the loop tests for that. The constructor loads
        // shaders and textures, so it has to come after OpenWindow.
        using var look = o.GameShader ? new GameLook(rendering, camera) : null;
        var sky = new Color(150, 190, 230, 255);
        var frames = new double[o.Frames];
        var cpu = new double[o.Frames];
        for (int f = -60; f < o.Frames && !Raylib.WindowShouldClose(); f++)
        {
            long start = Stopwatch.GetTimestamp();
            double cpu0 = ThreadCpu.Ms();
            Raylib.BeginDrawing();
            // Runs inside the timed part, so the shadow map counts towards the frame. It must come
            // before ClearBackground, which clears whichever framebuffer is bound; DrawShadows
            // hands back the window's.
            look?.DrawShadows(parts, uploaded);
            Raylib.ClearBackground(sky);
            // This camera is a placeholder: BeginMode3D is called for its depth-test and matrix
            // set-up, and the next two lines replace its matrices with the game's. Set before
            // BeginMode3D, they would be overwritten by it.
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
            Rlgl.SetMatrixModelView(viewMatrix);
            Rlgl.SetMatrixProjection(projection);
            foreach (var p in parts)
                if (look != null) look.Draw(p, uploaded[p.Mesh]);
                else Raylib.DrawMesh(uploaded[p.Mesh], material, p.At);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (f >= 0)
            {
                frames[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                cpu[f] = ThreadCpu.Ms() - cpu0;
            }
        }
        Report(o, string.Format(CultureInfo.InvariantCulture, "{0} view, {1} meshes drawn unculled, {2} triangles, window {3}x{4}, multisampling {5}, {6}",
            o.View, parts.Count, triangles, o.Width, o.Height, o.NoAntiAliasing ? "off" : "4x", look?.Described ?? "raylib's default material (no light, shadow or fog)"), frames, cpu);
        // Walks the dictionary's values rather than parts, so a mesh shared by several parts is
        // released once. It precedes CloseWindow because the buffers belong to the window's OpenGL
        // context.
        foreach (var m in uploaded.Values) Raylib.UnloadMesh(m);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// The game's own lit, shadowed and fogged program as a bare raylib program would use it: every frame
    /// the sun's shadow map of every caster, then every mesh, unculled, one DrawMesh each, its uniforms set
    /// per draw. Fog, sun and ambient light are the stage's; the shadow map covers what the camera sees of
    /// the ground as the game's does, at the sun's resolution.
    /// </summary>
    sealed unsafe class GameLook : IDisposable
    {
        readonly Raylib_cs.Shader lit, depth;
        readonly Raylib_cs.Material litMaterial, depthMaterial;
        readonly uint fbo, depthTexture;
        /// <summary>
        /// Side of the square shadow map in texels. The depth texture, the shadow viewport and the
        /// shadowTexel uniform all use it and must agree.
        /// </summary>
        readonly int size;
        readonly Matrix4x4 lightView, lightProjection;
        /// <summary>
        /// Looked up once because these two uniforms change with each draw; the others are set by
        /// name in the constructor and keep their values in the program.
        /// </summary>
        readonly int baseColorLoc, receiveLoc;
        readonly Texture2D cube;

        public string Described { get; }

        /// <summary>
        /// Does the work that stays the same from frame to frame: shaders, shadow target, light
        /// matrices and scene uniforms. Camera and sun are read here once, so a view that moved
        /// later would need a new instance.
        /// </summary>
        public GameLook(RenderWorld rendering, Camera camera)
        {
            lit = Raylib.LoadShaderFromMemory(Shaders.MeshVertex, Shaders.LitFragment);
            depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
            var env = rendering.Environment;
            var sun = rendering.Sun;
            bool shadows = sun != null && sun.Shadows != LightShadows.None;
            // A missing sun, or a custom resolution of zero or less, gives 2048.
            size = sun is { ShadowCustomResolution: > 0 } ? sun.ShadowCustomResolution : 2048;
            // As the game: map units 0 … 11 as raylib's material maps, the shadow map on the occlusion unit,
            // a cube map on the cube unit (a cube sampler left beside texture0 would make the draw invalid).
            lit.Locs[(int)ShaderLocationIndex.MapOcclusion] = Raylib.GetShaderLocation(lit, "shadowMap");
            lit.Locs[(int)ShaderLocationIndex.MapCubemap] = Raylib.GetShaderLocation(lit, "fogCube");
            // DrawMesh fills the locations it knows by itself; these two have no slot in raylib's
            // table, so Draw sets them by hand.
            baseColorLoc = Raylib.GetShaderLocation(lit, "baseColor");
            receiveLoc = Raylib.GetShaderLocation(lit, "receiveShadows");
            // One white pixel for each of the six cube faces, stacked vertically to match
            // LineVertical. The image can be freed at once because the texture holds its own copy.
            var face = Raylib.GenImageColor(1, 6, Color.White);
            cube = Raylib.LoadTextureCubemap(face, CubemapLayout.LineVertical);
            Raylib.UnloadImage(face);

            fbo = Rlgl.LoadFramebuffer();
            // The false asks for a texture instead of a renderbuffer, which the lit shader could
            // not sample. It is the framebuffer's sole attachment, since the shadow pass needs
            // depth and no colour.
            depthTexture = Rlgl.LoadTextureDepth(size, size, false);
            Rlgl.FramebufferAttach(fbo, depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            // Wraps the raw texture id in raylib's struct so that a material map can carry it;
            // DrawMesh then binds it to the occlusion unit on each draw.
            var shadowTex = new Texture2D { Id = depthTexture, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

            litMaterial = Raylib.LoadMaterialDefault();
            litMaterial.Shader = lit;
            litMaterial.Maps[(int)MaterialMapIndex.Occlusion].Texture = shadowTex;
            litMaterial.Maps[(int)MaterialMapIndex.Cubemap].Texture = cube;
            depthMaterial = Raylib.LoadMaterialDefault();
            depthMaterial.Shader = depth;

            // The shadow square: what the camera sees of the ground, each corner ray cut at the light's
            // shadow distance beyond the view centre, as the game fits it.
            var dir = sun != null ? Vector3.Normalize(sun.Direction) : -Vector3.UnitY;
            // A view from the world origin along the light; without a sun the light points
            // straight down. Its X and Y span the plane of the shadow map, and min and max collect
            // the extent there.
            var view0 = Camera.ComputeView(Vector3.Zero, Volthaven.Engine.Mathematics.Mathx.LookRotation(dir));
            float centre = ViewCentreDistance(camera);
            float maxDistance = MathF.Min(centre + (sun?.ShadowDistance ?? 250f), camera.FarClipPlane);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int k = 0; k < 4; k++)
            {
                // k runs over the four screen corners: bit 0 picks left or right and bit 1 the
                // row, giving (0,0), (w,0), (0,h) and (w,h).
                var ray = camera.ScreenPointToRay(new Vector2((k & 1) * camera.PixelWidth, (k >> 1) * camera.PixelHeight));
                // Distance along the ray to the plane Y = 0: from height 40 with direction Y -0.5
                // it is 80. A ray that is level or climbs gets maxDistance instead, which also
                // avoids dividing by nearly zero. The clamp turns a hit behind the origin into 0.
                float t = Math.Clamp(ray.Direction.Y < -1e-3f ? -ray.Origin.Y / ray.Direction.Y : maxDistance, 0f, maxDistance);
                var near = Vector3.Transform(ray.Origin, view0);
                var far = Vector3.Transform(ray.GetPoint(t), view0);
                min = Vector2.Min(min, Vector2.Min(new Vector2(near.X, near.Y), new Vector2(far.X, far.Y)));
                max = Vector2.Max(max, Vector2.Max(new Vector2(near.X, near.Y), new Vector2(far.X, far.Y)));
            }
            // Half the longer side plus a margin of 4, rounded up to a multiple of 8 and at least
            // 16. An extent of 90 by 50 gives 45 + 4 = 49, then 56; an extent of 5 gives 6.5, then
            // 8, then 16.
            float half = MathF.Max(MathF.Ceiling((MathF.Max(max.X - min.X, max.Y - min.Y) * 0.5f + 4f) / 8f) * 8f, 16f);
            var mid = (min + max) * 0.5f;
            // Centres the square on the extent just found and moves the scene 600 units in front
            // of the light, so the plane through the world origin lies about midway in the depth
            // range of 1 to 1200.
            var lv = view0 * Matrix4x4.CreateTranslation(-mid.X, -mid.Y, -600f);
            var lp = Camera.OrthographicProjection(half, half, 1f, 1200f);
            lightView = Matrix4x4.Transpose(lv);
            lightProjection = Matrix4x4.Transpose(lp);

            float fogStart = env.FogStartDistance, fogEnd = env.FogEndDistance;
            // Distances given from the view centre become distances from the eye by adding how far
            // away that centre is: a start of 20 with the centre at 80 becomes 100.
            if (env.FogFromViewCenter)
            {
                fogStart += centre;
                fogEnd += centre;
            }
            float k2 = env.AmbientIntensity;
            var sky = Rgb(env.AmbientSkyColor) * k2;
            // Flat ambient light has one colour, so the sky's stands in for equator and ground
            // too.
            var eq = env.AmbientMode == AmbientMode.Flat ? sky : Rgb(env.AmbientEquatorColor) * k2;
            var ground = env.AmbientMode == AmbientMode.Flat ? sky : Rgb(env.AmbientGroundColor) * k2;
            // The inverse of the view matrix is the camera's placement in the world, and its
            // translation is the eye position.
            Matrix4x4.Invert(camera.WorldToCameraMatrix, out var eye);
            Set(lit, "fogColor", Rgb(env.FogColor));
            Set(lit, "fogStart", fogStart);
            Set(lit, "fogEnd", fogEnd);
            Set(lit, "fogOn", env.Fog ? 1 : 0);
            Set(lit, "fogGround", env.FogFromViewCenter ? 1 : 0);
            Set(lit, "fogCubeOn", 0);
            Set(lit, "camPos", eye.Translation);
            // Negated: dir is the way the light travels, while this vector points from the scene
            // towards the sun.
            Set(lit, "sunDir", -dir);
            Set(lit, "sunColor", sun != null ? Rgb(sun.Color) * sun.Intensity : Vector3.Zero);
            Set(lit, "ambSky", sky);
            Set(lit, "ambEquator", eq);
            Set(lit, "ambGround", ground);
            Set(lit, "lightPower", 0f);
            Set(lit, "shadowOn", shadows ? 1 : 0);
            Set(lit, "shadowTexel", 1f / size);
            Set(lit, "shadowStrength", sun?.ShadowStrength ?? 1f);
            // For row vectors the view comes first and the projection second, and the product is
            // transposed once. It must describe the same transform as lightView and
            // lightProjection, or lookups would miss the depths that DrawShadows wrote.
            Raylib.SetShaderValueMatrix(lit, Raylib.GetShaderLocation(lit, "lightVP"), Matrix4x4.Transpose(lv * lp));
            Described = string.Format(CultureInfo.InvariantCulture,
                "the game's lit shader: shadow map {0}x{0} of every caster each frame, fog {1}, four shadow taps", size, env.Fog ? "on" : "off");
        }

        static Vector3 Rgb(Volthaven.Engine.Mathematics.Color c) => new(c.R, c.G, c.B);

        /// <summary>
        /// A name the linked program does not have gives location -1, which OpenGL ignores without
        /// an error, so a misspelt uniform shows only in the picture.
        /// </summary>
        static void Set(Raylib_cs.Shader s, string name, float v) => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Float);
        static void Set(Raylib_cs.Shader s, string name, int v) => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Int);
        static void Set(Raylib_cs.Shader s, string name, Vector3 v) => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec3);

        /// <summary>
        /// Distance along the view axis to the plane Y = 0, used both for the shadow range and the
        /// fog shift. The camera looks down its negative Z, hence the negated third row.
        /// </summary>
        static float ViewCentreDistance(Camera camera)
        {
            Matrix4x4.Invert(camera.WorldToCameraMatrix, out var eye);
            var origin = eye.Translation;
            var forward = -new Vector3(eye.M31, eye.M32, eye.M33);
            // Height and view direction of the same sign, or either at zero, mean that the axis
            // does not meet the ground ahead, and the distance counts as 0.
            if (origin.Y * forward.Y >= 0f) return 0f;
            // From height 30 with a unit forward whose Y is -0.6, the distance is 50, to which the
            // near distance is added. The cap at the far plane applies before that addition.
            return MathF.Min(-origin.Y / forward.Y * forward.Length(), camera.FarClipPlane) + camera.NearClipPlane;
        }

        /// <summary>The shadow map of every caster; call before BeginDrawing's 3D pass.</summary>
        public void DrawShadows(List<Part> parts, Dictionary<EMesh, Raylib_cs.Mesh> uploaded)
        {
            // From here until DisableFramebuffer, clears and draws land in the shadow map, and the
            // viewport has to match its size instead of the window's.
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.Viewport(0, 0, size, size);
            Rlgl.ClearScreenBuffers();
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.PushMatrix();
            // DrawMesh reads rlgl's current matrices when it is called, so the light's pair must
            // be in place before the loop.
            Rlgl.SetMatrixModelView(lightView);
            Rlgl.SetMatrixProjection(lightProjection);
            // No BeginMode3D is active yet to switch this on, and OpenGL writes no depth while the
            // test is off, so the map would stay at its cleared value.
            Rlgl.EnableDepthTest();
            foreach (var p in parts)
                if (p.Casts) Raylib.DrawMesh(uploaded[p.Mesh], depthMaterial, p.At);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.PopMatrix();
            Rlgl.DisableFramebuffer();
            // Uses the render size instead of the requested options, because the window is
            // resizable and its framebuffer may differ from the size asked for.
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }

        /// <summary>
        /// All parts share one shader program whose uniforms persist between draws, so both are set
        /// each time; otherwise a part would inherit the colour and shadow flag of the one drawn
        /// before it.
        /// </summary>
        public void Draw(in Part p, Raylib_cs.Mesh mesh)
        {
            var c = new Vector4(p.Color.R, p.Color.G, p.Color.B, p.Color.A);
            Raylib.SetShaderValue(lit, baseColorLoc, c, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(lit, receiveLoc, p.Receives ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.DrawMesh(mesh, litMaterial, p.At);
        }

        public void Dispose()
        {
            // Empties the slots first, so the material no longer refers to textures that are
            // released one by one below.
            litMaterial.Maps[(int)MaterialMapIndex.Occlusion].Texture = default;
            litMaterial.Maps[(int)MaterialMapIndex.Cubemap].Texture = default;
            Raylib.UnloadTexture(cube);
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depthTexture);
            Raylib.UnloadShader(lit);
            Raylib.UnloadShader(depth);
        }
    }

    /// <summary>
    /// A plain copy into raylib's mesh, indexed as the game's renderer uploads it (unrolled beyond 16-bit
    /// indices) and wound for OpenGL the same way (its view flips z).
    /// </summary>
    static unsafe Raylib_cs.Mesh Upload(EMesh src)
    {
        var tris = src.Triangles;
        // raylib's index buffer holds 16-bit values. Up to 65535 vertices the mesh keeps its
        // indices; beyond that each triangle corner becomes a vertex of its own, and count is the
        // length of the index list.
        bool indexed = src.VertexCount <= ushort.MaxValue;
        int count = indexed ? src.VertexCount : tris.Length;
        var m = new Raylib_cs.Mesh(count, tris.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        if (indexed) m.AllocIndices();
        for (int k = 0; k < count; k++)
        {
            // In the unrolled case this swaps the second and third corner of each triangle: k = 3,
            // 4, 5 reads tris[3], tris[5], tris[4]. That is the same winding as the indexed branch
            // below produces.
            int i = indexed ? k : tris[k - k % 3 + (k % 3 == 0 ? 0 : 3 - k % 3)];
            var p = src.Vertices[i];
            var n = src.Normals[i];
            var c = src.Colors != null ? src.Colors[i] : Volthaven.Engine.Mathematics.Color.White;
            m.Vertices[k * 3] = p.X; m.Vertices[k * 3 + 1] = p.Y; m.Vertices[k * 3 + 2] = p.Z;
            m.Normals[k * 3] = n.X; m.Normals[k * 3 + 1] = n.Y; m.Normals[k * 3 + 2] = n.Z;
            // Channels are scaled and truncated, so 0.5 becomes 127. Alpha is fixed at 255
            // whatever the source holds.
            m.Colors[k * 4] = (byte)(c.R * 255f); m.Colors[k * 4 + 1] = (byte)(c.G * 255f); m.Colors[k * 4 + 2] = (byte)(c.B * 255f); m.Colors[k * 4 + 3] = 255;
        }
        if (indexed)
            for (int t = 0; t < tris.Length; t += 3)
            {
                m.Indices[t] = (ushort)tris[t];
                m.Indices[t + 1] = (ushort)tris[t + 2];
                m.Indices[t + 2] = (ushort)tris[t + 1];
            }
        // Writes the buffer ids into m, so m must be returned after this call and not before. The
        // false marks the buffers as static, since the vertices do not change again.
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}

/// <summary>
/// One draw: a mesh, its placement already transposed for raylib, and the renderer's colour and
/// shadow flags. Colour and flags matter to GameLook alone; the default-material path reads Mesh
/// and At.
/// </summary>
readonly record struct Part(EMesh Mesh, Matrix4x4 At, Volthaven.Engine.Mathematics.Color Color, bool Receives, bool Casts);

/// <summary>
/// The parsed command line, with the defaults used for absent options. Main checks View alone
/// against a list; the numbers pass through as parsed.
/// </summary>
sealed class Options
{
    public string View = "level";
    /// <summary>
    /// Null means not given, and Draw then takes the busiest stage or position. The two fall back
    /// independently, so one may be given without the other.
    /// </summary>
    public int? Stage, Position;
    public int Width = 1280, Height = 720, Frames = 600, Pairs = 5;
    public bool NoAntiAliasing, FirstFrame, Compare, GameShader;
    public string Quality = "high";
}
