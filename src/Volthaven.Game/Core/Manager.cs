using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Core;

/// <summary>
/// A class with one published instance per world (a manager, a screen, a record). The first live
/// instance claims the slot when it wakes; a second one removes its own object. The slot is released
/// when the holder is destroyed, and cleared with every other slot when a host starts a scene.
/// </summary>
#pragma warning disable RS0030 // the one place in the game that holds the published slot
public abstract class Manager<T> : Component where T : Manager<T>
{
    /// <summary>The published instance, or a clear failure naming the missing class.</summary>
    public static T Instance =>
        Published<T>.Value ?? throw new InvalidOperationException(typeof(T).Name + " is not in the scene");

    /// <summary>The published instance, or null where the scene has none (tests, the replay, early boot).</summary>
    public static T? TryInstance => Published<T>.Value;

    /// <summary>Claim on wake; records claim later, when their manager initialises them.</summary>
    protected virtual bool ClaimOnAwake => true;

    protected sealed override void Awake()
    {
        if (ClaimOnAwake && ClaimInstance()) OnClaimed();
    }

    /// <summary>Awake of the instance that holds the slot; its <see cref="NeededAttribute"/> fields are given by then.</summary>
    protected virtual void OnClaimed() { }

    protected override void OnDestroy() => ReleaseInstance();

    /// <summary>Publishes this instance; when another live one holds the slot, removes this object and returns false.</summary>
    protected bool ClaimInstance()
    {
        var current = Published<T>.Value;
        if (current != null && current != this && !current.IsDestroyed)
        {
            SceneObject.Destroy();
            return false;
        }
        if (current == this) return true;
        Published<T>.Value = (T)this;
        Needs.Claimed(this, typeof(T));
        return true;
    }

    /// <summary>Clears the slot if this instance holds it.</summary>
    protected void ReleaseInstance()
    {
        bool held = Published<T>.Value == this;
        if (held) Published<T>.Value = null;
        Needs.Released(this, typeof(T), held);
    }
}
#pragma warning restore RS0030
