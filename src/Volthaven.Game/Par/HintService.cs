using System.Collections;
using System.Numerics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Timing;
using Volthaven.Engine.Ui;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Fx;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using Volthaven.Game.Power.Templates;
using Volthaven.Game.Tooling;
using Volthaven.Game.Ui;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Par;

/// <summary>
/// Hint and Show me in the running level. A hint asks the solver for the cheapest completion of the
/// network as it stands and shows its first move as a ghost pole and wire, with its price, for
/// <see cref="ShowTime"/> seconds; when no completion fits the coins it says so. The search runs on a
/// worker (<see cref="HintWorker"/>) with a headless game of its own, rebuilt from the moves the player
/// kept in this stage, which this service records level by level; the frame only looks whether the answer
/// has come. After <see cref="HintsBeforeShowMe"/> hints, Show me takes the level back to its start and
/// plays the cheapest network move by move; the level is then marked as helped.
/// </summary>
public sealed class HintService : Manager<HintService>
{
    [Needed(Optional = true)] IngameLogic? ingameLogic = null;
    [Needed(Optional = true)] PowerManager? powerManager = null;
    [Needed(Optional = true)] LevelManager? levelManager = null;
    [Needed(Optional = true)] AudioManager? audioManager = null;
    [Needed(Optional = true)] Economy.GameResults? gameResults = null;
    [Needed(Optional = true)] Input.ControlManager? controlManager = null;
    [Needed(Optional = true)] CameraManager? cameraManager = null;

    public const float ShowTime = 6f;
    public const int HintsBeforeShowMe = 2;
    /// <summary>Seconds between two moves of Show me, so each is seen and heard on its own.</summary>
    public const float ShowMePause = 0.7f;

    public const string HintTerm = "hint_button", ShowMeTerm = "show_me", SearchingTerm = "hint_searching",
        NoneTerm = "hint_none", UnavailableTerm = "hint_unavailable";

    public enum HintState
    {
        idle = 0,
        searching = 1,
        shown = 2,
        none = 3,
        unavailable = 4,
        showing = 5,
    }

    public HintState state;
    /// <summary>Seconds the ghost or the note stays.</summary>
    public float timer;
    /// <summary>Hints given in this level.</summary>
    public int hintsTaken;
    /// <summary>The move shown, as a solution step names it, and its price.</summary>
    public SolutionStep? shownStep;
    /// <summary>The last answer that came back (for the record and the tests).</summary>
    public HintAnswer? lastAnswer;

    // The interface, wired by the scene.
    public Button? but_hint, but_show;
    public SceneObject? obj_note, obj_price;
    public Text? text_note, text_price;

    readonly HintWorker worker = new();

    /// <summary>The worker's counts (games built, answers from a plan), for the record; read them while it is idle.</summary>
    public HintWorker Worker => worker;
    Action<IReadOnlyList<PlacementMove>>? closing;
    // The moves of the level that the last move closed, read before the history forgot them.
    List<SolutionStep>? closedSteps;
    Task? task;
    volatile HintAnswer? arrived;
    HintRequest? asked;
    int askedVersion;
    // The player waits for an answer to asked; the last answer that came, for whichever network.
    bool wanted;
    HintAnswer? cached;
    int prefetchVersion = int.MinValue;
    bool forShowMe;

    // The stage's kept moves, level by level, since it was opened at logStart.
    int logStage = -1, logStart;
    string logOrder = "";
    readonly List<IReadOnlyList<SolutionStep>> wonLevels = new();
    readonly Dictionary<InteractionObject, string> names = new();
    readonly Dictionary<string, InteractionObject> byName = new(StringComparer.Ordinal);
    int nextName;
    bool levelRunning;

    // The ghost.
    SceneObject? ghostPole;
    MeshRenderer? ghostBody;
    LineRenderer? ghostWire, ghostRing, ghostMast;
    readonly Vector3[] mastPoints = new Vector3[2];
    const int WirePoints = 17, RingPoints = 33;
    readonly Vector3[] wirePoints = new Vector3[WirePoints];
    readonly Vector3[] ringPoints = new Vector3[RingPoints];
    Vector3 priceAt;

