using System.Runtime.InteropServices;

namespace Volthaven.Desktop;

/// <summary>
/// Whether a window can be opened at all. raylib crashes inside InitWindow when its X11 display cannot be
/// opened, so on Linux the display is opened once here first.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Null when a display answers, else the one line to say.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "no display to open a window on (DISPLAY is not set); run it in a desktop session or under xvfb-run";
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return "the display " + name + " cannot be opened; is the X server running and may this user use it?";
            // Left open: closing the only client would make a bare X server (xvfb-run's) reset just as GLFW connects.
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no X11 library to open the display " + name + " with (" + e.Message + ")";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);
}
