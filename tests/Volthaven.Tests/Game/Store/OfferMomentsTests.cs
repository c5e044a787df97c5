/*
 * Plays through the moments at which the shop offers open by themselves or by a tap, and checks
 * which window comes up and what its header says. The tests set the balance in the saved data,
 * lead the game there by a tap, a level's end or elapsed time, and then look at the screens. Level
 * ends go through the results: the tests wait for isReadyToNext before SkipOffer and for MenuShown
 * before judging an offer that belongs to the menu. Time is the host's stepped time, which the
 * advert delays rest on.
 */
using System.Numerics;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Levels;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Store;

/// <summary>
/// Where a player meets the offers: the gem packs from the locked map, the coin packs from the coin counter
/// and after a level lost for lack of coins, and the no-ads offer after the first advert between levels.
/// </summary>
public sealed class OfferMomentsTests
{
    static bool MoreShown => ShopGame.Screen(UIManager.id.ShopMoreCurrency).IsShown;
    static ShopMoreCurrency More => ShopMoreCurrency.Instance;

    /// <summary>
    /// The centre is in screen coordinates, as Host.Tap takes it. One step runs first, so the
    /// rectangle is read after a frame with the current state. The object must exist in the active
    /// scene, or the test ends with an exception.
    /// </summary>
    static Vector2 Centre(ShopGame game, string name)
    {
        game.Host.Step();
        return game.World.ActiveScene!.Find(name)!.GetComponent<UiRect>()!.ScreenRect.Center;
    }

    /// <summary>
    /// Sends a touch to the screen instead of calling OnClick, so the test also covers whether the
    /// object can be reached there. The position is read after the wait, when anything that moved
    /// in that time has its new place.
    /// </summary>
    static void Tap(ShopGame game, string name)
    {
        game.Host.StepSeconds(0.6f);
        game.Host.Tap(Centre(game, name));
        game.Host.Step();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(24)]
    public void The_locked_map_without_its_gems_opens_the_gem_packs_for_what_is_missing(int gems)
    {
        using var game = new ShopGame();
        DataCurrency.data.gems = gems;
        MainMenu.Instance.ShowMenu();
        Assert.True(MainMenu.Instance.obj_map_locked!.ActiveSelf);
        Tap(game, "but_map_locked");
        Assert.True(MoreShown, "the locked map opened nothing");
        Assert.True(More.obj_more_gems!.ActiveSelf && !More.obj_more_coins!.ActiveSelf);
        // The header names the shortfall, not the price: with 24 gems it is MapGems - 24, in red
        // with a minus sign.
        Assert.Equal(game.Term("no_gems") + " <color=red>-" + (UnlockLogic.MapGems - gems) + GameCurrencyUI.GemTag, More.text_header!.Value);
        More.CloseMoreCurrency();

        // With the gems the map is offered, and once unlocked its locked form is gone.
        DataCurrency.data.gems = UnlockLogic.MapGems;
        // Exactly the price is enough: the same call now leads to the unlock screen and not to the
        // packs.
        UnlockLogic.Instance.SelectLockedMap();
        Assert.True(ShopGame.Screen(UIManager.id.RoomUnlocked).IsShown);
        UnlockLogic.Instance.ApplyNewMapUnlock(false);
        Assert.False(MainMenu.Instance.obj_map_locked.ActiveSelf);
        Assert.True(MainMenu.Instance.obj_buttons[UnlockLogic.MapButton]!.ActiveSelf);
    }

    [Fact]
    public void The_coin_counter_in_the_menu_opens_the_coin_packs()
    {
        using var game = new ShopGame();
        Tap(game, "obj_coins");
        Assert.True(MoreShown, "the coin counter opened nothing");
        Assert.True(More.obj_more_coins!.ActiveSelf && !More.obj_more_gems!.ActiveSelf);
        // Nothing is missing when the counter is tapped, so the header is the plain shop title
        // without a red amount.
        Assert.Equal(game.Term("Shop"), More.text_header!.Value);
        More.but_coins[0].OnClick.Invoke();
        StoreSheet.Instance.Buy();
        // No step lies between Buy and this check, so the purchase must close the window within
        // the same call.
        Assert.False(MoreShown, "a bought pack leaves the window open");
    }

