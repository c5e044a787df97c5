using System.Collections;
using System.Globalization;
using System.Numerics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Timing;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using Volthaven.Game.Ui;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Tooling;

/// <summary>
/// Plays a stage of the running game level after level in its fixed order, each with the tools shown at
/// the smallest number of finished levels with which it can be reached, and replays each level's
/// reference solution. It is a routine that yields once per frame: a headless host steps a frame per
/// yield, the game runs it as a routine of a component (the desktop's <c>--replay</c>).
/// </summary>
public sealed class SolutionReplay
{
    readonly World world;
    readonly Dictionary<string, InteractionObject> poles = new(StringComparer.Ordinal);

    public SolutionReplay(World world) => this.world = world;

    public List<LevelResult> Results { get; } = new();

    /// <summary>Set when the stage could not be opened or played at all.</summary>
    public string? Fault { get; private set; }

    /// <summary>
    /// Drive every move through touches at screen points of the main camera, as a player would: tool
    /// buttons tapped, markers touched, poles dragged out and the camera panned where a source is out of
    /// sight. Off: the moves go straight to the placement manager.
    /// </summary>
    public bool UseTouches { get; set; }

    /// <summary>With <see cref="UseTouches"/> and a mouse: each pole is placed without a drag, a click on the sign, the pointer moved, a click where it goes.</summary>
    public bool ClickClick { get; set; }

    /// <summary>Keys alone: the tools by their digits, Tab to the sign, Enter, the arrows or Tab to the building, Enter.</summary>
    public bool UseKeys { get; set; }

    /// <summary>Does not wait to watch a tree fall (a rebuild behind the loading cover): the cut counts at the tap.</summary>
    public bool Quick { get; set; }

    /// <summary>
    /// With <see cref="UseKeys"/>: the keys come from outside. Each is asked for by a log line ("replay key
    /// Tab", "replay key Right shift": Shift to be held from then until the next line) and waited for from
    /// the window's keyboard; a key that does not come within <see cref="OutsideKeyWait"/> seconds fails the level.
    /// </summary>
    public bool KeysFromOutside { get; set; }

    /// <summary>Seconds a key asked for from outside may take to come.</summary>
    public const float OutsideKeyWait = 20f;

    /// <summary>A gamepad alone (with <see cref="UseKeys"/>'s moves): the bumpers to the tool, the d-pad to the sign, A, the left stick or the d-pad to the building, A.</summary>
    public bool UsePad { get; set; }

    /// <summary>Stop after this position of the stage (−1: play it all); the last level stays on screen, won.</summary>
    public int StopAfter { get; set; } = -1;

    /// <summary>Seconds of game time to wait when a level has begun and before each step, for watching and listening; 0 none.</summary>
    public float StepPause { get; set; }

    /// <summary>
    /// Asked when a level has begun, before its first step: the solution to play instead of the stored one
    /// (stage, position, level, the stored solution). The par finder plans each level here.
    /// </summary>
    public Func<int, int, int, LevelSolution?, LevelSolution?>? Planner { get; set; }

    /// <summary>The level order the stage opens with (null: the game chooses one, as for a new stage).</summary>
    public string? Order { get; set; }

    /// <summary>The position the stage opens at; the levels before it are not played.</summary>
    public int StartAt { get; set; }

    /// <summary>The finished-level count each position is played with (null: the least that reaches it, <see cref="MinFinished"/>).</summary>
    public Func<int, int>? FinishedAt { get; set; }

    /// <summary>The level at <see cref="StopAfter"/> is left as its steps leave it, not waited on to be won.</summary>
    public bool LeaveLastOpen { get; set; }

    /// <summary>The poles placed so far in the stage, by the names the steps gave them.</summary>
    public IReadOnlyDictionary<string, InteractionObject> Poles => poles;

    /// <summary>Takes the names another replay gave its poles, for steps that go on from them.</summary>
    public void KnowPoles(IReadOnlyDictionary<string, InteractionObject> names)
    {
        foreach (var (name, pole) in names) Name(name, pole);
    }

    /// <summary>
    /// Run before each step of every level with the step's index (a routine, as the replay's own steps are);
    /// a fault it reports fails the level. Lets a check take the moves back and do them again in between.
    /// </summary>
    public Func<LevelSolution, int, Action<string>, IEnumerator>? BeforeStep { get; set; }

    /// <summary>The tools on screen with <paramref name="finished"/> finished levels.</summary>
    public static IReadOnlyList<ContactType> ToolsShownAt(int finished) => ToolUnlocks.Unlocked(finished);

    /// <summary>A loss ends a stage, so position k of stage s is reached after s + k finished levels at the least.</summary>
    public static int MinFinished(int stage, int position) => stage + position;

    /// <summary>Runs a routine to its end on a headless host: a nested routine runs at once, a plain yield waits a frame.</summary>
    public static void RunOn(HeadlessHost host, IEnumerator routine)
    {
        var steps = new RoutineStack(routine);
        while (steps.MoveNext()) host.Step();
    }

