namespace Volthaven.SoundDesign;

/// <summary>
/// The game's short effects, mono. Each recipe is seeded by its file name, so a file renders the
/// same every time. Peaks leave headroom: effects at −4 to −6 dBFS, ticks and clicks well below.
/// </summary>
public static class Effects
{
    public readonly record struct Recipe(string Name, double PeakDb, Func<Rng, float[]> Build);

    const int R = Program.EffectRate;

    public static IEnumerable<Recipe> All()
    {
        // Interface: ids 2 (close), 3 (select/confirm), 7 (a map unlock applied), 8 (an unlock being checked).
        yield return new("interface_0", -12, _ => Tick(2300, 0.006, 0.4));
        yield return new("interface_1", -12, _ => Pop(700, 1300));
        yield return new("interface_2", -11, _ => Tick(1250, 0.010, 0.6, body: 520));
        yield return new("interface_3", -10, _ => Tick(1900, 0.008, 0.5, body: 760));
        yield return new("interface_4", -12, _ => Tick(2600, 0.005, 0.3));
        yield return new("interface_5", -12, _ => Pop(900, 1700));
        yield return new("interface_6", -13, r => Whoosh(r, 0.16, 1200, 3000, 1600));
        yield return new("interface_7", -6, _ => Arpeggio([72, 76, 79, 84], 0.075, 1.3, 0.45));
        yield return new("interface_8", -9, _ => Arpeggio([79, 84], 0.11, 0.5, 0.22));

        // Currency: 0–1 coins in, 2 coins out, 3 gems in, 4 gems out, 5 not enough.
        yield return new("currency_0", -6, _ => CoinPair(2093, 2794));
        yield return new("currency_1", -6, _ => CoinPair(2349, 3136));
        yield return new("currency_2", -8, _ => CoinPair(2637, 1976, second: 0.6));
        yield return new("currency_3", -6, _ => GemRun([88, 92, 95]));
        yield return new("currency_4", -8, _ => GemRun([95, 88], 0.5));
        yield return new("currency_5", -7, _ => NoCoins());

        // Results: 0–1 sorry voices, 2 the failure jingle, 3–4 cheerful voices, 5 the success jingle.
        yield return new("result_0", -7, r => Voices.Render(R, r, 0,
            new Voices.Syllable("acco", u => 330 - 110 * u - 20 * Math.Sin(Math.PI * u), 0.8)));
        yield return new("result_1", -7, r => Voices.Render(R, r, 0.07,
            new Voices.Syllable("vv", u => 340 + 20 * u, 0.2, 0.3),
            new Voices.Syllable("oou", u => 262 - 30 * u, 0.42)));
        yield return new("result_2", -7, r => Failure(r));
        yield return new("result_3", -7, r => Voices.Render(R, r, 0,
            new Voices.Syllable("ieei", u => 280 + 170 * Math.Sin(Math.Min(1, u * 1.4) * Math.PI / 2) - 30 * Math.Max(0, u - 0.7), 0.6)));
        yield return new("result_4", -7, r => Voices.Render(R, r, 0.05,
            new Voices.Syllable("uo", u => 300 + 80 * u, 0.26),
            new Voices.Syllable("uuo", u => 420 + 120 * Math.Sin(u * Math.PI) - 40 * u, 0.44, 0.5)));
        yield return new("result_5", -7, r => Success(r));

        // A refused placement: two soft, low wooden knocks falling, a gentle "no".
        yield return new("refuse_0", -11, _ => Refuse());

        yield return new("whoosh_0", -9, r => Whoosh(r, 0.34, 500, 2600, 700));
        yield return new("whoosh_1", -9, r => Whoosh(r, 0.28, 700, 3200, 900));

        yield return new("poleadd_0", -4, r => PoleThud(r, 120, 380));
        yield return new("poleadd_1", -4, r => PoleThud(r, 110, 330));
        yield return new("poleadd_2", -4, r => PoleThud(r, 130, 430));

        yield return new("connect_0", -6, _ => HumOn(98));
        yield return new("connect_1", -6, _ => HumOn(110));
        yield return new("connectzap_0", -6, r => Zap(r, 0.38));
        yield return new("connectzap_1", -6, r => Zap(r, 0.32));

        yield return new("treecut_0", -4, r => Chainsaw(r));

        yield return new("spark_0", -9, r => Crackle(r, 0.35, 55));
        yield return new("spark_1", -9, r => Crackle(r, 0.3, 70));
        yield return new("spark_2", -9, r => Crackle(r, 0.4, 45));

        // Map: 0–1 open, 2–3 close — a paper rustle with an air sweep.
        yield return new("map_0", -8, r => Paper(r, 0.45, true));
        yield return new("map_1", -8, r => Paper(r, 0.4, true));
        yield return new("map_2", -9, r => Paper(r, 0.35, false));
        yield return new("map_3", -9, r => Paper(r, 0.3, false));

        yield return new("water_0", -5, r => Splash(r, 0.7));
        yield return new("water_1", -5, r => Splash(r, 0.6));

        // Counting ticks while the bar follows a reward; kept short and soft, they repeat.
        yield return new("coins_0", -12, _ => CoinTick(3136));
        yield return new("coins_1", -12, _ => CoinTick(3322));
        yield return new("coins_2", -12, _ => CoinTick(2960));
        yield return new("gems_0", -12, _ => GlassTick(4186));
        yield return new("gems_1", -12, _ => GlassTick(4699));
        yield return new("stuff_0", -11, _ => Pop(520, 1100));
        yield return new("stuff_1", -11, _ => Pop(600, 1250));
        yield return new("putcoin_0", -8, r => PutCoin(r, 2637));
        yield return new("putcoin_1", -8, r => PutCoin(r, 2349));
    }

