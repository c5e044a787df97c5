using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Audio;

/// <summary>
/// Muffles the audio sources on its own object: a two-pole (biquad) low-pass with its own state per
/// channel of every voice, applied while the filter is enabled.
/// </summary>
public sealed class LowPassFilter : Component
{
    public const float MinCutoff = 10f;
    public const float MaxCutoff = 22000f;

    float cutoff = 5000f;
    float q = 1f;

    /// <summary>Cutoff in Hz, kept within 10 … 22000.</summary>
    public float CutoffFrequency
    {
        get => cutoff;
        set => cutoff = float.IsFinite(value) ? Math.Clamp(value, MinCutoff, MaxCutoff) : MaxCutoff;
    }

    /// <summary>Resonance; 0.707 is flat, higher peaks at the cutoff. Kept within 0.5 … 10.</summary>
    public float LowpassResonanceQ
    {
        get => q;
        set => q = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 10f) : 1f;
    }

    /// <summary>
    /// Low-pass biquad coefficients (normalised, a0 = 1). The cutoff is held below the Nyquist
    /// frequency so the filter stays stable at any output rate.
    /// </summary>
    public static void Coefficients(float cutoff, float q, int sampleRate, out double b0, out double b1, out double b2, out double a1, out double a2)
    {
        double fc = Math.Clamp(cutoff, MinCutoff, Math.Min(MaxCutoff, 0.49 * sampleRate));
        double w0 = 2 * Math.PI * fc / sampleRate;
        double cos = Math.Cos(w0);
        double alpha = Math.Sin(w0) / (2 * Math.Clamp(q, 0.5f, 10f));
        double a0 = 1 + alpha;
        b1 = (1 - cos) / a0;
        b0 = b2 = b1 / 2;
        a1 = -2 * cos / a0;
        a2 = (1 - alpha) / a0;
    }
}
