using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Levels;

/// <summary>
/// Merges the meshes below its object that never move into one renderer per material and square region
/// (<see cref="regionSize"/> units), for batched drawing that culling can still thin out. It waits for
/// its first frame so that the pieces below it have made their meshes.
/// </summary>
public sealed class StaticCombine : Component
{
    public bool isCombined;
    public int combined;
    public float regionSize = 64f;

    protected override void Start()
    {
        if (isCombined) return;
        isCombined = true;
        combined = StaticBatching.Combine(SceneObject, regionSize: regionSize);
    }
}
