using System.Globalization;

namespace Volthaven.Game.Economy;

// Minimal for now: the grouping of amounts shown to the player. The currency work may replace this file.
public static class NumberFormat
{
    static readonly NumberFormatInfo Grouped = MakeGrouped();

    static NumberFormatInfo MakeGrouped()
    {
        var nf = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        nf.NumberGroupSeparator = " ";
        return nf;
    }

    /// <summary>Digits grouped in threes by a space from 1000 up: 1234567 → "1 234 567".</summary>
    public static string FormatPrice(int value)
        => value.ToString("#,0", Grouped);
}
