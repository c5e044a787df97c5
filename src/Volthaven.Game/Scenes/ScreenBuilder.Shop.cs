/*
 * Builds the widgets of the shop windows and of the local store, consent and advert panels, and
 * wires them to the components that run them. The methods that take a screen fill the object Build
 * passes in, while the three SDK panels make canvases of their own and return the scalers to
 * BuildSdkPanels. The usual pattern is to make widgets, give the logic component references to
 * those it works on, and connect the buttons to its methods. Prices are not known at this point,
 * so their labels start as an ellipsis or empty.
 */
using System.Numerics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Scenes;

// The shop, the no-ads offer, the more-currency window, the restore message, and the local publisher
// service's own panels (purchase sheet, consent banner, banner advert).
public static partial class ScreenBuilder
{
    /// <summary>
    /// Marks a price wherever one is shown: as the face under it on buttons and pills, and as the
    /// text colour itself on the light store sheet. A new shade has to contrast with both uses.
    /// </summary>
    static readonly Color PriceColor = new(0.13f, 0.49f, 0.25f, 1f);
    static readonly Color PackColor = new(1f, 0.95f, 0.8f, 1f);
    static readonly Color AdvertColor = new(0.2f, 0.22f, 0.26f, 0.92f);

    /// <summary>
    /// A 900 row leaves 60 of the 960 window as margin, and PackRow's three buttons with their gaps
    /// fill a row exactly, so these widths and the pack sizes change together.
    /// </summary>
    const float ShopWidth = 960f, RowWidth = 900f;

    static void BuildShop(SceneObject screen)
    {
        var t = screen.Transform;
        UiFactory.Image(t, "backdrop", Backdrop).Rect.Stretch();
        var window = UiFactory.Panel(t, "rect_shop_window");
        window.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(ShopWidth, ShopMenu.WindowHeight));
        // Cuts off whatever outgrows the window. Without the status line the parts below add up to
        // 1320, plus 8 gaps of 18 and twice 30 of padding: 1524. The status line would add 70 +
        // 18. Weigh a new row against ShopMenu.WindowHeight, or the lowest packs are clipped.
        window.SceneObject.AddComponent<RectMask>();
        // The stack places its children one below the other in the order they are created, so the
        // order of the calls below is the order on screen. That is why the direct children set a
        // size and no position.
        var stack = window.SceneObject.AddComponent<StackLayout>();
        stack.Axis = StackAxis.Vertical;
        stack.Alignment = 0f;
        stack.Spacing = 18f;
        stack.Padding = new Vector4(0, 30, 0, 30);
        var w = window.Transform;
        // Has to exist before the pack rows are made, because PackRow appends its buttons straight
        // to this component's lists.
        var shop = screen.AddComponent<ShopMenu>();
        shop.rect_shop_window = window.Rect;

        var title = UiFactory.Text(w, "text_title", "", 80f);
        title.Rect.SizeDelta = new Vector2(RowWidth, 110);
        // Translations differ in length, so the text is fitted to a fixed box; a box that grew
        // with its text would upset the heights of the stack.
        title.AutoSize = true;
        title.SceneObject.AddComponent<TermLabel>().term = "Shop";
        var status = UiFactory.Text(w, "text_store_status", "", 44f, new Color(0.62f, 0.12f, 0.1f, 1f));
        status.Rect.SizeDelta = new Vector2(RowWidth, 70);
        status.AutoSize = true;
        status.SceneObject.AddComponent<TermLabel>().term = "store_unavailable";
        // Inactive from the start. ShopMenu receives the object, so it can bring the line up
        // without touching its text.
        status.SceneObject.SetActive(false);
        shop.obj_store_status = status.SceneObject;

        // Each call returns the buy button, not the row. A null detail means a row without a
        // second line; the super pack has one, with the gem amount read from ShopMenu so that the
        // label follows the number defined there.
        shop.but_noAds = ProductRow(w, "row_no_ads", "shop_no_ads", null, "but_noAds");
        shop.but_rewardDouble = ProductRow(w, "row_reward_double", "shop_reward_double", null, "but_rewardDouble");
        shop.but_superPack = ProductRow(w, "row_super_pack", "shop_super_pack", "+" + Economy.NumberFormat.FormatPrice(ShopMenu.SuperPackGems) + "<sprite=1>", "but_superPack");