    protected override void OnClaimed()
    {
        closing = OnClosing;
        // The pole's own vertex colours under a light veil, and a bright mast through it: a pole seen from
        // high above is a few pixels wide.
        var ghostMat = new Material(new Color(1f, 1f, 1f, 0.6f), ShaderNames.Unlit, "hint_ghost") { Blend = BlendMode.Transparent, RenderQueue = 3002 };
        var wireMat = new Material(new Color(0.55f, 0.9f, 1f, 0.85f), ShaderNames.Unlit, "hint_wire") { Blend = BlendMode.Transparent, RenderQueue = 3002 };
        ghostPole = SceneObject.Scene.CreateObject("HintPole", Transform);
        ghostBody = ghostPole.AddComponent<MeshRenderer>();
        ghostBody.SharedMaterial = ghostMat;
        ghostBody.CastShadows = false;
        ghostPole.SetActive(false);
        ghostWire = Line("HintWire", 0.6f, wireMat);
        ghostMast = Line("HintMast", 1.2f, wireMat);
        ghostRing = Line("HintRing", 0.7f, wireMat);
    }

    LineRenderer Line(string name, float width, Material material)
    {
        var line = SceneObject.Scene.CreateObject(name, Transform).AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.Width = width;
        line.CastShadows = false;
        line.SharedMaterial = material;
        line.Enabled = false;
        return line;
    }

    protected override void OnDestroy()
    {
        // The worker's game is its thread's: it is put away there, after any search still running.
        var w = worker;
        (task ?? Task.CompletedTask).ContinueWith(_ =>
        {
            Log.QuietInfo = true;
            w.Dispose();
        }, TaskScheduler.Default);
        base.OnDestroy();
    }

    /// <summary>The poles of this stage by the names the hints' moves call them (<c>"@name"</c>).</summary>
    public IReadOnlyDictionary<string, InteractionObject> PoleNames => byName;

    /// <summary>The ghost is on screen.</summary>
    public bool GhostShown => ghostWire is { Enabled: true };

    /// <summary>The player waits for a hint or for Show me (a search ahead of the question does not count).</summary>
    public bool Searching => wanted;

    /// <summary>The worker is searching, for the player or ahead of them.</summary>
    public bool WorkerBusy => task != null;

    /// <summary>A lost level's results may offer Show me: its network can be rebuilt and its moves taken back.</summary>
    public bool CanShowMeAfterLoss => !levelRunning && logStage >= 0 && !Searching && state != HintState.showing
        && ingameLogic is { isFinished: true } logic && logic.gameResult != IngameLogic.FinishResult.win;

    /// <summary>Show me can be asked now: enough hints taken in a running level.</summary>
    public bool CanShowMe => levelRunning && hintsTaken >= HintsBeforeShowMe && state != HintState.showing && !forShowMe;

    // ---- the level flow ----

    /// <summary>A level began: its moves are recorded from here; the stage's log goes on or starts again at this position.</summary>
    public void LevelBegun()
    {
        var user = DataUser.data;
        int c = user.country;
        int stage = c < user.stage.Length ? user.stage[c] : 0;
        string order = c < user.level.Length ? user.level[c] ?? "" : "";
        int position = c < user.level_id.Length ? user.level_id[c] : 0;
        bool goesOn = c == 0 && stage == logStage && order == logOrder && position == logStart + wonLevels.Count;
        if (ingameLogic is { play: { } play } logic)
        {
            // A level played on its own starts on the network its play rebuilt: the levels before it, move by
            // move, with the names the rebuild gave their poles.
            logStage = play.Country == 0 ? play.Stage : -1;
            logOrder = play.Order;
            logStart = Math.Max(0, play.Position - play.Network.Count);
            wonLevels.Clear();
            foreach (var l in play.Network) wonLevels.Add(l.Steps);
            names.Clear();
            byName.Clear();
            nextName = 0;
            if (logic.rebuilt != null)
                foreach (var (name, pole) in logic.rebuilt.Poles)
                {
                    names[pole] = name;
                    byName[name] = pole;
                }
        }
        else if (!goesOn)
        {
            logStage = c == 0 ? stage : -1;
            logOrder = order;
            logStart = position;
            wonLevels.Clear();
            names.Clear();
            byName.Clear();
            nextName = 0;
        }
        levelRunning = true;
        bool showNow = showMeNext;
        showMeNext = false;
        closedSteps = null;
        cached = null;
        wanted = false;
        prefetchVersion = int.MinValue;
        if (powerManager is { } pm) pm.history.Closing = closing;
        hintsTaken = 0;
        forShowMe = false;
        Hide();
        RefreshButtons();
        if (showNow)
        {
            SessionData.data.LevelHelped = true;
            Ask(true);
        }
    }

