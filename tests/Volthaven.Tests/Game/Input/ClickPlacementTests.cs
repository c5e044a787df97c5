using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Input;
using Volthaven.Game;
using Volthaven.Game.Data;
using Volthaven.Game.Input;
using Volthaven.Game.Power;
using Volthaven.Game.Tooling;
using Volthaven.Game.Ui;
using Volthaven.Tests.Game.Content;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Input;

/// <summary>
/// A pole placed without a drag: a click on the sign picks it up, it follows the pointer with its ring
/// and refusal text, a second click puts it down; Escape or the right button drop it at no cost.
/// </summary>
public sealed class ClickPlacementTests
{
    /// <summary>Every reference solution won with clicks alone: no pole of it is dragged.</summary>
    [Theory]
    [MemberData(nameof(StageCases.StagesAndWindows), MemberType = typeof(StageCases))]
    public void Every_level_is_won_by_click_click_placement(int stage, int width, int height)
    {
        using var host = new HeadlessHost(width: width, height: height);
        host.World.Input.IsMouse = true;
        var solution = StageSolution.Load(StageSolution.PathOf(host.World.ContentRoot, 0, stage));
        host.Start(new VolthavenGame());
        var replay = new SolutionReplay(host.World) { UseTouches = true, ClickClick = true };
        SolutionReplay.RunOn(host, replay.Run(stage, solution));
        Assert.Null(replay.Fault);
        Assert.Equal(StageLevels[0][stage].Length, replay.Results.Count);
        foreach (var r in replay.Results) Assert.True(ReferenceReplay.FaultOf(r) == null, ReferenceReplay.FaultOf(r));
        // Every wire was strung by a pick-up, but one whose building's sign lies in reach of the press
        // itself (it plugs in on the click, on stage 2).
        int wires = 0;
        foreach (var level in solution.Levels)
            foreach (var step in level.Steps)
                if (step.Tool != ContactType.chainsaw) wires++;
        Assert.InRange(ControlManager.Instance.pickUps, wires - 1, wires);
    }

    static GameHarness MouseLevel()
    {
        var h = new GameHarness(1280, 720);
        h.World.Input.IsMouse = true;
        h.BeginLevel(level: 0);
        return h;
    }

    /// <summary>Clicks the sign of the level's substation: the pole is picked up and carried.</summary>
    static Vector2 PickUp(GameHarness h)
    {
        var sub = h.Touchable(InteractType.substation) ?? throw new InvalidOperationException("no substation sign on screen");
        h.Tap(sub.At);
        h.Host.StepFrames(2);
        Assert.True(h.PM.isAdding, "the click picked nothing up");
        Assert.True(h.Control.isCarrying);
        return sub.At;
    }

    static void Hover(GameHarness h, Vector2 p, int frames = 10)
    {
        h.World.Input.SetPointer(p);
        h.Host.StepFrames(frames);
    }

    [Fact]
    public void A_carried_pole_follows_the_pointer_with_its_ring_and_is_put_down_by_a_click()
    {
        using var h = MouseLevel();
        int coins = DataCurrency.data.coins;
        var at = PickUp(h);
        var to = h.OpenGround(at + new Vector2(90f, 40f));
        Hover(h, to);
        var ground = h.GroundAt(to)!.Value;
        Assert.True(Vector3.Distance(h.S.MovePosition with { Y = 0f }, ground with { Y = 0f }) < 0.5f, "the pole did not follow the pointer");
        Assert.True(PlacementHint.Instance.ring!.Enabled, "no reach ring while carrying");
        Assert.Equal(coins, DataCurrency.data.coins);
        h.Tap(to);
        h.Host.StepFrames(5);
        Assert.False(h.PM.isAdding);
        Assert.False(h.Control.isCarrying);
        Assert.Equal(coins - TypePrices[(int)h.S.TypeSelection], DataCurrency.data.coins);
    }

    public static TheoryData<string> Drops => new() { "escape", "right button" };

    [Theory]
    [MemberData(nameof(Drops))]
    public void Escape_or_the_right_button_drops_the_carried_pole_at_no_cost(string how)
    {
        using var h = MouseLevel();
        int coins = DataCurrency.data.coins;
        int objects = h.PM.interacts.Count;
        var at = PickUp(h);
        Hover(h, h.OpenGround(at + new Vector2(80f, 0f)));
        var key = how == "escape" ? Key.Escape : Key.MouseRight;
        h.World.Input.SetKey(key, true);
        h.Host.Step();
        h.World.Input.SetKey(key, false);
        h.Host.StepFrames(5);
        Assert.False(h.PM.isAdding);
        Assert.False(h.Control.isCarrying);
        Assert.Equal(coins, DataCurrency.data.coins);
        Assert.Equal(objects, h.PM.interacts.Count);
        // Escape went to the pole, not to the back button.
        Assert.False(IngameLogicLeaveShown(h), "Escape also asked to leave");
    }

    static bool IngameLogicLeaveShown(GameHarness h) => Volthaven.Game.Levels.IngameLogic.Instance.obj_leave is { ActiveSelf: true };

    [Fact]
    public void A_press_that_moves_is_still_a_drag()
    {
        using var h = MouseLevel();
        var sub = h.Touchable(InteractType.substation)!.Value;
        var to = h.OpenGround(sub.At + new Vector2(90f, 40f));
        h.Drag(sub.At, to, 20);
        h.Host.StepFrames(5);
        Assert.False(h.Control.isCarrying);
        Assert.False(h.PM.isAdding);
    }
}
