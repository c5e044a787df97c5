using System.Numerics;
using Raylib_cs;
using Volthaven.Engine.Hosting;

using EColor = Volthaven.Engine.Mathematics.Color;
using ER = Volthaven.Engine.Rendering;

namespace Volthaven.Desktop.Rendering;

/// <summary>
/// Draws a world's cameras with raylib: sun shadow map, sky, lit meshes, water with its reflection
/// texture, wires as camera-facing ribbons, sprites as billboards and particles. Engine matrices are
/// row-vector System.Numerics matrices; raylib wants their transpose.
/// </summary>
public sealed unsafe class RaylibRenderer : ER.IRenderBackend, IDisposable
{
    sealed class GpuProgram
    {
        public Shader Shader;
        public Material Material;
        public int BaseColor = -1, LightPower = -1, ReceiveShadows = -1, LightVP = -1;
        public int AmbSky = -1, AmbEquator = -1, AmbGround = -1, SunDir = -1, SunColor = -1;
        public int FogColor = -1, FogStart = -1, FogEnd = -1, FogOn = -1, FogGround = -1;
        public int ShadowOn = -1, ShadowTexel = -1, ShadowStrength = -1;
        public int Textured = -1;
        public int ReflColor = -1, ReflectionOn = -1, CamPos = -1, FogCubeOn = -1, ScreenSize = -1, Time = -1;
    }

    readonly World world;
    readonly MeshRun run = new();
    readonly ER.RenderWorld rendering;
    readonly GpuResources gpu;
    readonly GpuProgram lit, unlit, water, depth, sky, batch, litInstanced, unlitInstanced, depthInstanced;
    // Made on the second frame (see ProgramFor).
    GpuProgram? flatLit, flatLitInstanced, particleProgram;
    ParticleInstances? instancer;
    readonly List<ER.MeshRenderer> opaque = new(512);
    readonly List<ER.MeshRenderer> casters = new(512);
    readonly ER.ShadowCasterSet shadowCasters = new();
    readonly Comparison<ER.MeshRenderer> byBatch = CompareForBatching, byCasterBatch = CompareCastersForBatching;
    Matrix4x4[] instanceMatrices = new Matrix4x4[64];

    /// <summary>Runs of at least this many renderers with the same mesh and material are drawn in one instanced call.</summary>
    public const int InstancingThreshold = 4;

    /// <summary>The narrowest a line is drawn on screen, and the world width that gets exactly that.</summary>
    public const float MinLinePixels = 2.2f, ThinLineWidth = 0.22f;
    readonly Mesh skyMesh, upperSkyMesh;
    readonly List<ER.Renderer> overlay = new(128);
    readonly DistanceComparer distanceComparer = new();
    readonly Comparison<ER.Renderer> byDistance;
    readonly Vector4[] lightPlanes = new Vector4[6];
    readonly ER.Cubemap fallbackSky;
    RenderTexture2D shadowTarget;
    uint shadowDepthTexture;
    int shadowSize;
    Matrix4x4 lightViewProjection;
    bool shadowsReady;
    int shadowFrame = -1;
    int framesDrawn;
    float time;

    public const string ReflectionKeyword = "REFLECTION_ON";
    static readonly int SkyboxId = ER.Shader.PropertyToID("_Skybox");
    static readonly int ReflColorId = ER.Shader.PropertyToID("_ReflColor");
    static readonly int ReflCubeId = ER.Shader.PropertyToID("_ReflCube");
    static readonly int FogCubeId = ER.Shader.PropertyToID("_FogCube");
    static readonly int FogStartId = ER.Shader.PropertyToID("_FogStart");
    static readonly int FogEndId = ER.Shader.PropertyToID("_FogEnd");

    public RaylibRenderer(World world, bool shadows = true)
    {
        this.world = world;
        rendering = world.Get<ER.RenderWorld>();
        gpu = new GpuResources(world.ContentRoot);
        ShadowsEnabled = shadows;
        lit = Load("Lit", Shaders.MeshVertex, Shaders.LitFragment);
        unlit = Load("Unlit", Shaders.MeshVertex, Shaders.UnlitFragment);
        water = Load("Water", Shaders.MeshVertex, Shaders.WaterFragment);
        depth = Load("Depth", Shaders.DepthVertex, Shaders.DepthFragment);
        sky = Load("Sky", Shaders.SkyVertex, Shaders.SkyFragment);
        batch = Load("Batch", Shaders.BatchVertex, Shaders.BatchFragment);
        litInstanced = Load("LitInstanced", Shaders.MeshVertexInstanced, Shaders.LitFragment, instanced: true);
        unlitInstanced = Load("UnlitInstanced", Shaders.MeshVertexInstanced, Shaders.UnlitFragment, instanced: true);
        depthInstanced = Load("DepthInstanced", Shaders.DepthVertexInstanced, Shaders.DepthFragment, instanced: true);
        skyMesh = Raylib.GenMeshCube(2f, 2f, 2f);
        upperSkyMesh = UpperSky();
        fallbackSky = ER.Cubemap.Gradient("fallback sky", new EColor(0.45f, 0.65f, 0.9f), new EColor(0.8f, 0.88f, 0.95f), new EColor(0.5f, 0.5f, 0.45f));
        byDistance = distanceComparer.Compare;
        rendering.Backend = this;
    }

    public bool ShadowsEnabled { get; set; }

    /// <summary>Particles as instances of one quad (false: through the immediate batch, four vertices each).</summary>
    public bool InstancedParticles { get; set; } = true;

    /// <summary>Set by `--bench-passes`: each part of the frame is timed to the GPU's finish.</summary>
    public PassClock? Passes { get; set; }

    void Mark(FramePass pass, bool nested)
    {
        if (!nested) Passes?.Mark(pass);
    }

    /// <summary>Shaders that failed to compile or link (raylib then falls back to its default shader).</summary>
    public List<string> ShaderFailures { get; } = new();

    public int DrawCallsLastFrame { get; private set; }

    /// <summary>Of those, the draws lit per corner (flat-shaded meshes).</summary>
    public int FlatDrawsLastFrame { get; private set; }

    /// <summary>Times the sun's shadow map was drawn (it is kept while its casters and the light stay as they were).</summary>
    public int ShadowMapsDrawn { get; private set; }

    /// <summary>Mesh triangles drawn last frame, over every pass (shadow map, reflection, main).</summary>
    public int TrianglesLastFrame { get; private set; }

    /// <summary>Meshes and textures with a copy on the GPU now.</summary>
    public int GpuMeshCount => gpu.MeshCount;
    public int GpuTextureCount => gpu.TextureCount;

