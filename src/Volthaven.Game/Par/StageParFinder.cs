using System.Globalization;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Power;

namespace Volthaven.Game.Par;

/// <summary>What the par search of one level came to.</summary>
public sealed record LevelParReport(int Stage, int Position, int Level, int Revenue, int Reference, ParResult Result);

/// <summary>
/// Finds the par of every level of a stage in a headless game: the stage is played in its fixed order, each
/// level solved from the network the pars before it left and then played through the placement manager as
/// the replay plays a reference solution. A plan the play refuses (a rule that hangs on the placements before
/// it) has its refused move barred, and the stage is played again.
/// </summary>
public static class StageParFinder
{
    public sealed record Outcome(StagePar Par, List<LevelParReport> Reports, List<string> Faults);

    public static Outcome Find(int stage, string? contentRoot, float gridStep, int maxChecks = 4_000_000)
    {
        var refused = new List<SolutionStep>();
        Outcome? last = null;
        for (int attempt = 0; attempt < 6; attempt++)
        {
            var (outcome, failed) = Attempt(stage, contentRoot, gridStep, maxChecks, refused);
            last = outcome;
            if (failed == null) return outcome;
            if (refused.Contains(failed)) break;
            refused.Add(failed);
        }
        return last!;
    }

    static (Outcome, SolutionStep?) Attempt(int stage, string? contentRoot, float gridStep, int maxChecks, List<SolutionStep> refused)
    {
        using var host = new HeadlessHost(contentRoot: contentRoot);
        var reference = StageSolution.Load(StageSolution.PathOf(host.World.ContentRoot, 0, stage));
        host.Start(new VolthavenGame());
        var replay = new SolutionReplay(host.World);
        var solver = new ParSolver(host.World);
        var levels = new List<LevelPar>();
        var reports = new List<LevelParReport>();
        var faults = new List<string>();
        var plans = new Dictionary<int, LevelSolution>();
        replay.Planner = (st, position, level, refSol) =>
        {
            var names = new Dictionary<InteractionObject, string>();
            foreach (var (name, pole) in replay.Poles)
                if (!pole.IsDestroyed) names[pole] = name;
            var lm = LevelManager.Instance;
            int revenue = level < lm.lvls.Count ? lm.lvls[level].Revenue : 0;
            var r = solver.Solve(new ParOptions
            {
                GridStep = gridStep,
                Budget = DataCurrency.data.coins,
                MaxChecks = maxChecks,
                Names = names,
                NamePrefix = "s" + st + "l" + level + "p",
                Refused = refused,
            });
            reports.Add(new LevelParReport(st, position, level, revenue, refSol?.Cost ?? 0, r));
            if (!r.Solved)
            {
                faults.Add("stage " + st + " level " + level + ": no solution: " + r.NoSolution);
                return null;
            }
            levels.Add(new LevelPar(level, r.Cost, r.LowerBound, r.Proven, r.Steps));
            var plan = new LevelSolution(level, r.Steps);
            plans[level] = plan;
            return plan;
        };
        SolutionReplay.RunOn(host, replay.Run(stage, reference));
        if (replay.Fault != null) faults.Add("stage " + stage + ": " + replay.Fault);
        SolutionStep? failed = null;
        foreach (var res in replay.Results)
        {
            if (res.Won || res.Fault == null) continue;
            faults.Add("stage " + stage + " level " + res.Level + ": the par did not replay: " + res.Fault);
            // The step the play refused: its "where" leads the fault.
            if (failed == null && plans.TryGetValue(res.Level, out var plan))
                foreach (var s in plan.Steps)
                    if (res.Fault.StartsWith(s.Where + ":", StringComparison.Ordinal))
                    {
                        failed = s;
                        break;
                    }
        }
        var par = new StagePar("stage" + stage.ToString("00", CultureInfo.InvariantCulture), gridStep, levels);
        if (failed != null) Log.Info("par of stage " + stage + ": the play refused " + failed.Where + "; barring it and playing again");
        return (new Outcome(par, reports, faults), failed);
    }
}
