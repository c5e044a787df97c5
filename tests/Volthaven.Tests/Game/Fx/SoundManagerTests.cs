/*
 * Checks the effect sounds of AudioManager and the music of AmbientManager inside the booted game.
 * Each test boots its own GameHarness, and two clocks then run apart: stepping the host moves game
 * time, fades and sweeps, while Mix pulls samples and so moves the playback position. Effects are
 * followed through the one-shot counters, the wrapping soundID and the FlatPlayed event, and the
 * ambience through its sources, filters and track order. FreshAmbient swaps the game's ambience
 * for one with a chosen number of tracks.
 */
using System.Numerics;
using Volthaven.Engine.Audio;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Mathematics;
using Volthaven.Game.Data;
using Volthaven.Game.Fx;
using Volthaven.Game.Tooling;

namespace Volthaven.Tests.Game.Fx;

/// <summary>The two sound managers in the real game, booted headless; the tests pull the mixer by hand.</summary>
public class SoundManagerTests
{
    const int Rate = AudioMixer.DefaultSampleRate;

    /// <summary>
    /// Each call boots a whole game, which the caller has to dispose.
    /// </summary>
    static GameHarness Boot()
    {
        var h = new GameHarness();
        h.BootToMenu();
        return h;
    }

    /// <summary>
    /// Pulls the given time from the mixer and returns the samples. The buffer holds two floats per
    /// sample frame, so the mixer is asked for half its length. The call also moves playing sources
    /// forward by that time.
    /// </summary>
    static float[] Mix(GameHarness h, float seconds)
    {
        var buffer = new float[(int)(seconds * Rate) * 2];
        h.World.Audio().Mix(buffer, buffer.Length / 2);
        return buffer;
    }

    /// <summary>
    /// Loudness as the root of the mean square, summed in double to limit rounding. An empty buffer
    /// would give 0 / 0, not a number.
    /// </summary>
    static double Rms(float[] b) => Math.Sqrt(b.Sum(v => v * (double)v) / b.Length);

    [Fact]
    public void Twenty_placed_sounds_use_each_pooled_source_once_and_the_twenty_first_reuses_the_first()
    {
        using var h = Boot();
        var audio = AudioManager.Instance;
        // Booting may already have used some sources, so everything is measured from the current
        // index and counters instead of from 0.
        int first = audio.soundID;
        var before = audio.sounds.Select(s => s.OneShotCount).ToArray();
        for (int i = 0; i < AudioManager.max_audio; i++) audio.PlayPoleAdd(new Vector3(i * 10f, 0f, 0f));
        // A full round of max_audio plays brings the index back to where it began.
        Assert.Equal(first, audio.soundID);
        for (int i = 0; i < AudioManager.max_audio; i++) Assert.Equal(before[i] + 1, audio.sounds[i].OneShotCount);

        var far = new Vector3(-300f, 0f, 40f);
        audio.PlayPoleAdd(far);
        // The first pooled source plays again, on top of what it still plays: nothing is cut.
        Assert.Equal(before[first] + 2, audio.sounds[first].OneShotCount);
        Assert.Equal(far, audio.sndTransforms[first].Position);
        // Twenty plays of the round and one more make 21, and the sum shows that none was lost or
        // doubled.
        Assert.Equal(before.Sum() + 21, audio.sounds.Sum(s => s.OneShotCount));

        // A connection takes two sources, both where the building is.
        int next = audio.soundID;
        audio.PlayConnect(far);
        // Both the expected index and the second source are taken modulo max_audio, as the pair
        // may straddle the end of the pool.
        Assert.Equal((next + 2) % AudioManager.max_audio, audio.soundID);
        Assert.Equal(far, audio.sndTransforms[(next + 1) % AudioManager.max_audio].Position);
    }

