using System.Text.Json;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Storage;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Input;
using Volthaven.Game.Levels;
using Volthaven.Game.NetworkTime;
using Volthaven.Game.Store;
using Volthaven.Game.Tooling;
using Volthaven.Game.Ui;
using Volthaven.Testing;
using Volthaven.Tests.Engine.Storage;
using Volthaven.Tests.Game.NetworkTime;

namespace Volthaven.Tests.Game.Levels;

/// <summary>
/// The daily level as a player meets it: whole game starts on one data directory at the network time a server
/// on loopback gives, Daily tapped in the menu, the level won with the solver's moves through touches, and the
/// day's best and the run of days read back from the files; nothing else of the player's files changes.
/// </summary>
public sealed class DailyPlayTests
{
    // The clock believes no time before the build: a minute to midnight, ten days after it.
    static readonly DateTime Late = NTPDate.BuildDate.AddDays(10).AddHours(23).AddMinutes(59);

    // One made level stands in for every day's: the day's rules are under test here, the making in DailyGeneratorTests.
    // Made on a thread of its own, as the game makes it: a second world on the test's thread would take its place there.
    static readonly Lazy<DailyLevel> Sample = new(() =>
    {
        DailyLevel? made = null;
        var thread = new Thread(() => made = DailyLevel.Make(739981));
        thread.Start();
        thread.Join();
        return made ?? throw new InvalidOperationException("no daily level for the sample day");
    });

    static DailyLevel MakeFor(int day) => Sample.Value with { Day = day };

    /// <summary>The game's daily, with the sample as every day's level and the player past the two levels that bring the chainsaw.</summary>
    static DailyPlay Ready(GameHarness h)
    {
        var daily = DailyPlay.Instance;
        // Made before the game asks, so that its worker hands it over at once.
        _ = Sample.Value;
        daily.Maker = (day, _) => MakeFor(day);
        if (DataStat.data.lvl_finish < 2)
        {
            DataStat.data.lvl_finish = 2;
            DataManager.Instance.SaveAllData();
        }
        MainMenu.Instance.ShowMenu();
        Assert.True(h.Host.StepUntil(() => ControlManager.Instance.isActive && UIManager.MenuShown(), 120), "the menu never took input");
        h.Host.StepFrames(30);
        return daily;
    }

    /// <summary>Taps Daily and waits for the level to be playable (made first when it is not yet).</summary>
    static void TapDaily(GameHarness h)
    {
        Assert.True(MainMenu.Instance.obj_daily!.ActiveInHierarchy, "the Daily button is not shown");
        h.Tap(h.CentreOf("but_daily"));
        Assert.True(DailyPlay.Instance.Making || IngameLogic.Instance.play != null, "the tap on Daily did nothing (" + DailyPlay.Instance.State + ")");
        // The making runs on a thread of its own: frames go on until it hands the level over, however busy the machine.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (DailyPlay.Instance.Making && watch.Elapsed < TimeSpan.FromSeconds(60)) h.Host.Step();
        var logic = IngameLogic.Instance;
        Assert.True(h.Host.StepUntil(() => logic.playFault != null
            || (logic.play != null && UIManager.Screen(UIManager.id.IngameHUD)!.IsShown && ControlManager.Instance.isActive), 2400),
            "the daily level never began (" + DailyPlay.Instance.State + ", made " + DailyPlay.Instance.madeDay + " " + (DailyPlay.Instance.made != null) + ", today " + DailyPlay.Instance.Today() + ")");
        Assert.Null(logic.playFault);
        Assert.True(LevelManager.Instance.IsGenerated, "the level on screen is not the generated one");
    }

    /// <summary>Plays the solver's moves through touches, waits for the end, and goes back to the menu.</summary>
    static LevelPlayOutcome WinAndLeave(GameHarness h, DailyLevel level) => WinAndLeave(h, level, out _);

