using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Timing;
using Volthaven.Game.Tooling;
using Volthaven.Game.Ui;

namespace Volthaven.Desktop;

/// <summary>
/// Drives the game for <c>--bench-game</c>: to the view measured (the menu, or a level after pressing
/// Play), or through stage switches for the memory figures. Stepped once per drawn frame.
/// </summary>
public sealed class GameBench
{
    readonly World world;
    readonly DesktopOptions options;
    readonly Rendering.RaylibRenderer renderer;
    readonly RoutineStack routine;
    readonly SolutionReplay replay;
    readonly List<string> lines = new();
    readonly Stopwatch clock = Stopwatch.StartNew();

    public GameBench(World world, DesktopOptions options, Rendering.RaylibRenderer renderer)
    {
        this.world = world;
        this.renderer = renderer;
        this.options = options;
        replay = new SolutionReplay(world);
        routine = new RoutineStack(Run());
    }

    /// <summary>The view is ready: frames from now on are measured.</summary>
    public bool Measuring { get; private set; }

    /// <summary>Nothing more to do (the stage switches are done, or the game never got there).</summary>
    public bool Finished { get; private set; }

    /// <summary>Call after each frame was shown.</summary>
    public void AfterFrame()
    {
        if (routine.MoveNext()) return;
        Finished = true;
    }

    public void Print()
    {
        foreach (var l in lines) Console.WriteLine(l);
    }

    void Figure(string what, double value, string unit) =>
        lines.Add(string.Format(CultureInfo.InvariantCulture, "{0,-25}{1:0.0} {2}", what, value, unit));

    IEnumerator Run()
    {
        if (options.BenchSwitches > 0)
        {
            while (!UIManager.MenuShown()) yield return null;
            Figure("first menu frame", SinceProcessStart(), "ms after the process started");
            // The start-up's workers (code compiled ahead, skies and drawings painted) finish first, so that
            // what they add is not counted as growth from switching.
            for (int i = 0; i < 1200 && !JitWarmup.Finished; i++) yield return null;
            yield return Switches(options.BenchSwitches);
            Finished = true;
            yield break;
        }
        var view = new BenchView(world, options.BenchView == "level", options.BenchStage ?? BenchView.BusiestStage, options.BenchPosition ?? BenchView.BusiestPosition);
        var walk = view.Run();
        bool menu = false, pressed = false;
        long play = 0;
        while (walk.MoveNext())
        {
            if (view.MenuReached && !menu)
            {
                menu = true;
                Figure("first menu frame", SinceProcessStart(), "ms after the process started");
                lines.AddRange(StartMarks.Lines());
            }
            if (view.PlayPressed && !pressed)
            {
                pressed = true;
                play = clock.ElapsedTicks;
                lines.Add(string.Format(CultureInfo.InvariantCulture, "level measured           stage {0}, position {1} (level {2})", view.Stage, view.Position, view.LevelShown));
            }
            if (view.Live && pressed)
            {
                pressed = false;
                Figure("Play to input live", (clock.ElapsedTicks - play) * 1000.0 / Stopwatch.Frequency, "ms (the camera flight included)");
            }
            if (walk.Current is IEnumerator nested) yield return nested;
            else yield return null;
        }
        if (view.Fault != null) yield return Fail(view.Fault);
        Measuring = true;
        while (true) yield return null;
    }

    IEnumerator Switches(int count)
    {
        double afterOne = 0;
        for (int k = 1; k <= count; k++)
        {
            yield return replay.OpenStage(k % 4);
            if (replay.Fault != null) yield return Fail(replay.Fault);
            // A few frames in the menu, as a player would see it.
            for (int i = 0; i < 5; i++) yield return null;
            if (k == 1)
            {
                afterOne = ResidentMegabytes();
                Figure("resident after 1 switch", afterOne, "MB" + Copies());
            }
            // The course in between tells growth that levels off (caches filling) from a leak.
            if ((k == 1 || k % 10 == 0) && k < count)
                lines.Add(string.Format(CultureInfo.InvariantCulture, "  after {0,-3} {1,14:0.0} MB; {2}", k, ResidentMegabytes(), NativeMemory.Describe()));
        }
        double after = ResidentMegabytes();
        Figure($"resident after {count}", after, string.Format(CultureInfo.InvariantCulture, "MB ({0:+0.0;-0.0} % of after one; goal within 10 %){1}", 100.0 * (after - afterOne) / afterOne, Copies()));
    }

    string Copies() => string.Format(CultureInfo.InvariantCulture, ", {0} meshes and {1} textures on the GPU, {2} enabled renderers, managed heap {3:0.0} MB ({4:0.0} MB committed)",
        renderer.GpuMeshCount, renderer.GpuTextureCount, Volthaven.Engine.Rendering.RenderingWorldExtensions.Rendering(world).Renderers.Count,
        GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024.0), GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0));

    IEnumerator Fail(string why)
    {
        lines.Add("bench failed: " + why);
        Finished = true;
        while (true) yield return null;
    }

    static double SinceProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        #pragma warning disable RS0030 // the process start time is given in local wall-clock time
        return (DateTime.Now - p.StartTime).TotalMilliseconds;
        #pragma warning restore RS0030
    }

    /// <summary>The process's resident memory now, from /proc (0 where there is none).</summary>
    public static double ResidentMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return 0;
    }
}