    /// <summary>
    /// Replays a stored solution of the first level and compares the names of the clips heard with
    /// the steps taken.
    /// </summary>
    [Fact]
    public void A_played_level_sounds_its_bar_popping_in_each_payment_and_the_reward_dropping_into_the_counter()
    {
        using var h = Boot();
        var heard = new List<string>();
        // Subscribed before the replay starts, so no sound of the level is missed.
        AudioManager.Instance.FlatPlayed += c => heard.Add(c.Name);
        var solution = StageSolution.Load(StageSolution.PathOf(h.World.ContentRoot, 0, 0));
        var replay = new SolutionReplay(h.World) { UseTouches = false, StopAfter = 0 };
        SolutionReplay.RunOn(h.Host, replay.Run(0, solution));
        Assert.True(replay.Results.Count == 1 && replay.Results[0].Won, replay.Fault ?? "the first level was not won");
        // The reward drops after the win, so the test waits, for up to 600 frames, until the
        // result screen is ready.
        Assert.True(h.Host.StepUntil(() => Volthaven.Game.Economy.GameResults.Instance.isReadyToNext, 600));

        // Each step of the solution is one payment, so the step count is the number of payment
        // sounds to expect.
        int paid = solution.Levels.Single(l => l.Level == replay.Results[0].Level).Steps.Count;
        string all = string.Join(", ", heard);
        Assert.True(heard.Count(n => n.StartsWith("stuff", StringComparison.Ordinal)) == 1, "the bar's pop: " + all);
        Assert.True(heard.Count(n => n == "currency_2") == paid, paid + " payments: " + all);
        Assert.True(heard.Count(n => n.StartsWith("putcoin", StringComparison.Ordinal)) == 1, "the reward's drop: " + all);
        // The first drop must come after the last payment. First cannot fail here, as the line
        // above has found exactly one match.
        Assert.True(heard.IndexOf(heard.First(n => n.StartsWith("putcoin", StringComparison.Ordinal))) > heard.LastIndexOf("currency_2"));
    }

    /// <summary>
    /// Pairs each throttled method with its gap. The names come from nameof, so a rename is
    /// followed by the compiler although the method is bound by name.
    /// </summary>
    public static TheoryData<string, float> Throttles => new()
    {
        { nameof(AudioManager.PlayCoins), AudioManager.currency_delay },
        { nameof(AudioManager.PlayGems), AudioManager.currency_delay },
        { nameof(AudioManager.PlayStuff), AudioManager.stuff_delay },
    };

    [Theory]
    [MemberData(nameof(Throttles))]
    public void A_throttled_sound_called_every_frame_plays_at_most_once_per_gap(string operation, float gap)
    {
        using var h = Boot();
        var audio = AudioManager.Instance;
        // Binds the named method without parameters to this manager; a name that matches nothing
        // would throw here.
        var play = (Action)Delegate.CreateDelegate(typeof(Action), audio, operation);
        var plays = new List<double>();
        int count = audio.sound.OneShotCount;
        for (int frame = 0; frame < 90; frame++)
        {
            play();
            // A call swallowed by the throttle leaves the counter alone, so a rise marks a real
            // play. The time is noted before the step, as the frame in which the call was made.
            if (audio.sound.OneShotCount > count) plays.Add(h.World.Clock.Time);
            count = audio.sound.OneShotCount;
            h.Host.Step();
        }
        // The first call after a quiet spell plays; after that never two within the gap.
        Assert.Equal(h.World.Clock.Time - 90 * h.Host.FrameTime, plays[0], 4);
        for (int i = 1; i < plays.Count; i++) Assert.True(plays[i] - plays[i - 1] >= gap - 1e-4, operation + " played twice within " + gap + " s");
        // The 90 frames are taken as 1.5 s. A play can slip by up to one frame, which sets the
        // lower bound, and the first play adds one to the upper. With a gap of 0.25 s and frames
        // of 1/60 s that would be 5 to 7 plays.
        Assert.InRange(plays.Count, (int)(1.5 / (gap + h.Host.FrameTime)), (int)(1.5 / gap) + 1);
    }

