namespace Volthaven.SoundDesign;

/// <summary>
/// Wordless "voice" stingers: a harmonic source whose partials are weighted by three vowel
/// formants, so the vowel can glide while the pitch sings. No language's words, just cheers and sighs.
/// </summary>
public static class Voices
{
    /// <summary>Formant centres (Hz) of the vowels used, a bright, small voice.</summary>
    static readonly Dictionary<char, (double F1, double F2, double F3)> Vowels = new()
    {
        ['a'] = (850, 1350, 2800),
        ['e'] = (560, 2050, 2900),
        ['i'] = (340, 2500, 3300),
        ['o'] = (560, 950, 2800),
        ['u'] = (390, 800, 2700),
        ['c'] = (680, 1050, 2800), // the open o of "aww"
        ['v'] = (720, 1350, 2800), // the "uh"
    };

    /// <summary>One syllable: vowel path (evenly spaced), pitch curve, length, breath at the start.</summary>
    public readonly record struct Syllable(string Path, Func<double, double> Pitch, double Length, double Breath = 0);

    public static float[] Render(int rate, Rng rng, double gap, params Syllable[] syllables)
    {
        double total = 0.05;
        foreach (var s in syllables) total += s.Length + gap;
        var outBuf = Buf.Make(total, rate);
        int at = (int)(0.01 * rate);
        foreach (var s in syllables)
        {
            var main = Sing(s, rate, rng, 1.0);
            var body = Sing(s, rate, rng, 1.012); // a second, slightly sharp voice for warmth
            Buf.Mix(outBuf, main, at);
            Buf.Mix(outBuf, body, at, 0.35f);
            at += main.Length + (int)(gap * rate);
        }
        Buf.Dc(outBuf);
        return outBuf;
    }

    static float[] Sing(Syllable s, int rate, Rng rng, double detune)
    {
        var b = Buf.Make(s.Length, rate);
        const int maxHarm = 40;
        var phase = new double[maxHarm + 1];
        var breath = Biquad.BandPass(2800, 1.2, rate);
        double vib = rng.Range(0, 6);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)rate, u = t / s.Length;
            var (f1, f2, f3) = VowelAt(s.Path, u);
            double f0 = s.Pitch(u) * detune * (1 + 0.012 * Math.Sin(2 * Math.PI * 5.5 * t + vib));
            double sum = 0;
            for (int k = 1; k <= maxHarm; k++)
            {
                double f = k * f0;
                if (f > 0.42 * rate) break;
                double g = Math.Pow(k, -0.9) * (Res(f, f1, 90, 1.0) + Res(f, f2, 120, 0.55) + Res(f, f3, 170, 0.3) + 0.02);
                phase[k] += 2 * Math.PI * f / rate;
                sum += g * Math.Sin(phase[k]);
            }
            // Voicing rises in 40 ms and falls over the last fifth; breath leads in an "h".
            double env = Math.Min(1, t / 0.04) * Math.Min(1, (1 - u) / 0.2);
            double h = s.Breath > 0 ? s.Breath * Math.Exp(-t / 0.05) : 0;
            double voiced = s.Breath > 0 ? Math.Min(1, t / 0.06) : 1;
            b[i] = (float)(sum * env * voiced * 0.5 + breath.Process(rng.White()) * (h + 0.03 * env));
        }
        return b;
    }

    static double Res(double f, double centre, double width, double gain)
    {
        double x = (f - centre) / (width * 0.5);
        return gain / (1 + x * x);
    }

    static (double, double, double) VowelAt(string path, double u)
    {
        if (path.Length == 1) return Vowels[path[0]];
        double p = Math.Clamp(u, 0, 1) * (path.Length - 1);
        int i = Math.Min((int)p, path.Length - 2);
        double w = p - i;
        w = w * w * (3 - 2 * w);
        var a = Vowels[path[i]];
        var b = Vowels[path[i + 1]];
        return (a.F1 + (b.F1 - a.F1) * w, a.F2 + (b.F2 - a.F2) * w, a.F3 + (b.F3 - a.F3) * w);
    }
}
