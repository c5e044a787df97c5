/*
 * Compares the game with the baseline program by starting both as child processes and reading
 * figures out of their printed text. For each pair, Run launches the level and menu views on both
 * sides, then a bare window and an empty view, and stores the figures as rows. The regexes are the
 * contract with the children's output: a label that no longer matches turns into NaN through Find,
 * and Median leaves NaN out. The closing table groups the rows of all pairs by name.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Volthaven.RaylibBaseline;

/// <summary>
/// Runs the game's benchmark and the baseline in pairs, in alternating order (the machine is shared:
/// neighbours' load changes between runs), and prints each pair and the median of the per-pair ratios.
/// </summary>
static partial class Comparison
{
    /// <summary>
    /// Group 1 is the number that Find parses. Both programs are read with this same pattern, so
    /// both have to print the same label at the start of a line.
    /// </summary>
    [GeneratedRegex(@"^frame time median\s+([0-9.]+) ms", RegexOptions.Multiline)]
    private static partial Regex FrameMedian();

    /// <summary>
    /// The optional word lets one pattern read both "first menu frame" and "first frame".
    /// </summary>
    [GeneratedRegex(@"^first (?:menu )?frame\s+([0-9.]+) ms", RegexOptions.Multiline)]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"^main thread CPU median\s+([0-9.]+) ms", RegexOptions.Multiline)]
    private static partial Regex ThreadCpu();

    /// <summary>
    /// The two leading spaces belong to the pattern: the figure is expected on an indented line.
    /// </summary>
    [GeneratedRegex(@"^  window shown\s+([0-9.]+) ms", RegexOptions.Multiline)]
    private static partial Regex WindowShown();

    [GeneratedRegex(@"^Play to input live\s+([0-9.]+) ms", RegexOptions.Multiline)]
    private static partial Regex PlayToLive();

    /// <summary>
    /// Captures the rest of the line after ", the game, ". In .NET, $ stops only before a line
    /// feed, so the optional \r keeps a Windows carriage return out of the captured text, which
    /// RanAt compares exactly.
    /// </summary>
    [GeneratedRegex(@"^frames measured .*?, the game, (.*?)\r?$", RegexOptions.Multiline)]
    private static partial Regex GameQuality();

    [GeneratedRegex(@"^baseline\s+(.*?)\r?$", RegexOptions.Multiline)]
    private static partial Regex BaselineQuality();

    /// <summary>
    /// Returns 1 when the game's dll is absent and 0 otherwise, whatever the figures say. Each pair
    /// starts six processes one after another: game and baseline for two views, the bare window and
    /// the empty view.
    /// </summary>
    public static int Run(Options o)
    {
        string game = GameDll();
        if (!File.Exists(game))
        {
            Console.Error.WriteLine("the game is not built at " + game);
            return 1;
        }
        // The path of this tool's own dll: handed to dotnet with other arguments, it runs as the
        // baseline.
        string self = typeof(Program).Assembly.Location;
        string size = o.Width + "x" + o.Height;
        string frames = o.Frames.ToString(CultureInfo.InvariantCulture);
        var common = new List<string> { "--size", size, "--frames", frames };
        if (o.NoAntiAliasing) common.Add("--no-aa");
        var rows = new List<(string What, double Game, double Base)>();
        // What each side ran at: the game's quality is fixed, so the first-launch check cannot lower it in one run and not the next.
        var ranAt = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        // Prints a setting the first time a side reports it, and marks it when that side reported
        // another before. It only informs: the pair still counts.
        void RanAt(string side, Regex r, string text)
        {
            var m = r.Match(text);
            string at = m.Success ? m.Groups[1].Value : "(not reported)";
            if (!ranAt.TryGetValue(side, out var seen)) ranAt[side] = seen = new HashSet<string>(StringComparer.Ordinal);
            if (seen.Add(at)) Console.WriteLine(side + " ran at: " + at + (seen.Count > 1 ? "   (differs from an earlier pair!)" : ""));
        }
        for (int pair = 0; pair < o.Pairs; pair++)
        {
            // Marks where this pair's rows begin, so the progress line can skip those of earlier
            // pairs.
            int pairStart = rows.Count;
            // Keeps the game's CPU figure of each view for the comparison with the empty window
            // after the loop.
            var cpu = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (var view in new[] { "level", "menu" })
            {
                var gameArgs = new List<string> { game, "--bench-game", "--bench-view", view, "--quality", o.Quality };
                gameArgs.AddRange(common);
                var baseArgs = new List<string> { self, "--view", view };
                if (o.GameShader && view == "level") baseArgs.Add("--game-shader");
                baseArgs.AddRange(common);
                if (o.Stage != null) { gameArgs.AddRange(["--bench-stage", o.Stage.Value.ToString(CultureInfo.InvariantCulture)]); baseArgs.AddRange(["--stage", o.Stage.Value.ToString(CultureInfo.InvariantCulture)]); }
                if (o.Position != null) { gameArgs.AddRange(["--bench-position", o.Position.Value.ToString(CultureInfo.InvariantCulture)]); baseArgs.AddRange(["--position", o.Position.Value.ToString(CultureInfo.InvariantCulture)]); }
                // Pairs 0, 2, 4 run the game first, the others the baseline. The bare and empty
                // windows run after both in every pair.
                bool gameFirst = pair % 2 == 0;
                string g = "", b = "";
                if (gameFirst) { g = RunGame(gameArgs); b = Dotnet(baseArgs); }
                else { b = Dotnet(baseArgs); g = RunGame(gameArgs); }
                RanAt("game " + view, GameQuality(), g);
                RanAt("baseline " + view, BaselineQuality(), b);
                rows.Add((view + " frame", Find(FrameMedian(), g), Find(FrameMedian(), b)));
                rows.Add((view + " thread CPU", Find(ThreadCpu(), g), Find(ThreadCpu(), b)));
                cpu[view] = Find(ThreadCpu(), g);
                // The baseline has no such figure, so NaN stands in its place: the game's median
                // is still printed, while the baseline and ratio columns come out as NaN.
                if (view == "level") rows.Add(("Play to input live", Find(PlayToLive(), g), double.NaN));
                if (view == "menu")
                {
                    // The start-up pair: the game's first menu frame against a bare window's first frame.
                    string first = Dotnet([self, "--first-frame", "--size", size]);
                    rows.Add(("first frame", Find(FirstFrame(), g), Find(FirstFrame(), first)));
                    rows.Add(("window shown", Find(WindowShown(), g), Find(WindowShown(), first)));
                }
            }
            // Both views against a window that is only cleared, with the same multisampling.
            string empty = Dotnet([self, "--view", "empty", .. common]);
            RanAt("empty window", BaselineQuality(), empty);
            // One reading serves as the base of both rows below, so their ratios tell how many
            // times the CPU of an empty window the game's view takes.
            double emptyCpu = Find(ThreadCpu(), empty);
            rows.Add(("level CPU / empty", cpu["level"], emptyCpu));
            rows.Add(("menu CPU / empty", cpu["menu"], emptyCpu));
            Console.WriteLine($"pair {pair + 1} of {o.Pairs}: " + string.Join(", ", rows.Skip(pairStart).Select(r => string.Format(CultureInfo.InvariantCulture, "{0} {1:0.00}/{2:0.00}", r.What, r.Game, r.Base))));
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine(string.Format(inv, "{0,-20} {1,12} {2,12} {3,8}   (medians over {4} pairs; ratio = median of per-pair ratios)", "", "game ms", "baseline ms", "ratio", o.Pairs));
        foreach (var what in rows.Select(r => r.What).Distinct())
        {
            var mine = rows.Where(r => r.What == what).ToList();
            double gm = Median(mine.Select(r => r.Game)), bm = Median(mine.Select(r => r.Base));
            // Divides within each pair first, so load that slows both runs of a pair largely
            // cancels out. For 10/5, 30/10 and 12/8 the ratios are 2, 3 and 1.5, giving 2, whereas
            // dividing the medians 12 and 8 would give 1.5.
            double ratio = Median(mine.Where(r => !double.IsNaN(r.Base)).Select(r => r.Game / r.Base));
            Console.WriteLine(string.Format(inv, "{0,-20} {1,12:0.00} {2,12:0.00} {3,8:0.00}", what, gm, bm, ratio));
        }
        return 0;
    }

    /// <summary>
    /// Drops NaN, then takes the middle value, or the mean of the two middle ones for an even
    /// count: 1, 2, 4, 9 gives 3. With nothing left it returns NaN.
    /// </summary>
    static double Median(IEnumerable<double> values)
    {
        var v = values.Where(x => !double.IsNaN(x)).OrderBy(x => x).ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// Reads the first match only. The invariant culture makes the dot a decimal point on any
    /// machine.
    /// </summary>
    static double Find(Regex r, string text)
    {
        var m = r.Match(text);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }

    /// <summary>
    /// Gives each game run a data directory of its own under a fresh name, so nothing saved there
    /// by one run can affect the next.
    /// </summary>
    static string RunGame(List<string> args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "volthaven-compare-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Dotnet([.. args, "--data-dir", dir, "--ntp-servers", "off"]);
        }
        finally
        {
            // Also covers a directory that was never created, since DirectoryNotFoundException is
            // an IOException. A failed clean-up of this kind does not cost the run its result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs one child to its end and returns its standard output. The exit code is not consulted,
    /// so a run that printed no figures shows up as NaN in the rows.
    /// </summary>
    static string Dotnet(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["VOLTHAVEN_NTP_SERVERS"] = "off";
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // in turn could hang: a child blocks once the pipe nobody reads is full.
        var err = p.StandardError.ReadToEndAsync();
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        return text;
    }

    /// <summary>The game next to this tool in the same build (configuration and framework).</summary>
    static string GameDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = dir.Name, config = dir.Parent!.Name;
        // Five levels up from the framework folder: configuration, bin, project, tools, root.
        // Moving this project to another depth breaks the path.
        var root = dir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "src", "Volthaven.Desktop", "bin", config, tfm, "volthaven.dll");
    }
}
