using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Fx;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Store;

/// <summary>The restore message; the store rebuilds what the player owns from its own ledger and delivers it again.</summary>
public sealed class RestorePurchasesLogic : Manager<RestorePurchasesLogic>
{
    [Needed(Optional = true)] AudioManager? audio = null;
    [Needed(Optional = true)] ShopMenu? shop = null;

    public const string RestoreTerm = "restore_auto";

    public Text? text_restore_info;

    public Text? text_title;
    /// <summary>Under the message: what the restore brought back.</summary>
    public Text? text_restore_result;

    public void RestorePurcahses()
    {
        audio?.PlayInterface(3);
        var owned = PublisherSdk.Of(World).RestorePurchases();
        // Say what came back: nothing, what the player owns, or that there is no store to ask.
        string result;
        if (shop is { Store: ShopMenu.StoreState.Failed }) result = Terms.Get(World, "store_unavailable");
        else if (owned.Count == 0) result = Terms.Get(World, "restore_none");
        else
        {
            var names = new List<string>(owned.Count);
            foreach (var id in owned) names.Add(ShopMenu.NameOf(World, id));
            result = Terms.Get(World, "restore_done").Replace("{0}", string.Join(", ", names));
        }
        ShowMessage("RestorePurchases", Terms.Get(World, RestoreTerm), result);
    }

    /// <summary>The message panel: <paramref name="titleTerm"/> over <paramref name="info"/>, and a result line under it.</summary>
    public void ShowMessage(string titleTerm, string info, string result = "")
    {
        if (text_restore_result != null) text_restore_result.Value = result;
        if (text_title?.GetComponent<TermLabel>() is { } label && label.term != titleTerm)
        {
            label.term = titleTerm;
            label.Refresh();
        }
        UIManager.ShowUI(UIManager.id.RestoreResult, false);
        if (text_restore_info != null) text_restore_info.Value = info;
    }

    public void CloseRestoreResult()
    {
        audio?.PlayInterface(3);
        UIManager.HideUI(UIManager.id.RestoreResult, false);
    }
}
