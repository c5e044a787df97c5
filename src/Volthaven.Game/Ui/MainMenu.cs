using Volthaven.Engine.Scene;
using Volthaven.Engine.Ui;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Fx;
using Volthaven.Game.Input;

namespace Volthaven.Game.Ui;

// Minimal for now: shows the menu with its Play label and starts the level from Play.
// The main-menu work replaces this file.
public sealed class MainMenu : Component
{
    public static MainMenu Instance => Singleton.Get<MainMenu>();

    public Text? text_play;

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);

    public void ShowMenu()
    {
        var control = ControlManager.Instance;
        control.SetInputID(ControlManager.InputType.menu);
        control.ControlActivate();
        var cam = CameraManager.Instance;
        cam.ZoomActivation(true);
        cam.OverwriteZoom(1);
        cam.SetViewAngle(55);
        cam.SetDistance(2048);
        cam.GameSceneSmooth(0);
        cam.RestoreGameSceneSmooth();
        GameHUD.Instance.ShowGameHUD();
        GameCurrencyUI.Instance.GemsVisibility(true);
        GameCurrencyUI.Instance.ShowCurrency();
        UIManager.ShowUI(UIManager.id.MenuMain, false);
        var user = DataUser.data;
        if (text_play != null)
            text_play.Value = Terms.Get(World, user.level_started[user.country] == 0 ? "play_begin" : "play_continue");
    }

    public void HideMainMenu() => UIManager.HideUI(UIManager.id.MenuMain, false);

    public void SelectPlay()
    {
        AudioManager.Instance.PlayInterface(3);
        HideMainMenu();
        GameHUD.Instance.HideGameHUD();
        GameCurrencyUI.Instance.HideCurrency();
        IngameLogic.Instance.BeginIngame();
    }
}
