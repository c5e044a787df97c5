/*
 * Plays long random sessions of selecting, dragging, releasing and waiting, and checks that the
 * network's bookkeeping holds together. Stage lays out the scene and returns the fixed objects
 * worth tapping; the session then acts through the fixture and calls Check after a step, except
 * where the step was cut short. Check tests ids and money at any time, and the wires and pole
 * count only while no drag is open.
 */
using System.Numerics;
using Volthaven.Game.Power;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Power;

public class PowerInvariantTests
{
    /// <summary>The common fixture stage: a substation, two buildings, a tree, a step in the ground and a rock.</summary>
    internal static PowerFixture Stage(int coins, out InteractionObject[] tappable)
    {
        var fx = new PowerFixture(coins);
        fx.Ground(-190f, 40f, -190f, 190f);
        // The ground is 2 higher from x = 40 on, which is why the first building stands at y = 2.
        fx.Ground(40f, 190f, -190f, 190f, 2f);
        var sub = fx.Substation(Vector3.Zero,
            (ContactType.light, new Vector3(-2f, 12f, 0f)),
            (ContactType.middle, new Vector3(2f, 12f, 0f)),
            (ContactType.heavy, new Vector3(0f, 14f, 2f)));
        fx.Building(new Vector3(60f, 2f, 30f), ContactType.light);
        fx.Building(new Vector3(-50f, 0f, 60f), ContactType.light, ContactType.middle);
        var tree = fx.Tree(new Vector3(20f, 0f, 25f), 32f);
        fx.Blocker(new Vector3(-30f, 0f, -40f), new Vector3(-10f, 12f, -25f));
        fx.Begin();
        tappable = [sub, tree];
        return fx;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_long_random_session_keeps_the_registries_the_wires_and_the_money_sound(int seed)
    {
        const int startCoins = 4000;
        using var fx = Stage(startCoins, out var fixed_);
        // The seed fixes the whole sequence, so a failure can be replayed; adding or removing a
        // call to rnd changes every later step.
        var rnd = new Random(seed);
        ContactType[] tools = [ContactType.light, ContactType.middle, ContactType.heavy, ContactType.chainsaw];
        int placements = 0, refusals = 0;

        for (int step = 0; step < 400; step++)
        {
            // Of ten values, 0 selects a tool and 1 to 6 start a drag if none is open. All the
            // rest release an open drag or let some frames pass.
            int action = rnd.Next(10);
            if (action == 0) fx.Select(tools[rnd.Next(tools.Length)]);
            else if (action <= 6 && !fx.PM.isAdding)
            {
                // What touch input would offer: the fixed objects and the poles, with enough coins.
                var list = fx.PM.interacts;
                var target = rnd.Next(3) == 0 ? fixed_[rnd.Next(fixed_.Length)] : list[rnd.Next(list.Count)];
                if (target.interactType == InteractType.build) continue;
                if (fx.Coins < TypePrices[(int)fx.S.TypeSelection]) continue;
                int before = list.Count;
                fx.Tap(target);
                // A tap need not open a drag: it may be refused, or cut the tree at once.
                if (!fx.PM.isAdding) continue;
                var from = fx.S.AddInitPosition;
                int moves = rnd.Next(1, 5);
                // A move can plug into a building and end the drag, so this is asked again before
                // each one.
                for (int m = 0; m < moves && fx.PM.isAdding; m++)
                {
                    var p = new Vector3(from.X + rnd.Next(-120, 121), rnd.Next(-5, 15), from.Z + rnd.Next(-120, 121));
                    fx.Move(p, rnd.Next(1, 4));
                }
                // One time in four the drag is left open, so later steps and checks also meet a
                // drag in progress.
                if (fx.PM.isAdding && rnd.Next(4) != 0)
                {
                    fx.Release();
                    // The list is the live registry, so a longer one means a pole was kept. A drag
                    // that plugged in counts as neither.
                    if (list.Count > before) placements++;
                    else refusals++;
                }
            }
            else if (fx.PM.isAdding) fx.Release();
            else fx.Host.StepFrames(rnd.Next(1, 10));

            Check(fx, startCoins);
        }

        // Closes a drag left open, so that the last check runs in full.
        if (fx.PM.isAdding) fx.Release();
        Check(fx, startCoins);
        Assert.True(placements > 3, "the session placed too few poles to mean anything: " + placements);
        Assert.True(refusals > 3, "the session was refused too rarely to mean anything: " + refusals);
    }

    internal static void Check(PowerFixture fx, int startCoins)
    {
        var pm = fx.PM;
        for (int i = 0; i < pm.interacts.Count; i++)
        {
            // Ids equal list positions, which lets an id be used directly as an index, as with the
            // contacts below.
            Assert.Equal(i, pm.interacts[i].UniqID);
            Assert.False(pm.interacts[i].IsDestroyed);
        }
        for (int i = 0; i < pm.contacts.Count; i++) Assert.Equal(i, pm.contacts[i].UniqID);
        Assert.Equal(pm.interacts.Count, Volthaven.Game.Data.DataPower.data.interact_id[0]);
        Assert.Equal(pm.contacts.Count, Volthaven.Game.Data.DataPower.data.contact_id[0]);
        // Coins only move from the purse to the spent total: with 4000 at the start, spending 300
        // must leave 3700.
        Assert.Equal(startCoins, fx.Coins + fx.CoinsUsed);
        Assert.True(fx.Coins >= 0);

        // The pole being dragged and its following wire break the rules below until the drag ends.
        if (pm.isAdding) return;
        Assert.Null(pm.interactAdd);
        Assert.False(fx.S.isAdding);
        Assert.False(fx.S.BlockedZone || fx.S.ContactConnected);
        foreach (var o in pm.interacts) Assert.False(o.isAdd);
        // The 4 are the substation, the two buildings and the tree, so three poles make 7. The
        // poles are counted from the scene, so one missing from the registry shows up.
        Assert.Equal(pm.interacts.Count, CountAlivePoles(fx) + 4);
        var ends = new HashSet<int>();
        foreach (var rope in fx.RM.ropes)
        {
            Assert.False(rope.IsFollowing);
            Assert.False(rope.IsDestroyed);
            for (int k = 0; k < 2; k++)
            {
                int id = rope.connectInteractIDs[k];
                var g = pm.contacts[id];
                Assert.False(g.IsDestroyed);
                Assert.True(g.isConnected);
                // Add returns false for an id already seen, at either end of any wire.
                Assert.True(ends.Add(id), "a contact group carries two wires");
            }
        }
    }

    // An undone pole kept for a redo is inactive: not in the network.
    static int CountAlivePoles(PowerFixture fx)
    {
        int n = 0;
        foreach (var c in fx.Scene.AllComponents)
            if (c is Pole { IsDestroyed: false } p && p.SceneObject.ActiveInHierarchy) n++;
        return n;
    }
}
