/*
 * Measures what a menu frame allocates while a time request is pending. Every configured server
 * address points at a local UDP socket that is bound but never answers, so the request stays in
 * flight. After the menu settles, twenty rounds each start a request and measure frames, and their
 * average is reported.
 */
using System.Net.Sockets;
using System.Net;
using Volthaven.Engine.Hosting;
using Volthaven.Game.NetworkTime;

namespace Volthaven.Bench;

public sealed class NetworkTimeWaitBenchmark : IBenchmark
{
    public string Name => "game-ntp-wait";
    public string Description => "menu frame while a time request waits on a silent loopback server (what the wait adds)";

    public void Run(BenchReport report)
    {
        // Port 0 lets the system pick a free port, read back below for the server list.
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)silent.Client.LocalEndPoint!).Port;
        using var host = new HeadlessHost();
        host.World.Options[NtpServerList.Option] = string.Join(",", Enumerable.Repeat("127.0.0.1:" + port, 7));
        if (!MenuIdleBenchmark.BootToMenu(host, 600)) return;
        host.StepSeconds(3f);
        Warm.Up(host.Step);
        double total = 0;
        int rounds = 20;
        for (int i = 0; i < rounds; i++)
        {
            // A fresh request each round, measured while it is still in flight (under the 3 s wait).
            NTPDate.Instance.NTP_SERVER_ID = 0;
            NTPDate.Instance.RefreshNetworkTimeAsync();
            total += report.AllocatedPerRun(5, 120, host.Step);
            // Only a notice: the round still counts towards the average.
            if (!NTPDate.Instance.threadRunning) Console.WriteLine("  the request ended before the measurement did");
        }
        report.Figure("allocated per frame while waiting", total / rounds, "bytes", "0");
        NTPDate.Instance.Dispose();
    }
}
