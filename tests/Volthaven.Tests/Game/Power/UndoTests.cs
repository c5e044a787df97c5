/*
 * Checks that undo and redo restore the power network, the money and the scene objects together.
 * The scripted tests play moves through PowerFixture, step them back and forth through
 * IngameLogic, and compare flags, transforms or whole Picture snapshots taken before and after.
 * The last test plays seeded random sessions and checks money and leftovers as it goes. Some
 * effects of a move, such as the count of connected buildings, arrive only after frames have
 * passed, so the number of frames stepped before each check matters.
 */
using System.Numerics;
using Volthaven.Engine.Physics;
using Volthaven.Game.Core;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Power;

public class UndoTests
{
    /// <summary>What a move may change, read off the records and the scene.</summary>
    sealed record Picture(int Coins, int Used, int Builds, int Interacts, int Contacts, int Ropes, int InteractId, int ContactId,
        string Groups, int ActivePoles, int ActiveRopes, int Blockers)
    {
        /// <summary>
        /// Being a record, Picture compares by value, so a single Assert.Equal covers all its
        /// members, and a with expression can replace the ones that may differ.
        /// </summary>
        public static Picture Of(PowerFixture fx)
        {
            // One digit per contact group in list order, so a network of three groups with only
            // the middle one connected reads 010.
            var groups = string.Concat(fx.PM.contacts.Select(g => g.isConnected ? '1' : '0'));
            int c = Volthaven.Game.Data.DataUser.data.country;
            var power = Volthaven.Game.Data.DataPower.data;
            return new Picture(fx.Coins, fx.CoinsUsed, fx.S.BuildsConnected, fx.PM.interacts.Count, fx.PM.contacts.Count, fx.RM.ropes.Count,
                power.interact_id[c], power.contact_id[c], groups,
                All<Pole>(fx).Count(p => p.SceneObject.ActiveInHierarchy),
                All<Rope>(fx).Count(r => r.SceneObject.ActiveInHierarchy),
                fx.World.Physics.Colliders.ToArray().Count(col => col.SceneObject.Layer == Layers.Blockers));
        }
    }

    /// <summary>
    /// The true argument brings in inactive objects. The random test relies on this to find the
    /// poles and wires held by undone moves.
    /// </summary>
    static List<T> All<T>(PowerFixture fx) where T : Volthaven.Engine.Scenes.Component
    {
        var list = new List<T>();
        fx.Scene.FindObjectsOfType(list, true);
        return list;
    }

    /// <summary>
    /// Three frames run after the call so that the scene has settled before a test reads it; the
    /// result of the call itself is taken first.
    /// </summary>
    static bool Undo(PowerFixture fx)
    {
        bool ok = IngameLogic.Instance.Undo();
        fx.Host.StepFrames(3);
        return ok;
    }

    static bool Redo(PowerFixture fx)
    {
        bool ok = IngameLogic.Instance.Redo();
        fx.Host.StepFrames(3);
        return ok;
    }

