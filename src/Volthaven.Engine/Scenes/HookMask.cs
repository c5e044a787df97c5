using System.Collections.Concurrent;
using System.Reflection;

namespace Volthaven.Engine.Scenes;

[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    WillRender = 8,
    Start = 16,
    Application = 32,
    Enable = 64,
    Disable = 128,
    Destroy = 256,
}

internal static class Hooks
{
    static readonly ConcurrentDictionary<Type, HookMask> cache = new();

    public static HookMask Of(Type type) => cache.GetOrAdd(type, Detect);

    static HookMask Detect(Type type)
    {
        var mask = HookMask.None;
        if (Overrides(type, "Update")) mask |= HookMask.Update;
        if (Overrides(type, "FixedUpdate")) mask |= HookMask.FixedUpdate;
        if (Overrides(type, "LateUpdate")) mask |= HookMask.LateUpdate;
        if (Overrides(type, "OnWillRenderObject")) mask |= HookMask.WillRender;
        if (Overrides(type, "Start")) mask |= HookMask.Start;
        if (Overrides(type, "OnEnable")) mask |= HookMask.Enable;
        if (Overrides(type, "OnDisable")) mask |= HookMask.Disable;
        if (Overrides(type, "OnDestroy")) mask |= HookMask.Destroy;
        if (Overrides(type, "OnApplicationPause", typeof(bool)) || Overrides(type, "OnApplicationFocus", typeof(bool)) || Overrides(type, "OnApplicationQuit"))
            mask |= HookMask.Application;
        return mask;
    }

    // Looked up by exact signature: a component may well have its own Update(x) or Start(x) beside the hook.
    static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>
/// A list walked every frame that tolerates removal and addition while it is being walked. Each
/// component knows its slot in the list (<see cref="Component.hookSlots"/>), so removal is O(1): the slot
/// is nulled and the holes are closed after a walk, or when they make up half the list. Additions made
/// during a walk wait until it ends.
/// </summary>
internal sealed class HookList
{
    // A component's slot value: 0 not listed, k > 0 at items[k − 1], −1 waiting in pending.
    readonly int kind;
    readonly List<Component?> items = new();
    readonly List<Component> pending = new();
    int walking;
    int holes;

    public HookList(int kind) => this.kind = kind;

    public int Count => items.Count - holes + pending.Count;

    public void Add(Component c)
    {
        ref int slot = ref c.hookSlots[kind];
        if (slot != 0) return;
        if (walking > 0)
        {
            pending.Add(c);
            slot = -1;
        }
        else
        {
            items.Add(c);
            slot = items.Count;
        }
    }

    public void Remove(Component c)
    {
        ref int slot = ref c.hookSlots[kind];
        if (slot == 0) return;
        if (slot < 0) pending.Remove(c);
        else holes += SlotList.Vacate(items, slot, mayShrink: walking == 0);
        slot = 0;
        if (walking == 0 && holes > 16 && holes * 2 > items.Count) Compact();
    }

    public void Walk(Action<Component> call)
    {
        walking++;
        try
        {
            int n = items.Count;
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                if (c != null && c.enabledInScene) call(c);
            }
        }
        finally
        {
            walking--;
            if (walking == 0) Settle();
        }
    }

    void Settle()
    {
        if (holes > 0) Compact();
        if (pending.Count > 0)
        {
            for (int i = 0; i < pending.Count; i++)
            {
                items.Add(pending[i]);
                pending[i].hookSlots[kind] = items.Count;
            }
            pending.Clear();
        }
    }

    // Closes the holes, keeping the order.
    void Compact()
    {
        SlotList.Close(items, new HookSlot(kind));
        holes = 0;
    }

    readonly struct HookSlot(int kind) : ISlotWriter<Component>
    {
        public void Set(Component c, int slot) => c.hookSlots[kind] = slot;
    }

    public void Clear()
    {
        foreach (var c in items)
            if (c != null) c.hookSlots[kind] = 0;
        foreach (var c in pending) c.hookSlots[kind] = 0;
        items.Clear();
        pending.Clear();
        holes = 0;
    }
}

/// <summary>A component's slots in the scene's four hook lists (see <see cref="HookList"/>).</summary>
[System.Runtime.CompilerServices.InlineArray(4)]
internal struct HookSlots
{
    int first;
}
