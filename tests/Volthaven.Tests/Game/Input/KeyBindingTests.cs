/*
 * Rebinds keys through the Controls panel or KeyBindings and follows them into the input, the
 * labels and the preferences file. The harnesses of one test share a temporary directory, so
 * disposing one and making another on the same path plays the next start of the game. Damage is
 * written to the file between starts, or before the first, and the test then looks at both the
 * keys in force and the warnings logged.
 */
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Input;
using Volthaven.Engine.Storage;
using Volthaven.Game.Input;
using Volthaven.Game.Levels;
using Volthaven.Game.Ui;
using Volthaven.Tests.Engine.Storage;

namespace Volthaven.Tests.Game.Input;

/// <summary>Keys of one's own: given on the Controls panel a line at a time, refused when taken, kept in "prefs.json", reset.</summary>
public sealed class KeyBindingTests : IDisposable
{
    readonly TempDir dir = new();
    /// <summary>
    /// Exists before any harness does, so it also catches warnings raised while preferences load.
    /// </summary>
    readonly LogCapture log = new();

    /// <summary>
    /// The harnesses are disposed inside the test methods, so no game still uses the directory when
    /// it goes.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    static ControlsPanel Panel => ControlsPanel.Instance;

    /// <summary>
    /// Control goes down before the press and is held through its frame, so both are read as one
    /// chord. The second frame lets the game see the release before the next tap.
    /// </summary>
    static void Tap(GameHarness h, Key key, bool ctrl = false)
    {
        if (ctrl) h.World.Input.SetKey(Key.LeftControl, true);
        h.World.Input.PressKey(key);
        h.Host.Step();
        h.World.Input.SetKey(Key.LeftControl, false);
        h.Host.Step();
    }

    /// <summary>
    /// Passes over rows that share the term but carry no action, since those cannot be rebound. An
    /// unknown term throws in First.
    /// </summary>
    static int RowOf(string term) => ControlTable.Rows.IndexOf(ControlTable.Rows.First(r => r.Term == term && r.Actions.Length > 0));

    /// <summary>
    /// Taps the key button of the row, after which the panel waits for a key. keyButtons has the
    /// same order as the rows, and the term must name a row that has a button.
    /// </summary>
    static void Click(GameHarness h, string term)
    {
        var b = Panel.keyButtons[RowOf(term)]!;
        h.Tap(b.Rect.ScreenRect.Center);
        h.Host.Step();
    }

    /// <summary>
    /// Reads the file again at each use, so it shows what is on disk at that moment.
    /// </summary>
    string Prefs => File.ReadAllText(dir.File(FilePreferences.FileName));

    [Fact]
    public void A_key_given_on_the_panel_is_the_one_read_and_kept_and_reset_gives_the_defaults_back()
    {
        using (var h = new GameHarness(1280, 720, dir.Path))
        {
            h.BeginLevel();
            Tap(h, Key.F1);
            Assert.True(Panel.IsOpen);
            Click(h, "ctl_restart");
            // listenRow holds the row that waits for a key, and -1 when none does.
            Assert.NotEqual(-1, Panel.listenRow);
            Assert.Equal(Terms.Get(h.World, "ctl_press"), Panel.lines[RowOf("ctl_restart")].Input.Value);
            Tap(h, Key.T);
            Assert.Equal(-1, Panel.listenRow);
            Assert.Equal([new KeyChord(Key.T)], ControlTable.KeysOf(ControlAction.Restart));
            Assert.Equal("T", Panel.lines[RowOf("ctl_restart")].Input.Value);
            Assert.True(Panel.IsOpen, "the key given did its new action's work at once");
            // The four directions one after another, as W A S D: then the arrows are gone.
            Click(h, "ctl_move");
            foreach (var (k, step) in new[] { (Key.I, 1), (Key.J, 2), (Key.K, 3), (Key.L, 4) })
            {
                Assert.Contains("(" + step + "/4)", Panel.lines[RowOf("ctl_move")].Input.Value);
                Tap(h, k);
            }
            // The order asked is that of W A S D, so the second key, J, pans left and the fourth,
            // L, pans right. The list holds J alone: a new key replaces all the old ones of its
            // action.
            Assert.Equal([new KeyChord(Key.J)], ControlTable.KeysOf(ControlAction.PanLeft));
            Assert.Equal("I J K L", Panel.lines[RowOf("ctl_pan")].Input.Value);
            // A Control chord is a chord; Escape stops asking and leaves the panel open.
            Click(h, "ctl_undo");
            Tap(h, Key.U, ctrl: true);
            Assert.Equal([new KeyChord(Key.U, Ctrl: true)], ControlTable.KeysOf(ControlAction.Undo));
            Click(h, "ctl_redo");
            // The first Escape ends the wait and leaves Redo with its two keys; the second finds
            // nothing waiting and closes the panel.
            Tap(h, Key.Escape);
            Assert.True(Panel.IsOpen);
            Assert.Equal(-1, Panel.listenRow);
            Assert.Equal(2, ControlTable.KeysOf(ControlAction.Redo).Count);
            Tap(h, Key.Escape);
            Assert.False(Panel.IsOpen);
        }
        Assert.Contains("\"keys_Restart\"", Prefs);
        // An action left at its defaults gets no entry in the file.
        Assert.DoesNotContain("\"keys_Redo\"", Prefs);
        using (var h = new GameHarness(1280, 720, dir.Path))
        {
            h.BeginLevel();
            Assert.Equal([new KeyChord(Key.T)], ControlTable.KeysOf(ControlAction.Restart));
            Assert.Equal([new KeyChord(Key.U, Ctrl: true)], ControlTable.KeysOf(ControlAction.Undo));
            Assert.Equal([new KeyChord(Key.L)], ControlTable.KeysOf(ControlAction.PanRight));
            // The arrows no longer pan; L does.
            var target = h.Target;
            // Held over several frames, since panning acts while the key is down. The old key is
            // tried first, while the target is still where it began.
            h.World.Input.SetKey(Key.Right, true);
            h.Host.StepFrames(10);
            h.World.Input.SetKey(Key.Right, false);
            Assert.Equal(target, h.Target);
            h.World.Input.SetKey(Key.L, true);
            h.Host.StepFrames(10);
            h.World.Input.SetKey(Key.L, false);
            Assert.True(h.Target.X > target.X, "the key given to pan right does not pan");
            Tap(h, Key.F1);
            h.Tap(Panel.but_reset!.Rect.ScreenRect.Center);
            h.Host.Step();
            // MakeKeys builds the table of defaults, indexed by action, which gives the expected
            // keys without naming them here.
            Assert.Equal(ControlTable.MakeKeys()[(int)ControlAction.PanRight], ControlTable.KeysOf(ControlAction.PanRight));
            Assert.Equal([new KeyChord(Key.R)], ControlTable.KeysOf(ControlAction.Restart));
        }
        // Reset leaves no key entries behind; it does not store the defaults as if the player had
        // chosen them.
        Assert.DoesNotContain("\"keys_", Prefs);
    }

