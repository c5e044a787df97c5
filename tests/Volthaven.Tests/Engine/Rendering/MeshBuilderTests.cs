/*
 * Checks the geometry that MeshBuilder makes and the merging done by StaticBatching. Solid shapes
 * are tested for closed surfaces and outward faces. Terrain is compared with a reference built
 * triangle by triangle, first whole, then in chunks, then in the reduced far form, so the later
 * tests lean on the chunk layout pinned down by the earlier one. StaticBatchingTests loads real
 * scenes, calls Combine on a root and reads vertex counts and bounds from the renderers left
 * enabled.
 */
using System.Numerics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Physics;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Tests.Engine.Rendering;

public class MeshBuilderTests
{
    public static TheoryData<string> ClosedShapes => new() { "box", "cylinder", "cone", "roof", "sphere", "merged" };

    /// <summary>
    /// The parts of "merged" stand apart so their edges cannot coincide after welding. Its last
    /// part has a scale of -1 on x, which turns triangles inside out unless Merge reverses their
    /// order.
    /// </summary>
    static Mesh Build(string name) => name switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 3, 4), new Vector3(1, 1, 1)),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 6f, 7),
        "cone" => MeshBuilder.Cone(2f, 5f, 9),
        "roof" => MeshBuilder.RoofPrism(4f, 6f, 2f),
        "sphere" => MeshBuilder.Sphere(3f, 10, 6),
        "merged" => MeshBuilder.Merge(
            new[] { MeshBuilder.Box(Vector3.One), MeshBuilder.Cone(1, 2), MeshBuilder.Box(Vector3.One) },
            new[] { Matrix4x4.CreateTranslation(10, 0, 0), Matrix4x4.CreateRotationX(0.7f) * Matrix4x4.CreateTranslation(0, 5, 0), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0) }),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Vertices are matched by position, not index, because faces with different normals need
    /// separate vertices at a shared corner; by index almost any hard edge would look open.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Builders_make_closed_meshes_with_outward_normals(string shape)
    {
        var mesh = Build(shape);
        Assert.True(mesh.TriangleCount > 0);
        // Closed: welded by position, every directed edge meets its reverse exactly once.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            for (int e = 0; e < 3; e++)
            {
                // The modulo closes the triangle: for e = 2 the edge runs from corner 2 back to
                // corner 0.
                var key = (Round(v[t[i + e]]), Round(v[t[i + (e + 1) % 3]]));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        foreach (var (edge, n) in edges)
        {
            // A directed edge seen twice means two faces run the same way along it, so one is
            // flipped or doubled.
            Assert.Equal(1, n);
            Assert.True(edges.ContainsKey((edge.Item2, edge.Item1)), $"{shape}: open edge {edge}");
        }
        // Outward: positive enclosed volume, and every vertex normal agrees with its face's winding.
        float volume = 0f;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            // Signed volume of the tetrahedron between the triangle and the origin. Over a closed
            // surface the sum is the enclosed volume wherever the mesh lies, 24 for the 2 × 3 × 4
            // box, and negative if the faces point inwards.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // A dot product of 0.99 allows about 8°, so normals must be flat per face. Smoothed
            // normals on the 7-sided cylinder would be some 26° off (0.90) and fail.
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Dot(face, mesh.Normals[t[i + k]]) > 0.99f, $"{shape}: normal disagrees with winding");
        }
        Assert.True(volume > 0f, $"{shape}: faces point inwards (volume {volume})");
    }

    [Fact]
    public void Plane_and_terrain_face_up_and_terrain_follows_its_heights()
    {
        var plane = MeshBuilder.Plane(10, 10, 3);
        Assert.All(plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
        AssertUpWinding(plane);
        // A grid of 4 × 3 cells has 5 × 4 corner heights. At a cell size of 2 the mesh has to
        // reach x = 8 and z = 6.
        var heights = new float[5 * 4];
        for (int i = 0; i < heights.Length; i++) heights[i] = (i * 7 % 5) * 0.3f;
        foreach (bool flat in new[] { true, false })
        {
            var terrain = MeshBuilder.Heightfield(heights, 4, 3, 2f, flat);
            Assert.All(terrain.Normals, n => Assert.True(n.Y > 0.5f));
            AssertUpWinding(terrain);
            Assert.Equal(8f, terrain.Bounds.Max.X, 4);
            Assert.Equal(6f, terrain.Bounds.Max.Z, 4);
            Assert.Equal(heights.Max(), terrain.Bounds.Max.Y, 4);
        }
        // Three heights cannot fill the 20 corners of the grid, and the builder must refuse them.
        Assert.Throws<ArgumentException>(() => MeshBuilder.Heightfield(new float[3], 4, 3, 1f));
    }

    // Each triangle's corners: position, normal and colour, in drawing order.
    static List<(Vector3 P, Vector3 N, Color C)> Corners(Mesh m, Vector3 offset)
    {
        var all = new List<(Vector3, Vector3, Color)>();
        // Going through the index list undoes vertex sharing, so two meshes that draw the same
        // triangles compare equal even if one reuses vertices. A mesh without colours counts as
        // white.
        foreach (int i in m.Triangles) all.Add((m.Vertices[i] + offset, m.Normals[i], m.Colors?[i] ?? Color.White));
        return all;
    }

    /// <summary>
    /// A chunkCells of 0 stands for the single mesh from Heightfield; other values go to
    /// HeightfieldChunks. Both have to draw exactly what the reference draws, triangle for
    /// triangle.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Flat_terrain_draws_the_triangles_built_face_by_face(int chunkCells)
    {
        // A level floor, a raised level block with cliffs, a slope and per-cell colours.
        const int cx = 12, cz = 9;
        var heights = new float[(cx + 1) * (cz + 1)];
        // The block covers corners x 2 to 4 from z = 3 on, and the slope rises 0.25 per corner
        // from x = 10. These values are exact in floating point, so the equality tests for level
        // cells below are reliable.
        for (int z = 0; z <= cz; z++)
            for (int x = 0; x <= cx; x++)
                heights[z * (cx + 1) + x] = (x is > 1 and < 5 && z > 2 ? 6f : 0f) + (x > 9 ? (x - 9) * 0.25f : 0f);
        Color Tint(int x, int z, float mean) => new(x / 12f, z / 9f, mean / 8f, 1f);

        var b = new MeshBuilder();
        Vector3 P(int x, int z) => new(x * 4f, heights[z * (cx + 1) + x], z * 4f);
        int level = 0;
        var cellColors = new Color[cx * cz];
        for (int z = 0; z < cz; z++)
            for (int x = 0; x < cx; x++)
            {
                cellColors[z * cx + x] = Tint(x, z, (P(x, z).Y + P(x + 1, z).Y + P(x, z + 1).Y + P(x + 1, z + 1).Y) * 0.25f);
                b.VertexColor = cellColors[z * cx + x];
                // Both triangles share the diagonal from (x, z) to (x + 1, z + 1). The diagonal,
                // the corner order and the order of the two triangles must match the builders, as
                // the comparison goes corner by corner.
                b.AddTriangle(P(x, z), P(x, z + 1), P(x + 1, z + 1), Vector3.UnitY);
                b.AddTriangle(P(x, z), P(x + 1, z + 1), P(x + 1, z), Vector3.UnitY);
                if (P(x, z).Y == P(x + 1, z).Y && P(x, z).Y == P(x, z + 1).Y && P(x, z).Y == P(x + 1, z + 1).Y) level++;
            }
        var reference = Corners(b.ToMesh(), Vector3.Zero);
        // Guards the test's own data: of 108 cells 65 are level and 43 are not, so both ways of
        // building a cell are exercised. The vertex total at the end is then 65 · 4 + 43 · 6 =
        // 518.
        Assert.InRange(level, 20, cx * cz - 20);

        Mesh[] meshes;
        if (chunkCells == 0) meshes = [MeshBuilder.Heightfield(heights, cx, cz, 4f, true, Tint)];
        else meshes = MeshBuilder.HeightfieldChunks(heights, cx, cz, 4f, chunkCells, cellColors);
        int size = chunkCells == 0 ? Math.Max(cx, cz) : chunkCells;
        // Division rounded up, so a cut chunk at the end still counts: chunks of 5 over 12 × 9
        // cells give 3 per row and 2 rows, 6 in all.
        int perRow = (cx + size - 1) / size;
        Assert.Equal(perRow * ((cz + size - 1) / size), meshes.Length);
        // Chunk by chunk the cells come in rows; put the reference in the same order.
        var expected = new List<(Vector3, Vector3, Color)>();
        var actual = new List<(Vector3, Vector3, Color)>();
        for (int m = 0; m < meshes.Length; m++)
        {
            // Chunks are numbered row by row. With 3 per row and size 5, chunk 4 starts at cell
            // (5, 5).
            int x0 = m % perRow * size, z0 = m / perRow * size;
            for (int z = z0; z < Math.Min(z0 + size, cz); z++)
                for (int x = x0; x < Math.Min(x0 + size, cx); x++)
                    expected.AddRange(reference.GetRange((z * cx + x) * 6, 6));
            // Chunk vertices are measured from the chunk's own corner in x and z, while heights
            // stay absolute; the offset puts them back where the reference has them.
            actual.AddRange(Corners(meshes[m], new Vector3(x0 * 4f, 0f, z0 * 4f)));
            // Starting from the first vertex keeps the origin from being pulled into the box.
            var bounds = new Bounds(meshes[m].Vertices[0], meshes[m].Vertices[0]);
            foreach (var v in meshes[m].Vertices) bounds.Encapsulate(v);
            Assert.Equal(bounds.Min, meshes[m].Bounds.Min);
            Assert.Equal(bounds.Max, meshes[m].Bounds.Max);
        }
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < actual.Count; i++)
        {
            // Positions and colours must match exactly; normals get a small tolerance.
            Assert.Equal(expected[i].Item1, actual[i].Item1);
            Assert.Equal(expected[i].Item3, actual[i].Item3);
            Assert.True(Vector3.Distance(expected[i].Item2, actual[i].Item2) < 1e-6f, $"corner {i}: normal {actual[i].Item2}, expected {expected[i].Item2}");
        }
        // Level chunks of one size and height share all but their colours.
        int shared = 0;
        for (int a = 0; a < meshes.Length; a++)
            for (int c = a + 1; c < meshes.Length; c++)
            {
                var (ma, mc) = (meshes[a], meshes[c]);
                // Bounds are relative to the chunk, so equal bounds with no height mean level
                // chunks of the same size at the same height, wherever they stand.
                if (ma.Bounds.Size.Y != 0f || ma.Bounds.Min != mc.Bounds.Min || ma.Bounds.Max != mc.Bounds.Max) continue;
                Assert.Same(ma.Vertices, mc.Vertices);
                Assert.Same(ma.Normals, mc.Normals);
                Assert.Same(ma.Triangles, mc.Triangles);
                Assert.NotSame(ma.Colors, mc.Colors);
                shared++;
            }
        // Checked for size 3, where the column of cells x 6 to 8 is level over its full depth:
        // three equal chunks, which makes three pairs.
        if (chunkCells == 3) Assert.True(shared >= 2, "no level chunks shared their arrays");
        // A level cell's two triangles share its four corners.
        Assert.Equal(level * 4 + (cx * cz - level) * 6, meshes.Sum(m => m.VertexCount));
        Assert.All(meshes, m => Assert.Equal(m.VertexCount, m.Uv.Length));
        Assert.Null(MeshBuilder.Heightfield(heights, cx, cz, 4f).Colors);
    }

    [Fact]
    public void Far_terrain_is_the_same_ground_in_fewer_faces_without_edges_ending_mid_edge()
    {
        // Level ground at two heights with a cliff between, chunks of 6 cells (the second 3 wide: a column
        // left over) and a level block wedged between cliff cells.
        const int cx = 9, cz = 8;
        var heights = new float[(cx + 1) * (cz + 1)];
        for (int z = 0; z <= cz; z++)
            for (int x = 0; x <= cx; x++) heights[z * (cx + 1) + x] = x >= 5 && z >= 4 ? 6f : 0f;
        var tints = new Color[cx * cz];
        // The red channel steps with the column and the green with the row (the integer division i
        // / cx), so a colour tells which cells went into it.
        for (int i = 0; i < tints.Length; i++) tints[i] = new Color(i % cx / 9f, i / cx / 8f, 0.5f, 1f);
        // Four chunks come out: the first covers cells 0 to 5 in both directions, the second cells
        // 6 to 8 in x.
        var chunks = MeshBuilder.HeightfieldChunks(heights, cx, cz, 4f, 6, tints);
        var full = chunks[0];
        var far = MeshBuilder.HeightfieldFar(full, heights, cx, cz, 4f, 0, 0, 6, 6);

        // Full detail is 36 cells with 2 triangles each, 72 in all, so the far form has to stay
        // under 48.
        Assert.True(far.TriangleCount < full.TriangleCount * 2 / 3, $"{far.TriangleCount} of {full.TriangleCount} triangles");
        AssertUpWinding(far);
        // The same ground: every far vertex lies on a full-detail corner at its height, and the faces
        // cover the same area seen from above.
        var corners = full.Vertices.Select(Round).ToHashSet();
        Assert.All(far.Vertices, v => Assert.Contains(Round(v), corners));
        // The Y part of the cross product is twice the area seen from above, so a cliff counts
        // with its footprint and not its slanted face. Holes would lower the sum and overlaps
        // raise it; 36 cells of 4 × 4 make 576.
        static float Area(Mesh m)
        {
            float a = 0f;
            for (int i = 0; i < m.Triangles.Length; i += 3)
                a += Vector3.Cross(m.Vertices[m.Triangles[i + 1]] - m.Vertices[m.Triangles[i]], m.Vertices[m.Triangles[i + 2]] - m.Vertices[m.Triangles[i]]).Y * 0.5f;
            return a;
        }
        Assert.Equal(Area(full), Area(far), 2);
        Assert.Equal(36 * 16f, Area(far), 2);
        // No vertex lies inside another face's edge: no cracks inside, and the chunk's border keeps every
        // full-detail vertex, so a chunk beside it at full detail joins it edge to edge.
        var points = far.Vertices.Select(Round).Distinct().ToList();
        for (int i = 0; i < far.Triangles.Length; i += 3)
            for (int e = 0; e < 3; e++)
            {
                var a = far.Vertices[far.Triangles[i + e]];
                var b = far.Vertices[far.Triangles[i + (e + 1) % 3]];
                foreach (var p in points)
                {
                    if (p == Round(a) || p == Round(b)) continue;
                    // Position of p along the edge, 0 at a and 1 at b. A point strictly between
                    // the ends and within 1e-3 of the line would leave a crack where the
                    // neighbouring face bends there.
                    var t = Vector3.Dot(p - a, b - a) / (b - a).LengthSquared();
                    Assert.False(t > 0f && t < 1f && Vector3.Distance(a + (b - a) * t, p) < 1e-3f, $"{p} on the edge {a}-{b}");
                }
            }
        // A merged face carries its four cells' mean colour.
        int at = Array.FindIndex(far.Vertices, v => v == Vector3.Zero);
        Assert.Equal((tints[0].R + tints[1].R + tints[cx].R + tints[cx + 1].R) / 4f, far.Colors![at].R, 4);
        // The chunk at x 6 ... 9 (3 cells wide) has its own far form; a chunk that does not match its heights is refused.
        var second = MeshBuilder.HeightfieldFar(chunks[1], heights, cx, cz, 4f, 6, 0, 3, 6);
        Assert.Equal(Area(chunks[1]), Area(second), 2);
        // The mesh is the 6 × 6 chunk from x = 0, but the arguments describe the 3 × 6 one at x =
        // 6.
        Assert.Throws<ArgumentException>(() => MeshBuilder.HeightfieldFar(full, heights, cx, cz, 4f, 6, 0, 3, 6));
    }

    /// <summary>
    /// HeightfieldFarChunks builds the far forms in one call and may let equal chunks share arrays.
    /// Each result must still equal what HeightfieldFar gives for that chunk alone.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Far_forms_of_all_chunks_are_each_chunks_far_form(int chunkCells)
    {
        // Level floors at two heights, a raised block with cliffs and a slope; chunks odd and even, whole and cut.
        const int cx = 17, cz = 13;
        var heights = new float[(cx + 1) * (cz + 1)];
        for (int z = 0; z <= cz; z++)
            for (int x = 0; x <= cx; x++)
                heights[z * (cx + 1) + x] = (x is > 1 and < 5 && z > 2 ? 6f : 0f) + (x > 13 ? (x - 13) * 0.25f : 0f) + (z > 8 && x < 6 ? 2f : 0f);
        var colors = new Color[cx * cz];
        for (int i = 0; i < colors.Length; i++) colors[i] = new Color(i % 7 / 7f, i % 5 / 5f, i % 3 / 3f, 1f);
        var chunks = MeshBuilder.HeightfieldChunks(heights, cx, cz, 4f, chunkCells, colors);
        var far = MeshBuilder.HeightfieldFarChunks(chunks, heights, cx, cz, 4f, chunkCells);
        Assert.Equal(chunks.Length, far.Length);
        int perRow = (cx + chunkCells - 1) / chunkCells, twins = 0;
        for (int m = 0; m < chunks.Length; m++)
        {
            int x0 = m % perRow * chunkCells, z0 = m / perRow * chunkCells;
            // The last chunk of a row or column is cut at the grid's edge: with size 5 the fourth
            // column starts at 15 and is 2 cells wide, the third row starts at 10 and is 3 deep.
            var one = MeshBuilder.HeightfieldFar(chunks[m], heights, cx, cz, 4f, x0, z0, Math.Min(chunkCells, cx - x0), Math.Min(chunkCells, cz - z0));
            Assert.Equal(one.Name, far[m].Name);
            Assert.Equal(one.Vertices, far[m].Vertices);
            Assert.Equal(one.Normals, far[m].Normals);
            Assert.Equal(one.Uv, far[m].Uv);
            Assert.Equal(one.Colors, far[m].Colors);
            Assert.Equal(one.Triangles, far[m].Triangles);
            Assert.Equal(one.Bounds.Min, far[m].Bounds.Min);
            Assert.Equal(one.Bounds.Max, far[m].Bounds.Max);
            // Counts a chunk once if any earlier one holds the same vertex array, hence the break.
            for (int k = 0; k < m; k++)
                if (ReferenceEquals(far[k].Vertices, far[m].Vertices)) { twins++; break; }
        }
        // Size 5 is left out because just one of its chunks, cells x 5 to 9 and z 0 to 4, is level
        // there, so it has no twin to share with.
        if (chunkCells < 5) Assert.True(twins >= 2, "no level chunks shared their far form");
    }

    [Fact]
    public void Merge_moves_parts_and_keeps_their_tints()
    {
        var box = MeshBuilder.Box(Vector3.One);
        // The parts keep their order in the result: the first, moved by 5, reaches x = 5.5 and
        // owns the first vertex, while the second stays at the origin and owns the last.
        var merged = MeshBuilder.Merge(new[] { box, box }, new[] { Matrix4x4.CreateTranslation(5, 0, 0), Matrix4x4.Identity },
            tints: new[] { Volthaven.Engine.Mathematics.Color.Red, Volthaven.Engine.Mathematics.Color.Blue });
        Assert.Equal(box.VertexCount * 2, merged.VertexCount);
        Assert.Equal(5.5f, merged.Bounds.Max.X, 4);
        Assert.Equal(-0.5f, merged.Bounds.Min.X, 4);
        Assert.Equal(Volthaven.Engine.Mathematics.Color.Red, merged.Colors![0]);
        Assert.Equal(Volthaven.Engine.Mathematics.Color.Blue, merged.Colors![^1]);
        // Bounds made while merging are the ones the vertices give.
        var (min, max) = (merged.Bounds.Min, merged.Bounds.Max);
        merged.RecalculateBounds();
        Assert.Equal(merged.Bounds.Min, min);
        Assert.Equal(merged.Bounds.Max, max);
        // Merging nothing is allowed and gives a mesh with default bounds.
        Assert.Equal(default(Bounds).Max, MeshBuilder.Merge(Array.Empty<Mesh>(), Array.Empty<Matrix4x4>()).Bounds.Max);
    }

    /// <summary>
    /// A triangle seen edge-on from above, or without area, fails too, since the comparison is
    /// strict.
    /// </summary>
    static void AssertUpWinding(Mesh m)
    {
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var a = m.Vertices[m.Triangles[i]]; var b = m.Vertices[m.Triangles[i + 1]]; var c = m.Vertices[m.Triangles[i + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f);
        }
    }

    /// <summary>
    /// Welds points that agree to a thousandth. Adding 0f turns negative zero into plain zero, so
    /// -0.0002 and 0.0002 end up the same.
    /// </summary>
    static Vector3 Round(Vector3 p) => new(MathF.Round(p.X, 3) + 0f, MathF.Round(p.Y, 3) + 0f, MathF.Round(p.Z, 3) + 0f);
}

