using System.Globalization;

namespace Volthaven.Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed class DesktopOptions
{
    public const string Usage = """
        Usage: volthaven [options]
          --data-dir PATH        where saves, preferences, the log and screenshots live
          --size WxH             window size in logical pixels, scaled on a high-DPI display (default:
                                 where the window was last time, else 540x960 portrait; landscape works)
          --fullscreen           start in borderless full screen (F11 toggles)
          --screenshot PATH      save a PNG of frame N (see --frames) and exit
          --frames N             frames to render before the screenshot (default 60)
          --audio-capture PATH   also write the sound to a WAV file (48 kHz stereo, 16-bit)
          --demo                 show the renderer's demo scene instead of the game
                                 (with --view top: the game's camera angle; --reflection off:
                                 water as on the lower quality settings)
          --bench                measure frame times on the demo with 400 lit meshes and 50 wires
          --bench-game           measure frame times of the game itself: its menu, or with
                                 --bench-view level a level after pressing Play (the busiest
                                 shipped one unless --bench-stage S, --bench-position P)
          --bench-switches N     with --bench-game: switch stages N times, report resident memory
          --bench-fx             with --bench-game: the view with shadows and reflection, then without
          --no-shadows           draw without the sun's shadow map
          --no-aa                draw without multisampling (edges jagged; to compare its cost)
          --check-shaders        compile and link every shader, report, exit (non-zero on failure)
          --check-stages         load and build every stage file without a window, report, exit
          --creative [panel]     the capture menu for filming (F10 or the corner button: panel;
                                 F9: hide all of the interface); "panel" opens it at start
          --record-frames DIR    write every frame as DIR/frame-000001.png, ... at a fixed frame
                                 time (see --record-fps, default 30; --frames N stops after N)
          --ntp-servers LIST     time servers for the day count: host[:port],... or off
                                 (default: $VOLTHAVEN_NTP_SERVERS, else seven public servers)
          --help, --version      (the version names the commit it was built from)
          --NAME VALUE           any other option is handed to the game (for example --lang de,
                                 --creative, --china-build, --ntp-servers a,b; the local store:
                                 --store-offline, --store-no-answer, --consent accept|decline,
                                 --cohort NAME, --shop)
        Keys: F11 full screen, F12 screenshot into the data directory.
        """;

    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public bool Fullscreen { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int Frames { get; private set; } = 60;
    public bool FramesGiven { get; private set; }
    public bool Demo { get; private set; }
    public bool Bench { get; private set; }
    public bool BenchGame { get; private set; }
    public bool NoShadows { get; private set; }
    public bool NoAntiAliasing { get; private set; }
    public bool CheckShaders { get; private set; }
    public bool CheckStages { get; private set; }
    public string? RecordDirectory { get; private set; }
    public int RecordFps { get; private set; } = 30;
    public bool SizeGiven { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public int BenchObjects { get; private set; } = 400;
    public int BenchLines { get; private set; } = 50;
    public string BenchView { get; private set; } = "menu";
    public int? BenchStage { get; private set; }
    public int? BenchPosition { get; private set; }
    public int BenchSwitches { get; private set; }
    public bool BenchFx { get; private set; }

    /// <summary>Options for the game: name without dashes → value ("true" for a bare flag).</summary>
    public Dictionary<string, string> GameOptions { get; } = new(StringComparer.Ordinal);

    /// <summary>Parses <paramref name="args"/>; false with <paramref name="error"/> for a malformed command line.</summary>
    public static bool TryParse(string[] args, out DesktopOptions options, out string error)
    {
        options = new DesktopOptions();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string? inline = null;
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
            {
                error = "Unexpected argument '" + a + "'";
                return false;
            }
            int eq = a.IndexOf('=');
            if (eq > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            string name = a[2..];
            bool hasNext = inline != null || (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal));
            string Value()
            {
                if (inline != null) return inline;
                return args[++i];
            }
            switch (name)
            {
                case "help": options.Help = true; break;
                case "version": options.Version = true; break;
                case "demo": options.Demo = true; break;
                case "bench": options.Bench = true; options.Demo = true; break;
                case "bench-game": options.Bench = true; options.BenchGame = true; break;
                case "bench-fx": options.Bench = true; options.BenchGame = true; options.BenchFx = true; break;
                case "fullscreen": options.Fullscreen = true; break;
                case "no-shadows": options.NoShadows = true; break;
                case "no-aa": options.NoAntiAliasing = true; break;
                case "check-shaders": options.CheckShaders = true; break;
                case "check-stages": options.CheckStages = true; break;
                case "record-frames":
                    if (!hasNext || Value() is not { Length: > 0 } recordDir)
                    {
                        error = "--record-frames needs a directory";
                        return false;
                    }
                    options.RecordDirectory = Path.GetFullPath(recordDir);
                    break;
                case "record-fps":
                    if (!hasNext || !int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int fps) || fps < 1 || fps > 240)
                    {
                        error = "--record-fps needs a whole number from 1 to 240";
                        return false;
                    }
                    options.RecordFps = fps;
                    break;
                case "size":
                    if (!hasNext || !TryParseSize(Value(), out int w, out int h))
                    {
                        error = "--size needs WIDTHxHEIGHT, for example 540x960";
                        return false;
                    }
                    options.Width = w;
                    options.Height = h;
                    options.SizeGiven = true;
                    break;
                case "screenshot":
                    if (!hasNext)
                    {
                        error = "--screenshot needs a file path";
                        return false;
                    }
                    options.ScreenshotPath = Path.GetFullPath(Value());
                    break;
                case "bench-view":
                    string view = hasNext ? Value() : "";
                    if (view is not ("menu" or "level"))
                    {
                        error = "--bench-view needs menu or level";
                        return false;
                    }
                    options.BenchView = view;
                    break;
                case "frames":
                case "bench-objects":
                case "bench-lines":
                case "bench-stage":
                case "bench-position":
                case "bench-switches":
                    if (!hasNext || !int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 0 || (name == "frames" && n < 1))
                    {
                        error = "--" + name + " needs a whole number" + (name == "frames" ? " of at least 1" : "");
                        return false;
                    }
                    switch (name)
                    {
                        case "frames": options.Frames = n; options.FramesGiven = true; break;
                        case "bench-objects": options.BenchObjects = n; break;
                        case "bench-lines": options.BenchLines = n; break;
                        case "bench-stage": options.BenchStage = n; break;
                        case "bench-position": options.BenchPosition = n; break;
                        default: options.BenchSwitches = n; break;
                    }
                    break;
                case "audio-capture":
                    // Resolved here: the program works in the data directory once the window is open.
                    options.GameOptions[name] = hasNext ? Path.GetFullPath(Value()) : "true";
                    break;
                case "data-dir":
                    if (!hasNext)
                    {
                        error = "--data-dir needs a directory";
                        return false;
                    }
                    Value();
                    break;
                default:
                    options.GameOptions[name] = hasNext ? Value() : "true";
                    break;
            }
        }
        return true;
    }

    static bool TryParseSize(string text, out int w, out int h)
    {
        w = h = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w >= 64 && h >= 64 && w <= 16384 && h <= 16384;
    }
}
