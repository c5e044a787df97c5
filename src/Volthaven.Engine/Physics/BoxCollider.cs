using System.Numerics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Physics;

/// <summary>A box of local centre and size, oriented, scaled and placed by the transform.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center;
    Vector3 size = Vector3.One;
    Matrix4x4 worldToLocal = Matrix4x4.Identity;
    Matrix4x4 localToWorld = Matrix4x4.Identity;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => size;
        set { size = Vector3.Abs(value); ShapeChanged(); }
    }

    Bounds LocalBox => Bounds.FromCenterExtents(center, size * 0.5f);

    internal override Bounds RefreshWorld(Transform transform)
    {
        localToWorld = transform.LocalToWorld;
        worldToLocal = transform.WorldToLocal;
        return Bounds.Transformed(LocalBox, localToWorld);
    }

    /// <summary>True when the world point lies inside the box.</summary>
    public bool ContainsPoint(Vector3 worldPoint)
    {
        Sync(false);
        return LocalBox.Contains(Vector3.Transform(worldPoint, worldToLocal));
    }

    internal override bool RaycastShape(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        // In local space the ray keeps its parameter: t measures world distance there too.
        var o = Vector3.Transform(ray.Origin, worldToLocal);
        var d = Vector3.TransformNormal(ray.Direction, worldToLocal);
        var box = LocalBox;
        // A ray that starts inside does not hit the box it is in.
        if (box.Contains(o)) return false;
        if (!box.IntersectRay(o, d, maxDistance, out float enter, out _)) return false;
        var p = o + d * enter;
        // The face entered is the one the local hit point lies on.
        var e = size * 0.5f;
        var q = p - center;
        var rel = new Vector3(
            e.X > 0f ? MathF.Abs(q.X) / e.X : 1f,
            e.Y > 0f ? MathF.Abs(q.Y) / e.Y : 1f,
            e.Z > 0f ? MathF.Abs(q.Z) / e.Z : 1f);
        Vector3 n;
        if (rel.X >= rel.Y && rel.X >= rel.Z) n = new Vector3(MathF.Sign(q.X), 0, 0);
        else if (rel.Y >= rel.Z) n = new Vector3(0, MathF.Sign(q.Y), 0);
        else n = new Vector3(0, 0, MathF.Sign(q.Z));
        if (n == Vector3.Zero) n = -Vector3.Normalize(d);
        hit.Distance = enter;
        hit.Point = ray.Origin + ray.Direction * enter;
        hit.Normal = LocalSpace.NormalToWorld(n, worldToLocal);
        hit.Collider = this;
        return true;
    }
}
