using Volthaven.Engine.Scenes;
using Volthaven.Game.Store;

namespace Volthaven.Game.Ui;

/// <summary>Keeps its object only in the build it belongs to: the China build when set, the ordinary one otherwise.</summary>
public sealed class ChineseVisibility : Component
{
    public bool shouldBeShown;

    protected override void Awake() => SceneObject.SetActive(shouldBeShown == PublisherSdk.Of(World).IsChinaBuild);
}
