using System.Diagnostics;
using System.Globalization;
using Volthaven.Desktop.Rendering;

namespace Volthaven.Desktop;

/// <summary>
/// `--bench-game --bench-shortcuts`: the view measured with the renderer's shortcuts (flat meshes lit per
/// corner, the mirror image only under the water in view) switched on and off every ten frames, so that
/// both halves share the machine's load of the moment; the median frame of each and their ratio.
/// </summary>
public sealed class ShortcutBench
{
    const int Warmup = 60, Run = 10;
    readonly double[] on, off;
    int seen, countOn, countOff;

    public ShortcutBench(int frames)
    {
        on = new double[frames];
        off = new double[frames];
    }

    /// <summary>Records the frame that began at <paramref name="start"/> (it ends now); true when both halves are full.</summary>
    public bool Frame(long start, RaylibRenderer renderer)
    {
        seen++;
        if (seen > Warmup)
        {
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (renderer.FlatLighting) { if (countOn < on.Length) on[countOn++] = ms; }
            else if (countOff < off.Length) off[countOff++] = ms;
        }
        // The frame after a switch is the first drawn the other way.
        if (seen % Run == 0) renderer.FlatLighting = renderer.ReflectionScissor = !renderer.FlatLighting;
        return countOn >= on.Length && countOff >= off.Length;
    }

    public void Print()
    {
        if (countOn == 0 || countOff == 0) return;
        Array.Sort(on, 0, countOn);
        Array.Sort(off, 0, countOff);
        double a = on[countOn / 2], b = off[countOff / 2];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "shortcuts on           {0:0.00} ms (median of {1} frames)", a, countOn));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "shortcuts off          {0:0.00} ms (median of {1} frames; per-pixel light, whole mirror image)", b, countOff));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "on / off               {0:0.000}", a / b));
    }
}
