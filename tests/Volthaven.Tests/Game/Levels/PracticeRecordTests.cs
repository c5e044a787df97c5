/*
 * Checks the par record, the best cost and stars of a level, as practices write it, refuse to open
 * without it, or are cut off while saving it. Each test boots a headless game on a temporary
 * directory, often several in turn on the same files, so that what reached the disk is read back
 * by a new start. DataPar.data is static and shows the record of the game last booted, so a host
 * must be disposed before the next one is started. The tests use the helpers of PracticeTests to
 * win the stage and to play and leave practices.
 */
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Storage;
using Volthaven.Game;
using Volthaven.Game.Data;
using Volthaven.Game.Levels;
using Volthaven.Game.Par;
using Volthaven.Game.Ui;
using Volthaven.Tests.Engine.Storage;
using static Volthaven.Game.Core.StaticData;
using static Volthaven.Tests.Game.Levels.PracticeTests;

namespace Volthaven.Tests.Game.Levels;

/// <summary>What a practice keeps: better wins only, for won levels only, whole through a kill.</summary>
public sealed class PracticeRecordTests
{
    // Stage 0's second level: its reference costs more than its par, so the stage's win earned one star.
    const int Stage = 0;
    static int Level => StageLevels[0][Stage][1] - '0';

    static IReadOnlyList<Volthaven.Game.Tooling.SolutionStep> ParSteps(HeadlessHost host) => ParBook.Of(host.World, 0, Stage)!.Of(Level)!.Steps;

    /// <summary>
    /// Reads the static record afresh at each call, so after a new Boot it shows what that start
    /// loaded from disk.
    /// </summary>
    static (int Best, int Stars) Record() => (DataPar.data.BestOf(0, Stage, Level), DataPar.data.StarsOf(0, Stage, Level));

    [Fact]
    public void A_cheaper_practice_win_raises_the_stars_and_a_dearer_one_leaves_them()
    {
        using var dir = new TempDir();
        using var host = Boot(dir.Path);
        WinStage(host, Stage);
        var reference = Reference(host, Stage, Level);
        int par = ParBook.Of(host.World, 0, Stage)!.Of(Level)!.Cost;
        // A guard on the level data: two stars reach up to 1.1 times the par, so with a par of
        // 1000 the reference must cost over 1100 to earn a single star.
        Assert.True(reference.Cost > par * 1.1, "the level's reference should cost more than two stars allow");
        Assert.Equal((reference.Cost, 1), Record());

        Begin(host, Stage, Level);
        var won = PlaySteps(host, ParSteps(host));
        Assert.True(won.Won);
        Assert.Equal(par, won.Cost);
        Leave(host);
        Assert.Equal((par, 3), Record());

        // The same level again with the dearer reference. It wins, but the record must keep the
        // par cost and three stars.
        Begin(host, Stage, Level);
        Assert.True(PlaySteps(host, reference.Steps).Won);
        Leave(host);
        Assert.Equal((par, 3), Record());

        // On disk as well: the next start reads the best.
        host.Dispose();
        // The first host is disposed above so that this start finds the directory released and
        // must read the record from its files.
        using var next = Boot(dir.Path);
        Assert.Equal((par, 3), Record());
    }

