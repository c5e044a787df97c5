using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Input;
using Volthaven.Engine.Storage;

namespace Volthaven.Game.Input;

/// <summary>
/// The player's own keys, kept in the preferences as "keys_Undo": "Ctrl+Z" (the engine's key names,
/// several keys apart by spaces); only actions whose keys differ from the defaults are stored. A stored
/// value that is no key, of the wrong type, or that takes another action's key is reported and the
/// default kept.
/// </summary>
public static class KeyBindings
{
    public const string Prefix = "keys_";

    /// <summary>Keys the panel does not give an action: the modifiers and the mouse's button have their own jobs.</summary>
    public static bool Bindable(Key key) => key is not (Key.None or Key.LeftShift or Key.LeftControl or Key.MouseRight or Key.Count);

    public static string KeyOf(ControlAction action) => Prefix + action;

    /// <summary>How a chord is stored: "Ctrl+Shift+Z", "Digit1", "Escape".</summary>
    public static string Format(KeyChord chord) => (chord.Ctrl ? "Ctrl+" : "") + (chord.Ctrl && chord.Shift ? "Shift+" : "") + chord.Key;

    public static string Format(IReadOnlyList<KeyChord> chords) => string.Join(" ", chords.Select(Format));

    /// <summary>A stored list of chords, or null with <paramref name="bad"/> the part that is no key.</summary>
    public static KeyChord[]? Parse(string text, out string bad)
    {
        bad = "";
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            bad = text;
            return null;
        }
        var list = new List<KeyChord>();
        foreach (var part in parts)
        {
            bool ctrl = false, shift = false;
            var rest = part;
            if (rest.StartsWith("Ctrl+", StringComparison.Ordinal)) { ctrl = true; rest = rest[5..]; }
            if (ctrl && rest.StartsWith("Shift+", StringComparison.Ordinal)) { shift = true; rest = rest[6..]; }
            // By name only: "7" would parse as a number.
            if (rest.Length == 0 || char.IsDigit(rest[0]) || !Enum.TryParse<Key>(rest, ignoreCase: false, out var key) || !Enum.IsDefined(key) || !Bindable(key))
            {
                bad = part;
                return null;
            }
            var chord = new KeyChord(key, ctrl, shift);
            if (!list.Contains(chord)) list.Add(chord);
        }
        return list.ToArray();
    }

    /// <summary>The keys of a world: the defaults with the player's stored keys over them.</summary>
    public static KeyChord[][] Load(World world)
    {
        var keys = ControlTable.MakeKeys();
        var prefs = GameStorage.Of(world).Preferences;
        var defaults = ControlTable.MakeKeys();
        var stored = new bool[keys.Length];
        foreach (var action in Enum.GetValues<ControlAction>())
        {
            string name = KeyOf(action);
            if (!prefs.HasKey(name)) continue;
            string text = prefs.GetString(name, "");
            // A value of another type reads as the default, with the store's own warning.
            if (text.Length == 0) continue;
            var chords = Parse(text, out string bad);
            if (chords == null)
            {
                Log.Warning("Preference \"" + name + "\": \"" + bad + "\" is no key; keeping " + Format(defaults[(int)action]));
                continue;
            }
            keys[(int)action] = chords;
            stored[(int)action] = true;
        }
        // Two actions on one key: the stored one gives way (a hand-edited file), until none do.
        for (bool changed = true; changed;)
        {
            changed = false;
            for (int a = 0; a < keys.Length && !changed; a++)
            {
                foreach (var k in keys[a])
                {
                    if (ControlTable.ActionOf(keys, k.Plain, (ControlAction)a) is not { } other) continue;
                    int give = stored[a] ? a : stored[(int)other] ? (int)other : -1;
                    if (give < 0) continue;
                    Log.Warning("Preference \"" + KeyOf((ControlAction)give) + "\": " + Format(k) + " is also the key of " + (ControlAction)(give == a ? (int)other : a) + "; keeping " + Format(defaults[give]));
                    keys[give] = defaults[give];
                    stored[give] = false;
                    changed = true;
                    break;
                }
            }
        }
        return keys;
    }

    /// <summary>
    /// Gives <paramref name="action"/> the one key <paramref name="chord"/> and stores it; refused (false,
    /// with the action that has it) when another action has that key already.
    /// </summary>
    public static bool Bind(World world, ControlAction action, KeyChord chord, out ControlAction? taken)
    {
        chord = chord.Ctrl ? chord : new KeyChord(chord.Key);
        taken = ControlTable.ActionOf(chord, action);
        if (taken != null || !Bindable(chord.Key)) return false;
        ControlTable.SetKeys(action, chord);
        Store(world, action);
        return true;
    }

    /// <summary>Every action back to its keys out of the box, and none stored.</summary>
    public static void Reset(World world)
    {
        var defaults = ControlTable.MakeKeys();
        var prefs = GameStorage.Of(world).Preferences;
        foreach (var action in Enum.GetValues<ControlAction>())
        {
            ControlTable.SetKeys(action, defaults[(int)action]);
            if (prefs.HasKey(KeyOf(action))) prefs.DeleteKey(KeyOf(action));
        }
        prefs.Save();
    }

    static void Store(World world, ControlAction action)
    {
        var prefs = GameStorage.Of(world).Preferences;
        var now = ControlTable.KeysOf(action);
        if (now.SequenceEqual(ControlTable.MakeKeys()[(int)action])) prefs.DeleteKey(KeyOf(action));
        else prefs.SetString(KeyOf(action), Format(now));
        prefs.Save();
    }
}
