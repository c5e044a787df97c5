/*
 * Drives the results screen through its outcomes and checks the records, texts and timing that
 * follow. Most tests set the level's revenue, the coins spent or the position in DataUser, then
 * call Finish, which ends the level without playing it. The host is stepped afterwards, because
 * panels, offer and the Continue button appear over time. The last test goes the whole way from
 * the menu through real taps and back. Each test has its own booted game, so counters and records
 * do not carry over.
 */
using Volthaven.Engine.Diagnostics;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Input;
using Volthaven.Game.Levels;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;
using static Volthaven.Game.Levels.IngameLogic;

namespace Volthaven.Tests.Game.Economy;

/// <summary>The results screen: position in the stage, difficulty, reward texts, reveal and offer.</summary>
public sealed class GameResultsTests : IDisposable
{
    readonly EconomyGame game = new();

    public void Dispose() => game.Dispose();

    static GameResults Results => GameResults.Instance;

    /// <summary>
    /// Takes the place of a played level: the outcome is stored, recorded and then shown. Revenue,
    /// spending and position must be set before this call, since the results are worked out from
    /// them.
    /// </summary>
    static void Finish(FinishResult result)
    {
        IngameLogic.Instance.gameResult = result;
        Results.RecordOutcome(result);
        Results.ShowResults(false);
    }

    /// <summary>
    /// The order string holds one character per level and levelId is an index into it, so "01234"
    /// with 4 is the last of five levels. It writes to the current country, while the tests read
    /// index 0, so they rely on country 0 being current.
    /// </summary>
    static void SetPosition(string order, int levelId, int stage, int stagesDone)
    {
        var user = DataUser.data;
        int c = user.country;
        user.level[c] = order;
        user.level_id[c] = levelId;
        user.stage[c] = stage;
        user.stages_done[c] = stagesDone;
        user.level_started[c] = 1;
    }

    [Fact]
    public void A_win_in_the_last_level_and_a_loss_in_the_first_both_move_to_the_next_stage()
    {
        var user = DataUser.data;
        SetPosition("01234", 4, 1, 1);
        // Index 4 is the end of "01234", so the win completes the stage: both stage counters go
        // from 1 to 2, and the order is cleared.
        Finish(FinishResult.win);
        Assert.Equal(2, user.stage[0]);
        Assert.Equal(2, user.stages_done[0]);
        Assert.Equal("", user.level[0]);
        Assert.Equal(0, user.level_started[0]);

        SetPosition("012", 0, 2, 2);
        // A loss at index 0 also moves on, from stage 2 to 3, although two levels of "012" were
        // not played.
        Finish(FinishResult.no_coins);
        Assert.Equal(3, user.stage[0]);
        Assert.Equal(3, user.stages_done[0]);
        Assert.Equal("", user.level[0]);

        SetPosition("01234", 1, 3, 3);
        // A win at index 1 of five only advances the level to 2; the order and the stage stay.
        Finish(FinishResult.win);
        Assert.Equal("01234", user.level[0]);
        Assert.Equal(2, user.level_id[0]);
        Assert.Equal(3, user.stage[0]);
    }

