/*
 * Runs the shop against the local store, from the first prices to grants that must survive a
 * restart. A purchase starts at ShopMenu, which puts up the overlay; the store then opens its
 * sheet, and Buy or Cancel there reports back to the shop as its listener. A completed purchase
 * stays pending in the store until the game confirms it, and a pending one is delivered again at
 * the next start. Restart tests keep the data directory and replace the game, so the static
 * instances have to be fetched anew afterwards.
 */
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Localization;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Fx;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;
using static Volthaven.Game.Store.ShopMenu;

namespace Volthaven.Tests.Game.Store;

/// <summary>The shop against the local store: prices, buying through the store's sheet, grants, saves and restarts.</summary>
public sealed class ShopTests
{
    /// <summary>
    /// Looked up at each use and not kept, because a restart or a scene loaded again brings another
    /// shop.
    /// </summary>
    static ShopMenu Shop => ShopMenu.Instance;

    [Theory]
    [InlineData("en", "$0.99", "$2.99")]
    [InlineData("de", "0,99 €", "2,99 €")]
    [InlineData("ja", "¥120", "¥360")]
    public void The_store_answers_after_a_delay_with_prices_of_the_players_currency(string lang, string coins1, string noAds)
    {
        // Does not wait for the store, so the test can see the shop before the prices arrive.
        using var game = new ShopGame(options: w => w.Options["lang"] = lang, waitForStore: false);
        Localizer.Of(game.World).SetLanguage(lang);
        Assert.Equal(StoreState.NotInitialised, Shop.Store);
        // In each pair of labels, entry 0 is the amount and entry 1 the price. The price shows an
        // ellipsis until the store answers.
        Assert.Equal("…", Shop.text_coins[0][1].Value);
        Assert.True(game.Host.StepUntil(() => Shop.Store == StoreState.Initialised, 600));

        Assert.Equal(coins1, Shop.CoinsPrices[0]);
        Assert.Equal(coins1, Shop.text_coins[0][1].Value);
        // Amounts are grouped with a space in all three languages; only the price follows the
        // player's currency.
        Assert.Equal("+3 000", Shop.text_coins[0][0].Value);
        Assert.Equal(noAds, Shop.text_priceNoAds!.Value);
        // The same price stands in several places. The offer window and the window for more
        // currency must get the store's answer as well as the shop.
        Assert.Equal(noAds, ShopOfferLogic.Instance.text_priceNoAdsOffer!.Value);
        Assert.True(Shop.but_gems[2].Interactable);
        var more = ShopMoreCurrency.Instance;
        Assert.Equal(coins1, more.text_coins[0][1].Value);
        Assert.Equal("+10 000", more.text_gems[2][0].Value);
        Assert.True(more.but_coins[0].Interactable);
    }

    [Fact]
    public void An_offline_store_shows_a_dash_for_every_price_and_disables_buying()
    {
        // Opened before the game boots, because the warning checked at the end is logged when the
        // store fails to start.
        using var log = new LogCapture();
        using var game = new ShopGame(options: w => w.Options["store-offline"] = "true");
        // ShopGame waits only until the store has left NotInitialised, so a failure ends its wait
        // as well as a success.
        Assert.Equal(StoreState.Failed, Shop.Store);
        foreach (var label in new[] { Shop.text_priceNoAds, Shop.text_priceRewardDouble, Shop.text_priceSuperPack, ShopOfferLogic.Instance.text_priceNoAdsOffer })
            Assert.Equal(NoPrice, label!.Value);
        Assert.All(Shop.text_coins.Concat(Shop.text_gems).Concat(ShopMoreCurrency.Instance.text_coins), l => Assert.Equal(NoPrice, l[1].Value));
        Assert.All(Shop.but_coins.Concat(Shop.but_gems).Append(Shop.but_noAds!).Append(Shop.but_superPack!), b => Assert.False(b.Interactable));
        Assert.All(ShopMoreCurrency.Instance.but_gems, b => Assert.False(b.Interactable));
        Assert.Contains(log.Warnings, w => w.Contains(LocalPublisherSdk.OfflineReason));
    }

