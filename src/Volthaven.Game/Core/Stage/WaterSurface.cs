using System.Numerics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Game.Core;

/// <summary>
/// A flat water surface: a plane drawn with the water shader. It has no collider, so nothing stands on
/// it; the ground under it lies far deeper than a pole's rays reach.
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
    }
}
