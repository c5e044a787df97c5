/*
 * Drives the Controls panel with keys and taps and compares its lines with ControlTable, the
 * static table that the input reads too. Panel.lines and ControlTable.Rows run in parallel, so one
 * index names the same row in both. A test brings up a level or the menu first and then reaches
 * the panel through its static instance.
 */
using System.Numerics;
using Volthaven.Engine.Input;
using Volthaven.Engine.Ui;
using Volthaven.Game.Camera;
using Volthaven.Game.Input;
using Volthaven.Game.Ui;

namespace Volthaven.Tests.Game.Input;

/// <summary>The Controls list opens from the settings and with F1, and is written from the table the input reads.</summary>
public sealed class ControlsPanelTests : IDisposable
{
    readonly GameHarness h = new(1280, 720);

    public void Dispose() => h.Dispose();

    /// <summary>
    /// PressKey queues a press without holding the key, and the one frame stepped afterwards lets
    /// the game act on it.
    /// </summary>
    void Tap(Key key)
    {
        h.World.Input.PressKey(key);
        h.Host.Step();
    }

    static ControlsPanel Panel => ControlsPanel.Instance;

    [Fact]
    public void F1_opens_it_over_a_level_Escape_closes_it_and_it_lists_every_row_of_the_table()
    {
        h.BeginLevel();
        Tap(Key.F1);
        Assert.True(Panel.IsOpen);
        Assert.Equal(ControlTable.Rows.Length, Panel.lines.Count);
        for (int i = 0; i < ControlTable.Rows.Length; i++)
        {
            var row = ControlTable.Rows[i];
            Assert.Equal(Terms.Get(h.World, row.Term), Panel.lines[i].Does.Value);
            Assert.False(string.IsNullOrEmpty(Panel.lines[i].Input.Value), "line " + i + " names no input");
        }
        // Joined so that a text can be looked for without knowing which row shows it.
        string keys = string.Join("\n", Panel.lines.Select(l => l.Input.Value));
        Assert.Contains(Terms.Get(h.World, "key_arrows") + " / W A S D", keys);
        Assert.Contains("1 - 4", keys);
        Assert.Contains("Esc", keys);
        Assert.Contains("F1", keys);
        // Open, it takes the touches: a drag on the level pans nothing.
        var target = h.Target;
        var from = h.Centre;
        h.Drag(from, from + new Vector2(200f, 0f));
        Assert.Equal(target, h.Target);
        // Escape is its Close, not the level's Back.
        Tap(Key.Escape);
        Assert.False(Panel.IsOpen);
        Assert.False(Volthaven.Game.Levels.IngameLogic.Instance.obj_leave!.ActiveInHierarchy);
        // F1 works as a switch: the panel is closed here, so the first tap opens it and the second
        // closes it.
        Tap(Key.F1);
        Tap(Key.F1);
        Assert.False(Panel.IsOpen);
    }

    [Fact]
    public void The_settings_open_it_and_a_key_given_to_an_action_is_the_key_the_input_reads_and_the_list_shows()
    {
        h.BootToMenu();
        Volthaven.Game.Ui.MainMenu.Instance.SelectSettings();
        // Gives the settings time to come up before the button's place on screen is read for the
        // tap.
        h.Host.StepFrames(60);
        var button = h.World.ActiveScene!.Find("but_controls")!.GetComponent<Button>()!;
        h.Tap(button.Rect.ScreenRect.Center);
        Assert.True(Panel.IsOpen);
        Panel.Close();

        // ToArray takes a copy, so the keys to restore cannot change along with the table.
        var before = ControlTable.KeysOf(ControlAction.Controls).ToArray();
        try
        {
            ControlTable.SetKeys(ControlAction.Controls, Key.F2);
            // F1 must have stopped working: SetKeys replaces the keys of an action and does not
            // add to them.
            Tap(Key.F1);
            Assert.False(Panel.IsOpen);
            Tap(Key.F2);
            Assert.True(Panel.IsOpen);
            Assert.Contains(Panel.lines, l => l.Input.Value == "F2");
        }
        finally
        {
            // The table is static, so without this F2 would stay bound for tests that run later in
            // the process.
            ControlTable.SetKeys(ControlAction.Controls, before);
        }
    }

    /// <summary>Every line of the table and both buttons inside the window, tall and wide.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Every_line_and_button_fits_inside_the_window(int width, int height)
    {
        // The window size changes by case, so this test boots its own harness, and the field's one
        // is left unbooted.
        using var g = new GameHarness(width, height);
        g.BootToMenu();
        Panel.Open();
        g.Host.StepFrames(3);
        var rects = Panel.lines.Select(l => l.Does.Rect.ScreenRect).Append(Panel.but_reset!.Rect.ScreenRect);
        var close = new List<Button>();
        g.World.ActiveScene!.FindObjectsOfType(close, true);
        // The name alone may fit several buttons, so the one two levels below the panel is taken.
        // Single throws when none or more than one matches.
        rects = rects.Append(close.Single(b => b.SceneObject.Name == "but_close" && b.Transform.Parent?.Parent == Panel.Transform).Rect.ScreenRect);
        foreach (var r in rects)
            Assert.True(r.Y >= 0f && r.YMax <= height && r.X >= 0f && r.XMax <= width, r + " is outside the " + width + "x" + height + " window");
    }
}
