using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;

namespace Volthaven.Game.Economy;

// Minimal for now: no day counting. The network-time work replaces this file.
public sealed class DaysManager : Component
{
    public static DaysManager Instance => Singleton.Get<DaysManager>();

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);

    public void TryUpdateDays() { }
}
