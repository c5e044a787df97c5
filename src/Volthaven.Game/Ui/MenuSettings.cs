using System.Collections.Immutable;
using System.Globalization;
using Volthaven.Engine.Localization;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Storage;
using Volthaven.Engine.Ui;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Fx;
using Volthaven.Game.Levels;
using Volthaven.Game.Store;

namespace Volthaven.Game.Ui;

/// <summary>
/// The settings screen: quality, haptics, the two volumes, touch sensitivity and the language. It lives
/// while its screen is hidden too, and on a first launch measures the frame rate and lowers the quality
/// until the game runs fast enough. Nothing here saves; the records are written at the next save.
/// </summary>
public sealed class MenuSettings : Manager<MenuSettings>
{
    [Needed(Optional = true)] AmbientManager? ambient = null;
    [Needed(Optional = true)] AudioManager? audio = null;
    [Needed(Optional = true)] CameraManager? cam = null;
    [Needed(Optional = true)] FocusHold? focus = null;
    [Needed(Optional = true)] LevelManager? levels = null;
    [Needed(Optional = true)] WeatherManager? weather = null;
    [Needed] MainMenu menu = null!;
    [Needed] RestorePurchasesLogic restore = null!;

    /// <summary>
    /// The key under which the check is scheduled, cancelled and, from MainMenu, looked up; all
    /// three must use the same string.
    /// </summary>
    public const string CheckFpsCall = "CheckFPS";
    public const float TargetFramerate = 50f;
    public const string ReflectionKeyword = "REFLECTION_ON";
    public const string Es3Keyword = "ES3_SUPPORT";

    /// <summary>Camera far plane with a lesser graphics interface.</summary>
    public const float LowDistance = 220f;

    public static readonly ImmutableArray<string> QualityTerms = ["QualityHigh", "QualityNormal", "QualityLow"];

    /// <summary>The option that fixes the quality for a run (<c>--quality</c>), and its values by quality.</summary>
    public const string QualityOption = "quality";
    public static readonly ImmutableArray<string> QualityNames = ["high", "normal", "low"];

    /// <summary>Label terms of the colour modes, in the order of <see cref="ColorVisionMode"/>.</summary>
    public static readonly ImmutableArray<string> ColorVisionTerms = ["Off", "ColorProtan", "ColorDeutan", "ColorTritan", "ColorContrast"];

    public Text? text_quality;
    /// <summary>The line under the quality naming what the level turns off.</summary>
    public Text? text_quality_note;
    public Text? text_haptic;
    public Text? text_away;
    public SceneObject? obj_access;
    /// <summary>The settings' own panel, put away while the accessibility page is open.</summary>
    public SceneObject? obj_main;
    public Text? text_color_vision;
    public Text? text_motion;
    public Text? text_captions;
    public Text? text_text_size;
    /// <summary>
    /// Position gives the meaning: 0 is sound, 1 ambient, 2 sensitivity. The order is the one the
    /// child search returns, so rearranging the sliders in the scene reassigns them.
    /// </summary>
    public readonly List<Slider> sliders = new();
    public readonly List<Text?> text_sliders = new();
    /// <summary>
    /// Label colours, indexed by quality for the quality label and by 0 for on, 1 for off on the
    /// switches. A missing entry falls back to the dark text colour.
    /// </summary>
    public List<Color> colors = new();
    public Dropdown? dropdown_language;
    public Dropdown? dropdown_language_ch;
    public string loc_string = "";
    public string lang_code = Localizer.DefaultLanguage;
    public bool isCheckFPS;
    public int m_frameCounter;
    public float m_timeCounter;
    /// <summary>
    /// Stays 0 until the first measuring window closes, which CheckFPS would take for a slow game.
    /// </summary>
    public float m_lastFramerate;
    public float m_refreshTime = 0.5f;

    readonly Action checkFps;

    public MenuSettings() => checkFps = CheckFPS;

    GraphicsInterface Graphics => GraphicsInterface.Of(World);