    [Fact]
    public void Practice_opens_only_for_a_won_level_the_progress_has_reached()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        // A new game with nothing won, closed at the end of the block so that its par record can
        // be edited on disk.
        using (var host = Boot(dir.Path))
        {
            Assert.False(Practice.Open(host.World, 0, Stage, Level));
            Assert.Contains(log.Warnings, w => w.Contains("Practice refused", StringComparison.Ordinal) && w.Contains("has not been won", StringComparison.Ordinal));
        }
        // The par record edited by hand: a level stage 0 does not have, and a stage the player never reached.
        string file = Path.Combine(dir.Path, "dataPar.es3");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
        // Slot turns country, stage and level into an index of the flat arrays. Both slots get
        // three stars and a cost, so they look won to a check of the stars alone.
        foreach (int slot in new[] { DataPar.Slot(0, Stage, 9), DataPar.Slot(0, 2, 0) })
        {
            json["stars"]!["value"]![slot] = 3;
            json["best"]!["value"]![slot] = 100;
        }
        File.WriteAllText(file, json.ToJsonString());
        log.Clear();
        using (var host = Boot(dir.Path))
        {
            // Shows that the edited record was accepted. The refusals below then come from the
            // checks on progress and levels, not from missing stars.
            Assert.Equal(3, DataPar.data.StarsOf(0, 2, 0));
            var files = FilesBut(dir.Path, "\0");
            // One case for each reason to refuse. StagesPerCountry is one past the last valid
            // stage index, and the last case is a real level whose slot was not edited.
            foreach (var (stage, level, why) in new[] { (Stage, 9, "has no level 9"), (2, 0, "never reached"), (DataPar.StagesPerCountry, 0, "has no stage"), (Stage, Level, "has not been won") })
            {
                // Cleared for each case, so that a warning from the case before cannot satisfy the
                // check.
                log.Clear();
                Assert.False(Practice.Open(host.World, 0, stage, level), "stage " + stage + " level " + level + " opened");
                Assert.Contains(log.Warnings, w => w.Contains("Practice refused", StringComparison.Ordinal) && w.Contains(why, StringComparison.Ordinal));
                Assert.Null(IngameLogic.Instance.play);
                // A few frames give a wrongly started level time to take the menu away.
                host.StepFrames(5);
                Assert.True(UIManager.MenuShown(), "the menu went away after a refusal");
            }
            SameFiles(files, FilesBut(dir.Path, "\0"), "after the refusals");
        }
    }

    [Fact]
    public void A_kill_during_a_practice_win_leaves_the_par_record_old_or_new_and_the_rest_untouched()
    {
        // The stage is won once here and the files are copied for each run, so all kills start
        // from the same record.
        using var baseline = new TempDir();
        int old;
        using (var host = Boot(baseline.Path))
        {
            WinStage(host, Stage);
            old = Record().Best;
        }
        int kills = 0;
        for (int n = 1; n <= 12; n++)
        {
            foreach (int through in new[] { -1, 40 })
            {
                using var copy = new TempDir();
                Volthaven.Tests.Game.Data.DataScene.CopyDirectory(baseline.Path, copy.Path);
                // Passed to Boot but armed only just before the winning move, so starting the game
                // and building the network run without a fault.
                var layer = new FaultyFileLayer();
                int par;
                Dictionary<string, byte[]> before;
                using (var host = Boot(copy.Path, layer))
                {
                    // The files as this start left them (each start backs them up and counts itself).
                    before = FilesBut(copy.Path, "dataPar");
                    var steps = ParSteps(host);
                    par = ParBook.Of(host.World, 0, Stage)!.Of(Level)!.Cost;
                    Begin(host, Stage, Level);
                    // Every move but the winning one, then the kill armed for the save the win makes.
                    var replay = new Volthaven.Game.Tooling.SolutionReplay(host.World);
                    if (IngameLogic.Instance.rebuilt != null) replay.KnowPoles(IngameLogic.Instance.rebuilt.Poles);
                    string? fault = null;
                    // Leaves out the last step, the one that wins, so no win has been saved when
                    // the fault is armed.
                    Volthaven.Game.Tooling.SolutionReplay.RunOn(host, replay.PlaySteps(steps.Take(steps.Count - 1).ToList(), f => fault = f));
                    Assert.Null(fault);
                    layer.FailAt(n, through);
                    // The wait ends on an outcome or on the crash, whichever comes first. An
                    // IOException is swallowed only if the layer has crashed; another one fails
                    // the test.
                    try
                    {
                        Volthaven.Game.Tooling.SolutionReplay.RunOn(host, replay.PlaySteps([steps[^1]], f => fault = f));
                        host.StepUntil(() => IngameLogic.Instance.playOutcome != null || layer.Crashed, 600);
                    }
                    catch (IOException) when (layer.Crashed) { }
                }
                // A large n can lie beyond the last step of the save, so the win completes and
                // there is no kill to check.
                if (!layer.Crashed) continue;
                kills++;
                // Compared before the next start, which changes files itself. Names beginning with
                // dataPar are left out, as that record may be old or new.
                SameFiles(before, FilesBut(copy.Path, "dataPar"), "killed at step " + n);
                using var log = new LogCapture();
                using (var next = Boot(copy.Path))
                {
                    var (best, stars) = Record();
                    // Cost and stars must belong together: the old cost with one star or the par
                    // with three. A mix such as the par with one star would mean a half-written
                    // record.
                    Assert.True((best, stars) == (old, 1) || (best, stars) == (par, 3), "killed at step " + n + ": the par record holds " + best + " with " + stars + " stars");
                    Assert.DoesNotContain(log.Warnings, w => w.Contains("dataPar", StringComparison.Ordinal) && w.Contains("damaged", StringComparison.Ordinal));
                }
            }
        }
        // Keeps the test from passing emptily: if the faults stopped hitting the save, the loop
        // would skip its checks without failing.
        Assert.True(kills >= 4, "only " + kills + " kills reached the par record's save");
    }
}
