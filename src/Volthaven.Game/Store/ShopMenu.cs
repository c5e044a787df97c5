using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;

namespace Volthaven.Game.Store;

// Minimal for now: opens the shop screen. The shop work replaces this file.
public sealed class ShopMenu : Component
{
    public static ShopMenu Instance => Singleton.Get<ShopMenu>();

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);

    public void ShowShopMenu(bool fromOffer) => UIManager.ShowUI(UIManager.id.ShopMenu, false);
}
