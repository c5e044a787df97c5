using System.Numerics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Ui;

/// <summary>Something drawn in a UiRect; a raycast target for the event system unless told otherwise.</summary>
public abstract class Graphic : Component
{
    UiRect? rect;

    public Color Color = Color.White;

    /// <summary>Multiplied in by widgets for their pressed and disabled looks.</summary>
    public Color StateTint = Color.White;

    /// <summary>Whether the event system can hit this graphic.</summary>
    public bool RaycastTarget = true;

    public UiRect Rect => rect ??= GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    protected internal override void Awake() => _ = Rect;

    /// <summary>Adds this graphic's draw commands; <paramref name="alpha"/> is the group alpha.</summary>
    internal abstract void Emit(UiDrawList list, UiSystem ui, float alpha);

    internal Color FinalColor(Color c, float alpha)
    {
        var t = c * StateTint;
        return new Color(t.R, t.G, t.B, t.A * alpha);
    }
}

public enum ImageType { Simple, Sliced, Filled }

/// <summary>
/// A sprite stretched over the rect, nine-sliced for panels, or filled from the left. Without a
/// sprite it draws a plain rectangle, rounded by <see cref="CornerRadius"/> (reference pixels).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public bool PreserveAspect;

    /// <summary>0..1 of the width shown when <see cref="Type"/> is Filled.</summary>
    public float FillAmount = 1f;

    /// <summary>Scales nine-slice borders (reference pixels per sprite pixel).</summary>
    public float PixelsPerUnitMultiplier = 1f;

    public float CornerRadius;

    /// <summary>A soft shadow below the image when its alpha is above zero.</summary>
    public Color ShadowColor = Color.Clear;
    public Vector2 ShadowOffset = new(0, 10);

    internal override void Emit(UiDrawList list, UiSystem ui, float alpha)
    {
        var r = Rect.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var col = FinalColor(Color, alpha);
        if (col.A <= 0.001f) return;
        var s = Rect.LossyScale;
        float k = MathF.Min(s.X, s.Y);
        if (ShadowColor.A > 0)
        {
            var so = ShadowOffset * s;
            var sc = new Color(ShadowColor.R, ShadowColor.G, ShadowColor.B, ShadowColor.A * col.A);
            if (Sprite == null)
            {
                var sh = new ScreenRect(r.X + so.X - 2 * k, r.Y + so.Y, r.Width + 4 * k, r.Height + 4 * k);
                list.Add(new UiDrawCommand { Kind = UiDrawKind.RoundedRect, Rect = sh, Color = sc, Radius = (CornerRadius + 2) * k });
            }
            else
            {
                // The sprite's own shape, darkened and offset.
                var sh = new ScreenRect(r.X + so.X, r.Y + so.Y, r.Width, r.Height);
                var kind = Type == ImageType.Sliced && Sprite.Border != Vector4.Zero ? UiDrawKind.SlicedSprite : UiDrawKind.Sprite;
                list.Add(new UiDrawCommand { Kind = kind, Rect = sh, Color = sc, Sprite = Sprite, Source = Sprite.Rect, Radius = k * PixelsPerUnitMultiplier });
            }
        }
        float fill = Type == ImageType.Filled ? Math.Clamp(FillAmount, 0f, 1f) : 1f;
        if (Sprite == null)
        {
            var rr = new ScreenRect(r.X, r.Y, r.Width * fill, r.Height);
            if (CornerRadius > 0) list.Add(new UiDrawCommand { Kind = UiDrawKind.RoundedRect, Rect = rr, Color = col, Radius = CornerRadius * k });
            else list.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = rr, Color = col });
            return;
        }
        var src = Sprite.Rect;
        if (Type == ImageType.Sliced && Sprite.Border != Vector4.Zero)
        {
            list.Add(new UiDrawCommand { Kind = UiDrawKind.SlicedSprite, Rect = r, Color = col, Sprite = Sprite, Source = src, Radius = k * PixelsPerUnitMultiplier });
            return;
        }
        if (Type == ImageType.Filled)
        {
            r = new ScreenRect(r.X, r.Y, r.Width * fill, r.Height);
            src = new Vector4(src.X, src.Y, src.Z * fill, src.W);
        }
        else if (PreserveAspect && src.Z > 0 && src.W > 0)
        {
            float aspect = src.Z / src.W;
            if (r.Width / r.Height > aspect)
            {
                float w = r.Height * aspect;
                r = new ScreenRect(r.X + (r.Width - w) * Rect.Pivot.X, r.Y, w, r.Height);
            }
            else
            {
                float h = r.Width / aspect;
                r = new ScreenRect(r.X, r.Y + (r.Height - h) * Rect.Pivot.Y, r.Width, h);
            }
        }
        list.Add(new UiDrawCommand { Kind = UiDrawKind.Sprite, Rect = r, Color = col, Sprite = Sprite, Source = src });
    }
}
