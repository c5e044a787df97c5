/*
 * Collects per-frame timings, allocations and shadow map counts of a benchmark run and prints them
 * as medians, means and totals. The frame loop calls Add at the end of each frame; the first calls
 * only move the starting counters, later ones fill one slot in each per-frame array, until Add
 * returns true. Print then sorts the timings and reports them, with PrintPasses adding the GPU
 * passes when the renderer keeps them. Add belongs on the thread that runs the loop, because the
 * allocation figure is counted for the calling thread.
 */
using System.Diagnostics;
using System.Globalization;
using Volthaven.Desktop.Rendering;

namespace Volthaven.Desktop;

/// <summary>Where one frame was when: its start, after the update, after the 3D pass, after the interface; and what the 3D pass allocated.</summary>
public readonly record struct FrameMarks(long Start, long Updated, long Drawn, long Layered, long RendererBytes);

/// <summary>Frame times, renderer allocations and peak memory of a benchmark run.</summary>
public sealed class FrameStats
{
    /// <summary>
    /// Frames let pass before measuring, so first-use costs stay out of the figures. With 60, the
    /// 61st call to Add fills slot 0.
    /// </summary>
    const int Warmup = 60;
    readonly double[] frameMs;
    readonly long[] rendererBytes;
    readonly double[] updateMs;
    readonly double[] drawMs;
    readonly double[] layersMs;
    readonly double[] shadowMs;
    readonly double[] nestedMs;
    readonly double[] mainMs;
    /// <summary>
    /// Indexed by pass first, then by frame, so that one pass's times can be sorted as a single
    /// array.
    /// </summary>
    readonly double[][] passMs;
    readonly double[] cpuMs;
    /// <summary>
    /// Reading at the previous Add; the thread clock only runs on, so a frame's cost is the
    /// difference of two readings.
    /// </summary>
    double lastCpu;
    /// <summary>
    /// Counts every call, warm-up included, while count holds only the measured frames and is also
    /// the next free slot.
    /// </summary>
    int seen;
    int count;
    long allocStart, allocEnd;
    int gcStart, gcEnd;
    int shadowMapsStart, shadowMapsEnd;

    /// <summary>
    /// Allocates all storage up front, so recording adds no array growth to the allocations being
    /// measured. Needs at least 1 frame, as Add stores before it compares.
    /// </summary>
    public FrameStats(int frames)
    {
        frameMs = new double[frames];
        rendererBytes = new long[frames];
        updateMs = new double[frames];
        drawMs = new double[frames];
        layersMs = new double[frames];
        shadowMs = new double[frames];
        nestedMs = new double[frames];
        mainMs = new double[frames];
        cpuMs = new double[frames];
        passMs = new double[PassClock.Count][];
        for (int p = 0; p < passMs.Length; p++) passMs[p] = new double[frames];
    }

