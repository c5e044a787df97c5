using System.Numerics;
using Volthaven.Engine.Animation;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scene;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Economy;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Scenes;

/// <summary>
/// Builds the nineteen screens under the UI manager, in screen-id order, with their widgets.
/// Everything visual about the screens lives here.
/// </summary>
public static class ScreenBuilder
{
    public static readonly string[] ScreenNames =
    {
        "MenuMain", "GameHUD", "GameCurrencyUI", "SkinsManager", "IngameHUD", "Room", "SkinsUnlockd",
        "RoomUnlocked", "RewardGift", "RewardCountry", "GameResults", "Settings", "RestoreResult", "Loading",
        "Help", "ShopMenu", "ShopOffer", "ShopMoreCurrency", "Overlay",
    };

    // Palette (reference: warm off-white panels, one accent for the main action).
    static readonly Color Panel = new(0.97f, 0.96f, 0.93f, 1f);
    static readonly Color Backdrop = new(0.05f, 0.07f, 0.1f, 0.6f);
    static readonly Color Accent = new(0.18f, 0.62f, 0.36f, 1f);
    static readonly Color Neutral = new(0.93f, 0.92f, 0.9f, 1f);
    static readonly Color Ink = new(0.14f, 0.16f, 0.2f, 1f);
    static readonly Color Pill = new(0.1f, 0.12f, 0.16f, 0.75f);
    static readonly Color LoadingCover = new(0.11f, 0.16f, 0.22f, 1f);

    /// <summary>Wire-type colours: light, middle, heavy, chainsaw.</summary>
    public static readonly Color[] ToolColors =
    {
        new(0.98f, 0.8f, 0.25f, 1f), new(0.96f, 0.55f, 0.18f, 1f), new(0.55f, 0.36f, 0.86f, 1f), new(0.3f, 0.72f, 0.32f, 1f),
    };

    static readonly string[] ToolTerms = { "tool_light", "tool_middle", "tool_heavy", "tool_chainsaw" };

    /// <summary>The widgets that managers elsewhere in the scene are wired to.</summary>
    public sealed class Refs
    {
        public readonly List<SceneObject> toolButtons = new();
        public Text? connections;
        public Button? back;
    }

    /// <summary>Creates the UI root with its screens; the UI manager is added last so the screens exist when it wakes.</summary>
    public static UIManager Build(Scene scene, Refs refs)
    {
        var root = scene.CreateObject("UIManager");
        for (int i = 0; i < ScreenNames.Length; i++)
        {
            var screen = Screen(scene, root.Transform, i);
            switch ((UIManager.id)i)
            {
                case UIManager.id.MenuMain: BuildMenu(scene, screen); break;
                case UIManager.id.GameHUD: BuildGameHud(scene, screen); break;
                case UIManager.id.GameCurrencyUI: BuildCurrency(scene, screen); break;
                case UIManager.id.IngameHUD: BuildIngameHud(scene, screen, refs); break;
                case UIManager.id.GameResults: BuildResults(scene, screen); break;
                case UIManager.id.Settings: BuildSettings(scene, screen); break;
                case UIManager.id.Loading: BuildLoading(scene, screen); break;
                case UIManager.id.Overlay: Fill(scene, screen, "blocker", new Color(0f, 0f, 0f, 0.35f)); break;
                case UIManager.id.Help: break;
                default: BuildPlaceholder(scene, screen, ScreenNames[i]); break;
            }
        }
        return root.AddComponent<UIManager>();
    }

    static SceneObject Screen(Scene scene, Transform parent, int index)
    {
        var o = scene.CreateObject(ScreenNames[index], parent);
        o.AddComponent<Canvas>().SortOrder = index;
        o.AddComponent<CanvasScaler>();
        o.AddComponent<CanvasGroup>();
        Stretch(o.AddComponent<UiRect>());
        o.AddComponent<Animator>();
        o.AddComponent<UIAnimation>();
        return o;
    }

