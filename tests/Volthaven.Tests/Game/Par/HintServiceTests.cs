/*
 * Runs the whole game headlessly through GameHarness and checks what a player gets after asking
 * for a hint or for the solution. The usual path is to begin a level or replay one up to a chosen
 * point, press H or tap a button, step frames until the search ends, then read the service, the
 * scene and the saved data. An answer is taken up by a frame and not by the request, so
 * AwaitAnswer comes between asking and reading unless the search ran ahead. Game state is reached
 * through statics such as HintService.Instance, DataUser.data and SessionData.data, which belong
 * to the game that h started.
 */
using Volthaven.Engine.Input;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Levels;
using Volthaven.Game.Par;
using Volthaven.Game.Tooling;
using Volthaven.Game.Ui;

namespace Volthaven.Tests.Game.Par;

/// <summary>
/// Hint and Show me in a running level: asked through the H key and the buttons, searched on a worker
/// with a game of its own, shown as a ghost move with its price; Show me plays the cheapest network.
/// </summary>
public sealed class HintServiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has a game of its own
    /// and Dispose ends it.
    /// </summary>
    readonly GameHarness h = new(1280, 720);

    public void Dispose() => h.Dispose();

    static HintService Hints => HintService.Instance;

    /// <summary>Steps frames until the hint's answer is in (a search may take a while on a busy machine).</summary>
    void AwaitAnswer()
    {
        // The limit counts frames, not time: frames pass quickly while the worker searches beside
        // them, so it has to be very high.
        Assert.True(h.Host.StepUntil(() => !Hints.Searching, 2_000_000), "the hint never came");
        // One more whole frame runs with the answer in, so callers read the state, ghost and price
        // after the scene has caught up.
        h.Host.Step();
    }

    /// <summary>
    /// The frame stepped here is the one that reads the key, so callers may check Searching, or
    /// even a shown hint, straight after the call.
    /// </summary>
    void PressH()
    {
        h.World.Input.PressKey(Key.H);
        h.Host.Step();
    }

    /// <summary>Does the ghost's move through touches, as a player following it would.</summary>
    void Follow(SolutionStep step)
    {
        var replay = new SolutionReplay(h.World) { UseTouches = true };
        // Steps refer to poles by name and this replay is new, so it is first told which standing
        // pole bears which of the service's names.
        foreach (var (name, pole) in Hints.PoleNames) replay.Name(name, pole);
        string? fault = null;
        // Play reports trouble only through the callback; a fault still null after the run means
        // the move went through.
        SolutionReplay.RunOn(h.Host, replay.Play(step, f => fault = f));
        Assert.True(fault == null, "following " + step + ": " + fault);
    }

    /// <summary>
    /// Each round asks, checks the ghost and its price, and then makes that move, so the next hint
    /// has to start from the changed network. Even rounds use H and odd rounds the button.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 1)]
    public void Hints_asked_with_H_and_the_button_show_a_ghost_move_that_followed_wins(int stage, int level)
    {
        h.BeginLevel(finishedLevels: 5, level: level, stage: stage);
        var logic = IngameLogic.Instance;
        var followed = new List<string>();
        for (int hints = 0; !logic.isFinished; hints++)
        {
            Assert.True(hints < 12, "the hints never end");
            Assert.True(h.Host.StepUntil(() => h.Control.isActive, 600), "input never came back");
            if (hints % 2 == 0) PressH();
            else h.Tap(h.CentreOf("but_hint"));
            // Either is right here: the search may have just begun, or the answer may already be
            // shown in the frame that asked.
            Assert.True(Hints.Searching || Hints.state == HintService.HintState.shown, "the hint was not asked");
            AwaitAnswer();
            Assert.True(Hints.state == HintService.HintState.shown, "no ghost after " + string.Join("; ", followed) + ": " + Hints.state + " " + Hints.lastAnswer?.Fault + Hints.lastAnswer?.Result?.NoSolution);
            Assert.True(Hints.GhostShown);
            var step = Hints.shownStep!;
            Assert.True(h.World.ActiveScene!.Find("obj_hint_price")!.ActiveSelf);
            Assert.Equal(step.Price + "<sprite=0>", Hints.text_price!.Value);
            followed.Add(step.Where);
            // The answer's steps are those still to be made, so a count of one means that
            // following this step completes the network. It is read before the move, while the
            // answer still describes the present network.
            bool last = Hints.lastAnswer!.Result!.Steps.Count == 1;
            Follow(step);
            // The last move powers the last building; the level ends when its pulse has run.
            if (last) Assert.True(h.Host.StepUntil(() => logic.isFinished, 600), "the last hinted move did not win");
        }
        Assert.Equal(IngameLogic.FinishResult.win, logic.gameResult);
        Assert.InRange(DataUser.data.coins_used[0], 0, SessionData.data.LevelRevenue);
    }

    [Fact]
    public void A_network_the_coins_cannot_complete_is_told_to_try_undo()
    {
        h.BeginLevel(finishedLevels: 5);
        // The coins are cut before H is pressed, because the search works within what the player
        // holds when asking.
        DataCurrency.data.coins = 100;
        PressH();
        AwaitAnswer();
        Assert.Equal(HintService.HintState.none, Hints.state);
        Assert.False(Hints.GhostShown);
        Assert.True(Hints.obj_note!.ActiveSelf);
        Assert.Equal(Terms.Get(h.World, HintService.NoneTerm), Hints.text_note!.Value);
    }

    /// <summary>
    /// The two hints are asked on the same untouched network, which shows that requests count
    /// towards Show me, not moves made.
    /// </summary>
    [Fact]
    public void Show_me_after_two_hints_wins_at_par_and_the_record_says_helped_with_one_star()
    {
        h.BeginLevel(finishedLevels: 5);
        // The level order is a string of digits, so subtracting '0' turns its first character into
        // a number: '2' gives 2. The par and the record are looked up by this number, not by the
        // position.
        int level = DataUser.data.level[0][0] - '0';
        var show = h.World.ActiveScene!.Find("but_show_me")!;
        Assert.False(show.ActiveSelf);
        for (int i = 0; i < HintService.HintsBeforeShowMe; i++)
        {
            PressH();
            AwaitAnswer();
            Assert.Equal(HintService.HintState.shown, Hints.state);
        }
        Assert.True(show.ActiveSelf, "Show me did not appear after two hints");
        // A move of the player's own first: Show me takes the level back to its start.
        Follow(Hints.shownStep!);
        h.Tap(h.CentreOf("but_show_me"));
        // The help is marked by the tap itself, before the solution has won anything.
        Assert.True(SessionData.data.LevelHelped);
        Assert.True(h.Host.StepUntil(() => IngameLogic.Instance.isFinished, 2_000_000), "Show me never won the level");
        Assert.Equal(IngameLogic.FinishResult.win, IngameLogic.Instance.gameResult);
        int par = ParBook.Of(h.World, 0, 0)!.Of(level)!.Cost;
        // The sum equals the par only if the player's own move was paid back; a charge left over
        // from it would push the sum above.
        Assert.Equal(par, DataUser.data.coins_used[0]);
        Assert.True(DataPar.data.HelpedOf(0, 0, level));
        // The cost is at par, which would earn three stars, but help lowers it to one.
        Assert.Equal(1, DataPar.data.StarsOf(0, 0, level));
        Assert.Equal(1, SessionData.data.ResultStars);
    }

    [Fact]
    public void The_frame_allocates_nothing_while_a_hint_is_searched()
    {
        // The worker's game is built on the first request: thousands of frames go by before the answer.
        h.BeginLevel(finishedLevels: 5, stage: 2, level: 1);
        PressH();
        int frames = 0;
        long bytes = 0;
        while (Hints.Searching && frames < 2_000_000)
        {
            // This counter covers the calling thread alone, so what the worker allocates for its
            // search does not enter the sum.
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Host.Step();
            long after = GC.GetAllocatedBytesForCurrentThread();
            // The frame the answer lands in shows it; the frames before only look whether it came.
            if (Hints.Searching) bytes += after - before;
            frames++;
        }
        // A sum of zero means little if the search ended at once, so a minimum number of frames is
        // required first.
        Assert.True(frames > 10, "the search was over in " + frames + " frames");
        Assert.Equal(0, bytes);
        h.Host.Step();
        Assert.True(Hints.state == HintService.HintState.shown, Hints.state + " " + Hints.lastAnswer?.Fault + Hints.lastAnswer?.Result?.NoSolution);
    }

    [Fact]
    public void A_hint_in_a_later_level_rebuilds_the_levels_won_before_it()
    {
        h.BootToMenu();
        var reference = StageSolution.Load(StageSolution.PathOf(AppContext.BaseDirectory, 0, 0));
        var replay = new SolutionReplay(h.World) { StopAfter = 1, LeaveLastOpen = true };
        // Position 0 gets its reference solution and the next level an empty one, so that level
        // begins and, with LeaveLastOpen, stays running without a move made in it.
        replay.Planner = (_, pos, level, refSol) => pos == 0 ? refSol : new LevelSolution(level, []);
        SolutionReplay.RunOn(h.Host, replay.Run(0, reference));
        Assert.True(replay.Results.Count == 2 && replay.Results[0].Won, "the first level was not won: " + replay.Fault);
        Assert.True(h.Host.StepUntil(() => h.Control.isActive, 600));
        h.Settle();
        PressH();
        Assert.True(Hints.Searching, "H asked no hint");
        AwaitAnswer();
        var request = Hints.lastAnswer!.Request;
        Assert.True(Hints.state == HintService.HintState.shown, Hints.state + ": " + Hints.lastAnswer.Fault);
        // The worker's game has to arrive at the same network, so the request carries the won
        // level's moves as well as an entry for the current level: two in all.
        Assert.Equal(2, request.Levels.Count);
        // The prices of the recorded moves add up to what the replay spent, so no paid move of the
        // won level is missing from the request.
        Assert.Equal(replay.Results[0].Spent, request.Levels[0].Sum(s => s.Price));
    }

    [Fact]
    public void A_hint_on_a_level_whose_par_needs_a_finer_grid_searches_on_that_grid()
    {
        // Stage 1's second level reaches its par only on a grid finer than the stage's.
        h.BootToMenu();
        var reference = StageSolution.Load(StageSolution.PathOf(AppContext.BaseDirectory, 0, 1));
        var replay = new SolutionReplay(h.World) { StopAfter = 1, LeaveLastOpen = true };
        replay.Planner = (_, pos, level, refSol) => pos == 0 ? refSol : new LevelSolution(level, []);
        SolutionReplay.RunOn(h.Host, replay.Run(1, reference));
        Assert.True(replay.Results.Count == 2 && replay.Results[0].Won, "the first level was not won: " + replay.Fault);
        Assert.True(h.Host.StepUntil(() => h.Control.isActive, 600));
        var stagePar = ParBook.Of(h.World, 0, 1)!;
        var par = stagePar.Of(replay.Results[1].Level)!;
        // Guards the premise: with equal steps, a search on the stage's own grid could also pass
        // the cost check below.
        Assert.True(par.GridStep < stagePar.GridStep, "the level's par no longer needs a finer grid: pick another level");
        h.Settle();
        PressH();
        Assert.True(Hints.Searching, "H asked no hint");
        AwaitAnswer();
        Assert.True(Hints.state == HintService.HintState.shown, Hints.state + ": " + Hints.lastAnswer!.Fault);
        Assert.Equal(par.Cost, Hints.lastAnswer!.Result!.Cost);
    }

    [Fact]
    public void Show_me_on_a_lost_level_plays_the_solution_and_leaves_the_loss_as_it_was()
    {
        h.BeginLevel(finishedLevels: 5);
        var logic = IngameLogic.Instance;
        PressH();
        AwaitAnswer();
        // A move made before the loss leaves something standing that Show me has to put back
        // afterwards.
        Follow(Hints.shownStep!);
        logic.LevelFinish(IngameLogic.FinishResult.no_coins);
        var results = Volthaven.Game.Economy.GameResults.Instance;
        Assert.True(h.Host.StepUntil(() => results.isReadyToNext, 900));
        var user = DataUser.data;
        // Taken once the results are ready and before the tap, so these are the values the loss
        // itself left behind.
        int coins = DataCurrency.data.coins, used = user.coins_used[0], position = user.level_id[0], stage = user.stage[0];
        int connected = SessionData.data.BuildsConnected;
        var show = h.World.ActiveScene!.Find("but_result_show_me")!;
        Assert.True(show.ActiveSelf);
        h.Tap(h.CentreOf("but_result_show_me"));
        Assert.False(GameHarness.Screen(UIManager.id.GameResults).IsShown);
        // The count returns to the loss's value before the results come back, so its peak is
        // sampled in each frame; reaching MaxLvlBuilds shows that the solution really powered the
        // whole level.
        int most = 0;
        Assert.True(h.Host.StepUntil(() =>
        {
            most = Math.Max(most, SessionData.data.BuildsConnected);
            return results.isReadyToNext && GameHarness.Screen(UIManager.id.GameResults).IsShown;
        }, 2_000_000), "the results never came back");
        Assert.Equal(SessionData.data.MaxLvlBuilds, most);
        Assert.Equal(IngameLogic.FinishResult.no_coins, logic.gameResult);
        Assert.Equal((coins, used, position, stage, connected), (DataCurrency.data.coins, user.coins_used[0], user.level_id[0], user.stage[0], SessionData.data.BuildsConnected));
        // Neither the loss nor the solution played over it may enter the par records.
        Assert.Equal(0, DataPar.data.records);
    }

    [Fact]
    public void With_the_search_ahead_a_hint_is_answered_in_the_frame_that_asks_and_a_followed_one_needs_no_search()
    {
        // Set before the level begins, so that the search ahead can start with it.
        h.World.Options[HintService.PrefetchOption] = "on";
        h.BeginLevel(finishedLevels: 5, stage: 2, level: 1);
        // WorkerBusy is watched here because no hint has been asked yet, so Searching would not
        // tell when the search ahead ends.
        Assert.True(h.Host.StepUntil(() => !Hints.WorkerBusy, 2_000_000), "the search ahead never ended");
        h.Host.Step();
        PressH();
        Assert.Equal(HintService.HintState.shown, Hints.state);
        var step = Hints.shownStep!;
        Follow(step);
        // The move is the ghost's: the next hint comes from the rest of the same plan.
        Assert.True(h.Host.StepUntil(() => h.Control.isActive && !Hints.WorkerBusy, 2_000_000));
        h.Host.Step();
        PressH();
        Assert.Equal(HintService.HintState.shown, Hints.state);
        // Of the two hints, the first came from the search ahead and the second from the rest of
        // its plan, hence one. Builds staying at one shows that the worker's game was not built
        // again.
        Assert.Equal(1, Hints.Worker.FromPlan);
        Assert.Equal(1, Hints.Worker.Builds);
    }

    [Fact]
    public void Show_me_on_a_won_level_plays_it_at_par_in_its_practice_and_the_record_keeps_the_players_win()
    {
        h.BootToMenu();
        var reference = StageSolution.Load(StageSolution.PathOf(AppContext.BaseDirectory, 0, 0));
        // StopAfter 0 ends the replay after the first level, so its results screen is the one on
        // show.
        var replay = new SolutionReplay(h.World) { StopAfter = 0 };
        SolutionReplay.RunOn(h.Host, replay.Run(0, reference));
        Assert.True(replay.Results.Count == 1 && replay.Results[0].Won, "the level was not won: " + replay.Fault);
        int level = replay.Results[0].Level;
        var results = Volthaven.Game.Economy.GameResults.Instance;
        Assert.True(h.Host.StepUntil(() => results.isReadyToNext, 900));
        // Best cost, stars and help are kept as one tuple, so the last check compares all three by
        // value with the state before the practice.
        var record = (DataPar.data.BestOf(0, 0, level), DataPar.data.StarsOf(0, 0, level), DataPar.data.HelpedOf(0, 0, level));
        Assert.True(h.World.ActiveScene!.Find("but_result_show_me")!.ActiveSelf);
        h.Tap(h.CentreOf("but_result_show_me"));
        var logic = IngameLogic.Instance;
        Assert.True(h.Host.StepUntil(() => logic.playOutcome != null, 2_000_000), "the practice never ended");
        // The practice reports its win here, while the saved record must stay as the player left
        // it.
        var outcome = logic.playOutcome!;
        Assert.True(outcome.Won && outcome.Helped, outcome.ToString());
        Assert.Equal(ParBook.Of(h.World, 0, 0)!.Of(level)!.Cost, outcome.Cost);
        Assert.Equal(1, SessionData.data.ResultStars);
        Assert.Equal(record, (DataPar.data.BestOf(0, 0, level), DataPar.data.StarsOf(0, 0, level), DataPar.data.HelpedOf(0, 0, level)));
    }
}
