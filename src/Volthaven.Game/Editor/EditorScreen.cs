using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Input;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Volthaven.Game.Economy;
using Volthaven.Game.Input;
using Volthaven.Game.Levels;
using Volthaven.Game.Tooling;
using Volthaven.Game.Ui;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Editor;

/// <summary>
/// The level editor: the diorama of the level being made under the player's camera, a palette of the game's pieces,
/// the ground brush, the budget and the starting tools. Place, move (several at once), turn and delete pieces,
/// snapped to the ground and, when the grid is on, to its 5-unit steps; every edit can be undone (Ctrl+Z) and
/// redone (Ctrl+Y) and clears "validated". Validate runs the referee (<see cref="UserLevelCheck"/>) on a game of
/// its own off the main thread; Save keeps the level in <c>levels/</c> (a draft unless validated), Export writes
/// a validated one for sharing.
/// </summary>
public sealed class EditorScreen : Manager<EditorScreen>
{
    /// <summary>The editor is the screen at the "SkinsManager" position, which nothing else shows.</summary>
    public const UIManager.id ScreenId = UIManager.id.SkinsManager;

    /// <summary>The game option that opens the editor once the menu is ready (its value: a level file to open).</summary>
    public const string Option = "editor";

    /// <summary>Resource path the edited level is built from (never a file: its text is given).</summary>
    public const string StagePath = "Editor/userlevel";

    public const float GridStep = 5f, TurnStep = 45f, BrushStep = 6f;
    public const int BudgetStep = 50, MinBudget = 50, MaxBudget = 20_000;
    public const float MinBrush = 5f, MaxBrush = 60f;

    public enum Tool { select, substation, house, cottage, farm, workshop, school, factory, shed, tree, tree_fixed, rock, boulder, water, raise, lower }

    /// <summary>The palette's captions, by tool.</summary>
    public static readonly ImmutableArray<string> ToolTerms =
    [
        "editor_select", "editor_substation", "editor_house", "editor_cottage", "editor_farm", "editor_workshop", "editor_school",
        "editor_factory", "editor_shed", "editor_tree", "editor_tree_fixed", "editor_rock", "editor_boulder", "editor_water",
        "editor_raise", "editor_lower",
    ];

    static readonly ImmutableArray<string> toolSetTerms = ["editor_tools_light", "editor_tools_saw", "editor_tools_all"];

    [Needed] ControlManager control = null!;
    [Needed] MainMenu menu = null!;
    [Needed] ObjectManager objects = null!;
    [Needed] LevelManager levels = null!;
    [Needed] GameHUD hud = null!;
    [Needed] GameCurrencyUI currency = null!;
    [Needed] IngameLogic ingame = null!;
    [Needed(Optional = true)] Fx.AudioManager? audio = null;

    // Widgets, set by the screen builder.
    public Text? text_budget, text_tools, text_brush, text_grid, text_status, text_result;
    public readonly List<Image> toolButtons = new();
    public readonly List<Button> faultButtons = new();
    public SceneObject? obj_status;

    public EditorDocument Doc { get; private set; } = new();
    public Tool CurrentTool { get; private set; } = Tool.select;
    public float BrushRadius { get; private set; } = 15f;
    public bool Grid { get; private set; } = true;
    public bool IsOpen { get; private set; }

    /// <summary>The pieces selected, by index into the document's pieces.</summary>
    public readonly List<int> Selection = new();

    /// <summary>The last validation of the document as it stands now; null once anything was edited.</summary>
    public LevelValidation? Validation { get; private set; }
    public bool IsValidated => Validation is { Valid: true };
    public bool IsChecking => checking;

    /// <summary>The author's moves, as a won test play recorded them; dropped with any edit.</summary>
    public LevelSolution? AuthorSolution { get; private set; }

    /// <summary>Said after the last Save, Export or refusal (a term key or a line of its own).</summary>
    public string? LastNotice { get; private set; }
    public string? LastExport { get; private set; }

    readonly EditorHistory edits = new();
    public EditorHistory History => edits;

    SceneObject? root, diorama;
    readonly List<Transform?> pieceObjects = new();
    bool buildPending;
    int buildSerial;

    // The press in progress.
    enum Gesture { none, pan, move }
    Gesture gesture;
    int gestureFinger = -1;
    Vector3 panAnchor;
    Vector2 moveAnchor;
    bool moved;
    readonly List<Vector2> moveStart = new();
    EditorDocument? moveBefore;
    readonly RaycastHit[] hits = new RaycastHit[4];

