using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Volthaven.Tests.Desktop;

/// <summary>
/// The renderer's shortcuts — flat-shaded meshes lit per corner, the water's mirror image drawn only under
/// the water in view, the interface kept in a buffer of its own and particles drawn as instances — must
/// draw the picture the long way draws.
/// </summary>
[Collection(XvfbRunner.Collection)]
public sealed class SamePictureTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string dir = Path.Combine(Path.GetTempPath(), "volthaven-same-" + Guid.NewGuid().ToString("N"));

    public SamePictureTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [SkippableTheory]
    [InlineData("--per-pixel-light")]
    [InlineData("--full-reflection")]
    [InlineData("--immediate-drawing")]
    public void The_shortcut_draws_the_picture_the_long_way_draws(string longWay)
    {
        // The demo held still: boxes and roofs (flat), a terrain and round crowns (smooth), shadows, fog,
        // a lake mirroring what stands around it.
        var shortcut = Shot("shortcut");
        var full = Shot("long", longWay);
        double differing = Pixels.ShareApart(shortcut, full, 2);
        Assert.True(differing < 0.0005, $"{differing:P3} of the picture differs from {longWay}");
    }

    [SkippableFact]
    public void The_demo_lights_its_flat_meshes_per_corner()
    {
        var (code, text) = XvfbRunner.Run(output, "the flat lighting count", "960x540x24",
            ["dotnet", XvfbRunner.DesktopDll, "--bench", "--bench-objects", "20", "--frames", "1", "--size", "960x540", "--data-dir", Path.Combine(dir, "data-bench")]);
        Assert.Equal(0, code);
        var m = Regex.Match(text, @"draw calls last frame\s+(\d+) \((\d+) lit per corner\)");
        Assert.True(m.Success, "the benchmark printed no draw-call line");
        Assert.InRange(int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), 1, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) - 1);
    }

    byte[] Shot(string name, params string[] extra)
    {
        var shot = Path.Combine(dir, name + ".png");
        var (code, _) = XvfbRunner.Run(output, "the same-picture test", "960x540x24",
            ["dotnet", XvfbRunner.DesktopDll, "--demo", "--view", "top", "--shadow-probe", "0",
             "--size", "960x540", "--data-dir", Path.Combine(dir, "data-" + name), "--screenshot", shot, "--frames", "30", .. extra]);
        Assert.Equal(0, code);
        return PngReader.Read(shot).Rgba;
    }
}
