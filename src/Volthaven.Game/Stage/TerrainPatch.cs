using System.Numerics;
using System.Runtime.CompilerServices;
using Color = Volthaven.Engine.Mathematics.Color;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;

namespace Volthaven.Game.Stage;

/// <summary>
/// Ground as flat plateaus with cliffs between them: a heightfield collider on the object's layer and
/// its mesh on a child. Each sample takes the height of the last area that covers it, else
/// <see cref="BaseHeight"/>. Grid corners lie at <see cref="Min"/> plus whole cells.
/// </summary>
public sealed class TerrainPatch : Component, IStageChecked
{
    /// <summary>
    /// Most grid cells one patch may have (512 x 512): fourteen times the largest shipped patch's 18,432; a patch at
    /// the old 2048 x 2048 took 738 MB, and no stage needs that.
    /// </summary>
    public const long MaxCells = 512L * 512L;

    public Vector2 Min = new(-192f, -192f);
    public Vector2 Size = new(384f, 384f);
    public float CellSize = 4f;
    public float BaseHeight;
    public List<TerrainArea> Areas = new();

    /// <summary>Cells lower than this are shore sand; cells whose corners differ are cliff rock.</summary>
    public float ShoreHeight = -1000f;
    public Color Grass = new(0.47f, 0.68f, 0.33f);
    public Color Rock = new(0.62f, 0.5f, 0.4f);
    public Color Sand = new(0.86f, 0.78f, 0.56f);

    /// <summary>Layer of the mesh child (the reflection layer, so water mirrors the ground).</summary>
    public string MeshLayer = "reflection";

    /// <summary>
    /// Ground another patch covers from above (nothing when <see cref="CoveredMax"/> is not beyond
    /// <see cref="CoveredMin"/>): cells wholly inside are left out of the mesh, the collider keeps them. A
    /// border's pit under the stage's ground is never seen, yet the rasteriser would fill it every frame.
    /// </summary>
    public Vector2 CoveredMin, CoveredMax;

    /// <summary>Cells along a side of one mesh chunk (0: the whole patch in one mesh).</summary>
    public int ChunkCells = 16;

    /// <summary>Chunks whose cells look smaller than this many pixels are drawn in their far form.</summary>
    public const float FarCellPixels = 6f;

    /// <summary>Cells up to this size get far forms.</summary>
    public const float FarCellsUpTo = 8f;

    public HeightfieldCollider? col;
    public List<MeshRenderer> rends = new();
    public int cellsX, cellsZ;
    public float[] heights = Array.Empty<float>();

    public float HeightAt(float x, float z)
    {
        float h = BaseHeight;
        for (int i = 0; i < Areas.Count; i++)
            if (Areas[i].Contains(x, z)) h = Areas[i].Height;
        return h;
    }

    public string? CheckFields()
    {
        if (!float.IsFinite(CellSize) || CellSize <= 0f) return "CellSize must be a positive number, not " + CellSize;
        if (!float.IsFinite(Size.X) || !float.IsFinite(Size.Y) || Size.X <= 0f || Size.Y <= 0f) return "Size must be positive, not " + Size;
        double x = Math.Round(Size.X / (double)CellSize), z = Math.Round(Size.Y / (double)CellSize);
        if (x * z > MaxCells)
            return "Size " + Size + " at CellSize " + CellSize + " makes " + x + " x " + z + " cells, more than the " + MaxCells + " a stage may have (a larger CellSize covers the same ground)";
        // Each area may cover every sample.
        if ((x + 1) * (z + 1) * (Areas.Count + 1) > MaxCells * 16)
            return Areas.Count + " Areas over " + x + " x " + z + " cells are too many to raise the ground with";
        return null;
    }

