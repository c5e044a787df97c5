/*
 * Boots the game through GameHarness and checks that a weather set on WeatherManager reaches the
 * renderer, the sun and the tree shadows. A test boots to the menu, sets a weather and then steps
 * frames, because the mood is pushed to the renderer while frames run. The weather's number is the
 * shared index into WeatherMoods.All and W.sky_boxes, so enum and tables must keep the same order.
 * The last theory works on SkyMaker alone: it samples the sky by direction and compares that with
 * the texels of the cube map made from the same mood.
 */
using System.Numerics;
using Color = Volthaven.Engine.Mathematics.Color;
using Volthaven.Engine.Animation;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Camera;
using Volthaven.Game.Creative;
using Volthaven.Game.Fx;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using Weather = Volthaven.Game.Fx.WeatherManager.Weather;

namespace Volthaven.Tests.Game.Fx;

/// <summary>The weather of the real game: moods pushed to the renderer, the sun and what turns with it.</summary>
public sealed class WeatherTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row gets its
    /// own harness and Dispose ends it.
    /// </summary>
    readonly GameHarness game = new();

    public void Dispose() => game.Dispose();

    RenderWorld Rendering => game.World.Rendering();
    /// <summary>
    /// Looked up anew at each use, so it follows the static instance; the tests touch it after
    /// BootToMenu.
    /// </summary>
    WeatherManager W => WeatherManager.Instance;

    static int Id(string name) => Shader.PropertyToID(name);

    /// <summary>
    /// Taken from the enum itself: a new Weather value becomes a new case at once and needs its
    /// entry in the moods and the sky boxes.
    /// </summary>
    public static TheoryData<Weather> Moods => new(Enum.GetValues<Weather>());

    [Theory]
    [MemberData(nameof(Moods))]
    public void A_preset_brings_its_sky_colours_and_sun_and_the_clear_colour_is_the_fog_colour(Weather w)
    {
        game.BootToMenu();
        W.SetWeather(w);
        game.Host.StepFrames(3);
        var mood = WeatherMoods.All[(int)w];
        var env = Rendering.Environment;
        var g = Rendering.Globals;
        // One cube map serves as sky, fog, reflection and custom reflection, and Same compares
        // references, so an equal copy would fail.
        Assert.Same(W.sky_boxes[(int)w], g.GetTexture(Id("_Skybox")));
        Assert.Same(W.sky_boxes[(int)w], g.GetTexture(Id("_FogCube")));
        Assert.Same(W.sky_boxes[(int)w], g.GetTexture(Id("_ReflCube")));
        Assert.Same(W.sky_boxes[(int)w], env.CustomReflection);
        Assert.Equal(mood.AmbientSky, env.AmbientSkyColor);
        Assert.Equal(mood.AmbientEquator, env.AmbientEquatorColor);
        Assert.Equal(mood.AmbientGround, env.AmbientGroundColor);
        Assert.Equal(mood.Fog, env.FogColor);
        Assert.Equal(env.FogColor, Rendering.MainCamera!.BackgroundColor);
        Assert.Equal(mood.Reflection, g.GetColor(W.refl_id, Color.Clear));
        // The sun is the scene's directional light, turned as the mood says, with its 2048 shadow map.
        var sun = Rendering.Sun!;
        Assert.Same(W.sceneLight, sun);
        Assert.Equal(2048, sun.ShadowCustomResolution);
        Assert.NotEqual(LightShadows.None, sun.Shadows);
        Assert.True(Vector3.Distance(Vector3.Normalize(mood.LightDirection), sun.Direction) < 1e-3f, "sun direction " + sun.Direction);
        Assert.Equal(mood.SunColor, sun.Color);
        float yaw = Mathx.ToEuler(W.sun_rotation).Y;
        // Wraps the difference into -180 to 180, so that headings on both sides of north compare
        // as near. With yaw 359.995 and SunYaw 0: 899.995 % 360 = 179.995, less 180 gives -0.005,
        // which passes.
        Assert.True(MathF.Abs(((yaw - mood.SunYaw) % 360f + 540f) % 360f - 180f) < 0.01f, "sun_rotation yaw " + yaw);
        // Pushing stops after 0.1 s.
        game.Host.StepFrames(10);
        Assert.False(W.isUpdate);
        Assert.Equal(100, g.GetInt(Id("_FogStart"), 0));
        Assert.Equal(256, g.GetInt(Id("_FogEnd"), 0));
        Assert.False(g.IsKeywordEnabled("EDITOR_MODE"));
    }

    [Fact]
    public void Every_menu_picks_one_of_six_presets_uniformly_and_repeats_are_allowed()
    {
        game.BootToMenu();
        // A fixed seed makes the draws, and so the verdict of the statistical test, the same on
        // each run.
        game.World.Random.Reseed(12345);
        var counts = new int[WeatherManager.PresetCount];
        int repeats = 0;
        // -1 is no preset, so the first draw cannot count as a repeat.
        var last = (Weather)(-1);
        const int n = 6000;
        for (int i = 0; i < n; i++)
        {
            W.RandomWeather();
            counts[(int)W.current]++;
            if (W.current == last) repeats++;
            last = W.current;
        }
        // Chi-square with 5 degrees of freedom; 20.5 is its 0.1 % tail.
        double chi = counts.Sum(c => (c - n / 6.0) * (c - n / 6.0) / (n / 6.0));
        // 1000 draws are expected for each preset. Counts that are all off by 50 give 6 * 2500 /
        // 1000 = 15 and pass; all off by 60 give 21.6 and fail.
        Assert.True(chi < 20.5, "counts " + string.Join(",", counts));
        // A picker that avoids the last preset could still pass the uniformity check, but it would
        // leave this at 0; a free one repeats about 1000 times.
        Assert.True(repeats > 0);
    }

    [Fact]
    public void The_weather_option_names_the_mood_of_every_menu_and_a_bad_name_is_a_warning()
    {
        // Set before the boot, since the first menu already has to show it. The capital S also
        // checks that case is ignored.
        game.World.Options[WeatherManager.Option] = "Sunset";
        game.BootToMenu();
        Assert.Equal(Weather.sunset, W.current);
        W.RandomWeather();
        Assert.Equal(Weather.sunset, W.current);

        using var bad = new GameHarness();
        // Opened before the boot, as the warning is raised while the game starts.
        using var log = new LogCapture();
        bad.World.Options[WeatherManager.Option] = "drizzle";
        bad.BootToMenu();
        Assert.Contains(log.Warnings, l => l.Contains("Unknown weather 'drizzle'", StringComparison.Ordinal));
        Assert.Null(WeatherManager.Instance.forced);
    }

    [Fact]
    public void A_new_sun_heading_turns_the_tree_shadows_but_a_change_of_pitch_alone_raises_nothing()
    {
        game.BootToMenu();
        var shadows = new List<Shadow>();
        LevelManager.Instance.obj_stage!.GetComponentsInChildren(shadows, includeInactive: true);
        Assert.NotEmpty(shadows);
        // Settles on another mood first and subscribes afterwards, so that the one event counted
        // is the turn to sunset.
        W.SetWeather(Weather.clear);
        game.Host.StepFrames(10);
        int raised = 0;
        W.onSunUpdated += () => raised++;
        W.SetWeather(Weather.sunset);
        game.Host.StepFrames(10);
        Assert.Equal(1, raised);
        // q and -q are the same rotation, hence the absolute value. A dot above 0.9999 allows
        // about 1.6 degrees.
        foreach (var s in shadows)
            Assert.True(MathF.Abs(Quaternion.Dot(s.Transform.Rotation, W.sun_rotation)) > 0.9999f, "a tree shadow did not turn with the sun");

        // A state that only lifts the sun: same heading, other pitch.
        var lift = new AnimState("lift");
        // X is the pitch and Y the yaw: 40 degrees down at sunset's own heading, so the heading
        // stays as it was.
        lift.Value(static o => Vector4.Zero, static (o, v) => o.Transform.LocalRotation = Mathx.Euler(v.X, v.Y, 0f),
            new Vector4(40f, WeatherMoods.All[(int)Weather.sunset].SunYaw, 0f, 0f), 0f, path: WeatherMoods.SunPath);
        W.anim!.AddState(lift);
        W.anim.Play("lift");
        // Playing a state straight on the animator goes round SetWeather, so the push to the
        // renderer is started again by hand.
        W.isUpdate = true;
        W.timer = 0f;
        game.Host.StepFrames(10);
        Assert.Equal(1, raised);
        // Shows that the sun did move, or the silent event would prove nothing: a pitch of 40
        // degrees gives sin 40 = 0.64 downwards.
        Assert.True(Vector3.Dot(W.sceneLight!.Direction, -Vector3.UnitY) > 0.6f);
    }

    [Fact]
    public void The_capture_mode_sets_the_light_power_and_the_plain_green_background()
    {
        game.BootToMenu();
        // LightPower is static and outlives this harness, so the finally block puts it back even
        // when the assertion fails.
        float before = CreativeTopMenu.LightPower;
        try
        {
            CreativeTopMenu.LightPower = 1.6f;
            W.CreativeAppUpdateLightPower();
            Assert.Equal(1.6f, W.sceneLight!.Intensity);
        }
        finally
        {
            CreativeTopMenu.LightPower = before;
        }
        W.CreativeAppSetGreenBackground();
        var green = W.sky_boxes[WeatherManager.GreenBackground]!;
        // No frame is stepped before these checks: the call itself has to write the globals.
        Assert.Same(green, Rendering.Globals.GetTexture(Id("_Skybox")));
        Assert.Same(green, Rendering.Globals.GetTexture(Id("_FogCube")));
        // Four bytes per texel, red first and alpha last; the first texel of each face is
        // compared.
        Assert.All(green.Faces, f => Assert.Equal(new byte[] { 0, 255, 0, 255 }, f[..4]));
    }

    [Theory]
    [MemberData(nameof(Moods))]
    public void Each_sky_has_its_sun_where_the_light_comes_from_a_horizon_of_the_fog_colour_and_its_own_colours(Weather w)
    {
        var mood = WeatherMoods.All[(int)w];
        var sky = SkyMaker.Make((int)w);
        // Where the light comes from the sky is brighter than on average at the same height.
        var toSun = -Vector3.Normalize(mood.LightDirection);
        static float Luma(Color c) => c.R + c.G + c.B;
        float around = 0f;
        // Sixteen headings 22.5 degrees apart at the sun's height. k = 0 is the sun itself, so its
        // glow raises the average it must beat.
        for (int k = 0; k < 16; k++)
            around += Luma(SkyMaker.Sample(mood, Vector3.Transform(toSun, Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * MathF.PI / 8f)))) / 16f;
        Assert.True(Luma(SkyMaker.Sample(mood, toSun)) > around + 0.15f, "sun " + Luma(SkyMaker.Sample(mood, toSun)) + ", around " + around);
        // The cube map's texels follow the sampling directions: the texel towards the sun is the sun's.
        int size = sky.Width;
        var (face, tx, ty) = TexelToward(toSun, size);
        // Texels lie row by row at four bytes each: with size 64, column 3 of row 2 starts at (2 *
        // 64 + 3) * 4 = 524.
        int i = (ty * size + tx) * 4;
        var texel = new Color(sky.Faces[face][i] / 255f, sky.Faces[face][i + 1] / 255f, sky.Faces[face][i + 2] / 255f);
        // Storing a channel in a byte can shift it by up to 1/255, over three channels about
        // 0.012, which stays under the limit.
        Assert.True(MathF.Abs(Luma(texel) - Luma(SkyMaker.Sample(mood, Vector3.Normalize(SkyMaker.TexelDirection(face, tx, ty, size))))) < 0.02f);
        Assert.True(Vector3.Dot(Vector3.Normalize(SkyMaker.TexelDirection(face, tx, ty, size)), toSun) > 0.995f);
        // The product is (X, 0, Z) of the light direction: level, and facing away from the sun,
        // where its glow disturbs the fog colour least. A light straight down would leave no
        // heading to normalise.
        var horizon = SkyMaker.Sample(mood, Vector3.Normalize(-mood.LightDirection * new Vector3(-1, 0, -1)));
        Assert.True(MathF.Abs(horizon.R - mood.Fog.R) + MathF.Abs(horizon.G - mood.Fog.G) + MathF.Abs(horizon.B - mood.Fog.B) < 0.08f, "horizon " + horizon);
        foreach (var other in WeatherMoods.All)
            if (other != mood)
                Assert.NotEqual(SkyMaker.Sample(other, Vector3.UnitY), SkyMaker.Sample(mood, Vector3.UnitY));
    }

    /// <summary>
    /// Tries every texel of the six faces and keeps the one whose direction has the largest cosine
    /// with d, which must be a unit vector. It relies on TexelDirection alone, so it needs no
    /// inverse mapping. The start value -2 lies below any cosine, and on a tie the first texel
    /// found stays.
    /// </summary>
    static (int Face, int X, int Y) TexelToward(Vector3 d, int size)
    {
        var best = (0, 0, 0);
        float dot = -2f;
        for (int f = 0; f < 6; f++)
            for (int y = 0; y < size; y += 1)
                for (int x = 0; x < size; x += 1)
                {
                    float k = Vector3.Dot(Vector3.Normalize(SkyMaker.TexelDirection(f, x, y, size)), d);
                    if (k > dot) { dot = k; best = (f, x, y); }
                }
        return best;
    }
}
