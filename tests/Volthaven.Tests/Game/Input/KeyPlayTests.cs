/*
 * Plays the game from the keyboard, first whole stages from reference solutions and then single
 * moves with a carried pole. The single tests start from PickedUp, which tabs to the substation
 * and presses Enter, and they read the pole's place from the control's keyCursor. Press holds a
 * key for a frame, while PressKey queues a press that was never held; the game has to answer both
 * in the same way.
 */
using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Input;
using Volthaven.Game;
using Volthaven.Game.Data;
using Volthaven.Game.Input;
using Volthaven.Game.Power;
using Volthaven.Game.Tooling;
using Volthaven.Tests.Game.Content;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Input;

/// <summary>Keyboard play: Tab to a sign, Enter to pick its pole up, the arrows or Tab to a building, Enter to put it down.</summary>
public sealed class KeyPlayTests
{
    /// <summary>Every reference solution won with key presses alone.</summary>
    [Theory]
    [MemberData(nameof(StageCases.Stages), MemberType = typeof(StageCases))]
    public void Every_level_is_won_with_keys_alone(int stage)
    {
        using var host = new HeadlessHost(width: 1280, height: 720);
        var solution = StageSolution.Load(StageSolution.PathOf(host.World.ContentRoot, 0, stage));
        host.Start(new VolthavenGame());
        // UseKeys makes the replay act out the solution's steps by key presses.
        var replay = new SolutionReplay(host.World) { UseTouches = true, UseKeys = true };
        SolutionReplay.RunOn(host, replay.Run(stage, solution));
        Assert.Null(replay.Fault);
        // One result per level of the stage shows that the replay went through to the end; FaultOf
        // gives null for a level without a fault.
        Assert.Equal(StageLevels[0][stage].Length, replay.Results.Count);
        foreach (var r in replay.Results) Assert.True(ReferenceReplay.FaultOf(r) == null, ReferenceReplay.FaultOf(r));
    }

    /// <summary>
    /// The key is down for exactly one frame and up for the next, so the same key can be pressed
    /// again at once. Shift goes down first, so it already counts when the key is seen.
    /// </summary>
    static void Press(GameHarness h, Key key, bool shift = false)
    {
        if (shift) h.World.Input.SetKey(Key.LeftShift, true);
        h.World.Input.SetKey(key, true);
        h.Host.Step();
        h.World.Input.SetKey(key, false);
        h.World.Input.SetKey(Key.LeftShift, false);
        h.Host.Step();
    }

    static GameHarness PickedUp()
    {
        var h = new GameHarness(1280, 720);
        h.BeginLevel(level: 0);
        var c = h.Control;
        // How many signs come before the substation depends on the level, so Tab is pressed until
        // it is selected. The limit of 20 makes a missing substation fail the next assertion and
        // not hang the test.
        for (int i = 0; i < 20 && c.keySelected is not Substation; i++) Press(h, Key.Tab);
        Assert.IsType<Substation>(c.keySelected);
        Press(h, Key.Enter);
        Assert.True(h.PM.isAdding && c.keyCarry, "Enter picked nothing up");
        // Handed over with the pole in the air; the caller must dispose it.
        return h;
    }

    [Fact]
    public void The_arrows_move_the_pole_by_units_and_tenths_and_Enter_puts_it_down()
    {
        using var h = PickedUp();
        int coins = DataCurrency.data.coins;
        var start = h.Control.keyCursor;
        // A plain arrow moves a whole unit and one with Shift a tenth: 12 presses give 12 along X,
        // and 3 with Shift give 0.3 along Z.
        for (int i = 0; i < 12; i++) Press(h, Key.Right);
        for (int i = 0; i < 3; i++) Press(h, Key.Up, shift: true);
        Assert.Equal(start.X + 12f, h.Control.keyCursor.X, 0.01f);
        Assert.Equal(start.Z + 0.3f, h.Control.keyCursor.Z, 0.01f);
        Assert.Equal(h.Control.keyCursor.X, h.S.MovePosition.X, 0.01f);
        Assert.True(PlacementHint.Instance.ring!.Enabled, "no reach ring while the keys carry the pole");
        Press(h, Key.Enter);
        h.Host.StepFrames(5);
        Assert.False(h.PM.isAdding);
        Assert.False(h.Control.keyCarry);
        // The price is taken when the pole is put down, so coins is read before that.
        Assert.Equal(coins - TypePrices[(int)h.S.TypeSelection], DataCurrency.data.coins);
    }

