/*
 * Moves a dragged pole to the position the session holds, decides on each drag update whether it
 * may stand there, and passes the light chain's count from source to new pole. GoTapAction on the
 * source opens the drag through PowerManager.StartAdd, which sets isAdd before it calls Prepare on
 * the new pole. Each drag update then runs HandleAction on source and new pole before SyncContact
 * on either, since SyncContact shows the verdict that HandleAction left in the session's
 * BlockedZone. The source takes the isTap branches, the dragged pole the isAdd ones.
 */
using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Fx;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Power;

/// <summary>
/// A pole: dragged out by the player, it follows the drag, runs its clearance tests and shows itself
/// free or blocked; light poles count their place in a chain of light poles.
/// </summary>
public class Pole : InteractionObject
{
    public Transform? rotTransform;
    public MeshRenderer? rend;
    /// <summary>
    /// One slot is enough: RayBlock only asks whether the hit count is above zero, and RayHeight
    /// keeps a single nearest hit.
    /// </summary>
    public RaycastHit[] hits = new RaycastHit[1];
    public RayPose[] rayPoses = [];
    public bool hasBlock;
    public bool hasHeight;
    public bool checkHeight;
    public bool hasRopeBlock;
    /// <summary>
    /// False until the first HandleAction of a drag; PowerManager.ReleaseAction reads it to run the
    /// missing updates before a very early release.
    /// </summary>
    public bool isAddRefreshed;
    public float rayHeight;
    public float rayHeightInit;
    /// <summary>
    /// 1 while the spot is free, 0 while it is refused; linkPrev holds the value last shown.
    /// </summary>
    public int link;
    public int linkPrev;
    public int EnergyCount;
    public ILight? light;
    public EnergyLeft? energyLeft;

    /// <summary>The small "no" sign shown beside the pole while its placement is refused; optional.</summary>
    public SceneObject? obj_blocked_sign;

    /// <summary>
    /// A light pole drawn from one with count 5 gets 6 and is full, so GoTapAction starts no drag
    /// from it.
    /// </summary>
    public const int MaxEnergyCount = 6;

    /// <summary>The sixth light pole of a chain: it offers no sign, nothing can be drawn from it.</summary>
    public bool IsChainFull => EnergyCount >= MaxEnergyCount;

    static readonly WorldStatic<List<RayPose>> rayScratchSlot = new(static () => new());
    static List<RayPose> rayScratch => rayScratchSlot.Value;

    public override void Prepare()
    {
        if (isPrepared) return;
        base.Prepare();
        var s = Session;
        isAddRefreshed = false;
        checkHeight = false;
        bool lightType = FirstGroupIs(groups, ContactType.light);
        if (s.ShowPoleLight && lightType)
        {
            light = GetComponentInChildren<ILight>();
            light?.Prepare();
        }
        rayScratch.Clear();
        GetComponentsInChildren(rayScratch);
        // Copied out, because the next pole to prepare clears and refills the shared scratch list.
        rayPoses = rayScratch.ToArray();
        for (int i = 0; i < rayPoses.Length; i++)
            if (rayPoses[i].TrackHeight) checkHeight = true;
        if (isAdd)
        {
            block?.BlockStatus(false);
            // Matches neither 0 nor 1, so the first SyncContact applies the material and sign
            // whatever the verdict is.
            linkPrev = -1;
        }
        rend = GetComponentInChildren<MeshRenderer>();
        rotTransform = rend?.Transform;
        if (!s.ShowPoleLight && lightType && PowerManager.Instance.obj_energy_left != null)
        {
            var obj = SceneObject.Scene.Instantiate(PowerManager.Instance.obj_energy_left, thisTransform);
            energyLeft = obj.GetComponent<EnergyLeft>() ?? obj.AddComponent<EnergyLeft>();
            energyLeft.Prepare();
            energyLeft.SetEnergyInfo(s.ActiveEnergyCount);
        }
        obj_blocked_sign?.SetActive(false);
    }

    public override void GoTapAction()
    {
        if (EnergyCount < MaxEnergyCount)
        {
            if (block != null) block.isTap = true;
            curGroupID = -1;
            // Must be set before StartAdd, which prepares the new pole, and Prepare already shows
            // this count on its label.
            if (FirstGroupIs(groups, ContactType.light)) Session.ActiveEnergyCount = EnergyCount + 1;
            else if (FirstGroupIs(groups, ContactType.middle)) Session.ActiveEnergyCount = 0;
            PowerManager.Instance.StartAdd();
        }
        else isTap = false;
    }

