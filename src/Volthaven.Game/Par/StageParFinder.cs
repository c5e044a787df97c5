using System.Globalization;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Game.Core;
using Volthaven.Game.Levels;
using Volthaven.Game.Tooling;
using Volthaven.Game.Data;
using Volthaven.Game.Power;

namespace Volthaven.Game.Par;

/// <summary>What the par search of one level came to.</summary>
public sealed record LevelParReport(int Stage, int Position, int Level, int Revenue, int Reference, ParResult Result, double Seconds);

/// <summary>
/// Finds the par of every level of a stage in a headless game. A level is solved on the network its stage
/// was designed around: the levels before it played with their reference solutions (a cheaper network
/// there may leave a later level no way through). The par is then played through touches as the replay
/// plays a reference solution; a move the play refuses (a rule that hangs on the placements before it) is
/// barred and the level solved again.
/// </summary>
public static class StageParFinder
{
    public sealed record Outcome(StagePar Par, List<LevelParReport> Reports, List<string> Faults);

    public static Outcome Find(int stage, string? contentRoot, float gridStep, int maxChecks = 4_000_000)
    {
        string root = contentRoot ?? AppContext.BaseDirectory;
        var reference = StageSolution.Load(StageSolution.PathOf(root, 0, stage));
        var levels = new List<LevelPar>();
        var reports = new List<LevelParReport>();
        var faults = new List<string>();
        int count = StaticData.StageLevels[0][stage].Length;
        for (int position = 0; position < count; position++)
        {
            var refused = new List<RefusedMove>();
            for (int attempt = 0; ; attempt++)
            {
                var (report, par, fault, failed) = Attempt(stage, position, contentRoot, reference, gridStep, maxChecks, refused);
                if (failed != null && attempt < 8 && !refused.Contains(failed))
                {
                    Log.Info("par of stage " + stage + " position " + position + ": the play refused " + failed + "; barring it and solving again");
                    refused.Add(failed);
                    continue;
                }
                if (report != null) reports.Add(report);
                if (par != null && fault == null) levels.Add(par);
                if (fault != null) faults.Add(fault);
                break;
            }
        }
        var result = new StagePar("stage" + stage.ToString("00", CultureInfo.InvariantCulture), gridStep, levels);
        return new Outcome(result, reports, faults);
    }

    /// <summary>The finest step <see cref="Refine"/> halves the grid to.</summary>
    public const float FinestStep = 0.625f;

    /// <summary>
    /// Solves on the grid, then on a grid of half the step for a network cheaper than the one found, halving
    /// again while that finds one: the par is the cost no finer grid lowers. <paramref name="fault"/> says when
    /// the finer search could not rule a cheaper network out.
    /// </summary>
    public static ParResult Refine(ParSolver solver, ParOptions options, out string? fault)
    {
        fault = null;
        var r = solver.Solve(options);
        while (r.Solved && r.Cost > 0)
        {
            var finer = CheaperOnHalf(solver, options, r);
            if (finer.Solved)
            {
                r = finer;
                if (r.GridStep <= FinestStep) break;
                continue;
            }
            if (!IsPriceBound(finer)) fault = "on a grid of " + r.GridStep * 0.5f + " units the search could not rule out a cheaper network: " + finer.NoSolution;
            break;
        }
        return r;
    }

    /// <summary>A network cheaper than <paramref name="found"/> on a grid of half its step, or the reason there is none.</summary>
    public static ParResult CheaperOnHalf(ParSolver solver, ParOptions options, ParResult found) =>
        solver.Solve(options with { GridStep = found.GridStep * 0.5f, Budget = found.Cost - 1, MaxChecks = options.MaxChecks * 8, MaxPoints = options.MaxPoints * 4 });

    /// <summary>Whether a search found nothing only because every network costs more than it may.</summary>
    public static bool IsPriceBound(ParResult r) =>
        !r.Solved && r.NoSolution != null && !r.NoSolution.Contains("reached its bound", StringComparison.Ordinal) && !r.NoSolution.Contains("memory bound", StringComparison.Ordinal)
        && !r.NoSolution.Contains("passed its test", StringComparison.Ordinal);

