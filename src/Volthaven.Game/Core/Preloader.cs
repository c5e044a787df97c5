using Volthaven.Engine.Scenes;
using Volthaven.Game.Store;

namespace Volthaven.Game.Core;

/// <summary>The only component of the first scene: sets up the cohorts and starts the game scene.</summary>
public sealed class Preloader : Component
{
    public const int GameScene = 1;

    protected override void Start()
    {
        ABTestLogic.Initialize(World);
        World.Scenes.LoadSceneAsync(GameScene);
    }
}
