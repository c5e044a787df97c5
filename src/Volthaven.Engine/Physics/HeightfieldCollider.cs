using System.Numerics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Physics;

/// <summary>
/// Terrain: a grid of heights, <c>SamplesX × SamplesZ</c> samples <see cref="CellSize"/> apart, with
/// sample (0, 0) at the object's position plus <see cref="Offset"/>. Only the position of the
/// transform counts (terrain is neither rotated nor scaled). Each cell is two triangles split along
/// the diagonal from (x, z) to (x + 1, z + 1). Rays hit the surface from above; a ray cast walks
/// the cells under it and skips those it passes wholly above or below. Cells can be made holes
/// (water, openings) that rays pass through.
/// </summary>
public sealed class HeightfieldCollider : Collider
{
    float[] heights = [];
    bool[]? holes;
    float cellSize = 1f;
    float minHeight, maxHeight;
    Vector3 offset;
    Vector3 origin;

    public int SamplesX { get; private set; }
    public int SamplesZ { get; private set; }
    public float CellSize => cellSize;

    /// <summary>Where sample (0, 0) sits relative to the object's position.</summary>
    public Vector3 Offset
    {
        get => offset;
        set { offset = value; ShapeChanged(); }
    }

    /// <summary>Heights row by row: sample (x, z) is at index z · SamplesX + x.</summary>
    public ReadOnlySpan<float> Heights => heights.AsSpan(0, SamplesX * SamplesZ);

    /// <summary>Copies the heights in; at least 2 × 2 samples and a positive cell size.</summary>
    public void SetHeights(ReadOnlySpan<float> newHeights, int samplesX, int samplesZ, float newCellSize)
    {
        if (samplesX < 2 || samplesZ < 2)
            throw new ArgumentException("A heightfield needs at least 2 x 2 samples; got " + samplesX + " x " + samplesZ);
        if (newHeights.Length != samplesX * samplesZ)
            throw new ArgumentException("Expected " + samplesX * samplesZ + " heights, got " + newHeights.Length, nameof(newHeights));
        if (!(newCellSize > 0f) || float.IsInfinity(newCellSize))
            throw new ArgumentOutOfRangeException(nameof(newCellSize), "The cell size must be positive");
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        foreach (float h in newHeights)
        {
            if (!float.IsFinite(h)) throw new ArgumentException("Heights must be finite numbers", nameof(newHeights));
            lo = MathF.Min(lo, h);
            hi = MathF.Max(hi, h);
        }
        if (heights.Length != newHeights.Length) heights = new float[newHeights.Length];
        newHeights.CopyTo(heights);
        SamplesX = samplesX;
        SamplesZ = samplesZ;
        cellSize = newCellSize;
        minHeight = lo;
        maxHeight = hi;
        holes = null;
        ShapeChanged();
    }

    /// <summary>Makes cell (cellX, cellZ) a hole, or solid again; new heights clear all holes.</summary>
    public void SetHole(int cellX, int cellZ, bool hole)
    {
        if ((uint)cellX >= (uint)(SamplesX - 1) || (uint)cellZ >= (uint)(SamplesZ - 1))
            throw new ArgumentOutOfRangeException(nameof(cellX), "Cell (" + cellX + ", " + cellZ + ") is outside the grid");
        if (holes == null)
        {
            if (!hole) return;
            holes = new bool[(SamplesX - 1) * (SamplesZ - 1)];
        }
        holes[cellZ * (SamplesX - 1) + cellX] = hole;
    }

    public bool IsHole(int cellX, int cellZ) =>
        holes != null && (uint)cellX < (uint)(SamplesX - 1) && (uint)cellZ < (uint)(SamplesZ - 1) && holes[cellZ * (SamplesX - 1) + cellX];

