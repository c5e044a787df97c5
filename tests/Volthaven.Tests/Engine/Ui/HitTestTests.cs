/*
 * Tests which widget receives a touch and how buttons, sliders, drop-downs and toggles react to
 * it. A UiHost builds the canvases through a callback, and taps, drags and finger events are then
 * sent at fixed screen positions. Button listeners add names to a shared click list, so both the
 * target and the order of clicks can be checked. Some tests also question the event system
 * directly, without a touch.
 */
using System.Numerics;
using Volthaven.Engine.Ui;

namespace Volthaven.Tests.Engine.Ui;

public class HitTestTests
{
    /// <summary>
    /// The buttons are filled in by Build's callback, so they may be used only after Build has
    /// returned.
    /// </summary>
    sealed class Screen
    {
        public Button Below = null!, Above = null!, Popup = null!;
        public readonly List<string> Clicks = new();
    }

    /// <summary>Two overlapping buttons on one canvas (Above is the later sibling) and a popup canvas sorted on top.</summary>
    static UiHost Build(Screen s, bool popup = false)
    {
        return new UiHost(scene =>
        {
            var c = UiFactory.Canvas(scene, "Main");
            s.Below = UiFactory.Button(c.Transform, "Below", "below");
            // The second vector is the position and the third the size: Below covers x 100 to 500
            // and Above x 300 to 700, both at y 100 to 300. They overlap from x 300 to 500.
            s.Below.Rect.Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(400, 200));
            s.Above = UiFactory.Button(c.Transform, "Above", "above");
            s.Above.Rect.Place(new Vector2(0, 0), new Vector2(300, 100), new Vector2(400, 200));
            s.Below.OnClick.AddListener(() => s.Clicks.Add("below"));
            s.Above.OnClick.AddListener(() => s.Clicks.Add("above"));
            // Registered first but sorted higher: still on top.
            var top = UiFactory.Canvas(scene, "Popup", sortOrder: 10);
            // The popup canvas is always built but stays inactive unless asked for, so a test can
            // switch it on later.
            top.SceneObject.SetActive(popup);
            s.Popup = UiFactory.Button(top.Transform, "Ok", "ok");
            s.Popup.Rect.Place(new Vector2(0, 0), new Vector2(350, 150), new Vector2(100, 100));
            s.Popup.OnClick.AddListener(() => s.Clicks.Add("popup"));
        });
    }

    /// <summary>
    /// Overlap lies inside both buttons and inside the popup button, which covers x 350 to 450 and
    /// y 150 to 250. OnlyBelow is left of Above, and Outside misses them all.
    /// </summary>
    static readonly Vector2 Overlap = new(400, 200), OnlyBelow = new(150, 200), Outside = new(900, 1500);

    [Fact]
    public void The_topmost_widget_takes_the_click()
    {
        var s = new Screen();
        using var h = Build(s);
        h.Host.Tap(Overlap);
        h.Host.Tap(OnlyBelow);
        h.Host.Tap(Outside);
        // Three taps give two clicks: Above hides Below at the shared point, and the tap outside
        // reaches no button.
        Assert.Equal(new[] { "above", "below" }, s.Clicks);
        Assert.True(h.EventSystem.IsPointerOverWidget(Overlap));
        Assert.False(h.EventSystem.IsPointerOverWidget(Outside));

        s.Popup.Transform.Parent!.SceneObject.SetActive(true);
        h.Host.Step();
        h.Host.Tap(new Vector2(400, 200));
        Assert.Equal("popup", s.Clicks[^1]);
        var hits = new List<RaycastResult>();
        Assert.Equal(3, h.EventSystem.RaycastAll(new PointerEventData { Position = new Vector2(400, 200) }, hits));
        // Hits are listed from the top down: the higher sort order comes first, then the later
        // sibling before the earlier one.
        Assert.Equal(new[] { "Ok", "Above", "Below" }, hits.Select(x => x.SceneObject.Name));
    }

    [Fact]
    public void Release_outside_the_pressed_button_or_a_drag_away_gives_no_click()
    {
        var s = new Screen();
        using var h = Build(s);
        // The press begins on Below and ends off it. No click may result, and the button must not
        // stay pressed.
        h.Host.Drag(OnlyBelow, Outside, frames: 5);
        Assert.Empty(s.Clicks);
        Assert.False(s.Below.IsPressed);
    }

    [Fact]
    public void Inactive_objects_and_a_disabled_event_system_hit_nothing()
    {
        var s = new Screen();
        using var h = Build(s);
        s.Above.SceneObject.SetActive(false);
        h.Host.Step();
        h.Host.Tap(Overlap);
        // With Above inactive, the same point now reaches the button beneath it.
        Assert.Equal(new[] { "below" }, s.Clicks);

        s.Below.Interactable = false;
        h.Host.Tap(Overlap);
        // The list still holds just the click from before, so the tap on the non-interactable
        // button added none.
        Assert.Single(s.Clicks);

        s.Below.Interactable = true;
        h.EventSystem.Enabled = false;
        h.Host.Tap(Overlap);
        Assert.Single(s.Clicks);
        Assert.False(h.EventSystem.IsPointerOverWidget(Overlap));
        Assert.Equal(0, h.EventSystem.RaycastAll(new PointerEventData { Position = Overlap }, new List<RaycastResult>()));

        // Switching off during a press cancels it without a click.
        h.EventSystem.Enabled = true;
        h.Host.FingerDown(0, Overlap);
        h.Host.Step();
        Assert.True(s.Below.IsPressed);
        // This overload takes a finger id rather than a position, and finger 0 is still down here.
        Assert.True(h.EventSystem.IsPointerOverWidget(0));
        // Switched off before the finger lifts, so the release comes while the event system is
        // disabled. The button must still lose its pressed state.
        h.EventSystem.Enabled = false;
        h.Host.FingerUp(0);
        h.Host.Step();
        Assert.False(s.Below.IsPressed);
        Assert.Single(s.Clicks);
    }

    [Fact]
    public void A_transparent_canvas_group_lets_touches_through()
    {
        var s = new Screen();
        using var h = Build(s, popup: true);
        // The group sits on the popup's canvas, whose button would otherwise be topmost at this
        // point. With an alpha of 0 the tap passes on to Above.
        s.Popup.Transform.Parent!.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        h.Host.Step();
        h.Host.Tap(Overlap);
        Assert.Equal(new[] { "above" }, s.Clicks);
    }

    [Fact]
    public void Slider_dropdown_and_toggle_take_presses_and_drags()
    {
        Slider slider = null!;
        Dropdown dropdown = null!;
        Toggle toggle = null!;
        var values = new List<int>();
        var flips = new List<bool>();
        using var h = new UiHost(scene =>
        {
            var c = UiFactory.Canvas(scene, "Main");
            slider = UiFactory.Slider(c.Transform, "Volume");
            slider.Rect.Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(660, 80));
            dropdown = UiFactory.Dropdown(c.Transform, "Language", new[] { "English", "Русский", "日本語" });
            dropdown.Rect.Place(new Vector2(0, 0), new Vector2(100, 400), new Vector2(600, 120));
            dropdown.OnValueChanged.AddListener(values.Add);
            toggle = UiFactory.Toggle(c.Transform, "Cohort", "A");
            toggle.Rect.Place(new Vector2(0, 0), new Vector2(100, 1400), new Vector2(600, 100));
            toggle.OnValueChanged.AddListener(flips.Add);
        });
        // The track runs from x 130 to 730 (the slider inset by 30 each side).
        h.Host.Tap(new Vector2(430, 140));
        // (430 - 130) / 600 = 0.5, compared to two decimals.
        Assert.Equal(0.5f, slider.Value, 2);
        h.Host.Drag(new Vector2(430, 140), new Vector2(1000, 140), frames: 4);
        // The drag ends at x 1000, beyond the track's end at 730, so the value is held at 1
        // instead of growing with the distance.
        Assert.Equal(1f, slider.Value);

        Assert.Equal("English", dropdown.CaptionText!.Value);
        h.Host.Tap(new Vector2(400, 460));
        Assert.True(dropdown.IsExpanded);
        // Items of 110 below the drop-down (top at 528): the third item is at 528 + 8 + 220 + 55.
        h.Host.Tap(new Vector2(400, 528 + 8 + 220 + 50));
        Assert.False(dropdown.IsExpanded);
        // The tap at y 806 falls within the third item, which spans 756 to 866. Value counts from
        // zero, so that item is 2.
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("日本語", dropdown.CaptionText.Value);
        // One entry only: opening the list raised no change event, choosing an item did.
        Assert.Equal(new[] { 2 }, values);

        h.Host.Tap(new Vector2(400, 460));
        Assert.True(dropdown.IsExpanded);
        h.Host.Tap(new Vector2(1000, 1800));   // outside: closes, keeps the value
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);

        // The toggle starts off, and its graphic is enabled only while it is on.
        Assert.False(toggle.Graphic!.Enabled);
        h.Host.Tap(new Vector2(300, 1450));
        h.Host.Tap(new Vector2(300, 1450));
        toggle.SetIsOnWithoutNotify(true);
        // The two taps switch it on and off again. SetIsOnWithoutNotify then turns it on without a
        // third entry, though the state and the graphic still follow, as the next line checks.
        Assert.Equal(new[] { true, false }, flips);
        Assert.True(toggle.IsOn && toggle.Graphic.Enabled);
    }
}
