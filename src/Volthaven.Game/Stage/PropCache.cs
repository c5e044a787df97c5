/*
 * Makes each prop mesh and material on first request and returns the same instance for later
 * requests with equal arguments, so a change to a returned mesh or material shows on the props
 * that share it.
 */
using System.Numerics;
using Volthaven.Engine.Rendering;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Game.Stage;

/// <summary>Meshes and materials of props, shared by shape and colour within one world.</summary>
public sealed class PropCache
{
    readonly Dictionary<(PropShape, Vector3, Vector3, int), Mesh> meshes = new();
    readonly Dictionary<Color, Material> materials = new();

    public Mesh MeshOf(PropShape shape, Vector3 size, Vector3 offset, int segments)
    {
        var key = (shape, size, offset, segments);
        if (meshes.TryGetValue(key, out var m)) return m;
        segments = Math.Clamp(segments, 3, 48);
        // For 10 segments the sphere's last argument is 10 * 2 / 3 = 6; for 3 it would be 2, so it
        // is raised to 4.
        Mesh raw = shape switch
        {
            PropShape.box => MeshBuilder.Box(size, offset),
            PropShape.cylinder => MeshBuilder.Cylinder(size.X * 0.5f, size.Y, segments),
            PropShape.cone => MeshBuilder.Cone(size.X * 0.5f, size.Y, segments),
            PropShape.roof => MeshBuilder.RoofPrism(size.X, size.Z, size.Y),
            _ => MeshBuilder.Sphere(size.X * 0.5f, segments, Math.Max(4, segments * 2 / 3)),
        };
        // Only the box builder takes the offset; the other shapes are moved by merging a single
        // mesh with a translation.
        if (shape != PropShape.box && offset != Vector3.Zero)
            raw = MeshBuilder.Merge(new[] { raw }, new[] { Matrix4x4.CreateTranslation(offset) }, raw.Name);
        meshes[key] = raw;
        return raw;
    }

    public Material MaterialOf(Color tint)
    {
        if (materials.TryGetValue(tint, out var m)) return m;
        m = new Material(tint, ShaderNames.Lit, "Prop");
        if (tint.A < 1f) m.Blend = BlendMode.Transparent;
        materials[tint] = m;
        return m;
    }
}
