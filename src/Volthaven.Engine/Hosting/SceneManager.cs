using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Hosting;

/// <summary>
/// Scenes by index. Loading is asynchronous: the request completes at the start of a later frame,
/// when the running scene is torn down and the new one is built in its place.
/// </summary>
public sealed class SceneManager
{
    readonly World world;
    readonly Dictionary<int, (string Name, Action<Scene> Build)> builders = new();
    int pendingIndex = -1;
    Action? pendingDone;

    internal SceneManager(World world) => this.world = world;

    public Scene? Active { get; private set; }

    public bool IsLoading => pendingIndex >= 0;

    public event Action<Scene>? SceneLoaded;

    public void Register(int index, string name, Action<Scene> build) => builders[index] = (name, build);

    public void LoadSceneAsync(int index, Action? done = null)
    {
        if (!builders.ContainsKey(index))
        {
            Log.Warning("No scene with index " + index);
            return;
        }
        pendingIndex = index;
        pendingDone = done;
    }

    /// <summary>Replaces the running scene at once (the host's first scene, tests).</summary>
    public Scene LoadScene(int index)
    {
        var (name, build) = builders.TryGetValue(index, out var b) ? b : throw new ArgumentException("No scene with index " + index);
        Active?.Unload();
        world.Scheduler.Clear();
        world.Statics.ResetScene();
        var scene = new Scene(world, index, name);
        Active = scene;
        scene.Build(() => build(scene));
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    internal void ApplyPending()
    {
        if (pendingIndex < 0) return;
        int index = pendingIndex;
        var done = pendingDone;
        pendingIndex = -1;
        pendingDone = null;
        LoadScene(index);
        done?.Invoke();
    }
}
