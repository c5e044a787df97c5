using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;

namespace Volthaven.Game.Store;

// Minimal for now: shows the restore result screen. The shop work replaces this file.
public sealed class RestorePurchasesLogic : Manager<RestorePurchasesLogic>
{
    public void RestorePurcahses() => UIManager.ShowUI(UIManager.id.RestoreResult, false);
}
