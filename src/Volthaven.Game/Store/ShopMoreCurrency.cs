using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;

namespace Volthaven.Game.Store;

// Minimal for now: opens its screen and remembers the shortfall. The shop work replaces this file.
public sealed class ShopMoreCurrency : Manager<ShopMoreCurrency>
{
    /// <summary>Gems missing when the window was last opened.</summary>
    public int gems_needed;

    public void ShowMoreGems(int value)
    {
        gems_needed = value;
        UIManager.ShowUI(UIManager.id.ShopMoreCurrency, false);
    }
}
