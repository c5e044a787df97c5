/*
 * Runs the tutorial's zoom step in a real level and checks which arrow the hand shows, that wheel
 * clicks in that direction finish the step, and that the hand stays clear of the buildings. Both
 * tests start with Begin, which boots to the menu, starts a level with no finished levels on
 * record and returns only while the zoom step is active. They then read the live help, camera and
 * level singletons, so each test creates and disposes its own harness.
 */
using System.Numerics;
using Volthaven.Game.Camera;
using Volthaven.Game.Data;
using Volthaven.Game.Levels;
using Volthaven.Game.Ui;

namespace Volthaven.Tests.Game.Ui;

/// <summary>The tutorial's zoom step with a mouse: the arrow that works from the zoom now, a few clicks, and the hand off the buildings.</summary>
public sealed class ZoomHintTests
{
    static HelpLogic Help => HelpLogic.Instance;

    /// <summary>
    /// A negative zoom keeps whatever the boot left; 0 is a real zoom and is applied. The caller
    /// disposes the harness.
    /// </summary>
    static GameHarness Begin(int width, int height, float zoom = -1f)
    {
        var h = new GameHarness(width, height);
        h.World.Options.Remove(HelpLogic.Option);
        h.BootToMenu();
        if (zoom >= 0f) h.Cam.OverwriteZoom(zoom);
        DataStat.data.lvl_success = 0;
        DataStat.data.lvl_finish = 0;
        UIManager.HideUI(UIManager.id.MenuMain, false);
        IngameLogic.Instance.BeginIngame();
        Assert.True(h.Host.StepUntil(() => UIManager.Screen(UIManager.id.IngameHUD)!.IsShown && h.Control.isActive, 600), "the level never began");
        h.Settle(30);
        Assert.True(Help.isZoom);
        return h;
    }

    static bool Shown(string arrow) => Help.Hand!.root.Transform.Find("mouse/" + arrow)!.SceneObject.ActiveInHierarchy;

    [Theory]
    [InlineData(540, 960, -1f)]
    [InlineData(1280, 720, -1f)]
    [InlineData(1280, 720, 0f)]
    [InlineData(540, 960, 0.2f)]
    public void The_hand_shows_the_way_that_zooms_and_three_clicks_that_way_learn_it(int width, int height, float zoom)
    {
        using var h = Begin(width, height, zoom);
        // At the nearest zoom (a level's usual start) only turning the wheel towards you does anything.
        bool outward = CameraManager.zoomTarget >= 0.5f;
        Assert.Equal(outward, Help.ZoomOutShown);
        Assert.Equal(outward, Shown("down"));
        Assert.Equal(!outward, Shown("up"));
        // The loop stops as soon as the step ends, so fewer clicks also pass; the inner assertion
        // fails only when the third click leaves it open.
        for (int click = 1; click <= 3; click++)
        {
            h.World.Input.SetPointer(h.OpenGround(h.Centre));
            h.World.Input.AddWheel(new Vector2(0f, outward ? -1f : 1f));
            h.Host.StepFrames(20);
            if (!Help.isZoom) break;
            Assert.True(click < 3, "three clicks the way the hand shows did not finish the zoom step");
        }
        Assert.True(Help.isMove, "the zoom step did not lead on to the move step");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_zoom_hand_covers_none_of_the_levels_buildings(int width, int height)
    {
        using var h = Begin(width, height);
        h.Settle(60);
        var hand = Help.Hand!;
        // Turns the hand screen's units into window pixels; the one factor taken from the width
        // also scales the vertical extents below.
        float k = width / hand.screen.Size.X;
        var tip = hand.screen.LocalToScreen(hand.Position);
        var points = new List<Vector3>();
        foreach (var b in LevelManager.Instance.builds) LevelManager.Instance.AddFramed(points, b);
        Assert.NotEmpty(points);
        foreach (var w in points)
        {
            var p = h.ScreenOf(w);
            // Strict comparisons, so a point exactly on the hand's edge counts as uncovered.
            bool under = p.X > tip.X - HelpHand.Left * k && p.X < tip.X + HelpHand.Right * k && p.Y > tip.Y - HelpHand.Top * k && p.Y < tip.Y + HelpHand.Bottom * k;
            Assert.False(under, $"the hand at {tip} covers the building's point at {p}");
        }
    }
}
