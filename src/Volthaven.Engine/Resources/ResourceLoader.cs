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
        Interlocked.Increment(ref inFlight);
        string full = FullPath(relativePath);
        void Work()
        {
            T? result = null;
            bool ok = false;
            try
            {
                if (!File.Exists(full))
                    Log.Warning("Resource not found: " + relativePath + " (" + full + ")");
                else
                {
                    result = parse(File.ReadAllText(full));
                    ok = true;
                }
            }
            catch (ResourceFormatException e)
            {
                Log.Warning("Malformed resource " + relativePath + ": " + e.Message);
            }
            catch (Exception e)
            {
                Log.Warning("Could not load resource " + relativePath + ": " + e.Message);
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
