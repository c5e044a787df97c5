using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;

namespace Volthaven.Game.Store;

// Minimal for now: opens its screen and remembers the shortfall. The shop work replaces this file.
public sealed class ShopMoreCurrency : Component
{
    public static ShopMoreCurrency Instance => Singleton.Get<ShopMoreCurrency>();

    /// <summary>Gems missing when the window was last opened.</summary>
    public int gems_needed;

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);

    public void ShowMoreGems(int value)
    {
        gems_needed = value;
        UIManager.ShowUI(UIManager.id.ShopMoreCurrency, false);
    }
}
