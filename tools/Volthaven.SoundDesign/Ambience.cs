namespace Volthaven.SoundDesign;

/// <summary>
/// Countryside ambience, stereo, made to loop without a seam: every noise bed is periodic noise
/// filtered round the loop twice (the first lap settles the filters), every slow movement has a
/// whole number of cycles per loop, and every call (birds, crickets, bubbles) wraps round the end.
/// </summary>
public static class Ambience
{
    const int R = Program.AmbienceRate;

    public readonly record struct Track(string Name, Func<int, Rng, (float[] L, float[] R)> Build);

    public static IEnumerable<Track> All()
    {
        yield return new("ambient_0", Meadow);
        yield return new("ambient_1", Brook);
        yield return new("ambient_2", Evening);
    }

    /// <summary>A breezy meadow: wind in the grass and leaves, many birds, a stream far off.</summary>
    static (float[], float[]) Meadow(int n, Rng rng)
    {
        var (l, r) = (new float[n], new float[n]);
        Wind(l, r, rng, 0.9f, 320, 950, leaves: 0.5f);
        Stream(l, r, rng, 0.18f, distant: true);
        Birds(l, r, rng, calls: 34, songs: 10, trills: 8);
        return (l, r);
    }

    /// <summary>By a brook: the water near, a light wind, birds, a cuckoo across the valley.</summary>
    static (float[], float[]) Brook(int n, Rng rng)
    {
        var (l, r) = (new float[n], new float[n]);
        Wind(l, r, rng, 0.45f, 280, 800, leaves: 0.3f);
        Stream(l, r, rng, 0.32f, distant: false);
        Birds(l, r, rng, calls: 22, songs: 7, trills: 5);
        Cuckoo(l, r, rng, phrases: 3);
        return (l, r);
    }

    /// <summary>A summer evening: crickets, a soft wind, a few calm songbirds, the stream faint.</summary>
    static (float[], float[]) Evening(int n, Rng rng)
    {
        var (l, r) = (new float[n], new float[n]);
        Wind(l, r, rng, 0.5f, 250, 650, leaves: 0.15f);
        Stream(l, r, rng, 0.12f, distant: true);
        Crickets(l, r, rng);
        Birds(l, r, rng, calls: 6, songs: 9, trills: 2, calm: true);
        return (l, r);
    }

    // ---------------- looping helpers ----------------

    /// <summary>Runs <paramref name="step"/> over two laps of the loop and keeps the second: filters settle, the seam vanishes.</summary>
    static float[] Loop(int n, Func<int, float> step)
    {
        for (int i = 0; i < n; i++) step(i);
        var o = new float[n];
        for (int i = 0; i < n; i++) o[i] = step(i);
        return o;
    }

    static float[] WhiteLoop(int n, Rng rng)
    {
        var w = new float[n];
        for (int i = 0; i < n; i++) w[i] = rng.White();
        return w;
    }

    /// <summary>A slow wandering value in −1..1 made of whole cycles per loop, so it joins itself.</summary>
    static float[] Wander(int n, Rng rng, params int[] cycles)
    {
        var o = new float[n];
        var ph = cycles.Select(_ => rng.Range(0, 2 * Math.PI)).ToArray();
        double norm = cycles.Sum(c => 1.0 / Math.Sqrt(c));
        for (int i = 0; i < n; i++)
        {
            double s = 0;
            for (int k = 0; k < cycles.Length; k++) s += Math.Sin(2 * Math.PI * cycles[k] * i / n + ph[k]) / Math.Sqrt(cycles[k]);
            o[i] = (float)(s / norm);
        }
        return o;
    }

    /// <summary>Constant-power pan: −1 left … 1 right.</summary>
    static (float L, float R) Pan(double pan)
    {
        double a = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        return ((float)Math.Cos(a), (float)Math.Sin(a));
    }

    static void Place(float[] l, float[] r, float[] mono, int at, double pan, float gain)
    {
        var (gl, gr) = Pan(pan);
        Buf.MixWrapped(l, mono, at, gl * gain);
        Buf.MixWrapped(r, mono, at, gr * gain);
    }

    // ---------------- layers ----------------

