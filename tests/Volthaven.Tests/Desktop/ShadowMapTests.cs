using Xunit.Abstractions;

namespace Volthaven.Tests.Desktop;

/// <summary>The sun's shadow map is kept between frames while nothing in it moves: it must follow a caster that does.</summary>
[Collection(XvfbRunner.Collection)]
public class ShadowMapTests
{
    readonly ITestOutputHelper output;

    public ShadowMapTests(ITestOutputHelper output) => this.output = output;

    [SkippableFact]
    public void A_caster_that_moves_after_the_map_was_kept_casts_its_shadow_where_it_now_stands()
    {
        var dir = Path.Combine(Path.GetTempPath(), "volthaven-shadow-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The demo held still; its tower steps aside at frame 10 (after many kept maps), stands there from
            // the start, or never moves.
            var moved = Shot(dir, "10");
            var there = Shot(dir, "0");
            var stayed = Shot(dir, "100000");
            Assert.True(Pixels.ShareApart(there, stayed, 8) > 0.005, "the tower's step should show");
            double stale = Pixels.ShareApart(moved, there, 8);
            Assert.True(stale < 0.0005, $"{stale:P2} of the picture differs from the tower standing there from the start: the shadow map kept the old place");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    byte[] Shot(string dir, string probe)
    {
        var shot = Path.Combine(dir, "probe-" + probe + ".png");
        var (code, _) = XvfbRunner.Run(output, "the shadow map test", "960x540x24",
            ["dotnet", XvfbRunner.DesktopDll, "--demo", "--view", "top", "--reflection", "off", "--shadow-probe", probe,
             "--size", "960x540", "--data-dir", Path.Combine(dir, "data-" + probe), "--screenshot", shot, "--frames", "30"]);
        Assert.Equal(0, code);
        return PngReader.Read(shot).Rgba;
    }
}
