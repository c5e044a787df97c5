/*
 * Tests a network clock against UDP time servers on loopback and reports where its verdict is
 * wrong. For each case the probe picks a mode, starts one or two servers, points a headless scene
 * holding only the clock at their addresses, steps frames until the clock's thread ends, then
 * compares the time and sync flag with the mode table. A server answers on its own background
 * thread, which alone uses its random source and remembered nonce once it runs. The mode strings
 * tie the table, the probe's setup and the server's switch together: a string the server does not
 * match gets no answer.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Storage;
using Volthaven.Game.NetworkTime;

namespace Volthaven.Reliability;

/// <summary>
/// A time server on loopback that answers each request as its mode says: truthfully, or with random bytes,
/// too few or too many, in drips or a flood, with times of the wrong era, the wrong mode, stratum or leap, or an
/// originate timestamp that does not answer the request.
/// </summary>
public sealed class HostileTimeServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so two servers can run side by side; Address reads
    /// the chosen one back.
    /// </summary>
    readonly UdpClient udp = new(new IPEndPoint(IPAddress.Loopback, 0));
    /// <summary>
    /// Bound to a port of its own, so what it sends reaches the client from an endpoint the client
    /// never asked.
    /// </summary>
    readonly UdpClient other = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly Thread thread;
    readonly Random rng;
    /// <summary>
    /// Bytes 40 to 47 of the last full-length request; eight zeros until one has been answered.
    /// </summary>
    byte[] previousNonce = new byte[8];

    /// <summary>
    /// The thread starts last because it reads the mode, offset and random source set above it. The
    /// sockets are bound by their initialisers, so Address is valid as soon as this returns.
    /// </summary>
    public HostileTimeServer(string mode, TimeSpan offset, int seed)
    {
        Mode = mode;
        Offset = offset;
        rng = new Random(seed);
        thread = new Thread(Serve) { IsBackground = true, Name = "hostile time server" };
        thread.Start();
    }

    public string Mode { get; }

    /// <summary>How far from the true time the times it gives lie.</summary>
    public TimeSpan Offset { get; }

    public string Address => "127.0.0.1:" + ((IPEndPoint)udp.Client.LocalEndPoint!).Port.ToString(CultureInfo.InvariantCulture);

    static readonly DateTime Era0 = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The 64-bit NTP timestamp of <paramref name="t"/> (era 0 before 2036, era 1 after).</summary>
    public static ulong Timestamp(DateTime t)
    {
        // Whole seconds since 1900 are cut to 32 bits, which is what wraps them into the next era.
        // 2106-02-07 06:28:15 is 6503956095 s; less 2^32 that leaves 2208988799, which era 0 reads
        // as the last second of 1969.
        double s = (t - Era0).TotalSeconds;
        ulong seconds = (ulong)Math.Floor(s) & 0xFFFF_FFFFul;
        // The part of a second in units of 2^-32: half a second gives 0x80000000. A double this
        // large resolves about half a microsecond, so the lowest bits carry nothing.
        ulong fraction = (ulong)((s - Math.Floor(s)) * 4294967296.0) & 0xFFFF_FFFFul;
        return seconds << 32 | fraction;
    }

    /// <summary>
    /// Builds one NTP packet. The first byte packs leap, version and mode: 0x24 is 00 100 100, so
    /// leap 0, version 4, mode 4 (server). The length must be at least 1, since that byte is always
    /// written.
    /// </summary>
    byte[] Reply(ReadOnlySpan<byte> request, ulong transmit, byte first = 0x24, byte stratum = 2, int length = 48, bool echo = true)
    {
        var b = new byte[length];
        b[0] = first;
        if (length > 1) b[1] = stratum;
        // A short packet keeps only its first two bytes and zeros; going on would slice past its
        // end.
        if (length < 48) return b;
        // The client's transmit timestamp goes back as the originate timestamp, which is how a
        // client matches an answer to its request. A request under 48 bytes leaves it zero.
        if (echo && request.Length >= 48) request[40..48].CopyTo(b.AsSpan(24));
        // Receive and transmit times are equal, as if the server took no time to answer.
        BinaryPrimitives.WriteUInt64BigEndian(b.AsSpan(32), transmit);
        BinaryPrimitives.WriteUInt64BigEndian(b.AsSpan(40), transmit);
        if (length > 48) rng.NextBytes(b.AsSpan(48));
        return b;
    }

    /// <summary>
    /// Yields the datagrams for one request, each with the socket to use and the wait before it. It
    /// runs lazily: the code after a yield resumes only once Serve has sent that datagram.
    /// </summary>
    IEnumerable<(byte[] Data, bool FromOther, int DelayMs)> Answer(byte[] request)
    {
        // Taken once per request, before any wait, so a delayed reply carries a time older by its
        // delay.
        ulong now = Timestamp(RealNow() + Offset);
        byte[] Random(int n) { var b = new byte[n]; rng.NextBytes(b); return b; }
        switch (Mode)
        {
            // These three differ only in the Offset given to the constructor; the packet itself is
            // well formed.
            case "true time": case "far ahead": case "before the build": yield return (Reply(request, now), false, 0); break;
            case "leap second pending": yield return (Reply(request, now, first: 0x64), false, 0); break;
            case "late but in time": yield return (Reply(request, now), false, 40); break;
            case "from another port first": yield return (Random(48), true, 0); yield return (Reply(request, now), false, 0); break;
            case "random bytes": yield return (Random(rng.Next(1, 1024)), false, 0); break;
            case "random 48 bytes": yield return (Random(48), false, 0); break;
            // The upper bound is exclusive: 1 to 47 bytes, never a whole packet.
            case "short": yield return (Reply(request, now, length: rng.Next(1, 48)), false, 0); break;
            case "empty": yield return ([], false, 0); break;
            case "long": yield return (Reply(request, now, length: rng.Next(49, 1025)), false, 0); break;
            case "longer than any reply": yield return (Reply(request, now, length: rng.Next(1025, 9000)), false, 0); break;
            case "slow drip":
                // Six fragments and then a whole true reply, 420 ms after the request at the
                // earliest. The mode table still expects a refusal, as it does for the flood
                // below.
                for (int i = 0; i < 6; i++) yield return (Reply(request, now, length: 8), false, 60);
                yield return (Reply(request, now), false, 60);
                break;
            case "flood":
                for (int i = 0; i < 400; i++) yield return (Random(rng.Next(1, 200)), false, 0);
                yield return (Reply(request, now), false, 0);
                break;
            case "1900": yield return (Reply(request, (ulong)rng.Next(1, 100_000) << 32), false, 0); break;
            // The seconds on either side of the top bit. By the usual rule a clear top bit means
            // the era from 2036 and a set one the era from 1900.
            case "2036": yield return (Reply(request, (rng.Next(2) == 0 ? 0x7FFF_FFFFul : 0x8000_0000ul) << 32), false, 0); break;
            case "2106": yield return (Reply(request, Timestamp(new DateTime(2106, 2, 7, 6, 28, 15, DateTimeKind.Utc))), false, 0); break;
            case "mode 3 (client)": yield return (Reply(request, now, first: 0x23), false, 0); break;
            case "mode 5 (broadcast)": yield return (Reply(request, now, first: 0x25), false, 0); break;
            case "mode 0, 6 or 7": yield return (Reply(request, now, first: (byte)(0x20 | new[] { 0, 6, 7 }[rng.Next(3)])), false, 0); break;
            case "stratum 0 (kiss-of-death)": yield return (Reply(request, now, stratum: 0), false, 0); break;
            case "stratum 16 or more": yield return (Reply(request, now, stratum: (byte)rng.Next(16, 256)), false, 0); break;
            case "leap 3 (unsynchronised)": yield return (Reply(request, now, first: 0xE4), false, 0); break;
            case "wrong origin":
                {
                    var b = Reply(request, now, echo: false);
                    rng.NextBytes(b.AsSpan(24, 8));
                    yield return (b, false, 0);
                    break;
                }
            case "zero origin": yield return (Reply(request, now, echo: false), false, 0); break;
            case "origin of the request before":
                {
                    // The nonce is still the earlier request's here, because it is replaced only
                    // after this reply has been sent.
                    var b = Reply(request, now, echo: false);
                    previousNonce.CopyTo(b.AsSpan(24));
                    yield return (b, false, 0);
                    break;
                }
            case "no transmit time": yield return (Reply(request, 0), false, 0); break;
            case "silent": break;
        }
        // Slicing an array makes a copy, so the nonce does not hang on to the request's buffer.
        if (request.Length >= 48) previousNonce = request[40..48];
    }

    /// <summary>
    /// Serves one request at a time until Dispose closes the socket; the exception that raises in
    /// Receive is the normal way out of the loop.
    /// </summary>
    void Serve()
    {
        try
        {
            while (true)
            {
                var from = new IPEndPoint(IPAddress.Any, 0);
                var request = udp.Receive(ref from);
                foreach (var (data, fromOther, delay) in Answer(request))
                {
                    if (delay > 0) Pause(delay);
                    (fromOther ? other : udp).Send(data, data.Length, from);
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    #pragma warning disable RS0030 // a time server serves the real time, and answers late or in drips in real time
    /// <summary>The machine's real time: what a true server gives.</summary>
    public static DateTime RealNow() => DateTime.UtcNow;

    /// <summary>Waits <paramref name="ms"/> real milliseconds.</summary>
    public static void Pause(int ms) => Thread.Sleep(ms);
    #pragma warning restore RS0030

    public void Dispose()
    {
        // Closing the socket comes before the join, since that is what wakes a blocked Receive.
        // The join is bounded, and a background thread cannot keep the process alive.
        udp.Dispose();
        other.Dispose();
        thread.Join(2000);
    }
}

/// <summary>The clock alone in a scene, as the time tests have it.</summary>
public sealed class ClockScene : IGameDefinition
{
    public int FirstScene => 0;
    public void Configure(World world) => world.Scenes.Register(0, "clock", s => s.CreateObject("NTPDate").AddComponent<NTPDate>());
}

public static partial class Fuzzers
{
    // Each mode with what the clock must make of it: believed (at the time the server gave), refused, or either
    // (a datagram longer than the buffer arrives cut short on Linux, true time and all).
    static readonly (string Mode, bool? Believed)[] TimeModes =
    [
        ("true time", true), ("leap second pending", true), ("late but in time", true), ("from another port first", true),
        ("long", true), ("random bytes", false), ("random 48 bytes", false), ("short", false), ("empty", false),
        ("slow drip", false), ("flood", false), ("1900", false), ("2036", false), ("2106", false), ("mode 3 (client)", false),
        ("mode 5 (broadcast)", false), ("mode 0, 6 or 7", false), ("stratum 0 (kiss-of-death)", false),
        ("stratum 16 or more", false), ("leap 3 (unsynchronised)", false), ("wrong origin", false), ("zero origin", false),
        ("origin of the request before", false), ("no transmit time", false), ("silent", false), ("before the build", false),
        ("far ahead", false), ("far ahead, a second server agrees", true), ("far ahead, the second server true", true),
        ("true time, the last sync in the future", true), ("longer than any reply", null),
    ];

    /// <summary>
    /// A fixed device date, so that falling back to the device clock can be told from believing a
    /// server.
    /// </summary>
    static readonly DateTime DeviceTime = new(2031, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    public static void TimeServers(Random rng, Func<bool> more, ProbeResult result)
    {
        var counts = new Dictionary<string, int>();
        int believed = 0;
        // Every mode in turn, in a seeded order, so a short run meets them all.
        var order = TimeModes.OrderBy(_ => rng.Next()).ToArray();
        while (more())
        {
            // Walks the shuffled table by case number: with 31 modes, case 31 starts again at the
            // first.
            var (mode, shouldBelieve) = order[result.Cases % order.Length];
            result.Cases++;
            counts[mode] = counts.GetValueOrDefault(mode) + 1;
            var far = TimeSpan.FromDays(rng.Next(400, 3000));
            var servers = new List<HostileTimeServer>();
            // How far from real time a believed clock should stand. Only two servers agreeing on
            // the same wrong time make it other than zero.
            TimeSpan expected = TimeSpan.Zero;
            switch (mode)
            {
                case "far ahead": servers.Add(new(mode, far, rng.Next())); break;
                case "far ahead, a second server agrees": servers.Add(new("far ahead", far, rng.Next())); servers.Add(new("far ahead", far, rng.Next())); expected = far; break;
                case "far ahead, the second server true": servers.Add(new("far ahead", far, rng.Next())); servers.Add(new("true time", TimeSpan.Zero, rng.Next())); break;
                // The offset is the wanted date less the present, so the server reports a time 1
                // to 3999 days before the build date.
                case "before the build": servers.Add(new(mode, NTPDate.BuildDate.AddDays(-rng.Next(1, 4000)) - HostileTimeServer.RealNow(), rng.Next())); break;
                case "true time, the last sync in the future": servers.Add(new("true time", TimeSpan.Zero, rng.Next())); break;
                default: servers.Add(new(mode, TimeSpan.Zero, rng.Next())); break;
            }
            var dir = RecordScene.TempDirectory();
            try
            {
                if (mode == "true time, the last sync in the future")
                {
                    // A time two servers agreed on once: the true time, now behind it, is still believed.
                    var prefs = new FilePreferences(new SaveStore(), dir);
                    prefs.SetString(NTPDate.LastSyncKey, HostileTimeServer.RealNow().AddDays(700).Ticks.ToString(CultureInfo.InvariantCulture));
                }
                bool synced = false;
                DateTime got = default;
                if (!Suite.Within(TimeSpan.FromSeconds(30), () =>
                    {
                        // The host is disposed when this lambda ends, before the verdict and
                        // before its directory is deleted. Options and device clock are set before
                        // Start, so the scene begins with them in place.
                        using var host = new HeadlessHost(dir);
                        host.World.Options[NtpServerList.Option] = string.Join(",", servers.Select(s => s.Address));
                        host.World.Clock.SetUtcSource(() => DeviceTime);
                        host.Start(new ClockScene());
                        var ntp = NTPDate.Instance;
                        // Frames at about their real pace, so the server's real-time answers meet the clock's game-time wait.
                        for (int f = 0; f < 600 && (ntp.threadRunning || f < 2); f++)
                        {
                            HostileTimeServer.Pause(1);
                            host.Step();
                        }
                        synced = ntp.isTimeSynced;
                        got = ntp.CurDate;
                    }, out var error))
                {
                    result.Fail(mode + ": the clock hung");
                    return;
                }
                if (error != null) { result.Fail(mode + ": threw " + error.GetType().Name + ": " + error.Message); continue; }
                // With two servers 1000 days ahead, the clock must show now plus 1000 days. The 5
                // s tolerance below covers the time between reading the clock and this line.
                var truth = HostileTimeServer.RealNow() + expected;
                // A wrong time fails first, whatever the mode. A null expectation passes both the
                // believed and the refused check, but an unsynced clock must still be near the
                // device time.
                if (synced && (got - truth).Duration() > TimeSpan.FromSeconds(5)) result.Fail(mode + ": believed " + got.ToString("u", CultureInfo.InvariantCulture) + " (true " + truth.ToString("u", CultureInfo.InvariantCulture) + ")");
                else if (synced && shouldBelieve == false) result.Fail(mode + ": believed");
                else if (!synced && shouldBelieve == true) result.Fail(mode + ": refused");
                else if (!synced && (got - DeviceTime).Duration() > TimeSpan.FromSeconds(10)) result.Fail(mode + ": the fallback is not the device time");
                if (synced) believed++;
            }
            finally
            {
                // Runs after a hang or a thrown case too, so no server or directory outlives its
                // case.
                foreach (var s in servers) s.Dispose();
                RecordScene.DeleteDirectory(dir);
            }
        }
        result.Notes.Add(counts.Count + " of " + TimeModes.Length + " server modes; " + believed + " times believed (each the true time, or one two servers agree on), the rest refused for the device clock");
    }
}