    /// <summary>A tap that is down and up between two frames (a quick one, or xdotool's) reaches the game only through the window's queue of presses.</summary>
    [Fact]
    public void A_tap_shorter_than_a_frame_still_moves_the_pole_a_unit()
    {
        using var h = PickedUp();
        var start = h.Control.keyCursor;
        for (int i = 0; i < 3; i++)
        {
            h.World.Input.PressKey(Key.Right);
            h.Host.Step();
            // A second frame without a press keeps the taps apart, so three taps must give three
            // units, neither fewer nor more.
            h.Host.Step();
        }
        // W stands for the up arrow and goes through the same queue, so it adds one unit along Z.
        h.World.Input.PressKey(Key.W);
        h.Host.Step();
        Assert.Equal(start.X + 3f, h.Control.keyCursor.X, 0.01f);
        Assert.Equal(start.Z + 1f, h.Control.keyCursor.Z, 0.01f);
    }

    [Fact]
    public void Tapping_and_holding_the_arrows_with_a_pole_allocates_nothing_per_frame()
    {
        using var h = PickedUp();
        // One press before the count begins, so that what is allocated once on first use is not
        // charged to the frames.
        Press(h, Key.Right);
        // Counts this thread's allocations alone, so other threads cannot disturb it. Code between
        // here and the check must not allocate either, as the test demands exactly 0.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Press(h, Key.Up);
        h.World.Input.SetKey(Key.Left, true);
        h.Host.StepFrames(40);
        h.World.Input.SetKey(Key.Left, false);
        h.Host.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(h.PM.isAdding);
    }

    [Fact]
    public void Escape_drops_a_pole_the_keys_carry_at_no_cost()
    {
        using var h = PickedUp();
        int coins = DataCurrency.data.coins;
        // Moves the pole away first, so that it is dropped in the middle of being carried.
        for (int i = 0; i < 8; i++) Press(h, Key.Left);
        Press(h, Key.Escape);
        h.Host.StepFrames(3);
        Assert.False(h.PM.isAdding);
        Assert.Equal(coins, DataCurrency.data.coins);
        Assert.False(Volthaven.Game.Levels.IngameLogic.Instance.obj_leave!.ActiveSelf, "Escape also asked to leave");
    }

    /// <summary>Tab while carrying rings the buildings that take the wire (plugging in is played through on every level above).</summary>
    [Fact]
    public void Tab_while_carrying_rings_the_buildings_that_take_the_wire()
    {
        using var h = PickedUp();
        // Twelve Tabs may come round to the same building again, and the set keeps each one once.
        var seen = new HashSet<ContactGroup>();
        for (int i = 0; i < 12; i++)
        {
            Press(h, Key.Tab);
            var plug = h.Control.keyPlug;
            Assert.NotNull(plug);
            Assert.True(plug!.CanPlugIn() && plug.main.interactType == InteractType.build, "Tab chose a group that cannot take the wire");
            Assert.True(PlacementHint.Instance.IsSelectionShown, "the chosen building is not ringed");
            seen.Add(plug);
        }
        // Tab just marks a target: the pole stays in the air until Enter is pressed.
        Assert.True(h.PM.isAdding, "choosing a building moved the pole");
        // An arrow takes the choice back.
        Press(h, Key.Left);
        Assert.Null(h.Control.keyPlug);
        Assert.True(seen.Count >= 1);
    }
}
