using System.Numerics;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Game.Stage;

/// <summary>
/// A flat water surface: a plane drawn with the water shader. Its only collider is a trigger below the
/// surface on the water layer, so nothing stands on it; the ground under it lies far deeper than a pole's
/// rays reach.
/// </summary>
public sealed class WaterSurface : Component
{
    public Vector2 Size = new(40f, 40f);
    public Color Tint = new(0.25f, 0.55f, 0.6f, 0.85f);
    public MeshRenderer? rend;

    protected override void Awake()
    {
        rend = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        rend.Mesh = MeshBuilder.Plane(Size.X, Size.Y, 4);
        var m = new Material(Tint, ShaderNames.Water, "Water") { Blend = BlendMode.Transparent, RenderQueue = 3000 };
        rend.SharedMaterial = m;
        // What falls below the surface enters the water (a splash, where the water has one).
        var trigger = SceneObject.GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, -TriggerDepth * 0.5f, 0f);
        trigger.Size = new Vector3(Size.X, TriggerDepth, Size.Y);
    }

    /// <summary>How deep below the surface the water's trigger reaches.</summary>
    public const float TriggerDepth = 4f;
}
