/*
 * Checks the settings screen against a headless game: picture quality, language, haptics and
 * sliders. Most tests start an EconomyGame whose frame time and options are fixed before the
 * settings start, then press the screen's own methods and compare labels, saved records and the
 * graphics interface. Quality runs from 0 (high) to 2 (low). At a normal start a frame rate check
 * may lower it during the first seconds, so tests of the button let that check finish first.
 */
using Volthaven.Engine.Localization;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;
using Volthaven.Tests.Game.Economy;

namespace Volthaven.Tests.Game.Ui;

public class MenuSettingsTests
{
    [Fact]
    public void Each_quality_level_turns_off_more_than_the_one_above_it()
    {
        var all = QualityLevels.All;
        Assert.Equal(MenuSettings.QualityNames.Length, all.Length);
        Assert.Equal(new QualitySet(true, true, 2048, "QualityHighOff"), all[0]);
        for (int i = 1; i < all.Length; i++)
        {
            var above = all[i - 1];
            var level = all[i];
            // The note's name is blanked on both sides, since differing notes alone would make any
            // two levels unequal.
            Assert.NotEqual(above with { NoteTerm = "" }, level with { NoteTerm = "" });
            // Going down a level may turn a feature off but never back on; the same holds for the
            // mirror, and the shadows may only stay or shrink.
            Assert.False(level.Multisampling && !above.Multisampling);
            Assert.False(level.WaterMirror && !above.WaterMirror);
            Assert.True(level.ShadowResolution <= above.ShadowResolution);
            Assert.NotEqual(above.NoteTerm, level.NoteTerm);
        }
        // Multisampling goes before the mirror: the level below high keeps the mirror.
        Assert.True(all[1].WaterMirror && !all[1].Multisampling);
    }

    // The headless screen is 1080x1920, 2.25 times 1280x720: the frame at 40 a second is 25 ms, the target 20 ms.
    [Theory]
    [InlineData(13.4f, true, 1)]   // software GL: multisampling's 30 ms alone brings the frame under 20 ms
    [InlineData(2f, true, 2)]      // cheap multisampling (4.5 ms) leaves 20.5 ms: the mirror goes too
    [InlineData(13.4f, false, 2)]  // the window does not multisample: dropping it saves nothing
    public void A_first_launch_at_forty_frames_a_second_drops_multisampling_before_the_mirror(float msaaMs, bool windowMultisamples, int settlesAt)
    {
        // The costs are set in the options callback, so they are in place before the frame rate
        // check takes its first measurement.
        using var game = new EconomyGame(frameTime: 1f / 40f, options: w =>
        {
            var g = GraphicsInterface.Of(w);
            g.MultisamplingMsAt720p = msaaMs;
            g.Multisampling = windowMultisamples;
        });
        var settings = MenuSettings.Instance;
        var data = DataSettings.data;
        var prefs = Volthaven.Engine.Storage.GameStorage.Of(game.World).Preferences;
        Assert.True(settings.isCheckFPS);
        Assert.Equal(0, data.quality);
        Assert.Equal(game.Term("QualityHigh"), settings.text_quality!.Value);

        // Long enough for the first measurement, which takes one step down in all three cases,
        // even where dropping multisampling saves nothing.
        game.Host.StepSeconds(1.55f);
        Assert.Equal(40f, settings.m_lastFramerate, 0.5f);
        Assert.Equal(1, data.quality);
        Assert.Equal(game.Term("QualityNormal"), settings.text_quality.Value);
        Assert.True(Volthaven.Engine.Rendering.Shader.IsKeywordEnabled(MenuSettings.ReflectionKeyword));
        // The fallback is 1, so reading 0 proves that the choice was really saved.
        Assert.Equal(0, prefs.GetInt(QualityLevels.MultisamplingKey, 1));
        // Leaves time for a second measurement, which either goes on to level 2 or ends the check
        // at level 1.
        game.Host.StepSeconds(1f);
        game.Host.StepSeconds(1f);
        Assert.False(settings.isCheckFPS);
        Assert.Equal(settlesAt, data.quality);
        Assert.Equal(QualityLevels.All[settlesAt], GraphicsInterface.Of(game.World).Quality);
        // The mirror is kept on levels 0 and 1 and goes only at level 2.
        Assert.Equal(settlesAt < 2, Volthaven.Engine.Rendering.Shader.IsKeywordEnabled(MenuSettings.ReflectionKeyword));
        // The shadow size is compared only if the scene has a weather manager with a light.
        if (Volthaven.Game.Fx.WeatherManager.TryInstance?.sceneLight is { } sun)
            Assert.Equal(QualityLevels.All[settlesAt].ShadowResolution, sun.ShadowCustomResolution);
        // Once settled, the quality must hold although the game still runs at 40 frames a second.
        game.Host.StepSeconds(3f);
        Assert.Equal(settlesAt, data.quality);
    }

