/*
 * Runs the chosen probes one after another from the command line and turns their results into a
 * table and an exit code. Main first checks whether it was started as a probe's child process, and
 * only then reads the options, runs each probe through Suite.Run and prints its figures. With
 * --write, WriteFigures puts the finished table into a document. The exit code is 0 without
 * failures, 1 with any, and 2 for a bad command line.
 */
using System.Globalization;

namespace Volthaven.Reliability;

/// <summary>
/// The reliability suite by hand: every probe for N minutes (or seconds) each, seeded.
/// Usage: Volthaven.Reliability [--minutes N | --seconds N] [--seed S] [--probes kill,saves,...] [--write PATH]
/// </summary>
public static class Program
{
    const string Usage = "usage: Volthaven.Reliability [--minutes N | --seconds N] [--seed S] [--probes " + "kill,saves,prefs,import,stages,levels,twice,soak,purchases,consent,lock,analytics,time,synced,install,disk" + "] [--write docs/RELIABILITY.md]";

    public static int Main(string[] args)
    {
        // The children the probes start.
        if (args.Length == 3 && args[0] == "--child-save") return KillProbe.Child(args[1], long.Parse(args[2], CultureInfo.InvariantCulture));
        // Child calls are known by their first argument and exact count. They must be handled
        // before the options, which would reject them as unknown.
        if (args.Length == 4 && args[0] == "--child-undo")
            return UndoKill.Child(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), long.Parse(args[3], CultureInfo.InvariantCulture));
        if (args.Length == 3 && args[0] == "--child-hold") return TwiceProbe.Child(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));

        double seconds = 60;
        int seed = 1;
        string? write = null;
        var probes = Suite.ProbeNames.ToList();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the option's value, so the loop's own step then passes it. At the end
            // of the arguments it gives null, which fails the guards below, and a failed guard
            // falls to the default with the usage text.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                // Minutes and seconds set the same variable, so the later option wins: --minutes 2
                // --seconds 30 gives 30 seconds.
                case "--minutes" when double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0: seconds = m * 60; break;
                case "--seconds" when double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0: seconds = s; break;
                case "--seed" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n): seed = n; break;
                // One unknown name rejects the whole list. Order and repeats are kept, so
                // kill,kill runs that probe twice.
                case "--probes" when Next() is { } list && list.Split(',').All(Suite.ProbeNames.Contains): probes = list.Split(',').ToList(); break;
                case "--write" when Next() is { Length: > 0 } path: write = Path.GetFullPath(path); break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // The budget holds for each probe, not for the whole run: three probes at 60 seconds may
        // take three minutes. Each also gets the same seed.
        var budget = TimeSpan.FromSeconds(seconds);
        var results = new List<ProbeResult>();
        foreach (var p in probes)
        {
            Console.Out.WriteLine("== " + p + " (up to " + seconds.ToString("0", CultureInfo.InvariantCulture) + " s, seed " + seed + ")");
            var r = Suite.Run(p, seed, budget);
            results.Add(r);
            Console.Out.WriteLine("   " + r.Cases + " cases, " + r.Failures.Count + " failures; " + string.Join("; ", r.Notes));
            foreach (var f in r.Failures.Take(10)) Console.Out.WriteLine("   FAILED " + f);
        }
        var table = Suite.Table(results, seed, budget);
        Console.Out.WriteLine();
        Console.Out.WriteLine(table);
        if (write != null) WriteFigures(write, table);
        // Only recorded failures count here; a probe that was merely skipped leaves the exit code
        // at 0.
        return results.Any(r => r.Failures.Count > 0) ? 1 : 0;
    }

    /// <summary>Puts the table between the markers of the figures section, keeping the rest of the document.</summary>
    static void WriteFigures(string path, string table)
    {
        const string Begin = "<!-- figures: begin -->", End = "<!-- figures: end -->";
        string text = File.Exists(path) ? File.ReadAllText(path) : Begin + "\n" + End + "\n";
        int a = text.IndexOf(Begin, StringComparison.Ordinal), b = text.IndexOf(End, StringComparison.Ordinal);
        // The second test also catches a missing end marker, since b is then -1 and below any
        // valid a.
        if (a < 0 || b < a)
        {
            Console.Error.WriteLine(path + " has no figures markers; the table is not written");
            return;
        }
        // Both markers stay in the text and only what lay between them is replaced, so the next
        // run finds its place again.
        File.WriteAllText(path, text[..(a + Begin.Length)] + "\n" + table + "\n" + text[b..]);
        Console.Out.WriteLine("figures written to " + path);
    }
}
