using Volthaven.Engine.Mathematics;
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
    /// <summary>The banner's Undo, greyed while there is no move to take back.</summary>
    public SceneObject? obj_stuck_undo;
    Button? stuckUndo;
    public SceneObject? obj_leave;
    public bool isStuck;
    int shownBudget = int.MinValue;
    bool budgetOnTwoLines = true;
    float stuckTimer;

    /// <summary>Seconds without an affordable move before the banner says so.</summary>
    public const float StuckDelay = 1.2f;

    /// <summary>What is left of the level's budget: its revenue less what this level has spent.</summary>
    public static int BudgetLeft() => Math.Max(0, BudgetBalance());

    /// <summary>The level's revenue less what it has spent: below 0 when the wallet paid for the rest.</summary>
    public static int BudgetBalance()
    {
        var user = DataUser.data;
        return SessionData.data.LevelRevenue - user.coins_used[user.country];
    }

    /// <summary>The budget's colour on its pill; overspent, white on a red pill (red text on the dark pill would not read).</summary>
    public static readonly Color BudgetColor = new(1f, 0.86f, 0.45f, 1f);
    public static readonly Color OverBudgetColor = Color.White;
    public static readonly Color BudgetPill = new(0.1f, 0.12f, 0.16f, 0.72f);
    public static readonly Color OverBudgetPill = new(0.62f, 0.12f, 0.1f, 0.88f);

    void UpdateGuide()
    {
        UpdateHistoryButtons();
        if (isFinished || ui == null || UIManager.Screen(UIManager.id.IngameHUD) is not { IsShown: true }) return;
        int balance = BudgetBalance();
        if (balance != shownBudget && text_budget != null)
        {
            shownBudget = balance;
            // Overspent, the wallet paid the rest: say so, as the budget figure alone would read 0.
            string amount = NumberFormat.FormatPrice(Math.Abs(balance));
            string over = Terms.Get(World, "over_budget");
            text_budget.Value = balance >= 0
                ? Terms.Get(World, "budget_left") + (budgetOnTwoLines ? "\n" : ": ") + amount + "<sprite=0>"
                : (budgetOnTwoLines && over.EndsWith("{0}", StringComparison.Ordinal) ? over[..^3].TrimEnd() + "\n" + amount : over.Replace("{0}", amount)) + "<sprite=0>";
            text_budget.Color = balance >= 0 ? BudgetColor : OverBudgetColor;
            if (text_budget.Transform.Parent?.SceneObject.GetComponent<Image>() is { } pill) pill.Color = balance >= 0 ? BudgetPill : OverBudgetPill;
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
        if (stuck && (stuckUndo ??= obj_stuck_undo?.GetComponent<Button>()) is { } undo) undo.Interactable = CanUndo;
    }

    /// <summary>The in-level screen's pieces that change with the layout (phone or tablet).</summary>
    public void FitLayout(bool tablet)
    {
        if (text_budget?.Transform.Parent?.SceneObject.GetComponent<UiRect>() is { } pill)
            pill.SizeDelta = new System.Numerics.Vector2(Scenes.ScreenBuilder.BudgetWidth(tablet), Scenes.ScreenBuilder.BudgetHeight(tablet));
        if (budgetOnTwoLines == tablet)
        {
            budgetOnTwoLines = !tablet;
            shownBudget = int.MinValue;
        }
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

    /// <summary>Some move is still open: a shown tool the coins pay, or a move to take back.</summary>
    public bool HasOpenMove()
    {
        int cheapest = CheapestShownTool();
        return (cheapest != int.MaxValue && DataCurrency.data.coins >= cheapest) || CanUndo;
    }

    /// <summary>The banner's button: the level ends as touching the network without coins would end it.</summary>
    public void EndStuckLevel()
    {
        isStuck = false;
        obj_stuck?.SetActive(false);
        LevelFinish(FinishResult.no_coins);
    }

    /// <summary>The question standing was asked by a close of the window: its answer is Quit, not Leave.</summary>
    public bool isClosing;

    /// <summary>Back or Escape in a level: ask first.</summary>
    public void AskBackToMenu()
    {
        if (isFinished) return;
        audio.PlayInterface(3);
        LeaveTerms(false);
        obj_leave?.SetActive(true);
    }

    /// <summary>
    /// The window is to close. In a level being played the question Back asks is asked, answered Quit or
    /// Stay; true when it was. A second close while it stands is the answer.
    /// </summary>
    public bool AskBeforeClose()
    {
        if (isFinished || obj_leave == null || ui == null || UIManager.Screen(UIManager.id.IngameHUD) is not { IsShown: true }) return false;
        if (isClosing && obj_leave.ActiveSelf) return false;
        audio?.PlayInterface(3);
        LeaveTerms(true);
        // One question at a time: a restart asked before is dropped.
        obj_restart?.SetActive(false);
        obj_leave.SetActive(true);
        return true;
    }

    void LeaveTerms(bool closing)
    {
        isClosing = closing;
        if (obj_leave == null) return;
        SetTerm("panel/text_question", closing ? "quit_question" : "leave_question");
        SetTerm("panel/but_confirm", closing ? "Quit" : "Leave");
    }

    void SetTerm(string path, string term)
    {
        var label = obj_leave!.Transform.Find(path)?.SceneObject.GetComponentInChildren<TermLabel>(true);
        if (label == null || label.term == term) return;
        label.term = term;
        label.Refresh();
    }

    public void CancelBackToMenu()
    {
        if (obj_leave == null || !obj_leave.ActiveSelf) return;
        audio.PlayInterface(2);
        obj_leave.SetActive(false);
        isClosing = false;
    }

    public void ConfirmBackToMenu()
    {
        obj_leave?.SetActive(false);
        if (isClosing)
        {
            // The records are saved on the way out, as a close outside a level saves them.
            isClosing = false;
            World.Quit();
            return;
        }
        BackToMenu();
    }

    void ResetGuide()
    {
        shownBudget = int.MinValue;
        isStuck = false;
        stuckTimer = 0f;
        obj_stuck?.SetActive(false);
        obj_leave?.SetActive(false);
        obj_restart?.SetActive(false);
        shownHistory = -1;
        isClosing = false;
    }
}
