/*
 * Checks the wires strung between contact groups, through a PowerFixture that each test builds for
 * itself. Two tests add a rope directly from the ids of its two end groups; the sag test drags a
 * pole with Tap, Move and Release and watches the rope that follows it. The sites are created
 * before fx.Begin, and results are read back from the positions of each rope's lines.
 */
using System.Numerics;
using Volthaven.Engine.Rendering;
using Volthaven.Game.Power;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Power;

public class RopeTests
{
    /// <summary>
    /// The material index is a lookup on the wire count, not a formula: 2, 4 and 6 wires take 0, 1
    /// and 2, while 3 wires take 3.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(4, 1)]
    [InlineData(6, 2)]
    [InlineData(3, 3)]
    public void Each_line_count_has_its_material(int count, int material)
    {
        using var fx = new PowerFixture();
        var a = fx.Substation(Vector3.Zero, (ContactType.heavy, new Vector3(0f, 10f, 0f)));
        var b = fx.Building(new Vector3(30f, 0f, 0f), ContactType.heavy);
        fx.Begin(ContactType.heavy);
        int id = fx.RM.AddRope(count, a.groups[0].UniqID, b.groups[0].UniqID);
        var rope = fx.RM.ropes[id];
        Assert.Equal(count, rope.lines.Length);
        foreach (var line in rope.lines)
        {
            Assert.Same(fx.RM.mat_ropes[material], line.SharedMaterial);
            Assert.Equal(Rope.LinePoints, line.PositionCount);
        }
    }

    [Fact]
    public void Lines_sag_between_matching_points_and_collapse_while_an_end_refuses_the_wire()
    {
        using var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        var sub = fx.Substation(Vector3.Zero, (ContactType.light, new Vector3(0f, 10f, 0f)));
        fx.Blocker(new Vector3(-25f, 0f, -3f), new Vector3(-15f, 5f, 3f));
        fx.Begin();
        fx.Tap(sub);
        fx.Move(new Vector3(20f, 0f, 0f));
        var rope = fx.RM.ropes[^1];
        var pole = fx.Dragged!;
        Assert.True(rope.IsFollowing);
        // Wire i joins point i of one group to point i of the other. With the pole 20 away, the
        // quarter points hang 1 below the straight line and the middle hangs 1.5, while both ends
        // sit exactly on the contacts.
        for (int i = 0; i < rope.RopeCount; i++)
        {
            var a = sub.groups[0].points[i].Point;
            var b = pole.groups[0].points[i].Point;
            var line = rope.lines[i];
            Assert.Equal(a, line.GetPosition(0));
            Assert.Equal(Vector3.Lerp(a, b, 0.25f) - new Vector3(0f, 1f, 0f), line.GetPosition(1));
            Assert.Equal(Vector3.Lerp(a, b, 0.5f) - new Vector3(0f, 1.5f, 0f), line.GetPosition(2));
            Assert.Equal(Vector3.Lerp(a, b, 0.75f) - new Vector3(0f, 1f, 0f), line.GetPosition(3));
            Assert.Equal(b, line.GetPosition(4));
        }

        // Refused: the pole's group is forced and the wire collapses to a point.
        fx.Move(new Vector3(-20f, 0f, 0f));
        // The pole at x = -20 stands inside the blocker, which spans -25 to -15, so the rope
        // reports no contact and the points of its first line all go to the origin.
        Assert.True(rope.noContact);
        Assert.True(pole.groups[0].forceConnection);
        for (int p = 0; p < Rope.LinePoints; p++) Assert.Equal(Vector3.Zero, rope.lines[0].GetPosition(p));

        // Back in a free spot it is drawn again, sag included.
        fx.Move(new Vector3(0f, 0f, 20f));
        Assert.False(rope.noContact);
        Assert.Equal(pole.groups[0].points[1].Point, rope.lines[1].GetPosition(4));
        Assert.True(rope.lines[1].GetPosition(2).Y < (rope.lines[1].GetPosition(0).Y + rope.lines[1].GetPosition(4).Y) * 0.5f);

        fx.Release();
        Assert.False(rope.IsFollowing);
        // After Release the rope no longer listens to its groups: UpdateRope on either end, even
        // with the substation group's flag cleared, must leave the last point where it was.
        var frozen = rope.lines[0].GetPosition(4);
        pole.groups[0].UpdateRope();
        sub.groups[0].isConnected = false;
        sub.groups[0].UpdateRope();
        Assert.Equal(frozen, rope.lines[0].GetPosition(4));
    }

    [Fact]
    public void Editing_an_end_that_matches_neither_only_redraws()
    {
        using var fx = new PowerFixture();
        var a = fx.Substation(Vector3.Zero, (ContactType.light, new Vector3(0f, 10f, 0f)));
        var b = fx.Building(new Vector3(20f, 0f, 0f), ContactType.light);
        var c = fx.Building(new Vector3(-20f, 0f, 0f), ContactType.light);
        fx.Begin();
        int id = fx.RM.AddRope(2, a.groups[0].UniqID, b.groups[0].UniqID);
        var rope = fx.RM.ropes[id];
        // The second argument names the end to replace. 999 is the id of neither end, so both ids
        // stay; b's id matches below, so c takes over as the second end.
        fx.RM.EditRope(id, 999, c.groups[0].UniqID);
        Assert.Equal([a.groups[0].UniqID, b.groups[0].UniqID], rope.connectInteractIDs);
        fx.RM.EditRope(id, b.groups[0].UniqID, c.groups[0].UniqID);
        Assert.Equal(c.groups[0].points[0].Point, rope.lines[0].GetPosition(4));
        // Only the new end drives it now.
        b.thisTransform.Position += new Vector3(0f, 5f, 0f);
        b.groups[0].UpdateRope();
        Assert.Equal(c.groups[0].points[0].Point, rope.lines[0].GetPosition(4));
        c.thisTransform.Position += new Vector3(0f, 5f, 0f);
        c.groups[0].UpdateRope();
        Assert.Equal(c.groups[0].points[0].Point, rope.lines[0].GetPosition(4));

        // The local reference outlives the manager's list, so it can show that clearing destroys
        // the rope as well as forgetting it.
        fx.RM.ClearAllRopes();
        Assert.Empty(fx.RM.ropes);
        Assert.True(rope.IsDestroyed);
    }
}
