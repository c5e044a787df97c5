using System.Numerics;
using Raylib_cs;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Storage;

namespace Volthaven.Desktop;

/// <summary>Brings the window back where it was last time and keeps where it is at the end.</summary>
public static class WindowKeeper
{
    /// <summary>The display scale: window sizes on the command line and in the preferences are logical pixels.</summary>
    public static float Scale
    {
        get
        {
            var s = Raylib.GetWindowScaleDPI().X;
            return float.IsFinite(s) && s >= 1f ? s : 1f;
        }
    }

    public static List<DisplayArea> Displays()
    {
        var list = new List<DisplayArea>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new DisplayArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>The window's logical size before it is open: what <see cref="Restore"/> will ask for (full screen is found out on the first frame).</summary>
    public static Vector2 ExpectedSize(WindowState? kept, DesktopOptions options) =>
        options.SizeGiven || options.Fullscreen || kept is not { } k ? new Vector2(options.Width, options.Height) : new Vector2(k.Width, k.Height);

    /// <summary>Sizes a new window: the asked logical size, or the kept state (<see cref="WindowState.Load"/>) when no size was asked.</summary>
    public static void Restore(WindowState? keptState, DesktopOptions options)
    {
        float scale = Scale;
        if (options.SizeGiven || options.Fullscreen || keptState is not { } kept)
        {
            if (scale > 1f) Raylib.SetWindowSize((int)(options.Width * scale), (int)(options.Height * scale));
            return;
        }
        var displays = Displays();
        var s = new WindowState(kept.X, kept.Y, (int)(kept.Width * scale), (int)(kept.Height * scale), kept.Fullscreen, kept.Display).ClampTo(displays);
        if (displays.Count > 0) Raylib.SetWindowMonitor(s.Display);
        Raylib.SetWindowSize(s.Width, s.Height);
        Raylib.SetWindowPosition(s.X, s.Y);
        if (s.Fullscreen && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Keeps the window's state; in full screen the windowed size and place stay as they were.</summary>
    public static void Keep(IPreferences prefs)
    {
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        var old = WindowState.Load(prefs);
        float scale = Scale;
        Vector2 pos = Raylib.GetWindowPosition();
        var s = full && old is { } o
            ? o with { Fullscreen = true, Display = Raylib.GetCurrentMonitor() }
            : new WindowState((int)pos.X, (int)pos.Y, (int)(Raylib.GetScreenWidth() / scale), (int)(Raylib.GetScreenHeight() / scale),
                full, Raylib.GetCurrentMonitor());
        s.Save(prefs);
    }
}
