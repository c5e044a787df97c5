/*
 * Tests the checks that can refuse a dragged pole: uneven ground under the foot, a blocker at the
 * foot, and an obstacle near the wire. Some tests run a real drag: a tap on a source starts it, a
 * move runs the checks, and the results show in hasHeight, hasBlock, hasRopeBlock and the combined
 * BlockedZone. Others write the wire's type, start, end and side into the shared state S and call
 * RayRope.CheckRopeRay, which works from that state and returns true for a refusal.
 */
using System.Numerics;
using Volthaven.Engine.Physics;
using Volthaven.Game.Power;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Power;

public class ClearanceTests
{
    /// <summary>Ground at 0 up to x = 60, then a step of <paramref name="step"/>; a cliff at x = 120.</summary>
    static PowerFixture Terrain(float step, float footX, out Substation sub)
    {
        var fx = new PowerFixture();
        fx.Ground(-190f, 60f, -190f, 190f);
        fx.Ground(60f, 120f, -190f, 190f, step);
        fx.Ground(120f, 190f, -190f, 190f, -200f);
        // The source stands 20 before the foot with its group 10 up, so the wire is about 22.4
        // long. That is inside the light reach of 30, so the drag is not cut short and the foot
        // lands at footX.
        sub = fx.Substation(new Vector3(footX - 20f, 0f, 0f), (ContactType.light, new Vector3(0f, 10f, 0f)));
        fx.Begin();
        return fx;
    }

    /// <summary>
    /// The first two cases put the foot half a unit before the edge at x = 60 and bracket the
    /// tolerance: a step of 0.25 passes, 0.3 is refused. The last two compare a foot half a unit
    /// from the cliff with one 10 away from it.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 59.5f, false)]
    [InlineData(0.3f, 59.5f, true)]
    [InlineData(0f, 119.5f, true)]   // one origin over the cliff edge
    [InlineData(0f, 110f, false)]
    public void The_height_test_refuses_uneven_ground_and_cliff_edges(float step, float footX, bool refused)
    {
        using var fx = Terrain(step, footX, out var sub);
        fx.Tap(sub);
        fx.Move(new Vector3(footX, 0f, 0f));
        var pole = fx.Dragged!;
        Assert.Equal(footX, fx.S.AddPos.X, 3);
        Assert.False(pole.hasBlock);
        // True means the height test failed, not that the height is fine. The blocker test is
        // ruled out just above, so the refusal, the second pole material and the sign come from
        // the ground.
        Assert.Equal(refused, pole.hasHeight);
        Assert.Equal(refused, fx.S.BlockedZone);
        Assert.Same(fx.PM.mat_poles[refused ? 1 : 0], pole.rend!.SharedMaterial);
        Assert.Equal(refused, pole.obj_blocked_sign!.ActiveSelf);
        Assert.Equal(refused, fx.RM.ropes[^1].noContact);
    }

    /// <summary>A light wire from a group 10 up at the origin to a foot 28 east; a rock across its middle.</summary>
    [Theory]
    [InlineData(30f, -1, true)]
    [InlineData(30f, 1, true)]
    [InlineData(5f, -1, false)]
    [InlineData(5f, 1, false)]
    [InlineData(30f, 0, false)]  // between the two probe lines: not seen
    public void The_wire_test_probes_a_band_from_8_to_50_above_the_line_on_either_side(float topAboveLine, int side, bool refused)
    {
        using var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        var sub = fx.Substation(Vector3.Zero, (ContactType.light, new Vector3(0f, 10f, 0f)));
        // The line passes x = 14 at height 5; the probe lines run at z = ±2.6.
        float zc = side * RopeCheckSide[0];
        // At x = 14 the line is at height 5, so the band covers heights 13 to 55. A rock 30 above
        // the line tops out at 35 and is inside it; one 5 above tops out at 10 and stays below.
        fx.Blocker(new Vector3(12f, 0f, zc - 0.5f), new Vector3(16f, 5f + topAboveLine, zc + 0.5f));
        fx.Begin();
        fx.Tap(sub);
        fx.Move(new Vector3(28f, 0f, 0f));
        var pole = fx.Dragged!;
        // With the foot's own two tests clear, BlockedZone can only follow the wire test.
        Assert.False(pole.hasBlock);
        Assert.False(pole.hasHeight);
        Assert.Equal(refused, pole.hasRopeBlock);
        Assert.Equal(refused, fx.S.BlockedZone);
    }

    [Fact]
    public void A_short_wire_is_never_refused_by_the_wire_test()
    {
        using var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        var sub = fx.Substation(Vector3.Zero, (ContactType.light, new Vector3(0f, 0f, 0f)));
        // This box hangs 20 to 30 above the wire, inside the band, so only the length decides the
        // two results: 5 is exempt, 5.5 is tested and refused.
        fx.Blocker(new Vector3(-10f, 20f, -10f), new Vector3(10f, 30f, 10f));
        fx.Begin();
        fx.S.TypeSelection = ContactType.light;
        fx.S.AddInitPosition = Vector3.Zero;
        fx.S.AddPos = new Vector3(5f, 0f, 0f);
        fx.S.RopeSide = Vector3.UnitZ;
        Assert.False(RayRope.CheckRopeRay());
        fx.S.AddPos = new Vector3(5.5f, 0f, 0f);
        Assert.True(RayRope.CheckRopeRay());
    }

