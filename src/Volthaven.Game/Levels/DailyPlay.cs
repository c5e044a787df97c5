using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.NetworkTime;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Levels;

/// <summary>
/// The daily level beside the stages. The day's level is made on a worker (a headless game of its own solves
/// it) at the menu once the chainsaw is the player's, or when Daily is pressed; then it is played outside the
/// progression (<see cref="IngameLogic.StartPlay"/>) as the generated stage, with the budget the solver set:
/// no revenue, no wallet change, no difficulty move, no stage position. Only the day's best cost and stars and
/// the run of days won on network time are kept (<see cref="DataDaily"/>), saved the moment it is won.
/// </summary>
public sealed class DailyPlay : Manager<DailyPlay>
{
    [Needed] DataManager dataManager = null!;
    [Needed(Optional = true)] NTPDate? ntp = null;
    [Needed(Optional = true)] MainMenu? mainMenu = null;
    [Needed(Optional = true)] ServiceManager? service = null;

    public const string StartEvent = "daily_start";
    public const string WinEvent = "daily_win";

    /// <summary>The option that turns the making at the first menu off ("off"); Daily still makes the level when pressed.</summary>
    public const string PrepareOption = "daily-prepare";

    public enum DailyState
    {
        /// <summary>Not the player's yet: the daily uses the chainsaw, shown from the second finished level.</summary>
        locked,
        preparing,
        ready,

        /// <summary>No layout of the day could be won: there is no daily level today.</summary>
        none,
    }

    [Needed] LevelManager levels = null!;
    [Needed] IngameLogic ingame = null!;

    /// <summary>Makes the level of a day; by default in a headless game under the game's content. Tests give their own.</summary>
    public Func<int, CancellationToken, DailyLevel?> Maker = null!;

    /// <summary>The level made for <see cref="madeDay"/>, or null.</summary>
    public DailyLevel? made;
    public int madeDay;

    /// <summary>The level being played, while a daily play runs (from Daily to the menu after it).</summary>
    public DailyLevel? playing;

    /// <summary>The play runs on network time; off, it earns no streak.</summary>
    public bool playingNetwork;

    /// <summary>Whether the last play was won, and its cost.</summary>
    public bool lastWon;
    public int lastCost;

    // The worker's result, handed to the main thread in Update.
    int makingDay = -1;
    volatile bool makingDone;
    DailyLevel? makingResult;
    CancellationTokenSource? cancel;
    bool startWhenMade;

    public bool Active => playing != null;

    /// <summary>A day's level is being made on the worker.</summary>
    public bool Making => makingDay >= 0;

    protected override void OnClaimed()
    {
        var root = World.ContentRoot;
        Maker ??= (day, token) => DailyLevel.Make(day, root, token);
    }

    protected override void OnDestroy()
    {
        cancel?.Cancel();
        base.OnDestroy();
    }

    /// <summary>Today's day (days since 0001-01-01 UTC) and whether it is network time; on the device clock otherwise.</summary>
    public (int Day, bool Network) Today()
    {
        if (ntp != null && ntp.isTimeSynced) return (DailyChest.DayOf(ntp.CurDate), true);
        return (DailyChest.DayOf(World.Clock.UtcNow), false);
    }

    /// <summary>What the Daily button can do now.</summary>
    public DailyState State
    {
        get
        {
            if (!ToolUnlocks.IsUnlocked(StaticData.ContactType.chainsaw, DataStat.data.lvl_finish)) return DailyState.locked;
            int day = Today().Day;
            if (madeDay == day && made != null) return DailyState.ready;
            if (madeDay == day && made == null && makingDay != day) return DailyState.none;
            return DailyState.preparing;
        }
    }

    /// <summary>Starts making today's level when it is not made or being made; at the first menu unless the option says off.</summary>
    public void Prepare(bool asked)
    {
        if (!asked && World.Options.TryGetValue(PrepareOption, out var o) && o == "off") return;
        if (!ToolUnlocks.IsUnlocked(StaticData.ContactType.chainsaw, DataStat.data.lvl_finish)) return;
        int day = Today().Day;
        if (madeDay == day || makingDay == day) return;
        cancel?.Cancel();
        cancel = new CancellationTokenSource();
        var token = cancel.Token;
        var maker = Maker;
        makingDay = day;
        makingDone = false;
        Log.Info("making the daily level of day " + day);
        // A thread of its own: the making runs for a second or more, longer than pool work should.
        var thread = new Thread(() =>
        {
            DailyLevel? result = null;
            try { result = maker(day, token); }
            catch (Exception e) { Log.Warning("The daily level of day " + day + " could not be made: " + e.Message); }
            makingResult = result;
            makingDone = true;
        }) { IsBackground = true, Name = "daily level" };
        thread.Start();
    }

