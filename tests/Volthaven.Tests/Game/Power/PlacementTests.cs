/*
 * Tests a placement from the drag to the release, and the bookkeeping around it. A tap on a source
 * creates the pole, a move limits the finger position to the reach and the play square and then
 * drops the pole to the ground, and a release keeps or destroys it. The later classes check where
 * the camera goes afterwards, how identifiers are handed out, and what clearing and restarting a
 * stage resets. Identifiers double as indices into the manager's lists, so several tests compare
 * the two.
 */
using System.Numerics;
using Volthaven.Game.Power;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Power;

public class PlacementTests
{
    /// <summary>
    /// Offset of the contact group from its substation. It is also the world position when the
    /// substation stands at the origin.
    /// </summary>
    static readonly Vector3 SourceGroup = new(0f, 10f, 0f);

    static PowerFixture Open(ContactType type, out Substation sub)
    {
        var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        sub = fx.Substation(Vector3.Zero, (type, SourceGroup));
        fx.Begin(type);
        return fx;
    }

    [Theory]
    [InlineData(ContactType.light, 30f)]
    [InlineData(ContactType.middle, 55f)]
    [InlineData(ContactType.heavy, 105f)]
    public void Reach_is_measured_in_three_dimensions_from_the_source_group(ContactType type, float reach)
    {
        using var fx = Open(type, out var sub);
        fx.Tap(sub);
        Assert.True(fx.PM.isAdding);
        // On the ground, 10 below the group and far beyond the reach: the pole stops on the line toward the point.
        var target = new Vector3(150f, 0f, 120f);
        fx.Move(target);
        // pluginPos is raised by 64 over the drag point, so this undoes the lift to get the point
        // the reach was applied to. For light, 30 of the 192.4 to the target gives about (23.4,
        // 8.4, 18.7).
        var beforeGround = fx.PM.pluginPos - new Vector3(0f, 64f, 0f);
        Assert.Equal(reach, Vector3.Distance(fx.S.AddInitPosition, beforeGround), 3);
        var dir = Vector3.Normalize(target - SourceGroup);
        Assert.True(Vector3.Distance(SourceGroup + dir * reach, beforeGround) < 1e-3f);
        // The reach is applied before the drop, so the pole ends on the ground and not at the
        // height of the limited point.
        Assert.Equal(0f, fx.S.AddPos.Y, 4);
        Assert.Equal(fx.S.AddPos, fx.Dragged!.thisTransform.Position);

        // Inside the reach the pole goes where the finger is.
        var near = new Vector3(reach * 0.5f, 0f, 0f);
        fx.Move(near);
        Assert.Equal(new Vector3(near.X, 0f, 0f), fx.S.AddPos);
    }

    [Fact]
    public void The_drag_target_never_leaves_the_play_square()
    {
        using var fx = new PowerFixture();
        // The ground extends past the play square, so the limit of 190 cannot come from its edge.
        fx.Ground(-200f, 200f, -200f, 200f);
        var sub = fx.Substation(new Vector3(180f, 0f, -180f), (ContactType.heavy, SourceGroup));
        fx.Begin(ContactType.heavy);
        fx.Tap(sub);
        // At the group's own height the direction is level. The heavy reach of 105 alone would
        // allow x up to about 254, so it is the square that stops the pole at 190.
        fx.Move(new Vector3(400f, 10f, -400f));
        Assert.Equal(190f, fx.S.AddPos.X);
        Assert.Equal(-190f, fx.S.AddPos.Z);
    }

    [Fact]
    public void Without_ground_below_the_pole_stands_at_the_drag_height_plus_64_and_is_refused()
    {
        using var fx = new PowerFixture();
        fx.Ground(-190f, 10f, -190f, 190f);
        var sub = fx.Substation(Vector3.Zero, (ContactType.light, SourceGroup));
        fx.Begin();
        fx.Tap(sub);
        // The ground ends at x = 10, so nothing lies below this point. It is about 26 from the
        // group, inside the reach, and the height of 3 therefore arrives unchanged.
        fx.Move(new Vector3(25f, 3f, 0f));
        Assert.Equal(3f + 64f, fx.S.AddPos.Y, 4);
        Assert.True(fx.S.BlockedZone);
        int coins = fx.Coins;
        fx.Release();
        Assert.Equal(coins, fx.Coins);
        // The substation is the only object left; the refused pole is not in the registry.
        Assert.Single(fx.PM.interacts);
    }
}