    /// <summary>A soft wooden tick: a quick sine mode, an inharmonic overtone, a breath of noise.</summary>
    static float[] Tick(double freq, double tau, double noise, double body = 0)
    {
        var rng = new Rng((ulong)freq);
        var b = Gen.Mode(freq, tau, 0.06, R);
        Buf.Mix(b, Gen.Mode(freq * 1.58, tau * 0.5, 0.06, R), 0, 0.35f);
        if (body > 0) Buf.Mix(b, Gen.Mode(body, tau * 1.5, 0.06, R), 0, 0.6f);
        var bp = Biquad.BandPass(freq * 1.6, 1.5, R);
        for (int i = 0; i < b.Length; i++) b[i] += (float)(noise * bp.Process(rng.White()) * Math.Exp(-i / (0.003 * R)));
        return Buf.Edges(b, R, 0.0005, 0.01);
    }

    /// <summary>A rounded pop: a sine gliding up quickly, like a bubble.</summary>
    static float[] Pop(double from, double to)
    {
        double len = 0.07;
        var b = Gen.Voice(t => from + (to - from) * Math.Min(1, t / 0.03), t => Gen.Ad(t, 0.002, 0.018), len, R);
        return Buf.Edges(b, R, 0.0005, 0.01);
    }

    /// <summary>Mallet notes in a row, the last one ringing.</summary>
    static float[] Arpeggio(int[] notes, double step, double length, double decay)
    {
        var b = Buf.Make(length, R);
        for (int k = 0; k < notes.Length; k++)
            Buf.Mix(b, Gen.Mallet(Gen.Midi(notes[k]), length - k * step, R, k == notes.Length - 1 ? decay * 1.6 : decay), (int)(k * step * R), 1f - 0.08f * k);
        return Buf.Edges(b, R);
    }

    static readonly double[] CoinRatios = [1, 2.71, 5.12, 8.3];
    static readonly double[] CoinGains = [1, 0.5, 0.22, 0.08];

    /// <summary>A small coin struck: bright inharmonic partials that die within a few tenths.</summary>
    static float[] Coin(double freq, double seconds, double decay = 0.22) =>
        Gen.Struck(freq, CoinRatios, CoinGains, [decay, decay * 0.6, decay * 0.35, decay * 0.2], seconds, R);

    static float[] CoinPair(double first, double secondFreq, double second = 0.85)
    {
        var b = Buf.Make(0.5, R);
        Buf.Mix(b, Coin(first, 0.44), 0, 0.8f);
        Buf.Mix(b, Coin(secondFreq, 0.44), (int)(0.06 * R), (float)second);
        return Buf.Edges(Buf.TrimTail(b, R), R, 0.0005);
    }

    static float[] CoinTick(double freq)
    {
        var b = Coin(freq, 0.12, 0.05);
        return Buf.Edges(b, R, 0.0005, 0.02);
    }

    /// <summary>Glass: nearly harmonic partials with a slow shimmer between two close tones.</summary>
    static float[] Glass(double freq, double seconds, double decay)
    {
        var b = Gen.Struck(freq, [1, 1.004, 2.0, 3.01], [0.7, 0.5, 0.3, 0.1], [decay, decay, decay * 0.5, decay * 0.3], seconds, R);
        return b;
    }

    static float[] GlassTick(double freq) => Buf.Edges(Glass(freq, 0.1, 0.04), R, 0.0005, 0.02);