    [Fact]
    public void The_wire_test_ignores_the_sources_blocker_but_its_zone_refuses_the_foot()
    {
        using var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        var sub = fx.Substation(Vector3.Zero, (ContactType.light, new Vector3(0f, 10f, 0f)));
        fx.Begin();
        var p1 = fx.Place(sub, new Vector3(0f, 0f, 28f))!;
        Assert.NotNull(p1);
        Assert.Equal(8, p1.block!.col_mesh!.VertexCount);
        Assert.Equal(12, p1.block.col_mesh.TriangleCount);
        // The box stands on the line from the source group to the foot, 2 × 4 wide and 20 high.
        var a = sub.groups[0].Position;
        // Half the width of the box, pointing sideways from the wire's direction. The mesh
        // vertices are relative to the blocker's own position, which is why at is subtracted in
        // each comparison.
        var side = Vector3.Transform(Vector3.UnitX, Volthaven.Engine.Mathematics.Mathx.LookRotation(Vector3.UnitZ)) * RopeMeshSide[0];
        var at = p1.block.thisTransform.Position;
        var v = p1.block.col_mesh.Vertices;
        // Vertices 0 and 1 are the bottom and top at the source end on one side, 2 is the top on
        // the other side, and 7 is the bottom at the foot end.
        Assert.True(Vector3.Distance(a + side - at, v[0]) < 1e-3f);
        Assert.True(Vector3.Distance(a + side + new Vector3(0f, 20f, 0f) - at, v[1]) < 1e-3f);
        Assert.True(Vector3.Distance(a - side + new Vector3(0f, 20f, 0f) - at, v[2]) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 28f) - side - at, v[7]) < 1e-3f);

        // A foot standing in the zone of the wire that leads into the source is refused by the blocker test.
        fx.Tap(p1);
        Assert.True(p1.block.isTap);
        // The point lies between the substation at z = 0 and p1 at z = 28, so it is under the
        // incoming wire. isTap is set on that blocker, yet the foot is still refused: the flag
        // exempts it from the wire test only.
        fx.Move(new Vector3(0f, 0f, 12f));
        Assert.True(fx.Dragged!.hasBlock);
        Assert.True(fx.S.BlockedZone);
        fx.Release();
        Assert.False(p1.block.isTap);

        // A wire from the source back over that zone: only the source's own blocker is in the band.
        var s = fx.S;
        s.TypeSelection = ContactType.light;
        s.AddInitPosition = p1.groups[0].Position;
        s.AddPos = new Vector3(20f, 0f, 5f);
        // Height is dropped so that the side vector stays level, whatever the slope of the wire.
        var look = new Vector3(s.AddPos.X - s.AddInitPosition.X, 0f, s.AddPos.Z - s.AddInitPosition.Z);
        s.RopeSide = Vector3.Transform(Vector3.UnitX, Volthaven.Engine.Mathematics.Mathx.LookRotation(look));
        // Only isTap changes between the two checks, so the flag alone decides whether this
        // blocker counts.
        p1.block.isTap = false;
        Assert.True(RayRope.CheckRopeRay());
        Assert.Same(p1.block, RayRope.rayBlock);
        p1.block.isTap = true;
        Assert.False(RayRope.CheckRopeRay());
    }

    [Fact]
    public void The_nearest_hit_is_judged_so_a_farther_blocker_behind_the_sources_own_is_not_seen()
    {
        using var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        var pole = fx.PresetPole(ContactType.light, new Vector3(0f, 0f, 0f));
        fx.Blocker(new Vector3(-20f, 0f, -20f), new Vector3(20f, 12f, 20f));
        fx.Begin();
        // The added box is 2 thick around y = 20 and lies over the blocker, whose top is at 12. A
        // probe coming from above meets it first, and when isTap exempts that hit the lower
        // blocker is not looked for.
        var own = pole.block!.SceneObject.AddComponent<BoxCollider>();
        own.Size = new Vector3(40f, 2f, 40f);
        own.Center = new Vector3(0f, 20f, 0f);
        pole.block.isTap = true;
        var s = fx.S;
        s.TypeSelection = ContactType.light;
        s.AddInitPosition = Vector3.Zero;
        s.AddPos = new Vector3(15f, 0f, 0f);
        s.RopeSide = Vector3.UnitZ;
        Assert.False(RayRope.CheckRopeRay());
        pole.block.isTap = false;
        Assert.True(RayRope.CheckRopeRay());
    }

    [Fact]
    public void The_chainsaw_always_passes_the_wire_test_and_a_cut_tree_no_longer_blocks()
    {
        using var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        var sub = fx.Substation(Vector3.Zero, (ContactType.light, new Vector3(0f, 10f, 0f)));
        // The tree stands on the probe line at z = -2.6, beside the middle of the wire set up
        // below.
        var tree = fx.Tree(new Vector3(14f, 0f, -2.6f), 30f);
        fx.Begin();
        var s = fx.S;
        s.AddInitPosition = new Vector3(0f, 10f, 0f);
        s.AddPos = new Vector3(28f, 0f, 0f);
        s.RopeSide = -Vector3.UnitZ;
        s.TypeSelection = ContactType.chainsaw;
        Assert.False(RayRope.CheckRopeRay());
        s.TypeSelection = ContactType.light;
        Assert.True(RayRope.CheckRopeRay());

        fx.Select(ContactType.chainsaw);
        fx.Tap(tree);
        fx.Select(ContactType.light);
        // The same wire is written again after the selections and the tap, so the only difference
        // from the refused check is the cut tree.
        s.AddInitPosition = new Vector3(0f, 10f, 0f);
        s.AddPos = new Vector3(28f, 0f, 0f);
        s.RopeSide = -Vector3.UnitZ;
        Assert.False(RayRope.CheckRopeRay());
        fx.Tap(sub);
        fx.Move(new Vector3(28f, 0f, 0f));
        Assert.False(fx.S.BlockedZone);
    }
}
