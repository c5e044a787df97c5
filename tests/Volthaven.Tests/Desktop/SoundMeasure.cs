/*
 * Turns an audio clip into one mono signal and measures stretches of it given in seconds. Rms and
 * HighShare convert their times to sample indices through Frame, which clamps them to the clip.
 * Envelope cuts the clip into windows and takes the level of each through Rms and Db, and Onsets
 * looks for jumps in that envelope. HighShare has its own path through Fft. The samples are not
 * changed after construction, so the measurements can be taken in any order.
 */
using System.Numerics;
using Volthaven.Engine.Audio;

namespace Volthaven.Tests.Desktop;

/// <summary>Loudness, spectrum and transients of a captured mix, folded to mono.</summary>
public sealed class SoundMeasure
{
    /// <summary>
    /// Must stay a power of two, as Fft requires. At 48000 Hz a bin is about 23.4 Hz wide.
    /// </summary>
    const int FftSize = 2048;

    readonly float[] mono;

    public SoundMeasure(AudioClip clip)
    {
        Rate = clip.Frequency;
        mono = new float[clip.Samples];
        var d = clip.Data;
        for (int i = 0; i < mono.Length; i++)
            mono[i] = clip.Channels == 1 ? d[i] : 0.5f * (d[i * 2] + d[i * 2 + 1]);
    }

    public int Rate { get; }
    public double Seconds => mono.Length / (double)Rate;

    /// <summary>
    /// The lower bound keeps silence finite: 0 gives -200 dB, while a full-scale RMS of 1 gives 0
    /// dB.
    /// </summary>
    public static double Db(double rms) => 20 * Math.Log10(Math.Max(rms, 1e-10));

    int Frame(double seconds) => Math.Clamp((int)(seconds * Rate), 0, mono.Length);

    public double Rms(double from, double to)
    {
        int a = Frame(from), b = Frame(to);
        double s = 0;
        for (int i = a; i < b; i++) s += mono[i] * (double)mono[i];
        return b > a ? Math.Sqrt(s / (b - a)) : 0;
    }

    /// <summary>Share of the power above <paramref name="splitHz"/> between two times (Hann-windowed FFTs).</summary>
    public double HighShare(double from, double to, double splitHz)
    {
        int a = Frame(from), b = Frame(to);
        var buf = new Complex[FftSize];
        // The first bin counted as high, rounded down: 2000 Hz at a rate of 48000 gives 85.
        int split = (int)(splitHz / Rate * FftSize);
        double high = 0, all = 0;
        // Blocks overlap by half, since the Hann window fades out their edges. A stretch shorter
        // than 2048 samples holds no block and yields 0.
        for (int start = a; start + FftSize <= b; start += FftSize / 2)
        {
            for (int i = 0; i < FftSize; i++)
                buf[i] = mono[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (FftSize - 1)));
            Fft(buf);
            // Bin 0 is the constant offset, not sound, and for real input the upper half only
            // mirrors the lower.
            for (int k = 1; k < FftSize / 2; k++)
            {
                double p = buf[k].Magnitude * buf[k].Magnitude;
                all += p;
                if (k >= split) high += p;
            }
        }
        return all > 0 ? high / all : 0;
    }

    /// <summary>Levels of consecutive windows of <paramref name="window"/> seconds, in dBFS.</summary>
    public double[] Envelope(double window)
    {
        int n = (int)(window * Rate);
        // Integer division drops an incomplete window at the end.
        var e = new double[mono.Length / n];
        for (int w = 0; w < e.Length; w++) e[w] = Db(Rms(w * window, (w + 1) * window));
        return e;
    }

    /// <summary>
    /// Times where the level jumps <paramref name="riseDb"/> above the quiet floor (the 30th percentile of
    /// 20 ms windows) from below it, at least <paramref name="apart"/> seconds after the last one.
    /// </summary>
    public List<double> Onsets(double from, double riseDb, double apart, out double floorDb)
    {
        const double w = 0.02;
        var env = Envelope(w);
        int first = (int)(from / w);
        var rest = env.Skip(first).Order().ToArray();
        // With 100 windows this picks index 30 of the sorted levels. With none left, the floor is
        // the -200 that Db gives for silence.
        floorDb = rest.Length > 0 ? rest[(int)(rest.Length * 0.3)] : -200;
        var onsets = new List<double>();
        for (int i = Math.Max(1, first); i < env.Length; i++)
        {
            // Only a crossing from below counts, so a sound that stays loud gives one onset, not
            // one per window.
            if (env[i] < floorDb + riseDb || env[i - 1] >= floorDb + riseDb) continue;
            double t = i * w;
            // The gap is measured from the last onset kept; one that is skipped does not push the
            // next further away.
            if (onsets.Count == 0 || t - onsets[^1] >= apart) onsets.Add(t);
        }
        return onsets;
    }

    /// <summary>
    /// In-place radix-2 transform, unscaled; HighShare takes a ratio, so the missing scale cancels
    /// out.
    /// </summary>
    static void Fft(Complex[] x)
    {
        int n = x.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            // Counts j upwards with its bits reversed: for n = 8, i = 1 pairs with 4 and i = 3
            // with 6. The test i < j swaps each pair once, as a second swap would undo it.
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (x[i], x[j]) = (x[j], x[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            var wl = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                Complex w = 1;
                for (int k = 0; k < len / 2; k++)
                {
                    // Joins two half-length results: the sum and the difference of u and the
                    // rotated v fill both halves, so both must be read before either is written.
                    var u = x[i + k];
                    var v = x[i + k + len / 2] * w;
                    x[i + k] = u + v;
                    x[i + k + len / 2] = u - v;
                    w *= wl;
                }
            }
        }
    }
}
