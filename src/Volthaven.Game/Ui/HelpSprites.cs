using System.Numerics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Ui;

namespace Volthaven.Game.Ui;

/// <summary>
/// The tutorial's drawings, made in code from distance fields: a gloved pointing hand (and its soft
/// shadow), a mouse with its wheel, and a chevron. Each is drawn once per process, 4 × 4 samples per
/// pixel, and its pixels shared read-only by the textures made of it.
/// </summary>
public static class HelpSprites
{
    public const int HandWidth = 128, HandHeight = 168;

    /// <summary>Where the tip of the index finger is in the hand sprite, as a pivot (y downwards).</summary>
    public static readonly Vector2 HandTip = new(52f / HandWidth, 8f / HandHeight);

    public const int MouseWidth = 96, MouseHeight = 136;

    /// <summary>Centre of the wheel in the mouse sprite, in its pixels.</summary>
    public static readonly Vector2 MouseWheel = new(48, 36);

    static readonly Vector4 Glove = Rgb(255, 255, 255);
    static readonly Vector4 Ink = Rgb(35, 42, 56);
    static readonly Vector4 Cuff = Rgb(61, 123, 217);
    static readonly Vector4 MouseBody = Rgb(238, 242, 246);
    static readonly Vector4 Slot = Rgb(58, 67, 80);
    const float Outline = 2.6f;

    /// <summary>Front to back: the first shape that covers a pixel paints it (outline at its edge).</summary>
    static readonly (Func<float, float, float> Distance, Vector4 Fill)[] HandLayers =
    {
        ((x, y) => Capsule(x, y, 52, 20, 52, 84, 12), Glove),           // index finger
        ((x, y) => Capsule(x, y, 42, 112, 22, 90, 11), Glove),          // thumb
        ((x, y) => RoundedBox(x, y, 80, 152, 30, 13, 6), Cuff),         // cuff
        ((x, y) => Capsule(x, y, 73, 76, 73, 92, 11), Glove),           // middle finger, folded
        ((x, y) => Capsule(x, y, 92, 80, 92, 96, 10), Glove),           // ring finger
        ((x, y) => Capsule(x, y, 108, 88, 108, 102, 9), Glove),         // little finger
        ((x, y) => RoundedBox(x, y, 79, 116, 34, 28, 18), Glove),       // palm
    };

    static readonly Lazy<byte[]> handPixels = new(() => UiSprites.Rasterize("help", HandWidth, HandHeight, static (x, y) =>
    {
        foreach (var (distance, fill) in HandLayers)
        {
            float d = distance(x, y);
            if (d < Outline) return d > -Outline ? Ink : fill;
        }
        return Vector4.Zero;
    }).Pixels!);

    static readonly Lazy<byte[]> shadowPixels = new(() => UiSprites.Rasterize("help", HandWidth, HandHeight, static (x, y) =>
    {
        float d = float.MaxValue;
        foreach (var (distance, _) in HandLayers) d = MathF.Min(d, distance(x, y));
        float a = 0.32f * (1f - SmoothStep(-7f, 7f, d));
        return new Vector4(0.02f, 0.04f, 0.08f, a);
    }).Pixels!);

    static readonly Lazy<byte[]> mousePixels = new(() => UiSprites.Rasterize("help", MouseWidth, MouseHeight, static (x, y) =>
    {
        float wheel = RoundedBox(x, y, MouseWheel.X, MouseWheel.Y, 7, 15, 7);
        if (wheel < 0) return Slot;
        float body = RoundedBox(x, y, 48, 70, 40, 62, 36);
        if (body >= Outline) return Vector4.Zero;
        if (body > -Outline) return Ink;
        // The seam between the two buttons and the line under them.
        if (MathF.Abs(x - 48) < 1.4f && y < 58) return Ink;
        if (MathF.Abs(y - 58) < 1.4f) return Ink;
        return MouseBody;
    }).Pixels!);

    static readonly Lazy<byte[]> chevronPixels = new(() => UiSprites.Rasterize("help", 40, 28, static (x, y) =>
    {
        float d = MathF.Min(Capsule(x, y, 6, 22, 20, 8, 4.5f), Capsule(x, y, 20, 8, 34, 22, 4.5f));
        if (d >= 1.8f) return Vector4.Zero;
        return d > -1.8f ? Ink : Glove;
    }).Pixels!);

    public static Sprite Hand() => new("help_hand", new Texture("help_hand", HandWidth, HandHeight, handPixels.Value));

    public static Sprite HandShadow() => new("help_hand_shadow", new Texture("help_hand_shadow", HandWidth, HandHeight, shadowPixels.Value));

    public static Sprite Mouse() => new("help_mouse", new Texture("help_mouse", MouseWidth, MouseHeight, mousePixels.Value));

    /// <summary>A chevron pointing up (flip it for down).</summary>
    public static Sprite Chevron() => new("help_chevron", new Texture("help_chevron", 40, 28, chevronPixels.Value));

    // ---- distance fields, in pixels ----

    static float Capsule(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - dx * h, ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey) - r;
    }

    static float RoundedBox(float x, float y, float cx, float cy, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    static float SmoothStep(float a, float b, float v)
    {
        float t = Math.Clamp((v - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);
}