    // The day the menu's button was last written for: a new day (midnight, or network time come in) writes it again.
    int shownDay = -1;

    protected override void Update()
    {
        if (!makingDone)
        {
            if (Active || !UIManager.MenuShown()) return;
            int day = Today().Day;
            if (day == shownDay) return;
            shownDay = day;
            Prepare(false);
            mainMenu?.RefreshDaily();
            return;
        }
        makingDone = false;
        madeDay = makingDay;
        made = makingResult;
        makingResult = null;
        makingDay = -1;
        if (made == null) Log.Warning("No daily level for day " + madeDay + ": no layout of it could be won");
        else Log.Info("daily level of day " + madeDay + " ready: par " + made.Par + ", budget " + made.Budget + " (layout " + made.Attempt + ", solved in " + made.SolveMs.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms)");
        mainMenu?.RefreshDaily();
        if (startWhenMade)
        {
            startWhenMade = false;
            if (UIManager.MenuShown()) Play();
        }
    }

    /// <summary>The Daily button: plays today's level, making it first when it is not ready. False when it cannot be played now.</summary>
    public bool Play()
    {
        if (Active || levels.isLoading || IngameLogic.InPlay) return false;
        switch (State)
        {
            case DailyState.preparing:
                Prepare(true);
                startWhenMade = true;
                return false;
            case DailyState.ready:
                break;
            default:
                return false;
        }
        var (day, network) = Today();
        var level = made!;
        var user = DataUser.data;
        user.CoverCountry();
        playing = level;
        playingNetwork = network;
        lastWon = false;
        lastCost = 0;
        levels.generatedText = level.Text;
        bool started = ingame.StartPlay(new LevelPlay
        {
            Country = user.country,
            Stage = LevelManager.GeneratedStage,
            Order = "0",
            Position = 0,
            Budget = level.Budget,
            Keeps = DataDaily.data,
            Event = StartEvent,
            Finished = Finished,
            Returned = Returned,
        });
        if (!started)
        {
            levels.generatedText = null;
            playing = null;
            return false;
        }
        Log.Info("daily level of day " + day + (network ? "" : " (offline)") + ": begun, budget " + level.Budget + ", par " + level.Par);
        return true;
    }

    /// <summary>
    /// The play ended (won, lost or left): the par and stars for the results, and a win kept in the daily record
    /// and on disk at once (the play holds every other record off the disk).
    /// </summary>
    void Finished(LevelPlayOutcome outcome)
    {
        // The way back loads the player's own stage.
        levels.generatedText = null;
        var level = playing;
        if (level == null) return;
        var session = SessionData.data;
        session.ResultPar = level.Par;
        session.ResultStars = 0;
        lastWon = outcome.Won;
        lastCost = outcome.Cost;
        if (!outcome.Won) return;
        session.ResultStars = Par.ParStars.Of(outcome.Cost, level.Par, outcome.Helped);
        DataDaily.data.Record(level.Day, outcome.Cost, session.ResultStars, playingNetwork);
        dataManager.SaveAllData();
        service?.GameCustom(WinEvent);
        Log.Info("daily level of day " + level.Day + " won at " + outcome.Cost + " of " + level.Budget + ", par " + level.Par + ", " + session.ResultStars + " stars");
    }

    void Returned()
    {
        playing = null;
        mainMenu?.RefreshDaily();
    }

    /// <summary>In a daily play, the results' line of the day's best (and that it is played offline); else "".</summary>
    public string ResultLine()
    {
        if (playing == null) return "";
        int best = DataDaily.data.BestOf(playing.Day);
        string line = best > 0 ? Terms.Get(World, "daily_best") + " " + best : "";
        if (!playingNetwork) line = line.Length > 0 ? line + " · " + Terms.Get(World, "daily_offline") : Terms.Get(World, "daily_offline");
        return line.Length > 0 ? "\n" + line : "";
    }
}
