/*
 * Measures the engine without the game: the cost of a nearly idle frame and of ray casts against
 * terrain and boxes. Each benchmark hands a scene-building action to BenchGame, starts it on a
 * HeadlessHost, runs the hot path through Warm.Up and only then asks the report for allocations
 * and times. The small components supply the per-frame load of the idle scene. The ray casts share
 * one set of prepared rays and one moving set index, so the variants are timed on the same input.
 */
using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Bench;

/// <summary>A game of one scene built by the given action, for engine measurements.</summary>
sealed class BenchGame : IGameDefinition
{
    /// <summary>
    /// Runs when scene 0 is built, which is also the FirstScene; the benchmarks use it to fill
    /// locals that they read after host.Start.
    /// </summary>
    readonly Action<Scene> build;
    public BenchGame(Action<Scene> build) => this.build = build;
    public int FirstScene => 0;
    public void Configure(World world) => world.Scenes.Register(0, "bench", build);
}

/// <summary>A component that does a little work every frame, like the game's few busy objects.</summary>
sealed class Spinner : Component
{
    protected override void Update() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.DeltaTime);
}

/// <summary>A component with a repeating call and a routine that yields every frame.</summary>
sealed class Ticker : Component
{
    public int Ticks, Resumes;
    protected override void Start()
    {
        InvokeRepeating("tick", 0f, 0.1f, () => Ticks++);
        StartRoutine(Loop());
    }

    System.Collections.IEnumerator Loop()
    {
        // The loop never ends by itself; the yield hands control back until the next frame, and
        // without it the first resume would never return.
        while (true)
        {
            Resumes++;
            yield return null;
        }
    }
}

/// <summary>A component with no per-frame hooks, like most of a stage.</summary>
sealed class Idle : Component
{
    public int Value;
    protected override void Awake() => Value = 1;
}

/// <summary>
/// Shared by the benchmarks, which call it before they measure so that compilation does not show up
/// in the figures.
/// </summary>
static class Warm
{
    /// <summary>Runs <paramref name="run"/> for a while so that the JIT has promoted the hot code to its optimised tier.</summary>
    public static void Up(Action run, double seconds = 1.5)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The clock is read only between batches of 100, so slow actions overshoot: at 10 ms a run
        // a batch takes 1 s, and a limit of 1.5 s ends after about 2 s. At least 100 runs happen
        // for any positive limit, so the action must bear being repeated.
        while (sw.Elapsed.TotalSeconds < seconds)
            for (int i = 0; i < 100; i++) run();
    }
}

public sealed class EngineIdleFrameBenchmark : IBenchmark
{
    public string Name => "engine-idle-frame";
    public string Description => "headless frame of an idle scene with 1,000 objects (8 with Update hooks, a repeating call, a routine, a body in a trigger)";

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost();
        host.Start(new BenchGame(scene =>
        {
            for (int i = 0; i < 1000; i++)
            {
                // Lays the objects out in rows of 40 by integer division: number 125 stands at x =
                // 5, z = 3.
                var o = scene.CreateObject("obj" + i, new Vector3(i % 40, 0, i / 40));
                o.AddComponent<Idle>();
                // Every 125th of 1000 objects gives the 8 with an Update hook; the next line gives
                // 100 of them a sphere collider.
                if (i % 125 == 0) o.AddComponent<Spinner>();
                if (i % 10 == 0) o.AddComponent<SphereCollider>();
            }
            scene.CreateObject("ticker").AddComponent<Ticker>();
            // A body resting in a trigger: the contact is checked every fixed step.
            var zone = scene.CreateObject("zone", new Vector3(0, -50, 0));
            // The box reaches from y = -55 to -45, far below the grid of objects, so that the ball
            // is what rests in it. The ball is kinematic so that gravity does not pull it out of
            // the trigger.
            var zoneBox = zone.AddComponent<BoxCollider>();
            zoneBox.Size = new Vector3(10, 10, 10);
            zoneBox.IsTrigger = true;
            var ball = scene.CreateObject("ball", new Vector3(0, -50, 0));
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>().IsKinematic = true;
        }));
        Warm.Up(host.Step);
        double bytes = report.AllocatedPerRun(600, 6000, host.Step);
        report.Figure("allocated per frame", bytes, "bytes", "0");
        var (median, p99) = report.Time(600, 6000, host.Step);
        report.Figure("frame time median", median, "µs");
        report.Figure("frame time p99", p99, "µs");
    }
}

public sealed class EngineRaycastBenchmark : IBenchmark
{
    public string Name => "engine-raycast";
    public string Description => "12 ray casts against a 256 x 256-cell heightfield plus 200 box colliders";

    const int Cells = 256;
    const float CellSize = 2f;

