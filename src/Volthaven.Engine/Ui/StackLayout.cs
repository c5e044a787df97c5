using System.Numerics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Ui;

public enum StackAxis { Horizontal, Vertical }

/// <summary>
/// Lines up the active children one after another (left to right or top to bottom) with
/// <see cref="Spacing"/> between them, keeping each child's size; the row is centred in the free space
/// by <see cref="Alignment"/> (0 start, 0.5 centre, 1 end). Hiding a child closes the gap.
/// </summary>
public sealed class StackLayout : Component
{
    public StackAxis Axis = StackAxis.Horizontal;
    public float Spacing = 20f;
    public float Alignment = 0.5f;
    /// <summary>Padding: left, top, right, bottom.</summary>
    public Vector4 Padding;

    /// <summary>The length the active children take along the axis, with the spacing between them and the padding.</summary>
    public float ContentLength()
    {
        var children = Transform.Children;
        bool h = Axis == StackAxis.Horizontal;
        float total = h ? Padding.X + Padding.Z : Padding.Y + Padding.W;
        int n = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveSelf || o.GetComponent<UiRect>() is not { } r) continue;
            total += h ? r.SizeDelta.X : r.SizeDelta.Y;
            n++;
        }
        return n > 1 ? total + Spacing * (n - 1) : total;
    }

    /// <summary>Places the children inside <paramref name="rect"/> (this object's local rectangle).</summary>
    internal void Arrange(ScreenRect rect)
    {
        var children = Transform.Children;
        bool h = Axis == StackAxis.Horizontal;
        float total = 0;
        int n = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveSelf || o.GetComponent<UiRect>() is not { } r) continue;
            total += h ? r.SizeDelta.X : r.SizeDelta.Y;
            n++;
        }
        if (n == 0) return;
        total += Spacing * (n - 1);
        float inner = h ? rect.Width - Padding.X - Padding.Z : rect.Height - Padding.Y - Padding.W;
        float pos = (h ? Padding.X : Padding.Y) + (inner - total) * Alignment;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveSelf || o.GetComponent<UiRect>() is not { } r) continue;
            float size = h ? r.SizeDelta.X : r.SizeDelta.Y;
            if (h)
            {
                r.AnchorMin = new Vector2(0, r.AnchorMin.Y);
                r.AnchorMax = new Vector2(0, r.AnchorMax.Y);
                r.Pivot = new Vector2(0.5f, r.Pivot.Y);
                r.AnchoredPosition = new Vector2(pos + size * 0.5f, r.AnchoredPosition.Y);
            }
            else
            {
                r.AnchorMin = new Vector2(r.AnchorMin.X, 0);
                r.AnchorMax = new Vector2(r.AnchorMax.X, 0);
                r.Pivot = new Vector2(r.Pivot.X, 0.5f);
                r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, pos + size * 0.5f);
            }
            pos += size + Spacing;
        }
    }
}
