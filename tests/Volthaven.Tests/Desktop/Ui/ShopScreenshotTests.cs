/*
 * Opens the shop in the built desktop program under Xvfb, takes a screenshot and judges it by its
 * pixels. The printed text is checked before the picture, so a failed store start or a missing
 * term is reported as such. The picture is then scanned row by row: a wide enough run of green
 * counts as a button row, and white inside it counts as price text.
 */
using Xunit.Abstractions;

namespace Volthaven.Tests.Desktop.Ui;

/// <summary>The shop in a real window: once the local store has answered, every buy button shows its price.</summary>
public class ShopScreenshotTests
{
    readonly ITestOutputHelper output;

    public ShopScreenshotTests(ITestOutputHelper output) => this.output = output;

    [SkippableFact]
    public void The_shop_draws_the_stores_prices_on_its_buy_buttons()
    {
        var dir = Path.Combine(Path.GetTempPath(), "volthaven-shop-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = Path.Combine(dir, "shop.png");
            var (code, text) = XvfbRunner.Run(output, "the shop screenshot", "540x960x24",
                ["dotnet", XvfbRunner.DesktopDll, "--data-dir", dir, "--size", "540x960", "--ntp-servers", "off", "--consent", "accept",
                 "--shop", "--screenshot", shot, "--frames", "240"]);
            Assert.Equal(0, code);
            Assert.DoesNotContain("Missing term", text);
            Assert.DoesNotContain("Store initialisation failed", text);
            var (w, h, px) = PngReader.Read(shot);
            // Price buttons and pills are the one green of the shop; their prices are white on it.
            int rows = 0, white = 0;
            for (int y = 0; y < h; y++)
            {
                // Stays -1 in a row without green, which the width check below then skips.
                int first = -1, last = -1;
                for (int x = 0; x < w; x++)
                {
                    int i = (y * w + x) * 4;
                    if (Math.Abs(px[i] - 33) < 14 && Math.Abs(px[i + 1] - 125) < 14 && Math.Abs(px[i + 2] - 64) < 14)
                    {
                        if (first < 0) first = x;
                        last = x;
                    }
                }
                // Narrow green details do not count: green from x 100 to 159 is skipped, from 100
                // to 160 it counts.
                if (first < 0 || last - first < 60) continue;
                rows++;
                // The span runs from the leftmost to the rightmost green pixel, so it takes in
                // whatever lies between two buttons side by side.
                for (int x = first; x <= last; x++)
                {
                    int i = (y * w + x) * 4;
                    if (px[i] > 220 && px[i + 1] > 220 && px[i + 2] > 220) white++;
                }
            }
            Assert.True(rows > 150, "no price buttons on screen (" + rows + " green rows)");
            Assert.True(white > 600, "no prices drawn on the buttons (" + white + " white pixels)");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