    // Validation on a thread of its own; its outcome is taken on the main thread.
    volatile bool checking;
    LevelValidation? checkedResult;
    int checkRevision, revision;

    bool statusDirty = true;

    public UserLevelStore Store => UserLevelStore.Of(World);

    /// <summary>The menu offers the editor once the first stage of the first country is done, or always with its option.</summary>
    public static bool Offered(Engine.Hosting.World world) =>
        world.Options.ContainsKey(Option) || (Data.DataUser.data.stages_done.Length > 0 && Data.DataUser.data.stages_done[0] >= 1);

    // ---- opening and leaving ----

    /// <summary>Opens the editor on <paramref name="level"/> (one the editor wrote), or on a new level.</summary>
    public void Open(UserLevel? level = null)
    {
        audio?.PlayInterface(3);
        menu.HideMainMenu();
        hud.HideGameHUD();
        currency.HideCurrency();
        levels.obj_stage?.SetActive(false);
        Doc = level != null ? EditorDocument.FromStage(level.Name, level.StageJson, level.Tools) ?? new EditorDocument { Name = level.Name } : new EditorDocument();
        AuthorSolution = level?.Own;
        if (level is { Validated: true }) Validation = null;
        edits.Clear();
        Selection.Clear();
        CurrentTool = Tool.select;
        IsOpen = true;
        Changed(keepValidation: false);
        UIManager.ShowUI(ScreenId, false);
        control.SetInputID(ControlManager.InputType.empty);
        control.ControlActivate();
        CameraFollow.TryInstance?.SetPosition(Vector3.Zero);
        // From far out, the whole play square in view; the wheel and pinch zoom in.
        CameraManager.TryInstance?.OverwriteZoom(0f);
    }

    public void Back()
    {
        audio?.PlayInterface(2);
        IsOpen = false;
        gesture = Gesture.none;
        DropDiorama();
        levels.obj_stage?.SetActive(true);
        UIManager.HideUI(ScreenId, false);
        menu.ShowMenu();
    }

    void DropDiorama()
    {
        diorama?.Destroy();
        diorama = null;
        pieceObjects.Clear();
        objects.Substitute(StagePath, null);
    }

    // ---- edits ----

    /// <summary>Before every edit: the document as it was goes on the undo list.</summary>
    void Edit()
    {
        edits.Push(Doc.Copy());
        AuthorSolution = null;
    }

    /// <summary>After an edit (or undo, redo): "validated" goes, the diorama is built again.</summary>
    void Changed(bool keepValidation = false, bool rebuild = true)
    {
        revision++;
        if (!keepValidation) Validation = null;
        if (rebuild) buildPending = true;
        statusDirty = true;
    }

    public void SelectTool(Tool tool)
    {
        CurrentTool = tool;
        statusDirty = true;
    }

    public void Undo()
    {
        if (edits.Undo(Doc) is not { } d) return;
        Doc = d;
        Selection.Clear();
        AuthorSolution = null;
        Changed();
    }

    public void Redo()
    {
        if (edits.Redo(Doc) is not { } d) return;
        Doc = d;
        Selection.Clear();
        AuthorSolution = null;
        Changed();
    }

    public void ChangeBudget(int steps)
    {
        int b = Math.Clamp(Doc.Budget + steps * BudgetStep, MinBudget, MaxBudget);
        if (b == Doc.Budget) return;
        Edit();
        Doc.Budget = b;
        Changed(rebuild: false);
    }

    /// <summary>The next of the tool sets the game shows: light; light and chainsaw; all four.</summary>
    public void NextToolSet()
    {
        Edit();
        int finished = UserLevelCheck.FinishedFor(Doc.Tools) ?? 0;
        int next = finished == 0 ? ToolUnlocks.ChainsawAt : finished == ToolUnlocks.ChainsawAt ? ToolUnlocks.AllToolsAt : 0;
        Doc.Tools = ToolUnlocks.Unlocked(next).ToList();
        // A substation offers a group of every wire the level shows.
        Changed();
    }

    public void ToggleGrid()
    {
        Grid = !Grid;
        statusDirty = true;
    }

    public void ChangeBrush(int steps)
    {
        BrushRadius = Math.Clamp(BrushRadius + steps * 5f, MinBrush, MaxBrush);
        statusDirty = true;
    }

    public void RotateSelection()
    {
        if (Selection.Count == 0) return;
        Edit();
        foreach (int i in Selection) Doc.Pieces[i].Yaw = (Doc.Pieces[i].Yaw + TurnStep) % 360f;
        Changed();
    }

