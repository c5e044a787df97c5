/*
 * Plays whole levels and walks the menus on a headless host by writing button and axis states into
 * the world's gamepad, then reads the results from the control manager, the pole manager and the
 * screens. One test hands the stage solutions to a replay that steers with the pad; the others
 * build a harness and drive it with Press, which spends two frames on a button. Axes are written
 * directly and keep their value until a test sets them back to zero. Two tests also measure the
 * bytes allocated on the stepping thread, and the last one checks the settings' layout without
 * pressing anything.
 */
using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Input;
using Volthaven.Engine.Ui;
using Volthaven.Game;
using Volthaven.Game.Data;
using Volthaven.Game.Input;
using Volthaven.Game.Levels;
using Volthaven.Game.Store;
using Volthaven.Game.Tooling;
using Volthaven.Game.Ui;
using Volthaven.Tests.Game.Content;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Input;

/// <summary>A gamepad, simulated through the input's gamepad state: levels won with it alone, the menus driven by d-pad and A/B.</summary>
public sealed class PadPlayTests
{
    /// <summary>Every reference solution won with gamepad buttons and the left stick alone.</summary>
    [Theory]
    [MemberData(nameof(StageCases.Stages), MemberType = typeof(StageCases))]
    public void Every_level_is_won_with_the_gamepad_alone(int stage)
    {
        using var host = new HeadlessHost(width: 1280, height: 720);
        var solution = StageSolution.Load(StageSolution.PathOf(host.World.ContentRoot, 0, stage));
        host.Start(new VolthavenGame());
        // The replay runs as steps on the started host and stores its first trouble in Fault, so
        // Fault is checked before the results. The result count must then equal the stage's number
        // of levels, or a replay that stopped early would pass on the levels it did finish.
        var replay = new SolutionReplay(host.World) { UseTouches = true, UsePad = true };
        SolutionReplay.RunOn(host, replay.Run(stage, solution));
        Assert.Null(replay.Fault);
        Assert.Equal(StageLevels[0][stage].Length, replay.Results.Count);
        foreach (var r in replay.Results) Assert.True(ReferenceReplay.FaultOf(r) == null, ReferenceReplay.FaultOf(r));
    }

    /// <summary>
    /// Holds the button for one frame and then runs one frame with it up. Without the second frame,
    /// two calls in a row for the same button would look like one long hold, and the loops that
    /// press the d-pad repeatedly would move a single step.
    /// </summary>
    static void Press(GameHarness h, PadButton b)
    {
        h.World.Input.Pad.SetButton(b, true);
        h.Host.Step();
        h.World.Input.Pad.SetButton(b, false);
        h.Host.Step();
    }

    /// <summary>
    /// The pad is connected before the level begins, so the level runs with a gamepad from its
    /// first frame. The caller owns the harness and disposes it.
    /// </summary>
    static GameHarness InLevel()
    {
        var h = new GameHarness(1280, 720);
        h.World.Input.Pad.Connected = true;
        h.BeginLevel();
        return h;
    }

    [Fact]
    public void In_a_level_the_bumpers_step_the_tools_the_triggers_zoom_the_right_stick_pans_B_drops_and_Start_asks_to_leave()
    {
        using var h = InLevel();
        var pad = h.World.Input.Pad;
        var logic = IngameLogic.Instance;
        // With a single tool shown, the bumper would step back onto the same tool and the NotEqual
        // below would fail for the wrong reason, so this count is checked first.
        int shown = logic.obj_butTypes.Count(b => b.ActiveSelf);
        Assert.True(shown >= 2, "the level shows too few tools to step through");
        var first = h.S.TypeSelection;
        Press(h, PadButton.RightBumper);
        Assert.NotEqual(first, h.S.TypeSelection);
        Press(h, PadButton.LeftBumper);
        Assert.Equal(first, h.S.TypeSelection);

        float zoom = Volthaven.Game.Camera.CameraManager.zoomTarget;
        pad.SetAxis(PadAxis.RightTrigger, 1f);
        h.Host.StepFrames(10);
        pad.SetAxis(PadAxis.RightTrigger, 0f);
        // Zoom ends at 1, so a level that already starts there cannot zoom in further; that case
        // passes as well.
        Assert.True(Volthaven.Game.Camera.CameraManager.zoomTarget > zoom || Volthaven.Game.Camera.CameraManager.zoomTarget == 1f, "the right trigger did not zoom in");

        var target = h.Target;
        pad.SetAxis(PadAxis.RightX, 1f);
        h.Host.StepFrames(10);
        // The stick is left at 0.1 rather than 0: the following frames need a small deflection
        // that the game has to ignore.
        pad.SetAxis(PadAxis.RightX, 0.1f);
        Assert.True(h.Target.X > target.X + 5f, "the right stick did not pan");
        // A stick at rest but for wear pans nothing.
        target = h.Target;
        h.Host.StepFrames(10);
        Assert.Equal(target.X, h.Target.X, 0.5f);
        pad.SetAxis(PadAxis.RightX, 0f);

        // The d-pad to a sign, A: the pole follows the left stick; B drops it at no cost.
        int coins = DataCurrency.data.coins;
        // Steps the selection until it rests on a substation. The limit of 20 presses ends the
        // loop when none can be reached, and the checks after A then report it.
        for (int i = 0; i < 20 && h.Control.keySelected is not Volthaven.Game.Power.Substation; i++) Press(h, PadButton.DpadRight);
        Press(h, PadButton.A);
        Assert.True(h.PM.isAdding && h.Control.keyCarry, "A picked nothing up");
        var at = h.Control.keyCursor;
        pad.SetAxis(PadAxis.LeftX, 1f);
        h.Host.StepFrames(6);
        pad.SetAxis(PadAxis.LeftX, 0f);
        Assert.True(h.Control.keyCursor.X > at.X + 1f, "the left stick did not move the pole");
        // Only the stick's X axis was pushed, so the cursor has to move along world X and keep its
        // Z.
        Assert.Equal(at.Z, h.Control.keyCursor.Z, 0.01f);
        Press(h, PadButton.B);
        h.Host.StepFrames(3);
        Assert.False(h.PM.isAdding);
        Assert.Equal(coins, DataCurrency.data.coins);
        // B has two meanings in a level, dropping a carried pole and asking to leave. One press
        // may do only the first, so the question must still be closed here.
        Assert.False(logic.obj_leave!.ActiveSelf, "B also asked to leave");

        Press(h, PadButton.Start);
        Assert.True(logic.obj_leave.ActiveSelf, "Start did not open the level's menu");
        // Over the question the d-pad and A are the menu's: B stays.
        Press(h, PadButton.B);
        Assert.False(logic.obj_leave.ActiveSelf);
    }

