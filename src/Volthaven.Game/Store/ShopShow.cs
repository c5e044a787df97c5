using System.Collections;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Store;

/// <summary>
/// The game option <c>--shop</c>: opens the shop as soon as the menu is ready and the store has answered,
/// for screenshots of the shop with its prices.
/// </summary>
public sealed class ShopShow : Component
{
    public const string Option = "shop";

    public static void AddIfAsked(Scene scene)
    {
        if (scene.World.Options.ContainsKey(Option)) scene.CreateObject("ShopShow").AddComponent<ShopShow>();
    }

    protected override void Start() => StartRoutine(Show());

    IEnumerator Show()
    {
        while (!(UIManager.Screen(UIManager.id.MenuMain)?.IsShown ?? false) || (UIManager.Screen(UIManager.id.Loading)?.IsShown ?? false)
               || (ShopMenu.TryInstance?.Store ?? ShopMenu.StoreState.NotInitialised) == ShopMenu.StoreState.NotInitialised)
            yield return null;
        MainMenu.Instance.SelectShop();
    }
}
