/*
 * Paints the icons pixel by pixel from small geometric tests instead of loading images. Each
 * public method passes a shading function to Paint, which calls it once per pixel with coordinates
 * from -1 to 1 and packs the answers into a 64 by 64 RGBA texture. The shapes are joined from
 * tests for discs, rectangles and polygons, and Badge gives the round icons their common rim and
 * fill. Methods with an into parameter can repaint an existing sprite, so its holders see new
 * colours without getting a new reference.
 */
using System.Numerics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Rendering;

namespace Volthaven.Game.Power.Templates;

/// <summary>The small icons of the network (marker symbols, energy signs, the "no" sign), painted in code.</summary>
public static class PowerIcons
{
    const int Size = 64;

    delegate (byte R, byte G, byte B, byte A) Shader(float x, float y);

    /// <summary>
    /// With into set, name is ignored and the same sprite comes back with new pixels; otherwise a
    /// new texture and sprite are made.
    /// </summary>
    static Sprite Paint(string name, Shader shade, Sprite? into = null)
    {
        var px = new byte[Size * Size * 4];
        for (int j = 0; j < Size; j++)
        {
            for (int i = 0; i < Size; i++)
            {
                // x, y in -1..1, y up
                float x = (i + 0.5f) / Size * 2f - 1f;
                // Row 0 is the top of the image, so y is turned over: j = 0 gives 0.984 and j = 63
                // gives -0.984. The added half samples the middle of the pixel.
                float y = 1f - (j + 0.5f) / Size * 2f;
                var c = shade(x, y);
                int o = (j * Size + i) * 4;
                px[o] = c.R;
                px[o + 1] = c.G;
                px[o + 2] = c.B;
                px[o + 3] = c.A;
            }
        }
        if (into != null)
        {
            into.Texture.SetPixels(px, Size, Size);
            return into;
        }
        var tex = new Texture(name, Size, Size, px);
        return new Sprite(name, tex, new Vector4(0, 0, Size, Size), new Vector2(0.5f, 0.5f), default, Size);
    }

    static readonly (byte, byte, byte, byte) Clear = (0, 0, 0, 0);
    static readonly (byte, byte, byte, byte) Ink = (40, 40, 48, 255);
    static readonly (byte, byte, byte, byte) Paper = (250, 248, 240, 255);

    /// <summary>
    /// Clamped before the cast, since a channel outside 0 to 1 would not fit a byte. The colour's
    /// own alpha is dropped and 255 used.
    /// </summary>
    static (byte, byte, byte, byte) Bytes(Color c) =>
        ((byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f), 255);

    static bool InDisc(float x, float y, float r) => x * x + y * y <= r * r;

