/*
 * Drives a whole game through its shop with the store in three conditions: offline, never
 * answering, and working. Each test starts its own ShopGame, sets the store's behaviour through
 * world options where needed, then calls the methods behind the shop's buttons and compares the
 * labels with the game's own terms. Since steps in a test build on each other, their order
 * matters: the last one needs its purchase finished before the second restore.
 */
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;

namespace Volthaven.Tests.Game.Store;

/// <summary>The shop says what the store is doing: not there, being waited for, silent, what a restore brought back, which pack a sheet sells.</summary>
public sealed class StoreWordsTests
{
    /// <summary>
    /// Looked up on each use, not kept, because every test starts another game and a stored
    /// instance would belong to an earlier one.
    /// </summary>
    static ShopMenu Shop => ShopMenu.Instance;

    static Text RestoreResult => RestorePurchasesLogic.Instance.text_restore_result!;

    [Fact]
    public void Offline_the_shop_says_the_store_is_not_available_and_so_does_a_restore()
    {
        using var game = new ShopGame(options: w => w.Options["store-offline"] = "true");
        Assert.True(Shop.obj_store_status!.ActiveSelf);
        Assert.Equal(game.Term("store_unavailable"), Shop.obj_store_status.GetComponent<Text>()!.Value);
        RestorePurchasesLogic.Instance.RestorePurcahses();
        Assert.Equal(game.Term("store_unavailable"), RestoreResult.Value);
    }

    [Fact]
    public void A_purchase_waits_with_a_turning_spinner_and_a_store_that_never_answers_is_said_so()
    {
        using var game = new ShopGame(options: w => w.Options["store-no-answer"] = "true");
        // A silent store still counts as present, so the status line stays hidden until a purchase
        // is tried.
        Assert.False(Shop.obj_store_status!.ActiveSelf);
        Shop.PurchaseCoinsPack(0);
        var overlay = ShopGame.Screen(UIManager.id.Overlay);
        Assert.True(overlay.IsShown);
        var wait = overlay.SceneObject.Transform.Find("obj_wait/text_wait")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(game.Term("store_waiting"), wait.Value);
        var spinner = overlay.SceneObject.Transform.Find("obj_wait/img_spinner")!;
        var turned = spinner.LocalRotation;
        // Five frames are enough to see the spinner move while the wait is still on.
        game.Host.StepFrames(5);
        Assert.NotEqual(turned, spinner.LocalRotation);
        // By now the wait has run out: the overlay must be gone and the restore result screen,
        // shared with purchases, carries the message.
        game.Host.StepSeconds(7.2f);
        Assert.False(overlay.IsShown);
        Assert.True(ShopGame.Screen(UIManager.id.RestoreResult).IsShown);
        Assert.Equal(game.Term("store_no_answer"), RestorePurchasesLogic.Instance.text_restore_info!.Value);
    }

    [Fact]
    public void A_restore_says_nothing_to_restore_or_names_what_came_back_and_a_sheet_names_the_pack_by_its_contents()
    {
        using var game = new ShopGame();
        RestorePurchasesLogic.Instance.RestorePurcahses();
        Assert.Equal(game.Term("restore_auto"), RestorePurchasesLogic.Instance.text_restore_info!.Value);
        Assert.Equal(game.Term("restore_none"), RestoreResult.Value);
        RestorePurchasesLogic.Instance.CloseRestoreResult();

        Shop.PurchaseCoinsPack(0);
        Assert.True(StoreSheet.Instance.IsOpen);
        Assert.Equal(game.Term("pack_coins").Replace("{0}", Volthaven.Game.Economy.NumberFormat.FormatPrice(ShopMenu.CoinsPacks[0])), StoreSheet.Instance.text_title!.Value);
        // The sheet is cancelled and given two frames to go before another purchase opens it
        // again.
        StoreSheet.Instance.Cancel();
        game.Host.StepFrames(2);

        Shop.PurchaseNoAds();
        // Buying for real gives the next restore something to find; the first restore, before it,
        // found nothing.
        StoreSheet.Instance.Buy();
        game.Host.StepFrames(2);
        RestorePurchasesLogic.Instance.RestorePurcahses();
        Assert.Equal(game.Term("restore_done").Replace("{0}", game.Term("shop_no_ads")), RestoreResult.Value);
    }
}
