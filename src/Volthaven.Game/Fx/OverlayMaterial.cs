/*
 * Counts trigger entries against exits, showing the overlay from an entry until the count falls
 * back to zero or Reset runs.
 */
using Volthaven.Engine.Physics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Fx;

/// <summary>Switches a renderer to an overlay material while anything stands in the object's trigger.</summary>
public sealed class OverlayMaterial : Component, IReset
{
    public Renderer? rend;
    public Material? mat_init;
    public Material? mat_overlay;
    public int count;

    protected override void Awake()
    {
        rend ??= GetComponent<Renderer>();
        // Must be read before the first swap, since exit and Reset put this material back.
        mat_init = rend?.SharedMaterial;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        count++;
        if (rend != null && mat_overlay != null) rend.SharedMaterial = mat_overlay;
    }

    protected override void OnTriggerExit(Collider other)
    {
        count--;
        // With two colliders inside, the first exit leaves count at 1 and keeps the overlay; the
        // second restores.
        if (count <= 0 && rend != null) rend.SharedMaterial = mat_init;
    }

    public void Reset()
    {
        count = 0;
        if (rend != null) rend.SharedMaterial = mat_init;
    }
}
