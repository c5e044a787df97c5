/*
 * Plays the in-game hints in a headless game and checks which hint is due, where its hand points
 * and what ends it. Begin boots a game and enters a level with chosen win counts, and Next takes a
 * running game through the menu into another level. The tests then either act through the pointer
 * or set the reach and camera position and call the Track methods themselves. Without a win the
 * hints run zoom, move, line; with two wins they run chainsaw button, then tree. Game state is
 * reached through static accessors, so each test creates its harness before it reads them.
 */
using System.Numerics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Camera;
using Volthaven.Game.Data;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using Volthaven.Game.Ui;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Ui;

public sealed class HelpLogicTests
{
    /// <summary>
    /// Looked up anew at each use, because one test runs several games in turn and a kept reference
    /// could belong to a closed one.
    /// </summary>
    static HelpLogic Help => HelpLogic.Instance;
    /// <summary>
    /// Tells whether the hint is on screen, which is separate from whether one is owed: after a
    /// return to the menu this turns false while isMove stays true.
    /// </summary>
    static bool HelpShown => UIManager.Screen(UIManager.id.Help)!.IsShown;

    /// <summary>Boots, sets the player's wins and begins level <paramref name="level"/> as Play does.</summary>
    static GameHarness Begin(int wins, int finished = 0, int level = 0, int width = 1080, int height = 1920)
    {
        // The option is removed ahead of the boot, so that neither the boot nor the level start
        // sees it set.
        var h = new GameHarness(width, height);
        h.World.Options.Remove(HelpLogic.Option);
        h.BootToMenu();
        // Level 0 keeps whatever level the boot prepared; another number has to be written to the
        // record and prepared before play begins.
        if (level != 0)
        {
            var user = DataUser.data;
            user.level_id[user.country] = level;
            LevelManager.Instance.PrepareLevel();
            // Preparing a level takes frames, so play may only begin once the menu is back and the
            // controls are active.
            Assert.True(h.Host.StepUntil(() => UIManager.Screen(UIManager.id.MenuMain)!.IsShown && h.Control.isActive, 600));
        }
        // Set after the boot, on the record in use by then, and before BeginIngame, so that the
        // level starts with these counts.
        DataStat.data.lvl_success = wins;
        DataStat.data.lvl_finish = finished;
        UIManager.HideUI(UIManager.id.MenuMain, false);
        IngameLogic.Instance.BeginIngame();
        Assert.True(h.Host.StepUntil(() => UIManager.Screen(UIManager.id.IngameHUD)!.IsShown && h.Control.isActive, 600), "the level never began");
        h.Settle(30);
        return h;
    }

