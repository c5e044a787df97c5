using System.Text.Json;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Storage;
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

namespace Volthaven.Tests.Game.Levels;

/// <summary>
/// Practice of a won level: played again on the network the levels before it leave, with its own coins,
/// and nothing of the game but the level's best cost and stars changes, on disk or in memory.
/// </summary>
public sealed class PracticeTests
{
    /// <summary>A stage of country 0 played through with its reference solutions, as a player wins it; what each level spent.</summary>
    internal static List<LevelResult> WinStage(HeadlessHost host, int stage)
    {
        var solution = StageSolution.Load(StageSolution.PathOf(host.World.ContentRoot, 0, stage));
        LevelManager.Instance.ResetLoadData();
        var replay = new SolutionReplay(host.World);
        SolutionReplay.RunOn(host, replay.Run(stage, solution));
        Assert.True(replay.Fault == null && replay.Results.All(r => r.Won), "stage " + stage + ": " + (replay.Fault ?? string.Join("; ", replay.Results.Select(r => r.Fault))));
        Assert.True(host.StepUntil(() => GameResults.Instance.isReadyToNext, 1800), "the results never offered Continue");
        GameResults.Instance.SkipOffer();
        Assert.True(host.StepUntil(UIManager.MenuShown, 1800), "the menu never came back");
        return replay.Results;
    }

    internal static LevelSolution Reference(HeadlessHost host, int stage, int level) =>
        StageSolution.Load(StageSolution.PathOf(host.World.ContentRoot, 0, stage)).Levels.Single(l => l.Level == level);

    /// <summary>A game started on <paramref name="dir"/> (through <paramref name="layer"/> when given), the tutorial off, at the menu.</summary>
    internal static HeadlessHost Boot(string dir, FaultyFileLayer? layer = null)
    {
        var host = new HeadlessHost(dir, width: 540, height: 960);
        host.World.Options[HelpLogic.Option] = "off";
        if (layer != null) host.World.Set(new GameStorage(dir, layer));
        host.Start(new VolthavenGame());
        Assert.True(host.StepUntil(UIManager.MenuShown, 900), "the main menu never appeared");
        return host;
    }

    /// <summary>Opens the practice and waits for the level to be playable.</summary>
    internal static void Begin(HeadlessHost host, int stage, int level)
    {
        Assert.True(Practice.Open(host.World, 0, stage, level), "practice of stage " + stage + " level " + level + " was refused");
        WaitBegun(host);
    }

    /// <summary>Waits for a practice opened to be playable.</summary>
    internal static void WaitBegun(HeadlessHost host)
    {
        var logic = IngameLogic.Instance;
        Assert.True(host.StepUntil(() => logic.playFault != null || logic.play == null
            || (UIManager.Screen(UIManager.id.IngameHUD)!.IsShown && ControlManager.Instance.isActive), 2400), "the practice never began");
        Assert.True(logic.playFault == null && logic.play != null, "the practice did not begin: " + logic.playFault);
    }

    /// <summary>Plays <paramref name="steps"/> in the practised level and waits for it to end.</summary>
    internal static LevelPlayOutcome PlaySteps(HeadlessHost host, IReadOnlyList<SolutionStep> steps, bool touches = false)
    {
        var logic = IngameLogic.Instance;
        var replay = new SolutionReplay(host.World) { UseTouches = touches };
        // As the stage's replay plays them: the solutions were recorded at the menu's zoom.
        if (touches) Volthaven.Game.Camera.CameraManager.Instance.OverwriteZoom(1f);
        if (logic.rebuilt != null) replay.KnowPoles(logic.rebuilt.Poles);
        string? fault = null;
        SolutionReplay.RunOn(host, replay.PlaySteps(steps, f => fault = f));
        Assert.True(fault == null, fault);
        Assert.True(host.StepUntil(() => logic.playOutcome != null, 900), "the practice never ended: " + SessionData.data.BuildsConnected + "/" + SessionData.data.MaxLvlBuilds);
        return logic.playOutcome!;
    }

