using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Volthaven.Tests.Desktop;

/// <summary>Flat-shaded meshes are lit per corner instead of per pixel: the picture must stay the one per-pixel light draws.</summary>
[Collection(XvfbRunner.Collection)]
public class FlatLightingTests
{
    readonly ITestOutputHelper output;

    public FlatLightingTests(ITestOutputHelper output) => this.output = output;

    [SkippableFact]
    public void Lighting_flat_meshes_per_corner_draws_the_picture_per_pixel_light_draws()
    {
        var dir = Path.Combine(Path.GetTempPath(), "volthaven-flat-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The demo held still: boxes and roofs (flat), a terrain and round crowns (smooth), shadows, fog.
            var perCorner = Shot(dir, "corner");
            var perPixel = Shot(dir, "pixel", "--per-pixel-light");
            double differing = Differing(perCorner, perPixel);
            Assert.True(differing < 0.0005, $"{differing:P3} of the picture differs from per-pixel light");

            // And the demo's flat meshes did take the per-corner path.
            var (code, text) = XvfbRunner.Run(output, "the flat lighting test", "960x540x24",
                ["dotnet", XvfbRunner.DesktopDll, "--bench", "--bench-objects", "20", "--frames", "1", "--size", "960x540", "--data-dir", Path.Combine(dir, "data-bench")]);
            Assert.Equal(0, code);
            var m = Regex.Match(text, @"draw calls last frame\s+(\d+) \((\d+) lit per corner\)");
            Assert.True(m.Success, "the benchmark printed no draw-call line");
            Assert.InRange(int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), 1, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) - 1);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    byte[] Shot(string dir, string name, params string[] extra)
    {
        var shot = Path.Combine(dir, name + ".png");
        var (code, _) = XvfbRunner.Run(output, "the flat lighting test", "960x540x24",
            ["dotnet", XvfbRunner.DesktopDll, "--demo", "--view", "top", "--reflection", "off", "--shadow-probe", "0",
             "--size", "960x540", "--data-dir", Path.Combine(dir, "data-" + name), "--screenshot", shot, "--frames", "30", .. extra]);
        Assert.Equal(0, code);
        return PngReader.Read(shot).Rgba;
    }

    /// <summary>Share of pixels that differ by more than 2 in a channel (rounding in another order stays below).</summary>
    static double Differing(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        int n = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) > 2 || Math.Abs(a[i + 1] - b[i + 1]) > 2 || Math.Abs(a[i + 2] - b[i + 2]) > 2) n++;
        return n / (a.Length / 4.0);
    }
}
