/*
 * Starts the built desktop program under Xvfb with a fresh data folder and lets it record 40
 * frames. The exit code and printed text are checked first, then the file names, then the save
 * left in the data folder, and last the pixels of the final frame. The folder is removed at the
 * end, whatever the outcome.
 */
using Volthaven.Engine.Storage;
using Xunit.Abstractions;

namespace Volthaven.Tests.Desktop.Ui;

/// <summary>Capture mode in a real window: the panel is drawn, and a recording writes every frame.</summary>
[Collection(XvfbRunner.Collection)]
public class CreativeCaptureTests
{
    readonly ITestOutputHelper output;

    public CreativeCaptureTests(ITestOutputHelper output) => this.output = output;

    [SkippableFact]
    public void The_capture_panel_shows_and_a_recording_writes_a_numbered_frame_sequence()
    {
        var dir = Path.Combine(Path.GetTempPath(), "volthaven-creative-" + Guid.NewGuid().ToString("N"));
        try
        {
            var frames = Path.Combine(dir, "frames");
            var (code, text) = XvfbRunner.Run(output, "the capture mode", "540x960x24",
                ["dotnet", XvfbRunner.DesktopDll, "--data-dir", dir, "--size", "540x960", "--creative", "panel", "--record-frames", frames, "--frames", "40"]);
            Assert.Equal(0, code);
            // GetFiles promises no order; the zero-padded numbers make ordinal order the same as
            // frame order.
            var files = Directory.GetFiles(frames, "frame-*.png").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(Enumerable.Range(1, 40).Select(i => "frame-" + i.ToString("D6") + ".png"), files);
            Assert.DoesNotContain("Screenshot not saved", text);
            // The panel's difficulty (7 at the first start) is the film's: the player's save keeps its 0.
            var storage = new GameStorage(dir);
            Assert.Equal(0, storage.Files.Load("difficulty", -1, storage.Settings(SaveLocation.File, "dataGame.es3")));

            // The panel's off-white covers the middle of the last frame.
            var (w, h, px) = PngReader.Read(Path.Combine(frames, "frame-000040.png"));
            int panel = 0, total = 0;
            for (int y = h / 4; y < h / 2; y++)
                for (int x = w / 4; x < w * 3 / 4; x++, total++)
                {
                    int i = (y * w + x) * 4;
                    if (Math.Abs(px[i] - 247) < 6 && Math.Abs(px[i + 1] - 245) < 6 && Math.Abs(px[i + 2] - 237) < 8) panel++;
                }
            // At 540x960 the sampled area is 270 by 240 pixels, 64800 in total, so more than 21600
            // must be off-white.
            Assert.True(panel > total / 3, "no capture panel in the middle of the frame (" + panel + " of " + total + ")");
        }
        finally
        {
            // A folder that was never created also raises an IOException, so a skipped run stays a
            // skip.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
