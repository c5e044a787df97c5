using System.Globalization;
using System.Numerics;
using System.Text;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Tests.Engine.Physics;

/// <summary>
/// The grid must change nothing: the same world run with the flat test alone and with the grid gives the
/// same trigger events in the same order and the same query results, also with bodies that cross many
/// cells a step, colliders of every size class (and beyond the largest), empty shapes, and colliders
/// switched off or destroyed by a trigger hook in the middle of a step.
/// </summary>
public sealed class BroadPhaseTests
{
    sealed class Recorder : Component
    {
        public StringBuilder? Log;
        protected internal override void OnTriggerEnter(Collider other) => Log!.Append(Name).Append(" enter ").Append(other.Name).Append('\n');
        protected internal override void OnTriggerExit(Collider other) => Log!.Append(Name).Append(" exit ").Append(other.Name).Append('\n');
    }

    /// <summary>On its first contact, switches off or destroys its victim: the pass it happens in is still running.</summary>
    sealed class Saboteur : Component
    {
        public SceneObject? Victim;
        public bool Destroys;
        protected internal override void OnTriggerEnter(Collider other)
        {
            if (Victim == null || Victim.IsDestroyed) return;
            if (Destroys) Victim.Destroy();
            else Victim.GetComponent<Collider>()!.Enabled = false;
            Victim = null;
        }
    }

    static readonly float[] Sizes = [0.3f, 1.2f, 4f, 4.0001f, 16f, 15.99f, 64f, 100f, 700f, 3000f, 20_000f];

