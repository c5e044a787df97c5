/*
 * Checks the ground mesh and height samples that a TerrainPatch builds when its object becomes
 * active. The tests set up a patch on an inactive object, switch it on, and then read its
 * renderers, its heights array and HeightAt. They compare two patches built with different
 * settings, or the stored samples with the height function, so one result serves as the reference
 * for the other.
 */
using System.Numerics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Stage;
using Volthaven.Tests.Engine;

namespace Volthaven.Tests.Game.Stage;

public sealed class TerrainPatchTests : IDisposable
{
    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The object stays inactive while the fields are filled, because the patch builds from them on
    /// activation. A chunkCells of 0 gives a single mesh.
    /// </summary>
    TerrainPatch Make(int chunkCells)
    {
        var o = world.Scene.CreateObject("Ground");
        o.SetActive(false);
        var t = o.AddComponent<TerrainPatch>();
        t.Min = new Vector2(-100f, -60f);
        // 200 by 132 in cells of 4 makes 50 by 33 cells, which 16 does not divide evenly, so the
        // chunks at the far edges are cut short.
        t.Size = new Vector2(200f, 132f);
        t.CellSize = 4f;
        t.ChunkCells = chunkCells;
        t.Areas.Add(new TerrainArea { Min = new Vector2(-30f, -20f), Max = new Vector2(44f, 30f), Height = 12f, Round = true });
        o.SetActive(true);
        return t;
    }

    /// <summary>
    /// Lists the vertices in world space with their colours, sorted because chunks store them in a
    /// different order. Comparing the full lists also requires that splitting adds no vertex along
    /// a seam and loses none.
    /// </summary>
    static List<(Vector3, Vector3)> WorldTriangleCorners(TerrainPatch t)
    {
        var all = new List<(Vector3, Vector3)>();
        foreach (var r in t.rends)
        {
            var m = r.Mesh!;
            var at = r.Transform.LocalToWorld;
            for (int i = 0; i < m.VertexCount; i++)
                all.Add((Vector3.Transform(m.Vertices[i], at), new Vector3(m.Colors![i].R, m.Colors[i].G, m.Colors[i].B)));
        }
        return all.OrderBy(v => v.Item1.X).ThenBy(v => v.Item1.Z).ThenBy(v => v.Item1.Y).ThenBy(v => v.Item2.X).ThenBy(v => v.Item2.Y).ToList();
    }

    [Fact]
    public void The_ground_in_chunks_is_the_ground_in_one_piece()
    {
        var whole = Make(0);
        var chunked = Make(16);
        Assert.Single(whole.rends);
        // 50 x 33 cells in chunks of 16: 4 x 3, the last row and column narrower.
        Assert.Equal(12, chunked.rends.Count);
        // The columns are 16, 16, 16 and 2 cells wide and the rows 16, 16 and 1 deep. Equal sums
        // show that no triangle is dropped or doubled where they meet.
        Assert.Equal(whole.rends[0].Mesh!.TriangleCount, chunked.rends.Sum(r => r.Mesh!.TriangleCount));
        Assert.Equal(WorldTriangleCorners(whole), WorldTriangleCorners(chunked));
        Assert.All(chunked.rends, r => Assert.Same(chunked.rends[0].SharedMaterial, r.SharedMaterial));
        // Only chunks with a cliff in them cast shadows; a level one has nothing to shade.
        Assert.All(chunked.rends, r => Assert.Equal(r.Mesh!.Bounds.Size.Y > 0f, r.CastShadows));
        // Both kinds of chunk must occur, or the rule checked above would have been tested from
        // one side only.
        Assert.Contains(chunked.rends, r => r.CastShadows);
        Assert.Contains(chunked.rends, r => !r.CastShadows);
    }

