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
            using var host = new HeadlessHost();
            CheckTransform? check = null;
            host.World.Scenes.Register(0, "CheckTransform", scene =>
            {
                var mesh = MeshBuilder.Box(Vector3.One);
                var material = new Material();
                check = scene.CreateObject("CheckTransform").AddComponent<CheckTransform>();
                check.template = new Template("cube", root =>
                {
                    var r = root.AddComponent<MeshRenderer>();
                    r.Mesh = mesh;
                    r.SharedMaterial = material;
                });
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
