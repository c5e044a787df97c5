using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Game.Stage;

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
