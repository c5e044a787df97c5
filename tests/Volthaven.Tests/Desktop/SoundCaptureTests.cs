using System.Globalization;
using Volthaven.Engine.Audio;
using Volthaven.Engine.Hosting;
using Xunit.Abstractions;

namespace Volthaven.Tests.Desktop;

/// <summary>
/// The game heard for real: the desktop program under Xvfb writes what it plays with --audio-capture,
/// and the capture is measured — the menu's muffled ambience, the level's opened one, the placements.
/// </summary>
public class SoundCaptureTests
{
    // Above this the muffled ambience (500 Hz cutoff) keeps next to nothing; birds and leaves live here.
    const double SplitHz = 2000;

    static readonly System.Text.RegularExpressions.Regex StepTimes = new(@"replay step .+? at ([0-9.]+) s");

    readonly ITestOutputHelper output;

    public SoundCaptureTests(ITestOutputHelper output) => this.output = output;

    (SoundMeasure Sound, string Log) Capture(string dir, int frames, params string[] extra)
    {
        var wav = Path.Combine(dir, "capture.wav");
        var (code, text) = XvfbRunner.Run(output, "the sound capture test", "640x480x24",
            ["dotnet", XvfbRunner.DesktopDll, "--size", "270x480", "--data-dir", dir, "--ntp-servers", "off",
             "--audio-capture", wav, "--screenshot", Path.Combine(dir, "shot.png"), "--frames", frames.ToString(CultureInfo.InvariantCulture), .. extra]);
        Assert.Equal(0, code);
        var clip = WavFile.Load(wav);
        Assert.NotNull(clip);
        return (new SoundMeasure(clip!), text);
    }

    void Say(string what, double value) => output.WriteLine(what + ": " + value.ToString("0.0000", CultureInfo.InvariantCulture));

    [SkippableFact]
    public void The_menu_is_muffled_the_level_opens_the_ambience_and_each_placement_is_heard()
    {
        var dir = HeadlessHost.MakeTempDirectory();
        try
        {
            // The menu: the first track fades in over two seconds, muffled.
            var menu = Capture(Path.Combine(dir, "menu"), 300).Sound;
            Assert.True(menu.Seconds > 3.5, "the menu capture lasts " + menu.Seconds + " s");
            double menuRms = SoundMeasure.Db(menu.Rms(2.5, menu.Seconds));
            double menuHigh = menu.HighShare(2.5, menu.Seconds, SplitHz);
            Say("menu RMS dBFS", menuRms);
            Say("menu share above 2 kHz", menuHigh);
            Assert.InRange(menuRms, -45, -20);
            Assert.True(menuHigh < 0.01, "the menu's ambience is not muffled: " + menuHigh);

            // The first level's reference solution, a pause before each step so each placement stands alone.
            // Hints off: their whooshes are not what is listened for here.
            var (level, log) = Capture(Path.Combine(dir, "level"), 720, "--replay", "0.0", "--replay-pause", "1.5", "--hints", "off");
            var quiet = new List<(double At, double High)>();
            var env = level.Envelope(0.5);
            double floor = env.Skip(2).Order().ElementAt(env.Length / 3);
            for (int w = 2; w < env.Length; w++)
                if (env[w] < floor + 4) quiet.Add((w * 0.5, level.HighShare(w * 0.5, w * 0.5 + 0.5, SplitHz)));
            var opened = quiet.MaxBy(q => q.High);
            Say("level ambience floor dBFS (0.5 s windows)", floor);
            Say("level ambience, largest share above 2 kHz", opened.High);
            Say("  at s", opened.At);
            // The tracks differ in how much lives up there (crickets more than the brook), so the test is the
            // opening itself: ten times the muffled menu's share, whichever track the shuffle chose.
            Assert.True(opened.High > 10 * Math.Max(menuHigh, 0.0005), "the ambience never opened: " + opened.High + " against the menu's " + menuHigh);

            // Each step (the pole set down, the house connected) stands out of the ambience within a second of its start.
            var onsets = level.Onsets(0.5, 10, 0.3, out double quietDb);
            Say("level quiet floor dBFS (20 ms windows)", quietDb);
            output.WriteLine("transients at s: " + string.Join(", ", onsets.Select(t => t.ToString("0.00", CultureInfo.InvariantCulture))));
            var steps = StepTimes.Matches(log).Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(2, steps.Count);
            foreach (var t in steps)
                Assert.True(onsets.Any(o => o > t - 0.1 && o < t + 1.2), "no transient for the step at " + t + " s");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
