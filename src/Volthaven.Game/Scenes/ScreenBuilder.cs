using System.Numerics;
using Volthaven.Engine.Animation;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Economy;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Scenes;

/// <summary>
/// Builds the nineteen screens under the UI manager, in screen-id order, with their widgets.
/// Everything visual about the screens lives here.
/// </summary>
public static partial class ScreenBuilder
{
    /// <summary>Screen object names, by position.</summary>
    public static readonly string[] ScreenNames = Enum.GetNames<UIManager.id>();

    static readonly Color Backdrop = new(0.05f, 0.07f, 0.1f, 0.6f);
    static readonly Color Pill = new(0.1f, 0.12f, 0.16f, 0.72f);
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
    }

    /// <summary>Creates the UI root with its screens; the UI manager is added last so the screens exist when it wakes.</summary>
    public static UIManager Build(Scene scene, Refs refs)
    {
        var root = scene.CreateObject("UIManager");
        for (int i = 0; i < ScreenNames.Length; i++)
        {
            var screen = Screen(scene, root.Transform, i);
            var t = screen.Transform;
            switch ((UIManager.id)i)
            {
                case UIManager.id.MenuMain: BuildMenu(screen); break;
                case UIManager.id.GameHUD: BuildGameHud(screen); break;
                case UIManager.id.GameCurrencyUI: BuildCurrency(screen); break;
                case UIManager.id.IngameHUD: BuildIngameHud(screen, refs); break;
                case UIManager.id.GameResults: BuildResults(screen); break;
                case UIManager.id.Settings: BuildSettings(screen); break;
                case UIManager.id.Loading: BuildLoading(screen); break;
                case UIManager.id.Overlay: UiFactory.Image(t, "blocker", new Color(0f, 0f, 0f, 0.35f)).Rect.Stretch(); break;
                case UIManager.id.RoomUnlocked: BuildRoomUnlocked(screen); break;
                case CountryMap.ScreenId: BuildMap(screen); break;
                case ChestScreen.ScreenId: BuildChest(screen); break;
                case UIManager.id.Help: BuildHelp(screen); break;
                default: BuildPlaceholder(screen, ScreenNames[i], (UIManager.id)i); break;
            }
        }
        BuildRewardedVideo(scene);
        return root.AddComponent<UIManager>();
    }

    static SceneObject Screen(Scene scene, Transform parent, int index)
    {
        var canvas = UiFactory.Canvas(scene, ScreenNames[index], index * 10, 0f, parent);
        var o = canvas.SceneObject;
        o.AddComponent<CanvasGroup>();
        ScreenAnimations.Standard(o.AddComponent<Animator>()).UnscaledTime = true;
        o.AddComponent<UIAnimation>();
        return o;
    }

    // ---- screens ----

    static void BuildIngameHud(SceneObject screen, Refs refs)
    {
        var top = UiFactory.Image(screen.Transform, "obj_connections", Pill, 50f);
        top.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(620, 110));
        refs.connections = UiFactory.Text(top.Transform, "text_conncetions", "", 52f, Color.White);
        refs.connections.Rect.Stretch(20, 0, 20, 0);

        var back = UiFactory.Button(screen.Transform, "but_back", "", null, 44f);
        back.Rect.Place(new Vector2(0f, 0f), new Vector2(40, 50), new Vector2(220, 110));
        Caption(back.SceneObject, "Back");
        back.OnClick.AddListener(static () => IngameLogic.Instance.BackToMenu());

        const float width = 240f, gap = 16f;
        float start = -(width + gap) * 1.5f;
        for (int i = 0; i < 4; i++)
        {
            int id = i;
            // The button's own label comes first under it: that is the price the level logic writes.
            var but = UiFactory.Button(screen.Transform, "but_type" + i, "", UiFactory.PanelColor, 46f);
            but.Rect.Place(new Vector2(0.5f, 1f), new Vector2(start + i * (width + gap), -60), new Vector2(width, 230), new Vector2(0.5f, 1f));
            var price = but.SceneObject.GetComponentInChildren<Text>(true)!;
            price.Color = UiFactory.TextDark;
            price.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(width - 24, 64));
            var stripe = UiFactory.Image(but.Transform, "img_type", ToolColors[i], 12f);
            stripe.RaycastTarget = false;
            stripe.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 96), new Vector2(width - 60, 26));
            var name = UiFactory.Text(but.Transform, "text_name", "", 34f, UiFactory.TextDark);
            name.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(width - 20, 54));
            name.AutoSize = true;
            name.SceneObject.AddComponent<TermLabel>().term = ToolTerms[i];
            ScreenAnimations.Button(but.SceneObject.AddComponent<Animator>());
            but.OnClick.AddListener(() => IngameLogic.Instance.SelectItem(id));
            refs.toolButtons.Add(but.SceneObject);
        }
    }

    static void BuildLoading(SceneObject screen)
    {
        UiFactory.Image(screen.Transform, "cover", LoadingCover).Rect.Stretch();
        var label = UiFactory.Text(screen.Transform, "text_loading", "", 56f, Color.White);
        label.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 100));
        label.SceneObject.AddComponent<TermLabel>().term = "Loading";
    }

    /// <summary>Makes a button's label a localised caption.</summary>
    static void Caption(SceneObject button, string term) =>
        button.GetComponentInChildren<Text>(true)!.SceneObject.AddComponent<TermLabel>().term = term;
}
