using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Input;

namespace Volthaven.Game.Ui;

/// <summary>The chest behind the chest button; it has nothing to give yet, so the menu does not show its button.</summary>
public sealed class ChestScreen : Manager<ChestScreen>
{
    /// <summary>Whether the chest has something to give; until it does, the menu hides its button.</summary>
    public const bool HasContent = false;

    /// <summary>The chest is the screen at the "RewardGift" position, which nothing else shows.</summary>
    public const UIManager.id ScreenId = UIManager.id.RewardGift;

    [Needed] ControlManager control = null!;
    [Needed] MainMenu menu = null!;
    [Needed(Optional = true)] Fx.AudioManager? audio = null;

    public void Show()
    {
        UIManager.ShowUI(ScreenId, false);
        control.SetInputID(ControlManager.InputType.chest);
    }

    public void Back()
    {
        audio?.PlayInterface(2);
        UIManager.HideUI(ScreenId, false);
        menu.ShowMenu();
    }
}