    public void DeleteSelection()
    {
        if (Selection.Count == 0) return;
        Edit();
        Selection.Sort();
        for (int k = Selection.Count - 1; k >= 0; k--) Doc.Pieces.RemoveAt(Selection[k]);
        Selection.Clear();
        Changed();
    }

    Vector2 Snap(Vector2 p)
    {
        if (Grid) p = new Vector2(MathF.Round(p.X / GridStep) * GridStep, MathF.Round(p.Y / GridStep) * GridStep);
        return EditorDocument.Clamp(p);
    }

    /// <summary>The piece under ground point <paramref name="at"/>, nearest first; -1 for none.</summary>
    public int PieceAt(Vector2 at)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < Doc.Pieces.Count; i++)
        {
            var p = Doc.Pieces[i];
            float d = Vector2.Distance(p.At, at);
            if (d <= p.Radius && d < bestD)
            {
                best = i;
                bestD = d;
            }
        }
        return best;
    }

    /// <summary>What a press on the ground at <paramref name="at"/> does with the tool in hand.</summary>
    void PressAt(Vector2 at, bool add)
    {
        var snapped = Snap(at);
        switch (CurrentTool)
        {
            case Tool.select:
                {
                    int i = PieceAt(at);
                    if (i < 0)
                    {
                        if (!add) Selection.Clear();
                        gesture = Gesture.pan;
                        statusDirty = true;
                        return;
                    }
                    if (!Selection.Contains(i))
                    {
                        if (!add) Selection.Clear();
                        Selection.Add(i);
                    }
                    else if (add)
                    {
                        Selection.Remove(i);
                        gesture = Gesture.none;
                        statusDirty = true;
                        return;
                    }
                    BeginMove(at);
                    statusDirty = true;
                    return;
                }
            case Tool.raise:
            case Tool.lower:
                Edit();
                Doc.Brush(snapped, BrushRadius, CurrentTool == Tool.raise ? BrushStep : -BrushStep);
                Changed();
                gesture = Gesture.none;
                return;
            default:
                {
                    Edit();
                    var piece = new EditorPiece { Kind = KindOf(CurrentTool), At = snapped, Cuttable = CurrentTool != Tool.tree_fixed };
                    Doc.Pieces.Add(piece);
                    Selection.Clear();
                    Selection.Add(Doc.Pieces.Count - 1);
                    Changed();
                    gesture = Gesture.none;
                    return;
                }
        }
    }

    static PieceKind KindOf(Tool t) => t switch
    {
        Tool.tree_fixed => PieceKind.tree,
        _ => Enum.Parse<PieceKind>(t.ToString()),
    };

    void BeginMove(Vector2 at)
    {
        gesture = Gesture.move;
        moveAnchor = at;
        moved = false;
        moveStart.Clear();
        for (int k = 0; k < Selection.Count; k++) moveStart.Add(Doc.Pieces[Selection[k]].At);
        // Made at the press, kept only if the pieces move: the frames of the drag make nothing.
        moveBefore = Doc.Copy();
    }

    void MoveTo(Vector2 at)
    {
        var delta = at - moveAnchor;
        if (Grid) delta = new Vector2(MathF.Round(delta.X / GridStep) * GridStep, MathF.Round(delta.Y / GridStep) * GridStep);
        if (!moved)
        {
            if (delta == Vector2.Zero) return;
            // The edit is kept once the pieces really move: the undo list holds them where they stood.
            if (moveBefore != null) edits.Push(moveBefore);
            moveBefore = null;
            AuthorSolution = null;
            moved = true;
            Validation = null;
            statusDirty = true;
        }
        for (int k = 0; k < Selection.Count; k++)
        {
            int i = Selection[k];
            var p = Doc.Pieces[i];
            p.At = EditorDocument.Clamp(moveStart[k] + delta);
            if (i < pieceObjects.Count && pieceObjects[i] is { } t)
                t.Position = new Vector3(p.At.X, p.Kind == PieceKind.water ? EditorDocument.WaterLevel : Doc.HeightAt(p.At.X, p.At.Y), p.At.Y);
        }
    }

    // ---- validation, saving, sharing ----

    /// <summary>The level as it stands, with its validation and the author's moves when there are any.</summary>
    public UserLevel CurrentLevel()
    {
        var level = Doc.ToLevel();
        var v = Validation;
        var solution = AuthorSolution != null ? new List<LevelSolution> { AuthorSolution } : new List<LevelSolution>();
        return level.With(validated: v is { Valid: true }, par: v?.Par ?? 0, solution: solution);
    }

    /// <summary>Starts the referee on the document as it stands; the answer shows when it comes.</summary>
    public void Validate()
    {
        if (checking) return;
        audio?.PlayInterface(3);
        var level = CurrentLevel();
        string? content = World.ContentRoot;
        checking = true;
        checkRevision = revision;
        statusDirty = true;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            LevelValidation result;
            try { result = UserLevelCheck.Validate(level, content); }
            catch (Exception e)
            {
                Log.Warning("Validate failed: " + e.Message);
                result = new LevelValidation([new LevelFault(e.Message)], [], 0, 0, false, [], null, null);
            }
            checkedResult = result;
            checking = false;
        }, null);
    }

    void TakeValidation()
    {
        var r = checkedResult;
        checkedResult = null;
        if (r == null) return;
        // An edit made while the referee worked makes its answer stale.
        if (checkRevision != revision) return;
        Take(r);
    }

    /// <summary>Shows <paramref name="v"/> as the validation of the document as it stands.</summary>
    internal void Take(LevelValidation v)
    {
        Validation = v;
        statusDirty = true;
    }

    /// <summary>Keeps the level in the levels folder: validated, or as a draft.</summary>
    public void Save()
    {
        var level = CurrentLevel();
        string? error = Store.Save(level, replace: true);
        LastNotice = error ?? (level.Validated ? "editor_saved" : "editor_draft_saved");
        statusDirty = true;
    }

    /// <summary>Exports a validated level to <paramref name="path"/> (by default the data directory's <c>export/</c>); a draft is refused.</summary>
    public string? Export(string? path = null)
    {
        var level = CurrentLevel();
        path ??= Path.Combine(World.DataDirectory, "export", level.Name + UserLevel.Extension);
        string? error = Store.Export(level, path, replace: true);
        LastNotice = error == null ? "editor_exported" : level.Validated ? error : "editor_not_exported";
        if (error == null) LastExport = path;
        statusDirty = true;
        return error;
    }

    /// <summary>
    /// Plays the level as a player would (the real level flow, its budget as the coins, refusals, undo, the
    /// win) outside the progression, and comes back to the editor where it was. A won test play records the
    /// moves as the author's solution. False when a play cannot start now.
    /// </summary>
    public bool TestPlay()
    {
        if (!IsOpen || ingame.play != null) return false;
        var level = CurrentLevel();
        if (UserLevelCheck.FinishedFor(level.Tools) == null)
        {
            LastNotice = "editor_fault_tools";
            statusDirty = true;
            return false;
        }
        audio?.PlayInterface(3);
        viewAt = CameraFollow.cameraPosition;
        var validation = Validation;
        var author = AuthorSolution;
        var play = CustomLevels.PlayOf(World, level, "", outcome =>
        {
            if (outcome.Won && playMoves != null) author = playMoves;
        }, () =>
        {
            StopRecording();
            InTestPlay = false;
            Reopen(validation, author);
        });
        LeaveView();
        if (!CustomLevels.Start(World, level, play))
        {
            Reopen(validation, author);
            return false;
        }
        InTestPlay = true;
        playMoves = null;
        poleNames.Clear();
        history = Power.PowerManager.Instance.history;
        history.Recorded += OnRecorded;
        return true;
    }

    /// <summary>A test play is under way (the editor is left for it and comes back after).</summary>
    public bool InTestPlay { get; private set; }

    /// <summary>A stage number no country has: a user level's stage is given in its place while it is played.</summary>
    public const int PlayStage = 90;

    Vector3 viewAt;
    LevelSolution? playMoves;
    Power.PlacementHistory? history;
    readonly Dictionary<Power.InteractionObject, string> poleNames = new();

    void StopRecording()
    {
        if (history != null) history.Recorded -= OnRecorded;
        history = null;
    }

    // Kept as they are made: the move that ends the level closes the history at once.
    void OnRecorded(Power.PlacementHistory h)
    {
        var root = levels.obj_stage?.Transform;
        if (root == null) return;
        var steps = new List<SolutionStep>();
        foreach (var m in h.Done)
        {
            string where = "test play move " + steps.Count.ToString(CultureInfo.InvariantCulture);
            string? from = m.Source is Power.Pole ? poleNames.TryGetValue(m.Source, out var n) ? "@" + n : null : PathIn(root, m.Source.Transform);
            switch (m.Kind)
            {
                case Power.MoveKind.pole when m.Pole != null && from != null:
                    {
                        if (!poleNames.TryGetValue(m.Pole, out var name)) poleNames[m.Pole] = name = "t" + poleNames.Count.ToString(CultureInfo.InvariantCulture);
                        var at = m.Pole.Transform.Position;
                        steps.Add(new SolutionStep(m.Tool, from, new Vector2(at.X, at.Z), null, null, name, where));
                        break;
                    }
                case Power.MoveKind.plug when m.Target != null && from != null:
                    steps.Add(new SolutionStep(m.Tool, from, default, PathIn(root, m.Target.Transform), null, null, where));
                    break;
                case Power.MoveKind.cut:
                    steps.Add(new SolutionStep(ContactType.chainsaw, null, default, null, PathIn(root, m.Source.Transform), null, where));
                    break;
                default:
                    return;
            }
        }
        playMoves = new LevelSolution(0, steps);
    }

    static string PathIn(Transform root, Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x != null && x != root; x = x.Parent) parts.Add(x.SceneObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>The editor steps aside for a test play: its screen and diorama go, the document stays.</summary>
    void LeaveView()
    {
        IsOpen = false;
        gesture = Gesture.none;
        gestureFinger = -1;
        DropDiorama();
        UIManager.HideUI(ScreenId, false);
    }

    /// <summary>Back from a test play: the editor as it was, the view where it was.</summary>
    void Reopen(LevelValidation? validation, LevelSolution? author)
    {
        menu.HideMainMenu();
        hud.HideGameHUD();
        currency.HideCurrency();
        levels.obj_stage?.SetActive(false);
        IsOpen = true;
        buildPending = true;
        Validation = validation;
        AuthorSolution = author;
        statusDirty = true;
        UIManager.ShowUI(ScreenId, false);
        control.SetInputID(ControlManager.InputType.empty);
        control.ControlActivate();
        CameraFollow.TryInstance?.SetPosition(viewAt);
    }

    /// <summary>A test play was won with <paramref name="moves"/>: they become the author's solution.</summary>
    public void RecordSolution(LevelSolution moves)
    {
        AuthorSolution = moves;
        statusDirty = true;
    }

    // ---- each frame ----

    protected override void Update()
    {
        if (!IsOpen) return;
        if (!checking && checkedResult != null) TakeValidation();
        if (buildPending) Build();
        var s = World.Input;
        if (ControlTable.Pressed(s, ControlAction.Back))
        {
            Back();
            return;
        }
        if (ControlTable.Pressed(s, ControlAction.Undo)) Undo();
        else if (ControlTable.Pressed(s, ControlAction.Redo)) Redo();
        if (s.GetKeyDown(Key.Backspace)) DeleteSelection();
        if (s.GetKeyDown(Key.R) && !s.GetKey(Key.LeftControl)) RotateSelection();
        Pointer(s);
        if (statusDirty) ShowStatus();
    }

    void Pointer(InputState s)
    {
        int count = s.WorldTouchCount;
        if (gesture == Gesture.none && gestureFinger < 0)
        {
            if (count == 0) return;
            var t = s.GetWorldTouch(0);
            if (t.Phase != TouchPhase.Began) return;
            gestureFinger = t.FingerId;
            if (!Ground(t.Position, out var at)) return;
            panAnchor = at;
            PressAt(new Vector2(at.X, at.Z), s.GetKey(Key.LeftShift));
            return;
        }
        Touch? finger = null;
        for (int i = 0; i < count; i++)
        {
            var t = s.GetWorldTouch(i);
            if (t.FingerId == gestureFinger) finger = t;
        }
        if (finger is not { } f || f.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            if (gesture == Gesture.move && moved) Changed(rebuild: true);
            gesture = Gesture.none;
            gestureFinger = -1;
            return;
        }
        if (!Ground(f.Position, out var now)) return;
        if (gesture == Gesture.pan)
        {
            var offset = panAnchor - now;
            offset.Y = 0f;
            if (offset.LengthSquared() > 1e-6f) CameraFollow.TryInstance?.MoveCamera(offset);
        }
        else if (gesture == Gesture.move) MoveTo(new Vector2(now.X, now.Z));
    }

    /// <summary>The ground point under screen point <paramref name="p"/>: the diorama's ground, else the plane at 0.</summary>
    bool Ground(Vector2 p, out Vector3 at)
    {
        at = default;
        var cam = control.cameraMain;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(p);
        if (World.Physics.Raycast(ray, ControlManager.RayDistance, Layers.GroundMask, out var hit))
        {
            at = hit.Point;
            return true;
        }
        if (MathF.Abs(ray.Direction.Y) < 1e-4f) return false;
        float d = -ray.Origin.Y / ray.Direction.Y;
        if (d < 0f) return false;
        at = ray.Origin + ray.Direction * d;
        return true;
    }

    /// <summary>Builds the diorama of the document as it stands: the game's own pieces, without what makes them playable.</summary>
    void Build()
    {
        buildPending = false;
        if (objects.IsDestroyed) return;
        root ??= SceneObject.Scene.CreateObject("EditorStage");
        objects.Substitute(StagePath, Doc.ToStageJson(preview: true));
        int serial = ++buildSerial;
        objects.LoadObject(StagePath, (obj, ok) =>
        {
            // A newer edit's build replaces this one.
            if (serial != buildSerial || !IsOpen)
            {
                obj?.Destroy();
                return;
            }
            diorama?.Destroy();
            diorama = obj;
            pieceObjects.Clear();
            var level = obj?.Transform.Find("Level0");
            if (level != null)
                for (int i = 0; i < level.Children.Count; i++) pieceObjects.Add(level.Children[i]);
            if (!ok) Log.Warning("The editor could not build its level");
        }, root.Transform);
    }

    void ShowStatus()
    {
        statusDirty = false;
        if (text_budget != null) text_budget.Value = Terms.Get(World, "editor_budget") + " " + Doc.Budget.ToString(CultureInfo.InvariantCulture);
        if (text_tools != null) text_tools.Value = Terms.Get(World, toolSetTerms[ToolSetIndex()]);
        if (text_brush != null) text_brush.Value = Terms.Get(World, "editor_brush") + " " + BrushRadius.ToString("0", CultureInfo.InvariantCulture);
        if (text_grid != null) text_grid.Value = Terms.Get(World, "editor_grid") + (Grid ? " ✓" : " —");
        for (int i = 0; i < toolButtons.Count; i++)
            toolButtons[i].Color = i == (int)CurrentTool ? UiFactory.AccentColor : UiFactory.NeutralColor;
        if (text_result != null) text_result.Value = ResultText();
        for (int i = 0; i < faultButtons.Count; i++)
        {
            var faults = Validation?.Faults;
            bool show = faults != null && i < faults.Count;
            faultButtons[i].SceneObject.SetActive(show);
            if (show && faultButtons[i].GetComponentInChildren<Text>() is { } label) label.Value = Terms.Get(World, faults![i].Term);
        }
        obj_status?.SetActive(LastNotice != null);
        if (text_status != null) text_status.Value = LastNotice == null ? "" : LastNotice.StartsWith("editor_", StringComparison.Ordinal) ? Terms.Get(World, LastNotice) : LastNotice;
    }

    int ToolSetIndex()
    {
        int f = UserLevelCheck.FinishedFor(Doc.Tools) ?? 0;
        return f == 0 ? 0 : f == ToolUnlocks.ChainsawAt ? 1 : 2;
    }

    string ResultText()
    {
        if (checking) return Terms.Get(World, "editor_checking");
        var v = Validation;
        if (v == null) return "";
        if (!v.Valid) return Terms.Get(World, "editor_not_valid");
        string text = Terms.Get(World, "editor_valid") + " · " + Terms.Get(World, "editor_par") + " " + v.Par.ToString(CultureInfo.InvariantCulture)
            + " · " + Terms.Get(World, "editor_margin") + " +" + v.Margin.ToString(CultureInfo.InvariantCulture)
            + " (" + (v.MarginShare * 100f).ToString("0", CultureInfo.InvariantCulture) + " %)";
        if (AuthorSolution != null) text += "\n" + Terms.Get(World, "editor_author") + " " + AuthorSolution.Cost.ToString(CultureInfo.InvariantCulture);
        foreach (var w in v.Warnings)
            if (w.StartsWith("the budget", StringComparison.Ordinal)) text += "\n" + Terms.Get(World, "editor_warn_far_above");
        return text;
    }

    /// <summary>Points the camera at the place of fault <paramref name="index"/> of the last validation.</summary>
    public void ShowFault(int index)
    {
        var faults = Validation?.Faults;
        if (faults == null || index >= faults.Count || faults[index].At is not { } at) return;
        CameraFollow.TryInstance?.SetPosition(new Vector3(at.X, 0f, at.Z));
    }
}
