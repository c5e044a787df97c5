using Volthaven.Engine.Hosting;

namespace Volthaven.Game;

/// <summary>The game as a host sees it: its two scenes and what they need.</summary>
public sealed class VolthavenGame : IGameDefinition
{
    public int FirstScene => 0;

    public void Configure(World world)
    {
        world.Scenes.Register(0, "Preloader", _ => { });
    }
}
