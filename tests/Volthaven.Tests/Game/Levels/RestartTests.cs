using System.Runtime.CompilerServices;
using Volthaven.Engine.Hosting;
using Volthaven.Game.Levels;
using Volthaven.Game.Tooling;
using Volthaven.Game.Ui;
using Volthaven.Testing;

namespace Volthaven.Tests.Game.Levels;

/// <summary>A game disposed and started again in the same process (as the reliability soak does after a round that left a screen open).</summary>
[Collection(nameof(RestartTests))]
public sealed class RestartTests
{
    /// <summary>Boots on the saves in <paramref name="dir"/>, wins the first level of stage 0, and disposes; weak references to what that game held.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference[] PlayOnce(string dir)
    {
        var h = new GameHarness(540, 960, dir).BootToMenu();
        var solution = StageSolution.Load(StageSolution.PathOf(h.World.ContentRoot, 0, 0));
        var replay = new SolutionReplay(h.World) { UseTouches = false, StopAfter = 0 };
        SolutionReplay.RunOn(h.Host, replay.Run(0, solution));
        Assert.True(replay.Results.Count > 0 && replay.Results[0].Won, replay.Fault ?? "the first level was not won");
        h.Host.StepUntil(UIManager.MenuShown, 900);
        var held = new WeakReference[] { new(h.World), new(h.World.Scenes.Active), new(LevelManager.Instance.obj_stage), new(LevelManager.Instance) };
        h.Dispose();
        return held;
    }

    [Fact]
    public void A_game_started_again_lets_the_old_one_go_and_memory_stays_flat()
    {
        var dir = HeadlessHost.MakeTempDirectory();
        try
        {
            var held = new List<WeakReference>();
            var managed = new List<long>();
            for (int run = 0; run < 4; run++)
            {
                held.AddRange(PlayOnce(dir));
                managed.Add(GC.GetTotalMemory(forceFullCollection: true));
            }
            GC.WaitForPendingFinalizers();
            GC.Collect();
            // A static event, cache or subscriber list that kept an old world would keep all of it.
            Assert.DoesNotContain(held, w => w.IsAlive);
            // The first run fills the process-wide caches (the sky moods, the tutorial's drawings); later ones add nothing.
            Assert.True(managed[^1] - managed[1] < 1024 * 1024, "managed memory after each run: " + string.Join(", ", managed));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>The managed heap is the whole process's: the restarts are measured with no other test allocating beside them.</summary>
[CollectionDefinition(nameof(RestartTests), DisableParallelization = true)]
public sealed class RestartCollection;
