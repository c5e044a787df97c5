using System.Collections.Immutable;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Input;

namespace Volthaven.Game.Input;

/// <summary>What a key of the keyboard does in the game.</summary>
public enum ControlAction
{
    PanLeft, PanRight, PanUp, PanDown,
    Tool1, Tool2, Tool3, Tool4,
    Undo, Redo, Restart, Hint,
    Back, Confirm, Select, Controls, FullScreen, Screenshot,
}

/// <summary>A key, alone or with Control (and Shift) held.</summary>
public readonly record struct KeyChord(Key Key, bool Ctrl = false, bool Shift = false)
{
    public static implicit operator KeyChord(Key key) => new(key);

    /// <summary>A plain key is pressed with or without Shift (Shift turns Tab back, makes a step fine), so only a Control chord keeps it.</summary>
    public KeyChord Plain => Ctrl ? this : new(Key);
}

/// <summary>One line of the Controls panel: the mouse input or the keys of its actions, and what they do.</summary>
public sealed record ControlRow(string Term, string? Pointer, ImmutableArray<ControlAction> Actions);

/// <summary>
/// The one table of the game's keys and mouse actions: the input reads its keys here and the Controls
/// panel is written from it, so the two cannot disagree. The keys of an action may be changed, per
/// running world (hosts side by side keep their own).
/// </summary>
public static class ControlTable
{
    // The player's keys are read from the preferences once per world and kept through scene loads.
    static readonly WorldStatic<KeyChord[][]> keySlot = new(static () => MakeKeys(), keepAcrossScenes: true);
    static readonly WorldStatic<bool> loaded = new(false, keepAcrossScenes: true);
    static readonly WorldStatic<bool> listening = new(false, keepAcrossScenes: true);

    /// <summary>Takes the player's keys from the preferences of <paramref name="world"/>, once per world.</summary>
    public static void EnsureLoaded(World world)
    {
        if (loaded.Value) return;
        loaded.Value = true;
        keySlot.Value = KeyBindings.Load(world);
    }

    static KeyChord[][] keys => keySlot.Value;

    /// <summary>
    /// The Controls panel waits for the key to give an action: until it has it no action reads as held or
    /// pressed, so that key does nothing else.
    /// </summary>
    public static bool Listening
    {
        get => listening.Value;
        set => listening.Value = value;
    }

    /// <summary>The keys every action has out of the box.</summary>
    public static KeyChord[][] MakeKeys()
    {
        var k = new KeyChord[Enum.GetValues<ControlAction>().Length][];
        k[(int)ControlAction.PanLeft] = [Key.Left, Key.A];
        k[(int)ControlAction.PanRight] = [Key.Right, Key.D];
        k[(int)ControlAction.PanUp] = [Key.Up, Key.W];
        k[(int)ControlAction.PanDown] = [Key.Down, Key.S];
        k[(int)ControlAction.Tool1] = [Key.Digit1];
        k[(int)ControlAction.Tool2] = [Key.Digit2];
        k[(int)ControlAction.Tool3] = [Key.Digit3];
        k[(int)ControlAction.Tool4] = [Key.Digit4];
        k[(int)ControlAction.Undo] = [new(Key.Z, Ctrl: true)];
        k[(int)ControlAction.Redo] = [new(Key.Y, Ctrl: true), new(Key.Z, Ctrl: true, Shift: true)];
        k[(int)ControlAction.Restart] = [Key.R];
        k[(int)ControlAction.Hint] = [Key.H];
        k[(int)ControlAction.Back] = [Key.Escape];
        k[(int)ControlAction.Confirm] = [Key.Enter, Key.Space];
        k[(int)ControlAction.Select] = [Key.Tab];
        k[(int)ControlAction.Controls] = [Key.F1];
        k[(int)ControlAction.FullScreen] = [Key.F11];
        k[(int)ControlAction.Screenshot] = [Key.F12];
        return k;
    }

