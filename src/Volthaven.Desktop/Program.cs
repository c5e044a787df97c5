using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;
using Volthaven.Desktop.Demo;
using Volthaven.Desktop.Rendering;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Storage;
using Volthaven.Game;

namespace Volthaven.Desktop;

public static class Program
{
    /// <summary>Whether this run's window multisamples (the benchmarks print it).</summary>
    public static bool Multisampling { get; private set; }

    public static int Main(string[] args)
    {
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("volthaven: " + error);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine("volthaven " + BuildInfo.Version);
            return 0;
        }
        if (options.CheckStages) return StageCheck.Run();

        // ---- initialise ----
        // A termination signal ends the frame loop like closing the window, so the game saves on its way out.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
        using var onHup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, RequestStop);
        var dataDirectory = DataDirectoryResolver.Resolve(args);
        bool dataUsable = true;
        try
        {
            Directory.CreateDirectory(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The game still runs: saves keep to memory and say so.
            Console.Error.WriteLine("[warning] The data directory " + dataDirectory + " cannot be used, nothing will be saved: " + e.Message);
            dataUsable = false;
        }
        DataDirectoryLock? dataLock = null;
        if (dataUsable)
        {
            // One game per data directory: a second one would write over the first one's saves and log.
            switch (DataDirectoryLock.TryAcquire(dataDirectory, out dataLock, out var lockError))
            {
                case DataDirectoryLock.Outcome.HeldElsewhere:
                    Console.Error.WriteLine("volthaven: " + lockError + "; close it first, or start this one with another --data-dir");
                    return 1;
                // Without the lock nothing keeps a second game off these saves: say what is wrong rather than share them.
                case DataDirectoryLock.Outcome.Unavailable:
                    Console.Error.WriteLine("volthaven: " + lockError + "; or start the game with another --data-dir");
                    return 1;
            }
        }
        if (dataUsable)
        {
            // The log of this run beside the one before it.
            var logPath = Path.Combine(dataDirectory, "volthaven.log");
            try
            {
                if (File.Exists(logPath)) File.Move(logPath, Path.Combine(dataDirectory, "volthaven.previous.log"), overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("[warning] The previous log stays as it is: " + e.Message);
            }
            Log.SetFile(logPath);

            // raylib's own F12 capture writes into the working directory of InitWindow; keep it out of the
            // player's directory. Nothing else reads the working directory (content comes from the base directory).
            try
            {
                Directory.SetCurrentDirectory(dataDirectory);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("[warning] The data directory " + dataDirectory + " cannot be entered: " + e.Message);
            }
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine("volthaven: " + noDisplay);
            Log.SetFile(null);
            return 1;
        }
        // The log's first line carries what a bug report needs (the GL driver follows once the window is open).
        Log.Info("Volthaven " + BuildInfo.Version + " on " + BuildInfo.System
            + "; data directory " + dataDirectory + (dataUsable ? "" : " (not usable)"));
        // One storage for the window and the game, so both see the same preferences; the window's kept
        // state is read before the game may touch them.
        var storage = new GameStorage(dataDirectory);
        var prefs = storage.Preferences;
        var keptWindow = WindowState.Load(prefs);
        // Four-sample multisampling smooths every edge of the scene and the UI; Mesa's software GL offers it
        // too. raylib fixes it when the window opens, so it follows the quality the settings chose last.
        bool multisampling = !options.NoAntiAliasing && Game.Ui.QualityLevels.MultisamplingAtStart(prefs,
            options.GameOptions.TryGetValue(Game.Ui.MenuSettings.QualityOption, out var fixedQuality) ? fixedQuality : null);
        Multisampling = multisampling;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (multisampling ? ConfigFlags.Msaa4xHint : 0));

        // Opening the window keeps the main thread waiting for a while: meanwhile the game starts on a
        // worker (its scene and first stage built, as frames not drawn), and other workers compile the
        // game's code and rasterise the UI fonts, which the first frames would otherwise do in turn.
        var world = new World(dataDirectory, AppContext.BaseDirectory);
        world.Set(storage);
        foreach (var (name, value) in options.GameOptions) world.Options[name] = value;
        // A benchmark measures the frames alone: no hint search takes a core beside them.
        if (options.BenchGame || options.Bench) world.Options[Volthaven.Game.Par.HintService.PrefetchOption] = "off";
        #pragma warning disable RS0030 // the desktop host is where the game's clock meets the real one
        world.Clock.SetUtcSource(static () => DateTime.UtcNow);
        #pragma warning restore RS0030
        world.Clock.TimeZone = TimeZoneInfo.Local;
        // The size the window will have; a display scale or a move corrects it with the first frame.
        world.Input.ScreenSize = WindowKeeper.ExpectedSize(keptWindow, options);
        // raylib's desktop build cannot vibrate a gamepad (its SetGamepadVibration only logs that the
        // platform has none), so the settings show no Haptics switch that would do nothing here.
        Game.Store.HapticKit.Of(world).HasMotor = false;
        Game.Ui.GraphicsInterface.Of(world).Multisampling = multisampling;
        var host = new GameHost(world);
        var layers = new List<IDesktopLayer>();
        IGameDefinition game = options.Demo
            ? new DemoGame(options.Bench ? options.BenchObjects : 0, options.Bench ? options.BenchLines : 0)
            : new VolthavenGame();
        // A stage replaced by another leaves the C heap holed: once the renderer has freed the old stage's
        // GPU copies (the next frame), its free pages go back to the system.
        bool trimAfterFrame = false;
        world.Resources.UnusedReleased += () => trimAfterFrame = true;
        Task<Ui.RaylibFonts.Prepared>? fontsAhead = null;
        GameStart? start = null;
        if (!options.CheckShaders)
        {
            new Thread(JitWarmup.Start) { IsBackground = true, Name = "jit warm-up" }.Start();
            fontsAhead = Ui.RaylibUiPainter.PrepareFonts(AppContext.BaseDirectory);
            // The sound device opens before the game starts, as its first sounds expect, and the mix keeps
            // pace with the steps taken before the window is open (a capture stays in time with the game).
            Audio.AudioOutput? audio = null;
            start = new GameStart(host, h =>
            {
                audio = Audio.AudioOutput.Open(h.World);
                layers.Add(audio);
                h.Start(game);
            }, GameStart.FirstLoadsLanded, h => audio!.Update(h.World.Clock.UnscaledDeltaTime));
        }
        StartMarks.Mark("main thread to window");
        Raylib.InitWindow(options.Width, options.Height, "Volthaven");
        StartMarks.Mark("window shown");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("volthaven: the window could not be created (no usable display or OpenGL 3.3); see the lines above");
            start?.Abandon();
            Log.SetFile(null);
            return 1;
        }
        Log.Info("GL " + BuildInfo.GlDriver());
        SetWindowIcon();
        WindowKeeper.Restore(keptWindow, options);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.Bench ? 0 : 60);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        if (options.CheckShaders) return CheckShaders();

        start!.Join();
        StartMarks.Mark("game started");
        host.TakeOver();
        var renderer = new RaylibRenderer(world, shadows: !options.NoShadows);
        StartMarks.Mark("shaders built");
        if (options.BenchPasses) renderer.Passes = new PassClock();
        if (options.PerPixelLight) renderer.FlatLighting = false;
        if (options.FullDetail) renderer.FarForms = false;
        if (options.FullReflection) renderer.ReflectionScissor = false;
        if (options.ImmediateDrawing) renderer.InstancedParticles = false;
        var input = new DesktopInput(world.Input);
        input.Poll();

        // ---- desktop layers: drawn after the 3D pass, before the frame is shown ----
        // The UI painter registers here (the audio output did above, before the game started), one line each.
        layers.Add(new Ui.RaylibUiPainter { PreparedFonts = fontsAhead, Immediate = options.ImmediateDrawing });
        if (options.Demo && !options.Bench) Ui.UiDemoPage.Build(world.Scenes.Active!);
        CountBench? countBench = null;
        if (options.BenchCounts)
        {
            if (GlCounts.TryOpen() is not { } glCounts)
            {
                Console.Error.WriteLine("volthaven: --bench-counts needs the GL call counter preloaded: LD_PRELOAD=PATH/libvolthaven-glcount.so (see tools/GlCount)");
                host.Dispose();
                renderer.Dispose();
                Raylib.CloseWindow();
                Log.SetFile(null);
                return 1;
            }
            countBench = new CountBench(glCounts, options, renderer.Passes);
        }
        var bench = options.Bench && options.BenchSwitches == 0 && !options.BenchFx && !options.BenchShortcuts && !options.BenchCounts ? new FrameStats(options.FramesGiven ? options.Frames : 600) : null;
        var gameBench = options.BenchGame ? new GameBench(world, options, renderer) : null;
        var fxBench = options.BenchFx ? new FxBench(options.FramesGiven ? options.Frames : 600) : null;
        var shortcutBench = options.BenchShortcuts ? new ShortcutBench(options.FramesGiven ? options.Frames : 300) : null;
        int frame = 0;
        int raylibShots = 0;
        // Focus and minimising reach the game as the application's focus and pause moments.
        bool focused = Raylib.IsWindowFocused(), minimised = Raylib.IsWindowMinimized();
        int exitCode = 0;
        bool done = false;

        // A termination signal ends the loop at once; a close of the window may first be asked about in
        // a level (raylib reports a close in the one frame it came in).
        while (!done && !stopRequested && !host.QuitRequested)
        {
            // ---- update ----
            long frameStart = Stopwatch.GetTimestamp();
            if (Raylib.WindowShouldClose())
            {
                host.RequestClose();
                if (host.QuitRequested) break;
            }
            input.Poll();
            if (Game.Input.ControlTable.Pressed(world.Input, Game.Input.ControlAction.FullScreen)) Raylib.ToggleBorderlessWindowed();
            if (Raylib.IsWindowFocused() != focused) host.SetFocused(focused = !focused);
            if (Raylib.IsWindowMinimized() != minimised) host.SetPaused(minimised = !minimised);
            // Read from the queue of presses, so a quick tap is not lost.
            bool f12 = Game.Input.ControlTable.Pressed(world.Input, Game.Input.ControlAction.Screenshot);
            // raylib saves its own copy on a press its key state saw; with Control held it records a GIF instead.
            bool raylibShot = Raylib.IsKeyPressed(KeyboardKey.F12) && !Raylib.IsKeyDown(KeyboardKey.LeftControl);
            // Recording steps a fixed frame time, however long a frame takes to draw and save.
            host.Step(options.RecordDirectory != null ? 1f / options.RecordFps : Raylib.GetFrameTime());
            long updated = Stopwatch.GetTimestamp();
            if (frame == 0) StartMarks.Mark("first update");

            // ---- draw ----
            long allocBefore = GC.GetAllocatedBytesForCurrentThread();
            countBench?.BeforeDraw(gameBench?.Measuring == true);
            Raylib.BeginDrawing();
            renderer.DrawFrame(world.Clock.DeltaTime);
            long rendererBytes = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
            long drawn = Stopwatch.GetTimestamp();
            if (frame == 0) StartMarks.Mark("first 3D drawn");
            for (int i = 0; i < layers.Count; i++) layers[i].Draw(world);
            if (frame == 0) StartMarks.Mark("first interface drawn");
            renderer.Passes?.Mark(FramePass.Interface);
            var marks = new FrameMarks(frameStart, updated, drawn, Stopwatch.GetTimestamp(), rendererBytes);
            frame++;
            if (options.ScreenshotPath != null && frame >= options.Frames)
            {
                if (!SaveScreenshot(options.ScreenshotPath)) exitCode = 1;
                done = true;
            }
            if (options.RecordDirectory != null)
            {
                if (!SaveScreenshot(Path.Combine(options.RecordDirectory, "frame-" + frame.ToString("D6", System.Globalization.CultureInfo.InvariantCulture) + ".png"), quiet: true))
                {
                    exitCode = 1;
                    done = true;
                }
                else if (options.FramesGiven && frame >= options.Frames) done = true;
            }
            #pragma warning disable RS0030 // a screenshot is named by the player's local time
            if (f12) SaveScreenshot(Path.Combine(dataDirectory, "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png"));
            #pragma warning restore RS0030
            if (raylibShot) DropRaylibScreenshot(dataDirectory, raylibShots++);
            Raylib.EndDrawing();
            if (frame == 1) StartMarks.Mark("first frame shown");
            if (countBench?.AfterSwap() == true) done = true;
            renderer.Passes?.Mark(FramePass.Present);
            if (trimAfterFrame)
            {
                trimAfterFrame = false;
                NativeMemory.Trim();
            }
            gameBench?.AfterFrame();
            if (gameBench?.Finished == true) done = true;
            if (bench != null && (gameBench == null || gameBench.Measuring) && bench.Add(marks, renderer)) done = true;
            if (fxBench != null && (gameBench == null || gameBench.Measuring) && fxBench.Frame(marks, renderer)) done = true;
            if (shortcutBench != null && (gameBench == null || gameBench.Measuring) && shortcutBench.Frame(frameStart, renderer)) done = true;
        }

        // ---- shut down ----
        gameBench?.Print();
        countBench?.Print();
        bench?.Print(renderer, options);
        fxBench?.Print(renderer, options);
        shortcutBench?.Print();
        for (int i = 0; i < layers.Count; i++) layers[i].Dispose();
        var analytics = (Volthaven.Game.Store.PublisherSdk.Running as Volthaven.Game.Store.LocalPublisherSdk)?.Analytics;
        host.Dispose();
        // The analytics writer gets a moment to finish its lines, never the power to keep the process.
        analytics?.Finish(TimeSpan.FromSeconds(2));
        renderer.Dispose();
        WindowKeeper.Keep(prefs);
        Raylib.CloseWindow();
        Log.SetFile(null);
        dataLock?.Dispose();
        return exitCode;
    }

    static volatile bool stopRequested;

    // Runs on a signal thread: only the flag is touched there.
    static void RequestStop(PosixSignalContext context)
    {
        context.Cancel = true;
        stopRequested = true;
    }

    /// <summary>The window's icon, drawn by tools/icon and shipped beside the program.</summary>
    static void SetWindowIcon()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Icons", "volthaven-64.png");
        if (!File.Exists(path))
        {
            Log.Warning("Window icon missing: " + path);
            return;
        }
        var image = Raylib.LoadImage(path);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    static int CheckShaders()
    {
        var failed = RaylibRenderer.CheckShaders();
        Raylib.CloseWindow();
        foreach (var (name, _, _) in Shaders.All) Console.WriteLine((failed.Contains(name) ? "FAILED " : "ok     ") + name);
        return failed.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// raylib saved the same key press as "screenshotNNN.png" (counting from 000 every run, so it would
    /// overwrite an earlier run's) after the last buffer swap; ours, named by the time, is the one kept.
    /// </summary>
    static void DropRaylibScreenshot(string dataDirectory, int index)
    {
        try
        {
            File.Delete(Path.Combine(dataDirectory, "screenshot" + index.ToString("000", System.Globalization.CultureInfo.InvariantCulture) + ".png"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("raylib's copy of the screenshot stays: " + e.Message);
        }
    }

    /// <summary>Saves what has been drawn so far this frame as a PNG.</summary>
    static bool SaveScreenshot(string path, bool quiet = false)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Screenshot not saved: " + e.Message);
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (!ok) Log.Warning("Screenshot not saved: " + path);
        else if (!quiet) Log.Info("Screenshot saved: " + path);
        return ok;
    }
}
