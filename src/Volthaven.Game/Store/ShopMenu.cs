/*
 * Takes a purchase from the buy button to a saved, confirmed grant. Once the publisher's SDK is
 * up, the menu registers itself as listener, and the store's success or failure report fills or
 * blanks the price labels. A buy sets a flag, raises the overlay with a timer, then calls the
 * store. The completion checks the transaction against the saved list, records it, grants, saves
 * and only then confirms; during a backlog the save waits for the end of the delivery, before
 * confirmations take effect. Labels must be collected before the store reports, because prices are
 * written into them by position.
 */
using System.Collections.Immutable;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Localization;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Fx;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Store;

/// <summary>
/// The shop screen and the store's purchase listener: keeps the price labels and buy buttons in step with
/// the store, starts purchases under the input-blocking overlay and grants what a completed purchase brings.
/// </summary>
public sealed class ShopMenu : Manager<ShopMenu>, IPurchaseListener
{
    [Needed(Optional = true)] AudioManager? audio = null;
    [Needed] CurrencyManager currency = null!;
    [Needed] DataManager dataManager = null!;
    [Needed] MainMenu menu = null!;
    [Needed(Optional = true)] RestorePurchasesLogic? restore = null;
    [Needed(Optional = true)] ServiceManager? service = null;
    [Needed(Optional = true)] ShopMoreCurrency? more = null;
    [Needed(Optional = true)] ShopOfferLogic? offer = null;

    public const string IAP_NoAdsID = "com.corvale.volthaven.noads";
    public const string IAP_RewardDouble = "com.corvale.volthaven.rewarddouble";
    public const string IAP_SuperPackID = "com.corvale.volthaven.superpack";
    /// <summary>
    /// The position in this list is the pack number: it picks the amount in CoinsPacks, the button
    /// and the price, so all must keep the same order and length. Pack 1 is coins2 and grants
    /// 10000. The gem lists pair up the same way.
    /// </summary>
    public static readonly ImmutableArray<string> IAP_Coins = ["com.corvale.volthaven.coins1", "com.corvale.volthaven.coins2", "com.corvale.volthaven.coins3"];
    public static readonly ImmutableArray<string> IAP_Gems = ["com.corvale.volthaven.gems1", "com.corvale.volthaven.gems2", "com.corvale.volthaven.gems3"];

    public static readonly ImmutableArray<int> CoinsPacks = [3000, 10000, 20000];
    public static readonly ImmutableArray<int> GemsPacks = [1000, 3000, 10000];
    public const int SuperPackCoins = 30000;
    public const int SuperPackGems = 15000;
    /// <summary>
    /// Bonus granted on top of the no-ads product, only when its offer is running as the purchase
    /// completes; the offer labels show the same two constants.
    /// </summary>
    public const int CoinsNoAdsOffer = 10000;
    public const int GemsNoAdsOffer = 3000;

    public const float WindowHeight = 1532.73f;
    public const float WindowHeightChina = 437.09f;
    /// <summary>
    /// Seconds the overlay may block input without an answer from the store, counted anew from each
    /// buy.
    /// </summary>
    public const float OverlayTimeout = 7.0f;
    /// <summary>
    /// The key under which the timeout is scheduled and cancelled; the action that runs under it is
    /// OverlayTimedOut, not the HideOverlay method.
    /// </summary>
    public const string HideOverlayCall = "HideOverlay";
    public const string NoPrice = "-";
    public const string PurchasedTerm = "Purchased";
    public const string OfferEvent = "IAP_NoAds_Offer";
    public const string NoOfferEvent = "IAP_NoAds_NoOffer";

    /// <summary>Transactions granted and remembered; older ones are forgotten past this many.</summary>
    public const int KeptTransactions = 64;

    /// <summary>
    /// Language changes redraw prices only in Initialised; the restore message reads Failed to say
    /// that there is no store to ask.
    /// </summary>
    public enum StoreState { NotInitialised, Initialised, Failed }

