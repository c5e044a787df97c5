using System.Collections.Concurrent;
using System.Text;
using Volthaven.Engine.Diagnostics;

namespace Volthaven.Game.Store;

/// <summary>
/// Analytics events as JSON lines in "analytics.jsonl" in the data directory. Lines are queued on the
/// main thread and appended by a worker, so no frame waits for the disk. Past <see cref="Cap"/> bytes the
/// file moves to "analytics.1.jsonl" (the one before that is dropped). A write that fails is one warning;
/// its lines are dropped and the next event tries again.
/// </summary>
public sealed class AnalyticsLog
{
    public const string FileName = "analytics.jsonl";
    public const string OldFileName = "analytics.1.jsonl";
    public const long DefaultCap = 512 * 1024;

    readonly ConcurrentQueue<string> queue = new();
    readonly object gate = new();
    TaskCompletionSource? idle;
    bool running;
    bool failing;

    public AnalyticsLog(string directory, long cap = DefaultCap)
    {
        Path = System.IO.Path.Combine(directory, FileName);
        OldPath = System.IO.Path.Combine(directory, OldFileName);
        Cap = cap;
    }

    public string Path { get; }
    public string OldPath { get; }
    public long Cap { get; }

    /// <summary>Queues one line (without its line break) and wakes the writer.</summary>
    public void Append(string line)
    {
        queue.Enqueue(line);
        lock (gate)
        {
            if (running) return;
            running = true;
            idle = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        // A foreground thread: lines queued just before the game quits still reach the file.
        new Thread(Drain) { IsBackground = false, Name = "analytics" }.Start();
    }

    /// <summary>Completes when every line queued so far has been written (or dropped by a failure).</summary>
    public Task WhenIdle()
    {
        lock (gate) return running && idle != null ? idle.Task : Task.CompletedTask;
    }

    void Drain()
    {
        var batch = new StringBuilder();
        while (true)
        {
            batch.Clear();
            while (queue.TryDequeue(out var line)) batch.Append(line).Append('\n');
            if (batch.Length > 0) Write(batch.ToString());
            TaskCompletionSource? done;
            lock (gate)
            {
                if (!queue.IsEmpty) continue;
                running = false;
                done = idle;
                idle = null;
            }
            done?.SetResult();
            return;
        }
    }

    void Write(string text)
    {
        try
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            var info = new FileInfo(Path);
            if (info.Exists && info.Length > 0 && info.Length + bytes.Length > Cap) File.Move(Path, OldPath, true);
            using (var s = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read))
                s.Write(bytes);
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (failing) return;
            failing = true;
            Log.Warning("Analytics not written to " + Path + ": " + e.Message);
        }
    }
}
