using Volthaven.Engine.Scene;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Data;

namespace Volthaven.Game.Economy;

// Minimal for now: the level header over the menu (level within the stage, the revenue).
// The results work replaces this file.
public sealed class GameHUD : Component
{
    public static GameHUD Instance => Singleton.Get<GameHUD>();

    public Text? text_order;
    public Text? text_order_cost;

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);

    public void ShowGameHUD()
    {
        UIManager.ShowUI(UIManager.id.GameHUD, false);
        var user = DataUser.data;
        int c = user.country;
        if (text_order != null)
            text_order.Value = Terms.Get(World, "Level") + ": " + user.level_id[c] + "/" + (user.level[c]?.Length ?? 0);
        if (text_order_cost != null)
        {
            text_order_cost.Value = user.level_started[c] != 0
                ? Terms.Get(World, "order_revenue_received")
                : Terms.Get(World, "order_revenue") + " +" + SessionData.data.LevelRevenue + "<sprite=0>";
        }
        Published<GameCurrencyUI>.Value?.Refresh();
    }

    public void HideGameHUD() => UIManager.HideUI(UIManager.id.GameHUD, false);
}
