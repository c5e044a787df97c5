using System.Diagnostics;
using System.Globalization;

namespace Volthaven.Desktop;

/// <summary>
/// When the start-up's steps were done, from the process's start: what the first menu frame waits on.
/// Marks are timestamps only; <see cref="Lines"/> reads the process's start time once, for the benchmarks.
/// </summary>
public static class StartMarks
{
    static readonly List<(string What, long At)> marks = new();

    public static void Mark(string what)
    {
        lock (marks) marks.Add((what, Stopwatch.GetTimestamp()));
    }

    /// <summary>Each mark as "WHAT  N ms after the process started", in the order they were made.</summary>
    public static List<string> Lines()
    {
        long now = Stopwatch.GetTimestamp();
        double sinceStart;
        using (var p = Process.GetCurrentProcess())
            #pragma warning disable RS0030 // the process start time is given in local wall-clock time
            sinceStart = (DateTime.Now - p.StartTime).TotalMilliseconds;
            #pragma warning restore RS0030
        var lines = new List<string>();
        lock (marks)
            foreach (var (what, at) in marks)
                lines.Add(string.Format(CultureInfo.InvariantCulture, "  {0,-23}{1:0.0} ms after the process started", what, sinceStart - Stopwatch.GetElapsedTime(at, now).TotalMilliseconds));
        return lines;
    }
}
