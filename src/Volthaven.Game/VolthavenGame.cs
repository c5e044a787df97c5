using Volthaven.Engine.Hosting;
using Volthaven.Engine.Ui;
using Volthaven.Game.Power.Templates;
using Volthaven.Game.Scenes;
using Volthaven.Game.Ui;

namespace Volthaven.Game;

/// <summary>The game as a host sees it: its two scenes and what they need.</summary>
public sealed class VolthavenGame : IGameDefinition
{
    public int FirstScene => PreloaderScene.Index;

    public void Configure(World world)
    {
        PowerTemplates.Register(world);
        GameIcons.Register(UiSystem.Of(world).Sprites);
        world.Scenes.Register(PreloaderScene.Index, PreloaderScene.Name, PreloaderScene.Build);
        world.Scenes.Register(GameScene.Index, GameScene.Name, GameScene.Build);
    }
}
