using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Game;
using Volthaven.Game.Core;
using Volthaven.Game.Tooling;
using Volthaven.Game.Power;

namespace Volthaven.Bench;

/// <summary>
/// The booted game on its busiest level with more and more poles stood on it: every pole's foot is a
/// trigger body, so this is what the fixed step's trigger pass and the queries cost as a stage fills.
/// </summary>
public sealed class PhysicsPolesBenchmark : IBenchmark
{
    public string Name => "physics-poles";
    public string Description => "a level frame of the booted game with 0, 100, 1,000, 3,000 and 10,000 poles, in main-thread CPU (goal: <= 1 ms shipped, <= 2 ms at 3,000, linear)";

    static readonly int[] Sizes = [0, 100, 1_000, 3_000, 10_000];

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost(width: 1280, height: 720);
        host.Start(new VolthavenGame());
        var view = new BenchView(host.World, level: true);
        SolutionReplay.RunOn(host, view.Run());
        if (!view.Ready)
        {
            Console.WriteLine("  the level never became playable: " + (view.Fault ?? "?"));
            return;
        }
        var pm = PowerManager.Instance;
        var scene = host.World.Scenes.Active!;
        var template = pm.obj_interacts[0]!;
        var physics = host.World.Physics;
        report.Figure($"stage {view.Stage}, level {view.LevelShown}: colliders before any pole", physics.ColliderCount, "");
        // The poles stand on a square lattice around the level's middle, 7 m apart (closer than a player
        // may place them, so each foot has neighbours in reach).
        var centre = pm.thisTransform.Position;
        int placed = 0;
        double first = 0;
        var perPole = new List<double>();
        foreach (int n in Sizes)
        {
            for (; placed < n; placed++)
            {
                int side = 100;
                var at = centre + new Vector3((placed % side - side / 2) * 7f, 0f, (placed / side - side / 2) * 7f);
                var o = scene.Instantiate(template, pm.thisTransform, at, Quaternion.Identity);
                var pole = o.GetComponent<Pole>()!;
                pole.Prepare();
                pm.AddInteract(pole);
            }
            for (int i = 0; i < 30; i++) host.Step();
            GC.Collect();
            double ms = FrameMs(host);
            report.Figure($"{n,6} poles ({physics.ColliderCount} colliders, {physics.BodyCount} bodies): frame", ms, "ms", n == 0 ? "<= 1" : n == 3_000 ? "<= 2" : null);
            if (n == 0) first = ms;
            else perPole.Add((ms - first) * 1000.0 / n);
        }
        for (int i = 0; i < perPole.Count; i++)
            report.Figure($"  added cost per pole at {Sizes[i + 1]}", perPole[i], "µs", "the same at every size");
    }

    /// <summary>Median thread CPU of a frame: frames until 2 s of CPU or 120 frames, at least 5.</summary>
    static double FrameMs(HeadlessHost host)
    {
        var samples = new List<double>();
        double spent = 0;
        while (samples.Count < 5 || (samples.Count < 120 && spent < 2000))
        {
            double start = ThreadCpuClock.NowMs();
            host.Step();
            double ms = ThreadCpuClock.NowMs() - start;
            samples.Add(ms);
            spent += ms;
        }
        samples.Sort();
        return samples[samples.Count / 2];
    }
}
