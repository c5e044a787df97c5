using System.Diagnostics;
using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Game.Core;
using Volthaven.Game.Fx;
using Volthaven.Game.Power;
using Volthaven.Game.Power.Templates;
using Volthaven.Testing;

namespace Volthaven.Bench;

/// <summary>
/// Clearing a stage of N placed poles, each wired to the one before: the cost should grow with N, not N².
/// </summary>
public sealed class PowerTeardownBenchmark : IBenchmark
{
    public string Name => "power-teardown";
    public string Description => "PowerManager.ClearStage over 10, 100 and 990 placed poles with their wires, in thread CPU time (goal: 990 within 10x of 100)";

    sealed class Game : IGameDefinition
    {
        public int FirstScene => 0;

        public void Configure(World world)
        {
            PowerTemplates.Register(world);
            world.Scenes.Register(0, "TeardownBench", static scene =>
            {
                PowerStage.AddManagers(scene, ingameLogic: false);
                // Each pole's shadow listens to the sun, as on a real stage.
                scene.CreateObject("WeatherManager").AddComponent<WeatherManager>();
            });
        }
    }

    readonly long[] evictor = new long[64 << 20 >> 3];

    void EvictCaches()
    {
        var e = evictor;
        for (int i = 0; i < e.Length; i += 8) e[i]++;
    }

    int lastCollections;
    long lastAllocated;

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost();
        host.Start(new Game());
        var scene = host.World.Scenes.Active!;
        PowerStage.InitRecords(scene);
        var pm = PowerManager.Instance;
        var ropes = RopeManager.Instance;
        var template = pm.obj_interacts[0]!;
        double Clear(int n)
        {
            Pole? before = null;
            for (int i = 0; i < n; i++)
            {
                var o = scene.Instantiate(template, pm.thisTransform, new Vector3(-180f + i % 33 * 11f, 0f, -180f + i / 33 * 12f), Quaternion.Identity);
                var pole = o.GetComponent<Pole>()!;
                pole.Prepare();
                pm.AddInteract(pole);
                if (before != null) ropes.AddRope(2, before.GetContact(pole.thisTransform.Position), pole.GetContact(before.thisTransform.Position));
                before = pole;
            }
            host.Step();
            // The garbage of the build is not the teardown's to pay.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // A stage comes down after minutes of play, not straight after its build: every size starts
            // with its objects out of the processor's caches, or the small ones would be measured warm.
            EvictCaches();
            int collections = GC.CollectionCount(0);
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            double start = ThreadCpuClock.NowMs();
            pm.ClearStage();
            pm.BeginStage();
            double ms = ThreadCpuClock.NowMs() - start;
            lastCollections = GC.CollectionCount(0) - collections;
            lastAllocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            return ms;
        }
        // Warm until the runtime has compiled the teardown at full speed (a second or two of rounds),
        // so no size is measured on quick first-pass code.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2.0) { Clear(10); Clear(100); Clear(990); }
        // Sizes alternate round by round, so a burst of load elsewhere on the machine hits all of them.
        // On a busy machine single rounds range from about 7x to 17x: enough rounds that the median
        // holds still from run to run (it moved by about 1x between runs with 9).
        const int rounds = 25;
        var times = new Dictionary<int, double[]> { [10] = new double[rounds], [100] = new double[rounds], [990] = new double[rounds] };
        var ratios = new double[rounds];
        var allocated = new Dictionary<int, long>();
        var collections = new Dictionary<int, int>();
        for (int r = 0; r < rounds; r++)
        {
            foreach (int n in times.Keys)
            {
                times[n][r] = Clear(n);
                allocated[n] = lastAllocated;
                collections[n] = lastCollections;
            }
            ratios[r] = times[990][r] / times[100][r];
        }
        foreach (var (n, samples) in times)
        {
            Array.Sort(samples);
            double median = samples[rounds / 2];
            report.Figure($"clear {n} poles with wires", median, "ms");
            report.Figure("  per pole", median * 1000.0 / n, "us");
            report.Figure("  allocated during it", allocated[n] / 1024.0, "KB");
            report.Figure("  gen-0 collections during it", collections[n], "");
        }
        Array.Sort(ratios);
        report.Figure("990 poles against 100 poles (median of rounds)", ratios[rounds / 2], "x", "<= 10");
        report.Figure("  middle half of the rounds from", ratios[rounds / 4], "x");
        report.Figure("  to", ratios[rounds * 3 / 4], "x");
    }
}
