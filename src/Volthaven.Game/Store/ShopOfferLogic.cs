using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Fx;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Store;

/// <summary>The no-ads offer: a menu badge, a card in the shop and, the first time ever, its own window.</summary>
public sealed class ShopOfferLogic : Manager<ShopOfferLogic>
{
    public Text? text_priceNoAdsOffer;
    public bool IsShopOffer;

    public bool GetShopOffer => IsShopOffer;

    protected override void OnClaimed() => EndOffer();

    public void ShowNoAdsOffer()
    {
        var sdk = PublisherSdk.Of(World);
        if (IsShopOffer || sdk.IsPremium || sdk.IsChinaBuild) return;
        IsShopOffer = true;
        MainMenu.TryInstance?.ShopOfferVisibility(true);
        ShopMenu.TryInstance?.ShopOfferVisibility(true);
        var game = DataGame.data;
        if (game.offer_no_ads_shown) return;
        game.offer_no_ads_shown = true;
        AudioManager.TryInstance?.PlaySuccess();
        HapticKit.Of(World).Play(HapticKit.Pattern.Success);
        UIManager.ShowUI(UIManager.id.ShopOffer, false);
    }

    bool atMenu;

    /// <summary>The first advert between levels has been shown: the offer starts when the menu comes back.</summary>
    public void OfferAtMenu() => atMenu = true;

    /// <summary>The menu has come back: starts the offer an advert left for it.</summary>
    public void ShowPending()
    {
        if (!atMenu) return;
        atMenu = false;
        ShowNoAdsOffer();
    }

    public void CloseShopOffer()
    {
        AudioManager.TryInstance?.PlayInterface(2);
        UIManager.HideUI(UIManager.id.ShopOffer, false);
    }

    public void ResetNoAdsOffer()
    {
        DataGame.data.offer_no_ads_shown = false;
        EndOffer();
    }

    void EndOffer()
    {
        IsShopOffer = false;
        MainMenu.TryInstance?.ShopOfferVisibility(false);
        ShopMenu.TryInstance?.ShopOfferVisibility(false);
    }

    public void SetTextPriceNoAdsOffer(string value)
    {
        if (text_priceNoAdsOffer != null) text_priceNoAdsOffer.Value = value;
    }
}
