/*
 * Checks in which frame delayed calls, repeating calls and routines run, and what stops them. A
 * test hangs its code on an Owner component in a TestWorld and then steps the host by hand, so the
 * callbacks run inside StepFrames, StepSeconds or Step and the asserts on what they recorded come
 * after. Frames count from 1 at the first step, and the expected numbers follow from the delay
 * times the frame rate.
 */
using System.Collections;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Timing;

namespace Volthaven.Tests.Engine.Timing;

public sealed class SchedulerTests : IDisposable
{
    /// <summary>
    /// Lets a test put code into Start or Update without declaring a component of its own; a hook
    /// left null does nothing.
    /// </summary>
    sealed class Owner : Component
    {
        public Action<Owner>? OnStart, OnUpdate;
        protected internal override void Start() => OnStart?.Invoke(this);
        protected internal override void Update() => OnUpdate?.Invoke(this);
    }

    /// <summary>
    /// xUnit builds a new object of this class for each case, so each case has its own world and
    /// Dispose ends it.
    /// </summary>
    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    Owner Make(string name = "owner") => world.Scene.CreateObject(name).AddComponent<Owner>();

    long Frame => world.World.Clock.FrameCount;

    /// <summary>
    /// The expected frame is that of Start plus the delay counted in frames: at 144 fps, 0.5 s is
    /// 72 frames, so a call made in frame 1 fires in frame 73.
    /// </summary>
    [Theory]
    [InlineData(60, 0.5f)]
    [InlineData(50, 0.5f)]
    [InlineData(30, 0.5f)]
    [InlineData(144, 0.5f)]
    [InlineData(60, 1f / 60f)]
    [InlineData(50, 0.1f)]
    public void A_delay_fires_on_the_exact_frame(int fps, float delay)
    {
        world.Host.FrameTime = 1f / fps;
        // No frame has the number −1, so a call that never fires fails the comparison.
        long fired = -1;
        long scheduledAt = -1;
        var o = Make();
        o.OnStart = self =>
        {
            scheduledAt = Frame;
            self.Invoke("go", delay, () => fired = Frame);
        };
        world.Host.StepFrames(fps * 2);
        // Rounding takes out the float error of products such as 1f / 60f * 60, which must count
        // as one whole frame.
        Assert.Equal(scheduledAt + (long)MathF.Round(delay * fps), fired);
    }

    [Fact]
    public void A_routine_wait_is_frame_exact_too()
    {
        world.Host.FrameTime = 1f / 50f;
        var resumed = new List<long>();
        IEnumerator Body()
        {
            resumed.Add(Frame);
            yield return new WaitForSeconds(0.5f);
            resumed.Add(Frame);
            yield return new WaitForSeconds(0.1f);
            resumed.Add(Frame);
        }
        var o = Make();
        o.OnStart = self => self.StartRoutine(Body());
        world.Host.StepFrames(60);
        // At 50 fps, 0.5 s is 25 frames and 0.1 s is 5. The second wait counts from the frame that
        // resumed the routine, hence 1, 26, 31.
        Assert.Equal([1, 26, 31], resumed);
    }

    [Fact]
    public void A_repeating_call_with_delay_zero_runs_on_the_first_frame()
    {
        var frames = new List<long>();
        var o = Make();
        // Scheduled while the scene is built, before any frame has run.
        o.InvokeRepeating("tick", 0f, 0.5f, () => frames.Add(Frame));
        var late = Make("late");
        var lateFrames = new List<long>();
        late.OnUpdate = self =>
        {
            if (Frame == 10) self.InvokeRepeating("tick", 0f, 1f, () => lateFrames.Add(Frame));
        };
        world.Host.StepFrames(100);
        // Due at time 0, then every 0.5 s: frames 30, 60, 90 end at those times.
        Assert.Equal([1, 30, 60, 90], frames);
        // A zero delay asked for in Update still runs in that same frame. One second is 60 frames,
        // so the next run is in 70 and the one after, in 130, lies past the 100 steps.
        Assert.Equal([10, 70], lateFrames);
    }