    /// <summary>Wind: pink noise under a wandering low-pass, in gusts; leaves rustle high up when it blows.</summary>
    static void Wind(float[] l, float[] r, Rng rng, float gain, double low, double high, float leaves)
    {
        int n = l.Length;
        var gust = Wander(n, rng, 2, 3, 5, 7, 11, 17);
        var flutter = Wander(n, rng, 311, 467, 613);
        var shared = WhiteLoop(n, rng);
        for (int side = 0; side < 2; side++)
        {
            var own = WhiteLoop(n, rng);
            var pink = new double[3];
            var lp = new Biquad();
            var lp2 = new Biquad();
            var leafBp = new Biquad();
            var rumble = Biquad.HighPass(140, 0.7, R);
            var outBuf = Loop(n, i =>
            {
                double g = 0.5 + 0.5 * gust[i];
                if ((i & 31) == 0)
                {
                    double f = 1.6 * (low + (high - low) * g * g);
                    lp.SetLowPass(f, 0.6, R);
                    lp2.SetLowPass(f * 1.3, 0.6, R);
                    leafBp.SetBandPass(3600 + 1400 * g, 0.7, R);
                }
                float w = 0.8f * shared[i] + 0.6f * own[i];
                float bed = lp2.Process(lp.Process(Pink(pink, w))) * (float)(0.25 + 0.75 * g);
                double rustle = Math.Max(0, g - 0.35) * (0.6 + 0.4 * flutter[i]);
                float leaf = leafBp.Process(w) * (float)(rustle * rustle) * leaves;
                return rumble.Process(bed) * 1.2f * gain + leaf * 0.8f;
            });
            Buf.Mix(side == 0 ? l : r, outBuf, 0);
        }
    }

    // Paul Kellet's three poles over a given white sample (the loop needs the noise to be its own).
    static float Pink(double[] p, float w)
    {
        p[0] = 0.99765 * p[0] + w * 0.0990460;
        p[1] = 0.96300 * p[1] + w * 0.2965164;
        p[2] = 0.57000 * p[2] + w * 1.0526913;
        return (float)((p[0] + p[1] + p[2] + w * 0.1848) * 0.25);
    }

    /// <summary>A stream: bands of noise babbling at their own pace, and small bubbles; far off it is duller and quieter.</summary>
    static void Stream(float[] l, float[] r, Rng rng, float gain, bool distant)
    {
        int n = l.Length;
        double[] centres = distant ? [450, 800, 1300, 2000] : [500, 900, 1500, 2400];
        for (int side = 0; side < 2; side++)
        {
            var white = WhiteLoop(n, rng);
            var bands = centres.Select(c => Biquad.BandPass(c * rng.Range(0.9, 1.1), 1.8, R)).ToArray();
            var babble = centres.Select(_ => Wander(n, rng, rng.Int(120, 200), rng.Int(260, 400), rng.Int(500, 700))).ToArray();
            var swell = Wander(n, rng, 3, 4, 9);
            var lp = Biquad.LowPass(distant ? 2200 : 5000, 0.7, R);
            var o = Loop(n, i =>
            {
                double s = 0;
                for (int k = 0; k < bands.Length; k++)
                {
                    double a = 0.5 + 0.5 * babble[k][i];
                    s += bands[k].Process(white[i]) * a * a;
                }
                return lp.Process((float)s) * (float)(0.8 + 0.2 * swell[i]);
            });
            Buf.Mix(side == 0 ? l : r, o, 0, gain * 1.6f);
        }
        // Bubbles: tiny rising blips, many per second, spread across.
        int count = (int)(n / (double)R * (distant ? 6 : 16));
        for (int k = 0; k < count; k++)
        {
            double f = rng.Range(600, distant ? 1300 : 2200), len = rng.Range(0.015, 0.04);
            var b = Buf.Edges(Gen.Voice(t => f * (1 + 0.9 * t / len), t => Gen.Ad(t, 0.002, len * 0.35), len * 1.5, R), R, 0.001, len * 0.5);
            Place(l, r, b, rng.Int(0, n), rng.Range(-0.8, 0.8), gain * (float)rng.Range(0.02, 0.07));
        }
    }

    /// <summary>Birds at random times and places: short calls, songs of a few notes, trills.</summary>
    static void Birds(float[] l, float[] r, Rng rng, int calls, int songs, int trills, bool calm = false)
    {
        int n = l.Length;
        for (int k = 0; k < calls; k++) Place(l, r, Distance(Call(rng), rng, out float g), rng.Int(0, n), rng.Range(-0.9, 0.9), g * 0.8f);
        for (int k = 0; k < songs; k++) Place(l, r, Distance(Song(rng, calm), rng, out float g), rng.Int(0, n), rng.Range(-0.9, 0.9), g);
        for (int k = 0; k < trills; k++) Place(l, r, Distance(Trill(rng), rng, out float g), rng.Int(0, n), rng.Range(-0.9, 0.9), g * 0.7f);
    }

    /// <summary>Farther birds are quieter and lose their top.</summary>
    static float[] Distance(float[] call, Rng rng, out float gain)
    {
        double d = rng.Range(0, 1);
        gain = (float)(0.3 * Math.Pow(0.3, d));
        Biquad.LowPass(9000 - 4500 * d, 0.7, R).Process(call);
        return call;
    }