    [Fact]
    public void The_line_under_the_quality_names_what_it_turns_off_and_when_smoothing_changes()
    {
        using var game = new EconomyGame();
        // Lets the frame rate check end, so that only the presses below change the quality.
        game.Host.StepSeconds(1.6f);
        var settings = MenuSettings.Instance;
        var prefs = Volthaven.Engine.Storage.GameStorage.Of(game.World).Preferences;
        var note = settings.text_quality_note!;
        // The ending added to the note while the chosen smoothing differs from what the window was
        // opened with.
        string later = " · " + game.Term(QualityLevels.NextStartTerm);
        Assert.Equal(0, DataSettings.data.quality);
        Assert.Equal(game.Term("QualityHighOff"), note.Value);
        settings.SelectQuality();
        Assert.Equal(game.Term("QualityNormalOff") + later, note.Value);
        // The saved choice already says no smoothing for the next start, while the current window
        // still has it. Null stands for no quality named at the start.
        Assert.False(QualityLevels.MultisamplingAtStart(prefs, null));
        settings.SelectQuality();
        Assert.Equal(game.Term("QualityLowOff") + later, note.Value);
        settings.SelectQuality();
        Assert.Equal(game.Term("QualityHighOff"), note.Value);
        Assert.True(QualityLevels.MultisamplingAtStart(prefs, null));
        // A named quality wins over the saved one: high is saved here, yet "normal" starts without
        // multisampling.
        Assert.False(QualityLevels.MultisamplingAtStart(prefs, "normal"));

        // A window opened without multisampling: high brings it back at the next start.
        GraphicsInterface.Of(game.World).Multisampling = false;
        settings.UpdateSettings();
        Assert.Equal(game.Term("QualityHighOff") + later, note.Value);
        settings.SelectQuality();
        // Normal wants no multisampling and the window has none, so nothing is left for the next
        // start.
        Assert.Equal(game.Term("QualityNormalOff"), note.Value);
    }

    [Theory]
    [InlineData("high", 0)]
    [InlineData("normal", 1)]
    [InlineData("low", 2)]
    public void A_quality_fixed_by_the_command_line_holds_at_forty_frames_a_second(string named, int quality)
    {
        using var game = new EconomyGame(frameTime: 1f / 40f, options: w => w.Options[MenuSettings.QualityOption] = named);
        var settings = MenuSettings.Instance;
        Assert.False(settings.isCheckFPS);
        Assert.Equal(quality, DataSettings.data.quality);
        // Longer than the 3.55 seconds in which the unfixed game above settles, so a check running
        // in spite of the option would show.
        game.Host.StepSeconds(4f);
        Assert.Equal(quality, DataSettings.data.quality);
        Assert.Equal(game.Term(MenuSettings.QualityTerms[quality]), settings.text_quality!.Value);
    }

    [Fact]
    public void At_sixty_frames_a_second_the_check_keeps_high_quality_and_the_quality_button_cycles()
    {
        using var game = new EconomyGame();
        game.Host.StepSeconds(1.6f);
        var settings = MenuSettings.Instance;
        Assert.False(settings.isCheckFPS);
        Assert.Equal(0, DataSettings.data.quality);
        Assert.True(Volthaven.Engine.Rendering.Shader.IsKeywordEnabled(MenuSettings.ReflectionKeyword));
        settings.SelectQuality();
        Assert.True(Volthaven.Engine.Rendering.Shader.IsKeywordEnabled(MenuSettings.ReflectionKeyword));
        settings.SelectQuality();
        // The first press, to normal, kept the mirror; the second, to low, turns it off, and a
        // third returns to high.
        Assert.False(Volthaven.Engine.Rendering.Shader.IsKeywordEnabled(MenuSettings.ReflectionKeyword));
        settings.SelectQuality();
        Assert.Equal(0, DataSettings.data.quality);
    }

