/*
 * Checks the accessibility options from three sides: the settings page that steps them, the parts
 * of the game that obey them (materials, label sizes, camera, captions), and the preferences file
 * that keeps them. Tests on keeping run one GameHarness after another on the same temporary
 * directory, so the second start can know a choice only from disk. Others set AccessOptions
 * directly and step frames to watch the effect. The damage test works the other way round, writing
 * a bad file first and then starting the game on it.
 */
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Storage;
using Volthaven.Engine.Ui;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using Volthaven.Game.Ui;
using Volthaven.Tests.Engine.Storage;

namespace Volthaven.Tests.Game.Ui;

/// <summary>The accessibility page: what each option changes, and that "prefs.json" keeps it through restarts and damage.</summary>
public sealed class AccessOptionsTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance per test case, so no case sees another's
    /// preferences, while harnesses within one case share the directory.
    /// </summary>
    readonly TempDir dir = new();
    /// <summary>
    /// Capturing starts before a harness exists, so warnings given while the game starts are caught
    /// too.
    /// </summary>
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Finds the coloured stripe by object name inside a tool's button; First throws if the button
    /// has none, so a renamed object fails the test loudly.
    /// </summary>
    static Image Stripe(int tool) => IngameLogic.Instance.obj_butTypes[tool].GetComponentsInChildren<Image>(true).First(i => i.SceneObject.Name == "img_type");

    [Fact]
    public void A_colour_mode_recolours_the_field_and_the_tool_bar_and_is_kept()
    {
        // The block ends the first game before the file is read and before a second game opens the
        // same directory.
        using (var h = new GameHarness(1080, 1920, dir.Path))
        {
            h.BootToMenu();
            var pm = PowerManager.Instance;
            var settings = MenuSettings.Instance;
            Assert.Equal(Palette.Off.Tools[1], pm.mat_connection_types[1].Color);
            // The texture is held from before the change: a repaint in place shows as a higher
            // Version on this same object, whereas its reference would tell nothing.
            var bolt = pm.spr_interaction[0]!.Texture;
            int version = bolt.Version;
            MainMenu.Instance.SelectSettings();
            settings.SelectAccessibility();
            Assert.True(settings.obj_access!.ActiveSelf);
            Assert.False(settings.obj_main!.ActiveSelf);
            settings.SelectColorVision();
            // Two steps from off lead to deutan, the third of the five modes; the step between
            // them is not checked.
            settings.SelectColorVision();
            Assert.Equal(ColorVisionMode.deutan, AccessOptions.Of(h.World).ColorVision);
            Assert.Equal(Terms.Get(h.World, "ColorDeutan"), settings.text_color_vision!.Value);
            for (int i = 0; i < 4; i++)
            {
                Assert.Equal(Palette.Deutan.Tools[i], pm.mat_connection_types[i].Color);
                // Stripes have their own palette row, apart from the tool colours of the
                // materials, so both are compared for all four tools.
                Assert.Equal(Palette.Deutan.Stripes[i], Stripe(i).Color);
            }
            Assert.Equal(Palette.Deutan.BlockedPole, pm.mat_poles[1].Color);
            Assert.True(bolt.Version > version, "the markers were not painted again");
            // The chainsaw's button says so by an axe, the others by one pip per line.
            Assert.Contains(IngameLogic.Instance.obj_butTypes[3].GetComponentsInChildren<Image>(true), i => i.SceneObject.Name == "img_axe");
            for (int t = 0; t < 3; t++)
                Assert.Equal(StaticData.MaxTypeRopes[t], Stripe(t).SceneObject.GetComponentsInChildren<Image>(true).Count(i => i.SceneObject.Name.StartsWith("img_pip")));
            settings.SelectClose();
            Assert.False(settings.obj_access.ActiveSelf);
        }
        Assert.Contains("\"color_vision\"", File.ReadAllText(dir.File(FilePreferences.FileName)));
        using (var h = new GameHarness(1080, 1920, dir.Path))
        {
            h.BootToMenu();
            Assert.Equal(ColorVisionMode.deutan, AccessOptions.Of(h.World).ColorVision);
            // Nothing has been selected in this second game, so the colour shows that the stored
            // mode is applied at start, not just read.
            Assert.Equal(Palette.Deutan.Tools[0], PowerManager.Instance.mat_connection_types[0].Color);
            Assert.Equal(Palette.Deutan.Stripes[0], Stripe(0).Color);
            // Round the five modes and back to off.
            for (int i = 0; i < 3; i++) MenuSettings.Instance.SelectColorVision();
            Assert.Equal(ColorVisionMode.off, AccessOptions.Of(h.World).ColorVision);
            Assert.Equal(Palette.Off.Stripes[0], Stripe(0).Color);
        }
    }

    [Fact]
    public void The_switches_and_the_text_size_step_round_and_are_kept()
    {
        using (var h = new GameHarness(1080, 1920, dir.Path))
        {
            h.BootToMenu();
            var settings = MenuSettings.Instance;
            var a = AccessOptions.Of(h.World);
            Assert.Equal((100, false, false), (a.TextScale, a.ReduceMotion, a.Captions));
            settings.SelectReduceMotion();
            settings.SelectCaptions();
            // Starts from 100 and goes past the top: 200 is followed by 100, not 225. The extra
            // step to 125 leaves a value that differs from the default, so the second start can't
            // pass by falling back to it.
            foreach (int expected in new[] { 125, 150, 175, 200, 100, 125 })
            {
                settings.SelectTextSize();
                Assert.Equal(expected, a.TextScale);
                Assert.Equal(expected + " %", settings.text_text_size!.Value);
            }
            // Each switch was pressed once from off, and the text size steps in between must not
            // have turned it back.
            Assert.Equal(Terms.Get(h.World, "On"), settings.text_motion!.Value);
            Assert.Equal(Terms.Get(h.World, "On"), settings.text_captions!.Value);
        }
        using (var h = new GameHarness(1080, 1920, dir.Path))
        {
            h.BootToMenu();
            var a = AccessOptions.Of(h.World);
            // All three values differ from the first start's 100, false, false, so a lost key
            // would show here.
            Assert.Equal((125, true, true), (a.TextScale, a.ReduceMotion, a.Captions));
        }
    }

    /// <summary>Rendered sizes of the shown labels of the shown screens, by label.</summary>
    static Dictionary<Text, float> Sizes(GameHarness h)
    {
        // Frames pass first so that a screen just opened or a scale just changed has settled
        // before sizes are read.
        h.Settle(10);
        var ui = UiSystem.Of(h.World);
        ui.Update();
        var texts = new List<Text>();
        var all = new List<Text>();
        foreach (var id in Enum.GetValues<UIManager.id>())
            if (UIManager.Screen(id) is { IsShown: true } screen)
            {
                screen.GetComponentsInChildren(texts);
                all.AddRange(texts);
            }
        // Keyed by the label object, so the same label can be matched between two measurements
        // even if its text or place has changed.
        var sizes = new Dictionary<Text, float>();
        // Empty, inactive and almost fully faded labels are left out, as a size nobody sees says
        // nothing about legibility.
        foreach (var t in all)
            if (t.Value.Length > 0 && t.SceneObject.ActiveInHierarchy && t.Rect.GroupAlpha > 0.01f) sizes[t] = t.RenderedFontSize;
        return sizes;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_larger_text_size_draws_the_labels_larger(int width, int height)
    {
        using var h = new GameHarness(width, height, dir.Path);
        h.BootToMenu();
        // Set before the first measurement, so the normal and the enlarged sizes rest on the same
        // font metrics.
        UiSystem.Of(h.World).Metrics = LabelFitTests.Metrics(h.World);
        var a = AccessOptions.Of(h.World);
        var ratios = new List<float>();
        // Measures one view twice, at 100 and at 200. The view is opened once, at 100, so the
        // second measurement also shows that labels already on screen follow the option. A label
        // drawn at 20 and then at 36 adds a ratio of 1.8.
        void Compare(Action show)
        {
            a.TextScale = 100;
            show();
            var normal = Sizes(h);
            a.TextScale = 200;
            // Labels seen in only one of the two measurements are skipped, and n > 0 keeps the
            // division from giving infinity.
            foreach (var (t, size) in Sizes(h))
                if (normal.TryGetValue(t, out var n) && n > 0) ratios.Add(size / n);
        }
        Compare(() => MainMenu.Instance.SelectSettings());
        Compare(() => MenuSettings.Instance.SelectAccessibility());
        Compare(() => { MenuSettings.Instance.CloseAccessibility(); MenuSettings.Instance.SelectClose(); h.BeginLevel(); });
        // Sorting puts the smallest ratio first and the median in the middle, which the checks
        // below rely on.
        ratios.Sort();
        // Enough labels must be compared for the median to mean something; it also guards the
        // index into ratios[0].
        Assert.True(ratios.Count > 20, ratios.Count + " labels");
        Assert.True(ratios[0] >= 1f, "a label shrank: " + ratios[0]);
        // Labels grow as far as their boxes let them: about half reach 1.5 times their size, a fifth double.
        float median = ratios[ratios.Count / 2];
        string all = string.Join(" ", ratios.Select(r => r.ToString("0.00")));
        Assert.True(median >= 1.25f, "median growth " + median.ToString("0.00") + " of " + all);
        // At least a third must reach 1.5, written without division: of 40 labels 14 are enough
        // (42 >= 40) and 13 are not (39 < 40).
        Assert.True(ratios.Count(r => r >= 1.5f) * 3 >= ratios.Count, "too few grew by half: " + all);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_cuts_the_flights(bool reduce)
    {
        using var h = new GameHarness(1080, 1920, dir.Path);
        h.BootToMenu();
        AccessOptions.Of(h.World).ReduceMotion = reduce;
        h.Cam.RestoreSmooth();
        // Comparing with the flag tests both directions: zero damping when motion is reduced, and
        // some damping when it is not.
        Assert.Equal(reduce, h.Cam.Damping == System.Numerics.Vector4.Zero);
        // The start-of-level flight: a cut lands in the first frame, a flight takes its time.
        var to = h.Follow.Transform.Position + new System.Numerics.Vector3(120f, 0f, -80f);
        h.Follow.StartGame(to);
        h.Host.StepFrames(1);
        // The target lies on the ground plane, so the height taken over from the camera's own
        // position is dropped before comparing. One frame either covers the whole distance of
        // about 144 units or clearly does not.
        Assert.Equal(reduce, System.Numerics.Vector3.Distance(h.Target, to with { Y = 0f }) < 0.01f);
        // The opening flight has to end before the next one starts, or the two would mix in the
        // second check.
        Assert.True(h.Host.StepUntil(() => !CameraFollow.isStartGame, 600));
        // The flight to a placed pole.
        var pole = h.Target + new System.Numerics.Vector3(-40f, 0f, 30f);
        // The same one-frame test over a shorter way: the offset of 40 and 30 is 50 units long.
        h.Follow.MoveToTarget(pole);
        h.Host.StepFrames(1);
        Assert.Equal(reduce, System.Numerics.Vector3.Distance(h.Target, pole) < 0.01f);
    }

    [Fact]
    public void Captions_say_the_sounds_that_carry_meaning_only_when_on()
    {
        using var h = new GameHarness(1080, 1920, dir.Path);
        h.BeginLevel();
        var line = CaptionLine.Instance;
        var audio = Volthaven.Game.Fx.AudioManager.Instance;
        audio.PlayRefuse();
        h.Settle(1);
        Assert.False(line.panel!.ActiveSelf, "a caption while captions are off");
        AccessOptions.Of(h.World).Captions = true;
        audio.PlayRefuse();
        // No frame is stepped in between: the caption has to be up as soon as the sound is asked
        // for.
        Assert.True(line.panel.ActiveSelf);
        Assert.Equal(Terms.Get(h.World, CaptionLine.Refused), line.text!.Value);
        // It stays a moment after its sound, then goes.
        h.Settle((int)(CaptionLine.HoldTime * 60) - 10);
        Assert.True(line.panel.ActiveSelf);
        h.Settle(30);
        Assert.False(line.panel.ActiveSelf);
        Volthaven.Game.Economy.CurrencyManager.Instance.AddCoins(500, true);
        // Waits on the shown key, not a fixed frame, since the coins are counted over time and the
        // caption comes with their sound.
        Assert.True(h.Host.StepUntil(() => line.shown == CaptionLine.Coins, 120), "no caption for the coins counted");
        IngameLogic.Instance.LevelFinish(IngameLogic.FinishResult.win);
        Assert.True(h.Host.StepUntil(() => line.shown == CaptionLine.Won, 600), "no caption for the level won");
        Assert.Equal(Terms.Get(h.World, CaptionLine.Won), line.text.Value);
    }

    [Fact]
    public void An_idle_level_with_every_option_on_allocates_nothing()
    {
        using var h = new GameHarness(1080, 1920, dir.Path);
        h.BeginLevel();
        var a = AccessOptions.Of(h.World);
        (a.ColorVision, a.TextScale, a.ReduceMotion, a.Captions) = (ColorVisionMode.contrast, 200, true, true);
        // A full round before measuring: the caption appears and runs out within 200 frames, so
        // whatever is created on first use already exists.
        CaptionLine.Say(CaptionLine.Refused);
        h.Settle(200);
        // Puts a caption up again, so that the measured call meets one already showing.
        CaptionLine.Say(CaptionLine.Refused);
        h.Settle(2);
        // This counter covers the current thread and only grows, whether or not a collection runs,
        // so the difference is exactly what the steps below allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A caption on, said again, and going.
        CaptionLine.Say(CaptionLine.Refused);
        h.Settle(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(CaptionLine.Instance.panel!.ActiveSelf);
    }

    /// <summary>
    /// Rows give the key, the raw stored entry and a piece of text the warning must contain. They
    /// cover a wrong type, an unknown name, and numbers off the scale: 400 is beyond the largest
    /// size, 130 lies between the steps 125 and 150. The row "protan,deutan" is there because .NET
    /// enum parsing accepts comma-separated names and would combine them into a value.
    /// </summary>
    public static TheoryData<string, string, string> Damages() => new()
    {
        { AccessOptions.ColorVisionKey, "{\"__type\": \"int\", \"value\": 2}", "color_vision" },
        { AccessOptions.ColorVisionKey, "{\"__type\": \"string\", \"value\": \"purple\"}", "purple" },
        { AccessOptions.ColorVisionKey, "{\"__type\": \"string\", \"value\": \"protan,deutan\"}", "protan,deutan" },
        { AccessOptions.TextScaleKey, "{\"__type\": \"string\", \"value\": \"big\"}", "text_scale" },
        { AccessOptions.TextScaleKey, "{\"__type\": \"int\", \"value\": 400}", "400" },
        { AccessOptions.TextScaleKey, "{\"__type\": \"int\", \"value\": 130}", "130" },
        { AccessOptions.ReduceMotionKey, "{\"__type\": \"int\", \"value\": 7}", "7" },
        { AccessOptions.CaptionsKey, "{\"__type\": \"float\", \"value\": 1.5}", "captions" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_stored_value_of_the_wrong_type_or_range_gives_a_warning_and_the_default(string key, string member, string said)
    {
        // Written before the harness starts, so the game meets the damage on its first read; the
        // sound entry beside it keeps the file itself readable.
        File.WriteAllText(dir.File(FilePreferences.FileName), "{\"first_launch\": {\"__type\": \"int\", \"value\": 1}, \"" + key + "\": " + member + "}");
        using var h = new GameHarness(1080, 1920, dir.Path);
        h.BootToMenu();
        var a = AccessOptions.Of(h.World);
        // All four options are compared, so one bad entry must not disturb the other three either.
        Assert.Equal((ColorVisionMode.off, 100, false, false), (a.ColorVision, a.TextScale, a.ReduceMotion, a.Captions));
        Assert.Contains(log.Warnings, w => w.Contains(said, StringComparison.Ordinal));
        Assert.Equal(Palette.Off.Tools[2], PowerManager.Instance.mat_connection_types[2].Color);
    }
}
