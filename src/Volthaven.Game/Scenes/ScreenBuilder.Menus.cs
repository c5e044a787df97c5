/*
 * Creates screens in code, widget by widget. A Build method receives a screen object, puts panels,
 * texts and buttons under it, adds the component that runs the screen and stores in its fields
 * what changes later. Small helpers such as DialogPanel, RevealPanel, SettingsRow and
 * SettingsButton make the repeated pieces. The order of statements matters in places: some lookups
 * take the first Text below an object, several lists are read by index, and a listener can be
 * bound only once its component exists. Widgets that depend on progress or on a result start
 * inactive.
 */
using System.Numerics;
using Volthaven.Engine.Animation;
using Volthaven.Engine.Localization;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Economy;
using Volthaven.Game.Levels;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Scenes;

// The menu, header, currency bar, results, settings, unlock, map and chest screens.
public static partial class ScreenBuilder
{
    static readonly Color RowColor = new(0.92f, 0.9f, 0.85f, 1f);
    static readonly Color OfferColor = new(0.51f, 0.33f, 0.79f, 1f);
    /// <summary>
    /// Shared with BuildEditor, which tints its fault buttons with it, so a change here shows in
    /// both.
    /// </summary>
    static readonly Color BadgeColor = new(0.78f, 0.22f, 0.19f, 1f);
    static readonly Color LockedColor = new(0.36f, 0.38f, 0.43f, 1f);

    /// <summary>Label colours of the settings: high / on, normal / off, low.</summary>
    static readonly Color[] SettingColors =
    {
        new(0.14f, 0.49f, 0.26f, 1f), new(0.62f, 0.36f, 0.09f, 1f), new(0.78f, 0.22f, 0.2f, 1f),
    };

    /// <summary>Badges of the level kinds bonus, ny, hall.</summary>
    static readonly (string term, Color color)[] LevelKinds =
    {
        ("level_bonus", new Color(0.96f, 0.7f, 0.15f, 1f)), ("level_ny", new Color(0.25f, 0.6f, 0.9f, 1f)), ("level_hall", new Color(0.62f, 0.38f, 0.85f, 1f)),
    };

    /// <summary>
    /// The reward icons are made once, when the screen is built, so these numbers are also the most
    /// that can fly at one time.
    /// </summary>
    const int CoinIcons = 10, GemIcons = 10;

