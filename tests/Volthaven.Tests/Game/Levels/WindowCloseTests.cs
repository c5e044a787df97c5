/*
 * Drives a level in a headless game and checks when a request to close the window really ends the
 * program. Each test gets its own GameHarness, begins a level or only boots to the menu, then
 * mixes RequestClose with taps of Escape and Enter. The outcome is read from QuitRequested,
 * isFinished and the leave panel. That one panel serves both Back and close, so its texts tell
 * which question stands and therefore what Enter will do.
 */
using Volthaven.Engine.Input;
using Volthaven.Engine.Ui;
using Volthaven.Game.Levels;

namespace Volthaven.Tests.Game.Levels;

/// <summary>Closing the window during a level asks what Back asks, answered Quit or Stay; a second close quits.</summary>
public sealed class WindowCloseTests : IDisposable
{
    readonly GameHarness h = new(1280, 720);

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Looked up at each use, since a field would be filled at construction, before BeginLevel has
    /// run.
    /// </summary>
    IngameLogic Logic => IngameLogic.Instance;

    bool Asking => Logic.obj_leave!.ActiveInHierarchy;

    string Shown(string path) => Logic.obj_leave!.Transform.Find(path)!.SceneObject.GetComponentInChildren<Text>(true)!.Value;

    void Tap(Key key)
    {
        // The step gives the game a frame in which to act on the key before the test asserts.
        h.World.Input.PressKey(key);
        h.Host.Step();
    }

    [Fact]
    public void A_close_in_a_level_asks_Quit_or_Stay_and_a_second_close_quits()
    {
        h.BeginLevel();
        h.Host.RequestClose();
        Assert.False(h.Host.QuitRequested);
        Assert.True(Asking);
        h.Host.Step();
        Assert.Equal(Terms("quit_question"), Shown("panel/text_question"));
        Assert.Equal(Terms("Quit"), Shown("panel/but_confirm"));
        h.Host.RequestClose();
        Assert.True(h.Host.QuitRequested);
    }

    [Fact]
    public void Stay_keeps_the_level_and_the_next_close_asks_again_while_Quit_ends_the_program()
    {
        h.BeginLevel();
        h.Host.RequestClose();
        Tap(Key.Escape);
        Assert.False(Asking);
        Assert.False(Logic.isFinished);
        h.Host.RequestClose();
        Assert.False(h.Host.QuitRequested);
        Assert.True(Asking);
        Tap(Key.Enter);
        Assert.True(h.Host.QuitRequested);
        // Quit ends the program; it does not leave for the menu on the way.
        Assert.False(Logic.isFinished);
    }

    [Fact]
    public void Back_asks_Leave_and_a_close_while_it_stands_asks_Quit_before_quitting()
    {
        h.BeginLevel();
        Tap(Key.Escape);
        Assert.True(Asking);
        Assert.Equal(Terms("Leave"), Shown("panel/but_confirm"));
        h.Host.RequestClose();
        Assert.False(h.Host.QuitRequested);
        h.Host.Step();
        Assert.Equal(Terms("Quit"), Shown("panel/but_confirm"));
        // Stay, then Back again: the question is Back's once more.
        Tap(Key.Escape);
        Tap(Key.Escape);
        Assert.Equal(Terms("Leave"), Shown("panel/but_confirm"));
        Assert.Equal(Terms("leave_question"), Shown("panel/text_question"));
        Tap(Key.Enter);
        Assert.True(Logic.isFinished);
        Assert.False(h.Host.QuitRequested);
    }

    [Fact]
    public void Outside_a_level_a_close_quits_at_once()
    {
        h.BootToMenu();
        h.Host.RequestClose();
        Assert.True(h.Host.QuitRequested);
    }

    /// <summary>
    /// The class is named in full because, inside this type, plain Terms means this method.
    /// </summary>
    string Terms(string key) => Volthaven.Game.Ui.Terms.Get(h.World, key);
}
