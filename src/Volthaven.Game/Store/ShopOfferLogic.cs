using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Fx;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Store;

/// <summary>The no-ads offer: a menu badge, a card in the shop and, the first time ever, its own window.</summary>
public sealed class ShopOfferLogic : Manager<ShopOfferLogic>
{
    [Needed(Optional = true)] AudioManager? audio = null;
    [Needed(Optional = true)] MainMenu? menu = null;
    [Needed(Optional = true)] ShopMenu? shop = null;

    public Text? text_priceNoAdsOffer;
    public bool IsShopOffer;

    public bool GetShopOffer => IsShopOffer;

    protected override void OnClaimed() => EndOffer();

    public void ShowNoAdsOffer()
    {
        var sdk = PublisherSdk.Of(World);
        if (IsShopOffer || sdk.IsPremium || sdk.IsChinaBuild) return;
        IsShopOffer = true;
        menu?.ShopOfferVisibility(true);
        shop?.ShopOfferVisibility(true);
        var game = DataGame.data;
        if (game.offer_no_ads_shown) return;
        game.offer_no_ads_shown = true;
        audio?.PlaySuccess();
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
        audio?.PlayInterface(2);
        UIManager.HideUI(UIManager.id.ShopOffer, false);
    }

    public void ResetNoAdsOffer()
    {
        DataGame.data.offer_no_ads_shown = false;
        // Needed besides clearing the flag, because ShowNoAdsOffer returns early while IsShopOffer
        // is true.
        EndOffer();
    }

    void EndOffer()
    {
        IsShopOffer = false;
        menu?.ShopOfferVisibility(false);
        shop?.ShopOfferVisibility(false);
    }

    public void SetTextPriceNoAdsOffer(string value)
    {
        if (text_priceNoAdsOffer != null) text_priceNoAdsOffer.Value = value;
    }
}
