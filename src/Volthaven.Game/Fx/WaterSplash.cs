using System.Numerics;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Fx;

/// <summary>
/// The splash when a body falls into the water: the water's trigger reports the body, the splash is
/// heard and seen where it is. Only colliders with a rigid body make a splash.
/// </summary>
public sealed class WaterSplash : Component
{
    public Vector3 splash_pos;

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body == null) return;
        splash_pos = body.Transform.Position;
        AudioManager.TryInstance?.PlayWaterSplash(splash_pos);
        ParticleManager.TryInstance?.PlayParticle(splash_pos, ParticleManager.Splash);
    }
}
