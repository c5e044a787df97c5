using System.Numerics;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Scenes;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Engine.Rendering;

/// <summary>
/// Something a camera draws. Registered with the world's <see cref="RenderWorld"/> while active and enabled.
/// Subclasses that override OnEnable/OnDisable must call the base.
/// </summary>
public abstract class Renderer : Component
{
    Material? material;
    bool ownsMaterial;
    internal int registryIndex = -1;
    int boundsVersion = -1;
    int boundsMeshVersion = -1;
    Bounds cachedBounds;

    /// <summary>The material as set, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => material;
        set
        {
            material = value;
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: the shared one is copied on first access.</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                material = material != null ? new Material(material) : new Material();
                ownsMaterial = true;
            }
            return material!;
        }
        set
        {
            material = value;
            ownsMaterial = true;
        }
    }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Tie-breaker within a render queue (sprites, lines).</summary>
    public int SortingOrder { get; set; }

    /// <summary>True when a camera drew it in the last render.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Frame number of the last camera render that included this renderer.</summary>
    public int LastRenderedFrame { get; internal set; } = -1;

    /// <summary>World-space bounds for culling.</summary>
    public Bounds WorldBounds
    {
        get
        {
            int mv = LocalBoundsVersion;
            if (boundsVersion != Transform.Version || boundsMeshVersion != mv || AlwaysRecomputeBounds)
            {
                cachedBounds = ComputeWorldBounds();
                boundsVersion = Transform.Version;
                boundsMeshVersion = mv;
            }
            return cachedBounds;
        }
    }

    protected virtual int LocalBoundsVersion => 0;
    protected virtual bool AlwaysRecomputeBounds => false;
    protected abstract Bounds ComputeWorldBounds();

    protected internal override void OnEnable() => World.Rendering().AddRenderer(this);
    protected internal override void OnDisable() => World.Rendering().RemoveRenderer(this);

    /// <summary>World bounds of a local box under a matrix (row vectors).</summary>
    public static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Size * 0.5f;
        var ax = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * e.X;
        var ay = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * e.Y;
        var az = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * e.Z;
        var ext = ax + ay + az;
        return new Bounds(c - ext, c + ext);
    }
}

/// <summary>Draws a mesh with its material at the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    Mesh? mesh;

    public Mesh? Mesh
    {
        get => mesh;
        set => mesh = value;
    }

    /// <summary>
    /// A cheaper form of <see cref="Mesh"/> for where it looks small (fewer triangles, the same look at that
    /// size), or null. Bounds, shadows and culling keep <see cref="Mesh"/>.
    /// </summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>The far form is drawn where one world unit at the renderer's nearest point covers fewer pixels than this.</summary>
    public float FarPixelsPerUnit { get; set; }

    bool viewFar;

    /// <summary>The mesh the last <see cref="ChooseForView"/> picked.</summary>
    public Mesh? ViewMesh => viewFar && FarMesh != null ? FarMesh : mesh;

    /// <summary>
    /// Picks the mesh a view draws (see <see cref="ViewMesh"/>): the far form where one unit at the nearest
    /// point of the bounds covers fewer than <see cref="FarPixelsPerUnit"/> pixels.
    /// <paramref name="pixelsAtOne"/> is <see cref="Camera.PixelsPerUnitAtOne"/>.
    /// </summary>
    public Mesh? ChooseForView(Vector3 eye, float pixelsAtOne, bool orthographic)
    {
        viewFar = false;
        if (FarMesh == null || mesh == null) return mesh;
        var b = WorldBounds;
        float distance = orthographic ? 1f : Vector3.Distance(eye, Vector3.Clamp(eye, b.Min, b.Max));
        viewFar = pixelsAtOne < FarPixelsPerUnit * distance;
        return ViewMesh;
    }

    protected override int LocalBoundsVersion => mesh?.Version ?? -2;

    protected internal override void OnDestroy()
    {
        if (mesh != null) World.Rendering().NoteReleased(mesh);
        if (FarMesh != null) World.Rendering().NoteReleased(FarMesh);
    }

    protected override Bounds ComputeWorldBounds() =>
        mesh == null ? new Bounds(Transform.Position, Transform.Position) : TransformBounds(mesh.Bounds, Transform.LocalToWorld);
}

/// <summary>A sprite drawn as a quad: facing the camera (billboard) or lying in the object's x-y plane.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Turn the quad to face the camera (keeping its roll); off draws it in the object's own plane.</summary>
    public bool Billboard { get; set; } = true;

    /// <summary>World size of the quad; zero takes the sprite's pixel size over its pixels per unit.</summary>
    public Vector2 Size { get; set; }

    public SpriteRenderer()
    {
        CastShadows = false;
    }

    public Vector2 WorldSize
    {
        get
        {
            if (Size != Vector2.Zero || Sprite == null) return Size == Vector2.Zero ? Vector2.One : Size;
            return new Vector2(Sprite.Rect.Z, Sprite.Rect.W) / Sprite.PixelsPerUnit;
        }
    }

    protected override Bounds ComputeWorldBounds()
    {
        var s = WorldSize * Transform.LossyScale.X;
        float r = MathF.Max(s.X, s.Y);
        var p = Transform.Position;
        return new Bounds(p - new Vector3(r), p + new Vector3(r));
    }
}

/// <summary>
/// A polyline of world-space (or local-space) points drawn as a ribbon of <see cref="Width"/> that turns
/// to face the camera.
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] positions = new Vector3[2];
    int count;
    int version;

    public LineRenderer()
    {
        CastShadows = false;
    }

    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Sets both widths.</summary>
    public float Width
    {
        get => StartWidth;
        set
        {
            StartWidth = value;
            EndWidth = value;
        }
    }

    public Color Color
    {
        get => StartColor;
        set
        {
            StartColor = value;
            EndColor = value;
        }
    }

    public int PositionCount
    {
        get => count;
        set
        {
            if (value < 0) value = 0;
            if (value > positions.Length) Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            count = value;
            version++;
        }
    }

    /// <summary>The points in use (the first <see cref="PositionCount"/>); do not keep the span.</summary>
    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, count);

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        positions[index] = position;
        version++;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? positions[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
        version++;
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);

    protected override int LocalBoundsVersion => version;

    protected override Bounds ComputeWorldBounds()
    {
        if (count == 0) return new Bounds(Transform.Position, Transform.Position);
        var first = GetWorldPosition(0);
        var b = new Bounds(first, first);
        for (int i = 1; i < count; i++) b.Encapsulate(GetWorldPosition(i));
        float w = MathF.Max(StartWidth, EndWidth);
        b.Min -= new Vector3(w);
        b.Max += new Vector3(w);
        return b;
    }
}
