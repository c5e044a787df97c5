using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Input;

namespace Volthaven.Game.Core;

/// <summary>The screens under this object, addressed by <see cref="id"/> (their position).</summary>
public sealed partial class UIManager : Component
{
    /// <summary>Touch input stays off this long after the loading cover or purchase overlay goes.</summary>
    public const float InputPauseAfterCover = 0.15f;

    readonly List<UIAnimation> screens = new();
    readonly List<CanvasScaler?> scalers = new();

    public static UIManager Instance => Singleton.Get<UIManager>();

    /// <summary>Every screen in scene order; the index is the screen id.</summary>
    public static List<UIAnimation> uiAnim => Instance.screens;

    /// <summary>The scaler of each screen, same order.</summary>
    public static List<CanvasScaler?> uiScale => Instance.scalers;

    protected override void Awake()
    {
        if (!Singleton.Claim(this)) return;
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

    protected override void OnDestroy() => Singleton.Release(this);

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
