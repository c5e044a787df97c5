/*
 * Checks how text resources are loaded, parsed and reported back, using real files in a temporary
 * content directory. The constructor writes one parsable and one unparsable file and then opens a
 * test world on that directory. Each test passes Parse to LoadAsync and steps frames until the
 * callback has delivered its result.
 */
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Resources;

namespace Volthaven.Tests.Engine.Resources;

public sealed class ResourceLoaderTests : IDisposable
{
    readonly string content = HeadlessHost.MakeTempDirectory();
    readonly TestWorld world;

    public ResourceLoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(content, "Levels"));
        File.WriteAllText(Path.Combine(content, "Levels", "good.txt"), "42");
        File.WriteAllText(Path.Combine(content, "Levels", "bad.txt"), "forty-two");
        world = new TestWorld(contentRoot: content);
    }

    /// <summary>
    /// The world goes first because the directory is its content root; the recursive delete then
    /// removes the files too.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(content, true);
    }

    /// <summary>
    /// Returns the text itself when it is an integer. The exception's message matters, since the
    /// bad.txt case looks for it in the logged warning.
    /// </summary>
    static string Parse(string text) =>
        int.TryParse(text, out _) ? text : throw new ResourceFormatException("line 1: '" + text + "' is not a number");

    [Theory]
    [InlineData("Levels/good.txt", true, null)]
    [InlineData("Levels/missing.txt", false, "Levels/missing.txt")]
    [InlineData("Levels/bad.txt", false, "line 1: 'forty-two' is not a number")]
    public void A_load_completes_once_on_the_main_thread(string path, bool expectedOk, string? warning)
    {
        using var capture = new LogCapture();
        int mainThread = Environment.CurrentManagedThreadId;
        // Each callback adds one entry with its thread and frame, so repeated, misplaced or too
        // early completions all show up in the list.
        var calls = new List<(bool Ok, string? Value, int Thread, long Frame)>();
        world.World.Resources.LoadAsync<string>(path, Parse, (ok, value) =>
            calls.Add((ok, value, Environment.CurrentManagedThreadId, world.World.Clock.FrameCount)));
        // The worker needs a moment of real time; frames are stepped, never slept.
        Assert.True(world.Host.StepUntil(() => calls.Count > 0, 1_000_000));
        // Extra frames give a wrongly repeated completion the chance to appear before Single
        // checks the count.
        world.Host.StepFrames(5);
        var call = Assert.Single(calls);
        Assert.Equal(expectedOk, call.Ok);
        Assert.Equal(expectedOk ? "42" : null, call.Value);
        Assert.Equal(mainThread, call.Thread);
        Assert.True(call.Frame >= 1, "completions wait for a frame");
        if (warning == null) Assert.Empty(capture.Warnings);
        else
        {
            // A failed load must log exactly one warning that holds both the path and the cause.
            // For the missing file the two are the same text.
            var line = Assert.Single(capture.Warnings);
            Assert.Contains(warning, line);
            Assert.Contains(path, line);
        }
        Assert.Equal(0, world.World.Resources.InFlight);
    }

    [Fact]
    public void Synchronous_loads_still_complete_in_the_next_frame()
    {
        world.World.Resources.Synchronous = true;
        bool? result = null;
        world.World.Resources.LoadAsync<string>("Levels/good.txt", Parse, (ok, _) => result = ok);
        // Even in synchronous mode the callback must not run inside LoadAsync, so callers see the
        // same order in both modes.
        Assert.Null(result);
        world.Host.Step();
        Assert.True(result);
    }
}
