/*
 * Checks the canvas scale factor and the layouts that depend on it. Two tests call
 * CanvasScaler.Compute directly with a 1080 x 1920 reference; the others build a scene in a UiHost
 * and read screen rectangles, which are ready because the host has already run a frame.
 */
using System.Numerics;
using Volthaven.Engine.Ui;

namespace Volthaven.Tests.Engine.Ui;

public class ScalerTests
{
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1920, 1080, 0f, 1.7777778f)]   // follows the width
    [InlineData(1920, 1080, 1f, 0.5625f)]      // follows the height
    [InlineData(1920, 1080, 0.5f, 1f)]         // the geometric mean of both
    public void Screen_size_scaler_matches_width_or_height(int w, int h, float match, float expected)
    {
        // For 1920 x 1080 the width ratio is 1920 / 1080 = 1.7778 and the height ratio 1080 / 1920
        // = 0.5625; their product is 1, hence the factor 1 at match 0.5.
        float f = CanvasScaler.Compute(ScaleMode.ScaleWithScreenSize, new Vector2(1080, 1920), match, 1, new Vector2(w, h), 1f);
        Assert.Equal(expected, f, 4);
        // A dense display with the same pixels lays out the same.
        Assert.Equal(expected, CanvasScaler.Compute(ScaleMode.ScaleWithScreenSize, new Vector2(1080, 1920), match, 1, new Vector2(w, h), 2f), 4);
    }

    /// <summary>
    /// The scale factor times the display scale gives 1.5 x 2 = 3; the 800 x 600 screen plays no
    /// part.
    /// </summary>
    [Fact]
    public void Constant_pixel_size_follows_the_display_scale() =>
        Assert.Equal(3f, CanvasScaler.Compute(ScaleMode.ConstantPixelSize, new Vector2(1080, 1920), 0, 1.5f, new Vector2(800, 600), 2f));

    [Theory]
    [InlineData(540, 960, 0f, 270f, 480f, 240f, 75f)]
    [InlineData(1920, 1080, 1f, 960f, 540f, 270f, 84.375f)]
    public void Laid_out_rectangles_follow_the_scale(int w, int h, float match, float cx, float cy, float bw, float bh)
    {
        Button button = null!;
        using var host = new UiHost(scene =>
        {
            var c = UiFactory.Canvas(scene, "Canvas", match: match);
            button = UiFactory.Button(c.Transform, "Play", "Play");
            // At 540 x 960 the factor 0.5 makes this 240 x 75; at 1920 x 1080, matching height,
            // 0.5625 makes it 270 x 84.375.
            button.Rect.SizeDelta = new Vector2(480, 150);
        }, w, h);
        var r = button.Rect.ScreenRect;
        Assert.Equal(cx, r.Center.X, 3);
        Assert.Equal(cy, r.Center.Y, 3);
        Assert.Equal(bw, r.Width, 3);
        Assert.Equal(bh, r.Height, 3);
    }

    [Fact]
    public void A_stack_layout_centres_the_visible_children_and_closes_gaps()
    {
        var tools = new List<Button>();
        using var host = new UiHost(scene =>
        {
            var c = UiFactory.Canvas(scene, "Hud");
            var bar = UiFactory.Rect(c.Transform, "Tools").Stretch();
            bar.SceneObject.AddComponent<StackLayout>().Spacing = 20;
            for (int i = 0; i < 4; i++)
            {
                var b = UiFactory.Button(bar.Transform, "Tool" + i, "");
                b.Rect.SizeDelta = new Vector2(200, 150);
                tools.Add(b);
            }
        });
        // 4 x 200 + 3 x 20 = 860 wide, centred in 1080: starts at 110.
        Assert.Equal(new[] { 110f, 330f, 550f, 770f }, tools.Select(t => t.Rect.ScreenRect.X));
        tools[1].SceneObject.SetActive(false);
        tools[2].SceneObject.SetActive(false);
        // The two left need 2 x 200 + 20 = 420, so they start at (1080 - 420) / 2 = 330 and 550
        // once this frame has laid them out again.
        host.Host.Step();
        Assert.Equal(330f, tools[0].Rect.ScreenRect.X, 3);
        Assert.Equal(550f, tools[3].Rect.ScreenRect.X, 3);
    }
}