    /// <summary>The level ended: a win keeps its moves for the levels after it (the history is about to be cleared).</summary>
    public void LevelEnded(IngameLogic.FinishResult result)
    {
        // A loss ends the stage, but its log stays for Show me on the results; the next level begun starts it again.
        if (result == IngameLogic.FinishResult.win && levelRunning && logStage >= 0) wonLevels.Add(closedSteps ?? CurrentSteps());
        closedSteps = null;
        levelRunning = false;
        forShowMe = false;
        if (state == HintState.showing) state = HintState.idle;
        Hide();
        RefreshButtons();
    }

    // ---- asking ----

    /// <summary>The Hint button and its key: asks for the next move of a cheapest completion.</summary>
    public void AskHint()
    {
        if (!levelRunning || state == HintState.showing || forShowMe) return;
        var logic = ingameLogic;
        if (logic == null || logic.isFinished) return;
        audioManager?.PlayInterface(3);
        Ask(false);
    }

    /// <summary>The Show me button: the level as it began, then the cheapest network played move by move.</summary>
    public void AskShowMe()
    {
        if (!CanShowMe || Searching) return;
        var logic = ingameLogic;
        if (logic == null || logic.isFinished) return;
        audioManager?.PlayInterface(3);
        powerManager?.CancelAdd();
        controlManager?.DropCarried();
        logic.RestartLevel();
        SessionData.data.LevelHelped = true;
        Ask(true);
    }

    /// <summary>
    /// Show me on a lost level's results: its moves taken back, the cheapest network from its start played
    /// in the level, then the same results again. The loss stands (a loss ends the stage): nothing it
    /// recorded changes, and the coins, spending and counter go back to what they were.
    /// </summary>
    public void ShowMeAfterLoss()
    {
        var results = gameResults;
        var pm = powerManager;
        if (!CanShowMeAfterLoss || results == null || !results.isReadyToNext || pm == null) return;
        audioManager?.PlayInterface(3);
        var user = DataUser.data;
        int c = user.country;
        demo = true;
        demoCoins = DataCurrency.data.coins;
        demoUsed = user.coins_used[c];
        demoConnected = SessionData.data.BuildsConnected;
        results.isReadyToNext = false;
        UIManager.HideUI(UIManager.id.GameResults, false);
        pm.history.UndoAll();
        Ask(true);
    }

    bool demo;
    int demoCoins, demoUsed, demoConnected;
    bool showMeNext;

    /// <summary>The next level begun (a won level's practice, opened from its results) plays its cheapest network at once.</summary>
    public void ShowMeInNextLevel(bool on = true) => showMeNext = on;

    /// <summary>The loss's results again, as they were before Show me.</summary>
    void EndDemo()
    {
        if (!demo) return;
        demo = false;
        var user = DataUser.data;
        DataCurrency.data.coins = demoCoins;
        user.coins_used[user.country] = demoUsed;
        SessionData.data.BuildsConnected = demoConnected;
        if (state == HintState.showing) state = HintState.idle;
        gameResults?.ShowResults(false);
    }

    void Ask(bool showMe)
    {
        var request = RequestNow(showMe);
        Hide();
        if (request == null)
        {
            ShowNote(UnavailableTerm, ShowTime);
            return;
        }
        forShowMe = showMe;
        state = showMe ? HintState.showing : HintState.searching;
        ShowNote(SearchingTerm, 0f);
        // Laid out now, in the frame that asks: the frames that wait for the answer change nothing.
        UiSystem.Of(World).Update();
        asked = request;
        askedVersion = HistoryVersion();
        wanted = true;
        if (cached != null && SameNetwork(cached.Request, request))
        {
            // Searched already, ahead of the question: answered at once.
            wanted = false;
            Arrive(cached);
            return;
        }
        // A search still running lands first; this one is asked then, unless it was for this very network.
        if (task == null) Start(request);
        RefreshButtons();
    }

    void Start(HintRequest request)
    {
        arrived = null;
        var w = worker;
        task = Task.Run(() =>
        {
            // The worker's game starts and loads as the player's does; its lines are not the player's.
            Log.QuietInfo = true;
            arrived = w.Answer(request);
        });
    }

    /// <summary>The same network and coins: an answer for one is the answer for the other.</summary>
    static bool SameNetwork(HintRequest a, HintRequest b) =>
        a.Budget == b.Budget && a.SameBefore(b) && a.Levels[^1].SequenceEqual(b.Levels[^1]);

