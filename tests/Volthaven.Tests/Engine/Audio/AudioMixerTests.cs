/*
 * Checks the audio mixer by playing synthetic clips through a small rig and comparing the samples
 * that come out with values worked out by hand. Output is interleaved stereo: frame i has its left
 * sample at i * 2 and its right one at i * 2 + 1. xUnit builds the class anew for each test case,
 * so each starts with its own rig and no voices left over. Most tests set up a source, play it and
 * read the mix; the resampling tests go through Capture, which measures a whole clip. One test
 * mixes on a second thread while the main thread changes the voices.
 */
using System.Numerics;
using Volthaven.Engine.Audio;

namespace Volthaven.Tests.Engine.Audio;

public sealed class AudioMixerTests : IDisposable
{
    const int Rate = AudioRig.Rate;
    readonly AudioRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void One_shots_on_one_source_overlap_and_sum()
    {
        var tone = AudioSynth.Tone("tone", 440f, 0.1f, 0.3f);
        var noise = AudioSynth.Noise("noise", 0.05f, 0.2f, seed: 7);

        rig.A.PlayOneShot(tone);
        var single = rig.Mix(2400);
        // The 0.1 s tone has to be over before the next part, or its tail would add to the sum.
        rig.Step(Rate); // let it end

        rig.A.PlayOneShot(tone);
        rig.A.PlayOneShot(tone, 0.5f);
        rig.A.PlayOneShot(noise);
        Assert.Equal(3, rig.A.OneShotCount);
        var together = rig.Mix(2400);
        for (int i = 0; i < 2400; i++)
        {
            // The tone plays at 1 and at 0.5, together 1.5 times its samples, and the noise is
            // added at full level.
            float expected = 1.5f * tone.Data[i] + noise.Data[i];
            Assert.Equal(expected, together[i * 2], 1e-5f);
            Assert.Equal(expected, together[i * 2 + 1], 1e-5f);
            Assert.Equal(tone.Data[i], single[i * 2], 1e-6f);
        }

        // One-shots end on their own; the source is then idle.
        rig.Step(Rate);
        rig.Step(16);
        Assert.Equal(0, rig.A.OneShotCount);
        Assert.Equal(0, rig.Mixer.ActiveVoiceCount);
        Assert.All(rig.Mix(64), s => Assert.Equal(0f, s));
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0f)]
    public void Master_volume_scales_ordinary_sources_but_not_those_that_ignore_it(float master)
    {
        rig.A.Clip = AudioRig.Constant(0.5f);
        rig.B.Clip = AudioRig.Constant(0.25f);
        rig.B.IgnoreListenerVolume = true;
        rig.A.Volume = 0.8f;
        rig.A.Play();
        rig.Mixer.ListenerVolume = master;
        var ordinary = rig.Mix(256);
        // With master 0.25 this is 0.5 * 0.8 * 0.25 = 0.1; with master 0 it is silence.
        Assert.All(ordinary, s => Assert.Equal(0.5f * 0.8f * master, s, 5));

        rig.A.Stop();
        rig.B.Play();
        var ignoring = rig.Step(256);
        // The expected level holds no master factor, so at master 0 this source must still sound
        // in full.
        Assert.All(ignoring, s => Assert.Equal(0.25f, s, 5));

        // A change of master volume reaches a playing voice on the next block, smoothly.
        rig.Mixer.ListenerVolume = 1f;
        rig.B.IgnoreListenerVolume = false;
        rig.B.Volume = 0.5f;
        var ramped = rig.Step(1024);
        // The clip's 0.25 at volume 0.5 and master 1; the last sample is read because the gain
        // needs time to get there.
        Assert.Equal(0.125f, ramped[^1], 1e-5f);
        // Steps of two compare samples of the same channel. The whole change is 0.125, so a gain
        // that switched at once would break the 0.01 limit.
        for (int i = 2; i < ramped.Length; i += 2) Assert.True(Math.Abs(ramped[i] - ramped[i - 2]) < 0.01f, "gain jumped at frame " + i / 2);
    }

    /// <summary>
    /// The 10 kHz tone must lose at least 20 dB, a tenth of its amplitude or less, while the 100 Hz
    /// tone may change by 1 dB at most.
    /// </summary>
    [Theory]
    [InlineData(10000f, -200.0, -20.0)]
    [InlineData(100f, -1.0, 1.0)]
    public void A_500_Hz_low_pass_cuts_high_tones_and_keeps_low_ones(float frequency, double minDb, double maxDb)
    {
        // One second covers both parts of the test: half a second filtered and a quarter second
        // open.
        var tone = AudioSynth.Tone("tone", frequency, 1f, 0.5f);
        rig.A.Clip = tone;
        var filter = rig.A.SceneObject.AddComponent<LowPassFilter>();
        filter.CutoffFrequency = 500f;
        rig.A.Play();
        var filtered = rig.Mix(Rate / 2);
        // The RMS of a sine is its amplitude divided by the square root of 2, here about 0.354.
        double inputRms = 0.5 / Math.Sqrt(2);
        // Skip the filter's settling at the start.
        double db = 20 * Math.Log10(AudioRig.Rms(filtered, 0, Rate / 10) / inputRms);
        Assert.InRange(db, minDb, maxDb);
        // Both channels carry the same mono tone, so the filter must treat them alike.
        Assert.Equal(AudioRig.Rms(filtered, 0, Rate / 10), AudioRig.Rms(filtered, 1, Rate / 10), 1e-6f);

        // Switching the filter off passes the tone unchanged again.
        filter.Enabled = false;
        var open = rig.Step(Rate / 4);
        Assert.InRange(20 * Math.Log10(AudioRig.Rms(open, 0, 1000) / inputRms), -0.1, 0.1);
    }

    /// <summary>
    /// The last cutoff lies far above half the output rate, the highest frequency the output can
    /// hold.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(22000f)]
    [InlineData(1e9f)]
    public void The_filter_stays_stable_at_the_ends_of_its_range(float cutoff)
    {
        rig.A.Clip = AudioSynth.Noise("noise", 1f, 0.9f);
        rig.A.SceneObject.AddComponent<LowPassFilter>().CutoffFrequency = cutoff;
        rig.A.Play();
        var output = rig.Mix(Rate);
        // An unstable filter would grow without limit; a bound of 2 leaves room for some overshoot
        // over the noise's 0.9.
        Assert.All(output, s => Assert.True(float.IsFinite(s) && Math.Abs(s) < 2f));
    }

    [Fact]
    public void A_paused_source_resumes_where_it_stopped()
    {
        // A ramp's value tells its position, so a resume at the wrong frame shows up as a wrong
        // sample.
        var ramp = AudioRig.Ramp(Rate);
        rig.A.Clip = ramp;
        rig.A.Play();
        rig.A.PlayOneShot(ramp, 0.5f);
        var before = rig.Mix(1000);
        // Index 1998 is the left sample of frame 999. The factor is the clip at 1 plus the
        // one-shot at 0.5, so both voices are followed through the pause.
        Assert.Equal(ramp.Data[999] * 1.5f, before[1998], 1e-6f);

        rig.A.Pause();
        Assert.False(rig.A.IsPlaying);
        Assert.True(rig.A.IsPaused);
        Assert.All(rig.Step(700), s => Assert.Equal(0f, s));
        // The 700 silent frames do not count: the position is still that of the 1000 frames
        // played.
        Assert.Equal(1000f / Rate, rig.A.PlaybackTime, 1e-6f);

        rig.A.UnPause();
        Assert.True(rig.A.IsPlaying);
        var after = rig.Mix(10);
        Assert.Equal(ramp.Data[1000] * 1.5f, after[0], 1e-6f);
        Assert.Equal(ramp.Data[1009] * 1.5f, after[18], 1e-6f);
    }

    [Fact]
    public void A_looping_clip_wraps_and_a_plain_one_ends()
    {
        var ramp = AudioRig.Ramp(100);
        rig.A.Clip = ramp;
        rig.A.Loop = true;
        rig.A.Play();
        var looped = rig.Mix(250);
        for (int i = 0; i < 250; i++) Assert.Equal(ramp.Data[i % 100], looped[i * 2], 1e-6f);
        rig.Step(0);
        Assert.True(rig.A.IsPlaying);
        // 250 frames of a 100-frame clip are two full rounds and 50 frames of the third.
        Assert.Equal(50f / Rate, rig.A.PlaybackTime, 1e-6f);

        rig.A.Loop = false;
        // Play on a source that is already playing starts it over: the first sample expected is
        // number 0, not number 50.
        rig.A.Play();
        var once = rig.Mix(250);
        for (int i = 0; i < 250; i++) Assert.Equal(i < 100 ? ramp.Data[i] : 0f, once[i * 2], 1e-6f);
        rig.Step(0);
        Assert.False(rig.A.IsPlaying);

        // Seeking before playing sets where the clip starts; the silent path advances time too.
        rig.A.PlaybackTime = 90f / Rate;
        rig.A.Play();
        Assert.Equal(ramp.Data[90], rig.Mix(1)[0], 1e-6f);
        // One frame has been mixed from 90, so 20 more go past the clip's end at 100.
        rig.Mixer.Skip(20);
        rig.Step(0);
        Assert.False(rig.A.IsPlaying);
    }

    /// <summary>
    /// Logarithmic gain is the minimum distance over the distance: 1/10 = 0.1 and 1/4 = 0.25. It is
    /// 1 inside the minimum and stops falling at the maximum, 1/20 = 0.05. Linear gain at 51 is
    /// (101 - 51) / (101 - 1) = 0.5. A source straight ahead gives both sides the full gain. A
    /// blend of 0.5 averages the flat and the placed level per channel: left (1 + 0) / 2 = 0.5,
    /// right (1 + 0.1) / 2 = 0.55.
    /// </summary>
    public static TheoryData<Vector3, float, AudioRolloffMode, float, float> Placements => new()
    {
        // position, spatial blend, rolloff, expected left, expected right
        { new Vector3(10, 0, 0), 1f, AudioRolloffMode.Logarithmic, 0f, 0.1f },
        { new Vector3(-10, 0, 0), 1f, AudioRolloffMode.Logarithmic, 0.1f, 0f },
        { new Vector3(0, 0, 4), 1f, AudioRolloffMode.Logarithmic, 0.25f, 0.25f },
        { new Vector3(0, 0, 0.5f), 1f, AudioRolloffMode.Logarithmic, 1f, 1f },
        { new Vector3(0, 0, 1000), 1f, AudioRolloffMode.Logarithmic, 0.05f, 0.05f },
        { new Vector3(0, 0, 51), 1f, AudioRolloffMode.Linear, 0.5f, 0.5f },
        { new Vector3(0, 0, 200), 1f, AudioRolloffMode.Linear, 0f, 0f },
        { new Vector3(10, 0, 0), 0f, AudioRolloffMode.Logarithmic, 1f, 1f },
        { new Vector3(10, 0, 0), 0.5f, AudioRolloffMode.Logarithmic, 0.5f, 0.55f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Spatial_sources_are_attenuated_by_distance_and_panned_to_the_listeners_side(
        Vector3 position, float blend, AudioRolloffMode rolloff, float left, float right)
    {
        var s = rig.AddSource("placed", position);
        s.Clip = AudioRig.Constant(1f);
        s.SpatialBlend = blend;
        s.RolloffMode = rolloff;
        s.MinDistance = 1f;
        s.MaxDistance = rolloff == AudioRolloffMode.Linear ? 101f : 20f;
        s.Play();
        var output = rig.Mix(16);
        // Indexes 30 and 31 are the left and right samples of the last of the 16 frames.
        Assert.Equal(left, output[30], 1e-4f);
        Assert.Equal(right, output[31], 1e-4f);
    }

    [Fact]
    public void Pan_follows_the_listener_turning_and_the_source_moving()
    {
        var s = rig.AddSource("placed", new Vector3(5, 0, 0));
        s.Clip = AudioRig.Constant(1f);
        s.Loop = true;
        s.SpatialBlend = 1f;
        s.Play();
        var right = rig.Mix(512);
        // At distance 5 the gain is 1/5 = 0.2, all on the right. The last frame is read: ^1 is its
        // right sample, ^2 its left.
        Assert.True(right[^1] > 0.19f && right[^2] < 0.01f);

        // Turned half round, the listener hears the source on its left.
        rig.Listener.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var turned = rig.Step(512);
        Assert.True(turned[^2] > 0.19f && turned[^1] < 0.01f);

        s.Transform.Position = new Vector3(0, 0, 2);
        var moved = rig.Step(512);
        // Two units away on the listener's front-back axis: 1/2 on both sides.
        Assert.Equal(0.5f, moved[^1], 1e-4f);
        Assert.Equal(0.5f, moved[^2], 1e-4f);
    }

    /// <summary>A clip at the sounds' rate played through the mixer at 48 kHz, captured and measured.</summary>
    static Volthaven.Tests.Desktop.SoundMeasure Capture(AudioRig rig, AudioClip clip, float pitch = 1f)
    {
        rig.A.Clip = clip;
        rig.A.Pitch = pitch;
        rig.A.Play();
        // A pitch below 1 stretches the clip: 2 s at pitch 0.8 take 2.5 s of output.
        int frames = (int)(clip.Length / pitch * Rate);
        var mixed = rig.Mix(frames);
        return new Volthaven.Tests.Desktop.SoundMeasure(AudioClip.Create("capture", mixed, 2, Rate));
    }

    // (what, channels, pitch): the effects are mono, the ambience stereo, both at 22.05 kHz; a pitch moves the step.
    public static TheoryData<string, int, float> Sweeps => new()
    {
        { "mono", 1, 1f },
        { "stereo", 2, 1f },
        { "mono, pitch 0.8", 1, 0.8f },
    };

    /// <summary>
    /// Resampling can mirror a tone around the clip's rate: at pitch 1, 10 kHz would come back at
    /// 22050 - 10000 = 12050 Hz, above the 11.6 kHz border.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sweeps))]
    public void A_swept_sine_at_22_kHz_leaves_no_images_above_its_band(string what, int channels, float pitch)
    {
        const int clipRate = 22050;
        var sweep = AudioSynth.Sweep("sweep", 200f, 10000f, 2f, 0.5f, sampleRate: clipRate);
        var clip = sweep;
        if (channels == 2)
        {
            clip = AudioClip.Create("sweep2", sweep.Samples, 2, clipRate);
            var d = clip.GetWritableData();
            // The right channel gets half the level, so the two channels carry different data.
            for (int i = 0; i < sweep.Samples; i++) (d[i * 2], d[i * 2 + 1]) = (sweep.Data[i], 0.5f * sweep.Data[i]);
        }
        var m = Capture(rig, clip, pitch);
        // The sweep's band ends at 10 kHz × pitch; what lies above 11.6 kHz is images of it.
        double whole = 10 * Math.Log10(m.HighShare(0.05, m.Seconds - 0.05, 11600)), worst = double.NegativeInfinity;
        // Windows of 0.1 s catch a short burst that the average over the whole sweep would hide.
        // The 1e-30 keeps the logarithm finite where a window has no power up there.
        for (double t = 0.05; t + 0.1 < m.Seconds - 0.05; t += 0.1) worst = Math.Max(worst, 10 * Math.Log10(m.HighShare(t, t + 0.1, 11600) + 1e-30));
        Assert.True(whole < -75 && worst < -70, what + ": power above 11.6 kHz " + whole.ToString("0.0") + " dB of the sweep, worst 0.1 s " + worst.ToString("0.0") + " dB");
    }

    /// <summary>
    /// The permitted loss grows towards the top of the band, to 1 dB at 8 kHz.
    /// </summary>
    [Theory]
    [InlineData(1000f, -0.05, 0.05)]
    [InlineData(4000f, -0.1, 0.05)]
    [InlineData(8000f, -1.0, 0.05)]
    public void Tones_of_the_sounds_band_keep_their_level_through_the_resampling(float frequency, double minDb, double maxDb)
    {
        // Against the same tone at the output's rate, which plays sample for sample.
        double reference = Capture(rig, AudioSynth.Tone("own", frequency, 0.5f, 0.5f, sampleRate: Rate)).Rms(0.05, 0.45);
        rig.Step(Rate);
        var m = Capture(rig, AudioSynth.Tone("tone", frequency, 0.5f, 0.5f, sampleRate: 22050));
        double db = 20 * Math.Log10(m.Rms(0.05, 0.45) / reference);
        Assert.InRange(db, minDb, maxDb);
    }

    [Fact]
    public void Pitch_changes_the_playback_speed_and_mixing_allocates_nothing()
    {
        var ramp = AudioRig.Ramp(Rate);
        rig.A.Clip = ramp;
        rig.A.Pitch = 2f;
        rig.A.Play();
        var fast = rig.Mix(100);
        // Output frame 99, whose left sample is at index 198, reads clip sample 99 * 2 = 198.
        Assert.Equal(ramp.Data[198], fast[198], 1e-6f);

        var buffer = new float[2048];
        // One mix before counting keeps first-call costs out of the measurement.
        rig.Mixer.Mix(buffer, 1024);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // At pitch 2 the 21 mixes use 43008 clip samples after the first 200, fewer than the
        // ramp's 48000, so a voice is sounding all the time.
        for (int i = 0; i < 20; i++) rig.Mixer.Mix(buffer, 1024);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Mixing_on_another_thread_while_the_main_thread_starts_and_stops_voices_stays_sound()
    {
        var shot = AudioRig.Constant(0.01f, 2000);
        var loop = AudioRig.Constant(0.02f, 500);
        rig.B.Clip = loop;
        rig.B.Loop = true;
        // Shared by both threads, as is failure, hence the Volatile reads and writes while both
        // run.
        bool done = false;
        Exception? failure = null;
        var mixing = new Thread(() =>
        {
            var buffer = new float[512];
            try
            {
                while (!Volatile.Read(ref done))
                {
                    rig.Mixer.Mix(buffer, 256);
                    // No voice is louder than 0.02, so a full pool bounds the sum. The negated
                    // comparison also catches NaN, for which a plain greater-than would be false.
                    for (int i = 0; i < buffer.Length; i++)
                        if (!(Math.Abs(buffer[i]) <= AudioMixer.MaxVoices * 0.02f + 1e-4f)) throw new InvalidOperationException("sample " + buffer[i]);
                }
            }
            catch (Exception e)
            {
                // An exception that left the thread would end the test process; it is kept for the
                // main thread to assert on.
                failure = e;
            }
        });
        mixing.Start();
        for (int i = 0; i < 3000 && Volatile.Read(ref failure) == null; i++)
        {
            rig.A.PlayOneShot(shot, 0.5f + i % 3 * 0.25f);
            // The different prime intervals make the calls meet in changing combinations.
            if (i % 7 == 0) rig.B.Play();
            if (i % 11 == 0) rig.B.Stop();
            if (i % 13 == 0) rig.A.Pause();
            if (i % 17 == 0) rig.A.UnPause();
            // Seeks to frames 0 to 495, within the 500-frame loop.
            if (i % 5 == 0) rig.B.PlaybackTime = i % 500 / (float)Rate;
            rig.World.Host.Step();
        }
        Volatile.Write(ref done, true);
        // The other thread must be finished before the voices are counted and this thread mixes
        // again.
        mixing.Join();
        Assert.Null(failure);

        rig.A.Stop();
        rig.B.Stop();
        Assert.Equal(0, rig.Mixer.ActiveVoiceCount);
        Assert.All(rig.Mix(256), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_source_stops_when_disabled_and_the_pool_reuses_the_oldest_one_shot_when_full()
    {
        rig.A.Clip = AudioRig.Constant(0.5f);
        rig.A.Loop = true;
        rig.A.Play();
        // Ten seconds long, so no click ends by itself during the test.
        var click = AudioRig.Constant(0.001f, Rate * 10);
        for (int i = 0; i < AudioMixer.MaxVoices + 5; i++) rig.B.PlayOneShot(click);
        Assert.Equal(AudioMixer.MaxVoices, rig.Mixer.ActiveVoiceCount);
        Assert.True(rig.A.IsPlaying);
        rig.Step(16);
        // The looping source keeps its voice. Of the MaxVoices + 5 clicks only MaxVoices - 1 have
        // room, so six gave way to later ones.
        Assert.Equal(AudioMixer.MaxVoices - 1, rig.B.OneShotCount);

        rig.A.Enabled = false;
        rig.B.Stop();
        // Disabling alone must free the looping voice, as Stop is not called on that source.
        Assert.Equal(0, rig.Mixer.ActiveVoiceCount);
        Assert.All(rig.Mix(64), s => Assert.Equal(0f, s));
    }
}
