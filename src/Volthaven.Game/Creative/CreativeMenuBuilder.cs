/*
 * Assembles the capture menu in code and wires it to one CreativeTopMenu component. Build makes
 * the canvas, the corner button and the panel, adds the menu component, then fills its arrays with
 * the tabs, pages, sliders and cohort rows that the component later addresses by index. Presses
 * and slider moves run straight into the menu's public methods, which do the storing and applying.
 * SliderValueLabel works apart from those events: it polls its slider in LateUpdate, so it also
 * shows values the menu sets silently.
 */
using System.Globalization;
using System.Numerics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Creative;

/// <summary>
/// Builds the capture menu: a small corner button and a panel of four pages (background, camera,
/// player, cohorts), each with its presets, sliders that show their values, and resets.
/// </summary>
public static class CreativeMenuBuilder
{
    static readonly Color Pill = new(0.1f, 0.12f, 0.16f, 0.8f);
    /// <summary>
    /// Captions of the tabs by page index. Build fills the pages through objects[0] to objects[3]
    /// in this same order, so moving a term here without moving its page block puts the wrong
    /// caption on a page.
    /// </summary>
    static readonly string[] Tabs = { "creative_background", "creative_camera", "creative_player", "creative_cohorts" };

    /// <summary>The menu, on when the option "creative" is given ("panel" also opens it at start).</summary>
    public static CreativeTopMenu Build(Scene scene)
    {
        var root = scene.CreateObject("CreativeTopMenu");
        // The mere presence of the option turns the menu on, whatever its value. The objects are
        // built either way; with the option missing, the menu's Start switches the root off.
        bool on = scene.World.Options.TryGetValue(CreativeTopMenu.Option, out var value);
        var canvas = UiFactory.Canvas(scene, "CreativeCanvas", 900, 0f, root.Transform);
        var t = canvas.Transform;
        var sprites = UiSystem.Of(scene.World).Sprites;

        var corner = UiFactory.Button(t, "but_creative", "", Pill, 34f);
        corner.Rect.Place(new Vector2(0f, 0.5f), new Vector2(16, 0), new Vector2(170, 90), new Vector2(0f, 0.5f));
        // The button is made with an empty caption; its TermLabel carries the term the text comes
        // from.
        Term(corner.SceneObject, "creative_button");

        var panel = UiFactory.Panel(t, "obj_menu_hud");
        panel.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(1020, 1140), new Vector2(0.5f, 0f));
        var p = panel.Transform;
        var title = UiFactory.Text(p, "text_title", "", 60f);
        title.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(900, 90), new Vector2(0.5f, 0f));
        title.SceneObject.AddComponent<TermLabel>().term = "creative_title";

        // Added before the pages, because their listeners are bound to this instance. The fields
        // set from here on must be filled before its Start runs, which reads the switch, the
        // sliders and the cohort rows.
        var menu = root.AddComponent<CreativeTopMenu>();
        menu.isCreativeActive = on;
        menu.openAtStart = value == "panel";
        menu.obj_menu_hud = panel.SceneObject;
        menu.scaler = canvas.GetComponent<CanvasScaler>();
        // Index 0 is the look of an unselected tab, index 1 of the selected one.
        menu.spr_buttons = [sprites.Button, sprites.RoundedPanel];

        menu.img_buttons = new Image?[Tabs.Length];
        menu.objects = new SceneObject?[Tabs.Length];
        for (int i = 0; i < Tabs.Length; i++)
        {
            // A copy for each turn of the loop, since the lambda captures the variable and not its
            // value. Capturing i would make every tab ask for page 4, which SelectSetup clamps to
            // 3.
            int id = i;
            var tab = UiFactory.Button(p, "but_tab" + i, "", UiFactory.NeutralColor, 36f);
            // Tab centres fall at -360, -120, 120 and 360; with a width of 225 that leaves a gap
            // of 15 between neighbours.
            tab.Rect.Place(new Vector2(0.5f, 0f), new Vector2(-360 + i * 240, 130), new Vector2(225, 90), new Vector2(0.5f, 0f));
            Term(tab.SceneObject, Tabs[i]);
            tab.OnClick.AddListener(() => menu.SelectSetup(id));
            menu.img_buttons[i] = (Image)tab.TargetGraphic!;
            var page = UiFactory.Rect(p, "page_" + i);
            page.Stretch(30, 250, 30, 170);
            menu.objects[i] = page.SceneObject;
        }

        // Background: light power, a random or a green-screen sky.
        var bg = menu.objects[0]!.Transform;
        menu.img_background_preset_selection = PresetRow(bg, 0f, menu.SelectBackgroundPreset);
        menu.sliders_background = [SliderRow(bg, "slider_light", "creative_light", 130f, 0f, 2f, false, "0.00", menu.ChangeLightPower, () => menu.ResetBackground(0))];
        Wide(bg, "but_random", "creative_random_sky", 300f, -235f, menu.RandomBackground);
        Wide(bg, "but_green", "creative_green", 300f, 235f, menu.ForceGreenBackground);

        // Camera: height, distance and field of view added to the rig's own.
        var cam = menu.objects[1]!.Transform;
        menu.img_camera_preset_selection = PresetRow(cam, 0f, menu.SelectCameraPreset);
        // The position in this array is the slider's number in the menu: 0 height, 1 distance, 2
        // field of view. ChangeCamera and ResetCamera rely on that order.
        menu.sliders_camera =
        [
            SliderRow(cam, "slider_height", "creative_height", 130f, -150f, 150f, false, "0", menu.ChangeYoffset, () => menu.ResetCamera(0)),
            SliderRow(cam, "slider_distance", "creative_distance", 250f, -250f, 250f, false, "0", menu.ChangeZoffset, () => menu.ResetCamera(1)),
            SliderRow(cam, "slider_fov", "creative_fov", 370f, -25f, 25f, false, "0.0", menu.ChangeFOV, () => menu.ResetCamera(2)),
        ];

        // Player: the difficulty the next levels start from, and a clean view of the level.
        var player = menu.objects[2]!.Transform;
        menu.img_player_preset_selection = PresetRow(player, 0f, menu.SelectPlayerPreset);
        // The two empty slots keep the difficulty slider at index 2, where the menu looks for it;
        // its lookup accepts null slots.
        menu.sliders_player =
        [
            null, null,
            SliderRow(player, "slider_difficulty", "creative_difficulty", 130f, 0f, StaticData.MaxDifficulty, true, "0", menu.ChangeDifficulty, () => menu.ResetPlayer(2)),
        ];
        Wide(player, "but_reset_level", "creative_reset_level", 280f, 0f, menu.ResetLevel);

        // Cohorts: one row each, two columns; Apply restarts the game scene with the one that is on.
        var ab = menu.objects[3]!.Transform;
        menu.obj_abs = new SceneObject?[CreativeTopMenu.MaxCohorts];
        for (int i = 0; i < CreativeTopMenu.MaxCohorts; i++)
        {
            // Rows are made for the full MaxCohorts with no caption. The menu's Start writes the
            // cohort names into them and hides the rows that have no cohort.
            var row = UiFactory.Toggle(ab, "obj_ab" + i, "", false, 34f);
            // Rows 0 to 7 fill the left column and 8 to 15 the right one. Row 11, for example, is
            // in the right half at height 10 + 3 * 64 = 202.
            row.Rect.Place(new Vector2(i < 8 ? 0f : 0.5f, 0f), new Vector2(10, 10 + (i % 8) * 64), new Vector2(460, 60), Vector2.Zero);
            menu.obj_abs[i] = row.SceneObject;
        }
        Wide(ab, "but_apply", "creative_apply", 540f, 0f, menu.ForseABs);

        var hide = UiFactory.Button(p, "but_hide_ui", "", UiFactory.NeutralColor, 40f);
        hide.Rect.Place(new Vector2(0.5f, 1f), new Vector2(-250, -40), new Vector2(460, 110), new Vector2(0.5f, 1f));
        Term(hide.SceneObject, "creative_hide_ui");
        // Passes true instead of toggling, as the panel is hidden together with the rest; the F9
        // key brings the interface back.
        hide.OnClick.AddListener(() => menu.HideUi(true));
        var close = UiFactory.Button(p, "but_close", "", UiFactory.AccentColor, 44f);
        close.Rect.Place(new Vector2(0.5f, 1f), new Vector2(250, -40), new Vector2(460, 110), new Vector2(0.5f, 1f));
        Term(close.SceneObject, "Close");
        // Closing uses the same toggle as the corner button: this button sits on the panel, so a
        // press on it finds the panel open.
        close.OnClick.AddListener(menu.MenuActivation);
        corner.OnClick.AddListener(menu.MenuActivation);
        return menu;
    }

    /// <summary>
    /// Puts the term on the text inside a button, searching inactive children too. The button must
    /// have a Text below it, otherwise this throws.
    /// </summary>
    static void Term(SceneObject button, string term) =>
        button.GetComponentInChildren<Text>(true)!.SceneObject.AddComponent<TermLabel>().term = term;

    static Text Caption(Transform parent, string term, float y)
    {
        var caption = UiFactory.Text(parent, "text_caption", "", 40f, null, TextAnchor.MiddleLeft);
        caption.Rect.Place(new Vector2(0f, 0f), new Vector2(0, y), new Vector2(250, 100), Vector2.Zero);
        caption.AutoSize = true;
        caption.SceneObject.AddComponent<TermLabel>().term = term;
        return caption;
    }

    /// <summary>Three preset buttons; under the chosen one its selection bar shows.</summary>
    static Image?[] PresetRow(Transform page, float y, Action<int> select)
    {
        // The returned array is indexed by preset id, and the menu switches the bars on and off
        // through it.
        Caption(page, "creative_preset", y);
        var frames = new Image?[CreativeTopMenu.Presets];
        for (int i = 0; i < CreativeTopMenu.Presets; i++)
        {
            int id = i;
            // The id counts from 0 but the caption from 1, so the button showing "1" selects
            // preset 0.
            var b = UiFactory.Button(page, "but_preset" + i, (i + 1).ToString(CultureInfo.InvariantCulture), Color.White, 44f);
            b.Rect.Place(new Vector2(0f, 0f), new Vector2(280 + i * 150, y), new Vector2(130, 100), Vector2.Zero);
            b.GetComponentInChildren<Text>(true)!.Color = UiFactory.TextDark;
            var bar = UiFactory.Image(b.Transform, "selection", UiFactory.AccentColor, 5f);
            // The bar lies over the lower edge of the button and must not catch presses meant for
            // it.
            bar.RaycastTarget = false;
            bar.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(90, 12), new Vector2(0.5f, 1f));
            frames[i] = bar;
            b.OnClick.AddListener(() => select(id));
        }
        return frames;
    }

    /// <summary>
    /// Lays out one row from left to right: caption up to 250, slider 260 to 680, value 680 to 790,
    /// reset 800 to 950. A change to one width has to be carried through to the ones after it.
    /// </summary>
    static Slider SliderRow(Transform page, string name, string term, float y, float min, float max, bool whole, string format, Action changed, Action reset)
    {
        Caption(page, term, y);
        var s = UiFactory.Slider(page, name, min, max);
        s.WholeNumbers = whole;
        s.Rect.Place(new Vector2(0f, 0f), new Vector2(260, y + 10), new Vector2(420, 80), Vector2.Zero);
        var label = UiFactory.Text(page, name + "_value", "", 38f, UiFactory.TextDark, TextAnchor.MiddleRight);
        label.Rect.Place(new Vector2(0f, 0f), new Vector2(680, y), new Vector2(110, 100), Vector2.Zero);
        s.SceneObject.AddComponent<SliderValueLabel>().Bind(s, label, format);
        // The new value is dropped here because the menu reads it back from its own slider array.
        // That array must therefore hold this slider before the first change arrives.
        s.OnValueChanged.AddListener(_ => changed());
        var r = UiFactory.Button(page, name + "_reset", "", UiFactory.NeutralColor, 32f);
        r.Rect.Place(new Vector2(0f, 0f), new Vector2(800, y + 10), new Vector2(150, 80), Vector2.Zero);
        Term(r.SceneObject, "creative_reset");
        r.OnClick.AddListener(() => reset());
        return s;
    }

    /// <summary>
    /// Takes y before x, the reverse of the Vector2 built below; x is an offset from the page's
    /// centre line, so -235 and 235 give two buttons side by side.
    /// </summary>
    static void Wide(Transform page, string name, string term, float y, float x, Action click)
    {
        var b = UiFactory.Button(page, name, "", UiFactory.NeutralColor, 40f);
        b.Rect.Place(new Vector2(0.5f, 0f), new Vector2(x, y), new Vector2(440, 110), new Vector2(0.5f, 0f));
        Term(b.SceneObject, term);
        b.OnClick.AddListener(() => click());
    }
}

/// <summary>Shows a slider's value beside it, rewritten only when the value changes.</summary>
public sealed class SliderValueLabel : Component
{
    Slider? slider;
    Text? label;
    string format = "0";
    /// <summary>
    /// NaN equals no number, itself included, so the first LateUpdate after Bind writes the label
    /// even when the slider stands at 0.
    /// </summary>
    float shown = float.NaN;

    public void Bind(Slider s, Text t, string f)
    {
        slider = s;
        label = t;
        format = f;
    }

    /// <summary>
    /// Compares each frame instead of listening to the slider, since the menu loads presets with
    /// SetValueWithoutNotify, which raises no event. Before Bind it does nothing.
    /// </summary>
    protected override void LateUpdate()
    {
        if (slider == null || label == null || slider.Value == shown) return;
        shown = slider.Value;
        label.Value = shown.ToString(format, CultureInfo.InvariantCulture);
    }
}
