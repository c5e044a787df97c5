using System.Diagnostics;
using System.Numerics;
using Volthaven.Engine.Audio;
using Volthaven.Engine.Hosting;
using Volthaven.Game.Fx;

namespace Volthaven.Bench;

/// <summary>
/// The game's busiest moment for the mixer: the ambience cross-fading under its sweeping filter, all 20
/// pooled sources sounding at once, and the results' jingle, voice, whoosh and coins on top, through the
/// output's limiter, at 48 kHz in the sound device's blocks.
/// </summary>
public sealed class SoundBusiestBenchmark : IBenchmark
{
    const int Block = 1024;
    const int BlocksPerRun = 12; // 0.256 s: shorter than every clip, so nothing ends while timed

    public string Name => "audio.game-busiest";
    public string Description => "mixing the booted game's busiest moment (ambience cross-fade + 20 pooled + 5 flat one-shots, limiter): share of one core, bytes per mix";

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost();
        if (!MenuIdleBenchmark.BootToMenu(host, 900)) return;
        var mixer = host.World.Audio();
        var audio = AudioManager.Instance;
        var ambient = AmbientManager.Instance;
        // The start-up fade ends first, so the cross-fade below has a playing track to fade out.
        host.StepUntil(() => !ambient.newAmbient, 600);
        var limiter = new Limiter();
        var buffer = new float[Block * 2];

        void Busiest()
        {
            foreach (var s in audio.sounds) s.Stop();
            audio.sound.Stop();
            ambient.NewAmbient();
            ambient.LowPass(true);
            for (int i = 0; i < 4; i++) audio.PlayConnect(new Vector3(i * 30f - 45f, 0f, 20f));
            for (int i = 0; i < 6; i++) audio.PlayPoleAdd(new Vector3(i * 20f - 50f, 0f, -30f));
            audio.PlayTreeCut(new Vector3(40f, 0f, 40f));
            audio.PlayTreeCut(new Vector3(-40f, 0f, 40f));
            audio.PlaySpark(new Vector3(10f, 20f, 0f));
            audio.PlaySpark(new Vector3(-10f, 20f, 0f));
            audio.PlayWaterSplash(new Vector3(0f, 0f, -60f));
            audio.PlayWaterSplash(new Vector3(5f, 0f, -60f));
            audio.PlaySuccess();
            audio.PlaySuccessVoice();
            audio.PlayWhoosh();
            audio.PlayCoinsAdd();
            audio.PlayInterface(3);
            host.Step(); // a frame: the fade and sweep move, the sources steer
        }

        void MixRun()
        {
            for (int b = 0; b < BlocksPerRun; b++)
            {
                mixer.Mix(buffer, Block);
                limiter.Process(buffer, mixer.SampleRate);
            }
        }

        double seconds = BlocksPerRun * Block / (double)mixer.SampleRate;
        var times = new List<double>();
        for (int run = 0; run < 210; run++)
        {
            Busiest();
            long t0 = Stopwatch.GetTimestamp();
            MixRun();
            long t1 = Stopwatch.GetTimestamp();
            if (run >= 10) times.Add((t1 - t0) / (double)Stopwatch.Frequency);
        }
        Busiest();
        int voices = mixer.ActiveVoiceCount;
        times.Sort();
        double median = times[times.Count / 2], p99 = times[(int)(times.Count * 0.99)];
        report.Figure("voices playing", voices, "voices");
        report.Figure("share of one core (median)", median / seconds * 100.0, "%", "< 5 %");
        report.Figure("share of one core (99th percentile)", p99 / seconds * 100.0, "%", "< 5 %");
        report.Figure("bytes allocated per Mix call", report.AllocatedPerRun(2, BlocksPerRun - 2, () => mixer.Mix(buffer, Block)), "B", "0");
    }
}