    /// <summary>
    /// The option "hint-prefetch" (on unless "off"; headless hosts turn it off): the search starts as the
    /// level begins and again after each move, so a hint asked later is often answered at once.
    /// </summary>
    public const string PrefetchOption = "hint-prefetch";

    bool Prefetches => !World.Options.TryGetValue(PrefetchOption, out var v) || v != "off";

    /// <summary>Searches the network as it stands ahead of the question, when nothing else is searched.</summary>
    void Prefetch()
    {
        prefetchVersion = HistoryVersion();
        var r = RequestNow(false);
        if (r != null && (cached == null || !SameNetwork(cached.Request, r))) Start(r);
    }

    int HistoryVersion() => powerManager?.history.Version ?? -1;

    /// <summary>The network as it stands, for the worker; null where none can be given (not a stage of country 0, no content).</summary>
    HintRequest? RequestNow(bool fromStart)
    {
        if (logStage < 0 || logOrder.Length == 0) return null;
        var levels = new List<IReadOnlyList<SolutionStep>>(wonLevels) { fromStart ? [] : CurrentSteps() };
        return new HintRequest(logStage, logOrder, logStart, DataStat.data.lvl_finish, levels, DataCurrency.data.coins, World.ContentRoot);
    }

    void OnClosing(IReadOnlyList<PlacementMove> moves) => closedSteps = StepsOf(moves);

    /// <summary>The running level's kept moves as solution steps, the poles named as the worker will name them.</summary>
    List<SolutionStep> CurrentSteps() => StepsOf(powerManager?.history.Done ?? []);

    List<SolutionStep> StepsOf(IReadOnlyList<PlacementMove> moves)
    {
        var steps = new List<SolutionStep>();
        var lm = levelManager;
        if (lm?.obj_stage == null) return steps;
        foreach (var m in moves)
        {
            string where = "move " + (steps.Count + 1);
            switch (m.Kind)
            {
                case MoveKind.cut:
                    steps.Add(new SolutionStep(ContactType.chainsaw, null, default, null, PathOf(lm, m.Source), null, where));
                    break;
                case MoveKind.plug when m.Target != null:
                    steps.Add(new SolutionStep(m.Tool, NameOf(lm, m.Source), default, PathOf(lm, m.Target), null, null, where));
                    break;
                case MoveKind.pole when m.Pole != null:
                    var at = m.Pole.Transform.Position;
                    steps.Add(new SolutionStep(m.Tool, NameOf(lm, m.Source), new Vector2(at.X, at.Z), null, null, NameOf(lm, m.Pole)[1..], where));
                    break;
            }
        }
        return steps;
    }

    string NameOf(LevelManager lm, InteractionObject o)
    {
        if (o is not Pole) return PathOf(lm, o);
        if (!names.TryGetValue(o, out var name))
        {
            name = "v" + nextName++;
            names[o] = name;
            byName[name] = o;
        }
        return "@" + name;
    }

    static string PathOf(LevelManager lm, Component c)
    {
        var root = lm.obj_stage!.Transform;
        var parts = new List<string>();
        for (var t = c.Transform; t != null && t != root; t = t.Parent) parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    // ---- each frame ----

    protected override void Update()
    {
        if (task != null && arrived is { } answer)
        {
            task = null;
            arrived = null;
            cached = answer;
            if (wanted && asked != null)
            {
                if (SameNetwork(answer.Request, asked))
                {
                    wanted = false;
                    Arrive(answer);
                }
                else Start(asked);
            }
        }
        else if (task == null && !wanted && levelRunning && HistoryVersion() != prefetchVersion && Prefetches
            && powerManager is { isAdding: false } && ingameLogic is { isFinished: false })
            Prefetch();
        if (timer > 0f)
        {
            timer -= Time.DeltaTime;
            if (timer <= 0f) Hide();
        }
        // A move since the ghost was shown: it told of a network that is no more.
        if (state == HintState.shown && HistoryVersion() != askedVersion) Hide();
    }

    protected override void LateUpdate()
    {
        if (obj_price != null && obj_price.ActiveSelf) Place(obj_price, priceAt);
    }

    void Arrive(HintAnswer answer)
    {
        lastAnswer = answer;
        bool showMe = forShowMe;
        forShowMe = false;
        RefreshButtons();
        var logic = ingameLogic;
        if (logic == null || (!demo && (!levelRunning || logic.isFinished)))
        {
            if (state is HintState.searching or HintState.showing) state = HintState.idle;
            return;
        }
        if (answer.Result is { } r)
            Log.Info("hint: " + (r.Solved ? r.Steps.Count + " moves for " + r.Cost : "none (" + r.NoSolution + ")") + " in " + answer.Seconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)
                + " s" + (answer.Rebuilt ? ", network rebuilt" : ""));
        if (answer.Fault != null || answer.Result == null)
        {
            Log.Warning("No hint: " + answer.Fault);
            state = HintState.idle;
            ShowNote(UnavailableTerm, ShowTime);
            EndDemo();
            return;
        }
        if (demo && !answer.Result.Solved)
        {
            Log.Warning("Show me found no solution: " + answer.Result.NoSolution);
            EndDemo();
            return;
        }
        if (!demo && HistoryVersion() != askedVersion)
        {
            // The player moved while it searched: the answer is for a network that is gone; ask again.
            state = HintState.idle;
            HideNote();
            if (showMe) ingameLogic?.RestartLevel();
            Ask(showMe);
            return;
        }
        var result = answer.Result;
        if (!result.Solved || (result.Steps.Count == 0 && !showMe))
        {
            state = HintState.none;
            ShowNote(NoneTerm, ShowTime);
            audioManager?.PlayRefuse();
            return;
        }
        if (showMe)
        {
            HideNote();
            StartRoutine(PlayAll(result.Steps));
            return;
        }
        hintsTaken++;
        HideNote();
        ShowGhost(result.Steps[0]);
        RefreshButtons();
    }

