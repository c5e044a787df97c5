/*
 * Starts a headless game in a temporary directory, wins stage 0 with its recorded solutions, then
 * enters a practice and leaves it, checking where the player lands and what was kept. Booting,
 * winning, beginning and leaving come from the static helpers of PracticeTests, and the moves are
 * made by a SolutionReplay stepped on the host. The tests read the game through singletons such as
 * IngameLogic.Instance and static records such as DataUser.data, so a host must be booted before
 * they are touched. A level must also be won before its practice will open.
 */
using Volthaven.Engine.Hosting;
using Volthaven.Game;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Input;
using Volthaven.Game.Levels;
using Volthaven.Game.Par;
using Volthaven.Game.Store;
using Volthaven.Game.Tooling;
using Volthaven.Game.Ui;
using Volthaven.Tests.Engine.Storage;
using static Volthaven.Game.Core.StaticData;
using static Volthaven.Tests.Game.Levels.PracticeTests;

namespace Volthaven.Tests.Game.Levels;

/// <summary>Into practice from the map and the results, and out of it by every way: back where the player was.</summary>
public sealed class PracticeFlowTests
{
    /// <summary>
    /// Back and shop walk out of an unfinished practice, while the other two end it with a loss
    /// first. The check on Left after the switch depends on this split.
    /// </summary>
    public enum Way { back, loss, shop, show_me_after_loss }

    /// <summary>
    /// Each way runs the same frame: snapshot disk and memory, spend some coins in a practice,
    /// leave by that way, then compare with the snapshots.
    /// </summary>
    [Theory]
    [InlineData(Way.back)]
    [InlineData(Way.loss)]
    [InlineData(Way.shop)]
    [InlineData(Way.show_me_after_loss)]
    public void Leaving_a_practice_by_back_or_a_loss_changes_nothing_and_its_coins_buy_nothing(Way way)
    {
        using var dir = new TempDir();
        using var host = Boot(dir.Path);
        WinStage(host, 0);
        // Saved before the snapshot so that the files hold the state of memory, and a difference
        // found later can only come from the practice.
        DataManager.Instance.SaveAllData();
        // No file name begins with a NUL character and the comparison is ordinal, so this leaves
        // out no record. Only the analytics files, which FilesBut drops by itself, are missing.
        var files = FilesBut(dir.Path, "\0");
        // Keep takes a snapshot of each record under its path, and SameAs compares it with a
        // second one after the practice.
        var memory = DataManager.Instance.datas.ToDictionary(d => d.path, d => d.Keep());
        // Levels are stored as digit characters in playing order, so index 1 is the second level
        // played and subtracting '0' gives its number: '3' would give 3.
        int level = StageLevels[0][0][1] - '0';

        Begin(host, 0, level);
        var logic = IngameLogic.Instance;
        var first = Reference(host, 0, level).Steps[0];
        var replay = new SolutionReplay(host.World);
        // The replay has to know the poles of the rebuilt network before it plays, since the steps
        // build on what earlier levels left.
        replay.KnowPoles(logic.rebuilt!.Poles);
        string? fault = null;
        SolutionReplay.RunOn(host, replay.PlaySteps([first], f => fault = f));
        Assert.Null(fault);
        // Proves that the practice really did change the user record in memory. Without a purchase
        // the later comparison would pass with nothing to undo.
        Assert.Equal(first.Price, DataUser.data.coins_used[0]);
        switch (way)
        {
            case Way.back:
                logic.AskBackToMenu();
                logic.ConfirmBackToMenu();
                break;
            case Way.loss:
                logic.EndStuckLevel();
                Assert.True(host.StepUntil(() => GameResults.Instance.isReadyToNext, 1800));
                Assert.False(GameResults.Instance.but_practice!.SceneObject.ActiveSelf, "a practice offers no practice");
                GameResults.Instance.SkipOffer();
                break;
            // Results are awaited twice here: once for the loss, which makes the offer available,
            // and again after Show me has played the level.
            case Way.show_me_after_loss:
                logic.EndStuckLevel();
                Assert.True(host.StepUntil(() => GameResults.Instance.isReadyToNext, 1800));
                Assert.True(HintService.Instance.CanShowMeAfterLoss, "no Show me after a practice lost");
                HintService.Instance.ShowMeAfterLoss();
                Assert.True(host.StepUntil(() => GameResults.Instance.isReadyToNext, 2_000_000), "the results never came back after Show me");
                GameResults.Instance.SkipOffer();
                break;
            case Way.shop:
                // The coins of a practice are its own: the counter opens no shop.
                ShopMoreCurrency.Instance.ShowCoinPacks();
                ShopMoreCurrency.Instance.ShowMoreCoins(100);
                Assert.False(ShopMoreCurrency.Instance.isActive);
                // With a practice running, the export has to come back empty, or the practice's
                // temporary values would leave the game as if they were the player's.
                Assert.False(DataManager.Instance.GetByteData().Length > 0, "an export during a practice went out");
                logic.BackToMenu();
                break;
        }
        // Both conditions are needed: the menu must be visible and the play must be over before
        // the records are compared.
        Assert.True(host.StepUntil(() => logic.play == null && UIManager.MenuShown(), 2400), "the menu never came back");
        // Way.back expects Left to be true, Way.loss expects false, because a lost practice was
        // played to an end.
        Assert.Equal(way is Way.back or Way.shop, logic.playOutcome!.Left);
        // Compared before the SaveAllData below, so that save cannot hide or cause a difference in
        // the files.
        SameFiles(files, FilesBut(dir.Path, "\0"), way.ToString());
        foreach (var d in DataManager.Instance.datas)
            Assert.True(memory[d.path].SameAs(d.Keep()), d.path + " changed in memory");
        // The save moments write every record again.
        DataManager.Instance.SaveAllData();
        Assert.False(DataManager.Instance.IsHeld(DataUser.data));
    }

