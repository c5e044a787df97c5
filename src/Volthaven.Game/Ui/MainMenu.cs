using System.Numerics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Fx;
using Volthaven.Game.Input;
using Volthaven.Game.Levels;
using Volthaven.Game.Store;

namespace Volthaven.Game.Ui;

/// <summary>The main menu between levels: header, currency, Play, and the settings, shop, map and chest buttons.</summary>
public sealed class MainMenu : Manager<MainMenu>
{
    [Needed(Optional = true)] ShopMoreCurrency? more = null;
    [Needed(Optional = true)] ShopOfferLogic? offer = null;

    public const string CheckFpsCall = "CheckFPS";
    public const float MenuDistance = 2048f;

    public Text? text_play;

    /// <summary>The Daily button and the line under its caption: the day's state (won, offline, preparing, …).</summary>
    public SceneObject? obj_daily;
    /// <summary>The Play button's place: beside the Daily button, or alone across the row while the daily is locked.</summary>
    public UiRect? rect_play;
    public static readonly (float X, float Width) PlayBesideDaily = (-135f, 400f), PlayAlone = (0f, 670f);
    bool? playAlone;
    public Text? text_daily_note;

    /// <summary>Buttons that unlock during play, by their entry in the unlocked-buttons record; empty slots are features this game has not got.</summary>
    public List<SceneObject?> obj_buttons = new();
    public SceneObject? obj_shop_offer;

    /// <summary>The editor's button: shown once the first stage is done, or always with the editor's option.</summary>
    public SceneObject? obj_editor;

    /// <summary>The player's own levels: shown with the editor.</summary>
    public SceneObject? obj_custom;

    /// <summary>The map button's locked form, shown in its place until the map is unlocked.</summary>
    public SceneObject? obj_map_locked;

    /// <summary>Badges of the level kinds bonus, ny and hall.</summary>
    public List<Image> img_types = new();
    public string loc_string = "play_begin";

    /// <summary>
    /// Made once in the constructor, so scheduling the check does not create a new delegate at each
    /// opening.
    /// </summary>
    readonly Action checkFps;

    public MainMenu() => checkFps = CheckFPS;

    [Needed] ControlManager control = null!;
    [Needed] CameraManager cam = null!;
    [Needed] GameHUD hud = null!;
    [Needed] GameCurrencyUI currency = null!;
    [Needed] UnlockLogic unlocks = null!;
    [Needed] IngameLogic ingame = null!;
    [Needed] ShopMenu shop = null!;
    [Needed] MenuSettings settings = null!;
    [Needed(Optional = true)] AudioManager? audio = null;
    [Needed(Optional = true)] AmbientManager? ambient = null;
    [Needed(Optional = true)] DailyPlay? daily = null;

    protected override void OnClaimed()
    {
        text_play ??= GetComponentInChildren<Text>(true);
    }

    public void ShowMenu()
    {
        control.SetInputID(ControlManager.InputType.menu);
        control.ControlActivate();

        cam.ZoomActivation(true);
        cam.OverwriteZoom(1);
        cam.SetViewAngle(55);
        // A lesser graphics interface keeps the short far plane the settings gave it.
        cam.SetDistance(GraphicsInterface.Of(World).IsCapable ? MenuDistance : MenuSettings.LowDistance);
        cam.GameSceneSmooth(0);
        cam.RestoreGameSceneSmooth();

        hud.ShowGameHUD();
        currency.GemsVisibility(true);
        currency.ShowCurrency();

        UIManager.ShowUI(UIManager.id.MenuMain, false);
        PublisherSdk.Of(World).ShowCrossPromo();

        for (int i = 0; i < img_types.Count; i++) img_types[i].SceneObject.SetActive(false);
        int type = (int)SessionData.data.level_type;
        if (type != (int)SessionData.LevelType.simple && type - 1 < img_types.Count) img_types[type - 1].SceneObject.SetActive(true);

        var user = DataUser.data;
        loc_string = user.level_started[user.country] == 0 ? "play_begin" : "play_continue";
        if (text_play != null) text_play.Value = Terms.Get(World, loc_string);

        CancelInvoke(CheckFpsCall);
        Invoke(CheckFpsCall, 1.5f, checkFps);

        bool editor = Editor.EditorScreen.Offered(World);
        obj_editor?.SetActive(editor);
        obj_custom?.SetActive(editor);
        unlocks.VerifyUnlock(true, true, true, true, true);
        offer?.ShowPending();
        more?.ShowPending();

        daily?.Prepare(false);
        RefreshDaily();
    }

