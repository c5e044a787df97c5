using System.Numerics;
using System.Runtime.CompilerServices;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using EngineCamera = Volthaven.Engine.Rendering.Camera;

namespace Volthaven.Game.Fx;

/// <summary>
/// Mirrors the scene in a water surface on the qualities that keep the water mirror: whenever a camera is about to draw the
/// water, a hidden camera renders the "reflection" layer mirrored about the water plane, with its near
/// plane on the water (nothing below it leaks in), into a square texture the water's materials sample.
/// The camera and texture belong to the water: they go with it (and on <see cref="Disable"/>).
/// </summary>
public sealed class PlanarReflection : Component
{
    public int ReflectionTexResolution = 512;
    public float Offset;
    public int LayersToReflect;
    public EngineCamera? reflectionCamera;
    public RenderTexture? reflectionTexture;
    public Material[]? materials;
    public EngineCamera? cam;
    public Matrix4x4 reflectionMatrix = Matrix4x4.Identity;
    public Vector4 reflectionPlane;
    public Vector3 posistion;
    public Vector3 normal;
    public Vector4 oblique;
    public Matrix4x4 worldToCameraMatrix;
    public Vector3 clipNormal;
    public Vector4 clipPlane;
    public Vector3 eulerAngles;
    public Transform? thisTransform, camTransform, reflTransform;
    public bool isActive;
    public bool isRefreshed;
    public bool isPrepared;

    // True while any reflection renders, so the reflection camera's own view of a water starts no other.
    [ThreadStatic] static bool isRendering;

    public static bool IsRendering => isRendering;

    static readonly int ReflectionTexId = Shader.PropertyToID("_ReflectionTex");

    /// <summary>Called by the level loader after a stage loads and after every quality change.</summary>
    public void RefreshReflection()
    {
        isActive = Volthaven.Game.Ui.QualityLevels.Of(DataSettings.data.quality).WaterMirror;
        Prepare();
        if (reflectionCamera == null || cam == null) return;
        reflectionCamera.ClearFlags = cam.ClearFlags;
        reflectionCamera.FarClipPlane = cam.FarClipPlane;
        reflectionCamera.NearClipPlane = cam.NearClipPlane;
        reflectionCamera.Orthographic = cam.Orthographic;
        reflectionCamera.FieldOfView = cam.FieldOfView;
        reflectionCamera.Aspect = cam.Aspect;
        reflectionCamera.BackgroundColor = ReflColor;
        posistion = Transform.Position;
        normal = Vector3.Normalize(Transform.Up);
        reflectionPlane = Plane(normal, posistion, Offset);
        reflectionMatrix = EngineCamera.ReflectionMatrix(reflectionPlane);
        isRefreshed = true;
    }

    /// <summary>The water plane (n, d) with n·x + d = 0, shifted by <paramref name="offset"/> along n.</summary>
    public static Vector4 Plane(Vector3 n, Vector3 p, float offset) => new(n, -Vector3.Dot(n, p) - offset);

    void Prepare()
    {
        if (isPrepared) return;
        if (!isActive)
        {
            Disable();
            return;
        }
        LayersToReflect = Layers.GetMask("reflection");
        cam = FindMainCamera();
        thisTransform = Transform;
        camTransform = cam?.Transform;
        var renderers = new List<Renderer>();
        GetComponentsInChildren(renderers, includeInactive: true);
        materials = new Material[renderers.Count];
        int n = 0;
        foreach (var r in renderers)
            if (r.SharedMaterial != null) materials[n++] = r.SharedMaterial;
        if (n < materials.Length) Array.Resize(ref materials, n);

        // The stage owns nothing above the water, so the camera stands at the scene's root; it is torn
        // down with the water (OnDestroy) rather than left behind by every stage reload.
        var o = SceneObject.Scene.CreateObject(RuntimeHelpers.GetHashCode(this).ToString(System.Globalization.CultureInfo.InvariantCulture));
        o.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        reflectionCamera = o.AddComponent<EngineCamera>();
        reflectionCamera.Enabled = false;
        reflectionCamera.CullingMask = LayersToReflect;
        reflTransform = o.Transform;

        reflectionTexture?.Release();
        reflectionTexture = new RenderTexture(ReflectionTexResolution, ReflectionTexResolution, 16, "reflection " + SceneObject.Name);
        reflectionCamera.TargetTexture = reflectionTexture;
        isPrepared = true;
    }

    EngineCamera? FindMainCamera()
    {
        var cams = World.Rendering().Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].SceneObject.Tag == EngineCamera.MainCameraTag) return cams[i];
        return null;
    }

    /// <summary>Stops reflecting and frees the camera and the texture.</summary>
    public void Disable()
    {
        isPrepared = false;
        if (reflectionTexture != null)
        {
            reflectionTexture.Release();
            reflectionTexture = null;
        }
        if (reflectionCamera != null)
        {
            if (!reflectionCamera.SceneObject.IsDestroyed) reflectionCamera.SceneObject.Destroy();
            reflectionCamera = null;
            reflTransform = null;
        }
    }

    protected override void OnDestroy() => Disable();

    static Engine.Mathematics.Color ReflColor => WeatherManager.TryInstance?.refl_color ?? Engine.Mathematics.Color.White;

    protected override void OnWillRenderObject()
    {
        if (!isActive || !isPrepared || !isRefreshed || materials == null || isRendering) return;
        var rc = reflectionCamera;
        if (rc == null || cam == null || rc.SceneObject.IsDestroyed || cam.SceneObject.IsDestroyed) return;
        var rendering = World.Rendering();
        // Waters in one plane (a river and a lake of the same level) see the same mirror image.
        var shared = World.Get<SharedReflection>();
        if (shared.Frame == rendering.FrameCount && shared.Plane == reflectionPlane && shared.Texture is { IsReleased: false } image)
        {
            for (int i = 0; i < materials.Length; i++) materials[i].SetTexture(ReflectionTexId, image);
            return;
        }
        rc.BackgroundColor = ReflColor;
        isRendering = true;
        try
        {
            var v = reflectionMatrix * cam.WorldToCameraMatrix;
            worldToCameraMatrix = v;
            rc.WorldToCameraMatrix = v;
            clipNormal = Vector3.TransformNormal(normal, v);
            var q = Vector3.Transform(posistion + normal * Offset, v);
            clipPlane = new Vector4(clipNormal, -Vector3.Dot(q, clipNormal));
            rc.ProjectionMatrix = EngineCamera.Oblique(cam.ProjectionMatrix, clipPlane, out oblique);
            rc.TargetTexture = reflectionTexture;
            rendering.InvertCulling = true;
            var e = cam.Transform.EulerAngles;
            eulerAngles = e;
            reflTransform!.EulerAngles = new Vector3(0f, e.Y, e.Z);
            rc.Render();
            rendering.InvertCulling = false;
            for (int i = 0; i < materials.Length; i++) materials[i].SetTexture(ReflectionTexId, reflectionTexture);
            shared.Frame = rendering.FrameCount;
            shared.Plane = reflectionPlane;
            shared.Texture = reflectionTexture;
        }
        finally
        {
            rendering.InvertCulling = false;
            isRendering = false;
        }
    }
}

/// <summary>The last mirror image a world rendered this frame, and the plane it mirrors.</summary>
public sealed class SharedReflection
{
    public int Frame = -1;
    public Vector4 Plane;
    public RenderTexture? Texture;
}
