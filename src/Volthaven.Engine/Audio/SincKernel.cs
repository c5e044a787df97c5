using System.Numerics;

namespace Volthaven.Engine.Audio;

/// <summary>
/// The mixer's resampling filter: a Kaiser-windowed sinc of <see cref="Taps"/> taps, cut off at
/// <see cref="Cutoff"/> of the clip's rate so that a clip played faster or slower (another rate, a pitch)
/// leaves no images of its band above its own Nyquist frequency. It is kept as a polyphase table of
/// <see cref="Phases"/> + 1 rows, one per fraction of a sample; a position between two rows blends them.
/// </summary>
internal static class SincKernel
{
    public const int Taps = 32;
    public const int Half = Taps / 2;
    public const int Phases = 128;

    /// <summary>Cut-off in cycles per clip sample: the pass band reaches about 0.39 of the clip's rate, the stop band (about −70 dB) begins near 0.525.</summary>
    public const double Cutoff = 0.455;

    const double Beta = 7.0;

    /// <summary>Row p (for the fraction p / <see cref="Phases"/>) weighs the clip's samples i − 15 … i + 16 for a position i + fraction.</summary>
    public static readonly float[] Mono = Build(1);

    /// <summary><see cref="Mono"/> with each weight twice, for interleaved stereo frames.</summary>
    public static readonly float[] Stereo = Build(2);

    /// <summary>Lanes that hold the left channel of an interleaved stereo product.</summary>
    public static readonly Vector<float> LeftLanes = MakeLeftLanes();

    static float[] Build(int channels)
    {
        int row = Taps * channels;
        var table = new float[(Phases + 1) * row];
        var w = new double[Taps];
        for (int p = 0; p <= Phases; p++)
        {
            double f = p / (double)Phases, sum = 0;
            for (int k = 0; k < Taps; k++)
            {
                double x = k - (Half - 1) - f;
                w[k] = Sinc(2 * Cutoff * x) * Kaiser(x / Half);
                sum += w[k];
            }
            for (int k = 0; k < Taps; k++)
                for (int c = 0; c < channels; c++)
                    table[p * row + k * channels + c] = (float)(w[k] / sum);
        }
        return table;
    }

    static double Sinc(double x) => x == 0 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);

    static double Kaiser(double r) => Math.Abs(r) >= 1 ? 0 : Bessel0(Beta * Math.Sqrt(1 - r * r)) / Bessel0(Beta);

    static double Bessel0(double x)
    {
        double sum = 1, term = 1, q = x * x / 4;
        for (int k = 1; k < 40; k++)
        {
            term *= q / (k * (double)k);
            sum += term;
            if (term < sum * 1e-17) break;
        }
        return sum;
    }

    static Vector<float> MakeLeftLanes()
    {
        var lanes = new float[Vector<float>.Count];
        for (int i = 0; i < lanes.Length; i += 2) lanes[i] = 1f;
        return new Vector<float>(lanes);
    }
}
