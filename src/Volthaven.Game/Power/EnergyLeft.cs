/*
 * Shows a number sprite over a light pole and keeps it sized to the session's interact radius.
 * Prepare has to run first: it records the sprite's resting local position, which RestSignWorld
 * reports and Nudge offsets from, and subscribes RefreshScale to the camera's zoom event.
 * MarkerSpacing reads the resting place and supplies the nudges; OnDestroy ends the subscription.
 */
using System.Numerics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Power;

/// <summary>The sign over a light pole showing its place in the light chain, 0 to 6.</summary>
public class EnergyLeft : Component
{
    public Transform thisTransform = null!;
    public SpriteRenderer? rendSprite;

    Vector3 restSign, nudged;

    /// <summary>The sign's own place in the world, before <see cref="Nudge"/>.</summary>
    public Vector3 RestSignWorld => thisTransform.TransformPoint(restSign);

    /// <summary>Moves the sign by <paramref name="world"/> from its own place (zero puts it back).</summary>
    public void Nudge(Vector3 world)
    {
        if (rendSprite == null) return;
        // Turns a world offset into a local one, undoing the zoom scale: without rotation, an
        // offset of 1 at scale 2 becomes 0.5.
        var local = world == Vector3.Zero ? Vector3.Zero : thisTransform.InverseTransformPoint(thisTransform.Position + world);
        if (local == nudged) return;
        nudged = local;
        rendSprite.Transform.LocalPosition = restSign + local;
    }

    Subscriber? zoomHandler;
    CameraManager? zoomSource;

    public void Prepare()
    {
        thisTransform = Transform;
        zoomHandler ??= RefreshScale;
        zoomSource = CameraManager.TryInstance;
        if (zoomSource != null) zoomSource.onZoomUpdated += zoomHandler;
        RefreshScale();
        rendSprite = GetComponentInChildren<SpriteRenderer>();
        if (rendSprite != null) restSign = rendSprite.Transform.LocalPosition;
        var pm = PowerManager.Instance;
        if (rendSprite != null && pm?.mat_energy_left != null) rendSprite.SharedMaterial = pm.mat_energy_left;
    }

    public void SetEnergyInfo(int id)
    {
        var sprites = PowerManager.Instance?.spr_energy_left;
        // An id outside 0 to 6, or past the end of the sprite array, leaves the current picture in
        // place.
        if (rendSprite == null || sprites == null || id < 0 || id > 6 || id >= sprites.Length) return;
        if (sprites[id] != null) rendSprite.Sprite = sprites[id];
    }

    void RefreshScale()
    {
        float r = SessionData.data.InteractRadius;
        (thisTransform ?? Transform).LocalScale = new Vector3(r, r, r);
    }

    protected override void OnDestroy()
    {
        // Uses the manager remembered by Prepare, so the handler leaves the same event it joined.
        if (zoomSource != null && zoomHandler != null) zoomSource.onZoomUpdated -= zoomHandler;
        zoomSource = null;
    }
}