    /// <summary>Records a frame (it ends now); true when enough were measured.</summary>
    public bool Add(in FrameMarks f, RaylibRenderer renderer)
    {
        // Once this method has returned true the arrays are full, and a further call would index
        // past their end.
        seen++;
        if (seen <= Warmup)
        {
            // Overwritten on each warm-up frame, so the values left are those from the end of the
            // last one, exactly where measuring begins.
            allocStart = GC.GetAllocatedBytesForCurrentThread();
            gcStart = GC.CollectionCount(0);
            shadowMapsStart = renderer.ShadowMapsDrawn;
            lastCpu = ThreadCpu.Ms();
            return false;
        }
        // Taken before the other readings, so their cost stays out of this frame's time. It runs
        // from the frame's start to now, and so also covers what came after the interface was
        // drawn.
        frameMs[count] = Stopwatch.GetElapsedTime(f.Start).TotalMilliseconds;
        double cpu = ThreadCpu.Ms();
        cpuMs[count] = cpu - lastCpu;
        lastCpu = cpu;
        updateMs[count] = Stopwatch.GetElapsedTime(f.Start, f.Updated).TotalMilliseconds;
        drawMs[count] = Stopwatch.GetElapsedTime(f.Updated, f.Drawn).TotalMilliseconds;
        layersMs[count] = Stopwatch.GetElapsedTime(f.Drawn, f.Layered).TotalMilliseconds;
        rendererBytes[count] = f.RendererBytes;
        shadowMs[count] = renderer.ShadowMs;
        nestedMs[count] = renderer.NestedMs;
        mainMs[count] = renderer.MainMs;
        if (renderer.Passes is { } passes)
            for (int p = 0; p < passMs.Length; p++) passMs[p][count] = passes.Ms[p];
        // The end values are refreshed on each measured frame, which lets Print work on a run that
        // stopped early.
        shadowMapsEnd = renderer.ShadowMapsDrawn;
        count++;
        // The window closes at the frame's end: what the program prints after it is not the loop's.
        allocEnd = GC.GetAllocatedBytesForCurrentThread();
        // Counts collections of the whole process, and those of older generations too, unlike the
        // per-thread byte count above.
        gcEnd = GC.CollectionCount(0);
        return count >= frameMs.Length;
    }