/// <summary>
/// Covers the choice of ground below a pole, and the identifiers given out when a stage begins.
/// </summary>
public class GroundTests
{
    [Fact]
    public void On_stacked_ground_the_pole_stands_on_the_top_piece()
    {
        using var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        // A second piece at height 6 over the first. The foot at x = 25 is 15 inside its edge, so
        // the height test sees level ground and does not refuse.
        fx.Ground(10f, 60f, -30f, 30f, 6f);
        var sub = fx.Substation(Vector3.Zero, (ContactType.light, new Vector3(0f, 10f, 0f)));
        fx.Begin();
        fx.Tap(sub);
        fx.Move(new Vector3(25f, 0f, 0f));
        Assert.Equal(6f, fx.S.AddPos.Y, 4);
        Assert.False(fx.S.BlockedZone);
    }

    [Fact]
    public void Identifiers_stay_the_registry_indices_when_the_saved_counter_disagrees()
    {
        using var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        var sub = fx.Substation(Vector3.Zero, (ContactType.light, new Vector3(0f, 10f, 0f)));
        // Pretends that the save counted seven objects while the stage holds one. Begin must
        // number by position in the registry, warn, and write the counter back as 1.
        Volthaven.Game.Data.DataPower.data.interact_id[0] = 7;
        using var log = new Volthaven.Engine.Diagnostics.LogCapture();
        fx.Begin();
        Assert.Equal(0, sub.UniqID);
        Assert.Contains(log.Warnings, w => w.Contains("identifier was 7", StringComparison.Ordinal));
        Assert.Equal(1, Volthaven.Game.Data.DataPower.data.interact_id[0]);
    }
}

public class ReleaseTests
{
    public enum Outcome { Refused, Pole, Building }

    [Theory]
    [InlineData(Outcome.Refused)]
    [InlineData(Outcome.Pole)]
    [InlineData(Outcome.Building)]
    public void The_camera_target_after_a_release_depends_on_the_outcome(Outcome outcome)
    {
        using var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        var sub = fx.Substation(Vector3.Zero, (ContactType.light, new Vector3(0f, 10f, 0f)));
        var house = fx.Building(new Vector3(0f, 0f, 25f), ContactType.light);
        fx.Blocker(new Vector3(-25f, 0f, -3f), new Vector3(-15f, 5f, 3f));
        fx.Begin();
        // An unusual position, so that a refusal returning the camera here cannot be confused with
        // the other two targets.
        fx.S.TapControlPos = new Vector3(7f, 0f, -9f);
        fx.Tap(sub);
        var point = outcome switch
        {
            Outcome.Refused => new Vector3(-20f, 0f, 0f),
            Outcome.Pole => new Vector3(20f, 0f, 0f),
            _ => house.thisTransform.Position,
        };
        fx.Move(point);
        // Reaching the house connects the wire during the move and ends the drag, so a release is
        // needed only for the other two outcomes.
        if (fx.PM.isAdding) fx.Release();
        var expected = outcome switch
        {
            Outcome.Refused => fx.S.TapControlPos,
            Outcome.Pole => new Vector3(20f, 0f, 0f + AddOffset),
            _ => new Vector3(0f, 0f, 25f - 25f),
        };
        Assert.Equal(expected, fx.S.ReleaseTargetPos);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(-20f, false)]
    public void A_release_before_any_drag_update_still_moves_and_tests_the_pole(float x, bool placed)
    {
        using var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        var sub = fx.Substation(Vector3.Zero, (ContactType.light, new Vector3(0f, 10f, 0f)));
        fx.Blocker(new Vector3(-25f, 0f, -3f), new Vector3(-15f, 5f, 3f));
        fx.Begin();
        fx.Tap(sub);
        // Passes the finger position straight to the manager, so the release itself has to place
        // the pole and run the tests on it. At x = -20 it must find the blocker, although no drag
        // update did so before.
        fx.PM.MoveAdd(new Vector3(x, 0f, 0f));
        fx.Release();
        Assert.Equal(placed ? 2 : 1, fx.PM.interacts.Count);
        Assert.Equal(placed ? TypePrices[0] : 0, fx.CoinsUsed);
        if (!placed) return;
        var pole = (Pole)fx.PM.interacts[1];
        Assert.Equal(new Vector3(x, 0f, 0f), pole.thisTransform.Position);
        // The pole must face away from its source, here along x.
        Assert.True(Volthaven.Engine.Mathematics.Mathx.Approximately(Volthaven.Engine.Mathematics.Mathx.LookRotation(Vector3.UnitX), pole.rotTransform!.Rotation));
        // A wire whose shape was never worked out properly could hold NaN, which would fail no
        // comparison of positions elsewhere.
        Assert.False(float.IsNaN(fx.RM.ropes[0].lines[0].GetPosition(4).X));
    }

