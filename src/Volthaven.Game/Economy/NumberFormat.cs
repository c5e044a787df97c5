using System.Globalization;

namespace Volthaven.Game.Economy;

/// <summary>How amounts and durations are written for the player.</summary>
public static class NumberFormat
{
    /// <summary>
    /// Plain digits under 1000 (negative values included); from 1000 up the digits are grouped in threes
    /// by a single space: 1234567 → "1 234 567". No letters, no other separator.
    /// </summary>
    public static string FormatPrice(int value)
    {
        if (value < 1000) return value.ToString(CultureInfo.InvariantCulture);
        Span<char> digits = stackalloc char[10];
        int n = 0;
        uint v = (uint)value;
        while (v > 0)
        {
            digits[n++] = (char)('0' + v % 10);
            v /= 10;
        }
        int groups = (n - 1) / 3;
        Span<char> text = stackalloc char[n + groups];
        int k = text.Length;
        for (int i = 0; i < n; i++)
        {
            if (i > 0 && i % 3 == 0) text[--k] = ' ';
            text[--k] = digits[i];
        }
        return new string(text);
    }

    /// <summary>Hours:minutes:seconds, minutes and seconds with two digits: 125.7 → "0:02:05".</summary>
    public static string FormatTime(float value)
    {
        int m = (int)(value / 60f);
        int hours = m / 60;
        int minutes = m % 60;
        int seconds = (int)(value % 60f);
        return hours.ToString(CultureInfo.InvariantCulture) + ":" +
               minutes.ToString("00", CultureInfo.InvariantCulture) + ":" +
               seconds.ToString("00", CultureInfo.InvariantCulture);
    }
}