    // ---- Show me ----

    /// <summary>The moves played as the replay plays a solution, each heard on its own; the player's poles keep their names.</summary>
    IEnumerator PlayAll(IReadOnlyList<SolutionStep> steps)
    {
        state = HintState.showing;
        RefreshButtons();
        var replay = new SolutionReplay(World);
        foreach (var (name, pole) in byName)
            if (!pole.IsDestroyed) replay.Name(name, pole);
        for (int i = 0; i < steps.Count; i++)
        {
            yield return new WaitForSeconds(ShowMePause);
            var logic = ingameLogic;
            if (logic == null || (!demo && (logic.isFinished || !levelRunning))) break;
            string? fault = null;
            yield return replay.Play(steps[i], f => fault = f);
            if (fault != null)
            {
                Log.Warning("Show me stopped at " + steps[i].Where + ": " + fault);
                break;
            }
        }
        if (demo)
        {
            // Time to see the level powered before the results come back.
            yield return new WaitForSeconds(DemoHold);
            EndDemo();
        }
        if (state == HintState.showing) state = HintState.idle;
        RefreshButtons();
    }

    /// <summary>Seconds the level stays powered after Show me on the results, before they come back.</summary>
    public const float DemoHold = 2f;

    // ---- what is shown ----

    void RefreshButtons()
    {
        if (but_hint != null) but_hint.Interactable = levelRunning && state != HintState.showing && !forShowMe;
        if (but_show != null) but_show.SceneObject.SetActive(CanShowMe || state == HintState.showing);
        if (but_show != null) but_show.Interactable = CanShowMe && !Searching;
    }

    void ShowNote(string term, float seconds)
    {
        if (text_note != null) text_note.Value = Terms.Get(World, term);
        obj_note?.SetActive(true);
        if (seconds > 0f) timer = seconds;
    }

    void HideNote() => obj_note?.SetActive(false);

    void Hide()
    {
        if (state is HintState.shown or HintState.none) state = HintState.idle;
        timer = 0f;
        shownStep = null;
        HideNote();
        obj_price?.SetActive(false);
        ghostPole?.SetActive(false);
        if (ghostWire != null) ghostWire.Enabled = false;
        if (ghostRing != null) ghostRing.Enabled = false;
        if (ghostMast != null) ghostMast.Enabled = false;
    }

    InteractionObject? SourceOf(LevelManager lm, string from)
    {
        if (from.StartsWith('@')) return byName.TryGetValue(from[1..], out var p) && !p.IsDestroyed ? p : null;
        return lm.obj_stage?.Transform.Find(from)?.SceneObject.GetComponent<InteractionObject>();
    }

    float GroundAt(float x, float z)
    {
        if (!World.Physics.Raycast(new Engine.Physics.Ray(new Vector3(x, 500f, z), -Vector3.UnitY), 1000f, Layers.GroundMask, out var hit)) return 0f;
        return hit.Point.Y;
    }