    public Button? but_noAds, but_rewardDouble, but_superPack;
    public Text? text_priceNoAds, text_priceRewardDouble, text_priceSuperPack;
    public List<Button> but_coins = new(), but_gems = new();
    /// <summary>
    /// One entry per button at the same index: within it, label 0 is the amount and label 1 the
    /// price.
    /// </summary>
    public List<Text[]> text_coins = new(), text_gems = new();
    public Text? text_offer_coins, text_offer_gems;
    public SceneObject? obj_shop_offer;
    public UiRect? rect_shop_window;

    /// <summary>What the China build's short window leaves out: the super pack and the coin and gem packs it does not sell.</summary>
    public readonly List<SceneObject> obj_not_in_china = new();
    /// <summary>
    /// True from a buy until the next completion or failure. It separates a purchase started here
    /// from one the store delivers by itself, which gets no success sound and no analytics event. A
    /// timeout leaves it set, so a late answer still counts as the player's.
    /// </summary>
    public bool user_purchase;

    /// <summary>The localised prices of the coin and gem packs as last received from the store.</summary>
    public readonly string[] CoinsPrices = { "", "", "" }, GemsPrices = { "", "", "" };

    public StoreState Store { get; private set; }

    readonly Action hideOverlay;
    Localizer? localizer;
    /// <summary>
    /// State of a running delivery: while delivering is true, grants only set grantedMeanwhile, and
    /// the end of the delivery turns that into a single save.
    /// </summary>
    bool delivering, grantedMeanwhile;

    public ShopMenu() => hideOverlay = OverlayTimedOut;

    /// <summary>"The store is not available", shown in the shop while the store has failed.</summary>
    public SceneObject? obj_store_status;

    IPublisherSdk Sdk => PublisherSdk.Of(World);

    protected override void OnClaimed()
    {
        // A label assigned beforehand is kept; only a missing one is looked up under its button.
        text_priceNoAds ??= FirstText(but_noAds);
        text_priceRewardDouble ??= FirstText(but_rewardDouble);
        text_priceSuperPack ??= FirstText(but_superPack);
        Labels(but_coins, text_coins, CoinsPacks);
        Labels(but_gems, text_gems, GemsPacks);
        if (text_offer_coins != null) text_offer_coins.Value = "+" + NumberFormat.FormatPrice(CoinsNoAdsOffer);
        if (text_offer_gems != null) text_offer_gems.Value = "+" + NumberFormat.FormatPrice(GemsNoAdsOffer);
        // The instance is kept so that OnDestroy unsubscribes from the very one subscribed to
        // here.
        localizer = Localizer.Of(World);
        localizer.LanguageChanged += OnLanguageChanged;
    }

    protected override void OnDestroy()
    {
        if (localizer != null) localizer.LanguageChanged -= OnLanguageChanged;
        base.OnDestroy();
    }

    static Text? FirstText(Button? b) => b?.SceneObject.GetComponentInChildren<Text>(true);

    /// <summary>Collects every label of each pack button and writes its amount into label 0.</summary>
    public static void Labels(List<Button> buttons, List<Text[]> labels, ImmutableArray<int> amounts)
    {
        labels.Clear();
        var found = new List<Text>();
        for (int i = 0; i < buttons.Count; i++)
        {
            // The list is reused for each button, so it is emptied first and copied with ToArray;
            // storing the list itself would make all entries share one content.
            found.Clear();
            buttons[i].SceneObject.GetComponentsInChildren(found, true);
            labels.Add(found.ToArray());
            if (found.Count > 0 && i < amounts.Length) found[0].Value = "+" + NumberFormat.FormatPrice(amounts[i]);
        }
    }

    /// <summary>
    /// The handler may run inside this call when the SDK is already up, so the menu must be ready
    /// to take the store's report by now.
    /// </summary>
    protected override void Start() => Sdk.SubscribeInitialized(OnServicesInitialized);