public class StaticBatchingTests
{
    [Fact]
    public void Combine_merges_parts_per_material_and_keeps_their_world_placement()
    {
        using var host = new Volthaven.Engine.Hosting.HeadlessHost();
        MeshRenderer? lone = null;
        Volthaven.Engine.Scenes.SceneObject? root = null;
        var shared = new Material(Volthaven.Engine.Mathematics.Color.Red);
        host.World.Scenes.Register(0, "Test", scene =>
        {
            root = scene.CreateObject("stage", new Vector3(100, 0, 0));
            for (int i = 0; i < 3; i++)
            {
                var o = scene.CreateObject("box" + i, root.Transform);
                o.Transform.LocalPosition = new Vector3(i * 10, 0, 0);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = MeshBuilder.Box(Vector3.One);
                r.SharedMaterial = shared;
            }
            var l = scene.CreateObject("other", root.Transform);
            lone = l.AddComponent<MeshRenderer>();
            lone.Mesh = MeshBuilder.Box(Vector3.One);
            lone.SharedMaterial = new Material();
        });
        host.World.Scenes.LoadScene(0);
        host.Step();
        // Combine returns how many merged renderers it made: one for the three boxes with the
        // shared material, none for the material used once.
        Assert.Equal(1, StaticBatching.Combine(root!));
        var renderers = new List<MeshRenderer>();
        root!.GetComponentsInChildren(renderers);
        // The original boxes are still under the root but disabled, so the enabled filter picks
        // out the merged one.
        var combined = Assert.Single(renderers, r => r.Enabled && r.SharedMaterial == shared);
        // Three boxes of 24 vertices. With the root at x = 100 and boxes at local 0, 10 and 20,
        // the merged mesh has to span 99.5 to 120.5 in the world.
        Assert.Equal(72, combined.Mesh!.VertexCount);
        Assert.Equal(99.5f, combined.WorldBounds.Min.X, 3);
        Assert.Equal(120.5f, combined.WorldBounds.Max.X, 3);
        Assert.True(lone!.Enabled, "a material used once is left alone");
        Assert.Equal(2, renderers.Count(r => r.Enabled));
    }

