/*
 * Checks the order in which a scene runs component hooks, and that its lists stay complete and
 * ordered when objects are enabled, disabled, created or destroyed, also from inside a hook.
 * Probes write their hooks into one list as "name.Hook"; a test builds objects with Make, steps
 * the headless world and compares the list with the lines it expects. The list reaches the probes
 * through a static slot, which the constructor fills before a test makes its first object and
 * Dispose empties. Where a test clears the list, later assertions cover only what happened since.
 */
using Volthaven.Engine.Scenes;

namespace Volthaven.Tests.Engine.Scenes;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>Writes every hook it meets into a shared log as "name.Hook".</summary>
    class Probe : Component
    {
        public List<string>? Log;
        /// <summary>
        /// Invoked after the hook's own line is written, so the log shows the hook even if the
        /// callback destroys or disables the probe.
        /// </summary>
        public Action<Probe>? OnAwake, OnStart, OnUpdate;
        string Me => SceneObject.Name;
        void Write(string hook) => Log?.Add(Me + "." + hook);
        /// <summary>
        /// On an active object outside a build, AddComponent runs Awake before the caller gets the
        /// probe back, too early for it to set Log; hence the fallback to the static slot.
        /// </summary>
        protected internal override void Awake() { Log ??= Shared; Write("Awake"); OnAwake?.Invoke(this); }
        protected internal override void OnEnable() => Write("OnEnable");
        protected internal override void Start() { Write("Start"); OnStart?.Invoke(this); }
        protected internal override void FixedUpdate() => Write("FixedUpdate");
        protected internal override void Update() { Write("Update"); OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Write("LateUpdate");
        protected internal override void OnDisable() => Write("OnDisable");
        protected internal override void OnDestroy() => Write("OnDestroy");
        /// <summary>
        /// One slot per thread: a probe waking on a thread where it was not set finds null and logs
        /// nothing.
        /// </summary>
        [ThreadStatic] public static List<string>? Shared;
    }

    /// <summary>A manager that publishes itself; a second one removes its own object.</summary>
    sealed class Manager : Probe
    {
        /// <summary>
        /// The base call comes first, so a duplicate still logs its Awake. It then returns before
        /// the assignment, which leaves the first manager published.
        /// </summary>
        protected internal override void Awake()
        #pragma warning disable RS0030 // the published slot itself is under test
        {
            base.Awake();
            if (Published<Manager>.Value != null && Published<Manager>.Value != this)
            {
                SceneObject.Destroy();
                return;
            }
            Published<Manager>.Value = this;
        #pragma warning restore RS0030
        }
    }

    /// <summary>A component with its own Update and Start overloads beside the hooks.</summary>
    sealed class Overloaded : Component
    {
        /// <summary>
        /// Only the parameterless hooks count by one, so the totals tell whether the engine called
        /// those and how often.
        /// </summary>
        public int Updates, Starts;
        protected internal override void Update() => Updates++;
        public void Update(int times) => Updates += times;
        protected internal override void Start() => Starts++;
        public static void Start(string reason) => _ = reason;
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with an empty log and
    /// its own world.
    /// </summary>
    readonly TestWorld world = new();
    readonly List<string> log = new();

    public LifecycleTests() => Probe.Shared = log;

    public void Dispose()
    {
        // Probes that have already woken hold their own reference to the list; this only stops
        // later ones on this thread from picking it up.
        Probe.Shared = null;
        world.Dispose();
    }

    /// <summary>
    /// Deactivates the object before adding the probe, so that an inactive one does not wake on
    /// being added. An active one outside a build has already run Awake and OnEnable when this
    /// returns, which is too late to set OnAwake.
    /// </summary>
    Probe Make(string name, bool active = true, Transform? parent = null)
    {
        var o = world.Scene.CreateObject(name, parent);
        if (!active) o.SetActive(false);
        return o.AddComponent<Probe>();
    }

    [Fact]
    public void Hooks_come_in_order_from_creation_to_destruction()
    {
        var p = Make("a");
        Assert.Equal(["a.Awake", "a.OnEnable"], log);
        log.Clear();
        // The first fixed step (0.02 s) falls in the second 60 fps frame.
        world.Host.StepFrames(2);
        // Two frames of 1/60 s add up to about 0.033 s, past one fixed step of 0.02 s but short of
        // a second, hence a single FixedUpdate, ahead of that frame's Update.
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate"], log);
        log.Clear();
        p.Enabled = false;
        world.Host.Step();
        p.Enabled = true;
        // The step in between adds nothing while the probe is disabled, and enabling it again does
        // not repeat Awake.
        Assert.Equal(["a.OnDisable", "a.OnEnable"], log);
        log.Clear();
        p.SceneObject.Destroy();
        // Both hooks run inside the Destroy call, without waiting for the end of a frame; the
        // frames stepped afterwards must add no line.
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], log);
        world.Host.StepFrames(3);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Inactive_objects_wake_only_when_activated()
    {
        var parent = world.Scene.CreateObject("parent");
        parent.SetActive(false);
        // The child is active itself; only its parent keeps it asleep.
        var p = Make("child", parent: parent.Transform);
        world.Host.StepFrames(3);
        Assert.Empty(log);
        Assert.False(p.IsActiveAndEnabled);
        parent.SetActive(true);
        Assert.Equal(["child.Awake", "child.OnEnable"], log);
        world.Host.Step();
        Assert.Equal(["child.Awake", "child.OnEnable", "child.Start", "child.Update", "child.LateUpdate"], log);
        log.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        // Waking happens once: a second activation brings OnEnable without Awake.
        Assert.Equal(["child.OnDisable", "child.OnEnable"], log);
    }

    [Fact]
    public void Building_wakes_in_creation_order_once_the_tree_exists()
    {
        Probe? late = null;
        string? seen = null;
        world.Scene.Build(() =>
        {
            // Inside a build Make returns before Awake has run, so the callback can still be
            // attached.
            var first = Make("first");
            // "second" is created after "first", so finding it from the first Awake proves that
            // waking waits for the whole delegate.
            first.OnAwake = self => seen = self.World.ActiveScene!.Find("second")?.Name;
            late = Make("second", parent: first.Transform);
            Make("third", active: false);
            Assert.Empty(log);
        });
        Assert.Equal("second", seen);
        Assert.Equal(["first.Awake", "first.OnEnable", "second.Awake", "second.OnEnable"], log);
    }

    [Fact]
    public void An_object_activated_inside_a_build_wakes_with_it()
    {
        var sleeper = Make("sleeper", active: false);
        world.Scene.Build(() =>
        {
            Make("new");
            sleeper.SceneObject.SetActive(true);
        });
        // The sleeper was created first, so it wakes first.
        Assert.Equal(["sleeper.Awake", "sleeper.OnEnable", "new.Awake", "new.OnEnable"], log);
        Assert.True(sleeper.IsActiveAndEnabled);
    }

    [Fact]
    public void A_second_manager_removing_itself_during_wake_up_skips_no_one()
    {
        world.Scene.Build(() =>
        {
            world.Scene.CreateObject("m1").AddComponent<Manager>();
            // This one finds m1 published and destroys itself while the scene is still waking the
            // new objects; "after" must get its turn all the same.
            world.Scene.CreateObject("m2").AddComponent<Manager>();
            Make("after");
        });
        Assert.Contains("after.Awake", log);
        Assert.Contains("m2.OnDestroy", log);
        #pragma warning disable RS0030 // the published slot itself is under test
        Assert.Equal("m1", Published<Manager>.Value!.SceneObject.Name);
        #pragma warning restore RS0030
        world.Host.Step();
        Assert.Contains("after.Update", log);
    }

    [Fact]
    public void A_start_that_disables_an_earlier_component_does_not_skip_later_starts()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        // At this point a has started and c has not. That a.Update is missing below also shows
        // that the frame's starts all come before its first update.
        b.OnStart = _ => a.Enabled = false;
        world.Host.Step();
        Assert.Contains("c.Start", log);
        Assert.Contains("c.Update", log);
        Assert.DoesNotContain("a.Update", log);
        log.Clear();
        a.Enabled = true;
        world.Host.Step();
        Assert.Contains("a.Update", log);
        // Being switched off in the middle of the starts must not leave a in the update list
        // twice.
        Assert.Single(log, l => l == "a.Update");
    }

    [Theory]
    [InlineData("later")]
    [InlineData("earlier")]
    [InlineData("self")]
    public void Destroying_during_the_update_walk_skips_only_the_destroyed(string target)
    {
        var earlier = Make("earlier");
        var killer = Make("killer");
        var later = Make("later");
        // Gets the starts out of the way, so the next frame has only the update walk to disturb.
        world.Host.Step();
        log.Clear();
        killer.OnUpdate = self =>
        {
            var victim = target == "later" ? later : target == "earlier" ? earlier : self;
            victim.SceneObject.Destroy();
            // Something created during the walk starts next frame.
            if (self.World.ActiveScene!.Find("spawned") == null) Make("spawned");
        };
        world.Host.Step();
        var updates = log.Where(l => l.EndsWith(".Update", StringComparison.Ordinal)).ToList();
        var expected = new List<string> { "earlier.Update", "killer.Update", "later.Update" };
        // Only a victim still ahead in the walk loses its line: "earlier" has already updated, and
        // the killer logs its Update before the callback destroys it.
        if (target == "later") expected.Remove("later.Update");
        Assert.Equal(expected, updates);
        string victimName = target == "self" ? "killer" : target;
        Assert.Contains(victimName + ".OnDestroy", log);
        log.Clear();
        // Stops the killer, where it survived, from destroying again in the next frame.
        killer.OnUpdate = null;
        world.Host.Step();
        Assert.Contains("spawned.Update", log);
        Assert.DoesNotContain(victimName + ".Update", log);
    }

    [Fact]
    public void Hooks_are_found_beside_overloads_of_the_same_name()
    {
        var c = world.Scene.CreateObject("o").AddComponent<Overloaded>();
        world.Host.StepFrames(3);
        Assert.Equal((1, 3), (c.Starts, c.Updates));
    }

    [Fact]
    public void Components_in_children_come_in_hierarchy_order()
    {
        var root = Make("root");
        var c1 = Make("c1", parent: root.Transform);
        Make("g1", parent: c1.Transform);
        var c2 = Make("c2", parent: root.Transform);
        Make("g2", active: false, parent: c2.Transform);
        c1.SceneObject.SetActive(false);
        var c0 = Make("c0", parent: root.Transform);
        // c0 is created last but moved to the front, which tells sibling order from creation
        // order.
        c0.Transform.SetSiblingIndex(0);
        var all = new List<Probe>();
        root.GetComponentsInChildren(all, includeInactive: true);
        Assert.Equal(["root", "c0", "c1", "g1", "c2", "g2"], all.Select(p => p.SceneObject.Name));
        all.Clear();
        root.GetComponentsInChildren(all);
        // c1 is inactive and takes its active child g1 out with it; g2 is inactive itself.
        Assert.Equal(["root", "c0", "c2"], all.Select(p => p.SceneObject.Name));
        // The search begins with the component's own object, so c2 finds itself.
        Assert.Equal("c2", c2.GetComponentInChildren<Probe>()!.SceneObject.Name);
        Assert.Null(c1.GetComponentInChildren<Probe>());
        Assert.Equal("c1", c1.GetComponentInChildren<Probe>(includeInactive: true)!.SceneObject.Name);
    }

    [Fact]
    public void Lists_shrinking_from_their_end_take_the_holes_before_them_along()
    {
        var parent = world.Scene.CreateObject("parent").Transform;
        var probes = new List<Probe>();
        for (int i = 0; i < 10; i++) probes.Add(Make("p" + i, parent: parent));
        world.Host.Step();
        // Holes first, then the end leaves and the holes just before it go too: 9, 8 (with 7), 6 (with 5).
        foreach (int i in new[] { 5, 7, 9, 8, 6 }) probes[i].SceneObject.Destroy();
        // p0 to p4 are the ones left; the scene's component list, its update count and the
        // parent's children must all agree on them.
        var alive = probes.Take(5).ToList();
        Assert.Equal(alive, world.Scene.AllComponents.OfType<Probe>());
        Assert.Equal(alive.Count, world.Scene.UpdateCount);
        Assert.Equal(alive.Select(p => p.Transform), parent.Children);
        var late = Make("late", parent: parent);
        log.Clear();
        world.Host.StepFrames(2);
        // Take keeps the first six update lines, one frame's worth, and drops those of the second
        // frame. So late must update in its first frame, after the survivors.
        Assert.Equal(alive.Append(late).Select(p => p.SceneObject.Name + ".Update"), log.Where(l => l.EndsWith(".Update", StringComparison.Ordinal)).Take(alive.Count + 1));
        Assert.Equal(alive.Append(late), world.Scene.AllComponents.OfType<Probe>());
        Assert.Same(late.Transform, parent.GetChild(parent.ChildCount - 1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Mass_destruction_leaves_the_survivors_in_creation_order_in_every_list(bool beforeStart)
    {
        var parent = world.Scene.CreateObject("parent").Transform;
        var probes = new List<Probe>();
        // Even numbers go under the parent and odd ones become roots, so both child lists and the
        // root list get holes.
        for (int i = 0; i < 120; i++) probes.Add(Make("p" + i, parent: i % 2 == 0 ? parent : null));
        // Without this step the probes are destroyed while their Start is still pending, which
        // puts the list of waiting starts to the test as well.
        if (!beforeStart) world.Host.Step();
        // Disabled and enabled again: it goes to the back of the line (and starts once).
        probes[7].Enabled = false;
        probes[7].Enabled = true;
        // From the back, from the front and every third: more than half of each list leaves.
        for (int i = probes.Count - 1; i >= 0; i--)
            if (i % 3 == 0 || i > 100 || i < 10 && i != 7) probes[i].SceneObject.Destroy();
        // Left are p7 and those from p10 to p100 whose number is not divisible by three, 62 in
        // all.
        var alive = probes.Where(p => !p.IsDestroyed).ToList();
        log.Clear();
        world.Host.Step();
        // Re-enabling moves p7 to the back for Start and Update only; the component, child and
        // root lists checked below keep creation order.
        var inLine = alive.Where(p => p != probes[7]).Append(probes[7]).ToList();
        Assert.Equal(beforeStart ? inLine.Select(p => p.SceneObject.Name + ".Start") : [], log.Where(l => l.EndsWith(".Start", StringComparison.Ordinal)));
        Assert.Equal(inLine.Select(p => p.SceneObject.Name + ".Update"), log.Where(l => l.EndsWith(".Update", StringComparison.Ordinal)));
        Assert.Equal(alive, world.Scene.AllComponents.OfType<Probe>());
        // The first survivor is p7, found first although it now updates last.
        Assert.Same(alive[0], world.Scene.FindObjectOfType<Probe>());
        Assert.Equal(alive.Where(p => p.Transform.Parent == parent).Select(p => p.Transform), parent.Children);
        Assert.Equal(alive.Where(p => p.Transform.Parent == null).Select(p => p.SceneObject), world.Scene.Roots.Where(r => r.Name != "parent"));
        Assert.Equal(alive.Count, world.Scene.UpdateCount);
        // Objects made afterwards join at the end of every list.
        var late = Make("late", parent: parent);
        log.Clear();
        world.Host.StepFrames(2);
        // late comes after p7 too, and Take again cuts the log to one frame.
        Assert.Equal(inLine.Append(late).Select(p => p.SceneObject.Name + ".Update"), log.Where(l => l.EndsWith(".Update", StringComparison.Ordinal)).Take(alive.Count + 1));
        Assert.Same(late.Transform, parent.GetChild(parent.ChildCount - 1));
    }
}
