/*
 * Drives a scroll view with taps, drags and the wheel, and follows the content's anchored
 * position. The steps share one view, so each expected offset builds on where the step before left
 * it.
 */
using System.Numerics;
using Volthaven.Engine.Ui;

namespace Volthaven.Tests.Engine.Ui;

public class ScrollViewTests
{
    [Fact]
    public void Dragging_scrolls_within_the_content_and_a_drag_started_on_a_button_is_no_click()
    {
        ScrollView sv = null!;
        UiRect content = null!;
        int clicks = 0;
        using var h = new UiHost(scene =>
        {
            var c = UiFactory.Canvas(scene, "Shop");
            sv = UiFactory.ScrollView(c.Transform, "List", out content);
            sv.SceneObject.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(600, 400));
            // Without inertia the content stops with the finger, so offsets can be compared
            // exactly.
            sv.Inertia = false;
            content.SizeDelta = new Vector2(0, 1000);
            var b = UiFactory.Button(content.Transform, "Buy", "Buy");
            // On screen the button spans x 200 to 600 and y 150 to 300, so the point (400, 200) is
            // on it.
            b.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(400, 150), new Vector2(0.5f, 0));
            b.OnClick.AddListener(() => clicks++);
        });
        var onButton = new Vector2(400, 200);
        h.Host.Tap(onButton);
        Assert.Equal(1, clicks);

        h.Host.Drag(onButton, onButton - new Vector2(0, 300), frames: 6);
        Assert.Equal(1, clicks);
        Assert.Equal(-300f, content.AnchoredPosition.Y, 1);
        // 1000 of content in a 400 view leaves 600 to scroll, and 300 of that is 0.5.
        Assert.Equal(0.5f, sv.NormalizedPosition.Y, 2);

        h.Host.Drag(new Vector2(400, 450), new Vector2(400, -200), frames: 6);
        Assert.Equal(-600f, content.AnchoredPosition.Y, 1);   // held at the end: 1000 of content in 400 of view

        h.Host.World.Input.SetPointer(new Vector2(400, 300));
        h.Host.World.Input.AddWheel(new Vector2(0, 2));
        h.Host.Step();
        Assert.Equal(-600f + 2 * sv.ScrollSensitivity, content.AnchoredPosition.Y, 1);

        sv.NormalizedPosition = Vector2.Zero;
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }
}
