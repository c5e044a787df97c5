/*
 * Starts a HeadlessHost with a one-scene game, optionally filled by a build callback, and disposes
 * the host with the test.
 */
using Volthaven.Engine.Hosting;
using SceneT = Volthaven.Engine.Scenes.Scene;

namespace Volthaven.Tests.Engine;

/// <summary>A headless host running one empty scene, with hook exceptions thrown rather than logged.</summary>
public sealed class TestWorld : IDisposable
{
    sealed class Game : IGameDefinition
    {
        readonly Action<SceneT>? build;
        public Game(Action<SceneT>? build) => this.build = build;
        public int FirstScene => 0;
        public void Configure(World world) => world.Scenes.Register(0, "test", s => build?.Invoke(s));
    }


    public TestWorld(Action<SceneT>? build = null, string? contentRoot = null)
    {
        Host = new HeadlessHost(contentRoot: contentRoot);
        // Set before Start, so that it already applies to hooks run while the host starts.
        Host.World.CatchHookExceptions = false;
        Host.Start(new Game(build));
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    /// <summary>
    /// Non-null because Start has made scene 0 active by the time the constructor returns.
    /// </summary>
    public SceneT Scene => Host.World.Scenes.Active!;

    public void Dispose()
    {
        Host.Dispose();
    }
}