    /// <summary>The ghost of <paramref name="step"/>: a pole where it stands and its wire from the source, or the wire into the building, or a ring round the tree.</summary>
    void ShowGhost(SolutionStep step)
    {
        var lm = levelManager;
        if (lm?.obj_stage == null) return;
        shownStep = step;
        state = HintState.shown;
        timer = ShowTime;
        Vector3 end;
        if (step.Tool == ContactType.chainsaw)
        {
            var tree = lm.obj_stage.Transform.Find(step.Cut!)?.SceneObject;
            end = tree?.Transform.Position ?? Vector3.Zero;
            Ring(end, 6f);
        }
        else
        {
            var source = SourceOf(lm, step.From!);
            var target = step.Plug != null ? lm.obj_stage.Transform.Find(step.Plug)?.SceneObject.GetComponent<ContactGroup>() : null;
            Vector3 head;
            if (target != null)
            {
                head = target.Position;
                end = head;
                Ring(new Vector3(head.X, GroundAt(head.X, head.Z), head.Z), 4f);
            }
            else
            {
                var foot = new Vector3(step.To.X, GroundAt(step.To.X, step.To.Y), step.To.Y);
                head = foot + new Vector3(0f, PowerTemplates.ArmHeightOf(step.Tool), 0f);
                end = head;
                var assets = World.TryGet<PowerAssets>();
                int kind = Math.Clamp((int)step.Tool, 0, 2);
                if (ghostPole != null && ghostBody != null && assets != null && assets.mesh_poles[kind] is { } mesh)
                {
                    ghostBody.Mesh = mesh;
                    ghostPole.Transform.Position = foot;
                    var from = source?.Transform.Position ?? foot;
                    var look = new Vector3(foot.X - from.X, 0f, foot.Z - from.Z);
                    ghostPole.Transform.Rotation = look.LengthSquared() > 1e-6f ? Mathx.LookRotation(look) : Quaternion.Identity;
                    ghostPole.SetActive(true);
                }
                if (ghostMast != null)
                {
                    mastPoints[0] = foot;
                    mastPoints[1] = head;
                    ghostMast.SetPositions(mastPoints);
                    ghostMast.Enabled = true;
                }
                Ring(foot, 3f);
            }
            if (source != null) Wire(NearestGroup(source, head), head);
        }
        priceAt = end;
        if (text_price != null) text_price.Value = step.Price + "<sprite=0>";
        obj_price?.SetActive(true);
        if (obj_price != null) Place(obj_price, priceAt);
    }

    static Vector3 NearestGroup(InteractionObject source, Vector3 to)
    {
        var best = source.Transform.Position;
        float d = float.MaxValue;
        foreach (var g in source.groups)
        {
            float e = Vector3.DistanceSquared(g.Position, to);
            if (e < d)
            {
                d = e;
                best = g.Position;
            }
        }
        return best;
    }

    void Wire(Vector3 from, Vector3 to)
    {
        if (ghostWire == null) return;
        float sag = MathF.Min(6f, Vector3.Distance(from, to) * 0.06f);
        for (int i = 0; i < WirePoints; i++)
        {
            float t = i / (float)(WirePoints - 1);
            wirePoints[i] = Vector3.Lerp(from, to, t) - new Vector3(0f, sag * 4f * t * (1f - t), 0f);
        }
        ghostWire.SetPositions(wirePoints);
        ghostWire.Enabled = true;
    }

    void Ring(Vector3 at, float radius)
    {
        if (ghostRing == null) return;
        for (int i = 0; i < RingPoints; i++)
        {
            float a = i * MathF.Tau / (RingPoints - 1);
            ringPoints[i] = at + new Vector3(MathF.Cos(a) * radius, 0.8f, MathF.Sin(a) * radius);
        }
        ghostRing.SetPositions(ringPoints);
        ghostRing.Enabled = true;
    }

    void Place(SceneObject panel, Vector3 world)
    {
        var cams = cameraManager?.Cameras;
        if (cams == null || cams.Length == 0 || cams[0] == null) return;
        var p = cams[0].WorldToScreenPoint(world + new Vector3(0f, 6f, 0f));
        var rect = panel.GetComponent<UiRect>();
        var parent = panel.Transform.Parent?.SceneObject.GetComponent<UiRect>();
        if (rect == null || parent == null) return;
        var scale = parent.LossyScale;
        if (scale.X <= 0f || scale.Y <= 0f) return;
        rect.AnchoredPosition = new Vector2(p.X / scale.X, p.Y / scale.Y - 30f);
    }
}
