/*
 * Tests the network time client and the day counter, mostly over UDP on loopback. FakeTimeServer
 * answers from its own thread with the datagrams its Answer delegate returns, and ClockFixture
 * hosts the client alone in a scene that sends its first request on start. Sockets need real waits
 * while timeouts run on the host's stepped clock, so tests wait for the worker first and then step
 * a frame to see its result applied. One test takes the same path against an installed chronyd.
 * DayCounterTests needs no network and feeds chosen instants and zones to DaysManager.Count.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Net;
using SceneT = Volthaven.Engine.Scenes.Scene;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Game.Data;
using Volthaven.Game.NetworkTime;
using Volthaven.Game;
using Volthaven.Testing;

namespace Volthaven.Tests.Game.NetworkTime;

/// <summary>A time server on loopback that answers as it is told (or stays silent).</summary>
sealed class FakeTimeServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port. The socket is bound before the thread starts, so
    /// Port and Address are valid as soon as the constructor returns.
    /// </summary>
    readonly UdpClient udp = new(new IPEndPoint(IPAddress.Loopback, 0));
    /// <summary>
    /// Sends the replies that must seem to come from someone else: same host, different source
    /// port.
    /// </summary>
    readonly UdpClient other = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly Thread thread;
    /// <summary>
    /// Counts only 48-byte requests whose first byte is 0x23. The server thread writes it and the
    /// test thread reads it, hence Interlocked and Volatile.
    /// </summary>
    int received;

    /// <summary>What to send for each request: nothing (silence) or one datagram per entry.</summary>
    public Func<IEnumerable<(byte[] Data, bool FromOtherPort)>> Answer = () => [];
    /// <summary>
    /// Set once a request has been handled and its replies sent, and not reset here, so it tells
    /// that a request came, not how many.
    /// </summary>
    public readonly ManualResetEventSlim Got = new(false);

    /// <summary>Replies answer the request they answer (off: they carry no originate timestamp).</summary>
    public bool EchoOrigin = true;

    public FakeTimeServer()
    {
        thread = new Thread(Serve) { IsBackground = true };
        thread.Start();
    }

    /// <summary>
    /// One whole start of the game on <paramref name="dir"/> at <paramref name="utc"/> network time from this
    /// server: to the menu with the clock synchronised, <paramref name="during"/>, then closed (which saves).
    /// </summary>
    public void StartGameAt(string dir, DateTime utc, Action<GameHarness>? during = null)
    {
        // Network timestamps count seconds from 1900. The cast drops any fraction, so the game
        // sees utc cut to the whole second.
        uint seconds = (uint)(utc - new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds;
        Answer = () => [(Reply(seconds, 0u), false)];
        using var h = new GameHarness(dataDirectory: dir);
        // Set before the boot, so that the client's first request already goes to this server.
        h.World.Options[NtpServerList.Option] = Address;
        h.BootToMenu();
        Assert.True(h.Host.StepUntil(() =>
        {
            // Frames can pass much faster than real time, so without this real wait the 30 steps
            // could be over before the reply arrived.
            NTPDate.Instance.InFlight?.Done.Wait(TimeSpan.FromSeconds(5));
            return NTPDate.Instance.isTimeSynced;
        }, 30), "the clock never synchronised");
        h.Host.Step();
        during?.Invoke(h);
    }

    public int Port => ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
    public string Address => "127.0.0.1:" + Port;
    public int Received => Volatile.Read(ref received);

    /// <summary>
    /// Runs until Dispose closes the socket, which makes the blocked Receive throw; the catch turns
    /// that into a normal end of the thread.
    /// </summary>
    void Serve()
    {
        try
        {
            while (true)
            {
                var from = new IPEndPoint(IPAddress.Any, 0);
                var request = udp.Receive(ref from);
                if (request.Length == 48 && request[0] == 0x23) Interlocked.Increment(ref received);
                // Answer is asked anew for each request, so a test may swap it between two
                // requests. The echo writes into the returned array itself, and replies under 48
                // bytes go out without it.
                foreach (var (data, fromOther) in Answer())
                {
                    // As a real server does, the reply's originate timestamp is the request's transmit timestamp.
                    if (EchoOrigin && data.Length >= 48 && request.Length >= 48) request.AsSpan(40, 8).CopyTo(data.AsSpan(24));
                    (fromOther ? other : udp).Send(data, data.Length, from);
                }
                Got.Set();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    /// <summary>
    /// The defaults make a usable reply: 0x24 is no leap warning, version 4, server mode. A length
    /// under 48 leaves the transmit time out, so the 47-byte reply carries only its first two
    /// bytes.
    /// </summary>
    public static byte[] Reply(uint seconds, uint fraction, int length = 48, byte first = 0x24, byte stratum = 2)
    {
        var b = new byte[length];
        if (length > 0) b[0] = first;
        if (length > 1) b[1] = stratum;
        if (length >= 48)
        {
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(40), seconds);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(44), fraction);
        }
        return b;
    }

    public void Dispose()
    {
        // Closing the socket is what frees the thread from Receive. Joining first would hold
        // Dispose for the full two seconds.
        udp.Dispose();
        other.Dispose();
        thread.Join(2000);
    }
}

/// <summary>A headless host whose scene holds only the time client.</summary>
sealed class ClockFixture : IDisposable
{
    sealed class Game : IGameDefinition
    {
        public int FirstScene => 0;
        public void Configure(World world) => world.Scenes.Register(0, "clock", s => s.CreateObject("NTPDate").AddComponent<NTPDate>());
    }

    public readonly HeadlessHost Host = new();
    /// <summary>
    /// Created before the constructor body runs, so log lines from the first request are captured
    /// too.
    /// </summary>
    public readonly LogCapture Log = new();

    public ClockFixture(string servers, Func<Socket>? openSocket = null)
    {
        Host.World.CatchHookExceptions = false;
        // Set before Start, because the client sends its first request while the scene starts. The
        // list is comma separated and tried in order.
        Host.World.Options[NtpServerList.Option] = servers;
        Host.Start(new Game());
        if (openSocket != null)
        {
            // The first request already ran with a real socket; later ones use the given opener.
            Ntp.OpenSocket = openSocket;
        }
        Host.World.Clock.SetUtcSource(() => new DateTime(2030, 5, 6, 7, 8, 9, DateTimeKind.Utc));
    }

    public NTPDate Ntp => NTPDate.Instance;

    /// <summary>Lets the worker of the request in flight finish (a real wait on real I/O), then steps a frame.</summary>
    public void AwaitWorker()
    {
        // The result of the wait is not checked: with a silent server the step simply follows
        // after five real seconds.
        Ntp.InFlight?.Done.Wait(TimeSpan.FromSeconds(5));
        Host.Step();
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}

/// <summary>
/// The usual shape is a server, a fixture on its address, AwaitWorker, then asserts. The fixture is
/// declared after the server and so disposed before it, which ends the client while its server
/// still exists.
/// </summary>
public class NetworkTimeTests
{
    /// <summary>
    /// As network time this is 3 913 056 000 s: 2 208 988 800 from 1900 to 1970, plus 1 704 067 200
    /// from there.
    /// </summary>
    static readonly DateTime Jan2024 = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // A true time must lie after the build: ten days after it, whole seconds.
    static readonly uint SoonSeconds = (uint)(NTPDate.BuildDate.AddDays(10) - new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds;
    /// <summary>
    /// The same instant as SoonSeconds, which is cut to whole seconds; the two agree only while
    /// BuildDate falls on a whole second.
    /// </summary>
    static readonly DateTime Soon = NTPDate.BuildDate.AddDays(10);

    /// <summary>
    /// The top bit of the seconds picks the era. Set, they count from 1900; clear, from 06:28:16 on
    /// the 2036 date, so 100 reads as 06:29:56.
    /// </summary>
    public static TheoryData<uint, uint, DateTime> Eras => new()
    {
        { 3_913_056_000u, 0u, Jan2024 },
        // 2^31 / (2^32 - 1) s: just over half a second, 5 000 000 ticks to the nearest tick.
        { 3_913_056_000u, 0x8000_0000u, Jan2024.AddTicks(5_000_000) },
        // Seconds with the top bit clear count from 7 February 2036.
        { 100u, 0u, new DateTime(2036, 2, 7, 6, 29, 56, DateTimeKind.Utc) },
        { 0x7FFF_FFFFu, 0u, new DateTime(2036, 2, 7, 6, 28, 16, DateTimeKind.Utc).AddSeconds(int.MaxValue) },
    };

    [Theory]
    [MemberData(nameof(Eras))]
    public void A_transmit_time_reads_in_its_era(uint seconds, uint fraction, DateTime expected) =>
        Assert.Equal(expected, NTPDate.TransmitTime(seconds, fraction));

    public static TheoryData<uint, uint, DateTime> Timestamps => new()
    {
        { SoonSeconds, 0u, Soon },
        { SoonSeconds, 0x8000_0000u, Soon.AddTicks(5_000_000) },
    };

    [Theory]
    [MemberData(nameof(Timestamps))]
    public void A_reply_over_loopback_sets_the_clock_from_its_transmit_time(uint seconds, uint fraction, DateTime expected)
    {
        using var server = new FakeTimeServer { Answer = () => [(FakeTimeServer.Reply(seconds, fraction), false)] };
        using var f = new ClockFixture(server.Address);
        int raised = 0;
        // Subscribing after the request has gone out is early enough, since the outcome is applied
        // in the frame that AwaitWorker steps, not on the worker.
        f.Ntp.OnTimeInitialized += () => raised++;
        f.AwaitWorker();

        Assert.True(f.Ntp.isTimeSynced);
        Assert.Equal(expected, f.Ntp.ntpDate);
        Assert.Equal(1, raised);
        Assert.True(f.Log.Contains("Network time synchronised with " + server.Address));
        Assert.False(f.Ntp.threadRunning);
    }

    [Fact]
    public void A_reply_from_another_port_is_ignored_and_the_wait_goes_on()
    {
        // The stray reply goes out first and carries 100 s, a time in 2036. Had it been taken, or
        // had it ended the wait, the clock would not read Soon.
        using var server = new FakeTimeServer
        {
            Answer = () => [(FakeTimeServer.Reply(100u, 0u), true), (FakeTimeServer.Reply(SoonSeconds, 0u), false)],
        };
        using var f = new ClockFixture(server.Address);
        f.AwaitWorker();
        Assert.Equal(Soon, f.Ntp.ntpDate);
    }

    /// <summary>
    /// Each row departs from a usable reply in one respect, so a failure points at one check. In
    /// the last row the time itself is readable, but it lies so far ahead that another server would
    /// have to confirm it.
    /// </summary>
    public static TheoryData<string, byte[]> Unusable => new()
    {
        { "47 bytes", FakeTimeServer.Reply(SoonSeconds, 0u, length: 47) },
        { "client mode", FakeTimeServer.Reply(SoonSeconds, 0u, first: 0x23) },
        { "broadcast mode", FakeTimeServer.Reply(SoonSeconds, 0u, first: 0x25) },
        { "unsynchronised", FakeTimeServer.Reply(SoonSeconds, 0u, first: 0xE4) },
        { "kiss-of-death", FakeTimeServer.Reply(SoonSeconds, 0u, stratum: 0) },
        { "stratum 16", FakeTimeServer.Reply(SoonSeconds, 0u, stratum: 16) },
        { "no transmit time", FakeTimeServer.Reply(0u, 0u) },
        { "before the build", FakeTimeServer.Reply(3_913_056_000u, 0u) },
        { "2036 with no second server", FakeTimeServer.Reply(100u, 0u) },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_reply_falls_back_to_the_device_clock(string what, byte[] reply)
    {
        using var server = new FakeTimeServer { Answer = () => [(reply, false)] };
        using var f = new ClockFixture(server.Address);
        int errors = 0;
        f.Ntp.OnTimeRequestError += () => errors++;
        f.AwaitWorker();

        Assert.False(f.Ntp.isTimeSynced, what);
        // Exact equality is possible because the fixture's device clock returns a constant.
        Assert.Equal(new DateTime(2030, 5, 6, 7, 8, 9, DateTimeKind.Utc), f.Ntp.ntpDate);
        Assert.Equal(1, errors);
        Assert.True(f.Log.Contains("NTP is using device time."));
    }

    [Fact]
    public void A_reply_that_does_not_answer_the_request_is_refused()
    {
        // Without the echo, bytes 24 to 31 stay zero and do not match the request's transmit
        // timestamp. The reply is otherwise one that would be accepted.
        using var server = new FakeTimeServer { EchoOrigin = false, Answer = () => [(FakeTimeServer.Reply(SoonSeconds, 0u), false)] };
        using var f = new ClockFixture(server.Address);
        f.AwaitWorker();
        Assert.False(f.Ntp.isTimeSynced);
        Assert.Contains(f.Log.Warnings, w => w.Contains("it does not answer this request", StringComparison.Ordinal));
    }

    [Fact]
    public void A_time_far_ahead_is_believed_only_when_a_second_server_agrees_and_is_kept_for_the_next_start()
    {
        // 3 x 365 days is 94 608 000 s beyond a time that one server alone can set.
        uint far = SoonSeconds + 3u * 365 * 86400;
        using var a = new FakeTimeServer { Answer = () => [(FakeTimeServer.Reply(far, 0u), false)] };
        using var b = new FakeTimeServer { Answer = () => [(FakeTimeServer.Reply(far, 0u), false)] };
        using var f = new ClockFixture(a.Address + "," + b.Address);
        f.AwaitWorker();
        // One server's word is not enough for a jump this large, so its reply leaves the clock
        // unsynchronised and the next server is asked.
        Assert.False(f.Ntp.isTimeSynced);
        f.AwaitWorker();
        f.Host.StepFrames(2);
        Assert.True(f.Ntp.isTimeSynced);
        Assert.Equal(Soon.AddDays(3 * 365), f.Ntp.ntpDate);
        Assert.Equal((1, 1), (a.Received, b.Received));
        // The accepted time is kept as a decimal tick count, in the invariant culture so that it
        // does not depend on the machine's locale.
        Assert.Equal(f.Ntp.ntpDate.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Volthaven.Engine.Storage.GameStorage.Of(f.Host.World).Preferences.GetString(NTPDate.LastSyncKey));
    }

    [Fact]
    public void Silence_times_out_after_three_seconds_and_the_retries_walk_every_server_once()
    {
        var servers = Enumerable.Range(0, 7).Select(_ => new FakeTimeServer()).ToArray();
        try
        {
            using var f = new ClockFixture(string.Join(",", servers.Select(s => s.Address)));
            // The day counter's answer to an error is a retry with the next server.
            f.Ntp.OnTimeRequestError += f.Ntp.Reset;
            // Measured on the host's stepped clock. The first request is taken to start at zero,
            // each later one in the frame that gave up on the one before.
            double startedAt = 0;
            for (int k = 0; k < servers.Length; k++)
            {
                // A real wait: the request has to reach the server's socket before stepped time is
                // run towards the timeout.
                Assert.True(servers[k].Got.Wait(TimeSpan.FromSeconds(5)), "server " + k + " was never asked");
                Assert.Equal(k, f.Ntp.NTP_SERVER_ID);
                // Either sign ends the round: the index has moved on, or the client has stopped
                // asking.
                Assert.True(f.Host.StepUntil(() => f.Ntp.NTP_SERVER_ID != k || !f.Ntp.threadRunning, 400));
                double now = f.Host.World.Clock.RealtimeSinceStartup;
                // The slack of 1.5/60 s is 25 ms, needed because a timeout is noticed only when a
                // frame runs.
                Assert.InRange(now - startedAt, 3.0, 3.0 + 1.5 / 60);
                startedAt = now;
            }
            Assert.All(servers, s => Assert.Equal(1, s.Received));
            // After the seventh failure the index is back at 0 but nothing more is sent. The five
            // seconds stepped below outlast a timeout, so a second walk through the list would
            // show in the counts.
            Assert.Equal(0, f.Ntp.NTP_SERVER_ID);
            Assert.False(f.Ntp.threadRunning);
            Assert.Equal(7, f.Log.Warnings.Count(w => w == "NTP is using device time."));
            f.Host.StepSeconds(5f);
            Assert.All(servers, s => Assert.Equal(1, s.Received));
        }
        finally
        {
            foreach (var s in servers) s.Dispose();
        }
    }

    [Fact]
    public void A_request_given_up_on_is_logged_as_failed_before_the_fallback()
    {
        var servers = Enumerable.Range(0, 3).Select(_ => new FakeTimeServer()).ToArray();
        try
        {
            using var f = new ClockFixture(string.Join(",", servers.Select(s => s.Address)));
            f.Ntp.OnTimeRequestError += f.Ntp.Reset;
            for (int k = 0; k < servers.Length; k++)
            {
                Assert.True(servers[k].Got.Wait(TimeSpan.FromSeconds(5)), "server " + k + " was never asked");
                Assert.True(f.Host.StepUntil(() => f.Ntp.NTP_SERVER_ID != k || !f.Ntp.threadRunning, 400));
            }
            // Only the two kinds of line under test are kept, in logged order. Comparing the whole
            // sequence then checks order and number together: three servers give six lines.
            var lines = f.Log.Warnings.Where(w => w.StartsWith("Cannot get time via NTP", StringComparison.Ordinal) || w == "NTP is using device time.").ToArray();
            var expected = servers.SelectMany(s => new[] { "Cannot get time via NTP: no reply from " + s.Address + " within 3.0 s", "NTP is using device time." });
            Assert.Equal(expected, lines);
        }
        finally
        {
            foreach (var s in servers) s.Dispose();
        }
    }

    [Fact]
    public void A_socket_that_cannot_open_is_a_warning_and_a_fallback()
    {
        using var server = new FakeTimeServer();
        // The address is listed twice because Reset moves on to the next entry, and after the last
        // one it sends nothing.
        using var f = new ClockFixture(server.Address + "," + server.Address,
            openSocket: () => throw new SocketException((int)SocketError.AddressFamilyNotSupported));
        f.Ntp.Reset();
        f.AwaitWorker();
        Assert.Contains(f.Log.Warnings, w => w.StartsWith("Cannot open UDP port: ", StringComparison.Ordinal));
        Assert.Contains("NTP is using device time.", f.Log.Warnings);
        Assert.False(f.Ntp.isTimeSynced);
    }

    [Fact]
    public void The_menus_retry_never_cuts_short_a_request_in_flight()
    {
        using var server = new FakeTimeServer();
        using var f = new ClockFixture(server.Address + "," + server.Address);
        // The server stays silent, so this request is still pending. Being handed the same object
        // again, with the index still 0, proves that no new request took its place.
        var first = f.Ntp.InFlight;
        Assert.False(f.Ntp.IsTimeSynced);
        f.Ntp.RetryIfIdle();
        Assert.Same(first, f.Ntp.InFlight);
        Assert.Equal(0, f.Ntp.NTP_SERVER_ID);
    }

    [Fact]
    public void A_superseded_request_changes_nothing_and_no_worker_or_socket_is_left()
    {
        using var server = new FakeTimeServer();
        // Three entries, because the first request and the two calls to Reset use up one each.
        using var f = new ClockFixture(server.Address + "," + server.Address + "," + server.Address);
        // Success and failure share one counter, so a total of 1 also proves that the superseded
        // request raised neither.
        int events = 0;
        f.Ntp.OnTimeInitialized += () => events++;
        f.Ntp.OnTimeRequestError += () => events++;
        var superseded = f.Ntp.InFlight!;
        // The first request must have been met with silence before Answer changes, or it could
        // receive the good reply itself.
        Assert.True(server.Got.Wait(TimeSpan.FromSeconds(5)));
        server.Answer = () => [(FakeTimeServer.Reply(SoonSeconds, 0u), false)];
        f.Ntp.Reset();
        // No frame is stepped before this wait, so it is Reset that ends the old request, not its
        // timeout on the stepped clock.
        Assert.True(superseded.Done.Wait(TimeSpan.FromSeconds(5)), "the superseded worker kept waiting");
        f.AwaitWorker();

        Assert.Equal(1, events);
        Assert.Equal(Soon, f.Ntp.ntpDate);
        Assert.DoesNotContain(f.Log.Warnings, w => w.StartsWith("Cannot get time via NTP", StringComparison.Ordinal));
        // A timed-out request is closed too, so its worker ends.
        f.Ntp.Reset();
        var timedOut = f.Ntp.InFlight!;
        server.Answer = () => [];
        // Just past the three-second timeout.
        f.Host.StepSeconds(3.1f);
        Assert.True(timedOut.Done.Wait(TimeSpan.FromSeconds(5)));
        // Done can be signalled shortly before the thread itself has ended, so its end is polled
        // for.
        Assert.True(SpinWait.SpinUntil(() => !timedOut.WorkerAlive, 5000));
    }

    [Fact]
    public void Random_replies_never_throw_and_leave_no_worker_behind()
    {
        // A fixed seed makes a failing input come back on the next run.
        var rng = new Random(20261224);
        int tried = 0;
        for (int i = 0; i < 20000; i++, tried++)
        {
            // The upper bound is exclusive: lengths run from 0, an empty datagram, to 512.
            var bytes = new byte[rng.Next(0, 513)];
            rng.NextBytes(bytes);
            // These are the limits of the two eras. The smallest value with the top bit set is
            // 2^31 s after 1900, in January 1968; the largest with it clear is almost 2^31 s after
            // February 2036, in 2104.
            if (NTPDate.TryReadReply(bytes, out var t, out _)) Assert.InRange(t.Year, 1968, 2104);
        }
        using var server = new FakeTimeServer();
        using var f = new ClockFixture(string.Join(",", Enumerable.Repeat(server.Address, 7)));
        var requests = new List<NTPDate.Request>();
        for (int i = 0; i < 60; i++, tried++)
        {
            var bytes = new byte[rng.Next(0, 513)];
            rng.NextBytes(bytes);
            // The server still echoes the originate timestamp into replies of 48 bytes or more, so
            // random data gets past that check and reaches the others.
            server.Answer = () => [(bytes, false)];
            // Each round begins again at the first entry and unsynchronised, whatever the last
            // random reply led to.
            f.Ntp.NTP_SERVER_ID = 0;
            f.Ntp.isTimeSynced = false;
            f.Ntp.RefreshNetworkTimeAsync();
            requests.Add(f.Ntp.InFlight!);
            f.AwaitWorker();
            // Steps past a timeout, so a request still waiting after a refused reply is given up
            // before the next round.
            f.Host.StepSeconds(3.1f);
        }
        f.Ntp.Dispose();
        // Checked after the client is disposed, so a worker still alive here would be one that
        // nothing ends.
        Assert.All(requests, r => Assert.True(SpinWait.SpinUntil(() => !r.WorkerAlive, 5000)));
        Assert.True(tried >= 20060);
    }

    [Fact]
    public void A_real_time_server_on_loopback_synchronises_the_clock()
    {
        var chronyd = new[] { "/usr/sbin/chronyd", "/usr/bin/chronyd" }.FirstOrDefault(File.Exists);
        Skip.If(chronyd == null, "chronyd is not installed (Debian's chrony package): the real-server test did not run");
        var dir = HeadlessHost.MakeTempDirectory();
        int port;
        // The configuration needs a port number in advance, so one is borrowed from the system and
        // released again for chronyd to bind.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        // With "local stratum 8" chronyd serves its own clock without any upstream source, and
        // "cmdport 0" keeps it from opening its command port.
        File.WriteAllText(Path.Combine(dir, "chrony.conf"),
            $"port {port}\nbindaddress 127.0.0.1\nallow 127.0.0.1\nlocal stratum 8\ncmdport 0\n" +
            $"pidfile {dir}/chronyd.pid\ndriftfile {dir}/drift\n");
        // -x keeps chronyd from adjusting the system clock. -d keeps it in the foreground, so this
        // process handle is the server itself and killing it is enough.
        var psi = new ProcessStartInfo(chronyd!, ["-x", "-d", "-f", Path.Combine(dir, "chrony.conf")])
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        using var process = Process.Start(psi)!;
        try
        {
            // The message is built even when the server answers. Reading the error output only
            // after an exit matters, because ReadToEnd would block on a running process.
            Skip.IfNot(WaitForServer(port), "chronyd did not answer on 127.0.0.1:" + port + ": " + (process.HasExited ? process.StandardError.ReadToEnd() : "no reply"));
            using var h = new GameHarness();
            h.World.Options[NtpServerList.Option] = "127.0.0.1:" + port;
            #pragma warning disable RS0030 // a real time server is checked against the real clock
            h.World.Clock.SetUtcSource(() => DateTime.UtcNow);
            h.Host.Start(new VolthavenGame());
            // The client does not exist right after Start, so frames are stepped until its scene
            // has created it.
            Assert.True(h.Host.StepUntil(() => NTPDate.TryInstance != null, 60));
            NTPDate.Instance.InFlight?.Done.Wait(TimeSpan.FromSeconds(5));
            h.Host.Step();

            Assert.True(NTPDate.Instance.isTimeSynced);
            // Both sides come from the same machine clock, so the second allowed covers the
            // exchange and the steps in between.
            Assert.InRange((NTPDate.Instance.CurDate - DateTime.UtcNow).Duration().TotalSeconds, 0, 1.0);
            #pragma warning restore RS0030
            // The sync counted the first day.
            Assert.Equal(1, DataStat.data!.days_active);
            Assert.NotEqual(0, DataStat.data.days_prev);
        }
        finally
        {
            // chronyd is stopped before its directory is deleted, since its pid and drift files
            // are kept there.
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
            Directory.Delete(dir, true);
        }
    }

    static bool WaitForServer(int port)
    {
        using var c = new UdpClient();
        c.Client.ReceiveTimeout = 250;
        var packet = new byte[48];
        packet[0] = 0x23;
        // Twenty tries of 250 ms give a silent server about five seconds. A receive that times out
        // throws, and the next round sends a new request, as the last one may have come before the
        // port was open.
        for (int i = 0; i < 20; i++)
        {
            try
            {
                c.Send(packet, packet.Length, new IPEndPoint(IPAddress.Loopback, port));
                var from = new IPEndPoint(IPAddress.Any, 0);
                if (c.Receive(ref from).Length >= 48) return true;
            }
            catch (SocketException) { }
        }
        return false;
    }
}

/// <summary>
/// DaysManager.Count compares an instant's calendar day, in the given zone, with the day stored in
/// days_prev. It keeps days_prev and days_ret itself and only reports whether the day is a new
/// active one.
/// </summary>
public class DayCounterTests
{
    static readonly TimeZoneInfo Utc = TimeZoneInfo.Utc;
    /// <summary>
    /// Built by hand, so the tests need no zone data from the system and meet no daylight saving.
    /// </summary>
    static readonly TimeZoneInfo Plus10 = TimeZoneInfo.CreateCustomTimeZone("Plus10", TimeSpan.FromHours(10), "Plus10", "Plus10");
    static readonly DateTime Noon = new(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    // (what, hours after the first day's noon, zone of the second update, active, in a row)
    public static TheoryData<string, double, string, int, int> Days => new()
    {
        { "later the same day", 6, "utc", 1, 0 },
        { "next calendar day", 24, "utc", 2, 1 },
        { "two days later", 48, "utc", 2, 0 },
        { "clock went back a day", -24, "utc", 1, 0 },
        // 20:00 UTC is the next morning at +10, while noon UTC was still the 10th there.
        { "zone moved to +10", 8, "plus10", 2, 1 },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void The_counters_follow_the_calendar(string what, double hours, string zone, int active, int inARow)
    {
        var stat = new DataStat();
        Count(stat, Noon, Utc);
        // The first day ever is active but starts no run: days_ret counts days that directly
        // follow another, not the length of the run.
        Assert.Equal((1, 0), (stat.days_active, stat.days_ret));
        Assert.NotEqual(0, stat.days_prev);

        Count(stat, Noon.AddHours(hours), zone == "utc" ? Utc : Plus10);
        Assert.True((active, inARow) == (stat.days_active, stat.days_ret), what + ": " + (stat.days_active, stat.days_ret));
    }

    [Fact]
    public void Three_days_running_then_a_gap()
    {
        var stat = new DataStat();
        // days_ret goes 0, 1, 2 and falls back to 0 at day 4, as day 3 was missed, while
        // days_active reaches 4. Day 5 follows day 4, giving 5 and 1.
        foreach (var d in new[] { 0, 1, 2, 4 }) Count(stat, Noon.AddDays(d), Utc);
        Assert.Equal((4, 0), (stat.days_active, stat.days_ret));
        Count(stat, Noon.AddDays(5), Utc);
        Assert.Equal((5, 1), (stat.days_active, stat.days_ret));
    }

    [Fact]
    public void The_stored_day_is_the_platforms_local_binary_form()
    {
        var utc = new DateTime(2024, 7, 1, 18, 30, 0, DateTimeKind.Utc);
        // ToBinary stores a local time as its UTC instant plus a kind flag, so the value can be
        // read back in another zone: 18:30 UTC on 1 July becomes 04:30 on 2 July at +10.
        Assert.Equal(utc.ToLocalTime().ToBinary(), DaysManager.EncodeLocal(utc));
        Assert.True(DaysManager.TryDecodeLocal(DaysManager.EncodeLocal(utc), Plus10, out var local));
        Assert.Equal(new DateTime(2024, 7, 2, 4, 30, 0), local);
    }

    [Fact]
    public void A_stored_day_that_is_no_date_restarts_the_run_with_a_warning()
    {
        using var log = new LogCapture();
        var stat = new DataStat();
        stat.days_active = 9;
        stat.days_ret = 4;
        // A value that decodes to no date. Count then ends the run and stores a valid day, but
        // days_active stays at 9, because without a previous day it does not report a new one.
        stat.days_prev = -1;
        Count(stat, Noon, Utc);
        Assert.Equal((9, 0), (stat.days_active, stat.days_ret));
        Assert.True(DaysManager.TryDecodeLocal(stat.days_prev, Utc, out _));
        Assert.Contains(log.Warnings, w => w.Contains("days_prev", StringComparison.Ordinal));
    }

    /// <summary>
    /// Count leaves days_active to its caller, so this helper raises it when Count returns true.
    /// </summary>
    static void Count(DataStat stat, DateTime utc, TimeZoneInfo zone)
    {
        if (DaysManager.Count(stat, utc, zone, out _)) stat.days_active++;
    }
}
