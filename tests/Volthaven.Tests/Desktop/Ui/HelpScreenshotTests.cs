using Xunit.Abstractions;

namespace Volthaven.Tests.Desktop.Ui;

/// <summary>The first level of a new player, in a real window: the tutorial's hand and text are drawn.</summary>
[Collection(XvfbRunner.Collection)]
public class HelpScreenshotTests
{
    readonly ITestOutputHelper output;

    public HelpScreenshotTests(ITestOutputHelper output) => this.output = output;

    [SkippableFact]
    public void A_new_players_first_level_shows_the_hand_and_its_hint()
    {
        var dir = Path.Combine(Path.GetTempPath(), "volthaven-help-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = Path.Combine(dir, "help.png");
            var (code, text) = XvfbRunner.Run(output, "the tutorial screenshot", "540x960x24",
                ["dotnet", XvfbRunner.DesktopDll, "--data-dir", dir, "--size", "540x960", "--play", "--screenshot", shot, "--frames", "400"]);
            Assert.Equal(0, code);
            Assert.DoesNotContain("Missing term", text);
            var (w, h, px) = PngReader.Read(shot);
            // The glove is white with a dark outline and a blue cuff; nothing else on the level is that blue.
            int glove = 0, cuff = 0;
            for (int y = h / 4; y < h * 9 / 10; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = (y * w + x) * 4;
                    int r = px[i], g = px[i + 1], b = px[i + 2];
                    if (r >= 248 && g >= 248 && b >= 248) glove++;
                    if (Math.Abs(r - 61) < 14 && Math.Abs(g - 123) < 14 && Math.Abs(b - 217) < 14) cuff++;
                }
            Assert.True(glove > 300, "no hand on screen (" + glove + " white pixels)");
            Assert.True(cuff > 40, "no cuff on screen (" + cuff + " blue pixels)");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