        // The offer card: the no-ads product with its extra coins and gems.
        var card = UiFactory.Image(w, "obj_shop_offer", OfferColor, 28f);
        card.Rect.SizeDelta = new Vector2(RowWidth, 200);
        var head = UiFactory.Text(card.Transform, "text_offer_header", "", 48f, Color.White, TextAnchor.MiddleLeft);
        head.Rect.Place(new Vector2(0f, 0f), new Vector2(30, 16), new Vector2(520, 70), Vector2.Zero);
        head.AutoSize = true;
        head.SceneObject.AddComponent<TermLabel>().term = "shop_offer_header";
        // The card's two amounts stay empty here and go to ShopMenu as labels, whereas
        // BuildShopOffer writes its amounts itself.
        var (offerCoins, offerGems) = OfferAmounts(card.Transform, new Vector2(30, 100), Color.White);
        shop.text_offer_coins = offerCoins;
        shop.text_offer_gems = offerGems;
        var cardBuy = UiFactory.Button(card.Transform, "but_offer_buy", "", UiFactory.AccentColor, 44f);
        cardBuy.Rect.Place(new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(300, 120), new Vector2(1f, 0.5f));
        Caption(cardBuy.SceneObject, "Buy");
        // The same purchase as the no-ads row and the separate offer dialog: all three buttons end
        // in ShopMenu.PurchaseNoAds, so a change there reaches each of them.
        cardBuy.OnClick.AddListener(shop.PurchaseNoAds);
        shop.obj_shop_offer = card.SceneObject;

        var coinsCaption = SectionCaption(w, "text_coins_caption", "Coins");
        var coinsRow = PackRow(w, "row_coins", "but_coins", GameCurrencyTag.Coin, shop.but_coins);
        var gemsCaption = SectionCaption(w, "text_gems_caption", "Gems");
        var gemsRow = PackRow(w, "row_gems", "but_gems", GameCurrencyTag.Gem, shop.but_gems);
        // Gathers the super pack's row and both currency sections, so they can be switched as a
        // group; the no-ads row, the reward row and the offer card stay out of it. The super
        // pack's row is found as its button's parent, which holds as long as ProductRow puts the
        // button directly under the row.
        shop.obj_not_in_china.AddRange([shop.but_superPack.Transform.Parent!.SceneObject, coinsCaption.SceneObject, coinsRow.SceneObject, gemsCaption.SceneObject, gemsRow.SceneObject]);
        for (int i = 0; i < 3; i++)
        {
            // A copy for each turn: the lambdas would otherwise share the loop variable and all
            // pass 3, its value after the loop. The copies pass 0, 1 and 2, which match the
            // buttons because PackRow appends them in that order to lists that start empty.
            int id = i;
            shop.but_coins[i].OnClick.AddListener(() => shop.PurchaseCoinsPack(id));
            shop.but_gems[i].OnClick.AddListener(() => shop.PurchaseGemsPack(id));
        }

        shop.but_noAds.OnClick.AddListener(shop.PurchaseNoAds);
        shop.but_rewardDouble.OnClick.AddListener(shop.PurchaseRewardDouble);
        shop.but_superPack.OnClick.AddListener(shop.PurchaseSuperPackage);