    [Fact]
    public void A_key_another_action_has_is_refused_and_the_panel_says_which()
    {
        using var h = new GameHarness(1280, 720, dir.Path);
        h.BeginLevel();
        Tap(h, Key.F1);
        Click(h, "ctl_undo");
        // R belongs to Restart, so Undo keeps Ctrl+Z and the status line names both the key and
        // its owner.
        Tap(h, Key.R);
        Assert.Equal([new KeyChord(Key.Z, Ctrl: true)], ControlTable.KeysOf(ControlAction.Undo));
        Assert.Equal(Terms.Get(h.World, "ctl_taken").Replace("{0}", "R").Replace("{1}", Terms.Get(h.World, "ctl_restart")), Panel.status!.Value);
        // Still asking: a free key is taken, and the level did not restart meanwhile.
        Assert.NotEqual(-1, Panel.listenRow);
        Tap(h, Key.Q);
        Assert.Equal([new KeyChord(Key.Q)], ControlTable.KeysOf(ControlAction.Undo));
        Assert.Equal(Terms.Get(h.World, "ctl_change"), Panel.status!.Value);
        // The drop line names the Back key as it is bound.
        Click(h, "ctl_back");
        Tap(h, Key.B);
        // Looked up by term alone, as RowOf passes over rows without actions. The line's text
        // holds a {key:Back} mark that has to follow the new binding.
        Assert.Equal(Terms.Get(h.World, "ctl_in_right").Replace("{key:Back}", "B"), Panel.lines[ControlTable.Rows.IndexOf(ControlTable.Rows.First(r => r.Term == "ctl_drop"))].Input.Value);
        Assert.Equal(ControlAction.Undo, ControlTable.ActionOf(new KeyChord(Key.Q)));
    }

    [Fact]
    public void The_tutorial_names_the_keys_as_bound()
    {
        using var h = new GameHarness(1280, 720, dir.Path);
        h.BootToMenu();
        var text = HelpLogic.Instance.text_help!;
        var label = text.GetComponent<TermLabel>()!;
        label.term = "help_line";
        // The label builds its text from the term when refreshed, so it must be refreshed again
        // after the keys change.
        label.Refresh();
        Assert.EndsWith("(keys: Tab, then Enter)", text.Value);
        Assert.True(KeyBindings.Bind(h.World, ControlAction.Select, new KeyChord(Key.G), out _));
        Assert.True(KeyBindings.Bind(h.World, ControlAction.Confirm, new KeyChord(Key.Space), out _));
        label.Refresh();
        Assert.EndsWith("(keys: G, then Space)", text.Value);
        // A name that is no action is left as it stands.
        Assert.Equal("{key:Jump} or G", ControlTable.NameKeys("{key:Jump} or {key:Select}"));
        // A mark without its closing brace is no mark, and the text comes back unchanged.
        Assert.Equal("{key:Back", ControlTable.NameKeys("{key:Back"));
    }