    [Fact]
    public void After_the_last_stage_each_stage_is_a_random_other_one()
    {
        // A fixed seed makes the 40 draws repeatable, so the check that every stage turned up
        // cannot fail by chance.
        game.World.Random = new GameRandom(7);
        var user = DataUser.data;
        SetPosition("0", 0, 3, StaticData.MaxStages[0]);
        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            int before = user.stage[0];
            // A one-level order puts each NextLevel call at the end of a stage. Order and index
            // are set again because finishing a stage clears the order.
            user.level[0] = "0";
            user.level_id[0] = 0;
            Results.NextLevel();
            Assert.NotEqual(before, user.stage[0]);
            Assert.InRange(user.stage[0], 0, StaticData.MaxStages[0] - 1);
            // The count of finished stages stays at the maximum, which keeps the choice random on
            // later calls.
            Assert.Equal(StaticData.MaxStages[0], user.stages_done[0]);
            seen.Add(user.stage[0]);
        }
        Assert.Equal(StaticData.MaxStages[0], seen.Count);
    }

    [Theory]
    [InlineData(350, "+150<sprite=0>")]
    [InlineData(520, "-20<sprite=0>")]
    [InlineData(500, "0<sprite=0>")]
    public void The_reward_is_what_is_left_of_the_budget(int spent, string text)
    {
        SessionData.data.LevelRevenue = 500;
        DataUser.data.coins_used[0] = spent;
        Finish(FinishResult.win);
        Assert.Equal(text, Results.text_reward_coins!.Value);
        // The reward keeps its sign: 500 - 520 gives -20, and overspending is not cut to zero.
        // Only a positive amount is shown with a plus.
        Assert.Equal(500 - spent, SessionData.data.RewardCoins);
        Assert.False(Results.obj_gems!.ActiveSelf);
        // The level's par follows, with the stars the win earned against it.
        string par = GameResults.ParLine(game.World, SessionData.data);
        // The par line is added only when there is one, so a level without par must not end in a
        // stray line break.
        Assert.Equal(game.Term("order_revenue") + " 500\n" + game.Term("order_spends") + " " + spent + (par.Length > 0 ? "\n" + par : ""), Results.text_stat!.Value);
    }

    [Fact]
    public void Difficulty_rises_by_two_up_to_fifteen_and_falls_by_six_down_to_zero()
    {
        var data = DataGame.data;
        // 14 + 2 would be 16 and is held at 15; further down, 4 - 6 would be -2 and is held at 0.
        data.difficulty = 14;
        Finish(FinishResult.win);
        Assert.Equal(15, data.difficulty);
        // This outcome leaves the difficulty as it was, neither raising nor lowering it.
        Finish(FinishResult.not_all);
        Assert.Equal(15, data.difficulty);
        data.difficulty = 4;
        Finish(FinishResult.thing_loosed);
        Assert.Equal(0, data.difficulty);
        Assert.Equal(game.Term("res_thing_loosed"), Results.text_result!.Value);
        Assert.Equal(3, DataStat.data.lvl_finish);
        // Three levels were finished, and two count as successes: the win and the not_all result.
        Assert.Equal(2, DataStat.data.lvl_success);
    }

    [Fact]
    public void The_panels_reveal_one_after_another_in_eight_tenths_of_a_second()
    {
        SessionData.data.LevelRevenue = 100;
        // Spending equals revenue, so the reward is zero and no offer delays the ready state
        // checked at the end.
        DataUser.data.coins_used[0] = 100;
        Finish(FinishResult.win);
        // (seconds after opening, panels showing): result 0.1, connections +0.2, statistics +0.25, coins +0.25.
        (float at, int shown)[] steps = [(0.05f, 0), (0.15f, 1), (0.35f, 2), (0.6f, 3), (0.85f, 4)];
        float t = 0f;
        foreach (var (at, shown) in steps)
        {
            // The times in steps count from the opening, so only the difference is stepped, such
            // as 0.35 - 0.15 = 0.2. The panels are due at 0.1, 0.3, 0.55 and 0.8 seconds, and the
            // later samples fall 0.05 after each.
            game.Host.StepSeconds(at - t);
            t = at;
            for (int i = 0; i < 4; i++)
                Assert.Equal(i < shown ? "show" : "off", Results.anims[i].GetCurrentAnimatorStateInfo(0).Name);
        }
        Assert.True(Results.isReadyToNext);
    }

    [Fact]
    public void Next_does_nothing_until_the_reveal_has_made_the_screen_ready()
    {
        SessionData.data.LevelRevenue = 100;
        DataUser.data.coins_used[0] = 100;  // nothing to double: no offer, ready after the reveal
        Finish(FinishResult.win);
        // Just short of the last panel at 0.8 seconds, so the skip below comes too early and must
        // leave the results open.
        game.Host.StepSeconds(0.75f);
        Results.SkipOffer();
        Assert.False(Results.isReadyToNext);
        Assert.True(EconomyGame.Screen(UIManager.id.GameResults).IsShown);
        Assert.False(EconomyGame.Screen(UIManager.id.Loading).IsShown);
        Assert.False(Results.but_next!.Interactable);

        // Reaches 0.85 seconds, past the last panel; the same SkipOffer call now closes the
        // results and opens the loading screen.
        game.Host.StepSeconds(0.1f);
        Assert.True(Results.isReadyToNext);
        Assert.True(Results.but_next.Interactable);
        Assert.Equal(game.Term("Continue"), Results.text_offer_skip!.Value);
        Assert.False(Results.but_offer!.SceneObject.ActiveSelf);

        Results.SkipOffer();
        Assert.False(EconomyGame.Screen(UIManager.id.GameResults).IsShown);
        Assert.True(EconomyGame.Screen(UIManager.id.Loading).IsShown);
        Assert.True(game.Host.StepUntil(UIManager.MenuShown, 120));
    }

    [Fact]
    public void A_watched_video_doubles_the_reward_and_a_missing_one_leaves_the_offer_live()
    {
        // The cast gives access to the switch for video availability and to the list of placements
        // whose button was shown.
        var sdk = (LocalPublisherSdk)PublisherSdk.Of(game.World);
        SessionData.data.LevelRevenue = 500;
        DataUser.data.coins_used[0] = 350;
        Finish(FinishResult.win);
        game.Host.StepSeconds(0.85f);
        Assert.True(Results.but_offer!.SceneObject.ActiveSelf);
        Assert.True(Results.but_offer.Interactable);
        // With 150 coins to double, the end of the reveal is not enough: the screen waits for the
        // offer to be taken, skipped or timed out.
        Assert.False(Results.isReadyToNext);
        Assert.Equal(game.Term("reward_skip_no"), Results.text_offer_skip!.Value);
        Assert.Contains(GameResults.DoublePlacement, sdk.ButtonsShown);
        Assert.StartsWith("<sprite=2>" + game.Term("reward_2x") + "\n+150<sprite=0> 0<sprite=1>", Results.text_offer!.Value);

        using (var log = new LogCapture())
        {
            sdk.VideoAvailable = false;
            // With no video to play, the request is only logged and the button stays usable, so
            // the player can try again.
            Results.GetOffer();
            Assert.True(log.Contains("NO RV AVAILABLE"));
            Assert.True(Results.but_offer.Interactable);
        }

        sdk.VideoAvailable = true;
        // Taken just before the video starts, so the difference below is what the video alone
        // paid: 500 - 350 = 150.
        int coins = DataCurrency.data.coins;
        Results.GetOffer();
        // The button is locked as soon as the video starts, so one offer cannot be taken twice.
        Assert.False(Results.but_offer.Interactable);
        Assert.True(RewardedVideoScreen.Instance.IsPlaying);
        game.Host.StepSeconds(RewardedVideoScreen.Duration + 0.1f);
        Assert.False(RewardedVideoScreen.Instance.IsPlaying);
        Assert.Equal(coins + 150, DataCurrency.data.coins);
        Assert.True(Results.anims[GameResults.PanelOffer].SceneObject.ActiveSelf);
        Assert.True(Results.isReadyToNext);
        Assert.Equal(game.Term("Continue"), Results.text_offer_skip.Value);
    }

    [Fact]
    public void The_bought_double_reward_pays_at_once_and_an_ignored_offer_readies_after_its_skip_time()
    {
        SessionData.data.LevelRevenue = 500;
        DataUser.data.coins_used[0] = 300;
        DataGame.data.iap_double_reward = true;
        // Read before Finish, so the + 200 below covers everything the results pay. Doubling adds
        // the reward of 500 - 300 once; showing the results adds no coins of its own.
        int coins = DataCurrency.data.coins;
        Finish(FinishResult.win);
        game.Host.StepSeconds(0.85f);
        Assert.Equal(coins + 200, DataCurrency.data.coins);
        Assert.True(Results.isReadyToNext);

        DataGame.data.iap_double_reward = false;
        Finish(FinishResult.win);
        game.Host.StepSeconds(0.85f);
        Assert.False(Results.isReadyToNext);
        // Counted on top of the 0.85 seconds of the reveal, so the wait covers the full skip time
        // after the offer appeared.
        game.Host.StepSeconds(StaticData.OfferSkipTime);
        Assert.True(Results.isReadyToNext);
        // The second win paid nothing, because its offer ran out unanswered.
        Assert.Equal(coins + 200, DataCurrency.data.coins);
    }

    System.Numerics.Vector2 Centre(string name)
    {
        // Steps before the rectangle is read, so each call also advances the game by one frame.
        game.Host.Step();
        return game.World.ActiveScene!.Find(name)!.GetComponent<Volthaven.Engine.Ui.UiRect>()!.ScreenRect.Center;
    }

    [Fact]
    public void A_won_level_played_through_the_buttons_returns_to_the_menu_one_level_on()
    {
        var user = DataUser.data;
        game.Host.StepSeconds(0.6f);
        game.Host.Tap(Centre("but_play"));
        Assert.True(game.Host.StepUntil(() => EconomyGame.Screen(UIManager.id.IngameHUD).IsShown, 600));
        int levels = user.level[0].Length;
        Assert.True(levels > 1, "the stage has an order of levels");
        // Read once the level is open, so the later comparison covers only what the level and its
        // video add.
        int coins = DataCurrency.data.coins;
        // Reports every required connection without drawing one; the last report wins the level,
        // opens the results and switches the input off.
        for (int i = 0; i < SessionData.data.MaxLvlBuilds; i++) IngameLogic.Instance.AddBuildConnected();
        Assert.True(EconomyGame.Screen(UIManager.id.GameResults).IsShown);
        Assert.Equal(ControlManager.InputType.empty, ControlManager.Instance.inputID);

        // The whole budget is left: the offer is made; the video doubles it.
        Assert.True(game.Host.StepUntil(() => Results.but_offer!.Interactable, 120));
        game.Host.Tap(Centre("but_offer"));
        Assert.True(RewardedVideoScreen.Instance.IsPlaying);
        Assert.True(game.Host.StepUntil(() => !RewardedVideoScreen.Instance.IsPlaying, 600));
        Assert.True(Results.isReadyToNext);
        // The video pays the reward exactly once on top of the coins held when the level opened.
        Assert.Equal(coins + SessionData.data.RewardCoins, DataCurrency.data.coins);

        game.Host.StepSeconds(0.3f);
        game.Host.Tap(Centre("but_next"));
        Assert.True(EconomyGame.Screen(UIManager.id.Loading).IsShown);
        Assert.True(game.Host.StepUntil(UIManager.MenuShown, 300));
        Assert.Equal(1, user.level_id[0]);
        // The win moved level_id from 0 to 1, and the menu shows that number as it is, out of the
        // length of the stage's order.
        Assert.Equal(game.Term("Level") + ": 1/" + levels + GameHUD.StarsOfStage(0, DataUser.data.stage[0], levels), GameHUD.Instance.text_order!.Value);
        Assert.Equal(game.Term("play_begin"), Volthaven.Game.Ui.MainMenu.Instance.text_play!.Value);
    }
}
