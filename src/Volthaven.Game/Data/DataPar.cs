namespace Volthaven.Game.Data;

/// <summary>
/// The best result of each level against its par: the lowest cost it was won at, the stars that win
/// earned and whether Show me helped it. One slot per country, stage and level (<see cref="Slot"/>);
/// 0 where a level was never won.
/// </summary>
public sealed class DataPar : DataRecord<DataPar>
{
    public const int StagesPerCountry = 8;
    public const int LevelsPerStage = 10;
    public const int Countries = 4;
    public const int Slots = Countries * StagesPerCountry * LevelsPerStage;
    public const int MaxStars = 3;

    public int[] best = new int[Slots];
    public int[] stars = new int[Slots];
    public int[] helped = new int[Slots];

    /// <summary>Wins recorded, each a level's new best.</summary>
    public int records;

    public override string path => "dataPar.es3";

    /// <summary>The slot of a level, or −1 outside the record.</summary>
    public static int Slot(int country, int stage, int level) =>
        country is >= 0 and < Countries && stage is >= 0 and < StagesPerCountry && level is >= 0 and < LevelsPerStage
            ? (country * StagesPerCountry + stage) * LevelsPerStage + level : -1;

    protected override void SetDefaults()
    {
        best = new int[Slots];
        stars = new int[Slots];
        helped = new int[Slots];
        records = 0;
    }

    protected override void Fields(RecordFields f)
    {
        f.Field(nameof(best), ref best, 0, int.MaxValue);
        f.Field(nameof(stars), ref stars, 0, MaxStars);
        f.Field(nameof(helped), ref helped, 0, 1);
        f.Field(nameof(records), ref records, 0, int.MaxValue);
    }

    // A file may hold shorter tables (or lose one to damage): what lies beyond reads as never won.
    static int At(int[]? a, int i) => a != null && i >= 0 && i < a.Length ? a[i] : 0;

    static void Put(ref int[] a, int i, int value)
    {
        if (a == null || a.Length <= i) Array.Resize(ref a, Math.Max(Slots, i + 1));
        a[i] = value;
    }

    public int BestOf(int country, int stage, int level) => At(best, Slot(country, stage, level));
    public int StarsOf(int country, int stage, int level) => At(stars, Slot(country, stage, level));
    public bool HelpedOf(int country, int stage, int level) => At(helped, Slot(country, stage, level)) != 0;

    /// <summary>Keeps a win when it earns more stars, or as many at a lower cost; whether it did.</summary>
    public bool Record(int country, int stage, int level, int cost, int earned, bool wasHelped)
    {
        int i = Slot(country, stage, level);
        if (i < 0) return false;
        int had = At(stars, i), was = At(best, i);
        bool better = earned > had || (earned == had && (was == 0 || cost < was));
        if (!better) return false;
        Put(ref best, i, cost);
        Put(ref stars, i, earned);
        Put(ref helped, i, wasHelped ? 1 : 0);
        if (records < int.MaxValue) records++;
        return true;
    }

    /// <summary>The stars earned on every level of a stage.</summary>
    public int StarsOfStage(int country, int stage)
    {
        int sum = 0;
        for (int l = 0; l < LevelsPerStage; l++)
        {
            sum += At(stars, Slot(country, stage, l));
        }
        return sum;
    }
}