    protected override void OnClaimed()
    {
        // The player's text size and colours hold from the first frame.
        AccessOptions.Of(World);
        if (!HapticKit.Of(World).HasMotor) HideHaptics();
        sliders.Clear();
        text_sliders.Clear();
        GetComponentsInChildren(sliders, true);
        for (int i = 0; i < sliders.Count; i++) text_sliders.Add(sliders[i].GetComponentInChildren<Text>(true));

        var graphics = Graphics;
        if (graphics.IsCapable) Shader.EnableKeyword(Es3Keyword);
        else Shader.DisableKeyword(Es3Keyword);

        int fixedQuality = World.Options.TryGetValue(QualityOption, out var named) ? QualityNames.IndexOf(named) : -1;
        if (fixedQuality >= 0)
        {
            // A benchmark compares like with like: no frame-rate check lowers it half-way.
            DataSettings.data.quality = graphics.IsCapable ? fixedQuality : 2;
            isCheckFPS = false;
        }
        else if (SessionData.HasData && SessionData.data.first_launch)
        {
            if (graphics.IsCapable)
            {
                DataSettings.data.quality = 0;
                isCheckFPS = true;
            }
            else DataSettings.data.quality = 2;
        }

        // The sound managers come later in the scene; they take their volumes again when the menu is prepared.
        audio?.RefreshVolume();
        ambient?.RefreshVolume();

        string code = Localizer.Of(World).CurrentLanguage;
        if (PublisherSdk.Of(World).IsChinaBuild) dropdown_language_ch?.SetValueWithoutNotify(IndexOrFirst(Localizer.ChinaLanguages, code));
        else dropdown_language?.SetValueWithoutNotify(IndexOrFirst(Localizer.OrdinaryLanguages, code));
        UpdateLanguage();
    }

    /// <summary>
    /// Without a motor the Haptics row goes, and the rows under it (and the two buttons below them) move up
    /// into its place.
    /// </summary>
    void HideHaptics()
    {
        var row = text_haptic?.Transform.Parent?.Parent;
        var panel = row?.Parent;
        if (row == null || panel == null || !row.SceneObject.ActiveSelf) return;
        var rowRect = row.SceneObject.GetComponent<UiRect>();
        if (rowRect == null) return;
        row.SceneObject.SetActive(false);
        float top = rowRect.AnchoredPosition.Y, step = rowRect.SizeDelta.Y + 8f;
        for (int i = 0; i < panel.ChildCount; i++)
        {
            var r = panel.GetChild(i).SceneObject.GetComponent<UiRect>();
            if (r == null || r == rowRect || r.AnchorMin.Y != 0f || r.AnchorMax.Y != 0f || r.AnchoredPosition.Y <= top) continue;
            r.AnchoredPosition.Y -= step;
        }
    }