    /// <summary>
    /// Near 3.0e7 and -2.5e7 neighbouring floats are 2 apart, which is four cells of 0.5, so
    /// several samples in a row fall on the same coordinate.
    /// </summary>
    public static TheoryData<float, float, float> Grids => new()
    {
        { -100f, -60f, 4f },
        // Far from the origin a sample's coordinate rounds by whole cells.
        { 3.0e7f, -2.5e7f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Every_sample_takes_the_last_area_that_covers_it(float minX, float minZ, float cell)
    {
        var o = world.Scene.CreateObject("Ground");
        o.SetActive(false);
        var t = o.AddComponent<TerrainPatch>();
        t.Min = new Vector2(minX, minZ);
        t.Size = new Vector2(60f * cell, 44f * cell);
        t.CellSize = cell;
        t.BaseHeight = -0.5f;
        // Converts cell units to world units, so both grids get the same layout of areas.
        Vector2 At(float x, float z) => new(minX + x * cell, minZ + z * cell);
        // The areas overlap, and later ones win. The first starts outside the grid and ends
        // between two samples, the third is smaller than a cell in x, the fourth lies beyond the
        // 60 cells of width, and the fifth has its Min to the right of its Max.
        t.Areas.Add(new TerrainArea { Min = At(-10f, -10f), Max = At(30.5f, 20f), Height = 3f });
        t.Areas.Add(new TerrainArea { Min = At(10f, 5f), Max = At(50f, 60f), Height = 8f, Round = true });
        t.Areas.Add(new TerrainArea { Min = At(12.25f, 7.75f), Max = At(13f, 9f), Height = -4f });
        t.Areas.Add(new TerrainArea { Min = At(70f, 0f), Max = At(90f, 10f), Height = 20f });
        t.Areas.Add(new TerrainArea { Min = At(5f, 5f), Max = At(4f, 9f), Height = 30f });
        o.SetActive(true);

        // A row has one sample more than it has cells, 61 here, and rows follow each other in z.
        // The sample at x = 3, z = 2 is therefore at index 2 * 61 + 3 = 125.
        int w = t.cellsX + 1;
        var seen = new HashSet<float>();
        for (int z = 0; z <= t.cellsZ; z++)
            for (int x = 0; x <= t.cellsX; x++)
            {
                float expected = t.HeightAt(t.Min.X + x * cell, t.Min.Y + z * cell);
                Assert.Equal(expected, t.heights[z * w + x]);
                seen.Add(expected);
            }
        // Makes sure that the loop met bare ground and both large areas; the heights of the other
        // three are not demanded.
        Assert.Superset(new HashSet<float> { -0.5f, 3f, 8f }, seen);
    }
    [Fact]
    public void Ground_another_patch_covers_is_left_out_of_the_mesh_only()
    {
        // A border 160 x 160 m of 16 m cells in chunks of 2 x 2 cells, a pit under a covered square.
        TerrainPatch Border(bool covered)
        {
            var o = world.Scene.CreateObject("Border");
            o.SetActive(false);
            var t = o.AddComponent<TerrainPatch>();
            t.Min = new Vector2(-80f, -80f);
            t.Size = new Vector2(160f, 160f);
            t.CellSize = 16f;
            t.ChunkCells = 2;
            t.BaseHeight = -0.3f;
            t.Areas.Add(new TerrainArea { Min = new Vector2(-40f, -40f), Max = new Vector2(40f, 40f), Height = -300f });
            if (covered)
            {
                // Not on the cell lines: cells cut by the edge stay whole.
                t.CoveredMin = new Vector2(-50f, -40f);
                t.CoveredMax = new Vector2(44f, 48f);
            }
            o.SetActive(true);
            return t;
        }
        var whole = Border(false);
        var cut = Border(true);
        // The edges count as inside and the height is ignored, so the walls of the pit are judged
        // by their ground position alone.
        static bool Inside(Vector3 p) => p.X >= -50f && p.X <= 44f && p.Z >= -40f && p.Z <= 48f;
        List<(Vector3, Vector3, Vector3)> Triangles(TerrainPatch t)
        {
            var all = new List<(Vector3, Vector3, Vector3)>();
            foreach (var r in t.rends)
            {
                var m = r.Mesh!;
                var at = r.Transform.LocalToWorld;
                for (int i = 0; i < m.Triangles.Length; i += 3)
                    all.Add((Vector3.Transform(m.Vertices[m.Triangles[i]], at), Vector3.Transform(m.Vertices[m.Triangles[i + 1]], at), Vector3.Transform(m.Vertices[m.Triangles[i + 2]], at)));
            }
            return all;
        }
        // Each triangle of a cell reaches across the cell in both directions, so one in a cell
        // that the edge cuts has a corner outside and stays. Testing triangles thus gives the same
        // result as testing whole cells, and 25 cells of two triangles make the 50 below.
        var expected = Triangles(whole).Where(t => !(Inside(t.Item1) && Inside(t.Item2) && Inside(t.Item3))).ToList();
        // Cells -48 ... 32 by -32 ... 48 are wholly inside: 5 x 5 cells, the pit's floor and most of its walls.
        Assert.Equal(Triangles(whole).Count - 50, expected.Count);
        // Neither list is sorted, so the remaining triangles must also keep their order.
        Assert.Equal(expected, Triangles(cut));
        // The four chunks wholly inside have no renderer; every other keeps its place and colours.
        Assert.Equal(whole.rends.Count - 4, cut.rends.Count);
        Assert.All(cut.rends, r => Assert.True(r.Mesh!.TriangleCount > 0 && r.Mesh.Colors!.Length == r.Mesh.VertexCount));
        Assert.Contains(whole.rends, r => r.Mesh!.Bounds.Min.Y == -300f);
        // A chunk that lies flat on the pit's floor is wholly covered and must be gone, while one
        // that still shows part of a wall may reach down to -300.
        Assert.DoesNotContain(cut.rends, r => r.Mesh!.Bounds.Min.Y == -300f && r.Mesh.Bounds.Max.Y == -300f);
        // The collider keeps the pit.
        Assert.Equal(whole.heights, cut.heights);
        Assert.Equal(-300f, cut.HeightAt(0f, 0f));
    }
}
