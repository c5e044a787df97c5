/*
 * Boots the whole game on a headless host and returns from its constructor only once the main menu
 * is up, so tests can use the game's singletons straight away; disposing it disposes the host.
 */
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Ui;
using Volthaven.Game;
using Volthaven.Testing;

namespace Volthaven.Tests.Game.Economy;

/// <summary>The real game booted headless to its main menu, for the economy and menu tests.</summary>
public sealed class EconomyGame : IDisposable
{
    public EconomyGame(float frameTime = 1f / 60f, Action<World>? options = null)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        // Runs before the boot, so options set here are already in place when the game starts.
        options?.Invoke(Host.World);
        Assert.True(GameHarness.StartToMenu(Host), "the main menu never appeared");
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;

    public static UIAnimation Screen(UIManager.id id) => UIManager.Screen(id)!;

    public string Term(string key) => Terms.Get(World, key);

    public void Dispose() => Host.Dispose();
}
