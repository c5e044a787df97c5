using System.Collections.Concurrent;
using System.Text;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Storage;

namespace Volthaven.Game.Store;

/// <summary>
/// Analytics events as JSON lines in "analytics.jsonl" in the data directory. Lines are queued on the
/// main thread and appended by a worker, so no frame waits for the disk. Past <see cref="Cap"/> bytes the
/// file moves to "analytics.1.jsonl" (the one before that is dropped). A write that fails is one warning;
/// its lines are dropped and the next event tries again. Only a regular file is written, opened without
/// blocking (a FIFO or device in its place is refused, like a save's), and the writer never holds the process
/// open: <see cref="Finish"/> gives it a bounded time at exit.
/// </summary>
public sealed class AnalyticsLog
{
    public const string FileName = "analytics.jsonl";
    public const string OldFileName = "analytics.1.jsonl";
    public const long DefaultCap = 512 * 1024;

    readonly ConcurrentQueue<string> queue = new();
    readonly object gate = new();
    TaskCompletionSource? idle;
    Thread? worker;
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
        // In the background: lines queued just before the game quits reach the file through Finish.
        var t = new Thread(Drain) { IsBackground = true, Name = "analytics" };
        lock (gate) worker = t;
        t.Start();
    }

    /// <summary>Completes when every line queued so far has been written (or dropped by a failure).</summary>
    public Task WhenIdle()
    {
        lock (gate) return running && idle != null ? idle.Task : Task.CompletedTask;
    }

    /// <summary>Waits at most <paramref name="limit"/> for the lines queued so far; false when the writer is still busy.</summary>
    public bool Finish(TimeSpan limit)
    {
        Thread? t;
        lock (gate) t = running ? worker : null;
        return t == null || t.Join(limit);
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
            using var s = RegularFile.OpenAppend(Path);
            if (s.Length > 0 && s.Length + bytes.Length > Cap)
            {
                s.Dispose();
                File.Move(Path, OldPath, true);
                using var fresh = RegularFile.OpenAppend(Path);
                fresh.Write(bytes);
            }
            else s.Write(bytes);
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