    [Fact]
    public void A_won_level_on_the_map_opens_its_practice_and_the_map_comes_back_after_it()
    {
        using var dir = new TempDir();
        using var host = Boot(dir.Path);
        WinStage(host, 0);
        var map = CountryMap.Instance;
        map.Show();
        map.ShowLevels(0);
        Assert.All(map.but_levels, b => Assert.True(b.SceneObject.ActiveSelf));
        // Row 2 of the map is a position in the stage, and the digit at that position is the level
        // number. The two need not be equal, so the practice is checked against the digit.
        int level = StageLevels[0][0][2] - '0';
        int best = DataPar.data.BestOf(0, 0, level);
        Assert.Contains(best.ToString(System.Globalization.CultureInfo.InvariantCulture), map.text_levels[2].Value);
        map.PractiseRow(2);
        WaitBegun(host);
        var logic = IngameLogic.Instance;
        Assert.Equal(level, logic.play!.Level);
        logic.BackToMenu();
        // A practice opened from the map returns to the map, so this waits for the map's screen
        // where the other tests wait for the menu.
        Assert.True(host.StepUntil(() => logic.play == null && UIManager.Screen(CountryMap.ScreenId)!.IsShown, 2400), "the map never came back");
        Assert.Equal(0, map.shownStage);
    }

    [Fact]
    public void Hints_and_Show_me_work_in_practice_and_a_helped_win_earns_one_star_at_most()
    {
        using var dir = new TempDir();
        using var host = Boot(dir.Path);
        WinStage(host, 0);
        int level = StageLevels[0][0][1] - '0';
        // The best cost and stars from the stage's win, kept as Item1 and Item2 to compare with
        // the helped win at the end.
        var before = (DataPar.data.BestOf(0, 0, level), DataPar.data.StarsOf(0, 0, level));
        Begin(host, 0, level);
        var hints = HintService.Instance;
        var logic = IngameLogic.Instance;
        // Show me is offered only after this many hints, so each is asked for and awaited in turn.
        // The extra step after the search lets the state reach shown.
        for (int i = 0; i < HintService.HintsBeforeShowMe; i++)
        {
            hints.AskHint();
            Assert.True(host.StepUntil(() => !hints.Searching, 2_000_000), "the hint never came");
            host.Step();
            Assert.True(hints.state == HintService.HintState.shown, "no hint in practice: " + hints.state + " " + hints.lastAnswer?.Fault);
        }
        Assert.True(hints.CanShowMe, "Show me is not offered in practice");
        hints.AskShowMe();
        // Show me plays the level itself, so the test makes no move and only waits for an outcome.
        Assert.True(host.StepUntil(() => logic.playOutcome != null, 2_000_000), "Show me never won the practice");
        var outcome = logic.playOutcome!;
        Assert.True(outcome.Won && outcome.Helped, outcome.ToString());
        Assert.Equal(1, SessionData.data.ResultStars);
        Leave(host);
        // The stage's win earned one star too; the helped one is as many, cheaper: its cost is kept, helped.
        Assert.Equal(1, before.Item2);
        // The cost must be strictly lower, as the next check expects the record to take the helped
        // cost. With equal stars, a dearer win would leave the old one in place.
        Assert.True(outcome.Cost < before.Item1, "Show me spent " + outcome.Cost + ", the reference " + before.Item1);
        Assert.Equal((outcome.Cost, 1, true), (DataPar.data.BestOf(0, 0, level), DataPar.data.StarsOf(0, 0, level), DataPar.data.HelpedOf(0, 0, level)));
    }

