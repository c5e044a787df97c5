using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Rendering;

/// <summary>What draws a camera: the desktop backend, or nothing (headless).</summary>
public interface IRenderBackend
{
    /// <summary>
    /// Draws <paramref name="camera"/> now. Implementations call <see cref="RenderWorld.PrepareCamera"/>
    /// first (it culls and raises the about-to-draw hooks, which may render other cameras), then draw.
    /// </summary>
    void RenderCamera(Camera camera, RenderWorld world);
}

public static class RenderingWorldExtensions
{
    /// <summary>The world's renderers, cameras, lights, environment and shader globals.</summary>
    public static RenderWorld Rendering(this World world) => world.Get<RenderWorld>();
}

/// <summary>
/// Everything a backend draws for one world: the enabled renderers, cameras and lights, the lighting
/// environment and the global shader values. Culls per camera and raises
/// <see cref="Component.OnWillRenderObject"/> on the objects of visible renderers.
/// </summary>
public sealed class RenderWorld
{
    readonly List<Renderer> renderers = new();
    readonly List<Camera> cameras = new();
    readonly List<Light> lights = new();
    readonly List<List<Renderer>> visibleByDepth = new();
    readonly List<Camera> frameCameras = new();
    readonly List<Camera> renderStack = new();
    readonly Vector4[] planes = new Vector4[6];
    readonly List<Mesh> releasedMeshes = new();
    int renderDepth;

    public RenderEnvironment Environment { get; } = new();
    public ShaderGlobals Globals { get; } = new();
    public IRenderBackend? Backend { get; set; }

    /// <summary>Swap front and back faces (set while drawing mirrored views).</summary>
    public bool InvertCulling { get; set; }

    /// <summary>Frames drawn by <see cref="RenderFrame"/>.</summary>
    public int FrameCount { get; private set; }

    /// <summary>True while a camera is being drawn.</summary>
    public bool IsRendering => renderDepth > 0;

    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;

    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].SceneObject.Tag == Camera.MainCameraTag) return cameras[i];
            return null;
        }
    }

    /// <summary>The environment's sun if set and enabled, else the first enabled directional light.</summary>
    public Light? Sun
    {
        get
        {
            var s = Environment.Sun;
            if (s != null && s.IsActiveAndEnabled) return s;
            for (int i = 0; i < lights.Count; i++)
                if (lights[i].Type == LightType.Directional) return lights[i];
            return null;
        }
    }

    internal void AddRenderer(Renderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = renderers.Count;
        renderers.Add(r);
    }

    internal void RemoveRenderer(Renderer r)
    {
        int i = r.registryIndex;
        if (i < 0) return;
        int last = renderers.Count - 1;
        renderers[i] = renderers[last];
        renderers[i].registryIndex = i;
        renderers.RemoveAt(last);
        r.registryIndex = -1;
        r.IsVisible = false;
    }

    /// <summary>
    /// Meshes whose renderer was destroyed since the backend last emptied the list, so that it can free
    /// their GPU copies at once (unless another renderer still draws them). Kept only while a backend draws.
    /// </summary>
    public List<Mesh> ReleasedMeshes => releasedMeshes;

    internal void NoteReleased(Mesh mesh)
    {
        if (Backend != null) releasedMeshes.Add(mesh);
    }

    internal void AddCamera(Camera c)
    {
        if (cameras.Contains(c)) return;
        // Kept in depth order, stable for equal depths.
        int at = cameras.Count;
        while (at > 0 && cameras[at - 1].Depth > c.Depth) at--;
        cameras.Insert(at, c);
    }

    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    internal void AddLight(Light l)
    {
        if (!lights.Contains(l)) lights.Add(l);
    }

    internal void RemoveLight(Light l) => lights.Remove(l);

    /// <summary>Draws every enabled camera in depth order (cameras disabled are drawn only by their Render()).</summary>
    public void RenderFrame()
    {
        FrameCount++;
        for (int i = 0; i < renderers.Count; i++) renderers[i].IsVisible = false;
        frameCameras.Clear();
        frameCameras.AddRange(cameras);
        for (int i = 0; i < frameCameras.Count; i++)
        {
            var c = frameCameras[i];
            if (c.IsActiveAndEnabled) RenderCamera(c);
        }
        frameCameras.Clear();
    }

    /// <summary>Draws one camera now, through the backend when there is one.</summary>
    public void RenderCamera(Camera camera)
    {
        // A camera cannot draw itself from inside its own drawing.
        for (int i = 0; i < renderStack.Count; i++)
            if (renderStack[i] == camera) return;
        renderStack.Add(camera);
        renderDepth++;
        try
        {
            camera.RenderCount++;
            if (camera.TargetTexture != null) camera.TargetTexture.RenderCount++;
            if (Backend != null) Backend.RenderCamera(camera, this);
            else PrepareCamera(camera, VisibleList(renderDepth));
        }
        finally
        {
            renderDepth--;
            renderStack.RemoveAt(renderStack.Count - 1);
        }
    }

    /// <summary>A scratch list for the camera being drawn at the current nesting depth.</summary>
    public List<Renderer> VisibleList(int depth)
    {
        while (visibleByDepth.Count <= depth) visibleByDepth.Add(new List<Renderer>(256));
        return visibleByDepth[depth];
    }

    /// <summary>The nesting depth of the camera being drawn (1 for a top-level camera).</summary>
    public int RenderDepth => renderDepth;

    /// <summary>
    /// Fills <paramref name="visible"/> with the renderers <paramref name="camera"/> sees (its culling mask and
    /// view volume), marks them visible and raises their objects' about-to-draw hooks.
    /// </summary>
    public void PrepareCamera(Camera camera, List<Renderer> visible)
    {
        Cull(camera, visible);
        int frame = FrameCount;
        for (int i = 0; i < visible.Count; i++)
        {
            var r = visible[i];
            r.IsVisible = true;
            r.LastRenderedFrame = frame;
            RaiseWillRender(r.SceneObject);
        }
        // A hook may have disabled a renderer.
        for (int i = visible.Count - 1; i >= 0; i--)
            if (!visible[i].IsActiveAndEnabled) visible.RemoveAt(i);
    }

    public void Cull(Camera camera, List<Renderer> visible)
    {
        visible.Clear();
        ExtractPlanes(camera.ViewProjection, planes);
        int mask = camera.CullingMask;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((mask & (1 << r.SceneObject.Layer)) == 0) continue;
            if (!InFrustum(r.WorldBounds, planes)) continue;
            visible.Add(r);
        }
    }

    static void RaiseWillRender(SceneObject o)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.hooks & HookMask.WillRender) != 0 && c.IsActiveAndEnabled)
                Scene.Guard(c, "OnWillRenderObject", static x => x.OnWillRenderObject());
        }
    }

    /// <summary>The six planes (a, b, c, d with a·x + b·y + c·z + d ≥ 0 inside) of a world → clip matrix.</summary>
    public static void ExtractPlanes(Matrix4x4 m, Vector4[] result)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        result[0] = c4 + c1;
        result[1] = c4 - c1;
        result[2] = c4 + c2;
        result[3] = c4 - c2;
        result[4] = c4 + c3;
        result[5] = c4 - c3;
    }

    public static bool InFrustum(Bounds b, Vector4[] planes)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float x = p.X >= 0 ? b.Max.X : b.Min.X;
            float y = p.Y >= 0 ? b.Max.Y : b.Min.Y;
            float z = p.Z >= 0 ? b.Max.Z : b.Min.Z;
            if (p.X * x + p.Y * y + p.Z * z + p.W < 0f) return false;
        }
        return true;
    }
}
