/*
 * Calls its listeners in the order they were added, with or without a value to pass. Adding or
 * removing only marks the list as changed; the next raise copies it to an array, which later
 * raises reuse. A listener added twice runs twice, and one removal takes out one entry.
 */
namespace Volthaven.Engine.Ui;

/// <summary>A list of listeners raised by a widget; adding and removing during a raise is safe.</summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();
    Action[] snapshot = Array.Empty<Action>();
    bool changed;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action a) { listeners.Add(a); changed = true; }
    public void RemoveListener(Action a) { if (listeners.Remove(a)) changed = true; }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }

    public void Invoke()
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        var s = snapshot;
        for (int i = 0; i < s.Length; i++) s[i]();
    }
}

/// <summary>A list of listeners that take the new value.</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();
    Action<T>[] snapshot = Array.Empty<Action<T>>();
    bool changed;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> a) { listeners.Add(a); changed = true; }
    public void RemoveListener(Action<T> a) { if (listeners.Remove(a)) changed = true; }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }

    public void Invoke(T value)
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        // The local holds this raise to one array even if a listener raises again and replaces the
        // snapshot; a listener removed meanwhile still runs this time.
        var s = snapshot;
        for (int i = 0; i < s.Length; i++) s[i](value);
    }
}
