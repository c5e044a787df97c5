/*
 * Tests the daily chest from the screen down to the save files. A loopback time server starts the
 * game repeatedly on one directory at chosen times, and OpenAndCheck runs the same checks in each
 * start, taking the balances before opening and comparing them with what OnDisk reads afterwards.
 * Other tests cover a game without network time, the reward table on its own, and save texts that
 * lack a key. Analytics events are read back from their file to count the openings.
 */
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Storage;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.NetworkTime;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;
using Volthaven.Testing;
using Volthaven.Tests.Engine.Storage;
using Volthaven.Tests.Game.Economy;
using Volthaven.Tests.Game.NetworkTime;

namespace Volthaven.Tests.Game.Ui;

/// <summary>
/// The daily chest as a player meets it: whole game starts on one data directory, each at the network time a
/// server on loopback gives, the chest opened through its screen and the reward read back from the files.
/// </summary>
public class ChestTests
{
    // The clock believes no time before the build: a minute to midnight, ten days after it.
    static readonly DateTime Late = NTPDate.BuildDate.AddDays(10).AddHours(23).AddMinutes(59);

    // (what, hours after the first start's 23:59 for each later start, whether each later start's chest opens, days in a row it pays)
    public static TheoryData<string, double[], bool[], int[]> Starts => new()
    {
        { "23:59, then 00:00 the next day", [1.0 / 60], [true], [2] },
        { "again the same day", [-12], [false], [0] },
        { "three days in a row", [1.0 / 60, 24 + 1.0 / 60], [true, true], [2, 3] },
        { "the next day, twice", [1.0 / 60, 24], [true, false], [2, 0] },
        { "clock set back a day", [-24], [false], [0] },
        { "clock set back a day, then the first day again", [-24, 0.5 / 60], [false, false], [0, 0] },
        { "a reply ten days ahead", [240], [true], [1] },
    };

    /// <summary>
    /// A first start at 23:59 always opens the chest; the row then gives the later ones. With 1/60
    /// and 24 hours the game starts at 00:00 and at 23:59 of the same next day, so only the first
    /// of them pays, as day 2. With 240 hours the days between were missed, so the chest opens but
    /// pays day 1 again. A zero in the last column goes with a chest that stays shut.
    /// </summary>
    [Theory]
    [MemberData(nameof(Starts))]
    public void The_chest_opens_once_per_network_day_and_its_reward_is_on_disk_at_once(string what, double[] later, bool[] opens, int[] inARow)
    {
        using var dir = new TempDir();
        using var server = new FakeTimeServer();
        server.StartGameAt(dir.Path, Late, h => OpenAndCheck(h, dir.Path, what + ", first start", true, 1));
        for (int i = 0; i < later.Length; i++)
            server.StartGameAt(dir.Path, Late.AddHours(later[i]), h => OpenAndCheck(h, dir.Path, what + ", start " + (i + 2), opens[i], inARow[i]));
    }

    static void OpenAndCheck(GameHarness h, string dir, string what, bool opens, int inARow)
    {
        var chest = ChestScreen.Instance;
        chest.Show();
        h.Host.Step();
        // The state is checked before opening, so the screen's promise and the result of Open
        // below must agree.
        Assert.True(opens == (chest.state == ChestScreen.ChestState.ready), what + ": " + chest.state);
        int coins = DataCurrency.data.coins, gems = DataCurrency.data.gems, day = DataStat.data.chest_day;
        // A shut chest expects a reward of nothing, which lets the same sums serve both cases.
        var (c, g) = opens ? DailyChest.RewardFor(inARow) : (0, 0);
        int events = ChestEvents(h);

        Assert.Equal(opens, chest.Open());
        // Straight from the files, before any close saves: the reward and its day are already there.
        var (fileCoins, fileGems, fileDay) = OnDisk(dir);
        Assert.True((coins + c, gems + g) == (fileCoins, fileGems), what + ": " + (fileCoins, fileGems) + " on disk, expected " + (coins + c, gems + g));
        // When nothing opens, the stored day must stay as it was; with the clock set back,
        // overwriting it with the earlier day would let the chest pay again.
        Assert.Equal(opens ? DailyChest.DayOf(NTPDate.Instance.CurDate) : day, fileDay);

        // Opened, it stays shut for the day and says when it opens next.
        Assert.False(chest.Open(), what + ": a second opening");
        Assert.Equal(ChestScreen.ChestState.opened, chest.state);
        Assert.Contains(Terms.Get(h.World, "chest_next"), chest.text_note!.Value);
        Assert.False(chest.but_open!.ActiveSelf);
        // The disk was read before the second opening, so the balance in memory is checked here to
        // show that it added nothing.
        Assert.Equal(coins + c, DataCurrency.data.coins);
        // Compared as a difference, so events already in the file from before do not matter.
        Assert.Equal(events + (opens ? 1 : 0), ChestEvents(h));
        h.Host.StepSeconds(1f);
        chest.Back();
    }