    static LevelPlayOutcome WinAndLeave(GameHarness h, DailyLevel level, out string results)
    {
        var logic = IngameLogic.Instance;
        Assert.Equal(level.Budget, DataCurrency.data.coins);
        // At the zoom the level was made and solved at, as the replay plays it.
        Volthaven.Game.Camera.CameraManager.Instance.OverwriteZoom(1f);
        h.Host.StepFrames(60);
        var replay = new SolutionReplay(h.World) { UseTouches = true };
        string? fault = null;
        SolutionReplay.RunOn(h.Host, replay.PlaySteps(level.Steps, f => fault = f));
        Assert.Null(fault);
        Assert.True(h.Host.StepUntil(() => logic.playOutcome != null, 900), "the daily level never ended");
        var outcome = logic.playOutcome!;
        Assert.True(h.Host.StepUntil(() => GameResults.Instance.isReadyToNext, 1800), "the results never offered Continue");
        results = GameResults.Instance.text_stat?.Value ?? "";
        GameResults.Instance.SkipOffer();
        Assert.True(h.Host.StepUntil(() => logic.play == null && UIManager.MenuShown(), 2400), "the menu never came back after the daily level");
        return outcome;
    }

    static (int[] Days, int[] Best, int WonDay, int Streak) OnDisk(string dir)
    {
        var storage = new GameStorage(dir);
        var file = storage.Settings(SaveLocation.File, "dataDaily.es3");
        Assert.Null(storage.Files.Check(file, new DataDaily().Schema));
        return (storage.Files.Load(nameof(DataDaily.days), Array.Empty<int>(), file), storage.Files.Load(nameof(DataDaily.best), Array.Empty<int>(), file),
            storage.Files.Load(nameof(DataDaily.won_day), -1, file), storage.Files.Load(nameof(DataDaily.streak), -1, file));
    }

    static Dictionary<string, byte[]> FilesBut(string dir, string except) =>
        Directory.GetFiles(dir, "*.es3", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith(except, StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);

    static string[] Events(GameHarness h)
    {
        var log = ((LocalPublisherSdk)PublisherSdk.Of(h.World)).Analytics;
        log.WhenIdle().GetAwaiter().GetResult();
        if (!File.Exists(log.Path)) return [];
        return File.ReadAllLines(log.Path).Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => e.GetProperty("event").GetString() == "custom" ? e.GetProperty("name").GetString()! : e.GetProperty("event").GetString()!).ToArray();
    }

    /// <summary>One daily won at the start's network time: the day's best on disk at the win, the run of days, and only the daily record changed.</summary>
    static void WinToday(GameHarness h, string dir, string what, int streak)
    {
        var daily = Ready(h);
        int day = daily.Today().Day;
        Assert.True(daily.Today().Network, what + ": no network time");
        int events = Events(h).Length, wallet = DataCurrency.data.coins;
        DataManager.Instance.SaveAllData();
        var before = FilesBut(dir, "dataDaily");
        var wonBefore = OnDisk(dir);

        TapDaily(h);
        var level = daily.playing!;
        Assert.Equal(day, level.Day);
        var outcome = WinAndLeave(h, level);
        Assert.True(outcome.Won, what + ": " + outcome.Result);
        Assert.Equal(level.Par, outcome.Cost);

        var after = OnDisk(dir);
        Assert.Contains(day, after.Days);
        Assert.Equal(level.Par, after.Best[Array.IndexOf(after.Days, day)]);
        Assert.True(streak == after.Streak, what + ": " + after.Streak + " days in a row, expected " + streak);
        Assert.Equal(Math.Max(wonBefore.WonDay, day), after.WonDay);
        // The wallet, the stage, the difficulty, the counters: every other record as it was.
        var now = FilesBut(dir, "dataDaily");
        Assert.Equal(before.Keys.Order(), now.Keys.Order());
        foreach (var (name, bytes) in before)
            Assert.True(bytes.AsSpan().SequenceEqual(now[name]), what + ": " + name + " changed");
        Assert.Equal(wallet, DataCurrency.data.coins);
        var sent = Events(h).Skip(events).ToArray();
        Assert.Equal(["Ingame:" + DailyPlay.StartEvent, "Ingame:" + DailyPlay.WinEvent], sent.Where(e => e.StartsWith("Ingame:", StringComparison.Ordinal)));
        Assert.DoesNotContain(sent, e => e is "game_started" or "game_finished");
        Assert.Contains(Terms.Get(h.World, "daily_won"), MainMenu.Instance.text_daily_note!.Value);
    }