    static bool InRect(float x, float y, float x0, float y0, float x1, float y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    /// <summary>
    /// Even-odd test: counts the edges crossed by a ray from the point towards +x, and an odd count
    /// means inside.
    /// </summary>
    static bool InPolygon(float x, float y, ReadOnlySpan<Vector2> poly)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            // The two strict comparisons count a shared corner once and skip level edges, such as
            // the bolt's two at y = -0.05 and y = 0.1, so the division below never meets a zero
            // height.
            if ((poly[i].Y > y) != (poly[j].Y > y) &&
                x < (poly[j].X - poly[i].X) * (y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Tested from the outside in: clear beyond 0.98, an ink rim down to 0.86, then symbol or fill.
    /// The order cuts a symbol off at the rim.
    /// </summary>
    static (byte, byte, byte, byte) Badge(float x, float y, (byte, byte, byte, byte) fill, bool symbol)
    {
        if (!InDisc(x, y, 0.98f)) return Clear;
        if (!InDisc(x, y, 0.86f)) return Ink;
        return symbol ? Ink : fill;
    }

    static readonly Vector2[] BoltShape =
    [
        new(0.15f, 0.75f), new(-0.35f, -0.05f), new(-0.02f, -0.05f), new(-0.15f, -0.75f),
        new(0.38f, 0.1f), new(0.05f, 0.1f),
    ];

    /// <summary>A bolt: poles and substations that can take the selected wire.</summary>
    public static Sprite Bolt(Color fill, Sprite? into = null)
    {
        var f = Bytes(fill);
        return Paint("icon_bolt", (x, y) => Badge(x, y, f, InPolygon(x, y, BoltShape)), into);
    }

    /// <summary>A plug: a building's free contact.</summary>
    public static Sprite Plug(Color fill, Sprite? into = null)
    {
        var f = Bytes(fill);
        return Paint("icon_plug", (x, y) => Badge(x, y, f,
            InRect(x, y, -0.35f, -0.2f, 0.35f, 0.25f) || InRect(x, y, -0.25f, 0.25f, -0.12f, 0.6f) ||
            InRect(x, y, 0.12f, 0.25f, 0.25f, 0.6f) || InRect(x, y, -0.08f, -0.65f, 0.08f, -0.2f)), into);
    }

    /// <summary>An axe: a tree the chainsaw can cut.</summary>
    public static Sprite Axe(Color fill, Sprite? into = null)
    {
        var f = Bytes(fill);
        return Paint("icon_axe", (x, y) => AxeShape(x, y) ? Ink : Badge(x, y, f, false), into);
    }

    /// <summary>The axe alone in ink on a clear ground: the chainsaw's mark on its tool button.</summary>
    public static Sprite AxeMark() => Paint("icon_axe_mark", (x, y) => AxeShape(x, y) && InDisc(x, y, 0.86f) ? Ink : Clear);

    static bool AxeShape(float x, float y)
    {
        // handle along a diagonal, blade at the top right
        float u = (x + y) * 0.7071f, v = (y - x) * 0.7071f;
        // u runs along the rising diagonal and v across it. The factor 0.7071 keeps lengths true,
        // so the handle is 0.16 wide and 1.25 long.
        bool handle = MathF.Abs(v) < 0.08f && u > -0.7f && u < 0.55f;
        // Half a disc: the second condition keeps the part to the lower right of a line parallel
        // to the handle.
        bool blade = InDisc(x - 0.28f, y - 0.12f, 0.3f) && (x - 0.28f) * 0.7f + (y - 0.12f) * -0.7f > 0.02f;
        return InDisc(x, y, 0.86f) && (handle || blade);
    }

    /// <summary>The "no" sign shown beside a refused pole, so the refusal does not rest on colour alone.</summary>
    public static Sprite No() => Paint("icon_no", (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > 0.98f) return Clear;
        if (r > 0.72f) return (220, 30, 30, 255);
        // The bar follows x + y = 0, from upper left to lower right, 0.32 wide.
        if (MathF.Abs(x + y) * 0.7071f < 0.16f) return (220, 30, 30, 255);
        return (255, 255, 255, 200);
    });

    /// <summary>The energy sign for place <paramref name="id"/> (0-6) of a light chain: the bars left to extend.</summary>
    public static Sprite Energy(int id, Color leftColor, Color usedColor, Sprite? into = null)
    {
        var full = Bytes(leftColor);
        var used = Bytes(usedColor);
        return Paint("icon_energy_" + id, (x, y) => EnergyPixel(id, x, y, full, used), into);
    }

    static (byte, byte, byte, byte) EnergyPixel(int id, float x, float y, (byte, byte, byte, byte) full, (byte, byte, byte, byte) used)
    {
        if (!InRect(x, y, -0.9f, -0.45f, 0.9f, 0.45f)) return Clear;
        if (!InRect(x, y, -0.82f, -0.37f, 0.82f, 0.37f)) return Ink;
        // Place 0 leaves six bars and place 6 none.
        int left = 6 - id;
        float cell = 1.64f / 6f;
        // Example: x = 0.1 gives 0.92 / 0.273 = 3.37, so bar 3, counted from 0 at the left. With
        // id 2 four bars are left and it is full; with id 3 it is used.
        int bar = (int)((x + 0.82f) / cell);
        float inCell = (x + 0.82f) - bar * cell;
        if (inCell < 0.03f || inCell > cell - 0.03f || !InRect(x, y, -0.82f, -0.29f, 0.82f, 0.29f)) return Paper;
        return bar < left ? full : used;
    }

    /// <summary>A soft round shadow for trees.</summary>
    public static Sprite SoftShadow() => Paint("shadow_round", (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        // Squared below for a soft edge: alpha is 255 in the centre, 63 at half the radius and 0
        // from the rim outwards, which leaves the corners clear.
        float a = Math.Clamp(1f - r, 0f, 1f);
        return (0, 0, 0, (byte)(255 * a * a));
    });
}
