/*
 * Starts a headless engine on a single scene filled by the caller's delegate, and runs one frame
 * so that tests find the interface already laid out; disposing it disposes the engine host.
 */
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;

namespace Volthaven.Tests.Engine.Ui;

/// <summary>A headless host whose one scene is built by the test, with an event system in it.</summary>
internal sealed class UiHost : IDisposable
{
    sealed class Game(Action<Scene> build) : IGameDefinition
    {
        public void Configure(World world) => world.Scenes.Register(0, "ui-test", build);
        public int FirstScene => 0;
    }

    public UiHost(Action<Scene> build, int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(width: width, height: height);
        Host.Start(new Game(scene =>
        {
            // Created before the caller's objects, so the scene has its event system by the time
            // build runs.
            EventSystem = scene.CreateObject("EventSystem").AddComponent<EventSystem>();
            build(scene);
        }));
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public EventSystem EventSystem { get; private set; } = null!;
    public UiSystem Ui => UiSystem.Of(Host.World);
    public Scene Scene => Host.World.Scenes.Active!;

    public void Dispose() => Host.Dispose();
}
