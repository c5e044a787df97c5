/*
 * Finds the benchmarks in this assembly by reflection, keeps those whose names start with a
 * command-line argument, and runs them in ordinal name order, handing each a fresh BenchReport. A
 * benchmark passes a delegate to Time or AllocatedPerRun and prints the result through Figure, so
 * no figures come back to Main. The exit code therefore tells whether a name matched, not whether
 * a goal was met.
 */
using System.Diagnostics;

namespace Volthaven.Bench;

/// <summary>One measured scenario; the command runs those whose name matches its arguments.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(BenchReport report);
}

/// <summary>Collects the figures of a run and prints them as aligned lines.</summary>
public sealed class BenchReport
{
    public void Figure(string what, double value, string unit, string? goal = null) =>
        Console.WriteLine($"  {what,-58} {value,12:0.###} {unit,-8}{(goal == null ? "" : "  goal: " + goal)}");

    /// <summary>Median and 99th percentile of <paramref name="run"/>'s duration in microseconds over many repeats.</summary>
    public (double Median, double P99) Time(int warmup, int repeats, Action run)
    {
        for (int i = 0; i < warmup; i++) run();
        var samples = new double[repeats];
        var sw = new Stopwatch();
        for (int i = 0; i < repeats; i++)
        {
            sw.Restart();
            run();
            sw.Stop();
            samples[i] = sw.Elapsed.TotalMilliseconds * 1000.0;
        }
        Array.Sort(samples);
        // With 2000 repeats these are the sorted samples 1000 and 1980. At least one repeat is
        // needed, since an empty array has no element to read.
        return (samples[repeats / 2], samples[Math.Min(repeats - 1, (int)(repeats * 0.99))]);
    }

    /// <summary>Bytes allocated on this thread by <paramref name="repeats"/> runs, divided per run.</summary>
    public double AllocatedPerRun(int warmup, int repeats, Action run)
    {
        for (int i = 0; i < warmup; i++) run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < repeats; i++) run();
        // The cast keeps fractions: a single 24-byte allocation over 2000 runs shows as 0.012, not
        // 0.
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)repeats;
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        // A new benchmark needs no registration, only a parameterless public constructor. Every
        // one is constructed here, even for --list, so costly set-up belongs in Run.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Contains("--list") || args.Contains("--help"))
        {
            foreach (var b in all) Console.WriteLine($"{b.Name,-24} {b.Description}");
            return 0;
        }
        // Arguments are case-sensitive prefixes: "ui" picks ui-screen.
        var chosen = args.Length == 0 ? all : all.Where(b => args.Any(a => b.Name.StartsWith(a, StringComparison.Ordinal))).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("No benchmark matches: " + string.Join(' ', args) + " (try --list)");
            return 2;
        }
        Volthaven.Engine.Diagnostics.Log.ToStderr = false;
        foreach (var b in chosen)
        {
            Console.WriteLine(b.Name + " — " + b.Description);
            b.Run(new BenchReport());
        }
        return 0;
    }
}
