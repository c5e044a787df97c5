using Volthaven.Engine.Scene;

namespace Volthaven.Engine.Physics;

/// <summary>
/// The colliders of a world and the ray casts against them. Casts fill the caller's buffer and
/// return the count; hits are not sorted by distance unless the caller sorts them.
/// </summary>
public sealed class PhysicsWorld
{
    readonly List<Collider> colliders = new();

    public int ColliderCount => colliders.Count;

    internal void Add(Collider c)
    {
        if (!colliders.Contains(c)) colliders.Add(c);
    }

    internal void Remove(Collider c) => colliders.Remove(c);

    /// <summary>All hits along the ray within maxDistance on the layers of the mask, at most hits.Length.</summary>
    public int RaycastAll(in Ray ray, float maxDistance, int layerMask, RaycastHit[] hits, bool includeTriggers = true)
    {
        int count = 0;
        for (int i = 0; i < colliders.Count && count < hits.Length; i++)
        {
            var c = colliders[i];
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (!includeTriggers && c.IsTrigger) continue;
            if (!c.WorldBounds.IntersectRay(ray, maxDistance, out _)) continue;
            if (c.Raycast(ray, maxDistance, out var hit)) hits[count++] = hit;
        }
        return count;
    }

    /// <summary>The nearest hit along the ray, if any.</summary>
    public bool Raycast(in Ray ray, float maxDistance, int layerMask, out RaycastHit nearest, bool includeTriggers = true)
    {
        nearest = default;
        bool any = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (!includeTriggers && c.IsTrigger) continue;
            if (!c.WorldBounds.IntersectRay(ray, maxDistance, out _)) continue;
            if (c.Raycast(ray, any ? nearest.Distance : maxDistance, out var hit) && (!any || hit.Distance < nearest.Distance))
            {
                nearest = hit;
                any = true;
            }
        }
        return any;
    }

    /// <summary>Brings collider poses up to date with their transforms (they follow lazily otherwise).</summary>
    public void SyncTransforms() { }

    internal void Step(float dt) { }
}
