using Volthaven.Engine.Audio;
using Volthaven.Engine.Hosting;
using Xunit.Abstractions;

namespace Volthaven.Tests.Desktop;

/// <summary>The desktop program's sound output, run in a real window under Xvfb.</summary>
[Collection(XvfbRunner.Collection)]
public class AudioCaptureTests
{
    readonly ITestOutputHelper output;

    public AudioCaptureTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Runs the desktop demo for 30 frames under Xvfb; HOME may point ALSA at a device of our own.</summary>
    (int Code, string Text) RunDemo(string dir, string? home, params string[] extra) =>
        XvfbRunner.Run(output, "the desktop audio test", "640x480x24",
            ["dotnet", XvfbRunner.DesktopDll, "--demo", "--size", "270x480",
             "--data-dir", dir, "--screenshot", Path.Combine(dir, "shot.png"), "--frames", "30", .. extra], home: home);

    [SkippableFact]
    public void The_mix_is_captured_at_real_time_pace_and_a_missing_device_is_said_once()
    {
        var dir = HeadlessHost.MakeTempDirectory();
        try
        {
            var capture = Path.Combine(dir, "sound", "capture.wav");
            var (code, text) = RunDemo(dir, null, "--audio-capture", capture);
            Assert.Equal(0, code);
            bool silent = text.Contains("No audio device", StringComparison.Ordinal);
            Assert.True(text.Split('\n').Count(l => l.Contains("No audio device", StringComparison.Ordinal)) <= 1);
            var clip = WavFile.Load(capture);
            Assert.NotNull(clip);
            Assert.Equal((2, 48000), (clip!.Channels, clip.Frequency));
            // 30 frames at 60 per second, each frame's time clamped to a third of a second.
            if (silent) Assert.InRange(clip.Length, 0.4f, 10.1f);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void A_sound_device_is_fed_from_the_audio_thread_without_faults()
    {
        var dir = HeadlessHost.MakeTempDirectory();
        try
        {
            // ALSA's null device: always ready, and it asks for blocks as fast as they come.
            File.WriteAllText(Path.Combine(dir, ".asoundrc"), "pcm.!default {\n  type null\n}\n");
            var (code, text) = RunDemo(dir, dir);
            Skip.If(text.Contains("No audio device", StringComparison.Ordinal), "ALSA's null device could not be opened here: " + text);
            Assert.Equal(0, code);
            Assert.Contains("Audio output: 48000 Hz stereo", text);
            Assert.DoesNotContain("Audio mixing failed", text);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