    [Fact]
    public void A_refused_placement_hands_its_identifier_to_the_next_pole_while_its_groups_stay_as_dead_entries()
    {
        using var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        var sub = fx.Substation(Vector3.Zero, (ContactType.light, new Vector3(0f, 10f, 0f)));
        fx.Blocker(new Vector3(-25f, 0f, -3f), new Vector3(-15f, 5f, 3f));
        fx.Begin();
        int objects = fx.PM.interacts.Count, groups = fx.PM.contacts.Count;

        fx.Tap(sub);
        var first = fx.Dragged!;
        // Taken now because the pole is destroyed on release. With one substation of one group,
        // this pole is object 1 and its four groups are 1 to 4.
        int firstId = first.UniqID, firstGroup = first.groups[0].UniqID, poleGroups = first.groups.Length;
        fx.Move(new Vector3(-20f, 0f, 0f));
        Assert.True(fx.S.BlockedZone);
        fx.Release();
        Assert.True(first.IsDestroyed);
        Assert.Equal(objects, fx.PM.interacts.Count);
        // The object leaves its list but its groups stay, so contacts goes from 1 to 5 while
        // interacts returns to 1. Removing the groups would also have to take back their numbers.
        Assert.Equal(groups + poleGroups, fx.PM.contacts.Count);
        Assert.Equal(objects, Volthaven.Game.Data.DataPower.data.interact_id[0]);

        fx.Tap(sub);
        var second = fx.Dragged!;
        Assert.Equal(firstId, second.UniqID);
        // The next pole is object 1 again, but its groups start at 5, after the dead entries.
        Assert.Equal(firstGroup + poleGroups, second.groups[0].UniqID);
        fx.Move(new Vector3(20f, 0f, 0f));
        fx.Release();
        Assert.Same(second, fx.PM.interacts[firstId]);
        for (int i = 0; i < fx.PM.interacts.Count; i++) Assert.Equal(i, fx.PM.interacts[i].UniqID);
        // Holds over the dead entries too, which is why they must keep their places in the list.
        for (int i = 0; i < fx.PM.contacts.Count; i++) Assert.Equal(i, fx.PM.contacts[i].UniqID);
    }
}

public class StageTests
{
    [Fact]
    public void Clearing_the_stage_destroys_every_object_and_wire_and_leaves_the_counters_to_the_loader()
    {
        using var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        var sub = fx.Substation(Vector3.Zero, (ContactType.light, new Vector3(0f, 10f, 0f)));
        var house = fx.Building(new Vector3(0f, 0f, 60f), ContactType.light);
        var tree = fx.Tree(new Vector3(60f, 0f, 0f));
        fx.Begin();
        var p1 = fx.Place(sub, new Vector3(0f, 0f, 25f))!;
        var p2 = fx.Place(p1, new Vector3(0f, 0f, 48f))!;
        Assert.NotNull(p2);
        // Copied because ClearStage empties the list, and the wires are still needed to check that
        // each was destroyed.
        var ropes = fx.RM.ropes.ToArray();
        Assert.Equal(2, ropes.Length);
        int objects = fx.PM.interacts.Count, groups = fx.PM.contacts.Count;
        var power = Volthaven.Game.Data.DataPower.data;

        fx.PM.ClearStage();
        Assert.Empty(fx.PM.interacts);
        Assert.Empty(fx.PM.contacts);
        Assert.Empty(fx.RM.ropes);
        foreach (var o in new InteractionObject[] { sub, house, tree, p1, p2 }) Assert.True(o.IsDestroyed);
        foreach (var r in ropes) Assert.True(r.IsDestroyed);
        // Clearing leaves both counters at their old values; it is BeginStage that sets them to 0.
        Assert.Equal(objects, power.interact_id[0]);
        Assert.Equal(groups, power.contact_id[0]);

        // Marks both saved entries so that the checks below can tell that BeginStage overwrote
        // them.
        power.interactions[0] = "x";
        power.contacts[0] = "y";
        fx.PM.BeginStage();
        Assert.Equal(0, power.interact_id[0]);
        Assert.Equal(0, power.contact_id[0]);
        Assert.Equal("", power.interactions[0]);
        Assert.Equal("", power.contacts[0]);

        // Nothing destroyed still answers the refresh event.
        fx.Select(ContactType.middle);
    }
}
