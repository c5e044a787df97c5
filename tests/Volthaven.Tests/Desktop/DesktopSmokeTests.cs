/*
 * Starts the built desktop program through XvfbRunner and judges it from outside, by its exit
 * code, its printed text and the files it leaves behind. Run puts dotnet and the program's DLL in
 * front of the options; RunIn takes a whole command, so the key and signal tests can wrap the
 * program in a bash script. Tests that keep game data use a fresh directory under the temp path
 * and delete it in a finally block, so no run finds another's records or log. The class joins the
 * runner's collection because tests in one collection do not run at the same time.
 */
using Xunit.Abstractions;

namespace Volthaven.Tests.Desktop;

/// <summary>Runs the desktop program in a real window under Xvfb.</summary>
[Collection(XvfbRunner.Collection)]
public class DesktopSmokeTests
{
    readonly ITestOutputHelper output;

    public DesktopSmokeTests(ITestOutputHelper output) => this.output = output;

    static string DesktopDll => XvfbRunner.DesktopDll;

    static string? Which(string program) => XvfbRunner.Which(program);

    (int Code, string Out) Run(params string[] args) => RunIn(null, ["dotnet", DesktopDll, .. args]);

    /// <summary>Runs <paramref name="command"/> under Xvfb, in <paramref name="workingDirectory"/> when given.</summary>
    (int Code, string Out) RunIn(string? workingDirectory, string[] command) =>
        XvfbRunner.Run(output, "the window smoke test", "1280x720x24", command, workingDirectory);

