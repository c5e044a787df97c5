using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Engine.Rendering;

/// <summary>A texture a camera draws into; the backend creates it on first use and frees it after <see cref="Release"/>.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 16, string name = "RenderTexture") : base(name, width, height)
    {
        DepthBits = depthBits;
    }

    public int DepthBits { get; }
    public bool IsReleased { get; private set; }

    /// <summary>How many times a camera drew into it.</summary>
    public int RenderCount { get; internal set; }

    public void Release() => IsReleased = true;
}

/// <summary>Six square faces in the order +X, −X, +Y, −Y, +Z, −Z (RGBA8, rows from the top).</summary>
public sealed class Cubemap : Texture
{
    public Cubemap(string name, int size, byte[][] faces) : base(name, size, size)
    {
        if (faces.Length != 6) throw new ArgumentException("A cube map needs six faces", nameof(faces));
        for (int i = 0; i < 6; i++)
            if (faces[i].Length != size * size * 4) throw new ArgumentException("Face " + i + " has the wrong size", nameof(faces));
        Faces = faces;
    }

    public byte[][] Faces { get; }

    /// <summary>A sky fading from <paramref name="horizon"/> to <paramref name="zenith"/> above and to <paramref name="nadir"/> below.</summary>
    public static Cubemap Gradient(string name, Color zenith, Color horizon, Color nadir, int size = 32)
    {
        var faces = new byte[6][];
        for (int f = 0; f < 6; f++)
        {
            var px = new byte[size * size * 4];
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                    // Vertical component of the texel's direction (GL cube map face orientation).
                    float dy = f switch { 2 => 1f, 3 => -1f, _ => -v };
                    float h = dy / MathF.Sqrt(1f + u * u + v * v);
                    var c = h >= 0 ? Color.Lerp(horizon, zenith, MathF.Pow(h, 0.6f)) : Color.Lerp(horizon, nadir, MathF.Pow(-h, 0.5f));
                    int i = (y * size + x) * 4;
                    px[i] = ToByte(c.R); px[i + 1] = ToByte(c.G); px[i + 2] = ToByte(c.B); px[i + 3] = 255;
                }
            faces[f] = px;
        }
        return new Cubemap(name, size, faces);
    }

    /// <summary>One colour on every face (a plain background).</summary>
    public static Cubemap Solid(string name, Color color, int size = 4) => Gradient(name, color, color, color, size);

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