    [Fact]
    public void Far_forms_are_drawn_where_a_unit_covers_fewer_pixels_and_combine_with_their_parts()
    {
        using var host = new Volthaven.Engine.Hosting.HeadlessHost();
        Volthaven.Engine.Scenes.SceneObject? root = null;
        var shared = new Material(Volthaven.Engine.Mathematics.Color.Red);
        var box = MeshBuilder.Box(Vector3.One);
        // Slightly smaller than the full box, so bounds alone tell which form went into a merged
        // mesh.
        var cheap = MeshBuilder.Box(Vector3.One * 0.9f);
        host.World.Scenes.Register(0, "Test", scene =>
        {
            root = scene.CreateObject("stage");
            for (int i = 0; i < 3; i++)
            {
                var o = scene.CreateObject("part" + i, root.Transform);
                o.Transform.LocalPosition = new Vector3(i * 10, 0, 0);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = box;
                r.SharedMaterial = shared;
                // Two parts with far forms (drawn below 2 and 3 pixels a unit), one without.
                if (i < 2)
                {
                    r.FarMesh = cheap;
                    r.FarPixelsPerUnit = 2f + i;
                }
            }
        });
        host.World.Scenes.LoadScene(0);
        host.Step();
        var parts = new List<MeshRenderer>();
        root!.GetComponentsInChildren(parts);
        // 1000 pixels a unit at distance one: the first part (nearest point at x = -0.5) is 2 px a unit at 500.5.
        var near = new Vector3(-400f, 0f, 0f);
        // From -400 the nearest point is 399.5 away, about 2.5 pixels a unit, above the limit of
        // 2; from -600 it is 599.5 away, about 1.7, below it.
        var far = new Vector3(-600f, 0f, 0f);
        Assert.Same(box, parts[0].ChooseForView(near, 1000f, orthographic: false));
        Assert.Same(cheap, parts[0].ChooseForView(far, 1000f, orthographic: false));
        Assert.Same(cheap, parts[0].ViewMesh);
        // Without a far form the full mesh is used at any distance.
        Assert.Same(box, parts[2].ChooseForView(far, 1000f, orthographic: false));
        // Orthographic: by the scale alone.
        Assert.Same(cheap, parts[0].ChooseForView(near, 1.5f, orthographic: true));
        // Seen from the far point, yet the full mesh is chosen, because 2.5 pixels a unit is above
        // the limit and distance plays no part here.
        Assert.Same(box, parts[0].ChooseForView(far, 2.5f, orthographic: true));

        Assert.Equal(1, StaticBatching.Combine(root));
        var combined = new List<MeshRenderer>();
        root.GetComponentsInChildren(combined);
        var merged = Assert.Single(combined, r => r.Enabled);
        Assert.Equal(box.VertexCount * 3, merged.Mesh!.VertexCount);
        // The part without a far form contributes its full mesh, so nothing disappears from the
        // merged far form.
        Assert.Equal(box.VertexCount * 3, merged.FarMesh!.VertexCount);
        // Far where every part may be: the least of the parts' limits.
        Assert.Equal(2f, merged.FarPixelsPerUnit);
        // The first part's far form, the last part's full mesh.
        Assert.Equal(-0.45f, merged.FarMesh.Bounds.Min.X, 3);
        Assert.Equal(20.5f, merged.FarMesh.Bounds.Max.X, 3);
    }