    [Fact]
    public void Cancel_by_name_cancels_only_that_name_of_that_owner()
    {
        var a = Make("a");
        var b = Make("b");
        var ran = new List<string>();
        foreach (var (o, n) in new[] { (a, "a"), (b, "b") })
        {
            o.Invoke("x", 0.1f, () => ran.Add(n + ".x"));
            o.Invoke("y", 0.1f, () => ran.Add(n + ".y"));
            o.InvokeRepeating("r", 0.1f, 0.1f, () => ran.Add(n + ".r"));
        }
        a.CancelInvoke("x");
        b.CancelInvoke("r");
        Assert.False(a.IsInvoking("x"));
        Assert.True(a.IsInvoking("y") && b.IsInvoking("x") && a.IsInvoking("r"));
        // 0.15 s lies between the repeating call's first run at 0.1 s and its second at 0.2 s, so
        // "a.r" is expected once.
        world.Host.StepSeconds(0.15f);
        // Sorted first, so the test does not depend on the order of calls due at the same time.
        Assert.Equal(["a.r", "a.y", "b.x", "b.y"], ran.OrderBy(s => s, StringComparer.Ordinal));
        // A call cancelling its own repetition stops it; cancelling all of an owner clears the rest.
        a.CancelInvoke();
        Assert.False(a.IsInvoking("r"));
        int count = 0;
        // The third run cancels the repetition from inside its own callback; the second stepped
        // below would otherwise hold about 20 runs.
        b.InvokeRepeating("self", 0f, 0.05f, () => { if (++count == 3) b.CancelInvoke("self"); });
        world.Host.StepSeconds(1f);
        Assert.Equal(3, count);
        Assert.Equal(0, world.World.Scheduler.PendingCount);
    }

    [Fact]
    public void Calls_of_a_destroyed_owner_never_run()
    {
        var o = Make();
        bool ran = false;
        o.Invoke("later", 0.1f, () => ran = true);
        o.SceneObject.Destroy();
        world.Host.StepSeconds(0.5f);
        Assert.False(ran);
    }

    [Fact]
    public void Routines_resume_once_per_frame()
    {
        var o = Make();
        var counts = new Dictionary<string, int> { ["outer"] = 0, ["inner"] = 0, ["child"] = 0 };
        bool flag = false;
        IEnumerator Inner()
        {
            for (int i = 0; i < 3; i++)
            {
                counts["inner"]++;
                yield return null;
            }
        }
        IEnumerator Child()
        {
            while (true)
            {
                counts["child"]++;
                yield return null;
            }
        }
        IEnumerator Outer()
        {
            counts["outer"]++;
            yield return null;
            // A routine started by a routine runs to its first yield at once and then once a frame.
            o.StartRoutine(Child());
            yield return Inner();
            counts["outer"]++;
            yield return new WaitUntil(() => flag);
            counts["outer"]++;
        }
        var r = o.StartRoutine(Outer());
        Assert.Equal(1, counts["outer"]);
        world.Host.StepFrames(1);
        // This one frame resumes Outer, starts Child and enters Inner. Each count is 1, so a
        // routine is not resumed again in the frame that started it.
        Assert.Equal((1, 1, 1), (counts["outer"], counts["inner"], counts["child"]));
        world.Host.StepFrames(5);
        // Five more frames take Child from 1 to 6. Inner counts to 3 and ends, which lets Outer go
        // on to 2, where WaitUntil holds it.
        Assert.Equal((2, 3, 6), (counts["outer"], counts["inner"], counts["child"]));
        flag = true;
        world.Host.Step();
        Assert.True(r.IsDone);
        Assert.Equal(3, counts["outer"]);
        // Deactivating the owner stops its routines.
        o.SceneObject.SetActive(false);
        world.Host.StepFrames(3);
        // Child reached 7 in the step that finished Outer, so it outlived the routine that started
        // it; only the deactivation keeps it at 7.
        Assert.Equal(7, counts["child"]);
    }

    [Fact]
    public void A_routine_stopped_inside_a_nested_routine_ends_before_its_caller_goes_on()
    {
        var o = Make();
        Routine? self = null;
        var trace = new List<string>();
        IEnumerator Inner()
        {
            trace.Add("inner");
            yield return null;
            // The yield before this puts the call in a later frame, when self has been assigned.
            // Stopping does not cut off code already running: Inner still reaches its next line,
            // but Outer is not resumed.
            o.StopRoutine(self);
            trace.Add("inner stopped");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            trace.Add("outer after inner");
        }
        self = o.StartRoutine(Outer());
        world.Host.StepFrames(3);
        Assert.True(self.IsDone);
        Assert.Equal(new[] { "inner", "inner stopped" }, trace);
    }
}
