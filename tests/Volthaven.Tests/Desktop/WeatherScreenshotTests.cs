using System.Numerics;
using Volthaven.Engine.Rendering;
using Volthaven.Game.Core;
using Volthaven.Game.Fx;
using Volthaven.Game.Levels;
using Volthaven.Game.Stage;
using Xunit.Abstractions;

namespace Volthaven.Tests.Desktop;

/// <summary>The menu of the first stage in a real window, one screenshot per mood (--weather).</summary>
[Collection(XvfbRunner.Collection)]
public sealed class WeatherScreenshotTests : IDisposable
{
    const int Width = 1280, Height = 720;
    static readonly Dictionary<string, (int W, int H, byte[] Px)> shots = new();
    readonly ITestOutputHelper output;
    readonly string dir = Path.Combine(Path.GetTempPath(), "volthaven-weather-" + Guid.NewGuid().ToString("N"));

    public WeatherScreenshotTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The menu at frame 200 in mood <paramref name="weather"/>; not a first launch, so the quality stays the
    /// highest, and with the consent answered and no hints, so that no banner slides over the view.
    /// </summary>
    (int W, int H, byte[] Px) Shot(string weather, params string[] extra) => Shot(weather, Width, Height, extra);

    (int W, int H, byte[] Px) Shot(string weather, int width, int height, params string[] extra)
    {
        // Each run costs seconds; the tests share what they shot.
        string key = weather + " " + width + "x" + height + string.Join(" ", extra);
        lock (shots)
            if (shots.TryGetValue(key, out var done)) return done;
        var data = Path.Combine(dir, weather + width + "x" + height + string.Join("", extra));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"first_launch\": {\"__type\": \"int\", \"value\": 1}}");
        var shot = Path.Combine(data, "shot.png");
        // A screen larger than the window, so that a tall window is not cut to the screen.
        int side = Math.Max(width, height) + 64;
        var (code, _) = XvfbRunner.Run(output, "the weather screenshots", side + "x" + side + "x24",
            ["dotnet", XvfbRunner.DesktopDll, "--data-dir", data, "--ntp-servers", "off", "--weather", weather,
             "--size", width + "x" + height, "--consent", "accept", "--hints", "off", "--screenshot", shot, "--frames", "200", .. extra]);
        Assert.Equal(0, code);
        var img = PngReader.Read(shot);
        Assert.Equal((width, height), (img.Width, img.Height));
        lock (shots) shots[key] = img;
        return img;
    }

    static Vector3 Mean(byte[] px, int w, int x0, int y0, int x1, int y1)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int y = Math.Max(0, y0); y < y1; y++)
            for (int x = Math.Max(0, x0); x < x1; x++)
            {
                int i = (y * w + x) * 4;
                sum += new Vector3(px[i], px[i + 1], px[i + 2]);
                n++;
            }
        return sum / Math.Max(1, n);
    }

    static float Diff(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) + MathF.Abs(a.Y - b.Y) + MathF.Abs(a.Z - b.Z);

    [SkippableFact]
    public void Every_mood_draws_its_own_sky_and_the_sun_casts_shadows_on_the_ground()
    {
        var skies = new Dictionary<string, Vector3>();
        foreach (var w in Enum.GetNames<WeatherManager.Weather>())
        {
            var (width, _, px) = Shot(w);
            var colours = new HashSet<int>();
            for (int i = 0; i < px.Length; i += 4) colours.Add((px[i] >> 3) << 10 | (px[i + 1] >> 3) << 5 | (px[i + 2] >> 3));
            Assert.True(colours.Count > 200, $"{w}: the picture looks blank ({colours.Count} colours)");
            // The far edge at the top melts into the mood's sky and fog.
            skies[w] = Mean(px, width, 140, 0, 440, 8);
        }
        var names = skies.Keys.ToArray();
        for (int a = 0; a < names.Length; a++)
            for (int b = a + 1; b < names.Length; b++)
                Assert.True(Diff(skies[names[a]], skies[names[b]]) > 12f, $"{names[a]} and {names[b]} have the same sky: {skies[names[a]]} / {skies[names[b]]}");

        // The same low sun without its shadow map: the ground beside the buildings and trees lightens.
        var (_, _, lit) = Shot("morning");
        var (_, _, flat) = Shot("morning", "--no-shadows");
        int darker = 0;
        for (int i = 0; i < lit.Length; i += 4)
        {
            int l0 = lit[i] + lit[i + 1] + lit[i + 2], l1 = flat[i] + flat[i + 1] + flat[i + 2];
            if (l1 - l0 > 45) darker++;
        }
        Assert.True(darker > Width * Height / 100, $"only {darker} pixels are in shadow");
    }

    /// <summary>
    /// Bands along the top of the menu that no interface covers (above the top bar; in portrait also
    /// between it and the level header), for window sizes whose far edge was seen to break: the raised
    /// land beyond the stage stood unfogged up to the top edge at 1280x720, its cliff in portrait.
    /// </summary>
    public static TheoryData<string, int, int, int[]> FarEdges => new()
    {
        { "clear", 1280, 720, [0, 14] },
        { "clouds", 1280, 720, [0, 14] },
        { "day", 1280, 720, [0, 14] },
        { "morning", 1280, 720, [0, 14] },
        { "pink", 1280, 720, [0, 14] },
        { "sunset", 1280, 720, [0, 14] },
        { "clear", 540, 960, [0, 20, 83, 97] },
        { "sunset", 2560, 1080, [0, 14] },
    };

    [SkippableTheory]
    [MemberData(nameof(FarEdges))]
    public void The_far_edge_at_the_top_of_the_menu_melts_into_the_sky_without_a_slab_or_a_stripe(string weather, int width, int height, int[] bands)
    {
        var (w, _, px) = Shot(weather, width, height);
        var mood = WeatherMoods.All[(int)Enum.Parse<WeatherManager.Weather>(weather)];
        var sky = new Vector3(mood.Horizon.R, mood.Horizon.G, mood.Horizon.B) * 255f;
        // Blocks of 8 columns: each the fog's colour at the horizon, none standing out as land.
        const int block = 8;
        for (int b = 0; b < bands.Length; b += 2)
        {
            float worst = 0f;
            int worstX = 0;
            for (int x = 0; x + block <= w; x += block)
            {
                float d = Diff(Mean(px, w, x, bands[b], x + block, bands[b + 1]), sky);
                if (d > worst) (worst, worstX) = (d, x);
            }
            Assert.True(worst < 30f,
                $"{weather} at {width}x{height}: rows {bands[b]}-{bands[b + 1]} are not sky at x {worstX}: "
                + $"{Mean(px, w, worstX, bands[b], worstX + block, bands[b + 1])} against the horizon {sky}");
        }
    }

    /// <summary>The menu in a landscape and a portrait window, each with far forms and at full detail.</summary>
    public static TheoryData<string, int, int> FarFormViews => new()
    {
        { "day", 1280, 720 },
        { "morning", 540, 960 },
    };

    [SkippableTheory]
    [MemberData(nameof(FarFormViews))]
    public void Far_scenery_in_its_cheaper_form_looks_as_at_full_detail(string weather, int width, int height)
    {
        var (_, _, far) = Shot(weather, width, height);
        var (_, _, full) = Shot(weather, width, height, "--full-detail");
        // Pixels more than 8 apart in a channel: a crown's side edges and flat fields on the ground (their
        // depth against the ground's larger faces); measured 0.5-1.6 %. Never a cliff moved or a chunk
        // gone (tens of thousands of pixels), and some differ, or the far forms were not drawn.
        int apart = Pixels.Apart(far, full, 8);
        double share = apart / (far.Length / 4.0);
        Assert.True(share < 0.03, $"{share:P2} of the picture differs from full detail");
        Assert.True(apart > 0, "the far forms were never drawn");
        // Mean colours of squares of 32 pixels: the ground's colour noise merged into larger faces keeps
        // every region's colour.
        const int block = 32;
        float worst = 0f;
        for (int y = 0; y + block <= height; y += block)
            for (int x = 0; x + block <= width; x += block)
                worst = MathF.Max(worst, Diff(Mean(far, width, x, y, x + block, y + block), Mean(full, width, x, y, x + block, y + block)));
        Assert.True(worst < 12f, $"a square of the picture is {worst} off in colour");
    }

    [SkippableFact]
    public void The_lake_mirrors_the_cottage_on_its_bank_below_the_waterline()
    {
        // Where the cottage's mirror image falls on screen, from the same menu booted headless.
        Vector2 mirrored, open, foot;
        using (var game = new GameHarness(Width, Height))
        {
            game.BootToMenu();
            game.Settle(120);
            var stage = LevelManager.Instance.obj_stage!;
            var cottage = stage.Transform.Find("Dressing")!.Find("LakeCottage")!;
            var water = stage.Transform.Find("Scenery")!.Find("Lake3")!;
            float h = water.Position.Y;
            // High on the wall that faces the lake (and the camera).
            var b = cottage.SceneObject.GetComponent<Look>()!.rend!.WorldBounds;
            var wall = new Vector3(b.Center.X, b.Min.Y + b.Size.Y * 0.7f, b.Min.Z);
            var image = new Vector3(wall.X, 2f * h - wall.Y, wall.Z);
            mirrored = game.ScreenOf(image);
            // The eye's ray to the image meets the water where no ground stands above it, below the wall on screen.
            var eye = game.World.Rendering().MainCamera!.CameraPosition;
            var d = image - eye;
            var onWater = eye + d * ((h - eye.Y) / d.Y);
            bool ground = game.World.Physics.Raycast(onWater + new Vector3(0f, 60f, 0f), -Vector3.UnitY, 200f, Layers.GroundMask, out var hit) && hit.Point.Y > h;
            Assert.False(ground, "the mirror image falls on the bank, not the lake: " + onWater);
            foot = game.ScreenOf(new Vector3(wall.X, b.Min.Y, wall.Z));
            Assert.True(mirrored.Y > foot.Y);
            open = game.ScreenOf(water.Position + new Vector3(0f, 0f, -12f));
        }
        var (w, _, px) = Shot("clear");
        var water0 = Mean(px, w, (int)open.X - 1, (int)open.Y - 1, (int)open.X + 2, (int)open.Y + 2);
        // Around the predicted spot, below the cottage's foot (a window, as the menu camera may rest a few
        // pixels from where the headless one does): pixels far from the colour of open water.
        int x0 = (int)mirrored.X - 8, x1 = (int)mirrored.X + 9;
        int y0 = Math.Max((int)mirrored.Y - 3, (int)foot.Y + 2), y1 = (int)mirrored.Y + 9;
        int unlike = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (Diff(Mean(px, w, x, y, x + 1, y + 1), water0) > 60f) unlike++;
        Assert.True(unlike >= 12, $"no cottage in the water near {mirrored} (only {unlike} pixels unlike open water {water0})");
    }
}
