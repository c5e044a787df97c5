namespace Volthaven.Game.Data;

/// <summary>
/// The daily levels played: per UTC day (days since 0001-01-01) the lowest cost it was won at and the stars
/// of that win, the last day won on network time and the run of days won in a row. Saved alone while a daily
/// level is played, so that a win is on disk at once and nothing else of the play ever is.
/// </summary>
public sealed class DataDaily : DataRecord<DataDaily>
{
    /// <summary>Days kept; the oldest go first.</summary>
    public const int MaxDays = 400;

    public const int MaxStars = 3;

    /// <summary>The days won, oldest first, with <see cref="best"/> and <see cref="stars"/> at the same index.</summary>
    public int[] days = [];
    public int[] best = [];
    public int[] stars = [];

    /// <summary>The last day won on network time; 0 before the first.</summary>
    public int won_day;

    /// <summary>Days in a row won on network time, up to <see cref="won_day"/>.</summary>
    public int streak;

    /// <summary>Dailies won, each counted once per day.</summary>
    public int wins;

    public override string path => "dataDaily.es3";

    protected override void SetDefaults()
    {
        days = [];
        best = [];
        stars = [];
        won_day = 0;
        streak = 0;
        wins = 0;
    }

    protected override void Fields(RecordFields f)
    {
        f.Field(nameof(days), ref days, 0, int.MaxValue);
        f.Field(nameof(best), ref best, 0, int.MaxValue);
        f.Field(nameof(stars), ref stars, 0, MaxStars);
        f.Field(nameof(won_day), ref won_day, 0, int.MaxValue);
        f.Field(nameof(streak), ref streak, 0, int.MaxValue);
        f.Field(nameof(wins), ref wins, 0, int.MaxValue);
    }

    protected override void AfterLoad()
    {
        // Tables of different lengths (a damaged or hand-edited file) keep what lines up.
        int n = Math.Min(days.Length, Math.Min(best.Length, stars.Length));
        if (n != days.Length || n != best.Length || n != stars.Length)
        {
            days = days[..n];
            best = best[..n];
            stars = stars[..n];
        }
    }

    int IndexOf(int day) => Array.IndexOf(days, day);

    /// <summary>The lowest cost <paramref name="day"/> was won at; 0 when it was not.</summary>
    public int BestOf(int day) => IndexOf(day) is int i and >= 0 ? best[i] : 0;

    public int StarsOf(int day) => IndexOf(day) is int i and >= 0 ? stars[i] : 0;

    public bool Won(int day) => IndexOf(day) >= 0;

    /// <summary>
    /// Keeps a win of <paramref name="day"/>: its cost when lower than the best (more stars count first);
    /// on network time it also moves the run of days. Whether the day's best changed.
    /// </summary>
    public bool Record(int day, int cost, int earned, bool network)
    {
        bool better;
        int i = IndexOf(day);
        if (i < 0)
        {
            if (days.Length >= MaxDays)
            {
                days = days[1..];
                best = best[1..];
                stars = stars[1..];
            }
            days = [.. days, day];
            best = [.. best, cost];
            stars = [.. stars, earned];
            if (wins < int.MaxValue) wins++;
            better = true;
        }
        else
        {
            better = earned > stars[i] || (earned == stars[i] && cost < best[i]);
            if (better)
            {
                best[i] = cost;
                stars[i] = earned;
            }
        }
        // A day before the last one won (a clock set back) moves nothing.
        if (network && day > won_day)
        {
            streak = day == won_day + 1 ? streak + 1 : 1;
            won_day = day;
        }
        return better;
    }
}
