using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Volthaven.Desktop.Rendering;

/// <summary>The parts of a frame that <see cref="PassClock"/> tells apart.</summary>
public enum FramePass { Setup, Shadow, Reflection, Clear, Opaque, Sky, Transparent, Signs, Interface, Present }

/// <summary>
/// For `--bench-passes` only: waits for the GPU after each part of the frame, so that the time since
/// the last mark is what that part cost the rasteriser as well as the CPU. The waits serialise the
/// frame, so the parts add up to more than an unmarked frame takes.
/// </summary>
public sealed class PassClock
{
    public static readonly int Count = Enum.GetValues<FramePass>().Length;
    readonly double[] ms = new double[Count];

    /// <summary>With <c>--bench-counts</c>: the pipeline statistics split by part, while a frame is counted.</summary>
    public GlCounts? Counts { get; set; }
    public bool Counting { get; set; }
    public readonly long[] Fragments = new long[Count], Samples = new long[Count];
    long last;
    bool failed;

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void GlFinish();

    /// <summary>Milliseconds each part took since <see cref="Begin"/>.</summary>
    public ReadOnlySpan<double> Ms => ms;

    public void Begin()
    {
        Array.Clear(ms);
        Array.Clear(Fragments);
        Array.Clear(Samples);
        Finish();
        last = Stopwatch.GetTimestamp();
    }

    public void Mark(FramePass pass)
    {
        Finish();
        if (Counting && Counts != null)
        {
            var (f, s) = Counts.Split();
            Fragments[(int)pass] += f;
            Samples[(int)pass] += s;
        }
        long now = Stopwatch.GetTimestamp();
        ms[(int)pass] += (now - last) * 1000.0 / Stopwatch.Frequency;
        last = now;
    }

    void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        if (failed) return;
        try { GlFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            failed = true;
            Engine.Diagnostics.Log.Warning("glFinish not found: the pass times leave the GPU's share out");
        }
    }
}