    [SkippableFact]
    public void Every_shader_compiles_and_links()
    {
        var (code, text) = Run("--check-shaders");
        Assert.Equal(0, code);
        // The match is on literal text, spaces included, so a change to the column width of the
        // program's report has to be made here too.
        foreach (var name in new[] { "Lit", "Unlit", "Water", "Depth", "LitInstanced", "UnlitInstanced", "DepthInstanced", "Sky", "Batch" })
            Assert.Contains("ok     " + name, text);
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void The_demo_draws_sky_above_and_a_lit_ground_below(int width, int height)
    {
        var dir = Path.Combine(Path.GetTempPath(), "volthaven-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var (code, _) = Run("--demo", "--size", width + "x" + height, "--data-dir", dir, "--screenshot", shot, "--frames", "20");
            Assert.Equal(0, code);
            var (w, h, px) = PngReader.Read(shot);
            Assert.Equal((width, height), (w, h));
            var colours = new HashSet<int>();
            // Keeps the top five bits of each channel and packs them into 15, so shades less than
            // 8 apart mostly count as one: (255, 128, 7) becomes 31, 16, 0, packed as 32256. A
            // plain fill would give a single entry.
            for (int i = 0; i < px.Length; i += 4) colours.Add((px[i] >> 3) << 10 | (px[i + 1] >> 3) << 5 | (px[i + 2] >> 3));
            Assert.True(colours.Count > 200, $"the picture looks blank ({colours.Count} colours)");
            // Averages over whole bands keep a single object from deciding the result. At height
            // 960 the top band is rows 0 to 79 and the bottom one rows 840 to 959.
            var top = Mean(px, w, 0, h / 12);
            var bottom = Mean(px, w, h * 7 / 8, h);
            Assert.True(top.B > top.R, $"sky expected at the top, got {top}");
            Assert.True(bottom.G > bottom.R && bottom.G > bottom.B, $"grass expected at the bottom, got {bottom}");
        }
        finally
        {
            // DirectoryNotFoundException is an IOException, so a run that ended before the
            // directory was made still reports its own result, not a failed cleanup.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void The_game_starts_in_a_window_with_options_handed_through()
    {
        var dir = Path.Combine(Path.GetTempPath(), "volthaven-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = Path.Combine(dir, "game.png");
            var (code, text) = Run("--data-dir", dir, "--lang", "fr", "--screenshot", shot, "--frames", "90");
            Assert.Equal(0, code);
            Assert.True(File.Exists(shot));
            Assert.DoesNotContain("[error]", text);
            // A machine without a sound device gets the game's one warning, not the libraries' noise.
            Assert.DoesNotContain("ALSA lib", text);
            Assert.DoesNotContain("WARNING: AUDIO", text);
            // Split returns one part more than there are matches: one part with a working device,
            // two when the warning came once.
            Assert.True(text.Split("No audio device").Length <= 2, "the missing sound device is reported more than once");
            // The log goes to the data directory too.
            Assert.Contains("[info] Screenshot saved: " + shot, File.ReadAllText(Path.Combine(dir, "volthaven.log")));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void F12_leaves_one_screenshot_in_the_data_directory_and_relative_paths_mean_the_launch_directory()
    {
        Skip.If(Which("xdotool") == null, "xdotool is not installed, so F12 cannot be pressed here: the screenshot key was not tested");
        var dir = Path.Combine(Path.GetTempPath(), "volthaven-smoke-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        var cwd = Path.Combine(dir, "cwd");
        // The launch directory must exist before a process can start in it; the data directory is
        // left for the program to make.
        Directory.CreateDirectory(cwd);
        try
        {
            // F12 is held from the first frames until the program ends after its own screenshot.
            const string script = "dotnet \"$1\" --data-dir \"$2\" --screenshot end.png --frames 240 --audio-capture cap.wav & p=$!; "
                + "w=$(xdotool search --sync --onlyvisible --name Volthaven | head -1); xdotool windowfocus --sync \"$w\"; xdotool keydown F12; wait $p";
            // With bash -c the first word after the script becomes $0, so "smoke" only fills that
            // place and the DLL and data directory arrive as $1 and $2.
            var (code, _) = RunIn(cwd, ["bash", "-c", script, "smoke", DesktopDll, data]);
            Assert.Equal(0, code);
            // The exact list also shows that the F12 picture did not land here. It is sorted
            // because GetFiles promises no order.
            Assert.Equal(["cap.wav", "end.png"], Directory.GetFiles(cwd).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            var shots = Directory.GetFiles(data, "*.png");
            // The key stays down over many frames, so a single file means one press takes one
            // picture.
            Assert.Single(shots);
            Assert.StartsWith("screenshot-", Path.GetFileName(shots[0]), StringComparison.Ordinal);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void A_termination_signal_ends_the_game_in_order_and_everything_is_saved_on_the_way_out()
    {
        var dir = Path.Combine(Path.GetTempPath(), "volthaven-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The signal comes once the records are loaded (the storage's first line in the log).
            const string script = "dotnet \"$1\" --data-dir \"$2\" & p=$!; "
                + "grep -m1 -q 'Skip the backup' <(tail -n +1 -F \"$2/volthaven.log\" 2>/dev/null); kill -TERM $p; wait $p";
            // The log line releases grep, and only then is the signal sent; rewording that line in
            // the game would leave the script waiting.
            var (code, _) = RunIn(null, ["bash", "-c", script, "smoke", DesktopDll, dir]);
            // The script ends with wait, so this is the game's own exit code. A process killed
            // outright by SIGTERM would give 143 (128 + 15).
            Assert.Equal(0, code);
            // Until a save moment a record's file holds only its start counter; the way out wrote the rest.
            var currency = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "dataCurrency.es3")))!;
            Assert.NotNull(currency["coins"]);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void A_termination_signal_during_a_level_is_not_held_up_by_the_question_a_close_asks()
    {
        var dir = Path.Combine(Path.GetTempPath(), "volthaven-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The signal comes once the level is on screen, where closing the window would ask first.
            const string script = "dotnet \"$1\" --data-dir \"$2\" --ntp-servers off --consent accept --play & p=$!; "
                + "grep -m1 -q 'the level is on screen' <(tail -n +1 -F \"$2/volthaven.log\" 2>/dev/null); kill -TERM $p; wait $p";
            var (code, _) = RunIn(null, ["bash", "-c", script, "smoke", DesktopDll, dir]);
            // Nobody is there to answer a question, so a clean exit shows the signal did not wait
            // for one.
            Assert.Equal(0, code);
            var currency = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "dataCurrency.es3")))!;
            Assert.NotNull(currency["coins"]);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void Help_and_bad_options_answer_and_an_unusable_data_directory_is_a_warning()
    {
        var (code, text) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--screenshot PATH", text);
        (code, text) = Run("--size", "huge");
        Assert.Equal(2, code);
        Assert.Contains("--size needs", text);
        // GetTempFileName creates a real file, and no directory can be made beneath a file,
        // whatever rights the user has.
        var file = Path.GetTempFileName();
        try
        {
            // A data directory that cannot be made is a warning: the game runs, saving nothing.
            (code, text) = Run("--data-dir", Path.Combine(file, "sub"), "--demo", "--screenshot", file + ".png", "--frames", "1");
            Assert.Equal(0, code);
            Assert.Contains("cannot be used", text);
            Assert.True(File.Exists(file + ".png"));
        }
        finally
        {
            File.Delete(file);
            File.Delete(file + ".png");
        }
    }

    /// <summary>
    /// Mean colour of the rows from y0 up to but not including y1, with row 0 at the top. The band
    /// needs at least one row: an empty one divides zero by zero, and the NaN fails every
    /// comparison.
    /// </summary>
    static (double R, double G, double B) Mean(byte[] px, int w, int y0, int y1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < w; x++)
            {
                // Four bytes a pixel, row after row: at width 540, pixel (3, 2) starts at (2 * 540
                // + 3) * 4 = 4332.
                int i = (y * w + x) * 4;
                r += px[i]; g += px[i + 1]; b += px[i + 2];
                n++;
            }
        return (r / n, g / n, b / n);
    }
}
