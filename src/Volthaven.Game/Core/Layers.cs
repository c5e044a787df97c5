namespace Volthaven.Game.Core;

/// <summary>
/// The one table of scene layers. Stage files and code both go through these names, so content and
/// code cannot disagree about a number.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int Ground = 1;
    public const int Blockers = 2;
    public const int Water = 3;
    public const int Control = 4;
    public const int UI = 5;
    public const int Reflection = 9;
    public const int Markers = 10;

    /// <summary>What a pole may not stand on or under: rocks, fences, houses, trees, placed wires.</summary>
    public const int BlockMask = 1 << Blockers;

    /// <summary>What a pole stands on; water is not ground.</summary>
    public const int GroundMask = 1 << Ground;

    /// <summary>The markers' tap and plug-in colliders.</summary>
    public const int InteractMask = 1 << Markers;

    /// <summary>The control plane that drags are projected onto.</summary>
    public const int ControlMask = 1 << Control;

    static readonly string?[] names = MakeNames();

    static string?[] MakeNames()
    {
        var n = new string?[32];
        n[Default] = "default";
        n[Ground] = "ground";
        n[Blockers] = "blockers";
        n[Water] = "water";
        n[Control] = "control";
        n[UI] = "ui";
        n[Reflection] = "reflection";
        n[Markers] = "markers";
        return n;
    }

    /// <summary>The layer of a name, or −1 when the table has no such name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < names.Length; i++)
            if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer, or null for an unnamed one.</summary>
    public static string? LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] : null;

    /// <summary>Every named layer, in layer order.</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            foreach (var n in names)
                if (n != null) yield return n;
        }
    }

    /// <summary>A mask of the given layers.</summary>
    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (int l in layers) m |= 1 << l;
        return m;
    }

    /// <summary>A mask of the named layers; throws for a name the table does not know.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l < 0) throw new ArgumentException("No layer named '" + n + "'", nameof(layerNames));
            m |= 1 << l;
        }
        return m;
    }
}
