namespace Volthaven.SoundDesign;

/// <summary>Seeded random numbers (SplitMix64), so every render is the same.</summary>
public sealed class Rng(ulong seed)
{
    ulong state = seed;

    public ulong Next()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));

    public double Range(double min, double max) => min + (max - min) * Unit();

    public int Int(int min, int max) => min + (int)(Unit() * (max - min));

    /// <summary>Uniform in [-1, 1).</summary>
    public float White() => (float)(Unit() * 2 - 1);
}

/// <summary>Two-pole filter (RBJ biquad) with its own state; coefficients may change per sample.</summary>
public sealed class Biquad
{
    double b0, b1, b2, a1, a2, z1, z2;

    public static Biquad LowPass(double f, double q, int rate) => new Biquad().SetLowPass(f, q, rate);
    public static Biquad HighPass(double f, double q, int rate) => new Biquad().SetHighPass(f, q, rate);
    public static Biquad BandPass(double f, double q, int rate) => new Biquad().SetBandPass(f, q, rate);

    public Biquad SetLowPass(double f, double q, int rate)
    {
        Prepare(f, q, rate, out double cos, out double alpha);
        double a0 = 1 + alpha;
        b1 = (1 - cos) / a0;
        b0 = b2 = b1 / 2;
        Poles(cos, alpha, a0);
        return this;
    }

    public Biquad SetHighPass(double f, double q, int rate)
    {
        Prepare(f, q, rate, out double cos, out double alpha);
        double a0 = 1 + alpha;
        b0 = b2 = (1 + cos) / 2 / a0;
        b1 = -(1 + cos) / a0;
        Poles(cos, alpha, a0);
        return this;
    }

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public Biquad SetBandPass(double f, double q, int rate)
    {
        Prepare(f, q, rate, out double cos, out double alpha);
        double a0 = 1 + alpha;
        b0 = alpha / a0;
        b1 = 0;
        b2 = -alpha / a0;
        Poles(cos, alpha, a0);
        return this;
    }

    static void Prepare(double f, double q, int rate, out double cos, out double alpha)
    {
        double w = 2 * Math.PI * Math.Clamp(f, 10, 0.45 * rate) / rate;
        cos = Math.Cos(w);
        alpha = Math.Sin(w) / (2 * Math.Max(0.1, q));
    }

    void Poles(double cos, double alpha, double a0)
    {
        a1 = -2 * cos / a0;
        a2 = (1 - alpha) / a0;
    }

    public float Process(float x)
    {
        double y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return (float)y;
    }

    public void Process(float[] buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Process(buffer[i]);
    }
}

/// <summary>Pink noise (Paul Kellet's three-pole approximation) over a seeded white source.</summary>
public sealed class PinkNoise(Rng rng)
{
    double p0, p1, p2;

    public float Next()
    {
        double w = rng.White();
        p0 = 0.99765 * p0 + w * 0.0990460;
        p1 = 0.96300 * p1 + w * 0.2965164;
        p2 = 0.57000 * p2 + w * 1.0526913;
        return (float)((p0 + p1 + p2 + w * 0.1848) * 0.25);
    }
}

/// <summary>Buffer helpers shared by the recipes.</summary>
public static class Buf
{
    public static float[] Make(double seconds, int rate) => new float[Math.Max(1, (int)Math.Round(seconds * rate))];

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> from sample <paramref name="at"/>, scaled.</summary>
    public static void Mix(float[] dst, float[] src, int at, float gain = 1f)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int j = at + i;
            if (j < 0) continue;
            if (j >= dst.Length) break;
            dst[j] += src[i] * gain;
        }
    }

    /// <summary>Adds <paramref name="src"/> into a looped buffer, wrapping round its end.</summary>
    public static void MixWrapped(float[] dst, float[] src, int at, float gain = 1f)
    {
        int n = dst.Length;
        for (int i = 0; i < src.Length; i++) dst[(((at + i) % n) + n) % n] += src[i] * gain;
    }

    public static float Peak(float[] b)
    {
        float p = 0;
        foreach (var v in b) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double Rms(float[] b)
    {
        double s = 0;
        foreach (var v in b) s += v * (double)v;
        return Math.Sqrt(s / Math.Max(1, b.Length));
    }

    public static float Db(double dbfs) => (float)Math.Pow(10, dbfs / 20);

    public static double ToDb(double v) => 20 * Math.Log10(Math.Max(v, 1e-9));

    /// <summary>Scales to the given peak (dBFS).</summary>
    public static float[] Normalize(float[] b, double peakDb)
    {
        float p = Peak(b);
        if (p <= 0) return b;
        float g = Db(peakDb) / p;
        for (int i = 0; i < b.Length; i++) b[i] *= g;
        return b;
    }

    public static void Scale(float[] b, float g)
    {
        for (int i = 0; i < b.Length; i++) b[i] *= g;
    }

    /// <summary>Short raised-cosine fades at both ends, so no clip starts or stops with a click.</summary>
    public static float[] Edges(float[] b, int rate, double fadeIn = 0.002, double fadeOut = 0.01)
    {
        int fi = Math.Min(b.Length, (int)(fadeIn * rate)), fo = Math.Min(b.Length, (int)(fadeOut * rate));
        for (int i = 0; i < fi; i++) b[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fi));
        for (int i = 0; i < fo; i++) b[b.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fo));
        return b;
    }

    /// <summary>Gentle saturation: linear for small values, never beyond ±1.</summary>
    public static float Soft(float x) => MathF.Tanh(x);

    /// <summary>Removes the average (a held offset would thump when the clip starts).</summary>
    public static void Dc(float[] b)
    {
        double m = 0;
        foreach (var v in b) m += v;
        m /= Math.Max(1, b.Length);
        for (int i = 0; i < b.Length; i++) b[i] -= (float)m;
    }

    /// <summary>Trims a silent tail below <paramref name="floorDb"/> (keeps a short fade).</summary>
    public static float[] TrimTail(float[] b, int rate, double floorDb = -70)
    {
        float floor = Db(floorDb) * Peak(b);
        int end = b.Length;
        while (end > 1 && Math.Abs(b[end - 1]) < floor) end--;
        end = Math.Min(b.Length, end + rate / 100);
        var t = b[..end];
        return Edges(t, rate, 0, 0.005);
    }
}

