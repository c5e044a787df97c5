namespace Volthaven.Game.Levels;

/// <summary>
/// The daily level's own random numbers (SplitMix64): whole-number arithmetic only, so a seed gives the
/// same sequence on every machine and runtime, which System.Random does not promise.
/// </summary>
public sealed class DailyRandom
{
    ulong state;

    public DailyRandom(ulong seed) => state = seed;

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number in [0, <paramref name="count"/>).</summary>
    public int Next(int count)
    {
        if (count <= 0) throw new ArgumentOutOfRangeException(nameof(count), count, "must be positive");
        return (int)(NextULong() % (ulong)count);
    }

    /// <summary>A whole number in [<paramref name="min"/>, <paramref name="max"/>], both included.</summary>
    public int Range(int min, int max) => min + Next(max - min + 1);

    /// <summary>A whole number in [<paramref name="min"/>, <paramref name="max"/>] on steps of <paramref name="step"/> from <paramref name="min"/>.</summary>
    public int Step(int min, int max, int step) => min + step * Next((max - min) / step + 1);

    /// <summary>True once in <paramref name="count"/> draws, on average.</summary>
    public bool OneIn(int count) => Next(count) == 0;
}
