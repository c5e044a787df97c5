using Volthaven.Engine.Localization;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Input;

namespace Volthaven.Game.Ui;

/// <summary>
/// The Controls list, opened from the settings or with F1 over any screen: every mouse action and key
/// of <see cref="ControlTable"/>, written from the table each time it opens, and two rules of the game.
/// </summary>
public sealed class ControlsPanel : Manager<ControlsPanel>
{
    public CanvasGroup? group;
    public CanvasScaler? scaler;
    /// <summary>Per line of <see cref="ControlTable.Rows"/>: its input and what it does.</summary>
    public readonly List<(Text Input, Text Does)> lines = new();

    public bool IsOpen { get; private set; }

    protected override void OnClaimed() => Show(false);

    public void Open()
    {
        Fill();
        Show(true);
    }

    public void Close() => Show(false);

    void Show(bool open)
    {
        IsOpen = open;
        if (group == null) return;
        group.Alpha = open ? 1f : 0f;
        group.Interactable = open;
        group.BlocksRaycasts = open;
    }

    /// <summary>Writes the lines from the table as it stands, in the current language.</summary>
    public void Fill()
    {
        var loc = Localizer.Of(World);
        string arrows = loc.Get("key_arrows");
        var rows = ControlTable.Rows;
        for (int i = 0; i < rows.Length && i < lines.Count; i++)
        {
            var row = rows[i];
            lines[i].Input.Value = row.Pointer != null ? loc.Get(row.Pointer) : ControlTable.KeysText(row, arrows);
            lines[i].Does.Value = loc.Get(row.Term);
        }
    }

    protected override void LateUpdate()
    {
        // Phone and tablet layouts scale the panel as the other panels over the screens.
        if (scaler == null || !SessionData.HasData) return;
        float match = SessionData.data.isTabScreen ? 1f : 0f;
        if (scaler.MatchWidthOrHeight != match) scaler.MatchWidthOrHeight = match;
    }
}
