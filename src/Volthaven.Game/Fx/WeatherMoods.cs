using System.Collections.Immutable;
using System.Numerics;
using Volthaven.Engine.Animation;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Game.Fx;

/// <summary>
/// One lighting mood: the sky's colours and clouds, the sun's angles and colour, the three ambient
/// colours, the fog colour (the sky's horizon, so the far edge melts into it) and the reflection tint.
/// </summary>
public sealed record WeatherMood(
    WeatherManager.Weather Weather,
    Color Zenith, Color Horizon, Color Nadir,
    float Clouds,
    float SunElevation, float SunYaw, Color SunColor,
    Color AmbientSky, Color AmbientEquator, Color AmbientGround,
    Color Reflection)
{
    public Color Fog => Horizon;

    /// <summary>Direction the sunlight travels (from the sun towards the ground).</summary>
    public Vector3 LightDirection => Vector3.Transform(Vector3.UnitZ, Mathx.Euler(SunElevation, SunYaw, 0f));
}

/// <summary>The six moods of the weather and the animator states that bring them onto the scene.</summary>
public static class WeatherMoods
{
    static Color Hex(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);

    /// <summary>Indexed by the preset's value.</summary>
    public static readonly ImmutableArray<WeatherMood> All =
    [
        new(WeatherManager.Weather.clear, Hex(0x2F6FD0), Hex(0xBFE4F2), Hex(0x8FA7A8), 0.12f,
            55f, 35f, new Color(0.68f, 0.65f, 0.58f),
            new Color(0.44f, 0.5f, 0.6f), new Color(0.56f, 0.58f, 0.58f), new Color(0.36f, 0.4f, 0.35f), new Color(0.85f, 0.95f, 1.0f)),
        new(WeatherManager.Weather.clouds, Hex(0x6F86A3), Hex(0xCDD1D5), Hex(0x9A9E9C), 0.62f,
            45f, 125f, new Color(0.44f, 0.44f, 0.46f),
            new Color(0.62f, 0.65f, 0.7f), new Color(0.6f, 0.61f, 0.62f), new Color(0.42f, 0.45f, 0.41f), new Color(0.86f, 0.88f, 0.92f)),
        new(WeatherManager.Weather.day, Hex(0x3F7FD8), Hex(0xE6E6DC), Hex(0xA0A898), 0.3f,
            60f, -30f, new Color(0.66f, 0.63f, 0.55f),
            new Color(0.42f, 0.48f, 0.58f), new Color(0.6f, 0.58f, 0.52f), new Color(0.34f, 0.42f, 0.3f), new Color(0.95f, 0.95f, 0.92f)),
        new(WeatherManager.Weather.morning, Hex(0xE0A890), Hex(0xF6DDB4), Hex(0xB09C80), 0.24f,
            20f, 70f, new Color(1.0f, 0.8f, 0.52f),
            new Color(0.6f, 0.56f, 0.68f), new Color(0.66f, 0.56f, 0.48f), new Color(0.38f, 0.39f, 0.27f), new Color(1.0f, 0.9f, 0.78f)),
        new(WeatherManager.Weather.pink, Hex(0xD08CA6), Hex(0xE6C4D8), Hex(0xA890A0), 0.36f,
            25f, 205f, new Color(0.95f, 0.66f, 0.58f),
            new Color(0.62f, 0.52f, 0.64f), new Color(0.66f, 0.5f, 0.56f), new Color(0.36f, 0.38f, 0.36f), new Color(1.0f, 0.86f, 0.92f)),
        new(WeatherManager.Weather.sunset, Hex(0x2C2A66), Hex(0xE8905A), Hex(0x6A5048), 0.3f,
            12f, 250f, new Color(1.0f, 0.58f, 0.3f),
            new Color(0.62f, 0.54f, 0.7f), new Color(0.7f, 0.5f, 0.4f), new Color(0.26f, 0.32f, 0.22f), new Color(1.0f, 0.74f, 0.56f)),
    ];

    /// <summary>The plain background of the capture mode (element 6 of the sky boxes).</summary>
    public static readonly Color Green = new(0f, 1f, 0f);

    public const string SunPath = "Sun";

    /// <summary>
    /// Adds one state per mood to <paramref name="anim"/>, named as the preset: it sets the manager's colour
    /// fields and the sun's angles and colour at once (the colours are pushed for only 0.1 s after a change).
    /// </summary>
    public static void AddStates(Animator anim)
    {
        foreach (var m in All)
        {
            var s = new AnimState(m.Weather.ToString());
            Field(s, static w => ref w.skyColor, m.AmbientSky);
            Field(s, static w => ref w.equatorColor, m.AmbientEquator);
            Field(s, static w => ref w.groundColor, m.AmbientGround);
            Field(s, static w => ref w.fog_color, m.Fog);
            Field(s, static w => ref w.refl_color, m.Reflection);
            s.Value(static o => Euler(o), static (o, v) => o.Transform.LocalRotation = Mathx.Euler(v.X, v.Y, 0f),
                new Vector4(m.SunElevation, m.SunYaw, 0f, 0f), 0f, path: SunPath, ease: Ease.Linear);
            s.Value(static o => ToVector(o.GetComponent<Light>()?.Color ?? Color.White),
                static (o, v) => { if (o.GetComponent<Light>() is { } l) l.Color = ToColor(v); },
                ToVector(m.SunColor), 0f, path: SunPath, ease: Ease.Linear);
            anim.AddState(s);
        }
    }

    delegate ref Color FieldOf(WeatherManager w);

    static void Field(AnimState s, FieldOf field, Color to)
    {
        s.Value(o => o.GetComponent<WeatherManager>() is { } w ? ToVector(field(w)) : Vector4.One,
            (o, v) => { if (o.GetComponent<WeatherManager>() is { } w) field(w) = ToColor(v); },
            ToVector(to), 0f, ease: Ease.Linear);
    }

    static Vector4 Euler(SceneObject o)
    {
        var e = Mathx.ToEuler(o.Transform.LocalRotation);
        return new Vector4(e.X, e.Y, 0f, 0f);
    }

    static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
    static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
