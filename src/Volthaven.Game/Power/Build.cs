/*
 * Adds lights, a highlight ring and a stretch animation to the shared interaction behaviour, and
 * tells IngameLogic when a building has finished powering up. Prepare gathers the lights and shows
 * the ring; ReleaseAction checks the groups and, if none is left open, starts the animation that
 * Update plays out. buildLightUp gates Update, while isConnected keeps a later Prepare from
 * resetting a powered building. Unpower clears both.
 */
using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Fx;
using Volthaven.Game.Levels;

namespace Volthaven.Game.Power;

/// <summary>
/// A building to be powered. When every one of its groups has a wire it stretches up and back, and
/// only then counts toward the level's goal.
/// </summary>
public class Build : InteractionObject
{
    public ILight[] lights = [];
    public bool buildLightUp;
    public float curScale = 1f;
    public float tarScale = 1f;
    public Vector3 vec_scale = Vector3.One;
    public float scaleSpeed = 10f;
    public bool isConnected;
    public BuildHighlight? highlight;

    static readonly WorldStatic<List<ILight>> lightScratchSlot = new(static () => new());
    static List<ILight> lightScratch => lightScratchSlot.Value;

    public override void Prepare()
    {
        // The lookup runs once, since base.Prepare sets isPrepared; the reset below it runs on
        // each call until the building is connected. The base call goes first because it fills
        // thisTransform and groups.
        if (!isPrepared)
        {
            base.Prepare();
            highlight = GetComponentInChildren<BuildHighlight>(true)
                ?? PowerAssets.CreateDefault<BuildHighlight>(thisTransform, static a => a.obj_build_highlight);
            lightScratch.Clear();
            GetComponentsInChildren(lightScratch, true);
            lights = lightScratch.ToArray();
        }
        if (isConnected) return;
        for (int i = 0; i < lights.Length; i++)
        {
            lights[i].Prepare();
            lights[i].Reset();
        }
        buildLightUp = false;
        if (highlight != null && groups.Length > 0)
        {
            highlight.Prepare((int)groups[0].type);
            highlight.HighlightStatus(true);
        }
    }

    public override void ReleaseAction()
    {
        bool all = true;
        for (int i = 0; i < groups.Length; i++)
            if (!groups[i].isConnected) all = false;
        if (all)
        {
            for (int i = 0; i < lights.Length; i++) lights[i].Activate();
            curScale = 1f;
            // First leg of the stretch; on arrival Update sets the target back to 1 for the
            // second.
            tarScale = 1.75f;
            vec_scale = Vector3.One;
            scaleSpeed = 10f;
            AudioManager.TryInstance?.PlayConnect(thisTransform.Position);
            isConnected = true;
            buildLightUp = true;
            highlight?.HighlightStatus(false);
        }
        else isConnected = false;
        base.ReleaseAction();
    }

    /// <summary>An undone plug-in: no longer whole, lights off, at its own size, asking for its wires again.</summary>
    internal void Unpower(Vector3 scale)
    {
        isConnected = false;
        buildLightUp = false;
        for (int i = 0; i < lights.Length; i++) lights[i].Reset();
        curScale = tarScale = 1f;
        scaleSpeed = 10f;
        vec_scale = Vector3.One;
        thisTransform.LocalScale = scale;
        highlight?.HighlightStatus(true);
    }

    protected override void Update()
    {
        if (!buildLightUp) return;
        float dt = Time.DeltaTime;
        scaleSpeed += 2f * dt;
        // Closes part of the gap each frame: from 1 toward 1.75 with dt 0.02, the factor is about
        // 0.2 and curScale becomes about 1.15.
        curScale = Mathx.Lerp(curScale, tarScale, scaleSpeed * dt);
        if (MathF.Abs(curScale - tarScale) < 0.025f)
        {
            scaleSpeed = 10f;
            curScale = tarScale;
            // A target of 1 means the way back is done. Clearing buildLightUp stops Update, so one
            // animation adds one building to the count.
            if (tarScale == 1f)
            {
                buildLightUp = false;
                IngameLogic.TryInstance?.AddBuildConnected();
            }
            tarScale = 1f;
        }
        thisTransform.LocalScale = new Vector3(vec_scale.X, curScale, vec_scale.Z);
    }
}
