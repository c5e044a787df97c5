using Volthaven.Engine.Input;
using Volthaven.Game.Core;
using Volthaven.Game.Economy;
using Volthaven.Game.Levels;
using Volthaven.Game.Ui;

namespace Volthaven.Tests.Game.Input;

/// <summary>Key presses the window reports from its queue: a tap shorter than a frame still counts, once.</summary>
public sealed class KeyPressTests : IDisposable
{
    readonly GameHarness h = new(1280, 720);

    public void Dispose() => h.Dispose();

    /// <summary>Down and up again between two frames: only the queue of presses saw it.</summary>
    void Tap(Key key)
    {
        h.World.Input.PressKey(key);
        h.Host.Step();
    }

    [Fact]
    public void A_queued_press_is_a_press_for_one_frame_and_never_a_held_key()
    {
        h.BootToMenu();
        var input = h.World.Input;
        // The host reports it for the coming frame; the frame sees it, the next does not.
        bool down = false, held = true;
        void Read() { down = input.GetKeyDown(Key.F1); held = input.GetKey(Key.F1); }
        input.PressKey(Key.F1);
        Read();
        Assert.True(down);
        Assert.False(held);
        h.Host.Step();
        Read();
        Assert.False(down);
        // A key held across frames, reported by both its state and the queue, is one press.
        input.SetKey(Key.F1, true);
        input.PressKey(Key.F1);
        Read();
        Assert.True(down && held);
        h.Host.Step();
        Read();
        Assert.False(down);
        Assert.True(held);
        input.SetKey(Key.F1, false);
        h.Host.Step();
    }

    [Fact]
    public void Eight_quick_Escapes_in_a_level_open_and_close_the_leave_question_eight_times()
    {
        h.BeginLevel();
        var leave = IngameLogic.Instance.obj_leave!;
        for (int i = 0; i < 8; i++)
        {
            Tap(Key.Escape);
            Assert.True(leave.ActiveInHierarchy == (i % 2 == 0), $"tap {i + 1} of Escape was lost");
        }
        Assert.False(IngameLogic.Instance.isFinished);
        Tap(Key.Escape);
        Tap(Key.Enter);
        Assert.True(IngameLogic.Instance.isFinished, "a quick Enter did not answer Leave");
    }

    [Fact]
    public void A_quick_Enter_on_the_results_continues()
    {
        h.BeginLevel();
        IngameLogic.Instance.LevelFinish(IngameLogic.FinishResult.win);
        var results = GameResults.Instance;
        Assert.True(h.Host.StepUntil(() => results.isReadyToNext, 600), "the results never got ready");
        Tap(Key.Enter);
        Assert.False(results.isReadyToNext);
        Assert.True(h.Host.StepUntil(() => !GameHarness.Screen(UIManager.id.GameResults).IsShown, 120), "a quick Enter did not go on");
    }
}