    // ---- screens ----

    static void BuildMenu(Scene scene, SceneObject screen)
    {
        var play = MakeButton(scene, screen, "but_play", new Vector2(0.5f, 1f), new Vector2(0, -260), new Vector2(560, 180), Accent, out var label);
        label.FontSize = 64f;
        label.Color = Color.White;
        // The Play label is the first text under the menu; the menu writes it on every show.
        var menu = screen.AddComponent<MainMenu>();
        menu.text_play = label;
        play.onClick.AddListener(() => MainMenu.Instance.SelectPlay());
    }

    static void BuildGameHud(Scene scene, SceneObject screen)
    {
        var bar = Box(scene, screen, "obj_level_name", new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(760, 150), Pill);
        var order = Label(scene, bar, "text_order", "", 56f, new Vector2(0.5f, 0f), new Vector2(0, 45), new Vector2(720, 70));
        var cost = Label(scene, bar, "text_order_cost", "", 40f, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(720, 56));
        order.Color = Color.White;
        cost.Color = Color.White;
        var hud = screen.AddComponent<GameHUD>();
        hud.text_order = order;
        hud.text_order_cost = cost;
    }

    static void BuildCurrency(Scene scene, SceneObject screen)
    {
        var coins = Box(scene, screen, "obj_coins", new Vector2(1f, 0f), new Vector2(-220, 90), new Vector2(380, 110), Pill);
        var coinText = Label(scene, coins, "text_coins", "0", 52f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 100));
        var gems = Box(scene, screen, "obj_gems", new Vector2(0f, 0f), new Vector2(200, 90), new Vector2(340, 110), Pill);
        var gemText = Label(scene, gems, "text_gems", "0", 52f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 100));
        coinText.Color = Color.White;
        gemText.Color = Color.White;
        var ui = screen.AddComponent<GameCurrencyUI>();
        ui.text_coins = coinText;
        ui.text_gems = gemText;
        ui.obj_gems = gems;
    }

    static void BuildIngameHud(Scene scene, SceneObject screen, Refs refs)
    {
        var top = Box(scene, screen, "obj_connections", new Vector2(0.5f, 0f), new Vector2(0, 240), new Vector2(620, 110), Pill);
        refs.connections = Label(scene, top, "text_conncetions", "", 52f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100));
        refs.connections.Color = Color.White;

        refs.back = MakeButton(scene, screen, "but_back", new Vector2(0f, 0f), new Vector2(120, 240), new Vector2(180, 140), Neutral, out var backLabel);
        backLabel.SetText("");
        backLabel.SceneObject.AddComponent<TermLabel>().term = "Back";
        refs.back.onClick.AddListener(() => IngameLogic.Instance.BackToMenu());

        const float width = 240f, gap = 18f;
        float start = -(width + gap) * 1.5f;
        for (int i = 0; i < 4; i++)
        {
            int id = i;
            // The button's own label comes first under it: that is the price the level logic writes.
            var but = MakeButton(scene, screen, "but_type" + i, new Vector2(0.5f, 1f), new Vector2(start + i * (width + gap), -150), new Vector2(width, 220), Panel, out var price);
            price.SceneObject.Name = "text_price";
            price.FontSize = 44f;
            Place(price.SceneObject, new Vector2(0.5f, 1f), new Vector2(0, -55), new Vector2(width - 20, 60));
            var stripe = Box(scene, but.SceneObject, "img_type", new Vector2(0.5f, 0f), new Vector2(0, 105), new Vector2(width - 60, 24), ToolColors[i]);
            stripe.GetComponent<Image>()!.RaycastTarget = false;
            var name = Label(scene, but.SceneObject, "text_name", "", 34f, new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(width - 20, 50));
            name.SceneObject.AddComponent<TermLabel>().term = ToolTerms[i];
            but.SceneObject.AddComponent<Animator>();
            but.onClick.AddListener(() => IngameLogic.Instance.SelectItem(id));
            refs.toolButtons.Add(but.SceneObject);
        }
    }

    static void BuildResults(Scene scene, SceneObject screen)
    {
        Fill(scene, screen, "backdrop", Backdrop);
        var panel = Box(scene, screen, "panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 1000), Panel);
        var result = Label(scene, panel, "text_result", "", 84f, new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(800, 120));
        var connects = Label(scene, panel, "text_connects", "", 56f, new Vector2(0.5f, 0f), new Vector2(0, 320), new Vector2(800, 80));
        var reward = Label(scene, panel, "text_reward_coins", "", 72f, new Vector2(0.5f, 0f), new Vector2(0, 500), new Vector2(800, 100));
        result.Color = Ink;
        connects.Color = Ink;
        reward.Color = Ink;
        var next = MakeButton(scene, panel, "but_next", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(520, 170), Accent, out var nextLabel);
        nextLabel.SetText("");
        nextLabel.Color = Color.White;
        nextLabel.SceneObject.AddComponent<TermLabel>().term = "Continue";
        var results = screen.AddComponent<GameResults>();
        results.text_result = result;
        results.text_connects = connects;
        results.text_reward_coins = reward;
        next.onClick.AddListener(() => GameResults.Instance.SelectNext());
    }

    static void BuildSettings(Scene scene, SceneObject screen)
    {
        Fill(scene, screen, "backdrop", Backdrop);
        var panel = Box(scene, screen, "panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 1100), Panel);
        var title = Label(scene, panel, "text_title", "", 84f, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(800, 120));
        title.Color = Ink;
        title.SceneObject.AddComponent<TermLabel>().term = "Settings";
        var close = MakeButton(scene, panel, "but_close", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(480, 160), Neutral, out var closeLabel);
        closeLabel.SetText("");
        closeLabel.SceneObject.AddComponent<TermLabel>().term = "Close";
        close.onClick.AddListener(static () =>
        {
            UIManager.HideUI(UIManager.id.Settings, false);
            MainMenu.Instance.ShowMenu();
        });
        screen.AddComponent<MenuSettings>();
    }

    static void BuildLoading(Scene scene, SceneObject screen)
    {
        Fill(scene, screen, "cover", LoadingCover);
        var label = Label(scene, screen, "text_loading", "", 56f, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(800, 100));
        label.SceneObject.AddComponent<TermLabel>().term = "Loading";
    }

    static void BuildPlaceholder(Scene scene, SceneObject screen, string name)
    {
        Fill(scene, screen, "backdrop", Backdrop);
        var panel = Box(scene, screen, "panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 600), Panel);
        Label(scene, panel, "text_title", name, 56f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 100)).Color = Ink;
    }

    // ---- widgets ----

    static void Stretch(UiRect r)
    {
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = Vector2.Zero;
    }

    static void Place(SceneObject o, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = o.GetComponent<UiRect>() ?? o.AddComponent<UiRect>();
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
    }

    static SceneObject Fill(Scene scene, SceneObject parent, string name, Color color)
    {
        var o = scene.CreateObject(name, parent.Transform);
        Stretch(o.AddComponent<UiRect>());
        o.AddComponent<Image>().Color = color;
        return o;
    }

    static SceneObject Box(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var o = scene.CreateObject(name, parent.Transform);
        Place(o, anchor, position, size);
        o.AddComponent<Image>().Color = color;
        return o;
    }

    static Text Label(Scene scene, SceneObject parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var o = scene.CreateObject(name, parent.Transform);
        Place(o, anchor, position, box);
        var t = o.AddComponent<Text>();
        t.FontSize = size;
        t.Color = Ink;
        t.SetText(text);
        return t;
    }

    static Button MakeButton(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, out Text label)
    {
        var o = Box(scene, parent, name, anchor, position, size, color);
        var b = o.AddComponent<Button>();
        label = Label(scene, o, "text", "", 56f, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return b;
    }
}
