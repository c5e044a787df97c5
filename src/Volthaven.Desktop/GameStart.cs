using System.Diagnostics;
using Volthaven.Engine.Hosting;

namespace Volthaven.Desktop;

/// <summary>
/// Starts the game on a worker while the main thread opens the window: the world is built, the first
/// scene set up and stepped (as frames that are not drawn) until its loads have landed, so that the
/// first frame drawn is already the menu. The window keeps to the main thread; <see cref="Join"/> hands
/// the world back to it, and from then on only the main thread touches it.
/// </summary>
public sealed class GameStart
{
    /// <summary>Steps are taken at most this long before the window is ready; a game still loading then goes on in the frame loop.</summary>
    public const double MaxSeconds = 5.0;

    /// <summary>The shortest step taken.</summary>
    public const double MinStepSeconds = 1.0 / 240;

    readonly Thread thread;
    readonly GameHost host;
    readonly Func<GameHost, int, bool> settled;
    readonly Action<GameHost>? afterStep;
    volatile bool windowReady;
    Exception? failure;

    /// <summary>
    /// Runs <paramref name="start"/> (which starts the game on the host) on the worker, then steps it until
    /// <paramref name="settled"/> or the window is ready; <paramref name="afterStep"/> does after each step what
    /// the frame loop does besides drawing (the sound keeping pace with the game's clock).
    /// </summary>
    public GameStart(GameHost host, Action<GameHost> start, Func<GameHost, int, bool> settled, Action<GameHost>? afterStep = null)
    {
        this.host = host;
        this.settled = settled;
        this.afterStep = afterStep;
        thread = new Thread(() => Run(start)) { IsBackground = true, Name = "game start" };
        thread.Start();
    }

    /// <summary>Steps taken before the window was ready.</summary>
    public int Steps { get; private set; }

    void Run(Action<GameHost> start)
    {
        try
        {
            start(host);
            var clock = Stopwatch.StartNew();
            double last = 0;
            while (!windowReady && clock.Elapsed.TotalSeconds < MaxSeconds && !settled(host, Steps))
            {
                double now = clock.Elapsed.TotalSeconds;
                // Steps at the pace of a fast display, each as long as the time it covers: a load on a
                // worker is waited for, not spun on, and the game's clock keeps to the real one.
                if (now - last < MinStepSeconds)
                {
                    #pragma warning disable RS0030 // the start-up paces real frames while workers load; no scheduler runs yet
                    Thread.Sleep(1);
                    #pragma warning restore RS0030
                    continue;
                }
                host.Step((float)(now - last));
                last = now;
                afterStep?.Invoke(host);
                Steps++;
            }
        }
        catch (Exception e)
        {
            failure = e;
        }
    }

    /// <summary>
    /// The first scene has handed over to the next and every load it asked for has landed (the game scene
    /// and its first stage are built): the next frame can be drawn as it is.
    /// </summary>
    public static bool FirstLoadsLanded(GameHost host, int steps) =>
        steps >= 2 && !host.World.Scenes.IsLoading && host.World.Resources.InFlight == 0;

    /// <summary>The window failed: stop stepping; the game is not run.</summary>
    public void Abandon()
    {
        windowReady = true;
        thread.Join();
    }

    /// <summary>How long the open window waits for the first loads before it draws the game as it is (a loading screen, then).</summary>
    public const double SettleSeconds = 1.0;

    /// <summary>
    /// Called on the main thread once the window is open: lets the game's first loads land (a frame of the
    /// loading screen would only delay the menu), at most <see cref="SettleSeconds"/>, then waits for the
    /// step in progress and hands the world over.
    /// </summary>
    public void Join()
    {
        if (!thread.Join(TimeSpan.FromSeconds(SettleSeconds))) Abandon();
        // Thrown where the frame loop would have thrown it.
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }
}
