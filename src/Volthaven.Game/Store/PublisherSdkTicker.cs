using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;

namespace Volthaven.Game.Store;

/// <summary>
/// Advances the local publisher service once a frame on the host's clock, and keeps the service's own
/// canvases matched to the screen's shape like the game's screens (height on tablet shapes, else width).
/// </summary>
public sealed class PublisherSdkTicker : Component
{
    public readonly List<CanvasScaler> scalers = new();

    LocalPublisherSdk? sdk;
    bool? tablet;

    protected override void Awake() => sdk = PublisherSdk.Of(World) as LocalPublisherSdk;

    protected override void Update()
    {
        sdk?.Tick();
        bool tab = SessionData.TryInstance?.isTabScreen ?? false;
        if (tab == tablet) return;
        tablet = tab;
        for (int i = 0; i < scalers.Count; i++) scalers[i].MatchWidthOrHeight = tab ? 1f : 0f;
    }
}