    [Fact]
    public void Won_at_23_59_the_next_opens_at_midnight_and_a_clock_set_back_gives_nothing_extra()
    {
        using var dir = new TempDir();
        using var server = new FakeTimeServer();
        server.StartGameAt(dir.Path, Late, h =>
        {
            WinToday(h, dir.Path, "23:59", 1);
            // Midnight passes at the menu: the button turns to the new day's level.
            int day = DailyPlay.Instance.Today().Day;
            h.Host.StepSeconds(61f);
            Assert.Equal(day + 1, DailyPlay.Instance.Today().Day);
            Assert.DoesNotContain(Terms.Get(h.World, "daily_won"), MainMenu.Instance.text_daily_note!.Value);
            Assert.NotEqual(DailyPlay.DailyState.ready, DailyPlay.Instance.State);
        });
        // Still the same day: the level is won, only a better cost would count.
        server.StartGameAt(dir.Path, Late.AddSeconds(30), h =>
        {
            var daily = Ready(h);
            Assert.Equal(DailyChest.DayOf(Late), daily.Today().Day);
            Assert.True(DataDaily.data.Won(daily.Today().Day));
        });
        server.StartGameAt(dir.Path, Late.AddMinutes(1), h => WinToday(h, dir.Path, "00:00 the next day", 2));
        // The clock set back two days from there: that day's level plays and is kept, and the run of days stays where it is.
        server.StartGameAt(dir.Path, Late.AddDays(-1), h =>
        {
            var daily = Ready(h);
            Assert.Equal(DailyChest.DayOf(Late) - 1, daily.Today().Day);
            TapDaily(h);
            Assert.True(WinAndLeave(h, daily.playing!).Won);
            var disk = OnDisk(dir.Path);
            Assert.Contains(DailyChest.DayOf(Late) - 1, disk.Days);
            Assert.Equal((DailyChest.DayOf(Late) + 1, 2), (disk.WonDay, disk.Streak));
        });
        // A reply two days on: a day missed, the run starts again.
        server.StartGameAt(dir.Path, Late.AddMinutes(1).AddDays(2), h => WinToday(h, dir.Path, "a day missed", 1));
    }

