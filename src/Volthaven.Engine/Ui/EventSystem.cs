using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Input;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Ui;

/// <summary>What the event system knows about one pointer (a finger or the mouse).</summary>
public sealed class PointerEventData
{
    public int PointerId;
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    /// <summary>The widget that took the press (a down or click handler), while pressed.</summary>
    public Component? PointerPress;
    /// <summary>The widget that takes the drag, once the pointer moved past the drag threshold.</summary>
    public Component? PointerDrag;
    /// <summary>The topmost graphic under the pointer when it went down.</summary>
    public Graphic? PressedGraphic;
    public bool Dragging;
    public bool EligibleForClick;
    public bool IsDown;
    /// <summary>Wheel clicks for scroll events.</summary>
    public Vector2 ScrollDelta;

    internal void Reset()
    {
        PointerPress = null;
        PointerDrag = null;
        PressedGraphic = null;
        Dragging = false;
        EligibleForClick = false;
        IsDown = false;
        Delta = Vector2.Zero;
    }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// Routes touches to widgets: hit tests topmost first (later siblings and higher canvas sort orders
/// on top), then press, release, click, drag and wheel. The host routes before any component's frame
/// work, so the interface sees every touch first: one that begins over a widget is taken
/// (<see cref="InputState.Take"/>) and the world never sees it, whatever order the components were
/// made in; so is the wheel over a widget. Switching it off stops every widget from reacting, cancels
/// presses in progress, takes nothing and makes every hit test miss.
/// </summary>
public sealed class EventSystem : Component
{
    const int MaxPointers = 10;
    readonly PointerEventData[] pointers = new PointerEventData[MaxPointers];
    readonly bool[] known = new bool[MaxPointers];
    readonly PointerEventData wheel = new() { PointerId = -1 };

    /// <summary>Pixels (at DPI scale 1) a pointer moves before a press becomes a drag.</summary>
    public float DragThreshold = 10f;

    public EventSystem()
    {
        for (int i = 0; i < MaxPointers; i++) pointers[i] = new PointerEventData { PointerId = i };
    }

    /// <summary>The event system of <paramref name="world"/>, or null when the scene has none.</summary>
    public static EventSystem? Of(World world) => world.TryGet<EventSystem>();

    UiSystem Ui => UiSystem.Of(World);

    protected internal override void Awake() => World.Set(this);

    protected internal override void OnDestroy()
    {
        // The world keeps no destroyed event system: Of() answers null again.
        if (World.TryGet<EventSystem>() == this) World.Set<EventSystem>(null!);
    }

    // A finger already resting on a widget when the interface comes back on is the interface's too.
    protected internal override void OnEnable()
    {
        var input = World.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            if (Ui.RaycastTop(t.Position) != null) input.Take(t.FingerId);
        }
    }

    protected internal override void OnDisable()
    {
        for (int i = 0; i < MaxPointers; i++)
            if (pointers[i].IsDown) Cancel(pointers[i]);
    }

