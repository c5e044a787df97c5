using System.Diagnostics;
using System.Globalization;
using Volthaven.Engine.Diagnostics;
using Volthaven.Game.Par;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Par;

/// <summary>
/// Finds the par of every level of country 0 in the headless game and prints it against the reference
/// solution. --write stores each stage's pars beside the stage (stageYY.par.json); --check fails when a
/// stored file differs from what the search finds now; --half also searches on a grid of half the step and
/// fails when a par changes. Exit code 1 on any fault.
/// Usage: Par [STAGE ...] [--content DIR] [--grid STEP] [--write] [--check] [--half] [--verbose]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? content = null;
        bool write = false, check = false, half = false, verbose = false;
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
            else if (int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) && s >= 0 && s < StageLevels[0].Length) stages.Add(s);
            else
            {
                Console.Error.WriteLine("usage: Par [STAGE ...] [--content DIR] [--grid STEP] [--write] [--check] [--half] [--verbose]");
                return 2;
            }
        }
        if (stages.Count == 0) for (int s = 0; s < StageLevels[0].Length; s++) stages.Add(s);
        Log.ToStderr = verbose;

        var faults = new List<string>();
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("| stage | pos | level | revenue | reference | par | bound | proven | tests | " + (half ? "par at half step | " : "") + "solve s |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|" + (half ? "---|" : "") + "---|");
        var total = Stopwatch.StartNew();
        double halfSeconds = 0;
        foreach (int stage in stages)
        {
            var watch = Stopwatch.StartNew();
            var outcome = StageParFinder.Find(stage, content, grid);
            Console.Out.WriteLine("stage " + stage + ": " + watch.Elapsed.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s");
            faults.AddRange(outcome.Faults);
            StageParFinder.Outcome? fine = null;
            if (half)
            {
                var hw = Stopwatch.StartNew();
                fine = StageParFinder.Find(stage, content, grid * 0.5f, 40_000_000);
                halfSeconds += hw.Elapsed.TotalSeconds;
                faults.AddRange(fine.Faults.Select(f => "at half step: " + f));
            }
            foreach (var r in outcome.Reports)
            {
                var res = r.Result;
                string finer = "";
                if (fine != null)
                {
                    var other = fine.Reports.FirstOrDefault(x => x.Level == r.Level)?.Result;
                    finer = (other == null ? "-" : other.Solved ? other.Cost.ToString(CultureInfo.InvariantCulture) : "none") + " | ";
                    if (other != null && other.Solved && res.Solved && other.Cost != res.Cost)
                        faults.Add("stage " + stage + " level " + r.Level + ": par " + res.Cost + " at step " + grid + " but " + other.Cost + " at step " + grid * 0.5f);
                }
                sb.Append("| ").Append(r.Stage).Append(" | ").Append(r.Position).Append(" | ").Append(r.Level).Append(" | ").Append(r.Revenue)
                  .Append(" | ").Append(r.Reference).Append(" | ").Append(res.Solved ? res.Cost.ToString(CultureInfo.InvariantCulture) : "none: " + res.NoSolution)
                  .Append(" | ").Append(res.LowerBound).Append(" | ").Append(res.Proven ? "yes" : "no").Append(" | ").Append(res.Checks)
                  .Append(" | ").Append(finer).Append(r.Seconds.ToString("0.00", CultureInfo.InvariantCulture)).AppendLine(" |");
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

    /// <summary>The game project's folder in the source tree, where the stages are written from.</summary>
    static string SourceContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Volthaven.sln"))) return Path.Combine(d.FullName, "src", "Volthaven.Game");
        return AppContext.BaseDirectory;
    }
}
