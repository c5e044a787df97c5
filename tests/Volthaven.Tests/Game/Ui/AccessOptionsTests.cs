using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Storage;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using Volthaven.Game.Ui;
using Volthaven.Tests.Engine.Storage;

namespace Volthaven.Tests.Game.Ui;

/// <summary>The accessibility page: what each option changes, and that "prefs.json" keeps it through restarts and damage.</summary>
public sealed class AccessOptionsTests : IDisposable
{
    readonly TempDir dir = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    static Image Stripe(int tool) => IngameLogic.Instance.obj_butTypes[tool].GetComponentsInChildren<Image>(true).First(i => i.SceneObject.Name == "img_type");

    [Fact]
    public void A_colour_mode_recolours_the_field_and_the_tool_bar_and_is_kept()
    {
        using (var h = new GameHarness(1080, 1920, dir.Path))
        {
            h.BootToMenu();
            var pm = PowerManager.Instance;
            var settings = MenuSettings.Instance;
            Assert.Equal(Palette.Off.Tools[1], pm.mat_connection_types[1].Color);
            var bolt = pm.spr_interaction[0]!.Texture;
            int version = bolt.Version;
            MainMenu.Instance.SelectSettings();
            settings.SelectAccessibility();
            Assert.True(settings.obj_access!.ActiveSelf);
            Assert.False(settings.obj_main!.ActiveSelf);
            settings.SelectColorVision();
            settings.SelectColorVision();
            Assert.Equal(ColorVisionMode.deutan, AccessOptions.Of(h.World).ColorVision);
            Assert.Equal(Terms.Get(h.World, "ColorDeutan"), settings.text_color_vision!.Value);
            for (int i = 0; i < 4; i++)
            {
                Assert.Equal(Palette.Deutan.Tools[i], pm.mat_connection_types[i].Color);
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
            foreach (int expected in new[] { 125, 150, 175, 200, 100, 125 })
            {
                settings.SelectTextSize();
                Assert.Equal(expected, a.TextScale);
                Assert.Equal(expected + " %", settings.text_text_size!.Value);
            }
            Assert.Equal(Terms.Get(h.World, "On"), settings.text_motion!.Value);
            Assert.Equal(Terms.Get(h.World, "On"), settings.text_captions!.Value);
        }
        using (var h = new GameHarness(1080, 1920, dir.Path))
        {
            h.BootToMenu();
            var a = AccessOptions.Of(h.World);
            Assert.Equal((125, true, true), (a.TextScale, a.ReduceMotion, a.Captions));
        }
    }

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
        File.WriteAllText(dir.File(FilePreferences.FileName), "{\"first_launch\": {\"__type\": \"int\", \"value\": 1}, \"" + key + "\": " + member + "}");
        using var h = new GameHarness(1080, 1920, dir.Path);
        h.BootToMenu();
        var a = AccessOptions.Of(h.World);
        Assert.Equal((ColorVisionMode.off, 100, false, false), (a.ColorVision, a.TextScale, a.ReduceMotion, a.Captions));
        Assert.Contains(log.Warnings, w => w.Contains(said, StringComparison.Ordinal));
        Assert.Equal(Palette.Off.Tools[2], PowerManager.Instance.mat_connection_types[2].Color);
    }
}