    /// <summary>The interface's turn at this frame's input; the host calls it right after reading the input.</summary>
    public void Route()
    {
        if (!IsActiveAndEnabled) return;
        var ui = Ui;
        ui.Update();
        var input = World.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if ((uint)t.FingerId >= MaxPointers) continue;
            var p = pointers[t.FingerId];
            known[t.FingerId] = true;
            p.Delta = t.Position - p.Position;
            p.Position = t.Position;
            switch (t.Phase)
            {
                case TouchPhase.Began: Press(p); break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary: Move(p); break;
                case TouchPhase.Ended: Release(p, true); break;
                case TouchPhase.Canceled: Release(p, false); break;
            }
        }
        var w = input.WheelDelta;
        if (w != Vector2.Zero)
        {
            wheel.Position = input.PointerPosition;
            wheel.ScrollDelta = w;
            var g = ui.RaycastTop(wheel.Position);
            if (g != null)
            {
                input.TakeWheel();
                Find<IScrollHandler>(g.SceneObject)?.OnScroll(wheel);
            }
        }
    }

    void Press(PointerEventData p)
    {
        p.Reset();
        p.IsDown = true;
        p.PressPosition = p.Position;
        var g = Ui.RaycastTop(p.Position);
        if (g == null) return;
        World.Input.Take(p.PointerId);
        p.PressedGraphic = g;
        var o = g.SceneObject;
        var down = Find<IPointerDownHandler>(o);
        var click = Find<IPointerClickHandler>(o);
        p.PointerPress = (Component?)down ?? (Component?)click;
        p.EligibleForClick = true;
        p.PointerDrag = (Component?)Find<IDragHandler>(o);
        down?.OnPointerDown(p);
    }

    void Move(PointerEventData p)
    {
        if (!p.IsDown) return;
        var drag = p.PointerDrag;
        if (drag == null || drag.IsDestroyed || !drag.IsActiveAndEnabled) return;
        if (!p.Dragging)
        {
            float threshold = DragThreshold * MathF.Max(1f, World.Input.DpiScale);
            if (Vector2.DistanceSquared(p.Position, p.PressPosition) < threshold * threshold) return;
            p.Dragging = true;
            if (p.PointerPress != null && p.PointerPress != drag)
            {
                // The drag belongs to an enclosing widget (a scroll view): the press ends without a click.
                if (p.PointerPress is IPointerUpHandler up && Alive(p.PointerPress)) up.OnPointerUp(p);
                p.PointerPress = null;
                p.EligibleForClick = false;
            }
            if (drag is IBeginDragHandler begin) begin.OnBeginDrag(p);
        }
        if (p.Delta != Vector2.Zero && drag is IDragHandler d) d.OnDrag(p);
    }

    void Release(PointerEventData p, bool allowClick)
    {
        if (!p.IsDown) return;
        var press = p.PointerPress;
        if (press != null && Alive(press) && press is IPointerUpHandler up) up.OnPointerUp(p);
        if (allowClick && p.EligibleForClick && press != null && Alive(press) && press is IPointerClickHandler click)
        {
            var g = Ui.RaycastTop(p.Position);
            if (g != null && IsSelfOrChild(g.SceneObject.Transform, press.Transform)) click.OnPointerClick(p);
        }
        if (p.Dragging && p.PointerDrag != null && Alive(p.PointerDrag) && p.PointerDrag is IEndDragHandler end) end.OnEndDrag(p);
        p.Reset();
    }

    void Cancel(PointerEventData p) => Release(p, false);

    static bool Alive(Component c) => !c.IsDestroyed && c.IsActiveAndEnabled;

    static bool IsSelfOrChild(Transform t, Transform ancestor)
    {
        for (var x = t; x != null; x = x.Parent)
            if (x == ancestor) return true;
        return false;
    }

    /// <summary>The nearest enabled component implementing <typeparamref name="T"/> on the object or its parents.</summary>
    static T? Find<T>(SceneObject o) where T : class
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i].IsActiveAndEnabled) return h;
        }
        return null;
    }

    // ---- queries ----

    /// <summary>Whether pointer <paramref name="pointerId"/> (a finger id; −1 the mouse) is over a widget.</summary>
    public bool IsPointerOverWidget(int pointerId = -1)
    {
        if (!IsActiveAndEnabled) return false;
        if ((uint)pointerId < MaxPointers && known[pointerId]) return Ui.RaycastTop(pointers[pointerId].Position) != null;
        return Ui.RaycastTop(World.Input.PointerPosition) != null;
    }

    public bool IsPointerOverWidget(Vector2 position) => IsActiveAndEnabled && Ui.RaycastTop(position) != null;

    /// <summary>Every widget under the record's position, topmost first; none while switched off.</summary>
    public int RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        if (!IsActiveAndEnabled)
        {
            results.Clear();
            return 0;
        }
        return Ui.Raycast(data.Position, results);
    }

    public PointerEventData GetPointer(int pointerId) => pointers[pointerId];
}
