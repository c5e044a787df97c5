using Volthaven.Engine.Scene;

namespace Volthaven.Game.Core;

/// <summary>
/// Marks a subtree of a stage whose meshes never move, so the renderer may draw them batched.
/// It has no behaviour of its own; the renderer looks for it.
/// </summary>
public sealed class StaticCombine : Component
{
    /// <summary>Set when the component was created; the meshes below may be merged from then on.</summary>
    public bool isCombined;

    protected override void Awake() => isCombined = true;
}
