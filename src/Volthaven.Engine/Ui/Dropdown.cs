/*
 * Keeps a chosen index into a list of option strings, shows that option in a caption and opens a
 * pop-up to pick another. A click toggles the pop-up: Show creates its objects on first use,
 * rebuilds the rows when optionsChanged is set, then places, recolours and scrolls them. Hide only
 * deactivates the list, so its objects are reused. A row's button goes through Choose to Value,
 * and Set clamps the index, refreshes the caption and tells listeners.
 */
using System.Numerics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Ui;

/// <summary>
/// A list of options with one chosen (<see cref="Value"/>). Clicking opens the list above everything
/// else (a canvas of its own); clicking an option chooses it, clicking outside closes the list.
/// Option labels are rich text.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    int value;
    /// <summary>
    /// Null until the first Show; BuildList sets it together with panel, scroll and content.
    /// </summary>
    SceneObject? list;
    UiRect? panel;
    UiRect? content;
    ScrollView? scroll;
    readonly List<Image> itemImages = new();
    /// <summary>
    /// Starts true so that the first Show builds the rows; BuildItems clears it.
    /// </summary>
    bool optionsChanged = true;

    public readonly List<string> Options = new();
    public Text? CaptionText;
    public float ItemHeight = 110f;
    public float ItemFontSize = 44f;
    public int MaxVisibleItems = 6;
    public Color ItemColor = Color.White;
    public Color SelectedItemColor = new(0.85f, 0.93f, 0.86f, 1f);

    public UiEvent<int> OnValueChanged { get; } = new();

    public bool IsExpanded => list != null && list.ActiveSelf;

    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// Clamps to the options present at the time: with 3 options, 5 becomes 2, and with none it
    /// becomes 0, so fill the options before choosing.
    /// </summary>
    void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        bool changed = v != value;
        value = v;
        RefreshShownValue();
        // Comes last so that a listener reading Value gets the new index; setting the same index
        // again raises nothing.
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        optionsChanged = true;
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        optionsChanged = true;
        // Writes the field directly, so falling back to 0 raises no event.
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Call after changing <see cref="Options"/> directly.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.Value = Options.Count > 0 && value < Options.Count ? Options[value] : "";
        // Only sets a flag: with 5 rows built and 6 options now, the next Show rebuilds them.
        optionsChanged |= list != null && content != null && content.Transform.ChildCount != Options.Count;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        if (IsExpanded) Hide(); else Show();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The list has its own active flag, so it must be closed here when only this component is
        // disabled.
        if (list != null && !list.IsDestroyed) list.SetActive(false);
    }

    /// <summary>
    /// Does nothing without options. The last line stops scrolling at the end of the list: value 7
    /// of 10 with 6 visible gives min(7, 4) = 4 rows, an offset of -440 at the default height.
    /// </summary>
    public void Show()
    {
        if (Options.Count == 0) return;
        if (list == null || list.IsDestroyed) BuildList();
        if (optionsChanged) BuildItems();
        int visible = Math.Min(Options.Count, Math.Max(1, MaxVisibleItems));
        float h = visible * ItemHeight + 16;
        var p = panel!;
        // Open downwards unless the list would leave the screen; then open upwards.
        var r = Rect.ScreenRect;
        var screen = World.Input.ScreenSize;
        float below = screen.Y - r.YMax, scale = MathF.Max(0.0001f, Rect.LossyScale.Y);
        // Y grows downwards and h is scaled to screen pixels. With 320 below, 1500 above and 676
        // needed it opens upwards; if neither side fits, the roomier one wins.
        bool up = below < h * scale && r.Y > below;
        p.AnchorMin = new Vector2(0, up ? 0 : 1);
        p.AnchorMax = new Vector2(1, up ? 0 : 1);
        p.Pivot = new Vector2(0.5f, up ? 1 : 0);
        p.AnchoredPosition = new Vector2(0, up ? -8 : 8);
        p.SizeDelta = new Vector2(0, h);
        for (int i = 0; i < itemImages.Count; i++) itemImages[i].Color = i == value ? SelectedItemColor : ItemColor;
        list!.SetActive(true);
        // Scroll so that the chosen option shows.
        content!.AnchoredPosition = new Vector2(0, -MathF.Max(0, Math.Min(value, Options.Count - visible)) * ItemHeight);
    }

    public void Hide()
    {
        if (list != null && !list.IsDestroyed) list.SetActive(false);
    }

    void Choose(int index)
    {
        // Closes first, so listeners run with the list already shut.
        Hide();
        Value = index;
    }

    void BuildList()
    {
        var scene = SceneObject.Scene;
        list = scene.CreateObject("Dropdown List", Transform);
        list.SetActive(false);
        list.AddComponent<UiRect>().Stretch();
        var canvas = list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = 30000;
        // Created before the panel, so the panel, a later sibling, lies on top and the blocker
        // gets only clicks outside it.
        var blocker = UiFactory.Image(list.Transform, "Blocker", Color.Clear);
        blocker.Rect.StretchToScreen = true;
        var close = blocker.SceneObject.AddComponent<Button>();
        close.PressedScale = 1f;
        close.OnClick.AddListener(Hide);
        var bg = UiFactory.Panel(list.Transform, "Panel", 24f);
        bg.Color = Color.White;
        panel = bg.Rect;
        scroll = UiFactory.ScrollView(bg.Transform, "Scroll", out var c);
        scroll.SceneObject.GetComponent<UiRect>()!.Stretch(8, 8, 8, 8);
        content = c;
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
    }

    void BuildItems()
    {
        optionsChanged = false;
        var ct = content!.Transform;
        for (int i = ct.ChildCount - 1; i >= 0; i--) ct.GetChild(i).SceneObject.Destroy();
        itemImages.Clear();
        content.SizeDelta = new Vector2(0, Options.Count * ItemHeight);
        for (int i = 0; i < Options.Count; i++)
        {
            var img = UiFactory.Image(ct, "Item " + i, ItemColor, 16f);
            img.Rect.AnchorMin = new Vector2(0, 0);
            img.Rect.AnchorMax = new Vector2(1, 0);
            img.Rect.Pivot = new Vector2(0.5f, 0);
            img.Rect.AnchoredPosition = new Vector2(0, i * ItemHeight);
            img.Rect.SizeDelta = new Vector2(0, ItemHeight - 6);
            var b = img.SceneObject.AddComponent<Button>();
            b.TargetGraphic = img;
            b.PressedScale = 1f;
            // A copy per row; a lambda capturing i would see its final value, Options.Count, in
            // every row.
            int index = i;
            b.OnClick.AddListener(() => Choose(index));
            var label = UiFactory.Text(img.Transform, "Label", Options[i], ItemFontSize, UiFactory.TextDark, TextAnchor.MiddleLeft);
            label.Rect.Stretch(28, 4, 28, 4);
            label.AutoSize = true;
            itemImages.Add(img);
        }
    }
}
