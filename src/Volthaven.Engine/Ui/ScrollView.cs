using System.Numerics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Ui;

/// <summary>
/// Drags <see cref="Content"/> inside <see cref="Viewport"/> (put a RectMask on the viewport), with the
/// wheel too, coasting on after a flick and held inside the viewport's edges.
/// <see cref="Content"/> must be a child of the viewport.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    Vector2 velocity;
    bool dragging;
    UiRect? rect;

    public UiRect? Content;
    public UiRect? Viewport;
    public bool Horizontal;
    public bool Vertical = true;
    public bool Inertia = true;

    /// <summary>Share of the speed left after one second of coasting.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Reference pixels per wheel click.</summary>
    public float ScrollSensitivity = 80f;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity => velocity;

    UiRect View => Viewport ?? (rect ??= GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>());

    public void OnBeginDrag(PointerEventData e)
    {
        dragging = true;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (Content == null) return;
        var s = View.LossyScale;
        var d = Mask(e.Delta / s);
        MoveBy(d);
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0) velocity = Vector2.Lerp(velocity, d / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        // Wheel up (positive y) shows what is above: content moves down.
        var d = Vertical ? new Vector2(0, e.ScrollDelta.Y * ScrollSensitivity) : new Vector2(e.ScrollDelta.Y * ScrollSensitivity, 0);
        velocity = Vector2.Zero;
        MoveBy(Mask(d));
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected internal override void Update()
    {
        if (dragging || !Inertia || velocity == Vector2.Zero || Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        velocity *= MathF.Pow(DecelerationRate, dt);
        if (velocity.LengthSquared() < 1f) { velocity = Vector2.Zero; return; }
        if (!MoveBy(velocity * dt)) velocity = Vector2.Zero;
    }

    Vector2 Mask(Vector2 d) => new(Horizontal ? d.X : 0, Vertical ? d.Y : 0);

    /// <summary>Moves the content, held inside the viewport; false when it did not move.</summary>
    bool MoveBy(Vector2 d)
    {
        var c = Content!;
        var before = c.AnchoredPosition;
        c.AnchoredPosition += d;
        Clamp();
        bool moved = c.AnchoredPosition != before;
        if (moved) OnValueChanged.Invoke(NormalizedPosition);
        return moved;
    }

    void Clamp()
    {
        var c = Content!;
        var cr = c.PredictedLocalRect;
        var v = View.LocalRect;
        // The content's rectangle is in the viewport's own units; the viewport's own rectangle
        // in those units starts at its local rectangle.
        var d = Vector2.Zero;
        if (Horizontal) d.X = Fit(cr.X, cr.Width, v.X, v.Width);
        if (Vertical) d.Y = Fit(cr.Y, cr.Height, v.Y, v.Height);
        c.AnchoredPosition += d;
    }

    static float Fit(float pos, float size, float viewPos, float viewSize)
    {
        if (size <= viewSize) return viewPos - pos;
        if (pos > viewPos) return viewPos - pos;
        if (pos + size < viewPos + viewSize) return viewPos + viewSize - (pos + size);
        return 0;
    }

    /// <summary>0..1 each way: 0 shows the start (left, top), 1 the end.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var cr = Content.PredictedLocalRect;
            var v = View.LocalRect;
            float nx = cr.Width > v.Width ? (v.X - cr.X) / (cr.Width - v.Width) : 0;
            float ny = cr.Height > v.Height ? (v.Y - cr.Y) / (cr.Height - v.Height) : 0;
            return new Vector2(Math.Clamp(nx, 0, 1), Math.Clamp(ny, 0, 1));
        }
        set
        {
            if (Content == null) return;
            var cr = Content.PredictedLocalRect;
            var v = View.LocalRect;
            var target = new Vector2(v.X - value.X * MathF.Max(0, cr.Width - v.Width), v.Y - value.Y * MathF.Max(0, cr.Height - v.Height));
            var d = new Vector2(target.X - cr.X, target.Y - cr.Y);
            velocity = Vector2.Zero;
            MoveBy(Mask(d));
        }
    }
}
