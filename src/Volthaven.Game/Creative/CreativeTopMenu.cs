/*
 * Controls the capture menu and keeps its settings in the preferences. Selecting a preset stores
 * its number, loads the values kept under that number, applies them and moves the sliders without
 * raising their events. Moving a slider goes the other way: the value is stored under the current
 * preset and then loaded again, so both paths end in the same Load method. Light and camera values
 * are published through static properties backed by one State per world, while difficulty is
 * handed to DataGame. Start must run first, as it fills in missing preferences, restores the
 * presets and builds the toggle list that the cohort methods use.
 */
using System.Globalization;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Input;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Storage;
using Volthaven.Engine.Ui;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Fx;
using Volthaven.Game.Input;
using Volthaven.Game.Stage;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Creative;

/// <summary>
/// The hidden capture menu for filming the game: sun light, sky, camera height, distance and field of
/// view, difficulty and cohort, each page with three presets kept in the preferences so a recording
/// setup survives restarts. Off unless the game runs with --creative.
/// </summary>
public sealed class CreativeTopMenu : Manager<CreativeTopMenu>
{
    public const string Option = "creative";
    public const int Presets = 3;
    public const int MaxCohorts = 16;
    /// <summary>
    /// Must be exactly MaxCohorts characters long, because Normalised cuts its padding from this
    /// string.
    /// </summary>
    public const string NoCohorts = "0000000000000000";
    public const float DefaultLightPower = 1f;
    public const int DefaultDifficulty = 7;

    /// <summary>
    /// LightPower, CameraYoffset, CameraZoffset, CameraFOV and Difficulty are stored once per
    /// preset with its number appended, such as LightPower0 to LightPower2. The others are used as
    /// they stand.
    /// </summary>
    public const string MenuIdKey = "creative_menu_id", BackgroundPresetKey = "BackgroundPreset", LightPowerKey = "LightPower",
        CameraPresetKey = "CameraPreset", CameraYoffsetKey = "CameraYoffset", CameraZoffsetKey = "CameraZoffset", CameraFOVKey = "CameraFOV",
        PlayerPresetKey = "PlayerPreset", DifficultyKey = "Difficulty", AbValuesKey = "AB_values";

    // What the camera rig, touch input and the weather read, per world behind the static names.
    sealed class State
    {
        public bool IsCreativeActive;
        public float CameraYoffset;
        public float CameraZoffset;
        public float CameraFOV;
        public float LightPower = DefaultLightPower;
        public string saveValues = NoCohorts;
    }

    static readonly WorldStatic<State> state = new(static () => new State());

    /// <summary>
    /// Returned by reference, so other code can assign through these names as if they were static
    /// fields, yet each world has its own values.
    /// </summary>
    public static ref bool IsCreativeActive => ref state.Value.IsCreativeActive;
    public static ref float CameraYoffset => ref state.Value.CameraYoffset;
    public static ref float CameraZoffset => ref state.Value.CameraZoffset;
    public static ref float CameraFOV => ref state.Value.CameraFOV;

    /// <summary>Sun light intensity; 1 until a preset is loaded.</summary>
    public static ref float LightPower => ref state.Value.LightPower;

    /// <summary>One character per cohort row: "1" where its toggle is on.</summary>
    public static ref string saveValues => ref state.Value.saveValues;

    /// <summary>
    /// The builder's switch for this one component. The static property that differs by its first
    /// capital is set from it in Start and is what the rest of the game can read.
    /// </summary>
    public bool isCreativeActive;
    public Image?[] img_buttons = [];
    public Image?[] img_background_preset_selection = [];
    public Image?[] img_camera_preset_selection = [];
    public Image?[] img_player_preset_selection = [];
    public Sprite?[] spr_buttons = new Sprite?[2];
    public SceneObject?[] objects = [];
    public SceneObject? obj_menu_hud;
    public Slider?[] sliders_background = [];
    public Slider?[] sliders_camera = [];
    public Slider?[] sliders_player = [];
    public SceneObject?[] obj_abs = [];
    /// <summary>
    /// Filled in Start in row order. A toggle's index is taken as its cohort number and its
    /// position in saveValues, which holds as long as each row has a toggle.
    /// </summary>
    public readonly List<Toggle> toggles_abs = new();
    public readonly List<Text> text_abs = new();

