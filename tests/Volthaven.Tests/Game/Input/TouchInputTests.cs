/*
 * Runs real levels on a headless host and feeds them fingers, keys and pauses, checking how
 * presses become pans, glides, pinches, pole drags, taps on tools and answers to questions. The
 * usual path is to begin a level, ask the harness for a screen point (a marker, a button's centre
 * or open ground), put a finger there with Down, and step the host so the game reads it. Outcomes
 * are read from the control and pole managers and from static game state such as
 * IngameLogic.Instance and DataCurrency.data. That state belongs to the world that ran last, so a
 * test that starts a second world must step its own again before going on.
 */
using System.Numerics;
using Volthaven.Engine.Input;
using Volthaven.Engine.Ui;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Input;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Input;

/// <summary>The gestures of the real game, driven by touches at screen points.</summary>
public sealed class TouchInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each starts with a fresh
    /// game and no coins, moves or input carry over. The harness alone starts no level; a test
    /// calls BeginLevel or BootToMenu first.
    /// </summary>
    readonly GameHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The length of one host step. The glide's expected values are computed with it, so it has to
    /// match the host's frame time.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>
    /// Drops the height, since two ground points can differ in Y where the terrain does and the pan
    /// is judged only across the plane.
    /// </summary>
    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    [Fact]
    public void A_touch_that_starts_on_a_button_neither_pans_nor_touches_objects_even_when_it_slides_off()
    {
        h.BeginLevel();
        var sub = h.Touchable(InteractType.substation)!.Value;
        var before = h.Target;
        var selection = h.S.TypeSelection;

        // From the middle tool button across open ground and onto a substation's marker.
        var button = h.CentreOf("but_type1");
        // Checks the precondition: if the start point missed the button, the rest would be an
        // ordinary pan and prove nothing about taken touches.
        Assert.True(h.OverWidget(button));
        h.Down(0, button);
        h.Host.Step();
        var ground = h.OpenGround(h.Centre);
        for (int i = 1; i <= 20; i++)
        {
            h.Down(0, Vector2.Lerp(button, ground, i / 20f));
            h.Host.Step();
        }
        for (int i = 1; i <= 10; i++)
        {
            h.Down(0, Vector2.Lerp(ground, sub.At, i / 10f));
            h.Host.Step();
        }
        // The interface took the touch at its start: the world never saw it.
        Assert.True(h.World.Input.IsTaken(0));
        Assert.False(h.Control.isPressed);
        Assert.False(h.PM.isAdding);
        h.Up(0);
        // Thirty frames are enough for a glide to show in the target, if lifting the finger had
        // wrongly started one.
        h.Host.StepFrames(30);

        Assert.Equal(before, h.Target);
        Assert.False(h.PM.isAdding);
        Assert.Null(h.PM.interactTap);
        // Sliding off the button is no click either.
        Assert.Equal(selection, h.S.TypeSelection);
    }

    [Fact]
    public void A_pan_keeps_the_ground_point_under_the_finger_and_glides_on_after_it_lifts()
    {
        h.BeginLevel();
        var from = h.OpenGround(h.Centre);
        var to = from + new Vector2(-220f, 160f);
        // The ground under the finger is read before the drag, while the camera is still where the
        // finger first meets it.
        var grabbed = h.GroundAt(from)!.Value;
        h.Drag(from, to, 20, release: false);
        // The view follows the finger with smoothing and lags behind it, so the comparison waits
        // with the finger still down until the camera has come to rest.
        h.Settle();
        // The still control camera measured the move, so the same ground point is under the finger again.
        var under = h.GroundAt(to)!.Value;
        Assert.True(Vector3.Distance(Flat(grabbed), Flat(under)) < 0.5f, $"grabbed {grabbed}, now under the finger {under}");

        // A quick flick, then let go: the last smoothed step is boosted by 1.5 once and decays at rate 3.
        var flickFrom = to;
        var flickTo = to + new Vector2(150f, 0f);
        for (int i = 1; i <= 6; i++)
        {
            h.Down(0, Vector2.Lerp(flickFrom, flickTo, i / 6f));
            h.Host.Step();
        }
        h.Up(0);
        h.Host.StepFrames(2);
        Assert.False(h.Control.isPressed);
        // Vector3 is a value type, so this keeps the glide step as it is now while the next frame
        // changes the field.
        var r = h.Control.releaseTouch;
        Assert.True(r.Length() > 0.1f);
        Assert.Equal(0f, r.Y);
        var at = h.Target;
        h.Host.Step();
        // With 60 frames a second the decay factor is 1 - 3/60 = 0.95, so the first step is r *
        // 1.5 * 0.95 = 1.425 r. The step after it is multiplied by 0.95 alone, giving about 1.354
        // r.
        var expected = r * 1.5f * (1f - Dt * 3f);
        Assert.True(Vector3.Distance(expected, h.Control.releaseTouch) < 1e-4f, $"{expected} vs {h.Control.releaseTouch}");
        // The target moves by the step after boost and decay, not by the value the field held
        // before the frame.
        Assert.True(Vector3.Distance(at + expected, h.Target) < 1e-3f);
        // Only once: the next step decays without a boost.
        h.Host.Step();
        Assert.True(Vector3.Distance(expected * (1f - Dt * 3f), h.Control.releaseTouch) < 1e-4f);
        // Finger moved right, so the ground moved right under it and the target went left.
        Assert.True(h.Target.X < at.X);
        // The decay only multiplies, so it may approach zero without reaching it; a length below
        // 0.00001 (squared, 1e-10) counts as stopped. The limit of 2000 frames ends the wait if
        // the glide does not die down.
        Assert.True(h.Host.StepUntil(() => h.Control.releaseTouch == Vector3.Zero || h.Control.releaseTouch.LengthSquared() < 1e-10f, 2000));
        var stopped = h.Target;
        h.Host.StepFrames(10);
        Assert.Equal(stopped, h.Target);
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(-60f)]
    public void Two_fingers_zoom_by_0_005_per_pixel_and_lifting_one_lets_the_pan_resume_without_a_jump(float spread)
    {
        h.BeginLevel();
        // Starting from 0.5 leaves room in both directions: 40 pixels add 0.2 and -60 pixels take
        // away 0.3, so neither case runs into an end of the zoom range and hides the factor.
        h.Cam.OverwriteZoom(0.5f);
        var a = h.OpenGround(h.Centre);
        var b = a + new Vector2(0f, 300f);
        // The fingers land one frame apart, so a one-finger press has already begun when the
        // second arrives and has to turn into a pinch.
        h.Down(0, a);
        h.Host.Step();
        h.Down(1, b);
        h.Host.Step();
        var target = h.Target;
        float zoom = CameraManager.zoomTarget;

        // Both fingers move; the distance changes by `spread` pixels in all.
        for (int i = 1; i <= 4; i++)
        {
            // Both fingers also slide 30 pixels left per step. That shared motion must not pan;
            // only their distance counts, which goes from 300 to 300 + spread over the four steps.
            h.Down(0, a + new Vector2(-30f * i, 0f));
            h.Down(1, b + new Vector2(-30f * i, spread * i / 4f));
            h.Host.Step();
        }
        Assert.Equal(zoom + spread * 0.005f, CameraManager.zoomTarget, 4);
        Assert.Equal(target, h.Target);
        Assert.False(h.PM.isAdding);

        // Lift the second finger; the first stays where it was moved to.
        h.Up(1);
        h.Host.StepFrames(3);
        // The first finger is now 120 pixels from where it was pressed. If the pan still measured
        // from that old point, the view would jump by the whole distance as soon as the pinch
        // ended.
        Assert.True(Vector3.Distance(target, h.Target) < 0.01f, $"jumped from {target} to {h.Target}");
        // And panning goes on from there, by the small step the finger makes.
        var a2 = a + new Vector2(-120f, 0f);
        h.Down(0, a2 + new Vector2(0f, 10f));
        h.Host.Step();
        float moved = Vector3.Distance(target, h.Target);
        // The lower bound shows that panning works again after the pinch, and the upper one that
        // ten pixels of finger travel did not bring the pinch's 120 along.
        Assert.True(moved is > 0.05f and < 5f, $"moved {moved}");
        h.Up(0);
        h.Host.StepFrames(3);
    }

    [Fact]
    public void After_a_pole_drag_there_is_no_glide_and_the_camera_flies_to_the_release_target_at_height_0()
    {
        h.BeginLevel();
        var sub = h.Touchable(InteractType.substation)!.Value;
        // Away from the level's building, so the wire does not plug in on the way.
        var to = h.OpenGround(sub.At + new Vector2(120f, 250f));
        h.Down(0, sub.At);
        h.Host.Step();
        // The press must be recognised as one on an object in its first frame, before the finger
        // moves; otherwise the slide below would be a pan.
        Assert.True(h.Control.isTapInteract);
        for (int i = 1; i <= 20; i++)
        {
            h.Down(0, Vector2.Lerp(sub.At, to, i / 20f));
            h.Host.Step();
        }
        Assert.True(h.PM.isAdding);
        // The camera drifts towards the pole; once it rests, the drag point is the ground under the finger, 15 further along z.
        h.Settle();
        // A ray that misses the ground gives the zero vector, which the distance check below would
        // then reject unless the drag point happened to be there.
        var ground = h.World.Physics.Raycast(h.Host.ScreenPointToRay(to), 4000f, Layers.GroundMask, out var hit) ? hit.Point : default;
        Assert.True(Vector3.Distance(ground + new Vector3(0f, 0f, AddOffset), h.S.MovePosition) < 0.5f);

        h.Up(0);
        h.Host.StepFrames(2);
        Assert.False(h.PM.isAdding);
        // A pan leaves its last step here to glide on. After a pole drag it has to be zero, or the
        // glide would pull against the camera's flight to the target.
        Assert.Equal(Vector3.Zero, h.Control.releaseTouch);
        var t = h.S.ReleaseTargetPos;
        // The flight goes to the release target's X and Z with Y forced to 0, so the height at
        // which the pole stood does not lift the view.
        var dest = new Vector3(t.X, 0f, t.Z);
        Assert.True(CameraFollow.isTarget);
        Assert.Equal(dest, CameraFollow.tarMove);
        h.Host.StepSeconds(4f);
        Assert.True(Vector3.Distance(dest, h.Target) < 0.01f, $"target {h.Target}, destination {dest}");
        Assert.Equal(0f, h.Target.Y, 3);
    }

    // Only the tools shown count: the light wire alone before two finished levels, then the chainsaw too.
    [Theory]
    [InlineData(InteractType.substation, ContactType.light, 0, 0)]
    [InlineData(InteractType.build, ContactType.light, 0, 0)]
    [InlineData(InteractType.tree, ContactType.chainsaw, 2, 2)]
    public void Touching_an_object_with_fewer_coins_than_any_shown_tool_and_nothing_to_undo_ends_the_level_with_no_coins(InteractType type, ContactType tool, int level, int finished)
    {
        // The finished levels decide which tools are shown, and the level which objects stand on
        // the map; the tree case needs both to reach the chainsaw.
        h.BeginLevel(finishedLevels: finished, level: level);
        h.PM.SelectType(tool);
        h.Host.StepFrames(2);
        var obj = h.Touchable(type);
        Assert.True(obj.HasValue, "no " + type + " marker on screen");
        // One coin below the price is the closest failing amount. In the chainsaw case the light
        // wire is shown too, so the amount has to be too little for that as well, or the level
        // would go on.
        DataCurrency.data.coins = TypePrices[(int)tool] - 1;
        h.Tap(obj.Value.At);
        Assert.True(IngameLogic.Instance.isFinished);
        // The reason is checked as well as the end, because a level can finish in other ways. No
        // move has been made here, so there is nothing to undo that could bring coins back.
        Assert.Equal(IngameLogic.FinishResult.no_coins, IngameLogic.Instance.gameResult);
        Assert.False(h.PM.isAdding);
    }

    [Fact]
    public void A_tool_the_coins_cannot_pay_is_refused_while_another_can_be_paid_and_nothing_is_charged()
    {
        // The fourth level of the last stage starts at a substation with a heavy side.
        h.BeginLevel(finishedLevels: 5, level: 3, stage: 3);
        h.PM.SelectType(ContactType.heavy);
        h.Host.StepFrames(2);
        var sub = h.Touchable(InteractType.substation);
        Assert.True(sub.HasValue, "no substation marker on screen");
        // An amount between two prices: too little for the heavy wire, enough for another shown
        // tool. That difference makes the game refuse the tap instead of ending the level.
        DataCurrency.data.coins = 250;
        // Spending and refusals are compared with their values from before the tap, so the test
        // asks for exactly one more refusal and no more spending, whatever the counters started
        // at.
        int spent = DataUser.data.coins_used[0], refusals = PlacementHint.Instance.refusals;
        h.Tap(sub!.Value.At);

        Assert.False(IngameLogic.Instance.isFinished);
        Assert.False(h.PM.isAdding);
        Assert.Equal(250, DataCurrency.data.coins);
        Assert.Equal(spent, DataUser.data.coins_used[0]);
        Assert.Equal(refusals + 1, PlacementHint.Instance.refusals);
        Assert.True(PlacementHint.Instance.panel!.ActiveSelf);
        Assert.Equal(Volthaven.Game.Ui.Terms.Get(h.World, "refuse_coins_heavy"), PlacementHint.Instance.text!.Value);
        // The hint has to last for its hold time and then go by itself; the extra 0.2 seconds keep
        // the check clear of the exact moment.
        h.Host.StepSeconds(PlacementHint.HoldTime + 0.2f);
        Assert.False(PlacementHint.Instance.panel!.ActiveSelf);

    }

    [Fact]
    public void With_no_tool_paid_a_move_left_to_undo_keeps_the_level_and_the_banner_offers_it()
    {
        h.BeginLevel(finishedLevels: 0);
        var sub = h.Touchable(InteractType.substation);
        Assert.True(sub.HasValue, "no substation marker on screen");
        var logic = IngameLogic.Instance;
        Vector2 to = default;
        // Tries up to eight directions around the substation, 0.8 radians apart and 140 pixels
        // out, until one drag places a pole. The first goes straight along X, (140, 0), and the
        // third nearly straight along Y, about (-4, 140). Eight steps cover almost the whole
        // circle, so a blocked side does not fail the test.
        for (int k = 0; k < 8 && h.PM.history.Done.Count == 0; k++)
        {
            to = h.OpenGround(sub!.Value.At + new Vector2(MathF.Cos(k * 0.8f), MathF.Sin(k * 0.8f)) * 140f);
            h.Drag(sub.Value.At, to, 30);
            h.Host.StepSeconds(2f);
        }
        Assert.Single(h.PM.history.Done);
        // Set after the pole is paid for, to an amount that buys no shown tool. The move in the
        // history is then the only way on.
        DataCurrency.data.coins = 90;
        // The camera flies after a release, so the substation may have left the screen; the new
        // pole serves just as well for a touch.
        var again = h.Touchable(InteractType.substation) ?? h.Touchable(InteractType.pole);
        Assert.True(again.HasValue, "nothing left to touch");
        h.Tap(again!.Value.At);
        // The same touch without a move in the history ends the level with no_coins. The one move
        // that can be undone makes the difference.
        Assert.False(logic.isFinished);
        Assert.Equal(90, DataCurrency.data.coins);

        // The banner says no move is left, with Undo beside End level.
        h.Host.StepSeconds(IngameLogic.StuckDelay + 0.5f);
        // The banner comes only after the stuck state has lasted for its delay, hence the half
        // second beyond it.
        Assert.True(logic.isStuck);
        Assert.True(logic.obj_stuck_undo!.GetComponent<Button>()!.Interactable);
        h.Tap(h.CentreOf("but_stuck_undo"));
        h.Host.StepFrames(5);
        Assert.Empty(h.PM.history.Done);
        // Undo pays back the full price of the light wire on top of the 90 coins, and with a tool
        // affordable again the stuck state clears a few frames later.
        Assert.Equal(90 + TypePrices[0], DataCurrency.data.coins);
        Assert.False(logic.isFinished);
        h.Host.StepFrames(5);
        Assert.False(logic.isStuck);
    }

    /// <summary>Lays out the pole from the first shown substation onto open ground, by touch; the pole placed.</summary>
    InteractionObject PlaceByTouch()
    {
        var sub = h.Touchable(InteractType.substation);
        Assert.True(sub.HasValue, "no substation marker on screen");
        // Counts from the moves already made rather than from zero, so the helper can be called
        // again in the same level to place a second pole.
        int moves = h.PM.history.Done.Count;
        for (int k = 0; k < 8 && h.PM.history.Done.Count == moves; k++)
        {
            var to = h.OpenGround(sub!.Value.At + new Vector2(MathF.Cos(k * 0.8f), MathF.Sin(k * 0.8f)) * 140f);
            h.Drag(sub.Value.At, to, 30);
            h.Host.StepSeconds(2f);
        }
        // Fails here when all eight directions were refused, and also if one drag had recorded two
        // moves; the last entry is therefore the pole just placed.
        Assert.Equal(moves + 1, h.PM.history.Done.Count);
        return h.PM.history.Done[^1].Pole!;
    }

    /// <summary>
    /// Returns the names of the custom events in the order they were written, read from the log
    /// file of the local publisher SDK. It holds one JSON object per line, and events of other
    /// kinds are left out.
    /// </summary>
    static string[] CustomEvents(GameHarness h)
    {
        var sdk = (Volthaven.Game.Store.LocalPublisherSdk)Volthaven.Game.Store.PublisherSdk.Of(h.World);
        // Events are written in the background, so this blocks until the writer is idle; reading
        // earlier could miss the latest press.
        sdk.Analytics.WhenIdle().GetAwaiter().GetResult();
        // Without a file nothing has been reported yet, which counts as an empty list rather than
        // an error.
        if (!File.Exists(sdk.Analytics.Path)) return [];
        return File.ReadAllLines(sdk.Analytics.Path)
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "custom")
            .Select(e => e.GetProperty("name").GetString()!).ToArray();
    }

    [Fact]
    public void The_undo_and_redo_buttons_are_greyed_when_empty_take_their_touch_from_the_world_and_report_each_press()
    {
        h.BeginLevel(finishedLevels: 0);
        // The buttons' points are read once and used throughout: they belong to the screen and
        // stay put when the camera moves, unlike markers, which have to be looked up again.
        var undo = h.CentreOf("but_undo");
        var redo = h.CentreOf("but_redo");
        var logic = IngameLogic.Instance;
        Assert.False(logic.but_undo!.Interactable);
        Assert.False(logic.but_redo!.Interactable);
        Assert.False(logic.but_restart!.Interactable);
        int coins = DataCurrency.data.coins;

        var pole = PlaceByTouch();
        h.Host.StepFrames(2);
        Assert.True(logic.but_undo.Interactable);
        Assert.False(logic.but_redo.Interactable);
        Assert.True(logic.but_restart.Interactable);

        // A press on Undo that slides onto the new pole's sign takes nothing from the world.
        var sign = GameHarness.MarkerOf(pole);
        Assert.NotNull(sign);
        h.Down(0, undo);
        h.Host.Step();
        for (int i = 1; i <= 15; i++)
        {
            h.Down(0, Vector2.Lerp(undo, h.ScreenOf(sign!.Value), i / 15f));
            h.Host.Step();
        }
        Assert.False(h.Control.isPressed);
        Assert.False(h.PM.isAdding);
        h.Up(0);
        h.Host.StepFrames(3);
        // The press started on Undo but was let go elsewhere, so it is no click and the move must
        // still be in the history.
        Assert.Single(h.PM.history.Done);

        h.Tap(undo);
        h.Host.StepFrames(2);
        Assert.False(h.PM.isAdding);
        Assert.Empty(h.PM.history.Done);
        Assert.Equal(coins, DataCurrency.data.coins);
        // Undo switches the pole's object off and keeps it, which lets Redo below show the very
        // same object again.
        Assert.False(pole.SceneObject.ActiveSelf);
        Assert.False(logic.but_undo.Interactable);
        Assert.True(logic.but_redo.Interactable);
        // A greyed button does nothing.
        h.Tap(undo);
        h.Host.StepFrames(2);
        Assert.Equal(coins, DataCurrency.data.coins);

        h.Tap(redo);
        h.Host.StepFrames(2);
        Assert.False(h.PM.isAdding);
        Assert.True(pole.SceneObject.ActiveSelf);
        // Redo charges the price a second time, so undo followed by redo leaves the coins where
        // the first placing put them.
        Assert.Equal(coins - TypePrices[0], DataCurrency.data.coins);
        // Exactly two events: the press that slid off Undo and the tap on the greyed button must
        // have reported nothing.
        Assert.Equal(["Ingame:undo", "Ingame:redo"], CustomEvents(h));
    }

    [Fact]
    public void An_undone_move_is_undone_on_disk_after_the_next_save_moment()
    {
        // The game gets its own data directory because the save files have to outlive it and be
        // opened by a second host.
        var dir = Volthaven.Engine.Hosting.HeadlessHost.MakeTempDirectory();
        try
        {
            // Declared outside the inner block, since the last check compares with it after that
            // game has been disposed.
            int revenue;
            using (var g = new GameHarness(dataDirectory: dir))
            {
                g.BeginLevel(finishedLevels: 0);
                revenue = g.S.LevelRevenue;
                var sub = g.Touchable(InteractType.substation)!.Value;
                for (int k = 0; k < 8 && g.PM.history.Done.Count == 0; k++)
                {
                    g.Drag(sub.At, g.OpenGround(sub.At + new Vector2(MathF.Cos(k * 0.8f), MathF.Sin(k * 0.8f)) * 140f), 30);
                    g.Host.StepSeconds(2f);
                }
                Assert.Single(g.PM.history.Done);
                // Sent to the background: a save moment.
                g.Host.SetPaused(true);
                g.Host.SetPaused(false);
                // After one light wire the files must hold the revenue less its price, and that
                // price as spent. Both numbers are compared together, so a save with only one of
                // them up to date fails.
                Assert.Equal((revenue - TypePrices[0], TypePrices[0]), Saved(dir));
                // Reading the files ran another world on this thread: this one's frame makes it current again.
                g.Host.Step();
                Assert.True(IngameLogic.Instance.Undo());
                g.Host.StepFrames(2);
                // The undo has so far changed only the running game; this second pause is the save
                // moment that has to replace the earlier numbers on disk.
                g.Host.SetPaused(true);
                g.Host.SetPaused(false);
            }
            Assert.Equal((revenue, 0), Saved(dir));
        }
        finally
        {
            // Runs even when a check above has thrown, so a failing test leaves no directory
            // behind.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The coins and the level's spending in the save files of <paramref name="dir"/>.</summary>
    static (int Coins, int Used) Saved(string dir)
    {
        // Starts a second host on the directory, which loads the files into the static data read
        // on the next line. The two numbers are taken before the host is disposed, but the statics
        // now belong to that world, so a caller with a running game must step it before using
        // them.
        using var host = Volthaven.Reliability.RecordScene.Start(dir);
        return (DataCurrency.data.coins, DataUser.data.coins_used[DataUser.data.country]);
    }

    [Fact]
    public void R_asks_first_and_restarting_takes_every_move_back_without_paying_the_revenue_again()
    {
        h.BeginLevel(finishedLevels: 0);
        var logic = IngameLogic.Instance;
        int revenue = h.S.LevelRevenue;
        // The level's coins are its revenue and nothing else here, which lets the later checks
        // tell a refund from a second payment of the revenue.
        Assert.Equal(revenue, DataCurrency.data.coins);
        // Nothing to take back: R asks nothing.
        h.World.Input.SetKey(Key.R, true);
        h.Host.Step();
        h.World.Input.SetKey(Key.R, false);
        h.Host.Step();
        Assert.False(logic.obj_restart!.ActiveSelf);

        var first = PlaceByTouch();
        var second = PlaceByTouch();
        Assert.Equal(revenue - 2 * TypePrices[0], DataCurrency.data.coins);

        // Escape comes first and must leave both moves alone: with nothing to take back R would
        // not ask, and the second round would fail on the question not being shown. Enter then
        // restarts.
        foreach (var answer in new[] { Key.Escape, Key.Enter })
        {
            h.World.Input.SetKey(Key.R, true);
            h.Host.Step();
            h.World.Input.SetKey(Key.R, false);
            // The question needs some frames to open, and as many to close after its answer,
            // before its state can be judged.
            h.Host.StepFrames(20);
            Assert.True(logic.obj_restart.ActiveInHierarchy);
            // Behind the question nothing is undone.
            Assert.False(logic.Undo());
            h.World.Input.SetKey(answer, true);
            h.Host.Step();
            h.World.Input.SetKey(answer, false);
            h.Host.StepFrames(20);
            Assert.False(logic.obj_restart.ActiveSelf);
        }

        Assert.Empty(h.PM.history.Done);
        // Restarting takes the moves back the way Undo does, so both wait in the redo list instead
        // of being thrown away.
        Assert.Equal(2, h.PM.history.Undone.Count);
        Assert.False(first.SceneObject.ActiveSelf || second.SceneObject.ActiveSelf);
        Assert.Equal(revenue, DataCurrency.data.coins);
        Assert.Equal(0, DataUser.data.coins_used[0]);
        // A restart stays within the same attempt: the level still counts as started once.
        Assert.Equal(1, DataUser.data.level_started[0]);
        Assert.False(logic.isFinished);
        // A payment that came a few frames late would slip past the check above, so the coins are
        // compared again after a second.
        h.Host.StepFrames(60);
        Assert.Equal(revenue, DataCurrency.data.coins);
        Assert.Equal(["Ingame:restart"], CustomEvents(h));
    }

    [Fact]
    public void Of_two_markers_under_the_finger_the_nearer_is_touched_whatever_order_the_ray_reports_them()
    {
        h.BeginLevel();
        var (sub, at) = h.Touchable(InteractType.substation)!.Value;
        var near = GameHarness.MarkerOf(sub)!.Value;
        // A pole whose marker sits 40 further along the finger's ray, behind the substation's.
        var ray = h.Host.ScreenPointToRay(at);
        var pole = h.World.ActiveScene!.Instantiate(h.PM.obj_interacts[0]!, LevelManager.Instance.obj_stage!.Transform).GetComponent<Pole>()!;
        h.PM.AddInteract(pole);
        pole.Prepare();
        h.PM.SelectType(ContactType.light);
        // The marker sits at an offset from the pole's own position. Measuring it first and
        // subtracting it below puts the marker, not the pole's foot, on the ray behind the
        // substation's.
        var lift = GameHarness.MarkerOf(pole)!.Value - pole.Transform.Position;
        pole.Transform.Position = near + ray.Direction * 40f - lift;
        h.Host.Step();
        // Switched off and on, the substation's sphere is registered after the pole's and reported after it.
        var col = sub.objInfos.First(i => i.col!.IsActiveAndEnabled).col!;
        col.Enabled = false;
        col.Enabled = true;
        // Confirms the setup: the physics' own single-hit ray meets the substation's sphere first,
        // so the touch below has a known right answer.
        Assert.True(h.World.Physics.Raycast(ray, 4000f, Layers.InteractMask, out var first) && first.Collider == col);

        h.Down(0, at);
        h.Host.Step();
        // The control manager and the pole manager each keep the touched object, and both must
        // have settled on the nearer one.
        Assert.Same(sub, h.Control.tapInteract);
        Assert.Same(sub, h.PM.interactTap);
        h.Up(0);
        h.Host.StepFrames(2);
    }

    [Fact]
    public void With_enough_coins_a_touched_building_is_no_drag_and_ends_nothing()
    {
        h.BeginLevel();
        var house = h.Touchable(InteractType.build)!.Value;
        // Enough for the light wire, so the touch does not end the level as it does for a player
        // who can pay for nothing.
        DataCurrency.data.coins = 100;
        h.Down(0, house.At);
        h.Host.Step();
        // A wire starts at a substation, not at a house, so pressing the building must not begin a
        // drag.
        Assert.False(h.Control.isTapInteract);
        Assert.False(IngameLogic.Instance.isFinished);
        h.Up(0);
        h.Host.StepFrames(2);
    }

    [Fact]
    public void With_the_chainsaw_a_drag_from_a_tree_leaves_the_camera_still_and_only_the_drag_point_follows()
    {
        h.BeginLevel(level: 2);
        h.World.Input.SetKey(Key.Digit4, true);
        h.Host.Step();
        h.World.Input.SetKey(Key.Digit4, false);
        h.Host.StepFrames(2);
        // Makes sure the key really chose the chainsaw; with a wire selected, the press on the
        // tree would follow other rules.
        Assert.Equal(ContactType.chainsaw, h.S.TypeSelection);
        var tree = h.Touchable(InteractType.tree);
        Assert.True(tree.HasValue, "no tree marker on screen");
        var target = h.Target;
        var to = h.OpenGround(tree.Value.At + new Vector2(-200f, 200f));
        h.Down(0, tree.Value.At);
        h.Host.Step();
        Assert.True(h.Control.isTapInteract);
        for (int i = 1; i <= 15; i++)
        {
            h.Down(0, Vector2.Lerp(tree.Value.At, to, i / 15f));
            h.Host.Step();
        }
        // Exact equality, with no tolerance: a pole drag lets the camera drift after the pole,
        // while this drag must not move it at all.
        Assert.Equal(target, h.Target);
        var ground = h.GroundAt(to)!.Value;
        // No settling is needed before reading the ground, because the camera has not moved. The
        // drag point lies AddOffset further along Z than the ground under the finger.
        Assert.True(Vector3.Distance(ground + new Vector3(0f, 0f, AddOffset), h.S.MovePosition) < 0.5f);
        h.Up(0);
        h.Host.StepFrames(5);
        // Letting go must not start a flight to the release point either, as it does after a pole
        // drag.
        Assert.Equal(target, h.Target);
    }

    [Fact]
    public void PauseInput_during_a_drag_ends_the_press_without_a_release_and_a_finger_still_down_presses_again_at_once()
    {
        h.BeginLevel();
        var sub = h.Touchable(InteractType.substation)!.Value;
        var to = h.OpenGround(sub.At + new Vector2(120f, 250f));
        h.Down(0, sub.At);
        h.Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            h.Down(0, Vector2.Lerp(sub.At, to, i / 10f));
            h.Host.Step();
        }
        Assert.True(h.PM.isAdding);

        // The pause acts inside the call: press, control and event system are already off before
        // another frame runs.
        h.Control.PauseInput(0.2f);
        Assert.False(h.Control.isPressed);
        Assert.False(h.Control.isActive);
        Assert.False(EventSystem.Of(h.World)!.Enabled);
        // Half of the 0.2 seconds, so the checks that follow fall well inside the pause.
        h.Host.StepSeconds(0.1f);
        // No release ran: the pole is still being added.
        Assert.True(h.PM.isAdding);
        Assert.False(h.Control.isPressed);

        // Input returns with the finger still down: a new press starts in that frame, on open ground.
        h.Host.StepUntil(() => h.Control.isActive, 30);
        // No frame runs between the return of input and this check, so the new press must have
        // begun in the very frame that ended the pause. The finger is on open ground by then,
        // which makes it a pan and not a second drag.
        Assert.True(h.Control.isPressed);
        Assert.False(h.Control.isTapInteract);
        Assert.True(EventSystem.Of(h.World)!.Enabled);
        h.Up(0);
        h.Host.StepFrames(2);
        Assert.False(h.Control.isPressed);
    }

    [Theory]
    [InlineData(0.5f, 1024f)]
    [InlineData(0.75f, 1024f)]
    [InlineData(1f, 640f)]
    [InlineData(1.25f, 256f)]
    [InlineData(2f, 256f)]
    public void Sensitivity_sizes_the_control_area_which_shows_for_a_tenth_of_a_second(float sensitivity, float side)
    {
        h.BootToMenu();
        // Set before the input mode is chosen, because SetInputID is the call that applies it to
        // the area. In the rows the side falls by 384 for each quarter of sensitivity, from 1024
        // at 0.75 through 640 at 1 to 256 at 1.25. The rows at 0.5 and 2 keep the values of those
        // ends, so the size is held between 256 and 1024.
        DataSettings.data.sensitivity = sensitivity;
        h.Control.SetInputID(ControlManager.InputType.menu);
        Assert.Equal(new Vector2(side, side), h.Control.rect_controls[1].SizeDelta);
        Assert.True(h.Control.uiControl!.IsShown);
        // The area is displayed across the centre but must not count as a widget, or it would take
        // the touches meant for the game.
        Assert.False(h.OverWidget(h.Centre));
        h.Host.StepSeconds(0.15f);
        Assert.False(h.Control.uiControl.IsShown);
    }

    [Fact]
    public void Stopped_input_ignores_touches_and_widgets()
    {
        h.BeginLevel();
        h.Control.StopInput();
        var before = h.Target;
        var from = h.OpenGround(h.Centre);
        h.Drag(from, from + new Vector2(200f, 0f));
        h.Tap(h.CentreOf("but_back"));
        h.Host.StepFrames(10);
        Assert.Equal(before, h.Target);
        Assert.False(IngameLogic.Instance.isFinished);
        // The button is still in the scene, yet with input stopped no point may count as being
        // over a widget.
        Assert.False(h.OverWidget(h.CentreOf("but_back")));
    }

    [Theory]
    [InlineData(ControlManager.InputType.ingame, true)]
    [InlineData(ControlManager.InputType.menu, false)]
    [InlineData(ControlManager.InputType.map, false)]
    [InlineData(ControlManager.InputType.chest, false)]
    [InlineData(ControlManager.InputType.empty, false)]
    public void Only_the_ingame_mode_pans_and_touches_objects(ControlManager.InputType mode, bool acts)
    {
        h.BeginLevel();
        // The level itself stays loaded and on screen; only the mode changes, so any difference in
        // behaviour comes from the mode.
        h.Control.SetInputID(mode);
        var before = h.Target;
        var from = h.OpenGround(h.Centre);
        h.Drag(from, from + new Vector2(0f, 200f), 10);
        h.Host.StepFrames(5);
        // One flag serves both halves of the test: a mode that pans must also pick objects, and a
        // mode that does neither must leave the target exactly where it was.
        Assert.Equal(acts, before != h.Target);

        var sub = h.Touchable(InteractType.substation);
        // The pan before this may have moved the view, so the marker is looked up anew and must
        // still be on screen.
        Assert.True(sub.HasValue);
        h.Down(0, sub.Value.At);
        h.Host.StepFrames(2);
        Assert.Equal(acts, h.PM.interactTap != null);
        h.Up(0);
        h.Host.StepFrames(2);
    }

    [Fact]
    public void A_pan_its_glide_and_keyboard_panning_allocate_nothing()
    {
        h.BeginLevel();
        var from = h.OpenGround(h.Centre);
        // Once through every path first, so nothing is measured that only happens the first time.
        h.Drag(from, from + new Vector2(60f, 30f), 10);
        h.Host.StepFrames(30);
        h.World.Input.SetKey(Key.Left, true);
        h.Host.StepFrames(5);
        h.World.Input.SetKey(Key.Left, false);
        h.Host.StepFrames(5);

        // The press and its first frames stay outside the measurement, which starts with the
        // finger already down and covers the move, the release, the glide and the arrow key.
        h.Down(0, from);
        h.Host.StepFrames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 60; i++)
        {
            h.Down(0, from + new Vector2(i * 2f, i));
            h.Host.Step();
        }
        h.Up(0);
        h.Host.StepFrames(60);
        h.World.Input.SetKey(Key.Left, true);
        h.Host.StepFrames(60);
        h.World.Input.SetKey(Key.Left, false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void An_idle_level_with_moves_to_undo_and_redo_allocates_nothing()
    {
        h.BeginLevel(finishedLevels: 0);
        PlaceByTouch();
        PlaceByTouch();
        h.Tap(h.CentreOf("but_undo"));
        // The refund's counter runs out and the buttons settle before anything is measured.
        h.Host.StepFrames(120);
        // After two poles and one undo there is a move in each list. Both buttons must be active,
        // or the idle frames would not cover the state this test is about.
        Assert.True(IngameLogic.Instance.but_undo!.Interactable && IngameLogic.Instance.but_redo!.Interactable);

        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Host.StepFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
