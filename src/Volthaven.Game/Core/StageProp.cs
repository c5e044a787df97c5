using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Game.Core;

/// <summary>Shapes a <see cref="Prop"/> can be.</summary>
public enum PropShape
{
    box,
    cylinder,
    cone,
    roof,
    sphere,
}

/// <summary>
/// A visible piece of a stage made from one of the mesh builders, with an optional box collider of its
/// size on the object's own layer (a rock or a house on the blockers layer). A <c>Block</c> collects the
/// colliders of its object when it wakes, so on such an object the Prop comes first.
/// </summary>
public sealed class Prop : Component
{
    /// <summary>Box: the size. Cylinder, cone: diameter (x) and height (y). Roof: width, height, depth. Sphere: diameter (x).</summary>
    public PropShape Shape;
    public Vector3 Size = Vector3.One;

    /// <summary>Where the shape sits on the object: the box's centre, the base of the others, the sphere's centre.</summary>
    public Vector3 Offset;
    public Color Tint = Color.White;
    public bool Collide;
    public int Segments = 10;

    public MeshRenderer? rend;
    public BoxCollider? col;

    protected override void Awake()
    {
        var cache = World.Get<PropCache>();
        rend = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        rend.Mesh = cache.MeshOf(Shape, Size, Offset, Segments);
        rend.SharedMaterial = cache.MaterialOf(Tint);
        if (Collide)
        {
            col = SceneObject.AddComponent<BoxCollider>();
            var b = rend.Mesh.Bounds;
            col.Center = b.Center;
            col.Size = b.Size;
        }
    }
}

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
        Mesh raw = shape switch
        {
            PropShape.box => MeshBuilder.Box(size, offset),
            PropShape.cylinder => MeshBuilder.Cylinder(size.X * 0.5f, size.Y, segments),
            PropShape.cone => MeshBuilder.Cone(size.X * 0.5f, size.Y, segments),
            PropShape.roof => MeshBuilder.RoofPrism(size.X, size.Z, size.Y),
            _ => MeshBuilder.Sphere(size.X * 0.5f, segments, Math.Max(4, segments * 2 / 3)),
        };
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