    [Fact]
    public void On_the_device_clock_the_chest_says_so_and_gives_nothing()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        using var h = new GameHarness(dataDirectory: dir.Path);
        // Both the option and the clock are set before the boot, so the game never starts with
        // network time. The device time is itself ten days past the build, so an early date is not
        // what keeps the chest shut.
        h.World.Options[NtpServerList.Option] = "off";
        h.World.Clock.SetUtcSource(() => Late);
        h.BootToMenu();
        int coins = DataCurrency.data.coins;
        var chest = ChestScreen.Instance;
        chest.Show();
        h.Host.Step();
        Assert.Equal(ChestScreen.ChestState.offline, chest.state);
        Assert.Equal(Terms.Get(h.World, "chest_offline"), chest.text_note!.Value);
        Assert.False(chest.but_open!.ActiveSelf);
        Assert.False(chest.Open());
        Assert.Equal((coins, 0), (DataCurrency.data.coins, DataStat.data.chest_day));
        Assert.Empty(CustomEvents(h));
    }

    [Fact]
    public void The_reward_grows_with_the_days_in_a_row_up_to_the_seventh()
    {
        // Starts at 2 because each day is compared with the one before. Coins must rise daily,
        // while gems may stay level.
        for (int d = 2; d <= DailyChest.Rewards.Length; d++)
        {
            Assert.True(DailyChest.RewardFor(d).Coins > DailyChest.RewardFor(d - 1).Coins);
            Assert.True(DailyChest.RewardFor(d).Gems >= DailyChest.RewardFor(d - 1).Gems);
        }
        // Counts outside the table are held to its ends: day 40 pays like day 7, and day 0 like
        // day 1.
        Assert.Equal(DailyChest.RewardFor(7), DailyChest.RewardFor(40));
        Assert.Equal(DailyChest.RewardFor(1), DailyChest.RewardFor(0));
    }

    [Fact]
    public void A_save_from_before_the_chest_is_still_a_whole_export()
    {
        // Every key the stat record had before, none of the chest's.
        var schema = new DataStat().Schema;
        // Builds the text from the live schema, so keys added to the record later are included by
        // themselves. The stored type has to match too, hence long for days_prev and int for the
        // rest.
        var members = schema.Keys.Where(k => k != nameof(DataStat.chest_day))
            .Select(k => "\"" + k + "\":{\"__type\":\"" + SaveText.TypeName(k == nameof(DataStat.days_prev) ? typeof(long) : typeof(int)) + "\",\"value\":0}");
        // Null means no complaint, so a missing chest_day is accepted.
        Assert.Null(SaveStore.CheckText("{" + string.Join(",", members) + "}", schema));
        // A key the record always had is still required.
        var noDays = schema.Keys.Where(k => k != nameof(DataStat.days_active))
            .Select(k => "\"" + k + "\":{\"__type\":\"" + SaveText.TypeName(k == nameof(DataStat.days_prev) ? typeof(long) : typeof(int)) + "\",\"value\":0}");
        // Here chest_day is present and days_active is missing, and the message must name the
        // missing key.
        Assert.Contains("days_active", SaveStore.CheckText("{" + string.Join(",", noDays) + "}", schema));
    }


    static (int Coins, int Gems, int Day) OnDisk(string dir)
    {
        // A separate storage on the same directory reads the files themselves, not the records the
        // running game holds in memory.
        var storage = new GameStorage(dir);
        var currency = storage.Settings(SaveLocation.File, "dataCurrency.es3");
        var stat = storage.Settings(SaveLocation.File, "dataStat.es3");
        Assert.Null(storage.Files.Check(stat, new DataStat().Schema));
        // The fallback of -1 cannot be mistaken for a real balance or day, so a key missing on
        // disk fails the comparison.
        return (storage.Files.Load(nameof(DataCurrency.coins), -1, currency), storage.Files.Load(nameof(DataCurrency.gems), -1, currency),
            storage.Files.Load(nameof(DataStat.chest_day), -1, stat));
    }

    static int ChestEvents(GameHarness h) => CustomEvents(h).Count(e => e == ServiceManager.CustomPrefix + ChestScreen.OpenEvent);

    static string[] CustomEvents(GameHarness h)
    {
        var sdk = (LocalPublisherSdk)PublisherSdk.Of(h.World);
        // Waits for pending analytics writes; reading earlier could miss the event just sent.
        sdk.Analytics.WhenIdle().GetAwaiter().GetResult();
        // With no file yet there have been no events, which the device clock test relies on.
        if (!File.Exists(sdk.Analytics.Path)) return [];
        // The file holds one JSON object per line; only those marked custom are kept, reduced to
        // their names in file order.
        return File.ReadAllLines(sdk.Analytics.Path)
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "custom")
            .Select(e => e.GetProperty("name").GetString()!).ToArray();
    }
}