    /// <summary>The track each NewAmbient puts on, starting with the one playing since start-up.</summary>
    static List<AudioClip> Tracks(AmbientManager ambient, int calls)
    {
        // The track already playing is entered first, so n calls return n + 1 clips.
        var played = new List<AudioClip> { ambient.sounds[ambient.soundNextID].Clip! };
        for (int i = 0; i < calls; i++)
        {
            ambient.NewAmbient();
            // The index is read again after each call, because NewAmbient changes which source is
            // the next one.
            played.Add(ambient.sounds[ambient.soundNextID].Clip!);
        }
        return played;
    }

    [Fact]
    public void Three_tracks_shuffle_without_repeats_and_never_follow_themselves()
    {
        using var h = Boot();
        var ambient = AmbientManager.Instance;
        Assert.Equal(3, ambient.soundList.Length);
        for (int seed = 0; seed < 12; seed++)
        {
            // Seeding makes each of the twelve shuffles repeatable, so a failure can be
            // reproduced.
            h.World.Random.Reseed(seed);
            var t = Tracks(ambient, 12);
            // The 13 clips are compared pair by pair, which also covers the seams between rounds,
            // where a plain reshuffle could repeat a track.
            for (int i = 1; i < t.Count; i++) Assert.NotSame(t[i - 1], t[i]);
            // Every round plays each track once: with A playing the next two are B and C, and a round's last opens the next.
            for (int i = 0; i + 2 < t.Count; i += 2) Assert.Equal(3, new HashSet<AudioClip>(t.Skip(i).Take(3)).Count);
        }
    }

    /// <summary>Replaces the game's ambience with one playing <paramref name="tracks"/> short tones.</summary>
    static AmbientManager FreshAmbient(GameHarness h, int tracks)
    {
        // The scene is fetched through the old manager, so this has to come before that object is
        // destroyed.
        var scene = AmbientManager.Instance.SceneObject.Scene;
        AmbientManager.Instance.SceneObject.Destroy();
        AmbientManager? made = null;
        scene.Build(() =>
        {
            var o = scene.CreateObject("AmbientTest");
            // Two sources, each with its own filter, let one track fade out while the next fades
            // in. They are made before the manager is added, so they are there for it to find.
            for (int i = 0; i < 2; i++)
            {
                var c = scene.CreateObject("source" + i, o.Transform);
                c.AddComponent<AudioSource>().PlayOnAwake = false;
                c.AddComponent<LowPassFilter>();
            }
            made = o.AddComponent<AmbientManager>();
            made.soundList = Enumerable.Range(0, tracks).Select(i => AudioSynth.Tone("t" + i, 200f + 50f * i, 0.5f)).ToArray();
        });
        // One step lets the new manager start before a test reads it.
        h.Host.Step();
        return made!;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(17, 16)]
    public void Odd_track_lists_are_mended_one_repeats_itself_extras_past_sixteen_are_refused(int tracks, int kept)
    {
        using var h = Boot();
        // Capturing starts before the manager is built, since the messages come while it sets
        // itself up.
        using var log = new LogCapture();
        var ambient = FreshAmbient(h, tracks);
        Assert.Equal(kept, ambient.soundList.Length);
        // Both log checks compare with a condition, so the message must appear in its own case and
        // must be absent in the others.
        Assert.Equal(tracks > AmbientManager.MaxTracks, log.Contains("Ambient list holds " + tracks + " clips; only the first 16 are played"));
        Assert.Equal(tracks == 0, log.Contains("No ambient clips in the massive. Canceling 'play ambient'"));
        if (tracks == 0)
        {
            Assert.All(ambient.sounds, s => Assert.False(s.IsPlaying));
            return;
        }
        // Forty changes run through more than two rounds even of sixteen tracks, so several
        // reshuffles are covered.
        var t = Tracks(ambient, 40);
        Assert.All(t, c => Assert.Contains(c, ambient.soundList));
        // A single track has nothing else to follow it and must repeat; with two or more,
        // neighbours must differ.
        if (tracks == 1) Assert.All(t, c => Assert.Same(ambient.soundList[0], c));
        else for (int i = 1; i < t.Count; i++) Assert.NotSame(t[i - 1], t[i]);
    }

