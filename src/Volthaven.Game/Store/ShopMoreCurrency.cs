using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Economy;
using Volthaven.Game.Fx;
using Volthaven.Game.Input;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Store;

/// <summary>The window that offers coin or gem packs when the player lacks them.</summary>
public sealed class ShopMoreCurrency : Manager<ShopMoreCurrency>
{
    [Needed(Optional = true)] AudioManager? audio = null;
    [Needed(Optional = true)] ControlManager? control = null;
    [Needed] ShopMenu shop = null!;

    public const float InputPause = 0.25f;

    public Text? text_header;
    public List<Button> but_coins = new(), but_gems = new();
    public List<Text[]> text_coins = new(), text_gems = new();
    public SceneObject? obj_more_coins, obj_more_gems;
    public bool isActive;

    /// <summary>Coins a level lost for lack of them wanted: the window opens with them when the menu comes back (0: none).</summary>
    public int coinsAtMenu;

    protected override void OnClaimed()
    {
        ShopMenu.Labels(but_coins, text_coins, ShopMenu.CoinsPacks);
        ShopMenu.Labels(but_gems, text_gems, ShopMenu.GemsPacks);
    }

    public void ShowMoreCoins(int no_value) => ShowMore(no_value, "no_coins", GameCurrencyUI.CoinTag, true);

    public void ShowMoreGems(int no_value) => ShowMore(no_value, "no_gems", GameCurrencyUI.GemTag, false);

    /// <summary>The coin packs, asked for from the coin counter: the shop's title, no missing amount.</summary>
    public void ShowCoinPacks()
    {
        // A level played outside the progression has coins of its own; the wallet is not its to fill.
        if (Levels.IngameLogic.InPlay)
        {
            audio?.PlayRefuse();
            return;
        }
        audio?.PlayInterface(3);
        control?.PauseInput(InputPause);
        if (PublisherSdk.Of(World).IsChinaBuild) return;
        Open(Terms.Get(World, "Shop"), true);
    }

    /// <summary>After a level lost for lack of coins: the window opens with the shortfall once the menu is back.</summary>
    public void OfferAtMenu(int missing) => coinsAtMenu = missing;

    /// <summary>The menu has come back: opens what a lost level left for it.</summary>
    public void ShowPending()
    {
        if (coinsAtMenu <= 0) return;
        int missing = coinsAtMenu;
        coinsAtMenu = 0;
        ShowMoreCoins(missing);
    }

    void ShowMore(int missing, string term, string icon, bool coins)
    {
        if (Levels.IngameLogic.InPlay) return;
        audio?.PlayNoCurrency();
        control?.PauseInput(InputPause);
        if (PublisherSdk.Of(World).IsChinaBuild) return;
        Open(Terms.Get(World, term) + " <color=red>-" + missing + icon, coins);
    }

    void Open(string header, bool coins)
    {
        isActive = true;
        UIManager.ShowUI(UIManager.id.ShopMoreCurrency, false);
        if (text_header != null) text_header.Value = header;
        obj_more_coins?.SetActive(coins);
        obj_more_gems?.SetActive(!coins);
    }

    public void CloseMoreCurrency()
    {
        audio?.PlayInterface(3);
        HideMoreCurrency();
    }

    public void HideMoreCurrency()
    {
        // Without an open window this does nothing, so it can be called at any time.
        if (!isActive) return;
        isActive = false;
        UIManager.HideUI(UIManager.id.ShopMoreCurrency, false);
    }

    public void RefreshMoreCurrency(bool result)
    {
        ShopMenu.SetPacks(but_coins, text_coins, result ? shop?.CoinsPrices : null, result);
        ShopMenu.SetPacks(but_gems, text_gems, result ? shop?.GemsPrices : null, result);
    }

    public void PurchaseCoinsPack(int id) => shop.PurchaseCoinsPack(id);

    public void PurchaseGemsPack(int id) => shop.PurchaseGemsPack(id);
}
