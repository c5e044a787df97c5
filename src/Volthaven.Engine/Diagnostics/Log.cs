using System.Text;

namespace Volthaven.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The game's log: information and warnings, written to stderr and to a log file in the data
/// directory. The file belongs to the host that runs: its dispose closes it. A listener (a test's
/// capture) hears the lines written in the flow of work that added it — its thread and the tasks
/// started from there — so tests running side by side do not hear each other.
/// Information lines are written out when the frame ends (<see cref="Flush"/>, which the host calls),
/// not one write each: a stage coming down logs a line per object. Warnings and errors go out at once,
/// with whatever came before them, and so does everything at exit or on an unhandled exception.
/// </summary>
public static class Log
{
    public delegate void Listener(LogLevel level, string message);

    static readonly object gate = new();
    static readonly AsyncLocal<Listener[]?> listeners = new();
    static readonly AsyncLocal<bool> quiet = new();
    static StreamWriter? file;
    // The host whose game opened the file, or null for the program's own file.
    static object? fileOwner;
    static StreamWriter? stderr;
    static bool pending;

    static Log()
    {
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Flush();
        AppDomain.CurrentDomain.UnhandledException += static (_, _) => Flush();
    }

    /// <summary>Whether lines also go to stderr (off in tests unless asked for).</summary>
    public static bool ToStderr { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Information lines written in this flow of work (its thread and the tasks started from there) are
    /// dropped; warnings and errors still go out. For a worker's game beside the player's: its start and
    /// stage loads would fill the player's log.
    /// </summary>
    public static bool QuietInfo
    {
        get => quiet.Value;
        set => quiet.Value = value;
    }

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info && quiet.Value) return;
        lock (gate)
        {
            if (ToStderr || file != null)
            {
                string prefix = Prefix(level);
                if (ToStderr)
                {
                    stderr ??= new StreamWriter(Console.OpenStandardError(), new UTF8Encoding(false));
                    try
                    {
                        stderr.Write(prefix);
                        stderr.WriteLine(message);
                        pending = true;
                    }
                    catch (IOException) { }
                }
                if (file != null)
                {
                    try
                    {
                        file.Write(prefix);
                        file.WriteLine(message);
                        pending = true;
                    }
                    catch (IOException e)
                    {
                        FileFailed(e);
                    }
                }
                if (level != LogLevel.Info) FlushLocked();
            }
        }
        var heard = listeners.Value;
        if (heard == null) return;
        for (int i = 0; i < heard.Length; i++)
            heard[i](level, message);
    }

    /// <summary>Writes out the lines written so far (the host calls it at the end of every frame).</summary>
    public static void Flush()
    {
        lock (gate) FlushLocked();
    }

    static void FlushLocked()
    {
        if (!pending) return;
        pending = false;
        try { stderr?.Flush(); }
        catch (IOException) { }
        if (file == null) return;
        try { file.Flush(); }
        catch (IOException e) { FileFailed(e); }
    }

    // Says once why the file stops (a full disk, say) rather than leaving it silently short.
    static void FileFailed(IOException e)
    {
        try { file?.Dispose(); } catch (IOException) { }
        file = null;
        try { stderr?.Flush(); } catch (IOException) { }
        Console.Error.WriteLine("[warning] The log file cannot be written any more, the log goes on only here: " + e.Message);
    }

    static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };

    /// <summary>Hears the lines written in this flow of work from now on.</summary>
    public static void AddListener(Listener listener) => listeners.Value = [.. listeners.Value ?? [], listener];

    public static void RemoveListener(Listener listener)
    {
        var now = listeners.Value;
        if (now != null && Array.IndexOf(now, listener) >= 0) listeners.Value = Array.FindAll(now, l => l != listener);
    }

    /// <summary>Closes the log file if it is this owner's or nobody's in particular.</summary>
    public static void CloseFileOf(object owner)
    {
        lock (gate)
            if (file != null && (fileOwner == null || ReferenceEquals(fileOwner, owner))) SetFile(null);
    }

    /// <summary>Whether a log file is open.</summary>
    public static bool HasFile
    {
        get { lock (gate) return file != null; }
    }

    /// <summary>
    /// Sends the log to a file (appending); null closes it. A file that cannot be opened is reported and
    /// skipped. An <paramref name="owner"/> keeps the file open past the end of other hosts.
    /// </summary>
    public static void SetFile(string? path, object? owner = null)
    {
        lock (gate)
        {
            FlushLocked();
            try { file?.Dispose(); } catch (IOException) { }
            file = null;
            fileOwner = null;
            if (path == null) return;
            fileOwner = owner;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (ToStderr)
                {
                    try { stderr?.Flush(); } catch (IOException) { }
                    Console.Error.WriteLine("[warning] Log file unavailable: " + path + " (" + e.Message + ")");
                }
            }
        }
    }
}

/// <summary>Collects log lines while it lives; used by tests and tools.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel Level, string Message)> lines = new();
    readonly Log.Listener listener;
    bool disposed;

    public LogCapture()
    {
        listener = (level, message) =>
        {
            lock (lines)
                if (!disposed) lines.Add((level, message));
        };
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

    // A flow that outlives the capture keeps the listener; it hears nothing more.
    public void Dispose()
    {
        lock (lines) disposed = true;
        Log.RemoveListener(listener);
    }
}
