using System.Collections.Immutable;

namespace Volthaven.Game.Economy;

/// <summary>The chest's rules: one opening per UTC day of network time, the reward growing with the days in a row.</summary>
public static class DailyChest
{
    /// <summary>Coins and gems for the 1st, 2nd, … 7th day in a row; every later day gives the last.</summary>
    public static readonly ImmutableArray<(int Coins, int Gems)> Rewards =
        [(150, 0), (250, 0), (350, 2), (500, 3), (650, 5), (800, 5), (1000, 10)];

    public static (int Coins, int Gems) RewardFor(int daysInARow) => Rewards[Math.Clamp(daysInARow, 1, Rewards.Length) - 1];

    /// <summary>The UTC day of <paramref name="utc"/>: days since 0001-01-01, so never 0 for a real date past it.</summary>
    public static int DayOf(DateTime utc) => (int)(utc.Ticks / TimeSpan.TicksPerDay);

    /// <summary>Only a day after the last opening opens it again; a clock set back to or before it does not.</summary>
    public static bool CanOpen(int lastDay, int today) => today > lastDay;

    /// <summary>When the chest opens again after it was opened on <paramref name="lastDay"/>: the next UTC midnight.</summary>
    public static DateTime NextOpening(int lastDay) => new((lastDay + 1L) * TimeSpan.TicksPerDay, DateTimeKind.Utc);
}