    /// <summary>
    /// Waits for <paramref name="condition"/> at least <paramref name="maxFrames"/> frames and as many
    /// sixtieths of a second on the world's clock: a window drawing the cheap frames of a menu runs
    /// through hundreds of frames while a worker is still reading a stage.
    /// </summary>
    IEnumerator Wait(Func<bool> condition, int maxFrames, Action onTimeout)
    {
        double start = world.Clock.UnscaledTime;
        for (int i = 0; !condition(); i++)
        {
            if (i >= maxFrames && world.Clock.UnscaledTime - start >= maxFrames / 60.0)
            {
                onTimeout();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Why the menu is not the one waited for: the load in flight, or the screens in the way.</summary>
    static string MenuState()
    {
        var lm = LevelManager.Instance;
        if (lm.isLoading) return "still loading";
        if (UIManager.TryInstance == null) return "no interface";
        var shown = new List<string>();
        foreach (var id in Enum.GetValues<UIManager.id>())
            if (UIManager.Screen(id) is { IsShown: true }) shown.Add(id.ToString());
        return "loaded; screens shown: " + (shown.Count == 0 ? "none" : string.Join(", ", shown));
    }

    static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    /// <summary>
    /// Has the loader bring stage <paramref name="stage"/> of country 0 at its first level, as reached in the
    /// fixed order; the menu comes back when it is loaded.
    /// </summary>
    public static void PrepareStage(int stage, string? order = null, int position = 0)
    {
        var user = DataUser.data;
        user.country = 0;
        user.stage[0] = stage;
        user.stages_done[0] = stage;
        user.level[0] = order ?? "";
        user.level_id[0] = position;
        user.level_started[0] = 0;
        LevelManager.Instance.PrepareLevel();
    }

    /// <summary>
    /// Has the loader bring the generated stage <paramref name="text"/> (a daily level) in place of country 0's;
    /// replayed as stage <see cref="LevelManager.GeneratedStage"/>.
    /// </summary>
    public static void PrepareGenerated(string text)
    {
        var user = DataUser.data;
        user.country = 0;
        user.level_started[0] = 0;
        LevelManager.Instance.generatedText = text;
        LevelManager.Instance.PrepareLevel();
    }

    /// <summary>The generated stage to open as stage <see cref="LevelManager.GeneratedStage"/>; null: the shipped stages.</summary>
    public string? Generated { get; set; }

    /// <summary>Opens stage <paramref name="stage"/> of country 0 at position <see cref="StartAt"/>, from the menu.</summary>
    public IEnumerator OpenStage(int stage)
    {
        Fault = null;
        yield return Wait(UIManager.MenuShown, 900, () => Fault = "the main menu never appeared");
        if (Fault != null) yield break;
        if (Generated != null && stage == LevelManager.GeneratedStage) PrepareGenerated(Generated);
        else PrepareStage(stage, Order, StartAt);
        yield return Wait(() => !LevelManager.Instance.isLoading && UIManager.MenuShown(), 900, () => Fault = "stage " + stage + " never came to the menu (" + MenuState() + ")");
        if (Fault != null) yield break;
        if (LevelManager.Instance.obj_stage == null || LevelManager.Instance.loadedStage != stage) Fault = "stage " + stage + " did not load";
        else if (StartAt > 0)
        {
            // A stage loads at its first level; a later one is selected in the loaded stage.
            DataUser.data.level_id[0] = StartAt;
            LevelManager.Instance.PrepareLevel();
            yield return Wait(() => !LevelManager.Instance.isLoading && UIManager.MenuShown(), 900, () => Fault = "stage " + stage + " never showed position " + StartAt);
        }
        poles.Clear();
    }

    /// <summary>Opens the stage and replays its levels in the fixed order; stops at the first level that is not won.</summary>
    public IEnumerator Run(int stage, StageSolution solution)
    {
        Results.Clear();
        if (UsePad) world.Input.Pad.Connected = true;
        yield return OpenStage(stage);
        if (Fault != null) yield break;
        string order = DataUser.data.level[0];
        for (int k = StartAt; k < order.Length; k++)
        {
            int level = order[k] - '0';
            LevelSolution? sol = null;
            foreach (var l in solution.Levels)
                if (l.Level == level) sol = l;
            bool last = k == order.Length - 1 || k == StopAfter;
            yield return PlayLevel(stage, k, level, sol, !last);
            if (Results.Count == 0 || !Results[^1].Won || last) yield break;
        }
    }

    /// <summary>
    /// Does <paramref name="steps"/> one after another in the level loaded now (through touches or straight
    /// through the control manager, as <see cref="UseTouches"/> says) and stops at the first that fails,
    /// reporting it. The level flow rebuilds with it the network earlier levels left, before a level played
    /// outside the progression.
    /// </summary>
    public IEnumerator PlaySteps(IReadOnlyList<SolutionStep> steps, Action<string> fail)
    {
        foreach (var step in steps)
        {
            string? stepFault = null;
            yield return Perform(step, f => stepFault = f);
            if (stepFault == null) continue;
            fail(step.Where + ": " + stepFault);
            yield break;
        }
    }

    IEnumerator PlayLevel(int stage, int position, int level, LevelSolution? sol, bool next)
    {
        var lm = LevelManager.Instance;
        int revenue = level < lm.lvls.Count ? lm.lvls[level].Revenue : 0;
        int minFinished = FinishedAt?.Invoke(position) ?? MinFinished(stage, position);
        var shown = ToolsShownAt(minFinished);
        IReadOnlyList<ContactType> needed = sol != null ? sol.Tools : [];
        int cost = sol?.Cost ?? 0;
        string? fault = null;
        void Fail(string f) => fault ??= f;
        LevelResult Result(bool won) =>
            new(stage, position, level, revenue, cost, DataUser.data.coins_used[0], minFinished, needed, shown, won, fault);

        if (sol == null) Fail("no reference solution for level " + level);
        else if (DataUser.data.level_id[0] != position) Fail("the game is at position " + DataUser.data.level_id[0] + ", not " + position);
        if (fault != null)
        {
            Results.Add(Result(false));
            yield break;
        }

        DataStat.data.lvl_finish = minFinished;
        DataCurrency.data.coins = 0;
        // Play, as the player presses it: a fresh ambience, opened, and the level begins.
        Ui.MainMenu.Instance.SelectPlay();
        yield return Wait(() => UIManager.Screen(UIManager.id.IngameHUD)!.IsShown, 900, () => Fail("the level never began"));
        // The solutions were recorded at the menu's zoom; the level start may have framed wider.
        Camera.CameraManager.Instance.OverwriteZoom(1f);
        if (fault == null && DataCurrency.data.coins != revenue) Fail("the level began with " + DataCurrency.data.coins + " coins, not its revenue " + revenue);
        if (fault == null && Planner != null)
        {
            sol = Planner(stage, position, level, sol);
            if (sol == null) Fail("no plan for level " + level);
            else
            {
                needed = sol.Tools;
                cost = sol.Cost;
            }
        }

        var steps = sol?.Steps ?? [];
        for (int k = 0; k < steps.Count; k++)
        {
            var step = steps[k];
            if (fault != null) break;
            if (BeforeStep != null)
            {
                yield return BeforeStep(sol!, k, f => Fail(step.Where + ": " + f));
                if (fault != null) break;
            }
            if (StepPause > 0f)
            {
                yield return new WaitForSeconds(StepPause);
                // When each step is set apart, say when it starts: a capture of the sound can be read against it.
                Log.Info("replay step " + step.Where + " at " + world.Clock.UnscaledTime.ToString("0.000", CultureInfo.InvariantCulture) + " s");
            }
            string? stepFault = null;
            yield return Perform(step, f => stepFault = f);
            if (stepFault != null) Fail(step.Where + ": " + stepFault);
        }
        if (fault == null && LeaveLastOpen && !next)
        {
            Results.Add(Result(false));
            yield break;
        }
        if (fault == null)
            yield return Wait(() => IngameLogic.Instance.isFinished, 900,
                () => Fail("not won after the last step: " + SessionData.data.BuildsConnected + "/" + SessionData.data.MaxLvlBuilds + " buildings powered"));
        if (fault == null && IngameLogic.Instance.gameResult != IngameLogic.FinishResult.win) Fail("the level ended with " + IngameLogic.Instance.gameResult);
        bool won = fault == null;
        Results.Add(Result(won));
        if (!won || !next) yield break;

        // On to the next level the way the results screen goes.
        yield return Wait(() => GameResults.Instance.isReadyToNext, 1800, () => Fail("the results never offered Continue"));
        if (fault == null)
        {
            GameResults.Instance.SkipOffer();
            yield return Wait(UIManager.MenuShown, 1800, () => Fail("the menu never came back after the level"));
        }
        if (fault != null) Results[^1] = Results[^1] with { Fault = fault };
    }

    /// <summary>Gives a standing pole the name the steps call it by (<c>"@name"</c>).</summary>
    public void Name(string name, InteractionObject pole) => poles[name] = pole;

    /// <summary>Does one step in the level on screen, as a level's own steps are done; a fault is reported to <paramref name="fail"/>.</summary>
    public IEnumerator Play(SolutionStep step, Action<string> fail) => Perform(step, fail);

    SceneObject? Find(string path) => LevelManager.Instance.obj_stage?.Transform.Find(path)?.SceneObject;

    InteractionObject? Source(string from)
    {
        if (from.StartsWith('@')) return poles.TryGetValue(from[1..], out var p) && !p.IsDestroyed ? p : null;
        return Find(from)?.GetComponent<InteractionObject>();
    }

    float GroundAt(float x, float z)
    {
        if (!world.Physics.Raycast(new Ray(new Vector3(x, 500f, z), -Vector3.UnitY), 1000f, Layers.GroundMask, out var hit)) return float.NaN;
        return hit.Point.Y;
    }

    /// <summary>What a driver's gesture came to, read just before the finger lifted.</summary>
    sealed class Gesture
    {
        public bool Failed;
        public InteractionObject? Added;
        public bool Plugged, Blocked, Taken;
        public Vector3 Moved, From, AddAt, PoleAt;
    }

    /// <summary>
    /// Does one step: the tool, the source, the target and the checks of the outcome are worked out here,
    /// once; only the fingers differ between the modes. Both reach the game through the control manager's
    /// entry points — the touch mode by real touches at screen points, the direct mode by calling them
    /// with the world points a touch would resolve to.
    /// </summary>
    IEnumerator Perform(SolutionStep step, Action<string> fail)
    {
        var s = SessionData.data;
        var logic = IngameLogic.Instance;
        int tool = (int)step.Tool;
        if (tool >= logic.obj_butTypes.Count || !logic.obj_butTypes[tool].ActiveSelf)
        {
            fail("the " + step.Tool + " tool is not shown");
            yield break;
        }
        if (DataCurrency.data.coins < step.Price)
        {
            fail("out of coins (" + DataCurrency.data.coins + " left, " + step.Price + " needed)");
            yield break;
        }
        if (UseTouches)
        {
            if (MainCamera == null)
            {
                fail("no main camera to touch through");
                yield break;
            }
            yield return Settle();
        }
        if (s.TypeSelection != step.Tool)
        {
            if (UsePad)
            {
                for (int i = 0; i < logic.obj_butTypes.Count && s.TypeSelection != step.Tool; i++) yield return Press(Engine.Input.PadButton.RightBumper);
                yield return null;
            }
            else if (UseKeys)
            {
                yield return Press(Engine.Input.Key.Digit1 + tool);
                yield return null;
            }
            else if (UseTouches)
            {
                var rect = logic.obj_butTypes[tool].GetComponentInChildren<Engine.Ui.UiRect>(true);
                if (rect == null)
                {
                    fail("the " + step.Tool + " button has no place on the screen");
                    yield break;
                }
                yield return TapAt(rect.ScreenRect.Center);
                yield return null;
            }
            else logic.SelectItem(tool);
            if (s.TypeSelection != step.Tool)
            {
                fail((UseTouches ? "tapping the " + step.Tool + " button did not select it" : "the " + step.Tool + " tool could not be selected"));
                yield break;
            }
        }
        int coins = DataCurrency.data.coins;

        bool cut = step.Tool == ContactType.chainsaw;
        InteractionObject? source = cut ? Find(step.Cut!)?.GetComponent<Tree>() : Source(step.From!);
        if (source == null)
        {
            fail("no " + (cut ? "tree " + step.Cut : "source " + step.From));
            yield break;
        }
        ContactGroup? plug = null;
        Vector2 goal = step.To;
        if (!cut && step.Plug != null)
        {
            plug = Find(step.Plug)?.GetComponent<ContactGroup>();
            if (plug == null)
            {
                fail("no group " + step.Plug);
                yield break;
            }
            goal = new Vector2(plug.Transform.Position.X, plug.Transform.Position.Z);
        }

        var g = new Gesture();
        yield return UseKeys || UsePad ? KeyGesture(source, step, cut, plug, goal, g, fail) : UseTouches ? TouchGesture(source, step, cut, plug, goal, g, fail) : DirectGesture(source, step, cut, plug, goal, g, fail);
        if (g.Failed) yield break;

        if (cut)
        {
            // The cut is paid and its blocker off at the tap; the fall is only watched, which a rebuild skips.
            if (Quick) yield return Frames(2);
            else yield return Frames(90);
            if (source.groups.Length == 0 || !source.groups[0].isConnected || DataCurrency.data.coins != coins - step.Price) fail("the tree " + step.Cut + " was not cut");
            yield break;
        }
        if (plug != null)
        {
            if (!g.Plugged)
            {
                string why = g.Taken ? "the source group is taken or of another type" : "its marker is out of reach";
                fail("the wire did not plug into " + step.Plug + " (" + why + ", pole at " + g.PoleAt + ")");
                yield break;
            }
            if (!plug.isConnected)
            {
                fail("the wire went elsewhere than " + step.Plug);
                yield break;
            }
        }
        else
        {
            if (g.Blocked || g.Taken)
            {
                fail(g.Blocked ? "the pole is blocked at " + g.AddAt : "the source group is taken or of another type");
                yield break;
            }
            if (g.Added == null || g.Added.IsDestroyed)
            {
                fail("the pole was not placed (the finger reached " + g.Moved + ")");
                yield break;
            }
            var placed = g.Added.Transform.Position;
            if (Vector2.Distance(new Vector2(placed.X, placed.Z), step.To) > 0.5f)
            {
                fail("the pole stands at " + placed + ", not at " + step.To + " (dragged from " + g.From + " to " + g.Moved + "; AddPos " + g.AddAt + ", pole before release " + g.PoleAt + ")");
                yield break;
            }
            if (step.As != null) poles[step.As] = g.Added;
        }
        yield return Frames(2);
        if (DataCurrency.data.coins != coins - step.Price) fail("the move cost " + (coins - DataCurrency.data.coins) + ", not " + step.Price);
    }

    /// <summary>Reads the drag's state just before the finger lifts.</summary>
    static void Capture(Gesture g, PowerManager pm, SessionData s)
    {
        g.Blocked = s.BlockedZone;
        g.Taken = s.ContactConnected;
        g.Moved = s.MovePosition;
        g.From = s.AddInitPosition;
        g.AddAt = s.AddPos;
        g.PoleAt = g.Added != null && !g.Added.IsDestroyed ? g.Added.Transform.Position : default;
    }

    /// <summary>The fingers of the direct mode: the world points a touch resolves to, handed to the same entry points.</summary>
    IEnumerator DirectGesture(InteractionObject source, SolutionStep step, bool cut, ContactGroup? plug, Vector2 goal, Gesture g, Action<string> fail)
    {
        var control = Input.ControlManager.Instance;
        var pm = PowerManager.Instance;
        var s = SessionData.data;
        control.TouchObject(source);
        if (cut)
        {
            control.Release();
            yield break;
        }
        var target = new Vector3(goal.X, GroundAt(goal.X, goal.Y), goal.Y);
        if (float.IsNaN(target.Y))
        {
            control.Release();
            fail("no ground at " + target);
            g.Failed = true;
            yield break;
        }
        if (!pm.isAdding)
        {
            fail("touching " + step.From + " started no drag (no free " + step.Tool + " group)");
            g.Failed = true;
            yield break;
        }
        g.Added = pm.interactAdd;
        for (int i = 0; i < 4 && pm.isAdding; i++)
        {
            control.DragTo(target);
            yield return null;
        }
        g.Plugged = plug != null && !pm.isAdding;
        Capture(g, pm, s);
        control.Release();
        yield return null;
    }

    // ---- the same moves through touches ----

    const int Finger = 0;

    Engine.Rendering.Camera? MainCamera => Engine.Rendering.RenderingWorldExtensions.Rendering(world).MainCamera;

    Vector2 ScreenOf(Vector3 w)
    {
        var p = MainCamera!.WorldToScreenPoint(w);
        return new Vector2(p.X, p.Y);
    }

    bool Clear(Vector2 p, float margin)
    {
        var size = world.Input.ScreenSize;
        if (p.X < margin || p.Y < margin || p.X > size.X - margin || p.Y > size.Y - margin) return false;
        return Engine.Ui.EventSystem.Of(world)?.IsPointerOverWidget(p) != true;
    }

    bool OnMarker(Vector2 p) =>
        world.Physics.Raycast(MainCamera!.ScreenPointToRay(p), 4000f, Layers.InteractMask, out _);

    void Down(Vector2 p)
    {
        world.Input.SetFinger(Finger, true, p);
        world.Input.SetPointer(p);
    }

    void Up() => world.Input.SetFinger(Finger, false, default);

    /// <summary>Waits for the camera's flights to end and the view to come to rest.</summary>
    IEnumerator Settle()
    {
        var cam = MainCamera;
        var last = cam?.Transform.Position ?? default;
        int still = 0;
        for (int i = 0; i < 400 && still < 6; i++)
        {
            yield return null;
            var now = cam?.Transform.Position ?? default;
            bool flying = Camera.CameraFollow.isTarget || Camera.CameraFollow.isStartGame || !Input.ControlManager.Instance.isActive;
            still = !flying && Vector3.Distance(now, last) < 0.02f ? still + 1 : 0;
            last = now;
        }
    }

    /// <summary>Pans the view with drags on open ground until <paramref name="w"/> is well inside it.</summary>
    IEnumerator BringIntoView(Vector3 w, float margin)
    {
        for (int attempt = 0; attempt < 8; attempt++)
        {
            if (Clear(ScreenOf(w), margin)) yield break;
            var centre = world.Input.ScreenSize * 0.5f;
            var start = centre;
            for (int k = 0; k < 12 && (OnMarker(start) || !Clear(start, 200f)); k++)
                start = centre + new Vector2(((k % 3) - 1) * 180f, ((k / 3) - 1.5f) * 180f);
            var v = ScreenOf(w) - centre;
            if (v.Length() > 500f) v = Vector2.Normalize(v) * 500f;
            // The view glides on after the finger lifts, about as far again as the drag went.
            var end = start - v * 0.5f;
            Down(start);
            yield return null;
            for (int i = 1; i <= 15; i++)
            {
                Down(Vector2.Lerp(start, end, i / 15f));
                yield return null;
            }
            yield return null;
            Up();
            yield return null;
            yield return Settle();
        }
    }

    /// <summary>
    /// Pans, and zooms out where panning is not enough, until the source's marker and the goal of a mouse
    /// drag (the plug's sign, or the ground where the pole is to stand) are both well inside the view.
    /// </summary>
    IEnumerator ViewBoth(InteractionObject source, ContactGroup? plug, Vector2 goalXz)
    {
        var size = world.Input.ScreenSize;
        float margin = MathF.Max(16f, MathF.Min(size.X, size.Y) * Input.ControlManager.EdgeZone) + 40f;
        // A spot behind a rise may be hidden from one zoom and seen from another: the view is tried out
        // from the zoom now, then outwards, then inwards.
        float start = Camera.CameraManager.zoomTarget;
        float[] zooms = [start, start - 0.25f, start - 0.5f, start + 0.25f, start - 0.75f, start + 0.5f];
        foreach (float zoom in zooms)
        {
            if (zoom < 0f || zoom > 1f) continue;
            if (zoom != Camera.CameraManager.zoomTarget)
            {
                Camera.CameraManager.Instance.SetZoom(zoom - Camera.CameraManager.zoomTarget);
                yield return Settle();
            }
            for (int pan = 0; pan < 2; pan++)
            {
                if (MarkerOf(source) is not { } m) yield break;
                var goal = plug != null && MarkerOf(plug) is { } sign ? sign : new Vector3(goalXz.X, GroundAt(goalXz.X, goalXz.Y), goalXz.Y);
                if (float.IsNaN(goal.Y)) yield break;
                if (Clear(ScreenOf(m), margin) && Clear(ScreenOf(goal), margin) && (plug != null || FingerFor(goalXz) != null)) yield break;
                if (pan == 0) yield return BringIntoView((m + goal) * 0.5f, MathF.Min(size.X, size.Y) * 0.35f);
            }
        }
    }

    static Vector3? MarkerOf(ContactGroup plug)
    {
        foreach (var info in plug.main.objInfos)
            if (info.col != null && info.col.IsActiveAndEnabled && info.Transform.Parent == plug.Transform) return info.col.WorldBounds.Center;
        return null;
    }

    /// <summary>The ground the finger holds at a screen point, read as the control manager reads it: the nearest ground hit.</summary>
    Vector3? FingerGround(Vector2 p)
    {
        var ray = MainCamera!.ScreenPointToRay(p);
        int n = world.Physics.RaycastAll(ray, 1500f, Layers.GroundMask, fingerHits);
        float best = 512f;
        Vector3? at = null;
        for (int i = 0; i < n; i++)
            if (fingerHits[i].Distance < best)
            {
                best = fingerHits[i].Distance;
                at = fingerHits[i].Point;
            }
        return at;
    }

    readonly RaycastHit[] fingerHits = new RaycastHit[8];

    /// <summary>
    /// The screen point where the finger puts a dragged pole at <paramref name="xz"/>: the pole stands
    /// <see cref="AddOffset"/> ahead of the ground under a finger (so the finger aims that far short), and
    /// on the ground under a mouse pointer; the aim is corrected where the ground under it is higher,
    /// lower or hidden.
    /// </summary>
    Vector2? FingerFor(Vector2 xz)
    {
        var aim = new Vector2(xz.X, xz.Y - (world.Input.IsMouse ? 0f : AddOffset));
        float y = GroundAt(aim.X, aim.Y);
        var start = ScreenOf(new Vector3(aim.X, float.IsNaN(y) ? 0f : y, aim.Y));
        if (Refine(start, aim) is { } direct) return direct;
        // Behind a cliff the aim is hidden; the cliff's face may still be held: search up and down the screen.
        Vector2 best = start;
        float bestErr = float.MaxValue;
        for (float dy = -240f; dy <= 240f; dy += 0.5f)
        {
            var q = start + new Vector2(0f, dy);
            if (FingerGround(q) is not { } g) continue;
            float e = Vector2.Distance(new Vector2(g.X, g.Z), aim);
            if (e < bestErr)
            {
                bestErr = e;
                best = q;
            }
        }
        return bestErr < 3f ? Refine(best, aim) : null;
    }

    Vector2? Refine(Vector2 p, Vector2 aim)
    {
        for (int k = 0; k < 10; k++)
        {
            if (FingerGround(p) is not { } g) return null;
            var err = new Vector2(aim.X - g.X, aim.Y - g.Z);
            if (err.Length() < 0.01f) return p;
            var step = ScreenOf(g + new Vector3(err.X, 0f, err.Y)) - ScreenOf(g);
            if (step.Length() > 60f) step = Vector2.Normalize(step) * 60f;
            p += step;
        }
        return FingerGround(p) is { } last && Vector2.Distance(new Vector2(last.X, last.Z), aim) < 0.05f ? p : null;
    }

    /// <summary>A screen point on the marker of <paramref name="o"/> where the first marker hit is its own, clear of widgets.</summary>
    Vector2? TouchPointOf(InteractionObject o, Vector3 marker)
    {
        var centre = ScreenOf(marker);
        float radius = 1f;
        foreach (var info in o.objInfos)
            if (info.col != null && info.col.IsActiveAndEnabled)
            {
                var b = info.col.WorldBounds;
                radius = Vector2.Distance(ScreenOf(b.Center), ScreenOf(b.Center + new Vector3(b.Extents.X, 0f, 0f)));
                break;
            }
        for (int ring = 0; ring < 4; ring++)
            for (int k = 0; k < (ring == 0 ? 1 : 8); k++)
            {
                float a = k * MathF.PI / 4f;
                var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * 0.25f * ring;
                if (!Clear(p, 40f)) continue;
                int n = world.Physics.RaycastAll(MainCamera!.ScreenPointToRay(p), 4000f, Layers.InteractMask, fingerHits);
                if (n > 0 && fingerHits[0].Collider.GetComponentInParent<InteractionObject>() == o) return p;
            }
        return null;
    }

    /// <summary>
    /// A screen point on the sign of the building group <paramref name="plug"/> where the nearest marker
    /// hit is that sign's, clear of widgets and of the edges where a dragging mouse pans the view.
    /// </summary>
    Vector2? PointOnPlug(ContactGroup plug)
    {
        ObjInfo? sign = null;
        foreach (var info in plug.main.objInfos)
            if (info.col != null && info.col.IsActiveAndEnabled && info.Transform.Parent == plug.Transform) sign = info;
        if (sign == null) return null;
        var b = sign.col!.WorldBounds;
        var centre = ScreenOf(b.Center);
        float radius = Vector2.Distance(centre, ScreenOf(b.Center + new Vector3(b.Extents.X, 0f, 0f)));
        var size = world.Input.ScreenSize;
        float edge = MathF.Max(16f, MathF.Min(size.X, size.Y) * Input.ControlManager.EdgeZone) + 4f;
        for (int ring = 0; ring < 4; ring++)
            for (int k = 0; k < (ring == 0 ? 1 : 8); k++)
            {
                float a = k * MathF.PI / 4f;
                var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * 0.25f * ring;
                if (!Clear(p, edge)) continue;
                int n = world.Physics.RaycastAll(MainCamera!.ScreenPointToRay(p), 4000f, Layers.InteractMask, fingerHits);
                int nearest = -1;
                for (int i = 0; i < n; i++)
                    if (nearest < 0 || fingerHits[i].Distance < fingerHits[nearest].Distance) nearest = i;
                if (nearest >= 0 && fingerHits[nearest].Collider.GetComponentInParent<ContactGroup>() == plug) return p;
            }
        return null;
    }

    static Vector3? MarkerOf(InteractionObject o)
    {
        foreach (var info in o.objInfos)
            if (info.col != null && info.col.IsActiveAndEnabled) return info.col.WorldBounds.Center;
        return null;
    }

    /// <summary>A key down for a frame and up again.</summary>
    IEnumerator Press(Engine.Input.Key key, bool shift = false)
    {
        if (KeysFromOutside)
        {
            yield return AskKey(key, shift);
            yield break;
        }
        if (shift) world.Input.SetKey(Engine.Input.Key.LeftShift, true);
        world.Input.SetKey(key, true);
        yield return null;
        world.Input.SetKey(key, false);
        if (shift) world.Input.SetKey(Engine.Input.Key.LeftShift, false);
        yield return null;
    }

    /// <summary>The failure of the last key asked for from outside, or null.</summary>
    public string? OutsideFault { get; private set; }

    /// <summary>Asks for <paramref name="key"/> once input is live, and waits until the window's keyboard has pressed it.</summary>
    IEnumerator AskKey(Engine.Input.Key key, bool shift)
    {
        // After one key failed to come the rest are not waited for: the level fails at once.
        if (OutsideFault != null) yield break;
        var control = Input.ControlManager.Instance;
        for (int i = 0; i < 600 && !control.isActive; i++) yield return null;
        Log.Info("replay key " + key + (shift ? " shift" : ""));
        double start = world.Clock.UnscaledTime;
        while (!world.Input.GetKeyDown(key))
        {
            if (world.Clock.UnscaledTime - start > OutsideKeyWait)
            {
                OutsideFault = "the key " + key + " never came";
                Log.Warning("replay: " + OutsideFault);
                yield break;
            }
            yield return null;
        }
        yield return null;
    }

    /// <summary>A gamepad button down for a frame and up again.</summary>
    IEnumerator Press(Engine.Input.PadButton button)
    {
        world.Input.Pad.SetButton(button, true);
        yield return null;
        world.Input.Pad.SetButton(button, false);
        yield return null;
    }

    IEnumerator SelectPress() => UsePad ? Press(Engine.Input.PadButton.DpadRight) : Press(Engine.Input.Key.Tab);

    IEnumerator ConfirmPress() => UsePad ? Press(Engine.Input.PadButton.A) : Press(Engine.Input.Key.Enter);

    /// <summary>
    /// The left stick leant each frame just so far that the carried pole comes to <paramref name="goal"/>:
    /// all the way while it is far, less as it nears.
    /// </summary>
    IEnumerator StickTo(Vector2 goal)
    {
        var control = Input.ControlManager.Instance;
        var pad = world.Input.Pad;
        for (int i = 0; i < 600 && control.keyCarry; i++)
        {
            var left = goal - new Vector2(control.keyCursor.X, control.keyCursor.Z);
            if (left.Length() < 0.005f) break;
            var lean = left / (Input.ControlManager.KeyMoveSpeed * world.Clock.DeltaTime);
            if (lean.LengthSquared() > 1f) lean = Vector2.Normalize(lean);
            pad.SetAxis(Engine.Input.PadAxis.LeftX, Raw(lean.X));
            pad.SetAxis(Engine.Input.PadAxis.LeftY, Raw(-lean.Y));
            yield return null;
        }
        pad.SetAxis(Engine.Input.PadAxis.LeftX, 0f);
        pad.SetAxis(Engine.Input.PadAxis.LeftY, 0f);
        yield return null;
    }

    /// <summary>The raw axis that reads as <paramref name="v"/> past the dead zone.</summary>
    static float Raw(float v) => v == 0f ? 0f : MathF.Sign(v) * (Engine.Input.Gamepad.DeadZone + MathF.Abs(v) * (1f - Engine.Input.Gamepad.DeadZone));

    /// <summary>Waits up to 60 frames for the source's marker; if none shows, refreshes the selection and waits 20 more.</summary>
    IEnumerator AwaitMarker(InteractionObject source, PowerManager pm, SessionData s)
    {
        for (int i = 0; i < 60 && MarkerOf(source) == null; i++) yield return null;
        if (MarkerOf(source) != null) yield break;
        // Markers show on a selection refresh, and the level's start selects the tool already selected.
        pm.SelectType(s.TypeSelection);
        yield return Frames(20);
    }

    /// <summary>The keys of keyboard play: Tab to the source's sign, Enter; the arrows to the goal, or Tab to the plug; Enter.</summary>
    IEnumerator KeyGesture(InteractionObject source, SolutionStep step, bool cut, ContactGroup? plug, Vector2 goalXz, Gesture g, Action<string> fail)
    {
        var control = Input.ControlManager.Instance;
        var pm = PowerManager.Instance;
        var s = SessionData.data;
        void Fail(string f)
        {
            fail(f);
            g.Failed = true;
        }
        yield return AwaitMarker(source, pm, s);
        for (int i = 0; i < 120 && control.keySelected != source; i++) yield return SelectPress();
        if (control.keySelected != source)
        {
            Fail("Tab never chose " + (step.Cut ?? step.From));
            yield break;
        }
        yield return ConfirmPress();
        if (cut)
        {
            yield return Frames(2);
            yield break;
        }
        bool plugged = plug != null && !pm.isAdding && plug.isConnected;
        if (!pm.isAdding && !plugged)
        {
            Fail("Enter on " + step.From + " started no pole");
            yield break;
        }
        g.Added = pm.interactAdd;
        if (plug != null && pm.isAdding)
        {
            for (int i = 0; i < 120 && control.keyPlug != plug && pm.isAdding; i++) yield return SelectPress();
            if (control.keyPlug != plug && pm.isAdding)
            {
                Fail("Tab never chose the sign of " + step.Plug);
                yield break;
            }
            Capture(g, pm, s);
            yield return ConfirmPress();
            g.Plugged = !pm.isAdding && plug.isConnected;
            yield return null;
            yield break;
        }
        if (plug == null && UsePad) yield return StickTo(goalXz);
        else if (plug == null)
        {
            // Whole units first, then tenths with Shift: the pole ends within 0.05 of the goal.
            foreach (bool fine in new[] { false, true })
            {
                float unit = fine ? Input.ControlManager.KeyFineStep : Input.ControlManager.KeyStepSize;
                int nx = (int)(fine ? MathF.Round((goalXz.X - control.keyCursor.X) / unit) : MathF.Truncate((goalXz.X - control.keyCursor.X) / unit));
                for (int i = 0; i < Math.Abs(nx); i++) yield return Press(nx > 0 ? Engine.Input.Key.Right : Engine.Input.Key.Left, fine);
                int nz = (int)(fine ? MathF.Round((goalXz.Y - control.keyCursor.Z) / unit) : MathF.Truncate((goalXz.Y - control.keyCursor.Z) / unit));
                for (int i = 0; i < Math.Abs(nz); i++) yield return Press(nz > 0 ? Engine.Input.Key.Up : Engine.Input.Key.Down, fine);
            }
            yield return Frames(2);
        }
        g.Plugged = plug != null && !pm.isAdding;
        Capture(g, pm, s);
        if (pm.isAdding) yield return ConfirmPress();
        yield return null;
    }

    IEnumerator TapAt(Vector2 p)
    {
        Down(p);
        yield return null;
        yield return null;
        Up();
        yield return null;
    }

    /// <summary>The fingers of the touch mode: the view panned where needed, the marker touched, the pole dragged and let go.</summary>
    IEnumerator TouchGesture(InteractionObject source, SolutionStep step, bool cut, ContactGroup? plug, Vector2 goalXz, Gesture g, Action<string> fail)
    {
        var pm = PowerManager.Instance;
        var s = SessionData.data;
        void Fail(string f)
        {
            fail(f);
            g.Failed = true;
        }
        yield return AwaitMarker(source, pm, s);
        if (MarkerOf(source) is not { } marker)
        {
            Fail("the marker of " + (step.Cut ?? step.From) + " is not shown");
            yield break;
        }
        yield return BringIntoView(marker, 240f);
        // A mouse drag holds the view still: the goal must be in view from the start as well.
        if (world.Input.IsMouse && !cut) yield return ViewBoth(source, plug, goalXz);
        marker = MarkerOf(source) ?? marker;
        if (TouchPointOf(source, marker) is not { } at)
        {
            Fail("the marker of " + (step.Cut ?? step.From) + " cannot be touched (out of view or under another marker)");
            yield break;
        }
        if (cut)
        {
            yield return TapAt(at);
            yield break;
        }

        Down(at);
        yield return null;
        // A click picks the pole up; it follows the pointer from then on.
        bool click = ClickClick && world.Input.IsMouse;
        if (click)
        {
            Up();
            yield return null;
        }
        bool plugged = plug != null && !pm.isAdding && plug.isConnected;
        if (!pm.isAdding && !plugged)
        {
            Up();
            yield return null;
            string groups = "";
            foreach (var gr in source.groups) groups += gr.type + (gr.isConnected ? " used" : "") + (gr.forceConnection ? " forced" : "") + (gr.isLocked ? " locked" : "") + "; ";
            var tapped = Input.ControlManager.Instance.tapInteract;
            Fail("touching " + step.From + " started no drag (no free " + step.Tool + " group; groups " + groups + (plug != null && plug.isConnected ? "the plug is connected; " : "") + "the touch took "
                + (tapped == null ? "nothing" : tapped == source ? "it" : tapped.SceneObject.Name) + ", input " + (Input.ControlManager.Instance.isActive ? "on" : "off") + ")");
            yield break;
        }
        g.Added = pm.interactAdd;
        // The view follows the drag; the finger lifts once the pole is on its point and the view has come
        // to rest, so the lift's last reading of the finger lands where the one before did.
        const int glide = 14;
        int steady = 0;
        var cam = MainCamera!.Transform;
        var camLast = cam.Position;
        var last = at;
        // A wire may plug in on the touch itself, when its building is in reach of the finger's last point.
        // A mouse points at the plug's sign itself.
        bool pointAtPlug = plug != null && world.Input.IsMouse;
        for (int i = 1; i <= 600 && !plugged; i++)
        {
            var goal = pointAtPlug ? PointOnPlug(plug!) : FingerFor(goalXz);
            if (goal == null)
            {
                Up();
                yield return null;
                Fail(pointAtPlug ? "the sign of " + step.Plug + " cannot be pointed at (out of view or under another sign)"
                    : "no point of the screen puts the pole at " + goalXz + " (the ground there is hidden)");
                yield break;
            }
            var point = i <= glide ? Vector2.Lerp(at, goal.Value, i / (float)glide) : goal.Value;
            if (click) world.Input.SetPointer(point);
            else Down(point);
            last = point;
            yield return null;
            if (plug != null && !pm.isAdding) break;
            var camNow = cam.Position;
            // The lift reads the finger once more through the camera: it must not have moved at all.
            bool still = Vector3.Distance(camNow, camLast) < 1e-4f;
            camLast = camNow;
            if (plug == null && i > glide)
            {
                var m = s.MovePosition;
                steady = still && MathF.Abs(m.X - goalXz.X) < 0.05f && MathF.Abs(m.Z - goalXz.Y) < 0.05f ? steady + 1 : 0;
                if (steady >= 3) break;
            }
        }
        g.Plugged = plug != null && (plugged || !pm.isAdding);
        Capture(g, pm, s);
        // The second click puts the pole down where the pointer is.
        if (click && pm.isAdding)
        {
            Down(last);
            yield return null;
        }
        Up();
        yield return null;
        yield return null;
    }
}
