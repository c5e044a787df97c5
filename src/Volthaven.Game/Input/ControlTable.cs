using Volthaven.Engine.Input;

namespace Volthaven.Game.Input;

/// <summary>What a key of the keyboard does in the game.</summary>
public enum ControlAction
{
    PanLeft, PanRight, PanUp, PanDown,
    Tool1, Tool2, Tool3, Tool4,
    Back, Confirm, Controls, FullScreen, Screenshot,
}

/// <summary>One line of the Controls panel: the mouse input or the keys of its actions, and what they do.</summary>
public sealed record ControlRow(string Term, string? Pointer, ControlAction[] Actions);

/// <summary>
/// The one table of the game's keys and mouse actions: the input reads its keys here and the Controls
/// panel is written from it, so the two cannot disagree. The keys of an action may be changed in place.
/// </summary>
public static class ControlTable
{
    static readonly Key[][] keys = MakeKeys();

    static Key[][] MakeKeys()
    {
        var k = new Key[Enum.GetValues<ControlAction>().Length][];
        k[(int)ControlAction.PanLeft] = [Key.Left, Key.A];
        k[(int)ControlAction.PanRight] = [Key.Right, Key.D];
        k[(int)ControlAction.PanUp] = [Key.Up, Key.W];
        k[(int)ControlAction.PanDown] = [Key.Down, Key.S];
        k[(int)ControlAction.Tool1] = [Key.Digit1];
        k[(int)ControlAction.Tool2] = [Key.Digit2];
        k[(int)ControlAction.Tool3] = [Key.Digit3];
        k[(int)ControlAction.Tool4] = [Key.Digit4];
        k[(int)ControlAction.Back] = [Key.Escape];
        k[(int)ControlAction.Confirm] = [Key.Enter];
        k[(int)ControlAction.Controls] = [Key.F1];
        k[(int)ControlAction.FullScreen] = [Key.F11];
        k[(int)ControlAction.Screenshot] = [Key.F12];
        return k;
    }

    /// <summary>The tool buttons' actions, in the tool bar's order.</summary>
    public static readonly ControlAction[] Tools = [ControlAction.Tool1, ControlAction.Tool2, ControlAction.Tool3, ControlAction.Tool4];

    /// <summary>The Controls panel's lines, in order.</summary>
    public static readonly ControlRow[] Rows =
    [
        new("ctl_drag", "ctl_in_sign", []),
        new("ctl_pan", "ctl_in_ground", []),
        new("ctl_zoom", "ctl_in_wheel", []),
        new("ctl_pan", null, [ControlAction.PanUp, ControlAction.PanLeft, ControlAction.PanDown, ControlAction.PanRight]),
        new("ctl_tools", null, Tools),
        new("ctl_back", null, [ControlAction.Back]),
        new("ctl_confirm", null, [ControlAction.Confirm]),
        new("ctl_controls", null, [ControlAction.Controls]),
        new("ctl_fullscreen", null, [ControlAction.FullScreen]),
        new("ctl_screenshot", null, [ControlAction.Screenshot]),
    ];

    /// <summary>The keys of <paramref name="action"/>.</summary>
    public static IReadOnlyList<Key> KeysOf(ControlAction action) => keys[(int)action];

    /// <summary>Gives <paramref name="action"/> these keys instead.</summary>
    public static void SetKeys(ControlAction action, params Key[] newKeys) => keys[(int)action] = newKeys;

    /// <summary>A key of <paramref name="action"/> is held.</summary>
    public static bool Held(InputState s, ControlAction action)
    {
        var k = keys[(int)action];
        for (int i = 0; i < k.Length; i++)
            if (s.GetKey(k[i])) return true;
        return false;
    }

    /// <summary>A key of <paramref name="action"/> went down this frame.</summary>
    public static bool Pressed(InputState s, ControlAction action)
    {
        var k = keys[(int)action];
        for (int i = 0; i < k.Length; i++)
            if (s.GetKeyDown(k[i])) return true;
        return false;
    }

    /// <summary>How a key is written on the panel ("Esc", "F1", "W"); the arrows are named by a term.</summary>
    public static string NameOf(Key key) => key switch
    {
        Key.Escape => "Esc",
        Key.Enter => "Enter",
        Key.Space => "Space",
        Key.Backspace => "Backspace",
        Key.Tab => "Tab",
        Key.LeftShift => "Shift",
        Key.LeftControl => "Ctrl",
        Key.Plus => "+",
        Key.Minus => "-",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        _ => key.ToString(),
    };

    /// <summary>
    /// The keys of a row as the panel writes them: the four arrows as <paramref name="arrows"/>, then the
    /// other keys side by side, a run of digits as "1 - 4".
    /// </summary>
    public static string KeysText(ControlRow row, string arrows)
    {
        var all = new List<Key>();
        foreach (var a in row.Actions)
            foreach (var k in keys[(int)a])
                if (!all.Contains(k)) all.Add(k);
        var parts = new List<string>();
        Key[] arrowKeys = [Key.Left, Key.Up, Key.Right, Key.Down];
        if (arrowKeys.All(all.Contains))
        {
            parts.Add(arrows);
            all.RemoveAll(arrowKeys.Contains);
        }
        var digits = all.Where(k => k is >= Key.Digit0 and <= Key.Digit9).ToList();
        if (digits.Count > 2 && digits.Max() - digits.Min() == digits.Count - 1)
        {
            parts.Add(NameOf(digits.Min()) + " - " + NameOf(digits.Max()));
            all.RemoveAll(digits.Contains);
        }
        parts.Add(string.Join(" ", all.Select(NameOf)));
        return string.Join(" / ", parts.Where(p => p.Length > 0));
    }
}