    static int IndexOrFirst(IReadOnlyList<string> list, string code)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == code) return i;
        return 0;
    }

    public void Show() => UIManager.ShowUI(UIManager.id.Settings, false);

    Color ColorOf(int i) => i >= 0 && i < colors.Count ? colors[i] : UiFactory.TextDark;

    /// <summary>Applies the settings to the renderer, the sound and the screen's labels.</summary>
    public void UpdateSettings()
    {
        var settings = DataSettings.data;
        var graphics = Graphics;
        int quality = graphics.IsCapable ? Math.Clamp(settings.quality, 0, 2) : 2;
        var level = QualityLevels.Of(quality);
        graphics.Quality = level;
        if (graphics.IsCapable)
        {
            if (level.WaterMirror) Shader.EnableKeyword(ReflectionKeyword);
            else Shader.DisableKeyword(ReflectionKeyword);
        }
        else cam?.SetDistance(LowDistance);
        weather?.SetShadowResolution(level.ShadowResolution);
        loc_string = QualityTerms[quality];
        SetLabel(text_quality, loc_string);
        if (text_quality != null) text_quality.Color = ColorOf(settings.quality);
        if (text_quality_note != null)
        {
            string note = Terms.Get(World, level.NoteTerm);
            // The window multisamples as it was opened: say so rather than let the choice seem ignored.
            if (level.Multisampling != graphics.Multisampling) note += " · " + Terms.Get(World, QualityLevels.NextStartTerm);
            text_quality_note.Value = note;
        }
        KeepMultisampling(level.Multisampling);
        levels?.RefreshReflections();

        SetLabel(text_haptic, settings.haptic ? "On" : "Off");
        if (text_haptic != null) text_haptic.Color = ColorOf(settings.haptic ? 0 : 1);
        HapticKit.Of(World).IsOn = settings.haptic;
        bool away = focus?.IsOn ?? true;
        SetLabel(text_away, away ? "On" : "Off");
        if (text_away != null) text_away.Color = ColorOf(away ? 0 : 1);

        var access = AccessOptions.Of(World);
        SetLabel(text_color_vision, ColorVisionTerms[(int)access.ColorVision]);
        if (text_color_vision != null) text_color_vision.Color = UiFactory.TextDark;
        SetLabel(text_motion, access.ReduceMotion ? "On" : "Off");
        if (text_motion != null) text_motion.Color = ColorOf(access.ReduceMotion ? 0 : 1);
        SetLabel(text_captions, access.Captions ? "On" : "Off");
        if (text_captions != null) text_captions.Color = ColorOf(access.Captions ? 0 : 1);
        if (text_text_size != null)
        {
            text_text_size.Value = access.TextScale.ToString(CultureInfo.InvariantCulture) + " %";
            text_text_size.Color = UiFactory.TextDark;
        }

        audio?.RefreshVolume();
        ambient?.RefreshVolume();

        SetSlider(0, settings.volume_sound);
        SetSlider(1, settings.volume_ambient);
        SetSlider(2, settings.sensitivity);
    }

    /// <summary>Remembers for the next window whether it multisamples; a run whose quality the command line fixes leaves it alone.</summary>
    void KeepMultisampling(bool on)
    {
        if (World.Options.ContainsKey(QualityOption)) return;
        var prefs = GameStorage.Of(World).Preferences;
        int value = on ? 1 : 0;
        if (prefs.HasKey(QualityLevels.MultisamplingKey) && prefs.GetInt(QualityLevels.MultisamplingKey) == value) return;
        prefs.SetInt(QualityLevels.MultisamplingKey, value);
    }

    void SetLabel(Text? label, string term)
    {
        if (label != null) label.Value = Terms.Get(World, term);
    }

    /// <summary>
    /// Sets the slider without notifying, so a refresh is not mistaken for a change by the player.
    /// A slider the scene lacks is skipped.
    /// </summary>
    void SetSlider(int i, float value)
    {
        if (i >= sliders.Count) return;
        sliders[i].SetValueWithoutNotify(value);
        SetSliderLabel(i, value);
    }

    /// <summary>
    /// Two decimals and a point in every language: 0.5 shows as 0.50.
    /// </summary>
    void SetSliderLabel(int i, float value)
    {
        if (i < text_sliders.Count && text_sliders[i] != null)
            text_sliders[i]!.Value = value.ToString("F2", CultureInfo.InvariantCulture);
    }

    void Click(int id) => audio?.PlayInterface(id);

    /// <summary>Opens the accessibility page over the settings.</summary>
    public void SelectAccessibility()
    {
        Click(3);
        UpdateSettings();
        obj_main?.SetActive(false);
        obj_access?.SetActive(true);
    }

    public void CloseAccessibility()
    {
        Click(2);
        obj_access?.SetActive(false);
        obj_main?.SetActive(true);
    }

    /// <summary>The next colour mode: off, protan, deutan, tritan, high contrast, and off again.</summary>
    public void SelectColorVision()
    {
        Click(3);
        var access = AccessOptions.Of(World);
        int n = Enum.GetValues<ColorVisionMode>().Length;
        access.ColorVision = (ColorVisionMode)(((int)access.ColorVision + 1) % n);
        UpdateSettings();
    }

    public void SelectReduceMotion()
    {
        Click(3);
        var access = AccessOptions.Of(World);
        access.ReduceMotion = !access.ReduceMotion;
        cam?.RestoreSmooth();
        UpdateSettings();
    }

    public void SelectCaptions()
    {
        Click(3);
        var access = AccessOptions.Of(World);
        access.Captions = !access.Captions;
        UpdateSettings();
    }

    /// <summary>The next text size: 100, 125, 150, 175, 200 % and 100 again.</summary>
    public void SelectTextSize()
    {
        Click(3);
        var access = AccessOptions.Of(World);
        int next = access.TextScale + AccessOptions.TextScaleStep;
        access.TextScale = next > AccessOptions.TextScaleMax ? AccessOptions.TextScaleMin : next;
        UpdateSettings();
    }

    public void SelectQuality()
    {
        Click(3);
        var settings = DataSettings.data;
        // Cycles 0, 1, 2 and back to 0; a lesser interface is held at 2.
        if (Graphics.IsCapable) settings.quality = settings.quality >= 2 ? 0 : settings.quality + 1;
        else settings.quality = 2;
        UpdateSettings();
    }

    public void SelectVibration()
    {
        Click(3);
        var settings = DataSettings.data;
        settings.haptic = !settings.haptic;
        UpdateSettings();
        // Must follow UpdateSettings, which is what switches the haptic kit on.
        if (settings.haptic) HapticKit.Of(World).Play(HapticKit.Pattern.Success);
    }

    /// <summary>Whether the game holds while its window is away.</summary>
    public void SelectPauseAway()
    {
        Click(3);
        if (focus is { } hold) hold.IsOn = !hold.IsOn;
        UpdateSettings();
    }

    public void SelectRestore() => restore.RestorePurcahses();

    public void SelectGDPR()
    {
        Click(3);
        var sdk = PublisherSdk.Of(World);
        sdk.RequestConsentApplies(applies =>
        {
            if (applies) sdk.ShowConsentSettings();
            else sdk.OpenPrivacyPolicy();
        });
    }

    public void SelectClose()
    {
        Click(2);
        obj_access?.SetActive(false);
        obj_main?.SetActive(true);
        UIManager.HideUI(UIManager.id.Settings, false);
        menu.ShowMenu();
    }

    public void UpdateSnd()
    {
        if (sliders.Count < 1) return;
        float v = sliders[0].Value;
        DataSettings.data.volume_sound = v;
        SetSliderLabel(0, v);
        audio?.RefreshVolume();
    }

    public void UpdateAmb()
    {
        if (sliders.Count < 2) return;
        float v = sliders[1].Value;
        DataSettings.data.volume_ambient = v;
        SetSliderLabel(1, v);
        ambient?.RefreshVolume();
    }

    /// <summary>
    /// Only stores the value and updates its label; no other object is told of the change.
    /// </summary>
    public void UpdateSens()
    {
        if (sliders.Count < 3) return;
        float v = sliders[2].Value;
        DataSettings.data.sensitivity = v;
        SetSliderLabel(2, v);
    }

    /// <summary>Takes the language of the shown list's selection and localises the labels again.</summary>
    public void UpdateLanguage()
    {
        string code;
        if (PublisherSdk.Of(World).IsChinaBuild)
        {
            int i = dropdown_language_ch?.Value ?? 0;
            // Entries 1 and 2 are taken as chosen; any other index, or no list at all, gives entry
            // 0.
            code = i is 1 or 2 ? Localizer.ChinaLanguages[i] : Localizer.ChinaLanguages[0];
        }
        else
        {
            int i = dropdown_language?.Value ?? 0;
            code = i >= 1 && i < Localizer.OrdinaryLanguages.Count ? Localizer.OrdinaryLanguages[i] : Localizer.DefaultLanguage;
        }
        lang_code = code;
        // The localisation keeps the chosen code; the settings record's "lang" is written back as loaded.
        Localizer.Of(World).SetLanguage(code);
        // Comes after SetLanguage because the labels are looked up again here and must find the
        // new language.
        UpdateSettings();
    }

    protected override void Update()
    {
        if (!isCheckFPS) return;
        // Counts frames until the window is full; the next frame works out the rate and is not
        // counted itself. With frames of 1/32 s, 16 of them fill 0.5 s and give 32. Unscaled time
        // keeps the game's time scale out of the result.
        if (m_timeCounter < m_refreshTime)
        {
            m_frameCounter++;
            m_timeCounter += Time.UnscaledDeltaTime;
        }
        else
        {
            m_lastFramerate = m_frameCounter / m_timeCounter;
            m_frameCounter = 0;
            m_timeCounter = 0f;
        }
    }

    /// <summary>
    /// One step of the first-launch check: below the target rate, one quality lower and again in a second.
    /// Multisampling goes first, though only the next window drops it: the frame it would save counts as
    /// saved now, so the water mirror goes only when the frame is too slow even without it.
    /// </summary>
    public void CheckFPS()
    {
        var graphics = Graphics;
        if (!isCheckFPS || graphics.IsMetal) return;
        var settings = DataSettings.data;
        float frameMs = m_lastFramerate > 0f ? 1000f / m_lastFramerate : float.PositiveInfinity;
        if (graphics.Multisampling && !QualityLevels.Of(settings.quality).Multisampling)
            frameMs -= QualityLevels.MultisamplingMs(World.Input.ScreenSize, graphics.MultisamplingMsAt720p);
        if (frameMs <= 1000f / TargetFramerate || settings.quality >= 2)
        {
            isCheckFPS = false;
            return;
        }
        settings.quality++;
        UpdateSettings();
        CancelInvoke(CheckFpsCall);
        Invoke(CheckFpsCall, 1f, checkFps);
    }
}