    /// <summary>
    /// The positions tell apart two ways of getting regions wrong. Rounding towards zero would put
    /// -30 and -20 in the same region as 10 and 20. Counting from the world origin would do so too,
    /// since 70, 80, 110 and 120 all lie between 64 and 128. Either way one merged pair fewer would
    /// come out.
    /// </summary>
    [Fact]
    public void With_a_region_size_parts_merge_per_square_region_of_the_root()
    {
        using var host = new Volthaven.Engine.Hosting.HeadlessHost();
        Volthaven.Engine.Scenes.SceneObject? root = null;
        var shared = new Material(Volthaven.Engine.Mathematics.Color.Red);
        host.World.Scenes.Register(0, "Test", scene =>
        {
            // Regions of 64 counted from the root (at x = 100): boxes at root-local 10, 20 | 70 | -30, -20.
            root = scene.CreateObject("stage", new Vector3(100, 0, 0));
            foreach (float x in new[] { 10f, 20f, 70f, -30f, -20f })
            {
                var o = scene.CreateObject("box", root.Transform);
                o.Transform.LocalPosition = new Vector3(x, 0, 5);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = MeshBuilder.Box(Vector3.One);
                r.SharedMaterial = shared;
            }
        });
        host.World.Scenes.LoadScene(0);
        host.Step();
        Assert.Equal(2, StaticBatching.Combine(root!, regionSize: 64f));
        var renderers = new List<MeshRenderer>();
        root!.GetComponentsInChildren(renderers);
        // Sorted by world position so the checks below do not depend on the order in which Combine
        // adds its renderers.
        var live = renderers.Where(r => r.Enabled).OrderBy(r => r.WorldBounds.Min.X).ToList();
        // Two merged pairs and the box alone in its region, left as it is.
        Assert.Equal([48, 48, 24], live.Select(r => r.Mesh!.VertexCount));
        Assert.Equal(69.5f, live[0].WorldBounds.Min.X, 3);
        Assert.Equal(120.5f, live[1].WorldBounds.Max.X, 3);
        Assert.Equal(169.5f, live[2].WorldBounds.Min.X, 3);
    }
}