    /// <summary>
    /// Searches each level of <paramref name="par"/> again on a grid of half the step its par was found on, for a
    /// network cheaper than the par, on the network the levels before it leave. The faults: a level where one
    /// turns up, or where the search could not rule one out.
    /// </summary>
    public static List<string> CheckHalf(int stage, string? contentRoot, StagePar par, int maxChecks = 4_000_000)
    {
        string root = contentRoot ?? AppContext.BaseDirectory;
        var reference = StageSolution.Load(StageSolution.PathOf(root, 0, stage));
        var faults = new List<string>();
        for (int position = 0; position < par.Levels.Count; position++)
        {
            using var host = new HeadlessHost(contentRoot: contentRoot);
            host.Start(new VolthavenGame());
            var solver = new ParSolver(host.World);
            bool reached = false;
            var replay = ReplayAt(host, stage, position, reference, (run, level, _) =>
            {
                reached = true;
                var lp = par.Of(level);
                if (lp == null)
                {
                    faults.Add("stage " + stage + " level " + level + ": no par stored");
                    return null;
                }
                float grid = lp.GridStep > 0f ? lp.GridStep : par.GridStep;
                var options = new ParOptions { GridStep = grid, Budget = DataCurrency.data.coins, MaxChecks = maxChecks };
                var found = new ParResult(lp.Steps, lp.Cost, lp.LowerBound, lp.Proven, null, 0, grid);
                var finer = CheaperOnHalf(solver, options, found);
                if (finer.Solved) faults.Add("stage " + stage + " level " + level + ": par " + lp.Cost + " on a grid of " + grid + " but " + finer.Cost + " on " + finer.GridStep);
                else if (!IsPriceBound(finer)) faults.Add("stage " + stage + " level " + level + ": on a grid of " + finer.GridStep + " the search could not rule out a cheaper network: " + finer.NoSolution);
                return null;
            }, true);
            if (replay.Fault != null) faults.Add("stage " + stage + ": " + replay.Fault);
            else if (!reached) faults.Add("stage " + stage + " position " + position + ": the reference solutions before it did not win");
        }
        return faults;
    }

    /// <summary>Plays the stage up to <paramref name="position"/> with the reference solutions, then <paramref name="par"/>'s level at that position.</summary>
    public static SolutionReplay ReplayAt(HeadlessHost host, int stage, int position, StageSolution reference, Func<SolutionReplay, int, LevelSolution?, LevelSolution?> plan, bool touches)
    {
        var replay = new SolutionReplay(host.World) { UseTouches = touches, StopAfter = position };
        replay.Planner = (st, pos, level, refSol) => pos < position ? refSol : plan(replay, level, refSol);
        SolutionReplay.RunOn(host, replay.Run(stage, reference));
        return replay;
    }

    static (LevelParReport?, LevelPar?, string?, RefusedMove?) Attempt(int stage, int position, string? contentRoot, StageSolution reference,
        float gridStep, int maxChecks, List<RefusedMove> refused)
    {
        using var host = new HeadlessHost(contentRoot: contentRoot);
        host.Start(new VolthavenGame());
        var solver = new ParSolver(host.World);
        LevelParReport? report = null;
        LevelPar? par = null;
        string? fault = null;
        // Played through touches, as a player would: a par that only the direct drag can build is no par.
        var replay = ReplayAt(host, stage, position, reference, (run, level, refSol) =>
        {
            int st = stage;
            var names = new Dictionary<InteractionObject, string>();
            foreach (var (name, pole) in run.Poles)
                if (!pole.IsDestroyed) names[pole] = name;
            var lm = LevelManager.Instance;
            int revenue = level < lm.lvls.Count ? lm.lvls[level].Revenue : 0;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var options = new ParOptions
            {
                GridStep = gridStep,
                // A par above the reference is a fault anyway: the search need look no higher.
                Budget = refSol != null && refSol.Cost > 0 ? Math.Min(DataCurrency.data.coins, refSol.Cost) : DataCurrency.data.coins,
                MaxChecks = maxChecks,
                Names = names,
                NamePrefix = "s" + st + "l" + level + "p",
                Refused = refused,
            };
            var r = Refine(solver, options, out string? finer);
            if (!r.Solved && options.Budget < DataCurrency.data.coins)
                r = r with { NoSolution = "nothing within the reference's cost of " + options.Budget + ": " + r.NoSolution };
            report = new LevelParReport(st, position, level, revenue, refSol?.Cost ?? 0, r, watch.Elapsed.TotalSeconds);
            if (!r.Solved)
            {
                fault = "stage " + st + " level " + level + ": no solution: " + r.NoSolution;
                return null;
            }
            if (finer != null)
            {
                fault = "stage " + st + " level " + level + ": " + finer;
                return null;
            }
            par = new LevelPar(level, r.Cost, r.LowerBound, r.Proven, r.Steps) { GridStep = r.GridStep };
            return par.Solution;
        }, true);
        // A stage that never came up, or a level before this one that its reference no longer wins.
        var last = replay.Results.Count > 0 ? replay.Results[^1] : null;
        if (replay.Fault != null) return (report, par, "stage " + stage + ": " + replay.Fault, null);
        if (last == null || last.Position != position) return (report, par, fault ?? "stage " + stage + " position " + position + ": the reference solutions before it did not win", null);
        if (fault != null || par == null) return (report, par, fault, null);
        if (last.Won) return (report, par, null, null);
        RefusedMove? failed = null;
        foreach (var s in par.Steps)
            if (last.Fault != null && last.Fault.StartsWith(s.Where + ":", StringComparison.Ordinal))
            {
                var parent = s.From != null && s.From.StartsWith('@') ? par.Steps.FirstOrDefault(p => p.As == s.From[1..]) : null;
                failed = new RefusedMove(s.Tool, parent == null ? s.From : null, parent?.To ?? default, s.To, s.Plug);
                break;
            }
        return (report, par, "stage " + stage + " level " + last.Level + ": the par did not replay: " + last.Fault, failed);
    }
}
