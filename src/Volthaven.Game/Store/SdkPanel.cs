using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;

namespace Volthaven.Game.Store;

/// <summary>A panel of the local publisher service drawn on its own canvas above the game's screens.</summary>
public abstract class SdkPanel<T> : Manager<T> where T : SdkPanel<T>
{
    public CanvasGroup? group;

    public bool IsOpen { get; private set; }

    protected override void OnClaimed() => SetOpen(false);

    protected void SetOpen(bool open)
    {
        IsOpen = open;
        if (group == null) return;
        group.Alpha = open ? 1f : 0f;
        group.Interactable = open;
        group.BlocksRaycasts = open;
    }
}
