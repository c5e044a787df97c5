using System.Numerics;
using System.Runtime.CompilerServices;
using Volthaven.Engine.Physics;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Engine.Rendering;

/// <summary>
/// Builds meshes face by face. Faces are flat-shaded (their own vertices and face normal), which
/// gives the low-poly look; the static builders make the game's basic shapes.
/// </summary>
public sealed class MeshBuilder
{
    // The bulk builders (ground, far ground, merging) run a few times per stage over tens of thousands of
    // cells or vertices: they are compiled optimized at once, not first through the JIT's quick pass.
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uv = new();
    readonly List<Color> colors = new();
    readonly List<int> triangles = new();
    bool hasColors;
    Color vertexColor = Color.White;

    public int VertexCount => vertices.Count;

    /// <summary>Colour given to the vertices added from now on.</summary>
    public Color VertexColor
    {
        get => vertexColor;
        set
        {
            vertexColor = value;
            hasColors = true;
        }
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 texCoord)
    {
        vertices.Add(position);
        normals.Add(normal);
        uv.Add(texCoord);
        colors.Add(vertexColor);
        return vertices.Count - 1;
    }

    public void AddTriangleIndices(int a, int b, int c)
    {
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    /// <summary>A flat triangle wound so that it faces <paramref name="outward"/> (any vector on the outer side).</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-20f) return;
        if (Vector3.Dot(n, outward) < 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }
        n = Vector3.Normalize(n);
        int i = AddVertex(a, n, new Vector2(0, 0));
        AddVertex(b, n, new Vector2(1, 0));
        AddVertex(c, n, new Vector2(0, 1));
        AddTriangleIndices(i, i + 1, i + 2);
    }

