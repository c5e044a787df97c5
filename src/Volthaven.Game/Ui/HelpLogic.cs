using System.Numerics;
using Volthaven.Engine.Animation;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Fx;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Ui;

/// <summary>
/// Tutorial hints: a hand and a one-line text that stay until the player does what they show. Before
/// the first win: zoom, move, string a line. From the second win on, until it is done: pick the chainsaw,
/// cut a tree; it begins only once a tree that can be cut is in view, so it waits through levels without one.
/// </summary>
public sealed class HelpLogic : Manager<HelpLogic>
{
    [Needed(Optional = true)] DataStat? stat = null;
    [Needed(Optional = true)] SessionData? session = null;

    public enum Hint { zoom, move, line, tree1, tree2 }

    public Text? text_help;
    public Transform? handTransform;
    public Animator? anim_hand;
    public SceneObject? obj_help;
    public bool isZoom, isMove, isLine, isTree1, isTree2;
    public float initZoom;
    public Vector3 initMove;

    public const float ZoomDone = 3.0f;
    public const float MoveDone = 45.0f;

    // Where the hand stands on the first stage: world points, or points in front of the main camera.
    /// <summary>Where the zoom hint's hand stands on screen (fractions across and down), in front of the camera.</summary>
    public static readonly Vector2 ZoomScreen = new(0.8f, 0.45f);

    /// <summary>Other spots for the zoom hint's hand, in order, where the first would cover a building of the level.</summary>
    static readonly Vector2[] ZoomSpots = { ZoomScreen, new(0.2f, 0.45f), new(0.8f, 0.62f), new(0.2f, 0.62f), new(0.8f, 0.3f), new(0.2f, 0.3f), new(0.5f, 0.66f) };

    /// <summary>The zoom hint shows the wheel turned towards the player (zoom out): there is more room that way.</summary>
    public bool ZoomOutShown { get; private set; }
    public static readonly Vector3 MoveLocal = new(-5f, -6f, 195f);
    public static readonly Vector3 LinePoint = new(-155f, 25f, 60f);
    public static readonly Vector3 Tree1Local = new(1.5f, -33f, 165f);
    public static readonly Vector3 TreePoint = new(93f, 55f, 93f);

    /// <summary>
    /// The preference that remembers the chainsaw lesson across levels and starts: owed from the second win
    /// (a level without a tree to cut cannot teach it), done once a tree has been tapped with the chainsaw.
    /// </summary>
    public const string TreeLessonKey = "help_trees";
    public const int TreeLessonOwed = 1, TreeLessonDone = 2;

    /// <summary>A tree's foot counts as in view this far inside the screen's edges (fractions of its size).</summary>
    static readonly Vector2 ViewMargin = new(0.08f, 0.2f);

    /// <summary>A fixed point stands for a thing of the level when the thing is this close to it.</summary>
    const float SameThing = 30f;

    static readonly string[] TermKeys = { "help_zoom", "help_move", "help_line", "help_tree1", "help_tree2" };

    HelpHand? hand;
    TermLabel? label;
    Hint current;
    bool shown;
    Vector3 lineTarget;
    bool treesWaiting;
    readonly List<Substation> substations = new();
    readonly List<Tree> trees = new();

    public Hint Current => current;
    public bool IsShowing => shown;

    /// <summary>The chainsaw lesson is owed on this level and waits for a tree that can be cut to come into view.</summary>
    public bool IsWaitingForTree => treesWaiting;
    public HelpHand? Hand => hand;

    // Each may be missing in a test's or a tool's scene.
    [Needed(Optional = true)] CameraFollow? follow = null;
    [Needed(Optional = true)] AudioManager? audio = null;
    [Needed(Optional = true)] IngameLogic? ingame = null;
    [Needed(Optional = true)] PowerManager? power = null;
    [Needed(Optional = true)] LevelManager? levels = null;

    protected override void OnClaimed()
    {
        var screen = UIManager.Screen(UIManager.id.Help)?.SceneObject;
        hand = screen?.GetComponentInChildren<HelpHand>(true);
        anim_hand = hand?.anim;
        text_help = screen?.Transform.Find("obj_text/text_help")?.SceneObject.GetComponent<Text>();
        label = text_help?.GetComponent<TermLabel>();
        obj_help = SceneObject.Scene.CreateObject("obj_help");
        handTransform = obj_help.Transform;
        obj_help.SetActive(false);
        hand?.SceneObject.SetActive(false);
    }

    /// <summary>The game option "hints" set to "off" shows none (tools, replays, tests of other things).</summary>
    public const string Option = "hints";

