/*
 * Fades a shader value in on a renderer's material. Prepare must come first, as it resolves the
 * property and material that Reset and Update write to; Activate then starts the fade and Update
 * runs it until it ends.
 */
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Power;

/// <summary>Windows that glow: raises "_LightPower" of the renderer's own material from 0 to 10.</summary>
public class LightMaterial : Component, ILight
{
    public Renderer? rend;
    public Material? mat;
    public bool lightUp;
    public int paramID;
    public float lightValue;
    public float tarValue;

    public void Prepare()
    {
        paramID = Shader.PropertyToID("_LightPower");
        rend ??= GetComponent<Renderer>();
        if (rend != null) mat = rend.Material;
        Reset();
    }

    public void Reset()
    {
        lightValue = 0f;
        lightUp = false;
        mat?.SetFloat(paramID, 0f);
    }

    public void Activate()
    {
        lightValue = 0f;
        tarValue = 10f;
        lightUp = true;
    }

    protected override void Update()
    {
        if (!lightUp) return;
        lightValue = Mathx.Lerp(lightValue, tarValue, Time.DeltaTime);
        // Each step covers a DeltaTime share of the remaining gap, so the value only creeps toward
        // 10; above 9.85 it snaps there and the updates stop.
        if (MathF.Abs(lightValue - tarValue) < 0.15f)
        {
            lightValue = tarValue;
            lightUp = false;
        }
        mat?.SetFloat(paramID, lightValue);
    }
}
