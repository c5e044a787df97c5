using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Volthaven.Engine.Ui;

namespace Volthaven.Icon;

/// <summary>
/// Draws the game's icon — a yellow power sign with its lightning bolt over a sky-blue tile, a wire
/// swinging under it — at every size a desktop asks for, as PNG files.
/// Usage: dotnet run --project tools/Volthaven.Icon [-- OUTDIR]   (default src/Volthaven.Desktop/Icons)
/// </summary>
public static class Program
{
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    public static int Main(string[] args)
    {
        string dir = args.Length > 0 ? args[0] : Path.Combine("src", "Volthaven.Desktop", "Icons");
        Directory.CreateDirectory(dir);
        foreach (int size in Sizes)
        {
            var path = Path.Combine(dir, "volthaven-" + size + ".png");
            File.WriteAllBytes(path, Png(size, size, Draw(size)));
            Console.Out.WriteLine(path);
        }
        return 0;
    }

    static readonly Vector4 SkyTop = Rgb(92, 170, 236), SkyBottom = Rgb(38, 112, 196);
    static readonly Vector4 Sign = Rgb(255, 206, 64), Ink = Rgb(30, 38, 52), Wire = Rgb(36, 44, 60);

    // The bolt, in units of the sign's radius around its centre (y downwards).
    static readonly Vector2[] Bolt =
    {
        new(0.18f, -0.78f), new(-0.42f, 0.10f), new(-0.02f, 0.10f), new(-0.22f, 0.80f), new(0.46f, -0.14f), new(0.06f, -0.14f), new(0.30f, -0.78f),
    };

    /// <summary>RGBA pixels, sampled as the game's own drawn sprites are.</summary>
    static byte[] Draw(int size) =>
        UiSprites.Rasterize("icon", size, size, (x, y) => Shade(x / size, y / size, size)).Pixels!;

    /// <summary>The colour at (u, v) of the unit square; small sizes drop the wire and thicken the outline.</summary>
    static Vector4 Shade(float u, float v, int size)
    {
        float outline = size <= 32 ? 0.06f : 0.035f;
        float tile = RoundedBox(u - 0.5f, v - 0.5f, 0.47f, 0.47f, 0.2f);
        if (tile > 0) return Vector4.Zero;
        var c = Vector4.Lerp(SkyTop, SkyBottom, v);
        if (size > 32)
        {
            // A wire sagging across the tile behind the sign.
            float sag = 0.78f + 0.12f * (1f - 4f * (u - 0.5f) * (u - 0.5f));
            if (MathF.Abs(v - sag) < 0.018f) c = Wire;
        }
        var centre = new Vector2(0.5f, size > 32 ? 0.46f : 0.5f);
        float r = size > 32 ? 0.32f : 0.4f;
        var p = new Vector2(u, v) - centre;
        float d = p.Length() - r;
        if (d < 0)
        {
            c = d > -outline ? Ink : Sign;
            var q = p / r;
            if (Inside(q, Bolt)) c = Ink;
        }
        return c;
    }

    static bool Inside(Vector2 p, Vector2[] poly)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y)
                && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }

    static float RoundedBox(float x, float y, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x) - hx + r, qy = MathF.Abs(y) - hy + r;
        return MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);

    // ---- PNG: signature, IHDR, one zlib IDAT, IEND ----

    public static byte[] Png(int w, int h, byte[] rgba)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
                for (int y = 0; y < h; y++)
                {
                    z.WriteByte(0);
                    z.Write(rgba, y * w * 4, w * 4);
                }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(typed));
        s.Write(len);
    }

    static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
