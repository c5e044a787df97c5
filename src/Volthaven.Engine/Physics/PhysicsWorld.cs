using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Physics;

/// <summary>
/// The colliders and bodies of a world, ray casts against them and the fixed step.
/// Casts fill the caller's buffer and return the count; hits are not sorted by distance unless the
/// caller sorts them. Disabled colliders and colliders on inactive objects are not registered and so
/// never hit. The broad phase is a flat list of world bounds tested eight at a time, and for the trigger
/// pass and the queries of a crowded world a grid on the ground plane; either way the slots are visited
/// in the same order, so the results are the same.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = ~0;

    const int Lanes = 8;

    Collider[] items = new Collider[64];
    int count;
    // World bounds by slot, kept apart per axis for the eight-wide slab test.
    float[] minX = new float[64], minY = new float[64], minZ = new float[64];
    float[] maxX = new float[64], maxY = new float[64], maxZ = new float[64];
    bool dirty = true;
    int syncedStamp;
    readonly BroadPhase grid = new();
    int[] near = new int[64];

    /// <summary>From how many colliders on the casts and overlaps look in the grid (the flat test is quicker below).</summary>
    internal int GridQueriesFrom = 256;

    /// <summary>Every slot tested by the flat test, the grid unused: the reference the grid is checked against.</summary>
    internal bool FlatOnly;

    [ThreadStatic] static int[]? queryNear;
    int lastColliderId;

    /// <summary>Bumped whenever a transform of this world moves; lets a query skip re-syncing when nothing did.</summary>
    internal int MoveStamp;

    /// <summary>Bumped whenever a transform of this world changes parent; tells which body owns a collider.</summary>
    internal int HierarchyStamp;

    readonly List<Rigidbody> bodies = new();
    Rigidbody?[] bodyOf = new Rigidbody?[64];
    // Which body each slot belongs to changes only when colliders, bodies or parents do.
    int structure;
    int bodiesStructure = -1, bodiesHierarchy = -1;
    readonly List<int> bodiedSlots = new();
    Dictionary<long, (Collider A, Collider B)> contacts = new(PairKeys.Instance);
    Dictionary<long, (Collider A, Collider B)> nextContacts = new(PairKeys.Instance);
    readonly List<Component> receivers = new();

    public int ColliderCount => count;
    public int BodyCount => bodies.Count;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>The colliders now registered (enabled on active objects), in no particular order.</summary>
    public ReadOnlySpan<Collider> Colliders => items.AsSpan(0, count);

    public PhysicsWorld() => grid.EnsureCapacity(items.Length);

    // ---- registration ----

    internal void Add(Collider c)
    {
        if (c.registeredIn == this) return;
        c.registeredIn?.Remove(c);
        if (count == items.Length) Grow();
        items[count] = c;
        if (c.id == 0) c.id = ++lastColliderId;
        c.slot = count;
        c.registeredIn = this;
        c.NeedsSync();
        count++;
        // Its bounds are made by the next query (its shape is marked changed), after the settings that
        // usually follow AddComponent: made now, they would be made twice.
        dirty = true;
        structure++;
    }

    internal void Remove(Collider c)
    {
        if (c.registeredIn != this) return;
        int slot = c.slot;
        int last = count - 1;
        grid.Remove(slot);
        if (slot != last)
        {
            grid.Rename(last, slot);
            var moved = items[last];
            items[slot] = moved;
            moved.slot = slot;
            minX[slot] = minX[last]; minY[slot] = minY[last]; minZ[slot] = minZ[last];
            maxX[slot] = maxX[last]; maxY[slot] = maxY[last]; maxZ[slot] = maxZ[last];
        }
        items[last] = null!;
        count--;
        c.slot = -1;
        c.registeredIn = null;
        structure++;
    }

    void Grow()
    {
        int n = items.Length * 2;
        Array.Resize(ref items, n);
        Array.Resize(ref minX, n); Array.Resize(ref minY, n); Array.Resize(ref minZ, n);
        Array.Resize(ref maxX, n); Array.Resize(ref maxY, n); Array.Resize(ref maxZ, n);
        grid.EnsureCapacity(n);
    }

    internal void StoreBounds(int slot, in Bounds b)
    {
        if ((uint)slot >= (uint)count) return;
        minX[slot] = b.Min.X; minY[slot] = b.Min.Y; minZ[slot] = b.Min.Z;
        maxX[slot] = b.Max.X; maxY[slot] = b.Max.Y; maxZ[slot] = b.Max.Z;
        grid.Place(slot, b.Min.X, b.Min.Z, b.Max.X, b.Max.Z);
    }

    /// <summary>
    /// The slots whose bounds may meet the box, in slot order, into <paramref name="found"/>; every slot
    /// when the box is not finite (NaN meets everything in the flat test).
    /// </summary>
    int Near(float x0, float y0, float z0, float x1, float y1, float z1, ref int[] found)
    {
        if (FlatOnly || !float.IsFinite(x0 + y0 + z0 + x1 + y1 + z1))
        {
            if (found.Length < count) Array.Resize(ref found, Math.Max(count, found.Length * 2));
            for (int i = 0; i < count; i++) found[i] = i;
            return count;
        }
        int n = grid.Query(x0, y0, z0, x1, y1, z1, minX, minY, minZ, maxX, maxY, maxZ, ref found);
        found.AsSpan(0, n).Sort();
        return n;
    }

    internal void MarkDirty() => dirty = true;

    // Each body knows its slot, so a stage of many poles comes down in linear time.
    internal void AddBody(Rigidbody body)
    {
        if (body.bodySlot >= 0) return;
        body.bodySlot = bodies.Count;
        bodies.Add(body);
        structure++;
    }

    internal void RemoveBody(Rigidbody body)
    {
        int slot = body.bodySlot;
        if (slot < 0) return;
        int last = bodies.Count - 1;
        if (slot != last)
        {
            bodies[slot] = bodies[last];
            bodies[slot].bodySlot = slot;
        }
        bodies.RemoveAt(last);
        body.bodySlot = -1;
        structure++;
    }

    // ---- transforms ----

    /// <summary>
    /// Brings every collider up to date with its transform now. Queries also do this by themselves
    /// when anything has moved since the last one, so calling it is only a way to pay the cost early.
    /// </summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < count; i++) items[i].Sync(false);
        syncedStamp = MoveStamp;
        dirty = false;
    }

    void EnsureSynced()
    {
        if (dirty || MoveStamp != syncedStamp) SyncTransforms();
    }

    // ---- ray casts ----

    /// <summary>All hits along the ray within maxDistance on the layers of the mask, at most hits.Length.</summary>
    public int RaycastAll(in Ray ray, float maxDistance, int layerMask, RaycastHit[] hits, bool includeTriggers = true) =>
        RaycastAll(ray, maxDistance, layerMask, hits.AsSpan(), includeTriggers);

    public int RaycastAll(in Ray ray, float maxDistance, int layerMask, Span<RaycastHit> hits, bool includeTriggers = true)
    {
        if (hits.Length == 0) return 0;
        return Cast(ray, maxDistance, layerMask, includeTriggers, hits, false, out _);
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, RaycastHit[] hits, bool includeTriggers = true) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask, hits.AsSpan(), includeTriggers);

    /// <summary>The nearest hit along the ray, if any.</summary>
    public bool Raycast(in Ray ray, float maxDistance, int layerMask, out RaycastHit nearest, bool includeTriggers = true) =>
        Cast(ray, maxDistance, layerMask, includeTriggers, default, true, out nearest) > 0;

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit nearest, bool includeTriggers = true) =>
        Raycast(new Ray(origin, direction), maxDistance, layerMask, out nearest, includeTriggers);

    int Cast(in Ray rayIn, float maxDistance, int layerMask, bool includeTriggers, Span<RaycastHit> hits, bool nearest, out RaycastHit best)
    {
        best = default;
        if (!(maxDistance >= 0f) || count == 0) return 0;
        EnsureSynced();
        var ray = rayIn.Normalized();
        float limit = maxDistance;
        int found = 0;
        var o = ray.Origin;
        var inv = new Vector3(Bounds.Inv(ray.Direction.X), Bounds.Inv(ray.Direction.Y), Bounds.Inv(ray.Direction.Z));
        int n = count;
        int i = 0;
        var end = ray.GetPoint(limit);
        if (n >= GridQueriesFrom && float.IsFinite(end.X + end.Y + end.Z))
        {
            // The segment's box, a little wider than the slab test's reach.
            var lo = Vector3.Min(o, end);
            var hi = Vector3.Max(o, end);
            var pad = new Vector3(1e-3f + 1e-5f * limit);
            lo -= pad;
            hi += pad;
            var buf = queryNear ??= new int[64];
            int m = Near(lo.X, lo.Y, lo.Z, hi.X, hi.Y, hi.Z, ref buf);
            queryNear = buf;
            for (int k = 0; k < m; k++)
            {
                int slot = buf[k];
                if (!SlabScalar(slot, o, inv, limit)) continue;
                if (Narrow(slot, ray, ref limit, layerMask, includeTriggers, hits, nearest, ref found, ref best)) return found;
            }
            return found;
        }
        if (Vector256.IsHardwareAccelerated)
        {
            var ox = Vector256.Create(o.X);
            var oy = Vector256.Create(o.Y);
            var oz = Vector256.Create(o.Z);
            var ix = Vector256.Create(inv.X);
            var iy = Vector256.Create(inv.Y);
            var iz = Vector256.Create(inv.Z);
            ref float rMinX = ref MemoryMarshal.GetArrayDataReference(minX);
            ref float rMinY = ref MemoryMarshal.GetArrayDataReference(minY);
            ref float rMinZ = ref MemoryMarshal.GetArrayDataReference(minZ);
            ref float rMaxX = ref MemoryMarshal.GetArrayDataReference(maxX);
            ref float rMaxY = ref MemoryMarshal.GetArrayDataReference(maxY);
            ref float rMaxZ = ref MemoryMarshal.GetArrayDataReference(maxZ);
            for (; i + Lanes <= n; i += Lanes)
            {
                nuint at = (nuint)i;
                var ax = (Vector256.LoadUnsafe(ref rMinX, at) - ox) * ix;
                var bx = (Vector256.LoadUnsafe(ref rMaxX, at) - ox) * ix;
                var ay = (Vector256.LoadUnsafe(ref rMinY, at) - oy) * iy;
                var by = (Vector256.LoadUnsafe(ref rMaxY, at) - oy) * iy;
                var az = (Vector256.LoadUnsafe(ref rMinZ, at) - oz) * iz;
                var bz = (Vector256.LoadUnsafe(ref rMaxZ, at) - oz) * iz;
                var enter = Vector256.MaxNative(Vector256.MaxNative(Vector256.MinNative(ax, bx), Vector256.MinNative(ay, by)), Vector256.MaxNative(Vector256.MinNative(az, bz), Vector256<float>.Zero));
                var exit = Vector256.MinNative(Vector256.MinNative(Vector256.MaxNative(ax, bx), Vector256.MaxNative(ay, by)), Vector256.MinNative(Vector256.MaxNative(az, bz), Vector256.Create(limit)));
                uint bits = Vector256.LessThanOrEqual(enter, exit).ExtractMostSignificantBits();
                while (bits != 0)
                {
                    int k = i + BitOperations.TrailingZeroCount(bits);
                    bits &= bits - 1;
                    if (Narrow(k, ray, ref limit, layerMask, includeTriggers, hits, nearest, ref found, ref best)) return found;
                }
            }
        }
        for (; i < n; i++)
        {
            if (!SlabScalar(i, o, inv, limit)) continue;
            if (Narrow(i, ray, ref limit, layerMask, includeTriggers, hits, nearest, ref found, ref best)) return found;
        }
        return found;
    }

    bool SlabScalar(int i, Vector3 o, Vector3 inv, float limit)
    {
        var b = new Bounds(new Vector3(minX[i], minY[i], minZ[i]), new Vector3(maxX[i], maxY[i], maxZ[i]));
        return b.IntersectRayInverse(o, inv, limit, out _, out _);
    }

    /// <summary>The shape test of slot k; true when the caller's buffer is full.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Narrow(int k, in Ray ray, ref float limit, int layerMask, bool includeTriggers, Span<RaycastHit> hits, bool nearest, ref int found, ref RaycastHit best)
    {
        var c = items[k];
        if ((layerMask & (1 << c.OwnerOrNull!.Layer)) == 0) return false;
        if (!includeTriggers && c.IsTrigger) return false;
        if (!c.RaycastShape(ray, limit, out var hit)) return false;
        if (nearest)
        {
            best = hit;
            limit = hit.Distance;
            found = 1;
            return false;
        }
        hits[found++] = hit;
        return found >= hits.Length;
    }

    // ---- overlap ----

    /// <summary>Colliders whose shape (bounds for meshes and terrain) meets the sphere, at most results.Length.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, Collider[] results, bool includeTriggers = true)
    {
        if (results.Length == 0 || !(radius >= 0f)) return 0;
        EnsureSynced();
        int found = 0;
        var box = Bounds.FromCenterExtents(center, new Vector3(radius));
        int[]? buf = null;
        int n = count;
        if (count >= GridQueriesFrom)
        {
            buf = queryNear ??= new int[64];
            n = Near(box.Min.X, box.Min.Y, box.Min.Z, box.Max.X, box.Max.Y, box.Max.Z, ref buf);
            queryNear = buf;
        }
        for (int k = 0; k < n; k++)
        {
            int i = buf == null ? k : buf[k];
            var c = items[i];
            if ((layerMask & (1 << c.OwnerOrNull!.Layer)) == 0) continue;
            if (!includeTriggers && c.IsTrigger) continue;
            var b = new Bounds(new Vector3(minX[i], minY[i], minZ[i]), new Vector3(maxX[i], maxY[i], maxZ[i]));
            if (!b.Intersects(box)) continue;
            if (c is SphereCollider s)
            {
                float r = s.WorldRadius + radius;
                if (Vector3.DistanceSquared(s.WorldCenter, center) > r * r) continue;
            }
            else if (Vector3.DistanceSquared(Vector3.Clamp(center, b.Min, b.Max), center) > radius * radius) continue;
            results[found++] = c;
            if (found == results.Length) break;
        }
        return found;
    }

    // ---- fixed step ----

    /// <summary>One fixed step: bodies move, then trigger contacts are brought up to date.</summary>
    internal void Step(float dt)
    {
        var g = Gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsActiveAndEnabled) b.Integrate(dt, g);
        }
        UpdateTriggers();
    }

    void UpdateTriggers()
    {
        if (bodies.Count == 0 && contacts.Count == 0) return;
        EnsureSynced();
        nextContacts.Clear();
        if (bodiesStructure != structure || bodiesHierarchy != HierarchyStamp) FindBodies();
        for (int s = 0; s < bodiedSlots.Count; s++)
        {
            int i = bodiedSlots[s];
            var bi = bodyOf[i]!;
            if (!bi.IsActiveAndEnabled) continue;
            var a = items[i];
            float ax0 = minX[i], ay0 = minY[i], az0 = minZ[i], ax1 = maxX[i], ay1 = maxY[i], az1 = maxZ[i];
            int m = Near(ax0, ay0, az0, ax1, ay1, az1, ref near);
            for (int k = 0; k < m; k++)
            {
                int j = near[k];
                if (j == i) continue;
                if (ax0 > maxX[j] || ax1 < minX[j] || ay0 > maxY[j] || ay1 < minY[j] || az0 > maxZ[j] || az1 < minZ[j]) continue;
                var bj = bodyOf[j];
                // A pair of two bodies is found from the lower slot; parts of one body never meet.
                if (bj == bi || (bj != null && bj.IsActiveAndEnabled && j < i)) continue;
                var b = items[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (!a.Overlaps(b)) continue;
                var (lo, hi) = a.id < b.id ? (a, b) : (b, a);
                nextContacts[((long)lo.id << 32) | (uint)hi.id] = (lo, hi);
            }
        }
        foreach (var pair in nextContacts)
            if (!contacts.ContainsKey(pair.Key)) Deliver(pair.Value.A, pair.Value.B, true);
        // Contacts that ended, also those whose collider was switched off or destroyed.
        foreach (var pair in contacts)
            if (!nextContacts.ContainsKey(pair.Key)) Deliver(pair.Value.A, pair.Value.B, false);
        (contacts, nextContacts) = (nextContacts, contacts);
        nextContacts.Clear();
    }

    void FindBodies()
    {
        bodiesStructure = structure;
        bodiesHierarchy = HierarchyStamp;
        if (bodyOf.Length < items.Length) bodyOf = new Rigidbody?[items.Length];
        Array.Clear(bodyOf);
        bodiedSlots.Clear();
        if (bodies.Count == 0) return;
        for (int i = 0; i < count; i++)
        {
            bodyOf[i] = items[i].AttachedRigidbody;
            if (bodyOf[i] != null) bodiedSlots.Add(i);
        }
    }

    void Deliver(Collider a, Collider b, bool enter)
    {
        DeliverTo(a, b, enter);
        DeliverTo(b, a, enter);
    }

    /// <summary>Calls the trigger hook on every component of the collider's object (disabled ones too).</summary>
    void DeliverTo(Collider self, Collider other, bool enter)
    {
        var o = self.OwnerOrNull;
        if (o == null || o.IsDestroyed) return;
        int start = receivers.Count;
        var list = o.Components;
        for (int i = 0; i < list.Count; i++) receivers.Add(list[i]);
        try
        {
            for (int i = start; i < receivers.Count; i++)
            {
                var c = receivers[i];
                if (c.IsDestroyed) continue;
                try
                {
                    if (enter) c.OnTriggerEnter(other);
                    else c.OnTriggerExit(other);
                }
                catch (Exception e) when (World.CatchingHooks)
                {
                    Log.Error(c.GetType().Name + (enter ? ".OnTriggerEnter" : ".OnTriggerExit") + " on '" + c.Name + "' failed: " + e);
                }
            }
        }
        finally
        {
            receivers.RemoveRange(start, receivers.Count - start);
        }
    }
}

/// <summary>
/// Long keys hashed by all their bits: the default hash of a long folds its halves together by XOR, so
/// the pairs of a row of like objects (ids a fixed step apart) or a row of cells fall into a few buckets.
/// </summary>
sealed class PairKeys : IEqualityComparer<long>
{
    public static readonly PairKeys Instance = new();

    public bool Equals(long x, long y) => x == y;

    public int GetHashCode(long key) => (int)((ulong)(key * -7046029254386353131L) >> 32);
}
