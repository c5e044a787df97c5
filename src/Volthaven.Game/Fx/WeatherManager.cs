using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;

namespace Volthaven.Game.Fx;

// Minimal for now: no weather presets. The weather work replaces this file.
public sealed class WeatherManager : Manager<WeatherManager>
{
    public event StaticData.Subscriber? onSunUpdated;

    /// <summary>World rotation of the sun; shadows turn with it.</summary>
    public System.Numerics.Quaternion sun_rotation = System.Numerics.Quaternion.Identity;

    public void RandomWeather() => onSunUpdated?.Invoke();
}
