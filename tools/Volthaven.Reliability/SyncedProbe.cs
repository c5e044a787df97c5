/*
 * Checks that records survive being closed and reopened while the game's clock is synchronised by
 * a real time server. Run starts chronyd on a loopback port, then repeatedly opens a host on one
 * shared data directory. Each pass takes a Snapshot right after loading, waits for the sync,
 * changes some records and takes a second Snapshot before the host closes. The first Snapshot of a
 * pass is compared with the second of the pass before, so the passes must run in order on the same
 * directory.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.NetworkTime;

namespace Volthaven.Reliability;

/// <summary>The records with the network clock and the day counter beside them, as the game scene has them.</summary>
public sealed class SyncedRecordScene : IGameDefinition
{
    public int FirstScene => 0;

    public void Configure(World world) => world.Scenes.Register(0, "synced records", scene =>
    {
        scene.CreateObject("SessionData").AddComponent<SessionData>();
        DataManager.CreateIn(scene);
        scene.CreateObject("NTPDate").AddComponent<NTPDate>();
        scene.CreateObject("DaysManager").AddComponent<DaysManager>();
    });
}

/// <summary>
/// Starts against a real time server (chronyd on loopback), each synchronised, its records changed and saved
/// at close: the next start must read every field of every record as it was written, with no warning.
/// </summary>
public static class SyncedProbe
{
    public static void Run(Random rng, Func<bool> more, ProbeResult result)
    {
        // The first path that exists is used. With neither present the probe is marked skipped,
        // not failed.
        var chronyd = new[] { "/usr/sbin/chronyd", "/usr/bin/chronyd" }.FirstOrDefault(File.Exists);
        if (chronyd == null)
        {
            result.Skipped = "chronyd is not installed (Debian's chrony package)";
            return;
        }
        var dir = RecordScene.TempDirectory();
        var serverDir = RecordScene.TempDirectory();
        int port;
        // Binding to port 0 makes the system pick an unused UDP port. The socket is closed again
        // at once because chronyd has to bind that same number.
        using (var free = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)free.Client.LocalEndPoint!).Port;
        // The local stratum line lets chronyd answer from this machine's own clock without any
        // upstream server. Its pid and drift files go in the temporary directory, so no system
        // path is written.
        File.WriteAllText(Path.Combine(serverDir, "chrony.conf"),
            "port " + port + "\nbindaddress 127.0.0.1\nallow 127.0.0.1\nlocal stratum 8\ncmdport 0\npidfile " + serverDir + "/chronyd.pid\ndriftfile " + serverDir + "/drift\n");
        // With -x chronyd leaves the system clock alone, and with -d it stays in the foreground,
        // so the process held here is the one killed at the end.
        using var server = Process.Start(new ProcessStartInfo(chronyd, ["-x", "-d", "-f", Path.Combine(serverDir, "chrony.conf")])
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        // The output is read and thrown away: a redirected pipe that nobody empties fills up and
        // would block the server.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            // Declared outside the loop to carry one pass's final values into the next. On the
            // first pass previous is null and nothing is compared.
            Dictionary<string, string>? written = null, previous = null;
            int synced = 0;
            while (more())
            {
                result.Cases++;
                string where = "start " + result.Cases;
                Dictionary<string, string>? read = null;
                bool sync = false;
                var warnings = new List<string>();
                if (!Suite.Within(TimeSpan.FromSeconds(60), () =>
                    {
                        using var capture = new LogCapture();
                        using var host = new HeadlessHost(dir);
                        // The server address and clock are set before Start, so the scene's
                        // components find them in place from the beginning.
                        host.World.Options[NtpServerList.Option] = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
                        host.World.Clock.SetUtcSource(HostileTimeServer.RealNow);
                        host.World.Clock.TimeZone = TimeZoneInfo.Local;
                        host.Start(new SyncedRecordScene());
                        // Taken before the first step below, so that the sync cannot yet have
                        // moved the day counters away from what was loaded.
                        read = Snapshot();
                        // chronyd may still be starting: a refused or unanswered request is asked again.
                        for (int f = 0; f < 2000 && !NTPDate.Instance.isTimeSynced; f++)
                        {
                            HostileTimeServer.Pause(2);
                            host.Step();
                            // A new request is made only when none is running and the time is
                            // still unsynchronised, so requests do not overlap.
                            if (!NTPDate.Instance.threadRunning && !NTPDate.Instance.isTimeSynced) NTPDate.Instance.RefreshNetworkTimeAsync();
                        }
                        sync = NTPDate.Instance.isTimeSynced;
                        // What a session changes: levels won and started, coins, the day counters the sync moved.
                        var stat = DataStat.data;
                        // Each amount is at least 1, so these fields change in every session and a
                        // lost save shows up. If coins go from 100 to 350 and the next start reads
                        // 100, the comparison fails.
                        stat.lvl_success += rng.Next(1, 4);
                        stat.lvl_start += rng.Next(1, 4);
                        stat.lvl_finish += rng.Next(1, 4);
                        DataCurrency.data.coins += rng.Next(1, 500);
                        // Must follow the last change and precede the end of this block, where the
                        // host is disposed and the records are saved.
                        written = Snapshot();
                        warnings = capture.Warnings.Where(w => w.Contains(".es3", StringComparison.Ordinal)).ToList();
                    }, out var error))
                {
                    result.Fail(where + ": hung");
                    return;
                }
                // The loop ends because the session may have broken off before its second
                // Snapshot, leaving no dependable values to compare the next start with.
                if (error != null) { result.Fail(where + ": threw " + error.GetType().Name + ": " + error.Message); break; }
                if (sync) synced++;
                else result.Fail(where + ": never synchronised with chronyd");
                foreach (var w in warnings) result.Fail(where + ": " + w);
                if (read != null && previous != null)
                    foreach (var (key, value) in previous)
                        if (!read.TryGetValue(key, out var now) || now != value) result.Fail(where + ": " + key + " is " + (now ?? "missing") + ", written as " + value);
                previous = written;
            }
            result.Notes.Add(synced + " starts synchronised with chronyd on loopback, each record read back as written at the close before");
        }
        finally
        {
            // The server is stopped and waited for, up to five seconds, before its directory is
            // deleted, since its configuration, pid and drift files are there.
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
            RecordScene.DeleteDirectory(dir);
            RecordScene.DeleteDirectory(serverDir);
        }
    }

    /// <summary>Every field of every record as text, by "file.field".</summary>
    static Dictionary<string, string> Snapshot()
    {
        // Values are kept as text because the records themselves go on changing, and an array held
        // by reference would change along with them.
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var r in DataManager.Instance.datas)
            foreach (var f in r.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                var v = f.GetValue(r);
                // Arrays are written out element by element, such as [1,2]; converting one
                // directly would give only its type name and hide any difference.
                d[r.path + "." + f.Name] = v is Array a ? "[" + string.Join(",", a.Cast<object?>().Select(Text)) + "]" : Text(v);
            }
        return d;
    }

    /// <summary>
    /// The invariant culture keeps a number's text the same whatever the machine's regional
    /// settings, such as 0.5 and not 0,5.
    /// </summary>
    static string Text(object? v) => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "null";
}