    /// <summary>
    /// Each row holds a product and the balances expected after buying it. A new game starts with
    /// no coins and no gems, so the balances equal what the pack grants.
    /// </summary>
    public static TheoryData<string, int, int> Packs() => new()
    {
        { "com.corvale.volthaven.gems2", 0, 3000 },
        { "com.corvale.volthaven.coins3", 20000, 0 },
        { "com.corvale.volthaven.superpack", 0, SuperPackGems },
    };

    [Theory]
    [MemberData(nameof(Packs))]
    public void Buying_a_pack_through_the_stores_sheet_grants_it_saves_and_a_restart_keeps_it(string product, int coins, int gems)
    {
        var game = new ShopGame();
        try
        {
            MainMenu.Instance.SelectShop();
            // The product id chooses the call. The super pack is asked for first, then ids
            // containing "coins"; the rest count as gems. Packs are bought by their position in
            // the id list, so a new row must be in one of these lists.
            if (product == IAP_SuperPackID) Shop.PurchaseSuperPackage();
            else if (product.Contains("coins")) Shop.PurchaseCoinsPack(IAP_Coins.IndexOf(product));
            else Shop.PurchaseGemsPack(IAP_Gems.IndexOf(product));
            // The overlay is up at once, without a step, and stays behind the sheet until the
            // purchase ends.
            Assert.True(ShopGame.Screen(UIManager.id.Overlay).IsShown);
            Assert.True(StoreSheet.Instance.IsOpen);
            Assert.Equal(product, StoreSheet.Instance.ProductId);
            Assert.Equal(game.Sdk.GetLocalizedPrice(product), StoreSheet.Instance.text_price!.Value);

            StoreSheet.Instance.Buy();
            Assert.False(StoreSheet.Instance.IsOpen);
            Assert.False(ShopGame.Screen(UIManager.id.Overlay).IsShown);
            Assert.False(Shop.user_purchase);
            Assert.Equal(coins, DataCurrency.data.coins);
            Assert.Equal(gems, DataCurrency.data.gems);
            // Nothing pending means that the purchase was confirmed. Otherwise the restart below
            // would deliver it again.
            Assert.Empty(game.Sdk.PendingTransactions);

            game = game.Restart();
            Assert.Equal(coins, DataCurrency.data.coins);
            Assert.Equal(gems, DataCurrency.data.gems);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void A_completion_for_an_unknown_product_grants_nothing_but_closes_the_window_lifts_the_overlay_and_saves()
    {
        using var game = new ShopGame();
        // Five gems against a price of 30 leave the deduction undone and open the gem packs for
        // the missing 25.
        DataCurrency.data.gems = 5;
        CurrencyManagerOf().TryDeductGems(30, () => { });
        var more = ShopMoreCurrency.Instance;
        Assert.True(more.isActive);
        Assert.Equal(game.Term("no_gems") + " <color=red>-25<sprite=1>", more.text_header!.Value);
        Assert.False(more.obj_more_coins!.ActiveSelf);
        Assert.True(more.obj_more_gems!.ActiveSelf);
        // Shown by hand, as no purchase was started that would have put it up.
        UIManager.ShowUI(UIManager.id.Overlay, false);
        // A marker that has nothing to do with the purchase: finding 77 again after the restart
        // shows that the data was saved.
        DataStat.data.lvl_start = 77;

        // Called without a transaction id, straight on the shop and past the store.
        Shop.OnPurchaseComplete("com.corvale.volthaven.nothing");
        Assert.Equal(5, DataCurrency.data.gems);
        Assert.Equal(0, DataCurrency.data.coins);
        Assert.False(more.isActive);
        Assert.False(ShopGame.Screen(UIManager.id.ShopMoreCurrency).IsShown);
        Assert.False(ShopGame.Screen(UIManager.id.Overlay).IsShown);
        // The using variables are disposed in reverse order, so this game stops before the first
        // one deletes the directory.
        using var again = game.Restart();
        Assert.Equal(77, DataStat.data.lvl_start);
    }

    static Volthaven.Game.Economy.CurrencyManager CurrencyManagerOf() => Volthaven.Game.Economy.CurrencyManager.Instance;

    [Fact]
    public void No_ads_without_the_offer_switches_premium_on_and_grants_no_currency_with_the_offer_it_adds_the_bonus()
    {
        using var game = new ShopGame();
        // Checked first, so that the missing banner after the purchase is known to come from
        // premium.
        Assert.True(game.Sdk.BannerShown);
        Shop.PurchaseNoAds();
        StoreSheet.Instance.Buy();
        Assert.True(game.Sdk.IsPremium);
        Assert.False(game.Sdk.BannerShown);
        Assert.Equal(game.Term(PurchasedTerm), Shop.text_priceNoAds!.Value);
        Assert.False(Shop.but_noAds!.Interactable);
        Assert.Equal((0, 0), (DataCurrency.data.coins, DataCurrency.data.gems));
        // The event name tells the two ways of buying apart: without the offer here, with it in
        // the second half.
        Assert.Contains(game.AnalyticsLines(), l => l.Contains("\"name\":\"Ingame:IAP_NoAds_NoOffer\""));
        // Premium players are offered nothing.
        ShopOfferLogic.Instance.ShowNoAdsOffer();
        Assert.False(ShopOfferLogic.Instance.GetShopOffer);

        // A second game with a directory of its own, because the first is premium by now. From
        // here on the static instances must belong to this one.
        using var other = new ShopGame();
        ShopOfferLogic.Instance.ShowNoAdsOffer();
        Assert.True(Shop.obj_shop_offer!.ActiveSelf);
        Shop.PurchaseNoAds();
        StoreSheet.Instance.Buy();
        // With the offer active, the same purchase also grants the bonus coins and gems, where the
        // first half ended with both at 0.
        Assert.Equal((CoinsNoAdsOffer, GemsNoAdsOffer), (DataCurrency.data.coins, DataCurrency.data.gems));
        // Buying ends the offer, and its sign goes from the shop and from the main menu.
        Assert.False(ShopOfferLogic.Instance.GetShopOffer);
        Assert.False(Shop.obj_shop_offer.ActiveSelf);
        Assert.False(MainMenu.Instance.obj_shop_offer!.ActiveSelf);
        Assert.Contains(other.AnalyticsLines(), l => l.Contains("\"name\":\"Ingame:IAP_NoAds_Offer\""));
    }

    [Fact]
    public void The_offer_window_opens_the_first_time_only()
    {
        var game = new ShopGame();
        try
        {
            var offer = ShopOfferLogic.Instance;
            // Taken before the call, so the test compares a difference and other sounds played
            // earlier do not matter.
            int shots = AudioManager.Instance.sound.OneShotCount;
            offer.ShowNoAdsOffer();
            Assert.Equal(shots + 1, AudioManager.Instance.sound.OneShotCount); // the success jingle
            Assert.True(ShopGame.Screen(UIManager.id.ShopOffer).IsShown);
            Assert.True(DataGame.data.offer_no_ads_shown);
            Assert.True(MainMenu.Instance.obj_shop_offer!.ActiveSelf);
            offer.CloseShopOffer();
            // The window needs some time to close, so it is looked at only after half a second.
            game.Host.StepSeconds(0.5f);
            Assert.False(ShopGame.Screen(UIManager.id.ShopOffer).IsShown);
            // Saved here so that offer_no_ads_shown is still set after the restart.
            DataManager.Instance.SaveAllData();

            game = game.Restart();
            offer = ShopOfferLogic.Instance;
            // The saved flag only tells that the window was shown once; it does not make the offer
            // active after a restart.
            Assert.False(offer.GetShopOffer);
            Assert.False(MainMenu.Instance.obj_shop_offer!.ActiveSelf);
            int effects = AudioManager.Instance.sound.OneShotCount;
            // The second time the offer becomes active and its signs appear, but neither the sound
            // nor the window comes.
            offer.ShowNoAdsOffer();
            Assert.Equal(effects, AudioManager.Instance.sound.OneShotCount);
            Assert.True(offer.GetShopOffer);
            Assert.True(MainMenu.Instance.obj_shop_offer.ActiveSelf);
            Assert.True(Shop.obj_shop_offer!.ActiveSelf);
            Assert.False(ShopGame.Screen(UIManager.id.ShopOffer).IsShown);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void A_store_that_never_answers_leaves_the_overlay_up_for_seven_seconds_and_a_cancel_lifts_it_at_once()
    {
        using (var game = new ShopGame(options: w => w.Options["store-no-answer"] = "true"))
        {
            Shop.PurchaseCoinsPack(0);
            Assert.True(ShopGame.Screen(UIManager.id.Overlay).IsShown);
            Assert.False(StoreSheet.Instance.IsOpen);
            // The two steps enclose the limit of seven seconds: after 6.9 s the overlay is still
            // up, after 7.1 s it is gone.
            game.Host.StepSeconds(6.9f);
            Assert.True(ShopGame.Screen(UIManager.id.Overlay).IsShown);
            game.Host.StepSeconds(0.2f);
            Assert.False(ShopGame.Screen(UIManager.id.Overlay).IsShown);
            Assert.Equal(0, DataCurrency.data.coins);
        }
        // A new game whose store does answer, so that the overlay is lifted by the cancel and not
        // by the time limit.
        using (var game = new ShopGame())
        {
            Shop.PurchaseGemsPack(2);
            StoreSheet.Instance.Cancel();
            Assert.False(ShopGame.Screen(UIManager.id.Overlay).IsShown);
            // The timed call that would hide the overlay is cancelled too. Left running, it could
            // take away the overlay of a later purchase.
            Assert.False(Shop.IsInvoking(HideOverlayCall));
            Assert.False(Shop.user_purchase);
            Assert.Equal(0, DataCurrency.data.gems);
        }
    }

    [Fact]
    public void A_purchase_the_game_never_confirmed_comes_again_at_start_and_is_granted_once()
    {
        var game = new ShopGame();
        try
        {
            // The store took the money, then the game stopped before it heard of it.
            game.Sdk.SetPurchaseListener(new Deaf());
            // Completes the sale in the store without its sheet. The listener confirms nothing, so
            // the transaction stays pending and no gems arrive.
            game.Sdk.Complete(IAP_Gems[0]);
            Assert.Single(game.Sdk.PendingTransactions);
            string tx = game.Sdk.PendingTransactions[0];
            Assert.Equal(0, DataCurrency.data.gems);

            game = game.Restart();
            // The new game's shop listens again, gets the pending purchase during the boot, grants
            // it and confirms it.
            Assert.Equal(GemsPacks[0], DataCurrency.data.gems);
            Assert.Empty(game.Sdk.PendingTransactions);
            Assert.Contains(tx, DataGame.data.iap_transactions);

            // Delivered twice (the confirmation lost): granted the first time only.
            ((IPurchaseListener)Shop).OnPurchaseComplete(IAP_Gems[0], tx);
            // The transaction id is already in the save, so the second delivery adds nothing to
            // the balance.
            Assert.Equal(GemsPacks[0], DataCurrency.data.gems);
            game = game.Restart();
            Assert.Equal(GemsPacks[0], DataCurrency.data.gems);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void Owned_products_come_back_after_a_restart_even_when_the_save_is_lost()
    {
        var game = new ShopGame();
        try
        {
            Shop.PurchaseRewardDouble();
            StoreSheet.Instance.Buy();
            Assert.True(DataGame.data.iap_double_reward);
            Shop.PurchaseNoAds();
            StoreSheet.Instance.Buy();
            Assert.False(Shop.but_rewardDouble!.Interactable);

            game.Host.Dispose();
            // The save and its backup go, but the purchase book stays, so what the player owns has
            // to come from the book.
            File.Delete(Path.Combine(game.DataDir, "dataGame.es3"));
            File.Delete(Path.Combine(game.DataDir, "dataGame.es3.bak"));
            // Restart would not do here, since the files had to be deleted between the stop and
            // this start.
            game = new ShopGame(game.DataDir);
            Assert.True(DataGame.data.iap_double_reward);
            Assert.True(game.Sdk.IsPremium);
            Assert.Equal(game.Term(PurchasedTerm), Shop.text_priceRewardDouble!.Value);
            Assert.Equal(game.Term(PurchasedTerm), Shop.text_priceNoAds!.Value);
            // Products that come back switch their effect on again but grant no currency.
            Assert.Equal((0, 0), (DataCurrency.data.coins, DataCurrency.data.gems));

            MenuSettings.Instance.SelectRestore();
            Assert.True(ShopGame.Screen(UIManager.id.RestoreResult).IsShown);
            Assert.Equal(game.Term("restore_auto"), RestorePurchasesLogic.Instance.text_restore_info!.Value);
            RestorePurchasesLogic.Instance.CloseRestoreResult();
            Assert.False(ShopGame.Screen(UIManager.id.RestoreResult).IsShown);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void The_shop_window_is_short_in_the_China_build_and_holds_its_rows_whole_and_the_more_currency_window_stays_shut()
    {
        using var game = new ShopGame(options: w => w.Options["china-build"] = "true");
        Shop.ShowShopMenu(false);
        // One step before the measuring, so the sizes and rectangles are read after a frame with
        // the window open.
        game.Host.Step();
        var window = Shop.rect_shop_window!;
        // The window may be taller than WindowHeightChina to hold its rows, but must not exceed
        // half of the full height.
        Assert.InRange(window.SizeDelta.Y, WindowHeightChina, WindowHeight / 2);
        // Every row shown lies whole inside the window: no product is cut by its edge.
        var shown = window.Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf).ToList();
        // Guards the loop below: with a row known to be in the list, it cannot pass by checking
        // nothing. The super pack's row must be hidden in this build.
        Assert.Contains(Shop.but_rewardDouble!.Transform.Parent!.SceneObject, shown);
        Assert.DoesNotContain(Shop.but_superPack!.Transform.Parent!.SceneObject, shown);
        var frame = window.ScreenRect;
        foreach (var o in shown)
        {
            var r = o.GetComponent<Volthaven.Engine.Ui.UiRect>()!.ScreenRect;
            // Half a unit of tolerance at both edges absorbs rounding in the layout.
            Assert.True(r.Y >= frame.Y - 0.5f && r.YMax <= frame.YMax + 0.5f, o.Name + " " + r + " is cut by the window " + frame);
        }
        // A request for 40 missing coins would open the packs elsewhere; in this build it is
        // ignored.
        ShopMoreCurrency.Instance.ShowMoreCoins(40);
        Assert.False(ShopMoreCurrency.Instance.isActive);
        Shop.SelectClose();
        Assert.True(ShopGame.Screen(UIManager.id.MenuMain).IsShown);
    }

    [Fact]
    public void A_game_scene_loaded_again_hears_how_the_store_stands()
    {
        using var game = new ShopGame();
        // The scene is loaded anew while the store has long answered. The new shop sees no first
        // answer of its own, so it must be told the state and the prices.
        game.World.Scenes.LoadScene(Volthaven.Game.Scenes.GameScene.Index);
        Assert.True(game.Host.StepUntil(UIManager.MenuShown, 600));
        game.Host.StepFrames(5);
        Assert.Equal(StoreState.Initialised, Shop.Store);
        Assert.Equal("$0.99", Shop.text_coins[0][1].Value);
        // Buying once more shows that the store now reports to the new shop. A balance of exactly
        // one pack rules out that the old one granted it too.
        Shop.PurchaseGemsPack(0);
        StoreSheet.Instance.Buy();
        Assert.Equal(GemsPacks[0], DataCurrency.data.gems);
    }

    /// <summary>A listener that hears nothing: the game stopped before the store answered.</summary>
    internal sealed class Deaf : IPurchaseListener
    {
        public void OnInitializeSuccess() { }
        public void OnInitializeFailure(string reason) { }
        /// <summary>
        /// Left empty, so the purchase is never confirmed and stays pending in the store.
        /// </summary>
        public void OnPurchaseComplete(string productId, string transactionId) { }
        public void OnPurchaseFailure(string productId, string reason) { }
    }
}