    /// <summary>One bird note: a sine gliding between two pitches, with a faint second harmonic and a flutter.</summary>
    static float[] Note(double from, double to, double len, double flutter, double flutterRate)
    {
        var b = Buf.Make(len, R);
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)R, u = t / len;
            double f = from + (to - from) * (u * u * (3 - 2 * u)) * (1 + flutter * Math.Sin(2 * Math.PI * flutterRate * t));
            ph += 2 * Math.PI * f / R;
            b[i] = (float)((Math.Sin(ph) + 0.12 * Math.Sin(2 * ph)) * Gen.Bell(t, len));
        }
        return b;
    }

    static float[] Call(Rng rng)
    {
        double a = rng.Range(2600, 4200), b = a * rng.Range(0.7, 1.35);
        var o = Buf.Make(0.8, R);
        int reps = rng.Int(1, 4), at = 0;
        for (int k = 0; k < reps; k++)
        {
            double len = rng.Range(0.06, 0.16);
            Buf.Mix(o, Note(a, b, len, 0.01, 40), at);
            at += (int)((len + rng.Range(0.05, 0.12)) * R);
        }
        return o;
    }

    static float[] Song(Rng rng, bool calm)
    {
        int notes = rng.Int(4, 9);
        double lo = calm ? 1500 : 2200, hi = calm ? 3000 : 4800;
        var o = Buf.Make(2.5, R);
        int at = 0;
        double f = rng.Range(lo, hi);
        for (int k = 0; k < notes; k++)
        {
            double next = Math.Clamp(f * rng.Range(0.75, 1.3), lo, hi);
            double len = calm ? rng.Range(0.12, 0.3) : rng.Range(0.05, 0.14);
            Buf.Mix(o, Note(f, next, len, calm ? 0.006 : 0.03, calm ? 6 : 30), at);
            at += (int)((len + rng.Range(0.02, calm ? 0.12 : 0.06)) * R);
            f = next;
            if (at > o.Length - R / 2) break;
        }
        return o;
    }

    static float[] Trill(Rng rng)
    {
        int count = rng.Int(7, 15);
        double rate = rng.Range(13, 20), top = rng.Range(4000, 5200);
        var o = Buf.Make(count / rate + 0.1, R);
        for (int k = 0; k < count; k++)
            Buf.Mix(o, Note(top, top * 0.72, 0.035, 0, 0), (int)(k / rate * R), (float)(0.6 + 0.4 * Math.Sin(Math.PI * k / count)));
        return o;
    }

    /// <summary>A cuckoo across the valley: two soft falling notes, a few times over.</summary>
    static void Cuckoo(float[] l, float[] r, Rng rng, int phrases)
    {
        int n = l.Length;
        for (int p = 0; p < phrases; p++)
        {
            int at = rng.Int(0, n);
            double pan = rng.Range(-0.7, 0.7);
            int reps = rng.Int(3, 6);
            for (int k = 0; k < reps; k++)
            {
                var call = Buf.Make(0.6, R);
                Buf.Mix(call, Gen.Voice(_ => 705, t => Gen.Bell(t, 0.16), 0.16, R), 0);
                Buf.Mix(call, Gen.Voice(_ => 585, t => Gen.Bell(t, 0.26), 0.26, R), (int)(0.2 * R));
                Biquad.LowPass(1800, 0.7, R).Process(call);
                Place(l, r, call, at + (int)(k * 0.85 * R), pan, 0.035f);
            }
        }
    }

    /// <summary>Crickets: each chirps pulses of a high tone in its own steady rhythm, fitted to the loop.</summary>
    static void Crickets(float[] l, float[] r, Rng rng)
    {
        int n = l.Length;
        for (int c = 0; c < 5; c++)
        {
            double carrier = rng.Range(4000, 4900), pan = rng.Range(-0.9, 0.9);
            float gain = (float)rng.Range(0.012, 0.03);
            int pulses = rng.Int(2, 5);
            int chirps = (int)Math.Round(n / (rng.Range(0.45, 0.9) * R));
            double period = n / (double)chirps; // whole chirps per loop, so the rhythm joins itself
            var chirp = Buf.Make(pulses * 0.028 + 0.02, R);
            for (int p = 0; p < pulses; p++)
                Buf.Mix(chirp, Gen.Voice(_ => carrier, t => Gen.Bell(t, 0.016), 0.016, R), (int)(p * 0.028 * R));
            var presence = Wander(n, rng, 1, 2, 3);
            int offset = rng.Int(0, (int)period);
            for (int k = 0; k < chirps; k++)
            {
                int at = offset + (int)(k * period);
                double on = Math.Clamp(0.55 + 0.6 * presence[at % n], 0, 1);
                if (on > 0.05) Place(l, r, chirp, at, pan, gain * (float)on);
            }
        }
    }
}
