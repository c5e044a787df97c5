/*
 * Writes the level's revenue and the coins spent straight into game state, steps frames, then
 * checks the budget label's text and colours against `BudgetLeft`.
 */
using Volthaven.Game.Data;
using Volthaven.Game.Levels;
using Volthaven.Game.Ui;

namespace Volthaven.Tests.Game.Levels;

/// <summary>The in-level budget figure tells the truth once the wallet has paid for more than the budget.</summary>
public sealed class BudgetTests : IDisposable
{
    readonly GameHarness h = new(1280, 720);

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Revenue is 250 in each case, so spending exactly 250 still reads as budget left, at 0.
    /// </summary>
    [Theory]
    [InlineData(100, "budget_left", 150)]
    [InlineData(250, "budget_left", 0)]
    [InlineData(500, "over_budget", 250)]
    public void The_budget_reads_what_is_left_or_by_how_much_it_is_overspent_in_red(int spent, string term, int figure)
    {
        h.BeginLevel();
        var user = DataUser.data;
        h.S.LevelRevenue = 250;
        user.coins_used[user.country] = spent;
        // Nothing above refreshes the label directly, so frames must run before it is read.
        h.Host.StepFrames(2);
        var text = IngameLogic.Instance.text_budget!;
        string words = Terms.Get(h.World, term);
        // Only the overspent term has a {0} slot for the figure.
        string expected = term == "over_budget" ? words.Replace("{0}", figure.ToString()) : words + ": " + figure;
        Assert.Equal(expected + "<sprite=0>", text.Value);
        Assert.Equal(term == "over_budget" ? IngameLogic.OverBudgetColor : IngameLogic.BudgetColor, text.Color);
        var pill = text.Transform.Parent!.SceneObject.GetComponent<Volthaven.Engine.Ui.Image>()!;
        Assert.Equal(term == "over_budget" ? IngameLogic.OverBudgetPill : IngameLogic.BudgetPill, pill.Color);
        // Clamped at zero: 500 spent gives 0, not -250.
        Assert.Equal(Math.Max(0, 250 - spent), IngameLogic.BudgetLeft());
    }
}
