using Volthaven.Engine.Scene;
using Volthaven.Game.Core;

namespace Volthaven.Game.Power;

// Minimal for now: tool selection only, so the level flow runs. The placement manager replaces this file.
public sealed class PowerManager : Component
{
    public static PowerManager Instance => Singleton.Get<PowerManager>();

    public event StaticData.Subscriber? onInteractRefresh;

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);

    public void SelectType(StaticData.ContactType type)
    {
        SessionData.data.TypeSelection = type;
        onInteractRefresh?.Invoke();
    }

    public void ClearStage() { }

    public void PrepareInteracts() { }
}
