using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Levels;
using Volthaven.Game.Stage;

namespace Volthaven.Testing;

/// <summary>A temporary content root with stage files, and a headless host whose scene the test builds.</summary>
public sealed class LevelTestKit : IDisposable
{
    public LevelTestKit()
    {
        ContentRoot = HeadlessHost.MakeTempDirectory();
        StageTypes.AddAssembly(typeof(LevelTestKit).Assembly);
        Host = new HeadlessHost(contentRoot: ContentRoot);
        // Frames step far faster than a worker reads a file; inline loads keep the tests deterministic.
        Host.World.Resources.Synchronous = true;
    }

    public string ContentRoot { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Scene Scene => World.Scenes.Active!;

    /// <summary>Writes Content/<paramref name="path"/>.json.</summary>
    public void WriteStage(string path, string json)
    {
        string file = Path.Combine(ContentRoot, ObjectManager.ContentFolder, path + ObjectManager.Extension);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>Starts the host with one scene built by <paramref name="build"/>.</summary>
    public void Start(Action<Scene> build, Action<World>? configure = null) => Host.Start(new Game(build, configure));

    sealed class Game(Action<Scene> build, Action<World>? configure) : IGameDefinition
    {
        public int FirstScene => 0;

        public void Configure(World world)
        {
            configure?.Invoke(world);
            world.Scenes.Register(0, "Test", build);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(ContentRoot, true); }
        catch (IOException) { }
    }
}

public enum ProbeKind { plain, fancy }

/// <summary>A component with one field of every kind a stage file can set; remembers what it saw when it woke.</summary>
public sealed class StageProbe : Component
{
    public int Count;
    public float Speed;
    public bool Flag;
    public string? Label;
    public ProbeKind Kind;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public SceneObject? Target;
    public Transform? Other;
    public LvlInfo? Level;
    public List<Transform> Points = new();
    public int[] Numbers = Array.Empty<int>();
    public Template? Spawn;
    public float Radius { get; set; }

    public int CountAtAwake = -1;
    public SceneObject? TargetAtAwake;

    protected override void Awake()
    {
        CountAtAwake = Count;
        TargetAtAwake = Target;
    }
}