    /// <summary>
    /// Each case pairs the JSON to store with a piece of text the warning must contain. In order: a
    /// value of the wrong type, an unknown key name, a bare number, a modifier on its own, a key
    /// that Restart already has, and an array in place of a typed value.
    /// </summary>
    public static TheoryData<string, string> Damages() => new()
    {
        { "{\"keys_Undo\": {\"__type\": \"int\", \"value\": 3}}", "keys_Undo" },
        { "{\"keys_Undo\": {\"__type\": \"string\", \"value\": \"Ctrl+Banana\"}}", "Ctrl+Banana" },
        { "{\"keys_Undo\": {\"__type\": \"string\", \"value\": \"7\"}}", "\"7\"" },
        { "{\"keys_Undo\": {\"__type\": \"string\", \"value\": \"LeftShift\"}}", "LeftShift" },
        { "{\"keys_Undo\": {\"__type\": \"string\", \"value\": \"R\"}}", "Restart" },
        { "{\"keys_Undo\": [1, 2]}", "keys_Undo" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_stored_key_that_is_none_of_the_wrong_type_or_taken_gives_a_warning_and_the_default(string members, string said)
    {
        // members[1..] cuts off the opening brace, so that the entry joins first_launch in a
        // single object.
        File.WriteAllText(dir.File(FilePreferences.FileName), "{\"first_launch\": {\"__type\": \"int\", \"value\": 1}, " + members[1..]);
        using var h = new GameHarness(1280, 720, dir.Path);
        h.BeginLevel();
        Assert.Equal([new KeyChord(Key.Z, Ctrl: true)], ControlTable.KeysOf(ControlAction.Undo));
        Assert.Equal([new KeyChord(Key.R)], ControlTable.KeysOf(ControlAction.Restart));
        Assert.Contains(log.Warnings, w => w.Contains(said, StringComparison.Ordinal));
        // The level plays on with the default.
        Tap(h, Key.Digit2);
        // Digit2 picks the second type, which has index 1; it shows that input still works after
        // the warning.
        Assert.Equal(1, (int)h.S.TypeSelection);
    }

    public static TheoryData<string> FileDamages => new() { "deleted", "garbage", "wrong shape", "directory" };

    /// <summary>The player's keys are preferences like any other: a lost or damaged file gives them back from its backup.</summary>
    [Theory]
    [MemberData(nameof(FileDamages))]
    public void Keys_in_a_damaged_prefs_json_come_back_from_its_backup(string damage)
    {
        using (var h = new GameHarness(1280, 720, dir.Path))
        {
            h.BootToMenu();
            Assert.True(KeyBindings.Bind(h.World, ControlAction.Restart, new KeyChord(Key.T), out _));
        }
        // The next start keeps a backup of the sound file.
        using (var h = new GameHarness(1280, 720, dir.Path)) h.BootToMenu();
        var prefs = dir.File(FilePreferences.FileName);
        // Every case starts from the missing file. "deleted" has no branch below and stays that
        // way, and "directory" needs the name to be free.
        File.Delete(prefs);
        switch (damage)
        {
            // Cut off in the middle of a name, so it is not valid JSON; the next case is valid but
            // holds an array where an object is expected.
            case "garbage": File.WriteAllText(prefs, "{\"keys_Restart\": {\"__ty"); break;
            case "wrong shape": File.WriteAllText(prefs, "[\"keys_Restart\", \"R\"]"); break;
            case "directory": Directory.CreateDirectory(prefs); break;
        }
        using (var h = new GameHarness(1280, 720, dir.Path))
        {
            h.BeginLevel();
            Assert.Equal([new KeyChord(Key.T)], ControlTable.KeysOf(ControlAction.Restart));
            Assert.Contains(log.Warnings, w => w.StartsWith("Preferences r", StringComparison.Ordinal));
            // And the game plays on with them.
            Tap(h, Key.Digit2);
            Assert.Equal(1, (int)h.S.TypeSelection);
        }
    }

    [Fact]
    public void Two_actions_that_swapped_keys_keep_them()
    {
        // Each action is stored with the other's default key. Checked one by one against the
        // defaults, both would be refused as taken, so they must be judged by the keys all actions
        // end up with. A space parts two chords of one action, and a plus joins Control to its
        // key.
        File.WriteAllText(dir.File(FilePreferences.FileName), "{\"first_launch\": {\"__type\": \"int\", \"value\": 1}, " +
            "\"keys_Undo\": {\"__type\": \"string\", \"value\": \"R\"}, \"keys_Restart\": {\"__type\": \"string\", \"value\": \"Ctrl+Z F5\"}}");
        using var h = new GameHarness(1280, 720, dir.Path);
        h.BeginLevel();
        Assert.Equal([new KeyChord(Key.R)], ControlTable.KeysOf(ControlAction.Undo));
        Assert.Equal([new KeyChord(Key.Z, Ctrl: true), new KeyChord(Key.F5)], ControlTable.KeysOf(ControlAction.Restart));
        Assert.DoesNotContain(log.Warnings, w => w.Contains("keys_", StringComparison.Ordinal));
    }
}
