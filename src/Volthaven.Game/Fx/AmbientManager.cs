using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;

namespace Volthaven.Game.Fx;

// Minimal for now: remembers the low-pass state and the ambience restarts. The audio work replaces this file.
public sealed class AmbientManager : Manager<AmbientManager>
{
    public bool lowPass;
    public int ambientsStarted;

    public void LowPass(bool value) => lowPass = value;

    public void NewAmbient() => ambientsStarted++;

    public void RefreshVolume() { }
}