    /// <summary>A flat quad a-b-c-d (in order around its edge) facing <paramref name="outward"/>.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-20f) n = Vector3.Cross(c - a, d - a);
        if (Vector3.Dot(n, outward) < 0f)
        {
            (b, d) = (d, b);
            n = -n;
        }
        n = Vector3.Normalize(n);
        int i = AddVertex(a, n, new Vector2(0, 0));
        AddVertex(b, n, new Vector2(1, 0));
        AddVertex(c, n, new Vector2(1, 1));
        AddVertex(d, n, new Vector2(0, 1));
        AddTriangleIndices(i, i + 1, i + 2);
        AddTriangleIndices(i, i + 2, i + 3);
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh(name);
        m.SetData(vertices.ToArray(), triangles.ToArray(), normals.ToArray(), uv.ToArray(), hasColors ? colors.ToArray() : null);
        return m;
    }

    // ---- shapes ----

    /// <summary>An axis-aligned box of <paramref name="size"/> around <paramref name="center"/>.</summary>
    public static Mesh Box(Vector3 size, Vector3 center = default)
    {
        var b = new MeshBuilder();
        b.AddBox(size, center);
        return b.ToMesh("Box");
    }

    public void AddBox(Vector3 size, Vector3 center)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
        AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), -Vector3.UnitX);
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY);
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY);
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ);
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ);
    }

    /// <summary>An upright cylinder standing on y = 0 with flat sides and caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 12)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        var top = new Vector3(0, height, 0);
        for (int i = 0; i < segments; i++)
        {
            var p0 = Ring(radius, i, segments);
            var p1 = Ring(radius, i + 1, segments);
            var mid = (p0 + p1) * 0.5f;
            b.AddQuad(p0, p1, p1 + top, p0 + top, mid);
            b.AddTriangle(top, p0 + top, p1 + top, Vector3.UnitY);
            b.AddTriangle(Vector3.Zero, p0, p1, -Vector3.UnitY);
        }
        return b.ToMesh("Cylinder");
    }

    /// <summary>An upright cone with its base on y = 0 and its tip at <paramref name="height"/>.</summary>
    public static Mesh Cone(float radius, float height, int segments = 12)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        var tip = new Vector3(0, height, 0);
        for (int i = 0; i < segments; i++)
        {
            var p0 = Ring(radius, i, segments);
            var p1 = Ring(radius, i + 1, segments);
            b.AddTriangle(p0, p1, tip, (p0 + p1) * 0.5f + new Vector3(0, radius * radius / MathF.Max(height, 1e-6f) * 0.5f, 0));
            b.AddTriangle(Vector3.Zero, p0, p1, -Vector3.UnitY);
        }
        return b.ToMesh("Cone");
    }

    /// <summary>A gable roof: a triangular prism <paramref name="width"/> (x) by <paramref name="depth"/> (z), ridge along z, base on y = 0.</summary>
    public static Mesh RoofPrism(float width, float depth, float height)
    {
        var b = new MeshBuilder();
        float w = width * 0.5f, d = depth * 0.5f;
        var l0 = new Vector3(-w, 0, -d); var r0 = new Vector3(w, 0, -d); var t0 = new Vector3(0, height, -d);
        var l1 = new Vector3(-w, 0, d); var r1 = new Vector3(w, 0, d); var t1 = new Vector3(0, height, d);
        var c = new Vector3(0, height / 3f, 0);
        b.AddQuad(l0, t0, t1, l1, ((l0 + t1) * 0.5f) - c);
        b.AddQuad(r0, r1, t1, t0, ((r0 + t1) * 0.5f) - c);
        b.AddQuad(l0, l1, r1, r0, -Vector3.UnitY);
        b.AddTriangle(l0, r0, t0, -Vector3.UnitZ);
        b.AddTriangle(l1, r1, t1, Vector3.UnitZ);
        return b.ToMesh("Roof");
    }

    /// <summary>A low-poly UV sphere around the origin.</summary>
    public static Mesh Sphere(float radius, int segments = 12, int rings = 8)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new MeshBuilder();
        for (int r = 0; r < rings; r++)
        {
            float a0 = MathF.PI * r / rings, a1 = MathF.PI * (r + 1) / rings;
            for (int s = 0; s < segments; s++)
            {
                var p00 = SpherePoint(radius, a0, s, segments);
                var p01 = SpherePoint(radius, a0, s + 1, segments);
                var p10 = SpherePoint(radius, a1, s, segments);
                var p11 = SpherePoint(radius, a1, s + 1, segments);
                var mid = (p00 + p01 + p10 + p11) * 0.25f;
                if (r == 0) b.AddTriangle(p00, p10, p11, mid);
                else if (r == rings - 1) b.AddTriangle(p00, p01, p10, mid);
                else b.AddQuad(p00, p01, p11, p10, mid);
            }
        }
        return b.ToMesh("Sphere");
    }

    /// <summary>A flat plane on y = 0 facing up, <paramref name="cells"/> × <paramref name="cells"/> quads.</summary>
    public static Mesh Plane(float width, float depth, int cells = 1)
    {
        cells = Math.Max(1, cells);
        var b = new MeshBuilder();
        float cw = width / cells, cd = depth / cells;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                float x0 = -width * 0.5f + x * cw, z0 = -depth * 0.5f + z * cd;
                int i = b.VertexCount;
                b.AddVertex(new Vector3(x0, 0, z0), Vector3.UnitY, new Vector2(x / (float)cells, z / (float)cells));
                b.AddVertex(new Vector3(x0 + cw, 0, z0), Vector3.UnitY, new Vector2((x + 1) / (float)cells, z / (float)cells));
                b.AddVertex(new Vector3(x0 + cw, 0, z0 + cd), Vector3.UnitY, new Vector2((x + 1) / (float)cells, (z + 1) / (float)cells));
                b.AddVertex(new Vector3(x0, 0, z0 + cd), Vector3.UnitY, new Vector2(x / (float)cells, (z + 1) / (float)cells));
                // Up-facing in a left-handed world: (x0,z0) → (x0,z0+d) → (x0+w,z0+d).
                b.AddTriangleIndices(i, i + 3, i + 2);
                b.AddTriangleIndices(i, i + 2, i + 1);
            }
        return b.ToMesh("Plane");
    }

    /// <summary>
    /// Terrain from <paramref name="heights"/> ((cellsX + 1) × (cellsZ + 1) samples, x fastest), starting at
    /// the origin and spreading along +x and +z. Flat faces unless <paramref name="flat"/> is false;
    /// an optional <paramref name="colorOf"/> tints each cell (given the cell's mean height).
    /// </summary>
    public static Mesh Heightfield(float[] heights, int cellsX, int cellsZ, float cellSize, bool flat = true, Func<int, int, float, Color>? colorOf = null)
    {
        if (heights.Length != (cellsX + 1) * (cellsZ + 1)) throw new ArgumentException("Expected (cellsX + 1) × (cellsZ + 1) heights", nameof(heights));
        var b = new MeshBuilder();
        Vector3 P(int x, int z) => new(x * cellSize, heights[z * (cellsX + 1) + x], z * cellSize);
        if (!flat)
        {
            for (int z = 0; z <= cellsZ; z++)
                for (int x = 0; x <= cellsX; x++)
                    b.AddVertex(P(x, z), Vector3.UnitY, new Vector2(x / (float)cellsX, z / (float)cellsZ));
            for (int z = 0; z < cellsZ; z++)
                for (int x = 0; x < cellsX; x++)
                {
                    int i00 = z * (cellsX + 1) + x, i10 = i00 + 1, i01 = i00 + cellsX + 1, i11 = i01 + 1;
                    b.AddTriangleIndices(i00, i01, i11);
                    b.AddTriangleIndices(i00, i11, i10);
                }
            var smooth = b.ToMesh("Terrain");
            smooth.RecalculateNormals();
            return smooth;
        }
        Color[]? cellColors = null;
        if (colorOf != null)
        {
            cellColors = new Color[cellsX * cellsZ];
            int w = cellsX + 1;
            for (int z = 0; z < cellsZ; z++)
                for (int x = 0; x < cellsX; x++)
                {
                    int i = z * w + x;
                    cellColors[z * cellsX + x] = colorOf(x, z, (heights[i] + heights[i + 1] + heights[i + w] + heights[i + w + 1]) * 0.25f);
                }
        }
        var mesh = HeightfieldChunks(heights, cellsX, cellsZ, cellSize, Math.Max(cellsX, cellsZ), cellColors)[0];
        mesh.Name = "Terrain";
        return mesh;
    }

    /// <summary>
    /// The far form of one chunk of <see cref="HeightfieldChunks"/> (<paramref name="full"/>, cells
    /// <paramref name="x0"/> … x0 + cw by <paramref name="z0"/> … z0 + ch of the same heights): each 2 × 2 block
    /// of cells whose nine corners are level becomes one face of the four cells' mean colour; every other
    /// cell is copied as it is. A level block's edge keeps its middle vertex where the cells beside it are
    /// not merged (the chunk's own border included, where another chunk may join at full detail), so that
    /// no edge ends in the middle of another.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Mesh HeightfieldFar(Mesh full, float[] heights, int cellsX, int cellsZ, float cellSize, int x0, int z0, int cw, int ch)
    {
        if (heights.Length != (cellsX + 1) * (cellsZ + 1) || x0 < 0 || z0 < 0 || cw < 1 || ch < 1 || x0 + cw > cellsX || z0 + ch > cellsZ
            || full.TriangleCount != cw * ch * 2)
            throw new ArgumentException("Expected a chunk of HeightfieldChunks and the heights it was made from", nameof(full));
        int w = cellsX + 1, bx = cw / 2, bz = ch / 2;
        bool LevelCell(int x, int z)
        {
            int i = (z0 + z) * w + x0 + x;
            float h = heights[i];
            return h == heights[i + 1] && h == heights[i + w] && h == heights[i + w + 1];
        }
        // Where each cell's vertices begin in the chunk: a level cell has four, any other six.
        var first = new int[cw * ch];
        for (int z = 0, at = 0; z < ch; z++)
            for (int x = 0; x < cw; x++)
            {
                first[z * cw + x] = at;
                at += LevelCell(x, z) ? 4 : 6;
            }
        if (full.VertexCount != (first[^1] + (LevelCell(cw - 1, ch - 1) ? 4 : 6)))
            throw new ArgumentException("Expected a chunk of HeightfieldChunks and the heights it was made from", nameof(full));
        var level = new bool[bx * bz];
        int merged = 0;
        for (int j = 0; j < bz; j++)
            for (int i = 0; i < bx; i++)
            {
                float h = heights[(z0 + 2 * j) * w + x0 + 2 * i];
                bool flat = true;
                for (int z = 0; z <= 2 && flat; z++)
                    for (int x = 0; x <= 2 && flat; x++)
                        flat = heights[(z0 + 2 * j + z) * w + x0 + 2 * i + x] == h;
                level[j * bx + i] = flat;
                if (flat) merged++;
            }
        bool Merged(int i, int j) => i >= 0 && j >= 0 && i < bx && j < bz && level[j * bx + i];
        // Arrays of the final size: a level block has four corners and a middle vertex on each edge whose
        // neighbour is not merged (a triangle for each vertex but two), a copied cell what it had.
        int vertexCount = 0, indexCount = 0;
        for (int z = 0; z < ch; z++)
            for (int x = 0; x < cw; x++)
            {
                int i = x / 2, j = z / 2;
                if (!Merged(i, j))
                {
                    vertexCount += LevelCell(x, z) ? 4 : 6;
                    indexCount += 6;
                }
                else if ((x & 1) == 0 && (z & 1) == 0)
                {
                    int n = 4 + (Merged(i - 1, j) ? 0 : 1) + (Merged(i + 1, j) ? 0 : 1) + (Merged(i, j - 1) ? 0 : 1) + (Merged(i, j + 1) ? 0 : 1);
                    vertexCount += n;
                    indexCount += (n - 2) * 3;
                }
            }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var src = full.Colors;
        var colors = src != null ? new Color[vertexCount] : null;
        var triangles = new int[indexCount];
        int v = 0, t = 0;
        var ring = new int[8];
        for (int z = 0; z < ch; z++)
            for (int x = 0; x < cw; x++)
            {
                int i = x / 2, j = z / 2;
                if (Merged(i, j))
                {
                    if ((x & 1) != 0 || (z & 1) != 0) continue;
                    var c = Color.White;
                    if (src != null)
                    {
                        c = Mean(src[first[z * cw + x]], src[first[z * cw + x + 1]], src[first[(z + 1) * cw + x]], src[first[(z + 1) * cw + x + 1]]);
                    }
                    float y = heights[(z0 + z) * w + x0 + x];
                    var up = full.Normals[first[z * cw + x]];
                    // Round the block in the cells' winding: west edge up z, north edge along x, east edge
                    // down z, south edge back.
                    int n = 0, fan = -1;
                    void Add(int gx, int gz, bool middle)
                    {
                        if (middle && fan < 0) fan = n;
                        vertices[v] = new Vector3(gx * cellSize, y, gz * cellSize);
                        normals[v] = up;
                        if (colors != null) colors[v] = c;
                        ring[n++] = v++;
                    }
                    Add(x, z, false);
                    if (!Merged(i - 1, j)) Add(x, z + 1, true);
                    Add(x, z + 2, false);
                    if (!Merged(i, j + 1)) Add(x + 1, z + 2, true);
                    Add(x + 2, z + 2, false);
                    if (!Merged(i + 1, j)) Add(x + 2, z + 1, true);
                    Add(x + 2, z, false);
                    if (!Merged(i, j - 1)) Add(x + 1, z, true);
                    // A fan from an edge's middle vertex (never along its own edge), else from a corner.
                    int s = fan < 0 ? 0 : fan;
                    for (int k = 1; k < n - 1; k++)
                    {
                        triangles[t++] = ring[s];
                        triangles[t++] = ring[(s + k) % n];
                        triangles[t++] = ring[(s + k + 1) % n];
                    }
                    continue;
                }
                int cell = z * cw + x, from = first[cell], count = LevelCell(x, z) ? 4 : 6;
                Array.Copy(full.Vertices, from, vertices, v, count);
                Array.Copy(full.Normals, from, normals, v, count);
                Array.Copy(full.Uv, from, uv, v, count);
                if (colors != null) Array.Copy(src!, from, colors, v, count);
                for (int k = 0; k < 6; k++) triangles[t++] = full.Triangles[cell * 6 + k] - from + v;
                v += count;
            }
        var mesh = new Mesh(full.Name + " far");
        // Indices in range by construction and the same corners as the chunk's: its bounds hold.
        mesh.SetBuilt(vertices, triangles, normals, uv, colors, full.Bounds);
        return mesh;
    }

    /// <summary>
    /// The far forms of all <paramref name="chunks"/> of <see cref="HeightfieldChunks"/> (same heights, same
    /// chunk size), as <see cref="HeightfieldFar"/> makes each. Level chunks of one size and height differ
    /// only in their colours, so their far forms share all else as the chunks do, and only the colours are
    /// made again: a stage's ground is mostly such chunks.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Mesh[] HeightfieldFarChunks(Mesh[] chunks, float[] heights, int cellsX, int cellsZ, float cellSize, int chunkCells)
    {
        if (chunkCells < 1) throw new ArgumentOutOfRangeException(nameof(chunkCells), "A chunk has at least one cell");
        int chunksX = (cellsX + chunkCells - 1) / chunkCells, chunksZ = (cellsZ + chunkCells - 1) / chunkCells;
        if (chunks.Length != chunksX * chunksZ) throw new ArgumentException("Expected the chunks of HeightfieldChunks", nameof(chunks));
        var result = new Mesh[chunks.Length];
        List<(int W, int D, int HeightBits, Mesh Mesh)>? levelFar = null;
        int made = 0;
        for (int z0 = 0; z0 < cellsZ; z0 += chunkCells)
            for (int x0 = 0; x0 < cellsX; x0 += chunkCells)
            {
                var full = chunks[made];
                int cw = Math.Min(chunkCells, cellsX - x0), ch = Math.Min(chunkCells, cellsZ - z0);
                int heightBits = BitConverter.SingleToInt32Bits(full.Bounds.Min.Y);
                bool levelChunk = heightBits == BitConverter.SingleToInt32Bits(full.Bounds.Max.Y) && full.VertexCount == cw * ch * 4;
                if (levelChunk && levelFar != null && FindLevelChunk(levelFar, cw, ch, heightBits) is { } twin)
                {
                    var far = new Mesh(full.Name + " far");
                    far.SetBuilt(twin.Vertices, twin.Triangles, twin.Normals, twin.Uv,
                        full.Colors != null ? LevelFarColors(full.Colors, cw, ch, twin.VertexCount) : null, twin.Bounds);
                    result[made++] = far;
                    continue;
                }
                var built = HeightfieldFar(full, heights, cellsX, cellsZ, cellSize, x0, z0, cw, ch);
                if (levelChunk) (levelFar ??= new()).Add((cw, ch, heightBits, built));
                result[made++] = built;
            }
        return result;
    }

    // The colours HeightfieldFar gives a chunk whose cells are all level (four vertices each, in rows): every
    // 2 × 2 block is one face of its cells' mean colour, ringed by four corners and the middle of each edge
    // that borders no other block; the cells of an odd last row or column are copied.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color[] LevelFarColors(Color[] src, int cw, int ch, int count)
    {
        var colors = new Color[count];
        int bx = cw / 2, bz = ch / 2, v = 0;
        for (int z = 0; z < ch; z++)
            for (int x = 0; x < cw; x++)
            {
                int i = x / 2, j = z / 2;
                if (i < bx && j < bz)
                {
                    if ((x & 1) != 0 || (z & 1) != 0) continue;
                    var c = Mean(src[(z * cw + x) * 4], src[(z * cw + x + 1) * 4], src[((z + 1) * cw + x) * 4], src[((z + 1) * cw + x + 1) * 4]);
                    int n = 4 + (i == 0 ? 1 : 0) + (j + 1 == bz ? 1 : 0) + (i + 1 == bx ? 1 : 0) + (j == 0 ? 1 : 0);
                    for (int k = 0; k < n; k++) colors[v++] = c;
                    continue;
                }
                Array.Copy(src, (z * cw + x) * 4, colors, v, 4);
                v += 4;
            }
        if (v != count) throw new InvalidOperationException("A level chunk's far form did not match its twin");
        return colors;
    }

    /// <summary>
    /// <paramref name="mesh"/> without the triangles whose corners all lie (at <paramref name="offset"/>) within
    /// min … max on the ground plane, edges included: the mesh itself when none does, an empty mesh when all
    /// do. The vertices left keep their order; the mesh given is not changed (builders share its arrays).
    /// </summary>
    public static Mesh WithoutTrianglesWithin(Mesh mesh, Vector3 offset, Vector2 min, Vector2 max)
    {
        var v = mesh.Vertices;
        var tri = mesh.Triangles;
        bool Within(int i)
        {
            var p = v[i] + offset;
            return p.X >= min.X && p.X <= max.X && p.Z >= min.Y && p.Z <= max.Y;
        }
        int kept = 0;
        var keep = new bool[tri.Length / 3];
        for (int t = 0; t < keep.Length; t++)
            if (!(Within(tri[3 * t]) && Within(tri[3 * t + 1]) && Within(tri[3 * t + 2]))) { keep[t] = true; kept++; }
        if (kept == keep.Length) return mesh;
        var remap = new int[v.Length];
        Array.Fill(remap, -1);
        int used = 0;
        for (int t = 0; t < keep.Length; t++)
            if (keep[t])
                for (int k = 0; k < 3; k++)
                    if (remap[tri[3 * t + k]] < 0) remap[tri[3 * t + k]] = 0;
        for (int i = 0; i < v.Length; i++)
            if (remap[i] == 0) remap[i] = used++ + 1;
        var vertices = new Vector3[used];
        var normals = new Vector3[used];
        var uv = new Vector2[used];
        var colors = mesh.Colors != null ? new Color[used] : null;
        for (int i = 0; i < v.Length; i++)
        {
            int to = remap[i] - 1;
            if (to < 0) continue;
            vertices[to] = v[i];
            normals[to] = mesh.Normals[i];
            uv[to] = mesh.Uv[i];
            if (colors != null) colors[to] = mesh.Colors![i];
        }
        var triangles = new int[kept * 3];
        for (int t = 0, at = 0; t < keep.Length; t++)
            if (keep[t])
                for (int k = 0; k < 3; k++) triangles[at++] = remap[tri[3 * t + k]] - 1;
        var result = new Mesh(mesh.Name);
        var bounds = default(Bounds);
        if (used > 0)
        {
            bounds = new Bounds(vertices[0], vertices[0]);
            for (int i = 1; i < used; i++) bounds.Encapsulate(vertices[i]);
        }
        result.SetBuilt(vertices, triangles, normals, uv, colors, bounds);
        return result;
    }

    /// <summary>
    /// Flat-faced terrain from <paramref name="heights"/> ((cellsX + 1) × (cellsZ + 1) samples, x fastest) cut
    /// into square chunks of <paramref name="chunkCells"/> cells, row by row, each starting at its own corner
    /// (chunk (i, j) lies at (i, j) × chunkCells × cellSize). <paramref name="cellColors"/> (cellsX × cellsZ,
    /// x fastest) tints each cell. A level cell's two triangles share its four corners (one normal, one
    /// colour); any other cell has six vertices of its own. Level chunks of one size and height differ only
    /// in their colours, so they share their vertex, normal, uv and index arrays: change none of these
    /// meshes in place. One pass over the grid into arrays of the final size: a stage's ground is tens
    /// of thousands of cells, most of them in level chunks.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Mesh[] HeightfieldChunks(float[] heights, int cellsX, int cellsZ, float cellSize, int chunkCells, Color[]? cellColors = null)
    {
        if (cellsX < 1 || cellsZ < 1 || heights.Length != (cellsX + 1) * (cellsZ + 1))
            throw new ArgumentException("Expected (cellsX + 1) × (cellsZ + 1) heights", nameof(heights));
        if (chunkCells < 1) throw new ArgumentOutOfRangeException(nameof(chunkCells), "A chunk has at least one cell");
        if (cellColors != null && cellColors.Length != cellsX * cellsZ)
            throw new ArgumentException("Expected cellsX × cellsZ colours", nameof(cellColors));
        int w = cellsX + 1;
        int chunksX = (cellsX + chunkCells - 1) / chunkCells, chunksZ = (cellsZ + chunkCells - 1) / chunkCells;
        var result = new Mesh[chunksX * chunksZ];
        var uv00 = new Vector2(0, 0);
        var uv10 = new Vector2(1, 0);
        var uv01 = new Vector2(0, 1);
        var uv11 = new Vector2(1, 1);
        // A level cell's normal depends only on its width and depth: made once, as the general case makes it.
        float levelDx = float.NaN, levelDz = float.NaN;
        var levelNormal = Vector3.UnitY;
        List<(int W, int D, int HeightBits, Mesh Mesh)>? levelChunks = null;
        int made = 0;
        for (int z0 = 0; z0 < cellsZ; z0 += chunkCells)
            for (int x0 = 0; x0 < cellsX; x0 += chunkCells)
            {
                int cw = Math.Min(chunkCells, cellsX - x0), ch = Math.Min(chunkCells, cellsZ - z0);
                int level = 0;
                float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
                for (int z = 0; z <= ch; z++)
                {
                    int row = (z0 + z) * w + x0;
                    for (int x = 0; x <= cw; x++)
                    {
                        float h = heights[row + x];
                        lo = MathF.Min(lo, h);
                        hi = MathF.Max(hi, h);
                        if (z < ch && x < cw && h == heights[row + x + 1] && h == heights[row + x + w] && h == heights[row + x + w + 1]) level++;
                    }
                }
                int heightBits = BitConverter.SingleToInt32Bits(lo);
                bool levelChunk = heightBits == BitConverter.SingleToInt32Bits(hi);
                if (levelChunk && levelChunks != null && FindLevelChunk(levelChunks, cw, ch, heightBits) is { } twin)
                {
                    Color[]? tints = null;
                    if (cellColors != null)
                    {
                        tints = new Color[twin.VertexCount];
                        int v = 0;
                        for (int z = 0; z < ch; z++)
                        {
                            int row = (z0 + z) * cellsX + x0;
                            for (int x = 0; x < cw; x++, v += 4)
                            {
                                var c = cellColors[row + x];
                                tints[v] = tints[v + 1] = tints[v + 2] = tints[v + 3] = c;
                            }
                        }
                    }
                    var copy = new Mesh("Terrain");
                    copy.SetBuilt(twin.Vertices, twin.Triangles, twin.Normals, twin.Uv, tints, twin.Bounds);
                    result[made++] = copy;
                    continue;
                }
                int vertexCount = level * 4 + (cw * ch - level) * 6;
                var vertices = new Vector3[vertexCount];
                var normals = new Vector3[vertexCount];
                var uv = new Vector2[vertexCount];
                var colors = cellColors != null ? new Color[vertexCount] : null;
                var triangles = new int[cw * ch * 6];
                int k = 0, t = 0;
                for (int z = 0; z < ch; z++)
                {
                    float pz0 = z * cellSize, pz1 = (z + 1) * cellSize, dz = pz1 - pz0;
                    int row = (z0 + z) * w + x0;
                    for (int x = 0; x < cw; x++)
                    {
                        int i = row + x;
                        float h00 = heights[i], h10 = heights[i + 1], h01 = heights[i + w], h11 = heights[i + w + 1];
                        float px0 = x * cellSize, px1 = (x + 1) * cellSize, dx = px1 - px0;
                        var p00 = new Vector3(px0, h00, pz0);
                        var p10 = new Vector3(px1, h10, pz0);
                        var p01 = new Vector3(px0, h01, pz1);
                        var p11 = new Vector3(px1, h11, pz1);
                        var c = colors != null ? cellColors![(z0 + z) * cellsX + x0 + x] : default;
                        if (h00 == h10 && h00 == h01 && h00 == h11)
                        {
                            // Both triangles face straight up with the same normal: (p00, p01, p11) and (p00, p11, p10).
                            if (dx != levelDx || dz != levelDz)
                            {
                                levelDx = dx;
                                levelDz = dz;
                                levelNormal = Vector3.Normalize(Vector3.Cross(p01 - p00, p11 - p00));
                            }
                            vertices[k] = p00; vertices[k + 1] = p01; vertices[k + 2] = p11; vertices[k + 3] = p10;
                            normals[k] = normals[k + 1] = normals[k + 2] = normals[k + 3] = levelNormal;
                            uv[k] = uv00; uv[k + 1] = uv01; uv[k + 2] = uv11; uv[k + 3] = uv10;
                            if (colors != null) colors[k] = colors[k + 1] = colors[k + 2] = colors[k + 3] = c;
                            triangles[t] = k; triangles[t + 1] = k + 1; triangles[t + 2] = k + 2;
                            triangles[t + 3] = k; triangles[t + 4] = k + 2; triangles[t + 5] = k + 3;
                            k += 4;
                        }
                        else
                        {
                            // Both triangles face up whatever the heights: their normals' y is cellSize².
                            var n0 = Vector3.Normalize(Vector3.Cross(p01 - p00, p11 - p00));
                            var n1 = Vector3.Normalize(Vector3.Cross(p11 - p00, p10 - p00));
                            vertices[k] = p00; vertices[k + 1] = p01; vertices[k + 2] = p11;
                            vertices[k + 3] = p00; vertices[k + 4] = p11; vertices[k + 5] = p10;
                            normals[k] = normals[k + 1] = normals[k + 2] = n0;
                            normals[k + 3] = normals[k + 4] = normals[k + 5] = n1;
                            uv[k] = uv[k + 3] = uv00;
                            uv[k + 1] = uv[k + 4] = uv10;
                            uv[k + 2] = uv[k + 5] = uv01;
                            if (colors != null) colors[k] = colors[k + 1] = colors[k + 2] = colors[k + 3] = colors[k + 4] = colors[k + 5] = c;
                            for (int j = 0; j < 6; j++) triangles[t + j] = k + j;
                            k += 6;
                        }
                        t += 6;
                    }
                }
                var mesh = new Mesh("Terrain");
                // Indices in range by construction and the corners bound the chunk: nothing to check or search.
                mesh.SetBuilt(vertices, triangles, normals, uv, colors,
                    new Bounds(new Vector3(0f, lo, 0f), new Vector3(cw * cellSize, hi, ch * cellSize)));
                result[made++] = mesh;
                if (levelChunk) (levelChunks ??= new()).Add((cw, ch, heightBits, mesh));
            }
        return result;
    }

    // A merged block's colour: its four cells' mean.
    static Color Mean(Color a, Color b, Color d, Color e) =>
        new((a.R + b.R + d.R + e.R) * 0.25f, (a.G + b.G + d.G + e.G) * 0.25f, (a.B + b.B + d.B + e.B) * 0.25f, (a.A + b.A + d.A + e.A) * 0.25f);

    static Mesh? FindLevelChunk(List<(int W, int D, int HeightBits, Mesh Mesh)> chunks, int w, int d, int heightBits)
    {
        foreach (var c in chunks)
            if (c.W == w && c.D == d && c.HeightBits == heightBits) return c.Mesh;
        return null;
    }

    /// <summary>
    /// One mesh from many, each moved by its matrix (row vectors: v × M). Vertex colours are kept when any
    /// part has them or <paramref name="tints"/> are given.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Mesh Merge(IReadOnlyList<Mesh> meshes, IReadOnlyList<Matrix4x4> matrices, string name = "Merged", IReadOnlyList<Color>? tints = null)
    {
        if (meshes.Count != matrices.Count) throw new ArgumentException("One matrix per mesh", nameof(matrices));
        int vCount = 0, iCount = 0;
        bool anyColor = tints != null;
        for (int m = 0; m < meshes.Count; m++)
        {
            vCount += meshes[m].VertexCount;
            iCount += meshes[m].Triangles.Length;
            anyColor |= meshes[m].Colors != null;
        }
        var v = new Vector3[vCount];
        var n = new Vector3[vCount];
        var uv = new Vector2[vCount];
        var col = anyColor ? new Color[vCount] : null;
        var tri = new int[iCount];
        // The bounds as RecalculateBounds makes them (from the first vertex on, in order), while the vertices are written.
        var bounds = default(Bounds);
        int vo = 0, io = 0;
        for (int m = 0; m < meshes.Count; m++)
        {
            var mesh = meshes[m];
            var mat = matrices[m];
            Matrix4x4.Invert(mat, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool mirrored = mat.GetDeterminant() < 0f;
            var tint = tints != null ? tints[m] : Color.White;
            var sv = mesh.Vertices;
            var sn = mesh.Normals;
            var su = mesh.Uv;
            var sc = mesh.Colors;
            for (int i = 0; i < sv.Length; i++)
            {
                var p = Vector3.Transform(sv[i], mat);
                v[vo + i] = p;
                if (vo + i == 0) bounds = new Bounds(p, p);
                else bounds.Encapsulate(p);
                var nn = Vector3.TransformNormal(sn[i], normalMatrix);
                n[vo + i] = nn.LengthSquared() > 1e-20f ? Vector3.Normalize(nn) : Vector3.UnitY;
                uv[vo + i] = su[i];
                if (col != null) col[vo + i] = (sc != null ? sc[i] : Color.White) * tint;
            }
            var t = mesh.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                int a = t[i], b = mirrored ? t[i + 2] : t[i + 1], c = mirrored ? t[i + 1] : t[i + 2];
                if ((uint)a >= (uint)sv.Length || (uint)b >= (uint)sv.Length || (uint)c >= (uint)sv.Length)
                    throw new ArgumentException("Triangle index out of range", nameof(meshes));
                tri[io + i] = a + vo;
                tri[io + i + 1] = b + vo;
                tri[io + i + 2] = c + vo;
            }
            vo += sv.Length;
            io += t.Length;
        }
        var result = new Mesh(name);
        result.SetBuilt(v, tri, n, uv, col, bounds);
        return result;
    }

    static Vector3 Ring(float radius, int i, int segments)
    {
        float a = MathF.Tau * (i % segments) / segments;
        return new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
    }

    static Vector3 SpherePoint(float radius, float polar, int s, int segments)
    {
        float az = MathF.Tau * (s % segments) / segments;
        float sp = MathF.Sin(polar);
        return new Vector3(sp * MathF.Cos(az) * radius, MathF.Cos(polar) * radius, sp * MathF.Sin(az) * radius);
    }
}
