using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Ui;

/// <summary>
/// A widget that can be pressed: it tints its target graphic and shrinks a little while pressed,
/// and fades when not interactable (its own flag or an enclosing canvas group's).
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    bool interactable = true;
    protected bool pressed;
    UiRect? rect;
    SceneObject? owner;
    readonly List<Graphic> labels = new();

    /// <summary>The graphic that shows the state; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic;

    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.82f, 0.82f, 0.82f, 1f);
    public Color DisabledColor = new(0.85f, 0.85f, 0.85f, 0.5f);
    public float PressedScale = 0.95f;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value) pressed = false;
            ApplyLook();
        }
    }

    /// <summary>Interactable and not blocked by a canvas group, as of the last layout.</summary>
    public bool IsInteractable => interactable && Rect.interactable;

    public bool IsPressed => pressed;

    /// <summary>Grown by this much while a gamepad's or the keys' focus is on it.</summary>
    public float FocusedScale = 1.1f;

    bool focused;

    /// <summary>The gamepad's (or the keys') focus is on this widget: it is drawn larger.</summary>
    public bool Focused
    {
        get => focused;
        set
        {
            if (focused == value) return;
            focused = value;
            ApplyLook();
        }
    }

    public UiRect Rect => rect ??= GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    protected internal override void Awake()
    {
        owner = SceneObject;
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyLook();
    }

    protected internal override void OnEnable() => ApplyLook();

    protected internal override void OnDisable()
    {
        pressed = false;
        ApplyLook();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        pressed = true;
        ApplyLook();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        pressed = false;
        ApplyLook();
    }

    protected void ApplyLook()
    {
        var tint = !interactable ? DisabledColor : pressed ? PressedColor : NormalColor;
        if (TargetGraphic != null) TargetGraphic.StateTint = tint;
        // Labels and icons on the widget fade with it.
        if (owner != null)
        {
            labels.Clear();
            owner.GetComponentsInChildren(labels, true);
            for (int i = 0; i < labels.Count; i++)
                if (labels[i] != TargetGraphic && labels[i].GetComponentInParent<Selectable>(true) == this)
                    labels[i].StateTint = !interactable ? new Color(1, 1, 1, DisabledColor.A) : Color.White;
        }
        if (rect != null || GetComponent<UiRect>() != null) Rect.StateScale = pressed && interactable ? PressedScale : focused ? FocusedScale : 1f;
    }
}

/// <summary>A push button: <see cref="OnClick"/> fires when a press is released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        OnClick.Invoke();
    }
}