    /// <summary>Builds the same random world (by seed), runs it, and returns everything it logged.</summary>
    static string Run(int seed, bool grid, int frames = 90)
    {
        using var tw = new TestWorld();
        var physics = tw.World.Physics;
        physics.FlatOnly = !grid;
        physics.GridQueriesFrom = grid ? 0 : int.MaxValue;
        var rnd = new Random(seed);
        var log = new StringBuilder();
        var scene = tw.Scene;
        float R(float lo, float hi) => lo + (float)rnd.NextDouble() * (hi - lo);
        SceneObject Thing(string name, Vector3 at)
        {
            var o = scene.CreateObject(name, at);
            o.AddComponent<Recorder>().Log = log;
            return o;
        }
        var statics = new List<SceneObject>();
        for (int i = 0; i < 160; i++)
        {
            float size = Sizes[rnd.Next(Sizes.Length)];
            // Some on cell edges, some around the origin, a few very far out.
            var at = rnd.Next(5) switch
            {
                0 => new Vector3(rnd.Next(-8, 9) * 4f, 0f, rnd.Next(-8, 9) * 16f),
                1 => new Vector3(R(-1e8f, 1e8f), 0f, R(-10f, 10f)),
                _ => new Vector3(R(-300f, 300f), R(-5f, 5f), R(-300f, 300f)),
            };
            var o = Thing("s" + i, at);
            Collider c;
            if (rnd.Next(3) == 0)
            {
                var sc = o.AddComponent<SphereCollider>();
                sc.Radius = size * 0.5f;
                c = sc;
            }
            else
            {
                var bc = o.AddComponent<BoxCollider>();
                bc.Size = new Vector3(size, R(0.5f, 8f), rnd.Next(2) == 0 ? size : R(0.5f, size));
                c = bc;
            }
            c.IsTrigger = rnd.Next(2) == 0;
            if (rnd.Next(4) == 0) o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(R(0f, 6f), 0f, 0f);
            statics.Add(o);
        }
        // Empty shapes (an inverted box at infinity) never meet anything.
        for (int i = 0; i < 3; i++) Thing("empty" + i, new Vector3(i * 3f, 0f, 0f)).AddComponent<MeshCollider>().IsTrigger = true;

        var movers = new List<(SceneObject O, Vector3 V)>();
        for (int i = 0; i < 40; i++)
        {
            var o = Thing("b" + i, new Vector3(R(-300f, 300f), R(-3f, 3f), R(-300f, 300f)));
            if (rnd.Next(4) == 0)
            {
                var bc = o.AddComponent<BoxCollider>();
                bc.Size = new Vector3(Sizes[rnd.Next(Sizes.Length - 1)], 2f, 3f);
                bc.IsTrigger = rnd.Next(2) == 0;
            }
            else
            {
                var sc = o.AddComponent<SphereCollider>();
                sc.Radius = R(0.2f, 3f);
                sc.IsTrigger = rnd.Next(2) == 0;
            }
            var body = o.AddComponent<Rigidbody>();
            body.UseGravity = false;
            // Up to 400 m/s: eight 4 m cells a step.
            var v = new Vector3(R(-400f, 400f), 0f, R(-400f, 400f)) * (rnd.Next(3) == 0 ? 0.05f : 1f);
            if (rnd.Next(3) == 0)
            {
                // Carried by hand instead.
                body.IsKinematic = true;
                movers.Add((o, v));
            }
            else body.Velocity = v;
            if (rnd.Next(5) == 0)
            {
                var sab = o.AddComponent<Saboteur>();
                sab.Victim = statics[rnd.Next(statics.Count)];
                sab.Destroys = rnd.Next(2) == 0;
            }
        }

        var hits = new RaycastHit[6];
        var found = new Collider[5];
        var inv = CultureInfo.InvariantCulture;
        float[] reaches = [0f, 3f, 50f, 400f, 5000f, float.MaxValue, float.PositiveInfinity];
        for (int f = 0; f < frames; f++)
        {
            foreach (var (o, v) in movers) o.Transform.Position += v / 60f;
            // A collider switched on and off, and one whose shape grows across size classes.
            statics[f % statics.Count].GetComponent<Collider>()!.Enabled = f % 3 != 0;
            if (statics[7].GetComponent<BoxCollider>() is { } grows) grows.Size = new Vector3(1f + f * 20f, 2f, 1f + f * 3f);
            tw.Host.Step();
            log.Append("frame ").Append(f).Append('\n');
            for (int q = 0; q < 6; q++)
            {
                var origin = new Vector3(R(-350f, 350f), R(-2f, 4f), R(-350f, 350f));
                var dir = new Vector3(R(-1f, 1f), R(-0.05f, 0.05f), R(-1f, 1f));
                if (q == 0) dir = -Vector3.UnitY;
                float reach = reaches[rnd.Next(reaches.Length)];
                int mask = rnd.Next(3) == 0 ? 1 : PhysicsWorld.AllLayers;
                bool triggers = rnd.Next(2) == 0;
                int n = physics.RaycastAll(origin, dir, reach, mask, hits, triggers);
                log.Append("all");
                for (int k = 0; k < n; k++) log.Append(' ').Append(hits[k].Collider.Name).Append('@').Append(hits[k].Distance.ToString("R", inv));
                if (physics.Raycast(origin, dir, reach, mask, out var near, triggers))
                    log.Append(" nearest ").Append(near.Collider.Name).Append('@').Append(near.Distance.ToString("R", inv)).Append(' ').Append(near.Normal.ToString());
                n = physics.OverlapSphere(origin, R(0f, 60f), mask, found, triggers);
                log.Append(" overlap");
                for (int k = 0; k < n; k++) log.Append(' ').Append(found[k].Name);
                log.Append('\n');
            }
        }
        return log.ToString();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_grid_finds_exactly_what_the_flat_test_finds(int seed)
    {
        string flat = Run(seed, grid: false);
        string grid = Run(seed, grid: true);
        // The world is busy enough to mean something: contacts come and go and queries hit.
        Assert.True(CountOf(flat, " enter ") > 50, "too few contacts: " + CountOf(flat, " enter "));
        Assert.True(CountOf(flat, " exit ") > 20, "too few contacts ended: " + CountOf(flat, " exit "));
        Assert.True(CountOf(flat, "@") > 100, "too few hits: " + CountOf(flat, "@"));
        var a = flat.Split('\n');
        var b = grid.Split('\n');
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
            Assert.True(a[i] == b[i], $"line {i} differs:\n flat: {a[i]}\n grid: {b[i]}");
        Assert.Equal(a.Length, b.Length);
    }

    static int CountOf(string s, string what)
    {
        int n = 0;
        for (int i = s.IndexOf(what, StringComparison.Ordinal); i >= 0; i = s.IndexOf(what, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Theory]
    [InlineData(2f, 0.3f, 100f)]         // a small trigger, a body crossing a cell every other step
    [InlineData(3000f, 1400f, 400f)]     // the largest cells, crossing two small ones a step
    [InlineData(20_000f, 9000f, 400f)]   // beyond them: kept apart
    public void A_fast_body_meets_a_trigger_of_any_size_near_its_far_edge(float size, float edge, float speed)
    {
        using var tw = new TestWorld();
        var zone = tw.Scene.CreateObject("zone", new Vector3(500f, 0f, 0f));
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 2f, size);
        box.IsTrigger = true;
        var log = new StringBuilder();
        zone.AddComponent<Recorder>().Log = log;
        // Along the zone's far side, from outside it to beyond it.
        var ball = tw.Scene.CreateObject("ball", new Vector3(500f - edge, 0f, -size));
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, speed);
        tw.Host.StepSeconds(2.5f * size / speed + 0.2f);
        Assert.Equal("zone enter ball\nzone exit ball\n", log.ToString());
    }

    [Fact]
    public void A_long_frame_runs_a_capped_number_of_fixed_steps_and_the_clock_slows()
    {
        using var tw = new TestWorld();
        var clock = tw.World.Clock;
        int steps = 0;
        tw.Scene.CreateObject("counter").AddComponent<StepCounter>().OnStep = () => steps++;
        tw.Host.Step();
        steps = 0;
        double before = clock.Time;
        tw.Host.Step(1f);
        Assert.Equal(clock.MaximumFixedStepsPerFrame, steps);
        Assert.Equal(clock.MaximumFixedStepsPerFrame * clock.FixedDeltaTime, (float)(clock.Time - before), 4);
        // Ordinary frames are not touched.
        steps = 0;
        tw.Host.StepSeconds(1f);
        Assert.Equal(50, steps);
    }

    sealed class StepCounter : Component
    {
        public Action? OnStep;
        protected internal override void FixedUpdate() => OnStep?.Invoke();
    }
}
