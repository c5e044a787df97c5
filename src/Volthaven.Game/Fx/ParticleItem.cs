using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Fx;

// Minimal for now: play, stop and material of one particle system. The effects-pool work completes this file.
public class ParticleItem : Component
{
    public Transform thisTransform = null!;
    public ParticleSystem? prt;

    protected override void Awake()
    {
        thisTransform = Transform;
        prt = GetComponentInChildren<ParticleSystem>(true);
    }

    /// <summary>Stops, clearing the live particles, then plays from the start.</summary>
    public void Play()
    {
        prt ??= GetComponentInChildren<ParticleSystem>(true);
        if (prt == null) return;
        prt.Stop(ParticleStopBehavior.StopEmittingAndClear);
        prt.Play();
    }

    public void Stop(bool clear)
    {
        prt ??= GetComponentInChildren<ParticleSystem>(true);
        prt?.Stop(clear ? ParticleStopBehavior.StopEmittingAndClear : ParticleStopBehavior.StopEmitting);
    }

    public void SetMaterial(Material material)
    {
        prt ??= GetComponentInChildren<ParticleSystem>(true);
        if (prt != null) prt.SharedMaterial = material;
    }
}
