/*
 * Covers what happens when a wire is dragged from a substation: plugging into a building, being
 * refused, and choosing which contact group of the source carries it. A drag is a Tap on the
 * source, one or more Moves, and a Release, although plugging in ends it before the release. Two
 * tests share the stage from Open, where a rock surrounds the house; the others lay out their own
 * substations. Objects must be in place before Begin. The checks read the result from the power
 * manager, the rope manager, the shared state and the coins.
 */
using System.Numerics;
using Volthaven.Game.Power;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Power;

public class PlugInTests
{
    static readonly Vector3 HousePos = new(20f, 0f, 0f);

    /// <summary>A substation at the origin, a house 20 east with a rock under it, so a pole there is blocked.</summary>
    static PowerFixture Open(out Substation sub, out Build house, bool firstGroupTaken = false)
    {
        var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        // With two groups the taken one stands at x = 3 and the free one at x = -3. The house at x
        // = 20 is 17 from the first and 23 from the second, so the nearest group is the taken one.
        sub = firstGroupTaken
            ? fx.Substation(Vector3.Zero, [(ContactType.light, new Vector3(3f, 10f, 0f), true), (ContactType.light, new Vector3(-3f, 10f, 0f), false)])
            : fx.Substation(Vector3.Zero, (ContactType.light, new Vector3(0f, 10f, 0f)));
        house = fx.Building(HousePos, ContactType.light);
        // The rock reaches 3 units to each side of the house position, so plugging in there has to
        // work although a pole could not stand.
        fx.Blocker(new Vector3(17f, 0f, -3f), new Vector3(23f, 6f, 3f));
        fx.Begin();
        return fx;
    }

    [Fact]
    public void A_wire_plugged_straight_into_a_building_gets_a_box_that_later_poles_cannot_stand_in()
    {
        using var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        var sub = fx.Substation(Vector3.Zero, (ContactType.light, new Vector3(0f, 10f, 0f)));
        var other = fx.Substation(new Vector3(10f, 0f, -22f), (ContactType.light, new Vector3(0f, 10f, 0f)));
        var house = fx.Building(HousePos, ContactType.light);
        fx.Begin();
        fx.Tap(sub);
        fx.Move(HousePos, 2);
        Assert.True(house.groups[0].isConnected);
        fx.Host.StepFrames(5);

        // Under the middle of that wire a pole is refused; beside it, well clear, it stands.
        Assert.Null(fx.Place(other, new Vector3(10f, 0f, 0f)));
        // The same source can still place a pole 10 units off the wire's line, so the refusal
        // above is due to the spot and not to the source.
        Assert.NotNull(fx.Place(other, new Vector3(10f, 0f, -10f)));

        // The box goes with its wire.
        var box = fx.RM.ropes[0].SceneObject.GetComponentInChildren<Block>();
        Assert.NotNull(box);
        fx.RM.ClearAllRopes();
        // A box outliving its wire would go on refusing poles where nothing hangs any more.
        Assert.True(box!.IsDestroyed);
    }

    [Fact]
    public void Dragging_over_a_free_building_group_plugs_in_at_once_even_while_blocked_and_charges_once()
    {
        using var fx = Open(out var sub, out var house);
        // Both are read before the tap, so the later comparisons cover the whole gesture,
        // including the pole that was dragged and dropped.
        int coins = fx.Coins, interacts = fx.PM.interacts.Count;
        fx.Tap(sub);
        fx.Move(HousePos, 2);

        Assert.False(fx.PM.isAdding);
        Assert.True(fx.PM.BuildConnected);
        Assert.True(house.groups[0].isConnected);
        Assert.True(house.isConnected);
        Assert.True(house.buildLightUp);
        Assert.Equal(coins - TypePrices[0], fx.Coins);
        Assert.Equal(TypePrices[0], fx.CoinsUsed);
        Assert.Equal(interacts, fx.PM.interacts.Count);
        Assert.Null(fx.PM.interactAdd);
        Assert.True(sub.groups[0].isConnected);
        // The release target lies 25 below the house along z, at (20, 0, -25).
        Assert.Equal(HousePos - new Vector3(0f, 0f, 25f), fx.S.ReleaseTargetPos);

        // The wire ends at the house's attachment points and is frozen there.
        var rope = fx.RM.ropes[^1];
        // Entry 0 holds the id of the group the wire starts from and entry 1 that of the group it
        // ends at.
        Assert.Equal(house.groups[0].UniqID, rope.connectInteractIDs[1]);
        var end = rope.Points[1][0];
        // The attachment point's position is local, so the house position and a height of 8 are
        // added to get the world position.
        Assert.Equal(HousePos + house.groups[0].points[0].Transform.LocalPosition + new Vector3(0f, 8f, 0f), end);

        // Lifting the finger afterwards changes nothing.
        fx.Release();
        fx.Host.StepFrames(5);
        Assert.Equal(coins - TypePrices[0], fx.Coins);
        Assert.Equal(interacts, fx.PM.interacts.Count);
        Assert.Single(fx.RM.ropes);
    }

