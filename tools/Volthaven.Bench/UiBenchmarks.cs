/*
 * Measures what one UI screen costs in time and in allocated bytes while its layout and draw list
 * are rebuilt. Run starts the nested Game in a headless host, whose Build creates the widgets and
 * collects their labels in Texts. After a few host frames, Run calls the UI system's Update
 * directly, so most figures cover the UI alone, and one covers a whole host step for comparison.
 * The last measurements rewrite the first collected label before each Update, to show what a
 * changing text adds to a screen that otherwise stands still.
 */
using System.Numerics;
using Volthaven.Engine.Animation;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;

namespace Volthaven.Bench;

/// <summary>
/// A full UI screen (twenty widgets with rich text, a mask, a scroll view, animators at rest) laid out
/// and its draw list built every frame.
/// </summary>
public sealed class UiScreenBenchmark : IBenchmark
{
    public string Name => "ui-screen";
    public string Description => "UI screen of 20 widgets: layout + draw list per frame, bytes allocated";

    sealed class Game : IGameDefinition
    {
        /// <summary>
        /// Filled by Build in creation order. Run takes index 0 as the label it changes, so the
        /// title has to stay the first one added.
        /// </summary>
        public List<Text> Texts = new();
        /// <summary>
        /// The id 0 has to equal FirstScene, which is how Build comes to run as the opening scene.
        /// </summary>
        public void Configure(World world) => world.Scenes.Register(0, "ui", Build);
        public int FirstScene => 0;

