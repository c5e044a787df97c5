using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Volthaven.Tests.Desktop;

/// <summary>
/// What a frame asks of GL, counted exactly by tools/GlCount preloaded into the game (the same frame after
/// frame, so a fair test where a timed one is not): the busiest level view at 1280x720 with 4x
/// multisampling, and the menu, stay within their limits.
/// </summary>
[Collection(XvfbRunner.Collection)]
public sealed class GlCountTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string dir = Path.Combine(Path.GetTempPath(), "volthaven-glcount-" + Guid.NewGuid().ToString("N"));

    public GlCountTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>tests/Volthaven.Tests/bin/CONFIG/net10.0/ → tools/GlCount/glcount.c</summary>
    static string Source()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        return Path.Combine(bin.Parent!.Parent!.Parent!.Parent!.Parent!.FullName, "tools", "GlCount", "glcount.c");
    }

    string BuildCounter()
    {
        var gcc = XvfbRunner.Which("gcc");
        Skip.If(gcc == null, "gcc is not installed, so the GL call counter cannot be built: the GL counts were not checked");
        Directory.CreateDirectory(dir);
        var lib = Path.Combine(dir, "libvolthaven-glcount.so");
        var psi = new ProcessStartInfo(gcc!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-O2", "-shared", "-fPIC", "-o", lib, Source(), "-Wl,--no-as-needed", "-ldl", "-l:libGLX.so.0" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "the GL call counter did not build: " + text);
        return lib;
    }

    (string Text, Func<string, double> Figure) Count(string view)
    {
        var lib = BuildCounter();
        var (code, text) = XvfbRunner.Run(output, "the GL counts", "1280x720x24",
            ["dotnet", XvfbRunner.DesktopDll, "--bench-game", "--bench-counts", "--bench-view", view, "--quality", "high", "--weather", "day",
             "--size", "1280x720", "--data-dir", Path.Combine(dir, "data-" + view), "--consent", "accept"],
            environment: new Dictionary<string, string?> { ["LD_PRELOAD"] = lib });
        Assert.Equal(0, code);
        Assert.Contains("gl counts              " + view + " view, 1280x720, multisampling 4x", text);
        double Figure(string name)
        {
            var m = Regex.Match(text, "^  " + Regex.Escape(name) + @"\s+([0-9]+)", RegexOptions.Multiline);
            Assert.True(m.Success, "no '" + name + "' count printed");
            return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        return (text, Figure);
    }

    [SkippableFact]
    public void The_busiest_level_view_stays_within_its_counts()
    {
        var (text, figure) = Count("level");
        const double pixels = 1280 * 720, samples = pixels * 4;
        // At the goals: the interface uploads only what changed, particles only their instances.
        Assert.InRange(figure("texture binds"), 1, 150);
        Assert.InRange(figure("program switches"), 1, 60);
        Assert.InRange(figure("draw calls"), 1, 80);
        Assert.InRange(figure("uploaded"), 0, 8 * 1024);
        if (text.Contains("pipeline statistics  not offered", StringComparison.Ordinal)) return;
        // Above the goal (2.0x), at what is drawn now and a little more: llvmpipe counts a 4 x 4 block for
        // each triangle that touches it, however few of its pixels the triangle covers, and resolves the
        // samples with a pass of its own (1.0x).
        Assert.InRange(figure("fragment invocations") / pixels, 0.5, 3.8);
        Assert.InRange(figure("samples passing") / samples, 0.5, 1.3);
    }

    [SkippableFact]
    public void The_menu_makes_at_most_three_thousand_gl_calls_a_frame()
    {
        var (_, figure) = Count("menu");
        Assert.InRange(figure("GL calls"), 100, 3000);
        // The menu at rest: its interface uploads nothing again (35 KB a frame when raylib's immediate
        // mode sent all of it every frame).
        Assert.InRange(figure("uploaded"), 0, 8 * 1024);
    }
}