    internal override Bounds RefreshWorld(Transform transform)
    {
        origin = transform.Position + offset;
        if (SamplesX < 2) return new Bounds(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));
        return new Bounds(
            origin + new Vector3(0f, minHeight, 0f),
            origin + new Vector3((SamplesX - 1) * cellSize, maxHeight, (SamplesZ - 1) * cellSize));
    }

    /// <summary>The surface height under a world point, false outside the grid.</summary>
    public bool TryGetHeight(float worldX, float worldZ, out float height)
    {
        Sync(false);
        height = 0f;
        if (SamplesX < 2) return false;
        float gx = (worldX - origin.X) / cellSize, gz = (worldZ - origin.Z) / cellSize;
        if (!(gx >= 0f && gz >= 0f && gx <= SamplesX - 1 && gz <= SamplesZ - 1)) return false;
        int ix = Math.Min((int)gx, SamplesX - 2), iz = Math.Min((int)gz, SamplesZ - 2);
        if (IsHole(ix, iz)) return false;
        height = origin.Y + SurfaceAt(ix, iz, gx - ix, gz - iz, out _);
        return true;
    }

    /// <summary>Height in cell (ix, iz) at fractions (fx, fz), and the slopes of its triangle per cell.</summary>
    float SurfaceAt(int ix, int iz, float fx, float fz, out Vector2 slope)
    {
        int i = iz * SamplesX + ix;
        float h00 = heights[i], h10 = heights[i + 1], h01 = heights[i + SamplesX], h11 = heights[i + SamplesX + 1];
        slope = fx >= fz ? new Vector2(h10 - h00, h11 - h10) : new Vector2(h11 - h01, h01 - h00);
        return h00 + slope.X * fx + slope.Y * fz;
    }

    internal override bool RaycastShape(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        int sx = SamplesX, sz = SamplesZ;
        if (sx < 2) return false;
        var o = ray.Origin - origin;
        var d = ray.Direction;
        // A margin above and below: a ray entering through the top face at the highest sample would start
        // its walk exactly on a flat cell's surface, where rounding can leave it a hair below and miss.
        var local = new Bounds(new Vector3(0f, minHeight - 1f, 0f), new Vector3((sx - 1) * cellSize, maxHeight + 1f, (sz - 1) * cellSize));
        if (!local.IntersectRay(o, d, maxDistance, out float t, out float tEnd)) return false;

        float inv = 1f / cellSize;
        int cellsX = sx - 1, cellsZ = sz - 1;
        var start = o + d * t;
        int ix = Math.Clamp((int)MathF.Floor(start.X * inv), 0, cellsX - 1);
        int iz = Math.Clamp((int)MathF.Floor(start.Z * inv), 0, cellsZ - 1);
        int stepX = d.X > 0f ? 1 : d.X < 0f ? -1 : 0;
        int stepZ = d.Z > 0f ? 1 : d.Z < 0f ? -1 : 0;
        float tDeltaX = stepX != 0 ? cellSize / MathF.Abs(d.X) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? cellSize / MathF.Abs(d.Z) : float.PositiveInfinity;
        float tMaxX = stepX != 0 ? ((ix + (stepX > 0 ? 1 : 0)) * cellSize - o.X) / d.X : float.PositiveInfinity;
        float tMaxZ = stepZ != 0 ? ((iz + (stepZ > 0 ? 1 : 0)) * cellSize - o.Z) / d.Z : float.PositiveInfinity;
        var h = heights;

        for (int guard = cellsX + cellsZ + 2; guard > 0; guard--)
        {
            float tNext = MathF.Min(MathF.Min(tMaxX, tMaxZ), tEnd);
            if (tNext < t) tNext = t;
            float y0 = o.Y + d.Y * t, y1 = o.Y + d.Y * tNext;
            int i = iz * sx + ix;
            float h00 = h[i], h10 = h[i + 1], h01 = h[i + sx], h11 = h[i + sx + 1];
            float cellMin = MathF.Min(MathF.Min(h00, h10), MathF.Min(h01, h11));
            float cellMax = MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11));
            if (MathF.Min(y0, y1) <= cellMax && MathF.Max(y0, y1) >= cellMin
                && (holes == null || !holes[iz * cellsX + ix])
                && CrossCell(o, d, ix, iz, t, tNext, h00, h10, h01, h11, out float th, out Vector2 slope))
            {
                hit.Distance = th;
                hit.Point = ray.Origin + d * th;
                hit.Normal = Vector3.Normalize(new Vector3(-slope.X, cellSize, -slope.Y));
                hit.Collider = this;
                return true;
            }
            if (tNext >= tEnd) break;
            if (tMaxX <= tMaxZ)
            {
                ix += stepX;
                if ((uint)ix >= (uint)cellsX) break;
                t = tMaxX;
                tMaxX += tDeltaX;
            }
            else
            {
                iz += stepZ;
                if ((uint)iz >= (uint)cellsZ) break;
                t = tMaxZ;
                tMaxZ += tDeltaZ;
            }
        }
        return false;
    }

    /// <summary>Where the ray goes down through the surface of one cell within [ta, tb], if it does.</summary>
    bool CrossCell(Vector3 o, Vector3 d, int ix, int iz, float ta, float tb,
        float h00, float h10, float h01, float h11, out float tHit, out Vector2 slope)
    {
        tHit = 0f;
        slope = default;
        float inv = 1f / cellSize;
        // Fractions within the cell along the ray: f(t) = f0 + df·t.
        float fx0 = o.X * inv - ix, dfx = d.X * inv;
        float fz0 = o.Z * inv - iz, dfz = d.Z * inv;
        // The ray may cross the diagonal (fx = fz) once, going from one triangle to the other.
        float tDiag = float.NaN;
        float ddiff = dfx - dfz;
        if (MathF.Abs(ddiff) > 1e-12f)
        {
            float td = (fz0 - fx0) / ddiff;
            if (td > ta && td < tb) tDiag = td;
        }
        if (float.IsNaN(tDiag))
            return CrossTriangle(o, d, ta, tb, fx0, dfx, fz0, dfz, h00, h10, h01, h11, out tHit, out slope);
        return CrossTriangle(o, d, ta, tDiag, fx0, dfx, fz0, dfz, h00, h10, h01, h11, out tHit, out slope)
            || CrossTriangle(o, d, tDiag, tb, fx0, dfx, fz0, dfz, h00, h10, h01, h11, out tHit, out slope);
    }

    static bool CrossTriangle(Vector3 o, Vector3 d, float ta, float tb, float fx0, float dfx, float fz0, float dfz,
        float h00, float h10, float h01, float h11, out float tHit, out Vector2 slope)
    {
        float tm = (ta + tb) * 0.5f;
        slope = fx0 + dfx * tm >= fz0 + dfz * tm ? new Vector2(h10 - h00, h11 - h10) : new Vector2(h11 - h01, h01 - h00);
        // Above the plane of the triangle minus below it, linear in t.
        float fa = o.Y + d.Y * ta - (h00 + slope.X * (fx0 + dfx * ta) + slope.Y * (fz0 + dfz * ta));
        float fb = o.Y + d.Y * tb - (h00 + slope.X * (fx0 + dfx * tb) + slope.Y * (fz0 + dfz * tb));
        tHit = 0f;
        if (!(fa >= 0f && fb <= 0f && fa != fb)) return false;
        tHit = ta + (tb - ta) * (fa / (fa - fb));
        return true;
    }
}
