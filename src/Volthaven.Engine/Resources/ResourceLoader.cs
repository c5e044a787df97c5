using Volthaven.Engine.Scenes;
using System.Collections.Concurrent;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;

namespace Volthaven.Engine.Resources;

/// <summary>
/// Loads content by path: the file is read and parsed on a worker thread, and the completion runs
/// on the main thread exactly once, with a success flag. A missing or malformed file is a failure
/// whose warning names the path.
/// </summary>
public sealed class ResourceLoader
{
    readonly World world;
    readonly ConcurrentQueue<Action> completions = new();
    int inFlight;

    internal ResourceLoader(World world) => this.world = world;

    /// <summary>Loads run inline when set (tools that have no frame loop); completions still wait for the next frame.</summary>
    public bool Synchronous { get; set; }

    public int InFlight => Volatile.Read(ref inFlight);

    public string FullPath(string relativePath) => Path.Combine(world.ContentRoot, relativePath);

    /// <summary>
    /// Reads Content/<paramref name="relativePath"/> and parses it; <paramref name="parse"/> may throw
    /// <see cref="ResourceFormatException"/> (or any exception) to report a malformed file.
    /// </summary>
    public void LoadAsync<T>(string relativePath, Func<string, T> parse, Action<bool, T?> complete) where T : class
    {
        string full = FullPath(relativePath);
        Run(relativePath, () =>
        {
            if (File.Exists(full) || Directory.Exists(full)) return ReadText(full);
            Log.Warning("Resource not found: " + relativePath + " (" + full + ")");
            return null;
        }, parse, complete);
    }

    /// <summary>
    /// As <see cref="LoadAsync{T}"/> for content made in memory (a generated level): <paramref name="text"/> is
    /// parsed off the main thread and reported under <paramref name="name"/>.
    /// </summary>
    public void ParseAsync<T>(string name, string text, Func<string, T> parse, Action<bool, T?> complete) where T : class =>
        Run(name, () => text, parse, complete);

    void Run<T>(string name, Func<string?> read, Func<string, T> parse, Action<bool, T?> complete) where T : class
    {
        Interlocked.Increment(ref inFlight);
        void Work()
        {
            T? result = null;
            bool ok = false;
            try
            {
                if (read() is { } text)
                {
                    result = parse(text);
                    ok = true;
                }
            }
            catch (ResourceFormatException e)
            {
                Log.Warning("Malformed resource " + name + ": " + e.Message);
            }
            catch (Exception e)
            {
                Log.Warning("Could not load resource " + name + ": " + e.Message);
            }
            // A load stays in flight until its completion has run, so InFlight 0 means all were delivered.
            completions.Enqueue(() =>
            {
                Interlocked.Decrement(ref inFlight);
                complete(ok, ok ? result : null);
            });
        }
        if (Synchronous) Work();
        else ThreadPool.UnsafeQueueUserWorkItem(_ => Work(), null);
    }

    /// <summary>Largest content file read; far above any shipped file.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    static string ReadText(string path)
    {
        var bytes = Storage.RegularFile.ReadAllBytes(path, MaxFileBytes);
        try
        {
            var text = new System.Text.UTF8Encoding(false, true).GetString(bytes);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (ArgumentException)
        {
            throw new ResourceFormatException("not UTF-8 text");
        }
    }

    /// <summary>
    /// Raised by <see cref="ReleaseUnused"/> after the managed heap was collected: the host gives back what
    /// it holds spare (the desktop its allocator's free pages, once the GPU copies of what went are freed).
    /// </summary>
    public event Action? UnusedReleased;

    /// <summary>
    /// Call after a large part of the scene was replaced (a stage by another): collects the managed heap,
    /// compacting, and hands its spare memory back to the system, so that what the old part used is not
    /// kept for ever as headroom. Takes a few milliseconds: only where a frame is long anyway.
    /// </summary>
    public void ReleaseUnused()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        UnusedReleased?.Invoke();
    }

    /// <summary>Runs finished completions on the main thread.</summary>
    internal void RunCompletions()
    {
        while (completions.TryDequeue(out var c))
        {
            try { c(); }
            catch (Exception e)
            {
                Log.Error("Resource completion failed: " + e);
                if (!world.CatchHookExceptions) throw;
            }
        }
    }
}

/// <summary>A resource whose content is not what its format expects; the message names the place.</summary>
public sealed class ResourceFormatException : Exception
{
    public ResourceFormatException(string message) : base(message) { }
}
