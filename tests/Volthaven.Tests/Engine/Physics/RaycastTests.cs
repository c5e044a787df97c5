/*
 * Casts rays and overlap spheres at a small scene holding one collider of each kind, each on its
 * own layer, and compares the hits with distances worked out by hand. The constructor builds that
 * scene, and xunit makes a new instance per case, so a test may move, disable or destroy the
 * shared colliders freely. The table covers plain hits and misses; the later tests change
 * colliders between casts to show that the physics world follows. Tests that add colliders put
 * them on further layers, so that masks keep the shared scene out of their results.
 */
using System.Numerics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Tests.Engine.Physics;

public sealed class RaycastTests : IDisposable
{
    /// <summary>
    /// Layer numbers are bit positions, not masks; Mask turns them into bits.
    /// </summary>
    const int SphereLayer = 1, BoxLayer = 2, MeshLayer = 3, GroundLayer = 4;

    readonly TestWorld world = new();
    readonly SphereCollider sphere;
    readonly BoxCollider box;
    readonly MeshCollider blocker;
    readonly HeightfieldCollider ground;
    /// <summary>
    /// Eight slots are more than the four colliders of the shared scene, so RaycastAll cannot run
    /// out of room here.
    /// </summary>
    readonly RaycastHit[] hits = new RaycastHit[8];

    public RaycastTests()
    {
        var scene = world.Scene;
        var s = scene.CreateObject("sphere", new Vector3(0, 0, 10));
        s.Layer = SphereLayer;
        sphere = s.AddComponent<SphereCollider>();
        sphere.Radius = 1f;

        var b = scene.CreateObject("box", new Vector3(5, 0, 10));
        b.Layer = BoxLayer;
        // The turn makes the box's faces miss the world axes, so a cast that ignored rotation
        // would report the wrong distance and normal.
        b.Transform.LocalRotation = Mathx.Euler(0, 30, 0);
        box = b.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);

        // A blocker box as the power network builds it: A = (10, 0, 8), B = (10, 0, 12), s = (1, 0, 0), h = 2.
        var m = scene.CreateObject("blocker", new Vector3(10, 0, 10));
        m.Layer = MeshLayer;
        blocker = m.AddComponent<MeshCollider>();
        // The corners are given in world space and the object's own position is passed last, so
        // the mesh ends up local to the object and its transform puts it back.
        blocker.SetMesh(BlockerBox(new Vector3(10, 0, 8), new Vector3(10, 0, 12), Vector3.UnitX, 2f, new Vector3(10, 0, 10)), BlockerTriangles);

        // Ground sloping up along x: 11 x 11 samples 10 apart from (-50, -20, -50), heights 0..10.
        var g = scene.CreateObject("ground", new Vector3(-50, -20, -50));
        g.Layer = GroundLayer;
        ground = g.AddComponent<HeightfieldCollider>();
        // Height rises by 1 per 10 units of x, so the surface is y = −20 + (x + 50) / 10 and its
        // normal is (−1, 10, 0) normalized. The expected values for the ground follow from this.
        var heights = new float[11 * 11];
        for (int z = 0; z < 11; z++)
            for (int x = 0; x < 11; x++) heights[z * 11 + x] = x;
        ground.SetHeights(heights, 11, 11, 10f);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Twelve triangles, two for each face. The pairs on the long sides, top and bottom wind
    /// opposite ways: (0, 4, 1) and (4, 1, 5) both run from 4 to 1 along their shared edge. The
    /// normals expected below therefore depend on the cast turning the normal towards the ray, not
    /// on the winding.
    /// </summary>
    internal static readonly int[] BlockerTriangles =
        [0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4, 0, 4, 1, 4, 1, 5, 3, 7, 2, 7, 2, 6, 1, 2, 5, 5, 6, 2, 0, 3, 4, 4, 7, 3];

    /// <summary>
    /// Builds a box around the segment from a to b, reaching s to both sides and h upwards from the
    /// segment. Corners 0 to 3 go round the end at a (bottom and top at +s, top and bottom at −s),
    /// and 4 to 7 repeat this at b, which is the numbering BlockerTriangles relies on. Corner 0 of
    /// the scene's blocker is (11, 0, 8), or (1, 0, −2) once local is subtracted.
    /// </summary>
    internal static Vector3[] BlockerBox(Vector3 a, Vector3 b, Vector3 s, float h, Vector3 local)
    {
        var v = new Vector3[8];
        var up = new Vector3(0, h, 0);
        v[0] = a + s; v[1] = v[0] + up; v[2] = v[1] - 2 * s; v[3] = v[2] - up;
        v[4] = b + s; v[5] = v[4] + up; v[6] = v[5] - 2 * s; v[7] = v[6] - up;
        for (int i = 0; i < 8; i++) v[i] -= local;
        return v;
    }

