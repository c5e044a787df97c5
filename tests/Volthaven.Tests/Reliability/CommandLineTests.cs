/*
 * Starts the built desktop program as a child process and judges it by its exit code, its output
 * and the files it leaves behind. Run does the launching for the tests, with the network time
 * servers switched off and with environment changes per call. Some tests feed it good and bad
 * command lines, and one compares the help text with the option names found by reflection and by
 * searching the sources. The others prepare a missing display or a data directory whose lock is
 * taken or unusable, then check the refusal. They need the desktop program built beforehand.
 */
using System.Diagnostics;
using System.Reflection;
using Volthaven.Engine.Storage;
using Volthaven.Tests.Desktop;
using Volthaven.Tests.Engine.Storage;

namespace Volthaven.Tests.Reliability;

/// <summary>
/// The desktop program run as a process, where no window is needed: every bad option or value gets one
/// clear line and exit code 2, no display one clear line and a non-zero code, a second game on the same
/// data directory a plain refusal.
/// </summary>
public class CommandLineTests
{
    /// <summary>Runs the program with <paramref name="env"/> changed; gives the exit code and stderr.</summary>
    static (int Code, string Err, string Out) Run(string[] args, params (string Name, string? Value)[] env)
    {
        Assert.True(File.Exists(XvfbRunner.DesktopDll), "desktop program not built at " + XvfbRunner.DesktopDll);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(XvfbRunner.DesktopDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Set before the caller's changes are applied, so an entry in env can still override it.
        psi.Environment["VOLTHAVEN_NTP_SERVERS"] = "off";
        foreach (var (name, value) in env)
        {
            // The child inherits the test's environment, so null has to remove a variable rather
            // than leave it alone.
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the program runs. If they were read only after the exit, a
        // child that filled one would block on writing and never finish.
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // Takes any child processes down too, so a hung run leaves nothing behind; Assert.Fail
            // then throws, and no exit code is read.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish within 60 s: " + string.Join(" ", args));
        }
        p.WaitForExit();
        return (p.ExitCode, err.GetAwaiter().GetResult(), stdout.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Each row holds the arguments and the expected line without its "volthaven: " prefix. An
    /// empty value gives the same message whether it is written as a separate argument or after an
    /// equals sign, and an option name following --replay is not taken as its value.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--screenshot", ""], "--screenshot needs a value, not an empty one: --screenshot PATH" },
        { ["--audio-capture", ""], "--audio-capture needs a value, not an empty one: --audio-capture PATH" },
        { ["--data-dir", ""], "--data-dir needs a value, not an empty one: --data-dir PATH" },
        { ["--data-dir="], "--data-dir needs a value, not an empty one: --data-dir PATH" },
        { ["--szie", "540x960"], "unknown option --szie (did you mean --size?)" },
        { ["--bogus"], "unknown option --bogus (see --help)" },
        { ["--lang"], "--lang needs a value: --lang CODE" },
        { ["--replay", "--demo"], "--replay needs a value: --replay S[.L]" },
        { ["--size", "100000x100000"], "--size needs each side between 64 and 8192 pixels, not 100000x100000" },
        { ["--frames", "0"], "--frames needs a whole number of at least 1, not '0'" },
        { ["--demo=yes"], "--demo takes no value" },
        { ["stray"], "unexpected argument 'stray': options start with -- (see --help)" },
        // Values from a fixed set or range, handed to the game only when good.
        { ["--lang", "xx"], "--lang needs one of en, fr, de, it, es, pt, ru, id, ja, ko, zh-CN, zh-TW, not 'xx'" },
        { ["--lang", "zh-cn"], "--lang needs one of en, fr, de, it, es, pt, ru, id, ja, ko, zh-CN, zh-TW, not 'zh-cn' (did you mean zh-CN?)" },
        { ["--weather", "rainy"], "--weather needs one of clear, clouds, day, morning, pink, sunset, not 'rainy'" },
        { ["--weather=sunst"], "--weather needs one of clear, clouds, day, morning, pink, sunset, not 'sunst' (did you mean sunset?)" },
        { ["--play-zoom", "5"], "--play-zoom needs a number from 0 to 1, not '5'" },
        { ["--replay-zoom", "abc"], "--replay-zoom needs a number from 0 to 1, not 'abc'" },
        { ["--replay-pause", "NaN"], "--replay-pause needs a number from 0 to 10, not 'NaN'" },
        { ["--replay-pause", "1e30"], "--replay-pause needs a number from 0 to 10, not '1e30'" },
        { ["--replay", "4"], "--replay needs S or S.L, a stage from 0 to 3 and a level position, not '4'" },
        { ["--consent", "maybe"], "--consent needs one of accept, decline, not 'maybe'" },
        { ["--hints", "on"], "--hints needs off, not 'on'" },
        { ["--creative", "bogus"], "--creative takes panel or no value, not 'bogus'" },
        { ["--reflection", "of"], "--reflection needs off, not 'of' (did you mean off?)" },
    };

    [Fact]
    public void Good_values_of_the_fixed_sets_and_ranges_pass()
    {
        // The closing --help makes the program print its help and exit with 0 instead of starting
        // a game, so only the parsing is tested. "Sunset" passes despite its capital, while the
        // table above has zh-cn refused for its case. --creative appears both bare and with a
        // value because both forms are valid.
        var (code, err, help) = Run(["--lang", "zh-TW", "--weather", "Sunset", "--play-zoom", "0.25", "--replay", "3.2", "--replay-zoom", "1",
            "--replay-pause", "0.5", "--consent", "decline", "--hints", "off", "--creative", "--creative", "panel", "--help"]);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Contains("--weather NAME         every menu in this mood: clear, clouds, day, morning, pink, sunset", help);
    }

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_option_or_value_is_one_clear_line_and_exit_code_2(string[] args, string line)
    {
        var (code, err, _) = Run(args);
        Assert.Equal(2, code);
        // Only trailing newlines are trimmed, so a second line or any stray text on stderr fails
        // the comparison.
        Assert.Equal("volthaven: " + line, err.TrimEnd('\n'));
    }

    [Fact]
    public void Every_option_the_game_reads_is_registered()
    {
        var (code, _, help) = Run(["--help"]);
        Assert.Equal(0, code);
        // Collects public string constants whose field name ends in "Option", from every type in
        // the game's assembly. A new option constant that keeps to this naming is checked without
        // touching the test.
        var names = typeof(Volthaven.Game.VolthavenGame).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name.EndsWith("Option", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Concat(NamesReadInSources()).Distinct().ToList();
        Assert.NotEmpty(names);
        // The trailing space matters: without it, --replay would be satisfied by the help line of
        // --replay-zoom.
        foreach (var name in names) Assert.Contains("  --" + name + " ", help);
    }

    /// <summary>Option names the sources read as literals: Options.ContainsKey("x") and Options.TryGetValue("x", …).</summary>
    static IEnumerable<string> NamesReadInSources()
    {
        // Climbs four levels from the program's folder, for example from src/App/bin/Debug/net to
        // src, so the search depends on that build layout.
        var src = Path.Combine(Path.GetDirectoryName(XvfbRunner.DesktopDll)!, "..", "..", "..", "..");
        // Only literal names directly inside the call match; names passed as constants are left to
        // the reflection search.
        var read = new System.Text.RegularExpressions.Regex(@"[Oo]ptions\.(?:ContainsKey|TryGetValue)\(""([a-z][a-z0-9-]*)""");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Skips the build's intermediate folders, whose generated sources are not hand-written
            // code.
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            foreach (System.Text.RegularExpressions.Match m in read.Matches(File.ReadAllText(file))) yield return m.Groups[1].Value;
        }
    }

    [SkippableFact]
    public void No_display_is_one_clear_line_and_a_non_zero_exit()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check is for X11 and Wayland");
        using var dir = new TempDir();
        // Both variables are removed, since either one could still lead the program to a display.
        var (code, err, _) = Run(["--data-dir", dir.Path], ("DISPLAY", null), ("WAYLAND_DISPLAY", null));
        Assert.Equal(1, code);
        Assert.StartsWith("volthaven: no display to open a window on", err.Trim());
        // A display that is named but not there: raylib fails to open it, and that is said plainly too.
        (code, err, _) = Run(["--data-dir", dir.Path], ("DISPLAY", ":97531"), ("WAYLAND_DISPLAY", null));
        Assert.Equal(1, code);
        Assert.Equal("volthaven: the display :97531 cannot be opened; is the X server running and may this user use it?", err.Trim());
    }

    [Fact]
    public void A_second_game_on_the_same_data_directory_says_so_and_touches_nothing()
    {
        using var dir = new TempDir();
        // Stands in for the running game's log, so that a second start which overwrites or rotates
        // it is noticed.
        File.WriteAllText(dir.File("volthaven.log"), "the first game's log\n");
        Assert.Equal(DataDirectoryLock.Outcome.Held, DataDirectoryLock.TryAcquire(dir.Path, out var held, out _));
        // The test process itself plays the first game. Leaving this block releases the lock,
        // which the second TryAcquire further down relies on.
        using (held)
        {
            var (code, err, _) = Run(["--data-dir", dir.Path, "--demo"]);
            Assert.Equal(1, code);
            Assert.StartsWith("volthaven: Volthaven is already running with the data directory " + dir.Path, err.Trim());
            Assert.Equal("the first game's log\n", File.ReadAllText(dir.File("volthaven.log")));
            Assert.False(File.Exists(dir.File("volthaven.previous.log")));
        }
        // Once the first game is gone the directory is free again.
        Assert.Equal(DataDirectoryLock.Outcome.Held, DataDirectoryLock.TryAcquire(dir.Path, out var again, out _));
        again!.Dispose();
    }

    [SkippableTheory]
    [InlineData("a directory", "volthaven.lock is a directory")]
    [InlineData("a dangling symlink", "volthaven.lock is a symbolic link")]
    [InlineData("a FIFO", "volthaven.lock is not a plain file")]
    public void A_lock_that_cannot_be_taken_is_named_and_the_game_does_not_share_the_directory(string kind, string said)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the lock is taken through Linux calls");
        using var dir = new TempDir();
        var path = dir.File(DataDirectoryLock.FileName);
        // Puts something other than a plain file at the lock's path. The link points to a missing
        // file, so following it while creating the lock would make "gone" appear. The FIFO's mode
        // 0x1A4 is octal 644: the owner reads and writes, others only read.
        if (kind == "a directory") Directory.CreateDirectory(path);
        else if (kind == "a dangling symlink") File.CreateSymbolicLink(path, dir.File("gone"));
        else Assert.Equal(0, MkFifo(path, 0x1A4));
        File.WriteAllText(dir.File("volthaven.log"), "the last game's log\n");
        var (code, err, _) = Run(["--data-dir", dir.Path, "--demo"]);
        Assert.Equal(1, code);
        Assert.StartsWith("volthaven: No lock can be taken in the data directory " + dir.Path + ": " + said, err.Trim());
        // An unusable lock must not be reported as a second game, which would send the player
        // looking for a process that does not exist.
        Assert.DoesNotContain("already running", err);
        Assert.Equal("the last game's log\n", File.ReadAllText(dir.File("volthaven.log")));
        // Tells something only in the symlink case, where it shows that the link was not followed
        // to create its target.
        Assert.False(File.Exists(dir.File("gone")));
    }

    /// <summary>
    /// Returns 0 on success, which the caller asserts. It is reached only after the Linux check has
    /// passed, so other systems never look for libc.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    static extern int MkFifo(string path, uint mode);
}
