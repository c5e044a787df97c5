/*
 * Checks that CurrencyManager changes the stored coins and gems immediately while the label in
 * GameCurrencyUI catches up over several frames. Each test runs on its own booted game, which
 * Dispose shuts down. Amounts are set directly in DataCurrency.data, a manager call is made, and
 * the record is checked before the host is stepped; CoinLabels then does the stepping and returns
 * what the player would have seen. The other tests cover a price the player cannot pay and the
 * pooled reward icons.
 */
using System.Numerics;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Store;

namespace Volthaven.Tests.Game.Economy;

/// <summary>Coins and gems change at once in the record; the bar's counter follows in ticks.</summary>
public sealed class CurrencyTests : IDisposable
{
    readonly EconomyGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>Steps until the counter stops, collecting every value the coin label showed.</summary>
    List<int> CoinLabels()
    {
        var label = GameCurrencyUI.Instance.text_coins!;
        var seen = new List<int>();
        // The cap of 200 frames ends the loop even if a tick keeps being scheduled.
        for (int frame = 0; frame < 200; frame++)
        {
            game.Host.Step();
            // Strips the icon tag and the thousands spaces, so "1 307<sprite=0>" parses as 1307.
            int shown = int.Parse(label.Value.Replace(GameCurrencyUI.CoinTag, "").Replace(" ", ""));
            if (seen.Count == 0 || seen[^1] != shown) seen.Add(shown);
            // Checked after the label is read, so the final value is collected before the loop
            // ends.
            if (!CurrencyManager.Instance.IsInvoking(CurrencyManager.AddCoinsTick) &&
                !CurrencyManager.Instance.IsInvoking(CurrencyManager.DeductCoinsTick)) break;
        }
        return seen;
    }

    [Fact]
    public void Small_amounts_tick_by_one_and_large_ones_by_five_percent_ending_on_the_stored_amount()
    {
        var cur = DataCurrency.data;
        cur.coins = 300;
        // The record was written directly, so the counter is brought to 300 first; the first tick
        // then shows 301.
        GameCurrencyUI.Instance.UpdateCoins();

        CurrencyManager.Instance.AddCoins(7, false);
        Assert.Equal(307, cur.coins);
        Assert.Equal(1, CurrencyManager.Instance.coins_change);
        Assert.Equal(new[] { 301, 302, 303, 304, 305, 306, 307 }, CoinLabels());

        CurrencyManager.Instance.AddCoins(1000, false);
        Assert.Equal(1307, cur.coins);
        // Five percent of 1000 is 50, so 20 ticks lead from 307 through 357 to 1307. For 7 coins
        // the share is below one, and the step is 1.
        Assert.Equal(50, CurrencyManager.Instance.coins_change);
        var shown = CoinLabels();
        Assert.Equal(20, shown.Count);
        Assert.Equal(357, shown[0]);
        Assert.Equal(1307, shown[^1]);
        Assert.Equal("1 307<sprite=0>", GameCurrencyUI.Instance.text_coins!.Value);

        // A zero amount still gets a step of 1, but the label must not move and the tick must be
        // gone after one frame.
        CurrencyManager.Instance.DeductCoins(0);
        Assert.Equal(1, CurrencyManager.Instance.coins_change);
        Assert.Equal(new[] { 1307 }, CoinLabels());
        Assert.False(CurrencyManager.Instance.IsInvoking(CurrencyManager.DeductCoinsTick));
    }

    [Fact]
    public void Gems_short_of_the_price_open_the_more_gems_window_and_keep_the_callback()
    {
        DataCurrency.data.gems = 12;
        int calls = 0;
        CurrencyManager.Instance.TryDeductGems(30, () => calls++);
        // The header shows the shortfall: 12 - 30 = -18.
        Assert.Equal(game.Term("no_gems") + " <color=red>-18<sprite=1>", ShopMoreCurrency.Instance.text_header!.Value);
        Assert.True(EconomyGame.Screen(Volthaven.Game.Ui.UIManager.id.ShopMoreCurrency).IsShown);
        Assert.Equal(12, DataCurrency.data.gems);
        Assert.Equal(0, calls);

        // Runs the kept callback without taking gems, so the balance stays at 12. The affordable
        // price afterwards deducts at once, 12 - 5 = 7, and calls back directly.
        CurrencyManager.Instance.NotEnoughSuccess();
        Assert.Equal(1, calls);
        Assert.Equal(12, DataCurrency.data.gems);

        CurrencyManager.Instance.TryDeductGems(5, () => calls++);
        Assert.Equal(7, DataCurrency.data.gems);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Reward_icons_fly_from_the_pool_and_the_gem_counter_stays_hidden()
    {
        var hud = RewardAnimationHUD.Instance;
        Assert.Equal(10, hud.reward_coins.Length);
        hud.ShowRewardCoins(0, Vector3.Zero);
        Assert.DoesNotContain(hud.reward_coins, i => i.Enabled);
        hud.ShowRewardCoins(50, new Vector3(100, 200, 0));
        Assert.All(hud.reward_coins, i => Assert.True(i.Enabled));

        var icon = hud.reward_coins[0];
        // Read before stepping, so the landing place is compared with the target set at launch.
        var target = icon.targetPos;
        game.Host.StepSeconds(0.55f);
        Assert.True(icon.isFading);
        // About 1.05 seconds after launch the icon is disabled, yet it keeps its last position,
        // which can still be measured.
        game.Host.StepSeconds(0.5f);
        Assert.False(icon.Enabled);
        Assert.True(Vector3.Distance(icon.LocalPosition, target) < 60f, "the icon glides towards its target");

        GameCurrencyUI.Instance.GemsVisibility(true);
        Assert.False(GameCurrencyUI.Instance.obj_gems!.ActiveSelf);
    }
}
