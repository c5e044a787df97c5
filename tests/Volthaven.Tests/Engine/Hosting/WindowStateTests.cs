/*
 * Checks that a saved window state survives storage and is fitted to the displays present now.
 * Each case is saved, loaded again and passed to ClampTo, whose result must match the expected
 * state. A second test covers states that must load as null.
 */
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Storage;
using Volthaven.Tests.Engine.Storage;

namespace Volthaven.Tests.Engine.Hosting;

public class WindowStateTests
{
    /// <summary>
    /// The two areas share the edge x = 1920, so with 800 units of width the furthest x on Left is
    /// 1920 - 800 = 1120.
    /// </summary>
    static readonly DisplayArea Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 2560, 1440);

    // (kept state, displays now, expected state)
    public static TheoryData<string, WindowState, DisplayArea[], WindowState> Cases => new()
    {
        { "on its display, untouched", new(2000, 80, 540, 960, false, 1), [Left, Right], new(2000, 80, 540, 960, false, 1) },
        { "second display gone: moved onto the first", new(2400, 200, 800, 600, false, 1), [Left], new(1120, 200, 800, 600, false, 0) },
        { "half off the edge: pulled back in", new(1700, 900, 540, 960, false, 0), [Left, Right], new(1380, 120, 540, 960, false, 0) },
        { "larger than its display: shrunk to it", new(0, 0, 4000, 3000, true, 0), [Left], new(0, 0, 1920, 1080, true, 0) },
        { "a right-hand display keeps its offset", new(100, 100, 640, 480, false, 1), [Left, Right], new(1920, 100, 640, 480, false, 1) },
        { "no display reported: as kept", new(5, 5, 300, 300, false, 3), [], new(5, 5, 300, 300, false, 3) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_kept_window_comes_back_onto_a_display_that_exists(string what, WindowState kept, DisplayArea[] displays, WindowState expected)
    {
        using var dir = new TempDir();
        kept.Save(new GameStorage(dir.Path).Preferences);
        // A second GameStorage on the same folder does the loading, so the state has to come from
        // what Save stored there.
        var loaded = WindowState.Load(new GameStorage(dir.Path).Preferences);
        Assert.Equal(kept, loaded);
        Assert.True(expected == loaded!.Value.ClampTo(displays), what + ": " + loaded.Value.ClampTo(displays));
    }

    [Fact]
    public void No_or_a_nonsense_state_is_no_state()
    {
        using var dir = new TempDir();
        var prefs = new GameStorage(dir.Path).Preferences;
        Assert.Null(WindowState.Load(prefs));
        // A negative height is enough to make the stored state load as null.
        new WindowState(0, 0, 10, -5, false, 0).Save(prefs);
        Assert.Null(WindowState.Load(prefs));
    }
}
