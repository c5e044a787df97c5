using System.Reflection;
using System.Runtime.CompilerServices;

namespace Volthaven.Desktop;

/// <summary>
/// Compiles the game's methods and paints the sky moods and the tutorial's drawings on worker threads while
/// the main thread waits for the window, so that building the game scene and the first stage finds most of
/// that work done.
/// </summary>
public static class JitWarmup
{
    static int running;

    /// <summary>Every worker started by <see cref="Start"/> has finished (false before it is called).</summary>
    public static bool Finished => started && Volatile.Read(ref running) == 0;

    static volatile bool started;

    static Thread Worker(Action work, string name)
    {
        Interlocked.Increment(ref running);
        return new Thread(() =>
        {
            try { work(); }
            finally { Interlocked.Decrement(ref running); }
        }) { IsBackground = true, Name = name };
    }

    public static void Start()
    {
        // The sky moods are painted once per process, and the weather asks for all of them when it wakes:
        // each on a worker of its own.
        for (int i = 0; i <= Game.Fx.WeatherMoods.All.Length; i++)
        {
            int mood = i;
            Worker(() => Game.Fx.SkyMaker.Make(mood), "sky " + mood).Start();
        }
        // So are the tutorial's drawings, which the game scene makes when it is built.
        foreach (var draw in new Func<object>[] { Game.Ui.HelpSprites.Hand, Game.Ui.HelpSprites.HandShadow, Game.Ui.HelpSprites.Mouse, Game.Ui.HelpSprites.Chevron })
            Worker(() => draw(), "help drawing").Start();
        var types = new List<Type>();
        foreach (var asm in new[] { typeof(Engine.Hosting.World).Assembly, typeof(Game.VolthavenGame).Assembly, typeof(JitWarmup).Assembly })
            types.AddRange(asm.GetTypes());
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        for (int w = 0; w < workers; w++)
        {
            int start = w;
            var t = Worker(() =>
            {
                for (int i = start; i < types.Count; i += workers) Prepare(types[i]);
            }, "jit warm-up " + w);
            t.Priority = ThreadPriority.BelowNormal;
            t.Start();
        }
        started = true;
    }

    static void Prepare(Type type)
    {
        if (type.ContainsGenericParameters) return;
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(all))
            Try(m);
        foreach (var c in type.GetConstructors(all))
            Try(c);
    }

    static void Try(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) return;
        // A method the runtime will not compile ahead (an unmanaged entry point, say) is left for later.
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
        catch (Exception) { }
    }
}