    /// <summary>Milliseconds spent last frame in: shadow map, nested cameras (reflections), top-level cameras' own drawing.</summary>
    public double ShadowMs { get; private set; }
    public double NestedMs { get; private set; }
    public double MainMs { get; private set; }
    long shadowTicks, nestedTicks, mainTicks;
    int drawCalls, flatDraws, triangles;

    /// <summary>Compiles and links every game shader; the names of those that failed.</summary>
    public static List<string> CheckShaders()
    {
        var failed = new List<string>();
        foreach (var (name, vs, fs) in Shaders.All)
        {
            var s = Raylib.LoadShaderFromMemory(vs, fs);
            if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault()) failed.Add(name);
            else Raylib.UnloadShader(s);
        }
        return failed;
    }

    GpuProgram Load(string name, string vs, string fs, bool instanced = false)
    {
        var p = new GpuProgram { Shader = Raylib.LoadShaderFromMemory(vs, fs) };
        if (p.Shader.Id == 0 || p.Shader.Id == Rlgl.GetShaderIdDefault())
        {
            ShaderFailures.Add(name);
            Engine.Diagnostics.Log.Error("Shader '" + name + "' failed to compile or link; raylib's default shader stands in");
        }
        var s = p.Shader;
        // raylib 5.5 feeds the per-instance matrices to the attribute at the model-matrix slot; the shader
        // pins it to location 8, clear of the mesh attributes raylib binds to 0-7.
        if (instanced) s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        s.Locs[(int)ShaderLocationIndex.MapOcclusion] = Raylib.GetShaderLocation(s, "shadowMap");
        s.Locs[(int)ShaderLocationIndex.MapEmission] = Raylib.GetShaderLocation(s, "reflectionTex");
        // The cube-map slot holds the sky for the sky shader and the fog cube for the others.
        s.Locs[(int)ShaderLocationIndex.MapCubemap] = Raylib.GetShaderLocation(s, name == "Sky" ? "skyCube" : "fogCube");
        s.Locs[(int)ShaderLocationIndex.MapIrradiance] = Raylib.GetShaderLocation(s, "reflCube");
        p.BaseColor = Raylib.GetShaderLocation(s, "baseColor");
        p.LightPower = Raylib.GetShaderLocation(s, "lightPower");
        p.ReceiveShadows = Raylib.GetShaderLocation(s, "receiveShadows");
        p.LightVP = Raylib.GetShaderLocation(s, "lightVP");
        p.AmbSky = Raylib.GetShaderLocation(s, "ambSky");
        p.AmbEquator = Raylib.GetShaderLocation(s, "ambEquator");
        p.AmbGround = Raylib.GetShaderLocation(s, "ambGround");
        p.SunDir = Raylib.GetShaderLocation(s, "sunDir");
        p.SunColor = Raylib.GetShaderLocation(s, "sunColor");
        p.FogColor = Raylib.GetShaderLocation(s, "fogColor");
        p.FogStart = Raylib.GetShaderLocation(s, "fogStart");
        p.FogEnd = Raylib.GetShaderLocation(s, "fogEnd");
        p.FogOn = Raylib.GetShaderLocation(s, "fogOn");
        p.FogGround = Raylib.GetShaderLocation(s, "fogGround");
        p.ShadowOn = Raylib.GetShaderLocation(s, "shadowOn");
        p.ShadowTexel = Raylib.GetShaderLocation(s, "shadowTexel");
        p.ShadowStrength = Raylib.GetShaderLocation(s, "shadowStrength");
        p.ReflColor = Raylib.GetShaderLocation(s, "reflColor");
        p.ReflectionOn = Raylib.GetShaderLocation(s, "reflectionOn");
        p.CamPos = Raylib.GetShaderLocation(s, "camPos");
        p.FogCubeOn = Raylib.GetShaderLocation(s, "fogCubeOn");
        p.ScreenSize = Raylib.GetShaderLocation(s, "screenSize");
        p.Time = Raylib.GetShaderLocation(s, "time");
        p.Textured = Raylib.GetShaderLocation(s, "textured");
        p.Material = Raylib.LoadMaterialDefault();
        p.Material.Shader = s;
        return p;
    }

    /// <summary>Draws every enabled camera of the world (call between BeginDrawing and EndDrawing).</summary>
    public void DrawFrame(float deltaTime)
    {
        time += deltaTime;
        Passes?.Begin();
        if (framesDrawn > 0 && flatLit == null)
        {
            flatLit = Load("FlatLit", Shaders.FlatLitVertex, Shaders.FlatLitFragment);
            flatLitInstanced = Load("FlatLitInstanced", Shaders.FlatLitVertexInstanced, Shaders.FlatLitFragment, instanced: true);
            // Particles go through the immediate batch until their program is there (it is not needed to show the window).
            particleProgram = Load("Particles", Shaders.ParticleVertex, Shaders.BatchFragment);
            var instances = new ParticleInstances(particleProgram.Shader);
            if (instances.Usable) instancer = instances;
            else instances.Dispose();
        }
        instancer?.BeginFrame();
        drawCalls = 0;
        flatDraws = 0;
        triangles = 0;
        shadowTicks = nestedTicks = mainTicks = 0;
        gpu.CollectReleased();
        gpu.BeginFrame(rendering);
        // Cameras clear what they draw; the window needs its own clear only when none covers it.
        if (!AnyCameraClearsTheWindow()) Raylib.ClearBackground(new Color(0, 0, 0, 255));
        rendering.RenderFrame();
        framesDrawn++;
        DrawCallsLastFrame = drawCalls;
        FlatDrawsLastFrame = flatDraws;
        TrianglesLastFrame = triangles;
        ShadowMs = shadowTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        NestedMs = nestedTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        MainMs = mainTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    bool AnyCameraClearsTheWindow()
    {
        var cams = rendering.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.IsActiveAndEnabled && c.TargetTexture == null && c.ClearFlags is ER.CameraClearFlags.Skybox or ER.CameraClearFlags.SolidColor) return true;
        }
        return false;
    }

    public void RenderCamera(ER.Camera camera, ER.RenderWorld world)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool nested = world.RenderDepth > 1;
        // The first frame leaves nested cameras (the water's reflection) out, so that the window shows the
        // game sooner: their first draw compiles every shader again for their target. The water reflects
        // the sky cube until its texture has been drawn (the next frame).
        if (nested && framesDrawn == 0 && camera.TargetTexture != null) return;
        if (nested) Passes?.Mark(FramePass.Setup);
        else outerCamera = camera;
        var visible = world.VisibleList(world.RenderDepth);
        world.PrepareCamera(camera, visible);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        long hooks = t1 - t0;
        Mark(FramePass.Setup, nested);

        var sun = world.Sun;
        bool castShadows = ShadowsEnabled && sun != null && sun.Shadows != ER.LightShadows.None;
        if (castShadows && shadowFrame != world.FrameCount && world.RenderDepth == 1)
        {
            RenderShadowMap(camera, sun!);
            shadowFrame = world.FrameCount;
            Mark(FramePass.Shadow, nested);
            shadowTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t1;
            t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        }

        bool toTexture = camera.TargetTexture != null;
        if (toTexture) Raylib.BeginTextureMode(gpu.GetTarget(camera.TargetTexture!, drawing: true));
        bool scissored = nested && toTexture && ScissorToWaterInView(camera.TargetTexture!, world.VisibleList(world.RenderDepth - 1));
        var env = world.Environment;
        var clear = camera.ClearFlags == ER.CameraClearFlags.Skybox ? env.FogColor : camera.BackgroundColor;
        if (camera.ClearFlags is ER.CameraClearFlags.Skybox or ER.CameraClearFlags.SolidColor) Raylib.ClearBackground(ToColor(clear));
        Mark(FramePass.Clear, nested);

        var view = camera.WorldToCameraMatrix;
        var proj = camera.ProjectionMatrix;
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        SetFrameUniforms(camera, sun, castShadows && shadowsReady);
        Rlgl.SetCullFace(world.InvertCulling ? 0 : 1);

        Matrix4x4.Invert(view, out var camWorld);
        var camPos = camWorld.Translation;
        // Far forms by what one unit covers on this camera's screen (never with far forms off).
        float pixelsAtOne = FarForms ? camera.PixelsPerUnitAtOne : float.PositiveInfinity;
        bool orthographic = proj.M44 != 0f;
        overlay.Clear();
        opaque.Clear();
        var viewProjection = camera.ViewProjection;
        for (int i = 0; i < visible.Count; i++)
        {
            var r = visible[i];
            // What falls wholly outside the scissor rectangle would leave no pixel.
            if (scissored && !InScissor(r.WorldBounds, viewProjection)) continue;
            var m = r.SharedMaterial;
            bool isOpaque = m == null || (m.Blend == ER.BlendMode.Opaque && m.RenderQueue < 2500);
            if (r is ER.MeshRenderer mr && isOpaque)
            {
                mr.ChooseForView(camPos, pixelsAtOne, orthographic);
                this.opaque.Add(mr);
            }
            else if (r is ER.LineRenderer line && isOpaque) DrawLine(line, camPos, proj, camera.PixelHeight);
            else overlay.Add(r);
        }
        EndBatch();
        DrawBatched(this.opaque, depthOnly: false, camPos);
        Mark(FramePass.Opaque, nested);
        // The sky goes behind everything at the far plane, drawn last so that covered pixels cost nothing.
        if (camera.ClearFlags == ER.CameraClearFlags.Skybox) DrawSky();
        Mark(FramePass.Sky, nested);

        // Transparent meshes, sprites, particles: by render queue, then far to near, without depth writes.
        distanceComparer.Eye = camPos;
        overlay.Sort(byDistance);
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        Rlgl.DisableDepthMask();
        bool signs = false;
        for (int i = 0; i < overlay.Count; i++)
        {
            var r = overlay[i];
            if (!signs && (r.SharedMaterial?.RenderQueue ?? 0) >= ER.Material.OverlayQueue)
            {
                // Signs and markers last, over the world: no pole head, wire or canopy cuts them.
                EndBatch();
                Mark(FramePass.Transparent, nested);
                Rlgl.DisableDepthTest();
                signs = true;
            }
            if (r is ER.MeshRenderer mr)
            {
                EndBatch();
                DrawMesh(mr, mr.Mesh);
            }
            else if (r is ER.SpriteRenderer sprite) DrawSprite(sprite, right, up);
            else if (r is ER.ParticleSystem ps) DrawParticles(ps, right, up);
            else if (r is ER.LineRenderer line) DrawLine(line, camPos, proj, camera.PixelHeight);
        }
        EndBatch();
        Mark(signs ? FramePass.Signs : FramePass.Transparent, nested);
        if (signs) Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        if (scissored) Rlgl.DisableScissorTest();
        if (toTexture) Raylib.EndTextureMode();
        long own = System.Diagnostics.Stopwatch.GetTimestamp() - t1;
        if (nested) Passes?.Mark(FramePass.Reflection);
        if (nested) nestedTicks += own + hooks;
        else mainTicks += own;
    }

    // ---- reflections ----

    /// <summary>The water's reflection is drawn only where water in view samples it (the same picture, less to fill).</summary>
    public bool ReflectionScissor { get; set; } = true;

    ER.Camera? outerCamera;

    /// <summary>
    /// Water samples its reflection texture at its own screen position (plus a ripple of at most 0.004),
    /// so a mirror camera need only draw the screen rectangle of the water the outer camera sees. Scissors
    /// the target to that (all water in view, for waters sharing one mirror image) when some visible water
    /// samples this very texture; false, drawing it all, otherwise.
    /// </summary>
    bool ScissorToWaterInView(ER.RenderTexture target, List<ER.Renderer> outerVisible)
    {
        if (!ReflectionScissor || outerCamera == null) return false;
        bool sampled = false;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var vp = outerCamera.ViewProjection;
        for (int i = 0; i < outerVisible.Count; i++)
        {
            var r = outerVisible[i];
            var m = r.SharedMaterial;
            if (m == null || m.ShaderName != ER.ShaderNames.Water) continue;
            if (m.GetTexture(ER.Material.ReflectionTexId) == target) sampled = true;
            // A corner behind the eye: the water's rectangle is not bounded by its corners.
            if (!AddScreenRect(r.WorldBounds, vp, ref min, ref max)) return false;
        }
        if (!sampled) return false;
        // Texels of the target (GL's lower-left origin, as gl_FragCoord), the ripple and the filter's
        // neighbour around.
        int w = target.Width, h = target.Height;
        int margin = (int)MathF.Ceiling(0.004f * Math.Max(w, h)) + 2;
        int x0 = Math.Clamp((int)MathF.Floor((min.X * 0.5f + 0.5f) * w) - margin, 0, w);
        int y0 = Math.Clamp((int)MathF.Floor((min.Y * 0.5f + 0.5f) * h) - margin, 0, h);
        int x1 = Math.Clamp((int)MathF.Ceiling((max.X * 0.5f + 0.5f) * w) + margin, 0, w);
        int y1 = Math.Clamp((int)MathF.Ceiling((max.Y * 0.5f + 0.5f) * h) + margin, 0, h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
        scissorMin = new Vector2(x0 * 2f / w - 1f, y0 * 2f / h - 1f);
        scissorMax = new Vector2(x1 * 2f / w - 1f, y1 * 2f / h - 1f);
        return true;
    }

    Vector2 scissorMin, scissorMax;

    /// <summary>Whether <paramref name="b"/> may cover a pixel of the scissor rectangle (true where a corner lies behind the eye).</summary>
    bool InScissor(Engine.Physics.Bounds b, Matrix4x4 viewProjection)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        if (!AddScreenRect(b, viewProjection, ref min, ref max)) return true;
        return max.X >= scissorMin.X && min.X <= scissorMax.X && max.Y >= scissorMin.Y && min.Y <= scissorMax.Y;
    }

    /// <summary>Widens min…max (normalised device x, y) by the box's projected corners; false when a corner lies behind the eye.</summary>
    static bool AddScreenRect(Engine.Physics.Bounds b, Matrix4x4 viewProjection, ref Vector2 min, ref Vector2 max)
    {
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
            if (clip.W <= 1e-4f) return false;
            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            min = Vector2.Min(min, ndc);
            max = Vector2.Max(max, ndc);
        }
        return true;
    }

    // ---- shadows ----

    void EnsureShadowTarget(int size)
    {
        if (shadowSize == size && shadowTarget.Id != 0) return;
        shadowCasters.Invalidate();
        shadowsReady = false;
        if (shadowTarget.Id != 0)
        {
            Rlgl.UnloadFramebuffer(shadowTarget.Id);
            Rlgl.UnloadTexture(shadowDepthTexture);
        }
        uint fbo = Rlgl.LoadFramebuffer();
        shadowDepthTexture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, shadowDepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) Engine.Diagnostics.Log.Warning("Shadow framebuffer is incomplete; shadows may be missing");
        var depthTex = new Texture2D { Id = shadowDepthTexture, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        shadowTarget = new RenderTexture2D { Id = fbo, Texture = depthTex, Depth = depthTex };
        shadowSize = size;
    }

    void RenderShadowMap(ER.Camera camera, ER.Light sun)
    {
        int size = sun.ShadowCustomResolution > 0 ? sun.ShadowCustomResolution : 2048;
        EnsureShadowTarget(size);
        // A turn of the sun too small to see keeps the direction the map was drawn with.
        var dir = shadowCasters.DirectionFor(Vector3.Normalize(sun.Direction));
        var rot = Engine.Mathematics.Mathx.LookRotation(dir);
        var lightView0 = ER.Camera.ComputeView(Vector3.Zero, rot);
        // Fit the shadow square to what the camera sees of the ground (y = 0), each corner ray cut at the
        // light's shadow distance beyond the point the view centre looks at.
        float maxDistance = MathF.Min(ViewCentreDistance(camera) + sun.ShadowDistance, camera.FarClipPlane);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int k = 0; k < 4; k++)
        {
            var ray = camera.ScreenPointToRay(new Vector2((k & 1) * camera.PixelWidth, (k >> 1) * camera.PixelHeight));
            float t = ray.Direction.Y < -1e-3f ? -ray.Origin.Y / ray.Direction.Y : maxDistance;
            t = Math.Clamp(t, 0f, maxDistance);
            var near = Vector3.Transform(ray.Origin, lightView0);
            var far = Vector3.Transform(ray.GetPoint(t), lightView0);
            min = Vector2.Min(min, Vector2.Min(new Vector2(near.X, near.Y), new Vector2(far.X, far.Y)));
            max = Vector2.Max(max, Vector2.Max(new Vector2(near.X, near.Y), new Vector2(far.X, far.Y)));
        }
        // Whole steps of size and texel-snapped centre, so that shadows do not shimmer as the camera moves.
        float half = MathF.Max(MathF.Ceiling((MathF.Max(max.X - min.X, max.Y - min.Y) * 0.5f + 4f) / 8f) * 8f, 16f);
        float texel = 2f * half / size;
        var mid = (min + max) * 0.5f;
        var c = new Vector3(MathF.Floor(mid.X / texel) * texel, MathF.Floor(mid.Y / texel) * texel, 0f);
        // Eye space looks down −z: casters up to 600 units towards the sun are kept.
        var lightView = lightView0 * Matrix4x4.CreateTranslation(-c.X, -c.Y, -600f);
        var lightProj = ER.Camera.OrthographicProjection(half, half, 1f, 1200f);
        lightViewProjection = lightView * lightProj;

        ER.RenderWorld.ExtractPlanes(lightViewProjection, lightPlanes);
        var all = rendering.Renderers;
        int mask = camera.CullingMask;
        casters.Clear();
        shadowCasters.Begin(lightViewProjection);
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not ER.MeshRenderer mr || !mr.CastShadows || mr.Mesh is not { } mesh) continue;
            if ((mask & (1 << mr.SceneObject.Layer)) == 0) continue;
            if (!ER.RenderWorld.InFrustum(mr.WorldBounds, lightPlanes)) continue;
            casters.Add(mr);
            shadowCasters.Add(mr, mesh, mr.Transform.LocalToWorld, mr.SharedMaterial?.DoubleSided ?? false);
        }
        // The scene is mostly still: the map from an earlier frame holds while nothing in it changed.
        if (shadowsReady && !shadowCasters.Changed()) return;

        Raylib.BeginTextureMode(shadowTarget);
        Rlgl.ClearScreenBuffers();
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProj));
        DrawBatched(casters, depthOnly: true);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        shadowCasters.Keep(dir);
        shadowsReady = true;
        ShadowMapsDrawn++;
    }

    // ---- per camera ----

    void SetFrameUniforms(ER.Camera camera, ER.Light? sun, bool shadows)
    {
        var env = rendering.Environment;
        var globals = rendering.Globals;
        float fogStart = globals.GetInt(FogStartId, (int)env.FogStartDistance);
        float fogEnd = globals.GetInt(FogEndId, (int)env.FogEndDistance);
        if (env.FogFromViewCenter)
        {
            // Count fog from where the view's centre meets the ground, so that it fades the far edge of
            // the diorama at every zoom instead of the whole scene when the camera is high.
            float focus = ViewCentreDistance(camera);
            fogStart += focus;
            fogEnd += focus;
        }
        var sunDir = sun != null ? -Vector3.Normalize(sun.Direction) : Vector3.UnitY;
        var sunCol = sun != null ? ToVec3(sun.Color) * sun.Intensity : Vector3.Zero;
        float k = env.AmbientIntensity;
        var skyAmb = ToVec3(env.AmbientSkyColor) * k;
        var eqAmb = env.AmbientMode == ER.AmbientMode.Flat ? skyAmb : ToVec3(env.AmbientEquatorColor) * k;
        var grAmb = env.AmbientMode == ER.AmbientMode.Flat ? skyAmb : ToVec3(env.AmbientGroundColor) * k;
        var refl = globals.GetColor(ReflColorId, EColor.White);
        var screen = new Vector2(camera.PixelWidth, camera.PixelHeight);
        var rlLight = Matrix4x4.Transpose(lightViewProjection);
        SetCommon(lit, env, fogStart, fogEnd, sunDir, sunCol, skyAmb, eqAmb, grAmb, shadows, sun, rlLight);
        SetCommon(water, env, fogStart, fogEnd, sunDir, sunCol, skyAmb, eqAmb, grAmb, shadows, sun, rlLight);
        SetCommon(unlit, env, fogStart, fogEnd, sunDir, sunCol, skyAmb, eqAmb, grAmb, false, sun, rlLight);
        SetCommon(litInstanced, env, fogStart, fogEnd, sunDir, sunCol, skyAmb, eqAmb, grAmb, shadows, sun, rlLight);
        if (flatLit != null && flatLitInstanced != null)
        {
            SetCommon(flatLit, env, fogStart, fogEnd, sunDir, sunCol, skyAmb, eqAmb, grAmb, shadows, sun, rlLight);
            SetCommon(flatLitInstanced, env, fogStart, fogEnd, sunDir, sunCol, skyAmb, eqAmb, grAmb, shadows, sun, rlLight);
        }
        SetCommon(unlitInstanced, env, fogStart, fogEnd, sunDir, sunCol, skyAmb, eqAmb, grAmb, false, sun, rlLight);
        SetCommon(batch, env, fogStart, fogEnd, sunDir, sunCol, skyAmb, eqAmb, grAmb, false, sun, rlLight);
        if (instancer != null) SetCommon(particleProgram!, env, fogStart, fogEnd, sunDir, sunCol, skyAmb, eqAmb, grAmb, false, sun, rlLight);
        SetCommon(sky, env, fogStart, fogEnd, sunDir, sunCol, skyAmb, eqAmb, grAmb, false, sun, rlLight);
        SetVec4(water, water.ReflColor, new Vector4(refl.R, refl.G, refl.B, refl.A));
        SetVec2(water, water.ScreenSize, screen);
        SetFloat(water, water.Time, time);
        Matrix4x4.Invert(camera.WorldToCameraMatrix, out var eye);
        var fogCube = globals.GetTexture(FogCubeId) as ER.Cubemap;
        // A cube map stays bound even when unused: a cube sampler left on unit 0 beside texture0 would
        // make the draw invalid.
        var fogCubeTexture = gpu.GetTexture(fogCube ?? fallbackSky);
        SetFogCube(lit, fogCube != null, fogCubeTexture, eye.Translation);
        SetFogCube(unlit, fogCube != null, fogCubeTexture, eye.Translation);
        SetFogCube(water, fogCube != null, fogCubeTexture, eye.Translation);
        SetFogCube(litInstanced, fogCube != null, fogCubeTexture, eye.Translation);
        if (flatLit != null && flatLitInstanced != null)
        {
            SetFogCube(flatLit, fogCube != null, fogCubeTexture, eye.Translation);
            SetFogCube(flatLitInstanced, fogCube != null, fogCubeTexture, eye.Translation);
        }
        SetFogCube(unlitInstanced, fogCube != null, fogCubeTexture, eye.Translation);
        var reflCube = globals.GetTexture(ReflCubeId) as ER.Cubemap ?? env.CustomReflection ?? globals.GetTexture(SkyboxId) as ER.Cubemap ?? env.Skybox ?? fallbackSky;
        water.Material.Maps[(int)MaterialMapIndex.Irradiance].Texture = gpu.GetTexture(reflCube);
        SetVec3(batch, batch.CamPos, eye.Translation);
        if (instancer != null) SetVec3(particleProgram!, particleProgram!.CamPos, eye.Translation);
    }

    void SetFogCube(GpuProgram p, bool on, Texture2D cube, Vector3 eye)
    {
        SetInt(p, p.FogCubeOn, on ? 1 : 0);
        SetVec3(p, p.CamPos, eye);
        p.Material.Maps[(int)MaterialMapIndex.Cubemap].Texture = cube;
    }

    /// <summary>Distance from the camera to where its view centre meets the ground (y = 0); 0 when it looks away.</summary>
    static float ViewCentreDistance(ER.Camera camera)
    {
        // From the view matrix alone: an oblique projection (a mirror's) would move the near point onto
        // its clip plane and tilt the ray.
        Matrix4x4.Invert(camera.WorldToCameraMatrix, out var eye);
        var origin = eye.Translation;
        var forward = -new Vector3(eye.M31, eye.M32, eye.M33);
        if (origin.Y * forward.Y >= 0f) return 0f;
        return MathF.Min(-origin.Y / forward.Y * forward.Length(), camera.FarClipPlane) + camera.NearClipPlane;
    }

    void SetCommon(GpuProgram p, ER.RenderEnvironment env, float fogStart, float fogEnd, Vector3 sunDir, Vector3 sunCol,
        Vector3 skyAmb, Vector3 eqAmb, Vector3 grAmb, bool shadows, ER.Light? sun, Matrix4x4 rlLight)
    {
        SetVec3(p, p.FogColor, ToVec3(env.FogColor));
        SetFloat(p, p.FogStart, fogStart);
        SetFloat(p, p.FogEnd, fogEnd);
        SetInt(p, p.FogOn, env.Fog ? 1 : 0);
        SetInt(p, p.FogGround, env.FogFromViewCenter ? 1 : 0);
        SetVec3(p, p.SunDir, sunDir);
        SetVec3(p, p.SunColor, sunCol);
        SetVec3(p, p.AmbSky, skyAmb);
        SetVec3(p, p.AmbEquator, eqAmb);
        SetVec3(p, p.AmbGround, grAmb);
        SetInt(p, p.ShadowOn, shadows ? 1 : 0);
        if (shadows)
        {
            SetFloat(p, p.ShadowTexel, 1f / shadowSize);
            SetFloat(p, p.ShadowStrength, sun?.ShadowStrength ?? 1f);
            if (p.LightVP >= 0) Raylib.SetShaderValueMatrix(p.Shader, p.LightVP, rlLight);
            p.Material.Maps[(int)MaterialMapIndex.Occlusion].Texture = shadowTarget.Texture;
        }
        else p.Material.Maps[(int)MaterialMapIndex.Occlusion].Texture = gpu.White;
    }

    void DrawSky()
    {
        var tex = rendering.Globals.GetTexture(SkyboxId) as ER.Cubemap ?? rendering.Environment.Skybox ?? fallbackSky;
        sky.Material.Maps[(int)MaterialMapIndex.Cubemap].Texture = gpu.GetTexture(tex);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // With fog on, the sky below the horizon is the fog colour the camera cleared to: only the part
        // above is drawn, so that a view looking down at the ground has no sky to test against it.
        Raylib.DrawMesh(rendering.Environment.Fog ? upperSkyMesh : skyMesh, sky.Material, Matrix4x4.Identity);
        drawCalls++;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The sky cube (−1…1) cut at y = −0.03: what it leaves off lies below the sky shader's fog line (d.y ≤ −0.02).</summary>
    static Mesh UpperSky()
    {
        const float cut = -0.03f;
        ReadOnlySpan<float> corners =
        [
            -1, cut, -1,  1, cut, -1,  1, cut, 1,  -1, cut, 1,
            -1, 1, -1,    1, 1, -1,    1, 1, 1,    -1, 1, 1,
        ];
        // Four sides and the top, two triangles each (drawn with culling off).
        ReadOnlySpan<ushort> quads = [0, 1, 5, 4,  1, 2, 6, 5,  2, 3, 7, 6,  3, 0, 4, 7,  4, 5, 6, 7];
        var m = new Mesh(corners.Length / 3, quads.Length / 4 * 2);
        m.AllocVertices();
        m.AllocIndices();
        corners.CopyTo(m.VerticesAs<float>());
        var indices = m.IndicesAs<ushort>();
        for (int q = 0, t = 0; q < quads.Length; q += 4, t += 6)
        {
            indices[t] = quads[q]; indices[t + 1] = quads[q + 1]; indices[t + 2] = quads[q + 2];
            indices[t + 3] = quads[q]; indices[t + 4] = quads[q + 2]; indices[t + 5] = quads[q + 3];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    // ---- meshes ----

    /// <summary>Flat-shaded meshes take the lit program that lights per corner (the same picture, less work per pixel).</summary>
    public bool FlatLighting { get; set; } = true;

    /// <summary>Draws renderers' far forms where they look small enough (off: every mesh at full detail).</summary>
    public bool FarForms { get; set; } = true;

    GpuProgram ProgramFor(ER.Material? m, bool instanced, bool flat)
    {
        bool isUnlit = m != null && m.ShaderName is ER.ShaderNames.Unlit or ER.ShaderNames.Additive or ER.ShaderNames.Sprite;
        if (m != null && m.ShaderName == ER.ShaderNames.Water) return water;
        if (isUnlit) return instanced ? unlitInstanced : unlit;
        // The first frame lights per pixel only (the per-corner programs are made from the second on): the
        // same picture, with fewer programs for llvmpipe to compile before the window shows the game.
        if (flat && FlatLighting && flatLit != null && flatLitInstanced != null)
        {
            flatDraws++;
            return instanced ? flatLitInstanced : flatLit;
        }
        return instanced ? litInstanced : lit;
    }

    /// <summary>Sets a draw's material uniforms and textures.</summary>
    void ApplyMaterial(GpuProgram p, ER.Material? m, bool receiveShadows)
    {
        var color = m?.Color ?? EColor.White;
        SetVec4(p, p.BaseColor, new Vector4(color.R, color.G, color.B, color.A));
        SetFloat(p, p.LightPower, m != null && m.TryGetFloat(ER.Material.LightPowerId, out var lp) ? lp : 0f);
        SetInt(p, p.ReceiveShadows, receiveShadows ? 1 : 0);
        var texture = gpu.GetTexture(m?.MainTexture);
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        SetInt(p, p.Textured, texture.Id != gpu.White.Id ? 1 : 0);
        if (p == water)
        {
            var reflTex = m?.GetTexture(ER.Material.ReflectionTexId);
            p.Material.Maps[(int)MaterialMapIndex.Emission].Texture = reflTex != null ? gpu.GetTexture(reflTex) : gpu.White;
            bool drawn = reflTex is not ER.RenderTexture target || gpu.HasBeenDrawn(target);
            SetInt(p, p.ReflectionOn, reflTex != null && drawn && rendering.Globals.IsKeywordEnabled(ReflectionKeyword) ? 1 : 0);
        }
    }

    void DrawMesh(ER.MeshRenderer r, ER.Mesh? mesh)
    {
        if (mesh == null || mesh.VertexCount == 0) return;
        var m = r.SharedMaterial;
        var gpuMesh = gpu.GetMesh(mesh, out bool flat);
        var p = ProgramFor(m, false, flat);
        ApplyMaterial(p, m, r.ReceiveShadows);
        var blend = m?.Blend ?? ER.BlendMode.Opaque;
        bool twoSided = m?.DoubleSided ?? false;
        if (blend != ER.BlendMode.Opaque) Raylib.BeginBlendMode(blend == ER.BlendMode.Additive ? BlendMode.Additive : BlendMode.Alpha);
        if (twoSided) Rlgl.DisableBackfaceCulling();
        if (run.Active) run.Draw(gpuMesh, p.Material, Matrix4x4.Transpose(r.Transform.LocalToWorld));
        else Raylib.DrawMesh(gpuMesh, p.Material, Matrix4x4.Transpose(r.Transform.LocalToWorld));
        drawCalls++;
        triangles += mesh.TriangleCount;
        if (twoSided) Rlgl.EnableBackfaceCulling();
        if (blend != ER.BlendMode.Opaque) Raylib.EndBlendMode();
    }

    /// <summary>
    /// Draws opaque renderers (or shadow casters), grouped by material and mesh; groups of
    /// <see cref="InstancingThreshold"/> or more go in one instanced call.
    /// </summary>
    void DrawBatched(List<ER.MeshRenderer> list, bool depthOnly, Vector3 eye = default)
    {
        // The main passes draw the form each renderer chose for the view; shadow maps the full meshes.
        list.Sort(depthOnly ? byCasterBatch : byBatch);
        // Parts: an instanced group, or one renderer. The main passes draw them near to far, so that
        // what stands in front hides what lies behind it before its pixels are shaded.
        int parts = 0;
        for (int i = 0; i < list.Count;)
        {
            var first = list[i];
            int end = i + 1;
            while (end < list.Count && SameBatch(first, list[end], depthOnly)) end++;
            if (CanInstance(first, end - i, depthOnly)) AddPart(i, end, list, eye);
            else for (int k = i; k < end; k++) AddPart(k, k + 1, list, eye);
            i = end;
        }
        if (!depthOnly) Array.Sort(partNear, partOrder, 0, parts);
        run.Begin();
        for (int part = 0; part < parts; part++)
        {
            int i = partStart[partOrder[part]], end = partEnd[partOrder[part]];
            var first = list[i];
            int n = end - i;
            var m = first.SharedMaterial;
            bool twoSided = m?.DoubleSided ?? false;
            var firstMesh = depthOnly ? first.Mesh : first.ViewMesh;
            bool canInstance = CanInstance(first, n, depthOnly);
            if (!canInstance)
            {
                for (int k = i; k < end; k++)
                {
                    if (!depthOnly) DrawMesh(list[k], list[k].ViewMesh);
                    else if (list[k].Mesh is { VertexCount: > 0 } mesh)
                    {
                        if (twoSided) Rlgl.DisableBackfaceCulling();
                        run.Draw(gpu.GetMesh(mesh), depth.Material, Matrix4x4.Transpose(list[k].Transform.LocalToWorld));
                        if (twoSided) Rlgl.EnableBackfaceCulling();
                        drawCalls++;
                        triangles += mesh.TriangleCount;
                    }
                }
            }
            else
            {
                // raylib's instanced draw sets its own state and undoes it: the run ends around it.
                run.End();
                if (instanceMatrices.Length < n) instanceMatrices = new Matrix4x4[Math.Max(n, instanceMatrices.Length * 2)];
                for (int k = 0; k < n; k++) instanceMatrices[k] = Matrix4x4.Transpose(list[i + k].Transform.LocalToWorld);
                var gpuMesh = gpu.GetMesh(firstMesh!, out bool flat);
                var p = depthOnly ? depthInstanced : ProgramFor(m, true, flat);
                if (!depthOnly) ApplyMaterial(p, m, first.ReceiveShadows);
                if (twoSided) Rlgl.DisableBackfaceCulling();
                Raylib.DrawMeshInstanced(gpuMesh, p.Material, instanceMatrices, n);
                if (twoSided) Rlgl.EnableBackfaceCulling();
                run.Begin();
                drawCalls++;
                triangles += firstMesh!.TriangleCount * n;
            }
        }
        run.End();

        void AddPart(int from, int to, List<ER.MeshRenderer> all, Vector3 eye)
        {
            if (parts == partStart.Length)
            {
                int size = parts * 2;
                Array.Resize(ref partStart, size);
                Array.Resize(ref partEnd, size);
                Array.Resize(ref partNear, size);
                Array.Resize(ref partOrder, size);
            }
            float near = float.MaxValue;
            for (int k = from; k < to; k++) near = MathF.Min(near, Vector3.DistanceSquared(all[k].WorldBounds.Center, eye));
            partStart[parts] = from;
            partEnd[parts] = to;
            partNear[parts] = near;
            partOrder[parts] = parts;
            parts++;
        }
    }

    int[] partStart = new int[256], partEnd = new int[256], partOrder = new int[256];
    float[] partNear = new float[256];

    bool CanInstance(ER.MeshRenderer first, int n, bool depthOnly)
    {
        var m = first.SharedMaterial;
        var mesh = depthOnly ? first.Mesh : first.ViewMesh;
        return n >= InstancingThreshold && (m == null || m.ShaderName != ER.ShaderNames.Water) && mesh != null && mesh.VertexCount > 0;
    }



    static bool SameBatch(ER.MeshRenderer a, ER.MeshRenderer b, bool depthOnly) => depthOnly
        ? a.Mesh == b.Mesh && (a.SharedMaterial?.DoubleSided ?? false) == (b.SharedMaterial?.DoubleSided ?? false)
        : a.ViewMesh == b.ViewMesh && a.SharedMaterial == b.SharedMaterial && a.ReceiveShadows == b.ReceiveShadows;

    static int CompareForBatching(ER.MeshRenderer a, ER.MeshRenderer b) => CompareForBatching(a, b, a.ViewMesh, b.ViewMesh);

    static int CompareCastersForBatching(ER.MeshRenderer a, ER.MeshRenderer b) => CompareForBatching(a, b, a.Mesh, b.Mesh);

    static int CompareForBatching(ER.MeshRenderer a, ER.MeshRenderer b, ER.Mesh? meshA, ER.Mesh? meshB)
    {
        int c = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a.SharedMaterial).CompareTo(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b.SharedMaterial));
        if (c != 0) return c;
        c = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(meshA).CompareTo(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(meshB));
        if (c != 0) return c;
        return a.ReceiveShadows.CompareTo(b.ReceiveShadows);
    }

    // ---- immediate-mode batches ----

    bool batchActive;
    uint batchTexture;
    BlendMode batchBlend = BlendMode.Alpha;

    void BeginBatch(Texture2D texture, BlendMode blend)
    {
        FlushParticles();
        if (!batchActive)
        {
            Raylib.BeginShaderMode(batch.Shader);
            batchActive = true;
            batchBlend = BlendMode.Alpha;
            Raylib.BeginBlendMode(BlendMode.Alpha);
            Rlgl.DisableBackfaceCulling();
        }
        if (blend != batchBlend)
        {
            Raylib.EndBlendMode();
            Raylib.BeginBlendMode(blend);
            batchBlend = blend;
        }
        batchTexture = texture.Id;
    }

    void EndBatch()
    {
        FlushParticles();
        if (!batchActive) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        batchActive = false;
    }

    void DrawLine(ER.LineRenderer line, Vector3 eye, Matrix4x4 proj, int pixelHeight)
    {
        int n = line.PositionCount;
        if (n < 2) return;
        BeginBatch(gpu.White, BlendMode.Alpha);
        // World size of one pixel at distance 1: far wires stay at least MinLinePixels wide, thicker kinds
        // proportionally wider, so that they read apart at every zoom.
        float pixel = 2f / (MathF.Abs(proj.M22) * Math.Max(1, pixelHeight));
        float minPixels = MinLinePixels * MathF.Max(1f, line.StartWidth / ThinLineWidth);
        Rlgl.SetTexture(batchTexture);
        Rlgl.Begin(DrawMode.Quads);
        var prevL = Vector3.Zero;
        var prevR = Vector3.Zero;
        EColor prevC = line.StartColor;
        for (int i = 0; i < n; i++)
        {
            var p = line.GetWorldPosition(i);
            var a = line.GetWorldPosition(i > 0 ? i - 1 : i);
            var b = line.GetWorldPosition(i < n - 1 ? i + 1 : i);
            var tangent = b - a;
            var toEye = eye - p;
            var side = Vector3.Cross(tangent, toEye);
            float len = side.Length();
            side = len > 1e-8f ? side / len : Vector3.UnitY;
            float t = i / (float)(n - 1);
            float width = line.StartWidth + (line.EndWidth - line.StartWidth) * t;
            width = MathF.Max(width, toEye.Length() * pixel * minPixels);
            var l = p - side * (width * 0.5f);
            var r = p + side * (width * 0.5f);
            var c = EColor.Lerp(line.StartColor, line.EndColor, t);
            if (line.SharedMaterial != null) c *= line.SharedMaterial.Color;
            if (i > 0)
            {
                Vertex(prevL, 0, 0, prevC);
                Vertex(l, 1, 0, c);
                Vertex(r, 1, 1, c);
                Vertex(prevR, 0, 1, prevC);
            }
            prevL = l;
            prevR = r;
            prevC = c;
        }
        Rlgl.End();
    }

    void DrawSprite(ER.SpriteRenderer s, Vector3 right, Vector3 up)
    {
        var sprite = s.Sprite;
        var tex = sprite != null ? gpu.GetTexture(sprite.Texture) : gpu.GetTexture(s.SharedMaterial?.MainTexture);
        BeginBatch(tex, s.SharedMaterial?.Blend == ER.BlendMode.Additive ? BlendMode.Additive : BlendMode.Alpha);
        var size = s.WorldSize * s.Transform.LossyScale.X;
        Vector3 rx, ry;
        if (s.Billboard)
        {
            // Keep the object's roll around the view axis.
            var objUp = s.Transform.Up;
            float roll = MathF.Atan2(-Vector3.Dot(objUp, right), Vector3.Dot(objUp, up));
            float cs = MathF.Cos(roll), sn = MathF.Sin(roll);
            rx = right * cs + up * sn;
            ry = up * cs - right * sn;
        }
        else
        {
            rx = s.Transform.Right;
            ry = s.Transform.Up;
        }
        var pivot = sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        var o = s.Transform.Position - rx * (size.X * pivot.X) - ry * (size.Y * pivot.Y);
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (sprite != null && tex.Width > 0 && tex.Height > 0)
        {
            u0 = sprite.Rect.X / tex.Width;
            u1 = (sprite.Rect.X + sprite.Rect.Z) / tex.Width;
            v0 = sprite.Rect.Y / tex.Height;
            v1 = (sprite.Rect.Y + sprite.Rect.W) / tex.Height;
        }
        if (s.FlipX) (u0, u1) = (u1, u0);
        if (s.FlipY) (v0, v1) = (v1, v0);
        var c = s.Color * (s.SharedMaterial?.Color ?? EColor.White);
        var ex = rx * size.X;
        var ey = ry * size.Y;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Vertex(o, u0, v1, c);
        Vertex(o + ex, u1, v1, c);
        Vertex(o + ex + ey, u1, v0, c);
        Vertex(o + ey, u0, v0, c);
        Rlgl.End();
    }

    void DrawParticles(ER.ParticleSystem ps, Vector3 right, Vector3 up)
    {
        var particles = ps.Particles;
        if (particles.Length == 0) return;
        var m = ps.SharedMaterial;
        var tex = m?.MainTexture != null ? gpu.GetTexture(m.MainTexture) : gpu.SoftDot;
        var blend = m?.Blend == ER.BlendMode.Additive || m?.ShaderName == ER.ShaderNames.Additive ? BlendMode.Additive : BlendMode.Alpha;
        var tint = m?.Color ?? EColor.White;
        if (instancer != null && InstancedParticles)
        {
            // Runs of one texture and blend share a draw; the immediate batch before them is drawn first.
            if (batchActive) EndBatch();
            if (instancer.Count > 0 && (instancer.Texture != tex.Id || instancer.Blend != blend)) FlushParticles();
            instancer.Start(tex.Id, blend);
            particleRight = right;
            particleUp = up;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                instancer.Add(ps.WorldPosition(p), p.Size * 0.5f, p.Rotation, ToColor(p.Color * tint));
            }
            return;
        }
        BeginBatch(tex, blend);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var pos = ps.WorldPosition(p);
            float h = p.Size * 0.5f;
            float cs = MathF.Cos(p.Rotation) * h, sn = MathF.Sin(p.Rotation) * h;
            var ax = right * cs + up * sn;
            var ay = up * cs - right * sn;
            var c = p.Color * tint;
            Vertex(pos - ax - ay, 0, 1, c);
            Vertex(pos + ax - ay, 1, 1, c);
            Vertex(pos + ax + ay, 1, 0, c);
            Vertex(pos - ax + ay, 0, 0, c);
        }
        Rlgl.End();
    }

    Vector3 particleRight, particleUp;

    void FlushParticles()
    {
        if (instancer == null || instancer.Count == 0) return;
        instancer.Flush(particleRight, particleUp);
    }

    static void Vertex(Vector3 p, float u, float v, EColor c)
    {
        Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---- uniforms ----

    /// <summary>Sets a uniform of <paramref name="p"/>; within a run of meshes without putting the program in use again.</summary>
    void SetUniform<T>(GpuProgram p, int loc, T v, ShaderUniformDataType type) where T : unmanaged
    {
        if (loc < 0) return;
        if (!run.Active)
        {
            Raylib.SetShaderValue(p.Shader, loc, v, type);
            return;
        }
        run.Use(p.Shader);
        Rlgl.SetUniform(loc, &v, (int)type, 1);
    }

    void SetFloat(GpuProgram p, int loc, float v) => SetUniform(p, loc, v, ShaderUniformDataType.Float);
    void SetInt(GpuProgram p, int loc, int v) => SetUniform(p, loc, v, ShaderUniformDataType.Int);
    void SetVec2(GpuProgram p, int loc, Vector2 v) => SetUniform(p, loc, v, ShaderUniformDataType.Vec2);
    void SetVec3(GpuProgram p, int loc, Vector3 v) => SetUniform(p, loc, v, ShaderUniformDataType.Vec3);
    void SetVec4(GpuProgram p, int loc, Vector4 v) => SetUniform(p, loc, v, ShaderUniformDataType.Vec4);

    static Vector3 ToVec3(EColor c) => new(c.R, c.G, c.B);
    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    public static Color ToColor(EColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    sealed class DistanceComparer : IComparer<ER.Renderer>
    {
        public Vector3 Eye;

        // Far first.
        public int Compare(ER.Renderer? a, ER.Renderer? b)
        {
            if (a == null || b == null) return 0;
            int q = Queue(a).CompareTo(Queue(b));
            if (q != 0) return q;
            int so = a.SortingOrder.CompareTo(b.SortingOrder);
            if (so != 0) return so;
            return Vector3.DistanceSquared(b.WorldBounds.Center, Eye).CompareTo(Vector3.DistanceSquared(a.WorldBounds.Center, Eye));
        }

        static int Queue(ER.Renderer r) => r.SharedMaterial?.RenderQueue ?? 3000;
    }

    public void Dispose()
    {
        if (rendering.Backend == this) rendering.Backend = null;
        gpu.Dispose();
        Raylib.UnloadMesh(skyMesh);
        Raylib.UnloadMesh(upperSkyMesh);
        if (shadowTarget.Id != 0)
        {
            Rlgl.UnloadFramebuffer(shadowTarget.Id);
            Rlgl.UnloadTexture(shadowDepthTexture);
        }
        instancer?.Dispose();
        foreach (var p in new[] { lit, unlit, water, depth, sky, batch, litInstanced, unlitInstanced, depthInstanced, flatLit, flatLitInstanced, particleProgram })
        {
            if (p == null) continue;
            p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
            Raylib.UnloadShader(p.Shader);
        }
    }
}
