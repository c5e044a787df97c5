/*
 * Follows the star rating from the bare rule to the saved file. ParStars.Of is tested alone as a
 * table, DataPar's record is written and read directly in a started game, and the last test plays
 * a stored par solution to a real win. That test runs two hosts in turn on one data directory, so
 * the second can only know the stars from what the first one saved.
 */
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Game;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Par;
using Volthaven.Game.Tooling;

namespace Volthaven.Tests.Game.Par;

/// <summary>Stars against the par: the table, the record of each level's best, and a win on the results screen.</summary>
public sealed class StarsTests
{
    /// <summary>
    /// The rows sit on the edges of the rule: with a par of 200, 220 is exactly ten percent above
    /// and earns two stars, while 221 earns one. A par of 0 gives one star whatever the cost comes
    /// to, and so does help, even at par.
    /// </summary>
    [Theory]
    [InlineData(200, 200, false, 3)]
    [InlineData(180, 200, false, 3)]
    [InlineData(220, 200, false, 2)]
    [InlineData(221, 200, false, 1)]
    [InlineData(900, 200, false, 1)]
    [InlineData(200, 0, false, 1)]
    [InlineData(200, 200, true, 1)]
    public void A_win_earns_three_stars_at_par_two_within_ten_percent_and_one_otherwise_or_when_helped(int cost, int par, bool helped, int stars) =>
        Assert.Equal(stars, ParStars.Of(cost, par, helped));

    [Fact]
    public void The_record_keeps_each_levels_best_and_counts_a_stages_stars()
    {
        var host = new HeadlessHost();
        using (host)
        {
            host.Start(new VolthavenGame());
            // The records are used only once the menu is up, when the game has finished starting.
            Assert.True(host.StepUntil(Volthaven.Game.Ui.UIManager.MenuShown, 900));
            var r = DataPar.data;
            // Country, stage and level come first, then cost, stars and help; the result says
            // whether the entry was replaced.
            Assert.True(r.Record(0, 1, 2, 500, 1, false));
            Assert.True(r.Record(0, 1, 2, 450, 2, false));
            Assert.False(r.Record(0, 1, 2, 400, 1, false)); // fewer stars never replace more
            Assert.True(r.Record(0, 1, 2, 440, 2, true));   // as many, cheaper
            Assert.Equal((440, 2, true), (r.BestOf(0, 1, 2), r.StarsOf(0, 1, 2), r.HelpedOf(0, 1, 2)));
            Assert.True(r.Record(0, 1, 0, 300, 3, false));
            // Two stars for level 2 and three for level 0 make five; the refused and replaced
            // entries do not count.
            Assert.Equal(5, r.StarsOfStage(0, 1));
            Assert.Equal(0, r.StarsOfStage(0, 2));
            // Stages count from 0, so this index is one past the last and is refused.
            Assert.False(r.Record(0, DataPar.StagesPerCountry, 0, 100, 3, false));
            // A damaged file with short tables reads as levels never won.
            r.stars = [3];
            Assert.Equal(0, r.StarsOf(0, 1, 2));
            // The same cost and stars are accepted again because the shortened table lost the old
            // stars, and the new ones must be readable although the table was too short for them.
            Assert.True(r.Record(0, 1, 2, 440, 2, false));
            Assert.Equal(2, r.StarsOf(0, 1, 2));
        }
    }

    [Fact]
    public void A_win_at_par_shows_the_par_and_three_stars_and_is_saved_as_the_levels_best()
    {
        using var capture = new LogCapture();
        string data = HeadlessHost.MakeTempDirectory();
        try
        {
            // This block ends, and the host with it, before the second one opens the same
            // directory.
            using (var host = new HeadlessHost(dataDirectory: data))
            {
                host.Start(new VolthavenGame());
                string root = host.World.ContentRoot;
                var par = StagePar.Load(StagePar.PathOf(root, 0, 0));
                var reference = StageSolution.Load(StageSolution.PathOf(root, 0, 0));
                var replay = StageParFinder.ReplayAt(host, 0, 0, reference, (_, level, _) => par.Of(level)!.Solution, touches: false);
                Assert.True(replay.Results[^1].Won, replay.Results[^1].Fault);
                // The stars appear on the results screen some frames after the win, so the text is
                // awaited before it is compared.
                Assert.True(host.StepUntil(() => GameResults.Instance.text_stat!.Value.Contains(GameCurrencyUI.StarTag, StringComparison.Ordinal), 600), "the results never showed the stars");
                int cost = par.Of(0)!.Cost;
                Assert.Equal((cost, 3), (SessionData.data.ResultPar, SessionData.data.ResultStars));
                Assert.EndsWith(GameResults.ParLine(host.World, SessionData.data), GameResults.Instance.text_stat!.Value);
                Assert.Contains(" " + cost, GameResults.ParLine(host.World, SessionData.data), StringComparison.Ordinal);
                Assert.Equal((cost, 3), (DataPar.data.BestOf(0, 0, 0), DataPar.data.StarsOf(0, 0, 0)));
            }
            // Saved with the other records as the level ended.
            using (var again = new HeadlessHost(dataDirectory: data))
            {
                again.Start(new VolthavenGame());
                Assert.True(again.StepUntil(Volthaven.Game.Ui.UIManager.MenuShown, 900));
                Assert.Equal(3, DataPar.data.StarsOf(0, 0, 0));
            }
        }
        finally
        {
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }
}
