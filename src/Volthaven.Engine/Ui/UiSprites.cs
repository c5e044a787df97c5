using System.Numerics;
using Volthaven.Engine.Rendering;

namespace Volthaven.Engine.Ui;

/// <summary>
/// The sprites UI draws without content files: the inline text icons (0 coin, 1 gem, 2 video, 3 star)
/// and a few shapes (rounded panel and button for nine-slicing, circle, pip), all drawn in code the
/// first time they are asked for. The game may register more inline or named sprites.
/// </summary>
public sealed class UiSprites
{
    public const int CoinIndex = 0, GemIndex = 1, VideoIndex = 2, StarIndex = 3;

    readonly Dictionary<int, Sprite> inline = new();
    readonly Dictionary<string, Sprite> named = new(StringComparer.Ordinal);
    Sprite? coin, gem, video, star, panel, button, circle, pip;

    public Sprite Coin => coin ??= Icon("ui_coin", DrawCoin);
    public Sprite Gem => gem ??= Icon("ui_gem", DrawGem);
    public Sprite Video => video ??= Icon("ui_video", DrawVideo);
    public Sprite Star => star ??= Icon("ui_star", DrawStar);

    /// <summary>White rounded rectangle with 24 px corners, nine-sliced.</summary>
    public Sprite RoundedPanel => panel ??= Rounded("ui_panel", 64, 24);

    /// <summary>White rounded rectangle with 32 px corners (a pill at 64 px tall), nine-sliced.</summary>
    public Sprite Button => button ??= Rounded("ui_button", 72, 32);

    public Sprite Circle => circle ??= Shape("ui_circle", 64, 64, static (x, y) => Disc(x, y, 32, 32, 31.5f) ? White : Transparent);

    /// <summary>A small rounded square for the tool buttons' line counters.</summary>
    public Sprite Pip => pip ??= Shape("ui_pip", 24, 24, static (x, y) => InRounded(x, y, 0, 0, 24, 24, 6) ? White : Transparent);

    /// <summary>The sprite of "&lt;sprite=N&gt;", or null when there is none.</summary>
    public Sprite? GetInline(int index)
    {
        if (inline.TryGetValue(index, out var s)) return s;
        return index switch { CoinIndex => Coin, GemIndex => Gem, VideoIndex => Video, StarIndex => Star, _ => null };
    }

    public void RegisterInline(int index, Sprite sprite) => inline[index] = sprite;

    public void Register(string name, Sprite sprite) => named[name] = sprite;

    public Sprite? Get(string name)
    {
        if (named.TryGetValue(name, out var s)) return s;
        return name switch
        {
            "coin" => Coin, "gem" => Gem, "video" => Video, "star" => Star,
            "panel" => RoundedPanel, "button" => Button, "circle" => Circle, "pip" => Pip,
            _ => null,
        };
    }

    // ---- drawing ----

    static readonly Vector4 White = new(1, 1, 1, 1);
    static readonly Vector4 Transparent = Vector4.Zero;

    static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);

    static Sprite Icon(string name, Func<float, float, Vector4> shade) => Shape(name, 64, 64, shade);

    static Sprite Rounded(string name, int size, float radius)
    {
        var tex = Rasterize(name, size, size, (x, y) => InRounded(x, y, 0, 0, size, size, radius) ? White : Transparent);
        float b = radius + 2;
        return new Sprite(name, tex, new Vector4(0, 0, size, size), null, new Vector4(b, b, b, b));
    }

    static Sprite Shape(string name, int w, int h, Func<float, float, Vector4> shade) => new(name, Rasterize(name, w, h, shade));

    /// <summary>Pixels from a colour function sampled 4 × 4 times per pixel (straight alpha out).</summary>
    public static Texture Rasterize(string name, int w, int h, Func<float, float, Vector4> shade)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var acc = Vector4.Zero;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                    {
                        var c = shade(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f);
                        acc += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                acc /= 16f;
                int i = (y * w + x) * 4;
                float a = acc.W;
                px[i] = ToByte(a > 0 ? acc.X / a : 0);
                px[i + 1] = ToByte(a > 0 ? acc.Y / a : 0);
                px[i + 2] = ToByte(a > 0 ? acc.Z / a : 0);
                px[i + 3] = ToByte(a);
            }
        return new Texture(name, w, h, px);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static bool Disc(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    static bool InRounded(float x, float y, float x0, float y0, float w, float h, float r)
    {
        if (x < x0 || y < y0 || x > x0 + w || y > y0 + h) return false;
        float cx = Math.Clamp(x, x0 + r, x0 + w - r), cy = Math.Clamp(y, y0 + r, y0 + h - r);
        return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
    }

    static Vector4 DrawCoin(float x, float y)
    {
        if (!Disc(x, y, 32, 32, 30)) return Transparent;
        if (!Disc(x, y, 32, 32, 25)) return Rgb(214, 140, 20);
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
            float half = 18 + (y - 12) * (28 - 18) / 12f;
            if (dx > half) return Transparent;
            return dx < 9 ? Rgb(190, 250, 255) : Rgb(110, 220, 245);
        }
        float w = 28 * (58 - y) / 34f;
        if (dx > w) return Transparent;
        return dx < w * 0.35f ? Rgb(60, 190, 235) : Rgb(30, 140, 210);
    }

    static Vector4 DrawVideo(float x, float y)
    {
        if (!InRounded(x, y, 4, 12, 56, 40, 10)) return Transparent;
        // Play triangle pointing right.
        float tx = x - 24, ty = y - 32;
        if (tx >= 0 && tx <= 20 && MathF.Abs(ty) <= 12 * (1 - tx / 20f)) return White;
        return Rgb(225, 60, 80);
    }

    static readonly Vector2[] StarPoints = MakeStar();

    static Vector2[] MakeStar()
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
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
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    static Vector4 DrawStar(float x, float y)
    {
        if (!InPolygon(StarPoints, x, y)) return Transparent;
        // A lighter inner star as the bevel.
        float ix = 32 + (x - 32) * 1.45f, iy = 34 + (y - 34) * 1.45f;
        return InPolygon(StarPoints, ix, iy) ? Rgb(255, 220, 60) : Rgb(240, 160, 20);
    }
}
