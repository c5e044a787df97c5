/*
 * Checks the sound files beside the test build and the way the game groups them. Two tests read
 * the WAV files directly and measure level, sample rate, size and the loop point; the third boots
 * the game and looks at the clip arrays its managers end up with.
 */
using Volthaven.Engine.Audio;
using Volthaven.Engine.Diagnostics;
using Volthaven.Game.Fx;

namespace Volthaven.Tests.Game.Fx;

/// <summary>The rendered sounds as committed: complete, with headroom, and ambience that loops without a seam.</summary>
public class SoundAssetTests
{
    static readonly string Folder = Path.Combine(AppContext.BaseDirectory, SoundSetup.Folder);

    /// <summary>
    /// The query is lazy and loads the files again each time it is walked, so callers store it in a
    /// list. The sort fixes the order whatever the file system returns.
    /// </summary>
    static IEnumerable<(string Name, AudioClip Clip)> All() =>
        Directory.GetFiles(Folder, "*.wav").Order(StringComparer.Ordinal).Select(p => (Path.GetFileName(p), WavFile.Load(p)!));

    [Fact]
    public void Every_clip_loads_leaves_headroom_and_the_files_stay_small()
    {
        var clips = All().ToList();
        // Without this minimum an empty folder would pass, since the loop below would have nothing
        // to check.
        Assert.True(clips.Count >= 40, "only " + clips.Count + " sounds in " + Folder);
        foreach (var (name, clip) in clips)
        {
            Assert.NotNull(clip);
            // The limits follow from 10^(dB/20): -4 dBFS is about 0.631 and -10 dBFS about 0.316.
            // The lower limit of 0.01 catches a silent clip.
            float peak = 0f;
            foreach (var v in clip.Data) peak = Math.Max(peak, Math.Abs(v));
            // Effects peak at −4 dBFS at most and ambience at −10, so overlaps reach the limiter late.
            Assert.InRange(peak, 0.01f, name.StartsWith("ambient", StringComparison.Ordinal) ? 0.32f : 0.64f);
            Assert.Equal(22050, clip.Frequency);
        }
        long bytes = Directory.GetFiles(Folder).Sum(f => new FileInfo(f).Length);
        Assert.True(bytes < 15_000_000, "the sounds take " + bytes + " bytes");
    }

    [Fact]
    public void The_scene_set_up_finds_every_group_it_needs()
    {
        using var h = new GameHarness();
        // Capture starts before the boot, because the warnings of interest are written while the
        // scene is set up.
        using var log = new LogCapture();
        h.BootToMenu();
        Assert.DoesNotContain(log.Warnings, w => w.StartsWith("Sound group", StringComparison.Ordinal));
        var audio = AudioManager.Instance;
        Assert.True(audio.InterfaceClip.Length >= 9 && audio.CurrencyClip.Length >= 6 && audio.ResultClip.Length >= 6 && audio.MapClip.Length >= 4);
        Assert.True(AmbientManager.Instance.soundList.Length >= 3);
    }

    [Fact]
    public void Each_ambience_track_lasts_45_seconds_in_stereo_and_joins_itself_without_a_step()
    {
        var tracks = All().Where(c => c.Name.StartsWith("ambient_", StringComparison.Ordinal)).ToList();
        Assert.True(tracks.Count >= 3);
        foreach (var (name, clip) in tracks)
        {
            Assert.Equal(2, clip.Channels);
            Assert.True(clip.Length >= 45f, name + " lasts " + clip.Length + " s");
            // Samples are interleaved, left then right, so frame i of channel c is at i * 2 + c.
            var d = clip.Data;
            int n = clip.Samples;
            for (int c = 0; c < 2; c++)
            {
                // The step from the last frame back to the first is an ordinary step of the sound.
                var steps = new float[n - 1];
                for (int i = 1; i < n; i++) steps[i - 1] = Math.Abs(d[i * 2 + c] - d[(i - 1) * 2 + c]);
                Array.Sort(steps);
                float seam = Math.Abs(d[c] - d[(n - 1) * 2 + c]);
                // The seam is held to the 99th percentile instead of the largest step, so one rare
                // sharp step in the track cannot excuse a click at the loop.
                Assert.True(seam <= steps[(int)(steps.Length * 0.99)], name + " jumps " + seam + " at the loop point");
            }
        }
    }
}
