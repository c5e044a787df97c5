using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Fx;
using Volthaven.Game.Ui;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Levels;

// What the in-level screen explains without changing a rule: the budget left, the banner when no move
// can be afforded, and the question before leaving a level.
public sealed partial class IngameLogic
{
    public Text? text_budget;
    public SceneObject? obj_stuck;
    public SceneObject? obj_leave;
    public bool isStuck;
    int shownBudget = int.MinValue;
    float stuckTimer;

    /// <summary>Seconds without an affordable move before the banner says so.</summary>
    public const float StuckDelay = 1.2f;

    /// <summary>What is left of the level's budget: its revenue less what this level has spent.</summary>
    public static int BudgetLeft()
    {
        var user = DataUser.data;
        return Math.Max(0, SessionData.data.LevelRevenue - user.coins_used[user.country]);
    }

    void UpdateGuide()
    {
        if (isFinished || UIManager.TryInstance == null || UIManager.Screen(UIManager.id.IngameHUD) is not { IsShown: true }) return;
        int left = BudgetLeft();
        if (left != shownBudget && text_budget != null)
        {
            shownBudget = left;
            text_budget.Value = Terms.Get(World, "budget_left") + ": " + NumberFormat.FormatPrice(left) + "<sprite=0>";
        }
        var s = SessionData.data;
        // No tool shown (a hint holds them back) is no verdict.
        int cheapest = CheapestShownTool();
        bool stuck = !s.isAdding && s.BuildsConnected < s.MaxLvlBuilds && cheapest != int.MaxValue && DataCurrency.data.coins < cheapest;
        // A moment's grace: a building still pulsing counts only after its pulse.
        stuckTimer = stuck ? stuckTimer + Time.DeltaTime : 0f;
        stuck &= stuckTimer >= StuckDelay;
        if (stuck != isStuck)
        {
            isStuck = stuck;
            obj_stuck?.SetActive(stuck);
        }
    }

    /// <summary>The in-level screen's pieces that change with the layout (phone or tablet).</summary>
    public void FitLayout(bool tablet)
    {
        if (text_budget?.Transform.Parent?.SceneObject.GetComponent<UiRect>() is { } pill)
            pill.SizeDelta = pill.SizeDelta with { X = Scenes.ScreenBuilder.BudgetWidth(tablet) };
    }

    /// <summary>The lowest price among the tool buttons shown (int.MaxValue when none is).</summary>
    int CheapestShownTool()
    {
        int min = int.MaxValue;
        for (int i = 0; i < obj_butTypes.Count && i < TypePrices.Length; i++)
            if (obj_butTypes[i].ActiveSelf) min = Math.Min(min, TypePrices[i]);
        return min;
    }

    /// <summary>What the selected tool (or, with none, the cheapest shown) costs beyond the coins held.</summary>
    int MissingCoins()
    {
        int sel = (int)SessionData.data.TypeSelection;
        int price = sel >= 0 && sel < TypePrices.Length ? TypePrices[sel] : CheapestShownTool();
        if (price == int.MaxValue) return 0;
        return Math.Max(0, price - DataCurrency.data.coins);
    }

    /// <summary>The banner's button: the level ends as touching the network without coins would end it.</summary>
    public void EndStuckLevel()
    {
        isStuck = false;
        obj_stuck?.SetActive(false);
        LevelFinish(FinishResult.no_coins);
    }

    /// <summary>Back or Escape in a level: ask first.</summary>
    public void AskBackToMenu()
    {
        if (isFinished) return;
        AudioManager.Instance.PlayInterface(3);
        obj_leave?.SetActive(true);
    }

    public void CancelBackToMenu()
    {
        if (obj_leave == null || !obj_leave.ActiveSelf) return;
        AudioManager.Instance.PlayInterface(2);
        obj_leave.SetActive(false);
    }

    public void ConfirmBackToMenu()
    {
        obj_leave?.SetActive(false);
        BackToMenu();
    }

    void ResetGuide()
    {
        shownBudget = int.MinValue;
        isStuck = false;
        stuckTimer = 0f;
        obj_stuck?.SetActive(false);
        obj_leave?.SetActive(false);
    }
}
