using System.Diagnostics;
using Xunit.Abstractions;

namespace Volthaven.Tests.Desktop.Ui;

/// <summary>The demo's UI page drawn by the painter in a real window under Xvfb.</summary>
public class UiPainterSmokeTests
{
    readonly ITestOutputHelper output;

    public UiPainterSmokeTests(ITestOutputHelper output) => this.output = output;

    static string DesktopDll
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string tfm = dir.Name, config = dir.Parent!.Name;
            var root = dir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(root, "src", "Volthaven.Desktop", "bin", config, tfm, "volthaven.dll");
        }
    }

    static string? XvfbRun() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);

    [SkippableFact]
    public void The_ui_page_shows_its_panel_text_and_icons()
    {
        var xvfb = XvfbRun();
        Skip.If(xvfb == null, "xvfb-run is not installed: the UI painter smoke test did not run");
        Assert.True(File.Exists(DesktopDll), "desktop program not built at " + DesktopDll);
        var dir = Path.Combine(Path.GetTempPath(), "volthaven-ui-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = Path.Combine(dir, "ui.png");
            var psi = new ProcessStartInfo(xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopDll, "--demo", "--size", "540x960", "--data-dir", dir, "--screenshot", shot, "--frames", "45" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the desktop program did not finish within 120 s");
            }
            p.WaitForExit();
            var text = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
            output.WriteLine(text);
            Skip.If(p.ExitCode != 0 && text.Contains("xvfb-run: error", StringComparison.Ordinal), "Xvfb could not start: " + text);
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("UI fonts: ", text);
            Assert.DoesNotContain("No UI font loaded", text);

            var (w, _, px) = Desktop.PngReader.Read(shot);
            int Count(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
            {
                int n = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        int i = (y * w + x) * 4;
                        if (test(px[i], px[i + 1], px[i + 2])) n++;
                    }
                return n;
            }
            // The page at half scale: the panel's off-white around (270, 200), the label box below it.
            Assert.True(Count(60, 180, 480, 200, static (r, g, b) => r > 235 && g > 235 && b > 220) > 5000, "panel not drawn");
            int ink = Count(60, 270, 480, 450, static (r, g, b) => r < 110 && g < 110 && b < 120);
            Assert.True(ink > 400, $"label text not drawn ({ink} dark pixels)");
            int gold = Count(170, 30, 370, 80, static (r, g, b) => r > 200 && g > 140 && b < 90);
            Assert.True(gold > 60, $"coin icon not drawn ({gold} gold pixels)");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
