using System.Text;

namespace Volthaven.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The game's log: information and warnings, written to stderr and to a log file in the data
/// directory. Tests attach a capture to read what was said.
/// </summary>
public static class Log
{
    public delegate void Listener(LogLevel level, string message);

    static readonly object gate = new();
    static readonly List<Listener> listeners = new();
    static StreamWriter? file;

    /// <summary>Whether lines also go to stderr (off in tests unless asked for).</summary>
    public static bool ToStderr { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (ToStderr)
                Console.Error.WriteLine(Prefix(level) + message);
            if (file != null)
            {
                try
                {
                    file.WriteLine(Prefix(level) + message);
                    file.Flush();
                }
                catch (IOException e)
                {
                    // Say once why the file stops (a full disk, say) rather than leaving it silently short.
                    try { file.Dispose(); } catch (IOException) { }
                    file = null;
                    Console.Error.WriteLine("[warning] The log file cannot be written any more, the log goes on only here: " + e.Message);
                }
            }
            for (int i = 0; i < listeners.Count; i++)
                listeners[i](level, message);
        }
    }

    static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };

    public static void AddListener(Listener listener)
    {
        lock (gate) listeners.Add(listener);
    }

    public static void RemoveListener(Listener listener)
    {
        lock (gate) listeners.Remove(listener);
    }

    /// <summary>Sends the log to a file (appending); null closes it. A file that cannot be opened is reported and skipped.</summary>
    public static void SetFile(string? path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            if (path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (ToStderr) Console.Error.WriteLine("[warning] Log file unavailable: " + path + " (" + e.Message + ")");
            }
        }
    }
}

/// <summary>Collects log lines while it lives; used by tests and tools.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel Level, string Message)> lines = new();
    readonly Log.Listener listener;

    public LogCapture()
    {
        listener = (level, message) => { lock (lines) lines.Add((level, message)); };
        Log.AddListener(listener);
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IEnumerable<string> Warnings => Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message);

    public bool Contains(string text) => Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (lines) lines.Clear();
    }

    public void Dispose() => Log.RemoveListener(listener);
}