/// <summary>Sound shapes the recipes are built from.</summary>
public static class Gen
{
    /// <summary>A decaying sine (one mode of a struck object): frequency, decay time constant, start phase 0.</summary>
    public static float[] Mode(double freq, double tau, double seconds, int rate, double glide = 0)
    {
        var b = Buf.Make(seconds, rate);
        // A partial above what the rate can carry would fold back as a wrong, lower tone.
        if (freq * (1 + glide) > 0.45 * rate) return b;
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)rate;
            double f = freq * (1 + glide * Math.Exp(-t / 0.01));
            b[i] = (float)(Math.Sin(ph) * Math.Exp(-t / tau));
            ph += 2 * Math.PI * f / rate;
        }
        return b;
    }

    /// <summary>A struck bar, bell or coin: partial ratios, their gains and decay times.</summary>
    public static float[] Struck(double freq, double[] ratios, double[] gains, double[] taus, double seconds, int rate)
    {
        var b = Buf.Make(seconds, rate);
        for (int k = 0; k < ratios.Length; k++) Buf.Mix(b, Mode(freq * ratios[k], taus[k], seconds, rate), 0, (float)gains[k]);
        return b;
    }

    /// <summary>A soft mallet note (marimba-like): fundamental, a fourth partial and a quick tenth.</summary>
    public static float[] Mallet(double freq, double seconds, int rate, double decay = 0.35) =>
        Struck(freq, [1, 3.93, 9.2], [1, 0.25, 0.06], [decay, decay * 0.25, decay * 0.08], seconds, rate);

    /// <summary>Karplus-Strong plucked string: a noise burst in a damped delay line.</summary>
    public static float[] Pluck(double freq, double seconds, int rate, Rng rng, double damping = 0.996, double brightness = 0.5)
    {
        var b = Buf.Make(seconds, rate);
        int n = Math.Max(2, (int)Math.Round(rate / freq));
        var line = new float[n];
        var lp = Biquad.LowPass(rate * 0.25 * (0.2 + brightness), 0.7, rate);
        for (int i = 0; i < n; i++) line[i] = lp.Process(rng.White());
        int p = 0;
        for (int i = 0; i < b.Length; i++)
        {
            int q = (p + 1) % n;
            float v = line[p];
            line[p] = (float)(damping * (brightness * v + (1 - brightness) * 0.5 * (v + line[q])));
            b[i] = v;
            p = q;
        }
        return b;
    }

    /// <summary>A sine whose pitch follows <paramref name="freq"/> (t in seconds) under the envelope <paramref name="amp"/>.</summary>
    public static float[] Voice(Func<double, double> freq, Func<double, double> amp, double seconds, int rate)
    {
        var b = Buf.Make(seconds, rate);
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)rate;
            b[i] = (float)(Math.Sin(ph) * amp(t));
            ph += 2 * Math.PI * freq(t) / rate;
        }
        return b;
    }

    /// <summary>Noise through a band-pass whose centre and width follow time; amplitude from <paramref name="amp"/>.</summary>
    public static float[] NoiseBand(Func<double, double> centre, double q, Func<double, double> amp, double seconds, int rate, Rng rng, bool pink = false)
    {
        var b = Buf.Make(seconds, rate);
        var bp = new Biquad();
        var pn = new PinkNoise(rng);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)rate;
            if ((i & 15) == 0) bp.SetBandPass(centre(t), q, rate);
            float x = pink ? pn.Next() * 3 : rng.White();
            b[i] = (float)(bp.Process(x) * amp(t));
        }
        return b;
    }

    /// <summary>Attack then exponential decay, 0 before the start.</summary>
    public static double Ad(double t, double attack, double tau) =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / tau);

    /// <summary>A smooth bump from 0 to 1 and back over [0, length].</summary>
    public static double Bell(double t, double length) =>
        t <= 0 || t >= length ? 0 : Math.Pow(Math.Sin(Math.PI * t / length), 2);

    public static double Midi(double note) => 440 * Math.Pow(2, (note - 69) / 12);
}