    /// <summary>The tool buttons' actions, in the tool bar's order.</summary>
    public static readonly ImmutableArray<ControlAction> Tools = [ControlAction.Tool1, ControlAction.Tool2, ControlAction.Tool3, ControlAction.Tool4];

    /// <summary>The four directions, in the order the Controls panel asks for their keys (as W A S D).</summary>
    public static readonly ImmutableArray<ControlAction> Pan = [ControlAction.PanUp, ControlAction.PanLeft, ControlAction.PanDown, ControlAction.PanRight];

    /// <summary>The Controls panel's lines, in order.</summary>
    public static readonly ImmutableArray<ControlRow> Rows =
    [
        new("ctl_drag", "ctl_in_sign", []),
        new("ctl_pan", "ctl_in_ground", []),
        new("ctl_zoom", "ctl_in_wheel", []),
        new("ctl_carry", "ctl_in_click", []),
        new("ctl_drop", "ctl_in_right", []),
        new("ctl_pan", null, Pan),
        new("ctl_select", null, [ControlAction.Select]),
        new("ctl_pick", null, [ControlAction.Confirm]),
        new("ctl_move", null, Pan),
        new("ctl_tools", null, Tools),
        new("ctl_undo", null, [ControlAction.Undo]),
        new("ctl_redo", null, [ControlAction.Redo]),
        new("ctl_restart", null, [ControlAction.Restart]),
        new("ctl_hint", null, [ControlAction.Hint]),
        new("ctl_back", null, [ControlAction.Back]),
        new("ctl_confirm", null, [ControlAction.Confirm]),
        // In menus the level's keys move the focus over the buttons instead.
        new("ctl_focus", null, [.. Pan, ControlAction.Select]),
        new("ctl_press_focus", null, [ControlAction.Confirm]),
        new("ctl_pad_play", "ctl_in_pad_play", []),
        new("ctl_pad_move", "ctl_in_pad_move", []),
        new("ctl_controls", null, [ControlAction.Controls]),
        new("ctl_fullscreen", null, [ControlAction.FullScreen]),
        new("ctl_screenshot", null, [ControlAction.Screenshot]),
    ];

    /// <summary>The keys of <paramref name="action"/>.</summary>
    public static IReadOnlyList<KeyChord> KeysOf(ControlAction action) => keys[(int)action];

    /// <summary>Gives <paramref name="action"/> these keys instead.</summary>
    public static void SetKeys(ControlAction action, params KeyChord[] newKeys) => keys[(int)action] = newKeys;

    /// <summary>The action other than <paramref name="except"/> that <paramref name="chord"/> already stands for, or null.</summary>
    public static ControlAction? ActionOf(KeyChord chord, ControlAction? except = null) => ActionOf(keys, chord.Plain, except);

    /// <summary>The action of <paramref name="table"/> other than <paramref name="except"/> that has <paramref name="chord"/> (a plain key or a Control chord), or null.</summary>
    public static ControlAction? ActionOf(KeyChord[][] table, KeyChord chord, ControlAction? except)
    {
        for (int a = 0; a < table.Length; a++)
        {
            if ((ControlAction)a == except) continue;
            foreach (var k in table[a])
                if (k.Plain == chord) return (ControlAction)a;
        }
        return null;
    }

    /// <summary>The first key of <paramref name="action"/> as the panel writes it, for texts that name it.</summary>
    public static string FirstKeyName(ControlAction action)
    {
        var k = keys[(int)action];
        return k.Length == 0 ? "" : NameOf(k[0]);
    }