    [Fact]
    public void Undo_takes_back_a_pole_and_a_plug_in_exactly_and_redo_brings_the_same_objects_back_for_the_same_price()
    {
        using var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        var sub = fx.Substation(Vector3.Zero, (ContactType.light, new Vector3(0f, 10f, 0f)));
        var house = fx.Building(new Vector3(40f, 0f, 0f), ContactType.light);
        fx.Begin();
        var start = Picture.Of(fx);
        Assert.False(IngameLogic.Instance.CanUndo);

        var pole = fx.Place(sub, new Vector3(20f, 0f, 0f));
        Assert.NotNull(pole);
        fx.Host.StepFrames(5);
        var afterPole = Picture.Of(fx);
        var poleAt = pole!.Transform.Position;
        // A refused drag between two moves is no move and leaves the history alone.
        Assert.Null(fx.Place(sub, new Vector3(20f, 0f, 0f)));
        // Moving onto the house completes the plug-in without a Release. The 200 frames let the
        // pulse finish, because BuildsConnected rises only at its end.
        fx.Tap(pole);
        fx.Move(new Vector3(40f, 0f, 0f), 2);
        Assert.True(house.isConnected);
        fx.Host.StepFrames(200);
        Assert.Equal(1, fx.S.BuildsConnected);
        var end = Picture.Of(fx);
        Assert.Equal(2, fx.PM.history.Done.Count);

        Assert.True(Undo(fx));
        Assert.False(house.isConnected);
        Assert.False(house.groups[0].isConnected);
        Assert.Equal(0, fx.S.BuildsConnected);
        Assert.Equal(Vector3.One, house.Transform.LocalScale);
        // Contacts and Groups are filled from the present state, so they match by construction.
        // ContactId is filled with the number of contacts, so the saved counter must equal that
        // number. The remaining members must be as they were after the first pole.
        Assert.Equal(afterPole with { Contacts = fx.PM.contacts.Count, ContactId = fx.PM.contacts.Count, Groups = Picture.Of(fx).Groups }, Picture.Of(fx));
        Assert.True(Undo(fx));
        // With both moves taken back the whole snapshot must match, including the id counters and
        // the groups, with nothing replaced.
        Assert.Equal(start, Picture.Of(fx));
        Assert.False(pole.SceneObject.ActiveSelf);
        Assert.False(Undo(fx));

        // The same pole comes back where it stood, and the same wire into the house.
        Assert.True(Redo(fx));
        Assert.True(pole.SceneObject.ActiveSelf);
        Assert.Equal(poleAt, pole.Transform.Position);
        Assert.Equal(afterPole with { Contacts = fx.PM.contacts.Count, ContactId = fx.PM.contacts.Count, Groups = Picture.Of(fx).Groups }, Picture.Of(fx));
        // Index 1 is the far end of the wire. Finding the old group id there shows that redo
        // reuses the pole's group and does not register a new one.
        Assert.Equal(pole.groups[0].UniqID, fx.RM.ropes[0].connectInteractIDs[1]);
        Assert.True(Redo(fx));
        // The light comes on at once, while the count in the next snapshot needs the pulse to run
        // out.
        Assert.True(house.buildLightUp);
        fx.Host.StepFrames(200);
        Assert.Equal(end with { Contacts = fx.PM.contacts.Count, ContactId = fx.PM.contacts.Count, Groups = Picture.Of(fx).Groups }, Picture.Of(fx));
        Assert.False(Redo(fx));

        // A new move forgets what was undone: the kept pole is destroyed then.
        Assert.True(Undo(fx));
        Assert.True(Undo(fx));
        Assert.NotNull(fx.Place(sub, new Vector3(-20f, 0f, 0f)));
        Assert.True(pole.IsDestroyed);
        Assert.False(IngameLogic.Instance.CanRedo);
        // Both earlier moves were refunded, so only the new pole is paid for.
        Assert.Equal(start.Coins - TypePrices[0], fx.Coins);
    }

