using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Hosting;

/// <summary>What a game tells a host: its scenes, templates and services, and the scene to start with.</summary>
public interface IGameDefinition
{
    /// <summary>Registers scenes, templates and services with a fresh world.</summary>
    void Configure(World world);

    int FirstScene { get; }
}

/// <summary>
/// Owns one world and steps it frame by frame:
/// input → fixed steps → starts → per-frame work → due calls, routines and loads →
/// late work (camera rig) → about-to-draw hooks and drawing (by the frame listeners) .
/// </summary>
public class GameHost : IDisposable
{
    readonly List<IFrameListener> listeners = new();

    readonly Action fixedStep;
    Scene? stepping;

    public GameHost(World world)
    {
        World = world;
        // Made once: a lambda built in Step would allocate every frame.
        fixedStep = FixedStep;
    }

    void FixedStep()
    {
        stepping?.RunFixedUpdate();
        World.Physics.Step(World.Clock.DeltaTime);
    }

    public World World { get; }
    bool quitRequested;

    /// <summary>The program is to end: the host was asked to quit, or the game chose to.</summary>
    public bool QuitRequested => quitRequested || World.QuitWanted;

    /// <summary>Frame stages that the platform adds (the renderer's will-render pass and draw, audio).</summary>
    public void AddListener(IFrameListener listener) => listeners.Add(listener);

    /// <summary>
    /// Makes this host's world the calling thread's (a host started on another thread, handed over to the
    /// thread that runs its frames from now on).
    /// </summary>
    public void TakeOver() => World.MakeCurrent();

    /// <summary>The calling thread lets the world go (a worker done with it for now; another may take it over).</summary>
    public void LetGo() => World.StopBeingCurrent();

    public void Start(IGameDefinition game)
    {
        World.MakeCurrent();
        game.Configure(World);
        World.Scenes.LoadScene(game.FirstScene);
    }

    public void RequestQuit() => quitRequested = true;

    /// <summary>The player closes the window: the game may ask first (<see cref="World.AskBeforeClose"/>); otherwise the program ends.</summary>
    public void RequestClose()
    {
        World.MakeCurrent();
        // Progress that cannot be saved is said before anything else is asked.
        if (!CloseGuard.Of(World).AskToClose()) return;
        if (World.AskBeforeClose is { } ask && ask()) return;
        quitRequested = true;
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        World.MakeCurrent();
        // Held (the window is away): no time passes and nothing moves; input waits for the return.
        if (World.Held)
        {
            Log.Flush();
            return;
        }
        World.Scenes.ApplyPending();
        var scene = World.Scenes.Active;
        var clock = World.Clock;
        clock.Advance(deltaTime);
        World.Input.BeginFrame();
        // The interface sees the input first and takes what it uses; the world gets the rest.
        if (scene != null) Ui.EventSystem.Of(World)?.Route();
        if (scene != null)
        {
            stepping = scene;
            clock.RunFixedSteps(fixedStep);
            stepping = null;
            scene.RunStarts();
            scene.RunUpdate();
        }
        World.Resources.RunCompletions();
        World.Scheduler.RunDue();
        World.Scheduler.RunRoutines();
        if (scene != null && !scene.IsUnloaded)
        {
            scene.RunStarts();
            scene.RunLateUpdate();
            // Stages after the late work (the camera brains) see what the rig moved this frame.
            var late = World.LateStages;
            for (int i = 0; i < late.Count; i++) late[i].RunLate(clock.DeltaTime);
        }
        for (int i = 0; i < listeners.Count; i++) listeners[i].OnFrame(this);
        World.Input.EndFrame();
        Log.Flush();
    }

    public void SetPaused(bool paused) => World.Scenes.Active?.BroadcastPause(paused);
    public void SetFocused(bool focused) => World.Scenes.Active?.BroadcastFocus(focused);

    public virtual void Dispose()
    {
        World.MakeCurrent();
        World.Scenes.Active?.BroadcastQuit();
        World.Scenes.Active?.Unload();
        World.Statics.ResetScene();
        World.StopBeingCurrent();
        // The log file is the running game's: it ends with the host (another host's stays open).
        Log.CloseFileOf(World);
        GC.SuppressFinalize(this);
    }
}

/// <summary>A world's stage run right after the late work, before the frame listeners (the camera brains).</summary>
public interface ILateStage
{
    void RunLate(float deltaTime);
}

/// <summary>A platform stage run at the end of every frame (after late work).</summary>
public interface IFrameListener
{
    void OnFrame(GameHost host);
}
