using System.Globalization;
using Volthaven.Engine.Diagnostics;
using Volthaven.Game.Levels;
using Volthaven.Game.Tooling;
using Volthaven.Testing;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.LevelCheck;

/// <summary>
/// Replays the reference solution of every level of country 0 in the headless game and prints, per
/// level, its cost against the revenue, the tools it needs and the smallest number of finished levels
/// with which it is reached. Exit code 1 when a level is not won, does not fit its budget or needs a
/// tool that is not shown yet. The moves are real touches through the main camera; --direct hands the
/// world points straight to the control manager's entry points. --daily FIRST COUNT makes the daily levels of
/// COUNT days from the UTC day FIRST instead (days since 0001-01-01) and prints each one's par,
/// budget and times; exit code 1 when a day has no level.
/// Usage: LevelCheck [STAGE ...] [--content DIR] [--verbose] [--direct] | --daily FIRST COUNT
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? content = null;
        bool verbose = false, touches = true;
        var stages = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--content" && i + 1 < args.Length) content = Path.GetFullPath(args[++i]);
            else if (args[i] == "--verbose") verbose = true;
            else if (args[i] == "--direct") touches = false;
            else if (args[i] == "--daily" && i + 2 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int first)
                     && int.TryParse(args[i + 2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int count) && first >= 0 && count > 0)
            {
                Log.ToStderr = verbose;
                return Daily(first, count, content);
            }
            else if (int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) && s >= 0 && s < StageLevels[0].Length) stages.Add(s);
            else
            {
                Console.Error.WriteLine("usage: LevelCheck [STAGE ...] [--content DIR] [--verbose] [--direct]");
                return 2;
            }
        }
        if (stages.Count == 0) for (int s = 0; s < StageLevels[0].Length; s++) stages.Add(s);
        // The game talks a lot on stderr; the table is what counts.
        Log.ToStderr = verbose;

        var all = new List<LevelResult>();
        var faults = new List<string>();
        foreach (int stage in stages)
        {
            var (results, warnings) = ReferenceReplay.CheckStage(stage, content, touches);
            all.AddRange(results);
            faults.AddRange(warnings);
        }
        Console.Out.WriteLine(Table(all));
        foreach (var r in all)
            if (ReferenceReplay.FaultOf(r) is { } fault) faults.Add(fault);
        foreach (var f in faults) Console.Out.WriteLine("FAULT " + f);
        Console.Out.WriteLine(faults.Count == 0 ? "all levels won within their revenue" : faults.Count + " fault(s)");
        return faults.Count == 0 ? 0 : 1;
    }

    static int Daily(int first, int count, string? content)
    {
        Console.Out.WriteLine("| day | hash | layout | buildings | par | proven | budget | generate ms | solve ms | made ms |");
        Console.Out.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        int failed = 0;
        var generate = new List<double>();
        var solve = new List<double>();
        for (int day = first; day < first + count; day++)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var d = DailyLevel.Make(day, content);
            if (d == null)
            {
                failed++;
                Console.Out.WriteLine("| " + day + " | " + DailyGenerator.Hash(DailyGenerator.Generate(day))[..12] + " | none | | | | | | | |");
                continue;
            }
            generate.Add(d.GenerateMs);
            solve.Add(d.SolveMs);
            Console.Out.WriteLine("| " + day + " | " + d.Hash[..12] + " | " + d.Attempt + " | " + DailyLevel.Buildings(d.Text) + " | " + d.Par + " | " + (d.Proven ? "yes" : "no") + " | " + d.Budget +
                " | " + Ms(d.GenerateMs) + " | " + Ms(d.SolveMs) + " | " + Ms(watch.Elapsed.TotalMilliseconds) + " |");
        }
        static string Ms(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        static double Quantile(List<double> v, double q) => v.Count == 0 ? 0 : v.Order().ElementAt((int)Math.Min(v.Count - 1, Math.Floor(q * v.Count)));
        Console.Out.WriteLine("generate ms: median " + Ms(Quantile(generate, 0.5)) + ", max " + Ms(Quantile(generate, 1)) +
            "; solve ms: median " + Ms(Quantile(solve, 0.5)) + ", 90 % " + Ms(Quantile(solve, 0.9)) + ", max " + Ms(Quantile(solve, 1)));
        Console.Out.WriteLine(failed == 0 ? "every day has a level" : failed + " day(s) without a level");
        return failed == 0 ? 0 : 1;
    }

    static string ToolList(IReadOnlyList<ContactType> tools) => tools.Count == 0 ? "-" : string.Join("+", tools);

    public static string Table(IEnumerable<LevelResult> results)
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("| stage | pos | level | revenue | cost | spent | margin | tools needed | lvl_finish | tools shown | result |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in results)
        {
            string margin = r.Cost > 0 ? ((r.Revenue - r.Cost) * 100f / r.Cost).ToString("+0;-0", CultureInfo.InvariantCulture) + " %" : "-";
            string result = r.Fault != null ? (r.Won ? "won; " : "FAILED: ") + r.Fault : r.ToolsFit ? "won" : "won, tools not shown";
            sb.Append("| ").Append(r.Stage).Append(" | ").Append(r.Position).Append(" | ").Append(r.Level)
              .Append(" | ").Append(r.Revenue).Append(" | ").Append(r.Cost).Append(" | ").Append(r.Spent)
              .Append(" | ").Append(margin).Append(" | ").Append(ToolList(r.ToolsNeeded)).Append(" | ").Append(r.MinFinished)
              .Append(" | ").Append(ToolList(r.ToolsShown)).Append(" | ").Append(result).AppendLine(" |");
        }
        return sb.ToString();
    }
}
