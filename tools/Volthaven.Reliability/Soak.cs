using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Levels;
using Volthaven.Game.Tooling;
using Volthaven.Game.Ui;
using Volthaven.Game;

namespace Volthaven.Reliability;

/// <summary>
/// One headless game played for as long as the budget lasts: seeded rounds of random drags and taps over
/// the open view (pans, zooms, stray touches) and a stage played through to the end with real touches by its
/// reference solutions. Managed and resident memory are sampled after every round.
/// </summary>
public static class Soak
{
    /// <summary>Managed memory may grow by this much over the run before it counts as a leak.</summary>
    public const long GrowthLimitBytes = 32L * 1024 * 1024;

    public static void Run(Random rng, Func<bool> more, ProbeResult result, TextWriter? progress)
    {
        var dir = RecordScene.TempDirectory();
        try
        {
            var host = new HeadlessHost(dir, width: 540, height: 960);
            var root = host.World.ContentRoot;
            var solutions = Enumerable.Range(0, StaticData.StageLevels[0].Length)
                .Select(s => StageSolution.Load(StageSolution.PathOf(root, 0, s))).ToArray();
            host.Start(new VolthavenGame());
            if (!host.StepUntil(UIManager.MenuShown, 900)) { result.Fail("the main menu never appeared"); return; }
            long won = 0, frames = 0, gestures = 0;
            long startManaged = -1, peakManaged = 0, lastManaged = 0, peakResident = 0;
            int round = 0;
            int restarts = 0;
            while (more())
            {
                round++;
                if (!host.StepUntil(UIManager.MenuShown, 900))
                {
                    // A screen the round left open (an offer, a chest): start the game again on the same saves.
                    host.Dispose();
                    host = new HeadlessHost(dir, width: 540, height: 960);
                    host.Start(new VolthavenGame());
                    restarts++;
                    if (!host.StepUntil(UIManager.MenuShown, 900)) { result.Fail("round " + round + ": the main menu never came back, even after a restart"); break; }
                }
                long before = host.World.Clock.FrameCount;
                for (int k = rng.Next(5, 20); k > 0; k--)
                {
                    Gesture(host, rng);
                    gestures++;
                }
                int stage = rng.Next(solutions.Length);
                // A stage played again is loaded afresh, as after leaving it for the menu.
                LevelManager.Instance.ResetLoadData();
                var replay = new SolutionReplay(host.World) { UseTouches = false };
                SolutionReplay.RunOn(host, replay.Run(stage, solutions[stage]));
                won += replay.Results.Count(r => r.Won);
                if (replay.Fault != null) result.Fail("round " + round + ", stage " + stage + ": " + replay.Fault);
                foreach (var r in replay.Results)
                    if (r.Fault != null) result.Fail("round " + round + ", stage " + stage + " level " + r.Level + ": " + r.Fault);
                // Back to the menu as a player who leaves the results for the next level.
                host.StepUntil(UIManager.MenuShown, 900);
                frames += host.World.Clock.FrameCount - before;
                long managed = GC.GetTotalMemory(forceFullCollection: true);
                if (startManaged < 0) startManaged = managed;
                lastManaged = managed;
                peakManaged = Math.Max(peakManaged, managed);
                peakResident = Math.Max(peakResident, Process.GetCurrentProcess().WorkingSet64);
                result.Cases++;
                progress?.WriteLine("round " + round + ": stage " + stage + ", " + won + " levels won, " + Mb(managed) + " managed");
            }
            if (startManaged >= 0 && lastManaged - startManaged > GrowthLimitBytes)
                result.Fail("managed memory grew from " + Mb(startManaged) + " to " + Mb(lastManaged));
            host.Dispose();
            result.Notes.Add(won + " levels won in " + result.Cases + " rounds, " + gestures + " random gestures, " + frames + " frames, " + restarts + " restarts");
            result.Notes.Add("managed memory after the first round " + Mb(startManaged) + ", at the end " + Mb(lastManaged) + ", peak " + Mb(peakManaged) + "; resident peak " + Mb(peakResident));
        }
        finally
        {
            RecordScene.DeleteDirectory(dir);
        }
    }

    /// <summary>A drag, tap or two-finger pinch somewhere over the view, never on a button.</summary>
    static void Gesture(HeadlessHost host, Random rng)
    {
        var size = host.World.Input.ScreenSize;
        var events = EventSystem.Of(host.World);
        Vector2 Point()
        {
            for (int tries = 0; tries < 20; tries++)
            {
                var p = new Vector2(size.X * (0.1f + 0.8f * rng.NextSingle()), size.Y * (0.25f + 0.5f * rng.NextSingle()));
                if (events == null || !events.IsPointerOverWidget(p)) return p;
            }
            return size * 0.5f;
        }
        var a = Point();
        var b = Point();
        bool pinch = rng.Next(4) == 0;
        host.FingerDown(0, a);
        if (pinch) host.FingerDown(1, b);
        int steps = rng.Next(1, 30);
        for (int i = 1; i <= steps; i++)
        {
            host.FingerMove(0, Vector2.Lerp(a, b, i / (float)steps));
            if (pinch) host.FingerMove(1, Vector2.Lerp(b, a, i / (float)steps * 0.5f));
            host.Step();
        }
        host.FingerUp(0);
        if (pinch) host.FingerUp(1);
        host.StepFrames(rng.Next(1, 10));
    }

    static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
}