    /// <summary>Continue on the practice's results, and back at the menu with the play over.</summary>
    internal static void Leave(HeadlessHost host)
    {
        Assert.True(host.StepUntil(() => GameResults.Instance.isReadyToNext, 1800), "the practice's results never offered Continue");
        GameResults.Instance.SkipOffer();
        Assert.True(host.StepUntil(() => IngameLogic.Instance.play == null && UIManager.MenuShown(), 2400), "the menu never came back after the practice");
    }

    /// <summary>Every file of the data directory but the par record's, with its bytes.</summary>
    internal static Dictionary<string, byte[]> FilesBut(string dir, string except) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith(except, StringComparison.Ordinal) && !Path.GetFileName(f).StartsWith("analytics", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);

    internal static void SameFiles(Dictionary<string, byte[]> before, Dictionary<string, byte[]> after, string where)
    {
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before)
            Assert.True(bytes.AsSpan().SequenceEqual(after[name]), where + ": " + name + " changed");
    }

    static IEnumerable<object[]> EveryLevel()
    {
        for (int s = 0; s < StageLevels[0].Length; s++)
            for (int p = 0; p < StageLevels[0][s].Length; p++)
                yield return [s, p];
    }

    public static TheoryData<int, int> Levels
    {
        get
        {
            var d = new TheoryData<int, int>();
            foreach (var row in EveryLevel()) d.Add((int)row[0], (int)row[1]);
            return d;
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_reference_solution_wins_in_practice_at_its_stage_cost_and_only_the_par_record_may_change(int stage, int position)
    {
        using var dir = new TempDir();
        using var host = Boot(dir.Path);
        var results = WinStage(host, stage);
        int level = StageLevels[0][stage][position] - '0';
        int stageCost = results[position].Spent;
        DataManager.Instance.SaveAllData();
        var files = FilesBut(dir.Path, "dataPar");
        var memory = DataManager.Instance.datas.Where(d => d is not DataPar).ToDictionary(d => d.path, d => d.Keep());
        var par = (DataPar.data.BestOf(0, stage, level), DataPar.data.StarsOf(0, stage, level));
        int wallet = DataCurrency.data.coins, events = AnalyticsLines(host).Length;

        Begin(host, stage, level);
        Assert.True(LevelManager.Instance.lvls[level].Revenue == DataCurrency.data.coins, "coins " + DataCurrency.data.coins + " revenue " + LevelManager.Instance.lvls[level].Revenue + " session " + SessionData.data.LevelRevenue + " used " + DataUser.data.coins_used[0] + " level " + level + " id " + DataUser.data.level_id[0]);
        var outcome = PlaySteps(host, Reference(host, stage, level).Steps, touches: true);
        Assert.True(outcome.Won, "stage " + stage + " level " + level + " ended " + outcome.Result);
        Assert.Equal(stageCost, outcome.Cost);
        Leave(host);

        SameFiles(files, FilesBut(dir.Path, "dataPar"), "stage " + stage + " level " + level);
        foreach (var d in DataManager.Instance.datas.Where(d => d is not DataPar))
                Assert.True(memory[d.path].SameAs(d.Keep()), d.path + " changed in memory");
        Assert.Equal(par, (DataPar.data.BestOf(0, stage, level), DataPar.data.StarsOf(0, stage, level)));
        Assert.Equal(wallet, DataCurrency.data.coins);
        // No level event: one custom event says a practice began.
        var sent = AnalyticsLines(host).Skip(events).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.DoesNotContain(sent, e => e.GetProperty("event").GetString() is "game_started" or "game_finished");
        Assert.Equal(["Ingame:" + Practice.Event], sent.Where(e => e.GetProperty("event").GetString() == "custom").Select(e => e.GetProperty("name").GetString()));
    }

    static string[] AnalyticsLines(HeadlessHost host)
    {
        var log = ((LocalPublisherSdk)PublisherSdk.Of(host.World)).Analytics;
        log.WhenIdle().GetAwaiter().GetResult();
        return File.Exists(log.Path) ? File.ReadAllLines(log.Path) : [];
    }
}