        // A child of the screen and not of the window, so the stack does not lay it out and the
        // mask does not clip it.
        var close = UiFactory.Button(t, "but_close", "", UiFactory.NeutralColor);
        close.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -76), new Vector2(480, 130), new Vector2(0.5f, 1f));
        Caption(close.SceneObject, "Close");
        close.OnClick.AddListener(shop.SelectClose);
    }

    /// <summary>
    /// Picks the icon of a pack row; PackRow tests for Coin and treats any other value as Gem.
    /// </summary>
    enum GameCurrencyTag { Coin, Gem }

    /// <summary>A product row: its name (and a line under it) on the left, the buy button with the price on the right.</summary>
    static Button ProductRow(Transform parent, string name, string term, string? detail, string buttonName)
    {
        var row = UiFactory.Image(parent, name, RowColor, 28f);
        row.RaycastTarget = false;
        row.Rect.SizeDelta = new Vector2(RowWidth, 150);
        var caption = UiFactory.Text(row.Transform, "text_caption", "", 48f, null, TextAnchor.MiddleLeft);
        // Insets are left, top, right, bottom. In a row 150 high, a lone caption gets 130 of the
        // height; with a detail line it ends at 80, just where that line begins. The 400 on the
        // right clears the button, which takes 360 plus its inset of 20.
        caption.Rect.Stretch(30, detail == null ? 10 : 8, 400, detail == null ? 10 : 70);
        caption.AutoSize = true;
        caption.SceneObject.AddComponent<TermLabel>().term = term;
        if (detail != null)
        {
            var sub = UiFactory.Text(row.Transform, "text_detail", detail, 40f, new Color(0.4f, 0.3f, 0.65f, 1f), TextAnchor.MiddleLeft);
            sub.Rect.Stretch(30, 80, 400, 12);
        }
        // The price is the first label under the button.
        var buy = UiFactory.Button(row.Transform, buttonName, "…", PriceColor, 48f);
        buy.Rect.Place(new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(360, 116), new Vector2(1f, 0.5f));
        return buy;
    }

    static Text SectionCaption(Transform parent, string name, string term)
    {
        var caption = UiFactory.Text(parent, name, "", 48f, null, TextAnchor.MiddleLeft);
        caption.Rect.SizeDelta = new Vector2(RowWidth - 40, 60);
        caption.AutoSize = true;
        caption.SceneObject.AddComponent<TermLabel>().term = term;
        return caption;
    }

    /// <summary>Three pack buttons in a row: label 0 the amount, label 1 the price, an icon between.</summary>
    static UiRect PackRow(Transform parent, string name, string buttonName, GameCurrencyTag icon, List<Button> buttons)
    {
        // The same row serves two parents: the shop's stack positions it by its size alone, while
        // BuildMoreCurrency places it by hand afterwards.
        var row = UiFactory.Rect(parent, name);
        row.SizeDelta = new Vector2(RowWidth, 220);
        var stack = row.SceneObject.AddComponent<StackLayout>();
        stack.Spacing = 30f;
        var sprites = UiSystem.Of(parent.SceneObject.World).Sprites;
        for (int i = 0; i < 3; i++)
        {
            var b = UiFactory.Button(row.Transform, buttonName + i, "", PackColor, 44f);
            // Three buttons of 280 and two gaps of 30 make 900, the full RowWidth.
            b.Rect.SizeDelta = new Vector2(280, 220);
            ((Image)b.TargetGraphic!).ShadowColor = new Color(0, 0, 0, 0.15f);
            // The button's own label, found first because the price label does not exist yet and
            // is added deeper down, under the pill. Another text put in ahead of either would
            // shift the label positions that the summary promises.
            var amount = b.SceneObject.GetComponentInChildren<Text>(true)!;
            amount.Color = UiFactory.TextDark;
            amount.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(250, 60), new Vector2(0.5f, 0f));
            var pill = UiFactory.Image(b.Transform, "img_price", PriceColor, 30f);
            pill.RaycastTarget = false;
            pill.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(250, 66), new Vector2(0.5f, 1f));
            var price = UiFactory.Text(pill.Transform, "text_price", "…", 44f, Color.White);
            price.Rect.Stretch(10, 2, 10, 2);
            price.AutoSize = true;
            var img = UiFactory.Image(b.Transform, "img_icon", Color.White);
            img.Sprite = icon == GameCurrencyTag.Coin ? GameIcons.Coin(sprites) : GameIcons.Gem(sprites);
            img.RaycastTarget = false;
            // The icon grows with the pack: 66, 72, then 78 pixels square.
            img.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -2), new Vector2(66 + i * 6, 66 + i * 6));
            // The position in the list is the pack's id for the click handlers, so the order of
            // appending matters.
            buttons.Add(b);
        }
        return row;
    }

    /// <summary>The offer's two amounts, each followed by its icon.</summary>
    static (Text coins, Text gems) OfferAmounts(Transform parent, Vector2 at, Color color)
    {
        // Everything is offset from the given point, measured from the parent's upper left corner,
        // and spans 504 + 54 = 558 in width. With a start of (30, 100) the coin icon lands at
        // (264, 108), the gem text at (340, 100) and the gem icon at (534, 108).
        var coins = UiFactory.Text(parent, "text_offer_coins", "", 48f, color, TextAnchor.MiddleLeft);
        coins.Rect.Place(Vector2.Zero, at, new Vector2(230, 70), Vector2.Zero);
        coins.AutoSize = true;
        var sprites = UiSystem.Of(parent.SceneObject.World).Sprites;
        var coin = UiFactory.Image(parent, "img_coin", Color.White);
        coin.Sprite = GameIcons.Coin(sprites);
        coin.RaycastTarget = false;
        // The 8 centres an icon of 54 on a text line of 70.
        coin.Rect.Place(Vector2.Zero, at + new Vector2(234, 8), new Vector2(54, 54), Vector2.Zero);
        var gems = UiFactory.Text(parent, "text_offer_gems", "", 48f, color, TextAnchor.MiddleLeft);
        gems.Rect.Place(Vector2.Zero, at + new Vector2(310, 0), new Vector2(190, 70), Vector2.Zero);
        gems.AutoSize = true;
        var gem = UiFactory.Image(parent, "img_gem", Color.White);
        gem.Sprite = GameIcons.Gem(sprites);
        gem.RaycastTarget = false;
        gem.Rect.Place(Vector2.Zero, at + new Vector2(504, 8), new Vector2(54, 54), Vector2.Zero);
        return (coins, gems);
    }

    /// <summary>
    /// The offer as a dialog of its own. ShopOfferLogic receives the price label and closes the
    /// dialog, while buying goes through ShopMenu.
    /// </summary>
    static void BuildShopOffer(SceneObject screen)
    {
        var p = DialogPanel(screen, new Vector2(860, 1060));
        var logic = screen.AddComponent<ShopOfferLogic>();
        var head = UiFactory.Text(p, "text_header", "", 84f, OfferColor);
        head.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(780, 120), new Vector2(0.5f, 0f));
        head.AutoSize = true;
        head.SceneObject.AddComponent<TermLabel>().term = "shop_offer_header";

        // A struck-through advert sign.
        var sign = UiFactory.Image(p, "img_no_ads", new Color(0.9f, 0.25f, 0.22f, 1f));
        sign.Sprite = UiSystem.Of(screen.World).Sprites.Circle;
        sign.RaycastTarget = false;
        sign.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(240, 240), new Vector2(0.5f, 0f));
        var inner = UiFactory.Image(sign.Transform, "img_inner", Color.White);
        inner.Sprite = UiSystem.Of(screen.World).Sprites.Circle;
        inner.RaycastTarget = false;
        // An inset of 26 on all sides leaves a white disc of 188 in the red one of 240, which
        // makes a ring as thick as the bar is high.
        inner.Rect.Stretch(26, 26, 26, 26);
        UiFactory.Text(inner.Transform, "text_ad", "AD", 80f, UiFactory.TextDark).Rect.Stretch();
        var bar = UiFactory.Image(sign.Transform, "img_bar", new Color(0.9f, 0.25f, 0.22f, 1f), 10f);
        bar.RaycastTarget = false;
        // Created after the disc and its letters so that it is drawn across them; at 230 it stays
        // inside the circle of 240.
        bar.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230, 26));

        var name = UiFactory.Text(p, "text_no_ads", "", 60f);
        name.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 460), new Vector2(780, 90), new Vector2(0.5f, 0f));
        name.AutoSize = true;
        name.SceneObject.AddComponent<TermLabel>().term = "shop_no_ads";
        var bonus = UiFactory.Rect(p, "obj_bonus");
        // Wide enough for the 558 that OfferAmounts takes from its left edge, which keeps the pair
        // centred in the dialog.
        bonus.Place(new Vector2(0.5f, 0f), new Vector2(0, 570), new Vector2(560, 70), new Vector2(0.5f, 0f));
        var (coins, gems) = OfferAmounts(bonus.Transform, Vector2.Zero, UiFactory.TextDark);
        coins.Value = "+" + Economy.NumberFormat.FormatPrice(ShopMenu.CoinsNoAdsOffer);
        gems.Value = "+" + Economy.NumberFormat.FormatPrice(ShopMenu.GemsNoAdsOffer);

        var buy = UiFactory.Button(p, "but_buy", "…", PriceColor, 56f);
        buy.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -210), new Vector2(560, 150));
        // Takes the button's own label, which shows the ellipsis until a price is written to it.
        logic.text_priceNoAdsOffer = buy.SceneObject.GetComponentInChildren<Text>(true);
        // The lambda looks up ShopMenu.Instance at the click and not now, so this screen does not
        // depend on the shop having been built before it.
        buy.OnClick.AddListener(() => ShopMenu.Instance.PurchaseNoAds());
        var close = UiFactory.Button(p, "but_close", "", UiFactory.NeutralColor, 48f);
        close.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(400, 130));
        Caption(close.SceneObject, "Close");
        close.OnClick.AddListener(logic.CloseShopOffer);
    }

    /// <summary>
    /// Reuses the shop's pack rows, but the clicks go to the purchase methods of ShopMoreCurrency,
    /// not to those of ShopMenu.
    /// </summary>
    static void BuildMoreCurrency(SceneObject screen)
    {
        var p = DialogPanel(screen, new Vector2(ShopWidth, 760));
        var more = screen.AddComponent<ShopMoreCurrency>();
        var head = UiFactory.Text(p, "text_header", "", 60f);
        head.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(RowWidth, 120), new Vector2(0.5f, 0f));
        head.AutoSize = true;
        // Has no TermLabel, unlike the other headers: its text is left to the component.
        more.text_header = head;
        var coins = PackRow(p, "obj_more_coins", "but_coins", GameCurrencyTag.Coin, more.but_coins);
        coins.Place(new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(RowWidth, 220), new Vector2(0.5f, 0f));
        var gems = PackRow(p, "obj_more_gems", "but_gems", GameCurrencyTag.Gem, more.but_gems);
        // The same rectangle as the coin row, so the two can be shown only in turn. Both objects
        // go to the component for that; neither is hidden here.
        gems.Place(new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(RowWidth, 220), new Vector2(0.5f, 0f));
        more.obj_more_coins = coins.SceneObject;
        more.obj_more_gems = gems.SceneObject;
        for (int i = 0; i < 3; i++)
        {
            // Copied for the same reason as in BuildShop: each handler needs its own index from 0
            // to 2.
            int id = i;
            more.but_coins[i].OnClick.AddListener(() => more.PurchaseCoinsPack(id));
            more.but_gems[i].OnClick.AddListener(() => more.PurchaseGemsPack(id));
        }
        var close = UiFactory.Button(p, "but_close", "", UiFactory.NeutralColor, 48f);
        close.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(420, 140));
        Caption(close.SceneObject, "Close");
        close.OnClick.AddListener(more.CloseMoreCurrency);
    }

    /// <summary>Over the screens while a purchase waits for the store: a turning ring and "Waiting for the store…".</summary>
    static void BuildStoreWait(SceneObject screen)
    {
        var t = screen.Transform;
        // Covers the whole screen and remains a raycast target, so clicks do not reach the screens
        // under it. The store sheet has a canvas with a much higher order and stays usable above.
        UiFactory.Image(t, "blocker", new Color(0f, 0f, 0f, 0.35f)).Rect.Stretch();
        var card = UiFactory.Image(t, "obj_wait", new Color(0.1f, 0.12f, 0.16f, 0.9f), 40f);
        card.RaycastTarget = false;
        card.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 300));
        var ring = UiFactory.Image(card.Transform, "img_spinner", Color.White);
        // The sprite is a chevron, so the turning shows; a plain circle would look still.
        ring.Sprite = HelpSprites.Chevron();
        ring.RaycastTarget = false;
        ring.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(80, 56));
        ring.SceneObject.AddComponent<Spinner>();
        var text = UiFactory.Text(card.Transform, "text_wait", "", 46f, Color.White);
        text.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(700, 90));
        text.AutoSize = true;
        text.RaycastTarget = false;
        text.SceneObject.AddComponent<TermLabel>().term = "store_waiting";
    }

    /// <summary>
    /// The title has a fixed term, while the result and info texts start empty and are handed to
    /// RestorePurchasesLogic. On the panel the info stands above the result, from 180 to 400
    /// against 410 to 520, although it is created later; with explicit positions the order of
    /// creation does not matter.
    /// </summary>
    static void BuildRestore(SceneObject screen)
    {
        var p = DialogPanel(screen, new Vector2(840, 780));
        var restore = screen.AddComponent<RestorePurchasesLogic>();
        var title = UiFactory.Text(p, "text_title", "", 64f);
        title.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(760, 100), new Vector2(0.5f, 0f));
        title.AutoSize = true;
        title.SceneObject.AddComponent<TermLabel>().term = "RestorePurchases";
        restore.text_title = title;
        var result = UiFactory.Text(p, "text_restore_result", "", 42f, UiFactory.AccentColor);
        result.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 410), new Vector2(740, 110), new Vector2(0.5f, 0f));
        result.AutoSize = true;
        restore.text_restore_result = result;
        var info = UiFactory.Text(p, "text_restore_info", "", 48f);
        info.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 180), new Vector2(740, 220), new Vector2(0.5f, 0f));
        info.AutoSize = true;
        restore.text_restore_info = info;
        var ok = UiFactory.Button(p, "but_close", "", UiFactory.AccentColor, 52f);
        ok.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(420, 140));
        Caption(ok.SceneObject, "OK");
        ok.OnClick.AddListener(restore.CloseRestoreResult);
    }

    // ---- the local publisher service's panels, above every screen ----

    static void BuildSdkPanels(Scene scene)
    {
        // Collects the scaler of each panel, since these canvases are not among the screens under
        // the UI manager. A further panel has to be added to this list to be known to the ticker.
        // Which panel covers which is decided by the canvas orders 1040, 1050 and 1100, not by the
        // order of these calls.
        var ticker = scene.CreateObject("PublisherSdk").AddComponent<PublisherSdkTicker>();
        ticker.scalers.Add(BuildBannerAdvert(scene));
        ticker.scalers.Add(BuildConsentBanner(scene));
        ticker.scalers.Add(BuildStoreSheet(scene));
    }

    /// <summary>
    /// The advert strip has the lowest order of the three panels, so the consent card and the store
    /// sheet cover it where they meet.
    /// </summary>
    static CanvasScaler BuildBannerAdvert(Scene scene)
    {
        var canvas = UiFactory.Canvas(scene, "BannerAdvert", 1040);
        var o = canvas.SceneObject;
        // Sits on the canvas object, so one group governs the whole strip with its tag and text.
        var group = o.AddComponent<CanvasGroup>();
        // Under the tool buttons, which stand 60 above the foot of the screen.
        var strip = UiFactory.Image(o.Transform, "img_banner", AdvertColor, 10f);
        strip.RaycastTarget = false;
        // Its height of 56 fits in the 68 that UnderToolBar keeps free on the in-level screen,
        // with 12 to spare; a taller strip needs that constant raised too.
        strip.Rect.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1000, 56), new Vector2(0.5f, 1f));
        var tag = UiFactory.Image(strip.Transform, "img_tag", new Color(0.96f, 0.75f, 0.2f, 1f), 6f);
        tag.RaycastTarget = false;
        tag.Rect.Place(new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(64, 38), new Vector2(0f, 0.5f));
        UiFactory.Text(tag.Transform, "text_tag", "AD", 28f, UiFactory.TextDark).Rect.Stretch();
        var label = UiFactory.Text(strip.Transform, "text_banner", "", 34f, Color.White);
        // The left inset of 90 clears the tag, which ends at 12 + 64 = 76.
        label.Rect.Stretch(90, 4, 20, 4);
        label.AutoSize = true;
        label.SceneObject.AddComponent<TermLabel>().term = "ad_banner";
        o.AddComponent<BannerAdvert>().group = group;
        return o.GetComponent<CanvasScaler>()!;
    }

    /// <summary>
    /// Has no backdrop over the screen, so clicks beside the card still reach what lies below. The
    /// answer goes to ConsentBanner through Accept or Decline.
    /// </summary>
    static CanvasScaler BuildConsentBanner(Scene scene)
    {
        var canvas = UiFactory.Canvas(scene, "ConsentBanner", 1050);
        var o = canvas.SceneObject;
        var group = o.AddComponent<CanvasGroup>();
        // A card over the header: the menu stays usable while the question waits.
        var card = UiFactory.Panel(o.Transform, "panel");
        card.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(1000, 430), new Vector2(0.5f, 0f));
        var title = UiFactory.Text(card.Transform, "text_title", "", 52f, null, TextAnchor.MiddleLeft);
        title.Rect.Place(Vector2.Zero, new Vector2(40, 24), new Vector2(920, 70), Vector2.Zero);
        title.AutoSize = true;
        title.SceneObject.AddComponent<TermLabel>().term = "consent_title";
        var text = UiFactory.Text(card.Transform, "text_consent", "", 38f, null, TextAnchor.UpperLeft);
        text.Rect.Place(Vector2.Zero, new Vector2(40, 104), new Vector2(920, 160), Vector2.Zero);
        text.AutoSize = true;
        text.SceneObject.AddComponent<TermLabel>().term = "consent_text";
        var accept = UiFactory.Button(card.Transform, "but_accept", "", UiFactory.AccentColor, 44f);
        // Both answers have the same size and inset, which leaves 1000 - 2 × 40 - 2 × 420 = 80
        // between them. Their top edge is at 430 - 28 - 120 = 282, below the end of the text at
        // 264.
        accept.Rect.Place(new Vector2(1f, 1f), new Vector2(-40, -28), new Vector2(420, 120), new Vector2(1f, 1f));
        Caption(accept.SceneObject, "consent_accept");
        var decline = UiFactory.Button(card.Transform, "but_decline", "", UiFactory.NeutralColor, 44f);
        decline.Rect.Place(new Vector2(0f, 1f), new Vector2(40, -28), new Vector2(420, 120), new Vector2(0f, 1f));
        Caption(decline.SceneObject, "consent_decline");
        var banner = o.AddComponent<ConsentBanner>();
        banner.group = group;
        accept.OnClick.AddListener(banner.Accept);
        decline.OnClick.AddListener(banner.Decline);
        return o.GetComponent<CanvasScaler>()!;
    }

    /// <summary>
    /// The purchase sheet, above the other SDK panels and the waiting overlay, but below the save
    /// notice.
    /// </summary>
    static CanvasScaler BuildStoreSheet(Scene scene)
    {
        var canvas = UiFactory.Canvas(scene, "StoreSheet", 1100);
        var o = canvas.SceneObject;
        var group = o.AddComponent<CanvasGroup>();
        // Dims the screen and, as a raycast target, keeps clicks from passing beside the sheet to
        // the windows below.
        UiFactory.Image(o.Transform, "backdrop", new Color(0f, 0f, 0f, 0.45f)).Rect.Stretch();
        var sheet = UiFactory.Image(o.Transform, "panel", new Color(0.95f, 0.95f, 0.97f, 1f), 40f);
        sheet.ShadowColor = new Color(0, 0, 0, 0.3f);
        // Offsets grow downwards, so the 30 pushes the foot of the sheet off the screen and takes
        // its lower rounded corners largely out of sight. Of the 760 in height 730 can be seen;
        // the cancel button ends at 680, so it stays in full view.
        sheet.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, 30), new Vector2(1080, 760), new Vector2(0.5f, 1f));
        var s = sheet.Transform;
        var grip = UiFactory.Image(s, "img_grip", new Color(0.75f, 0.75f, 0.78f, 1f), 6f);
        grip.RaycastTarget = false;
        grip.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(120, 12), new Vector2(0.5f, 0f));
        var head = UiFactory.Text(s, "text_store", "", 40f, new Color(0.37f, 0.39f, 0.43f, 1f));
        head.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(960, 60), new Vector2(0.5f, 0f));
        head.AutoSize = true;
        head.SceneObject.AddComponent<TermLabel>().term = "store_sheet";
        var title = UiFactory.Text(s, "text_title", "", 64f);
        title.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(960, 100), new Vector2(0.5f, 0f));
        title.AutoSize = true;
        // Title and price depend on the product being bought, so they start empty and are passed
        // to StoreSheet below.
        var price = UiFactory.Text(s, "text_price", "", 80f, PriceColor);
        price.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(960, 110), new Vector2(0.5f, 0f));
        price.AutoSize = true;
        var buy = UiFactory.Button(s, "but_buy", "", UiFactory.AccentColor, 56f);
        buy.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 400), new Vector2(900, 140), new Vector2(0.5f, 0f));
        Caption(buy.SceneObject, "Buy");
        // Named as a close button: Escape cancels, as it closes other windows.
        var cancel = UiFactory.Button(s, "but_close", "", UiFactory.NeutralColor, 48f);
        cancel.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 560), new Vector2(900, 120), new Vector2(0.5f, 0f));
        Caption(cancel.SceneObject, "Cancel");
        var component = o.AddComponent<StoreSheet>();
        component.group = group;
        component.text_title = title;
        component.text_price = price;
        buy.OnClick.AddListener(component.Buy);
        cancel.OnClick.AddListener(component.Cancel);
        // Counts on UiFactory.Canvas having put a scaler on the canvas object; BuildSdkPanels adds
        // the result to the ticker's list.
        return o.GetComponent<CanvasScaler>()!;
    }
}
