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
/// A list walked every frame that tolerates removal and addition while it is being walked:
/// removed slots are nulled and compacted after the walk, additions wait until it ends.
/// </summary>
internal sealed class HookList
{
    readonly List<Component?> items = new();
    readonly List<Component> pending = new();
    int walking;
    bool holes;

    public int Count => items.Count;

    public void Add(Component c)
    {
        if (walking > 0) pending.Add(c);
        else items.Add(c);
    }

    public void Remove(Component c)
    {
        int i = pending.IndexOf(c);
        if (i >= 0)
        {
            pending.RemoveAt(i);
            return;
        }
        i = items.IndexOf(c);
        if (i < 0) return;
        if (walking > 0)
        {
            items[i] = null;
            holes = true;
        }
        else items.RemoveAt(i);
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
        if (holes)
        {
            items.RemoveAll(static c => c == null);
            holes = false;
        }
        if (pending.Count > 0)
        {
            items.AddRange(pending);
            pending.Clear();
        }
    }

    public void Clear()
    {
        items.Clear();
        pending.Clear();
    }
}
