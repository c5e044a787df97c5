using System.Diagnostics;
using System.Globalization;
using System.Text;
using Volthaven.Engine.Diagnostics;

namespace Volthaven.Reliability;

/// <summary>What one probe did: cases tried, the failures (each said in a line), and its own figures.</summary>
public sealed class ProbeResult(string name)
{
    public string Name { get; } = name;
    public int Cases { get; set; }
    public List<string> Failures { get; } = new();
    public List<string> Notes { get; } = new();
    public TimeSpan Time { get; set; }

    /// <summary>Why the probe could not run here (a tool missing), or null.</summary>
    public string? Skipped { get; set; }

    public void Fail(string what)
    {
        lock (Failures) Failures.Add(what);
    }
}

/// <summary>
/// The standing reliability suite: kill -9 during saves, fuzzers through the real load paths, two games on
/// one data directory, and a soak over many levels. Seeded, bounded by a time budget per probe.
/// </summary>
public static class Suite
{
    public static readonly string[] ProbeNames = ["kill", "saves", "prefs", "import", "stages", "levels", "twice", "soak", "purchases", "consent", "lock", "analytics", "time", "synced", "install", "disk"];

    public static ProbeResult Run(string probe, int seed, TimeSpan budget, TextWriter? progress = null)
    {
        var result = new ProbeResult(probe);
        var watch = Stopwatch.StartNew();
        bool stderr = Log.ToStderr;
        Log.ToStderr = false;
        try
        {
            var rng = new Random(seed);
            var until = watch.Elapsed + budget;
            bool More() => watch.Elapsed < until;
            switch (probe)
            {
                case "kill": KillProbe.Run(rng, More, result, progress); break;
                case "saves": Fuzzers.Saves(rng, More, result); break;
                case "prefs": Fuzzers.Preferences(rng, More, result); break;
                case "import": Fuzzers.Imports(rng, More, result); break;
                case "stages": Fuzzers.Stages(rng, More, result); break;
                case "levels": Fuzzers.LevelFiles(rng, More, result); break;
                case "twice": TwiceProbe.Run(rng, More, result); break;
                case "soak": Soak.Run(rng, More, result, progress); break;
                case "purchases": Fuzzers.Purchases(rng, More, result); break;
                case "consent": Fuzzers.Consent(rng, More, result); break;
                case "lock": Fuzzers.Locks(rng, More, result); break;
                case "analytics": Fuzzers.AnalyticsTargets(rng, More, result); break;
                case "time": Fuzzers.TimeServers(rng, More, result); break;
                case "synced": SyncedProbe.Run(rng, More, result); break;
                case "disk": DiskProbe.Run(rng, More, result); break;
                case "install": InstallProbe.Run(rng, More, result); break;
                default: throw new ArgumentException("no probe named " + probe);
            }
        }
        finally
        {
            Log.ToStderr = stderr;
        }
        result.Time = watch.Elapsed;
        return result;
    }

    /// <summary>The figures as a Markdown table.</summary>
    public static string Table(IEnumerable<ProbeResult> results, int seed, TimeSpan budget)
    {
        var sb = new StringBuilder();
        sb.Append("Seed ").Append(seed).Append(", up to ").Append(budget.TotalSeconds.ToString("0", CultureInfo.InvariantCulture)).Append(" s per probe.\n\n");
        sb.Append("| probe | cases | failures | time | figures |\n|---|---|---|---|---|\n");
        foreach (var r in results)
            sb.Append("| ").Append(r.Name).Append(" | ").Append(r.Cases).Append(" | ").Append(r.Failures.Count).Append(" | ")
              .Append(r.Time.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)).Append(" s | ")
              .Append(r.Skipped != null ? "skipped: " + r.Skipped : string.Join("; ", r.Notes)).Append(" |\n");
        foreach (var r in results)
            foreach (var f in r.Failures.Take(20))
                sb.Append("\n- FAILED ").Append(r.Name).Append(": ").Append(f);
        return sb.ToString();
    }

    /// <summary>Runs <paramref name="action"/> on a thread of its own; false when it did not finish in time (a hang).</summary>
    public static bool Within(TimeSpan limit, Action action, out Exception? error)
    {
        Exception? caught = null;
        var t = new Thread(() =>
        {
            try { action(); }
            catch (Exception e) { caught = e; }
        }) { IsBackground = true };
        t.Start();
        bool done = t.Join(limit);
        error = caught;
        return done;
    }

    /// <summary>This tool's own program, to start children with.</summary>
    public static string ProgramDll()
    {
        var dll = typeof(Suite).Assembly.Location;
        if (File.Exists(Path.ChangeExtension(dll, ".runtimeconfig.json"))) return dll;
        // Loaded from a test's output: the tool's own build lies beside the sources.
        var dir = new DirectoryInfo(Path.GetDirectoryName(dll)!);
        string tfm = dir.Name, config = dir.Parent!.Name;
        for (var d = dir; d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "tools", "Volthaven.Reliability", "bin", config, tfm, "Volthaven.Reliability.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("the reliability tool is not built next to " + dll);
    }

    /// <summary>Runs a system tool to its end (at most 30 s); its exit code (-1: it could not start or took too long) and all it said.</summary>
    public static (int Code, string Text) Exec(string file, string[] args, params (string Name, string Value)[] env)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (n, v) in env) psi.Environment[n] = v;
        try
        {
            using var p = Process.Start(psi)!;
            var err = new System.Text.StringBuilder();
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.Append(e.Data).Append('\n'); };
            p.BeginErrorReadLine();
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(30_000)) { p.Kill(true); return (-1, "timed out"); }
            // Once more without a limit: it returns when the error lines have all been read.
            p.WaitForExit();
            lock (err) return (p.ExitCode, output + err);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    public static Process StartChild(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["VOLTHAVEN_NTP_SERVERS"] = "off";
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }
}