    /// <summary>
    /// French is second in the usual list. The list of the China build lacks it, so that build
    /// falls back to its first entry, zh-CN, while zh-TW is found there at index 1.
    /// </summary>
    [Theory]
    [InlineData(false, "fr", 1, "fr")]
    [InlineData(true, "fr", 0, "zh-CN")]
    [InlineData(true, "zh-TW", 1, "zh-TW")]
    public void The_language_list_selects_the_current_code_or_its_first_entry(bool china, string current, int index, string after)
    {
        using var game = new EconomyGame(options: w =>
        {
            w.Options["lang"] = current;
            if (china) w.Options["china-build"] = "1";
        });
        var settings = MenuSettings.Instance;
        var list = china ? settings.dropdown_language_ch! : settings.dropdown_language!;
        var other = china ? settings.dropdown_language! : settings.dropdown_language_ch!;
        Assert.Equal(index, list.Value);
        Assert.True(list.SceneObject.ActiveSelf);
        Assert.False(other.SceneObject.ActiveSelf);
        Assert.Equal(after, Localizer.Of(game.World).CurrentLanguage);
        Assert.Equal(after, settings.lang_code);
        // The chosen code lives with the localisation; the record keeps the code it loaded with.
        Assert.Equal(current, DataSettings.data.lang);
    }

    [Fact]
    public void Haptics_turned_on_play_the_success_pattern_and_turned_off_play_none()
    {
        using var game = new EconomyGame();
        var kit = HapticKit.Of(game.World);
        var settings = MenuSettings.Instance;
        // Written to the record and applied without a press, so the one pattern counted below
        // comes from SelectVibration turning haptics on.
        DataSettings.data.haptic = false;
        settings.UpdateSettings();
        settings.SelectVibration();
        Assert.True(DataSettings.data.haptic);
        Assert.Equal(1, kit.PlayedCount(HapticKit.Pattern.Success));
        Assert.Equal(game.Term("On"), settings.text_haptic!.Value);
        settings.SelectVibration();
        Assert.False(kit.IsOn);
        // The count stays at 1, so turning haptics off added no pattern.
        Assert.Equal(1, kit.PlayedCount(HapticKit.Pattern.Success));
        Assert.Equal(game.Term("Off"), settings.text_haptic.Value);
    }

    [Fact]
    public void Sliders_write_the_settings_and_show_two_decimals()
    {
        using var game = new EconomyGame();
        var settings = MenuSettings.Instance;
        Assert.Equal(3, settings.sliders.Count);
        // Setting the value is enough to write the record and redraw the label; no separate call
        // applies it.
        settings.sliders[1].Value = 0.4f;
        Assert.Equal(0.4f, DataSettings.data.volume_ambient);
        Assert.Equal("0.40", settings.text_sliders[1]!.Value);
        settings.sliders[2].Value = 1.2f;
        Assert.Equal(1.2f, DataSettings.data.sensitivity);
        Assert.Equal("1.20", settings.text_sliders[2]!.Value);
        // The slider left alone still shows its own value, so a change reaches only the label with
        // the same index.
        Assert.Equal("1.00", settings.text_sliders[0]!.Value);
    }

    [Fact]
    public void A_lesser_graphics_interface_keeps_quality_low_with_a_short_camera_distance()
    {
        using var game = new EconomyGame(options: w => w.Options["basic-graphics"] = "");
        var settings = MenuSettings.Instance;
        Assert.False(settings.isCheckFPS);
        Assert.Equal(2, DataSettings.data.quality);
        Assert.False(Volthaven.Engine.Rendering.Shader.IsKeywordEnabled(MenuSettings.Es3Keyword));
        // Forces high into the record to show that UpdateSettings still applies the low set, and
        // that the button leads back to 2 instead of cycling.
        DataSettings.data.quality = 0;
        settings.UpdateSettings();
        Assert.Equal(game.Term("QualityLow"), settings.text_quality!.Value);
        Assert.Equal(QualityLevels.All[2], GraphicsInterface.Of(game.World).Quality);
        settings.SelectQuality();
        Assert.Equal(2, DataSettings.data.quality);
        // The menu, shown after the settings were applied, keeps the short far plane.
        MainMenu.Instance.ShowMenu();
        // ShowMenu could set the camera's far plane again, so the distance is checked after it.
        Assert.Equal(MenuSettings.LowDistance, Volthaven.Game.Camera.CameraManager.Instance.cam_game!.Lens.FarClipPlane);
    }
}