    [Fact]
    public void A_level_lost_for_lack_of_coins_brings_the_coin_packs_to_the_menu_once()
    {
        using var game = new ShopGame();
        MainMenu.Instance.SelectPlay();
        Assert.True(game.Host.StepUntil(() => ShopGame.Screen(UIManager.id.IngameHUD).IsShown, 600));
        // Thirty coins short of the first price, which is the amount the header must show in the
        // menu: TypePrices[0] - (TypePrices[0] - 30) = 30.
        DataCurrency.data.coins = TypePrices[0] - 30;
        IngameLogic.Instance.LevelFinish(IngameLogic.FinishResult.no_coins);
        // The loss itself opens nothing; the packs wait until the results are over and the menu is
        // shown.
        Assert.False(MoreShown);
        Assert.True(game.Host.StepUntil(() => GameResults.Instance.isReadyToNext, 600));
        GameResults.Instance.SkipOffer();
        Assert.True(game.Host.StepUntil(UIManager.MenuShown, 600));
        Assert.True(MoreShown, "no coin packs after the loss");
        Assert.Equal(game.Term("no_coins") + " <color=red>-30" + GameCurrencyUI.CoinTag, More.text_header!.Value);

        // Play takes the window away; the menu after the next level does not bring it back.
        MainMenu.Instance.SelectPlay();
        Assert.False(MoreShown);
        Assert.True(game.Host.StepUntil(() => ShopGame.Screen(UIManager.id.IngameHUD).IsShown, 600));
        IngameLogic.Instance.BackToMenu();
        Assert.True(game.Host.StepUntil(UIManager.MenuShown, 600));
        Assert.False(MoreShown);
    }

    /// <summary>Plays the current level to a win as the results lead on, and back to the menu.</summary>
    static void WinALevel(ShopGame game)
    {
        MainMenu.Instance.SelectPlay();
        Assert.True(game.Host.StepUntil(() => ShopGame.Screen(UIManager.id.IngameHUD).IsShown, 600));
        IngameLogic.Instance.LevelFinish(IngameLogic.FinishResult.win);
        Assert.True(game.Host.StepUntil(() => GameResults.Instance.isReadyToNext, 600));
        // Returns without waiting for the menu, because the callers check at this point whether an
        // advert plays before it.
        GameResults.Instance.SkipOffer();
    }

    [Fact]
    public void The_first_advert_between_levels_brings_the_no_ads_offer_and_a_premium_player_sees_none()
    {
        // Removed before the boot, so that the delays and the premium state decide about the
        // adverts.
        using var game = new ShopGame(options: w => w.Options.Remove(LocalPublisherSdk.InterstitialsOption));
        var video = RewardedVideoScreen.Instance;
        // Within the first 30 s no advert.
        WinALevel(game);
        Assert.False(video.IsPlaying);
        Assert.True(game.Host.StepUntil(UIManager.MenuShown, 600));
        Assert.False(ShopGame.Screen(UIManager.id.ShopOffer).IsShown);
        Assert.Equal(0, game.Sdk.InterstitialsShown);

        // Steps the whole first delay on top of the time the first level took, so it has surely
        // run out at the next win.
        game.Host.StepSeconds(ABTestLogic.InterstitialDelayFirst);
        WinALevel(game);
        Assert.True(video.IsPlaying, "no advert after the first delay");
        Assert.Equal(1, game.Sdk.InterstitialsShown);
        // The advert comes before the loading screen; the way to the menu goes on after it has
        // ended.
        Assert.False(ShopGame.Screen(UIManager.id.Loading).IsShown);
        Assert.True(game.Host.StepUntil(() => !video.IsPlaying, 600));
        Assert.True(game.Host.StepUntil(UIManager.MenuShown, 600));
        Assert.True(ShopGame.Screen(UIManager.id.ShopOffer).IsShown, "no no-ads offer after the first advert");
        Assert.True(ShopOfferLogic.Instance.IsShopOffer && MainMenu.Instance.obj_shop_offer!.ActiveSelf);
        Assert.True(DataGame.data.offer_no_ads_shown);
        ShopOfferLogic.Instance.CloseShopOffer();

        // The next level inside the delay between adverts brings none.
        WinALevel(game);
        Assert.False(video.IsPlaying);
        Assert.True(game.Host.StepUntil(UIManager.MenuShown, 600));

        // A premium player never sees one.
        game.Sdk.SetPremium();
        // The delay between adverts has run out too, so time would allow another one and only the
        // premium state holds it back. The count therefore stays at 1.
        game.Host.StepSeconds(ABTestLogic.InterstitialDelayBetween);
        WinALevel(game);
        Assert.False(video.IsPlaying);
        Assert.Equal(1, game.Sdk.InterstitialsShown);
    }
}
