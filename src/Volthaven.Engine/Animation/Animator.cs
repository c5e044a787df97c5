using System.Numerics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Animation;

/// <summary>The state a layer is in.</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// Plays named states of tweens on layers. <see cref="Play(string, int, float)"/> jumps to a state at a
/// normalised time (0 start, 1 end); <see cref="SetTrigger"/> raises a trigger that a transition turns
/// into a state change on the next update. A disabled animator stops and holds its pose.
/// </summary>
public sealed class Animator : Component
{
    sealed class Layer
    {
        public AnimState? State;
        public float Time;
        public bool Finished;
    }

    readonly record struct Transition(int Trigger, int From, AnimState To);

    readonly List<AnimState> states = new();
    readonly List<Layer> layers = new();
    readonly List<Transition> transitions = new();
    readonly List<int> triggers = new();

    /// <summary>The FNV-1a hash of a state or trigger name; the same in every run.</summary>
    public static int StringToHash(string name)
    {
        uint h = 2166136261;
        for (int i = 0; i < name.Length; i++)
        {
            h ^= name[i];
            h *= 16777619;
        }
        return (int)h;
    }

    public float Speed = 1f;

    /// <summary>Uses unscaled time (screens keep animating while the game is paused).</summary>
    public bool UnscaledTime;

    public IReadOnlyList<AnimState> States => states;

    public int LayerCount => layers.Count;

    /// <summary>Adds a state (replacing one of the same name).</summary>
    public AnimState AddState(AnimState state)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].Hash == state.Hash) { states.RemoveAt(i); break; }
        states.Add(state);
        state.Prepare();
        while (layers.Count <= state.Layer) layers.Add(new Layer());
        return state;
    }

    public AnimState AddState(string name, int layer = 0) => AddState(new AnimState(name, layer));

    public AnimState? FindState(string name) => FindState(StringToHash(name));

    public AnimState? FindState(int hash)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].Hash == hash) return states[i];
        return null;
    }

    public bool HasState(string name) => FindState(name) != null;

    /// <summary>When <paramref name="trigger"/> is set, go to <paramref name="toState"/> (from any state, or only from <paramref name="fromState"/>).</summary>
    public void AddTransition(string trigger, string toState, string? fromState = null)
    {
        var to = FindState(toState) ?? throw new ArgumentException("No state '" + toState + "' on animator " + Name);
        transitions.Add(new Transition(StringToHash(trigger), fromState == null ? 0 : StringToHash(fromState), to));
    }

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void SetTrigger(int hash)
    {
        if (!triggers.Contains(hash)) triggers.Add(hash);
    }

    public void ResetTrigger(string name) => triggers.Remove(StringToHash(name));

    public bool IsTriggerSet(string name) => triggers.Contains(StringToHash(name));

    /// <summary>
    /// Plays <paramref name="stateName"/> from <paramref name="normalizedTime"/> (0 its start, 1 its end) on
    /// <paramref name="layer"/>, or on the state's own layer when −1. The pose is applied at once.
    /// An unknown state is ignored with a warning.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var s = FindState(stateName);
        if (s == null)
        {
            Diagnostics.Log.Warning("Animator on '" + Name + "' has no state '" + stateName + "'");
            return;
        }
        Play(s, layer, normalizedTime);
    }

    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f)
    {
        var s = FindState(stateHash);
        if (s != null) Play(s, layer, normalizedTime);
    }

    void Play(AnimState s, int layer, float normalizedTime)
    {
        var l = layers[s.Layer];
        _ = layer;  // states live on their own layer; the argument only names it
        Enter(l, s, Math.Max(0f, normalizedTime) * s.Length);
        if (Enabled && SceneObject.ActiveInHierarchy) Evaluate(l);
    }

    void Enter(Layer l, AnimState s, float time)
    {
        l.State = s;
        l.Time = time;
        l.Finished = false;
        var tw = s.tweens;
        for (int i = 0; i < tw.Count; i++)
        {
            var t = tw[i];
            if (!t.resolved) Resolve(t);
            if (t.target != null) t.captured = AnimState.Read(t.target, t);
        }
    }

    void Resolve(Tween t)
    {
        t.resolved = true;
        t.target = t.Path.Length == 0 ? SceneObject : Transform.Find(t.Path)?.SceneObject;
        if (t.target == null) Diagnostics.Log.Warning("Animator on '" + Name + "': no child '" + t.Path + "'");
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if ((uint)layer >= layers.Count || layers[layer].State == null) return default;
        var l = layers[layer];
        var s = l.State!;
        return new AnimatorStateInfo(s.Hash, s.Name, l.Time / s.Length, s.Length, s.Loop);
    }

    /// <summary>Whether any layer is in <paramref name="stateName"/>.</summary>
    public bool IsInState(string stateName)
    {
        int h = StringToHash(stateName);
        for (int i = 0; i < layers.Count; i++)
            if (layers[i].State?.Hash == h) return true;
        return false;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds (normally called by the frame loop).</summary>
    public void Advance(float dt)
    {
        for (int i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            TakeTransition(l, i);
            if (l.State == null) continue;
            if (l.Finished) continue;
            var s = l.State;
            l.Time += dt * Speed * s.Speed;
            if (l.Time >= s.Length && !s.Loop)
            {
                l.Time = s.Length;
                Evaluate(l);
                l.Finished = true;
                if (s.Next != null && FindState(s.Next) is { } next && next.Layer == i) Enter(l, next, 0);
                continue;
            }
            if (s.Loop && l.Time >= s.Length) l.Time %= s.Length;
            Evaluate(l);
        }
        // Triggers no transition wanted stay set, as the animator the game was made for keeps them.
    }

    void TakeTransition(Layer l, int layerIndex)
    {
        if (triggers.Count == 0) return;
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.To.Layer != layerIndex) continue;
            if (t.From != 0 && l.State?.Hash != t.From) continue;
            int k = triggers.IndexOf(t.Trigger);
            if (k < 0) continue;
            triggers.RemoveAt(k);
            Enter(l, t.To, 0);
            return;
        }
    }

    protected internal override void Update() => Advance(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    static void Evaluate(Layer l)
    {
        var s = l.State!;
        var tw = s.tweens;
        float time = l.Time;
        for (int i = 0; i < tw.Count; i++)
        {
            var t = tw[i];
            if (t.target == null || t.target.IsDestroyed) continue;
            if (time < t.Delay && !t.firstOfItsKind) continue;
            float k = t.Duration <= 0 ? (time >= t.Delay ? 1 : 0) : Math.Clamp((time - t.Delay) / t.Duration, 0f, 1f);
            var from = t.From ?? t.captured;
            var v = Vector4.Lerp(from, t.To, Tween.Apply(t.Ease, k));
            AnimState.Write(t.target, t, v);
        }
    }
}