    /// <summary>
    /// A given shadows value overrides the option in the heading, for a caller that switches
    /// shadows itself; null falls back to NoShadows.
    /// </summary>
    public void Print(RaylibRenderer renderer, DesktopOptions options, bool? shadows = null)
    {
        // The medians and means below index by count / 2 and divide by count, so they need at
        // least one frame.
        if (count == 0) return;
        // The range copies the array, so this sort leaves frameMs in recorded order.
        var ms = frameMs[..count];
        Array.Sort(ms);
        long totalBytes = 0;
        for (int i = 0; i < count; i++) totalBytes += rendererBytes[i];
        var inv = CultureInfo.InvariantCulture;
        if (options.BenchGame)
            Console.WriteLine(string.Format(inv, "frames measured        {0} (after {1} warm-up), window {2}x{3}, the game, shadows {4}, multisampling {5}, quality {6}",
                count, Warmup, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), !(shadows ?? !options.NoShadows) ? "off" : "on", Program.Multisampling ? "4x" : "off", QualityRun(options)));
        else
            Console.WriteLine(string.Format(inv, "frames measured        {0} (after {1} warm-up), window {2}x{3}, {4} lit meshes, {5} wires, shadows {6}, multisampling {7}",
                count, Warmup, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), options.BenchObjects, options.BenchLines, !(shadows ?? !options.NoShadows) ? "off" : "on", Program.Multisampling ? "4x" : "off"));
        // For an even count this is the upper of the two middle values: with 4 frames, index 2.
        Console.WriteLine(string.Format(inv, "frame time median      {0:0.00} ms", ms[count / 2]));
        // The index is cut down to a whole number: 250 frames give 247.5, so index 247, with two
        // slower frames above it. With 50 frames it is index 49, the slowest one.
        Console.WriteLine(string.Format(inv, "frame time p99         {0:0.00} ms", ms[Math.Min(count - 1, (int)(count * 0.99))]));
        var cpu = cpuMs.AsSpan(0, count).ToArray();
        Array.Sort(cpu);
        Console.WriteLine(string.Format(inv, "main thread CPU median {0:0.00} ms a frame (with LP_NUM_THREADS=0 llvmpipe draws on it: the frame's whole cost)", cpu[count / 2]));
        // Each array is sorted in place and on its own, so a slot no longer means the same frame
        // across arrays, and the medians need not add up to the frame time's. Only the first count
        // slots are sorted, as unused zeros would pull the median down.
        Array.Sort(updateMs, 0, count);
        Array.Sort(drawMs, 0, count);
        Array.Sort(layersMs, 0, count);
        Console.WriteLine(string.Format(inv, "  of which update      {0:0.00} ms (median)", updateMs[count / 2]));
        Console.WriteLine(string.Format(inv, "  of which draw calls  {0:0.00} ms (median; the rest is the GPU finishing and the buffer swap)", drawMs[count / 2]));
        Console.WriteLine(string.Format(inv, "  of which interface   {0:0.00} ms (median; the UI painter and the sound output)", layersMs[count / 2]));
        Array.Sort(shadowMs, 0, count);
        Array.Sort(nestedMs, 0, count);
        Array.Sort(mainMs, 0, count);
        Console.WriteLine(string.Format(inv, "    shadow map         {0:0.00} ms, reflection {1:0.00} ms, main camera {2:0.00} ms (medians)", shadowMs[count / 2], nestedMs[count / 2], mainMs[count / 2]));
        Console.WriteLine(string.Format(inv, "    shadow map drawn   {0} of {1} frames (kept while its casters and the sun stay still)", shadowMapsEnd - shadowMapsStart, count));
        if (renderer.Passes != null) PrintPasses(inv);
        Console.WriteLine(string.Format(inv, "renderer alloc/frame   {0:0.0} bytes", totalBytes / (double)count));
        Console.WriteLine(string.Format(inv, "whole loop alloc/frame {0:0.0} bytes, {1} gen-0 collections while measuring",
            (allocEnd - allocStart) / (double)count, gcEnd - gcStart));
        Console.WriteLine(string.Format(inv, "draw calls last frame  {0} ({1} lit per corner), {2} mesh triangles", renderer.DrawCallsLastFrame, renderer.FlatDrawsLastFrame, renderer.TrianglesLastFrame));
        Console.WriteLine(string.Format(inv, "peak resident memory   {0:0.0} MB", PeakResidentBytes() / (1024.0 * 1024.0)));
    }

    /// <summary>The quality the game ran at, and whether the command fixed it or the first-launch check chose it.</summary>
    public static string QualityRun(DesktopOptions options)
    {
        // Checked first, because the settings are read only once they exist.
        if (!Volthaven.Game.Data.DataSettings.HasData) return "?";
        int q = Volthaven.Game.Data.DataSettings.data.quality;
        // A quality without a name is shown as its number rather than failing on the index.
        string name = q >= 0 && q < Volthaven.Game.Ui.MenuSettings.QualityNames.Length ? Volthaven.Game.Ui.MenuSettings.QualityNames[q] : q.ToString(CultureInfo.InvariantCulture);
        return name + (options.GameOptions.ContainsKey(Volthaven.Game.Ui.MenuSettings.QualityOption) ? " (fixed by --quality)" : " (the settings' or the first-launch check's)");
    }

    void PrintPasses(CultureInfo inv)
    {
        Console.WriteLine("  the GPU waited for after each part (medians, ms; the waits add time of their own):");
        double sum = 0;
        var parts = new List<string>();
        for (int p = 0; p < passMs.Length; p++)
        {
            // The index doubles as the FramePass value, so the slots must keep that enum's order.
            Array.Sort(passMs[p], 0, count);
            double m = passMs[p][count / 2];
            sum += m;
            parts.Add(string.Format(inv, "{0} {1:0.00}", ((FramePass)p).ToString().ToLowerInvariant(), m));
        }
        Console.WriteLine("    " + string.Join(", ", parts));
        // Not the median of the sums: passes of 1, 2, 9 and 9, 1, 2 ms give 2 + 2 = 4, though the
        // frames' sums 10, 3, 11 have the median 10.
        Console.WriteLine(string.Format(inv, "    sum of the medians  {0:0.00} ms", sum));
    }

    static long PeakResidentBytes()
    {
        try
        {
            // Linux gives the peak in kB, as in "VmHWM: 2048 kB", which becomes 2048 * 1024 bytes.
            // Without that file or line, the process's peak working set is used instead.
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        using var p = Process.GetCurrentProcess();
        return p.PeakWorkingSet64;
    }
}
