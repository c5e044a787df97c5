using Volthaven.Engine.Scene;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Data;

namespace Volthaven.Game.Economy;

// Minimal for now: shows and hides the counter screen and writes the held amounts, without ticking.
// The currency work replaces this file.
public sealed class GameCurrencyUI : Component
{
    public static GameCurrencyUI Instance => Singleton.Get<GameCurrencyUI>();

    public Text? text_coins;
    public Text? text_gems;
    public SceneObject? obj_gems;

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);

    public void ShowCurrency()
    {
        Refresh();
        UIManager.ShowUI(UIManager.id.GameCurrencyUI, false);
    }

    public void HideCurrency() => UIManager.HideUI(UIManager.id.GameCurrencyUI, false);

    public void GemsVisibility(bool visible) => obj_gems?.SetActive(visible);

    public void Refresh()
    {
        var cur = DataCurrency.data;
        if (text_coins != null) text_coins.Value = NumberFormat.FormatPrice(cur.coins) + "<sprite=0>";
        if (text_gems != null) text_gems.Value = NumberFormat.FormatPrice(cur.gems) + "<sprite=1>";
    }
}
