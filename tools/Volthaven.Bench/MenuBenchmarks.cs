using Volthaven.Engine.Hosting;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Ui;
using Volthaven.Game;
using Volthaven.Testing;

namespace Volthaven.Bench;

public sealed class MenuIdleBenchmark : IBenchmark
{
    public string Name => "game-menu-idle";
    public string Description => "headless frame of the booted game idling in the main menu (screens, UI layout, managers)";

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost();
        if (!BootToMenu(host, 600)) return;
        // Let the screens finish their animations and switch their parts off.
        host.StepSeconds(3f);
        MeasureFrames(report, host);
    }

    /// <summary>Allocation and time of one frame of <paramref name="host"/> as it stands.</summary>
    internal static void MeasureFrames(BenchReport report, HeadlessHost host)
    {
        Warm.Up(host.Step);
        double bytes = report.AllocatedPerRun(600, 6000, host.Step);
        report.Figure("allocated per frame", bytes, "bytes", "0");
        var (median, p99) = report.Time(600, 6000, host.Step);
        report.Figure("frame time median", median, "µs");
        report.Figure("frame time p99", p99, "µs");
    }

    /// <summary>Boots the game on <paramref name="host"/> and steps until the main menu is up and the loading cover gone.</summary>
    internal static bool BootToMenu(HeadlessHost host, int maxFrames)
    {
        bool shown = GameHarness.StartToMenu(host, maxFrames);
        if (!shown) Console.WriteLine("  the main menu never appeared");
        return shown;
    }
}
