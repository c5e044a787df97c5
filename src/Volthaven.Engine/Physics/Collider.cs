using System.Numerics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Physics;

public struct Ray
{
    public Vector3 Origin;
    public Vector3 Direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public readonly Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>The same ray with a unit direction (fields may have been set by hand).</summary>
    internal readonly Ray Normalized()
    {
        float sq = Direction.LengthSquared();
        if (MathF.Abs(sq - 1f) < 1e-5f) return this;
        return new Ray(Origin, Direction);
    }
}

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public readonly Transform Transform => Collider.Transform;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>
/// A shape that rays can hit; registered with the world's physics while active and enabled.
/// World-space data is cached and refreshed when the transform's version changes (checked lazily
/// before a query) or on <see cref="PhysicsWorld.SyncTransforms"/>.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Numbered by the world's physics when first registered (contact pairs are keyed by it).</summary>
    internal int id;
    internal int slot = -1;
    internal PhysicsWorld? registeredIn;
    int syncedVersion = int.MinValue;
    Transform? transform;
    bool shapeDirty = true;
    Bounds bounds;
    bool isTrigger;

    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>World-space bounds, for broad-phase culling.</summary>
    public Bounds WorldBounds
    {
        get
        {
            Sync(false);
            return bounds;
        }
    }

    /// <summary>The rigid body on this object or the nearest parent, if any.</summary>
    public Rigidbody? AttachedRigidbody => OwnerOrNull?.GetComponentInParent<Rigidbody>(true);

    /// <summary>Intersects the ray within <paramref name="maxDistance"/>; the shape alone, whatever the layer or state.</summary>
    public bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        Sync(false);
        hit = default;
        if (!(maxDistance >= 0f)) return false;
        var r = ray.Normalized();
        return bounds.IntersectRay(r, maxDistance, out _) && RaycastShape(r, maxDistance, out hit);
    }

    /// <summary>The shape test on synced data; the ray has a unit direction.</summary>
    internal abstract bool RaycastShape(in Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>Refreshes cached world data from the transform and returns the world bounds.</summary>
    internal abstract Bounds RefreshWorld(Transform transform);

    /// <summary>Brings the cached world data up to date; true when it changed.</summary>
    internal bool Sync(bool force)
    {
        var t = transform ??= Transform;
        if (!force && !shapeDirty && t.Version == syncedVersion) return false;
        syncedVersion = t.Version;
        shapeDirty = false;
        bounds = RefreshWorld(t);
        registeredIn?.StoreBounds(slot, bounds);
        return true;
    }

    /// <summary>Newly registered: the next query stores its bounds and places it in the broad phase.</summary>
    internal void NeedsSync() => shapeDirty = true;

    /// <summary>The shape's own settings changed (size, radius, mesh): refresh before the next query.</summary>
    protected void ShapeChanged()
    {
        shapeDirty = true;
        registeredIn?.MarkDirty();
    }

    internal bool Overlaps(Collider other)
    {
        var a = WorldBounds;
        var b = other.WorldBounds;
        if (!a.Intersects(b)) return false;
        if (this is SphereCollider s1 && other is SphereCollider s2)
        {
            float r = s1.WorldRadius + s2.WorldRadius;
            return Vector3.DistanceSquared(s1.WorldCenter, s2.WorldCenter) <= r * r;
        }
        return true;
    }

    protected internal sealed override void OnEnable()
    {
        shapeDirty = true;
        World.Physics.Add(this);
    }

    protected internal sealed override void OnDisable() => registeredIn?.Remove(this);

    public override string ToString() => GetType().Name + " on " + Name;
}

public struct Bounds
{
    public Vector3 Min;
    public Vector3 Max;

    public Bounds(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public static Bounds FromCenterExtents(Vector3 center, Vector3 extents) => new(center - extents, center + extents);

    public readonly Vector3 Center => (Min + Max) * 0.5f;
    public readonly Vector3 Size => Max - Min;
    public readonly Vector3 Extents => (Max - Min) * 0.5f;

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public readonly bool Intersects(in Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>Slab test: where the ray enters the box (0 when it starts inside), if within maxDistance.</summary>
    public readonly bool IntersectRay(in Ray ray, float maxDistance, out float distance)
    {
        bool hit = IntersectRay(ray.Origin, ray.Direction, maxDistance, out distance, out _);
        return hit;
    }

    /// <summary>Slab test for an unnormalised direction: the parameter interval [enter, exit] inside the box.</summary>
    internal readonly bool IntersectRay(Vector3 o, Vector3 d, float maxT, out float enter, out float exit)
    {
        return IntersectRayInverse(o, new Vector3(Inv(d.X), Inv(d.Y), Inv(d.Z)), maxT, out enter, out exit);
    }

    /// <summary>The slab test given the inverse of the direction (see <see cref="Inv"/>).</summary>
    internal readonly bool IntersectRayInverse(Vector3 o, Vector3 inv, float maxT, out float enter, out float exit)
    {
        var t1 = (Min - o) * inv;
        var t2 = (Max - o) * inv;
        // Plain comparisons: the slab values are never NaN, and the IEEE min/max cost more.
        float lx = t1.X < t2.X ? t1.X : t2.X, hx = t1.X < t2.X ? t2.X : t1.X;
        float ly = t1.Y < t2.Y ? t1.Y : t2.Y, hy = t1.Y < t2.Y ? t2.Y : t1.Y;
        float lz = t1.Z < t2.Z ? t1.Z : t2.Z, hz = t1.Z < t2.Z ? t2.Z : t1.Z;
        enter = lx > ly ? lx : ly;
        if (lz > enter) enter = lz;
        if (enter < 0f) enter = 0f;
        exit = hx < hy ? hx : hy;
        if (hz < exit) exit = hz;
        if (maxT < exit) exit = maxT;
        return enter <= exit;
    }

    /// <summary>1/d with a zero component made tiny instead, so that slab products stay finite and ordered.</summary>
    internal static float Inv(float d) => 1f / (MathF.Abs(d) < 1e-20f ? (d < 0f ? -1e-20f : 1e-20f) : d);

    public void Encapsulate(Vector3 p)
    {
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
    }

    /// <summary>The world bounds of a local box under <paramref name="m"/> (row vectors).</summary>
    public static Bounds Transformed(in Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var w = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c - w, c + w);
    }

    public override readonly string ToString() => "[" + Min + " .. " + Max + "]";
}

/// <summary>Helpers for shapes tested in their local space (box, mesh).</summary>
internal static class LocalSpace
{
    /// <summary>A local normal carried to the world: multiplied by the inverse transpose, normalised.</summary>
    public static Vector3 NormalToWorld(Vector3 n, in Matrix4x4 worldToLocal)
    {
        var m = worldToLocal;
        var w = new Vector3(
            m.M11 * n.X + m.M12 * n.Y + m.M13 * n.Z,
            m.M21 * n.X + m.M22 * n.Y + m.M23 * n.Z,
            m.M31 * n.X + m.M32 * n.Y + m.M33 * n.Z);
        float len = w.Length();
        return len > 0f ? w / len : Vector3.UnitY;
    }
}
