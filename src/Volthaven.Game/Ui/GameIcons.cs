/*
 * Draws four 64 × 64 icons from geometry and makes them available to a UI's sprite registry. A
 * shading function maps a point to a colour, and a lazy byte array rasterizes it on first use, so
 * worlds registering later reuse the same pixels. Register has to run on a UiSprites before Coin,
 * Gem, Video or Star is asked for with it, since those only look the name up and throw when
 * nothing is found.
 */
using System.Numerics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Ui;
using static Volthaven.Engine.Ui.UiSprites;

namespace Volthaven.Game.Ui;

/// <summary>
/// The game's icons: coin, gem, video and star, drawn in code once per process (4 × 4 samples per pixel)
/// and registered with each world's UI by name and as the inline text icons "&lt;sprite=0&gt;" to
/// "&lt;sprite=3&gt;" of the terms and prices.
/// </summary>
public static class GameIcons
{
    public const int CoinIndex = 0, GemIndex = 1, VideoIndex = 2, StarIndex = 3;
    public const string CoinName = "coin", GemName = "gem", VideoName = "video", StarName = "star";
    /// <summary>
    /// The shapes use fixed coordinates centred on x = 32, so changing this alone would not rescale
    /// them.
    /// </summary>
    const int Side = 64;

    /// <summary>
    /// Only the delegates are stored here. Drawing now would read White and StarPoints before their
    /// initializers, further down, have run.
    /// </summary>
    static readonly Lazy<byte[]> coinPixels = Pixels(DrawCoin);
    static readonly Lazy<byte[]> gemPixels = Pixels(DrawGem);
    static readonly Lazy<byte[]> videoPixels = Pixels(DrawVideo);
    static readonly Lazy<byte[]> starPixels = Pixels(DrawStar);

    /// <summary>Registers the icons with <paramref name="sprites"/>; each is made the first time it is shown.</summary>
    public static void Register(UiSprites sprites)
    {
        Register(sprites, CoinIndex, CoinName, coinPixels);
        Register(sprites, GemIndex, GemName, gemPixels);
        Register(sprites, VideoIndex, VideoName, videoPixels);
        Register(sprites, StarIndex, StarName, starPixels);
    }

    public static Sprite Coin(UiSprites sprites) => Registered(sprites, CoinName);
    public static Sprite Gem(UiSprites sprites) => Registered(sprites, GemName);
    public static Sprite Video(UiSprites sprites) => Registered(sprites, VideoName);
    public static Sprite Star(UiSprites sprites) => Registered(sprites, StarName);

    static Sprite Registered(UiSprites sprites, string name) =>
        sprites.Get(name) ?? throw new InvalidOperationException("the game's icons are not registered with this world's UI");

    static void Register(UiSprites sprites, int index, string name, Lazy<byte[]> pixels)
    {
        string texture = "ui_" + name;
        // The lambda defers reading pixels.Value, so registering does not rasterize anything.
        sprites.Register(name, () => new Sprite(texture, new Texture(texture, Side, Side, pixels.Value)));
        sprites.RegisterInline(index, name);
    }

    static Lazy<byte[]> Pixels(Func<float, float, Vector4> shade) => new(() => Rasterize("ui_icon", Side, Side, shade).Pixels!);

    static readonly Vector4 White = new(1, 1, 1, 1);
    static readonly Vector4 Transparent = Vector4.Zero;

    static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);

    static Vector4 DrawCoin(float x, float y)
    {
        if (!Disc(x, y, 32, 32, 30)) return Transparent;
        if (!Disc(x, y, 32, 32, 25)) return Rgb(214, 140, 20);
        // Tested before the bar, so the highlight wins where they overlap, as at (30, 25).
        if (Disc(x, y, 27, 25, 10)) return Rgb(255, 236, 140);
        // An embossed bolt-like bar in the middle.
        if (MathF.Abs(x - 32) < 4 && MathF.Abs(y - 32) < 13) return Rgb(230, 160, 30);
        return Rgb(252, 200, 45);
    }

    static Vector4 DrawGem(float x, float y)
    {
        // A cut gem: a flat top band (y 12..24) over a point at the bottom.
        float dx = MathF.Abs(x - 32);
        if (y < 12 || y > 58) return Transparent;
        if (y <= 24)
        {
            // Half the band's width grows from 18 at y = 12 to 28 at y = 24; y = 18 gives 23.
            float half = 18 + (y - 12) * (28 - 18) / 12f;
            if (dx > half) return Transparent;
            return dx < 9 ? Rgb(190, 250, 255) : Rgb(110, 220, 245);
        }
        // Starts at 28 where the band ends, so the outline has no step, and reaches 0 at y = 58.
        float w = 28 * (58 - y) / 34f;
        if (dx > w) return Transparent;
        return dx < w * 0.35f ? Rgb(60, 190, 235) : Rgb(30, 140, 210);
    }

    static Vector4 DrawVideo(float x, float y)
    {
        if (!InRounded(x, y, 4, 12, 56, 40, 10)) return Transparent;
        // Play triangle pointing right.
        float tx = x - 24, ty = y - 32;
        // The half height shrinks from 12 at x = 24 to 0 at x = 44; x = 34 gives 6.
        if (tx >= 0 && tx <= 20 && MathF.Abs(ty) <= 12 * (1 - tx / 20f)) return White;
        return Rgb(225, 60, 80);
    }

    static readonly Vector2[] StarPoints = MakeStar();

    static Vector2[] MakeStar()
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Y runs downwards, so -90° puts the first tip at the top, (32, 4). Steps of 36°
            // alternate outer and inner corners.
            float ang = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 30 : 13;
            pts[i] = new Vector2(32 + r * MathF.Cos(ang), 34 + r * MathF.Sin(ang));
        }
        return pts;
    }

    static bool InPolygon(Vector2[] poly, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            // Even-odd rule: each edge crossed to the right of the point flips the result. The
            // first test also rules out a.Y == b.Y, so the division never meets zero.
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    static Vector4 DrawStar(float x, float y)
    {
        if (!InPolygon(StarPoints, x, y)) return Transparent;
        // A lighter inner star as the bevel.
        float ix = 32 + (x - 32) * 1.45f, iy = 34 + (y - 34) * 1.45f;
        // Pushing the point outwards by 1.45 is the same as testing a star shrunk by that factor:
        // its tips reach about 20.7 instead of 30.
        return InPolygon(StarPoints, ix, iy) ? Rgb(255, 220, 60) : Rgb(240, 160, 20);
    }
}
