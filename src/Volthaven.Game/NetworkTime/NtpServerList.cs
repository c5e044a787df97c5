using System.Globalization;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;

namespace Volthaven.Game.NetworkTime;

/// <summary>One time server: a host name or IPv4 address and its UDP port.</summary>
public readonly record struct NtpServer(string Host, int Port)
{
    public override string ToString() => Port == NTPDate.NTP_SERVER_PORT ? Host : Host + ":" + Port.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Which time servers the clock asks: the "ntp-servers" option, else $VOLTHAVEN_NTP_SERVERS, else the
/// public list. "off" asks none. Entries are "host[:port]" separated by commas.
/// </summary>
public static class NtpServerList
{
    public const string Option = "ntp-servers";
    public const string EnvironmentVariable = "VOLTHAVEN_NTP_SERVERS";

    public static NtpServer[] For(World world)
    {
        if (world.Options.TryGetValue(Option, out var fromOption)) return Parse(fromOption, "--" + Option);
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Parse(fromEnvironment, EnvironmentVariable);
        return Defaults();
    }

    public static NtpServer[] Defaults()
    {
        var list = new NtpServer[NTPDate.NTP_SERVERS.Length];
        for (int i = 0; i < list.Length; i++) list[i] = new NtpServer(NTPDate.NTP_SERVERS[i], NTPDate.NTP_SERVER_PORT);
        return list;
    }

    /// <summary>Parses a server setting; bad entries are skipped with a warning naming <paramref name="source"/>.</summary>
    public static NtpServer[] Parse(string text, string source)
    {
        text = text.Trim();
        if (text.Equals("off", StringComparison.OrdinalIgnoreCase)) return [];
        var result = new List<NtpServer>();
        foreach (var raw in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (TryParseEntry(raw, out var server)) result.Add(server);
            else Log.Warning("Ignoring the time server '" + raw + "' in " + source + ": expected host or host:port (port 1-65535)");
        }
        if (result.Count == 0) Log.Warning("No usable time server in " + source + ": network time is off");
        return result.ToArray();
    }

    static bool TryParseEntry(string entry, out NtpServer server)
    {
        server = default;
        string host = entry;
        int port = NTPDate.NTP_SERVER_PORT;
        int colon = entry.LastIndexOf(':');
        if (colon >= 0)
        {
            host = entry[..colon];
            if (!int.TryParse(entry.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port < 1 || port > 65535)
                return false;
        }
        if (!IsHostName(host)) return false;
        server = new NtpServer(host, port);
        return true;
    }

    // Letters, digits, dots and dashes: a DNS name or a dotted IPv4 address, nothing else reaches the resolver.
    static bool IsHostName(string host)
    {
        if (host.Length == 0 || host.Length > 253 || host[0] == '.' || host[0] == '-') return false;
        foreach (char c in host)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '-')) return false;
        return true;
    }
}