    [Fact]
    public void On_the_device_clock_the_daily_of_the_device_date_plays_offline_and_earns_no_streak()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        using var h = new GameHarness(dataDirectory: dir.Path);
        h.World.Options[NtpServerList.Option] = "off";
        h.World.Clock.SetUtcSource(() => Late);
        h.BootToMenu();
        var daily = Ready(h);
        Assert.Equal((DailyChest.DayOf(Late), false), daily.Today());
        Assert.Contains(Terms.Get(h.World, "daily_offline"), MainMenu.Instance.text_daily_note!.Value);
        TapDaily(h);
        Assert.True(WinAndLeave(h, daily.playing!, out string results).Won);
        Assert.Contains(Terms.Get(h.World, "daily_offline"), results);
        Assert.Contains(Terms.Get(h.World, "daily_best"), results);
        var disk = OnDisk(dir.Path);
        Assert.Contains(DailyChest.DayOf(Late), disk.Days);
        Assert.Equal((0, 0), (disk.WonDay, disk.Streak));
    }

    [Fact]
    public void Before_the_chainsaw_there_is_no_daily_and_a_day_without_a_level_says_so()
    {
        using var log = new LogCapture();
        using var h = new GameHarness();
        h.BootToMenu();
        var daily = DailyPlay.Instance;
        daily.Maker = (_, _) => null;
        Assert.Equal(DailyPlay.DailyState.locked, daily.State);
        Assert.False(MainMenu.Instance.obj_daily!.ActiveSelf);
        Assert.False(daily.Play());
        DataStat.data.lvl_finish = 2;
        MainMenu.Instance.ShowMenu();
        Assert.Equal(DailyPlay.DailyState.preparing, daily.State);
        Assert.False(daily.Play());
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (daily.Making && watch.Elapsed < TimeSpan.FromSeconds(60)) h.Host.Step();
        h.Host.Step();
        Assert.Equal(DailyPlay.DailyState.none, daily.State);
        Assert.StartsWith(Terms.Get(h.World, "daily_none"), MainMenu.Instance.text_daily_note!.Value, StringComparison.Ordinal);
        Assert.False(daily.Play());
        Assert.Null(IngameLogic.Instance.play);
    }

    [Fact]
    public void A_kill_during_a_daily_win_leaves_the_daily_record_old_or_new_and_the_rest_untouched()
    {
        var level = MakeFor(DailyChest.DayOf(Late));
        using var baseline = new TempDir();
        using (var host = PracticeTests.Boot(baseline.Path))
        {
            DataStat.data.lvl_finish = 2;
            DataManager.Instance.SaveAllData();
        }
        int kills = 0;
        for (int n = 1; n <= 6; n++)
        {
            using var copy = new TempDir();
            Volthaven.Tests.Game.Data.DataScene.CopyDirectory(baseline.Path, copy.Path);
            var layer = new FaultyFileLayer();
            Dictionary<string, byte[]> before;
            using (var host = PracticeTests.Boot(copy.Path, layer))
            {
                host.World.Clock.SetUtcSource(() => Late);
                var daily = DailyPlay.Instance;
                daily.Maker = (_, _) => level;
                before = FilesBut(copy.Path, "dataDaily");
                daily.Play();
                var watch = System.Diagnostics.Stopwatch.StartNew();
                while (daily.Making && watch.Elapsed < TimeSpan.FromSeconds(60)) host.Step();
                var logic = IngameLogic.Instance;
                Assert.True(host.StepUntil(() => logic.play != null && UIManager.Screen(UIManager.id.IngameHUD)!.IsShown && ControlManager.Instance.isActive, 2400), "the daily level never began");
                // Every move but the winning one, then the kill armed for the save the win makes.
                var replay = new SolutionReplay(host.World);
                string? fault = null;
                SolutionReplay.RunOn(host, replay.PlaySteps(level.Steps.Take(level.Steps.Count - 1).ToList(), f => fault = f));
                Assert.Null(fault);
                layer.FailAt(n, -1);
                try
                {
                    SolutionReplay.RunOn(host, replay.PlaySteps([level.Steps[^1]], f => fault = f));
                    host.StepUntil(() => logic.playOutcome != null || layer.Crashed, 600);
                }
                catch (IOException) when (layer.Crashed) { }
            }
            if (!layer.Crashed) continue;
            kills++;
            var now = FilesBut(copy.Path, "dataDaily");
            Assert.Equal(before.Keys.Order(), now.Keys.Order());
            foreach (var (name, bytes) in before)
                Assert.True(bytes.AsSpan().SequenceEqual(now[name]), "killed at step " + n + ": " + name + " changed");
            using var log = new LogCapture();
            using (PracticeTests.Boot(copy.Path))
            {
                int best = DataDaily.data.BestOf(level.Day);
                Assert.True(best == 0 || best == level.Par, "killed at step " + n + ": the daily record holds " + best);
                Assert.DoesNotContain(log.Warnings, w => w.Contains("dataDaily", StringComparison.Ordinal) && w.Contains("damaged", StringComparison.Ordinal));
            }
        }
        Assert.True(kills >= 2, "only " + kills + " kills reached the daily record's save");
    }

    [Fact]
    public void The_daily_record_keeps_the_best_of_a_day_and_moves_the_run_only_forward_on_network_time()
    {
        var r = new DataDaily();
        Assert.True(r.Record(100, 500, 2, true));
        Assert.False(r.Record(100, 600, 2, true));
        Assert.True(r.Record(100, 450, 2, true));
        Assert.True(r.Record(100, 700, 3, true));   // more stars count first
        Assert.Equal((700, 3, 1, 100), (r.BestOf(100), r.StarsOf(100), r.streak, r.won_day));
        r.Record(101, 300, 3, true);
        r.Record(99, 300, 3, true);                  // a day before the last one won
        Assert.Equal((2, 101), (r.streak, r.won_day));
        r.Record(102, 300, 3, false);                // offline: kept, no run
        Assert.Equal((2, 101, 300), (r.streak, r.won_day, r.BestOf(102)));
        r.Record(104, 300, 3, true);
        Assert.Equal((1, 104), (r.streak, r.won_day));
        Assert.Equal(5, r.wins);
        for (int d = 0; d < DataDaily.MaxDays + 10; d++) r.Record(1000 + d, 100, 1, false);
        Assert.Equal(DataDaily.MaxDays, r.days.Length);
        Assert.False(r.Won(100));
        Assert.True(r.Won(1000 + DataDaily.MaxDays + 9));
    }
}