    public override void HandleAction()
    {
        var s = Session;
        if (isTap)
        {
            GetContact(s.AddPos);
            return;
        }
        if (!isAdd) return;

        // Runs once per drag: the new pole takes over the count its source left in the session.
        if (!isAddRefreshed)
        {
            isAddRefreshed = true;
            if (!s.ShowPoleLight && FirstGroupIs(groups, ContactType.light))
            {
                EnergyCount = s.ActiveEnergyCount;
                energyLeft?.SetEnergyInfo(EnergyCount);
            }
        }

        thisTransform.Position = s.AddPos;
        if (rotTransform != null) rotTransform.Rotation = s.AddRot;
        s.RopeSide = Vector3.Transform(Vector3.UnitX, s.AddRot);

        RayBlock();
        if (checkHeight)
        {
            // A blocked spot is already refused, so the height and wire tests are skipped and
            // their flags keep the results of an earlier update.
            if (hasBlock)
            {
                s.BlockedZone = true;
                return;
            }
            RayHeight();
        }
        // The wire is tested only once the pole itself fits; otherwise hasRopeBlock may be stale,
        // but the zone is refused anyway.
        if (!hasBlock && !hasHeight) hasRopeBlock = RayRope.CheckRopeRay();
        s.BlockedZone = hasBlock || hasHeight || hasRopeBlock;
    }

    /// <summary>Blocker test: anything on the block layers within 64 below a ray origin.</summary>
    public void RayBlock()
    {
        var physics = World.Physics;
        int mask = Layers.BlockMask;
        hasBlock = false;
        for (int i = 0; i < rayPoses.Length; i++)
        {
            var ray = rayPoses[i].GetRay();
            if (physics.RaycastAll(ray, 64f, mask, hits) > 0)
            {
                hasBlock = true;
                return;
            }
        }
    }

    /// <summary>Height test: every height-tracking origin finds ground within 64 below and within 0.25 of the first.</summary>
    public void RayHeight()
    {
        var physics = World.Physics;
        int mask = Layers.GroundMask;
        rayHeightInit = -1f;
        for (int i = 0; i < rayPoses.Length; i++)
        {
            if (!rayPoses[i].TrackHeight) continue;
            var ray = rayPoses[i].GetRay();
            // The nearest ground counts: stacked ground pieces must not report the one underneath.
            if (!physics.Raycast(ray, 64f, mask, out hits[0]))
            {
                hasHeight = true;
                return;
            }
            rayHeight = hits[0].Point.Y;
            if (rayHeightInit == -1f) rayHeightInit = rayHeight;
            // Compared with the first tracked origin, not with the neighbour: after a first height
            // of 10, both 10.2 and 9.8 pass though they lie 0.4 apart, while 10.3 refuses the
            // spot.
            if (MathF.Abs(rayHeight - rayHeightInit) > 0.25f)
            {
                hasHeight = true;
                return;
            }
        }
        hasHeight = false;
    }

    public override void SyncContact()
    {
        if (isAdd && !isTap)
        {
            var s = Session;
            // A source group that already carries a wire refuses the pole too, even on clear
            // ground.
            bool blocked = s.BlockedZone || s.ContactConnected;
            link = blocked ? 0 : 1;
            // Material, group and sign are touched only when the verdict changes, not on every
            // update.
            if (link != linkPrev)
            {
                linkPrev = link;
                var mats = PowerManager.Instance.mat_poles;
                if (rend != null && mats.Length > 1) rend.SharedMaterial = mats[blocked ? 1 : 0];
                if (curGroupID >= 0) groups[curGroupID].forceConnection = blocked;
                obj_blocked_sign?.SetActive(blocked);
            }
        }
        base.SyncContact();
    }

    public override void ReleaseAction()
    {
        var s = Session;
        if (isAdd)
        {
            if (block != null)
            {
                // Undoes the BlockStatus(false) that Prepare applied for the length of the drag.
                block.BlockStatus(true);
                block.CreateBlockMesh();
            }
            obj_blocked_sign?.SetActive(false);
            // Relies on PowerManager.Release clearing both flags only after this call; cleared
            // earlier, a refused pole would also play the placing sound.
            if (!s.ContactConnected && !s.BlockedZone) AudioManager.TryInstance?.PlayPoleAdd(thisTransform.Position);
            bool lightType = FirstGroupIs(groups, ContactType.light);
            if (lightType && EnergyCount > 5) CreateSpark();
            if (s.ShowPoleLight && lightType) light?.Activate();
        }
        if (isTap && block != null) block.isTap = false;
        base.ReleaseAction();
    }

    void CreateSpark()
    {
        var template = PowerManager.Instance.obj_spark;
        if (template == null) return;
        // Without a SparkPos child the spark hangs on the pole's own transform.
        var at = GetComponentInChildren<SparkPos>()?.Transform ?? thisTransform;
        SceneObject.Scene.Instantiate(template, at);
    }

    public override void RefreshInteract()
    {
        if (EnergyCount < MaxEnergyCount)
        {
            base.RefreshInteract();
            return;
        }
        // A full pole skips the base refresh, so it takes no contact and its points are switched
        // off whatever type is selected.
        canContact = false;
        for (int i = 0; i < objInfos.Length; i++) objInfos[i].RefreshPoint(false);
    }
}
