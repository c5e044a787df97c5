using Volthaven.Engine.Diagnostics;
using Volthaven.Game.Levels;
using Volthaven.Game.Stage;

namespace Volthaven.Tests.Game.Levels;

/// <summary>The daily level: one layout per day, the same bytes every run, each valid, solved and won through touches within its budget.</summary>
public sealed class DailyGeneratorTests
{
    // A sample of days spread over a year from 2027-01-01 (day 739981); the level tool runs all 365.
    static readonly int[] SampleDays = [739981, 740002, 740030, 740061, 740093, 740127, 740158, 740190, 740222, 740255, 740287, 740319];

    public static TheoryData<int> Days => new(SampleDays);

    [Theory]
    [MemberData(nameof(Days))]
    public void A_day_makes_a_valid_level_won_through_touches_within_its_budget(int day)
    {
        using var capture = new LogCapture();
        var made = DailyLevel.Make(day);
        Assert.True(made != null, "day " + day + ": " + string.Join(" / ", capture.Lines.Select(l => l.Message).Where(m => m.Contains("daily level", StringComparison.Ordinal))));
        // What the stage loader reads and checks, without a fault.
        var asset = StageParser.Parse(made.Text, LevelManager.GeneratedStage.ToString(System.Globalization.CultureInfo.InvariantCulture), LevelManager.GeneratedPath, null);
        Assert.NotEmpty(asset.Objects);
        Assert.InRange(DailyLevel.Buildings(made.Text), 2, 5);
        Assert.True(made.Par > 0 && made.Budget > made.Par, "day " + day + ": par " + made.Par + ", budget " + made.Budget);
        Assert.Equal(DailyLevel.BudgetOf(made.Par, DailyLevel.Buildings(made.Text)), made.Budget);

        // The level at its own budget, played with the solver's moves through touches.
        capture.Clear();
        var replay = DailyLevel.Play(null, made.Text, (_, _) => made.Solution);
        Assert.Null(replay.Fault);
        var r = Assert.Single(replay.Results);
        Assert.True(r.Won, "day " + day + ": " + r.Fault);
        Assert.Equal(made.Budget, r.Revenue);
        Assert.Equal(made.Par, r.Spent);
        Assert.DoesNotContain(capture.Warnings, w => w.Contains("Malformed", StringComparison.Ordinal) || w.Contains("cannot be won", StringComparison.Ordinal));
    }

    [Fact]
    public void A_day_gives_the_same_bytes_every_run_and_another_day_other_bytes()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (int day in SampleDays)
        {
            string a = DailyGenerator.Generate(day), b = DailyGenerator.Generate(day);
            Assert.Equal(a, b);
            Assert.Equal(DailyGenerator.Hash(a), DailyGenerator.Hash(b));
            Assert.True(seen.Add(DailyGenerator.Hash(a)), "day " + day + " repeats another day's level");
            Assert.NotEqual(a, DailyGenerator.Generate(day, 1));
        }
        // Pinned: the generator uses whole numbers and its own random numbers, so this holds on every machine.
        // A change to the generator changes the days' levels, and this line with it.
        Assert.Equal("66999f9723b88f4b9b51d0c09e179b8b8f8d18c7c5fa7daa605b81a0d2aabeee", DailyGenerator.Hash(DailyGenerator.Generate(739981)));
    }

    [Fact]
    public void The_budget_is_par_plus_the_slack_of_its_table_in_whole_chainsaw_prices()
    {
        Assert.Equal(375, DailyLevel.BudgetOf(300, 2));   // 300 + 20 % = 360
        Assert.Equal(825, DailyLevel.BudgetOf(700, 3));   // 700 + 15 % = 805
        Assert.Equal(900, DailyLevel.BudgetOf(800, 5));   // 800 + 12 % = 896
        Assert.Equal(125, DailyLevel.BudgetOf(100, 4));   // at least one cut's worth over par
        Assert.Equal(DailyLevel.BudgetOf(700, 2), DailyLevel.BudgetOf(700, 1));
    }

    [Fact]
    public void The_random_numbers_are_fixed_by_their_seed()
    {
        var a = new DailyRandom(42);
        Assert.Equal(0xBDD732262FEB6E95UL, a.NextULong());
        var b = new DailyRandom(42);
        b.NextULong();
        for (int i = 0; i < 100; i++) Assert.InRange(b.Range(-3, 3), -3, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Next(0));
    }
}