    public bool HintsOff => World.Options.TryGetValue(Option, out var v) && v == "off";

    /// <summary>At the start of a level, over the in-game screen.</summary>
    public void Show()
    {
        if (stat == null || HintsOff) return;
        if (stat.lvl_success == 0)
        {
            ShowHelp();
            // A hint still waiting from an earlier level is shown again, not restarted.
            if (isMove) Present(Hint.move);
            else if (isLine) Present(Hint.line);
            else Start(Hint.zoom);
        }
        else if (stat.lvl_success >= 2 && TreeLessonIsOwed(stat))
        {
            if (isTree1 || isTree2)
            {
                ShowHelp();
                Present(isTree2 ? Hint.tree2 : Hint.tree1);
            }
            else
            {
                trees.Clear();
                CurrentLevel()?.GetComponentsInChildren(trees, false);
                treesWaiting = true;
                WatchForTree();
            }
        }
    }

    bool TreeLessonIsOwed(DataStat stat)
    {
        var prefs = Engine.Storage.GameStorage.Of(World).Preferences;
        int lesson = prefs.GetInt(TreeLessonKey, 0);
        // Owed from the level start that finds exactly two wins; a save from before it (more wins, no key) is past it.
        if (lesson == 0 && stat.lvl_success == 2)
        {
            prefs.SetInt(TreeLessonKey, lesson = TreeLessonOwed);
            prefs.Save();
        }
        return lesson == TreeLessonOwed;
    }

    /// <summary>Starts the chainsaw lesson once a standing tree of the level is in view.</summary>
    void WatchForTree()
    {
        if (!treesWaiting || !(UIManager.Screen(UIManager.id.IngameHUD)?.IsShown ?? false)) return;
        if (InView(trees) == null) return;
        treesWaiting = false;
        ShowHelp();
        Start(Hint.tree1);
    }

    /// <summary>The standing tree of <paramref name="candidates"/> whose foot is well inside the screen, nearest its middle.</summary>
    Tree? InView(List<Tree> candidates)
    {
        var cam = World.Rendering().MainCamera;
        if (cam == null) return null;
        var size = World.Input.ScreenSize;
        var middle = size * 0.5f;
        Tree? best = null;
        float bestDistance = float.MaxValue;
        foreach (var t in candidates)
        {
            if (t == null || t.IsDestroyed || t.goRemove || !t.IsActiveAndEnabled) continue;
            var p = cam.WorldToScreenPoint(t.Transform.Position);
            if (p.Z <= 0f || p.X < size.X * ViewMargin.X || p.X > size.X * (1f - ViewMargin.X)
                || p.Y < size.Y * ViewMargin.Y || p.Y > size.Y * (1f - ViewMargin.Y)) continue;
            float d = Vector2.DistanceSquared(new Vector2(p.X, p.Y), middle);
            if (d < bestDistance) (best, bestDistance) = (t, d);
        }
        return best;
    }

    public void TrackZoom()
    {
        if (!isZoom || !SessionData.HasData) return;
        // Learnt after more than three units of reach, or at the end of the range the hand shows.
        float change = MathF.Abs(initZoom - SessionData.data.InteractRadius);
        bool atEnd = ZoomOutShown ? CameraManager.zoomResult <= 0f : CameraManager.zoomResult >= 1f;
        if (change <= ZoomDone && !(atEnd && change > 0.5f)) return;
        isZoom = false;
        Start(Hint.move);
    }

    public void TrackMove()
    {
        if (!isMove || follow == null) return;
        if (Vector3.Distance(initMove, CameraFollow.cameraPosition) <= MoveDone) return;
        isMove = false;
        Start(Hint.line);
    }

    public void TrackLine()
    {
        if (!isLine) return;
        isLine = false;
        HideHelp();
    }

    public void TrackTree1()
    {
        if (!isTree1) return;
        isTree1 = false;
        Start(Hint.tree2);
    }

    public void TrackTree2()
    {
        if (!isTree2) return;
        isTree2 = false;
        var prefs = Engine.Storage.GameStorage.Of(World).Preferences;
        prefs.SetInt(TreeLessonKey, TreeLessonDone);
        prefs.Save();
        HideHelp();
    }

    ref bool Flag(Hint h)
    {
        switch (h)
        {
            case Hint.zoom: return ref isZoom;
            case Hint.move: return ref isMove;
            case Hint.line: return ref isLine;
            case Hint.tree1: return ref isTree1;
            default: return ref isTree2;
        }
    }

