/*
 * Boots the game to the menu, waits until the store is initialised, opens the shop, lets three
 * seconds pass, and then measures frames with the routine it shares with MenuIdleBenchmark.
 */
using Volthaven.Engine.Hosting;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;

namespace Volthaven.Bench;

public sealed class ShopIdleBenchmark : IBenchmark
{
    public string Name => "game-shop-idle";
    public string Description => "headless frame of the game with the shop open and its prices in (shop screen, store panels, the local service's tick)";

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost();
        if (!MenuIdleBenchmark.BootToMenu(host, 600)) return;
        // The wait comes before the shop opens; if it fails, the benchmark ends without figures.
        if (!host.StepUntil(() => ShopMenu.Instance.Store == ShopMenu.StoreState.Initialised, 600))
        {
            Console.WriteLine("  the store never answered");
            return;
        }
        MainMenu.Instance.SelectShop();
        host.StepSeconds(3f);
        MenuIdleBenchmark.MeasureFrames(report, host);
    }
}
