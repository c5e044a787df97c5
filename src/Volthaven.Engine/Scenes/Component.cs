using System.Collections;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Timing;

namespace Volthaven.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The hooks, in the order an object meets them:
/// Awake (created) → OnEnable → Start (once, before the first frame) → FixedUpdate / Update / LateUpdate
/// (each frame while active and enabled) → OnWillRenderObject (a camera is about to draw it) →
/// OnDisable → OnDestroy. Trigger and application hooks arrive when their event happens.
/// Only overridden per-frame hooks put a component into the scene's per-frame lists.
/// </summary>
public abstract class Component
{
    SceneObject? owner;
    bool enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool enabledInScene;
    internal bool destroyed;
    internal HookMask hooks;
    internal long creationOrder;
    internal bool wakeQueued;
    // Positions (index + 1, 0 for none) in the scene's lists, so that leaving them costs O(1).
    internal HookSlots hookSlots;
    internal int allSlot, startSlot, awakeSlot;
    // Delayed calls and routines this component owns, so that destroying one with none skips the scheduler.
    internal int scheduledCalls, ownedRoutines;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException(GetType().Name + " is not attached to a scene object");
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.Scene.World;
    public Clock Time => SceneObject.Scene.World.Clock;
    public string Name => owner?.Name ?? GetType().Name;

    /// <summary>True once the component or its object was destroyed.</summary>
    public bool IsDestroyed => destroyed;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.Scene.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, awake and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabledInScene;

    internal void Attach(SceneObject o) => owner = o;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnWillRenderObject() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- lookups ----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren(results, includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    // ---- delayed calls and routines, owned by this component ----

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string name, float delay, Action action) => World.Scheduler.Invoke(this, name, delay, -1f, action);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="interval"/> seconds.</summary>
    public void InvokeRepeating(string name, float delay, float interval, Action action) => World.Scheduler.Invoke(this, name, delay, interval, action);

    public void CancelInvoke(string name) => World.Scheduler.Cancel(this, name);
    public void CancelInvoke() => World.Scheduler.CancelAll(this);
    public bool IsInvoking(string name) => World.Scheduler.IsPending(this, name);

    /// <summary>Resumes <paramref name="routine"/> once per frame until it ends; yield null or a <see cref="WaitForSeconds"/>.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Scheduler.StartRoutine(this, routine);
    public void StopRoutine(Routine? routine) => World.Scheduler.StopRoutine(routine);
    public void StopAllRoutines() => World.Scheduler.StopRoutines(this);

    public static void Destroy(SceneObject? obj) => obj?.Destroy();
    public static void Destroy(Component? component) => component?.owner?.RemoveComponent(component);

    internal void MarkDestroyed()
    {
        destroyed = true;
    }

    internal SceneObject? OwnerOrNull => owner;
}
