/*
 * Turns the command line into typed settings for the desktop program and a dictionary of named
 * options for the game. TryParse walks the arguments, finds the table row for each name, settles
 * its value according to the row's Kind, and then either runs the row's Apply or checks the value
 * and stores it in GameOptions. The checking helpers share one convention: null means accepted, a
 * text is the rest of an error message that TryParse puts the option's name in front of. The first
 * error ends the parse. The same table also yields the help text and the suggestions for mistyped
 * names.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using Volthaven.Engine.Localization;
using Volthaven.Game.Core;
using Volthaven.Game.Fx;

namespace Volthaven.Desktop;

/// <summary>
/// The command line of the desktop program. Every option the program or the game knows is one row of
/// <see cref="Table"/>: its name, whether it takes a value, its help line and what it sets. Anything not
/// in the table, a missing or empty value and a malformed one are refused with one line.
/// </summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// A bare flag; an option followed by a value (a path is made absolute here, before the program changes
    /// directory); or a flag that may take a value (the next argument when it is no option).
    /// </summary>
    public enum Kind { Flag, Value, Path, FlagOrValue }

    /// <summary>
    /// One option. <paramref name="Apply"/> returns an error text, or null when the value is good; null Apply hands
    /// the option to the game, once <paramref name="Check"/> (when given) has found its value good.
    /// </summary>
    public sealed record Option(string Name, Kind Kind, string Meta, string Help, Func<DesktopOptions, string, string?>? Apply = null,
        Func<string, string?>? Check = null);

    /// <summary>
    /// Must stay above Table, whose weather row joins these names into its help text: static
    /// initialisers run in textual order, and below the table this would still be null there. Usage
    /// follows Table for the same reason.
    /// </summary>
    static readonly string[] Moods = Enum.GetNames<WeatherManager.Weather>();

    // Register a new option here, in the place its help line should appear.
    public static readonly ImmutableArray<Option> Table =
    [
        new("data-dir", Kind.Path, "PATH", "where saves, preferences, the log and screenshots live", (_, _) => null),
        new("size", Kind.Value, "WxH", "window size in logical pixels, scaled on a high-DPI display (default:\nwhere the window was last time, else 540x960 portrait; landscape works)", (o, v) => o.SetSize(v)),
        new("fullscreen", Kind.Flag, "", "start in borderless full screen (F11 toggles)", (o, _) => Set(() => o.Fullscreen = true)),
        new("screenshot", Kind.Path, "PATH", "save a PNG of frame N (see --frames) and exit", (o, v) => Set(() => o.ScreenshotPath = v)),
        new("frames", Kind.Value, "N", "frames to render before the screenshot (default 60)", (o, v) => Count(v, 1, n => { o.Frames = n; o.FramesGiven = true; })),
        new("audio-capture", Kind.Path, "PATH", "also write the sound to a WAV file (48 kHz stereo, 16-bit)"),
        new("demo", Kind.Flag, "", "show the renderer's demo scene instead of the game", (o, _) => Set(() => o.Demo = true)),
        new("view", Kind.Value, "top", "  with --demo: the game's camera angle", Check: v => OneOf(v, ["top"])),
        new("reflection", Kind.Value, "off", "  with --demo: water as on the lower quality settings", Check: v => OneOf(v, ["off"])),
        new("shadow-probe", Kind.Value, "N", "  with --demo: all still but a tower that steps aside at frame N\n(0: it stands there from the start)", Check: v => Count(v, 0, _ => { })),
        new("bench", Kind.Flag, "", "measure frame times on the demo with 400 lit meshes and 50 wires", (o, _) => Set(() => { o.Bench = true; o.Demo = true; })),
        new("bench-game", Kind.Flag, "", "measure frame times of the game itself: its menu, or with\n--bench-view level a level after pressing Play (the busiest\nshipped one unless --bench-stage S, --bench-position P)", (o, _) => Set(() => { o.Bench = true; o.BenchGame = true; })),
        new("bench-view", Kind.Value, "menu|level", "  what --bench-game measures", (o, v) => v is "menu" or "level" ? Set(() => o.BenchView = v) : "needs menu or level, not '" + v + "'"),
        new("bench-stage", Kind.Value, "S", "  stage of --bench-view level", (o, v) => Count(v, 0, n => o.BenchStage = n)),
        new("bench-position", Kind.Value, "P", "  position in that stage's order", (o, v) => Count(v, 0, n => o.BenchPosition = n)),
        new("bench-fx", Kind.Flag, "", "  with --bench-game: the view with shadows and reflection, then without", (o, _) => Set(() => { o.Bench = true; o.BenchGame = true; o.BenchFx = true; })),
        new("bench-passes", Kind.Flag, "", "  with --bench-game: wait for the GPU after each part of the frame\n(shadow map, reflection, clear, opaque, sky, transparent, signs, interface,\nresolve and swap) and report what each took", (o, _) => Set(() => { o.Bench = true; o.BenchGame = true; o.BenchPasses = true; })),
        new("bench-shortcuts", Kind.Flag, "", "  with --bench-game: the renderer's shortcuts (flat meshes lit per corner,\nthe mirror image only under the water) on and off every ten frames", (o, _) => Set(() => { o.Bench = true; o.BenchGame = true; o.BenchShortcuts = true; })),
        new("bench-counts", Kind.Flag, "", "  with --bench-game: count what a few frames of the view ask of GL (draws,\nbinds, program switches, uploads, shader invocations, samples) against\nthe goals; needs the call counter of tools/GlCount preloaded", (o, _) => Set(() => { o.Bench = true; o.BenchGame = true; o.BenchCounts = true; })),
        new("bench-switches", Kind.Value, "N", "  with --bench-game: switch stages N times, report resident memory", (o, v) => Count(v, 0, n => o.BenchSwitches = n)),
        new("bench-objects", Kind.Value, "N", "  lit meshes of --bench (default 400)", (o, v) => Count(v, 0, n => o.BenchObjects = n)),
        new("bench-lines", Kind.Value, "N", "  wires of --bench (default 50)", (o, v) => Count(v, 0, n => o.BenchLines = n)),
        new("no-shadows", Kind.Flag, "", "draw without the sun's shadow map", (o, _) => Set(() => o.NoShadows = true)),
        new("per-pixel-light", Kind.Flag, "", "light flat-shaded meshes per pixel too (the same picture; to compare its cost)", (o, _) => Set(() => o.PerPixelLight = true)),
        new("full-detail", Kind.Flag, "", "draw far scenery at full detail too (nearly the same picture; to compare its cost)", (o, _) => Set(() => o.FullDetail = true)),
        new("immediate-drawing", Kind.Flag, "", "draw the interface and particles through raylib's immediate batch, uploaded\nwhole every frame (the same picture; to compare its cost)", (o, _) => Set(() => o.ImmediateDrawing = true)),
        new("full-reflection", Kind.Flag, "", "draw the water's mirror image whole, not only under the water in view\n(the same picture; to compare its cost)", (o, _) => Set(() => o.FullReflection = true)),
        new("quality", Kind.Value, "high|normal|low", "the graphics quality for this run instead of the settings' (the first-launch\nframe-rate check does not change it): normal turns off multisampling, low also the\nwater mirror and halves the shadow map", Check: v => OneOf(v, Volthaven.Game.Ui.MenuSettings.QualityNames)),
        new("no-aa", Kind.Flag, "", "draw without multisampling (edges jagged; to compare its cost)", (o, _) => Set(() => o.NoAntiAliasing = true)),
        new("check-shaders", Kind.Flag, "", "compile and link every shader, report, exit (non-zero on failure)", (o, _) => Set(() => o.CheckShaders = true)),
        new("check-stages", Kind.Flag, "", "load and build every stage file without a window, report, exit", (o, _) => Set(() => o.CheckStages = true)),
        // Handed to the game by name.
        new("lang", Kind.Value, "CODE", "language of the game (" + string.Join(", ", Localizer.OrdinaryLanguages) + ")", Check: v => OneOf(v, Localizer.OrdinaryLanguages)),
        new("ntp-servers", Kind.Value, "LIST", "time servers for the day count: host[:port],... or off\n(default: $VOLTHAVEN_NTP_SERVERS, else seven public servers)"),
        new("weather", Kind.Value, "NAME", "every menu in this mood: " + string.Join(", ", Moods), Check: v => OneOf(v, Moods, ignoreCase: true)),
        new("hints", Kind.Value, "off", "no tutorial hints", Check: v => OneOf(v, ["off"])),
        new("daily-prepare", Kind.Value, "off", "the daily level is made only when Daily is pressed, not in the background at the menu", Check: v => OneOf(v, ["off"])),
        new("hint-prefetch", Kind.Value, "off", "search a level's Hint only when it is asked (not ahead, beside the game)", Check: v => OneOf(v, ["off"])),
        new("play", Kind.Flag, "", "press Play once the menu is ready (for in-level screenshots)"),
        new("play-zoom", Kind.Value, "Z", "  zoom of --play, 0 far ... 1 near", Check: v => Number(v, 0f, 1f)),
        new("replay", Kind.Value, "S[.L]", "play the solutions of stage S of country 0 (up to level L) and stay there", Check: StageAndLevel),
        new("replay-zoom", Kind.Value, "Z", "  zoom of the last replayed level, 0 far ... 1 near", Check: v => Number(v, 0f, 1f)),
        new("replay-keys", Kind.FlagOrValue, "[outside]", "  play each move with the keys of keyboard play; \"outside\": each key is\nasked for in the log (\"replay key Tab\") and waited for from the keyboard,\nthen the program ends (tools/xkeys drives it with xdotool)",
            Check: v => v is "true" or "outside" ? null : "takes outside or no value, not '" + v + "'"),
        new("replay-pause", Kind.Value, "S", "  seconds to wait before each replayed step, 0 to " + MaxReplayPause, Check: v => Number(v, 0f, MaxReplayPause)),
        new("creative", Kind.FlagOrValue, "[panel]", "the capture menu for filming (F10 or the corner button: panel;\nF9: hide all of the interface); \"panel\" opens it at start",
            Check: v => v is "true" or "panel" ? null : "takes panel or no value, not '" + v + "'"),
        new("record-frames", Kind.Path, "DIR", "write every frame as DIR/frame-000001.png, ... at a fixed frame\ntime (see --record-fps, default 30; --frames N stops after N)", (o, v) => Set(() => o.RecordDirectory = v)),
        new("record-fps", Kind.Value, "N", "  frames per second of --record-frames, 1 to 240", (o, v) => Count(v, 1, n => o.RecordFps = n) ?? (o.RecordFps > 240 ? "needs a whole number from 1 to 240, not '" + v + "'" : null)),
        new("editor", Kind.FlagOrValue, "[FILE]", "open the level editor once the menu is ready; with FILE, on that\n.vhlevel level file"),
        new("shop", Kind.Flag, "", "open the shop once the menu is ready and the store has answered (for screenshots)"),
        new("store-offline", Kind.Flag, "", "the store fails to initialise"),
        new("store-no-answer", Kind.Flag, "", "the store never answers a purchase"),
        new("consent", Kind.Value, "accept|decline", "answer the consent banner at once", Check: v => OneOf(v, ["accept", "decline"])),
        new("cohort", Kind.Value, "NAME", "the test cohort to run as"),
        new("china-build", Kind.Flag, "", "run as the China build (its language list; no shop offers or more-currency windows)"),
        new("rv-unavailable", Kind.Flag, "", "rewarded videos are never available"),
        new("interstitials", Kind.Value, "off", "no advert between levels (--replay has none either)", Check: v => OneOf(v, ["off"])),
        new("basic-graphics", Kind.Flag, "", "run as on a device without the capable graphics path"),
        new("help", Kind.Flag, "", "this text", (o, _) => Set(() => o.Help = true)),
        new("version", Kind.Flag, "", "the program's version and the commit it was built from", (o, _) => Set(() => o.Version = true)),
    ];

    /// <summary>The help text, made from <see cref="Table"/>.</summary>
    public static string Usage { get; } = MakeUsage();

    /// <summary>The longest wait before a replayed step (the replay holds no longer).</summary>
    public const float MaxReplayPause = 10f;

    /// <summary>Largest window side accepted: beyond what screens and the GPU's render targets offer.</summary>
    public const int MaxSide = 8192;

    /// <summary>
    /// Changes only together with Height, in SetSize, once both sides have been accepted.
    /// </summary>
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public bool Fullscreen { get; private set; }
    /// <summary>
    /// An absolute path, since the option is of Kind.Path; null when no screenshot was asked for.
    /// </summary>
    public string? ScreenshotPath { get; private set; }
    public int Frames { get; private set; } = 60;
    /// <summary>
    /// Tells an explicit --frames 60 from the default of the same value.
    /// </summary>
    public bool FramesGiven { get; private set; }
    /// <summary>
    /// Also turned on by --bench, which measures the demo scene; --bench-game leaves it off.
    /// </summary>
    public bool Demo { get; private set; }
    /// <summary>
    /// True for both kinds of benchmark. BenchGame tells them apart: --bench sets this and Demo,
    /// --bench-game sets this and BenchGame.
    /// </summary>
    public bool Bench { get; private set; }
    /// <summary>
    /// The fx, passes, shortcuts and counts options set this and Bench as well, so any of them
    /// works without --bench-game. The view, stage, position and switches options do not: they only
    /// store a value.
    /// </summary>
    public bool BenchGame { get; private set; }
    public bool NoShadows { get; private set; }
    public bool PerPixelLight { get; private set; }
    public bool FullDetail { get; private set; }
    public bool FullReflection { get; private set; }
    public bool ImmediateDrawing { get; private set; }
    public bool NoAntiAliasing { get; private set; }
    public bool CheckShaders { get; private set; }
    public bool CheckStages { get; private set; }
    /// <summary>
    /// Lets a caller tell a size typed by the user, even 540x960, from the default.
    /// </summary>
    public bool SizeGiven { get; private set; }
    /// <summary>
    /// Parsing goes on after this is set, so --help followed by an unknown option is still refused.
    /// </summary>
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    /// <summary>
    /// Zero is accepted here and for BenchLines, and means none of them.
    /// </summary>
    public int BenchObjects { get; private set; } = 400;
    public int BenchLines { get; private set; } = 50;
    public string BenchView { get; private set; } = "menu";
    public bool BenchCounts { get; private set; }
    /// <summary>
    /// Null means not given. Zero cannot serve for that, because it is a valid stage number; the
    /// same goes for BenchPosition.
    /// </summary>
    public int? BenchStage { get; private set; }
    public int? BenchPosition { get; private set; }
    public int BenchSwitches { get; private set; }
    public bool BenchFx { get; private set; }
    public bool BenchPasses { get; private set; }
    public bool BenchShortcuts { get; private set; }
    public string? RecordDirectory { get; private set; }
    /// <summary>
    /// The option's Apply stores the number before testing it against 240, so 500 is refused but
    /// remains here. TryParse then returns false.
    /// </summary>
    public int RecordFps { get; private set; } = 30;

    /// <summary>Options for the game: name without dashes → value ("true" for a bare flag).</summary>
    public Dictionary<string, string> GameOptions { get; } = new(StringComparer.Ordinal);

    /// <summary>Parses <paramref name="args"/>; false with a one-line <paramref name="error"/> for a malformed command line.</summary>
    public static bool TryParse(string[] args, out DesktopOptions options, out string error)
    {
        // Assigned before anything can fail, so the caller gets an object even on false. It then
        // holds whatever was set before the error and should not be used.
        options = new DesktopOptions();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // A bare -- has length 2 and is refused too, as it would leave an empty name.
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
            {
                error = "unexpected argument '" + a + "': options start with -- (see --help)";
                return false;
            }
            string? inline = null;
            int eq = a.IndexOf('=');
            // An equals sign at index 2 would mean an empty name, so --=x is not split and fails
            // as unknown. --size=540x960 has it at index 6 and splits into --size and 540x960.
            // Only the first sign splits, so a value may contain more of them.
            if (eq > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            string name = a[2..];
            var option = Find(name);
            if (option == null)
            {
                error = "unknown option --" + name + (Closest(name) is { } near ? " (did you mean --" + near + "?)" : " (see --help)");
                return false;
            }
            // The value that stands for a bare flag; it is what GameOptions receives for one.
            string value = "true";
            // The next argument is taken only if it does not start with --, so in --creative
            // --demo the first option keeps "true" and --demo is parsed by itself. A value with a
            // single dash is still taken.
            if (option.Kind == Kind.FlagOrValue)
            {
                if (inline != null) value = inline;
                else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                // Reached by --editor= or by a quoted empty argument; leaving the value out
                // altogether gives "true" and passes.
                if (value.Length == 0)
                {
                    error = "--" + name + " needs a value, not an empty one: --" + name + " " + option.Meta;
                    return false;
                }
            }
            else if (option.Kind == Kind.Flag)
            {
                // Even --fullscreen=true is refused. A separate word after a flag is not consumed,
                // so the next round of the loop rejects it as an unexpected argument.
                if (inline != null)
                {
                    error = "--" + name + " takes no value";
                    return false;
                }
            }
            else
            {
                // A value that itself begins with -- can only be given in the = form, since as a
                // separate argument it would be read as the next option.
                if (inline != null) value = inline;
                else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else
                {
                    error = "--" + name + " needs a value: --" + name + " " + option.Meta;
                    return false;
                }
                if (value.Length == 0)
                {
                    error = "--" + name + " needs a value, not an empty one: --" + name + " " + option.Meta;
                    return false;
                }
                if (option.Kind == Kind.Path)
                {
                    // Resolves against the current directory at the time of parsing. The path need
                    // not exist: this step refuses only text that cannot form a path.
                    try { value = System.IO.Path.GetFullPath(value); }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                    {
                        error = "--" + name + " needs a usable path: " + e.Message;
                        return false;
                    }
                }
            }
            // Check is consulted only in this branch, so a row that has an Apply must do its own
            // checking there. A row with an Apply is also kept out of GameOptions; data-dir's
            // accepts its value and stores nothing.
            if (option.Apply == null)
            {
                // A row without a Check, such as cohort, accepts any text that is not empty.
                if (option.Check?.Invoke(value) is { } refused)
                {
                    error = "--" + name + " " + refused;
                    return false;
                }
                // The indexer overwrites, so when an option is repeated the last value wins.
                options.GameOptions[name] = value;
            }
            else if (option.Apply(options, value) is { } bad)
            {
                error = "--" + name + " " + bad;
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The match is exact, case included: --Size is not found, but Closest ignores case and so
    /// suggests size.
    /// </summary>
    static Option? Find(string name)
    {
        foreach (var o in Table)
            if (o.Name == name) return o;
        return null;
    }

    /// <summary>The known option a typo most likely meant: at most two edits away.</summary>
    static string? Closest(string name) => Closest(name, Table.Select(o => o.Name), 2);

    static string? Closest(string text, IEnumerable<string> known, int maxDistance)
    {
        // The starting distance is one more than the limit, so a candidate must be within the
        // limit to be taken. The strict comparison below keeps the earlier of two equally near
        // names, which makes the order of the table decide ties.
        string? best = null;
        int bestDistance = maxDistance + 1;
        foreach (var k in known)
        {
            int d = Distance(text.ToLowerInvariant(), k.ToLowerInvariant());
            if (d < bestDistance) (best, bestDistance) = (k, d);
        }
        return best;
    }

    /// <summary>A value from a fixed set; a near miss gets "did you mean".</summary>
    static string? OneOf(string text, IReadOnlyList<string> values, bool ignoreCase = false)
    {
        var comparison = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        foreach (var v in values)
            if (string.Equals(v, text, comparison)) return null;
        // With one permitted value the message reads "needs off, not 'on'"; with several it lists
        // them after "one of".
        string wanted = values.Count == 1 ? values[0] : "one of " + string.Join(", ", values);
        // Short values are near everything: one edit per three letters, at most two.
        int edits = Math.Clamp(text.Length / 3, 1, 2);
        // For the text "norml" the length 5 allows one edit, and "normal" is one letter away, so
        // it is suggested. "hgih" has length 4 and also gets one edit, but swapping two letters
        // costs two, so "high" is not.
        return "needs " + wanted + ", not '" + text + "'" + (Closest(text, values, edits) is { } near ? " (did you mean " + near + "?)" : "");
    }

    /// <summary>A finite number within <paramref name="min"/>..<paramref name="max"/>.</summary>
    static string? Number(string text, float min, float max)
    {
        // The invariant culture makes the decimal separator a point whatever the system's
        // language, so 0.5 passes and 0,5 does not. Both ends of the range are allowed; NaN and
        // the infinities are refused.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) && f >= min && f <= max) return null;
        return "needs a number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture) + ", not '" + text + "'";
    }

    /// <summary>A stage of country 0, optionally with a position in its order: S or S.L.</summary>
    static string? StageAndLevel(string text)
    {
        var parts = text.Split('.');
        int stages = StaticData.StageLevels[0].Length;
        // "3" and "3.2" pass if stage 3 exists. "3." fails because its second part is empty, and
        // "-1" because NumberStyles.None takes digits alone. The level part only has to be a whole
        // number; it is not compared with the length of the stage.
        bool ok = parts.Length <= 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s < stages
            && (parts.Length == 1 || int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out _));
        return ok ? null : "needs S or S.L, a stage from 0 to " + (stages - 1) + " and a level position, not '" + text + "'";
    }

    /// <summary>
    /// Counts the insertions, deletions and replacements of single letters that turn a into b,
    /// keeping one row of the usual table. After round i, row[j] is the cost of turning the first i
    /// letters of a into the first j of b. An empty a gives the length of b.
    /// </summary>
    static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        // The row for no letters of a: reaching j letters takes j insertions.
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                // Kept before it is overwritten, because it is the diagonal neighbour of the next
                // column.
                int above = row[j];
                // At this point row[j] still belongs to the previous letter of a, so adding 1 is a
                // deletion; row[j - 1] is already from this round, so adding 1 is an insertion.
                // The diagonal costs nothing when the letters match and 1 for a replacement. For
                // "frame" and "frames" the five letters match and one insertion gives 1.
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    /// <summary>
    /// Lets an assignment that cannot fail serve as an Apply, by returning the null that means
    /// accepted.
    /// </summary>
    static string? Set(Action set)
    {
        set();
        return null;
    }

    static string? Count(string text, int min, Action<int> set)
    {
        // Digits alone are accepted, so a sign, a space or a decimal point is refused, as is a
        // number too large for an int, such as 3000000000. The action runs only after the test;
        // the shadow-probe row passes an empty one to use the check by itself.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min)
            return "needs a whole number" + (min > 0 ? " of at least " + min : "") + ", not '" + text + "'";
        set(n);
        return null;
    }

    string? SetSize(string text)
    {
        // Either case of the letter separates the sides. "540x960x2" gives three parts and is
        // refused, and "540x" leaves an empty second part that does not parse.
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            return "needs WIDTHxHEIGHT, for example 540x960, not '" + text + "'";
        // Both limits are themselves allowed. Nothing has been stored yet, so a refused size
        // leaves the previous one in place.
        if (w < 64 || h < 64 || w > MaxSide || h > MaxSide)
            return "needs each side between 64 and " + MaxSide + " pixels, not " + text;
        Width = w;
        Height = h;
        SizeGiven = true;
        return null;
    }

    static string MakeUsage()
    {
        var sb = new StringBuilder("Usage: volthaven [options]\n");
        foreach (var o in Table)
        {
            var lines = o.Help.Split('\n');
            // The name and its placeholder form the left column; a flag has an empty Meta and gets
            // no trailing space.
            string head = "  --" + o.Name + (o.Meta.Length > 0 ? " " + o.Meta : "");
            // Help starts in a column 25 characters wide. "  --size WxH" has 12 characters and is
            // padded, while "  --replay-keys [outside]" has exactly 25, gets no padding and needs
            // the extra space to stay apart from its text.
            sb.Append(head.PadRight(25)).Append(head.Length >= 25 ? " " : "").Append(lines[0]).Append('\n');
            // Further lines of a help text are indented to the same column, so a row's Help breaks
            // its own lines with \n.
            for (int k = 1; k < lines.Length; k++) sb.Append(' ', 25).Append(lines[k]).Append('\n');
        }
        sb.Append("Keys: F11 full screen, F12 screenshot into the data directory.");
        return sb.ToString();
    }
}
