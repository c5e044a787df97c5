using Volthaven.Engine.Scene;
using Volthaven.Game.Core;

namespace Volthaven.Game.Ui;

// Minimal for now: nothing to apply. The settings screen replaces this file.
public sealed class MenuSettings : Component
{
    public static MenuSettings Instance => Singleton.Get<MenuSettings>();

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);

    public void UpdateSettings() { }
}
