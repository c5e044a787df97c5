using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Input;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Resources;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Timing;

namespace Volthaven.Engine.Hosting;

/// <summary>
/// Everything one running game owns: clock, scheduler, input, physics, loaders, the scene manager,
/// the data and content directories, and per-world services that subsystems add for themselves.
/// </summary>
public sealed class World
{
    readonly Dictionary<Type, object> services = new();
    [ThreadStatic] static World? current;

    public World(string dataDirectory, string contentRoot)
    {
        DataDirectory = dataDirectory;
        ContentRoot = contentRoot;
        Clock = new Clock();
        Scheduler = new Scheduler(Clock);
        Input = new InputState();
        Physics = new PhysicsWorld();
        Resources = new ResourceLoader(this);
        Scenes = new SceneManager(this);
    }

    /// <summary>The world of the host that runs on this thread.</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world is running on this thread");
    public static World? CurrentOrNull => current;

    // The engine's own read of the running world; game code is kept off the two above (BannedSymbols.txt).
    internal static World? Running => current;
    internal void MakeCurrent() => current = this;

    /// <summary>Clears the thread's world if it is this one (at host dispose).</summary>
    internal void StopBeingCurrent()
    {
        if (current == this) current = null;
    }

    /// <summary>The values behind <see cref="WorldStatic{T}"/> names.</summary>
    public WorldStatics Statics { get; } = new();

    /// <summary>
    /// A fault in one component's hook, delayed call or routine is logged and the frame goes on, as in the
    /// engine the game was made for. Tests turn this off to see the exception itself.
    /// </summary>
    public bool CatchHookExceptions { get; set; } = true;

    /// <summary>Whether the world running on this thread catches hook faults (yes when none runs).</summary>
    internal static bool CatchingHooks => current?.CatchHookExceptions ?? true;

    public Clock Clock { get; }
    public Scheduler Scheduler { get; }
    public InputState Input { get; }
    public PhysicsWorld Physics { get; }
    public ResourceLoader Resources { get; }
    public SceneManager Scenes { get; }
    public GameRandom Random { get; set; } = new();
    public TemplateLibrary Templates { get; } = new();

    /// <summary>Where saves, preferences, the log and screenshots live.</summary>
    public string DataDirectory { get; }

    /// <summary>The folder that holds Content/ (stages, terms, fonts, sounds).</summary>
    public string ContentRoot { get; }

    /// <summary>Command-line style options given to the host (for example "china-build").</summary>
    public Dictionary<string, string> Options { get; } = new(StringComparer.Ordinal);

    public Scene? ActiveScene => Scenes.Active;

    /// <summary>A per-world service, made on first use.</summary>
    /// <summary>While held the host steps nothing and the mixer is silent, each resuming where it stopped.</summary>
    public bool Held { get; private set; }

    public void Hold(bool held)
    {
        Held = held;
        if (TryGet<Audio.AudioMixer>() is { } mixer) mixer.Held = held;
    }

    /// <summary>
    /// Asked when the player closes the window: true when the game asks the player first, and will end by
    /// <see cref="Quit"/> or stay. Null, or false, and the window closes at once.
    /// </summary>
    public Func<bool>? AskBeforeClose { get; set; }

    /// <summary>The game has chosen to end (the player answered Quit).</summary>
    public bool QuitWanted { get; private set; }

    public void Quit() => QuitWanted = true;

    public T Get<T>() where T : class, new()
    {
        if (!services.TryGetValue(typeof(T), out var s))
        {
            s = new T();
            services[typeof(T)] = s;
        }
        return (T)s;
    }

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public T? TryGet<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    readonly List<ILateStage> lateStages = new();

    /// <summary>The stages the host runs after the late work, in the order they were added.</summary>
    public IReadOnlyList<ILateStage> LateStages => lateStages;

    /// <summary>Adds a stage run after the late work every frame (once, however often it is asked).</summary>
    public void AddLateStage(ILateStage stage)
    {
        if (!lateStages.Contains(stage)) lateStages.Add(stage);
    }
}
