using System.Numerics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;

namespace Volthaven.Engine.Animation;

/// <summary>What a tween drives.</summary>
public enum TweenProperty
{
    /// <summary>Transform.LocalScale x and y (z stays 1).</summary>
    Scale,
    /// <summary>The alpha of the object's CanvasGroup (added when missing).</summary>
    Alpha,
    /// <summary>UiRect.AnimOffset, in reference pixels (y downwards).</summary>
    Offset,
    /// <summary>The colour of the object's Graphic.</summary>
    Color,
    /// <summary>Any value, read and written through the tween's own <see cref="Tween.Get"/> and <see cref="Tween.Set"/>.</summary>
    Value,
}

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutCubic, OutBack }

/// <summary>
/// One value moving from <see cref="From"/> to <see cref="To"/> over a stretch of its state's time, on the
/// animator's object or a child reached by <see cref="Path"/> ("" for the object itself). Without a
/// From the value starts where it was when the state began, so that states follow on smoothly.
/// </summary>
public sealed class Tween
{
    public string Path = "";
    public TweenProperty Property;
    public Vector4? From;
    public Vector4 To;
    public float Delay;
    public float Duration;
    public Ease Ease = Ease.OutQuad;

    /// <summary>For <see cref="TweenProperty.Value"/>: how the value is read from and written to the target.</summary>
    public Func<SceneObject, Vector4>? Get;
    public Action<SceneObject, Vector4>? Set;

    internal SceneObject? target;
    internal bool resolved;
    internal Vector4 captured;
    internal bool firstOfItsKind;

    public float End => Delay + Duration;

    public static float Apply(Ease e, float t) => e switch
    {
        Ease.InQuad => t * t,
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        _ => t,
    };
}

/// <summary>A named animator state: tweens on one layer, held at the end unless it loops.</summary>
public sealed class AnimState
{
    internal readonly List<Tween> tweens = new();

    public AnimState(string name, int layer = 0)
    {
        Name = name;
        Hash = Animator.StringToHash(name);
        Layer = layer;
    }

    public string Name { get; }
    public int Hash { get; }
    public int Layer { get; }
    public bool Loop;
    public float Speed = 1f;

    /// <summary>A state to go to once this one has finished (not for looping states).</summary>
    public string? Next;

    public IReadOnlyList<Tween> Tweens => tweens;

    /// <summary>Seconds until the last tween ends; at least a frame so that normalised time is defined.</summary>
    public float Length
    {
        get
        {
            float l = 0;
            for (int i = 0; i < tweens.Count; i++) l = MathF.Max(l, tweens[i].End);
            return MathF.Max(l, 1e-4f);
        }
    }

    public AnimState Add(Tween t)
    {
        tweens.Add(t);
        return this;
    }

    public AnimState Scale(float to, float duration, float? from = null, float delay = 0, Ease ease = Ease.OutQuad, string path = "") =>
        Add(new Tween { Path = path, Property = TweenProperty.Scale, To = new Vector4(to, to, 1, 0), From = from is float f ? new Vector4(f, f, 1, 0) : null, Duration = duration, Delay = delay, Ease = ease });

    public AnimState Alpha(float to, float duration, float? from = null, float delay = 0, Ease ease = Ease.OutQuad, string path = "") =>
        Add(new Tween { Path = path, Property = TweenProperty.Alpha, To = new Vector4(to, 0, 0, 0), From = from is float f ? new Vector4(f, 0, 0, 0) : null, Duration = duration, Delay = delay, Ease = ease });

    public AnimState Offset(Vector2 to, float duration, Vector2? from = null, float delay = 0, Ease ease = Ease.OutQuad, string path = "") =>
        Add(new Tween { Path = path, Property = TweenProperty.Offset, To = new Vector4(to, 0, 0), From = from is Vector2 f ? new Vector4(f, 0, 0) : null, Duration = duration, Delay = delay, Ease = ease });

    /// <summary>A value of the target reached through <paramref name="get"/> and <paramref name="set"/> (component fields, a light's angles).</summary>
    public AnimState Value(Func<SceneObject, Vector4> get, Action<SceneObject, Vector4> set, Vector4 to, float duration, Vector4? from = null, float delay = 0, Ease ease = Ease.OutQuad, string path = "") =>
        Add(new Tween { Path = path, Property = TweenProperty.Value, Get = get, Set = set, To = to, From = from, Duration = duration, Delay = delay, Ease = ease });

    public AnimState Tint(Color to, float duration, Color? from = null, float delay = 0, Ease ease = Ease.OutQuad, string path = "") =>
        Add(new Tween { Path = path, Property = TweenProperty.Color, To = new Vector4(to.R, to.G, to.B, to.A), From = from is Color f ? new Vector4(f.R, f.G, f.B, f.A) : null, Duration = duration, Delay = delay, Ease = ease });

    internal void Prepare()
    {
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            t.firstOfItsKind = true;
            for (int j = 0; j < i; j++)
                if (tweens[j].Property == t.Property && tweens[j].Path == t.Path && tweens[j].Set == t.Set) { t.firstOfItsKind = false; break; }
        }
    }

    internal static Vector4 Read(SceneObject o, Tween t) => t.Property switch
    {
        TweenProperty.Value => t.Get?.Invoke(o) ?? Vector4.Zero,
        TweenProperty.Scale => new Vector4(o.Transform.LocalScale.X, o.Transform.LocalScale.Y, o.Transform.LocalScale.Z, 0),
        TweenProperty.Alpha => new Vector4(o.GetComponent<CanvasGroup>()?.Alpha ?? 1f, 0, 0, 0),
        TweenProperty.Offset => o.GetComponent<UiRect>() is { } r ? new Vector4(r.AnimOffset, 0, 0) : Vector4.Zero,
        TweenProperty.Color => o.GetComponent<Graphic>() is { } g ? new Vector4(g.Color.R, g.Color.G, g.Color.B, g.Color.A) : Vector4.One,
        _ => Vector4.Zero,
    };

    internal static void Write(SceneObject o, Tween t, Vector4 v)
    {
        switch (t.Property)
        {
            case TweenProperty.Value:
                t.Set?.Invoke(o, v);
                break;
            case TweenProperty.Scale:
                o.Transform.LocalScale = new Vector3(v.X, v.Y, 1);
                break;
            case TweenProperty.Alpha:
                var g = o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>();
                g.Alpha = v.X;
                break;
            case TweenProperty.Offset:
                var r = o.GetComponent<UiRect>();
                if (r != null) r.AnimOffset = new Vector2(v.X, v.Y);
                break;
            case TweenProperty.Color:
                var gr = o.GetComponent<Graphic>();
                if (gr != null) gr.Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
        }
    }
}
