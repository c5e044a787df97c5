using Volthaven.Engine.Hosting;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Ui;
using Volthaven.Game;

namespace Volthaven.Tests.Game.Economy;

/// <summary>The real game booted headless to its main menu, for the economy and menu tests.</summary>
public sealed class EconomyGame : IDisposable
{
    public EconomyGame(float frameTime = 1f / 60f, Action<World>? options = null)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        options?.Invoke(Host.World);
        Host.Start(new VolthavenGame());
        Assert.True(Host.StepUntil(MenuShown, 600), "the main menu never appeared");
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;

    public static UIAnimation Screen(UIManager.id id) => UIManager.Screen(id)!;

    public static bool MenuShown() =>
        Published<UIManager>.Value != null && Screen(UIManager.id.MenuMain).IsShown && !Screen(UIManager.id.Loading).IsShown;

    public string Term(string key) => Terms.Get(World, key);

    public void Dispose() => Host.Dispose();
}
