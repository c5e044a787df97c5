using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Fx;
using Volthaven.Game.Store;

namespace Volthaven.Game.Economy;

/// <summary>The callback <see cref="CurrencyManager.TryDeductGems"/> keeps for a later success.</summary>
public delegate void CurrencyCallBack();

/// <summary>
/// Changes coins and gems. The stored amount changes at once; the bar's counter follows in ticks of
/// <see cref="updateHUD"/> seconds, each moving the same fraction of the amount, so any change takes
/// about a second. Nothing here saves: callers save at their own points.
/// </summary>
public sealed class CurrencyManager : Manager<CurrencyManager>
{
    [Needed(Optional = true)] AudioManager? audio = null;
    [Needed(Optional = true)] GameCurrencyUI? currencyUi = null;
    [Needed] ShopMoreCurrency more = null!;

    public const string AddCoinsTick = "AddCoinsHUD";
    public const string DeductCoinsTick = "DeductCoinsHUD";
    public const string AddGemsTick = "AddGemsHUD";
    public const string DeductGemsTick = "DeductGemsHUD";

    public int coins_cur, coins_end, coins_change;
    public int gems_cur, gems_end, gems_change;

    /// <summary>Tick period in seconds and, at once, the fraction of the amount moved per tick.</summary>
    public float updateHUD = 0.05f;

    public CurrencyCallBack? currencyCallBack;

    readonly Action addCoinsHud, deductCoinsHud, addGemsHud, deductGemsHud;

    public CurrencyManager()
    {
        addCoinsHud = AddCoinsHUD;
        deductCoinsHud = DeductCoinsHUD;
        addGemsHud = AddGemsHUD;
        deductGemsHud = DeductGemsHUD;
    }

    public void AddCoins(int count, bool playSnd)
    {
        if (playSnd) audio?.PlayCoinsAdd();
        coinTicksHeard = playSnd;
        var cur = DataCurrency.data;
        coins_cur = cur.coins;
        coins_end = cur.coins + count;
        coins_change = Step(count);
        InvokeRepeating(AddCoinsTick, 0f, updateHUD, addCoinsHud);
        cur.coins += count;
    }

    /// <summary>Pays <paramref name="count"/> coins (a placement, a tree cut), heard as coins leaving the counter.</summary>
    public void DeductCoins(int count)
    {
        audio?.PlayCoinsDeduct();
        var cur = DataCurrency.data;
        coins_cur = cur.coins;
        coins_end = cur.coins - count;
        coins_change = Step(count);
        InvokeRepeating(DeductCoinsTick, 0f, updateHUD, deductCoinsHud);
        cur.coins -= count;
    }

    public void AddGems(int count)
    {
        audio?.PlayGemsAdd();
        var cur = DataCurrency.data;
        gems_cur = cur.gems;
        gems_end = cur.gems + count;
        gems_change = Step(count);
        InvokeRepeating(AddGemsTick, 0f, updateHUD, addGemsHud);
        cur.gems += count;
    }

    public void DeductGems(int count)
    {
        audio?.PlayGemsDeduct();
        var cur = DataCurrency.data;
        gems_cur = cur.gems;
        gems_end = cur.gems - count;
        gems_change = Step(count);
        InvokeRepeating(DeductGemsTick, 0f, updateHUD, deductGemsHud);
        cur.gems -= count;
    }

    /// <summary>
    /// Spends <paramref name="value"/> gems and calls <paramref name="success"/>; without enough gems opens
    /// the more-gems window with the shortfall instead and keeps the callback for <see cref="NotEnoughSuccess"/>.
    /// </summary>
    public void TryDeductGems(int value, CurrencyCallBack success)
    {
        currencyCallBack = success;
        int gems = DataCurrency.data.gems;
        if (gems < value)
        {
            more.ShowMoreGems(value - gems);
            return;
        }
        DeductGems(value);
        success();
    }

    /// <summary>Calls the callback the last <see cref="TryDeductGems"/> kept.</summary>
    public void NotEnoughSuccess() => currencyCallBack?.Invoke();

    int Step(int count)
    {
        int step = (int)(updateHUD * count);
        return step == 0 ? 1 : step;
    }

    // The last tick shows the stored amount, however the step divided the change.
    // A coin count heard as it rises ticks along (the sound keeps its own pace); a silent add stays silent.
    bool coinTicksHeard;

    void AddCoinsHUD() => TickHUD(ref coins_cur, coins_end, coins_change, +1, gems: false, heard: coinTicksHeard, AddCoinsTick);
    void DeductCoinsHUD() => TickHUD(ref coins_cur, coins_end, coins_change, -1, gems: false, heard: false, DeductCoinsTick);
    void AddGemsHUD() => TickHUD(ref gems_cur, gems_end, gems_change, +1, gems: true, heard: true, AddGemsTick);
    void DeductGemsHUD() => TickHUD(ref gems_cur, gems_end, gems_change, -1, gems: true, heard: false, DeductGemsTick);

    // Moves the counter by one step towards its end; on reaching it shows the stored amount and stops the ticks.
    void TickHUD(ref int shown, int end, int change, int sign, bool gems, bool heard, string tick)
    {
        shown += sign * change;
        if (heard)
        {
            if (gems) audio?.PlayGems();
            else audio?.PlayCoins();
        }
        var ui = currencyUi;
        if (sign > 0 ? shown < end : end < shown)
        {
            if (gems) ui?.UpdateGems(shown);
            else ui?.UpdateCoins(shown);
            return;
        }
        if (gems) ui?.UpdateGems();
        else ui?.UpdateCoins();
        CancelInvoke(tick);
    }
}
