using System.Diagnostics;
using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Game.Core;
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
    public string Description => "PowerManager.ClearStage over 10, 100 and 990 placed poles with their wires (goal: 990 within 10x of 100)";

    sealed class Game : IGameDefinition
    {
        public int FirstScene => 0;

        public void Configure(World world)
        {
            PowerTemplates.Register(world);
            world.Scenes.Register(0, "TeardownBench", static scene => PowerStage.AddManagers(scene, ingameLogic: false));
        }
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
            int collections = GC.CollectionCount(0);
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            pm.ClearStage();
            pm.BeginStage();
            double ms = sw.Elapsed.TotalMilliseconds;
            lastCollections = GC.CollectionCount(0) - collections;
            lastAllocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            return ms;
        }
        Clear(10);
        Clear(100);
        var medians = new Dictionary<int, double>();
        foreach (int n in new[] { 10, 100, 990 })
        {
            var samples = new double[n > 500 ? 3 : 7];
            for (int k = 0; k < samples.Length; k++) samples[k] = Clear(n);
            Array.Sort(samples);
            medians[n] = samples[samples.Length / 2];
            report.Figure($"clear {n} poles with wires", medians[n], "ms");
            report.Figure("  allocated during it", lastAllocated / 1024.0, "KB");
            report.Figure("  gen-0 collections during it", lastCollections, "");
        }
        report.Figure("990 poles against 100 poles", medians[990] / medians[100], "x", "<= 10");
    }
}
