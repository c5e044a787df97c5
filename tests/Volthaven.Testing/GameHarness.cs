using System.Numerics;
using SceneGraph = Volthaven.Engine.Scenes.Scene;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Volthaven.Game.Input;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using Volthaven.Game.Tooling;
using Volthaven.Game.Ui;
using Volthaven.Game;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Testing;

/// <summary>
/// The real game booted headless, driven with real touches at screen points: world points are projected
/// through the main camera and touched there.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public readonly HeadlessHost Host;

    public GameHarness(int width = 1080, int height = 1920, string? dataDirectory = null)
    {
        Host = new HeadlessHost(dataDirectory, width: width, height: height);
        Host.World.CatchHookExceptions = false;
    }

    public void Dispose()
    {
        Host.Dispose();
    }

    public World World => Host.World;
    public ControlManager Control => ControlManager.Instance;
    public CameraManager Cam => CameraManager.Instance;
    public CameraFollow Follow => CameraFollow.Instance;
    public SessionData S => SessionData.data;
    public PowerManager PM => PowerManager.Instance;
    public Vector3 Target => Follow.Transform.Position;

    public static UIAnimation Screen(UIManager.id id) => UIManager.Screen(id)!;

    // The kit serves tools too, so it fails plainly rather than through a test framework.
    static void Require(bool ok, string what)
    {
        if (!ok) throw new InvalidOperationException(what);
    }

    /// <summary>Starts the game on <paramref name="host"/> and steps until the main menu is up and the loading cover gone; false if it never is.</summary>
    public static bool StartToMenu(HeadlessHost host, int maxFrames = 600)
    {
        host.Start(new VolthavenGame());
        return host.StepUntil(UIManager.MenuShown, maxFrames);
    }

    /// <summary>Boots to the main menu and waits until input is live.</summary>
    public GameHarness BootToMenu()
    {
        Require(StartToMenu(Host), "the main menu never appeared");
        Require(Host.StepUntil(() => Control.isActive, 120), "input never came back in the menu");
        return this;
    }

    /// <summary>Begins the level at <paramref name="level"/> of the stage's order as Play does and waits for the camera to land and input to come back.</summary>
    public GameHarness BeginLevel(int finishedLevels = 5, int level = 0, int stage = 0)
    {
        BootToMenu();
        if (stage != 0)
        {
            // Another stage of country 0, opened in its fixed order as the map would open it.
            SolutionReplay.PrepareStage(stage);
            Require(Host.StepUntil(() => !LevelManager.Instance.isLoading && LevelManager.Instance.loadedStage == stage && UIManager.MenuShown() && Control.isActive, 900),
                "stage " + stage + " never came to the menu");
        }
        if (level != 0)
        {
            // Another level of the loaded stage: the loader selects it and brings the menu back.
            var user = Volthaven.Game.Data.DataUser.data;
            user.level_id[user.country] = level;
            LevelManager.Instance.PrepareLevel();
            Require(Host.StepUntil(() => UIManager.MenuShown() && Control.isActive, 600), "the menu never came back");
        }
        Volthaven.Game.Data.DataStat.data.lvl_finish = finishedLevels;
        UIManager.HideUI(UIManager.id.MenuMain, false);
        IngameLogic.Instance.BeginIngame();
        Require(Host.StepUntil(() => Screen(UIManager.id.IngameHUD).IsShown && Control.isActive, 600), "the level never began");
        // Markers show on a selection refresh; the level start selects the tool already selected, which refreshes nothing.
        PM.SelectType(S.TypeSelection);
        Settle();
        return this;
    }

    /// <summary>Steps until the main camera has caught up with the follow target.</summary>
    public void Settle(int frames = 90) => Host.StepFrames(frames);

    // ---- screen and world ----

    public Vector2 ScreenOf(Vector3 world) => Host.WorldToScreen(world);

    public bool OnScreen(Vector2 p, float margin = 60f)
    {
        var size = World.Input.ScreenSize;
        return p.X > margin && p.Y > margin && p.X < size.X - margin && p.Y < size.Y - margin;
    }

    /// <summary>The centre on the screen of the widget named <paramref name="name"/> in the active scene.</summary>
    public Vector2 CentreOf(string name) => World.ActiveScene!.Find(name)!.GetComponent<UiRect>()!.ScreenRect.Center;

    public bool OverWidget(Vector2 p) => EventSystem.Of(World)!.IsPointerOverWidget(p);

    /// <summary>The ground point under a screen pixel, or null.</summary>
    public Vector3? GroundAt(Vector2 p)
    {
        var ray = Host.ScreenPointToRay(p);
        return World.Physics.Raycast(ray, 4000f, Layers.GroundMask, out var hit) ? hit.Point : null;
    }

    /// <summary>Whether a touch at <paramref name="p"/> would hit a marker.</summary>
    public bool OnMarker(Vector2 p) => World.Physics.Raycast(Host.ScreenPointToRay(p), 4000f, Layers.InteractMask, out _);

    /// <summary>The centre of the first shown marker of <paramref name="o"/>.</summary>
    public static Vector3? MarkerOf(InteractionObject o)
    {
        foreach (var info in o.objInfos)
            if (info.col != null && info.col.IsActiveAndEnabled) return info.col.WorldBounds.Center;
        return null;
    }

    /// <summary>An object of <paramref name="type"/> whose marker is shown, on screen and clear of widgets, with its marker's screen point.</summary>
    public (InteractionObject Obj, Vector2 At)? Touchable(InteractType type)
    {
        foreach (var o in PM.interacts)
        {
            if (o == null || o.IsDestroyed || o.interactType != type || !o.IsActiveAndEnabled) continue;
            if (MarkerOf(o) is not { } m) continue;
            var p = ScreenOf(m);
            if (OnScreen(p, 100f) && !OverWidget(p) && OnMarker(p)) return (o, p);
        }
        return null;
    }

    /// <summary>A screen point on open ground near <paramref name="near"/>: no widget, no marker.</summary>
    public Vector2 OpenGround(Vector2 near)
    {
        for (int r = 0; r < 900; r += 40)
        {
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                var p = near + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                if (OnScreen(p, 200f) && !OverWidget(p) && !OnMarker(p) && GroundAt(p) != null) return p;
            }
        }
        throw new InvalidOperationException("no open ground on screen");
    }

    public Vector2 Centre => World.Input.ScreenSize * 0.5f;

    // ---- touches ----

    public void Down(int finger, Vector2 p) => Host.FingerDown(finger, p);
    public void Up(int finger) => Host.FingerUp(finger);

    /// <summary>Touches at <paramref name="p"/>, holds and lifts, then lets the release run.</summary>
    public void Tap(Vector2 p, int holdFrames = 2)
    {
        Host.Tap(p, holdFrames);
        Host.Step();
    }

    public void TapAt(Vector3 world) => Tap(ScreenOf(world));

    /// <summary>Presses at <paramref name="from"/>, moves in even steps to <paramref name="to"/>, lifts when asked (and lets the release run).</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 20, bool release = true)
    {
        Host.Drag(from, to, frames, release);
        if (release) Host.Step();
    }

    public void DragAt(Vector3 from, Vector3 to, int frames = 20, bool release = true) => Drag(ScreenOf(from), ScreenOf(to), frames, release);
}
