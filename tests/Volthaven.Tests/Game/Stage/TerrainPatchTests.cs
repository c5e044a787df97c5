using System.Numerics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Stage;
using Volthaven.Tests.Engine;

namespace Volthaven.Tests.Game.Stage;

public sealed class TerrainPatchTests : IDisposable
{
    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    TerrainPatch Make(int chunkCells)
    {
        var o = world.Scene.CreateObject("Ground");
        o.SetActive(false);
        var t = o.AddComponent<TerrainPatch>();
        t.Min = new Vector2(-100f, -60f);
        t.Size = new Vector2(200f, 132f);
        t.CellSize = 4f;
        t.ChunkCells = chunkCells;
        t.Areas.Add(new TerrainArea { Min = new Vector2(-30f, -20f), Max = new Vector2(44f, 30f), Height = 12f, Round = true });
        o.SetActive(true);
        return t;
    }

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
        Assert.Equal(whole.rends[0].Mesh!.TriangleCount, chunked.rends.Sum(r => r.Mesh!.TriangleCount));
        Assert.Equal(WorldTriangleCorners(whole), WorldTriangleCorners(chunked));
        Assert.All(chunked.rends, r => Assert.Same(chunked.rends[0].SharedMaterial, r.SharedMaterial));
        // Only chunks with a cliff in them cast shadows; a level one has nothing to shade.
        Assert.All(chunked.rends, r => Assert.Equal(r.Mesh!.Bounds.Size.Y > 0f, r.CastShadows));
        Assert.Contains(chunked.rends, r => r.CastShadows);
        Assert.Contains(chunked.rends, r => !r.CastShadows);
    }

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
        Vector2 At(float x, float z) => new(minX + x * cell, minZ + z * cell);
        t.Areas.Add(new TerrainArea { Min = At(-10f, -10f), Max = At(30.5f, 20f), Height = 3f });
        t.Areas.Add(new TerrainArea { Min = At(10f, 5f), Max = At(50f, 60f), Height = 8f, Round = true });
        t.Areas.Add(new TerrainArea { Min = At(12.25f, 7.75f), Max = At(13f, 9f), Height = -4f });
        t.Areas.Add(new TerrainArea { Min = At(70f, 0f), Max = At(90f, 10f), Height = 20f });
        t.Areas.Add(new TerrainArea { Min = At(5f, 5f), Max = At(4f, 9f), Height = 30f });
        o.SetActive(true);

        int w = t.cellsX + 1;
        var seen = new HashSet<float>();
        for (int z = 0; z <= t.cellsZ; z++)
            for (int x = 0; x <= t.cellsX; x++)
            {
                float expected = t.HeightAt(t.Min.X + x * cell, t.Min.Y + z * cell);
                Assert.Equal(expected, t.heights[z * w + x]);
                seen.Add(expected);
            }
        Assert.Superset(new HashSet<float> { -0.5f, 3f, 8f }, seen);
    }
}
