using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Game;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Levels;
using Volthaven.Game.Par;
using Volthaven.Game.Power;
using Volthaven.Game.Tooling;

namespace Volthaven.Tests.Game.Par;

/// <summary>
/// A hint is the first move of the cheapest completion from the network as it stands. Taken after every
/// prefix of every reference solution and followed move after move, hints win the level within its coins.
/// </summary>
public sealed class HintTests
{
    // The busiest stage's solves take seconds each; the par tool covers it.
    public static TheoryData<int> Stages => new() { 0, 1, 2 };

    static string Root => AppContext.BaseDirectory;

    /// <summary>Plays the level at <paramref name="position"/> with <paramref name="steps"/>; then, when it is not won, asks for a hint there.</summary>
    static (LevelResult Result, ParResult? Hint) Play(int stage, int position, StageSolution reference, List<SolutionStep> steps)
    {
        using var capture = new LogCapture();
        using var host = new HeadlessHost();
        host.Start(new VolthavenGame());
        var replay = StageParFinder.ReplayAt(host, stage, position, reference, (_, level, _) => new LevelSolution(level, steps), touches: false);
        var r = replay.Results[^1];
        if (r.Won || IngameLogic.Instance.isFinished) return (r, null);
        var names = new Dictionary<InteractionObject, string>();
        foreach (var (name, pole) in replay.Poles)
            if (!pole.IsDestroyed) names[pole] = name;
        var hint = new ParSolver(host.World).Solve(new ParOptions { Budget = DataCurrency.data.coins, Names = names, NamePrefix = "h" + steps.Count + "p" });
        return (r, hint);
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Hints_taken_after_any_prefix_of_a_reference_solution_win_the_level_within_its_coins(int stage)
    {
        var reference = StageSolution.Load(StageSolution.PathOf(Root, 0, stage));
        string order = Volthaven.Game.Core.StaticData.StageLevels[0][stage];
        for (int position = 0; position < order.Length; position++)
        {
            var sol = reference.Levels.First(l => l.Level == order[position] - '0');
            for (int prefix = 0; prefix < sol.Steps.Count; prefix++)
            {
                var steps = sol.Steps.Take(prefix).ToList();
                string what = "stage " + stage + " level " + sol.Level + " after " + prefix + " steps";
                for (int hints = 0; ; hints++)
                {
                    var (result, hint) = Play(stage, position, reference, steps);
                    if (result.Won)
                    {
                        Assert.InRange(result.Spent, 0, result.Revenue);
                        break;
                    }
                    Assert.True(hint != null && hint.Solved, what + ": no hint after " + hints + " of them: " + hint?.NoSolution + " (" + result.Fault + ")");
                    Assert.True(hints < 12, what + ": the hints never end");
                    steps.Add(hint!.Steps[0]);
                }
            }
        }
    }
}
