/*
 * Lets the player pay coins to have a tree cut, and animates it out of the level. A tap goes from
 * GoTapAction to Remove, which checks and takes the price and records the crown's pose; Fall then
 * starts the animation, and Update carries it on frame by frame until the crown is parked at
 * ObjectHide. Stand goes the other way, from a recorded pose. They share goRemove, which is true
 * only while the crown is falling, and treeTransform, which Prepare must fill before a cut.
 */
using System.Numerics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Fx;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Power;

/// <summary>An obstacle the chainsaw cuts for a price; it falls over, shrinks and is moved out of the way.</summary>
public class Tree : InteractionObject
{
    public Transform? treeTransform;
    public Shadow? shadow;
    public bool goRemove;
    public Vector3 rotDown;
    public float cur_vis;
    public float tar_vis;
    public float cur_rot;
    public float tar_rot;

    public override void Prepare()
    {
        // A second run would give a standing tree a new random heading.
        if (isPrepared) return;
        interactType = InteractType.tree;
        base.Prepare();
        for (int i = 0; i < groups.Length; i++) groups[i].type = ContactType.chainsaw;
        shadow = GetComponentInChildren<Shadow>()
            ?? PowerAssets.CreateDefault<Shadow>(thisTransform, static a => a.obj_tree_shadow);
        // The crown is the first child, or the object itself when it has none; Drop treats that
        // second case differently.
        treeTransform ??= Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;
        treeTransform.LocalRotation = Mathx.Euler(0f, World.Random.Range(0, 360), 0f);
    }

    public override void GoTapAction()
    {
        if (groups.Length > 0) groups[0].ConnectionDone();
        Remove();
    }

    void Remove()
    {
        var s = Session;
        int sel = (int)s.TypeSelection;
        // The selected type indexes the price table, so a selection outside it ends the cut with
        // nothing charged.
        if (sel < 0 || sel >= TypePrices.Length) return;
        int price = TypePrices[sel];
        if (DataCurrency.data.coins < price) return;
        var user = DataUser.data;
        user.coins_used[user.country] += price;
        CurrencyManager.Instance.DeductCoins(price);
        var tt = treeTransform!;
        // The pose is recorded before Fall, because Update overwrites rotation and scale; Stand
        // takes the same three values back.
        PowerManager.Instance.history.RecordCut(this, tt.LocalPosition, tt.LocalRotation, tt.LocalScale, price);
        Fall();
    }

    /// <summary>The cut itself: the tree falls, shrinks and goes; its blocker is off from now on.</summary>
    internal void Fall()
    {
        AudioManager.TryInstance?.PlayTreeCut(thisTransform.Position);
        shadow?.GoHide();
        block?.BlockStatus(false);
        cur_vis = 1f;
        tar_vis = 0f;
        var tt = treeTransform!;
        // Y and Z keep the tree's heading; only X is driven towards 90 degrees.
        rotDown = tt.LocalEulerAngles;
        cur_rot = rotDown.X;
        tar_rot = 90f;
        if (objInfos.Length > 0) objInfos[0].RefreshPoint(false);
        goRemove = true;
        Drop(tt);
    }

    /// <summary>An undone cut: the crown stands where it stood, with its shadow and its blocker.</summary>
    internal void Stand(Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
    {
        // Stops Update first, or it would go on shrinking the restored crown.
        goRemove = false;
        var tt = treeTransform!;
        if (fallBody != null)
        {
            fallBody.Velocity = Vector3.Zero;
            fallBody.Enabled = false;
        }
        if (dropSphere != null) dropSphere.Enabled = false;
        tt.LocalPosition = localPosition;
        tt.LocalRotation = localRotation;
        tt.LocalScale = localScale;
        cur_vis = 1f;
        shadow?.Revert();
        block?.BlockStatus(true);
    }

    /// <summary>The falling crown, a body while it drops: by the water it sinks into it with a splash.</summary>
    public Rigidbody? fallBody;

    // The trigger sphere the first drop gave the crown; a standing crown has it off.
    SphereCollider? dropSphere;

    void Drop(Transform crown)
    {
        // Without a separate crown a body would carry the whole object off, so such a tree only
        // tilts and shrinks.
        if (crown == Transform) return;
        var o = crown.SceneObject;
        // A crown with a collider of its own keeps it and dropSphere stays null, so Stand leaves
        // that collider alone.
        if (dropSphere != null) dropSphere.Enabled = true;
        else if (o.GetComponent<SphereCollider>() == null)
        {
            dropSphere = o.AddComponent<SphereCollider>();
            dropSphere.Radius = 1f;
            dropSphere.IsTrigger = true;
        }
        fallBody = o.GetComponent<Rigidbody>() ?? o.AddComponent<Rigidbody>();
        fallBody.Velocity = Vector3.Zero;
        fallBody.IsKinematic = false;
        fallBody.Enabled = true;
    }

    protected override void Update()
    {
        if (!goRemove) return;
        float dt = Time.DeltaTime;
        var tt = treeTransform!;
        // Closes a share of the gap per frame: at 60 frames a second 1 becomes 0.933, then 0.871,
        // and passes 0.025 after 54 frames, about 0.9 s.
        cur_vis = Mathx.Lerp(cur_vis, tar_vis, 4f * dt);
        tt.LocalScale = new Vector3(cur_vis, cur_vis, cur_vis);
        cur_rot = Mathx.Lerp(cur_rot, tar_rot, 2f * dt);
        rotDown.X = cur_rot;
        tt.LocalRotation = Mathx.Euler(rotDown);
        // The easing only approaches zero, so a threshold has to end it.
        if (cur_vis < 0.025f)
        {
            goRemove = false;
            if (fallBody != null)
            {
                fallBody.Velocity = Vector3.Zero;
                fallBody.Enabled = false;
            }
            tt.Position = ObjectHide;
        }
    }
}
