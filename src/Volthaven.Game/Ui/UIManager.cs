using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Input;

namespace Volthaven.Game.Ui;

/// <summary>The screens under this object, addressed by <see cref="id"/> (their position).</summary>
public sealed class UIManager : Manager<UIManager>
{
    /// <summary>Screen identifier: the position of the screen under the manager. Room holds the country
    /// map and RewardGift the chest; SkinsManager, SkinsUnlockd and RewardCountry are placeholders.</summary>
#pragma warning disable CS8981 // the screen identifier keeps its lower-case name
    public enum id
#pragma warning restore CS8981
    {
        MenuMain = 0,
        GameHUD = 1,
        GameCurrencyUI = 2,
        SkinsManager = 3,
        IngameHUD = 4,
        Room = 5,
        SkinsUnlockd = 6,
        RoomUnlocked = 7,
        RewardGift = 8,
        RewardCountry = 9,
        GameResults = 10,
        Settings = 11,
        RestoreResult = 12,
        Loading = 13,
        Help = 14,
        ShopMenu = 15,
        ShopOffer = 16,
        ShopMoreCurrency = 17,
        Overlay = 18,
    }

    /// <summary>Number of screens under the manager.</summary>
    public const int ScreenCount = 19;

    /// <summary>Touch input stays off this long after the loading cover or purchase overlay goes.</summary>
    public const float InputPauseAfterCover = 0.15f;

    readonly List<UIAnimation> screens = new();
    readonly List<CanvasScaler?> scalers = new();

    /// <summary>Every screen in scene order; the index is the screen id.</summary>
    public static List<UIAnimation> uiAnim => Instance.screens;

    /// <summary>The scaler of each screen, same order.</summary>
    public static List<CanvasScaler?> uiScale => Instance.scalers;

    protected override void OnClaimed()
    {
        screens.Clear();
        scalers.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveInHierarchy) continue;
            var screen = o.GetComponent<UIAnimation>();
            if (screen == null) continue;
            screens.Add(screen);
        }
        for (int i = 0; i < screens.Count; i++)
        {
            scalers.Add(screens[i].GetComponent<CanvasScaler>());
            screens[i].InitUIAnimation();
            screens[i].HideUI(true);
        }
    }

    /// <summary>The main menu is up and the loading cover gone: the game waits in the menu.</summary>
    public static bool MenuShown() =>
        TryInstance != null && Screen(id.MenuMain)!.IsShown && !Screen(id.Loading)!.IsShown;

    public static UIAnimation? Screen(id uiID)
    {
        var list = uiAnim;
        int i = (int)uiID;
        return i >= 0 && i < list.Count ? list[i] : null;
    }

    public static void ShowUI(id uiID, bool prewarmed)
    {
        Screen(uiID)?.ShowUI(prewarmed);
        if (uiID is id.Overlay or id.Loading) ControlManager.Instance.StopInput();
    }

    public static void HideUI(id uiID, bool prewarmed)
    {
        Screen(uiID)?.HideUI(prewarmed);
        if (uiID is id.Overlay or id.Loading) ControlManager.Instance.PauseInput(InputPauseAfterCover);
    }

    /// <summary>Tablet proportions match the height, phones the width.</summary>
    public static void SetScreen(bool isTab)
    {
        var list = uiScale;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null) list[i]!.MatchWidthOrHeight = isTab ? 1f : 0f;
    }
}
