using System.Numerics;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Power;

/// <summary>A ray origin of a pole's clearance tests; the ray points straight down.</summary>
public class RayPose : Component
{
    public bool TrackHeight;
    public Transform thisTransform = null!;
    public Ray myRay;

    protected override void Awake()
    {
        thisTransform = Transform;
        myRay = new Ray(thisTransform.Position, -Vector3.UnitY);
    }

    public Ray GetRay()
    {
        myRay.Origin = (thisTransform ?? Transform).Position;
        if (myRay.Direction == Vector3.Zero) myRay.Direction = -Vector3.UnitY;
        return myRay;
    }
}
