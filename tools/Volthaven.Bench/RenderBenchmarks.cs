/*
 * Builds a static scene in code, loads it, steps the host once, and then measures RenderFrame
 * alone, so scene set-up stays out of the figures. Nothing here moves the objects or the camera
 * between passes, so the passes repeat the same work.
 */
using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Rendering;

namespace Volthaven.Bench;

/// <summary>
/// The engine's part of drawing a frame without a window: culling 400 mesh renderers and 50 lines for a
/// camera and raising their about-to-draw hooks. The window's frame times come from `volthaven --bench`.
/// </summary>
public sealed class RenderPassBenchmark : IBenchmark
{
    public string Name => "render-pass";
    public string Description => "headless cull and about-to-draw pass over 400 meshes and 50 lines (see volthaven --bench for GPU frames)";

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost(width: 1280, height: 720);
        host.World.Scenes.Register(0, "Bench", scene =>
        {
            var cam = scene.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.Transform.SetPositionAndRotation(new Vector3(0, 60, -90), Mathx.Euler(35, 0, 0));
            cam.AddComponent<Camera>().FieldOfView = 40f;
            var box = MeshBuilder.Box(new Vector3(2, 3, 2));
            var mat = new Material();
            for (int i = 0; i < 400; i++)
            {
                // Integer division and remainder lay out 20 columns 7 apart and 20 rows 6 apart: i
                // = 399 lands at x = 63, z = 54. The boxes share one mesh and one material.
                var o = scene.CreateObject("box", new Vector3(-70 + i % 20 * 7, 0, -60 + i / 20 * 6));
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = box;
                r.SharedMaterial = mat;
            }
            Span<Vector3> pts = stackalloc Vector3[17];
            for (int i = 0; i < 50; i++)
            {
                // The one stack buffer is refilled for each wire. x runs from -70 to 70 in 16
                // steps of 8.75, and the sine makes the wire sag from 8 at its ends to 6 at k = 8.
                for (int k = 0; k < pts.Length; k++) pts[k] = new Vector3(-70 + k * 8.75f, 8 - MathF.Sin(k / 16f * MathF.PI) * 2, -60 + i * 2);
                scene.CreateObject("wire").AddComponent<LineRenderer>().SetPositions(pts);
            }
        });
        host.World.Scenes.LoadScene(0);
        host.Step();
        var rendering = host.World.Rendering();
        Warm.Up(rendering.RenderFrame);
        report.Figure("allocated per pass", report.AllocatedPerRun(200, 2000, rendering.RenderFrame), "bytes", "0");
        var (median, p99) = report.Time(200, 2000, rendering.RenderFrame);
        report.Figure("pass time median", median, "µs");
        report.Figure("pass time p99", p99, "µs");
    }
}
