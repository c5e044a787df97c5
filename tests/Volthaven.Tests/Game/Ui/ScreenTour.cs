using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Levels;
using Volthaven.Game.Store;
using Volthaven.Game.Power;
using Volthaven.Game.Ui;

namespace Volthaven.Tests.Game.Ui;

/// <summary>
/// Walks a booted game through every screen, window and in-level panel a player meets, calling
/// <c>visit(where, frames)</c> at each: the visitor settles that many frames and looks at what is shown.
/// </summary>
public static class ScreenTour
{
    public const string EveryTool = "level with every tool";
    public const string OverBudget = "level over budget";

    public static void Run(GameHarness h, Action<string, int> visit)
    {
        visit("menu", 90);
        MainMenu.Instance.SelectSettings();
        visit("settings", 90);
        MenuSettings.Instance.SelectAccessibility();
        visit("accessibility", 30);
        MenuSettings.Instance.CloseAccessibility();
        MenuSettings.Instance.SelectClose();
        h.Settle(30);
        ControlsPanel.Instance.Open();
        visit("controls", 30);
        ControlsPanel.Instance.Close();
        CountryMap.Instance.Show();
        visit("map", 90);
        // A stage's levels, one won at par, one won dearly at a long price, the others not yet.
        var par = Volthaven.Game.Data.DataPar.data;
        var kept = par.Keep();
        par.Record(0, 0, 0, 200, 3, false);
        par.Record(0, 0, 1, 1_234_567, 1, false);
        CountryMap.Instance.ShowLevels(0);
        visit("map levels", 30);
        CountryMap.Instance.Back();
        Assert.Equal(-1, CountryMap.Instance.shownStage);
        par.Put(kept);
        CountryMap.Instance.Back();
        ChestScreen.Instance.Show();
        visit("chest", 90);
        ChestScreen.Instance.Back();
        // With network time, the chest ready and then opened with its countdown.
        var ntp = Volthaven.Game.NetworkTime.NTPDate.Instance;
        (bool synced, var date, float at) = (ntp.isTimeSynced, ntp.ntpDate, ntp.updateTime);
        (ntp.isTimeSynced, ntp.ntpDate, ntp.updateTime) = (true, Volthaven.Game.NetworkTime.NTPDate.BuildDate.AddDays(10), (float)h.World.Clock.RealtimeSinceStartup);
        int chestDay = Volthaven.Game.Data.DataStat.data.chest_day;
        ChestScreen.Instance.Show();
        visit("chest ready", 90);
        ChestScreen.Instance.Open();
        visit("chest opened", 90);
        ChestScreen.Instance.Back();
        Volthaven.Game.Data.DataStat.data.chest_day = chestDay;
        (ntp.isTimeSynced, ntp.ntpDate, ntp.updateTime) = (synced, date, at);
        h.Settle(30);
        Daily(h, visit);
        Shop(h, visit);
        Editor(h, visit);

        // A new player's level, with the tutorial's hints over it.
        h.World.Options.Remove(HelpLogic.Option);
        h.BeginLevel(finishedLevels: 0);
        visit("level", 90);
        var hint = HelpLogic.Instance.text_help!.GetComponent<TermLabel>()!;
        foreach (var term in new[] { "help_zoom", "help_move", "help_line", "help_tree1", "help_tree2" })
        {
            hint.term = term;
            hint.Refresh();
            visit("hint " + term, 2);
        }
        // Every tool shown, as after five levels.
        for (int i = 0; i < IngameLogic.Instance.obj_butTypes.Count; i++) IngameLogic.Instance.ShowButtons(i);
        visit(EveryTool, 90);
        // The tag of a level played outside the progression, over the same level.
        IngameLogic.Instance.obj_practice!.SetActive(true);
        visit("practice tag", 2);
        IngameLogic.Instance.obj_practice.SetActive(false);
        // Overspent: the wallet paid 2,500 more than the budget.
        var user = Volthaven.Game.Data.DataUser.data;
        int used = user.coins_used[user.country];
        user.coins_used[user.country] = h.S.LevelRevenue + 2500;
        visit(OverBudget, 10);
        user.coins_used[user.country] = used;
        IngameLogic.Instance.AskBackToMenu();
        visit("leave question", 90);
        IngameLogic.Instance.CancelBackToMenu();
        h.Host.RequestClose();
        visit("quit question", 90);
        IngameLogic.Instance.CancelBackToMenu();
        // Asked only with a move to take back; its panel is shown here as it would be.
        IngameLogic.Instance.obj_restart!.SetActive(true);
        visit("restart question", 90);
        IngameLogic.Instance.CancelRestart();
        Volthaven.Game.Data.DataCurrency.data.coins = 0;
        visit("stuck banner", 90);
        Assert.True(IngameLogic.Instance.isStuck, "no banner without coins");
        PlacementHint.Instance.Show(PlacementRefusal.Steep, h.S.AddPos);
        visit("refusal", 10);
        foreach (var reason in Enum.GetValues<PlacementRefusal>())
        {
            if (reason == PlacementRefusal.None) continue;
            PlacementHint.Instance.Show(reason, h.S.AddPos);
            visit("refusal " + reason, 2);
        }
        for (int tool = 0; tool < PlacementHint.CoinTerms.Length; tool++)
        {
            PlacementHint.Instance.ShowCoins(tool, h.S.AddPos);
            visit("no coins for tool " + tool, 2);
        }
        // The hint's notes and the price over its ghost, with Show me beside Hint (and the stuck banner up).
        PlacementHint.Instance.Show(PlacementRefusal.None, h.S.AddPos);
        var hints = Volthaven.Game.Par.HintService.Instance;
        hints.but_show!.SceneObject.SetActive(true);
        foreach (var term in new[] { Volthaven.Game.Par.HintService.SearchingTerm, Volthaven.Game.Par.HintService.NoneTerm, Volthaven.Game.Par.HintService.UnavailableTerm })
        {
            hints.text_note!.Value = Terms.Get(h.World, term);
            hints.obj_note!.SetActive(true);
            visit("hint note " + term, 2);
        }
        hints.obj_note!.SetActive(false);
        hints.text_price!.Value = "300<sprite=0>";
        hints.obj_price!.SetActive(true);
        hints.obj_price.GetComponent<Volthaven.Engine.Ui.UiRect>()!.AnchoredPosition = new System.Numerics.Vector2(540, 900);
        visit("hint price", 2);
        hints.obj_price.SetActive(false);
        hints.but_show.SceneObject.SetActive(false);
        // Captions over the level, each as long as it gets.
        var access = AccessOptions.Of(h.World);
        bool captions = access.Captions;
        access.Captions = true;
        foreach (var term in new[] { CaptionLine.Refused, CaptionLine.Won, CaptionLine.Lost, CaptionLine.Coins })
        {
            CaptionLine.Say(term);
            visit("caption " + term, 2);
        }
        access.Captions = captions;
        IngameLogic.Instance.LevelFinish(IngameLogic.FinishResult.win);
        visit("results", 180);
        // After a win short of three stars.
        Volthaven.Game.Economy.GameResults.Instance.but_practice!.SceneObject.SetActive(true);
        visit("results with practice", 2);
        Volthaven.Game.Economy.GameResults.Instance.but_show_me!.SceneObject.SetActive(true);
        visit("results with show me", 2);
    }

