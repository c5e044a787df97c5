using Volthaven.Engine.Animation;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Economy;

/// <summary>
/// The currency bar at the top of the menu and the level: coin, gem and star counters. Each update
/// punches its counter ("show3") and writes the amount with the currency's inline icon.
/// </summary>
public sealed class GameCurrencyUI : Manager<GameCurrencyUI>
{
    public const string CoinTag = "<sprite=0>";
    public const string GemTag = "<sprite=1>";
    public const string StarTag = "<sprite=3>";
    static readonly int Show3 = Animator.StringToHash("show3");

    public Animator? anim_coins, anim_gems, anim_stars;
    public Text? text_coins, text_gems, text_stars;
    public SceneObject? obj_gems, obj_stars;

    protected override void OnClaimed()
    {
        if (anim_coins != null) text_coins = anim_coins.SceneObject.GetComponentInChildren<Text>(true);
        if (anim_gems != null) text_gems = anim_gems.SceneObject.GetComponentInChildren<Text>(true);
        if (obj_stars != null)
        {
            anim_stars = FirstAnimatorUnder(obj_stars);
            text_stars = obj_stars.GetComponent<Text>() ?? obj_stars.GetComponentInChildren<Text>(true);
            obj_stars.SetActive(false);
        }
    }

    static Animator? FirstAnimatorUnder(SceneObject o)
    {
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var a = children[i].SceneObject.GetComponentInChildren<Animator>(true);
            if (a != null) return a;
        }
        return null;
    }

    public void ShowCurrency() => UIManager.ShowUI(UIManager.id.GameCurrencyUI, false);

    public void HideCurrency() => UIManager.HideUI(UIManager.id.GameCurrencyUI, false);

    public void UpdateCoins() => UpdateCoins(DataCurrency.data.coins);
    public void UpdateGems() => UpdateGems(DataCurrency.data.gems);
    public void UpdateStars() => UpdateStars(DataCurrency.data.stars);

    public void UpdateCoins(int value) => Show(anim_coins, text_coins, value, CoinTag);
    public void UpdateGems(int value) => Show(anim_gems, text_gems, value, GemTag);
    public void UpdateStars(int value) => Show(anim_stars, text_stars, value, StarTag);

    /// <summary>Shows the stored coins and gems (the menu header refreshes the bar with it).</summary>
    public void Refresh()
    {
        UpdateCoins();
        UpdateGems();
    }

    public void StarsVisibility(bool value) => obj_stars?.SetActive(value);

    /// <summary>The gem counter is never shown on the bar, whatever is asked.</summary>
    public void GemsVisibility(bool value) => obj_gems?.SetActive(false);

    static void Show(Animator? anim, Text? label, int amount, string tag)
    {
        anim?.Play(Show3, -1, 0f);
        if (label != null) label.Value = NumberFormat.FormatPrice(amount) + tag;
    }
}
