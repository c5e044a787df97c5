using System.Numerics;

namespace Volthaven.Game.Stage;

/// <summary>A rectangle (or the ellipse inside it, when round) of the ground raised or dug to one height.</summary>
public sealed class TerrainArea
{
    public Vector2 Min;
    public Vector2 Max;
    public float Height;
    public bool Round;

    public bool Contains(float x, float z)
    {
        if (x < Min.X || x > Max.X || z < Min.Y || z > Max.Y) return false;
        if (!Round) return true;
        var c = (Min + Max) * 0.5f;
        var r = (Max - Min) * 0.5f;
        if (r.X <= 0f || r.Y <= 0f) return false;
        float dx = (x - c.X) / r.X, dz = (z - c.Y) / r.Y;
        return dx * dx + dz * dz <= 1f;
    }
}
