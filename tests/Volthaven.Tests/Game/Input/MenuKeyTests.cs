using Volthaven.Engine.Input;
using Volthaven.Engine.Ui;
using Volthaven.Game.Input;
using Volthaven.Game.Levels;
using Volthaven.Game.Ui;

namespace Volthaven.Tests.Game.Input;

/// <summary>The menus walked with the keyboard alone: the focus the gamepad moves, moved by Tab and the arrows, pressed by Enter or Space.</summary>
public sealed class MenuKeyTests : IDisposable
{
    readonly GameHarness h = new(1280, 720);

    public void Dispose() => h.Dispose();

    void Tap(Key key, bool shift = false)
    {
        h.World.Input.SetKey(Key.LeftShift, shift);
        h.World.Input.PressKey(key);
        h.Host.Step();
        h.World.Input.SetKey(Key.LeftShift, false);
        h.Host.Step();
    }

    Button ButtonNamed(string name) => h.World.ActiveScene!.Find(name)!.GetComponent<Button>()!;

    /// <summary>Tab until the focus is on <paramref name="b"/>; false when it went round the screen without reaching it.</summary>
    bool TabTo(Button b, bool shift = false)
    {
        for (int i = 0; i < 40 && h.Control.padFocus != b; i++) Tap(Key.Tab, shift);
        return h.Control.padFocus == b;
    }

    [Fact]
    public void Tab_and_the_arrows_walk_the_main_menu_and_the_settings_and_Enter_and_Space_press()
    {
        h.BootToMenu();
        var settings = ButtonNamed("but_settings");
        Assert.True(TabTo(settings), "Tab never reached the settings button");
        Assert.True(settings.Focused && settings.Rect.StateScale > 1f, "the focused button is not drawn larger");
        // Tab goes on and Shift+Tab comes back to it.
        Tap(Key.Tab);
        Assert.NotSame(settings, h.Control.padFocus);
        Tap(Key.Tab, shift: true);
        Assert.Same(settings, h.Control.padFocus);
        Tap(Key.Enter);
        h.Host.StepFrames(60);
        Assert.True(GameHarness.Screen(UIManager.id.Settings).IsShown);

        // The covered menu's focus went; the arrows find the settings' own buttons.
        var controls = ButtonNamed("but_controls");
        for (int i = 0; i < 20 && h.Control.padFocus != controls; i++) Tap(Key.Down);
        Assert.Same(controls, h.Control.padFocus);
        Tap(Key.Up);
        Assert.NotSame(controls, h.Control.padFocus);
        Tap(Key.Down);
        Assert.Same(controls, h.Control.padFocus);

        // A focus resting on a button costs the idle menu nothing.
        h.Host.StepFrames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Host.StepFrames(60);
        long rest = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(rest == 0, rest + " bytes in 60 frames of a resting focus");

        Tap(Key.Space);
        Assert.True(ControlsPanel.Instance.IsOpen);
        // Space on a line's keys asks for a key, and is not taken as that key.
        var line = ControlsPanel.Instance.keyButtons.First(b => b != null)!;
        Assert.True(TabTo(line));
        var up = ControlTable.KeysOf(ControlAction.PanUp).ToArray();
        Tap(Key.Space);
        Assert.NotEqual(-1, ControlsPanel.Instance.listenRow);
        Assert.Equal(up, ControlTable.KeysOf(ControlAction.PanUp));
        Tap(Key.Escape);
        Assert.Equal(-1, ControlsPanel.Instance.listenRow);
        Assert.True(ControlsPanel.Instance.IsOpen);
        Tap(Key.Escape);
        Assert.False(ControlsPanel.Instance.IsOpen);
        Assert.True(GameHarness.Screen(UIManager.id.Settings).IsShown);
    }

    [Fact]
    public void The_menus_read_the_keys_the_player_gave_the_actions()
    {
        h.BootToMenu();
        ControlTable.SetKeys(ControlAction.Select, Key.Q);
        ControlTable.SetKeys(ControlAction.Confirm, Key.P);
        var settings = ButtonNamed("but_settings");
        Tap(Key.Tab);
        Assert.Null(h.Control.padFocus);
        for (int i = 0; i < 40 && h.Control.padFocus != settings; i++) Tap(Key.Q);
        Assert.Same(settings, h.Control.padFocus);
        Tap(Key.Enter);
        Tap(Key.Space);
        h.Host.StepFrames(60);
        Assert.False(GameHarness.Screen(UIManager.id.Settings).IsShown);
        Tap(Key.P);
        h.Host.StepFrames(60);
        Assert.True(GameHarness.Screen(UIManager.id.Settings).IsShown);
    }

    [Fact]
    public void In_a_level_Tab_and_the_arrows_stay_the_levels_and_over_its_question_they_are_the_questions()
    {
        h.BeginLevel();
        var logic = IngameLogic.Instance;
        Tap(Key.Tab);
        Assert.NotNull(h.Control.keySelected);
        Assert.Null(h.Control.padFocus);
        var target = h.Target;
        h.World.Input.SetKey(Key.Right, true);
        h.Host.StepFrames(10);
        h.World.Input.SetKey(Key.Right, false);
        h.Host.Step();
        Assert.True(h.Target.X > target.X + 5f, "the arrow did not pan the level");
        Assert.Null(h.Control.padFocus);

        Tap(Key.Escape);
        Assert.True(logic.obj_leave!.ActiveSelf);
        target = h.Target;
        Tap(Key.Down);
        Assert.NotNull(h.Control.padFocus);
        Assert.Equal(target, h.Target);
        var focus = h.Control.padFocus;
        Tap(Key.Tab);
        Assert.NotSame(focus, h.Control.padFocus);
        // Tab went round the question's buttons: none of the covered level's.
        for (var t = h.Control.padFocus!.Transform; ; t = t.Parent)
        {
            Assert.NotNull(t);
            if (t == logic.obj_leave.Transform) break;
        }
        Tap(Key.Escape);
        Assert.False(logic.obj_leave.ActiveSelf);
        h.Host.Step();
        Assert.Null(h.Control.padFocus);
    }
}