    [Fact]
    public void While_the_nearest_source_group_is_taken_nothing_plugs_in_and_release_costs_nothing()
    {
        using var fx = Open(out var sub, out var house, firstGroupTaken: true);
        int coins = fx.Coins;
        fx.Tap(sub);
        Assert.True(fx.PM.isAdding);
        fx.Move(HousePos, 5);
        Assert.True(fx.S.ContactConnected);
        Assert.True(fx.PM.isAdding);
        Assert.False(house.groups[0].isConnected);
        // The wire collapses and the pole shows the blocked look.
        Assert.True(fx.RM.ropes[^1].noContact);
        Assert.Same(fx.PM.mat_poles[1], fx.Dragged!.rend!.SharedMaterial);

        // A position that nothing else here produces: finding it in ReleaseTargetPos below proves
        // that a refused release copies it from TapControlPos.
        fx.S.TapControlPos = new Vector3(1f, 2f, 3f);
        fx.Release();
        Assert.Equal(coins, fx.Coins);
        Assert.Equal(0, fx.CoinsUsed);
        Assert.False(house.groups[0].isConnected);
        Assert.Empty(fx.RM.ropes);
        Assert.Equal(new Vector3(1f, 2f, 3f), fx.S.ReleaseTargetPos);
        Assert.False(fx.S.ContactConnected);
    }

    [Fact]
    public void The_nearest_group_of_the_source_follows_the_drag_and_carries_the_wire()
    {
        using var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        var sub = fx.Substation(Vector3.Zero, (ContactType.light, new Vector3(-3f, 10f, 0f)), (ContactType.light, new Vector3(3f, 10f, 0f)));
        fx.Begin();
        fx.Tap(sub);
        fx.Move(new Vector3(25f, 0f, 0f));
        Assert.Equal(1, sub.curGroupID);
        Assert.Equal(sub.groups[1].Position, fx.S.AddInitPosition);
        // The rope is fetched once and read again after the source group changes, so the same wire
        // must be moved to the new group and not replaced by another.
        var rope = fx.RM.ropes[^1];
        Assert.Equal(sub.groups[1].UniqID, rope.connectInteractIDs[0]);
        Assert.Equal(sub.groups[1].points[0].Point, rope.Points[0][0]);

        // Equally far from both: the earlier group.
        fx.Move(new Vector3(0f, 0f, 25f));
        // Group 1 was current before this move, so a tie goes to the earlier group even when that
        // means switching.
        Assert.Equal(0, sub.curGroupID);
        fx.Move(new Vector3(25f, 0f, 0f));
        // Back to group 1 first, so that the move to the other side is a real change again.
        Assert.Equal(1, sub.curGroupID);

        fx.Move(new Vector3(-25f, 0f, 0f));
        Assert.Equal(0, sub.curGroupID);
        Assert.Equal(sub.groups[0].Position, fx.S.AddInitPosition);
        Assert.Equal(sub.groups[0].UniqID, rope.connectInteractIDs[0]);
        Assert.Equal(sub.groups[0].points[0].Point, rope.Points[0][0]);
    }

    [Fact]
    public void A_tap_during_a_drag_leaves_the_drag_and_its_source_alone()
    {
        using var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        var a = fx.Substation(Vector3.Zero, (ContactType.light, new Vector3(0f, 10f, 0f)));
        var b = fx.Substation(new Vector3(-60f, 0f, 0f), (ContactType.light, new Vector3(0f, 10f, 0f)));
        fx.Begin();
        fx.Tap(a);
        var pole = fx.Dragged;
        fx.Move(new Vector3(20f, 0f, 0f));
        fx.Tap(b);
        // The source stays the one the drag began from; otherwise the release would connect the
        // wire to the wrong substation.
        Assert.Same(a, fx.PM.interactTap);
        Assert.Same(pole, fx.Dragged);
        Assert.False(b.isTap);
        fx.Release();
        Assert.True(a.groups[0].isConnected);
        Assert.False(b.groups[0].isConnected);
        Assert.Single(fx.RM.ropes);
    }
}
