/*
 * Runs the world frame by frame and checks which trigger enter and exit events reach the objects
 * involved. A Recorder added through Watch writes each event down with the frame it came in, and
 * tests compare those logs after stepping the host. Physics advances in fixed steps of 0.02 s
 * while frames run at 60 per second, so a change is given a few frames before its events are read.
 * The last tests use the same stepping to check gravity and the list of active bodies.
 */
using System.Numerics;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Tests.Engine.Physics;

public sealed class TriggerTests : IDisposable
{
    sealed class Recorder : Component
    {
        public readonly List<string> Events = new();
        public Func<long>? Frame;
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name + " @" + Frame?.Invoke());
        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name + " @" + Frame?.Invoke());
    }

    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The clock is read when an event arrives, not here, so each line carries its own frame.
    /// </summary>
    Recorder Watch(SceneObject o)
    {
        var r = o.AddComponent<Recorder>();
        r.Frame = () => world.World.Clock.FrameCount;
        return r;
    }

    (SceneObject Ball, Recorder BallLog, SceneObject Zone, Recorder ZoneLog) FallingBallAndZone(bool ballTrigger = false, bool zoneTrigger = true)
    {
        // The zone spans y −1 to 1 and the ball starts with its bottom at 2.5, so they begin apart
        // and the entry happens during the run. With gravity off the speed stays 6, which keeps
        // the timing easy to compute.
        var zone = world.Scene.CreateObject("zone", new Vector3(0, 0, 0));
        var zc = zone.AddComponent<BoxCollider>();
        zc.Size = new Vector3(4, 2, 4);
        zc.IsTrigger = zoneTrigger;
        var ball = world.Scene.CreateObject("ball", new Vector3(0, 3, 0));
        var bc = ball.AddComponent<SphereCollider>();
        bc.Radius = 0.5f;
        bc.IsTrigger = ballTrigger;
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(0, -6, 0);
        return (ball, Watch(ball), zone, Watch(zone));
    }

    [Fact]
    public void A_body_passing_through_a_trigger_enters_and_leaves_once_on_both_objects()
    {
        var (_, ballLog, _, zoneLog) = FallingBallAndZone();
        // 6 units per second in 0.02 s steps: the ball's bottom reaches the top of the zone (y 1) after 1.5 / 6 s.
        world.Host.StepSeconds(2f);
        Assert.Equal(2, ballLog.Events.Count);
        Assert.StartsWith("enter zone", ballLog.Events[0]);
        Assert.StartsWith("exit zone", ballLog.Events[1]);
        Assert.Equal(["enter ball", "exit ball"], zoneLog.Events.Select(e => e[..e.IndexOf(" @", StringComparison.Ordinal)]));
        Assert.Equal(ballLog.Events[0][^3..], zoneLog.Events[0][^3..]);
        // It touches in the 13th fixed step (0.26 s, run in frame 16 at 60 fps) and is out after 4.5 / 6 s:
        // the 38th step (0.76 s, frame 46).
        Assert.Equal("enter zone @16", ballLog.Events[0]);
        Assert.Equal("exit zone @46", ballLog.Events[1]);
    }

    [Theory]
    [InlineData(false, false, 0)]   // two solid colliders: no trigger events
    [InlineData(true, false, 2)]    // the body is the trigger
    [InlineData(true, true, 2)]
    public void Trigger_events_need_a_trigger(bool ballTrigger, bool zoneTrigger, int expected)
    {
        var (_, ballLog, _, _) = FallingBallAndZone(ballTrigger, zoneTrigger);
        world.Host.StepSeconds(2f);
        Assert.Equal(expected, ballLog.Events.Count);
    }

    /// <summary>
    /// One of the two is a trigger and they are only 0.2 apart, so the missing body is what keeps
    /// the log empty.
    /// </summary>
    [Fact]
    public void Two_colliders_without_a_body_never_meet()
    {
        var a = world.Scene.CreateObject("a");
        a.AddComponent<SphereCollider>().IsTrigger = true;
        var b = world.Scene.CreateObject("b", new Vector3(0.2f, 0, 0));
        b.AddComponent<SphereCollider>();
        var log = Watch(a);
        world.Host.StepFrames(10);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void Switching_off_a_collider_inside_a_trigger_leaves_it()
    {
        var (ball, ballLog, _, zoneLog) = FallingBallAndZone();
        // Stopped and placed at the zone's centre, the ball stays inside, so the later events can
        // come only from switching or destroying it.
        ball.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        ball.Transform.Position = Vector3.Zero;
        // Three frames at 60 fps hold at least one fixed step.
        world.Host.StepFrames(3);
        Assert.Equal(["enter ball"], Names(zoneLog));
        ball.GetComponent<SphereCollider>()!.Enabled = false;
        world.Host.StepFrames(3);
        // Disabling must send the exit to both sides, although nothing moved.
        Assert.Equal(["enter ball", "exit ball"], Names(zoneLog));
        Assert.Equal(["enter zone", "exit zone"], Names(ballLog));
        ball.GetComponent<SphereCollider>()!.Enabled = true;
        world.Host.StepFrames(3);
        // Switching it on again counts as a new entry.
        Assert.Equal(3, zoneLog.Events.Count);
        // Destroying the ball tells the zone too.
        ball.Destroy();
        world.Host.StepFrames(3);
        Assert.Equal(["enter ball", "exit ball", "enter ball", "exit ball"], Names(zoneLog));
    }

    /// <summary>
    /// Cuts off the frame stamp, for tests where only the kind and order of events matter.
    /// </summary>
    static string[] Names(Recorder r) => r.Events.Select(e => e[..e.IndexOf(" @", StringComparison.Ordinal)]).ToArray();

    [Fact]
    public void A_collider_moved_under_a_body_joins_it()
    {
        var zone = world.Scene.CreateObject("zone");
        var zc = zone.AddComponent<BoxCollider>();
        zc.Size = new Vector3(4, 4, 4);
        zc.IsTrigger = true;
        var zoneLog = Watch(zone);
        var stone = world.Scene.CreateObject("stone");
        stone.AddComponent<SphereCollider>();
        var carrier = world.Scene.CreateObject("carrier", new Vector3(50, 0, 0));
        carrier.AddComponent<Rigidbody>().UseGravity = false;
        // Stone and zone stand in the same place but neither has a body, and the carrier's body is
        // 50 away, so nothing is reported yet.
        world.Host.StepFrames(3);
        Assert.Empty(zoneLog.Events);
        // Reparenting leaves the stone where it is but makes it part of the carrier's body, which
        // is enough for an entry.
        stone.Transform.SetParent(carrier.Transform);
        world.Host.StepFrames(3);
        Assert.Equal(["enter stone"], Names(zoneLog));
        // The body's own colliders never trigger each other.
        var part = world.Scene.CreateObject("part", carrier.Transform);
        // Set in world space, since the part would otherwise not be in the zone: its parent stands
        // at x = 50.
        part.Transform.Position = Vector3.Zero;
        part.AddComponent<SphereCollider>().IsTrigger = true;
        var partLog = Watch(part);
        world.Host.StepFrames(3);
        // The part is a trigger in the same place as the stone, yet only the zone is logged.
        Assert.Equal(["enter zone"], Names(partLog));
        // Switching the body off leaves the zone.
        carrier.GetComponent<Rigidbody>()!.Enabled = false;
        world.Host.StepFrames(3);
        // Both colliders lose their body at once, and the exits come in the order of the entries.
        Assert.Equal(["enter stone", "enter part", "exit stone", "exit part"], Names(zoneLog));
    }

    [Theory]
    [InlineData(false, true, -9.81f)]
    [InlineData(false, false, 0f)]
    [InlineData(true, true, 0f)]
    public void Bodies_fall_by_gravity_unless_kinematic(bool kinematic, bool gravity, float expectedVelocityAfterOneSecond)
    {
        var o = world.Scene.CreateObject("body", new Vector3(0, 100, 0));
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = kinematic;
        body.UseGravity = gravity;
        // 60 frames make one second, or 50 fixed steps, so the velocity reaches −9.81.
        world.Host.StepFrames(60);
        Assert.Equal(expectedVelocityAfterOneSecond, body.Velocity.Y, 3);
        // Semi-implicit Euler over 50 steps of 0.02 s: y drops by g·dt²·(1 + … + 50).
        float drop = kinematic || !gravity ? 0f : 9.81f * 0.02f * 0.02f * 50 * 51 / 2;
        // The drop is 9.81 × 0.0004 × 1275 = 5.003, not the 4.905 of the exact formula, so the
        // test is tied to the step size and the integration order.
        Assert.Equal(100f - drop, o.Transform.Position.Y, 3);
    }

    [Fact]
    public void Bodies_that_leave_in_any_order_leave_the_others_falling()
    {
        // ToArray runs the creation once; a lazy query would make new bodies each time it was
        // read.
        var bodies = Enumerable.Range(0, 5).Select(i =>
        {
            var o = world.Scene.CreateObject("body" + i, new Vector3(i * 10, 100, 0));
            return o.AddComponent<Rigidbody>();
        }).ToArray();
        // Removes one from the middle, then the last, then the first, and brings the last back, so
        // bookkeeping by position has to survive each kind of removal.
        bodies[1].SceneObject.Destroy();
        bodies[4].Enabled = false;
        bodies[0].SceneObject.Destroy();
        bodies[4].Enabled = true;
        // Setting it again must change nothing; a second registration would raise the count of 3
        // below and make the body fall twice as fast.
        bodies[4].Enabled = true;
        world.Host.StepFrames(60);
        Assert.Equal(3, world.World.Physics.BodyCount);
        foreach (int i in new[] { 2, 3, 4 }) Assert.Equal(-9.81f, bodies[i].Velocity.Y, 3);
        // It was destroyed before the first step, so gravity never reached it.
        Assert.Equal(0f, bodies[0].Velocity.Y);
    }
}
