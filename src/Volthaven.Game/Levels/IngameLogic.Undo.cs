using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Fx;
using Volthaven.Game.Power;
using Volthaven.Game.Store;

namespace Volthaven.Game.Levels;

// Taking moves back inside the running level: undo, redo and restarting the level. A finished level
// keeps its outcome: its history ended with it.
public sealed partial class IngameLogic
{
    public const string UndoEvent = "undo", RedoEvent = "redo", RestartEvent = "restart";

    public Button? but_undo, but_redo, but_restart;
    /// <summary>The question before a restart.</summary>
    public SceneObject? obj_restart;
    int shownHistory = -1;

    PlacementHistory? History => power?.history;

    public bool CanUndo => !isFinished && History is { CanUndo: true };
    public bool CanRedo => !isFinished && History is { CanRedo: true };

    /// <summary>Takes the newest move back, its price refunded; a refusal sound when there is none.</summary>
    public bool Undo() => Step(true);

    /// <summary>Does the newest undone move again, for the same price.</summary>
    public bool Redo() => Step(false);

    bool Step(bool undo)
    {
        var h = History;
        // Not behind a question: it is answered first.
        bool asking = (obj_leave != null && obj_leave.ActiveSelf) || (obj_restart != null && obj_restart.ActiveSelf);
        bool ok = !isFinished && !asking && h != null && (undo ? h.Undo() : h.Redo());
        if (!ok)
        {
            audio?.PlayRefuse();
            return false;
        }
        audio?.PlayInterface(3);
        service?.GameCustom(undo ? UndoEvent : RedoEvent);
        return true;
    }

    /// <summary>The history buttons greyed when there is nothing to take back or do again; looked at only when the history changed.</summary>
    void UpdateHistoryButtons()
    {
        var h = History;
        int version = h == null || isFinished ? -1 : h.Version + (h.CanUndo ? 1 << 28 : 0) + (h.CanRedo ? 1 << 29 : 0);
        if (version == shownHistory) return;
        shownHistory = version;
        if (but_undo != null) but_undo.Interactable = CanUndo;
        if (but_redo != null) but_redo.Interactable = CanRedo;
        if (but_restart != null) but_restart.Interactable = CanUndo;
    }

    /// <summary>R or the Restart button: asks first, when there is anything to take back.</summary>
    public void AskRestart()
    {
        if (!CanUndo || obj_restart == null || (obj_leave != null && obj_leave.ActiveSelf)) return;
        audio?.PlayInterface(3);
        obj_restart.SetActive(true);
    }

    public void CancelRestart()
    {
        if (obj_restart == null || !obj_restart.ActiveSelf) return;
        audio?.PlayInterface(2);
        obj_restart.SetActive(false);
    }

    public void ConfirmRestart()
    {
        obj_restart?.SetActive(false);
        RestartLevel();
    }

    /// <summary>
    /// The level as it began: every move taken back in one step, every price refunded. The level's
    /// revenue was paid when it began and is not paid again.
    /// </summary>
    public bool RestartLevel()
    {
        var h = History;
        if (isFinished || h == null || !h.CanUndo) return false;
        h.UndoAll();
        audio?.PlayInterface(3);
        service?.GameCustom(RestartEvent);
        return true;
    }
}
