using System.Diagnostics;
using System.Globalization;
using Volthaven.Desktop.Rendering;

namespace Volthaven.Desktop;

/// <summary>Frame times, renderer allocations and peak memory of a benchmark run.</summary>
public sealed class FrameStats
{
    const int Warmup = 60;
    readonly double[] frameMs;
    readonly long[] rendererBytes;
    int seen;
    int count;

    public FrameStats(int frames)
    {
        frameMs = new double[frames];
        rendererBytes = new long[frames];
    }

    /// <summary>Records a frame that started at <paramref name="start"/>; true when enough were measured.</summary>
    public bool Add(long start, long bytes, RaylibRenderer renderer)
    {
        seen++;
        if (seen <= Warmup) return false;
        frameMs[count] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        rendererBytes[count] = bytes;
        count++;
        return count >= frameMs.Length;
    }

    public void Print(RaylibRenderer renderer, DesktopOptions options)
    {
        if (count == 0) return;
        var ms = frameMs[..count];
        Array.Sort(ms);
        long totalBytes = 0;
        for (int i = 0; i < count; i++) totalBytes += rendererBytes[i];
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "frames measured        {0} (after {1} warm-up), window {2}x{3}, {4} lit meshes, {5} wires, shadows {6}",
            count, Warmup, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), options.BenchObjects, options.BenchLines, options.NoShadows ? "off" : "on"));
        Console.WriteLine(string.Format(inv, "frame time median      {0:0.00} ms", ms[count / 2]));
        Console.WriteLine(string.Format(inv, "frame time p99         {0:0.00} ms", ms[Math.Min(count - 1, (int)(count * 0.99))]));
        Console.WriteLine(string.Format(inv, "renderer alloc/frame   {0:0.0} bytes", totalBytes / (double)count));
        Console.WriteLine(string.Format(inv, "draw calls last frame  {0}", renderer.DrawCallsLastFrame));
        Console.WriteLine(string.Format(inv, "peak resident memory   {0:0.0} MB", PeakResidentBytes() / (1024.0 * 1024.0)));
    }

    static long PeakResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        using var p = Process.GetCurrentProcess();
        return p.PeakWorkingSet64;
    }
}
