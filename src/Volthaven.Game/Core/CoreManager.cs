using Volthaven.Engine.Scenes;
using Volthaven.Game.Camera;
using Volthaven.Game.Fx;
using Volthaven.Game.Input;
using Volthaven.Game.Levels;
using Volthaven.Game.NetworkTime;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Core;

/// <summary>Boot and menu preparation. Created last in the game scene: its creation starts the game.</summary>
public sealed class CoreManager : Manager<CoreManager>
{
    /// <summary>Where the menu camera's follow point stands.</summary>
    public static readonly System.Numerics.Vector3 MenuFollowPoint = new(0f, 720f, -650f);

    [Needed] LevelManager levels = null!;
    [Needed] ControlManager control = null!;
    [Needed] CameraFollow follow = null!;
    [Needed] DaysManager days = null!;
    [Needed] WeatherManager weather = null!;
    [Needed] MenuSettings settings = null!;
    [Needed] MainMenu menu = null!;
    [Needed(Optional = true)] IngameLogic? ingame = null;

    protected override void OnClaimed()
    {
        // Created last, so every manager of the scene has woken and been given what it needs.
        Needs.CheckBoot();
        UIManager.ShowUI(UIManager.id.Loading, true);
        LoadGame();
    }

    /// <summary>Has the level loader prepare the current level; it calls <see cref="PrepareMenu"/> when ready.</summary>
    public void LoadGame() => levels.PrepareLevel();

    public void PrepareMenu()
    {
        control.StopInput();
        var p = MenuFollowPoint;
        follow.SetPosition(p.X, p.Y, p.Z);
        // A level played outside the progression goes on from the loaded stage, behind the loading cover.
        if (ingame is { holdMenu: true }) return;
        var sdk = PublisherSdk.Of(World);
        sdk.ShowConsentBanner();
        sdk.ShowBanner();
        days.TryUpdateDays();
        weather.RandomWeather();
        settings.UpdateSettings();
        UIManager.HideUI(UIManager.id.Loading, false);
        menu.ShowMenu();
    }
}
