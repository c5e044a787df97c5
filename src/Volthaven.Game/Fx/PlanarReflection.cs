using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Fx;

// Minimal for now: the level loader collects and refreshes these. The planar reflection replaces this file.
public sealed class PlanarReflection : Component
{
    public int ReflectionTexResolution = 512;
    public float Offset;

    public void RefreshReflection() { }
}
