using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Storage;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Testing;
using Volthaven.Tests.Engine.Storage;
using Volthaven.Game.NetworkTime;

namespace Volthaven.Tests.Game.Economy;

/// <summary>
/// The day counter as a player meets it: whole game starts on one data directory, each synchronised by a
/// time server on loopback, with the records saved at close and read back from the files at the next start.
/// </summary>
public class DaysAcrossStartsTests
{
    // The clock believes no time before the build: noon ten days after it.
    static readonly DateTime Noon = NTPDate.BuildDate.AddDays(10).AddHours(12);

    // (what, hours after the first start's noon for each later start, active, in a row after the last)
    public static TheoryData<string, double[], int, int> Starts => new()
    {
        { "same day", [5], 1, 0 },
        { "next day", [24], 2, 1 },
        { "next day, then the day after", [24, 48], 3, 2 },
        { "two days later", [48], 2, 0 },
        { "clock back a day", [-24], 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Days_are_counted_from_the_saved_day_of_the_start_before(string what, double[] later, int active, int inARow)
    {
        using var dir = new TempDir();
        using var server = new FakeTimeServer();
        using var log = new LogCapture();
        Start(dir.Path, server, Noon);
        Assert.Equal((1, 0), Days(dir.Path));
        foreach (var h in later) Start(dir.Path, server, Noon.AddHours(h));

        Assert.True((active, inARow) == Days(dir.Path), what + ": " + Days(dir.Path));
        Assert.DoesNotContain(log.Warnings, w => w.Contains("dataStat.es3", StringComparison.Ordinal));
        // The stat file became the backup of its start, so a damaged one comes back whole.
        Assert.True(File.Exists(dir.File("dataStat.es3.bak")), what + ": no backup of the stat file");
    }

    [Fact]
    public void A_damaged_stat_file_comes_back_from_its_backup_with_the_level_counts()
    {
        using var dir = new TempDir();
        using var server = new FakeTimeServer();
        Start(dir.Path, server, Noon, h => DataStat.data.lvl_finish = 4);
        Start(dir.Path, server, Noon.AddHours(24));
        File.WriteAllText(dir.File("dataStat.es3"), "{ damaged");
        using var log = new LogCapture();
        Start(dir.Path, server, Noon.AddHours(25), h =>
        {
            Assert.Equal(4, DataStat.data.lvl_finish);
            Assert.Equal((2, 1), (DataStat.data.days_active, DataStat.data.days_ret));
        });
        Assert.Contains("Verify backup failed. Restore backup done: dataStat.es3", log.Warnings);
    }

    /// <summary>One start at <paramref name="utc"/> network time, to the menu and the day counted, then closed (which saves).</summary>
    static void Start(string dir, FakeTimeServer server, DateTime utc, Action<GameHarness>? during = null)
    {
        uint seconds = (uint)(utc - new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds;
        server.Answer = () => [(FakeTimeServer.Reply(seconds, 0u), false)];
        using var h = new GameHarness(dataDirectory: dir);
        h.World.Options[NtpServerList.Option] = server.Address;
        h.BootToMenu();
        Assert.True(h.Host.StepUntil(() =>
        {
            NTPDate.Instance.InFlight?.Done.Wait(TimeSpan.FromSeconds(5));
            return NTPDate.Instance.isTimeSynced;
        }, 30), "the clock never synchronised");
        h.Host.Step();
        during?.Invoke(h);
    }

    /// <summary>The counters as the stat file holds them, checked against the record's own schema.</summary>
    static (int, int) Days(string dir)
    {
        var storage = new GameStorage(dir);
        var store = storage.Files;
        var file = storage.Settings(SaveLocation.File, "dataStat.es3");
        Assert.Null(store.Check(file, new DataStat().Schema));
        return (store.Load(nameof(DataStat.days_active), -1, file), store.Load(nameof(DataStat.days_ret), -1, file));
    }
}
