namespace Volthaven.Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Saw }

/// <summary>
/// Small synthesis helpers for the game's effects, all mono: tones, sweeps, noise bursts,
/// an attack-decay-sustain-release envelope and layering of one clip into another.
/// </summary>
public static class AudioSynth
{
    public const int DefaultRate = 48000;

    /// <summary>A steady tone.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float amplitude = 0.5f,
        Waveform wave = Waveform.Sine, int sampleRate = DefaultRate) =>
        Sweep(name, frequency, frequency, seconds, amplitude, wave, sampleRate);

    /// <summary>A tone whose pitch glides exponentially from <paramref name="from"/> to <paramref name="to"/> Hz.</summary>
    public static AudioClip Sweep(string name, float from, float to, float seconds, float amplitude = 0.5f,
        Waveform wave = Waveform.Sine, int sampleRate = DefaultRate)
    {
        var clip = AudioClip.Create(name, Frames(seconds, sampleRate), 1, sampleRate);
        var d = clip.GetWritableData();
        double phase = 0;
        double ratio = from > 0 && to > 0 ? Math.Log(to / (double)from) : 0;
        for (int i = 0; i < d.Length; i++)
        {
            double t = d.Length > 1 ? i / (double)(d.Length - 1) : 0;
            double f = ratio == 0 ? from + (to - from) * t : from * Math.Exp(ratio * t);
            d[i] = amplitude * Shape(wave, phase);
            phase += f / sampleRate;
            phase -= Math.Floor(phase);
        }
        return clip;
    }

    /// <summary>A burst of white noise, the same for the same seed.</summary>
    public static AudioClip Noise(string name, float seconds, float amplitude = 0.5f, uint seed = 1, int sampleRate = DefaultRate)
    {
        var clip = AudioClip.Create(name, Frames(seconds, sampleRate), 1, sampleRate);
        var d = clip.GetWritableData();
        uint s = seed == 0 ? 0x9E3779B9u : seed;
        for (int i = 0; i < d.Length; i++)
        {
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            d[i] = amplitude * (s / (float)uint.MaxValue * 2f - 1f);
        }
        return clip;
    }

    /// <summary>
    /// Shapes the clip in place: rises over <paramref name="attack"/> s, falls to <paramref name="sustain"/>
    /// over <paramref name="decay"/> s, holds, and fades to silence over the last <paramref name="release"/> s.
    /// </summary>
    public static AudioClip Envelope(AudioClip clip, float attack, float decay, float sustain, float release)
    {
        var d = clip.GetWritableData();
        int ch = clip.Channels;
        float rate = clip.Frequency;
        int frames = clip.Samples;
        float a = attack * rate, dc = decay * rate, r = Math.Min(release * rate, frames);
        for (int i = 0; i < frames; i++)
        {
            float g;
            if (i < a) g = i / a;
            else if (i < a + dc) g = 1f + (sustain - 1f) * ((i - a) / dc);
            else g = sustain;
            int fromEnd = frames - 1 - i;
            if (fromEnd < r) g *= fromEnd / r;
            for (int c = 0; c < ch; c++) d[i * ch + c] *= g;
        }
        return clip;
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> from <paramref name="atSeconds"/> on, scaled by <paramref name="gain"/>.</summary>
    public static AudioClip Layer(AudioClip target, AudioClip source, float atSeconds = 0f, float gain = 1f)
    {
        var d = target.GetWritableData();
        var s = source.Data;
        int start = (int)(atSeconds * target.Frequency);
        double step = source.Frequency / (double)target.Frequency;
        for (int i = Math.Max(0, start); i < target.Samples; i++)
        {
            int j = (int)((i - start) * step);
            if (j >= source.Samples) break;
            for (int c = 0; c < target.Channels; c++)
                d[i * target.Channels + c] += gain * s[j * source.Channels + Math.Min(c, source.Channels - 1)];
        }
        return target;
    }

    static int Frames(float seconds, int rate) => Math.Max(1, (int)MathF.Round(seconds * rate));

    static float Shape(Waveform wave, double phase) => wave switch
    {
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
        Waveform.Saw => (float)(2 * phase - 1),
        _ => (float)Math.Sin(2 * Math.PI * phase),
    };
}