    [Fact]
    public void Undoing_the_plug_in_that_made_a_building_whole_restores_both_groups_and_the_count_even_mid_pulse()
    {
        using var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        var a = fx.Substation(new Vector3(-10f, 0f, -20f), (ContactType.light, new Vector3(0f, 10f, 0f)));
        var b = fx.Substation(new Vector3(10f, 0f, -20f), (ContactType.light, new Vector3(0f, 10f, 0f)));
        var house = fx.Building(Vector3.Zero, ContactType.light, ContactType.light);
        fx.Begin();
        fx.Tap(a);
        // The target is the spot on the ground under the contact group. One connected group of two
        // leaves the house as a whole unconnected.
        fx.Move(house.groups[0].Position with { Y = 0f }, 2);
        fx.Host.StepFrames(5);
        Assert.True(house.groups[0].isConnected);
        Assert.False(house.isConnected);
        fx.Tap(b);
        fx.Move(house.groups[1].Position with { Y = 0f }, 2);
        Assert.True(house.isConnected);
        Assert.True(house.buildLightUp);

        // Mid-pulse: nothing was counted yet, and nothing is counted later.
        Assert.True(Undo(fx));
        Assert.False(house.isConnected);
        Assert.False(house.groups[1].isConnected);
        Assert.False(b.groups[0].isConnected);
        Assert.True(house.groups[0].isConnected);
        Assert.True(a.groups[0].isConnected);
        // Waiting longer than a pulse shows that undo cancelled it: no late count arrives, and the
        // scale it was changing is back at one.
        fx.Host.StepFrames(200);
        Assert.Equal(0, fx.S.BuildsConnected);
        Assert.Equal(Vector3.One, house.Transform.LocalScale);

        // After the pulse: the count goes back down.
        Assert.True(Redo(fx));
        fx.Host.StepFrames(200);
        Assert.Equal(1, fx.S.BuildsConnected);
        Assert.True(Undo(fx));
        Assert.Equal(0, fx.S.BuildsConnected);
        Assert.False(house.groups[1].isConnected);
        Assert.True(house.groups[0].isConnected);
        // The second undo removes the wire from the first substation, after which no rope is left
        // and the money is back at its starting sum.
        Assert.True(Undo(fx));
        Assert.False(house.groups[0].isConnected);
        Assert.False(a.groups[0].isConnected);
        Assert.Empty(fx.RM.ropes);
        Assert.Equal(100_000, fx.Coins);
        Assert.Equal(0, fx.CoinsUsed);
    }

    [Fact]
    public void An_undone_cut_stands_the_tree_again_with_its_collider_so_the_next_wire_is_refused_until_redone()
    {
        using var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        var sub = fx.Substation(Vector3.Zero, (ContactType.light, new Vector3(0f, 10f, 0f)));
        // The wire from x = 0 to x = 28 passes the tree halfway, at x = 14 and 2.6 to the side,
        // close enough for the standing tree to block it.
        var tree = fx.Tree(new Vector3(14f, 0f, -2.6f), 30f);
        fx.Begin();
        var crown = tree.treeTransform!;
        // The local transform is saved before the cut, because a felled crown is moved away to
        // ObjectHide.
        var (pos, rot, scale) = (crown.LocalPosition, crown.LocalRotation, crown.LocalScale);
        var target = new Vector3(28f, 0f, 0f);

        fx.Select(ContactType.chainsaw);
        fx.Tap(tree);
        fx.Host.StepFrames(200);
        Assert.Equal(100_000 - TypePrices[3], fx.Coins);
        Assert.Equal(ObjectHide, crown.Position);

        Assert.True(Undo(fx));
        Assert.Equal(100_000, fx.Coins);
        Assert.Equal(0, fx.CoinsUsed);
        Assert.Equal((pos, rot, scale), (crown.LocalPosition, crown.LocalRotation, crown.LocalScale));
        Assert.False(tree.groups[0].isConnected);
        // Sixty more frames show that nothing left over from the felling moves the restored crown
        // again.
        fx.Host.StepFrames(60);
        Assert.Equal(pos, crown.LocalPosition);
        fx.Select(ContactType.light);
        // This refused wire must also leave the undone cut available, since the Redo below has to
        // succeed.
        Assert.Null(fx.Place(sub, target));

        fx.Select(ContactType.chainsaw);
        Assert.True(Redo(fx));
        Assert.Equal(100_000 - TypePrices[3], fx.Coins);
        Assert.True(tree.groups[0].isConnected);
        fx.Host.StepFrames(200);
        fx.Select(ContactType.light);
        Assert.NotNull(fx.Place(sub, target));
    }