    public void Run(BenchReport report)
    {
        // The fixed seed makes runs comparable. Heights, boxes and rays draw from this one
        // sequence in turn, so an extra draw early on changes everything after it.
        var random = new Random(42);
        HeightfieldCollider? ground = null;
        double meshBuildMs = 0;
        using var host = new HeadlessHost();
        host.Start(new BenchGame(scene =>
        {
            // Shifted by half its width, the 512-unit terrain spans -256 to 256 on both axes;
            // boxes and the downward rays stay inside that square.
            var g = scene.CreateObject("ground", new Vector3(-Cells * CellSize / 2, 0, -Cells * CellSize / 2));
            g.Layer = 8;
            ground = g.AddComponent<HeightfieldCollider>();
            // 256 cells need 257 height samples per side, as both edges count.
            int n = Cells + 1;
            var heights = new float[n * n];
            for (int z = 0; z < n; z++)
                for (int x = 0; x < n; x++)
                    heights[z * n + x] = 6f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.043f) + (float)random.NextDouble() * 0.5f;
            ground.SetHeights(heights, n, n, CellSize);
            // The same terrain as a triangle mesh, for the game's mesh-built ground.
            var verts = new Vector3[n * n];
            for (int z = 0; z < n; z++)
                for (int x = 0; x < n; x++) verts[z * n + x] = new Vector3(x * CellSize, heights[z * n + x], z * CellSize);
            var tris = new int[Cells * Cells * 6];
            int t = 0;
            for (int z = 0; z < Cells; z++)
                for (int x = 0; x < Cells; x++)
                {
                    // Corner indices of one cell, row by row; its two triangles share the diagonal
                    // from i00 to i11. The first cell has 0, 1, 257 and 258 and yields 0, 1, 258
                    // and 0, 258, 257. Six indices for each of 256 x 256 cells make 131072
                    // triangles.
                    int i00 = z * n + x, i10 = i00 + 1, i01 = i00 + n, i11 = i01 + 1;
                    tris[t++] = i00; tris[t++] = i10; tris[t++] = i11;
                    tris[t++] = i00; tris[t++] = i11; tris[t++] = i01;
                }
            var m = scene.CreateObject("ground-mesh", g.Transform.Position);
            // The mesh lies in the same place as the heightfield, so only the layer keeps them
            // apart: 8 is the heightfield, 9 the boxes, 11 the mesh. A mask with both 8 and 11
            // would hit the ground twice.
            m.Layer = 11;
            // The clock starts after the vertex and index arrays are filled, so the figure covers
            // only adding the collider and SetMesh.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            m.AddComponent<MeshCollider>().SetMesh(verts, tris);
            meshBuildMs = sw.Elapsed.TotalMilliseconds;
            for (int i = 0; i < 200; i++)
            {
                var p = new Vector3((float)random.NextDouble() * 480 - 240, 0, (float)random.NextDouble() * 480 - 240);
                var b = scene.CreateObject("block" + i, p + new Vector3(0, 8, 0));
                b.Layer = 9;
                b.Transform.LocalRotation = Mathx.Euler(0, (float)random.NextDouble() * 360, 0);
                var box = b.AddComponent<BoxCollider>();
                box.Size = new Vector3(2 + (float)random.NextDouble() * 6, 4 + (float)random.NextDouble() * 10, 2 + (float)random.NextDouble() * 6);
            }
        }));
        host.Step();
        var physics = host.World.Physics;
        // Sets of 12 rays as one drag frame casts them: 10 straight down from above a pole (blocker, height
        // and wire probes, 42..64 long) and 2 from the camera, high and oblique, 1500 long.
        const int Sets = 32;
        var rays = new Ray[Sets * 12];
        var lengths = new float[Sets * 12];
        for (int s = 0; s < Sets; s++)
        {
            var at = new Vector3((float)random.NextDouble() * 400 - 200, 0, (float)random.NextDouble() * 400 - 200);
            for (int k = 0; k < 10; k++)
            {
                var o = at + new Vector3((float)random.NextDouble() * 20 - 10, 50, (float)random.NextDouble() * 20 - 10);
                rays[s * 12 + k] = new Ray(o, -Vector3.UnitY);
                // From y = 50 a length of 64 reaches down to -14, below the lowest terrain, while
                // 42 ends at y = 8, above its peak of 6.5. The short rays can therefore meet boxes
                // but not the ground.
                lengths[s * 12 + k] = k < 4 ? 64f : 42f;
            }
            for (int k = 10; k < 12; k++)
            {
                var eye = at + new Vector3(0, 120, -150);
                var target = at + new Vector3((float)random.NextDouble() * 30 - 15, 0, (float)random.NextDouble() * 30 - 15);
                rays[s * 12 + k] = new Ray(eye, target - eye);
                lengths[s * 12 + k] = 1500f;
            }
        }
        // One buffer serves all the casts, so the caller adds nothing to the allocation figure.
        var hits = new RaycastHit[8];
        int set = 0, total = 0;
        int mask = (1 << 8) | (1 << 9);
        void Frame()
        {
            // Twelve consecutive rays form a set; the index wraps after 32, so successive runs do
            // not repeat the same rays.
            int b = set * 12;
            for (int k = 0; k < 12; k++) total += physics.RaycastAll(rays[b + k], lengths[b + k], mask, hits);
            set = (set + 1) % Sets;
        }
        Warm.Up(Frame);
        // Drops the hits counted during warm-up. The average below divides by 22000, the 2000 and
        // 20000 runs given to Time, since Frame adds to the total in both.
        total = 0;
        var (median, p99) = report.Time(2000, 20000, Frame);
        report.Figure("12 rays (all hits) median", median, "µs", "< 20");
        report.Figure("12 rays (all hits) p99", p99, "µs", "< 20");
        report.Figure("hits per 12 rays", total / (double)(22000), "hits");
        report.Figure("allocated per 12 rays", report.AllocatedPerRun(100, 2000, Frame), "bytes", "0");
        // Same rays and mask as Frame, but asking for a single hit, to set the two kinds of query
        // side by side.
        void Nearest()
        {
            int b = set * 12;
            for (int k = 0; k < 12; k++) physics.Raycast(rays[b + k], lengths[b + k], mask, out _);
            set = (set + 1) % Sets;
        }
        Warm.Up(Nearest);
        (median, p99) = report.Time(2000, 20000, Nearest);
        report.Figure("12 rays (nearest) median", median, "µs");
        report.Figure("12 rays (nearest) p99", p99, "µs");
        // The camera rays alone, which walk the most terrain cells.
        void Camera()
        {
            // Slots 10 and 11 of each set hold the camera rays, as filled in above.
            int b = set * 12;
            physics.Raycast(rays[b + 10], 1500f, mask, out _);
            physics.Raycast(rays[b + 11], 1500f, mask, out _);
            set = (set + 1) % Sets;
        }
        (median, _) = report.Time(2000, 20000, Camera);
        report.Figure("2 oblique camera rays median", median, "µs");
        // Moving one box between frames makes the next cast re-sync the transforms.
        var mover = physics.Colliders[^1].Transform;
        void Moving()
        {
            // The position has to change before the casts of the same run, or there would be no
            // moved transform for them to pick up.
            mover.Position += new Vector3(0, 0, 0.01f);
            Frame();
        }
        Warm.Up(Moving);
        (median, p99) = report.Time(2000, 20000, Moving);
        report.Figure("12 rays after a move median", median, "µs");
        report.Figure("12 rays after a move p99", p99, "µs");
        // Worst case for the cell walk: a ray along the whole diagonal inside the band of the hills' heights.
        var skim = new Ray(new Vector3(-255, 6.2f, -255), new Vector3(510, -0.2f, 510));
        bool skimHit = physics.Raycast(skim, 1500f, 1 << 8, out var skimAt);
        void Skim() => physics.Raycast(skim, 1500f, 1 << 8, out _);
        Warm.Up(Skim, 0.5);
        // Dividing by the square root of 2 gives the way along one axis, dividing by CellSize the
        // cells crossed there, and the factor 2 adds the other axis. A miss takes the full
        // diagonal of 721, about 510 cells; a hit at 100 would give about 71.
        report.Figure("1 ray along the terrain diagonal, cells walked", (skimHit ? skimAt.Distance : 721f) / MathF.Sqrt(2f) / CellSize * 2f, "cells");
        report.Figure("1 ray along the terrain diagonal", report.Time(1000, 20000, Skim).Median, "µs");
        report.Figure("mesh terrain (131,072 triangles) index build", meshBuildMs, "ms");
        // Swaps the heightfield for the mesh and keeps the boxes, so the rays cross the same
        // shapes and only the ground's collider type differs.
        int meshMask = (1 << 11) | (1 << 9);
        void MeshFrame()
        {
            int b = set * 12;
            for (int k = 0; k < 12; k++) total += physics.RaycastAll(rays[b + k], lengths[b + k], meshMask, hits);
            set = (set + 1) % Sets;
        }
        Warm.Up(MeshFrame);
        (median, p99) = report.Time(2000, 20000, MeshFrame);
        report.Figure("12 rays, mesh terrain instead, median", median, "µs");
        report.Figure("12 rays, mesh terrain instead, p99", p99, "µs");
        GC.KeepAlive(ground);
    }
}
