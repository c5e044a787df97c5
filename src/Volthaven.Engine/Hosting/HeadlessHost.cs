using System.Numerics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Rendering;

namespace Volthaven.Engine.Hosting;

/// <summary>
/// A host without a window for tests and tools: a temporary data directory (removed on dispose
/// unless one was given), a fixed frame time, and touches injected at screen points.
/// </summary>
public class HeadlessHost : GameHost
{
    readonly bool ownsDataDirectory;

    public HeadlessHost(string? dataDirectory = null, string? contentRoot = null, float frameTime = 1f / 60f, int width = 1080, int height = 1920)
        : base(new World(dataDirectory ?? MakeTempDirectory(), contentRoot ?? AppContext.BaseDirectory))
    {
        ownsDataDirectory = dataDirectory == null;
        FrameTime = frameTime;
        World.Input.ScreenSize = new Vector2(width, height);
        World.Random = new GameRandom(12345);
        // Frames step far faster than a worker reads a file: load inline so that runs are repeatable.
        World.Resources.Synchronous = true;
        // A headless world is a test or a tool: it asks no time server outside the machine and shows no
        // tutorial. A test that wants either sets the option itself.
        World.Options["ntp-servers"] = "off";
        // The game's consent banner is answered in advance, so it covers nothing a test touches.
        World.Options["consent"] = "accept";
        World.Options["hints"] = "off";
        // Nor does a hint search run ahead on a worker: each host would build a second game beside it.
        World.Options["hint-prefetch"] = "off";
        // Nor does it make the daily level in the background; pressing Daily still makes it.
        World.Options["daily-prepare"] = "off";
        // Nor does an advert cover the screen between two levels.
        World.Options["interstitials"] = "off";
    }

    public float FrameTime { get; set; }

    public static string MakeTempDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "volthaven-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public void Step() => Step(FrameTime);

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step(FrameTime);
    }

    public void StepSeconds(float seconds) => StepFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until <paramref name="condition"/> holds; false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(FrameTime);
        }
        return condition();
    }

    // ---- touches ----

    public void FingerDown(int finger, Vector2 position)
    {
        World.Input.SetFinger(finger, true, position);
        World.Input.SetPointer(position);
    }

    public void FingerMove(int finger, Vector2 position) => FingerDown(finger, position);
    public void FingerUp(int finger) => World.Input.SetFinger(finger, false, default);

    /// <summary>Touches, holds for <paramref name="holdFrames"/> and lifts, stepping frames throughout.</summary>
    public void Tap(Vector2 position, int holdFrames = 2)
    {
        FingerDown(0, position);
        StepFrames(Math.Max(1, holdFrames));
        FingerUp(0);
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="frames"/> even steps to <paramref name="to"/> and lifts.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 20, bool release = true)
    {
        FingerDown(0, from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            FingerMove(0, Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        if (!release) return;
        FingerUp(0);
        Step();
    }

    // ---- screen and world through the main camera ----

    /// <summary>The main camera's ray through a screen pixel (from the top left).</summary>
    public Physics.Ray ScreenPointToRay(Vector2 screen) =>
        (World.Rendering().MainCamera ?? throw new InvalidOperationException("No camera tagged MainCamera")).ScreenPointToRay(screen);

    /// <summary>The screen pixel (from the top left) where the main camera shows a world point.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var p = (World.Rendering().MainCamera ?? throw new InvalidOperationException("No camera tagged MainCamera")).WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public override void Dispose()
    {
        base.Dispose();
        if (ownsDataDirectory)
        {
            try { Directory.Delete(World.DataDirectory, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
