using Volthaven.Engine.Scenes;
using Volthaven.Game.Fx;

namespace Volthaven.Game.Power;

/// <summary>A light made of particles (a glow over a pole or a lamp).</summary>
public class LightParticle : Component, ILight
{
    public ParticleItem? prt;

    public void Prepare() => prt ??= GetComponent<ParticleItem>();

    public void Reset() => prt?.Stop(true);

    public void Activate() => prt?.Play();
}
