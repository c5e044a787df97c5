using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Audio;

/// <summary>
/// The ears of the world: spatial sources are attenuated by their distance to this object and
/// panned by their direction in its frame (+x to the right). The master volume is the mixer's
/// <see cref="AudioMixer.ListenerVolume"/>.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>The world's master volume (the same for every listener).</summary>
    public float Volume
    {
        get => World.Audio().ListenerVolume;
        set => World.Audio().ListenerVolume = value;
    }

    protected internal override void OnEnable() => World.Audio().AddListener(this);
    protected internal override void OnDisable() => World.Audio().RemoveListener(this);
}