    /// <summary>
    /// A text with "{key:Back}" in it, each such name of an action written as its first key as bound now
    /// ("Esc"), so texts that name a key follow the player's keys; an unknown action's name stays.
    /// </summary>
    public static string NameKeys(string text)
    {
        const string open = "{key:";
        int at = text.IndexOf(open, StringComparison.Ordinal);
        if (at < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        int from = 0;
        while (at >= 0)
        {
            int end = text.IndexOf('}', at);
            if (end < 0) break;
            sb.Append(text, from, at - from);
            var name = text.AsSpan(at + open.Length, end - at - open.Length);
            if (Enum.TryParse<ControlAction>(name, out var action) && Enum.IsDefined(action)) sb.Append(FirstKeyName(action));
            else sb.Append(text, at, end + 1 - at);
            from = end + 1;
            at = text.IndexOf(open, from, StringComparison.Ordinal);
        }
        sb.Append(text, from, text.Length - from);
        return sb.ToString();
    }

    /// <summary>A key of <paramref name="action"/> is held (with Control where its chord asks for it).</summary>
    public static bool Held(InputState s, ControlAction action)
    {
        if (Listening) return false;
        var k = keys[(int)action];
        for (int i = 0; i < k.Length; i++)
            if (s.GetKey(k[i].Key) && (!k[i].Ctrl || s.GetKey(Key.LeftControl))) return true;
        return false;
    }

    /// <summary>
    /// A key of <paramref name="action"/> went down this frame with its chord's modifiers: a Control chord
    /// wants Shift exactly as it says (Control+Z is not Control+Shift+Z), a plain key wants Control up.
    /// </summary>
    public static bool Pressed(InputState s, ControlAction action)
    {
        if (Listening) return false;
        var k = keys[(int)action];
        bool ctrl = s.GetKey(Key.LeftControl), shift = s.GetKey(Key.LeftShift);
        for (int i = 0; i < k.Length; i++)
        {
            var c = k[i];
            if (!s.GetKeyDown(c.Key) || c.Ctrl != ctrl) continue;
            if (c.Ctrl && c.Shift != shift) continue;
            return true;
        }
        return false;
    }

    /// <summary>How a key is written on the panel ("Esc", "F1", "W").</summary>
    public static string NameOf(Key key) => key switch
    {
        Key.Escape => "Esc",
        Key.LeftShift => "Shift",
        Key.LeftControl => "Ctrl",
        Key.Plus => "+",
        Key.Minus => "-",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        _ => key.ToString(),
    };

    /// <summary>How a chord is written on the panel ("Ctrl+Shift+Z").</summary>
    public static string NameOf(KeyChord chord) => (chord.Ctrl ? "Ctrl+" : "") + (chord.Shift ? "Shift+" : "") + NameOf(chord.Key);

    /// <summary>
    /// The keys of a row as the panel writes them: the four arrows as <paramref name="arrows"/>, a run of
    /// digits as "1 - 4", the other keys side by side, chords apart.
    /// </summary>
    public static string KeysText(ControlRow row, string arrows)
    {
        var all = new List<KeyChord>();
        foreach (var a in row.Actions)
            foreach (var k in keys[(int)a])
                if (!all.Contains(k)) all.Add(k);
        var parts = new List<string>();
        KeyChord[] arrowKeys = [Key.Left, Key.Up, Key.Right, Key.Down];
        if (arrowKeys.All(all.Contains))
        {
            parts.Add(arrows);
            all.RemoveAll(arrowKeys.Contains);
        }
        var digits = all.Where(k => !k.Ctrl && k.Key is >= Key.Digit0 and <= Key.Digit9).Select(k => k.Key).ToList();
        if (digits.Count > 2 && digits.Max() - digits.Min() == digits.Count - 1)
        {
            parts.Add(NameOf(digits.Min()) + " - " + NameOf(digits.Max()));
            all.RemoveAll(k => !k.Ctrl && digits.Contains(k.Key));
        }
        parts.Add(string.Join(" ", all.Where(k => !k.Ctrl).Select(NameOf)));
        parts.AddRange(all.Where(k => k.Ctrl).Select(NameOf));
        return string.Join(" / ", parts.Where(p => p.Length > 0));
    }
}
