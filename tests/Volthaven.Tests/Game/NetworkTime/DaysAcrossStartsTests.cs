using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Storage;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Testing;
using Volthaven.Tests.Engine.Storage;
using Volthaven.Game.NetworkTime;

namespace Volthaven.Tests.Game.NetworkTime;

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
        server.StartGameAt(dir.Path, Noon);
        Assert.Equal((1, 0), Days(dir.Path));
        foreach (var h in later) server.StartGameAt(dir.Path, Noon.AddHours(h));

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
        server.StartGameAt(dir.Path, Noon, h => DataStat.data.lvl_finish = 4);
        server.StartGameAt(dir.Path, Noon.AddHours(24));
        File.WriteAllText(dir.File("dataStat.es3"), "{ damaged");
        using var log = new LogCapture();
        server.StartGameAt(dir.Path, Noon.AddHours(25), h =>
        {
            Assert.Equal(4, DataStat.data.lvl_finish);
            Assert.Equal((2, 1), (DataStat.data.days_active, DataStat.data.days_ret));
        });
        Assert.Contains("Verify backup failed. Restore backup done: dataStat.es3", log.Warnings);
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
