using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;

namespace Volthaven.Game.Store;

// Minimal for now: shows the restore result screen. The shop work replaces this file.
public sealed class RestorePurchasesLogic : Component
{
    public static RestorePurchasesLogic Instance => Singleton.Get<RestorePurchasesLogic>();

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);

    public void RestorePurcahses() => UIManager.ShowUI(UIManager.id.RestoreResult, false);
}