    static float[] GemRun(int[] notes, double gain = 1)
    {
        var b = Buf.Make(0.7, R);
        for (int k = 0; k < notes.Length; k++)
            Buf.Mix(b, Glass(Gen.Midi(notes[k]) / 2, 0.6 - k * 0.06, k == notes.Length - 1 ? 0.22 : 0.09), (int)(k * 0.06 * R), (float)gain);
        return Buf.Edges(Buf.TrimTail(b, R), R, 0.0005);
    }

    /// <summary>Not enough coins: two muted low notes falling, a shrug rather than an alarm.</summary>
    static float[] NoCoins()
    {
        var b = Buf.Make(0.45, R);
        foreach (var (note, at) in new[] { (57, 0.0), (53, 0.13) })
        {
            double f = Gen.Midi(note);
            var n = Gen.Voice(_ => f, t => Gen.Ad(t, 0.005, 0.09), 0.3, R);
            Buf.Mix(n, Gen.Voice(_ => 2 * f, t => Gen.Ad(t, 0.005, 0.04), 0.3, R), 0, 0.3f);
            Buf.Mix(b, n, (int)(at * R));
        }
        Biquad.LowPass(1500, 0.7, R).Process(b);
        return Buf.Edges(b, R);
    }

    static float[] Refuse()
    {
        var b = Buf.Make(0.2, R);
        Buf.Mix(b, Tick(820, 0.014, 0.25, body: 330), 0);
        Buf.Mix(b, Tick(610, 0.016, 0.2, body: 260), (int)(0.085 * R), 0.85f);
        Biquad.LowPass(2500, 0.7, R).Process(b);
        return Buf.Edges(b, R);
    }

    /// <summary>The success jingle: a major arpeggio up on mallets and plucks, resolving on a chord.</summary>
    static float[] Success(Rng rng)
    {
        var b = Buf.Make(1.6, R);
        int[] notes = [72, 76, 79, 84];
        for (int k = 0; k < notes.Length; k++)
        {
            int at = (int)(k * 0.11 * R);
            double f = Gen.Midi(notes[k]);
            Buf.Mix(b, Gen.Mallet(f, 1.4 - k * 0.11, R, k == 3 ? 0.6 : 0.3), at, 0.8f);
            Buf.Mix(b, Gen.Pluck(f / 2, 1.2, R, rng, 0.997, 0.4), at, 0.3f);
        }
        foreach (int n in new[] { 64, 67, 72 })
            Buf.Mix(b, Gen.Mallet(Gen.Midi(n), 1.2, R, 0.7), (int)(0.33 * R), 0.3f);
        return Buf.Edges(Buf.TrimTail(b, R), R);
    }

    /// <summary>The failure jingle: two falling plucked notes and a low one, soft and short.</summary>
    static float[] Failure(Rng rng)
    {
        var b = Buf.Make(1.3, R);
        foreach (var (note, at, g) in new[] { (67, 0.0, 0.9f), (63, 0.2, 0.9f), (60, 0.42, 1f) })
        {
            double f = Gen.Midi(note);
            Buf.Mix(b, Gen.Pluck(f, 1.0, R, rng, 0.995, 0.35), (int)(at * R), g * 0.8f);
            Buf.Mix(b, Gen.Mallet(f / 2, 0.9, R, 0.3), (int)(at * R), g * 0.6f);
        }
        Biquad.LowPass(3000, 0.7, R).Process(b);
        return Buf.Edges(Buf.TrimTail(b, R), R);
    }

    /// <summary>Air rushing past: band-passed noise sweeping up then down under a bell envelope.</summary>
    static float[] Whoosh(Rng rng, double len, double low, double high, double end)
    {
        var b = Gen.NoiseBand(
            t => t < len * 0.45 ? low * Math.Pow(high / low, t / (len * 0.45)) : high * Math.Pow(end / high, (t - len * 0.45) / (len * 0.55)),
            1.4, t => Gen.Bell(t, len) * (0.7 + 0.3 * Math.Sin(t * 40)), len, R, rng, pink: true);
        return Buf.Edges(b, R);
    }

