using System.Numerics;
using Volthaven.Engine.Rendering;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Game.Fx;

/// <summary>
/// Paints the sky cube maps of the moods: a gradient from the horizon up to the zenith, a sun disc with
/// its glow where the sunlight comes from, and soft clouds that thin out towards the horizon. The
/// pixels depend only on the mood, so they are painted once per process and shared read-only.
/// </summary>
public static class SkyMaker
{
    public const int FaceSize = 128;

    static readonly Lazy<byte[][]>[] painted = MakeLazies();

    static Lazy<byte[][]>[] MakeLazies()
    {
        var l = new Lazy<byte[][]>[WeatherMoods.All.Length + 1];
        for (int i = 0; i < WeatherMoods.All.Length; i++)
        {
            var mood = WeatherMoods.All[i];
            l[i] = new Lazy<byte[][]>(() => Paint(mood, FaceSize));
        }
        l[^1] = new Lazy<byte[][]>(() => Solid(WeatherMoods.Green, 4));
        return l;
    }

    /// <summary>A new cube map of sky <paramref name="index"/> (0–5 the moods, 6 the plain green).</summary>
    public static Cubemap Make(int index)
    {
        var faces = painted[index].Value;
        string name = index < WeatherMoods.All.Length ? "sky_" + WeatherMoods.All[index].Weather : "sky_green";
        return new Cubemap(name, faces[0].Length == FaceSize * FaceSize * 4 ? FaceSize : 4, faces);
    }

    /// <summary>The direction of texel (x, y) of face f (+X, −X, +Y, −Y, +Z, −Z; rows from the top), not normalised.</summary>
    public static Vector3 TexelDirection(int face, int x, int y, int size)
    {
        float s = (x + 0.5f) / size * 2f - 1f, t = (y + 0.5f) / size * 2f - 1f;
        return face switch
        {
            0 => new Vector3(1f, -t, -s),
            1 => new Vector3(-1f, -t, s),
            2 => new Vector3(s, 1f, t),
            3 => new Vector3(s, -1f, -t),
            4 => new Vector3(s, -t, 1f),
            _ => new Vector3(-s, -t, -1f),
        };
    }

    /// <summary>The sky's colour in direction <paramref name="d"/> (unit length).</summary>
    public static Color Sample(WeatherMood m, Vector3 d)
    {
        float h = d.Y;
        Color c = h >= 0f
            ? Color.Lerp(m.Horizon, m.Zenith, MathF.Pow(h, 0.55f))
            : Color.Lerp(m.Horizon, m.Nadir, MathF.Min(1f, -h * 4f));
        var toSun = -Vector3.Normalize(m.LightDirection);
        float cos = Vector3.Dot(d, toSun);
        var sun = m.SunColor;
        if (h > -0.05f && m.Clouds > 0f)
        {
            // Clouds on a flat layer overhead: value noise over the point where the ray meets it.
            float k = 1f / MathF.Max(h + 0.12f, 0.05f);
            float cloud = Fbm(d.X * k * 1.6f + 11.3f, d.Z * k * 1.6f - 7.1f);
            float cover = 1f - m.Clouds;
            float amount = SmoothStep(cover - 0.12f, cover + 0.22f, cloud) * SmoothStep(-0.02f, 0.2f, h);
            var lit = Color.Lerp(new Color(0.97f, 0.97f, 0.97f), sun, 0.35f);
            var shade = Color.Lerp(m.Horizon, new Color(0.55f, 0.57f, 0.62f), 0.4f + 0.4f * m.Clouds);
            var cloudColor = Color.Lerp(lit, shade, SmoothStep(0.35f, 1f, cloud) * 0.8f);
            c = Color.Lerp(c, cloudColor, amount * 0.85f);
        }
        // The glow around the sun, then its disc (dimmed by heavy cloud).
        float glow = MathF.Pow(MathF.Max(cos, 0f), 48f) * 0.45f + MathF.Pow(MathF.Max(cos, 0f), 6f) * 0.12f;
        c = Color.Lerp(c, sun, MathF.Min(glow, 1f));
        float disc = SmoothStep(0.9975f, 0.9988f, cos) * (1f - 0.6f * m.Clouds);
        c = Color.Lerp(c, Color.Lerp(sun, new Color(1f, 1f, 0.96f), 0.8f), disc);
        return c;
    }

    static byte[][] Paint(WeatherMood m, int size)
    {
        var faces = new byte[6][];
        for (int f = 0; f < 6; f++)
        {
            var px = new byte[size * size * 4];
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var c = Sample(m, Vector3.Normalize(TexelDirection(f, x, y, size)));
                    int i = (y * size + x) * 4;
                    px[i] = ToByte(c.R);
                    px[i + 1] = ToByte(c.G);
                    px[i + 2] = ToByte(c.B);
                    px[i + 3] = 255;
                }
            faces[f] = px;
        }
        return faces;
    }

    static byte[][] Solid(Color c, int size)
    {
        var faces = new byte[6][];
        for (int f = 0; f < 6; f++)
        {
            var px = new byte[size * size * 4];
            for (int i = 0; i < px.Length; i += 4)
            {
                px[i] = ToByte(c.R);
                px[i + 1] = ToByte(c.G);
                px[i + 2] = ToByte(c.B);
                px[i + 3] = 255;
            }
            faces[f] = px;
        }
        return faces;
    }

    static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    static float Fbm(float x, float y)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < 4; o++)
        {
            sum += amp * ValueNoise(x, y);
            norm += amp;
            x = x * 2.03f + 1.7f;
            y = y * 2.03f - 3.1f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    static float ValueNoise(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(xi, yi), b = Hash(xi + 1, yi), c = Hash(xi, yi + 1), d = Hash(xi + 1, yi + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    static float Hash(int x, int y)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
