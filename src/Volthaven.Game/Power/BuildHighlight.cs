using Volthaven.Engine.Scenes;
using Volthaven.Game.Fx;

namespace Volthaven.Game.Power;

/// <summary>The ring of particles around a building still to be powered, coloured by the wire it needs.</summary>
public class BuildHighlight : Component
{
    public ParticleItem? prt;

    public void Prepare(int connectionType)
    {
        prt ??= GetComponent<ParticleItem>() ?? GetComponentInChildren<ParticleItem>(true);
        var mats = PowerManager.Instance?.mat_connection_types;
        if (prt != null && mats != null && connectionType >= 0 && connectionType < mats.Length)
            prt.SetMaterial(mats[connectionType]);
    }

    public void HighlightStatus(bool value)
    {
        if (prt == null) return;
        if (value) prt.Play();
        else prt.Stop(false);
    }
}
