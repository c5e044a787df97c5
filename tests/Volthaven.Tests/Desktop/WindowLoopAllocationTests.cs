using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Volthaven.Tests.Desktop;

/// <summary>
/// The windowed loop — input, the game's frame, the renderer, the interface painter, the buffer swap —
/// allocates nothing per frame, in the idle menu and in a level, as the headless frame does not.
/// </summary>
[Collection(XvfbRunner.Collection)]
public sealed class WindowLoopAllocationTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string dir = Path.Combine(Path.GetTempPath(), "volthaven-alloc-" + Guid.NewGuid().ToString("N"));

    public WindowLoopAllocationTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [SkippableTheory]
    [InlineData("menu")]
    [InlineData("level")]
    public void The_window_loop_allocates_nothing_per_frame(string view)
    {
        var (code, text) = XvfbRunner.Run(output, "the window loop's allocations", "960x540x24",
            ["dotnet", XvfbRunner.DesktopDll, "--bench-game", "--bench-view", view, "--frames", "90", "--size", "960x540",
             "--data-dir", Path.Combine(dir, view), "--consent", "accept"]);
        Assert.Equal(0, code);
        var m = Regex.Match(text, @"whole loop alloc/frame\s+([0-9.]+) bytes");
        Assert.True(m.Success, "the benchmark printed no allocation line");
        Assert.Equal(0.0, double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        Assert.Matches(@"renderer alloc/frame\s+0\.0 bytes", text);
    }
}
