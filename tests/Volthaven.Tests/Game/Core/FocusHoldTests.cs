/*
 * Runs a level in the headless harness, takes the window away by focus loss or pause, and compares
 * the state before, during and after. The first test keeps a looping tone and an open pole drag
 * going, so a hold that missed the clock, the input or the mixer would show up in one of them. The
 * second switches FocusHold off and on again while the window is unfocused.
 */
using System.Numerics;
using Volthaven.Engine.Audio;
using Volthaven.Game.Core;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Core;

/// <summary>The window going away (focus lost, minimised) holds the game and its sound where they are.</summary>
public sealed class FocusHoldTests
{
    /// <summary>
    /// Peak absolute sample of one mixed block of 1024 frames, two floats a frame. A result of 0
    /// therefore means that no sample in the block carried sound.
    /// </summary>
    static float Loudness(AudioMixer mixer)
    {
        var buffer = new float[2 * 1024];
        mixer.Mix(buffer, 1024);
        return buffer.Max(MathF.Abs);
    }

    [Theory]
    [InlineData("focus")]
    [InlineData("minimise")]
    public void Away_no_time_passes_no_drag_goes_on_and_the_mix_is_silent_then_it_resumes(string how)
    {
        using var h = new GameHarness().BeginLevel();
        var mixer = h.World.Audio();
        var source = h.World.Scenes.Active!.CreateObject("tone").AddComponent<AudioSource>();
        source.Clip = AudioSynth.Tone("tone", 440f, 2f, 0.5f);
        source.Loop = true;
        source.Play();
        h.Host.Step();
        Assert.True(Loudness(mixer) > 0.1f);

        var (_, at) = h.Touchable(InteractType.substation) ?? throw new Xunit.Sdk.XunitException("no substation to drag from");
        h.Down(0, at);
        h.Host.StepFrames(3);
        h.Host.FingerMove(0, at + new Vector2(0f, 140f));
        h.Host.StepFrames(10);
        Assert.True(h.PM.isAdding);
        var pole = h.PM.objAddTransform!.Position;
        var clock = h.World.Clock;
        double time = clock.Time, real = clock.RealtimeSinceStartup;

        if (how == "focus") h.Host.SetFocused(false); else h.Host.SetPaused(true);
        // The finger moves while the window is away, so a drag that was still running would shift
        // the pole from the position noted above.
        h.Host.FingerMove(0, at + new Vector2(0f, 420f));
        h.Host.StepFrames(120);
        Assert.Equal(time, clock.Time);
        Assert.Equal(real, clock.RealtimeSinceStartup);
        Assert.Equal(pole, h.PM.objAddTransform!.Position);
        Assert.Equal(0f, Loudness(mixer));
        float playedAway = source.PlaybackTime;

        if (how == "focus") h.Host.SetFocused(true); else h.Host.SetPaused(false);
        // The finger was never lifted, so the same drag carries on and the pole now follows the
        // move made while away.
        h.Host.StepFrames(10);
        Assert.True(clock.Time > time);
        Assert.NotEqual(pole, h.PM.objAddTransform!.Position);
        Assert.True(Loudness(mixer) > 0.1f);
        // The tolerance leaves room for the block mixed just above, while a tone that had played
        // on through the 120 frames away would miss it.
        Assert.Equal(playedAway, source.PlaybackTime, 0.1f);
    }

    [Fact]
    public void With_the_setting_off_the_game_runs_on_while_away_and_the_choice_is_kept()
    {
        using var h = new GameHarness().BeginLevel();
        FocusHold.Instance.IsOn = false;
        double time = h.World.Clock.Time;
        h.Host.SetFocused(false);
        h.Host.StepFrames(30);
        Assert.True(h.World.Clock.Time > time);
        Assert.False(h.World.Held);
        // Turned on while away, it holds at once.
        FocusHold.Instance.IsOn = true;
        Assert.True(h.World.Held);
        // The fallback of -1 tells a key that was never written from a stored 0.
        Assert.Equal(1, Volthaven.Engine.Storage.GameStorage.Of(h.World).Preferences.GetInt(FocusHold.PreferenceKey, -1));
        h.Host.SetFocused(true);
        Assert.False(h.World.Held);
    }
}
