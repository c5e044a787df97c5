using System.Numerics;
using Volthaven.Engine.Physics;

namespace Volthaven.Tests.Engine.Physics;

/// <summary>
/// Slanted rays onto the top of a plateau, as a camera looking down at 55° casts them: every one finds
/// the ground, also those whose hit lies in the cell where the ray enters the field's bounds.
/// </summary>
public sealed class HeightfieldPlateauRayTests : IDisposable
{
    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Every_camera_ray_onto_a_plateau_finds_its_top()
    {
        var g = world.Scene.CreateObject("ground", new Vector3(-192, 0, -192));
        var hf = g.AddComponent<HeightfieldCollider>();
        const int n = 97;
        var heights = new float[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                heights[z * n + x] = -192 + x * 4 >= 40 && -192 + z * 4 >= 40 ? 40f : 0f;
        hf.SetHeights(heights, n, n, 4f);
        world.World.Physics.SyncTransforms();

        var eye = new Vector3(92.4f, 250f, -53.6f);
        int misses = 0;
        for (float x = 96f; x < 104f; x += 0.37f)
            for (float z = 80f; z < 90f; z += 0.53f)
            {
                var target = new Vector3(x, 40f, z);
                if (!world.World.Physics.Raycast(new Ray(eye, Vector3.Normalize(target - eye)), 1500f, ~0, out var hit)
                    || Vector3.Distance(hit.Point, target) > 0.01f) misses++;
            }
        Assert.Equal(0, misses);
    }
}

/// <summary>A heightfield with one height everywhere has bounds with no thickness; rays must still land on it.</summary>
public sealed class FlatHeightfieldRayTests : IDisposable
{
    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(0f, 0f, -1f, 0f)]
    [InlineData(12.5f, 0.3f, -1f, 0.2f)]
    [InlineData(-7f, 0f, -0.8f, 0.5f)]
    [InlineData(0f, 0f, -1f, 0f, 0f, 0f)]
    [InlineData(3f, 0f, -1f, 0f, -50f, -50f)]
    public void Rays_from_above_hit_a_flat_field(float height, float dx, float dy, float dz, float x = 3f, float z = -4f)
    {
        var g = world.Scene.CreateObject("flat", new Vector3(-50, 0, -50));
        var hf = g.AddComponent<HeightfieldCollider>();
        var heights = new float[11 * 11];
        Array.Fill(heights, height);
        hf.SetHeights(heights, 11, 11, 10f);
        world.World.Physics.SyncTransforms();

        var dir = Vector3.Normalize(new Vector3(dx, dy, dz));
        var origin = new Vector3(x, height + 64f, z);
        Assert.True(world.World.Physics.Raycast(new Ray(origin, dir), 500f, ~0, out var hit), "the ray went through the flat field");
        Assert.Equal(height, hit.Point.Y, 3);
    }
}
