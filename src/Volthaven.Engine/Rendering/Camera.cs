using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Scenes;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view of the world. Matrices are System.Numerics row-vector matrices (v × M):
/// <see cref="WorldToCameraMatrix"/> maps the left-handed world into OpenGL eye space (x right, y up,
/// looking down −z), and <see cref="ProjectionMatrix"/> maps eye space to OpenGL clip space (z from −w to w).
/// Either can be overridden (the water reflection does) and reset. Screen points are pixels from the
/// top-left corner of the camera's target (the window, or <see cref="TargetTexture"/>).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    Matrix4x4? viewOverride;
    Matrix4x4? projectionOverride;
    float? aspectOverride;

    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public int CullingMask { get; set; } = ~0;

    float depth;

    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth
    {
        get => depth;
        set
        {
            if (depth == value) return;
            depth = value;
            if (!IsActiveAndEnabled) return;
            var rendering = World.Rendering();
            rendering.RemoveCamera(this);
            rendering.AddCamera(this);
        }
    }

    /// <summary>Where the camera draws; null is the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>How many times this camera was rendered.</summary>
    public int RenderCount { get; internal set; }

    /// <summary>The enabled camera tagged "MainCamera" of the running world, if any.</summary>
    public static Camera? Main => World.Running?.Rendering().MainCamera;

    public int PixelWidth => TargetTexture?.Width ?? Math.Max(1, (int)World.Input.ScreenSize.X);
    public int PixelHeight => TargetTexture?.Height ?? Math.Max(1, (int)World.Input.ScreenSize.Y);
    public Vector2 PixelSize => new(PixelWidth, PixelHeight);

    public float Aspect
    {
        get => aspectOverride ?? PixelWidth / (float)PixelHeight;
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = null;

    public Matrix4x4 WorldToCameraMatrix
    {
        get => viewOverride ?? ComputeView(Transform.Position, Transform.Rotation);
        set => viewOverride = value;
    }

    public bool HasCustomWorldToCamera => viewOverride.HasValue;
    public void ResetWorldToCameraMatrix() => viewOverride = null;

    public Matrix4x4 ProjectionMatrix
    {
        get => projectionOverride ?? (Orthographic
            ? OrthographicProjection(OrthographicSize * Aspect, OrthographicSize, NearClipPlane, FarClipPlane)
            : Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane));
        set => projectionOverride = value;
    }

    public bool HasCustomProjection => projectionOverride.HasValue;

    /// <summary>Pixels one world unit covers at distance one (perspective) or at every distance (orthographic), seen head-on.</summary>
    public float PixelsPerUnitAtOne => MathF.Abs(ProjectionMatrix.M22) * PixelHeight * 0.5f;
    public void ResetProjectionMatrix() => projectionOverride = null;

    /// <summary>World → clip (row vectors).</summary>
    public Matrix4x4 ViewProjection => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>Takes <paramref name="other"/>'s lens, clearing, mask, depth and aspect (not its target or matrix overrides).</summary>
    public void CopyFrom(Camera other)
    {
        FieldOfView = other.FieldOfView;
        NearClipPlane = other.NearClipPlane;
        FarClipPlane = other.FarClipPlane;
        Orthographic = other.Orthographic;
        OrthographicSize = other.OrthographicSize;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        CullingMask = other.CullingMask;
        Depth = other.Depth;
        Aspect = other.Aspect;
    }

    /// <summary>Draws this camera once, now (also when the component is disabled: on-demand cameras are).</summary>
    public void Render() => World.Rendering().RenderCamera(this);

    /// <summary>The ray from the near plane through a screen pixel (from the top left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var ndc = ScreenToNdc(screen);
        Matrix4x4.Invert(ViewProjection, out var inv);
        var near = Unproject(new Vector4(ndc.X, ndc.Y, -1f, 1f), inv);
        var far = Unproject(new Vector4(ndc.X, ndc.Y, 1f, 1f), inv);
        return new Ray(near, far - near);
    }

    /// <summary>Screen pixel (from the top left) of a world point in x, y; z is its depth in world units in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var eye = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(eye, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx + 1f) * 0.5f * PixelWidth, (1f - ny) * 0.5f * PixelHeight, -eye.Z);
    }

    /// <summary>The world point at screen pixel (x, y) and depth z (world units in front of the camera).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = -new Vector3(WorldToCameraMatrix.M13, WorldToCameraMatrix.M23, WorldToCameraMatrix.M33);
        float along = Vector3.Dot(ray.Direction, forward);
        var eye = CameraPosition;
        var nearPoint = ray.Origin;
        float nearDepth = Vector3.Dot(nearPoint - eye, forward);
        return nearPoint + ray.Direction * ((screen.Z - nearDepth) / MathF.Max(along, 1e-6f));
    }

    /// <summary>The camera's position as implied by its view matrix.</summary>
    public Vector3 CameraPosition
    {
        get
        {
            Matrix4x4.Invert(WorldToCameraMatrix, out var inv);
            return inv.Translation;
        }
    }

    /// <summary>
    /// The projection with its near plane replaced by <paramref name="clipPlane"/> (eye space, (n, d):
    /// n·p + d = 0, the kept side positive). Used for mirrors, so nothing behind the mirror plane is drawn.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane) => Oblique(ProjectionMatrix, clipPlane);

    /// <summary>
    /// The mirror about the plane (n, d) (n·p + d = 0, n of unit length) as a row-vector matrix; a mirrored
    /// view is <c>ReflectionMatrix(plane) * camera.WorldToCameraMatrix</c>.
    /// </summary>
    public static Matrix4x4 ReflectionMatrix(Vector4 plane)
    {
        float x = plane.X, y = plane.Y, z = plane.Z, d = plane.W;
        return new Matrix4x4(
            1 - 2 * x * x, -2 * x * y, -2 * x * z, 0,
            -2 * y * x, 1 - 2 * y * y, -2 * y * z, 0,
            -2 * z * x, -2 * z * y, 1 - 2 * z * z, 0,
            -2 * d * x, -2 * d * y, -2 * d * z, 1);
    }

    public static Matrix4x4 Oblique(Matrix4x4 projection, Vector4 clipPlane) => Oblique(projection, clipPlane, out _);

    /// <summary>As <see cref="Oblique(Matrix4x4, Vector4)"/>; <paramref name="scaledPlane"/> is the clip plane scaled into the new third row.</summary>
    public static Matrix4x4 Oblique(Matrix4x4 projection, Vector4 clipPlane, out Vector4 scaledPlane)
    {
        // Written for column vectors: P is the transpose of our row-vector matrix.
        var p = Matrix4x4.Transpose(projection);
        Matrix4x4.Invert(p, out var inv);
        var r = MulColumn(inv, ObliqueCorner(clipPlane));
        var c = clipPlane * (2f / Vector4.Dot(clipPlane, r));
        scaledPlane = c;
        p.M31 = c.X - p.M41;
        p.M32 = c.Y - p.M42;
        p.M33 = c.Z - p.M43;
        p.M34 = c.W - p.M44;
        return Matrix4x4.Transpose(p);
    }

    /// <summary>The clip-space corner (sgn C.x, sgn C.y, 1, 1) opposite the clip plane; sgn 0 is 0.</summary>
    public static Vector4 ObliqueCorner(Vector4 clipPlane) => new(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f);

    /// <summary>OpenGL eye space of a camera at <paramref name="position"/> looking along its rotated +z.</summary>
    public static Matrix4x4 ComputeView(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var toLocal);
        // The left-handed local frame becomes right-handed eye space: flip z once, here.
        return toLocal * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>OpenGL perspective (vertical field of view in degrees), as a row-vector matrix.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>OpenGL orthographic projection with half extents, as a row-vector matrix.</summary>
    public static Matrix4x4 OrthographicProjection(float halfWidth, float halfHeight, float near, float far) => new(
        1f / halfWidth, 0, 0, 0,
        0, 1f / halfHeight, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    Vector2 ScreenToNdc(Vector2 screen) => new(screen.X / PixelWidth * 2f - 1f, 1f - screen.Y / PixelHeight * 2f);

    static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverseViewProjection)
    {
        var p = Vector4.Transform(ndc, inverseViewProjection);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    static Vector4 MulColumn(Matrix4x4 m, Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);

    protected internal override void OnEnable() => World.Rendering().AddCamera(this);
    protected internal override void OnDisable() => World.Rendering().RemoveCamera(this);
}