    /// <summary>The panel's scaler: phones match the width, tablet proportions the height, as the screens do.</summary>
    public CanvasScaler? scaler;

    /// <summary>Shows the panel at start (the option "creative" given as "panel").</summary>
    public bool openAtStart;

    /// <summary>Hides every screen of the game for a clean shot (the panel too; F9 brings it back).</summary>
    public bool IsUiHidden => UiSystem.Of(World).Hidden;

    public const Volthaven.Engine.Input.Key PanelKey = Volthaven.Engine.Input.Key.F10, HideUiKey = Volthaven.Engine.Input.Key.F9;

    IPreferences Prefs => GameStorage.Of(World).Preferences;

    /// <summary>
    /// These four may be null: each use below tests for it, so without a manager its setting is
    /// still stored but not applied.
    /// </summary>
    [Needed] WeatherManager? weather = null;
    [Needed] CameraManager? cameras = null;
    [Needed] ControlManager? control = null;
    [Needed] DataGame? game = null;

    static string KeyOf(string name, int preset) => name + preset.ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        // Leaves before any preference is touched, so a normal run neither reads nor writes
        // capture settings and the static flag stays false.
        if (!isCreativeActive)
        {
            SceneObject.SetActive(false);
            return;
        }
        IsCreativeActive = true;
        // Every menu button is open while filming; the player's own save keeps its unlocks (see UnlockLogic).
        obj_menu_hud?.SetActive(false);

        var prefs = Prefs;
        int background = 0;
        // On the first run there is no stored preset, so all three get full light.
        // SelectBackgroundPreset then writes the preset key, which keeps this seeding from
        // overwriting values on later starts.
        if (prefs.HasKey(BackgroundPresetKey)) background = prefs.GetInt(BackgroundPresetKey);
        else
            for (int n = 0; n < Presets; n++) prefs.SetFloat(KeyOf(LightPowerKey, n), DefaultLightPower);
        SelectBackgroundPreset(background);

        // Needs no seeding, as LoadCamera falls back to 0, which adds nothing to the rig's own
        // settings.
        SelectCameraPreset(prefs.HasKey(CameraPresetKey) ? prefs.GetInt(CameraPresetKey) : 0);

        int player = 0;
        // Seeded like the light: once, before SelectPlayerPreset writes the key that is tested
        // here.
        if (prefs.HasKey(PlayerPresetKey)) player = prefs.GetInt(PlayerPresetKey);
        else
            for (int n = 0; n < Presets; n++) prefs.SetInt(KeyOf(DifficultyKey, n), DefaultDifficulty);
        SelectPlayerPreset(player);

