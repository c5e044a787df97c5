using Volthaven.Engine.Hosting;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;
using Volthaven.Game;
using Volthaven.Testing;

namespace Volthaven.Tests.Game.Store;

/// <summary>The game booted headless on a data directory that outlives it, so a restart sees what was saved.</summary>
public sealed class ShopGame : IDisposable
{
    public readonly string DataDir;
    readonly bool ownsDir;

    public ShopGame(string? dataDir = null, Action<World>? options = null, bool waitForStore = true)
    {
        ownsDir = dataDir == null;
        DataDir = dataDir ?? HeadlessHost.MakeTempDirectory();
        Host = new HeadlessHost(dataDirectory: DataDir);
        options?.Invoke(Host.World);
        Assert.True(GameHarness.StartToMenu(Host), "the main menu never appeared");
        if (waitForStore) Assert.True(Host.StepUntil(() => Shop.Store != ShopMenu.StoreState.NotInitialised, 600), "the store never answered");
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public LocalPublisherSdk Sdk => (LocalPublisherSdk)PublisherSdk.Of(World);
    public static ShopMenu Shop => ShopMenu.Instance;

    public static UIAnimation Screen(UIManager.id id) => UIManager.Screen(id)!;

    public string Term(string key) => Terms.Get(World, key);

    /// <summary>Every analytics line written so far (waits for the writer here: the game's state is this thread's).</summary>
    public string[] AnalyticsLines()
    {
        Sdk.Analytics.WhenIdle().GetAwaiter().GetResult();
        var path = Sdk.Analytics.Path;
        return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();
    }

    /// <summary>Stops this game and starts another on the same data directory.</summary>
    public ShopGame Restart(Action<World>? options = null)
    {
        Host.Dispose();
        return new ShopGame(DataDir, options);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (ownsDir)
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