    void Start(Hint h)
    {
        ref bool flag = ref Flag(h);
        if (flag) return;
        flag = true;
        Present(h);
        audio?.PlayWhoosh();
        switch (h)
        {
            case Hint.zoom:
                if (session != null)
                {
                    initZoom = session.InteractRadius;
                    // Nothing may be dragged out until the zoom is learnt: no tool, and no marker inviting one.
                    power?.SelectType(ContactType.none);
                }
                ingame?.HideButtons();
                break;
            case Hint.move:
                initMove = CameraFollow.cameraPosition;
                break;
            case Hint.line:
                ingame?.ShowButtons(0);
                ingame?.SelectItem(0);
                break;
        }
    }

    /// <summary>The hint's text, hand placement and gesture, without its side effects.</summary>
    void Present(Hint h)
    {
        current = h;
        if (label != null)
        {
            label.term = TermKeys[(int)h];
            label.Refresh();
        }
        if (h == Hint.zoom) ShowZoomDirection();
        Place(h);
        anim_hand?.Play(h.ToString(), 0, 0f);
        LateUpdate();
    }

    void Place(Hint h)
    {
        var t = handTransform;
        var cam = World.Rendering().MainCamera;
        if (t == null) return;
        switch (h)
        {
            case Hint.zoom:
                // A spot on the screen, not in the world: wherever the level is framed, the hand stands
                // beside the middle, below the hint's text.
                t.SetParent(null, true);
                if (cam != null)
                {
                    var size = World.Input.ScreenSize;
                    var spot = ZoomSpot(cam);
                    t.Position = cam.ScreenToWorldPoint(new Vector3(size.X * spot.X, size.Y * spot.Y, MoveLocal.Z));
                }
                t.SetParent(cam?.Transform, true);
                break;
            case Hint.move:
                t.SetParent(cam?.Transform, false);
                t.LocalPosition = MoveLocal;
                break;
            case Hint.tree1:
                t.SetParent(cam?.Transform, false);
                t.LocalPosition = Tree1Local;
                break;
            case Hint.line:
                t.SetParent(null, true);
                t.Position = LineSource(out lineTarget);
                break;
            case Hint.tree2:
                t.SetParent(null, true);
                t.Position = TreeSpot();
                break;
        }
    }

    /// <summary>
    /// Of the wheel's two directions the one with more of the zoom's range ahead: at the level's usual
    /// nearest zoom only turning it towards the player does anything. Only that arrow shows.
    /// </summary>
    void ShowZoomDirection()
    {
        ZoomOutShown = CameraManager.zoomTarget >= 0.5f;
        var mouse = hand?.root.Transform.Find("mouse");
        mouse?.Find("up")?.SceneObject.SetActive(!ZoomOutShown);
        mouse?.Find("down")?.SceneObject.SetActive(ZoomOutShown);
    }

    readonly List<Vector3> buildingPoints = new();

    /// <summary>The first of the zoom hand's spots where the drawing covers none of the level's buildings nor the hint's text.</summary>
    Vector2 ZoomSpot(Engine.Rendering.Camera cam)
    {
        var size = World.Input.ScreenSize;
        buildingPoints.Clear();
        if (levels is { } lm)
            foreach (var b in lm.builds)
                if (b != null && !b.IsDestroyed) lm.AddFramed(buildingPoints, b);
        var textRect = text_help?.Transform.Parent?.SceneObject.GetComponent<UiRect>()?.ScreenRect;
        // The drawing's reach around the fingertip, from reference pixels to the screen's.
        float k = hand != null && hand.screen.Size.X > 0f ? size.X / hand.screen.Size.X : 1f;
        foreach (var spot in ZoomSpots)
        {
            var tip = new Vector2(size.X * spot.X, size.Y * spot.Y);
            float x0 = tip.X - HelpHand.Left * k, x1 = tip.X + HelpHand.Right * k;
            float y0 = tip.Y - HelpHand.Top * k, y1 = tip.Y + HelpHand.Bottom * k;
            if (textRect is { } r && x0 < r.XMax && x1 > r.X && y0 < r.YMax && y1 > r.Y) continue;
            bool clear = true;
            foreach (var w in buildingPoints)
            {
                var p = cam.WorldToScreenPoint(w);
                if (p.Z > 0f && p.X > x0 && p.X < x1 && p.Y > y0 && p.Y < y1)
                {
                    clear = false;
                    break;
                }
            }
            if (clear) return spot;
        }
        return ZoomScreen;
    }

