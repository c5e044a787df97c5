using System.Collections;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Timing;

/// <summary>Wait inside a routine for a number of seconds of scaled time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Wait inside a routine until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>A running routine; pass it to StopRoutine to end it early.</summary>
public sealed class Routine
{
    internal readonly RoutineStack body;
    internal Component? owner;
    internal double resumeAt;
    internal Func<bool>? until;
    internal long lastFrame = -1;

    internal Routine(IEnumerator body) => this.body = new RoutineStack(body);

    public bool IsDone => body.IsDone;

    internal void Stop() => body.Stop();
}

/// <summary>
/// Delayed and repeating calls and routines on the main thread, cancelled by owner and name.
/// Entries are pooled so that a steady stream of calls does not allocate.
/// </summary>
public sealed class Scheduler
{
    sealed class Entry
    {
        public object? owner;
        public string name = "";
        public double due;
        public float interval;
        public Action? action;
        public bool cancelled;
    }

    // Frame times are floats (1/50 s is a shade under 0.02), so a sum of frames can fall a hair short of
    // a delay it should reach; anything due within this slack counts as due, which keeps calls frame-exact.
    const double DueSlack = 1e-5;

    readonly Clock clock;
    readonly List<Entry> entries = new();
    readonly Stack<Entry> pool = new();
    readonly List<Routine> routines = new();
    int walking;

    internal Scheduler(Clock clock) => this.clock = clock;

    public int PendingCount => entries.Count;

    /// <summary>
    /// Schedules <paramref name="action"/> in <paramref name="delay"/> seconds; a non-negative
    /// <paramref name="interval"/> repeats it. A repeating call with delay 0 first runs in this frame's call stage.
    /// </summary>
    public void Invoke(object? owner, string name, float delay, float interval, Action action)
    {
        var e = pool.Count > 0 ? pool.Pop() : new Entry();
        e.owner = owner;
        e.name = name;
        e.due = clock.Time + Math.Max(0f, delay);
        e.interval = interval;
        e.action = action;
        e.cancelled = false;
        entries.Add(e);
        if (owner is Component c) c.scheduledCalls++;
    }

    public void Cancel(object? owner, string name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.cancelled && e.owner == owner && e.name == name) e.cancelled = true;
        }
        Compact();
    }

    public void CancelAll(object owner)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].owner == owner) entries[i].cancelled = true;
        Compact();
    }

    public bool IsPending(object? owner, string name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.cancelled && e.owner == owner && e.name == name) return true;
        }
        return false;
    }

    void Compact()
    {
        if (walking > 0) return;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (!entries[i].cancelled) continue;
            Recycle(entries[i]);
            entries.RemoveAt(i);
        }
    }

    void Recycle(Entry e)
    {
        if (e.owner is Component c) c.scheduledCalls--;
        e.action = null;
        e.owner = null;
        pool.Push(e);
    }

    /// <summary>Runs the calls that fell due, in the order they fall due (ties keep scheduling order).</summary>
    internal void RunDue()
    {
        double now = clock.Time;
        walking++;
        try
        {
            // Only calls that existed when the stage began run now; calls scheduled by a call wait for the next frame.
            int n = entries.Count;
            while (true)
            {
                Entry? next = null;
                for (int i = 0; i < n && i < entries.Count; i++)
                {
                    var e = entries[i];
                    if (e.cancelled || e.due > now + DueSlack) continue;
                    if (next == null || e.due < next.due) next = e;
                }
                if (next == null) break;
                var action = next.action!;
                if (next.interval >= 0f)
                {
                    next.due += Math.Max(next.interval, 1e-4f);
                }
                else next.cancelled = true;
                try { action(); }
                catch (Exception ex)
                {
                    Log.Error("Delayed call '" + next.name + "' failed: " + ex);
                    if (!World.CatchingHooks) throw;
                }
            }
        }
        finally
        {
            walking--;
            Compact();
        }
    }

    // ---- routines ----

    public Routine StartRoutine(Component? owner, IEnumerator body)
    {
        var r = new Routine(body) { owner = owner };
        routines.Add(r);
        if (owner != null) owner.ownedRoutines++;
        // Like the engine the game was built for, a routine runs to its first yield at once.
        Step(r);
        return r;
    }

    public void StopRoutine(Routine? r)
    {
        r?.Stop();
    }

    public void StopRoutines(Component owner)
    {
        for (int i = 0; i < routines.Count; i++)
            if (routines[i].owner == owner) routines[i].Stop();
    }

    internal void StopRoutinesOf(SceneObject o)
    {
        if (!AnyOwnsRoutines(o)) return;
        for (int i = 0; i < routines.Count; i++)
        {
            var owner = routines[i].owner;
            if (owner != null && owner.OwnerOrNull == o) routines[i].Stop();
        }
    }

    static bool AnyOwnsRoutines(SceneObject o)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i].ownedRoutines > 0) return true;
        return false;
    }

    internal void RunRoutines()
    {
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone || r.lastFrame == clock.FrameCount) continue;
            if (r.until != null)
            {
                if (!r.until()) continue;
                r.until = null;
            }
            else if (r.resumeAt > clock.Time + DueSlack) continue;
            Step(r);
        }
        RemoveDone();
    }

    void RemoveDone()
    {
        int w = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsDone)
            {
                if (r.owner != null) r.owner.ownedRoutines--;
                continue;
            }
            routines[w++] = r;
        }
        routines.RemoveRange(w, routines.Count - w);
    }

    void Step(Routine r)
    {
        r.lastFrame = clock.FrameCount;
        bool more;
        try { more = r.body.MoveNext(); }
        catch (Exception ex)
        {
            Log.Error("Routine failed: " + ex);
            r.Stop();
            if (!World.CatchingHooks) throw;
            return;
        }
        if (!more) return;
        switch (r.body.Current)
        {
            case WaitForSeconds w:
                r.resumeAt = clock.Time + w.Seconds;
                return;
            case WaitUntil u:
                r.until = u.Condition;
                return;
            default:
                r.resumeAt = 0;
                return;
        }
    }

    internal void Clear()
    {
        foreach (var e in entries)
            if (e.owner is Component c) c.scheduledCalls--;
        foreach (var r in routines)
            if (r.owner != null) r.owner.ownedRoutines--;
        entries.Clear();
        routines.Clear();
    }
}