        void Build(Scene scene)
        {
            scene.CreateObject("EventSystem").AddComponent<EventSystem>();
            // The game's icons, as the game's screens show them in prices and offers.
            Volthaven.Game.Ui.GameIcons.Register(UiSystem.Of(scene.World).Sprites);
            var canvas = UiFactory.Canvas(scene, "Screen");
            var anim = canvas.SceneObject.AddComponent<Animator>();
            ScreenAnimations.Standard(anim);
            var root = canvas.Transform;
            var panel = UiFactory.Panel(root, "Panel");
            panel.Rect.Stretch(40, 200, 40, 200);
            var p = panel.Transform;
            var title = UiFactory.Text(p, "Title", "Level: 3/12", 84);
            title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(900, 110), new Vector2(0.5f, 0));
            Texts.Add(title);
            // Buttons are 230 wide and 245 apart, so x runs 30, 275, 520, 765 with gaps of 15, and
            // the labels read 100 to 400, each followed by a sprite tag.
            for (int i = 0; i < 4; i++)
            {
                var b = UiFactory.Button(p, "Tool" + i, (100 * (i + 1)) + "<sprite=0>");
                b.Rect.Place(new Vector2(0, 1), new Vector2(30 + i * 245, -30), new Vector2(230, 160), new Vector2(0, 1));
                ScreenAnimations.Button(b.SceneObject.AddComponent<Animator>()).Play("normal", 0, 1);
                Texts.Add(b.GetComponentInChildren<Text>()!);
            }
            var rich = UiFactory.Text(p, "Offer", "<sprite=2> Watch to double your reward\n+250<sprite=0> 5<sprite=1>  <color=red>-18</color><sprite=1>", 44, null, TextAnchor.UpperLeft);
            rich.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 180), new Vector2(900, 200), new Vector2(0.5f, 0));
            Texts.Add(rich);
            // Puts Japanese, Korean, Chinese and Cyrillic in one label with a sprite tag, and
            // turns on AutoSize, so the measured layout covers mixed scripts too.
            var cjk = UiFactory.Text(p, "Cjk", "接続済み: 2/5 <sprite=3> 연결됨 已连接 Подключено", 44);
            cjk.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 400), new Vector2(900, 120), new Vector2(0.5f, 0));
            cjk.AutoSize = true;
            Texts.Add(cjk);
            var slider = UiFactory.Slider(p, "Volume", 0, 1, 0.4f);
            slider.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 540), new Vector2(900, 90), new Vector2(0.5f, 0));
            var dd = UiFactory.Dropdown(p, "Language", new[] { "English", "Русский", "日本語", "한국어", "中文" });
            dd.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 660), new Vector2(900, 120), new Vector2(0.5f, 0));
            var sv = UiFactory.ScrollView(p, "Shop", out var content);
            sv.SceneObject.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 820), new Vector2(900, 500), new Vector2(0.5f, 0));
            // Six rows at a pitch of 170 make 1020, about twice the 500 of the view, so part of
            // the list lies beyond the mask. Change this together with the loop's count and pitch:
            // the last row starts at 850 and ends at 1010.
            content.SizeDelta = new Vector2(0, 6 * 170);
            for (int i = 0; i < 6; i++)
            {
                var row = UiFactory.Image(content.Transform, "Row" + i, Color.White, 20);
                row.Rect.AnchorMin = new Vector2(0, 0);
                row.Rect.AnchorMax = new Vector2(1, 0);
                row.Rect.Pivot = new Vector2(0.5f, 0);
                row.Rect.AnchoredPosition = new Vector2(0, i * 170);
                row.Rect.SizeDelta = new Vector2(-20, 160);
                var t = UiFactory.Text(row.Transform, "Price", "Pack " + i + "  " + (i * 500) + "<sprite=1>", 44);
                t.Rect.Stretch(20, 10, 20, 10);
                Texts.Add(t);
            }
            anim.Play("show", -1, 1);
        }
    }

    public void Run(BenchReport report)
    {
        var game = new Game();
        using var host = new HeadlessHost();
        host.Start(game);
        // Ten frames pass before anything is counted or timed, so the figures describe a standing
        // screen and not its creation.
        host.StepFrames(10);
        var ui = UiSystem.Of(host.World);
        int widgets = 0;
        // Counts components, not objects: an object that carries both a Graphic and a Selectable
        // adds two, while one component matching several of these types adds one.
        foreach (var c in host.World.Scenes.Active!.AllComponents)
            if (c is Graphic or Selectable or ScrollView) widgets++;
        report.Figure("graphics and widgets on the screen", widgets, "");
        // Rebuilds the draw list so that the count read next belongs to this Update.
        ui.Update();
        report.Figure("draw commands", ui.DrawList.Count, "");
        report.Figure("layout + draw list: bytes per frame", report.AllocatedPerRun(200, 2000, ui.Update), "B", "0");
        report.Time(5000, 10, ui.Update);   // let the JIT settle first
        var (med, p99) = report.Time(200, 2000, ui.Update);
        report.Figure("layout + draw list: median", med, "µs");
        report.Figure("layout + draw list: 99th percentile", p99, "µs");
        report.Figure("whole idle frame (host step): bytes per frame", report.AllocatedPerRun(60, 600, host.Step), "B", "0");

        // A counter label changing every frame: the caller's new string plus one parse and layout.
        int n = 0;
        // The 64 strings, 1000 to 2575 in steps of 25, are made before measuring, so building them
        // is not part of the figures. The length must stay a power of two, equal to the mask below
        // plus one.
        var strings = new string[64];
        for (int i = 0; i < strings.Length; i++) strings[i] = (1000 + i * 25) + "<sprite=0>";
        var label = game.Texts[0];
        report.Figure("one label changing each frame: bytes per frame", report.AllocatedPerRun(200, 2000, () =>
        {
            // The mask wraps the index, so call 64 uses string 0 again. Neighbouring strings
            // differ, so each call really changes the text. The counter is shared with the timing
            // below, which carries on where this one stopped.
            label.Value = strings[n++ & 63];
            ui.Update();
        }), "B", "0");
        var (cm, _) = report.Time(200, 2000, () =>
        {
            label.Value = strings[n++ & 63];
            ui.Update();
        });
        report.Figure("one label changing each frame: median", cm, "µs");
    }
}
