using System.Numerics;
using Volthaven.Engine.Rendering;

namespace Volthaven.Engine.Ui;

/// <summary>
/// The sprites UI draws without content files: a few generic shapes (rounded panel and button for
/// nine-slicing, circle, pip), drawn in code the first time they are asked for, and what the game
/// registers: named sprites and the inline text icons of "&lt;sprite=N&gt;".
/// </summary>
public sealed class UiSprites
{
    readonly Dictionary<int, Sprite> inline = new();
    readonly Dictionary<int, string> inlineNames = new();
    readonly Dictionary<string, Sprite> named = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<Sprite>> makers = new(StringComparer.Ordinal);
    Sprite? panel, button, circle, pip;

    /// <summary>White rounded rectangle with 24 px corners, nine-sliced.</summary>
    public Sprite RoundedPanel => panel ??= Rounded("ui_panel", 64, 24);

    /// <summary>White rounded rectangle with 32 px corners (a pill at 64 px tall), nine-sliced.</summary>
    public Sprite Button => button ??= Rounded("ui_button", 72, 32);

    public Sprite Circle => circle ??= Shape("ui_circle", 64, 64, static (x, y) => Disc(x, y, 32, 32, 31.5f) ? White : Transparent);

    /// <summary>A small rounded square for counters.</summary>
    public Sprite Pip => pip ??= Shape("ui_pip", 24, 24, static (x, y) => InRounded(x, y, 0, 0, 24, 24, 6) ? White : Transparent);

    /// <summary>The sprite of "&lt;sprite=N&gt;", or null when there is none.</summary>
    public Sprite? GetInline(int index)
    {
        if (inline.TryGetValue(index, out var s)) return s;
        if (!inlineNames.TryGetValue(index, out var name) || Get(name) is not { } made) return null;
        inline[index] = made;
        return made;
    }

    public void RegisterInline(int index, Sprite sprite) => inline[index] = sprite;

    /// <summary>"&lt;sprite=<paramref name="index"/>&gt;" shows the sprite registered as <paramref name="name"/>.</summary>
    public void RegisterInline(int index, string name)
    {
        inline.Remove(index);
        inlineNames[index] = name;
    }

    public void Register(string name, Sprite sprite) => named[name] = sprite;

    /// <summary>Registers a sprite that is made the first time it is asked for.</summary>
    public void Register(string name, Func<Sprite> make)
    {
        named.Remove(name);
        makers[name] = make;
    }

    public Sprite? Get(string name)
    {
        if (named.TryGetValue(name, out var s)) return s;
        if (makers.TryGetValue(name, out var make)) return named[name] = make();
        return name switch
        {
            "panel" => RoundedPanel, "button" => Button, "circle" => Circle, "pip" => Pip,
            _ => null,
        };
    }

    // ---- drawing ----

    static readonly Vector4 White = new(1, 1, 1, 1);
    static readonly Vector4 Transparent = Vector4.Zero;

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

    /// <summary>Whether (x, y) is inside the circle of radius r about (cx, cy).</summary>
    public static bool Disc(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    /// <summary>Whether (x, y) is inside the rectangle from (x0, y0), w × h, with corners of radius r.</summary>
    public static bool InRounded(float x, float y, float x0, float y0, float w, float h, float r)
    {
        if (x < x0 || y < y0 || x > x0 + w || y > y0 + h) return false;
        float cx = Math.Clamp(x, x0 + r, x0 + w - r), cy = Math.Clamp(y, y0 + r, y0 + h - r);
        return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
    }
}
