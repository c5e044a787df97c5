using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;

namespace Volthaven.Game.Store;

// Minimal for now: opens the shop screen. The shop work replaces this file.
public sealed class ShopMenu : Manager<ShopMenu>
{
    public void ShowShopMenu(bool fromOffer) => UIManager.ShowUI(UIManager.id.ShopMenu, false);
}
