using System.Numerics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Physics;

/// <summary>
/// A simple body moved by the fixed step: velocity, gravity and linear drag, no collision response.
/// A kinematic body is moved only by its transform. Colliders on the body's object and its children
/// take part in trigger tests.
/// </summary>
public sealed class Rigidbody : Component
{
    public Vector3 Velocity { get; set; }
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;

    /// <summary>Linear damping per second (0 keeps the velocity).</summary>
    public float Drag { get; set; }

    public float Mass { get; set; } = 1f;

    internal int bodySlot = -1;

    public void AddForce(Vector3 force) => AddImpulse(force * Time.FixedDeltaTime);

    public void AddImpulse(Vector3 impulse)
    {
        if (Mass > 0f) Velocity += impulse / Mass;
    }

    internal void Integrate(float dt, Vector3 gravity)
    {
        if (IsKinematic) return;
        var v = Velocity;
        if (UseGravity) v += gravity * dt;
        if (Drag > 0f) v *= 1f / (1f + Drag * dt);
        Velocity = v;
        if (v != Vector3.Zero) Transform.Position += v * dt;
    }

    protected internal override void OnEnable() => World.Physics.AddBody(this);
    protected internal override void OnDisable() => World.Physics.RemoveBody(this);
}