    [Fact]
    public void In_the_menus_the_d_pad_moves_a_focus_A_presses_it_and_B_goes_back()
    {
        using var h = new GameHarness(1280, 720);
        h.World.Input.Pad.Connected = true;
        h.BootToMenu();
        // The settings are opened by a direct call, because this test is about the focus inside
        // them; the 60 frames give the screen time to open.
        MainMenu.Instance.SelectSettings();
        h.Host.StepFrames(60);
        var controls = h.World.ActiveScene!.Find("but_controls")!.GetComponent<Button>()!;
        for (int i = 0; i < 20 && h.Control.padFocus != controls; i++) Press(h, PadButton.DpadDown);
        Assert.Same(controls, h.Control.padFocus);
        Assert.True(controls.Focused && controls.Rect.StateScale > 1f, "the focused button is not drawn larger");
        Press(h, PadButton.DpadUp);
        Assert.NotSame(controls, h.Control.padFocus);
        Assert.False(controls.Focused);
        Press(h, PadButton.DpadDown);
        Assert.Same(controls, h.Control.padFocus);
        // A focus resting on a button costs the idle menu nothing.
        h.Host.StepFrames(5);
        // Both readings come from the thread that steps the host, so whatever its 60 frames
        // allocate shows up in the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Host.StepFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Press(h, PadButton.A);
        Assert.True(ControlsPanel.Instance.IsOpen);
        // The focus left the covered settings for the panel's own buttons.
        Press(h, PadButton.DpadDown);
        Assert.Same(ControlsPanel.Instance.keyButtons.First(b => b != null), h.Control.padFocus);
        // A on a line's keys asks for a key; B stops asking and leaves the panel open.
        Press(h, PadButton.A);
        Assert.NotEqual(-1, ControlsPanel.Instance.listenRow);
        Press(h, PadButton.B);
        Assert.Equal(-1, ControlsPanel.Instance.listenRow);
        Assert.True(ControlsPanel.Instance.IsOpen);
        Press(h, PadButton.B);
        Assert.False(ControlsPanel.Instance.IsOpen);
        Assert.True(GameHarness.Screen(UIManager.id.Settings).IsShown);
        // The third B works one layer further out than the two before it: the first ended the key
        // question, the second closed the panel, and this one leaves the settings.
        Press(h, PadButton.B);
        h.Host.StepFrames(30);
        Assert.False(GameHarness.Screen(UIManager.id.Settings).IsShown);
    }

    [Fact]
    public void An_idle_level_and_a_pole_moved_by_the_stick_allocate_nothing_per_frame()
    {
        using var h = InLevel();
        var pad = h.World.Input.Pad;
        h.Host.StepFrames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Host.StepFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        for (int i = 0; i < 20 && h.Control.keySelected is not Volthaven.Game.Power.Substation; i++) Press(h, PadButton.DpadRight);
        Press(h, PadButton.A);
        Assert.True(h.Control.keyCarry);
        // LeftY stays pushed during the measurement because LeftX follows a sine that starts at 0
        // and crosses it again; the pole is therefore moved in those frames too.
        pad.SetAxis(PadAxis.LeftY, -0.6f);
        h.Host.StepFrames(5);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            pad.SetAxis(PadAxis.LeftX, MathF.Sin(i * 0.2f));
            h.Host.Step();
        }
        long moved = GC.GetAllocatedBytesForCurrentThread() - before;
        pad.SetAxis(PadAxis.LeftX, 0f);
        pad.SetAxis(PadAxis.LeftY, 0f);
        // If the pole had been dropped on the way, the measured frames would have moved nothing
        // and a result of zero bytes would prove nothing.
        Assert.True(h.PM.isAdding);
        Assert.Equal(0, moved);
    }

    [Fact]
    public void Without_a_motor_the_settings_show_no_haptics_switch_and_close_up_the_rows()
    {
        using var h = new GameHarness(1280, 720);
        // The motor is taken away before the menu boots, so the settings are laid out without it.
        HapticKit.Of(h.World).HasMotor = false;
        h.BootToMenu();
        var scene = h.World.ActiveScene!;
        var haptic = scene.Find("row_haptic")!;
        Assert.False(haptic.ActiveSelf);
        // The row under it takes the hidden row's place (the quality's note line stays above both).
        var away = scene.Find("row_away")!.GetComponent<UiRect>()!;
        // The hidden row keeps its own anchored position, which makes it the reference for where
        // the next row has to move up to.
        Assert.Equal(haptic.GetComponent<UiRect>()!.AnchoredPosition.Y, away.AnchoredPosition.Y);
    }
}
