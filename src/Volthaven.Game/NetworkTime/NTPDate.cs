using System.Collections.Immutable;
using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Net.Sockets;
using System.Net;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Storage;
using Volthaven.Game.Core;

namespace Volthaven.Game.NetworkTime;

public delegate void TimeInitialized();
public delegate void TimeRequestError();

/// <summary>
/// A small SNTP client. The network time is kept as a base date plus the real time at which it was taken,
/// so the current time is known at any moment. Each request runs on a worker thread of its own with its
/// own socket and reply; the main thread polls it once per frame and alone touches the clock and events.
/// A reply must answer this very request (its originate timestamp is the random transmit timestamp sent),
/// and its time must be plausible: not before this build's date, and not more than a year past the last
/// synchronised time (or the build's date) unless a second server agrees with it.
/// </summary>
public sealed class NTPDate : Manager<NTPDate>
{
    public static readonly ImmutableArray<string> NTP_SERVERS =
    [
        "time.google.com",
        "time.cloudflare.com",
        "time.windows.com",
        "time.apple.com",
        "pool.ntp.org",
        "ntp.tuna.tsinghua.edu.cn",
        "cn.pool.ntp.org",
    ];

    public const int NTP_SERVER_PORT = 123;
    public const int NTP_BUFFER_SIZE = 48;
    public const byte NTP_HEADER = 0x23;
    public const float NTP_TIMEOUT = 3.0f;

    /// <summary>The last time taken from a server, kept in the preferences as UTC ticks.</summary>
    public const string LastSyncKey = "ntp_last_sync";

    /// <summary>How far a time may run past the last synchronised one before a second server must agree.</summary>
    public static readonly TimeSpan PlausibleAhead = TimeSpan.FromDays(365);

    /// <summary>How closely two servers must agree on a time that runs far ahead.</summary>
    public static readonly TimeSpan Agreement = TimeSpan.FromSeconds(60);

    /// <summary>The day this build was made: no true time lies before it.</summary>
    public static readonly DateTime BuildDate = ReadBuildDate();

