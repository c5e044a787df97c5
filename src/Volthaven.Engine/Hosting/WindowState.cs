using Volthaven.Engine.Storage;

namespace Volthaven.Engine.Hosting;

/// <summary>A display's area on the virtual desktop, in pixels.</summary>
public readonly record struct DisplayArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window was: its logical size and position, full screen, and the display it was on. Kept in
/// the preferences so the next start comes back there, moved onto a display that still exists.
/// </summary>
public readonly record struct WindowState(int X, int Y, int Width, int Height, bool Fullscreen, int Display)
{
    public const string XKey = "window_x", YKey = "window_y", WidthKey = "window_width", HeightKey = "window_height",
        FullscreenKey = "window_fullscreen", DisplayKey = "window_display";

    public const int MinSize = 64;

    /// <summary>The state kept in <paramref name="prefs"/>, or null when none (or an unusable one) is kept.</summary>
    public static WindowState? Load(IPreferences prefs)
    {
        if (!prefs.HasKey(WidthKey) || !prefs.HasKey(HeightKey)) return null;
        var s = new WindowState(prefs.GetInt(XKey), prefs.GetInt(YKey), prefs.GetInt(WidthKey), prefs.GetInt(HeightKey),
            prefs.GetInt(FullscreenKey) != 0, prefs.GetInt(DisplayKey));
        return s.Width >= MinSize && s.Height >= MinSize ? s : null;
    }

    public void Save(IPreferences prefs)
    {
        prefs.SetInt(XKey, X);
        prefs.SetInt(YKey, Y);
        prefs.SetInt(WidthKey, Width);
        prefs.SetInt(HeightKey, Height);
        prefs.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
        prefs.SetInt(DisplayKey, Display);
        prefs.Save();
    }

    /// <summary>
    /// This state on the displays there are now: a display that is gone becomes the first one, and the
    /// window shrinks to fit its display and moves until all of it is on that display.
    /// </summary>
    public WindowState ClampTo(IReadOnlyList<DisplayArea> displays)
    {
        if (displays.Count == 0) return this;
        int d = Display >= 0 && Display < displays.Count ? Display : 0;
        var area = displays[d];
        int w = Math.Clamp(Width, MinSize, Math.Max(MinSize, area.Width));
        int h = Math.Clamp(Height, MinSize, Math.Max(MinSize, area.Height));
        int x = Math.Clamp(X, area.X, area.X + Math.Max(0, area.Width - w));
        int y = Math.Clamp(Y, area.Y, area.Y + Math.Max(0, area.Height - h));
        return new WindowState(x, y, w, h, Fullscreen, d);
    }
}