    /// <summary>A pole set down: a low thud falling in pitch, a wooden knock, a puff of earth.</summary>
    static float[] PoleThud(Rng rng, double thud, double knock)
    {
        var b = Gen.Voice(t => thud * Math.Pow(0.5, Math.Min(1, t / 0.08)), t => Gen.Ad(t, 0.002, 0.06), 0.35, R);
        var k = Gen.Pluck(knock, 0.3, R, rng, 0.985, 0.3);
        for (int i = 0; i < k.Length; i++) k[i] *= (float)Math.Exp(-i / (0.05 * R));
        Buf.Mix(b, k, (int)(0.004 * R), 0.55f);
        Buf.Mix(b, Gen.Mode(knock * 2.3, 0.02, 0.2, R), (int)(0.004 * R), 0.15f);
        var dirt = Gen.NoiseBand(_ => 700, 0.8, t => Gen.Ad(t, 0.002, 0.03), 0.15, R, rng);
        Buf.Mix(b, dirt, 0, 0.4f);
        return Buf.Edges(Buf.TrimTail(b, R), R, 0.0005);
    }

    /// <summary>Power on: a low saw hum opening through a low-pass while it rises a little in pitch.</summary>
    static float[] HumOn(double f0)
    {
        double len = 0.42;
        var b = Buf.Make(len, R);
        var lp = new Biquad();
        double ph = 0, ph2 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)R;
            double u = Math.Min(1, t / 0.22);
            double f = f0 * (0.8 + 0.2 * u);
            if ((i & 15) == 0) lp.SetLowPass(200 + 2600 * u * u, 2.5, R);
            ph = (ph + f / R) % 1;
            ph2 = (ph2 + f * 1.005 / R) % 1;
            double saw = (2 * ph - 1) * 0.6 + (2 * ph2 - 1) * 0.4;
            double env = Math.Min(1, t / 0.2) * (t < 0.24 ? 1 : Math.Exp(-(t - 0.24) / 0.06));
            b[i] = (float)(lp.Process((float)saw) * env);
        }
        return Buf.Edges(b, R);
    }

    /// <summary>A zap: noise crackles gated at random, band-passed 2–6 kHz, over a short buzz.</summary>
    static float[] Zap(Rng rng, double len)
    {
        var b = Buf.Make(len, R);
        var bp = Biquad.BandPass(3800, 0.8, R);
        var hp = Biquad.HighPass(1800, 0.7, R);
        double gate = 0, ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)R;
            if ((i & 63) == 0) gate = rng.Unit() < 0.55 * Math.Exp(-t / 0.15) + 0.1 ? rng.Range(0.3, 1) : 0;
            double env = Gen.Ad(t, 0.002, 0.1);
            ph = (ph + 120.0 / R) % 1;
            double buzz = (ph < 0.5 ? 1 : -1) * Math.Exp(-t / 0.07);
            b[i] = (float)(hp.Process(bp.Process(rng.White()) * 2.2f) * gate * env + 0.12 * buzz);
        }
        Biquad.LowPass(6500, 0.7, R).Process(b);
        return Buf.Edges(b, R, 0.0005);
    }

    /// <summary>
    /// The chainsaw: a two-stroke buzz (pulse with a quick random wobble, saturated) revving up,
    /// loading as it cuts, then the trunk's creak and a soft fall.
    /// </summary>
    static float[] Chainsaw(Rng rng)
    {
        double sawLen = 1.5, total = 2.6;
        var b = Buf.Make(total, R);
        var lp = Biquad.LowPass(2600, 0.8, R);
        var body = Biquad.BandPass(900, 1.2, R);
        double ph = 0, wob = 0;
        for (int i = 0; i < (int)(sawLen * R); i++)
        {
            double t = i / (double)R;
            // Idle → rev → cutting (the load pulls the pitch down) → let go.
            double rpm = t < 0.25 ? 55 + 60 * (t / 0.25) : t < 1.2 ? 112 - 14 * Math.Sin(Math.PI * (t - 0.25) / 0.95) : 112 - 50 * ((t - 1.2) / 0.3);
            if ((i & 31) == 0) wob = 0.85 * wob + 0.15 * rng.White();
            ph = (ph + rpm * (1 + 0.06 * wob) / R) % 1;
            double pulse = ph < 0.28 ? 1 : -0.35;
            double cut = t is > 0.3 and < 1.2 ? 0.5 : 0.1;
            double x = Buf.Soft((float)(2.2 * (pulse + cut * rng.White())));
            double env = Math.Min(1, t / 0.05) * (t > sawLen - 0.2 ? (sawLen - t) / 0.2 : 1);
            b[i] = (float)((lp.Process((float)x) * 0.7 + body.Process((float)x) * 0.5) * env * 0.6);
        }
        // The creak: a slow resonant saw bending down, then the trunk landing.
        var creak = Buf.Make(0.7, R);
        var res = new Biquad();
        double cph = 0;
        for (int i = 0; i < creak.Length; i++)
        {
            double t = i / (double)R;
            double f = 38 - 14 * t + 4 * Math.Sin(t * 23);
            cph = (cph + f / R) % 1;
            if ((i & 15) == 0) res.SetBandPass(700 - 300 * t, 6, R);
            creak[i] = (float)(res.Process((float)(2 * cph - 1)) * Gen.Bell(t, 0.7) * 1.4);
        }
        Buf.Mix(b, creak, (int)(1.35 * R), 0.8f);
        var fall = Gen.Voice(t => 75 * Math.Pow(0.55, Math.Min(1, t / 0.15)), t => Gen.Ad(t, 0.004, 0.12), 0.5, R);
        Buf.Mix(fall, Gen.NoiseBand(t => 2000 - 1500 * Math.Min(1, t / 0.3), 0.7, t => Gen.Ad(t, 0.003, 0.1), 0.5, R, rng), 0, 0.5f);
        Buf.Mix(b, fall, (int)(2.0 * R), 0.9f);
        return Buf.Edges(Buf.TrimTail(b, R), R);
    }

    /// <summary>Sparks: tiny noise clicks in a random rhythm that thins out.</summary>
    static float[] Crackle(Rng rng, double len, double rate)
    {
        var b = Buf.Make(len + 0.03, R);
        var hp = Biquad.HighPass(2200, 0.7, R);
        for (double t = rng.Range(0, 0.01); t < len; t += -Math.Log(1 - rng.Unit()) / (rate * Math.Exp(-t / (len * 0.6))))
        {
            int at = (int)(t * R);
            double amp = rng.Range(0.3, 1) * Math.Exp(-t / (len * 0.7));
            int n = rng.Int(10, 60);
            for (int i = 0; i < n && at + i < b.Length; i++)
                b[at + i] += (float)(amp * rng.White() * Math.Exp(-i / (n * 0.3)));
        }
        hp.Process(b);
        Biquad.LowPass(7000, 0.7, R).Process(b);
        return Buf.Edges(b, R, 0.0005);
    }

    /// <summary>A map unfolding (rustle, air rising) or folding (air falling, a soft tap).</summary>
    static float[] Paper(Rng rng, double len, bool open)
    {
        var b = Buf.Make(len, R);
        var bp = Biquad.BandPass(3200, 0.9, R);
        double grain = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)R;
            if ((i & 127) == 0) grain = rng.Unit() < 0.6 ? rng.Range(0.2, 1) : 0.05;
            b[i] = (float)(bp.Process(rng.White()) * grain * Gen.Bell(t, len) * 0.8);
        }
        Buf.Mix(b, open ? Whoosh(rng, len, 400, 1800, 1600) : Whoosh(rng, len, 1500, 1700, 350), 0, 0.7f);
        if (!open) Buf.Mix(b, Tick(900, 0.012, 0.3, body: 300), (int)((len - 0.06) * R), 0.5f);
        return Buf.Edges(b, R);
    }

    /// <summary>A splash: noise with a falling low-pass and a few bubbles rising in pitch.</summary>
    static float[] Splash(Rng rng, double len)
    {
        var b = Buf.Make(len, R);
        var lp = new Biquad();
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)R;
            if ((i & 15) == 0) lp.SetLowPass(300 + 4200 * Math.Exp(-t / 0.1), 0.9, R);
            b[i] = (float)(lp.Process(rng.White()) * Gen.Ad(t, 0.008, 0.12));
        }
        for (int k = 0; k < 7; k++)
        {
            double at = rng.Range(0.05, len - 0.12), f = rng.Range(500, 1100);
            var bubble = Gen.Voice(t => f * (1 + 1.5 * t / 0.04), t => Gen.Ad(t, 0.002, 0.015), 0.06, R);
            Buf.Mix(b, bubble, (int)(at * R), (float)rng.Range(0.15, 0.35));
        }
        return Buf.Edges(b, R, 0.001);
    }

    /// <summary>A coin laid on a pile: one ding and the little rattle of the coins under it.</summary>
    static float[] PutCoin(Rng rng, double freq)
    {
        var b = Buf.Make(0.35, R);
        Buf.Mix(b, Coin(freq, 0.3, 0.12), 0);
        for (int k = 0; k < 3; k++)
            Buf.Mix(b, Coin(freq * rng.Range(1.2, 1.6), 0.08, 0.02), (int)((0.03 + 0.025 * k) * R), 0.3f);
        return Buf.Edges(Buf.TrimTail(b, R), R, 0.0005);
    }
}
