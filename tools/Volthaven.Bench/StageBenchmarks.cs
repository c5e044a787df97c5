/*
 * Times how long each stage file of country 0 takes to parse, build and run its first frame inside
 * the booted game. For each stage it repeats parse, build, step and destroy, keeping the first
 * pass apart as the cold figure and reporting medians of the rest. Built stages hang under the
 * LevelManager's transform, so the menu must be up before the loop begins.
 */
using System.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Rendering;
using Volthaven.Game.Levels;
using Volthaven.Game.Stage;

namespace Volthaven.Bench;

/// <summary>Checking and building each shipped stage on the main thread, as the level loader does.</summary>
public sealed class StageLoadBenchmark : IBenchmark
{
    public string Name => "stage-load";
    public string Description => "each shipped stage of country 0: check (parse) and build (objects, wake-ups), its first frame (static combining); triangles after combining";

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost();
        if (!MenuIdleBenchmark.BootToMenu(host, 900)) return;
        var world = host.World;
        var parent = LevelManager.Instance.thisTransform;
        var scene = parent.SceneObject.Scene;
        // Stages are numbered without gaps as far as this loop is concerned: it stops at the first
        // missing file.
        for (int stage = 0; ; stage++)
        {
            string file = Path.Combine(world.ContentRoot, ObjectManager.ContentFolder, ObjectManager.FileOf(LevelManager.MakeStagePath(0, stage)));
            if (!File.Exists(file)) break;
            // Read outside the timed section, so disk time is in none of the figures.
            string text = File.ReadAllText(file);
            // Warm once, then the median of a few.
            var check = new double[7];
            var build = new double[7];
            var first = new double[7];
            int triangles = 0, renderers = 0;
            double cold = 0;
            // Pass -1 only fills the cold figure; passes 0 to 6 fill the seven samples.
            for (int k = -1; k < check.Length; k++)
            {
                var sw = Stopwatch.StartNew();
                var asset = StageParser.Parse(text, "stage", file, world.Templates);
                double c = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                var root = StageBuilder.Build(asset, scene, parent);
                double b = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                host.Step();
                double f = sw.Elapsed.TotalMilliseconds;
                if (k < 0) cold = c + b;
                else
                {
                    check[k] = c;
                    build[k] = b;
                    first[k] = f;
                }
                // Counted after the first frame, so the numbers reflect static combining. Each
                // pass starts again from zero, leaving the last pass's counts to be reported.
                var list = new List<MeshRenderer>();
                root.GetComponentsInChildren(list);
                triangles = renderers = 0;
                foreach (var r in list)
                    if (r.IsActiveAndEnabled && r.Mesh != null)
                    {
                        triangles += r.Mesh.TriangleCount;
                        renderers++;
                    }
                root.Destroy();
                // Steps once more, untimed, so work left by the destroyed stage does not fall into
                // the next pass's first frame.
                host.Step();
            }
            Array.Sort(check);
            Array.Sort(build);
            Array.Sort(first);
            // With seven sorted samples, index 3 is the median.
            report.Figure($"stage {stage}: check", check[3], "ms");
            report.Figure($"stage {stage}: build", build[3], "ms");
            // The sum of two separate medians, which need not come from the same pass.
            report.Figure($"stage {stage}: check + build", check[3] + build[3], "ms", "<= 20 for the busiest");
            report.Figure($"stage {stage}: check + build, the first time", cold, "ms");
            report.Figure($"stage {stage}: first frame (starts, static combining)", first[3], "ms");
            report.Figure($"stage {stage}: renderers drawn, triangles (levels shown)", renderers, triangles.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