    public void OnServicesInitialized() => Sdk.SetPurchaseListener(this);

    // Prices and "Purchased" are texts of the current language.
    void OnLanguageChanged()
    {
        // In the other states there are no prices to redraw. Running the success path again is
        // harmless, as it only rewrites labels, buttons and stored prices.
        if (Store == StoreState.Initialised) OnInitializeSuccess();
    }

    public void ShowShopMenu(bool prewarm)
    {
        UIManager.ShowUI(UIManager.id.ShopMenu, prewarm);
        bool china = Sdk.IsChinaBuild;
        foreach (var o in obj_not_in_china) o.SetActive(!china);
        if (rect_shop_window == null) return;
        // The short window holds its rows whole: at least the design's height, more when the rows need it.
        float height = WindowHeight;
        if (china)
        {
            var stack = rect_shop_window.SceneObject.GetComponent<StackLayout>();
            // With rows 500 long the window becomes 500 high; with shorter rows, or no stack
            // layout, it stays at 437.09.
            height = Math.Max(WindowHeightChina, stack?.ContentLength() ?? 0f);
        }
        rect_shop_window.SizeDelta = new System.Numerics.Vector2(rect_shop_window.SizeDelta.X, height);
    }

    public void SelectClose()
    {
        audio?.PlayInterface(2);
        UIManager.HideUI(UIManager.id.ShopMenu, false);
        menu.ShowMenu();
    }

    public void ShopOfferVisibility(bool value) => obj_shop_offer?.SetActive(value);

    // ---- buying ----

    public void PurchaseNoAds() => Buy(IAP_NoAdsID);
    public void PurchaseRewardDouble() => Buy(IAP_RewardDouble);
    public void PurchaseSuperPackage() => Buy(IAP_SuperPackID);

    public void PurchaseCoinsPack(int id)
    {
        // Valid numbers are 0 to 2; anything else is ignored without starting a purchase.
        if (id >= 0 && id < IAP_Coins.Length) Buy(IAP_Coins[id]);
    }

    public void PurchaseGemsPack(int id)
    {
        if (id >= 0 && id < IAP_Gems.Length) Buy(IAP_Gems[id]);
    }

    void Buy(string productId)
    {
        user_purchase = true;
        audio?.PlayInterface(3);
        // Drops the timer of an earlier buy, which could otherwise end this one's overlay before
        // its seven seconds are over.
        CancelInvoke(HideOverlayCall);
        Invoke(HideOverlayCall, OverlayTimeout, hideOverlay);
        // Flag, timer and overlay come before the store call: should the answer arrive inside that
        // call, HideOverlay would find nothing to remove and an overlay shown afterwards would
        // block input until the timeout.
        UIManager.ShowUI(UIManager.id.Overlay, false);
        Sdk.Purchase(productId);
    }

    public void HideOverlay()
    {
        CancelInvoke(HideOverlayCall);
        UIManager.HideUI(UIManager.id.Overlay, false);
    }

    /// <summary>The store never answered the purchase: the overlay goes, and the player is told.</summary>
    public void OverlayTimedOut()
    {
        HideOverlay();
        Log.Warning("Shop: the store did not answer the purchase within " + OverlayTimeout + " s");
        restore?.ShowMessage("Shop", Terms.Get(World, "store_no_answer"));
    }

    /// <summary>What a player calls a product: its contents for a pack ("3 000 coins"), its shop name otherwise.</summary>
    public static string NameOf(Volthaven.Engine.Hosting.World world, string productId)
    {
        // IndexOf gives -1 when the id is not in the list, so at most one of the two is zero or
        // more. For gems3, c is -1 and g is 2, which names the pack of 10000 gems.
        int c = IAP_Coins.IndexOf(productId), g = IAP_Gems.IndexOf(productId);
        if (c >= 0) return Terms.Get(world, "pack_coins").Replace("{0}", NumberFormat.FormatPrice(CoinsPacks[c]));
        if (g >= 0) return Terms.Get(world, "pack_gems").Replace("{0}", NumberFormat.FormatPrice(GemsPacks[g]));
        if (productId == IAP_NoAdsID) return Terms.Get(world, "shop_no_ads");
        if (productId == IAP_RewardDouble) return Terms.Get(world, "shop_reward_double");
        if (productId == IAP_SuperPackID) return Terms.Get(world, "shop_super_pack");
        return productId;
    }

