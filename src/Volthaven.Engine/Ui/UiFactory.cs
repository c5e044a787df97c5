/*
 * Builds ready-wired UI object trees in code and returns the main component of each, so the caller
 * can place it, restyle it or subscribe to its events. Canvas makes the root; the other builders
 * take a parent transform and start from Rect, directly or through Image, then add graphics, child
 * objects and finally the control component. Controls are wired last because their setters act on
 * the child rectangles and graphics they have been given. The class holds no state apart from its
 * read-only colours, so calls do not affect one another except through the scene they add to.
 */
using System.Numerics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Ui;

/// <summary>Builds common UI objects in code, in the house style (rounded panels, large buttons).</summary>
public static class UiFactory
{
    public static readonly Color PanelColor = new(0.97f, 0.96f, 0.93f, 1f);
    public static readonly Color AccentColor = new(0.13f, 0.49f, 0.25f, 1f);
    public static readonly Color NeutralColor = new(0.33f, 0.45f, 0.6f, 1f);
    public static readonly Color TextDark = new(0.18f, 0.2f, 0.24f, 1f);

    /// <summary>A root object with a canvas and a screen-size scaler at the reference resolution.</summary>
    public static Canvas Canvas(Scene scene, string name, int sortOrder = 0, float match = 0f, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<UiRect>();
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>
    /// Creates the object in the parent's own scene, so callers pass only a transform. The new
    /// rectangle keeps its default anchors and size until the caller sets them.
    /// </summary>
    public static UiRect Rect(Transform parent, string name)
    {
        var o = parent.SceneObject.Scene.CreateObject(name, parent);
        return o.AddComponent<UiRect>();
    }

    /// <summary>An image; without a sprite a plain rectangle with the given corner radius.</summary>
    public static Image Image(Transform parent, string name, Color color, float cornerRadius = 0f)
    {
        var r = Rect(parent, name);
        var img = r.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A rounded off-white panel with a soft shadow.</summary>
    public static Image Panel(Transform parent, string name, float cornerRadius = 36f)
    {
        var img = Image(parent, name, PanelColor, cornerRadius);
        img.ShadowColor = new Color(0, 0, 0, 0.18f);
        return img;
    }

    public static Text Text(Transform parent, string name, string value, float fontSize = 44f, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var r = Rect(parent, name);
        var t = r.SceneObject.AddComponent<Text>();
        // The setter turns null into an empty string, so a null value gives a blank label.
        t.Value = value;
        t.FontSize = fontSize;
        // Both limits follow the requested size, so turning AutoSize on later can shrink the text
        // but not grow it past that size, apart from the player's text scale. The minimum is
        // capped by the size itself: 56 gives the range 20 to 56, while 16 gives 16 to 16.
        t.FontSizeMax = fontSize;
        t.FontSizeMin = MathF.Min(fontSize, 20f);
        // The fallback is applied here because a default parameter value must be a compile-time
        // constant, which a Color field is not.
        t.Color = color ?? TextDark;
        t.Alignment = align;
        return t;
    }

    /// <summary>A rounded button with a centred, auto-shrinking label child named "Text".</summary>
    public static Button Button(Transform parent, string name, string label, Color? color = null, float fontSize = 56f)
    {
        var img = Image(parent, name, color ?? NeutralColor, 36f);
        img.Rect.SizeDelta = new Vector2(480, 150);
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        var t = Text(img.Transform, "Text", label, fontSize, Color.White);
        // The margins keep the label off the rounded edges; auto-sizing then fits the text to what
        // is left of the button.
        t.Rect.Stretch(24, 8, 24, 8);
        t.AutoSize = true;
        return b;
    }

    /// <summary>A horizontal slider: track, fill and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, float min = 0f, float max = 1f, float value = 0f)
    {
        var root = Rect(parent, name);
        root.SizeDelta = new Vector2(640, 80);
        // A transparent image covers the whole 640 by 80 root, so a press just above or below the
        // thin track can still reach the slider. The visible parts turn their own raycasts off to
        // leave the input to it.
        var hit = root.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var track = Image(root.Transform, "Background", new Color(0.8f, 0.8f, 0.78f, 1f), 14f);
        track.RaycastTarget = false;
        track.Rect.AnchorMin = new Vector2(0, 0.5f);
        track.Rect.AnchorMax = new Vector2(1, 0.5f);
        // With the anchors at both ends of the root, a negative width insets the track: 640 - 60 =
        // 580 units, which leaves room for the handle at the extremes.
        track.Rect.SizeDelta = new Vector2(-60, 28);
        var fillArea = track.Rect;
        // The fill must be a child of the track, because Slider measures the pointer against the
        // fill's parent. The handle shares that parent, so both follow the same span.
        var fill = Image(fillArea.Transform, "Fill", AccentColor, 14f);
        fill.RaycastTarget = false;
        fill.Rect.AnchorMin = new Vector2(0, 0);
        fill.Rect.AnchorMax = new Vector2(0, 1);
        fill.Rect.Pivot = new Vector2(0, 0.5f);
        // With no extra size the anchors alone set the width: at a normalised value of 0.25 the
        // fill covers 145 of the 580 units.
        fill.Rect.SizeDelta = Vector2.Zero;
        var handle = Image(fillArea.Transform, "Handle", Color.White);
        handle.Sprite = UiSystem.Of(parent.SceneObject.World).Sprites.Circle;
        handle.RaycastTarget = false;
        handle.ShadowColor = new Color(0, 0, 0, 0.2f);
        handle.ShadowOffset = new Vector2(0, 4);
        handle.Rect.AnchorMin = new Vector2(0, 0.5f);
        handle.Rect.AnchorMax = new Vector2(0, 0.5f);
        handle.Rect.SizeDelta = new Vector2(64, 64);
        var s = root.SceneObject.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.PressedScale = 1f;
        s.MinValue = min;
        s.MaxValue = max;
        s.FillRect = fill.Rect;
        s.HandleRect = handle.Rect;
        // Comes after the range and the rectangles, since setting the value clamps it and moves
        // both parts. With the default range still in place, 15 on a 10 to 20 slider would be cut
        // to 1.
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A rounded box with a check mark and a label to its right.</summary>
    public static Toggle Toggle(Transform parent, string name, string label, bool isOn = false, float fontSize = 44f)
    {
        var root = Rect(parent, name);
        root.SizeDelta = new Vector2(640, 100);
        var hit = root.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var box = Image(root.Transform, "Background", Color.White, 18f);
        box.ShadowColor = new Color(0, 0, 0, 0.15f);
        box.ShadowOffset = new Vector2(0, 4);
        box.RaycastTarget = false;
        box.Rect.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(80, 80), new Vector2(0, 0.5f));
        var check = Image(box.Transform, "Checkmark", AccentColor, 12f);
        check.RaycastTarget = false;
        check.Rect.Stretch(14, 14, 14, 14);
        var text = Text(root.Transform, "Label", label, fontSize, TextDark, TextAnchor.MiddleLeft);
        // Starts the label at 120, clear of the box, which spans 10 to 90.
        text.Rect.Stretch(120, 0, 0, 0);
        text.AutoSize = true;
        var t = root.SceneObject.AddComponent<Toggle>();
        t.TargetGraphic = box;
        t.PressedScale = 1f;
        t.Graphic = check;
        // Needs Graphic to be assigned first. It matters for false too: the check mark's Enabled
        // is written even when the state does not change, which hides it at the start.
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A drop-down: a panel with a caption and an arrow; the list is built when first opened.</summary>
    public static Dropdown Dropdown(Transform parent, string name, IEnumerable<string> options, float fontSize = 44f)
    {
        var img = Image(parent, name, Color.White, 24f);
        img.ShadowColor = new Color(0, 0, 0, 0.15f);
        img.ShadowOffset = new Vector2(0, 6);
        img.Rect.SizeDelta = new Vector2(640, 120);
        var caption = Text(img.Transform, "Label", "", fontSize, TextDark, TextAnchor.MiddleLeft);
        // The 100 units kept free on the right hold the arrow, which takes up 24 to 88 from that
        // edge.
        caption.Rect.Stretch(32, 8, 100, 8);
        caption.AutoSize = true;
        var arrow = Text(img.Transform, "Arrow", "▼", fontSize, TextDark);
        arrow.Rect.Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(64, 64), new Vector2(1, 0.5f));
        var d = img.SceneObject.AddComponent<Dropdown>();
        d.TargetGraphic = img;
        d.CaptionText = caption;
        d.ItemFontSize = fontSize;
        d.AddOptions(options);
        return d;
    }

    /// <summary>A vertical scroll view: a masked viewport filling the object and a content rect pinned to its top.</summary>
    public static ScrollView ScrollView(Transform parent, string name, out UiRect content)
    {
        var root = Rect(parent, name);
        var hit = root.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var viewport = Rect(root.Transform, "Viewport").Stretch();
        viewport.SceneObject.AddComponent<RectMask>();
        content = Rect(viewport.Transform, "Content");
        // Vertical anchors and pivot at 0 pin the content to the top, as y grows downwards. It
        // takes the viewport's width and starts with zero height.
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        content.SizeDelta = new Vector2(0, 0);
        var sv = root.SceneObject.AddComponent<ScrollView>();
        sv.Viewport = viewport;
        sv.Content = content;
        return sv;
    }
}