    /// <summary>
    /// Sets one bit per layer: Mask(1) is 2 and Mask(9) is 512. No layers give 0.
    /// </summary>
    static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (int l in layers) m |= 1 << l;
        return m;
    }

    /// <summary>
    /// A null name expects a miss, a NaN distance or default normal is not compared. The rotated
    /// box face lies 1 from the centre along its normal, so a ray through the centre meets it 1 /
    /// cos 30° = 1.155 earlier, at 8.845. At x = 6.4 the ray passes the corner, which reaches 5 +
    /// cos 30° + sin 30° = 6.366. Mid cell, at x = −45, the ground is at −19.5, which is 69.5 below
    /// the start. The slanted ray solves −t = −20 + t / 10, so t = 20 / 1.1, times √2 for its
    /// length.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, string?, float, Vector3> Cases => new()
    {
        { "sphere front", new(0, 0, 0), Vector3.UnitZ, 100f, PhysicsWorld.AllLayers, "sphere", 9f, -Vector3.UnitZ },
        { "sphere masked out", new(0, 0, 0), Vector3.UnitZ, 100f, ~Mask(SphereLayer), null, 0f, default },
        { "sphere out of reach", new(0, 0, 0), Vector3.UnitZ, 8.9f, PhysicsWorld.AllLayers, null, 0f, default },
        { "sphere grazed", new(0.999f, 0, 0), Vector3.UnitZ, 100f, Mask(SphereLayer), "sphere", 10f - MathF.Sqrt(1 - 0.999f * 0.999f), new(0.999f, 0, -MathF.Sqrt(1 - 0.999f * 0.999f)) },
        { "sphere missed", new(1.01f, 0, 0), Vector3.UnitZ, 100f, Mask(SphereLayer), null, 0f, default },
        { "ray from inside a sphere", new(0, 0, 10), Vector3.UnitZ, 100f, Mask(SphereLayer), null, 0f, default },
        { "rotated box face", new(5, 0, 0), Vector3.UnitZ, 100f, PhysicsWorld.AllLayers, "box", 10f - 1f / MathF.Cos(MathF.PI / 6), new(-0.5f, 0, -MathF.Cos(MathF.PI / 6)) },
        { "rotated box from above", new(5, 10, 10), -Vector3.UnitY, 100f, Mask(BoxLayer), "box", 9f, Vector3.UnitY },
        { "box corner missed", new(6.4f, 0, 0), Vector3.UnitZ, 100f, Mask(BoxLayer), null, 0f, default },
        { "blocker top", new(10, 10, 10), -Vector3.UnitY, 20f, PhysicsWorld.AllLayers, "blocker", 8f, Vector3.UnitY },
        { "blocker top, other half", new(9.2f, 10, 11.7f), -Vector3.UnitY, 20f, PhysicsWorld.AllLayers, "blocker", 8f, Vector3.UnitY },
        { "blocker start face", new(10, 1, 0), Vector3.UnitZ, 20f, Mask(MeshLayer), "blocker", 8f, -Vector3.UnitZ },
        { "blocker side", new(20, 1, 10), -Vector3.UnitX, 20f, Mask(MeshLayer), "blocker", 9f, Vector3.UnitX },
        { "ray inside blocker hits its bottom", new(10, 1, 10), -Vector3.UnitY, 20f, Mask(MeshLayer), "blocker", 1f, Vector3.UnitY },
        { "blocker masked, ground below", new(10, 10, 10), -Vector3.UnitY, 100f, Mask(GroundLayer), "ground", 24f, Vector3.Normalize(new(-1, 10, 0)) },
        { "ground mid cell", new(-45, 50, 3), -Vector3.UnitY, 100f, PhysicsWorld.AllLayers, "ground", 69.5f, Vector3.Normalize(new(-1, 10, 0)) },
        { "ground too far", new(-45, 50, 3), -Vector3.UnitY, 69f, PhysicsWorld.AllLayers, null, 0f, default },
        { "ground from below", new(-45, -30, 3), Vector3.UnitY, 100f, Mask(GroundLayer), null, 0f, default },
        { "ground outside the grid", new(-60, 50, 3), -Vector3.UnitY, 100f, Mask(GroundLayer), null, 0f, default },
        { "ground slanted", new(-50, 0, 0), Vector3.Normalize(new(1, -1, 0)), 100f, Mask(GroundLayer), "ground", 20f / 1.1f * MathF.Sqrt(2), Vector3.Normalize(new(-1, 10, 0)) },
        { "ground long oblique", new(-49, 5, -49), Vector3.Normalize(new(98, -16.9f, 98)), 1000f, Mask(GroundLayer), "ground", float.NaN, default },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nearest_hit_of_each_collider_kind(string name, Vector3 origin, Vector3 dir, float length, int mask, string? expected, float distance, Vector3 normal)
    {
        bool any = world.World.Physics.Raycast(new Ray(origin, dir), length, mask, out var hit);
        Assert.True(any == (expected != null), name + ": hit " + (any ? hit.Collider.Name : "nothing"));
        // The remaining checks read the hit, which means something only when the cast succeeded.
        if (expected == null) return;
        Assert.Equal(expected, hit.Collider.Name);
        if (!float.IsNaN(distance)) Assert.Equal(distance, hit.Distance, 3);
        // Distance counts world units along the unit direction, so start, distance and point must
        // agree.
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(dir) * hit.Distance, hit.Point) < 1e-3f, name + ": point off the ray");
        if (normal != default) Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-3f, name + ": normal " + hit.Normal);
        // RaycastAll reports the same hit among its results.
        int n = world.World.Physics.RaycastAll(new Ray(origin, dir), length, mask, hits);
        // Looked up by collider and distance, so the test does not depend on the order of the
        // results.
        Assert.Contains(hits.Take(n), h => h.Collider == hit.Collider && MathF.Abs(h.Distance - hit.Distance) < 1e-4f);
    }

    /// <summary>
    /// Covers the position that the table leaves open with NaN. The ray starts 24.9 above the slope
    /// and closes 26.7 for each 98 units of x, so it crosses many cells and lands near x = 42.4,
    /// still on the grid. The height lookup must then agree with the cast.
    /// </summary>
    [Fact]
    public void Ground_long_oblique_ray_lands_on_the_surface()
    {
        var ray = new Ray(new Vector3(-49, 5, -49), new Vector3(98, -16.9f, 98));
        Assert.True(world.World.Physics.Raycast(ray, 1000f, Mask(GroundLayer), out var hit));
        Assert.True(ground.TryGetHeight(hit.Point.X, hit.Point.Z, out float h));
        Assert.Equal(h, hit.Point.Y, 3);
    }

    /// <summary>
    /// Ways to take a collider out of a cast. The test needs a matching branch in both of its
    /// switches for each value.
    /// </summary>
    public enum Switch { ColliderDisabled, ObjectInactive, ParentInactive, Destroyed, TriggerExcluded, LayerChanged }

    [Theory]
    [InlineData(Switch.ColliderDisabled)]
    [InlineData(Switch.ObjectInactive)]
    [InlineData(Switch.ParentInactive)]
    [InlineData(Switch.Destroyed)]
    [InlineData(Switch.TriggerExcluded)]
    [InlineData(Switch.LayerChanged)]
    public void Switched_off_colliders_are_not_hit_and_come_back(Switch how)
    {
        var physics = world.World.Physics;
        var parent = world.Scene.CreateObject("parent");
        // The sphere gets a parent so that ParentInactive can switch it off from above without
        // touching the sphere's own object.
        sphere.Transform.SetParent(parent.Transform);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        int mask = Mask(SphereLayer);
        // Proves that the ray hits beforehand; otherwise the misses below would show nothing.
        Assert.True(physics.Raycast(ray, 100f, mask, out _));
        switch (how)
        {
            case Switch.ColliderDisabled: sphere.Enabled = false; break;
            case Switch.ObjectInactive: sphere.SceneObject.SetActive(false); break;
            case Switch.ParentInactive: parent.SetActive(false); break;
            case Switch.Destroyed: Component.Destroy(sphere); break;
            case Switch.TriggerExcluded: sphere.IsTrigger = true; break;
            case Switch.LayerChanged: sphere.SceneObject.Layer = 7; break;
        }
        // Leaving out triggers matters only for TriggerExcluded; in the other cases the sphere is
        // solid and must be missed for its own reason.
        Assert.False(physics.Raycast(ray, 100f, mask, out _, includeTriggers: false));
        Assert.Equal(0, physics.RaycastAll(ray, 100f, mask, hits, includeTriggers: false));
        switch (how)
        {
            case Switch.ColliderDisabled: sphere.Enabled = true; break;
            case Switch.ObjectInactive: sphere.SceneObject.SetActive(true); break;
            case Switch.ParentInactive: parent.SetActive(true); break;
            // A destroyed collider cannot come back, so this case ends here.
            case Switch.Destroyed: return;
            // Still a trigger, the sphere is found once triggers are asked for.
            case Switch.TriggerExcluded: Assert.True(physics.Raycast(ray, 100f, mask, out _, includeTriggers: true)); return;
            // The sphere keeps its new layer and is found under that layer's mask.
            case Switch.LayerChanged: Assert.True(physics.Raycast(ray, 100f, Mask(7), out _)); return;
        }
        // Only the three cases that were switched back on get this far; the same collider must
        // answer again.
        Assert.True(physics.Raycast(ray, 100f, mask, out var hit));
        Assert.Same(sphere, hit.Collider);
    }

    [Theory]
    [InlineData(8, 5)]
    [InlineData(5, 5)]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void The_hit_buffer_bounds_the_count(int bufferSize, int expected)
    {
        // Five spheres stand 3 apart along the ray, each 2 across, so they do not overlap and an
        // unlimited cast would find five.
        for (int i = 0; i < 5; i++)
        {
            var o = world.Scene.CreateObject("row" + i, new Vector3(0, 100, 3 * i));
            o.Layer = 9;
            o.AddComponent<SphereCollider>().Radius = 1f;
        }
        // The array is longer than the span handed over, so the slot just behind the span shows
        // whether the cast writes past its end.
        var buffer = new RaycastHit[bufferSize + 2];
        var span = buffer.AsSpan(0, bufferSize);
        int n = world.World.Physics.RaycastAll(new Ray(new Vector3(0, 100, -5), Vector3.UnitZ), 100f, Mask(9), span);
        Assert.Equal(expected, n);
        // Untouched slots hold a default hit, whose collider is null.
        Assert.Null(buffer[bufferSize].Collider);
        // A collider reported twice would keep the count right but fail here. Which hits survive
        // in a short buffer is left open.
        Assert.Equal(n, buffer.Take(n).Select(h => h.Collider).Distinct().Count());
    }

    [Fact]
    public void Moved_and_reshaped_colliders_are_seen_by_the_next_cast()
    {
        var physics = world.World.Physics;
        var ray = new Ray(new Vector3(0, 0, 0), Vector3.UnitZ);
        // No SyncTransforms call follows, so the cast itself must notice the move: 20 − 1 = 19.
        // The new radius of 2 then gives 18.
        sphere.Transform.Position = new Vector3(0, 0, 20);
        Assert.True(physics.Raycast(ray, 100f, Mask(SphereLayer), out var hit));
        Assert.Equal(19f, hit.Distance, 4);
        sphere.Radius = 2f;
        Assert.True(physics.Raycast(ray, 100f, Mask(SphereLayer), out hit));
        Assert.Equal(18f, hit.Distance, 4);
        // A scaled parent scales the sphere by its largest axis.
        var parent = world.Scene.CreateObject("scaler", new Vector3(0, 0, 20));
        // The parent stands at the sphere's centre, so scaling it later changes the size without
        // moving the sphere. The expected 14 also needs SetParent to keep the world position.
        sphere.Transform.SetParent(parent.Transform);
        parent.Transform.LocalScale = new Vector3(1, 3, 1);
        // The radius becomes 2 × 3 = 6, so the front is at 20 − 6 = 14.
        physics.SyncTransforms();
        Assert.True(physics.Raycast(ray, 100f, Mask(SphereLayer), out hit));
        Assert.Equal(14f, hit.Distance, 4);
        // Moving the box's parent moves the box.
        var holder = world.Scene.CreateObject("holder");
        box.Transform.SetParent(holder.Transform);
        holder.Transform.Position = new Vector3(0, 50, 0);
        // The box now spans y 49 to 51, above this ray's start, so a hit would mean its old place
        // is still in use. From 60 the top is 9 away.
        Assert.False(physics.Raycast(new Ray(new Vector3(5, 10, 10), -Vector3.UnitY), 100f, Mask(BoxLayer), out _));
        Assert.True(physics.Raycast(new Ray(new Vector3(5, 60, 10), -Vector3.UnitY), 100f, Mask(BoxLayer), out hit));
        Assert.Equal(9f, hit.Distance, 4);
    }

    [Fact]
    public void A_new_collider_is_found_where_it_ends_up_and_not_where_a_gone_one_stood()
    {
        var physics = world.World.Physics;
        int mask = Mask(9);
        var gone = world.Scene.CreateObject("gone", new Vector3(40, 0, 0));
        gone.Layer = 9;
        gone.AddComponent<SphereCollider>().Radius = 2f;
        var down = -Vector3.UnitY;
        // Casting before the destroy makes sure that the old collider was really known to the
        // physics world.
        Assert.True(physics.Raycast(new Ray(new Vector3(40, 10, 0), down), 100f, mask, out _));
        gone.Destroy();
        // Woken, then reshaped and moved before anything asks: the slot the gone one left is reused.
        var fresh = world.Scene.CreateObject("fresh", new Vector3(0, 0, -40));
        fresh.Layer = 9;
        var b = fresh.AddComponent<BoxCollider>();
        b.Center = new Vector3(0, 1, 0);
        b.Size = new Vector3(4, 2, 4);
        fresh.Transform.Position = new Vector3(-40, 0, 0);
        // Two places must be empty: where the destroyed sphere stood, and next where the new box
        // was created before it moved.
        Assert.False(physics.Raycast(new Ray(new Vector3(40, 10, 0), down), 100f, mask, out _));
        Assert.False(physics.Raycast(new Ray(new Vector3(0, 10, -40), down), 100f, mask, out _));
        // Centre y 1 and height 2 put the top at y = 2, which is 8 below the start.
        Assert.True(physics.Raycast(new Ray(new Vector3(-40, 10, 0), down), 100f, mask, out var hit));
        Assert.Same(b, hit.Collider);
        Assert.Equal(8f, hit.Distance, 4);
        Assert.Equal(new Vector3(-42, 0, -2), b.WorldBounds.Min);
        var near = new Collider[4];
        // The sphere reaches down to y = 1.5, below the box's top at 2. A count of 1 also shows
        // that the destroyed collider is not reported.
        Assert.Equal(1, physics.OverlapSphere(new Vector3(-40, 3, 0), 1.5f, mask, near));
    }

    [Fact]
    public void Scaled_and_rotated_mesh_is_hit_where_it_stands()
    {
        var o = blocker.SceneObject;
        o.Transform.LocalRotation = Mathx.Euler(0, 90, 0);
        o.Transform.LocalScale = new Vector3(1, 3, 1);
        // Now 6 high and lying along x from 8 to 12; the top is at y = 6.
        Assert.True(world.World.Physics.Raycast(new Ray(new Vector3(11.5f, 10, 10), -Vector3.UnitY), 20f, Mask(MeshLayer), out var hit));
        Assert.Equal(4f, hit.Distance, 4);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-4f);
        // This point was over the blocker before the turn, when it reached z = 12; now it ends at
        // z = 11.
        Assert.False(world.World.Physics.Raycast(new Ray(new Vector3(10, 10, 11.5f), -Vector3.UnitY), 20f, Mask(MeshLayer), out _));
    }

    [Fact]
    public void Mesh_terrain_and_heightfield_agree()
    {
        // The same rough terrain twice: as a heightfield and as a mesh with the same diagonal split.
        const int n = 33;
        const float cell = 3f;
        // The seed fixes both terrain and rays, so a failing ray number can be reproduced.
        var random = new Random(7);
        var heights = new float[n * n];
        for (int i = 0; i < heights.Length; i++) heights[i] = (float)random.NextDouble() * 12f;
        var go = world.Scene.CreateObject("hf", new Vector3(200, 0, 200));
        go.Layer = 20;
        var hf = go.AddComponent<HeightfieldCollider>();
        hf.SetHeights(heights, n, n, cell);
        var verts = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++) verts[z * n + x] = new Vector3(x * cell, heights[z * n + x], z * cell);
        var tris = new List<int>();
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                // Corner indices of one cell. Both triangles share the diagonal from i00 to i11;
                // splitting along the other one would give a different surface between the samples
                // and make the comparison fail.
                int i00 = z * n + x, i10 = i00 + 1, i01 = i00 + n, i11 = i01 + 1;
                tris.AddRange([i00, i10, i11, i00, i11, i01]);
            }
        var mo = world.Scene.CreateObject("mesh", new Vector3(200, 0, 200));
        mo.Layer = 21;
        mo.AddComponent<MeshCollider>().SetMesh(verts, tris.ToArray());
        var physics = world.World.Physics;
        for (int k = 0; k < 300; k++)
        {
            // Rays start at y 20 or more, above the highest sample of 12, and point downwards, so
            // both colliders are met from above. Some leave sideways, and then both must miss.
            var from = new Vector3(200 + (float)random.NextDouble() * 96, 20 + (float)random.NextDouble() * 10, 200 + (float)random.NextDouble() * 96);
            var dir = new Vector3((float)random.NextDouble() * 2 - 1, -(float)random.NextDouble() - 0.05f, (float)random.NextDouble() * 2 - 1);
            var ray = new Ray(from, dir);
            // Both terrains occupy the same space, so the masks alone decide which one is tested.
            bool a = physics.Raycast(ray, 500f, Mask(20), out var ha);
            bool b = physics.Raycast(ray, 500f, Mask(21), out var hb);
            Assert.Equal(b, a);
            if (!a) continue;
            Assert.Equal(hb.Distance, ha.Distance, 2);
            Assert.True(Vector3.Distance(ha.Normal, hb.Normal) < 1e-3f, "normals differ at ray " + k);
        }
    }

    /// <summary>
    /// The overlap goes by bounds for some kinds: the last row's centre is 4 above the slope with a
    /// radius of 1, yet the ground is found because its bounds span y −20 to −10. The sphere rows
    /// are exact: its front is at z = 9, which 8.5 + 0.6 reaches and 8.5 + 0.4 does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 8.5f, 0.6f, PhysicsWorld.AllLayers, "sphere")]       // sphere within reach
    [InlineData(0f, 0f, 8.5f, 0.4f, PhysicsWorld.AllLayers, "")]             // just short of it
    [InlineData(0f, 0f, 8.5f, 0.6f, 1 << BoxLayer, "")]                      // masked out
    [InlineData(5f, 3f, 10f, 2.1f, PhysicsWorld.AllLayers, "box")]          // box bounds
    [InlineData(10f, 3f, 10f, 1.5f, 1 << MeshLayer, "blocker")]             // mesh bounds
    [InlineData(-40f, -15f, 0f, 1f, PhysicsWorld.AllLayers, "ground")]      // terrain bounds
    public void Overlap_sphere_finds_colliders_it_touches(float x, float y, float z, float radius, int mask, string expected)
    {
        var found = new Collider[8];
        int n = world.World.Physics.OverlapSphere(new Vector3(x, y, z), radius, mask, found);
        // Names are sorted before joining, so the order of results does not matter, and no result
        // gives an empty string.
        Assert.Equal(expected, string.Join(",", found.Take(n).Select(c => c.Name).Order(StringComparer.Ordinal)));
        // An empty buffer gives 0 rather than an error.
        Assert.Equal(0, world.World.Physics.OverlapSphere(new Vector3(x, y, z), radius, mask, []));
    }

    [Fact]
    public void A_flat_box_works_as_a_plane()
    {
        var plane = world.Scene.CreateObject("plane", new Vector3(0, 30, 0));
        plane.Layer = 12;
        plane.Transform.LocalRotation = Mathx.Euler(-20, 0, 0);
        var box = plane.AddComponent<BoxCollider>();
        // Zero height leaves top and bottom in the same plane, a case in which the box has no
        // inside to enter.
        box.Size = new Vector3(100, 0, 100);
        var physics = world.World.Physics;
        Assert.True(physics.Raycast(new Ray(new Vector3(0, 80, 0), -Vector3.UnitY), 100f, Mask(12), out var hit));
        Assert.Equal(50f, hit.Distance, 3);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.9f);
        // This ray comes from underneath, so the plane must be hit from both sides. At z = 20 the
        // tilt lifts it by 20 · tan 20° = 7.28.
        Assert.True(physics.Raycast(new Ray(new Vector3(0, 30, 20), Vector3.UnitY), 100f, Mask(12), out hit));
        Assert.Equal(20f * MathF.Tan(20f * Mathx.Deg2Rad), hit.Distance, 3);
        // Half the length, 50, covers only 50 · cos 20° = 47 of z after the tilt, so the plane
        // ends before z = 60.
        Assert.False(physics.Raycast(new Ray(new Vector3(0, 80, 60), -Vector3.UnitY), 100f, Mask(12), out _));
    }

    [Fact]
    public void A_single_collider_can_be_cast_against_whatever_its_layer()
    {
        sphere.SceneObject.Layer = 30;
        // The direction has length 5, yet the distance is 9: it is measured in world units and not
        // in multiples of the direction. The collider's own cast takes no mask.
        Assert.True(sphere.Raycast(new Ray(Vector3.Zero, new Vector3(0, 0, 5)), 100f, out var hit));
        Assert.Equal(9f, hit.Distance, 4);
        Assert.False(sphere.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 8f, out _));
        Assert.Equal(new Vector3(-1, -1, 9), sphere.WorldBounds.Min);
    }

    [Fact]
    public void Rays_pass_through_heightfield_holes()
    {
        var physics = world.World.Physics;
        var ray = new Ray(new Vector3(-45, 50, 3), -Vector3.UnitY);
        // Holes are addressed by cell, x first: the ray at x = −45, z = 3 is 5 and 53 from the
        // grid's corner, which at 10 per cell is cell (0, 5).
        ground.SetHole(0, 5, true);
        Assert.False(physics.Raycast(ray, 100f, Mask(GroundLayer), out _));
        Assert.False(ground.TryGetHeight(-45, 3, out _));
        Assert.True(ground.IsHole(0, 5));
        // A ray skimming the slope would meet it inside the hole and then be under the next cell.
        var skim = new Ray(new Vector3(-45, -19, 3), new Vector3(1, -0.01f, 0));
        // Without the hole it lands at x = −40.45. Past the cell's edge at −40 it runs just below
        // the surface, and ground is not hit from below.
        Assert.False(physics.Raycast(skim, 100f, Mask(GroundLayer), out _));
        ground.SetHole(0, 5, false);
        Assert.True(physics.Raycast(ray, 100f, Mask(GroundLayer), out _));
        Assert.True(physics.Raycast(skim, 100f, Mask(GroundLayer), out var hit));
        // The ray starts 0.5 above the slope, falling 0.01 per unit while the ground rises 0.1, so
        // they meet after 0.5 / 0.11 = 4.55 units.
        Assert.Equal(-45f + 0.5f / 0.11f, hit.Point.X, 2);
        // Eleven samples make ten cells, so 9 is the last valid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => ground.SetHole(10, 0, true));
    }

    [Fact]
    public void Mesh_and_heightfield_reject_bad_data()
    {
        // In turn: an index count that is no multiple of three, an index past the last vertex, too
        // many heights for 2 × 2, a zero cell size and a height that is not a number.
        // Assert.Throws wants the exact type, so the derived out-of-range exception would not pass
        // as ArgumentException.
        Assert.Throws<ArgumentException>(() => blocker.SetMesh(new Vector3[3], [0, 1]));
        Assert.Throws<ArgumentException>(() => blocker.SetMesh(new Vector3[3], [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => ground.SetHeights(new float[5], 2, 2, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ground.SetHeights(new float[4], 2, 2, 0f));
        Assert.Throws<ArgumentException>(() => ground.SetHeights([0, float.NaN, 0, 0], 2, 2, 1f));
        // The colliders keep their previous shapes.
        Assert.True(world.World.Physics.Raycast(new Ray(new Vector3(10, 10, 10), -Vector3.UnitY), 20f, Mask(MeshLayer), out _));
        Assert.Equal(11, ground.SamplesX);
        // Clearing, unlike a rejected mesh, does remove the shape, so the ray that just hit now
        // misses.
        blocker.Clear();
        Assert.False(world.World.Physics.Raycast(new Ray(new Vector3(10, 10, 10), -Vector3.UnitY), 20f, Mask(MeshLayer), out _));
    }
}
