/*
 * Starts the demo in a 540x960 window and checks its UI page in two ways. The program's output
 * must report that UI fonts were loaded, and the screenshot must hold enough pixels of the
 * expected colour in three fixed rectangles: panel, label and coin icon. The rectangles are in
 * screenshot pixels, so a change of window size or page layout means measuring them again.
 */
using Xunit.Abstractions;

namespace Volthaven.Tests.Desktop.Ui;

/// <summary>The demo's UI page drawn by the painter in a real window under Xvfb.</summary>
[Collection(XvfbRunner.Collection)]
public class UiPainterSmokeTests
{
    readonly ITestOutputHelper output;

    public UiPainterSmokeTests(ITestOutputHelper output) => this.output = output;

    [SkippableFact]
    public void The_ui_page_shows_its_panel_text_and_icons()
    {
        var dir = Path.Combine(Path.GetTempPath(), "volthaven-ui-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = Path.Combine(dir, "ui.png");
            var (code, text) = XvfbRunner.Run(output, "the UI painter smoke test", "1280x1024x24",
                ["dotnet", XvfbRunner.DesktopDll, "--demo", "--size", "540x960", "--data-dir", dir, "--screenshot", shot, "--frames", "45"]);
            Assert.Equal(0, code);
            Assert.Contains("UI fonts: ", text);
            Assert.DoesNotContain("No UI font loaded", text);

            var (w, _, px) = Desktop.PngReader.Read(shot);
            // Counts the matching pixels of a rectangle whose right and lower bounds are exclusive
            // and which must lie inside the picture. The panel strip, 420 by 20, holds 8400
            // pixels, of which more than 5000 must match.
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
            // Dark pixels stand for lettering: the box holds 75600 pixels and glyphs cover little
            // of it, so a little over 400 are enough.
            int ink = Count(60, 270, 480, 450, static (r, g, b) => r < 110 && g < 110 && b < 120);
            Assert.True(ink > 400, $"label text not drawn ({ink} dark pixels)");
            // The low blue limit tells gold from the off-white panel, which is also high in red
            // and green.
            int gold = Count(170, 30, 370, 80, static (r, g, b) => r > 200 && g > 140 && b < 90);
            Assert.True(gold > 60, $"coin icon not drawn ({gold} gold pixels)");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
