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
    public static void Start()
    {
        // The sky moods are painted once per process, and the weather asks for all of them when it wakes:
        // each on a worker of its own.
        for (int i = 0; i <= Game.Fx.WeatherMoods.All.Length; i++)
        {
            int mood = i;
            new Thread(() => Game.Fx.SkyMaker.Make(mood)) { IsBackground = true, Name = "sky " + mood }.Start();
        }
        // So are the tutorial's drawings, which the game scene makes when it is built.
        foreach (var draw in new Func<object>[] { Game.Ui.HelpSprites.Hand, Game.Ui.HelpSprites.HandShadow, Game.Ui.HelpSprites.Mouse, Game.Ui.HelpSprites.Chevron })
            new Thread(() => draw()) { IsBackground = true, Name = "help drawing" }.Start();
        var types = new List<Type>();
        foreach (var asm in new[] { typeof(Engine.Hosting.World).Assembly, typeof(Game.VolthavenGame).Assembly, typeof(JitWarmup).Assembly })
            types.AddRange(asm.GetTypes());
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        for (int w = 0; w < workers; w++)
        {
            int start = w;
            var t = new Thread(() =>
            {
                for (int i = start; i < types.Count; i += workers) Prepare(types[i]);
            }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "jit warm-up " + w };
            t.Start();
        }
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
