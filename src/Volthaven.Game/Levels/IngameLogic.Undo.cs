using Volthaven.Game.Fx;
using Volthaven.Game.Power;
using Volthaven.Game.Store;

namespace Volthaven.Game.Levels;

// Taking moves back inside the running level: undo, redo and restarting the level. A finished level
// keeps its outcome: its history ended with it.
public sealed partial class IngameLogic
{
    public const string UndoEvent = "undo", RedoEvent = "redo", RestartEvent = "restart";

    static PlacementHistory? History => PowerManager.TryInstance?.history;

    public bool CanUndo => !isFinished && History is { CanUndo: true };
    public bool CanRedo => !isFinished && History is { CanRedo: true };

    /// <summary>Takes the newest move back, its price refunded; a refusal sound when there is none.</summary>
    public bool Undo() => Step(true);

    /// <summary>Does the newest undone move again, for the same price.</summary>
    public bool Redo() => Step(false);

    bool Step(bool undo)
    {
        var h = History;
        bool ok = !isFinished && h != null && (undo ? h.Undo() : h.Redo());
        if (!ok)
        {
            AudioManager.TryInstance?.PlayRefuse();
            return false;
        }
        AudioManager.TryInstance?.PlayInterface(3);
        ServiceManager.TryInstance?.GameCustom(undo ? UndoEvent : RedoEvent);
        return true;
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
        AudioManager.TryInstance?.PlayInterface(3);
        ServiceManager.TryInstance?.GameCustom(RestartEvent);
        return true;
    }
}