    /// <summary>The level editor: as it opens, after a validation that refused the level, and after one that took it.</summary>
    static void Editor(GameHarness h, Action<string, int> visit)
    {
        var editor = Volthaven.Game.Editor.EditorScreen.Instance;
        editor.Open();
        visit("editor", 90);
        var faults = new[] { "editor_fault_no_substation", "editor_fault_no_way", "editor_fault_below_par" }
            .Select(t => new Volthaven.Game.Editor.LevelFault(t, null, t)).ToList();
        editor.Take(new Volthaven.Game.Editor.LevelValidation(faults, [], 500, 0, false, [], null, null));
        editor.Export();
        visit("editor refused", 10);
        editor.NextToolSet();
        editor.ChangeBudget(200);
        editor.Take(new Volthaven.Game.Editor.LevelValidation([], ["the budget 10500 is far above par 250"], 10500, 250, true, [], null, null));
        editor.RecordSolution(new Volthaven.Game.Tooling.LevelSolution(0, []));
        visit("editor validated", 10);
        editor.Back();
        h.Settle(30);
        // The player's levels: none yet, then a valid one with its best and a draft.
        var list = Volthaven.Game.Editor.CustomLevelsScreen.Instance;
        list.Show();
        visit("custom levels, none", 90);
        var store = Volthaven.Game.Editor.UserLevelStore.Of(h.World);
        var doc = new Volthaven.Game.Editor.EditorDocument { Name = "Hill over the river's bend" };
        store.Save(doc.ToLevel().With(validated: true, par: 12350), replace: true);
        store.Save(doc.ToLevel().With(name: "Draft 2"), replace: true);
        Volthaven.Game.Editor.CustomLevels.Record(h.World, "Hill over the river's bend", 13900, 2);
        list.Refresh();
        visit("custom levels", 10);
        // An import that found nothing, then one that asks before replacing a kept level.
        list.Import();
        visit("custom levels, nothing to import", 10);
        System.IO.Directory.CreateDirectory(list.ImportFolder);
        System.IO.File.WriteAllText(System.IO.Path.Combine(list.ImportFolder, "hill.vhlevel"), doc.ToLevel().With(validated: true, par: 12350).Write());
        list.Import();
        visit("custom levels, replace question", 10);
        list.Answer(false);
        System.IO.Directory.Delete(list.ImportFolder, true);
        list.Back();
        foreach (var name in store.Names()) store.Delete(name);
        h.Settle(30);
    }

