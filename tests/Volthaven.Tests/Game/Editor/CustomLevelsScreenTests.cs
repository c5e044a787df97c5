/*
 * Drives the custom levels list through taps on a headless game, and checks both the widgets and
 * what lands in the level store. Simple makes small editor documents, ToLevel turns them into
 * levels, and the store of the harness's world keeps them before the list is shown. The first test
 * follows one level from the list through a won play and back, then opens a draft; the others
 * cover the editor's fault button and the import folder. Booting comes before the writes to
 * DataUser and before the store is asked for, as these belong to the running game.
 */
using System.Numerics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Game.Data;
using Volthaven.Game.Editor;
using Volthaven.Game.Ui;
using Volthaven.Testing;

namespace Volthaven.Tests.Game.Editor;

/// <summary>The custom levels from the menu: listed with par and best, a valid one played, a draft opened in the editor, a fault shown where it is.</summary>
public sealed class CustomLevelsScreenTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom, so the capture is in place before the harness is
    /// made.
    /// </summary>
    readonly LogCapture log = new();
    readonly GameHarness h = new(1280, 720);

    public void Dispose()
    {
        // The game goes first, so that what it logs while closing still reaches the capture.
        h.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// The budget comes back as "Revenue" in the stage document, which lets the import test tell
    /// two levels of one name apart: 300 against 900.
    /// </summary>
    static EditorDocument Simple(string name, int budget = 400)
    {
        var d = new EditorDocument { Name = name, Budget = budget };
        d.Pieces.Add(new EditorPiece { Kind = PieceKind.substation, At = new Vector2(-30, 0) });
        d.Pieces.Add(new EditorPiece { Kind = PieceKind.house, At = new Vector2(15, 0), Yaw = 90 });
        return d;
    }

    [Fact]
    public void The_list_shows_par_and_best_plays_a_valid_level_and_opens_a_draft_in_the_editor()
    {
        // Validated first: the referee's game runs on this thread and leaves it, the harness takes it after.
        var level = Simple("Alpha").ToLevel();
        var v = UserLevelCheck.Validate(level);
        Assert.True(v.Valid);
        h.BootToMenu();
        DataUser.data.stages_done[0] = 1;
        var store = UserLevelStore.Of(h.World);
        // ToLevel alone gives a draft. The validated mark, the par and the solver's moves are put
        // on here, so that a tap on the row plays the level.
        level = level.With(validated: true, par: v.Par, solution: [v.ParSolution(0)!]);
        Assert.Null(store.Save(level, replace: false));
        Assert.Null(store.Save(Simple("Beta").ToLevel(), replace: false));
        // A best 100 worse than par, with one star, puts two different numbers in the row and
        // leaves the later win at par something to beat.
        CustomLevels.Record(h.World, "Alpha", v.Par + 100, 1);

        MainMenu.Instance.ShowMenu();
        h.Settle(45);
        h.Tap(h.CentreOf("but_custom_levels"));
        h.Settle(45);
        var list = CustomLevelsScreen.Instance;
        Assert.True(UIManager.Screen(CustomLevelsScreen.ScreenId)!.IsShown);
        Assert.Equal(["Alpha", "Beta"], list.Levels.Select(l => l.Name));
        string row0 = list.rows[0].GetComponentInChildren<Volthaven.Engine.Ui.Text>()!.Value;
        Assert.Contains("Alpha", row0);
        Assert.Contains(v.Par.ToString(System.Globalization.CultureInfo.InvariantCulture), row0);
        Assert.Contains((v.Par + 100).ToString(System.Globalization.CultureInfo.InvariantCulture), row0);
        // Two levels fill rows 0 and 1, so row 2 must be hidden.
        Assert.False(list.rows[2].SceneObject.ActiveSelf);

        // Taken before the play, to be compared once the list is back.
        int stage = DataUser.data.stage[0], coins = DataCurrency.data.coins;
        h.Tap(h.CentreOf("but_custom0"));
        var logic = Volthaven.Game.Levels.IngameLogic.Instance;
        // A play that exists is not enough: touches sent before the HUD shows and the control is
        // active would not be played as moves. The 2400 bounds the wait, so a level that never
        // starts fails here.
        Assert.True(h.Host.StepUntil(() => logic.play != null && UIManager.Screen(UIManager.id.IngameHUD)!.IsShown && h.Control.isActive, 2400), "the level never began");
        var replay = new Volthaven.Game.Tooling.SolutionReplay(h.World) { UseTouches = true };
        string? fault = null;
        // The replay reports trouble through the callback, not by throwing, so the text is caught
        // in a local and checked after the run.
        Volthaven.Game.Tooling.SolutionReplay.RunOn(h.Host, replay.PlaySteps(v.ParSteps, f => fault = f));
        Assert.Null(fault);
        Assert.True(h.Host.StepUntil(() => logic.playOutcome != null, 900));
        Assert.True(logic.playOutcome!.Won);
        Assert.True(h.Host.StepUntil(() => Volthaven.Game.Economy.GameResults.Instance.isReadyToNext, 1800));
        // Called once the results are ready to go on; the wait after it needs both the play gone
        // and the list shown.
        Volthaven.Game.Economy.GameResults.Instance.SkipOffer();
        Assert.True(h.Host.StepUntil(() => logic.play == null && UIManager.Screen(CustomLevelsScreen.ScreenId)!.IsShown, 2400), "the list never came back");
        // A better win: three stars, kept; nothing of the progression or the wallet moved.
        Assert.Equal(new CustomBest(v.Par, 3), CustomLevels.Bests(h.World)["Alpha"]);
        Assert.Equal((stage, coins), (DataUser.data.stage[0], DataCurrency.data.coins));

        h.Settle(45);
        // Row 1 is Beta, saved without the validated mark, so the same kind of tap that played
        // Alpha opens the editor.
        h.Tap(h.CentreOf("but_custom1"));
        h.Settle(10);
        Assert.True(EditorScreen.Instance.IsOpen);
        Assert.Equal("Beta", EditorScreen.Instance.Doc.Name);
        Assert.Equal(2, EditorScreen.Instance.Doc.Pieces.Count);
    }

    [Fact]
    public void A_fault_of_a_validation_points_the_view_at_its_place()
    {
        h.BootToMenu();
        var editor = EditorScreen.Instance;
        var d = Simple("Gamma");
        // Piece 0 is the substation, so the level that is opened holds just the house.
        d.Pieces.RemoveAt(0);
        editor.Open(d.ToLevel());
        h.Settle(45);
        var at = new Vector3(60, 0, -40);
        // The result is handed to the editor directly, with no check run, so the test chooses the
        // place of the fault. As the first in the list it gets button 0.
        editor.Take(new LevelValidation([new LevelFault("no substation: no wire can start anywhere", at, "editor_fault_no_substation")], [], 400, 0, false, [], null, null));
        h.Settle(5);
        var button = h.World.ActiveScene!.Find("but_editor_fault0")!;
        Assert.True(button.ActiveInHierarchy);
        // The button shows the term of the fault's key, not the fault's own message.
        Assert.Equal(Volthaven.Game.Ui.Terms.Get(h.World, "editor_fault_no_substation"), button.GetComponentInChildren<Volthaven.Engine.Ui.Text>()!.Value);
        h.Tap(h.CentreOf("but_editor_fault0"));
        Assert.Equal(new Vector3(60, 0, -40), Volthaven.Game.Camera.CameraFollow.cameraPosition);
    }

    [Fact]
    public void Import_takes_the_files_of_the_import_folder_refuses_a_damaged_one_and_asks_before_replacing()
    {
        h.BootToMenu();
        DataUser.data.stages_done[0] = 1;
        var store = UserLevelStore.Of(h.World);
        // The kept Delta has a budget of 300, while the file of that name below has 900; the
        // stored number tells which one won.
        Assert.Null(store.Save(Simple("Delta", 300).ToLevel(), replace: false));
        var list = CustomLevelsScreen.Instance;
        Directory.CreateDirectory(list.ImportFolder);
        File.WriteAllText(Path.Combine(list.ImportFolder, "delta.vhlevel"), Simple("Delta", 900).ToLevel().Write());
        File.WriteAllText(Path.Combine(list.ImportFolder, "epsilon.vhlevel"), Simple("Epsilon").ToLevel().Write());
        // Cut after 200 characters, the text stops in the middle of the JSON. Its level name,
        // Zeta, must not turn up in the list.
        File.WriteAllText(Path.Combine(list.ImportFolder, "broken.vhlevel"), Simple("Zeta").ToLevel().Write()[..200]);

        list.Show();
        h.Settle(45);
        h.Tap(h.CentreOf("but_custom_import"));
        h.Settle(10);
        // One import run has three ends: Epsilon is taken, the damaged file is refused with a
        // notice, and Delta waits for an answer. None of them holds up the others.
        Assert.Equal(["Delta", "Epsilon"], list.Levels.Select(l => l.Name));
        Assert.Contains("broken.vhlevel: not valid JSON at line", list.ImportNotice);
        Assert.True(list.IsAsking);
        Assert.Contains("\"Revenue\":300", store.Load("Delta").Level!.StageJson);

        h.Tap(h.CentreOf("but_custom_keep"));
        Assert.False(list.IsAsking);
        Assert.Contains("\"Revenue\":300", store.Load("Delta").Level!.StageJson);

        // The files are still in the folder after the first import, so a second one meets Delta
        // again.
        h.Tap(h.CentreOf("but_custom_import"));
        h.Settle(10);
        Assert.True(list.IsAsking);
        h.Tap(h.CentreOf("but_custom_replace"));
        Assert.Contains("\"Revenue\":900", store.Load("Delta").Level!.StageJson);
        // Epsilon, taken the first time, is now a kept name too: asked about next, and kept as it is.
        Assert.True(list.IsAsking);
        h.Settle(2);
        h.Tap(h.CentreOf("but_custom_keep"));
        Assert.False(list.IsAsking);
    }
}