        toggles_abs.Clear();
        text_abs.Clear();
        for (int i = 0; i < obj_abs.Length; i++)
        {
            var row = obj_abs[i];
            if (row == null) continue;
            if (row.GetComponentInChildren<Toggle>(true) is { } toggle) toggles_abs.Add(toggle);
            if (row.GetComponentInChildren<Text>(true) is { } label) text_abs.Add(label);
            // Rows past the last cohort name are hidden but their toggles stay in the list. With 3
            // names, rows 0 to 2 show and the other 13 do not.
            bool shown = i < ABTestLogic.AB_names.Length;
            row.SetActive(shown);
            // The last entry is the label added in this turn. The count test fails once an earlier
            // row had no label, so a name is not written over another row's text.
            if (shown && i < text_abs.Count) text_abs[^1].Value = ABTestLogic.AB_names[i];
        }
        if (prefs.HasKey(AbValuesKey))
        {
            // Stored text may be shorter or longer than the rows, so it is brought to MaxCohorts
            // characters first.
            saveValues = Normalised(prefs.GetString(AbValuesKey, NoCohorts));
            // Restoring must not raise the toggles' events, as nothing has been chosen by hand
            // here.
            for (int i = 0; i < toggles_abs.Count && i < saveValues.Length; i++) toggles_abs[i].SetIsOnWithoutNotify(saveValues[i] != '0');
            SetupChosenCohort();
        }
        else
        {
            saveValues = NoCohorts;
            prefs.SetString(AbValuesKey, NoCohorts);
        }
        prefs.Save();
        // Has to come last: the panel was switched off above, so this toggle opens it, and it
        // copies the camera values that were loaded in between.
        if (openAtStart) MenuActivation();
    }

    protected override void Update()
    {
        var input = World.Input;
        // Checked each frame so that a resized window is followed. 1536 by 2048 gives 0.75 and
        // matches the height; 1080 by 1920 gives about 0.56 and matches the width.
        if (scaler != null) scaler.MatchWidthOrHeight = input.ScreenSize.X > 0.7f * input.ScreenSize.Y ? 1f : 0f;
        if (input.GetKeyDown(PanelKey)) MenuActivation();
        if (input.GetKeyDown(HideUiKey)) HideUi(!IsUiHidden);
    }

    protected override void OnDestroy()
    {
        // The hidden flag belongs to the world's UiSystem and not to this object, so it is cleared
        // here; otherwise the interface could stay hidden once the scene is replaced, as Apply
        // does. A menu that was off leaves the flag alone.
        if (isCreativeActive && UiSystem.Of(World).Hidden) UiSystem.Of(World).Hidden = false;
        base.OnDestroy();
    }

    // ---- panel and pages ----

    public void MenuActivation()
    {
        if (obj_menu_hud == null) return;
        bool show = !obj_menu_hud.ActiveSelf;
        obj_menu_hud.SetActive(show);
        if (!show) return;
        // Opening returns to the page used last and brings the camera sliders up to date with the
        // static values, which other code can also write. Closing needs neither.
        SelectSetup(Prefs.GetInt(MenuIdKey, 0));
        SetSlider(sliders_camera, 0, CameraYoffset);
        SetSlider(sliders_camera, 1, CameraZoffset);
        SetSlider(sliders_camera, 2, CameraFOV);
    }

    public void SelectSetup(int id)
    {
        // An id out of range goes to the nearest page: with four pages, 7 becomes 3. The inner Max
        // keeps the upper bound at 0 when there are no pages, since Clamp throws if it falls below
        // the lower one.
        id = Math.Clamp(id, 0, Math.Max(0, objects.Length - 1));
        Prefs.SetInt(MenuIdKey, id);
        for (int i = 0; i < objects.Length; i++)
        {
            objects[i]?.SetActive(i == id);
            if (i < img_buttons.Length && img_buttons[i] is { } img) Look(img, i == id);
        }
    }

    /// <summary>The whole interface off for a clean shot, or back.</summary>
    public void HideUi(bool hidden) => UiSystem.Of(World).Hidden = hidden;

    void Look(Image tab, bool selected)
    {
        // Without a sprite for this state the tab keeps the one it has and changes colour alone.
        tab.Sprite = spr_buttons[selected ? 1 : 0] ?? tab.Sprite;
        tab.Color = selected ? UiFactory.AccentColor : UiFactory.NeutralColor;
    }

    // ---- background ----

    int backgroundPreset, cameraPreset, playerPreset;

    public int BackgroundPreset => backgroundPreset;
    public int CameraPreset => cameraPreset;
    public int PlayerPreset => playerPreset;

    public void SelectBackgroundPreset(int id)
    {
        // The number is set first because LoadLightPower builds its key from it. The slider
        // follows last, so it shows what was loaded.
        backgroundPreset = Math.Clamp(id, 0, Presets - 1);
        Prefs.SetInt(BackgroundPresetKey, backgroundPreset);
        Select(img_background_preset_selection, backgroundPreset);
        LoadLightPower();
        SetSlider(sliders_background, 0, LightPower);
    }

    public void ChangeLightPower()
    {
        // Stores under the current preset and applies by loading it back, so the light in use
        // cannot differ from the stored one.
        if (Slider(sliders_background, 0) is not { } s) return;
        Prefs.SetFloat(KeyOf(LightPowerKey, backgroundPreset), s.Value);
        LoadLightPower();
    }

    /// <summary>Back to full light; the page has one slider, whichever reset asks.</summary>
    public void ResetBackground(int id)
    {
        // Setting the slider raises no event, so the change has to be passed on by hand.
        SetSlider(sliders_background, 0, DefaultLightPower);
        ChangeLightPower();
    }

    public void RandomBackground() => weather?.RandomWeather();

    public void ForceGreenBackground() => weather?.CreativeAppSetGreenBackground();

    void LoadLightPower()
    {
        // The static value must be written before the weather is told, since that is where the
        // weather reads it.
        LightPower = Prefs.GetFloat(KeyOf(LightPowerKey, backgroundPreset), DefaultLightPower);
        weather?.CreativeAppUpdateLightPower();
    }

    // ---- camera ----

    public void SelectCameraPreset(int id)
    {
        cameraPreset = Math.Clamp(id, 0, Presets - 1);
        Prefs.SetInt(CameraPresetKey, cameraPreset);
        Select(img_camera_preset_selection, cameraPreset);
        LoadCamera();
        SetSlider(sliders_camera, 0, CameraYoffset);
        SetSlider(sliders_camera, 1, CameraZoffset);
        SetSlider(sliders_camera, 2, CameraFOV);
    }

    public void ChangeYoffset() => ChangeCamera(0, CameraYoffsetKey);
    public void ChangeZoffset() => ChangeCamera(1, CameraZoffsetKey);

    /// <summary>
    /// The field of view needs an explicit refresh of the cameras after the new value is in place;
    /// the two offsets are stored without one.
    /// </summary>
    public void ChangeFOV()
    {
        ChangeCamera(2, CameraFOVKey);
        cameras?.CreativeAppRefreshFOV();
    }

    public void ResetCamera(int id)
    {
        // One slider goes to 0, then all three are stored. The other two write back the values
        // they already show: resetting 1 with height at 40 and distance at 120 leaves 40 and 0.
        SetSlider(sliders_camera, id, 0f);
        ChangeYoffset();
        ChangeZoffset();
        ChangeFOV();
    }

    /// <summary>
    /// Writes one value but reloads all three of the preset. Without the slider it stores nothing
    /// and the camera values stay as they are.
    /// </summary>
    void ChangeCamera(int slider, string key)
    {
        if (Slider(sliders_camera, slider) is not { } s) return;
        Prefs.SetFloat(KeyOf(key, cameraPreset), s.Value);
        LoadCamera();
    }

    void LoadCamera()
    {
        var prefs = Prefs;
        CameraYoffset = prefs.GetFloat(KeyOf(CameraYoffsetKey, cameraPreset), 0f);
        CameraZoffset = prefs.GetFloat(KeyOf(CameraZoffsetKey, cameraPreset), 0f);
        CameraFOV = prefs.GetFloat(KeyOf(CameraFOVKey, cameraPreset), 0f);
    }

    // ---- player ----

    public void SelectPlayerPreset(int id)
    {
        playerPreset = Math.Clamp(id, 0, Presets - 1);
        Prefs.SetInt(PlayerPresetKey, playerPreset);
        Select(img_player_preset_selection, playerPreset);
        LoadDifficulty();
        // Shows the difficulty the game holds after loading, not the stored number; with no game
        // data it shows the default.
        SetSlider(sliders_player, 2, game?.difficulty ?? DefaultDifficulty);
    }

    public void ChangeDifficulty()
    {
        if (Slider(sliders_player, 2) is not { } s) return;
        Prefs.SetInt(KeyOf(DifficultyKey, playerPreset), (int)s.Value);
        LoadDifficulty();
    }

    /// <summary>Back to the default difficulty: the page shows the one value, whichever reset asks.</summary>
    public void ResetPlayer(int id)
    {
        SetSlider(sliders_player, 2, DefaultDifficulty);
        ChangeDifficulty();
    }

    void LoadDifficulty()
    {
        if (game == null) return;
        // The stored number is limited to 0 to MaxDifficulty before the game gets it, so an edited
        // preference of 40 is handed over as 15.
        game.FilmDifficulty(Math.Clamp(Prefs.GetInt(KeyOf(DifficultyKey, playerPreset), DefaultDifficulty), 0, StaticData.MaxDifficulty));
    }

    // ---- cohorts ----

    /// <summary>Keeps the toggles, takes the cohort that is on and restarts the game scene with it.</summary>
    public void ForseABs()
    {
        // Starts from the old string, so positions without a toggle keep their character. It is
        // stored and saved before the scene restarts, as the new menu's Start restores the toggles
        // from the preferences.
        var chars = Normalised(saveValues).ToCharArray();
        for (int i = 0; i < toggles_abs.Count && i < chars.Length; i++) chars[i] = toggles_abs[i].IsOn ? '1' : '0';
        saveValues = new string(chars);
        Prefs.SetString(AbValuesKey, saveValues);
        Prefs.Save();
        SetupChosenCohort();
        ApplyABs();
    }

    public void ApplyABs() => World.Scenes.LoadSceneAsync(1);

    /// <summary>The first cohort whose toggle is on; with none on the cohort stays as it is.</summary>
    void SetupChosenCohort()
    {
        // The lowest index wins when several toggles are on: "0100100000000000" selects cohort 1
        // and ignores 4.
        for (int i = 0; i < ABTestLogic.AB_names.Length && i < saveValues.Length; i++)
            if (saveValues[i] != '0')
            {
                ABTestLogic.SetupPlayerCohort(i, false);
                return;
            }
    }

    /// <summary>
    /// Cuts longer text and fills shorter text with "0" at the end, so "01" becomes "01" and
    /// fourteen zeros, and the result has MaxCohorts characters.
    /// </summary>
    static string Normalised(string text) =>
        text.Length >= MaxCohorts ? text[..MaxCohorts] : text + NoCohorts[text.Length..];

    // ---- level view ----

    public void ResetLevel()
    {
        UIManager.HideUI(UIManager.id.IngameHUD, true);
        UIManager.HideUI(UIManager.id.GameResults, true);
        // Hiding these two screens does not touch input, which UIManager does just for the overlay
        // and loading screens, so it is stopped here.
        control?.StopInput();
    }

    // ---- helpers ----

    static void Select(Image?[] frames, int id)
    {
        // Switches on the bar at id and switches off the others; empty slots are skipped.
        for (int i = 0; i < frames.Length; i++)
            if (frames[i] is { } f) f.SceneObject.SetActive(i == id);
    }

    /// <summary>
    /// Gives null for an index outside the array as well as for an empty slot, so callers need a
    /// single test.
    /// </summary>
    static Slider? Slider(Slider?[] sliders, int i) => i >= 0 && i < sliders.Length ? sliders[i] : null;

    /// <summary>
    /// Sets the value without an event. A raised one would run the Change method bound to the
    /// slider and write to the preferences while a preset is still being loaded.
    /// </summary>
    static void SetSlider(Slider?[] sliders, int i, float value) => Slider(sliders, i)?.SetValueWithoutNotify(value);
}
