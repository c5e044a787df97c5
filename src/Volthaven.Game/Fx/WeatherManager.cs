using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;

namespace Volthaven.Game.Fx;

// Minimal for now: no weather presets. The weather work replaces this file.
public sealed class WeatherManager : Component
{
    public static WeatherManager Instance => Singleton.Get<WeatherManager>();

    public event StaticData.Subscriber? onSunUpdated;

    /// <summary>World rotation of the sun; shadows turn with it.</summary>
    public System.Numerics.Quaternion sun_rotation = System.Numerics.Quaternion.Identity;

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);

    public void RandomWeather() => onSunUpdated?.Invoke();
}
