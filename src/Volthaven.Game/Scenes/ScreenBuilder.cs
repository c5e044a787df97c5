using System.Collections.Immutable;
using System.Numerics;
using Volthaven.Engine.Animation;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Economy;
using Volthaven.Game.Levels;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Scenes;

/// <summary>
/// Builds the nineteen screens under the UI manager, in screen-id order, with their widgets.
/// Everything visual about the screens lives here.
/// </summary>
public static partial class ScreenBuilder
{
    /// <summary>Screen object names, by position.</summary>
    public static readonly ImmutableArray<string> ScreenNames = ImmutableArray.Create(Enum.GetNames<UIManager.id>());

    static readonly Color Backdrop = new(0.05f, 0.07f, 0.1f, 0.6f);
    static readonly Color Pill = new(0.1f, 0.12f, 0.16f, 0.72f);
    static readonly Color LoadingCover = new(0.11f, 0.16f, 0.22f, 1f);

    static Engine.Rendering.Sprite? axeMark;
    static Engine.Rendering.Sprite AxeMark => axeMark ??= Power.Templates.PowerIcons.AxeMark();

    static readonly string[] ToolTerms = { "tool_light", "tool_middle", "tool_heavy", "tool_chainsaw" };

    /// <summary>The widgets that managers elsewhere in the scene are wired to.</summary>
    public sealed class Refs
    {
        public readonly List<SceneObject> toolButtons = new();
        public Text? connections;
        public Text? budget;
        public Text? refusal;
        public SceneObject? refusalPanel, stuck, stuckUndo, leave, restart, practice;
        public Button? undo, redo, restartButton;
        public Button? hint, showMe;
        public SceneObject? hintNote, hintPrice;
        public Text? hintNoteText, hintPriceText;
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
                case UIManager.id.Overlay: BuildStoreWait(screen); break;
                case UIManager.id.RoomUnlocked: BuildRoomUnlocked(screen); break;
                case CountryMap.ScreenId: BuildMap(screen); break;
                case ChestScreen.ScreenId: BuildChest(screen); break;
                case Editor.EditorScreen.ScreenId: BuildEditor(screen); break;
                case Editor.CustomLevelsScreen.ScreenId: BuildCustomLevels(screen); break;
                case UIManager.id.Help: BuildHelp(screen); break;
                case UIManager.id.ShopMenu: BuildShop(screen); break;
                case UIManager.id.ShopOffer: BuildShopOffer(screen); break;
                case UIManager.id.ShopMoreCurrency: BuildMoreCurrency(screen); break;
                case UIManager.id.RestoreResult: BuildRestore(screen); break;
                default: BuildPlaceholder(screen, ScreenNames[i], (UIManager.id)i); break;
            }
        }
        BuildRewardedVideo(scene);
        BuildSdkPanels(scene);
        BuildControls(scene);
        BuildCaptions(scene);
        BuildSaveNotice(scene);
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

    /// <summary>Height of the in-level tool bar in reference pixels, margin included; the level framing keeps buildings above it.</summary>
    public const float ToolBarHeight = 244f;

    /// <summary>Reference pixels to screen pixels on the in-level screen as it is laid out now.</summary>
    static float HudScale(World world)
    {
        var scaler = UIManager.TryInstance != null ? UIManager.Screen(UIManager.id.IngameHUD)?.SceneObject.GetComponent<CanvasScaler>() : null;
        return scaler?.Compute(world.Input.ScreenSize, world.Input.DpiScale) ?? world.Input.ScreenSize.Y / 1920f;
    }

    /// <summary>
    /// The budget pill's width: on a phone it must end before the counter in the middle; the tablet layout
    /// has the room to make it as wide as the coin total above it, where a narrow one's text shrank to a hard read.
    /// </summary>
    public static float BudgetWidth(bool tablet) => tablet ? 400f : 280f;

    /// <summary>
    /// The budget pill's height: on a phone its caption and amount take a line each (one line at the phone's
    /// width shrank the longer languages to a squint), on a tablet one line.
    /// </summary>
    public static float BudgetHeight(bool tablet) => tablet ? 72f : 104f;

    /// <summary>Width of a tool button and the gap between two, in reference pixels.</summary>
    const float ToolWidth = 210f, ToolSpacing = 14f;

    /// <summary>
    /// What covers the level on the in-level screen with <paramref name="tools"/> tool buttons shown, in screen
    /// pixels: the back button, the connection counter, the coins with the budget left, the tool bar, the
    /// undo row over its right end, and the banner advert's room along the foot.
    /// </summary>
    public static void HudCover(World world, int tools, List<ScreenRect> into)
    {
        into.Clear();
        float f = HudScale(world);
        var size = world.Input.ScreenSize;
        into.Add(new ScreenRect(0f, 0f, 260f * f, 160f * f));
        into.Add(new ScreenRect(size.X * 0.5f - 210f * f, 0f, 420f * f, 300f * f));
        into.Add(new ScreenRect(size.X - 440f * f, 0f, 440f * f, (172f + BudgetHeight(false)) * f));
        float width = MathF.Max(0, tools * ToolWidth + (tools - 1) * ToolSpacing) * f;
        float top = size.Y - (ToolBarHeight - 16f) * f;
        into.Add(new ScreenRect((size.X - width) * 0.5f, top, width, size.Y - top));
        float historyTop = size.Y - (ToolBarHeight + 6f + HistoryHeight) * f;
        into.Add(new ScreenRect(size.X - (40f + HistoryWidth) * f, historyTop, HistoryWidth * f, HistoryHeight * f));
        into.Add(new ScreenRect(40f * f, historyTop, HistoryButtonWidth * f, HistoryHeight * f));
        into.Add(new ScreenRect(0f, size.Y - UnderToolBar * f, size.X, UnderToolBar * f));
    }

    /// <summary>Room kept under the tool bar for the banner advert (56 high at the foot of the screen).</summary>
    const float UnderToolBar = 68f;

    static void BuildIngameHud(SceneObject screen, Refs refs)
    {
        var top = UiFactory.Image(screen.Transform, "obj_connections", Pill, 50f);
        top.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(420, 110));
        refs.connections = UiFactory.Text(top.Transform, "text_conncetions", "", 52f, Color.White);
        refs.connections.Rect.Stretch(20, 0, 20, 0);
        // Under Back, across from the budget, while a level is played outside the progression.
        var practice = UiFactory.Image(screen.Transform, "obj_practice", IngameLogic.BudgetPill, 30f);
        practice.RaycastTarget = false;
        practice.Rect.Place(new Vector2(0f, 0f), new Vector2(40, 172), new Vector2(220, 64), new Vector2(0f, 0f));
        var practiceText = UiFactory.Text(practice.Transform, "text_practice", "", 36f, IngameLogic.BudgetColor);
        practiceText.Rect.Stretch(12, 2, 12, 2);
        practiceText.AutoSize = true;
        practiceText.SceneObject.AddComponent<TermLabel>().term = "practice";
        practice.SceneObject.SetActive(false);
        refs.practice = practice.SceneObject;

        // What is left of the level's budget, under the coin total (its width follows the layout).
        var budget = UiFactory.Image(screen.Transform, "obj_budget", IngameLogic.BudgetPill, 36f);
        budget.RaycastTarget = false;
        budget.Rect.Place(new Vector2(1f, 0f), new Vector2(-40, 172), new Vector2(BudgetWidth(false), BudgetHeight(false)), new Vector2(1f, 0f));
        refs.budget = UiFactory.Text(budget.Transform, "text_budget", "", 38f, IngameLogic.BudgetColor);
        refs.budget.Rect.Stretch(12, 4, 12, 4);
        refs.budget.AutoSize = true;
        refs.budget.FontSizeMax = 38f;
        refs.budget.LineSpacing = 0.9f;

        var back = UiFactory.Button(screen.Transform, "but_back", "", null, 44f);
        back.Rect.Place(new Vector2(0f, 0f), new Vector2(40, 50), new Vector2(220, 110));
        Caption(back.SceneObject, "Back");
        back.OnClick.AddListener(static () => IngameLogic.Instance.AskBackToMenu());

        // A compact row along the bottom edge, centred over the tools shown.
        var bar = UiFactory.Rect(screen.Transform, "obj_tools");
        bar.Place(new Vector2(0.5f, 1f), new Vector2(0, -UnderToolBar), new Vector2(1000, ToolBarHeight - UnderToolBar - 16), new Vector2(0.5f, 1f));
        var row = bar.SceneObject.AddComponent<StackLayout>();
        row.Spacing = ToolSpacing;
        const float width = ToolWidth, height = ToolBarHeight - UnderToolBar - 16;
        for (int i = 0; i < 4; i++)
        {
            int id = i;
            // The button's own label comes first under it: that is the price the level logic writes.
            var but = UiFactory.Button(bar.Transform, "but_type" + i, "", UiFactory.PanelColor, 40f);
            but.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
            var price = but.SceneObject.GetComponentInChildren<Text>(true)!;
            price.Color = UiFactory.TextDark;
            price.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(width - 20, 50));
            // The wire's colour with one pip per line: 2, 4 or 6; the chainsaw's shows an axe.
            var stripe = UiFactory.Image(but.Transform, "img_type", Palette.Off.Stripes[i], 10f);
            stripe.RaycastTarget = false;
            stripe.SceneObject.AddComponent<PaletteTint>().tool = i;
            if (i == 3)
            {
                var axe = UiFactory.Image(stripe.Transform, "img_axe", Color.White);
                axe.Sprite = AxeMark;
                axe.PreserveAspect = true;
                axe.RaycastTarget = false;
                axe.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30));
            }
            stripe.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 62), new Vector2(width - 40, 30));
            int pips = i < StaticData.MaxTypeRopes.Length ? StaticData.MaxTypeRopes[i] : 0;
            for (int k = 0; k < pips && i < 3; k++)
            {
                var pip = UiFactory.Image(stripe.Transform, "img_pip" + k, new Color(0.15f, 0.15f, 0.18f, 0.85f), 6f);
                pip.RaycastTarget = false;
                pip.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2((k - (pips - 1) * 0.5f) * 24f, 0), new Vector2(14, 14));
            }
            var name = UiFactory.Text(but.Transform, "text_name", "", 30f, UiFactory.TextDark);
            name.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(width - 16, 44));
            name.SceneObject.AddComponent<TermLabel>().term = ToolTerms[i];
            ScreenAnimations.Button(but.SceneObject.AddComponent<Animator>());
            but.OnClick.AddListener(() => IngameLogic.Instance.SelectItem(id));
            refs.toolButtons.Add(but.SceneObject);
        }

        // Why the pole under the finger is refused; placed over the pole by the placement hint.
        var refusal = UiFactory.Image(screen.Transform, "obj_refusal", Palette.Off.Refusal, 30f);
        refusal.RaycastTarget = false;
        refusal.Rect.Place(new Vector2(0f, 0f), Vector2.Zero, new Vector2(440, 76), new Vector2(0.5f, 1f));
        refs.refusal = UiFactory.Text(refusal.Transform, "text_refusal", "", 38f, Color.White);
        refs.refusal.Rect.Stretch(16, 0, 16, 0);
        refs.refusalPanel = refusal.SceneObject;
        refusal.SceneObject.SetActive(false);

        // No affordable move left: said at once, with a way to end the level.
        var stuck = UiFactory.Image(screen.Transform, "obj_stuck", new Color(0.1f, 0.12f, 0.16f, 0.86f), 36f);
        stuck.RaycastTarget = false;
        stuck.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -ToolBarHeight - HistoryHeight - 20), new Vector2(820, StuckHeight), new Vector2(0.5f, 1f));
        var stuckText = UiFactory.Text(stuck.Transform, "text_stuck", "", 46f, Color.White);
        stuckText.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(760, 100), new Vector2(0.5f, 0f));
        stuckText.SceneObject.AddComponent<TermLabel>().term = "no_moves";
        var end = UiFactory.Button(stuck.Transform, "but_end_level", "", UiFactory.AccentColor, 44f);
        end.Rect.Place(new Vector2(0.5f, 1f), new Vector2(195, -20), new Vector2(370, 100), new Vector2(0.5f, 1f));
        Caption(end.SceneObject, "end_level");
        end.OnClick.AddListener(static () => IngameLogic.Instance.EndStuckLevel());
        // Beside it, Undo (greyed with no move to take back): the coins the last move cost come back.
        var takeBack = UiFactory.Button(stuck.Transform, "but_stuck_undo", "", UiFactory.NeutralColor, 44f);
        takeBack.Rect.Place(new Vector2(0.5f, 1f), new Vector2(-195, -20), new Vector2(370, 100), new Vector2(0.5f, 1f));
        Caption(takeBack.SceneObject, "Undo");
        takeBack.OnClick.AddListener(static () => IngameLogic.Instance.Undo());
        takeBack.DisabledColor = GreyedButton;
        refs.stuckUndo = takeBack.SceneObject;
        refs.stuck = stuck.SceneObject;
        stuck.SceneObject.SetActive(false);

        // Taking moves back, in a row over the tool bar's right end (its left end is free for more).
        var history = UiFactory.Rect(screen.Transform, "obj_history");
        history.Place(new Vector2(1f, 1f), new Vector2(-40, -ToolBarHeight - 6), new Vector2(HistoryWidth, HistoryHeight), new Vector2(1f, 1f));
        var historyRow = history.SceneObject.AddComponent<StackLayout>();
        historyRow.Spacing = HistorySpacing;
        refs.restartButton = HistoryButton(history.Transform, "but_restart", "Restart", static () => IngameLogic.Instance.AskRestart());
        refs.undo = HistoryButton(history.Transform, "but_undo", "Undo", static () => IngameLogic.Instance.Undo());
        refs.redo = HistoryButton(history.Transform, "but_redo", "Redo", static () => IngameLogic.Instance.Redo());

        // Hint over the tool bar's left end; Show me, once two hints were taken, over the left end of the
        // banner of a level without affordable moves (asked just then, it must not cover that banner).
        var hints = UiFactory.Rect(screen.Transform, "obj_hints");
        hints.Place(new Vector2(0f, 1f), new Vector2(40, -ToolBarHeight - 6), new Vector2(HistoryButtonWidth, HistoryHeight), new Vector2(0f, 1f));
        refs.hint = HistoryButton(hints.Transform, "but_hint", Par.HintService.HintTerm, static () => Par.HintService.Instance.AskHint());
        refs.showMe = HistoryButton(screen.Transform, "but_show_me", Par.HintService.ShowMeTerm, static () => Par.HintService.Instance.AskShowMe());
        refs.showMe.Rect.Place(new Vector2(0f, 1f), new Vector2(40, -ToolBarHeight - HistoryHeight - 20 - StuckHeight - 12),
            new Vector2(HistoryButtonWidth, HistoryHeight), new Vector2(0f, 1f));
        refs.showMe.SceneObject.SetActive(false);
        // What the hint found (or that it is looking), under the counter: the banner of a level without
        // affordable moves stands over the tool bar, and a hint is asked just then.
        var note = UiFactory.Image(screen.Transform, "obj_hint_note", new Color(0.1f, 0.12f, 0.16f, 0.86f), 30f);
        note.RaycastTarget = false;
        note.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 320), new Vector2(820, 110), new Vector2(0.5f, 0f));
        refs.hintNoteText = UiFactory.Text(note.Transform, "text_hint_note", "", 40f, Color.White);
        refs.hintNoteText.Rect.Stretch(20, 4, 20, 4);
        refs.hintNote = note.SceneObject;
        note.SceneObject.SetActive(false);
        // The price of the move the ghost shows, over it.
        var tag = UiFactory.Image(screen.Transform, "obj_hint_price", new Color(0.1f, 0.3f, 0.4f, 0.86f), 30f);
        tag.RaycastTarget = false;
        tag.Rect.Place(new Vector2(0f, 0f), Vector2.Zero, new Vector2(200, 70), new Vector2(0.5f, 1f));
        refs.hintPriceText = UiFactory.Text(tag.Transform, "text_hint_price", "", 40f, Color.White);
        refs.hintPriceText.Rect.Stretch(10, 0, 10, 0);
        refs.hintPrice = tag.SceneObject;
        tag.SceneObject.SetActive(false);

        // Leaving asks first: the stage starts again from its first level.
        refs.leave = Question(screen, "obj_leave", "leave_question", "Leave",
            static () => IngameLogic.Instance.CancelBackToMenu(), static () => IngameLogic.Instance.ConfirmBackToMenu());
        // So does restarting: every move of the level is taken back.
        refs.restart = Question(screen, "obj_restart", "restart_question", "restart_confirm",
            static () => IngameLogic.Instance.CancelRestart(), static () => IngameLogic.Instance.ConfirmRestart());
    }

    /// <summary>A greyed button: a darker, opaque face, so that its label keeps its contrast.</summary>
    static readonly Color GreyedButton = new(0.72f, 0.72f, 0.72f, 1f);

    /// <summary>The row of history buttons: three of <see cref="HistoryButtonWidth"/> with their gaps.</summary>
    const float HistoryButtonWidth = 230f, HistorySpacing = 12f, HistoryHeight = 92f;
    const float HistoryWidth = 3 * HistoryButtonWidth + 2 * HistorySpacing;
    /// <summary>Height of the banner of a level without affordable moves.</summary>
    const float StuckHeight = 250f;

    static Button HistoryButton(Transform row, string name, string term, Action click)
    {
        var b = UiFactory.Button(row, name, "", UiFactory.PanelColor, 34f);
        b.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(HistoryButtonWidth, HistoryHeight));
        b.SceneObject.GetComponentInChildren<Text>(true)!.Color = UiFactory.TextDark;
        Caption(b.SceneObject, term);
        b.OnClick.AddListener(click);
        // Greyed until there is a move to take back (or to do again); its label still reads.
        b.DisabledColor = GreyedButton;
        b.Interactable = false;
        return b;
    }

    /// <summary>A question over the whole screen: Stay (Escape) and <paramref name="goTerm"/> (Enter); hidden at first.</summary>
    static SceneObject Question(SceneObject screen, string name, string questionTerm, string goTerm, Action stay, Action go)
    {
        var root = UiFactory.Rect(screen.Transform, name);
        root.Stretch();
        var shade = UiFactory.Image(root.Transform, "backdrop", Backdrop);
        shade.Rect.Stretch();
        var panel = UiFactory.Panel(root.Transform, "panel");
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(840, 520));
        var question = UiFactory.Text(panel.Transform, "text_question", "", 48f, UiFactory.TextDark);
        question.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(760, 250), new Vector2(0.5f, 0f));
        question.SceneObject.AddComponent<TermLabel>().term = questionTerm;
        var stayButton = UiFactory.Button(panel.Transform, "but_close", "", UiFactory.AccentColor, 48f);
        stayButton.Rect.Place(new Vector2(0.5f, 1f), new Vector2(190, -50), new Vector2(340, 130), new Vector2(0.5f, 1f));
        Caption(stayButton.SceneObject, "Stay");
        stayButton.OnClick.AddListener(stay);
        var goButton = UiFactory.Button(panel.Transform, "but_confirm", "", UiFactory.NeutralColor, 48f);
        goButton.Rect.Place(new Vector2(0.5f, 1f), new Vector2(-190, -50), new Vector2(340, 130), new Vector2(0.5f, 1f));
        Caption(goButton.SceneObject, goTerm);
        goButton.OnClick.AddListener(go);
        root.SceneObject.SetActive(false);
        return root.SceneObject;
    }

    /// <summary>The caption line over every screen, above the tool bar, where subtitles are looked for.</summary>
    static void BuildCaptions(Scene scene)
    {
        var canvas = UiFactory.Canvas(scene, "Captions", 950);
        var pill = UiFactory.Image(canvas.Transform, "obj_caption", new Color(0.06f, 0.07f, 0.1f, 0.9f), 30f);
        pill.RaycastTarget = false;
        pill.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -ToolBarHeight - 10), new Vector2(900, 90), new Vector2(0.5f, 1f));
        var text = UiFactory.Text(pill.Transform, "text_caption", "", 44f, Color.White);
        text.Rect.Stretch(24, 4, 24, 4);
        var line = canvas.SceneObject.AddComponent<CaptionLine>();
        line.text = text;
        line.panel = pill.SceneObject;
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