    protected override void Awake()
    {
        float cell = CellSize > 0f ? CellSize : 4f;
        cellsX = Math.Max(1, (int)MathF.Round(Size.X / cell));
        cellsZ = Math.Max(1, (int)MathF.Round(Size.Y / cell));
        heights = new float[(cellsX + 1) * (cellsZ + 1)];
        FillHeights(cell);

        col = SceneObject.AddComponent<HeightfieldCollider>();
        col.SetHeights(heights, cellsX + 1, cellsZ + 1, cell);
        col.Offset = new Vector3(Min.X, 0f, Min.Y);

        // The mesh in square chunks, so that a view draws only the ground it sees.
        int layer = Layers.NameToLayer(MeshLayer);
        var material = new Material(Color.White, ShaderNames.Lit, "Terrain");
        int chunk = ChunkCells > 0 ? ChunkCells : Math.Max(cellsX, cellsZ);
        var meshes = MeshBuilder.HeightfieldChunks(heights, cellsX, cellsZ, cell, chunk, CellColors());
        // Level ground seen from far in faces of 2 × 2 cells: the colour noise is finer than a pixel there.
        // Coarse cells (the border's) are already the far ground: no view sees them that small.
        var farMeshes = cell <= FarCellsUpTo ? MeshBuilder.HeightfieldFarChunks(meshes, heights, cellsX, cellsZ, cell, chunk) : null;
        rends.Clear();
        int m = 0;
        bool covered = CoveredMax.X > CoveredMin.X && CoveredMax.Y > CoveredMin.Y;
        for (int z0 = 0; z0 < cellsZ; z0 += chunk)
            for (int x0 = 0; x0 < cellsX; x0 += chunk)
            {
                var origin = new Vector3(Min.X + x0 * cell, 0f, Min.Y + z0 * cell);
                var mesh = meshes[m];
                var far = farMeshes?[m];
                m++;
                if (covered)
                {
                    // In the patch's own frame: its object may stand anywhere, the areas are its own.
                    mesh = MeshBuilder.WithoutTrianglesWithin(mesh, origin, CoveredMin, CoveredMax);
                    if (far != null) far = MeshBuilder.WithoutTrianglesWithin(far, origin, CoveredMin, CoveredMax);
                    if (mesh.TriangleCount == 0) continue;
                }
                var meshObject = SceneObject.Scene.CreateObject("TerrainMesh", Transform);
                meshObject.Layer = layer >= 0 ? layer : SceneObject.Layer;
                meshObject.Transform.LocalPosition = origin;
                var r = meshObject.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                if (far != null)
                {
                    r.FarMesh = far;
                    r.FarPixelsPerUnit = FarCellPixels / cell;
                }
                r.SharedMaterial = material;
                // A level chunk throws no shadow on anything: what the sun cannot reach past a plateau, its
                // cliff (in a chunk that is not level) already hides.
                r.CastShadows = mesh.Bounds.Min.Y != mesh.Bounds.Max.Y;
                rends.Add(r);
            }
    }

    // Like the mesh builders, the per-sample and per-cell loops are compiled optimized at once.
    // HeightAt for every sample, area by area: each area only over the samples its rectangle can reach,
    // later areas over earlier ones.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FillHeights(float cell)
    {
        int w = cellsX + 1;
        Array.Fill(heights, BaseHeight);
        for (int i = 0; i < Areas.Count; i++)
        {
            var a = Areas[i];
            var (x0, x1) = Reach(a.Min.X, a.Max.X, Min.X, cell, cellsX);
            var (z0, z1) = Reach(a.Min.Y, a.Max.Y, Min.Y, cell, cellsZ);
            for (int z = z0; z <= z1; z++)
            {
                float pz = Min.Y + z * cell;
                for (int x = x0; x <= x1; x++)
                    if (a.Contains(Min.X + x * cell, pz)) heights[z * w + x] = a.Height;
            }
        }
    }

    // Samples from..to along one side, widened by more than a sample's rounding (origin + i * cell is rounded
    // at the size of the coordinates); every sample when unsure.
    static (int From, int To) Reach(float lo, float hi, float origin, float cell, int cells)
    {
        float margin = 1f + MathF.Ceiling((MathF.Abs(origin) + MathF.Abs(lo) + MathF.Abs(hi) + cells * cell) * 1e-6f / cell);
        float from = MathF.Floor((lo - origin) / cell) - margin, to = MathF.Ceiling((hi - origin) / cell) + margin;
        if (!float.IsFinite(from) || !float.IsFinite(to)) return (0, cells);
        return ((int)Math.Clamp(from, 0f, cells + 1f), (int)Math.Clamp(to, -1f, cells));
    }

    /// <summary>Each cell's colour, x fastest: rock where its corners differ, sand below the shore, else grass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Color[] CellColors()
    {
        var colors = new Color[cellsX * cellsZ];
        int w = cellsX + 1;
        var grass = Grass;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int i = z * w + x;
                float a = heights[i], b = heights[i + 1], c = heights[i + w], d = heights[i + w + 1];
                float lo = MathF.Min(MathF.Min(a, b), MathF.Min(c, d)), hi = MathF.Max(MathF.Max(a, b), MathF.Max(c, d));
                Color color;
                if (hi - lo > 0.5f) color = Rock;
                else if ((a + b + c + d) * 0.25f < ShoreHeight) color = Sand;
                else
                {
                    // Soft patches and a little noise per face, so flat grass does not read as one sheet.
                    uint hash = (uint)(x * 73856093) ^ (uint)(z * 19349663);
                    float n = 0.025f * (MathF.Sin(x * 0.37f + z * 0.11f) + MathF.Sin(z * 0.29f - x * 0.07f))
                              + (((hash >> 8) & 255) / 255f - 0.5f) * 0.012f;
                    color = new Color(grass.R + n, grass.G + n, grass.B + n * 0.5f, 1f);
                }
                colors[z * cellsX + x] = color;
            }
        return colors;
    }
}
