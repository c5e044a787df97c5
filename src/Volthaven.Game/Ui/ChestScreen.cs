using System.Globalization;
using System.Numerics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Input;
using Volthaven.Game.NetworkTime;
using Volthaven.Game.Store;

namespace Volthaven.Game.Ui;

/// <summary>
/// The chest behind the chest button: once per UTC day of network time it opens for the reward of the days
/// in a row; opened, it shows when it opens next. On the device clock alone it gives nothing.
/// </summary>
public sealed class ChestScreen : Manager<ChestScreen>
{
    [Needed] CurrencyManager currency = null!;
    [Needed] DataManager dataManager = null!;
    [Needed(Optional = true)] DaysManager? daysManager = null;
    [Needed(Optional = true)] NTPDate? ntp = null;
    [Needed(Optional = true)] ServiceManager? service = null;

    /// <summary>The chest is the screen at the "RewardGift" position, which nothing else shows.</summary>
    public const UIManager.id ScreenId = UIManager.id.RewardGift;

    public const string OpenEvent = "chest_open";

    public enum ChestState { offline, ready, opened }

    [Needed] ControlManager control = null!;
    [Needed] MainMenu menu = null!;
    [Needed(Optional = true)] Fx.AudioManager? audio = null;

    public Text? text_note, text_reward;
    public SceneObject? but_open;
    public UiRect? img_lid;

    public ChestState state { get; private set; }

    // The lid's rest place and the time into its opening swing (negative: still).
    Vector2 lidRest;
    bool lidKnown;
    float lidTime = -1f;
    const float LidSeconds = 0.6f, LidRise = 55f;
    // The countdown's last shown whole second, so its text changes once a second.
    long shownSeconds = -1;

    public void Show()
    {
        Refresh();
        UIManager.ShowUI(ScreenId, false);
        control.SetInputID(ControlManager.InputType.chest);
    }

    public void Back()
    {
        audio?.PlayInterface(2);
        UIManager.HideUI(ScreenId, false);
        menu.ShowMenu();
    }

    /// <summary>The network day, or null on the device clock.</summary>
    DateTime? NetworkNow()
    {
        return ntp != null && ntp.isTimeSynced ? ntp.CurDate : null;
    }

    /// <summary>Reads the state from the network day and the stored day of the last opening, and shows it.</summary>
    public void Refresh()
    {
        // The day count follows the network day before its run decides the reward.
        daysManager?.TryUpdateDays();
        var now = NetworkNow();
        var stat = DataStat.data;
        if (now == null) state = ChestState.offline;
        else state = DailyChest.CanOpen(stat.chest_day, DailyChest.DayOf(now.Value)) ? ChestState.ready : ChestState.opened;
        shownSeconds = -1;
        but_open?.SetActive(state == ChestState.ready);
        // Shut while it waits, open once opened today.
        if (lidTime < 0f) PlaceLid(state == ChestState.opened ? 1f : 0f);
        if (text_note != null)
        {
            text_note.Value = state switch
            {
                ChestState.offline => Terms.Get(World, "chest_offline"),
                ChestState.ready => Terms.Get(World, "chest_streak") + " " + InARow(stat),
                _ => NextText(now!.Value, stat.chest_day),
            };
        }
        if (lidTime < 0f && text_reward != null)
        {
            var (coins, gems) = DailyChest.RewardFor(InARow(stat));
            text_reward.Value = state == ChestState.ready ? RewardText(coins, gems) : "";
        }
    }

    static int InARow(DataStat stat) => stat.days_ret + 1;

    static string RewardText(int coins, int gems) =>
        "+" + coins + GameCurrencyUI.CoinTag + (gems > 0 ? "  +" + gems + GameCurrencyUI.GemTag : "");

    string NextText(DateTime now, int lastDay)
    {
        var left = DailyChest.NextOpening(lastDay) - now;
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        shownSeconds = (long)left.TotalSeconds;
        return Terms.Get(World, "chest_next") + "\n" + ((int)left.TotalHours).ToString("00", CultureInfo.InvariantCulture) + ":" +
               left.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + left.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Opens the chest when the day allows: the reward is granted and saved at once. True when it opened.</summary>
    public bool Open()
    {
        Refresh();
        if (state != ChestState.ready) return false;
        var stat = DataStat.data;
        var now = NetworkNow()!.Value;
        int days = InARow(stat);
        var (coins, gems) = DailyChest.RewardFor(days);
        stat.chest_day = DailyChest.DayOf(now);
        currency.AddCoins(coins, true);
        if (gems > 0) currency.AddGems(gems);
        // Kept at once, as a purchase is: a close or a crash now loses nothing.
        dataManager.SaveAllData();
        service?.GameCustom(OpenEvent);
        Log.Info("Chest opened on day " + days + " in a row: " + coins + " coins, " + gems + " gems");
        audio?.PlaySuccess();
        Refresh();
        lidTime = 0f;
        if (text_reward != null) text_reward.Value = RewardText(coins, gems);
        return true;
    }

    /// <summary>The lid's rise, 0 shut to 1 open, over an opening swing that overshoots a little.</summary>
    public static float LidLift(float t)
    {
        t = Math.Clamp(t, 0f, 1f) - 1f;
        const float c1 = 1.70158f, c3 = c1 + 1f;
        return 1f + c3 * t * t * t + c1 * t * t;
    }

    void PlaceLid(float lift)
    {
        if (img_lid == null) return;
        if (!lidKnown)
        {
            lidRest = img_lid.AnchoredPosition;
            lidKnown = true;
        }
        img_lid.AnchoredPosition = lidRest + new Vector2(0, -LidRise * lift);
    }

    protected override void Update()
    {
        if (lidTime >= 0f)
        {
            lidTime += Time.UnscaledDeltaTime;
            PlaceLid(LidLift(lidTime / LidSeconds));
            if (lidTime >= LidSeconds) lidTime = -1f;
        }
        if (state != ChestState.opened || text_note == null || !(UIManager.Screen(ScreenId)?.IsShown ?? false)) return;
        var now = NetworkNow();
        if (now == null)
        {
            Refresh();
            return;
        }
        long left = (long)(DailyChest.NextOpening(DataStat.data.chest_day) - now.Value).TotalSeconds;
        if (left < 0) Refresh();
        else if (left != shownSeconds) text_note.Value = NextText(now.Value, DataStat.data.chest_day);
    }
}