    /// <summary>The Daily button: shown once the daily is the player's, with the day's state under its caption.</summary>
    public void RefreshDaily()
    {
        if (daily == null || obj_daily == null) return;
        var state = daily.State;
        bool alone = state == DailyPlay.DailyState.locked;
        obj_daily.SetActive(!alone);
        if (rect_play != null && playAlone != alone)
        {
            playAlone = alone;
            var (x, width) = alone ? PlayAlone : PlayBesideDaily;
            rect_play.Place(new Vector2(0.5f, 1f), new Vector2(x, -170f), new Vector2(width, 200f));
        }
        if (text_daily_note == null) return;
        var (day, network) = daily.Today();
        var record = DataDaily.data;
        string note = state switch
        {
            DailyPlay.DailyState.preparing => Terms.Get(World, "daily_preparing"),
            DailyPlay.DailyState.none => Terms.Get(World, "daily_none"),
            _ when record.Won(day) => Terms.Get(World, "daily_won") + " " + record.BestOf(day) + GameCurrencyUI.CoinTag,
            _ => "",
        };
        if (!network && state != DailyPlay.DailyState.locked) note = note.Length == 0 ? Terms.Get(World, "daily_offline") : note + " · " + Terms.Get(World, "daily_offline");
        else if (network && note.Length == 0 && record.streak > 0 && record.won_day == day - 1) note = Terms.Get(World, "daily_streak") + " " + record.streak;
        text_daily_note.Value = note;
    }

    public void SelectDaily()
    {
        Click();
        if (daily == null) return;
        daily.Play();
        RefreshDaily();
    }

    public void HideMainMenu()
    {
        UIManager.HideUI(UIManager.id.MenuMain, false);
        PublisherSdk.Of(World).HideCrossPromo();
    }

    void Click() => audio?.PlayInterface(3);

    public void SelectPlay()
    {
        Click();
        HideMainMenu();
        // A window the menu opened over itself does not follow the player into the level.
        more?.HideMoreCurrency();
        hud.HideGameHUD();
        ambient?.NewAmbient();
        ambient?.LowPass(false);
        currency.HideCurrency();
        ingame.BeginIngame();
    }

    public void SelectSettings()
    {
        Click();
        UIManager.ShowUI(UIManager.id.Settings, false);
        hud.HideGameHUD();
        currency.HideCurrency();
        HideMainMenu();
    }

    public void SelectShop()
    {
        Click();
        HideMainMenu();
        hud.HideGameHUD();
        shop.ShowShopMenu(false);
    }

    public void SelectMap()
    {
        Click();
        HideMainMenu();
        hud.HideGameHUD();
    }

    public void SelectChest()
    {
        Click();
        HideMainMenu();
        hud.HideGameHUD();
    }

    public void ShopOfferVisibility(bool value) => obj_shop_offer?.SetActive(value);

    public int ButtonsCount() => obj_buttons.Count;

    /// <summary>
    /// Ids outside the list and empty slots are ignored, so callers need not check either.
    /// </summary>
    public void ButtonsVisibility(int id, bool value)
    {
        if (id >= 0 && id < obj_buttons.Count) obj_buttons[id]?.SetActive(value);
    }

    /// <summary>The settings' frame-rate check, unless a step of it is already pending.</summary>
    public void CheckFPS()
    {
        if (!settings.IsInvoking(MenuSettings.CheckFpsCall)) settings.CheckFPS();
    }
}
