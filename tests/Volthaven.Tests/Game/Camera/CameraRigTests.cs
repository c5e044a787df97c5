/*
 * Drives the camera through a GameHarness: a test boots to the menu or begins a level, feeds keys,
 * wheel or touches, steps frames and then compares the camera with expected numbers. Input takes
 * effect only when the host steps, so each change is followed by a step before it is checked. Part
 * of the state read here is static, in CameraManager, CameraFollow and UIManager; the rest is
 * reached through the harness.
 */
using System.Numerics;
using EngineCamera = Volthaven.Engine.Rendering.Camera;
using Volthaven.Engine.Input;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Levels;
using Volthaven.Game.Ui;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Camera;

/// <summary>The camera rig of the real game: zoom, pan limits, flights, the screen fit and the desktop keys.</summary>
public sealed class CameraRigTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the screen aspect test replaces it with a harness of another size.
    /// </summary>
    GameHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Holds the key for the given number of frames, then steps once more so that the release is
    /// seen too and the next Press counts as a new one.
    /// </summary>
    void Press(Key key, int frames = 1)
    {
        h.World.Input.SetKey(key, true);
        h.Host.StepFrames(frames);
        h.World.Input.SetKey(key, false);
        h.Host.Step();
    }

    /// <summary>
    /// Thirty clicks are far more than the range from 0 to 1 holds, so these cases test the
    /// clamping. Zoom 0 goes with the largest offset and markers of 12, zoom 1 with the smallest
    /// offset and markers of 7.
    /// </summary>
    [Theory]
    [InlineData(-30f, 0f, 12f)]
    [InlineData(30f, 1f, 7f)]
    public void The_wheel_zooms_to_the_limits_with_their_offsets_and_marker_sizes(float clicks, float zoom, float marker)
    {
        h.BeginLevel();
        var markerObj = h.Touchable(InteractType.substation)!.Value.Obj;
        h.Cam.OverwriteZoom(0.5f);
        var open = h.OpenGround(h.Centre);
        h.World.Input.SetPointer(open);
        h.World.Input.AddWheel(new Vector2(0f, clicks));
        h.Host.Step();
        // The target jumps to the limit in one step, while zoomResult needs time to follow; that
        // is why two seconds pass before it is compared.
        Assert.Equal(zoom, CameraManager.zoomTarget);
        h.Host.StepSeconds(2f);
        Assert.Equal(zoom, CameraManager.zoomResult);
        Assert.Equal(zoom == 0f ? CameraOffsetMax : CameraOffsetMin, h.Cam.FollowOffset);
        Assert.Equal(marker, h.S.InteractRadius);
        Assert.Equal(new Vector3(marker), markerObj.objInfos[0].thisTransform.LocalScale);
        // The main camera stands at the target plus that offset.
        Assert.True(Vector3.Distance(h.Target + h.Cam.FollowOffset, h.Cam.CamPos) < 0.01f);
        // Arrived: the markers are no longer told about a zoom every frame.
        int raised = 0;
        // Kept in a variable so that the same delegate can be unsubscribed below.
        StaticData.Subscriber count = () => raised++;
        h.Cam.onZoomUpdated += count;
        h.Host.StepFrames(10);
        h.Cam.onZoomUpdated -= count;
        Assert.Equal(0, raised);
    }

    [Fact]
    public void A_wheel_click_zooms_a_quarter_but_not_over_a_widget()
    {
        h.BeginLevel();
        h.Cam.OverwriteZoom(0.5f);
        h.World.Input.SetPointer(h.OpenGround(h.Centre));
        h.World.Input.AddWheel(new Vector2(0f, -1f));
        h.Host.Step();
        Assert.Equal(0.25f, CameraManager.zoomTarget, 5);
        h.World.Input.SetPointer(h.CentreOf("but_type0"));
        h.World.Input.AddWheel(new Vector2(0f, -1f));
        h.Host.Step();
        // Had the click over the button counted, the target would have dropped by another quarter
        // to 0.
        Assert.Equal(0.25f, CameraManager.zoomTarget, 5);
    }

    /// <summary>
    /// NaN marks the axis the key must not touch; that coordinate is compared with where the target
    /// started.
    /// </summary>
    [Theory]
    [InlineData(Key.Left, -190f, float.NaN)]
    [InlineData(Key.A, -190f, float.NaN)]
    [InlineData(Key.Right, 190f, float.NaN)]
    [InlineData(Key.W, float.NaN, 190f)]
    [InlineData(Key.Down, float.NaN, -190f)]
    public void Keys_pan_in_a_level_and_stop_at_the_edge_of_the_play_area(Key key, float x, float z)
    {
        h.BeginLevel();
        var start = h.Target;
        // 300 frames are meant to be long enough to reach the edge, so the asserts see the limit
        // and not a point on the way.
        Press(key, 300);
        Assert.Equal(float.IsNaN(x) ? start.X : x, h.Target.X, 3);
        Assert.Equal(float.IsNaN(z) ? start.Z : z, h.Target.Z, 3);
    }

    [Fact]
    public void Panning_and_the_glide_cannot_push_the_target_past_190()
    {
        h.BeginLevel();
        for (int n = 0; n < 6; n++)
        {
            // Flick the ground to the right: the target goes left, towards −190.
            var from = h.OpenGround(h.Centre + new Vector2(-250f, 0f));
            h.Drag(from, from + new Vector2(500f, 0f), 6);
            // Leaves time for the glide after release, which must respect the limit as well as the
            // drag itself.
            h.Host.StepFrames(30);
            Assert.True(h.Target.X >= -190f);
        }
        h.Host.StepSeconds(3f);
        Assert.Equal(-190f, h.Target.X, 3);
    }

    [Fact]
    public void Keys_do_not_pan_in_the_menu()
    {
        h.BootToMenu();
        var start = h.Target;
        Press(Key.Left, 30);
        Assert.Equal(start, h.Target);
    }

    /// <summary>
    /// The reach depends on the selected contact type, which is set once adding has begun and
    /// before the camera moves.
    /// </summary>
    [Theory]
    [InlineData(ContactType.light, 30f)]
    [InlineData(ContactType.heavy, 105f)]
    public void While_a_pole_is_added_a_camera_move_stays_within_its_reach_of_the_gestures_origin(ContactType type, float reach)
    {
        h.BeginLevel();
        var sub = h.Touchable(InteractType.substation)!.Value;
        h.Down(0, sub.At);
        h.Host.Step();
        var origin = CameraFollow.initTapPos;
        Assert.Equal(origin, h.S.TapControlPos);
        var to = h.OpenGround(sub.At + new Vector2(120f, 250f));
        h.Down(0, to);
        h.Host.StepFrames(3);
        Assert.True(h.PM.isAdding);
        h.S.TypeSelection = type;
        for (int i = 0; i < 5; i++)
        {
            // Each move is 75 units long (60 and 45 at right angles), so five ask for 375, more
            // than either reach.
            h.Follow.MoveCamera(new Vector3(60f, 0f, -45f));
            float d = Vector3.Distance(origin, h.Target);
            Assert.True(d <= reach + 1e-3f, $"{d} from the origin");
        }
        // The target must end on the edge of the circle: a move that goes too far is shortened,
        // not refused.
        Assert.Equal(reach, Vector3.Distance(origin, h.Target), 2);
        h.S.TypeSelection = ContactType.light;
        h.Up(0);
        h.Host.StepFrames(3);
    }

    [Fact]
    public void The_start_flight_speeds_up_ends_within_1_unit_then_activates_input_and_shows_the_in_game_screen()
    {
        h.BootToMenu();
        UIManager.HideUI(UIManager.id.MenuMain, false);
        IngameLogic.Instance.BeginIngame();
        // The flight ends on the ground, near the level's centre: framing only moves it to clear the bars.
        var focus = h.S.StartFocusPos;
        var dest = CameraFollow.tarMove;
        Assert.Equal(0f, dest.Y);
        Assert.True(Vector2.Distance(new Vector2(dest.X, dest.Z), new Vector2(focus.X, focus.Z)) < 40f, dest + " is far from " + focus);
        Assert.False(h.Control.isActive);
        float lastSpeed = h.Follow.lerpSpeed;
        int frames = 0;
        // Until the flight ends, input stays off and the HUD hidden. The speed must grow with each
        // step except the last, where the flight is already over and the value may do anything.
        while (CameraFollow.isStartGame)
        {
            Assert.False(h.Control.isActive);
            Assert.False(GameHarness.Screen(UIManager.id.IngameHUD).IsShown);
            h.Host.Step();
            Assert.True(h.Follow.lerpSpeed > lastSpeed || !CameraFollow.isStartGame);
            lastSpeed = h.Follow.lerpSpeed;
            // Turns a flight that never arrives into a failed test instead of an endless loop.
            Assert.True(++frames < 600, "the flight never ended");
        }
        // Compared exactly: the last stretch is closed by landing on the destination, not by
        // stopping near it. Input and HUD are on with no further step.
        Assert.Equal(dest, h.Target);
        Assert.True(h.Control.isActive);
        Assert.True(GameHarness.Screen(UIManager.id.IngameHUD).IsShown);
    }

    /// <summary>
    /// The expected angle rises in a straight line as the screen gets narrower than square, by
    /// about 21.39 per unit of aspect: at 0.7 it is 28 + 0.3 × 21.39 = 34.417. Square and wider
    /// screens stay at 28. The layout changes separately, between 0.70 and 0.71.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, 28f, true)]
    [InlineData(100, 1000, 47.25f, false)]
    [InlineData(1920, 1080, 28f, true)]
    [InlineData(700, 1000, 34.4167f, false)]
    [InlineData(710, 1000, 34.2028f, true)]
    public void The_screen_aspect_picks_the_layout_and_the_field_of_view(int width, int height, float fov, bool tablet)
    {
        // The harness made with the test object has the default size; it is disposed here because
        // Dispose will only reach its replacement.
        h.Dispose();
        h = new GameHarness(width, height);
        h.BootToMenu();
        Check(fov, tablet);

        // Resized to a phone and back: the rig and the layout follow.
        h.World.Input.ScreenSize = new Vector2(1080, 1920);
        h.Host.StepFrames(2);
        Check(CameraManager.FovForAspect(1080f / 1920f), false);
        h.World.Input.ScreenSize = new Vector2(width, height);
        h.Host.StepFrames(2);
        Check(fov, tablet);
    }

    /// <summary>
    /// Reads the angle from the rig and from the engine's main camera, so a rig that fails to pass
    /// its value on is caught.
    /// </summary>
    void Check(float fov, bool tablet)
    {
        Assert.Equal(fov, h.Cam.FieldOfView, 3);
        Assert.Equal(fov, EngineCamera.Main!.FieldOfView, 3);
        Assert.Equal(tablet, h.S.isTabScreen);
        Assert.All(UIManager.uiScale, s => Assert.Equal(tablet ? 1f : 0f, s!.MatchWidthOrHeight));
    }

    [Fact]
    public void Damping_is_off_for_a_tenth_of_a_second_around_a_jump()
    {
        h.BootToMenu();
        var configured = new Vector4(CameraRig.FollowDamping, CameraRig.FollowDamping, CameraRig.FollowDamping, 0f);
        Assert.Equal(configured, h.Cam.Damping);
        h.Cam.GameSceneSmooth(0f);
        h.Cam.RestoreGameSceneSmooth();
        Assert.Equal(Vector4.Zero, h.Cam.Damping);
        // 0.08 s is inside the tenth of a second and the next step brings the total to 0.13 s,
        // just outside, so both sides of the limit are checked.
        h.Host.StepSeconds(0.08f);
        Assert.Equal(Vector4.Zero, h.Cam.Damping);
        h.Host.StepSeconds(0.05f);
        Assert.Equal(configured, h.Cam.Damping);
    }

    [Fact]
    public void A_smooth_offset_change_eases_there_and_an_equal_target_is_skipped()
    {
        h.BootToMenu();
        CameraManager.withZoom = false;
        var goal = new Vector3(0f, 120f, -90f);
        h.Cam.SetFollowOffset(goal, true, 2f);
        h.Host.Step();
        var first = h.Cam.FollowOffset;
        Assert.NotEqual(goal, first);
        // The flag clears on arrival, which may be slightly short of the goal; hence the tolerance
        // of 0.1 below.
        Assert.True(h.Host.StepUntil(() => !CameraManager.isNewOffset, 600));
        Assert.True(Vector3.Distance(goal, h.Cam.FollowOffset) < 0.1f);
        var settled = h.Cam.FollowOffset;
        // An unsmoothed change applies at once, as the last one here shows. If the offset settled
        // short of the goal, staying there means that the repeated target was ignored.
        h.Cam.SetFollowOffset(goal, false, 2f);
        Assert.Equal(settled, h.Cam.FollowOffset);
        h.Cam.SetFollowOffset(CameraGamePos, false, 2f);
        Assert.Equal(CameraGamePos, h.Cam.FollowOffset);
    }

    [Fact]
    public void The_menu_sets_the_view_angle_far_plane_and_full_zoom()
    {
        h.BootToMenu();
        h.Host.StepSeconds(1f);
        Assert.Equal(CoreManager.MenuFollowPoint, h.Target);
        Assert.Equal(1f, CameraManager.zoomResult);
        Assert.Equal(7f, h.S.InteractRadius);
        var main = EngineCamera.Main!;
        Assert.Equal(2048f, main.FarClipPlane);
        Assert.True(Volthaven.Engine.Mathematics.Mathx.Approximately(Volthaven.Engine.Mathematics.Mathx.Euler(55f, 0f, 0f), main.Transform.Rotation));
        Assert.True(Vector3.Distance(CoreManager.MenuFollowPoint + CameraOffsetMin, main.Transform.Position) < 0.01f);
    }

    /// <summary>
    /// In the rows that expect light, the key's button is not shown at that progress, so the
    /// selection stays as it was.
    /// </summary>
    [Theory]
    [InlineData(5, Key.Digit2, ContactType.middle)]
    [InlineData(5, Key.Digit4, ContactType.chainsaw)]
    [InlineData(2, Key.Digit4, ContactType.chainsaw)]
    [InlineData(2, Key.Digit2, ContactType.light)]
    [InlineData(0, Key.Digit4, ContactType.light)]
    public void Number_keys_press_only_the_tool_buttons_that_are_shown(int finished, Key key, ContactType selected)
    {
        h.BeginLevel(finished);
        Press(key);
        Assert.Equal(selected, h.S.TypeSelection);
    }

    [Fact]
    public void Escape_does_what_the_visible_back_button_does_and_nothing_while_input_is_stopped()
    {
        h.BeginLevel();
        h.Control.StopInput();
        Press(Key.Escape);
        Assert.False(IngameLogic.Instance.isFinished);
        h.Control.ControlActivate();
        Press(Key.Escape);
        // The in-level Back asks first; Escape again is its Stay, Enter its Leave.
        Assert.False(IngameLogic.Instance.isFinished);
        Assert.True(IngameLogic.Instance.obj_leave!.ActiveInHierarchy);
        Press(Key.Escape);
        Assert.False(IngameLogic.Instance.obj_leave!.ActiveInHierarchy);
        // The question was closed by the Escape before, so this one opens it again for Enter to
        // confirm.
        Press(Key.Escape);
        Press(Key.Enter);
        Assert.True(IngameLogic.Instance.isFinished);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void On_the_results_Enter_continues_and_Escape_skips_the_offer_once_the_screen_is_ready(Key key)
    {
        h.BeginLevel();
        IngameLogic.Instance.LevelFinish(IngameLogic.FinishResult.win);
        var results = Volthaven.Game.Economy.GameResults.Instance;
        // The keys are tried only once the screen is ready; the press must clear that flag at
        // once, while the screen gets up to 120 frames to go away.
        Assert.True(h.Host.StepUntil(() => results.isReadyToNext, 600), "the results never got ready");
        Press(key);
        Assert.False(results.isReadyToNext);
        Assert.True(h.Host.StepUntil(() => !GameHarness.Screen(UIManager.id.GameResults).IsShown, 120), key + " did not go on");
    }

    [Fact]
    public void A_billboard_faces_the_camera()
    {
        h.BootToMenu();
        var o = h.World.ActiveScene!.CreateObject("Sign");
        o.Transform.Position = new Vector3(10f, 0f, 30f);
        o.AddComponent<ObjectLook>();
        h.Host.StepFrames(3);
        var toCam = Vector3.Normalize(h.Cam.CamPos - o.Transform.Position);
        // A dot product of 0.9999 allows less than one degree between the sign's forward axis and
        // the camera.
        Assert.True(Vector3.Dot(toCam, o.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void A_pole_flight_retargeted_on_the_way_continues_from_where_it_is()
    {
        h.BeginLevel();
        var start = h.Target;
        var first = start + new Vector3(40f, 0f, 0f);
        h.Follow.MoveToTarget(first);
        h.Host.StepFrames(10);
        var midway = h.Target;
        Assert.True(midway.X > start.X && midway.X < first.X);
        var second = start + new Vector3(0f, 0f, 40f);
        h.Follow.MoveToTarget(second);
        // If midway were 20 units along X, the new goal would be about 44.7 away and this step
        // could cover at most 4.47, so a jump back to the start would fail.
        h.Host.Step();
        // One step on from where it was, towards the new destination: no jump back.
        Assert.True(Vector3.Distance(midway, h.Target) < Vector3.Distance(midway, second) * 0.1f);
        h.Host.StepSeconds(4f);
        Assert.True(Vector3.Distance(second, h.Target) < 0.01f);
        // A pan ends the flight.
        h.Follow.MoveToTarget(start);
        h.Follow.MoveCamera(new Vector3(1f, 0f, 0f));
        // No step is needed: MoveCamera itself drops the flight, so the two never pull at the
        // target together.
        Assert.False(CameraFollow.isTarget);
    }

    [Fact]
    public void A_shake_moves_the_main_camera_for_a_moment()
    {
        h.BootToMenu();
        // Lets the camera settle first, so that the movement measured below comes from the shake
        // and rest is a place to return to.
        h.Host.StepSeconds(1f);
        var rest = EngineCamera.Main!.Transform.Position;
        h.Cam.CameraShake();
        h.Host.StepFrames(3);
        Assert.True(Vector3.Distance(rest, EngineCamera.Main.Transform.Position) > 0.05f);
        h.Host.StepSeconds(1f);
        Assert.True(Vector3.Distance(rest, EngineCamera.Main.Transform.Position) < 0.01f);
    }
}
