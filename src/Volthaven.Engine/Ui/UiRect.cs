using System.Numerics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Ui;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle. Coordinates run like the screen's:
/// x to the right, y downwards, so anchor (0, 0) is the parent's top-left corner and (1, 1) its
/// bottom-right. Units are reference pixels of the canvas (1080 × 1920 before scaling).
/// The object's Transform.LocalScale (x, y) scales it and its children around the pivot;
/// Transform.LocalPosition (x, y) moves it like <see cref="AnimOffset"/> does (y downwards too).
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Extra offset written by animators, added to <see cref="AnchoredPosition"/>.</summary>
    public Vector2 AnimOffset;

    /// <summary>Extra scale written by widgets (a pressed button shrinks a little).</summary>
    public float StateScale = 1f;

    /// <summary>Covers the whole screen whatever its parent (modal blockers).</summary>
    public bool StretchToScreen;

    // ---- computed by the layout pass ----
    internal Vector2 origin;      // screen position of local (0, 0)
    internal Vector2 scale = Vector2.One;   // screen pixels per local unit
    internal ScreenRect local;    // the rectangle in its own units
    internal float alpha = 1f;    // group alpha, multiplied down the hierarchy
    internal bool interactable = true;
    internal bool blocksRaycasts = true;
    internal int layoutFrame = -1;
    internal Vector2 layoutPosition;  // AnchoredPosition + AnimOffset used by the last layout

    /// <summary>The rectangle in its own (reference) units, as of the last layout.</summary>
    public ScreenRect LocalRect => local;

    /// <summary>The rectangle in screen pixels, as of the last layout.</summary>
    public ScreenRect ScreenRect => new(origin.X + local.X * scale.X, origin.Y + local.Y * scale.Y, local.Width * scale.X, local.Height * scale.Y);

    /// <summary>The local rectangle as it will be after the position changes made since the last layout.</summary>
    internal ScreenRect PredictedLocalRect
    {
        get
        {
            var d = AnchoredPosition + AnimOffset - layoutPosition;
            return new ScreenRect(local.X + d.X, local.Y + d.Y, local.Width, local.Height);
        }
    }

    /// <summary>Width and height in reference units, as of the last layout.</summary>
    public Vector2 Size => local.Size;

    /// <summary>Screen pixels per reference unit (canvas scale times every parent's scale).</summary>
    public Vector2 LossyScale => scale;

    /// <summary>Alpha of the enclosing canvas groups, as of the last layout.</summary>
    public float GroupAlpha => alpha;

    /// <summary>A screen point in this rectangle's own units.</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => (screen - origin) / scale;

    public Vector2 LocalToScreen(Vector2 p) => origin + p * scale;

    /// <summary>Pins the rectangle to one anchor point of its parent with a fixed size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins (left, top, right, bottom).</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>A root canvas: the whole screen in reference units, moved and scaled by its animators.</summary>
    internal void ComputeRoot(Vector2 screenSize, float factor)
    {
        var size = screenSize / factor;
        var lp = Transform.LocalPosition;
        var offset = AnimOffset + new Vector2(lp.X, lp.Y);
        layoutPosition = AnchoredPosition + AnimOffset;
        local = new ScreenRect(offset.X, offset.Y, size.X, size.Y);
        var pivotPos = offset + size * 0.5f;
        var ls = Transform.LocalScale;
        var s = new Vector2(ls.X, ls.Y) * StateScale;
        scale = new Vector2(factor, factor) * s;
        origin = factor * (pivotPos * (Vector2.One - s));
    }

    /// <summary>Computes this rectangle inside a parent given in the parent's units and mapping.</summary>
    internal void Compute(ScreenRect parent, Vector2 parentOrigin, Vector2 parentScale, Vector2 screenSize)
    {
        if (StretchToScreen)
        {
            // The whole screen, in the parent's units.
            var min = (Vector2.Zero - parentOrigin) / parentScale;
            var max = (screenSize - parentOrigin) / parentScale;
            local = ScreenRect.FromMinMax(min, max);
            origin = parentOrigin;
            scale = parentScale;
            return;
        }
        var aMin = parent.Min + parent.Size * AnchorMin;
        var aMax = parent.Min + parent.Size * AnchorMax;
        var size = aMax - aMin + SizeDelta;
        layoutPosition = AnchoredPosition + AnimOffset;
        var lp = Transform.LocalPosition;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition + AnimOffset + new Vector2(lp.X, lp.Y);
        var rmin = pivotPos - size * Pivot;
        local = new ScreenRect(rmin.X, rmin.Y, size.X, size.Y);
        var ls = Transform.LocalScale;
        var s = new Vector2(ls.X, ls.Y) * StateScale;
        // Scaling about the pivot: p_parent = pivot + s * (p - pivot).
        scale = parentScale * s;
        origin = parentOrigin + parentScale * (pivotPos * (Vector2.One - s));
    }
}
