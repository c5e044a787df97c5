using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Core;

/// <summary>
/// Merges the meshes below its object that never move into one renderer per material, for batched
/// drawing. It waits for its first frame so that the pieces below it have made their meshes.
/// </summary>
public sealed class StaticCombine : Component
{
    public bool isCombined;
    public int combined;

    protected override void Start()
    {
        if (isCombined) return;
        isCombined = true;
        combined = StaticBatching.Combine(SceneObject);
    }
}
