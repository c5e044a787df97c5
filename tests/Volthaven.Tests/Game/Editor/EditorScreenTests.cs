/*
 * Plays the part of a level's author through taps, drags and keys on a headless game, and checks
 * the editor's document, its validation and its memory use. OpenFromMenu brings the editor up,
 * then Press picks a tool or command and TapGround uses it on the view. Begin, PlaySteps and Leave
 * carry one play from start to return and must be called in that order; they take the host as a
 * parameter, so they serve both the author's game and the second one that imports the level.
 * Screens fade, so the tests let frames pass before they tap after a change of screen.
 */
using System.Numerics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Game.Data;
using Volthaven.Game.Editor;
using Volthaven.Game.Ui;
using Volthaven.Testing;

namespace Volthaven.Tests.Game.Editor;

/// <summary>The editor through real input: taps on its buttons and on the ground of its view, as a player makes a level.</summary>
public sealed class EditorScreenTests : IDisposable
{
    /// <summary>
    /// Made ahead of the harness and disposed after it, so the capture spans the game's whole life.
    /// </summary>
    readonly LogCapture log = new();
    readonly GameHarness h = new(1280, 720);

    public void Dispose()
    {
        h.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Read from the static instance at each use, not kept in a field, because the screen exists
    /// only once the game has booted.
    /// </summary>
    EditorScreen Editor => EditorScreen.Instance;

    void Press(string button) => h.Tap(h.CentreOf("but_editor_" + button));

    /// <summary>Taps the ground at (x, z) of the view.</summary>
    void TapGround(float x, float z)
    {
        // The point goes through the present camera, so it depends on where the view stands. The
        // two checks make a tap that would miss the ground fail with its place named, instead of
        // pressing a button or nothing.
        var p = h.ScreenOf(new Vector3(x, 0f, z));
        Assert.True(h.OnScreen(p, 10f), "(" + x + ", " + z + ") is off the screen at " + p);
        Assert.False(h.OverWidget(p), "(" + x + ", " + z + ") lies under a button at " + p);
        h.Tap(p);
    }

    void OpenFromMenu()
    {
        h.BootToMenu();
        Assert.False(h.World.ActiveScene!.Find("but_editor")!.ActiveInHierarchy, "the editor is offered before the first stage is done");
        // The flag alone does not bring the button up in a menu already on show, so the menu is
        // shown again after it is set.
        DataUser.data.stages_done[0] = 1;
        MainMenu.Instance.ShowMenu();
        // The menu fades in again: its buttons are laid out once it shows.
        h.Settle(45);
        Assert.True(h.World.ActiveScene!.Find("but_editor")!.ActiveInHierarchy, "the editor is not offered once the first stage is done");
        var at = h.CentreOf("but_editor");
        // The hit may be the button or a child of it, such as its label, hence the look at the
        // parent. Anything else on top would swallow the tap, and the message names it.
        var topmost = Volthaven.Engine.Ui.UiSystem.Of(h.World).RaycastTop(at);
        Assert.True(topmost?.SceneObject.Name == "but_editor" || topmost?.Transform.Parent?.SceneObject.Name == "but_editor", "over the editor's button: " + topmost?.SceneObject.Name + " at " + at);
        h.Tap(at);
        h.Settle(45);
        Assert.True(Editor.IsOpen);
        Assert.True(UIManager.Screen(EditorScreen.ScreenId)!.IsShown);
    }

    [Fact]
    public void A_level_made_by_taps_validates_and_exports_and_a_fresh_game_imports_and_wins_it()
    {
        OpenFromMenu();
        Press("tool_substation");
        TapGround(-40, 0);
        // A tool stays chosen until another is pressed, so one press serves both houses.
        Press("tool_house");
        TapGround(20, -15);
        TapGround(20, 25);
        // A hill between the substation and the houses, two strokes high.
        Press("tool_raise");
        TapGround(-10, 45);
        TapGround(-10, 45);
        // Four presses must end at 700, the figure the par, the margin and the test play's coins
        // are held against below.
        for (int i = 0; i < 4; i++) Press("budget_more");
        h.Settle(5);

        var doc = Editor.Doc;
        Assert.Equal(3, doc.Pieces.Count);
        Assert.Equal([PieceKind.substation, PieceKind.house, PieceKind.house], doc.Pieces.Select(p => p.Kind));
        Assert.Equal(new Vector2(-40, 0), doc.Pieces[0].At);
        Assert.Equal(2, doc.Ground.Count);
        // Both strokes hit the same spot, and the height there is read at their centre, so they
        // add up to twice the brush step.
        Assert.Equal(2 * EditorScreen.BrushStep, doc.HeightAt(-10, 45));
        Assert.Equal(700, doc.Budget);

        Press("validate");
        // The check runs on over many frames. Waiting for it to stop and for a result keeps a
        // check that has not yet answered from passing as done.
        Assert.True(h.Host.StepUntil(() => !Editor.IsChecking && Editor.Validation != null, 100_000), "the validation never came");
        var v = Editor.Validation!;
        Assert.True(v.Valid, string.Join("; ", v.Faults.Select(f => f.Message)));
        Assert.True(v.Par > 0 && v.Par <= 700);
        Assert.Equal(700 - v.Par, v.Margin);

        // Test play: the solver's moves played through touches win the level and become the author's solution.
        var viewBefore = Volthaven.Game.Camera.CameraFollow.cameraPosition;
        Press("test");
        Begin(h.Host);
        Assert.True(Editor.InTestPlay);
        // The wallet holds the level's budget during the test play, not the player's own coins.
        Assert.Equal(700, Volthaven.Game.Data.DataCurrency.data.coins);
        var outcome = PlaySteps(h.Host, v.ParSteps);
        Assert.True(outcome.Won);
        Assert.Equal(v.Par, outcome.Cost);
        // Back in the editor is the condition here, since the play was started from it; the later
        // call for the imported level waits for the menu.
        Leave(h.Host, () => Editor.IsOpen);
        // The editor's screen fades in again.
        h.Settle(45);
        Assert.False(Editor.InTestPlay);
        Assert.True(UIManager.Screen(EditorScreen.ScreenId)!.IsShown);
        Assert.False(UIManager.MenuShown());
        Assert.Equal(viewBefore, Volthaven.Game.Camera.CameraFollow.cameraPosition);
        Assert.True(Editor.IsValidated);
        Assert.Equal(v.Par, Editor.AuthorSolution!.Cost);
        Assert.Equal(3, Editor.Doc.Pieces.Count);
        // Nothing of the progression moved.
        Assert.Equal(1, DataUser.data.stages_done[0]);
        Assert.Equal(0, DataUser.data.stage[0]);

        Press("export");
        Assert.Equal("editor_exported", Editor.LastNotice);
        string file = Editor.LastExport!;
        Assert.True(File.Exists(file));
        // Kept before the second game boots, because Editor reads a static instance that the new
        // game may take over.
        var author = Editor.AuthorSolution;

        // A fresh data directory takes the file and wins it with the author's moves, as a custom level.
        using var fresh = new GameHarness(1280, 720).BootToMenu();
        var store = UserLevelStore.Of(fresh.World);
        var taken = store.Import(file);
        Assert.True(taken.Ok, taken.Error);
        var level = taken.Level!;
        Assert.True(level.Validated);
        Assert.Equal(v.Par, level.Par);
        // Own is the imported level's own solution; its moves are played below in place of the
        // solver's.
        Assert.Equal(author.Steps.Count, level.Own!.Steps.Count);
        var user = DataUser.data;
        (int stage, string order, int position, int coins) = (user.stage[0], user.level[0], user.level_id[0], Volthaven.Game.Data.DataCurrency.data.coins);
        Assert.True(CustomLevels.Play(fresh.World, level));
        Begin(fresh.Host);
        var won = PlaySteps(fresh.Host, level.Own.Steps);
        Assert.True(won.Won);
        Assert.Equal(level.Own.Cost, won.Cost);
        Leave(fresh.Host, UIManager.MenuShown);
        // The stars are worked out from the cost paid and the level's par, so the record is
        // checked against the same rule whatever the par is.
        Assert.Equal(new CustomBest(won.Cost, Volthaven.Game.Par.ParStars.Of(won.Cost, level.Par, false)), CustomLevels.Bests(fresh.World)[level.Name]);
        Assert.Equal((stage, order, position, coins), (user.stage[0], user.level[0], user.level_id[0], Volthaven.Game.Data.DataCurrency.data.coins));
    }

    /// <summary>Waits for a play begun from the editor or the menu to be live.</summary>
    static void Begin(HeadlessHost host)
    {
        var logic = Volthaven.Game.Levels.IngameLogic.Instance;
        // The wait ends on a fault or a missing play as well as on a live one, so a failed start
        // is told at once with its reason instead of after 2400 steps. It follows that the play
        // must already be set when this is called; otherwise the second check fails.
        Assert.True(host.StepUntil(() => logic.playFault != null || logic.play == null
            || (UIManager.Screen(UIManager.id.IngameHUD)!.IsShown && Volthaven.Game.Input.ControlManager.Instance.isActive), 2400), "the play never began");
        Assert.True(logic.playFault == null && logic.play != null, "the play did not begin: " + logic.playFault);
    }

    /// <summary>Plays <paramref name="steps"/> through touches and waits for the level to end.</summary>
    static Volthaven.Game.Levels.LevelPlayOutcome PlaySteps(HeadlessHost host, IReadOnlyList<Volthaven.Game.Tooling.SolutionStep> steps)
    {
        var logic = Volthaven.Game.Levels.IngameLogic.Instance;
        var replay = new Volthaven.Game.Tooling.SolutionReplay(host.World) { UseTouches = true };
        string? fault = null;
        // The moves run to their end on the host first. A fault is checked before the outcome,
        // since moves that went wrong would otherwise show up as nothing more than a level that
        // never ended.
        Volthaven.Game.Tooling.SolutionReplay.RunOn(host, replay.PlaySteps(steps, f => fault = f));
        Assert.Null(fault);
        Assert.True(host.StepUntil(() => logic.playOutcome != null, 900), "the play never ended");
        return logic.playOutcome!;
    }

    /// <summary>Continue on the results, and back where the play was started from.</summary>
    static void Leave(HeadlessHost host, Func<bool> back)
    {
        // Results first, then the skip, then the wait for the play to be cleared and for the
        // caller's screen; the caller says through back which one that is.
        Assert.True(host.StepUntil(() => Volthaven.Game.Economy.GameResults.Instance.isReadyToNext, 1800), "the results never offered Continue");
        Volthaven.Game.Economy.GameResults.Instance.SkipOffer();
        Assert.True(host.StepUntil(() => Volthaven.Game.Levels.IngameLogic.Instance.play == null && back(), 2400), "never back after the play");
    }

    [Fact]
    public void Every_edit_is_undone_and_redone_by_keys_and_clears_validated()
    {
        OpenFromMenu();
        Press("tool_substation");
        TapGround(-40, 0);
        Press("tool_house");
        TapGround(15, 0);
        Press("tool_tree_fixed");
        TapGround(0, 30);
        Assert.Equal(3, Editor.Doc.Pieces.Count);
        // The fixed tree is the third piece placed, and its tool makes it one that cannot be cut.
        Assert.False(Editor.Doc.Pieces[2].Cuttable);

        // Move the house by dragging it with the select tool; the grid keeps it on its steps.
        Press("tool_select");
        // The pointer lets go at (31, 12) and the house ends at (30, 10).
        h.Drag(h.ScreenOf(new Vector3(15, 0, 0)), h.ScreenOf(new Vector3(31, 0, 12)), 20);
        h.Settle(3);
        Assert.Equal(new Vector2(30, 10), Editor.Doc.Pieces[1].At);

        // The dragged house is still selected, so rotate and delete act on it without another tap.
        Press("rotate");
        Assert.Equal(EditorScreen.TurnStep, Editor.Doc.Pieces[1].Yaw);
        Press("delete");
        Assert.Equal(2, Editor.Doc.Pieces.Count);

        // Control goes down one frame before the letter, so the letter's press is seen with it
        // held. The last step lets the game see both keys up, without which a second Z would not
        // count as a new press.
        void Key(Volthaven.Engine.Input.Key k, bool ctrl)
        {
            var input = h.World.Input;
            input.SetKey(Volthaven.Engine.Input.Key.LeftControl, ctrl);
            h.Host.Step();
            input.SetKey(k, true);
            h.Host.Step();
            input.SetKey(k, false);
            input.SetKey(Volthaven.Engine.Input.Key.LeftControl, false);
            h.Host.Step();
        }
        // The newest edits are delete, rotate and move, in that order going back. Three undos
        // bring back the house, its yaw of 0 and its place at (15, 0); one redo then makes the
        // move again, not the rotation.
        Key(Volthaven.Engine.Input.Key.Z, true);
        Assert.Equal(3, Editor.Doc.Pieces.Count);
        Assert.Equal(EditorScreen.TurnStep, Editor.Doc.Pieces[1].Yaw);
        Key(Volthaven.Engine.Input.Key.Z, true);
        Assert.Equal(0f, Editor.Doc.Pieces[1].Yaw);
        Key(Volthaven.Engine.Input.Key.Z, true);
        Assert.Equal(new Vector2(15, 0), Editor.Doc.Pieces[1].At);
        Key(Volthaven.Engine.Input.Key.Y, true);
        Assert.Equal(new Vector2(30, 10), Editor.Doc.Pieces[1].At);

        // Validated, then any edit clears it.
        Press("validate");
        Assert.True(h.Host.StepUntil(() => !Editor.IsChecking && Editor.Validation != null, 100_000), "the validation never came");
        // The check alone is enough for the validated mark here; no test play is needed.
        Assert.True(Editor.IsValidated, string.Join("; ", Editor.Validation!.Faults.Select(f => f.Message)));
        Press("budget_less");
        Assert.False(Editor.IsValidated);
        // The edit drops the result itself, not just the mark, so a later wait for Validation
        // cannot be met by the old one.
        Assert.Null(Editor.Validation);
        // A draft may be saved, but the export after it must be turned down.
        Press("save");
        Assert.Equal("editor_draft_saved", Editor.LastNotice);
        Press("export");
        Assert.Equal("editor_not_exported", Editor.LastNotice);
    }

    [Fact]
    public void The_idle_editor_and_a_drag_of_a_piece_allocate_nothing_per_frame()
    {
        OpenFromMenu();
        Press("tool_house");
        TapGround(0, 0);
        Press("tool_select");
        // The diorama built anew and the buttons' press animations done.
        h.Settle(120);
        // The counter only grows and covers this thread, the one the frames are stepped on, so the
        // difference is what 60 idle frames allocated.
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Host.StepFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var from = h.ScreenOf(Vector3.Zero);
        var to = h.ScreenOf(new Vector3(40, 0, 20));
        h.Down(0, from);
        h.Host.Step();
        // The first step that moves the house a grid step keeps the undo entry; the frames after it make nothing.
        h.Down(0, Vector2.Lerp(from, to, 8 / 61f));
        h.Host.StepFrames(2);
        // Makes sure the house has already left its place, so that the undo entry is paid for
        // before the measuring starts.
        Assert.NotEqual(Vector2.Zero, Editor.Doc.Pieces[0].At);
        before = GC.GetAllocatedBytesForCurrentThread();
        // Goes on from where the pointer stands, 9/61 to 60/61 of the way: 52 frames, in which the
        // house is still being dragged.
        for (int i = 9; i <= 60; i++)
        {
            h.Down(0, Vector2.Lerp(from, to, i / 61f));
            h.Host.Step();
        }
        // Read before the finger lifts, so the end of the drag is not counted.
        long drag = GC.GetAllocatedBytesForCurrentThread() - before;
        h.Up(0);
        h.Settle(5);
        Assert.Equal(0, drag);
        Assert.NotEqual(Vector2.Zero, Editor.Doc.Pieces[0].At);
    }
}
