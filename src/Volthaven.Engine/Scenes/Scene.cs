using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;

namespace Volthaven.Engine.Scenes;

/// <summary>
/// The running set of objects. Components are woken in the order they were created; while a scene
/// or template is being built the wake-ups wait until the whole tree exists, so that every
/// component's Awake can reach objects created after it.
/// </summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();
    readonly HookList update = new(0);
    readonly HookList fixedUpdate = new(1);
    readonly HookList lateUpdate = new(2);
    readonly HookList application = new(3);
    // The component lists leave a null where one left (each component knows its slot), so that a
    // destroy costs O(1); the holes are closed in order later.
    readonly List<Component?> startPending = new();
    readonly List<Component?> awakePending = new();
    readonly List<Component?> allComponents = new();
    int allHoles, awakeHoles;
    int building;
    // While these lists are walked, entries that leave are skipped by their flags instead of removed,
    // so that removing one does not shift the next out of the walk.
    int flushingAwake;
    int runningStarts;
    long created;

    internal Scene(World world, int index, string name)
    {
        World = world;
        Index = index;
        Name = name;
    }

    public World World { get; }
    public int Index { get; }
    public string Name { get; }
    public bool IsUnloaded { get; private set; }
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Every live component, in creation order.</summary>
    public IReadOnlyList<Component> AllComponents
    {
        get
        {
            if (allHoles > 0) CompactAll();
            return allComponents!;
        }
    }

    void CompactAll()
    {
        SlotList.Close(allComponents, default(AllSlot));
        allHoles = 0;
    }

    readonly struct AllSlot : ISlotWriter<Component>
    {
        public void Set(Component c, int slot) => c.allSlot = slot;
    }

    public int UpdateCount => update.Count;

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent != null) o.Transform.SetParent(parent, false);
        else AddRoot(o);
        return o;
    }

    void AddRoot(SceneObject o)
    {
        if (o.isRoot) return;
        o.isRoot = true;
        roots.Add(o);
    }

    // Roots leave from the end when a scene comes down, so the search from the end is short.
    void RemoveRoot(SceneObject o)
    {
        if (!o.isRoot) return;
        o.isRoot = false;
        int i = roots.LastIndexOf(o);
        if (i >= 0) roots.RemoveAt(i);
    }

    public SceneObject CreateObject(string name, Vector3 position, Transform? parent = null)
    {
        var o = CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        return o;
    }

    /// <summary>Runs <paramref name="build"/> with wake-ups held until it returns, then wakes in creation order.</summary>
    public void Build(Action build)
    {
        building++;
        try { build(); }
        finally
        {
            building--;
            if (building == 0) FlushAwake();
        }
    }

    /// <summary>Builds a template's tree under <paramref name="parent"/> and wakes it as a whole.</summary>
    public SceneObject Instantiate(Template template, Transform? parent, Vector3 position, Quaternion rotation)
    {
        SceneObject? root = null;
        Build(() =>
        {
            root = CreateObject(template.Name, parent);
            root.Transform.SetPositionAndRotation(position, rotation);
            template.BuildInto(root);
        });
        return root!;
    }

    public SceneObject Instantiate(Template template, Transform? parent = null) =>
        Instantiate(template, parent, parent?.Position ?? Vector3.Zero, parent?.Rotation ?? Quaternion.Identity);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < allComponents.Count; i++)
            if (allComponents[i] is T t && (includeInactive || allComponents[i]!.IsActiveAndEnabled)) return t;
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < allComponents.Count; i++)
            if (allComponents[i] is T t && (includeInactive || allComponents[i]!.IsActiveAndEnabled)) results.Add(t);
    }

    public SceneObject? Find(string name)
    {
        foreach (var r in roots)
        {
            if (r.Name == name) return r;
            var d = r.Transform.FindDeep(name);
            if (d != null) return d.SceneObject;
        }
        return null;
    }

    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    // ---- lifecycle bookkeeping ----

    internal void OnComponentAdded(Component c)
    {
        c.hooks = Hooks.Of(c.GetType());
        c.creationOrder = ++created;
        allComponents.Add(c);
        c.allSlot = allComponents.Count;
        if (building > 0) QueueWake(c);
        else if (c.SceneObject.ActiveInHierarchy) Wake(c);
    }

    void FlushAwake()
    {
        if (awakeHoles > 0)
        {
            awakePending.RemoveAll(static c => c == null);
            awakeHoles = 0;
        }
        if (!InCreationOrder(awakePending)) awakePending.Sort(static (a, b) => a!.creationOrder.CompareTo(b!.creationOrder));
        flushingAwake++;
        try
        {
            for (int i = 0; i < awakePending.Count; i++)
            {
                var c = awakePending[i]!;
                c.wakeQueued = false;
                if (!c.destroyed && c.SceneObject.ActiveInHierarchy) Wake(c);
            }
        }
        finally
        {
            flushingAwake--;
        }
        awakePending.Clear();
    }

    void QueueWake(Component c)
    {
        if (c.wakeQueued) return;
        c.wakeQueued = true;
        awakePending.Add(c);
        c.awakeSlot = awakePending.Count;
    }

    static bool InCreationOrder(List<Component?> list)
    {
        for (int i = 1; i < list.Count; i++)
            if (list[i - 1]!.creationOrder > list[i]!.creationOrder) return false;
        return true;
    }

    void Wake(Component c)
    {
        if (c.awoken || c.destroyed) return;
        c.awoken = true;
        Guard(c, "Awake", static x => x.Awake());
        RefreshEnabled(c);
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.destroyed) return;
        var o = c.OwnerOrNull;
        if (o == null) return;
        bool active = o.ActiveInHierarchy;
        if (active && !c.awoken)
        {
            // Activated while a tree is being built: wake with the rest of it.
            if (building > 0)
            {
                QueueWake(c);
                return;
            }
            Wake(c);
            return;
        }
        bool should = c.awoken && active && c.Enabled;
        if (should == c.enabledInScene) return;
        c.enabledInScene = should;
        if (should)
        {
            Register(c);
            if ((c.hooks & HookMask.Enable) != 0) Guard(c, "OnEnable", static x => x.OnEnable());
        }
        else
        {
            Unregister(c);
            if ((c.hooks & HookMask.Disable) != 0) Guard(c, "OnDisable", static x => x.OnDisable());
        }
    }

    void Register(Component c)
    {
        if (!c.started)
        {
            startPending.Add(c);
            c.startSlot = startPending.Count;
        }
        else AddFrameHooks(c);
        if ((c.hooks & HookMask.Application) != 0) application.Add(c);
    }

    void AddFrameHooks(Component c)
    {
        if ((c.hooks & HookMask.Update) != 0) update.Add(c);
        if ((c.hooks & HookMask.FixedUpdate) != 0) fixedUpdate.Add(c);
        if ((c.hooks & HookMask.LateUpdate) != 0) lateUpdate.Add(c);
    }

    void Unregister(Component c)
    {
        // While starts run, the walk skips it by its flags (and it may sit in the list twice).
        if (runningStarts == 0 && c.startSlot > 0 && startPending[c.startSlot - 1] == c) startPending[c.startSlot - 1] = null;
        c.startSlot = 0;
        update.Remove(c);
        fixedUpdate.Remove(c);
        lateUpdate.Remove(c);
        application.Remove(c);
    }

    internal void OnActiveChanged(SceneObject o) => RefreshSubtree(o);

    internal void OnParentChanged(SceneObject o, bool wasActive)
    {
        if (o.Transform.Parent == null) AddRoot(o);
        else RemoveRoot(o);
        if (wasActive != o.ActiveInHierarchy) RefreshSubtree(o);
    }

    void RefreshSubtree(SceneObject o)
    {
        bool active = o.ActiveInHierarchy;
        var list = o.Components;
        for (int i = 0; i < list.Count; i++) RefreshEnabled(list[i]);
        if (!active) World.Scheduler.StopRoutinesOf(o);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) RefreshSubtree(children[i].SceneObject);
    }

    internal void DestroyObject(SceneObject o)
    {
        // Children first, like a tree coming down from its leaves.
        var t = o.Transform;
        FetchAhead(o, t);
        for (int i = t.childCount - 1; i >= 0; i--)
            if (i < t.childCount) DestroyObject(t.children[i].SceneObject);
        for (int i = o.componentCount - 1; i >= 0; i--)
            if (i < o.componentCount) DestroyComponent(o.ComponentAt(i));
        o.MarkDestroyed();
        World.Scheduler.StopRoutinesOf(o);
        o.Transform.DetachFromParent();
        RemoveRoot(o);
    }

    // The objects of a tree sit apart in memory and each is reached through the one before it, so a walk
    // that comes down cold waits for memory at every step: ask for the next level all at once instead.
    static void FetchAhead(SceneObject o, Transform t)
    {
        if (!Sse.IsSupported) return;
        var children = t.children;
        int n = Math.Min(t.childCount, children.Length);
        for (int i = 0; i < n; i++) Fetch(children[i]);
        for (int i = 0; i < n; i++) Fetch(children[i].SceneObject);
        if (o.firstComponent != null) Fetch(o.firstComponent);
        var more = o.moreComponents;
        int m = Math.Min(o.componentCount - 1, more.Length);
        for (int i = 0; i < m; i++) Fetch(more[i]);
    }

    // A prefetch never faults: should the collector move the object meanwhile, it only warms a stale line.
    static unsafe void Fetch(object x) => Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref x));

    internal void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledInScene)
        {
            c.enabledInScene = false;
            Unregister(c);
            if ((c.hooks & HookMask.Disable) != 0) Guard(c, "OnDisable", static x => x.OnDisable());
        }
        else Unregister(c);
        c.MarkDestroyed();
        if (c.scheduledCalls > 0) World.Scheduler.CancelAll(c);
        if (c.ownedRoutines > 0) World.Scheduler.StopRoutines(c);
        if (flushingAwake == 0 && c.wakeQueued)
        {
            if (c.awakeSlot > 0 && awakePending[c.awakeSlot - 1] == c)
            {
                awakePending[c.awakeSlot - 1] = null;
                awakeHoles++;
            }
            c.wakeQueued = false;
        }
        if (c.allSlot > 0)
        {
            int slot = c.allSlot;
            c.allSlot = 0;
            // The newest leaves first when a stage comes down: shrinking from the end, no compaction walks the survivors.
            int added = SlotList.Vacate(allComponents, slot, mayShrink: true);
            allHoles += added;
            if (added > 0 && allHoles > 64 && allHoles * 2 > allComponents.Count) CompactAll();
        }
        if (c.awoken && (c.hooks & HookMask.Destroy) != 0) Guard(c, "OnDestroy", static x => x.OnDestroy());
    }

    internal void Unload()
    {
        if (IsUnloaded) return;
        for (int i = roots.Count - 1; i >= 0; i--)
            if (i < roots.Count) DestroyObject(roots[i]);
        IsUnloaded = true;
    }

    // ---- frame stages ----

    internal void RunStarts()
    {
        if (startPending.Count == 0) return;
        runningStarts++;
        try
        {
            for (int i = 0; i < startPending.Count; i++)
            {
                var c = startPending[i];
                if (c == null || c.destroyed || !c.enabledInScene || c.started) continue;
                c.started = true;
                if ((c.hooks & HookMask.Start) != 0) Guard(c, "Start", static x => x.Start());
                if (!c.destroyed && c.enabledInScene) AddFrameHooks(c);
            }
        }
        finally
        {
            runningStarts--;
        }
        if (runningStarts == 0)
        {
            for (int i = 0; i < startPending.Count; i++)
                if (startPending[i] is { } c) c.startSlot = 0;
            startPending.Clear();
        }
    }

    internal void RunFixedUpdate() => fixedUpdate.Walk(static c => Guard(c, "FixedUpdate", static x => x.FixedUpdate()));
    internal void RunUpdate() => update.Walk(static c => Guard(c, "Update", static x => x.Update()));
    internal void RunLateUpdate() => lateUpdate.Walk(static c => Guard(c, "LateUpdate", static x => x.LateUpdate()));

    internal void BroadcastPause(bool paused)
    {
        var targets = new List<Component>();
        application.Walk(c => targets.Add(c));
        foreach (var c in targets) Guard(c, "OnApplicationPause", x => x.OnApplicationPause(paused));
    }

    internal void BroadcastFocus(bool focused)
    {
        var targets = new List<Component>();
        application.Walk(c => targets.Add(c));
        foreach (var c in targets) Guard(c, "OnApplicationFocus", x => x.OnApplicationFocus(focused));
    }

    internal void BroadcastQuit()
    {
        var targets = new List<Component>();
        application.Walk(c => targets.Add(c));
        foreach (var c in targets) Guard(c, "OnApplicationQuit", static x => x.OnApplicationQuit());
    }

    /// <summary>A fault in one component's hook is logged unless the world asks to see it thrown.</summary>
    internal static void Guard(Component c, string hook, Action<Component> call)
    {
        if (!c.World.CatchHookExceptions)
        {
            call(c);
            return;
        }
        try { call(c); }
        catch (Exception e)
        {
            Log.Error(c.GetType().Name + "." + hook + " on '" + c.Name + "' failed: " + e);
        }
    }
}
