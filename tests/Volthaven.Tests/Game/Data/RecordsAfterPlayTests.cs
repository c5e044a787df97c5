using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Storage;
using Volthaven.Game;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;
using Volthaven.Tests.Engine.Storage;
using Volthaven.Tests.Game.Economy;
using static Volthaven.Game.Core.StaticData;
using Volthaven.Game.Levels;
using Volthaven.Game.NetworkTime;
using Volthaven.Game.Tooling;
using Volthaven.Tests.Game.NetworkTime;

namespace Volthaven.Tests.Game.Data;

/// <summary>
/// The values the game itself writes, after a long play on one data directory: the day counted from network
/// time, every stage of country 0 played through, levels lost, purchases and the map unlocked. Each record it
/// saves must pass its own schema (else it never becomes the backup and a damaged file loses it), the next
/// start must take every file as sound, and the exported save must import into a fresh data directory.
/// </summary>
public sealed class RecordsAfterPlayTests
{
    [Fact]
    public void Every_record_the_game_saved_passes_its_own_schema_and_the_export_imports_elsewhere()
    {
        using var dir = new TempDir();
        using var fresh = new TempDir();
        // Noon ten days after the build: the clock believes no earlier time.
        uint noon = (uint)(NTPDate.BuildDate.AddDays(10).AddHours(12) - new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds;
        using var server = new FakeTimeServer { Answer = () => [(FakeTimeServer.Reply(noon, 0u), false)] };
        using var log = new LogCapture();
        byte[] export;
        Dictionary<Type, Dictionary<string, object?>> played;
        using (var host = new HeadlessHost(dir.Path, width: 540, height: 960))
        {
            host.World.Options[NtpServerList.Option] = server.Address;
            host.Start(new VolthavenGame());
            Assert.True(host.StepUntil(UIManager.MenuShown, 900), "the main menu never appeared");
            Assert.True(host.StepUntil(() =>
            {
                NTPDate.Instance.InFlight?.Done.Wait(TimeSpan.FromSeconds(5));
                return NTPDate.Instance.isTimeSynced;
            }, 30), "the clock never synchronised");
            host.Step();
            Assert.NotEqual(0L, DataStat.data.days_prev);

            // Every stage twice over, as a player who goes on after the last one.
            for (int round = 0; round < 2; round++)
            for (int stage = 0; stage < StageLevels[0].Length; stage++)
            {
                var solution = StageSolution.Load(StageSolution.PathOf(host.World.ContentRoot, 0, stage));
                LevelManager.Instance.ResetLoadData();
                var replay = new SolutionReplay(host.World) { UseTouches = false };
                SolutionReplay.RunOn(host, replay.Run(stage, solution));
                Assert.True(replay.Fault == null && replay.Results.All(r => r.Won), "stage " + stage + ": " + (replay.Fault ?? string.Join("; ", replay.Results.Select(r => r.Fault))));
                Assert.True(host.StepUntil(() => GameResults.Instance.isReadyToNext, 1800), "stage " + stage + ": the results never offered Continue");
                GameResults.Instance.SkipOffer();
                Assert.True(host.StepUntil(UIManager.MenuShown, 1800), "stage " + stage + ": the menu never came back");
            }
            int levels = 2 * StageLevels[0].Sum(s => s.Length);
            Assert.True(DataStat.data.lvl_success >= levels, DataStat.data.lvl_success + " levels won of " + levels);
            // A level lost for lack of coins, as the results screen ends it.
            MainMenu.Instance.SelectPlay();
            Assert.True(host.StepUntil(() => UIManager.Screen(UIManager.id.IngameHUD)!.IsShown, 900));
            IngameLogic.Instance.LevelFinish(IngameLogic.FinishResult.no_coins);
            Assert.True(host.StepUntil(() => GameResults.Instance.isReadyToNext, 1800), "the loss never offered Continue");
            GameResults.Instance.SkipOffer();
            Assert.True(host.StepUntil(UIManager.MenuShown, 1800), "the menu never came back after the loss");

            // Bought through the store's sheet, and the map unlocked with the gems.
            Assert.True(host.StepUntil(() => ShopMenu.Instance.Store == ShopMenu.StoreState.Initialised, 600), "the store never answered");
            foreach (Action buy in new Action[] { () => ShopMenu.Instance.PurchaseGemsPack(1), ShopMenu.Instance.PurchaseNoAds, ShopMenu.Instance.PurchaseRewardDouble })
            {
                buy();
                StoreSheet.Instance.Buy();
                host.StepFrames(30);
            }
            UnlockLogic.Instance.VerifyUnlock(false, false, false, true, false);
            UnlockLogic.Instance.ApplyNewMapUnlock(false);
            host.StepFrames(60);
            Assert.True(DataGame.data.iap_double_reward && DataGame.data.iap_transactions.Length == 3, "the purchases were not granted");
            Assert.Equal(1, DataGame.data.unlock_buttons[UnlockLogic.MapButton]);

            DataManager.Instance.SaveAllData();
            var files = DataManager.Instance.Files;
            foreach (var d in DataManager.Instance.datas)
                Assert.Null(files.Check(DataManager.Instance.GetSettings(SaveLocation.File, d.path), d.Schema));
            export = DataManager.Instance.GetByteData();
            played = DataScene.SnapshotAll();
        }
        Assert.DoesNotContain(log.Warnings, w => w.Contains("outside its valid range", StringComparison.Ordinal));

        // The next start takes every file as sound and makes it the backup.
        log.Clear();
        using (new GameHarness(540, 960, dir.Path).BootToMenu())
        {
            Assert.DoesNotContain(log.Warnings, w => w.Contains("Verify backup", StringComparison.Ordinal) || w.Contains("damaged", StringComparison.Ordinal));
            foreach (var f in DataScene.Files) Assert.True(File.Exists(dir.File(f + ".bak")), f + " has no backup");
        }

        // A fresh data directory takes the export whole.
        using (DataScene.Run(fresh.Path))
        {
            Assert.True(DataManager.Instance.ApplyByteData(export), "the export was refused: " + string.Join("; ", log.Warnings.TakeLast(2)));
            foreach (var t in DataScene.RecordTypes)
                Assert.True(DataScene.Same(played[t], DataScene.Snapshot(t)), t.Name + " came out of the import changed");
        }
        using (DataScene.Run(fresh.Path))
            foreach (var t in DataScene.RecordTypes.Where(t => t != typeof(DataSettings)))
                Assert.True(DataScene.Same(played[t], DataScene.Snapshot(t)), t.Name + " changed after a start on the imported save");
    }
}