    [Fact]
    public void Try_again_after_a_win_below_three_stars_practises_it_and_comes_back_to_the_next_level_with_its_network()
    {
        using var dir = new TempDir();
        using var host = Boot(dir.Path);
        // Stage 0's first two levels won by their references; the second earns fewer than three stars.
        const int s = 0;
        // WinStage would play the whole stage and press Continue. This run stops after index 1,
        // which gives two results, and stays on the second level's results, where Try again is
        // offered.
        var solution = StageSolution.Load(StageSolution.PathOf(host.World.ContentRoot, 0, s));
        LevelManager.Instance.ResetLoadData();
        var stage = new SolutionReplay(host.World) { StopAfter = 1 };
        SolutionReplay.RunOn(host, stage.Run(s, solution));
        Assert.True(stage.Results.Count == 2 && stage.Results.All(r => r.Won), stage.Fault ?? string.Join("; ", stage.Results.Select(r => r.Fault)));
        int won = stage.Results[1].Level;
        Assert.True(SessionData.data.ResultStars < ParStars.Max, "the reference of stage 0 level " + won + " earns three stars");
        var results = GameResults.Instance;
        Assert.True(host.StepUntil(() => results.isReadyToNext, 1800));
        Assert.True(results.but_practice!.SceneObject.ActiveSelf, "no Try again after a win below three stars");
        // The win has already moved the progress on to index 2. This position is taken before the
        // practice and must be the same after it.
        var position = (DataUser.data.stage[0], DataUser.data.level[0], DataUser.data.level_id[0]);
        Assert.Equal((s, 2), (position.Item1, position.Item3));

        results.PractiseAgain();
        WaitBegun(host);
        var logic = IngameLogic.Instance;
        Assert.Equal(won, logic.play!.Level);
        Assert.True(logic.obj_practice!.ActiveSelf, "a practice is not tagged");
        var par = ParBook.Of(host.World, 0, s)!.Of(won)!;
        // The par steps cost exactly the par, which earns the full stars that the reference
        // missed.
        var outcome = PlaySteps(host, par.Steps);
        Assert.True(outcome.Won && outcome.Cost == par.Cost, outcome.ToString());
        Leave(host);
        Assert.Equal(ParStars.Max, DataPar.data.StarsOf(0, s, won));

        // Back at the next level of the stage, on the network the two levels before it leave: its reference wins it.
        Assert.Equal(position, (DataUser.data.stage[0], DataUser.data.level[0], DataUser.data.level_id[0]));
        // Index 2 is the position asserted above, so this is the level that Play starts next.
        int next = DataUser.data.level[0][2] - '0';
        MainMenu.Instance.SelectPlay();
        Assert.True(host.StepUntil(() => UIManager.Screen(UIManager.id.IngameHUD)!.IsShown && ControlManager.Instance.isActive, 900), "the next level never began");
        Assert.Equal(LevelManager.Instance.lvls[next].Revenue, SessionData.data.LevelRevenue);
        Assert.False(logic.obj_practice.ActiveSelf, "a level of the stage is tagged as practice");
        // Gives the wallet this level's revenue and nothing else, so coins left from the earlier
        // levels cannot help or hinder the reference solution.
        DataCurrency.data.coins = SessionData.data.LevelRevenue;
        var play = new SolutionReplay(host.World);
        // This is a level of the stage, but its network was rebuilt after the practice, so the
        // replay must learn the rebuilt poles as it does in a practice.
        play.KnowPoles(logic.rebuilt!.Poles);
        string? fault = null;
        SolutionReplay.RunOn(host, play.PlaySteps(solution.Levels.Single(l => l.Level == next).Steps, f => fault = f));
        Assert.Null(fault);
        Assert.True(host.StepUntil(() => logic.isFinished, 900), "the next level was not won on the rebuilt network");
        Assert.Equal(IngameLogic.FinishResult.win, logic.gameResult);
    }
}