    static DateTime ReadBuildDate()
    {
        foreach (var a in typeof(NTPDate).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
            if (a is System.Reflection.AssemblyMetadataAttribute { Key: "BuildDate" } m &&
                DateTime.TryParseExact(m.Value, "yyyy-MM-dd", CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d))
                return DateTime.SpecifyKind(d, DateTimeKind.Utc);
        return new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    }

    static readonly DateTime Era0 = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    // 2^32 seconds after 1900: where the 32-bit seconds wrap.
    static readonly DateTime Era1 = new(2036, 2, 7, 6, 28, 16, DateTimeKind.Utc);

    public int NTP_SERVER_ID;
    public bool isTimeSynced;
    public DateTime ntpDate;
    public float updateTime;

    NtpServer[] servers = [];
    Request? inFlight;
    int generation;
    DateTime lastSynced;
    // A time far ahead that one server gave, waiting for a second one to agree: the time and when it came.
    (DateTime Time, double At, NtpServer Server)? farAhead;

    readonly object eventGate = new();
    TimeInitialized? timeInitialized;
    TimeRequestError? timeRequestError;

    /// <summary>Replaces how a request opens its socket (tests make it fail).</summary>
    internal Func<Socket>? OpenSocket;

    public event TimeInitialized OnTimeInitialized
    {
        add { lock (eventGate) timeInitialized += value; }
        remove { lock (eventGate) timeInitialized -= value; }
    }

    public event TimeRequestError OnTimeRequestError
    {
        add { lock (eventGate) timeRequestError += value; }
        remove { lock (eventGate) timeRequestError -= value; }
    }

    /// <summary>The servers asked, in order.</summary>
    public IReadOnlyList<NtpServer> Servers => servers;

    /// <summary>A request is in flight (its worker has not finished and the main thread still waits for it).</summary>
    public bool threadRunning => inFlight != null;

    /// <summary>The reply datagram of the request in flight once its worker has finished, or none.</summary>
    public byte[]? recivedTimeData => inFlight is { IsFinished: true } r ? r.Reply : null;

    public DateTime CurDate => ntpDate.AddSeconds(Time.RealtimeSinceStartup - updateTime);

    /// <summary>True if synchronised; otherwise asks again, unless a request is already on its way.</summary>
    public bool IsTimeSynced
    {
        get
        {
            if (!isTimeSynced) RetryIfIdle();
            return isTimeSynced;
        }
    }

    protected override void OnClaimed()
    {
        servers = NtpServerList.For(World);
        NTP_SERVER_ID = 0;
        lastSynced = ReadLastSync();
        if (inFlight == null) RefreshNetworkTimeAsync();
    }

    protected override void OnDestroy()
    {
        Dispose();
        base.OnDestroy();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) Reset();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) Reset();
    }

    protected override void OnApplicationQuit() => Dispose();

    /// <summary>Starts a request to server <see cref="NTP_SERVER_ID"/>, superseding any request in flight.</summary>
    public void RefreshNetworkTimeAsync()
    {
        if (servers.Length == 0 || NTP_SERVER_ID >= servers.Length) return;
        inFlight?.Close();
        var request = new Request(++generation, servers[NTP_SERVER_ID], OpenSocket);
        inFlight = request;
        StartRoutine(WaitForRequest(request));
        request.Start();
    }

    /// <summary>Retries with the next server; past the last one the index returns to 0 and nothing starts.</summary>
    public void Reset()
    {
        NTP_SERVER_ID++;
        if (NTP_SERVER_ID >= servers.Length)
        {
            NTP_SERVER_ID = 0;
            return;
        }
        if (isTimeSynced)
        {
            isTimeSynced = false;
            NTP_SERVER_ID++;
            if (NTP_SERVER_ID >= servers.Length) NTP_SERVER_ID = 0;
        }
        RefreshNetworkTimeAsync();
    }

    /// <summary>The menu's retry: never cuts short a request that is still on its way.</summary>
    public void RetryIfIdle()
    {
        if (inFlight == null) Reset();
    }

    /// <summary>Closes the socket of the request in flight, which ends its worker.</summary>
    public void Dispose()
    {
        inFlight?.Close();
        inFlight = null;
    }

    IEnumerator WaitForRequest(Request request)
    {
        double start = Time.RealtimeSinceStartup;
        while (!request.IsFinished && Time.RealtimeSinceStartup - start < NTP_TIMEOUT)
        {
            yield return null;
            if (request.Generation != generation || inFlight != request) yield break;
        }
        if (request.Generation != generation || inFlight != request) yield break;
        inFlight = null;
        // A worker still blocked after the timeout is ended here; its late reply would be ignored anyway.
        // Its receive fails on the closed socket after this frame, so the failure is told here.
        if (!request.IsFinished)
        {
            request.Close();
            Log.Warning("Cannot get time via NTP: no reply from " + request.Server + " within " + NTP_TIMEOUT.ToString("0.0", CultureInfo.InvariantCulture) + " s");
        }
        else if (request.Warning != null) Log.Warning(request.Warning);

        string? rejected = null;
        if (request.IsFinished && TryReadReply(request.Reply, request.Sent, out var time, out rejected) && (rejected = Implausible(time, request.Server)) == null)
        {
            farAhead = null;
            ntpDate = time;
            KeepLastSync(time);
            updateTime = (float)Time.RealtimeSinceStartup;
            if (!isTimeSynced)
            {
                isTimeSynced = true;
                Log.Info("Network time synchronised with " + request.Server);
                Raise(ref timeInitialized);
            }
            yield break;
        }
        if (rejected == AskAnother)
        {
            NTP_SERVER_ID++;
            RefreshNetworkTimeAsync();
            yield break;
        }
        if (rejected != null) Log.Warning("Time server " + request.Server + " sent an unusable reply: " + rejected);
        ntpDate = World.Clock.UtcNow;
        updateTime = (float)Time.RealtimeSinceStartup;
        MarkNotSynced();
        Log.Warning("NTP is using device time.");
        Raise(ref timeRequestError);
    }

    const string AskAnother = "ask another server";

    /// <summary>
    /// Null when <paramref name="time"/> may be believed. A time before the build is refused; one more than a
    /// year past the last synchronised time needs a second server to agree (<see cref="AskAnother"/> while one is left).
    /// </summary>
    string? Implausible(DateTime time, NtpServer server)
    {
        if (time < BuildDate) return "the time " + Stamp(time) + " is before this build's date " + Stamp(BuildDate);
        var reference = lastSynced > BuildDate ? lastSynced : BuildDate;
        if (time <= reference + PlausibleAhead) return null;
        double now = Time.RealtimeSinceStartup;
        if (farAhead is { } other && other.Server != server && (time - other.Time.AddSeconds(now - other.At)).Duration() <= Agreement)
        {
            Log.Info("Time servers " + other.Server + " and " + server + " agree on " + Stamp(time) + ", more than a year past " + Stamp(reference));
            return null;
        }
        farAhead = (time, now, server);
        if (NTP_SERVER_ID + 1 < servers.Length)
        {
            Log.Info("Time server " + server + " says " + Stamp(time) + ", more than a year past " + Stamp(reference) + "; asking another server");
            return AskAnother;
        }
        return "the time " + Stamp(time) + " is more than a year past " + Stamp(reference) + " and no second server agrees";
    }

    static string Stamp(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";

    DateTime ReadLastSync()
    {
        var text = GameStorage.Of(World).Preferences.GetString(LastSyncKey, "");
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var ticks) &&
               ticks > 0 && ticks <= DateTime.MaxValue.Ticks
            ? new DateTime(ticks, DateTimeKind.Utc)
            : default;
    }

    void KeepLastSync(DateTime time)
    {
        if (time <= lastSynced) return;
        lastSynced = time;
        var prefs = GameStorage.Of(World).Preferences;
        prefs.SetString(LastSyncKey, time.Ticks.ToString(CultureInfo.InvariantCulture));
        prefs.Save();
    }

    void MarkNotSynced()
    {
        if (!isTimeSynced) return;
        isTimeSynced = false;
        Reset();
    }

    void Raise(ref TimeInitialized? field)
    {
        TimeInitialized? handlers;
        lock (eventGate) handlers = field;
        handlers?.Invoke();
    }

    void Raise(ref TimeRequestError? field)
    {
        TimeRequestError? handlers;
        lock (eventGate) handlers = field;
        handlers?.Invoke();
    }

    /// <summary>
    /// Reads a server reply: the transmit timestamp of bytes 40–47. Seconds with the top bit clear count
    /// from 2036 (the next era), so dates stay right until 2104. Replies a client must not trust
    /// (not from a server, unsynchronised, kiss-of-death, no timestamp) are refused with the reason.
    /// </summary>
    public static bool TryReadReply(ReadOnlySpan<byte> reply, out DateTime utc, out string? rejected) => TryReadReply(reply, null, out utc, out rejected);

    /// <summary>As <see cref="TryReadReply(ReadOnlySpan{byte}, out DateTime, out string?)"/>; with <paramref name="sent"/>, the reply's originate timestamp must be it.</summary>
    public static bool TryReadReply(ReadOnlySpan<byte> reply, ulong? sent, out DateTime utc, out string? rejected)
    {
        utc = default;
        rejected = null;
        if (reply.Length < NTP_BUFFER_SIZE)
        {
            if (reply.Length > 0) rejected = reply.Length + " bytes, fewer than " + NTP_BUFFER_SIZE;
            return false;
        }
        int leap = reply[0] >> 6, mode = reply[0] & 7, stratum = reply[1];
        uint seconds = BinaryPrimitives.ReadUInt32BigEndian(reply[40..]);
        uint fraction = BinaryPrimitives.ReadUInt32BigEndian(reply[44..]);
        ulong origin = BinaryPrimitives.ReadUInt64BigEndian(reply[24..]);
        // A unicast request is answered in server mode; a broadcast (5) or anything else is no answer.
        if (mode != 4) rejected = "mode " + mode + " is not a server's answer";
        else if (sent is { } nonce && origin != nonce) rejected = "it does not answer this request (its originate timestamp is not the transmit timestamp sent)";
        else if (leap == 3) rejected = "the server's clock is not synchronised";
        else if (stratum == 0) rejected = "kiss-of-death";
        else if (stratum > 15) rejected = "stratum " + stratum + " is not a synchronised server's";
        else if (seconds == 0 && fraction == 0) rejected = "no transmit time";
        if (rejected != null) return false;
        utc = TransmitTime(seconds, fraction);
        return true;
    }

    public static DateTime TransmitTime(uint seconds, uint fraction)
    {
        var era = (seconds & 0x8000_0000u) != 0 ? Era0 : Era1;
        long ticks = seconds * TimeSpan.TicksPerSecond + (long)Math.Round(fraction / 4294967295.0 * TimeSpan.TicksPerSecond);
        return era.AddTicks(ticks);
    }

    /// <summary>One request: its own socket, worker and reply, so a superseded one can change nothing.</summary>
    internal sealed class Request
    {
        public readonly int Generation;
        public readonly NtpServer Server;

        /// <summary>The transmit timestamp sent: random, so only a reply to this request can echo it.</summary>
        public readonly ulong Sent = BitConverter.ToUInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)) | 1;
        readonly Func<Socket>? openSocket;
        readonly object gate = new();
        Socket? socket;
        bool closed;
        int finished;
        Thread? thread;

        public byte[]? Reply;
        public string? Warning;
        /// <summary>Set when the worker has finished; tests wait on it instead of sleeping.</summary>
        public readonly ManualResetEventSlim Done = new(false);

        public Request(int generation, NtpServer server, Func<Socket>? openSocket)
        {
            Generation = generation;
            Server = server;
            this.openSocket = openSocket;
        }

        public bool IsFinished => Volatile.Read(ref finished) != 0;
        public bool WorkerAlive => thread?.IsAlive ?? false;

        public void Start()
        {
            thread = new Thread(Run) { IsBackground = true, Name = "NTP request" };
            thread.Start();
        }

        public void Close()
        {
            Socket? s;
            lock (gate)
            {
                closed = true;
                s = socket;
                socket = null;
            }
            s?.Dispose();
        }

        void Run()
        {
            byte[]? reply = null;
            Socket s;
            try
            {
                s = openSocket?.Invoke() ?? new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                s.Bind(new IPEndPoint(IPAddress.Any, 0));
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException or NotSupportedException)
            {
                Warning = "Cannot open UDP port: " + e.Message;
                Finish(null);
                return;
            }
            lock (gate)
            {
                if (closed) { s.Dispose(); Finish(null); return; }
                socket = s;
            }
            try
            {
                var remote = new IPEndPoint(Resolve(Server.Host), Server.Port);
                var packet = new byte[NTP_BUFFER_SIZE];
                packet[0] = NTP_HEADER;
                BinaryPrimitives.WriteUInt64BigEndian(packet.AsSpan(40), Sent);
                s.SendTo(packet, remote);
                var buffer = new byte[1024];
                while (true)
                {
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    int n = s.ReceiveFrom(buffer, ref from);
                    // Only the server asked may answer; anything else is dropped and the wait goes on.
                    if (!from.Equals(remote)) continue;
                    reply = buffer.AsSpan(0, n).ToArray();
                    break;
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or ArgumentException)
            {
                Warning = "Cannot get time via NTP: " + e.Message;
            }
            finally
            {
                Close();
            }
            Finish(reply);
        }

        static IPAddress Resolve(string host)
        {
            if (IPAddress.TryParse(host, out var literal) && literal.AddressFamily == AddressFamily.InterNetwork) return literal;
            foreach (var a in Dns.GetHostAddresses(host, AddressFamily.InterNetwork)) return a;
            throw new SocketException((int)SocketError.HostNotFound);
        }

        void Finish(byte[]? reply)
        {
            // The reply is written before the flag, and the flag with a full barrier.
            Reply = reply;
            Interlocked.Exchange(ref finished, 1);
            Done.Set();
        }
    }

    /// <summary>The request the main thread is waiting for (tests wait on its worker).</summary>
    internal Request? InFlight => inFlight;
}
