using System.Numerics;
using Volthaven.Engine.Mathematics;

namespace Volthaven.Engine.Animation;

/// <summary>
/// The standard states of the game's animated UI, so that every screen moves the same way.
/// Hides end with alpha 0; shows end with alpha 1, scale 1 and no offset.
/// </summary>
public static class ScreenAnimations
{
    /// <summary>How far the sideways states slide, in reference pixels (one screen width).</summary>
    public const float SlideDistance = 1080f;

    /// <summary>"show", "hide", "show_l", "show_r", "hide_l", "hide_r" for a screen.</summary>
    public static Animator Standard(Animator a)
    {
        a.AddState("show").Alpha(1, 0.25f, from: 0).Scale(1, 0.3f, from: 0.94f, ease: Ease.OutBack).Offset(Vector2.Zero, 0.01f, from: Vector2.Zero);
        a.AddState("hide").Alpha(0, 0.2f, from: 1).Scale(0.96f, 0.2f, from: 1).Offset(Vector2.Zero, 0.01f, from: Vector2.Zero);
        a.AddState("show_l").Offset(Vector2.Zero, 0.3f, from: new Vector2(-SlideDistance, 0), ease: Ease.OutCubic).Alpha(1, 0.2f, from: 0).Scale(1, 0.01f, from: 1);
        a.AddState("show_r").Offset(Vector2.Zero, 0.3f, from: new Vector2(SlideDistance, 0), ease: Ease.OutCubic).Alpha(1, 0.2f, from: 0).Scale(1, 0.01f, from: 1);
        a.AddState("hide_l").Offset(new Vector2(-SlideDistance, 0), 0.3f, from: Vector2.Zero, ease: Ease.InQuad).Alpha(0, 0.3f, from: 1).Scale(1, 0.01f, from: 1);
        a.AddState("hide_r").Offset(new Vector2(SlideDistance, 0), 0.3f, from: Vector2.Zero, ease: Ease.InQuad).Alpha(0, 0.3f, from: 1).Scale(1, 0.01f, from: 1);
        return a;
    }

    /// <summary>"show3" for a currency counter: a short punch of the scale.</summary>
    public static Animator Counter(Animator a)
    {
        a.AddState("show3").Scale(1.2f, 0.08f, from: 1f).Add(new Tween { Property = TweenProperty.Scale, From = new Vector4(1.2f, 1.2f, 1, 0), To = new Vector4(1, 1, 1, 0), Delay = 0.08f, Duration = 0.17f, Ease = Ease.OutQuad });
        return a;
    }

    /// <summary>"show" and "hide" for a flying icon or marker.</summary>
    public static Animator Icon(Animator a)
    {
        a.AddState("show").Scale(1, 0.25f, from: 0, ease: Ease.OutBack).Alpha(1, 0.15f, from: 0);
        a.AddState("hide").Scale(0, 0.2f, ease: Ease.InQuad).Alpha(0, 0.2f);
        return a;
    }

    /// <summary>
    /// "normal", "active" (raised and a little larger) and "Disabled" (faded) for a button, with the
    /// triggers "normal" and "active" leading to their states.
    /// </summary>
    public static Animator Button(Animator a)
    {
        a.AddState("normal").Scale(1, 0.15f).Offset(Vector2.Zero, 0.15f).Alpha(1, 0.15f);
        a.AddState("active").Scale(1.08f, 0.15f, ease: Ease.OutBack).Offset(new Vector2(0, -24), 0.15f).Alpha(1, 0.15f);
        a.AddState("Disabled").Alpha(0.5f, 0.15f).Scale(1, 0.15f).Offset(Vector2.Zero, 0.15f);
        a.AddTransition("normal", "normal");
        a.AddTransition("active", "active");
        a.AddTransition("Disabled", "Disabled");
        return a;
    }

    /// <summary>"off" (hidden at once) and "show" for a panel revealed in a sequence.</summary>
    public static Animator Panel(Animator a)
    {
        a.AddState("off").Alpha(0, 0, from: 0).Scale(0.9f, 0, from: 0.9f);
        a.AddState("show").Alpha(1, 0.25f, from: 0).Scale(1, 0.3f, from: 0.9f, ease: Ease.OutBack);
        a.AddState("hide").Alpha(0, 0.2f).Scale(0.9f, 0.2f);
        return a;
    }

    /// <summary>A colour flash, for labels that change (the tint goes to <paramref name="flash"/> and back).</summary>
    public static Animator Flash(Animator a, Color flash, Color normal)
    {
        a.AddState("flash").Tint(flash, 0.08f, from: normal).Add(new Tween { Property = TweenProperty.Color, From = new Vector4(flash.R, flash.G, flash.B, flash.A), To = new Vector4(normal.R, normal.G, normal.B, normal.A), Delay = 0.08f, Duration = 0.3f });
        return a;
    }
}