    [Fact]
    public void Master_volume_0_silences_effects_not_ambience_and_ambience_volume_0_pauses_until_raised()
    {
        using var h = Boot();
        var ambient = AmbientManager.Instance;
        var audio = AudioManager.Instance;
        var settings = DataSettings.data;
        // Waits for the first cross-fade to end, so that soundCurID stands for the one track that
        // is playing.
        Assert.True(h.Host.StepUntil(() => !ambient.newAmbient, 200), "the first cross-fade never ended");
        Mix(h, 0.1f);

        settings.volume_sound = 0f;
        audio.RefreshVolume();
        Assert.True(Rms(Mix(h, 0.5f)) > 1e-4, "the ambience went quiet with the effects");

        settings.volume_ambient = 0f;
        ambient.RefreshVolume();
        var playing = ambient.sounds[ambient.soundCurID];
        // Paused and not stopped, because the track has to go on from the same position later.
        Assert.True(playing.IsPaused);
        // Starts a filter sweep while the ambience is paused, to show that it waits as well.
        ambient.LowPass(false);
        float sweep = ambient.changeLowPass;
        float at = playing.PlaybackTime;
        audio.PlayWhoosh();
        audio.PlayPoleAdd(Vector3.Zero);
        h.Host.StepFrames(30);
        // With both volumes at 0 each sample has to be exactly 0, although two effects were just
        // started.
        Assert.All(Mix(h, 0.5f), s => Assert.Equal(0f, s));
        Assert.Equal(sweep, ambient.changeLowPass); // fades and sweeps wait too
        Assert.Equal(at, playing.PlaybackTime);

        settings.volume_ambient = 0.5f;
        ambient.RefreshVolume();
        Assert.True(playing.IsPlaying);
        Assert.Equal(0.5f, playing.Volume);
        Assert.Equal(at, playing.PlaybackTime, 3);
        Assert.True(Rms(Mix(h, 0.5f)) > 1e-4);
        // Half a second was pulled from the mixer, so the track has moved on by half a second from
        // where it was paused.
        Assert.Equal(at + 0.5f, playing.PlaybackTime, 2);
        h.Host.StepFrames(5);
        Assert.True(ambient.changeLowPass > sweep);
    }

    /// <summary>
    /// Curves that leave the range from 0 to 1 in different ways. The overshooting one has both
    /// keys in range, but its slopes of 40 carry it far outside between them. The one that is not a
    /// number matters because comparisons with NaN are false, so a simple clamp can let it through.
    /// </summary>
    public static TheoryData<string, AnimationCurve> WildCurves => new()
    {
        { "below 0", AnimationCurve.Linear(0f, -3f, 1f, -1f) },
        { "above 1", AnimationCurve.Linear(0f, 2f, 1f, 7f) },
        { "overshooting", new AnimationCurve(new Keyframe(0f, 0f, 0f, 40f), new Keyframe(1f, 1f, 40f, 0f)) },
        { "not a number", new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, float.NaN), new Keyframe(1f, 1f)) },
        { "empty", new AnimationCurve() },
    };

    [Theory]
    [MemberData(nameof(WildCurves))]
    public void The_cutoff_stays_within_500_and_16000_Hz_whatever_the_curves_return(string what, AnimationCurve curve)
    {
        using var h = Boot();
        var ambient = AmbientManager.Instance;
        // One curve serves both directions, so muffling and clearing are tested with the same bad
        // values.
        ambient.curveOn = ambient.curveOff = curve;
        var seen = new List<float>();
        foreach (bool muffle in new[] { false, true, false })
        {
            ambient.LowPass(muffle);
            for (int i = 0; i < 150; i++)
            {
                h.Host.Step();
                // Each filter is read in each frame, so a cutoff that strays for a moment in
                // mid-sweep is caught too.
                seen.AddRange(ambient.lowPassFilter.Select(f => f.CutoffFrequency));
            }
        }
        // NaN sorts below every number in .NET, so it fails this range check as well.
        Assert.All(seen, c => Assert.InRange(c, AmbientManager.changeLowPassMin, AmbientManager.changeLowPassMax));
        // A check over an empty list would pass, so this makes sure values were gathered.
        Assert.True(seen.Count > 0, what);
    }
}
