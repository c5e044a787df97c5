using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Economy;

/// <summary>The level header over the menu: levels of the stage played so far, and the level's budget.</summary>
public sealed class GameHUD : Manager<GameHUD>
{
    [Needed(Optional = true)] GameCurrencyUI? currencyUi = null;

    public Text? text_order;
    public Text? text_order_cost;
    public SceneObject? obj_level_name;

    public void ShowGameHUD()
    {
        UIManager.ShowUI(UIManager.id.GameHUD, false);
        obj_level_name?.SetActive(true);
        var user = DataUser.data;
        int c = user.country;
        if (text_order != null)
            text_order.Value = Terms.Get(World, "Level") + ": " + user.level_id[c] + "/" + (user.level[c]?.Length ?? 0) + StarsOfStage(c, user.stage[c], user.level[c]?.Length ?? 0);
        if (text_order_cost != null)
        {
            text_order_cost.Value = user.level_started[c] != 0
                ? Terms.Get(World, "order_revenue_received")
                : Terms.Get(World, "order_revenue") + " +" + SessionData.data.LevelRevenue + GameCurrencyUI.CoinTag;
        }
        var bar = currencyUi;
        bar?.UpdateCoins();
        bar?.UpdateGems();
    }

    /// <summary>"   ★ 7/15": the stars earned on the stage's levels of the stars they can earn; empty before any.</summary>
    public static string StarsOfStage(int country, int stage, int levels)
    {
        int earned = DataPar.data.StarsOfStage(country, stage);
        return levels <= 0 ? "" : "   " + GameCurrencyUI.StarTag + " " + earned + "/" + levels * Par.ParStars.Max;
    }

    public void HideGameHUD() => UIManager.HideUI(UIManager.id.GameHUD, false);
}
