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
    long last;
    bool failed;

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void GlFinish();

    /// <summary>Milliseconds each part took since <see cref="Begin"/>.</summary>
    public ReadOnlySpan<double> Ms => ms;

    public void Begin()
    {
        Array.Clear(ms);
        Finish();
        last = Stopwatch.GetTimestamp();
    }

    public void Mark(FramePass pass)
    {
        Finish();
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
