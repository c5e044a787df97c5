using System.Numerics;
using Volthaven.Engine.Animation;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Color = Volthaven.Engine.Mathematics.Color;
using Volthaven.Game.Creative;

namespace Volthaven.Game.Fx;

/// <summary>
/// The scene's lighting mood: sky cube map, ambient gradient, fog and clear colour, reflection tint and
/// the sun. A preset plays its animator state (which sets the colour fields and turns the sun) and the
/// colours are pushed to the renderer for 0.1 s; afterwards the mood stays until the next preset.
/// </summary>
public sealed class WeatherManager : Manager<WeatherManager>
{
    /// <summary>The presets; the value is also the index into <see cref="sky_boxes"/>.</summary>
    public enum Weather
    {
        clear = 0,
        clouds = 1,
        day = 2,
        morning = 3,
        pink = 4,
        sunset = 5,
    }

    public const int PresetCount = 6;

    /// <summary>Index of the plain green background in <see cref="sky_boxes"/>.</summary>
    public const int GreenBackground = 6;

    /// <summary>Game option naming the mood of every menu ("--weather sunset").</summary>
    public const string Option = "weather";

    public Light? sceneLight;
    public Animator? anim;
    public Color skyColor = WeatherMoods.All[0].AmbientSky;
    public Color equatorColor = WeatherMoods.All[0].AmbientEquator;
    public Color groundColor = WeatherMoods.All[0].AmbientGround;
    public Color fog_color = WeatherMoods.All[0].Fog;
    public Color refl_color = WeatherMoods.All[0].Reflection;
    public int refl_id;
    /// <summary>Painted on first use (about 30 ms each), so the boot pays for one sky only.</summary>
    public Cubemap?[] sky_boxes = [];
    public float timer;
    public bool isUpdate;
    public int ShadowResolution = 2048;
    public Quaternion sun_rotation = Quaternion.Identity;
    // Every shadow sprite joins and leaves; a list keeps a stage's teardown linear.
    readonly SubscriberList sunUpdated = new();

    public event StaticData.Subscriber? onSunUpdated
    {
        add => sunUpdated.Add(value);
        remove => sunUpdated.Remove(value);
    }

    /// <summary>The preset applied last.</summary>
    public Weather current;

    /// <summary>The mood the "weather" option asks for, used instead of a random one.</summary>
    public Weather? forced;

    /// <summary>The weather object as the scene sets it up: the manager, its animator with one state per mood, the sun.</summary>
    public static WeatherManager Build(Scene scene)
    {
        var o = scene.CreateObject("WeatherManager");
        WeatherMoods.AddStates(o.AddComponent<Animator>());
        var sun = scene.CreateObject(WeatherMoods.SunPath, o.Transform).AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = LightShadows.Soft;
        sun.ShadowStrength = 0.75f;
        var first = WeatherMoods.All[0];
        sun.Transform.LocalRotation = Mathx.Euler(first.SunElevation, first.SunYaw, 0f);
        sun.Color = first.SunColor;
        return o.AddComponent<WeatherManager>();
    }

    /// <summary>The sun's shadow map size the quality asks for; the renderer takes it at the next frame.</summary>
    public void SetShadowResolution(int size)
    {
        ShadowResolution = size;
        if (sceneLight != null) sceneLight.ShadowCustomResolution = size;
    }

    protected override void OnClaimed()
    {
        anim = GetComponent<Animator>();
        ShadowResolution = Volthaven.Game.Ui.GraphicsInterface.Of(World).Quality.ShadowResolution;
        sceneLight = GetComponentInChildren<Light>(true);
        if (sceneLight != null)
        {
            sceneLight.ShadowCustomResolution = ShadowResolution;
            World.Rendering().Environment.Sun = sceneLight;
        }
        refl_id = Shader.PropertyToID("_ReflColor");
        if (sky_boxes.Length == 0) sky_boxes = new Cubemap?[PresetCount + 1];
        if (World.Options.TryGetValue(Option, out var name))
        {
            if (TryParse(name, out var w)) forced = w;
            else Log.Warning("Unknown weather '" + name + "'; the moods are " + string.Join(", ", Enum.GetNames<Weather>()) + ". Choosing at random.");
        }
        isUpdate = true;
    }

    protected override void OnDestroy()
    {
        var env = World.Rendering().Environment;
        if (env.Sun == sceneLight) env.Sun = null;
        base.OnDestroy();
    }

    public static bool TryParse(string name, out Weather weather) =>
        Enum.TryParse(name, ignoreCase: true, out weather) && Enum.IsDefined(weather) && !int.TryParse(name, out _);

    /// <summary>A preset chosen uniformly from the six (or the one the "weather" option names).</summary>
    public void RandomWeather() => SetWeather(forced ?? (Weather)World.Random.Range(0, PresetCount));

    /// <summary>Applies preset <paramref name="w"/>: its animator state, its sky, then 0.1 s of pushing the colours.</summary>
    public void SetWeather(Weather w)
    {
        current = w;
        if (anim != null)
        {
            anim.Enabled = true;
            anim.Play(w.ToString(), 0, 0f);
        }
        var sky = SkyBox((int)w);
        Shader.SetGlobalTexture("_Skybox", sky);
        Shader.SetGlobalTexture("_FogCube", sky);
        Shader.SetGlobalTexture("_ReflCube", sky);
        World.Rendering().Environment.CustomReflection = sky;
        isUpdate = true;
        timer = 0f;
    }

    Cubemap? SkyBox(int i)
    {
        if (i < 0 || i >= sky_boxes.Length) return null;
        return sky_boxes[i] ??= SkyMaker.Make(i);
    }

    protected override void Update()
    {
        if (!isUpdate) return;
        timer += Time.DeltaTime;
        PushColors();
        if (timer > StaticData.WeatherUpdateOff) isUpdate = false;
    }

    void PushColors()
    {
        var rendering = World.Rendering();
        var env = rendering.Environment;
        env.AmbientMode = AmbientMode.Trilight;
        env.AmbientSkyColor = skyColor;
        env.AmbientEquatorColor = equatorColor;
        env.AmbientGroundColor = groundColor;
        env.FogColor = fog_color;
        var main = rendering.MainCamera;
        if (main != null) main.BackgroundColor = fog_color;
        if (sceneLight != null)
        {
            var s = Mathx.Euler(0f, Mathx.ToEuler(sceneLight.Transform.Rotation).Y, 0f);
            if (Quaternion.Dot(s, sun_rotation) <= 1f - 0.000001f)
            {
                sun_rotation = s;
                sunUpdated.Raise();
            }
        }
        Shader.SetGlobalColor(refl_id, refl_color);
    }

    /// <summary>The sun's intensity becomes the capture mode's light power.</summary>
    public void CreativeAppUpdateLightPower()
    {
        if (sceneLight != null) sceneLight.Intensity = CreativeTopMenu.LightPower;
    }

    /// <summary>Sky and fog become the plain green background (for keying out in recordings).</summary>
    public void CreativeAppSetGreenBackground()
    {
        var green = SkyBox(GreenBackground);
        Shader.SetGlobalTexture("_Skybox", green);
        Shader.SetGlobalTexture("_FogCube", green);
    }
}