    /// <summary>
    /// Covers a portrait and a landscape window, each on two levels. The level number also serves
    /// as the count of finished levels, while the wins stay at 0.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0)]
    [InlineData(1280, 720, 0)]
    [InlineData(540, 960, 2)]
    [InlineData(1280, 720, 2)]
    public void The_zoom_hand_stands_on_screen_clear_of_its_text_wherever_the_level_is_framed(int width, int height, int level)
    {
        // A player who lost the first levels is still taught on a later one.
        using var h = Begin(wins: 0, finished: level, level: level, width: width, height: height);
        Assert.True(Help.isZoom && HelpShown);
        h.Settle(60);
        var hand = Help.Hand!.root.ScreenRect;
        // Takes the rectangle of the text's parent, so the hand must clear the whole box around
        // the hint and not just its letters.
        var text = Help.text_help!.SceneObject.Transform.Parent!.SceneObject.GetComponent<Volthaven.Engine.Ui.UiRect>()!.ScreenRect;
        Assert.True(hand.X >= 0 && hand.Y >= 0 && hand.XMax <= width && hand.YMax <= height, "the hand is off screen: " + hand);
        // Clear means at or past the box's far edge in Y or in X. A hand wholly before the box on
        // both axes would fail too, although it covers nothing.
        Assert.True(hand.Y >= text.YMax || hand.X >= text.XMax, "the hand " + hand + " covers the hint's text " + text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_player_is_taught_to_zoom_move_and_string_a_line_until_the_first_paid_placement(bool clickClick)
    {
        using var h = Begin(wins: 0);
        // A mouse may also pick the pole up with a click and put it down with another.
        h.World.Input.IsMouse = clickClick;
        Assert.True(Help.isZoom && HelpShown);
        Assert.Equal(Terms.Get(h.World, "help_zoom"), Help.text_help!.Value);
        Assert.True(Help.anim_hand!.IsInState("zoom"));
        // Nothing to drag out until the zoom is learnt: no tool, no button, no marker.
        Assert.Equal(ContactType.none, h.S.TypeSelection);
        Assert.All(IngameLogic.Instance.obj_butTypes, b => Assert.False(b.ActiveSelf));
        Assert.Null(h.Touchable(InteractType.substation));
        Assert.True(h.OnScreen(Help.Hand!.root.ScreenRect.Center, 0f), "the hand is off screen");

        // The mouse wheel zooms; eight clicks are past the hint's 3 units of reach.
        h.World.Input.SetPointer(h.OpenGround(h.Centre));
        // The wheel's direction is picked from the current zoom target, so the test does not
        // depend on where the level starts the zoom.
        h.World.Input.AddWheel(new Vector2(0f, CameraManager.zoomTarget > 0.5f ? -8f : 8f));
        // Kept only for the failure message, which sets them beside the values reached after the
        // steps.
        float r0 = h.S.InteractRadius, z0 = CameraManager.zoomTarget;
        Assert.True(h.Host.StepUntil(() => Help.isMove, 120), "zooming did not move on to the move hint " + (r0, h.S.InteractRadius, z0, CameraManager.zoomTarget, CameraManager.zoomResult, Help.initZoom));
        Assert.False(Help.isZoom);
        Assert.Equal(Terms.Get(h.World, "help_move"), Help.text_help!.Value);

        // Dragging open ground pans the view.
        for (int i = 0; i < 6 && !Help.isLine; i++)
        {
            var from = h.OpenGround(h.Centre);
            // Passes alternate between 420 pixels left and 420 right, so a view held at one edge
            // is pushed the other way next. The loop ends as soon as the line hint comes.
            h.Drag(from, from + new Vector2(i % 2 == 0 ? -420f : 420f, 0f), 24);
            h.Settle(10);
        }
        Assert.True(Help.isLine, "panning did not move on to the line hint");
        // The test has picked no tool: reaching the line hint selects the light wire by itself,
        // where the selection was none during the zoom hint.
        Assert.Equal(ContactType.light, h.S.TypeSelection);
        Assert.True(IngameLogic.Instance.obj_butTypes[0].ActiveSelf);
        Assert.True(Help.anim_hand!.IsInState("line"));

        // The line hint points from the first substation's sign on to its house.
        Assert.InRange(Vector3.Distance(Help.handTransform!.Position, HelpLogic.LinePoint), 0f, 0.01f);
        // Pan back to where the hand points.
        for (int i = 0; i < 8 && h.Touchable(InteractType.substation) == null; i++)
        {
            var from = h.OpenGround(h.Centre);
            // The drag that would carry the hand's spot to the screen centre, as the ground
            // follows the pointer. With the centre at x 540 and the hand at x 900 it is 360 pixels
            // to the left.
            var towards = h.Centre - h.ScreenOf(Help.handTransform!.Position);
            // Caps one drag at 400 pixels and keeps its direction, so it does not run far off the
            // screen: (600, 800) is 1000 long and becomes (240, 320). The loop covers the rest in
            // further drags.
            if (towards.Length() > 400f) towards = Vector2.Normalize(towards) * 400f;
            h.Drag(from, from + towards, 24);
            h.Settle(40);
        }
        var (_, at) = h.Touchable(InteractType.substation) ?? throw new Xunit.Sdk.XunitException("no substation to drag from");
        // The house and the coins are read before the placement, since afterwards the house may
        // count as connected and the price is gone from the balance.
        var house = LevelManager.FirstUnconnected(LevelManager.Instance.builds)!;
        int coins = DataCurrency.data.coins;
        // Aims 6 units above the house's own position in Y.
        var onHouse = h.ScreenOf(house.Transform.Position + new Vector3(0, 6, 0));
        if (clickClick)
        {
            // The first click only picks the pole up. It must be carried before the pointer moves,
            // or the moves below would drag nothing along.
            h.Tap(at);
            Assert.True(h.Control.isCarrying, "the click on the sign picked nothing up");
            for (int i = 1; i <= 20; i++)
            {
                // Moves one twentieth of the way per frame, with no button held: i = 10 is halfway
                // and i = 20 exactly on the house.
                h.World.Input.SetPointer(Vector2.Lerp(at, onHouse, i / 20f));
                h.Host.Step();
            }
            // Puts the pole down only if a placement is still under way; otherwise this click
            // would be an extra one on the house.
            if (h.PM.isAdding) h.Tap(onHouse);
        }
        else h.Drag(at, onHouse, 30);
        h.Settle(10);
        Assert.True(DataCurrency.data.coins < coins, "the placement was not paid");
        Assert.False(Help.isLine);
        Assert.False(HelpShown);
        Assert.False(Help.obj_help!.ActiveSelf);
    }

    // (radius or distance moved, whether the hint moves on)
    public static TheoryData<float, bool> Zooms => new() { { 2.9f, false }, { 3.1f, true }, { -3.1f, true } };
    /// <summary>
    /// The values lie on either side of the limit, so the case of exactly 45 units is left open.
    /// </summary>
    public static TheoryData<float, bool> Moves => new() { { 44f, false }, { 46f, true } };

    [Theory]
    [MemberData(nameof(Zooms))]
    public void The_zoom_hint_waits_for_more_than_three_units_of_reach(float change, bool done)
    {
        using var h = Begin(wins: 0);
        // Sets the reach relative to the one the hint started from and calls TrackZoom with no
        // frame between, so the camera cannot change it first. A change of 2.9 leaves the zoom
        // hint on, and both 3.1 and -3.1 end it, so the direction does not count.
        h.S.InteractRadius = Help.initZoom + change;
        Help.TrackZoom();
        Assert.Equal(!done, Help.isZoom);
        Assert.Equal(done, Help.isMove);
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_move_hint_waits_for_more_than_45_units_of_pan(float distance, bool done)
    {
        using var h = Begin(wins: 0);
        // Five units are past the zoom hint's three, which brings the move hint on; only then does
        // TrackMove have something to end.
        h.S.InteractRadius = Help.initZoom + 5f;
        Help.TrackZoom();
        // The offset lies along Z alone, so its length is exactly the distance given.
        CameraFollow.cameraPosition = Help.initMove + new Vector3(0f, 0f, distance);
        Help.TrackMove();
        Assert.Equal(!done, Help.isMove);
        Assert.Equal(done, Help.isLine);
        if (done) Assert.Equal(ContactType.light, h.S.TypeSelection);
    }

    /// <summary>
    /// One win and three lie on either side of the two that bring the chainsaw lesson.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Between_the_sequences_no_hint_shows_and_the_chainsaw_does_nothing_here(int wins)
    {
        using var h = Begin(wins, finished: 5);
        Assert.False(HelpShown);
        IngameLogic.Instance.SelectItem((int)ContactType.chainsaw);
        h.Settle(5);
        Assert.False(Help.isTree1 || Help.isTree2 || HelpShown);
    }

    [Fact]
    public void With_two_wins_the_chainsaw_hint_points_at_its_button_then_at_a_tree_until_one_is_tapped()
    {
        using var h = Begin(wins: 2, finished: 2, level: 2);
        Assert.True(Help.isTree1 && HelpShown);
        var button = IngameLogic.Instance.obj_butTypes[(int)ContactType.chainsaw].GetComponent<Volthaven.Engine.Ui.UiRect>()!;
        // The hand may be off the button's centre by less than the button's height, as its picture
        // need not sit exactly on it.
        Assert.True(Vector2.Distance(Help.Hand!.root.ScreenRect.Center, button.ScreenRect.Center) < button.ScreenRect.Height,
            "the hand does not point at the chainsaw's button");

        h.Tap(button.ScreenRect.Center);
        Assert.True(Help.isTree2, "selecting the chainsaw did not move on to the tree");
        Assert.InRange(Vector3.Distance(Help.handTransform!.Position, HelpLogic.TreePoint), 0f, 0.01f);
        h.Settle(30);
        var (_, at) = h.Touchable(InteractType.tree) ?? throw new Xunit.Sdk.XunitException("no tree to tap");
        h.Tap(at);
        Assert.False(Help.isTree2);
        Assert.False(HelpShown);
    }

    /// <summary>Leaves the level for the menu and begins level <paramref name="level"/> of the stage with <paramref name="wins"/> wins.</summary>
    static void Next(GameHarness h, int level, int wins)
    {
        // A game that has just booted is already at the menu, so the level is left only if its HUD
        // is shown.
        if (UIManager.Screen(UIManager.id.IngameHUD)!.IsShown) IngameLogic.Instance.BackToMenu();
        Assert.True(h.Host.StepUntil(() => UIManager.Screen(UIManager.id.MenuMain)!.IsShown && h.Control.isActive, 600));
        var user = DataUser.data;
        user.level_id[user.country] = level;
        LevelManager.Instance.PrepareLevel();
        Assert.True(h.Host.StepUntil(() => UIManager.Screen(UIManager.id.MenuMain)!.IsShown && h.Control.isActive, 600));
        // Only the wins are set; unlike Begin, this leaves the count of finished levels as it
        // stands.
        DataStat.data.lvl_success = wins;
        UIManager.HideUI(UIManager.id.MenuMain, false);
        IngameLogic.Instance.BeginIngame();
        Assert.True(h.Host.StepUntil(() => UIManager.Screen(UIManager.id.IngameHUD)!.IsShown && h.Control.isActive, 600), "the level never began");
        h.Settle(30);
    }

    [Fact]
    public void The_chainsaw_lesson_waits_through_levels_without_a_tree_to_cut_and_ends_for_good_once_done()
    {
        // Two wins, back on the first level (as a restart sends a player there): no tree, so no lesson yet.
        using var h = Begin(wins: 2, finished: 2, level: 0);
        Assert.True(Help.IsWaitingForTree);
        Assert.False(Help.isTree1 || HelpShown);
        // Choosing the tool must not start the lesson halfway, at its tree step, on a level that
        // has nothing to cut.
        IngameLogic.Instance.SelectItem((int)ContactType.chainsaw);
        h.Settle(5);
        Assert.False(Help.isTree1 || Help.isTree2 || HelpShown);

        // The next win lands on a level with trees: the lesson comes, though the wins are no longer two.
        Next(h, level: 2, wins: 3);
        // Three wins alone bring no lesson, so this one can only come from the wait noted on the
        // level before.
        Assert.True(Help.isTree1 && HelpShown, "the chainsaw lesson did not come on a level with a tree");
        Assert.False(Help.IsWaitingForTree);
        IngameLogic.Instance.SelectItem((int)ContactType.chainsaw);
        Assert.True(Help.isTree2);
        // Climbs from a building to the level that holds it, inactive parents included, and
        // gathers that level's trees which are on screen now.
        var tree = LevelManager.Instance.builds[0].GetComponentInParent<LvlInfo>(true)!.SceneObject.GetComponentsInChildren<Tree>()
            .Select(t => (Obj: t, At: h.ScreenOf(t.Transform.Position))).Where(t => h.OnScreen(t.At)).ToList();
        // The hand must be within 40 units of at least one visible tree. With no tree on screen
        // the list is empty and this fails as well.
        Assert.Contains(tree, t => Vector3.Distance(Help.handTransform!.Position, t.Obj.Transform.Position) < 40f);
        var (_, at) = h.Touchable(InteractType.tree) ?? throw new Xunit.Sdk.XunitException("no tree to tap");
        h.Tap(at);
        Assert.False(Help.isTree2 || HelpShown);

        // Done is done, on the next level with trees and after a restart.
        Next(h, level: 3, wins: 4);
        Assert.False(Help.isTree1 || Help.IsWaitingForTree || HelpShown);
    }

    [Fact]
    public void A_lesson_owed_at_the_close_is_still_owed_at_the_next_start()
    {
        // Both games below use this folder, so the second starts from what the first one saved.
        var dir = Volthaven.Engine.Hosting.HeadlessHost.MakeTempDirectory();
        try
        {
            // The first game is disposed at the end of its block, before the second opens the same
            // folder. Begin takes no data folder, so its steps are spelled out here.
            using (var h = new GameHarness(dataDirectory: dir))
            {
                h.World.Options.Remove(HelpLogic.Option);
                h.BootToMenu();
                Next(h, level: 0, wins: 2);
                Assert.True(Help.IsWaitingForTree);
            }
            using (var h = new GameHarness(dataDirectory: dir))
            {
                h.World.Options.Remove(HelpLogic.Option);
                h.BootToMenu();
                // Five wins would not bring the lesson by themselves, so its showing proves that
                // the debt was saved.
                Next(h, level: 2, wins: 5);
                Assert.True(Help.isTree1 && HelpShown);
            }
            // A save from before the lesson was remembered, long past two wins, is not taught again.
            using (var h = Begin(wins: 6, finished: 6, level: 2))
                Assert.False(Help.isTree1 || Help.IsWaitingForTree || HelpShown);
        }
        finally
        {
            // A folder that cannot be deleted raises an IOException, which is dropped so that it
            // does not hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void On_a_level_without_the_first_stages_substation_the_line_hint_points_at_the_levels_own()
    {
        using var h = Begin(wins: 0, level: 3);
        h.S.InteractRadius = Help.initZoom + 5f;
        Help.TrackZoom();
        // Sixty units along X are past the 45 the move hint waits for.
        CameraFollow.cameraPosition = Help.initMove + new Vector3(60f, 0f, 0f);
        Help.TrackMove();
        Assert.True(Help.isLine);
        var level = LevelManager.Instance.builds[0].GetComponentInParent<LvlInfo>(true)!;
        // Gathers the positions of the signs of all substations in this level; the hand has to
        // stand on one of them.
        var signs = level.SceneObject.GetComponentsInChildren<Substation>()
            .SelectMany(s => s.objInfos).Select(i => i.Transform.Position).ToList();
        Assert.Contains(signs, p => Vector3.Distance(p, Help.handTransform!.Position) < 0.01f);
        // Rules out the fixed point used on the first level, which the check above would accept if
        // a sign happened to stand there.
        Assert.True(Vector3.Distance(Help.handTransform!.Position, HelpLogic.LinePoint) > 30f);
    }

    [Fact]
    public void Leaving_the_level_takes_the_hint_off_screen_and_the_next_level_shows_it_again()
    {
        using var h = Begin(wins: 0);
        h.S.InteractRadius = Help.initZoom + 5f;
        Help.TrackZoom();
        Assert.True(Help.isMove);
        IngameLogic.Instance.BackToMenu();
        Assert.True(h.Host.StepUntil(() => !HelpShown, 200));
        // Leaving hides the screen but keeps the progress, so the next level resumes at the move
        // hint and does not start again with the zoom.
        Assert.True(Help.isMove, "a hint not yet done is forgotten");

        Assert.True(h.Host.StepUntil(() => UIManager.Screen(UIManager.id.MenuMain)!.IsShown && h.Control.isActive, 600));
        UIManager.HideUI(UIManager.id.MenuMain, false);
        IngameLogic.Instance.BeginIngame();
        Assert.True(h.Host.StepUntil(() => HelpShown, 600));
        Assert.True(Help.isMove && !Help.isZoom);
        Assert.Equal(Terms.Get(h.World, "help_move"), Help.text_help!.Value);
    }
}
