namespace Volthaven.Engine.Audio;

/// <summary>
/// The master limiter between the mix and the speakers: when many sounds meet, the mix is turned down
/// at once so no sample passes the ceiling, then let back up smoothly. Below the ceiling, with the gain
/// recovered, it changes nothing. One instance per output; allocates nothing.
/// </summary>
public sealed class Limiter
{
    /// <summary>About −1 dBFS.</summary>
    public const float Ceiling = 0.89f;

    // Seconds to let go again (to 1/e of the way back to full gain).
    const float ReleaseSeconds = 0.15f;

    float gain = 1f;

    /// <summary>The gain applied to the last sample (1 when idle).</summary>
    public float Gain => gain;

    /// <summary>Limits interleaved stereo in place at <paramref name="sampleRate"/>.</summary>
    public void Process(Span<float> stereo, int sampleRate)
    {
        float g = gain;
        if (g >= 1f)
        {
            // The common case: nothing near the ceiling in this block.
            bool loud = false;
            for (int i = 0; i < stereo.Length; i++)
                if (Math.Abs(stereo[i]) > Ceiling) { loud = true; break; }
            if (!loud) return;
        }
        float release = 1f - MathF.Exp(-1f / (ReleaseSeconds * Math.Max(1, sampleRate)));
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float peak = Math.Max(Math.Abs(stereo[i]), Math.Abs(stereo[i + 1]));
            if (peak * g > Ceiling) g = Ceiling / peak;
            else g += (1f - g) * release;
            stereo[i] *= g;
            stereo[i + 1] *= g;
        }
        gain = g > 0.9999f ? 1f : g;
    }
}
