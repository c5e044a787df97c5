using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Fx;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Store;

/// <summary>The restore message; the store rebuilds what the player owns from its own ledger and delivers it again.</summary>
public sealed class RestorePurchasesLogic : Manager<RestorePurchasesLogic>
{
    public const string RestoreTerm = "restore_auto";

    public Text? text_restore_info;

    public void RestorePurcahses()
    {
        AudioManager.TryInstance?.PlayInterface(3);
        PublisherSdk.Of(World).RestorePurchases();
        UIManager.ShowUI(UIManager.id.RestoreResult, false);
        if (text_restore_info != null) text_restore_info.Value = Terms.Get(World, RestoreTerm);
    }

    public void CloseRestoreResult()
    {
        AudioManager.TryInstance?.PlayInterface(3);
        UIManager.HideUI(UIManager.id.RestoreResult, false);
    }
}
