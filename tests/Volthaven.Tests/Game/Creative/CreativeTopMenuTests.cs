/*
 * Drives the creative menu inside a fully booted game: its presets, sliders, resets, cohort
 * toggles and hotkeys, and what they leave in preferences and in the save file. Boot sets the
 * menu's option and any stored preferences before the game starts, since the menu reads them on
 * the way up. The tests of one instance share a temporary directory, so disposing one harness and
 * booting another acts as a restart of the game. Menu resolves to the instance of the host running
 * at that moment.
 */
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Input;
using Volthaven.Engine.Storage;
using Volthaven.Engine.Ui;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Volthaven.Game.Creative;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Fx;
using Volthaven.Game.Levels;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;

namespace Volthaven.Tests.Game.Creative;

public sealed class CreativeTopMenuTests : IDisposable
{
    readonly string dir = HeadlessHost.MakeTempDirectory();

    public void Dispose()
    {
        // Cleaning up is best effort: an IOException from a file still in use must not fail a test
        // that has passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Order matters: the option and the before callback have to come ahead of BootToMenu,
    /// otherwise the menu would start without them. With creative false the option is left unset,
    /// which is the normal player's start.
    /// </summary>
    GameHarness Boot(bool creative = true, Action<IPreferences>? before = null)
    {
        var h = new GameHarness(dataDirectory: dir);
        if (creative) h.World.Options[CreativeTopMenu.Option] = "true";
        before?.Invoke(GameStorage.Of(h.World).Preferences);
        return h.BootToMenu();
    }

    /// <summary>
    /// Looked up on each use and not kept in a field, because the restart tests boot a second host
    /// with its own menu.
    /// </summary>
    static CreativeTopMenu Menu => CreativeTopMenu.Instance;
    static IPreferences Prefs(GameHarness h) => GameStorage.Of(h.World).Preferences;

    [Fact]
    public void Off_by_default_the_menu_switches_itself_off_and_writes_nothing()
    {
        using var h = Boot(creative: false);
        Assert.False(Menu.SceneObject.ActiveSelf);
        Assert.False(CreativeTopMenu.IsCreativeActive);
        Assert.False(Prefs(h).HasKey(CreativeTopMenu.BackgroundPresetKey));
        Assert.False(Prefs(h).HasKey(CreativeTopMenu.AbValuesKey));
    }

    [Fact]
    public void The_first_start_writes_full_light_difficulty_seven_no_offsets_and_opens_every_button_in_memory_only()
    {
        using var h = Boot();
        var prefs = Prefs(h);
        Assert.True(CreativeTopMenu.IsCreativeActive);
        // Light and difficulty are written for each preset, while the camera offset key stays
        // absent, so an untouched camera preset reads as no offset.
        for (int n = 0; n < CreativeTopMenu.Presets; n++)
        {
            Assert.Equal(1f, prefs.GetFloat(CreativeTopMenu.LightPowerKey + n));
            Assert.Equal(7, prefs.GetInt(CreativeTopMenu.DifficultyKey + n));
            Assert.False(prefs.HasKey(CreativeTopMenu.CameraYoffsetKey + n));
        }
        Assert.Equal((1f, 0f, 0f, 0f), (CreativeTopMenu.LightPower, CreativeTopMenu.CameraYoffset, CreativeTopMenu.CameraZoffset, CreativeTopMenu.CameraFOV));
        Assert.Equal(7, DataGame.data.difficulty);
        Assert.Equal(CreativeTopMenu.NoCohorts, prefs.GetString(CreativeTopMenu.AbValuesKey));
        Assert.False(Menu.obj_menu_hud!.ActiveSelf);

        // Every menu button shows, yet the save keeps the player's own unlocks.
        MainMenu.Instance.ShowMenu();
        h.Host.Step();
        Assert.All(MainMenu.Instance.obj_buttons.Where(b => b != null), b => Assert.True(b!.ActiveSelf));
        DataManager.Instance.SaveAllData();
        // The buttons are visible, but the unlock values must still be 0 in the record and must
        // not begin with 1 in the saved file. Otherwise a filming session would unlock them for
        // the player.
        Assert.All(DataGame.data.unlock_buttons, u => Assert.Equal(0, u));
        Assert.DoesNotContain("\"unlock_buttons\": {\"__type\": \"int[]\", \"value\": [1", File.ReadAllText(Path.Combine(dir, "dataGame.es3")).Replace("\n", ""));
    }

    [Fact]
    public void A_camera_preset_moves_the_rig_at_once_while_the_field_of_view_waits_for_its_slider()
    {
        // Only preset 1 gets values, so selecting it gives a visible difference from the preset
        // active at boot.
        using var h = Boot(before: p =>
        {
            p.SetFloat(CreativeTopMenu.CameraYoffsetKey + 1, 40f);
            p.SetFloat(CreativeTopMenu.CameraZoffsetKey + 1, -60f);
            p.SetFloat(CreativeTopMenu.CameraFOVKey + 1, 10f);
        });
        var cam = CameraManager.Instance;
        float fov = cam.FieldOfView;
        // With the zoom still, the rig's follow offset is its own plus the preset's.
        CameraManager.withZoom = false;
        h.Host.Step();
        // Measured before the preset is chosen, so the checks below compare the change: 40 more on
        // Y and 60 less on Z.
        var offset = cam.FollowOffset;
        Menu.SelectCameraPreset(1);
        h.Host.Step();
        Assert.Equal((40f, -60f, 10f), (CreativeTopMenu.CameraYoffset, CreativeTopMenu.CameraZoffset, CreativeTopMenu.CameraFOV));
        Assert.Equal(40f, Menu.sliders_camera[0]!.Value);
        Assert.Equal(offset.Y + 40f, cam.FollowOffset.Y, 0.01f);
        Assert.Equal(offset.Z - 60f, cam.FollowOffset.Z, 0.01f);
        // CameraFOV already holds the preset's 10, yet the camera keeps its old angle; only the
        // slider change below applies it, as standartFOV plus 12.
        Assert.Equal(fov, cam.FieldOfView);

        Menu.sliders_camera[2]!.Value = 12f;
        Assert.Equal(CameraManager.standartFOV + 12f, cam.FieldOfView, 0.01f);
        Assert.Equal(12f, Prefs(h).GetFloat(CreativeTopMenu.CameraFOVKey + 1));
        Menu.ResetCamera(2);
        Assert.Equal(CameraManager.standartFOV, cam.FieldOfView, 0.01f);
    }

    /// <summary>
    /// The light slider and the difficulty slider are the ones moved, whichever id is passed, so
    /// all three ids must bring light back to 1 and difficulty to 7.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_reset_acts_on_the_value_its_page_shows(int id)
    {
        using var h = Boot();
        Menu.sliders_background[0]!.Value = 0.3f;
        Menu.sliders_player[2]!.Value = 12f;
        Assert.Equal((0.3f, 12), (CreativeTopMenu.LightPower, DataGame.data.difficulty));
        Menu.ResetBackground(id);
        Menu.ResetPlayer(id);
        Assert.Equal((1f, 7), (CreativeTopMenu.LightPower, DataGame.data.difficulty));
        Assert.Equal(1f, Prefs(h).GetFloat(CreativeTopMenu.LightPowerKey + Menu.BackgroundPreset));
    }

    [Fact]
    public void A_cohort_text_longer_than_the_rows_sets_only_the_rows_there_are_and_the_toggled_cohort_is_taken()
    {
        // The stored text has more characters than there are cohort rows. The surplus ones must be
        // ignored without an index error, and the leading 1 must select the first cohort.
        using var h = Boot(before: p => p.SetString(CreativeTopMenu.AbValuesKey, "1000000000000000000111"));
        int shown = Menu.obj_abs.Count(r => r!.ActiveSelf);
        Assert.Equal(ABTestLogic.AB_names.Length, shown);
        Assert.True(Menu.toggles_abs[0].IsOn);
        Assert.Equal(CreativeTopMenu.MaxCohorts, CreativeTopMenu.saveValues.Length);
        Assert.Equal(ABTestLogic.AB_names[0], Menu.text_abs[0].Value);
        Assert.Equal(ABTestLogic.AB_names[0], ABTestLogic.Cohort);
    }

    [Fact]
    public void A_restart_applies_the_stored_presets_again()
    {
        // Leaving this block closes the first game, so the second can know the choices only from
        // what was stored in the shared directory.
        using (var h = Boot())
        {
            Menu.SelectBackgroundPreset(2);
            Menu.sliders_background[0]!.Value = 0.4f;
            Menu.SelectPlayerPreset(1);
            Menu.sliders_player[2]!.Value = 3f;
        }
        using var again = Boot();
        Assert.Equal((2, 1), (Menu.BackgroundPreset, Menu.PlayerPreset));
        Assert.Equal(0.4f, CreativeTopMenu.LightPower);
        Assert.Equal(0.4f, WeatherManager.Instance.sceneLight!.Intensity);
        Assert.Equal(3, DataGame.data.difficulty);
    }

    [Fact]
    public void The_films_difficulty_stays_in_memory_and_the_players_score_goes_on_in_the_file()
    {
        // No save is requested here; the 2 has to reach the file by the time this host has closed.
        using (var h = Boot(creative: false))
            DataGame.data.difficulty = 2;
        using (var h = Boot())
        {
            Menu.SelectPlayerPreset(1);
            Menu.sliders_player[2]!.Value = 9f;
            Assert.Equal(9, DataGame.data.difficulty);
            // A level won while filming moves the film's score, and every save still writes the player's.
            GameResults.Instance.RecordOutcome(IngameLogic.FinishResult.win);
            // The win adds 2 to the film's 9, while the file read just below must still hold the
            // player's 2.
            Assert.Equal(11, DataGame.data.difficulty);
            DataManager.Instance.SaveAllData();
            Assert.Equal(2, SavedDifficulty());
        }
        Assert.Equal(2, SavedDifficulty());
        using (Boot(creative: false)) Assert.Equal(2, DataGame.data.difficulty);
    }

    int SavedDifficulty()
    {
        // Opens separate storage on the directory, so the answer comes from the file and not from
        // the running game's record. A missing key gives -1, which cannot be confused with the
        // expected 2.
        var storage = new GameStorage(dir);
        return storage.Files.Load(nameof(DataGame.difficulty), -1, storage.Settings(SaveLocation.File, "dataGame.es3"));
    }

    [Fact]
    public void F10_opens_the_panel_on_its_last_page_and_F9_hides_the_whole_interface()
    {
        using var h = Boot();
        Menu.SelectSetup(2);
        Press(h, Key.F10);
        Assert.True(Menu.obj_menu_hud!.ActiveSelf);
        Assert.True(Menu.objects[2]!.ActiveSelf && !Menu.objects[0]!.ActiveSelf);
        var ui = UiSystem.Of(h.World);
        Assert.NotEqual(0, ui.DrawList.Count);
        Press(h, Key.F9);
        Assert.True(ui.Hidden);
        Assert.Equal(0, ui.DrawList.Count);
        Press(h, Key.F9);
        Assert.NotEqual(0, ui.DrawList.Count);
        Press(h, Key.F10);
        Assert.False(Menu.obj_menu_hud!.ActiveSelf);
    }

    /// <summary>
    /// Holds the key for one step and releases it for the next, so that a second press of the same
    /// key counts as new. The interface update at the end refreshes the draw list the test counts.
    /// </summary>
    static void Press(GameHarness h, Key key)
    {
        h.World.Input.SetKey(key, true);
        h.Host.Step();
        h.World.Input.SetKey(key, false);
        h.Host.Step();
        UiSystem.Of(h.World).Update();
    }

    [Fact]
    public void With_capture_on_a_pole_dragged_onto_a_tool_button_and_released_ends_its_drag()
    {
        using var h = new GameHarness(dataDirectory: dir);
        h.World.Options[CreativeTopMenu.Option] = "true";
        h.BeginLevel(level: 0);
        var sub = h.PM.interacts.First(o => o.SceneObject.Name == "Substation0");
        var from = h.ScreenOf(GameHarness.MarkerOf(sub)!.Value);
        var button = IngameLogic.Instance.obj_butTypes[(int)StaticData.ContactType.light].GetComponentInChildren<UiRect>(true)!.ScreenRect.Center;
        // Confirms that the release point really lies over a widget; without that the test would
        // not cover the conflict between interface and drag.
        Assert.True(h.OverWidget(button));

        h.Drag(from, button, 30, release: false);
        Assert.True(h.PM.isAdding);
        h.Up(0);
        h.Host.StepFrames(2);
        // The interface comes first only for touches that begin on it: this release is the drag's.
        Assert.False(h.PM.isAdding);
    }
}
