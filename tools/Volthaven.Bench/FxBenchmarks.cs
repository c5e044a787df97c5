/*
 * Measures two costs of the visual effects: moving many copies each frame with CheckTransform, and
 * painting the sky cube maps. The first builds its scene once per UseCache setting and warms up
 * before measuring. The second deliberately does not warm up, because the first call in the
 * process is the very thing it times.
 */
using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Fx;

namespace Volthaven.Bench;

/// <summary>10 000 copies moved one unit along z every frame, through the recorded transforms and through each object.</summary>
public sealed class CheckTransformBenchmark : IBenchmark
{
    public string Name => "fx-check-transform";
    public string Description => "CheckTransform: a frame moving 10 000 copies (each a cube renderer), with and without UseCache";

    public void Run(BenchReport report)
    {
        foreach (bool cache in new[] { true, false })
        {
            // A new host for each setting, disposed at the end of the pass, so the second does not
            // step the copies of the first.
            using var host = new HeadlessHost();
            CheckTransform? check = null;
            host.World.Scenes.Register(0, "CheckTransform", scene =>
            {
                // Mesh and material are made once outside the template action, which only assigns
                // them, so the copies share them.
                var mesh = MeshBuilder.Box(Vector3.One);
                var material = new Material();
                check = scene.CreateObject("CheckTransform").AddComponent<CheckTransform>();
                check.template = new Template("cube", root =>
                {
                    var r = root.AddComponent<MeshRenderer>();
                    r.Mesh = mesh;
                    r.SharedMaterial = material;
                });
                // Count and cache mode are set while the scene is built, before the first
                // host.Step runs the component.
                check.max_count = 10000;
                check.UseCache = cache;
            });
            host.World.Scenes.LoadScene(0);
            host.Step();
            Warm.Up(host.Step, 1.0);
            string label = cache ? "UseCache on " : "UseCache off";
            report.Figure(label + ": allocated per frame", report.AllocatedPerRun(50, 500, host.Step), "bytes", "0");
            var (median, p99) = report.Time(50, 500, host.Step);
            report.Figure(label + ": frame time median", median, "µs");
            report.Figure(label + ": frame time p99", p99, "µs");
        }
    }
}

/// <summary>The seven sky cube maps painted when the first weather manager wakes (once per process).</summary>
public sealed class SkyPaintBenchmark : IBenchmark
{
    public string Name => "fx-sky-paint";
    public string Description => "painting the six moods' sky cube maps (128² faces) and the green one, first use in the process";

    public void Run(BenchReport report)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The bound is inclusive: the index PresetCount itself stands for one map beyond the
        // presets. If SkyMaker.Make has already run in this process, this no longer measures a
        // first use.
        for (int i = 0; i <= WeatherManager.PresetCount; i++) SkyMaker.Make(i);
        report.Figure("all seven painted", sw.Elapsed.TotalMilliseconds, "ms");
        sw.Restart();
        for (int i = 0; i <= WeatherManager.PresetCount; i++) SkyMaker.Make(i);
        // Reported in microseconds, unlike the first pass: 0.25 ms shows as 250.
        report.Figure("again (shared pixels)", sw.Elapsed.TotalMilliseconds * 1000.0, "µs");
    }
}
