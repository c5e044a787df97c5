using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Store;

/// <summary>
/// The consent banner: accept or decline, asked on the first start and from the settings. A question
/// still open when a level begins steps aside while the level is played (it covered the counter and the
/// tutorial's text) and comes back with the menu.
/// </summary>
public sealed class ConsentBanner : SdkPanel<ConsentBanner>
{
    [Needed(Optional = true)] UIManager? ui = null;

    Action<bool>? answer;

    /// <summary>Open, but out of the way while a level is played.</summary>
    public bool IsAside { get; private set; }

    protected override void LateUpdate()
    {
        bool aside = IsOpen && ui != null && UIManager.Screen(UIManager.id.IngameHUD) is { IsShown: true };
        if (aside == IsAside || group == null) return;
        IsAside = aside;
        group.Alpha = aside ? 0f : 1f;
        group.Interactable = !aside;
        group.BlocksRaycasts = !aside;
    }

    public void Open(Action<bool> onAnswer)
    {
        answer = onAnswer;
        IsAside = false;
        SetOpen(true);
    }

    public void Accept() => Close(true);

    public void Decline() => Close(false);

    void Close(bool accepted)
    {
        if (!IsOpen) return;
        var a = answer;
        answer = null;
        SetOpen(false);
        IsAside = false;
        a?.Invoke(accepted);
    }
}
