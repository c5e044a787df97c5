/*
 * Boots the game headless, plays or leaves levels, and checks the events that reach the analytics
 * log. A test drives the game first, then fetches the lines with AnalyticsLines, which waits for
 * the writer, and picks events by name with Events. Screens and results come up over time, so the
 * tests step the host until a condition holds and fail when the limit passes. The rotation test
 * works on AnalyticsLog alone, in a directory of its own.
 */
using System.Text.Json;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Levels;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;
using static Volthaven.Game.Levels.IngameLogic;

namespace Volthaven.Tests.Game.Store;

/// <summary>Analytics events as the local service writes them to "analytics.jsonl", cohorts, consent and the banner.</summary>
public sealed class AnalyticsTests
{
    /// <summary>
    /// Each line is parsed as a JSON document of its own. A line that does not parse, or has no
    /// "event", throws and fails the test instead of being skipped.
    /// </summary>
    static JsonElement[] Events(string[] lines, string name) =>
        lines.Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("event").GetString() == name).ToArray();

    /// <summary>
    /// Starts the level directly, without the Play button, and returns only once the HUD is shown.
    /// The tests read LevelRevenue and set the coins used after this point.
    /// </summary>
    static void Begin(ShopGame game)
    {
        UIManager.HideUI(UIManager.id.MenuMain, false);
        IngameLogic.Instance.BeginIngame();
        Assert.True(game.Host.StepUntil(() => ShopGame.Screen(UIManager.id.IngameHUD).IsShown, 600), "the level never began");
    }

    [Theory]
    [InlineData(FinishResult.win, 180, true)]
    [InlineData(FinishResult.no_coins, 0, false)]
    public void The_first_level_starts_at_00000_and_finishes_at_00001_with_its_result_and_the_coins_left(FinishResult result, int left, bool completed)
    {
        using var game = new ShopGame();
        Begin(game);
        var session = SessionData.data;
        // The score is the level's revenue less the coins used, so the spending is set to leave
        // exactly the wanted rest: for 180 it is LevelRevenue - 180, for 0 the whole revenue.
        DataUser.data.coins_used[DataUser.data.country] = session.LevelRevenue - left;
        IngameLogic.Instance.LevelFinish(result);
        Assert.True(game.Host.StepUntil(() => GameResults.Instance.isReadyToNext, 600), "the results never became ready");
        // The offer is skipped only once the results are ready, and the log is read only once the
        // menu is back.
        GameResults.Instance.SkipOffer();
        Assert.True(game.Host.StepUntil(UIManager.MenuShown, 600));

        var lines = game.AnalyticsLines();
        // The level is the count of finished levels, padded to five digits. The start carries the
        // count before this level (0), the finish the count with it (1).
        Assert.Equal("00000", Assert.Single(Events(lines, "game_started")).GetProperty("level").GetString());
        var finish = Assert.Single(Events(lines, "game_finished"));
        Assert.Equal("00001", finish.GetProperty("level").GetString());
        Assert.Equal(completed, finish.GetProperty("completed").GetBoolean());
        Assert.Equal(left, finish.GetProperty("score").GetDouble());
    }

    [Fact]
    public void Leaving_a_level_for_the_menu_reports_that_level_not_the_one_before()
    {
        using var game = new ShopGame();
        // Leaving does not count as finishing, so both events must carry 41, written as "00041".
        DataStat.data.lvl_finish = 41;
        // What the results of an earlier level left behind.
        IngameLogic.Instance.gameResult = FinishResult.win;
        SessionData.data.RewardCoins = 999;
        Begin(game);
        DataUser.data.coins_used[DataUser.data.country] = 120;
        IngameLogic.Instance.BackToMenu();
        Assert.True(game.Host.StepUntil(UIManager.MenuShown, 600));

        var lines = game.AnalyticsLines();
        Assert.Equal("00041", Assert.Single(Events(lines, "game_started")).GetProperty("level").GetString());
        var finish = Assert.Single(Events(lines, "game_finished"));
        Assert.Equal("00041", finish.GetProperty("level").GetString());
        // The win left in gameResult would make this true, and the 999 in RewardCoins would show
        // up in the score, if the report took them from the earlier level.
        Assert.False(finish.GetProperty("completed").GetBoolean());
        Assert.Equal(SessionData.data.LevelRevenue - 120, finish.GetProperty("score").GetDouble());
    }

    [Fact]
    public void The_boot_reads_the_cohort_and_a_chosen_cohort_asks_nothing_both_set_the_same_interstitial_rules()
    {
        using var game = new ShopGame();
        var lines = game.AnalyticsLines();
        // The boot alone writes both events; the test has not asked for anything yet.
        Assert.Equal("AB_test", Assert.Single(Events(lines, "cohort_read")).GetProperty("cohort").GetString());
        Assert.Single(Events(lines, "interstitial_conditions"));
        Assert.Equal("AB_test", ABTestLogic.Cohort);

        ABTestLogic.SetupPlayerCohort(0, true);
        Assert.Equal("AB_test", ABTestLogic.Cohort);
        Assert.Equal((30, 30, 3, 30), game.Sdk.InterstitialConditions);
        lines = game.AnalyticsLines();
        // Still one cohort_read after the cohort was chosen by hand, so nothing was asked. The
        // advert rules were sent again, which takes their count from one to two.
        Assert.Single(Events(lines, "cohort_read"));
        var rules = Events(lines, "interstitial_conditions");
        Assert.Equal(2, rules.Length);
        Assert.Equal(3, rules[1].GetProperty("max_games_between").GetInt32());
        Assert.Equal(30, rules[1].GetProperty("delay_after_rewarded").GetInt32());
    }

    [Fact]
    public void The_consent_banner_asks_on_the_first_start_only_and_the_banner_advert_is_reported()
    {
        // Not a using variable, because Restart puts another game into it; the finally block
        // disposes the one that is current.
        var game = new ShopGame(options: w => w.Options.Remove("consent"));
        try
        {
            Assert.True(ConsentBanner.Instance.IsOpen);
            // Consent has three states: null until the player answers, false after a decline, true
            // after an accept.
            Assert.Null(game.Sdk.Consent);
            ConsentBanner.Instance.Decline();
            Assert.False(ConsentBanner.Instance.IsOpen);
            Assert.False(game.Sdk.Consent);
            var lines = game.AnalyticsLines();
            Assert.False(Assert.Single(Events(lines, "consent")).GetProperty("accepted").GetBoolean());
            // The banner advert is reported once and stays open after a decline, so refusing
            // consent does not hold it back.
            Assert.Single(Events(lines, "banner_shown"));
            Assert.True(BannerAdvert.Instance.IsOpen);

            // The option is taken out again, so the closed banner must come from the saved answer
            // and not from a preset one.
            game = game.Restart(w => w.Options.Remove("consent"));
            Assert.False(ConsentBanner.Instance.IsOpen);
            // The settings' privacy button opens it again.
            Volthaven.Game.Ui.MenuSettings.Instance.SelectGDPR();
            Assert.True(ConsentBanner.Instance.IsOpen);
            ConsentBanner.Instance.Accept();
            Assert.True(game.Sdk.Consent);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public async Task The_file_rotates_past_its_cap_and_a_failed_write_is_one_warning()
    {
        var dir = HeadlessHost.MakeTempDirectory();
        try
        {
            // A line here is at least 63 characters long, so at most four fit into 300 and twelve
            // must force a rotation.
            var log = new AnalyticsLog(dir, cap: 300);
            for (int i = 0; i < 12; i++)
            {
                log.Append("{\"event\":\"custom\",\"n\":" + i + ",\"pad\":\"" + new string('x', 30) + "\"}");
                // Waiting after each line ends its write before the next one is appended, so the
                // result does not hang on the writer's timing.
                await log.WhenIdle();
            }
            Assert.True(File.Exists(log.OldPath));
            Assert.InRange(new FileInfo(log.Path).Length, 1, 300);
            Assert.InRange(new FileInfo(log.OldPath).Length, 1, 300);
            // After a rotation the newest line must be the last of the current file, not of the
            // old one.
            Assert.Contains("\"n\":11,", File.ReadAllLines(log.Path)[^1]);

            // A data directory that is a file cannot take the log.
            var blocked = Path.Combine(dir, "blocked");
            File.WriteAllText(blocked, "");
            using var capture = new LogCapture();
            var broken = new AnalyticsLog(blocked);
            broken.Append("{}");
            // A failed write must not come out through WhenIdle: an exception here would fail the
            // test.
            await broken.WhenIdle();
            broken.Append("{}");
            await broken.WhenIdle();
            // Both appends fail, one after the other, so a single match shows that the second
            // failure was not logged again.
            Assert.Single(capture.Warnings, w => w.StartsWith("Analytics not written", StringComparison.Ordinal));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
