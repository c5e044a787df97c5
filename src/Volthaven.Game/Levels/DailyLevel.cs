using System.Diagnostics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Game.Core;
using Volthaven.Game.Par;
using Volthaven.Game.Tooling;

namespace Volthaven.Game.Levels;

/// <summary>
/// A day's level, ready to play: the text the generator made (at the budget the solver set), the par the
/// solver found and the moves that win it, and what the making took.
/// </summary>
public sealed record DailyLevel(int Day, int Attempt, string Text, string Hash, int Par, int Budget, bool Proven,
    IReadOnlyList<SolutionStep> Steps, double GenerateMs, double SolveMs)
{
    /// <summary>The slack over par the budget gives, in percent, by the level's building count (2 … 5): the one table of it.</summary>
    public static readonly IReadOnlyList<int> SlackPercent = [20, 15, 15, 12];

    /// <summary>Layouts of a day tried before it is given up: each later one is drawn from another seed of the same day.</summary>
    public const int MaxAttempts = 6;

    /// <summary>Finished levels the daily level is played and solved with: the light wire and the chainsaw.</summary>
    public const int Finished = ToolUnlocks.ChainsawAt;

    /// <summary>The budget for a par: par plus the table's slack, up to whole 25 coins (the chainsaw's price), never less than one cut more.</summary>
    public static int BudgetOf(int par, int buildings)
    {
        int pct = SlackPercent[Math.Clamp(buildings, 2, 5) - 2];
        int slack = Math.Max(25, (par * pct + 99) / 100);
        return (par + slack + 24) / 25 * 25;
    }

    public LevelSolution Solution => new(0, Steps);

    /// <summary>
    /// Makes the level of <paramref name="day"/>: each layout in turn is loaded in a headless game of its own
    /// (a temporary data directory, the content under <paramref name="contentRoot"/>), solved, and its solution
    /// played through touches within the budget; the first that wins is the day's. Null when none does, with
    /// the reasons logged. Runs wholly on the calling thread, which may be any.
    /// </summary>
    public static DailyLevel? Make(int day, string? contentRoot = null, CancellationToken cancel = default)
    {
        for (int attempt = 0; attempt < MaxAttempts && !cancel.IsCancellationRequested; attempt++)
        {
            var watch = Stopwatch.StartNew();
            string text = DailyGenerator.Generate(day, attempt);
            double generate = watch.Elapsed.TotalMilliseconds;
            var (made, why) = TryLayout(day, attempt, text, generate, contentRoot);
            if (made != null) return made;
            Log.Info("daily level of day " + day + ", layout " + attempt + ": " + why);
        }
        return null;
    }

    static (DailyLevel?, string) TryLayout(int day, int attempt, string text, double generate, string? contentRoot)
    {
        var refused = new List<RefusedMove>();
        for (int round = 0; round < 4; round++)
        {
            ParResult? result = null;
            double solve = 0;
            // Solved at the open budget, then played at once through touches: what it spends is checked against the budget it sets.
            var replay = Play(contentRoot, text, (host, _) =>
            {
                var watch = Stopwatch.StartNew();
                result = new ParSolver(host.World).Solve(new ParOptions { Refused = refused });
                solve = watch.Elapsed.TotalMilliseconds;
                return result.Solved ? new LevelSolution(0, result.Steps) : null;
            });
            if (replay.Fault != null) return (null, replay.Fault);
            if (result == null) return (null, "the level never began");
            if (!result.Solved) return (null, "no solution: " + result.NoSolution);
            int budget = BudgetOf(result.Cost, Buildings(text));
            var last = replay.Results.Count > 0 ? replay.Results[^1] : null;
            if (last != null && last.Won && last.Spent <= budget)
                return (new DailyLevel(day, attempt, DailyGenerator.WithBudget(text, budget), DailyGenerator.Hash(text), result.Cost, budget, result.Proven, result.Steps, generate, solve), "");
            string fault = last?.Fault ?? "not won";
            // A move the play refused although the search passed it: barred, and the level solved again.
            var failed = RefusedOf(result.Steps, fault);
            if (failed == null || refused.Contains(failed)) return (null, "the solution did not replay: " + fault);
            refused.Add(failed);
        }
        return (null, "the solution did not replay after four rounds");
    }

    /// <summary>The buildings of a generated level's text.</summary>
    public static int Buildings(string text)
    {
        int n = 0;
        for (int at = text.IndexOf("\"Build\"", StringComparison.Ordinal); at >= 0; at = text.IndexOf("\"Build\"", at + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    static RefusedMove? RefusedOf(IReadOnlyList<SolutionStep> steps, string fault)
    {
        foreach (var s in steps)
            if (fault.StartsWith(s.Where + ":", StringComparison.Ordinal))
            {
                var parent = s.From != null && s.From.StartsWith('@') ? steps.FirstOrDefault(p => p.As == s.From[1..]) : null;
                return new RefusedMove(s.Tool, parent == null ? s.From : null, parent?.To ?? default, s.To, s.Plug);
            }
        return null;
    }

    /// <summary>Boots a headless game, opens <paramref name="text"/> as the generated stage and plays its level with the plan's moves through touches.</summary>
    public static SolutionReplay Play(string? contentRoot, string text, Func<HeadlessHost, SolutionReplay, LevelSolution?> plan)
    {
        string data = Path.Combine(Path.GetTempPath(), "volthaven-daily-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            using var host = new HeadlessHost(data, contentRoot);
            host.Start(new VolthavenGame());
            var replay = new SolutionReplay(host.World) { UseTouches = true, FinishedAt = _ => Finished, StopAfter = 0, Generated = text };
            replay.Planner = (_, _, _, _) => plan(host, replay);
            SolutionReplay.RunOn(host, replay.Run(LevelManager.GeneratedStage, new StageSolution(LevelManager.GeneratedPath, [new LevelSolution(0, [])])));
            return replay;
        }
        finally
        {
            try { Directory.Delete(data, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
