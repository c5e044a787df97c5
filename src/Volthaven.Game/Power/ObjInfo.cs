using System.Numerics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Power;

/// <summary>
/// The pop-up marker over a pole, tree or contact group, and the sphere through which it is tapped and
/// plugged into. Its collider is on exactly while it is shown; only the sprite animates.
/// </summary>
public class ObjInfo : Component
{
    public SceneObject thisObject = null!;
    public Transform thisTransform = null!;
    public Transform? pointTransform;
    public SpriteRenderer? rendSprite;
    public bool pointAnim;
    public bool isActive;
    public float cur_scale;
    public float tar_scale;
    public SphereCollider? col;

    public const float Radius = 1.15f;
    public const float CenterHeight = 0.9f;

    // Where the sprite stands before any nudge away from a neighbour's sign.
    Vector3 restPoint, nudged;

    /// <summary>The sprite's own place in the world, before <see cref="Nudge"/>.</summary>
    public Vector3 RestPointWorld => thisTransform.TransformPoint(restPoint);

    /// <summary>
    /// Moves the sprite by <paramref name="world"/> from its own place (zero puts it back). The tap sphere stays:
    /// it is twice the sprite's size, so the nudged sprite is still over it, and a resting finger keeps its target.
    /// </summary>
    public void Nudge(Vector3 world)
    {
        var local = world == Vector3.Zero ? Vector3.Zero : thisTransform.InverseTransformPoint(thisTransform.Position + world);
        if (local == nudged) return;
        nudged = local;
        if (pointTransform != null) pointTransform.LocalPosition = restPoint + local;
    }

    Subscriber? zoomHandler;
    CameraManager? zoomSource;

    public void Prepare(InteractType type)
    {
        thisObject = SceneObject;
        thisTransform = Transform;
        zoomHandler ??= RefreshScale;
        zoomSource = CameraManager.TryInstance;
        if (zoomSource != null) zoomSource.onZoomUpdated += zoomHandler;
        RefreshScale();

        var pm = PowerManager.Instance;
        rendSprite = GetComponentInChildren<SpriteRenderer>(true);
        if (rendSprite != null)
        {
            int spriteIndex = type == InteractType.tree ? 2 : type == InteractType.build ? 1 : 0;
            if (spriteIndex < pm.spr_interaction.Length && pm.spr_interaction[spriteIndex] != null)
                rendSprite.Sprite = pm.spr_interaction[spriteIndex];
            var owner = Transform.Parent?.SceneObject.GetComponentInParent<InteractionObject>(true);
            int matIndex = owner != null && owner.interactType == InteractType.tree ? 1 : 0;
            if (matIndex < pm.mat_info.Length) rendSprite.SharedMaterial = pm.mat_info[matIndex];
            pointTransform = rendSprite.Transform;
            restPoint = pointTransform.LocalPosition;
            rendSprite.Enabled = false;
        }

        col = SceneObject.GetComponent<SphereCollider>() ?? SceneObject.AddComponent<SphereCollider>();
        col.Radius = Radius;
        // Raised so that the sphere takes in both the object below and the sprite floating over it.
        col.Center = new Vector3(0f, CenterHeight, 0f);
        // The sphere starts enabled: until the first refresh (a tap or a tool selection) every object can
        // be touched, and the tap itself decides whether a group can take the wire.
        thisObject.Layer = Layers.Markers;
    }

    void RefreshScale()
    {
        float r = SessionData.data.InteractRadius;
        (thisTransform ?? Transform).LocalScale = new Vector3(r, r, r);
    }

    public void RefreshPoint(bool visibility)
    {
        if (visibility)
        {
            if (!isActive)
            {
                cur_scale = 0f;
                if (pointTransform != null) pointTransform.LocalScale = Vector3.Zero;
                if (rendSprite != null) rendSprite.Enabled = true;
                pointAnim = true;
                isActive = true;
            }
        }
        else if (isActive)
        {
            pointAnim = true;
            isActive = false;
        }
        if (col != null) col.Enabled = visibility;
        tar_scale = visibility ? 1f : 0f;
    }

    protected override void Update()
    {
        if (!pointAnim) return;
        cur_scale = Mathx.Lerp(cur_scale, tar_scale, 5f * Time.DeltaTime);
        if (MathF.Abs(cur_scale - tar_scale) < 0.025f)
        {
            cur_scale = tar_scale;
            if (tar_scale == 0f && rendSprite != null) rendSprite.Enabled = false;
            pointAnim = false;
        }
        if (pointTransform != null) pointTransform.LocalScale = new Vector3(cur_scale, cur_scale, cur_scale);
    }

    protected override void OnDestroy()
    {
        if (zoomSource != null && zoomHandler != null) zoomSource.onZoomUpdated -= zoomHandler;
        zoomSource = null;
    }
}