    /// <summary>The shop and its windows with the store's prices, and the store's own panels.</summary>
    /// <summary>The menu with the Daily button: being made, and won today on the device clock (its longest note).</summary>
    static void Daily(GameHarness h, Action<string, int> visit)
    {
        var stat = Volthaven.Game.Data.DataStat.data;
        var record = Volthaven.Game.Data.DataDaily.data;
        int finished = stat.lvl_finish;
        var kept = record.Keep();
        stat.lvl_finish = Volthaven.Game.Core.ToolUnlocks.ChainsawAt;
        var daily = Volthaven.Game.Levels.DailyPlay.Instance;
        daily.Maker = (_, _) => null;
        MainMenu.Instance.ShowMenu();
        visit("menu with the daily", 30);
        record.Record(daily.Today().Day, 9999, 3, false);
        MainMenu.Instance.RefreshDaily();
        visit("menu with the daily won", 30);
        record.Put(kept);
        stat.lvl_finish = finished;
        MainMenu.Instance.ShowMenu();
        h.Settle(30);
    }

    static void Shop(GameHarness h, Action<string, int> visit)
    {
        Assert.True(h.Host.StepUntil(() => ShopMenu.Instance.Store == ShopMenu.StoreState.Initialised, 600), "the store never answered");
        MainMenu.Instance.SelectShop();
        ShopOfferLogic.Instance.ShowNoAdsOffer();
        visit("shop offer", 90);
        ShopOfferLogic.Instance.CloseShopOffer();
        visit("shop", 90);
        ShopMenu.Instance.PurchaseSuperPackage();
        visit("store sheet", 90);
        StoreSheet.Instance.Cancel();
        ShopMenu.Instance.SelectClose();
        ShopMoreCurrency.Instance.ShowMoreGems(12345);
        visit("more gems", 90);
        ShopMoreCurrency.Instance.HideMoreCurrency();
        RestorePurchasesLogic.Instance.RestorePurcahses();
        PublisherSdk.Of(h.World).ShowConsentSettings();
        visit("restore and consent", 90);
        ConsentBanner.Instance.Accept();
        RestorePurchasesLogic.Instance.CloseRestoreResult();
        ShopOfferLogic.Instance.ResetNoAdsOffer();
        h.Settle(30);
    }

    /// <summary>The object's path from the scene root.</summary>
    public static string NameOf(SceneObject o)
    {
        var s = o.Name;
        for (var p = o.Transform.Parent; p != null; p = p.Parent) s = p.SceneObject.Name + "/" + s;
        return s;
    }
}
