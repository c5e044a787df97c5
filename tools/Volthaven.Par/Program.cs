using System.Diagnostics;
using System.Globalization;
using Volthaven.Engine.Diagnostics;
using Volthaven.Game.Par;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Par;

/// <summary>
/// Finds the par of every level of country 0 in the headless game and prints it against the reference
/// solution. A level whose par a grid of half the step lowers takes the finer grid's (halved again while
/// that helps). --write stores each stage's pars beside the stage (stageYY.par.json); --check fails when a
/// stored file differs from what the search finds now; --half searches each par once more on half the step
/// it was found on and fails when anything cheaper turns up. Exit code 1 on any fault.
/// Usage: Par [STAGE ...] [--content DIR] [--grid STEP] [--write] [--check] [--half] [--hints] [--verbose]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? content = null;
        bool write = false, check = false, half = false, verbose = false, hints = false;
        float grid = ParOptions.DefaultGridStep;
        var stages = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--content" && i + 1 < args.Length) content = Path.GetFullPath(args[++i]);
            else if (args[i] == "--grid" && i + 1 < args.Length && float.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out float g) && g > 0.1f) grid = g;
            else if (args[i] == "--write") write = true;
            else if (args[i] == "--check") check = true;
            else if (args[i] == "--half") half = true;
            else if (args[i] == "--verbose") verbose = true;
            else if (args[i] == "--hints") hints = true;
            else if (int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) && s >= 0 && s < StageLevels[0].Length) stages.Add(s);
            else
            {
                Console.Error.WriteLine("usage: Par [STAGE ...] [--content DIR] [--grid STEP] [--write] [--check] [--half] [--hints] [--verbose]");
                return 2;
            }
        }
        if (stages.Count == 0) for (int s = 0; s < StageLevels[0].Length; s++) stages.Add(s);
        Log.ToStderr = verbose;
        if (hints) return HintTimes(stages, content);

        var faults = new List<string>();
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("| stage | pos | level | revenue | reference | par | bound | proven | tests | grid | solve s |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|");
        var total = Stopwatch.StartNew();
        double halfSeconds = 0;
        foreach (int stage in stages)
        {
            var watch = Stopwatch.StartNew();
            var outcome = StageParFinder.Find(stage, content, grid);
            Console.Out.WriteLine("stage " + stage + ": " + watch.Elapsed.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s");
            faults.AddRange(outcome.Faults);
            if (half)
            {
                // Each level once more on half the step its par was found on, for anything cheaper.
                var hw = Stopwatch.StartNew();
                faults.AddRange(StageParFinder.CheckHalf(stage, content, outcome.Par).Select(f => "at half step: " + f));
                halfSeconds += hw.Elapsed.TotalSeconds;
            }
            foreach (var r in outcome.Reports)
            {
                var res = r.Result;
                sb.Append("| ").Append(r.Stage).Append(" | ").Append(r.Position).Append(" | ").Append(r.Level).Append(" | ").Append(r.Revenue)
                  .Append(" | ").Append(r.Reference).Append(" | ").Append(res.Solved ? res.Cost.ToString(CultureInfo.InvariantCulture) : "none: " + res.NoSolution)
                  .Append(" | ").Append(res.LowerBound).Append(" | ").Append(res.Proven ? "yes" : "no").Append(" | ").Append(res.Checks)
                  .Append(" | ").Append(res.GridStep.ToString(CultureInfo.InvariantCulture)).Append(" | ").Append(r.Seconds.ToString("0.00", CultureInfo.InvariantCulture)).AppendLine(" |");
                if (res.Solved && r.Reference > 0 && res.Cost > r.Reference)
                    faults.Add("stage " + stage + " level " + r.Level + ": par " + res.Cost + " above the reference " + r.Reference);
            }
            string file = StagePar.PathOf(content ?? SourceContent(), 0, stage);
            string text = outcome.Par.Write();
            if (check)
            {
                string? stored = File.Exists(file) ? File.ReadAllText(file) : null;
                if (stored != text) faults.Add("stage " + stage + ": " + Path.GetFileName(file) + (stored == null ? " is missing" : " differs from the par found now"));
            }
            if (write && outcome.Faults.Count == 0)
            {
                File.WriteAllText(file, text);
                Console.Out.WriteLine("wrote " + file);
            }
        }
        Console.Out.Write(sb.ToString());
        Console.Out.WriteLine("solved in " + total.Elapsed.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s" + (half ? " (half step: " + halfSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s)" : ""));
        foreach (var f in faults) Console.Out.WriteLine("FAULT " + f);
        Console.Out.WriteLine(faults.Count == 0 ? "every par found" : faults.Count + " fault(s)");
        return faults.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// How long a hint takes: the search from the network after each prefix of each level's reference
    /// solution, within the coins left, as the Hint button asks it.
    /// </summary>
    static int HintTimes(List<int> stages, string? content)
    {
        string root = content ?? AppContext.BaseDirectory;
        Console.Out.WriteLine("| stage | level | hints | median s | slowest s |");
        Console.Out.WriteLine("|---|---|---|---|---|");
        foreach (int stage in stages)
        {
            var reference = Volthaven.Game.Tooling.StageSolution.Load(Volthaven.Game.Tooling.StageSolution.PathOf(root, 0, stage));
            string order = StageLevels[0][stage];
            for (int position = 0; position < order.Length; position++)
            {
                var sol = reference.Levels.First(l => l.Level == order[position] - '0');
                var times = new List<double>();
                for (int prefix = 0; prefix < sol.Steps.Count; prefix++)
                {
                    using var host = new Volthaven.Engine.Hosting.HeadlessHost(contentRoot: content);
                    host.Start(new Volthaven.Game.VolthavenGame());
                    var steps = sol.Steps.Take(prefix).ToList();
                    var replay = StageParFinder.ReplayAt(host, stage, position, reference, (_, level, _) => new Volthaven.Game.Tooling.LevelSolution(level, steps), touches: false);
                    if (replay.Results.Count == 0 || replay.Results[^1].Won) continue;
                    var names = new Dictionary<Volthaven.Game.Power.InteractionObject, string>();
                    foreach (var (name, pole) in replay.Poles)
                        if (!pole.IsDestroyed) names[pole] = name;
                    var watch = Stopwatch.StartNew();
                    var r = new ParSolver(host.World).Solve(new ParOptions { Budget = Volthaven.Game.Data.DataCurrency.data.coins, Names = names });
                    times.Add(watch.Elapsed.TotalSeconds);
                    if (!r.Solved) Console.Out.WriteLine("stage " + stage + " level " + sol.Level + " after " + prefix + " steps: no hint: " + r.NoSolution);
                }
                times.Sort();
                string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
                Console.Out.WriteLine("| " + stage + " | " + sol.Level + " | " + times.Count + " | " + (times.Count > 0 ? F(times[times.Count / 2]) : "-") + " | " + (times.Count > 0 ? F(times[^1]) : "-") + " |");
            }
        }
        return 0;
    }

    /// <summary>The game project's folder in the source tree, where the stages are written from.</summary>
    static string SourceContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Volthaven.sln"))) return Path.Combine(d.FullName, "src", "Volthaven.Game");
        return AppContext.BaseDirectory;
    }
}