    // ---- the store's answers ----

    public void OnInitializeSuccess()
    {
        Store = StoreState.Initialised;
        obj_store_status?.SetActive(false);
        var sdk = Sdk;
        string purchased = Terms.Get(World, PurchasedTerm);
        if (sdk.IsPremium) SetBuy(but_noAds, text_priceNoAds, purchased, false);
        else
        {
            string price = sdk.GetLocalizedPrice(IAP_NoAdsID);
            SetBuy(but_noAds, text_priceNoAds, price, true);
            // The offer shows the same price as the shop button; once premium is on, its text is
            // left as it was.
            offer?.SetTextPriceNoAdsOffer(price);
        }
        if (DataGame.data.iap_double_reward) SetBuy(but_rewardDouble, text_priceRewardDouble, purchased, false);
        else SetBuy(but_rewardDouble, text_priceRewardDouble, sdk.GetLocalizedPrice(IAP_RewardDouble), true);
        // One index serves both price arrays and both id lists, so coins and gems need the same
        // number of packs.
        for (int i = 0; i < CoinsPrices.Length; i++)
        {
            CoinsPrices[i] = sdk.GetLocalizedPrice(IAP_Coins[i]);
            GemsPrices[i] = sdk.GetLocalizedPrice(IAP_Gems[i]);
        }
        SetPacks(but_coins, text_coins, CoinsPrices, true);
        SetPacks(but_gems, text_gems, GemsPrices, true);
        SetBuy(but_superPack, text_priceSuperPack, sdk.GetLocalizedPrice(IAP_SuperPackID), true);
        more?.RefreshMoreCurrency(true);
    }

    public void OnInitializeFailure(string reason)
    {
        Store = StoreState.Failed;
        Log.Warning("Shop: the store did not initialise: " + reason);
        obj_store_status?.SetActive(true);
        SetBuy(but_noAds, text_priceNoAds, NoPrice, false);
        offer?.SetTextPriceNoAdsOffer(NoPrice);
        SetBuy(but_rewardDouble, text_priceRewardDouble, NoPrice, false);
        SetBuy(but_superPack, text_priceSuperPack, NoPrice, false);
        SetPacks(but_coins, text_coins, null, false);
        SetPacks(but_gems, text_gems, null, false);
        more?.RefreshMoreCurrency(false);
    }

    static void SetBuy(Button? button, Text? label, string text, bool interactable)
    {
        if (label != null) label.Value = text;
        if (button != null) button.Interactable = interactable;
    }

