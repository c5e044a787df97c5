/*
 * Runs one table of numbers through the price and time formatters: spaces split the thousands from
 * 1000 up, while negative amounts stay ungrouped.
 */
using Volthaven.Game.Economy;

namespace Volthaven.Tests.Game.Economy;

public class NumberFormatTests
{
    [Theory]
    [InlineData(false, -5, "-5")]
    [InlineData(false, -1234567, "-1234567")]
    [InlineData(false, 0, "0")]
    [InlineData(false, 999, "999")]
    [InlineData(false, 1000, "1 000")]
    [InlineData(false, 12345, "12 345")]
    [InlineData(false, 1234567, "1 234 567")]
    [InlineData(false, int.MaxValue, "2 147 483 647")]
    [InlineData(true, 125.7, "0:02:05")]
    [InlineData(true, 59, "0:00:59")]
    [InlineData(true, 7200, "2:00:00")]
    public void Amounts_and_durations_are_written_for_the_player(bool time, double value, string expected)
    {
        // The cast to float keeps the .7 of 125.7, so the expected 0:02:05 shows the fraction
        // being dropped, not rounded up.
        string text = time ? NumberFormat.FormatTime((float)value) : NumberFormat.FormatPrice((int)value);
        Assert.Equal(expected, text);
    }
}