    static void BuildMenu(SceneObject screen)
    {
        var t = screen.Transform;
        // The Play label is the first text under the menu; the menu writes it on every show.
        // Play, and the daily level beside it, as wide together as the shop and chest below.
        var play = UiFactory.Button(t, "but_play", "", UiFactory.AccentColor, 72f);
        // Place and width come from MainMenu, which also receives the rect below. The builder and
        // the menu thus use one set of numbers for the layout with the daily button.
        play.Rect.Place(new Vector2(0.5f, 1f), new Vector2(MainMenu.PlayBesideDaily.X, -170), new Vector2(MainMenu.PlayBesideDaily.Width, 200));
        var menu = screen.AddComponent<MainMenu>();
        menu.rect_play = play.Rect;
        play.OnClick.AddListener(menu.SelectPlay);
        // This must run before any other button is made: the search returns the first Text it
        // meets, and at this point Play's is the only one.
        menu.text_play = screen.GetComponentInChildren<Text>(true);

        var daily = UiFactory.Button(t, "but_daily", "", UiFactory.NeutralColor, 52f);
        // Spans 95 to 335 from the middle, so its right side is level with that of the chest
        // button, 175 + 160 = 335.
        daily.Rect.Place(new Vector2(0.5f, 1f), new Vector2(215, -170), new Vector2(240, 200));
        Caption(daily.SceneObject, "daily");
        var caption = daily.SceneObject.GetComponentInChildren<Text>(true)!;
        // Splits the 200 high button between two texts: the caption takes 16 to 108, the note 112
        // to 188.
        caption.Rect.Stretch(16, 16, 16, 92);
        var note = UiFactory.Text(daily.Transform, "text_daily_note", "", 32f, Color.White);
        note.Rect.Stretch(12, 112, 12, 12);
        note.AutoSize = true;
        daily.OnClick.AddListener(menu.SelectDaily);
        menu.obj_daily = daily.SceneObject;
        menu.text_daily_note = note;
        // Starts hidden; the menu holds obj_daily and text_daily_note to show the button and fill
        // its note.
        daily.SceneObject.SetActive(false);

        var settings = UiFactory.Button(t, "but_settings", "", UiFactory.NeutralColor, 40f);
        settings.Rect.Place(new Vector2(0f, 0f), new Vector2(40, 50), new Vector2(300, 110));
        Caption(settings.SceneObject, "Settings");
        settings.OnClick.AddListener(menu.SelectSettings);

        // Shop and chest always, side by side; the map stands below them once unlocked.
        const float w = 320f, gap = 30f;
        // Half of width plus gap, (320 + 30) / 2 = 175, puts shop and chest at equal distances
        // from the middle with 30 between them.
        var shop = MenuButton(t, "but_shop", "Shop", -(w + gap) * 0.5f, -410, w);
        shop.OnClick.AddListener(menu.SelectShop);
        var offer = UiFactory.Image(shop.Transform, "obj_shop_offer", BadgeColor);
        offer.Sprite = UiSystem.Of(screen.World).Sprites.Circle;
        // Lets a tap on the badge go through to the shop button beneath it.
        offer.RaycastTarget = false;
        offer.Rect.Place(new Vector2(1f, 0f), new Vector2(14, -14), new Vector2(56, 56));
        UiFactory.Text(offer.Transform, "text_badge", "!", 40f, Color.White).Rect.Stretch();
        offer.SceneObject.SetActive(false);
        menu.obj_shop_offer = offer.SceneObject;

        var chest = MenuButton(t, "but_chest", "Chest", (w + gap) * 0.5f, -410, w);
        // The menu is told first, then the chest is shown. The instance is looked up at the tap,
        // so the chest screen may be built after the menu.
        chest.OnClick.AddListener(() =>
        {
            menu.SelectChest();
            ChestScreen.Instance.Show();
        });
        // As wide as the two buttons above it together: 2 * 320 + 30 = 670.
        var map = MenuButton(t, "but_map", "Map", 0, -590, 2 * w + gap);
        map.OnClick.AddListener(() =>
        {
            menu.SelectMap();
            CountryMap.Instance.Show();
        });
        // The list is read by position and the map belongs at index 2; the nulls only keep the
        // other places. Removing one would shift the map.
        menu.obj_buttons.AddRange(new SceneObject?[] { null, null, map.SceneObject, null });
        // The editor and the player's own levels, a row under Play above the banner, once the first stage is
        // done (or asked for on the command line).
        var editor = UiFactory.Button(t, "but_editor", "", UiFactory.NeutralColor, 40f);
        editor.Rect.Place(new Vector2(0.5f, 1f), new Vector2(-(w + gap) * 0.5f, -60), new Vector2(w, 90), new Vector2(0.5f, 1f));
        Caption(editor.SceneObject, "editor");
        // Resolved at the tap, like the chest, so the menu does not depend on the editor having
        // been built.
        editor.OnClick.AddListener(() => Editor.EditorScreen.Instance.Open());
        editor.SceneObject.SetActive(false);
        menu.obj_editor = editor.SceneObject;
        var custom = UiFactory.Button(t, "but_custom_levels", "", UiFactory.NeutralColor, 40f);
        custom.Rect.Place(new Vector2(0.5f, 1f), new Vector2((w + gap) * 0.5f, -60), new Vector2(w, 90), new Vector2(0.5f, 1f));
        Caption(custom.SceneObject, "custom_levels");
        custom.OnClick.AddListener(() => Editor.CustomLevelsScreen.Instance.Show());
        custom.SceneObject.SetActive(false);
        menu.obj_custom = custom.SceneObject;
        // Where the map will stand, its locked form: the gems it takes; tapped without them, the gem packs.
        var locked = MenuButton(t, "but_map_locked", "Map", 0, -590, 2 * w + gap);
        ((Image)locked.TargetGraphic!).Color = LockedColor;
        var price = UiFactory.Image(locked.Transform, "obj_price", Pill, 30f);
        price.RaycastTarget = false;
        price.Rect.Place(new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(190, 90), new Vector2(1f, 0.5f));
        // The price is put together once, while the screen is built, from the same constant the
        // unlock logic holds.
        UiFactory.Text(price.Transform, "text_price", UnlockLogic.MapGems + GameCurrencyUI.GemTag, 44f, Color.White).Rect.Stretch(10, 0, 10, 0);
        locked.OnClick.AddListener(() => UnlockLogic.Instance.SelectLockedMap());
        // Has the same place and size as the map button, so at most one of the two may be active.
        // The menu receives both and has to choose.
        locked.SceneObject.SetActive(false);
        menu.obj_map_locked = locked.SceneObject;

        // The badges all lie on one spot and start hidden, since a level has one kind at a time.
        // Their index in img_types is the index in LevelKinds, so reordering that table changes
        // which badge a number means.
        for (int i = 0; i < LevelKinds.Length; i++)
        {
            var badge = UiFactory.Image(t, "img_type" + i, LevelKinds[i].color, 40f);
            badge.RaycastTarget = false;
            badge.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 420), new Vector2(520, 90));
            var label = UiFactory.Text(badge.Transform, "text_type", "", 44f, Color.White);
            label.Rect.Stretch(20, 0, 20, 0);
            label.AutoSize = true;
            label.SceneObject.AddComponent<TermLabel>().term = LevelKinds[i].term;
            badge.SceneObject.SetActive(false);
            menu.img_types.Add(badge);
        }
    }

    /// <summary>
    /// Anchor and pivot are both the bottom centre and Y grows downwards, so a negative y lifts the
    /// button. With y -410 and a height of 150 the shop's top is 560 above the edge, 30 below the
    /// map at 590.
    /// </summary>
    static Button MenuButton(Transform parent, string name, string term, float x, float y, float width)
    {
        var b = UiFactory.Button(parent, name, "", UiFactory.NeutralColor, 52f);
        b.Rect.Place(new Vector2(0.5f, 1f), new Vector2(x, y), new Vector2(width, 150), new Vector2(0.5f, 1f));
        Caption(b.SceneObject, term);
        return b;
    }

    static void BuildGameHud(SceneObject screen)
    {
        // Both texts in this bar start empty and without a TermLabel; GameHUD receives them and
        // has to supply their content.
        var bar = UiFactory.Image(screen.Transform, "obj_level_name", Pill, 44f);
        bar.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(780, 190));
        var order = UiFactory.Text(bar.Transform, "text_order", "", 64f, Color.White);
        order.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(740, 84));
        order.AutoSize = true;
        var cost = UiFactory.Text(bar.Transform, "text_order_cost", "", 44f, new Color(1f, 0.86f, 0.45f, 1f));
        cost.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(740, 66));
        cost.AutoSize = true;
        var hud = screen.AddComponent<GameHUD>();
        hud.text_order = order;
        hud.text_order_cost = cost;
        hud.obj_level_name = bar.SceneObject;
    }

    /// <summary>
    /// Needs a Canvas on the screen object itself. Its sort order is worked out from the results'
    /// id: an id of 7 would give 75, five above the multiple of ten.
    /// </summary>
    static void BuildCurrency(SceneObject screen)
    {
        var t = screen.Transform;
        // Above the results' backdrop, so the doubled reward is seen counting in; below settings and the cover.
        screen.GetComponent<Canvas>()!.SortOrder = (int)UIManager.id.GameResults * 10 + 5;
        // The counters are 400 wide and placed 420 apart, at -40, -460 and -880 from the right
        // edge, which leaves 20 between them.
        var coins = Counter(t, "obj_coins", new Vector2(1f, 0f), new Vector2(-40, 50));
        // In the menu the coin counter opens the coin packs.
        var pill = coins.GetComponent<Image>()!;
        // Counter turns raycasts off so that the bar never swallows a tap; the coin pill needs
        // them back to work as a button.
        pill.RaycastTarget = true;
        var more = coins.AddComponent<Button>();
        more.TargetGraphic = pill;
        more.OnClick.AddListener(() =>
        {
            // The bar is also seen outside the menu, where a tap must do nothing. The comparison
            // with true covers a missing menu screen as well as a hidden one.
            if (UIManager.Screen(UIManager.id.MenuMain)?.IsShown == true) ShopMoreCurrency.Instance.ShowCoinPacks();
        });
        var gems = Counter(t, "obj_gems", new Vector2(1f, 0f), new Vector2(-460, 50));
        // The star counter is a holder with the counter under it; the bar finds the animator among its children.
        var stars = UiFactory.Rect(t, "obj_stars");
        stars.Place(new Vector2(1f, 0f), new Vector2(-880, 50), new Vector2(400, 110));
        Counter(stars.Transform, "star_counter", new Vector2(0.5f, 0.5f), Vector2.Zero);
        var ui = screen.AddComponent<GameCurrencyUI>();
        ui.anim_coins = coins.GetComponent<Animator>();
        ui.anim_gems = gems.GetComponent<Animator>();
        ui.obj_gems = gems;
        ui.obj_stars = stars.SceneObject;

        var pool = screen.AddComponent<RewardAnimationHUD>();
        var sprites = UiSystem.Of(screen.World).Sprites;
        // Each array has its full length from the start, and an icon is reused instead of created
        // for each reward.
        pool.reward_coins = Icons(t, "reward_coin", GameIcons.Coin(sprites), CoinIcons);
        pool.reward_gems = Icons(t, "reward_gem", GameIcons.Gem(sprites), GemIcons);
    }

    /// <summary>
    /// Returns the object and not a component, because the callers need different things from it:
    /// the Image for the coin button, the Animator for the bar, or nothing.
    /// </summary>
    static SceneObject Counter(Transform parent, string name, Vector2 anchor, Vector2 pos)
    {
        var pill = UiFactory.Image(parent, name, Pill, 55f);
        pill.Rect.Place(anchor, pos, new Vector2(400, 110));
        pill.RaycastTarget = false;
        var label = UiFactory.Text(pill.Transform, "text", "0", 56f, Color.White);
        label.Rect.Stretch(24, 0, 24, 0);
        label.AutoSize = true;
        ScreenAnimations.Counter(pill.SceneObject.AddComponent<Animator>());
        return pill.SceneObject;
    }

    static RewardAnimationIcon[] Icons(Transform parent, string name, Sprite sprite, int count)
    {
        var icons = new RewardAnimationIcon[count];
        for (int i = 0; i < count; i++)
        {
            var img = UiFactory.Image(parent, name + i, Color.White);
            img.Sprite = sprite;
            img.RaycastTarget = false;
            img.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
            // The icons wait in the middle of the screen at alpha 0. Being invisible would not
            // stop them from catching taps there, so blocking is switched off too.
            var group = img.SceneObject.AddComponent<CanvasGroup>();
            group.Alpha = 0f;
            group.BlocksRaycasts = false;
            ScreenAnimations.Icon(img.SceneObject.AddComponent<Animator>());
            icons[i] = img.SceneObject.AddComponent<RewardAnimationIcon>();
        }
        return icons;
    }

    /// <summary>
    /// Makes the strips of the results screen. Without a colour it uses RowColor. Each strip gets a
    /// CanvasGroup and an Animator, and BuildResults collects these animators for the reveal.
    /// </summary>
    static SceneObject RevealPanel(Transform parent, string name, float y, float height, Color? color = null)
    {
        var img = UiFactory.Image(parent, name, color ?? RowColor, 28f);
        img.RaycastTarget = false;
        img.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(780, height), new Vector2(0.5f, 0f));
        img.SceneObject.AddComponent<CanvasGroup>();
        ScreenAnimations.Panel(img.SceneObject.AddComponent<Animator>());
        return img.SceneObject;
    }

    /// <summary>A dimmed backdrop over the whole screen and a centred panel of <paramref name="size"/>.</summary>
    static Transform DialogPanel(SceneObject screen, Vector2 size)
    {
        // The backdrop is made before the panel, so the panel stands in front. The caller gets the
        // panel's transform, which means its coordinates count from the panel and not from the
        // screen.
        UiFactory.Image(screen.Transform, "backdrop", Backdrop).Rect.Stretch();
        var panel = UiFactory.Panel(screen.Transform, "panel");
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return panel.Transform;
    }

    static void BuildResults(SceneObject screen)
    {
        var p = DialogPanel(screen, new Vector2(880, 1500));
        var results = screen.AddComponent<GameResults>();

        // The strips are stacked by hand with 30 between them: 40 to 210, 240 to 370, 400 to 570
        // and 600 to 850. Making one higher means moving all those below it.
        var head = RevealPanel(p, "panel_result", 40, 170, UiFactory.PanelColor);
        var result = UiFactory.Text(head.Transform, "text_result", "", 84f);
        result.Rect.Stretch(20, 10, 20, 10);
        result.AutoSize = true;

        var connects = RevealPanel(p, "panel_connects", 240, 130);
        var connectsCaption = UiFactory.Text(connects.Transform, "text_caption", "", 44f, null, TextAnchor.MiddleLeft);
        // Keeps 300 free at the right for the number; with AutoSize a long translation shrinks
        // instead of growing into it.
        connectsCaption.Rect.Stretch(40, 0, 300, 0);
        connectsCaption.AutoSize = true;
        connectsCaption.SceneObject.AddComponent<TermLabel>().term = IngameLogic.ConnectedTerm;
        var connectsValue = UiFactory.Text(connects.Transform, "text_connects", "", 64f, null, TextAnchor.MiddleRight);
        connectsValue.Rect.Stretch(300, 0, 40, 0);

        var stat = RevealPanel(p, "panel_stat", 400, 170);
        var statText = UiFactory.Text(stat.Transform, "text_stat", "", 44f, null, TextAnchor.MiddleLeft);
        statText.Rect.Stretch(40, 10, 40, 10);
        statText.AutoSize = true;

        var reward = RevealPanel(p, "panel_reward", 600, 250, new Color(1f, 0.95f, 0.78f, 1f));
        var rewardCaption = UiFactory.Text(reward.Transform, "text_caption", "", 44f);
        rewardCaption.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(700, 60));
        rewardCaption.SceneObject.AddComponent<TermLabel>().term = "Reward";
        var rewardCoins = UiFactory.Text(reward.Transform, "text_reward_coins", "", 96f);
        rewardCoins.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(700, 110));
        rewardCoins.AutoSize = true;
        var gemsRow = UiFactory.Rect(reward.Transform, "obj_gems");
        gemsRow.Place(new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(700, 56));
        var rewardGems = UiFactory.Text(gemsRow.Transform, "text_reward_gems", "", 44f);
        rewardGems.Rect.Stretch();
        // Hidden until a reward includes gems; the row is switched as a whole, so its text needs
        // no clearing.
        gemsRow.SceneObject.SetActive(false);

        // Shown when the doubled reward is taken: a stamp over the coin panel's corner.
        var taken = RevealPanel(p, "panel_offer_taken", 590, 110, OfferColor);
        // Replaces the centred place the helper gave it. From 560 to 670, the stamp crosses the
        // top edge of the reward strip at 600.
        taken.GetComponent<UiRect>()!.Place(new Vector2(1f, 0f), new Vector2(-30, 560), new Vector2(170, 110), new Vector2(1f, 0f));
        UiFactory.Text(taken.Transform, "text_x2", "×2", 64f, Color.White).Rect.Stretch();
        taken.SetActive(false);

        var offer = UiFactory.Button(p, "but_offer", "", OfferColor, 48f);
        // The lower buttons are measured from the panel's foot: Continue reaches from 60 to 230,
        // the offer from 260 to 450, and practice starts at 470.
        offer.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -260), new Vector2(720, 190));
        var offerText = offer.SceneObject.GetComponentInChildren<Text>(true)!;
        ScreenAnimations.Button(offer.SceneObject.AddComponent<Animator>());
        offer.OnClick.AddListener(results.GetOffer);

        // After a win short of three stars: the same level again, in practice.
        var again = UiFactory.Button(p, "but_practice", "", UiFactory.NeutralColor, 44f);
        again.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -470), new Vector2(720, 120));
        Caption(again.SceneObject, "practice_again");
        again.OnClick.AddListener(results.PractiseAgain);
        // Whether this button applies depends on the result, so it starts hidden and
        // results.but_practice is the handle for showing it.
        again.SceneObject.SetActive(false);
        results.but_practice = again;

        var next = UiFactory.Button(p, "but_next", "", UiFactory.AccentColor, 56f);
        next.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(560, 170));
        var nextText = next.SceneObject.GetComponentInChildren<Text>(true)!;
        ScreenAnimations.Button(next.SceneObject.AddComponent<Animator>());
        // Continue is also the answer no to the offer, which is why it calls SkipOffer and its
        // text is stored as text_offer_skip.
        next.OnClick.AddListener(results.SkipOffer);

        // Beside Continue: the level's solution, played in the level (after a win, in its practice).
        var showMe = UiFactory.Button(p, "but_result_show_me", "", UiFactory.NeutralColor, 40f);
        // Its right side is at -405 + 110 = -295, 15 left of Continue, which begins at -280.
        showMe.Rect.Place(new Vector2(0.5f, 1f), new Vector2(-405, -60), new Vector2(220, 170));
        showMe.SceneObject.GetComponentInChildren<Text>(true)!.SceneObject.AddComponent<TermLabel>().term = Par.HintService.ShowMeTerm;
        showMe.OnClick.AddListener(results.ShowMe);
        showMe.SceneObject.SetActive(false);
        results.but_show_me = showMe;

        // Added from the top strip down, with the ×2 stamp last. A position in anims stands for a
        // certain strip, so a new one changes the numbering of those after it.
        results.anims.Add(head.GetComponent<Animator>()!);
        results.anims.Add(connects.GetComponent<Animator>()!);
        results.anims.Add(stat.GetComponent<Animator>()!);
        results.anims.Add(reward.GetComponent<Animator>()!);
        results.anims.Add(taken.GetComponent<Animator>()!);
        results.text_result = result;
        results.text_connects = connectsValue;
        results.text_stat = statText;
        results.text_reward_coins = rewardCoins;
        results.text_reward_gems = rewardGems;
        results.obj_gems = gemsRow.SceneObject;
        results.text_offer = offerText;
        results.text_offer_skip = nextText;
        results.but_offer = offer;
        results.but_next = next;
    }

    /// <summary>
    /// Returns the caption, not the row; callers step up with Transform.Parent to reach the row and
    /// put a control into it. The right margin of 420 leaves room for a 400 wide button and a gap
    /// of 20.
    /// </summary>
    static Text SettingsRow(Transform parent, string name, string term, float y)
    {
        var row = UiFactory.Rect(parent, name);
        row.Place(new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(800, 120), new Vector2(0.5f, 0f));
        var caption = UiFactory.Text(row.Transform, "text_caption", "", 44f, null, TextAnchor.MiddleLeft);
        caption.Rect.Stretch(0, 0, 420, 0);
        caption.AutoSize = true;
        caption.SceneObject.AddComponent<TermLabel>().term = term;
        return caption;
    }

    /// <summary>
    /// Fills the right end of a settings row. The text stays empty, because it shows the current
    /// choice and is written by the settings component.
    /// </summary>
    static Button SettingsButton(Transform row, string name)
    {
        var b = UiFactory.Button(row, name, "", Color.White, 48f);
        b.Rect.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(400, 110), new Vector2(1f, 0.5f));
        ((Image)b.TargetGraphic!).ShadowColor = new Color(0, 0, 0, 0.15f);
        return b;
    }

    static Slider SettingsSlider(Transform row, string name, float min, float max)
    {
        // The three widths decide how much the caption has to give up: 360 + 100 + 2 * 10 = 480,
        // which leaves 320 of the 800 wide row. The caption is found by the name SettingsRow gives
        // it; under another name it would keep its old margin and run below the value.
        const float width = 360f, valueWidth = 100f, gap = 10f;
        var s = UiFactory.Slider(row, name, min, max);
        s.Rect.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(width, 90), new Vector2(1f, 0.5f));
        // The value label is the first text under the slider.
        var value = UiFactory.Text(s.Transform, "text_value", "", 40f, UiFactory.TextDark, TextAnchor.MiddleRight);
        // Anchored to the slider's left side with its own right side as pivot, so the value ends
        // 10 before the slider however wide the label is.
        value.Rect.Place(new Vector2(0f, 0.5f), new Vector2(-gap, 0), new Vector2(valueWidth, 60), new Vector2(1f, 0.5f));
        // The caption ends where the value begins: a long one shrinks rather than running into it.
        row.Find("text_caption")?.SceneObject.GetComponent<UiRect>()?.Stretch(0, 0, width + valueWidth + 2 * gap, 0);
        return s;
    }

    static void BuildSettings(SceneObject screen)
    {
        var p = DialogPanel(screen, new Vector2(920, 1808));
        var title = UiFactory.Text(p, "text_title", "", 84f);
        title.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(800, 120));
        title.SceneObject.AddComponent<TermLabel>().term = "Settings";

        // Running top edge of the rows. They start at 190, then 378 after the quality note, and go
        // on in steps of 128 to 1274. Restore and Privacy follow at 1422 and end at 1552, which
        // leaves the foot of the 1808 high panel to Close. One more row needs a higher panel.
        float y = 190f;
        const float step = 128f;
        var quality = SettingsButton(SettingsRow(p, "row_quality", "Quality", y).Transform.Parent!, "but_quality");
        // What the chosen quality turns off, under its row.
        var qualityNote = UiFactory.Text(p, "text_quality_note", "", 32f, UiFactory.TextDark, TextAnchor.MiddleLeft);
        qualityNote.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, y + 120f), new Vector2(800, 60), new Vector2(0.5f, 0f));
        qualityNote.AutoSize = true;
        qualityNote.Wrap = true;
        // Makes room for the note, which occupies 310 to 370; the next row then starts at 378.
        y += 60f;
        // The assignment inside the call moves y and passes the new value, so the rows appear in
        // the order of these statements and a row put between them pushes the rest down.
        var haptic = SettingsButton(SettingsRow(p, "row_haptic", "Haptics", y += step).Transform.Parent!, "but_haptic");
        var away = SettingsButton(SettingsRow(p, "row_away", "PauseAway", y += step).Transform.Parent!, "but_away");

        var snd = SettingsSlider(SettingsRow(p, "row_sound", "Sound", y += step).Transform.Parent!, "slider_sound", 0f, 1f);
        var amb = SettingsSlider(SettingsRow(p, "row_ambient", "Music", y += step).Transform.Parent!, "slider_ambient", 0f, 1f);
        // The range reaches a quarter below and a quarter above 1.
        var sens = SettingsSlider(SettingsRow(p, "row_sensitivity", "Sensitivity", y += step).Transform.Parent!, "slider_sensitivity", 0.75f, 1.25f);

        var langRow = SettingsRow(p, "row_language", "Language", y += step).Transform.Parent!;
        var localizer = Localizer.Of(screen.World);
        // Both lists are put on the same spot of one row. They carry opposite visibility flags, so
        // that only the one that fits is seen.
        var ordinary = LanguageList(langRow, "dropdown_language", localizer, Localizer.OrdinaryLanguages, false);
        var china = LanguageList(langRow, "dropdown_language_ch", localizer, Localizer.ChinaLanguages, true);
        var access = SettingsButton(SettingsRow(p, "row_access", "Accessibility", y += step).Transform.Parent!, "but_access");
        var arrow = access.GetComponentInChildren<Text>(true)!;
        arrow.Value = "›";
        arrow.Color = UiFactory.TextDark;
        var controls = SettingsButton(SettingsRow(p, "row_controls", "ctl_title", y += step).Transform.Parent!, "but_controls");
        var controlsArrow = controls.GetComponentInChildren<Text>(true)!;
        controlsArrow.Value = "›";
        controlsArrow.Color = UiFactory.TextDark;
        // Opens a separate canvas, not a page of this screen. If no controls panel exists, the tap
        // does nothing.
        controls.OnClick.AddListener(static () => ControlsPanel.TryInstance?.Open());

        y += step + 20f;
        var restore = UiFactory.Button(p, "but_restore", "", UiFactory.NeutralColor, 44f);
        // Two buttons of 390 at 205 either side of the middle leave 20 between them and together
        // match the 800 wide rows.
        restore.Rect.Place(new Vector2(0.5f, 0f), new Vector2(-205, y), new Vector2(390, 130), new Vector2(0.5f, 0f));
        Caption(restore.SceneObject, "RestorePurchases");
        var privacy = UiFactory.Button(p, "but_gdpr", "", UiFactory.NeutralColor, 44f);
        privacy.Rect.Place(new Vector2(0.5f, 0f), new Vector2(205, y), new Vector2(390, 130), new Vector2(0.5f, 0f));
        Caption(privacy.SceneObject, "Privacy");

        var close = UiFactory.Button(p, "but_close", "", UiFactory.AccentColor);
        close.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(520, 160));
        Caption(close.SceneObject, "Close");

        // Built before the settings component is added, since its widgets are handed over below.
        // The result is a tuple because several buttons need both a text reference and a listener.
        var a11y = BuildAccessPanel(screen);

        var settings = screen.AddComponent<MenuSettings>();
        settings.text_quality = quality.SceneObject.GetComponentInChildren<Text>(true);
        settings.text_quality_note = qualityNote;
        settings.text_haptic = haptic.SceneObject.GetComponentInChildren<Text>(true);
        settings.text_away = away.SceneObject.GetComponentInChildren<Text>(true);
        // Copied in table order, and the meaning lies in the index: 0 for high or on, 1 for normal
        // or off, 2 for low.
        settings.colors.AddRange(SettingColors);
        // The settings hold both the accessibility page and the main panel, so they can switch
        // from one to the other without a second screen.
        settings.obj_access = a11y.Panel;
        settings.obj_main = p.SceneObject;
        settings.text_color_vision = a11y.Colors.SceneObject.GetComponentInChildren<Text>(true);
        settings.text_motion = a11y.Motion.SceneObject.GetComponentInChildren<Text>(true);
        settings.text_captions = a11y.Captions.SceneObject.GetComponentInChildren<Text>(true);
        settings.text_text_size = a11y.TextSize.SceneObject.GetComponentInChildren<Text>(true);
        settings.dropdown_language = ordinary;
        settings.dropdown_language_ch = china;
        // Wired after the component so the screen's components keep their creation order.
        quality.OnClick.AddListener(settings.SelectQuality);
        haptic.OnClick.AddListener(settings.SelectVibration);
        away.OnClick.AddListener(settings.SelectPauseAway);
        // The listeners drop the value the event brings, as the Update methods take no argument
        // and have to read the current state themselves.
        snd.OnValueChanged.AddListener(_ => settings.UpdateSnd());
        amb.OnValueChanged.AddListener(_ => settings.UpdateAmb());
        sens.OnValueChanged.AddListener(_ => settings.UpdateSens());
        // Both lists lead to the same method, so it has to find out for itself which of them is in
        // use.
        ordinary.OnValueChanged.AddListener(_ => settings.UpdateLanguage());
        china.OnValueChanged.AddListener(_ => settings.UpdateLanguage());
        restore.OnClick.AddListener(settings.SelectRestore);
        privacy.OnClick.AddListener(settings.SelectGDPR);
        close.OnClick.AddListener(settings.SelectClose);
        access.OnClick.AddListener(settings.SelectAccessibility);
        a11y.Colors.OnClick.AddListener(settings.SelectColorVision);
        a11y.Motion.OnClick.AddListener(settings.SelectReduceMotion);
        a11y.Captions.OnClick.AddListener(settings.SelectCaptions);
        a11y.TextSize.OnClick.AddListener(settings.SelectTextSize);
        a11y.Back.OnClick.AddListener(settings.CloseAccessibility);
    }

    /// <summary>The accessibility page over the settings: colour mode, text size, reduced motion, captions.</summary>
    static (SceneObject Panel, Button Colors, Button TextSize, Button Motion, Button Captions, Button Back) BuildAccessPanel(SceneObject screen)
    {
        // Backdrop and panel hang under one root, so switching that single object shows or hides
        // the whole page.
        var root = UiFactory.Rect(screen.Transform, "obj_access");
        root.Stretch();
        UiFactory.Image(root.Transform, "backdrop", Backdrop).Rect.Stretch();
        var p = UiFactory.Panel(root.Transform, "panel");
        p.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920, 1000));
        var t = p.Transform;
        var title = UiFactory.Text(t, "text_title", "", 84f);
        title.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(800, 120));
        title.AutoSize = true;
        title.SceneObject.AddComponent<TermLabel>().term = "Accessibility";
        // The rows stand at 190, 330, 470 and 610. The last one ends at 730, above the Back button
        // at the panel's foot.
        float y = 190f;
        const float step = 140f;
        var colors = SettingsButton(SettingsRow(t, "row_color_vision", "ColorVision", y).Transform.Parent!, "but_color_vision");
        // A button that steps, not a slider: nothing on this page asks for a drag.
        var size = SettingsButton(SettingsRow(t, "row_text_size", "TextSize", y += step).Transform.Parent!, "but_text_size");
        var motion = SettingsButton(SettingsRow(t, "row_motion", "ReduceMotion", y += step).Transform.Parent!, "but_motion");
        var captions = SettingsButton(SettingsRow(t, "row_captions", "Captions", y += step).Transform.Parent!, "but_captions");
        var back = UiFactory.Button(t, "but_back", "", UiFactory.AccentColor);
        back.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(520, 160));
        Caption(back.SceneObject, "Back");
        // The page starts closed. The buttons are still returned and wired, and they work once the
        // root is switched on.
        root.SceneObject.SetActive(false);
        return (root.SceneObject, colors, size, motion, captions, back);
    }

    static Dropdown LanguageList(Transform row, string name, Localizer localizer, IReadOnlyList<string> codes, bool china)
    {
        // The names are built in step with the codes, one for each, because the dropdown reports
        // only an index and that index has to lead back to a code.
        var names = new List<string>(codes.Count);
        // Each language is named in its own words: for the code de the text lang_de is looked up
        // in de itself. If there is none, the bare code is shown, so the list never loses an entry
        // and the indexes stay right.
        foreach (var code in codes)
            names.Add(localizer.TryGetText(code, "lang_" + code, out var n) ? n : code);
        var d = UiFactory.Dropdown(row, name, names, 44f);
        d.Rect.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(460, 110), new Vector2(1f, 0.5f));
        // The flag tells the two lists apart: true for the Chinese one, false for the ordinary
        // one.
        d.SceneObject.AddComponent<ChineseVisibility>().shouldBeShown = china;
        return d;
    }

    static void BuildRoomUnlocked(SceneObject screen)
    {
        var p = DialogPanel(screen, new Vector2(840, 900));
        var head = UiFactory.Text(p, "text_unlock_map_head", "", 84f);
        head.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(780, 130));
        head.AutoSize = true;
        // Only decoration here, so the returned list of towns is not used; BuildMap makes the same
        // picture tappable.
        MapPicture(p, new Vector2(0, 190), new Vector2(480, 260), true);
        var open = UiFactory.Button(p, "but_open_map", "", UiFactory.AccentColor);
        open.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(560, 150));
        Caption(open.SceneObject, "unlock_map_open");
        var later = UiFactory.Button(p, "but_later", "", UiFactory.NeutralColor, 48f);
        later.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(400, 130));
        Caption(later.SceneObject, "Later");
        var unlock = screen.AddComponent<UnlockLogic>();
        // The headline has no term of its own; it starts empty and UnlockLogic receives it to fill
        // in.
        unlock.text_unlock_map_head = head;
        open.OnClick.AddListener(() =>
        {
            // The unlock is applied before the map is opened, so the map is shown in its new
            // state. The two calls after it are those of the menu's map button.
            unlock.ApplyNewMapUnlock(true);
            MainMenu.Instance.SelectMap();
            CountryMap.Instance.Show();
        });
        // The same method with false: the offer is answered, but the player stays out of the map.
        later.OnClick.AddListener(() => unlock.ApplyNewMapUnlock(false));
    }

    /// <summary>A small drawn country: land, a river and the four stage towns.</summary>
    static List<Image> MapPicture(Transform parent, Vector2 pos, Vector2 size, bool unlocked)
    {
        // Green for an open country, grey for a locked one. Land is the parent of river and towns,
        // so the picture moves as one.
        var land = UiFactory.Image(parent, "img_country", unlocked ? new Color(0.55f, 0.76f, 0.42f, 1f) : new Color(0.7f, 0.7f, 0.7f, 1f), 80f);
        land.RaycastTarget = false;
        land.Rect.Place(new Vector2(0.5f, 0f), pos, size, new Vector2(0.5f, 0f));
        var river = UiFactory.Image(land.Transform, "img_river", new Color(0.35f, 0.6f, 0.9f, 1f), 12f);
        river.RaycastTarget = false;
        // River and towns are placed as shares of the size, so a picture of any size keeps its
        // proportions. On an 800 wide one the river runs 80 right of the middle.
        river.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(size.X * 0.1f, 0), new Vector2(24, size.Y * 0.9f));
        var towns = new List<Image>();
        // Offsets from the centre as fractions of the picture. In the 800 by 640 map the first
        // town is at (-240, -160), upper left, and is 128 across. The order is that of the stages,
        // because callers use the index as the stage.
        var spots = new[] { new Vector2(-0.3f, -0.25f), new Vector2(0.3f, -0.2f), new Vector2(-0.25f, 0.25f), new Vector2(0.32f, 0.22f) };
        var sprites = UiSystem.Of(parent.SceneObject.World).Sprites;
        for (int i = 0; i < spots.Length; i++)
        {
            var town = UiFactory.Image(land.Transform, "img_stage" + i, Color.White);
            town.Sprite = sprites.Circle;
            // Taps are off by default, since the unlock dialog shows the towns only as a picture.
            town.RaycastTarget = false;
            town.ShadowColor = new Color(0, 0, 0, 0.25f);
            town.ShadowOffset = new Vector2(0, 4);
            town.Rect.Place(new Vector2(0.5f, 0.5f), spots[i] * size, new Vector2(size.Y * 0.2f, size.Y * 0.2f));
            towns.Add(town);
        }
        return towns;
    }

    static void BuildMap(SceneObject screen)
    {
        var t = screen.Transform;
        UiFactory.Image(t, "backdrop", new Color(0.2f, 0.35f, 0.5f, 0.92f)).Rect.Stretch();
        var panel = UiFactory.Panel(t, "panel");
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920, 1300));
        var p = panel.Transform;
        var title = UiFactory.Text(p, "text_title", "", 84f);
        title.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(800, 120));
        title.SceneObject.AddComponent<TermLabel>().term = "Map";
        // Index in this list equals stage number counted from 0, which the tap listeners and
        // img_stages below rely on.
        var towns = MapPicture(p, new Vector2(0, 200), new Vector2(800, 640), true);
        var name = UiFactory.Text(p, "text_country", "", 56f);
        name.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 870), new Vector2(800, 80));
        var status = UiFactory.Text(p, "text_status", "", 44f, new Color(0.14f, 0.49f, 0.26f, 1f));
        status.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 950), new Vector2(800, 110));
        // The stages done, and under them the stars of each stage.
        status.AutoSize = true;
        var back = UiFactory.Button(p, "but_back", "", UiFactory.NeutralColor);
        back.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(480, 150));
        Caption(back.SceneObject, "Back");
        var map = screen.AddComponent<CountryMap>();
        back.OnClick.AddListener(map.Back);
        // Each town opens the list of its stage's levels, over the picture.
        for (int i = 0; i < towns.Count; i++)
        {
            // Copied so that each town opens its own stage; the loop variable itself would have
            // passed the end value by the time of a tap.
            int stage = i;
            // Undoes what MapPicture set; without this the new Button would receive no taps.
            towns[i].RaycastTarget = true;
            var tap = towns[i].SceneObject.AddComponent<Button>();
            tap.TargetGraphic = towns[i];
            tap.OnClick.AddListener(() => map.ShowLevels(stage));
        }
        var levels = UiFactory.Panel(p, "panel_levels", 28f);
        levels.Color = RowColor;
        // Has the same place and size as the picture, which it hides completely while the list is
        // open.
        levels.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(800, 640), new Vector2(0.5f, 0f));
        var levelsTitle = UiFactory.Text(levels.Transform, "text_title", "", 52f);
        levelsTitle.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(740, 80));
        map.obj_levels = levels.SceneObject;
        map.text_levels_title = levelsTitle;
        for (int i = 0; i < 5; i++)
        {
            int row = i;
            var b = UiFactory.Button(levels.Transform, "but_level" + i, "", UiFactory.NeutralColor, 38f);
            // Five rows, 106 apart: the first starts at 100 under the title, the last ends at 524
            // + 96 = 620 inside the 640 high panel. A sixth would not fit.
            b.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 100 + i * 106), new Vector2(760, 96));
            var label = b.SceneObject.GetComponentInChildren<Text>(true)!;
            label.AutoSize = true;
            // Passes the row within the list, so the map has to combine it with the stage that was
            // opened to find the level.
            b.OnClick.AddListener(() => map.PractiseRow(row));
            // Buttons and labels go into two lists in the same pass, so one index serves both.
            map.but_levels.Add(b);
            map.text_levels.Add(label);
        }
        levels.SceneObject.SetActive(false);
        // MapPicture returns only the towns, so the land is fetched by the name given there. The
        // name must stay the same in both methods.
        map.img_land = p.Find("img_country")!.SceneObject.GetComponent<Image>();
        map.img_stages.AddRange(towns);
        map.text_country = name;
        map.text_status = status;
    }

    static void BuildChest(SceneObject screen)
    {
        var p = DialogPanel(screen, new Vector2(840, 1200));
        var title = UiFactory.Text(p, "text_title", "", 84f);
        title.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(760, 120));
        title.SceneObject.AddComponent<TermLabel>().term = "Chest";
        // A chest drawn in blocks: body, lid, band and lock.
        var body = UiFactory.Image(p, "img_chest", new Color(0.62f, 0.4f, 0.2f, 1f), 24f);
        body.RaycastTarget = false;
        body.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 360), new Vector2(420, 240), new Vector2(0.5f, 0f));
        var lid = UiFactory.Image(p, "img_lid", new Color(0.72f, 0.48f, 0.24f, 1f), 60f);
        lid.RaycastTarget = false;
        lid.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(440, 150), new Vector2(0.5f, 0f));
        var band = UiFactory.Image(p, "img_band", new Color(0.95f, 0.78f, 0.3f, 1f), 6f);
        band.RaycastTarget = false;
        band.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 350), new Vector2(440, 30), new Vector2(0.5f, 0f));
        var lockImg = UiFactory.Image(p, "img_lock", new Color(0.95f, 0.78f, 0.3f, 1f), 14f);
        lockImg.RaycastTarget = false;
        lockImg.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(70, 90), new Vector2(0.5f, 0f));
        var reward = UiFactory.Text(p, "text_reward", "", 56f, new Color(0.14f, 0.49f, 0.26f, 1f));
        // Starts just below the body, which ends at 600, and its 70 height leaves the note free to
        // begin at 690.
        reward.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 615), new Vector2(760, 70));
        reward.AutoSize = true;
        var note = UiFactory.Text(p, "text_note", "", 48f);
        note.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 690), new Vector2(760, 130));
        note.AutoSize = true;
        var open = UiFactory.Button(p, "but_open", "", UiFactory.AccentColor);
        open.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -210), new Vector2(480, 150));
        Caption(open.SceneObject, "chest_open");
        var back = UiFactory.Button(p, "but_back", "", UiFactory.NeutralColor);
        back.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(480, 150));
        Caption(back.SceneObject, "Back");
        var chest = screen.AddComponent<ChestScreen>();
        back.OnClick.AddListener(chest.Back);
        open.OnClick.AddListener(() => chest.Open());
        chest.text_note = note;
        chest.text_reward = reward;
        // Stored as an object and not as a Button, so the chest screen can switch the whole button
        // on and off.
        chest.but_open = open.SceneObject;
        // The chest screen receives only the lid's rect; body, band and lock stay where they are
        // placed here.
        chest.img_lid = lid.Rect;
    }

    /// <summary>The local publisher stand-in's video: a cover of its own above every screen, with a countdown.</summary>
    static void BuildRewardedVideo(Scene scene)
    {
        // This canvas hangs directly in the scene with an order of 1000, so it does not depend on
        // a screen being open. The controls list, at 1060, is still in front of it.
        var canvas = UiFactory.Canvas(scene, "RewardedVideo", 1000);
        var o = canvas.SceneObject;
        var group = o.AddComponent<CanvasGroup>();
        var t = o.Transform;
        // Stretched over the whole canvas and nearly opaque, so the game behind is hardly seen
        // while the countdown runs.
        UiFactory.Image(t, "cover", new Color(0.02f, 0.02f, 0.04f, 0.96f)).Rect.Stretch();
        var icon = UiFactory.Image(t, "img_video", Color.White);
        icon.Sprite = GameIcons.Video(UiSystem.Of(scene.World).Sprites);
        icon.RaycastTarget = false;
        icon.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(220, 220));
        var count = UiFactory.Text(t, "text_countdown", "", 120f, Color.White);
        count.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(600, 160));
        var close = UiFactory.Button(t, "but_close", "", UiFactory.NeutralColor, 48f);
        close.Rect.Place(new Vector2(1f, 0f), new Vector2(-40, 50), new Vector2(300, 120));
        Caption(close.SceneObject, "Close");
        var screen = o.AddComponent<RewardedVideoScreen>();
        // Closing goes through Skip and does not simply hide the canvas, so the component knows
        // the video was left by hand.
        close.OnClick.AddListener(screen.Skip);
        screen.group = group;
        screen.text_countdown = count;
    }

    /// <summary>A screen this game has no use for (skins, country reward): a title and a close button.</summary>
    static void BuildPlaceholder(SceneObject screen, string name, UIManager.id id)
    {
        var p = DialogPanel(screen, new Vector2(800, 600));
        // Shows the name as it is passed in, without a TermLabel, so this title is not translated.
        UiFactory.Text(p, "text_title", name, 56f).Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(720, 200));
        var close = UiFactory.Button(p, "but_close", "", UiFactory.NeutralColor);
        close.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(420, 140));
        Caption(close.SceneObject, "Close");
        // There is no component to hold a Close method, so the listener keeps the id and asks
        // UIManager to hide that screen.
        close.OnClick.AddListener(() => UIManager.HideUI(id, false));
    }
}