    /// <summary>Label 1 of each pack button gets its price ("-" without), and the buttons follow.</summary>
    public static void SetPacks(List<Button> buttons, List<Text[]> labels, string[]? prices, bool interactable)
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            // A button without a second label is still switched, just without a price text.
            if (i < labels.Count && labels[i].Length > 1) labels[i][1].Value = prices != null && i < prices.Length ? prices[i] : NoPrice;
            buttons[i].Interactable = interactable;
        }
    }

    /// <summary>A delivery from the store: granted once per transaction, then confirmed to the store.</summary>
    void IPurchaseListener.OnPurchaseComplete(string productId, string transactionId)
    {
        var game = DataGame.data;
        // The saved list can be null, and the search below would throw on that.
        game.iap_transactions ??= Array.Empty<string>();
        if (Array.IndexOf(game.iap_transactions, transactionId) >= 0)
        {
            Log.Info("Purchase " + transactionId + " of " + productId + " was granted before");
            // What is owned for good holds again even when the state it set was lost since (the store's book).
            if (productId == IAP_NoAdsID && !Sdk.IsPremium)
            {
                Sdk.SetPremium();
                SetBuy(but_noAds, text_priceNoAds, Terms.Get(World, PurchasedTerm), false);
            }
            // A repeat is confirmed as well, or the store would go on delivering it; coins and
            // gems are not granted a second time.
            Sdk.ConfirmPurchase(transactionId);
            return;
        }
        // The id is recorded before the grant because the grant ends in the save: both then reach
        // the file together, and a later redelivery finds the id.
        var kept = new List<string>(game.iap_transactions) { transactionId };
        // With 64 ids kept, the new one makes 65 and one is removed from the front, the oldest.
        if (kept.Count > KeptTransactions) kept.RemoveRange(0, kept.Count - KeptTransactions);
        game.iap_transactions = kept.ToArray();
        OnPurchaseComplete(productId);
        Sdk.ConfirmPurchase(transactionId);
    }

    /// <summary>
    /// Grants by product id alone, with no check for repeats; the listener method above does that
    /// check first. It ends by saving, or by marking the save as due during a delivery.
    /// </summary>
    public void OnPurchaseComplete(string productId)
    {
        // Read once, before the offer is reset below, so the analytics event and the bonus agree
        // on whether it was running.
        bool offerRunning = offer != null && offer.GetShopOffer;
        if (user_purchase)
        {
            user_purchase = false;
            audio?.PlaySuccess();
            if (productId == IAP_NoAdsID) service?.GameCustom(offerRunning ? OfferEvent : NoOfferEvent);
        }
        if (productId == IAP_NoAdsID)
        {
            Sdk.SetPremium();
            SetBuy(but_noAds, text_priceNoAds, Terms.Get(World, PurchasedTerm), false);
            if (offerRunning)
            {
                currency.AddCoins(CoinsNoAdsOffer, true);
                currency.AddGems(GemsNoAdsOffer);
                offer!.ResetNoAdsOffer();
                UIManager.HideUI(UIManager.id.ShopOffer, true);
            }
        }
        else if (productId == IAP_RewardDouble)
        {
            DataGame.data.iap_double_reward = true;
            SetBuy(but_rewardDouble, text_priceRewardDouble, Terms.Get(World, PurchasedTerm), false);
        }
        else if (productId == IAP_SuperPackID) currency.AddGems(SuperPackGems);
        else
        {
            int c = IAP_Coins.IndexOf(productId);
            int g = IAP_Gems.IndexOf(productId);
            if (c >= 0) currency.AddCoins(CoinsPacks[c], true);
            else if (g >= 0) currency.AddGems(GemsPacks[g]);
            else Log.Warning("Shop: purchase of an unknown product " + productId + " completed; nothing granted");
            if (more != null && more.isActive) more.HideMoreCurrency();
        }
        HideOverlay();
        // Outside a delivery the save must happen here, since the caller confirms the transaction
        // right after this returns.
        if (delivering) grantedMeanwhile = true;
        else dataManager.SaveAllData();
    }

    void IPurchaseListener.OnDeliveryStarted()
    {
        delivering = true;
        grantedMeanwhile = false;
    }

    // A backlog is saved once, before the store hears the confirmations.
    void IPurchaseListener.OnDeliveryEnded()
    {
        delivering = false;
        // A delivery made up only of repeats changed no grants and is not saved.
        if (grantedMeanwhile) dataManager.SaveAllData();
        grantedMeanwhile = false;
    }

    public void OnPurchaseFailure(string productId, string reason)
    {
        Log.Info("Purchase of " + productId + " failed: " + reason);
        // Cleared so that a purchase delivered later by the store itself is not taken for this
        // failed one.
        user_purchase = false;
        HideOverlay();
    }
}
