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
        if (!host.StepUntil(() => ShopMenu.Instance.Store == ShopMenu.StoreState.Initialised, 600))
        {
            Console.WriteLine("  the store never answered");
            return;
        }
        MainMenu.Instance.SelectShop();
        host.StepSeconds(3f);
        Warm.Up(host.Step);
        double bytes = report.AllocatedPerRun(600, 6000, host.Step);
        report.Figure("allocated per frame", bytes, "bytes", "0");
        var (median, p99) = report.Time(600, 6000, host.Step);
        report.Figure("frame time median", median, "µs");
        report.Figure("frame time p99", p99, "µs");
    }
}
