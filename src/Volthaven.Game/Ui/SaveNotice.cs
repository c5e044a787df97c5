using Volthaven.Engine.Hosting;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Data;

namespace Volthaven.Game.Ui;

/// <summary>
/// Says in the game when progress cannot be saved ("Progress cannot be saved: the disk is full"), on a strip
/// above every screen, for as long as the saves fail; every later save moment tries again. A close of the
/// window tries once more first, and when that fails too it is held back by a dialog: Retry, or Quit anyway.
/// </summary>
public sealed class SaveNotice : Manager<SaveNotice>
{
    [Needed(Optional = true)] DataManager? data = null;

    public const string DiskFullTerm = "save_disk_full";
    public const string FailedTerm = "save_failed";

    public CanvasGroup? strip, dialog;
    public TermLabel? stripText, dialogText;

    public bool IsShown => strip != null && strip.Alpha > 0f;
    public bool DialogOpen { get; private set; }

    protected override void OnClaimed()
    {
        CloseGuard.Of(World).MayClose = MayClose;
        Show(strip, false, takesInput: false);
        Show(dialog, false);
    }

    protected override void OnDestroy()
    {
        var guard = CloseGuard.Of(World);
        if (guard.MayClose == MayClose) guard.MayClose = null;
        base.OnDestroy();
    }

    protected override void Update()
    {
        bool failing = data != null && data.SaveFailing;
        if (failing == IsShown && !failing) return;
        if (failing) SetTerm(stripText, data!.DiskFull ? DiskFullTerm : FailedTerm);
        if (failing != IsShown) Show(strip, failing, takesInput: false);
    }

    // The window's close: saved once more; when that fails, the player says what happens.
    bool MayClose()
    {
        // The dialog already asks: its buttons decide.
        if (DialogOpen) return false;
        if (data == null) return true;
        data.SaveAllData();
        if (!data.SaveFailing) return true;
        SetTerm(dialogText, data.DiskFull ? DiskFullTerm : FailedTerm);
        DialogOpen = true;
        Show(dialog, true);
        return false;
    }

    /// <summary>The dialog's Retry: saves again and closes once that works; the dialog stays while it fails.</summary>
    public void Retry()
    {
        data?.SaveAllData();
        if (data != null && data.SaveFailing) return;
        Quit();
    }

    /// <summary>The dialog's Quit anyway: what could not be saved is left behind.</summary>
    public void QuitAnyway() => Quit();

    void Quit()
    {
        DialogOpen = false;
        Show(dialog, false);
        World.Quit();
    }

    static void SetTerm(TermLabel? label, string term)
    {
        if (label == null || label.term == term) return;
        label.term = term;
        label.Refresh();
    }

    static void Show(CanvasGroup? group, bool shown, bool takesInput = true)
    {
        if (group == null) return;
        group.Alpha = shown ? 1f : 0f;
        group.Interactable = shown && takesInput;
        group.BlocksRaycasts = shown && takesInput;
    }
}
