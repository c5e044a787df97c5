using System.Numerics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Power;

/// <summary>One attachment point of a contact group: where a line of a wire ends.</summary>
public class Connection : Component
{
    public Transform thisTransform = null!;

    protected override void Awake() => thisTransform = Transform;

    public Vector3 Point => (thisTransform ?? Transform).Position;
}
