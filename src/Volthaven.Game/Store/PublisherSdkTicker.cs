using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;

namespace Volthaven.Game.Store;

/// <summary>Advances the local publisher service once a frame on the host's clock.</summary>
public sealed class PublisherSdkTicker : Component
{
    LocalPublisherSdk? sdk;

    protected override void Awake() => sdk = PublisherSdk.Of(World) as LocalPublisherSdk;

    protected override void Update() => sdk?.Tick();
}
