/*
 * Measures what the audio mixer costs with many voices playing at once. The private game builds a
 * scene of looping, filtered sources that stay silent until Run starts them; Run then calls Mix
 * itself, block by block, and turns the times into a share of one core. A second pass moves the
 * filter cutoffs before each block, and the last figures count allocations per Mix call and per
 * frame.
 */
using System.Numerics;
using Volthaven.Engine.Audio;
using Volthaven.Engine.Hosting;

namespace Volthaven.Bench;

/// <summary>24 looping voices, each through its own low-pass, half of them placed in the world.</summary>
public sealed class AudioMixBenchmark : IBenchmark
{
    const int Voices = 24;
    /// <summary>
    /// Frames per Mix call; the buffer holds two floats for each frame, one per channel.
    /// </summary>
    const int Block = 1024;

    public string Name => "audio.mix";
    public string Description => "mixing 24 filtered voices at 48 kHz: share of one core, allocation per Mix call";

    sealed class Game : IGameDefinition
    {
        public int FirstScene => 0;

        public void Configure(World world) => world.Scenes.Register(0, "bench", scene => scene.Build(() =>
        {
            scene.CreateObject("listener").AddComponent<AudioListener>();
            var mono = AudioSynth.Envelope(AudioSynth.Sweep("sweep", 200f, 2000f, 1.3f), 0.01f, 0.2f, 0.6f, 0.2f);
            var noise = AudioSynth.Noise("noise", 0.7f, 0.3f);
            var stereo = AudioClip.Create("stereo", 44100, 2, 44100); // another rate: resampled
            var d = stereo.GetWritableData();
            for (int i = 0; i < 44100; i++)
            {
                // Samples are interleaved: frame i has its first channel at 2i and its second at
                // 2i + 1. The two get different tones, so the channels do not carry the same data.
                d[i * 2] = 0.3f * MathF.Sin(i * 0.05f);
                d[i * 2 + 1] = 0.3f * MathF.Sin(i * 0.031f);
            }
            for (int i = 0; i < Voices; i++)
            {
                var o = scene.CreateObject("voice" + i, new Vector3(i - 12, 0, 5 + i));
                var s = o.AddComponent<AudioSource>();
                s.PlayOnAwake = false;
                // The clip repeats every 3 voices and the spatial blend every 2, so the six
                // combinations come up equally often, 4 voices each out of 24.
                s.Clip = (i % 3) switch { 0 => mono, 1 => noise, _ => stereo };
                s.Loop = true;
                s.Volume = 0.3f;
                s.Pitch = 0.9f + i * 0.01f;
                s.SpatialBlend = i % 2;
                o.AddComponent<LowPassFilter>().CutoffFrequency = 300f + i * 500f;
            }
        }));
    }

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost();
        host.Start(new Game());
        host.Step();
        var scene = host.World.Scenes.Active!;
        var sources = new List<AudioSource>();
        scene.FindObjectsOfType(sources);
        foreach (var s in sources) s.Play();
        host.Step();
        var mixer = host.World.Audio();
        var buffer = new float[Block * 2];
        // The division drops the remainder: at 48000 Hz it gives 46 blocks, which is 47104 frames
        // or about 0.981 s of sound. The variable seconds below holds that real length, and the
        // core shares are divided by it.
        int blocksPerSecond = mixer.SampleRate / Block;

        void MixOneSecond()
        {
            for (int b = 0; b < blocksPerSecond; b++) mixer.Mix(buffer, Block);
        }

        var (median, p99) = report.Time(3, 30, MixOneSecond);
        double seconds = blocksPerSecond * Block / (double)mixer.SampleRate;
        report.Figure("voices playing", mixer.ActiveVoiceCount, "voices");
        report.Figure("time to mix 1 s (median)", median / 1000.0, "ms");
        // Times are in microseconds: a median of 20000 is 0.02 s of work for 0.981 s of sound,
        // about 2.04 %.
        report.Figure("share of one core (median)", median / 1e6 / seconds * 100.0, "%", "< 5 %");
        report.Figure("share of one core (99th percentile)", p99 / 1e6 / seconds * 100.0, "%", "< 5 %");

        // The ambience sweeps its filter every fixed step: coefficients are recomputed per block.
        var filters = new List<LowPassFilter>();
        scene.FindObjectsOfType(filters);
        int tick = 0;
        var (sweepMedian, _) = report.Time(3, 30, () =>
        {
            for (int b = 0; b < blocksPerSecond; b++)
            {
                // Climbs from 500 to 15845 Hz in 100 blocks and then starts again. The tick
                // carries on between runs, so successive runs cover different parts of the sweep.
                // The timed work here also includes one host.Step per block.
                float cutoff = 500f + (tick++ % 100) * 155f;
                for (int f = 0; f < filters.Count; f++) filters[f].CutoffFrequency = cutoff;
                host.Step();
                mixer.Mix(buffer, Block);
            }
        });
        report.Figure("share of one core, cutoffs moving every block", sweepMedian / 1e6 / seconds * 100.0, "%", "< 5 %");

        report.Figure("bytes allocated per Mix call", report.AllocatedPerRun(10, 1000, () => mixer.Mix(buffer, Block)), "B", "0");
        report.Figure("bytes allocated per frame with 24 sources playing",
            report.AllocatedPerRun(10, 300, () => host.Step()), "B", "0");
    }
}
