namespace Volthaven.Engine.Audio;

/// <summary>
/// A sound held in memory as interleaved float samples (-1..1), one or two channels.
/// The mixer reads the samples on the audio thread: write them before the clip is played.
/// </summary>
public sealed class AudioClip
{
    readonly float[] data;

    AudioClip(string name, float[] data, int frames, int channels, int frequency)
    {
        Name = name;
        this.data = data;
        Samples = frames;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }

    /// <summary>Length in sample frames (one frame holds a sample per channel).</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>The interleaved samples, Samples × Channels of them.</summary>
    public ReadOnlySpan<float> Data => data;

    internal float[] Buffer => data;

    /// <summary>A silent clip of <paramref name="frames"/> frames.</summary>
    public static AudioClip Create(string name, int frames, int channels, int frequency)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), "A clip needs at least one frame");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips have one or two channels");
        if (frequency is < 1 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name, new float[frames * channels], frames, channels, frequency);
    }

    /// <summary>A clip over a copy of interleaved <paramref name="samples"/>.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips have one or two channels");
        var clip = Create(name, samples.Length / channels, channels, frequency);
        samples[..(clip.Samples * channels)].CopyTo(clip.data);
        return clip;
    }

    /// <summary>Writes interleaved samples starting at frame <paramref name="offsetFrames"/>; what does not fit is dropped.</summary>
    public void SetData(ReadOnlySpan<float> samples, int offsetFrames = 0)
    {
        int start = Math.Clamp(offsetFrames, 0, Samples) * Channels;
        int n = Math.Min(samples.Length, data.Length - start);
        samples[..n].CopyTo(data.AsSpan(start));
    }

    /// <summary>Mutable view for synthesis helpers.</summary>
    public Span<float> GetWritableData() => data;

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";
}