    /// <summary>
    /// The sign of the level's substation (the fixed point when it stands there) and the building the
    /// drag goes to. On a level without that substation the hand goes to the level's own.
    /// </summary>
    Vector3 LineSource(out Vector3 target)
    {
        var level = CurrentLevel();
        substations.Clear();
        level?.GetComponentsInChildren(substations, false);
        var builds = levels?.builds;
        var building = builds != null ? LevelManager.FirstUnconnected(builds) : null;
        Vector3 from = LinePoint;
        if (substations.Count > 0 && !Near(LinePoint, substations, out _))
        {
            var source = Nearest(building?.Transform.Position ?? CameraFollow.cameraPosition, substations);
            from = SignOf(source);
        }
        target = building != null ? building.Transform.Position : from;
        return from;
    }

    /// <summary>The tree at the fixed point, or else the level's standing tree in view (nearest the view when none is).</summary>
    Vector3 TreeSpot()
    {
        var level = CurrentLevel();
        trees.Clear();
        level?.GetComponentsInChildren(trees, false);
        trees.RemoveAll(static t => t.goRemove);
        if (trees.Count == 0 || Near(TreePoint, trees, out _)) return TreePoint;
        return SignOf(InView(trees) ?? Nearest(CameraFollow.cameraPosition, trees));
    }

    static Vector3 SignOf(InteractionObject o)
    {
        foreach (var info in o.objInfos)
            if (info != null && info.SceneObject.ActiveInHierarchy) return info.Transform.Position;
        return o.Transform.Position;
    }

    static bool Near<T>(Vector3 point, List<T> objects, out T? found) where T : Component
    {
        foreach (var o in objects)
            if (Vector3.Distance(Flat(o.Transform.Position), Flat(point)) < SameThing)
            {
                found = o;
                return true;
            }
        found = null;
        return false;
    }

    static T Nearest<T>(Vector3 point, List<T> objects) where T : Component
    {
        T best = objects[0];
        float bestDistance = float.MaxValue;
        foreach (var o in objects)
        {
            float d = Vector3.DistanceSquared(Flat(o.Transform.Position), Flat(point));
            if (d < bestDistance) (best, bestDistance) = (o, d);
        }
        return best;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The level being played: the one that holds its buildings.</summary>
    SceneObject? CurrentLevel()
    {
        var builds = levels?.builds;
        if (builds == null || builds.Count == 0) return null;
        return builds[0].GetComponentInParent<LvlInfo>(true)?.SceneObject;
    }

    void ShowHelp()
    {
        UIManager.ShowUI(UIManager.id.Help, false);
        obj_help?.SetActive(true);
        hand?.SceneObject.SetActive(true);
        shown = true;
    }

    void HideHelp()
    {
        if (!shown) return;
        shown = false;
        UIManager.HideUI(UIManager.id.Help, false);
        obj_help?.SetActive(false);
        hand?.SceneObject.SetActive(false);
    }

    /// <summary>Stands the drawn hand where its transform is on screen, after the camera has moved.</summary>
    protected override void LateUpdate()
    {
        if (treesWaiting) WatchForTree();
        if (!shown || hand == null || handTransform == null) return;
        // Hints belong to the level: leaving it (won, lost or back to the menu) takes them off the screen.
        if (UIManager.Screen(UIManager.id.IngameHUD) is { IsShown: false })
        {
            HideHelp();
            return;
        }
        var cam = World.Rendering().MainCamera;
        if (cam == null) return;
        var size = World.Input.ScreenSize;
        Vector2 at = size * 0.5f;
        if (current == Hint.tree1 && ChainsawButton() is { } button)
        {
            var r = button.ScreenRect;
            at = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.45f);
        }
        else
        {
            var p = cam.WorldToScreenPoint(handTransform.Position);
            if (p.Z > 0f) at = new Vector2(p.X, p.Y);
        }
        hand.PlaceAtScreen(at);
        if (current == Hint.line)
        {
            var q = cam.WorldToScreenPoint(lineTarget);
            if (q.Z > 0f) hand.SetLineTarget(new Vector2(q.X, q.Y));
        }
    }

    /// <summary>On the desktop the tool bar changes with the window's shape, so the tree1 hand follows the button itself.</summary>
    UiRect? ChainsawButton()
    {
        int i = (int)ContactType.chainsaw;
        if (ingame == null || i >= ingame.obj_butTypes.Count) return null;
        var o = ingame.obj_butTypes[i];
        return o.ActiveInHierarchy ? o.GetComponent<UiRect>() : null;
    }
}
