/*
 * Caches the sphere's world centre and radius in RefreshWorld, which also builds its bounds from
 * them; ray casts and PhysicsWorld.OverlapSphere read that cache, so it must be current before
 * either runs.
 */
using System.Numerics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Physics;

/// <summary>A sphere around a local centre; the radius grows with the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = MathF.Max(0f, value); ShapeChanged(); }
    }

    internal Vector3 WorldCenter { get; private set; }
    internal float WorldRadius { get; private set; }

    internal override Bounds RefreshWorld(Transform transform)
    {
        WorldCenter = transform.TransformPoint(center);
        var s = Vector3.Abs(transform.LossyScale);
        // Abs keeps a mirrored scale from shrinking the sphere: radius 0.5 at scale (1, -3, 2)
        // gives 1.5.
        WorldRadius = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return Bounds.FromCenterExtents(WorldCenter, new Vector3(WorldRadius));
    }

    internal override bool RaycastShape(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var m = ray.Origin - WorldCenter;
        float c = m.LengthSquared() - WorldRadius * WorldRadius;
        // A ray that starts inside does not hit the sphere it is in.
        if (c <= 0f) return false;
        float b = Vector3.Dot(m, ray.Direction);
        // The origin is outside here, so a ray heading away from the centre cannot hit.
        if (b > 0f) return false;
        // Solves t² + 2bt + c = 0, which needs a unit direction; PhysicsWorld.Cast normalizes it.
        // Head-on from 5 units at radius 1: b = -5, c = 24, disc = 1, t = 4.
        float disc = b * b - c;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t > maxDistance) return false;
        if (t < 0f) t = 0f;
        hit.Distance = t;
        hit.Point = ray.Origin + ray.Direction * t;
        var n = hit.Point - WorldCenter;
        // With radius 0 the hit can be the centre itself, where normalizing would give NaN.
        hit.Normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -ray.Direction;
        hit.Collider = this;
        return true;
    }
}