    /// <summary>
    /// A fixed seed repeats the same session, so a failing case can be replayed.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_random_session_with_undo_and_redo_mixed_in_keeps_the_money_and_leaves_no_dragged_pole_or_orphan_wire(int seed)
    {
        const int startCoins = 4000;
        using var fx = PowerInvariantTests.Stage(startCoins, out var fixed_);
        var rnd = new Random(seed);
        var history = fx.PM.history;
        ContactType[] tools = [ContactType.light, ContactType.middle, ContactType.heavy, ContactType.chainsaw];
        int undos = 0, redos = 0, placements = 0;

        for (int step = 0; step < 400; step++)
        {
            // Of the 14 values, 0 picks a tool, 1 to 6 start a drag, 7 to 9 undo, 10 and 11 redo,
            // 12 restarts one time in four, and the rest let frames pass. A value from 1 to 6 that
            // meets an open drag falls through to the undo branch.
            int action = rnd.Next(14);
            if (action == 0) fx.Select(tools[rnd.Next(tools.Length)]);
            else if (action <= 6 && !fx.PM.isAdding)
            {
                var list = fx.PM.interacts;
                var target = rnd.Next(3) == 0 ? fixed_[rnd.Next(fixed_.Length)] : list[rnd.Next(list.Count)];
                // Houses cannot start a wire. This continue and the next one also skip the frame
                // and the checks at the end of the round.
                if (target.interactType == InteractType.build) continue;
                if (fx.Coins < TypePrices[(int)fx.S.TypeSelection]) continue;
                int before = history.Done.Count;
                fx.Tap(target);
                var from = fx.S.AddInitPosition;
                // One to four moves are tried, but a move that ends the drag by itself stops the
                // loop, and only a drag still open is released.
                for (int m = rnd.Next(1, 5); m > 0 && fx.PM.isAdding; m--)
                    fx.Move(new Vector3(from.X + rnd.Next(-120, 121), rnd.Next(-5, 15), from.Z + rnd.Next(-120, 121)), rnd.Next(1, 4));
                if (fx.PM.isAdding) fx.Release();
                if (history.Done.Count > before) placements++;
            }
            else if (action <= 9)
            {
                // Refused during a drag: the drag is the player's until it ends.
                bool open = fx.PM.isAdding;
                int before = history.Done.Count;
                bool done = IngameLogic.Instance.Undo();
                Assert.Equal(!open && before > 0, done);
                if (done) undos++;
            }
            else if (action <= 11)
            {
                if (IngameLogic.Instance.Redo()) redos++;
            }
            else if (action == 12 && !fx.PM.isAdding && rnd.Next(4) == 0) IngameLogic.Instance.RestartLevel();
            else fx.Host.StepFrames(rnd.Next(1, 10));
            fx.Host.Step();

            PowerInvariantTests.Check(fx, startCoins);
            // The balance must follow from the history alone: each move in Done has been paid for
            // at its recorded price, and an undone or restarted one has been given back.
            Assert.Equal(startCoins - history.Done.Sum(m => m.Price), fx.Coins);
            // Every wire and pole in the scene is in the network, or kept inactive by an undone move.
            var ropes = All<Rope>(fx).Where(r => !r.IsDestroyed).ToList();
            Assert.Equal(fx.RM.ropes.Count, ropes.Count(r => r.SceneObject.ActiveInHierarchy));
            // An inactive wire is allowed only while an entry in Undone can still bring it back;
            // one without an entry was left behind by a drag or a forgotten move.
            foreach (var r in ropes.Where(r => !r.SceneObject.ActiveInHierarchy)) Assert.Contains(history.Undone, m => m.Rope == r);
            foreach (var p in All<Pole>(fx).Where(p => !p.IsDestroyed && !p.SceneObject.ActiveInHierarchy)) Assert.Contains(history.Undone, m => m.Pole == p);
        }
        // Without these minimums a session in which nearly every action was refused would pass
        // while testing nothing.
        Assert.True(placements > 5 && undos > 5 && redos > 3, "too little happened: " + placements + " moves, " + undos + " undone, " + redos + " redone");
    }
}
