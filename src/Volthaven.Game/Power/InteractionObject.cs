/*
 * Holds the contact groups and tap markers of a network object and carries it through a wire drag.
 * Prepare builds the groups and markers and joins the manager's refresh event, through which
 * RefreshInteract shows the markers that can take the selected wire. In a drag, TapAction marks
 * the source, GetContact picks the group in use, SyncContact updates what is drawn, and
 * ReleaseAction either commits the group or drops the attempt. These steps share curGroupID, where
 * -1 means no group is chosen, and the session's BlockedZone and ContactConnected flags.
 */
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Power;

/// <summary>
/// Anything on a level that takes part in the network: a pole, substation, building or tree. The
/// placement manager drives these operations in a fixed order during a drag.
/// </summary>
public class InteractionObject : Component
{
    public int UniqID;
    public InteractType interactType;
    public ObjInfo[] objInfos = [];
    public Block? block;
    public Transform thisTransform = null!;
    public bool isPrepared;
    public ContactGroup[] groups = [];
    public bool isMultipleContacts;
    public bool canContact;
    public float distance;
    public int closestGroupID;
    public int curGroupID = -1;
    public bool isTap;
    public bool isAdd;

    Subscriber? refreshHandler;
    static readonly WorldStatic<List<ContactGroup>> groupScratchSlot = new(static () => new());
    static List<ContactGroup> groupScratch => groupScratchSlot.Value;

    protected static SessionData Session => SessionData.data;

    public virtual void Prepare()
    {
        if (isPrepared) return;
        var pm = PowerManager.Instance;
        thisTransform = Transform;
        block = GetComponentInChildren<Block>(true);
        groupScratch.Clear();
        // The scratch list is shared between objects, so it is cleared before use and copied to an
        // array that the next Prepare cannot change.
        GetComponentsInChildren(groupScratch, true);
        groups = groupScratch.ToArray();
        isMultipleContacts = interactType is InteractType.substation or InteractType.build;

        // A substation or building gets one marker per group, with objInfos[i] belonging to
        // groups[i]; other types have a single marker at index 0, placed on the object itself.
        if (isMultipleContacts) objInfos = new ObjInfo[groups.Length];
        else objInfos = [CreateMarker(pm, thisTransform)];

        for (int i = 0; i < groups.Length; i++)
        {
            groups[i].Prepare();
            if (isMultipleContacts) objInfos[i] = CreateMarker(pm, groups[i].Transform);
        }

        refreshHandler ??= RefreshInteract;
        pm.onInteractRefresh += refreshHandler;
        isPrepared = true;
        curGroupID = -1;
    }

    ObjInfo CreateMarker(PowerManager pm, Transform parent)
    {
        // Without the template (a scene that registered none) the marker still gets its tap sphere.
        var obj = pm.objInfo != null
            ? SceneObject.Scene.Instantiate(pm.objInfo, parent)
            : SceneObject.Scene.CreateObject("ObjInfo", parent);
        var info = obj.GetComponent<ObjInfo>() ?? obj.AddComponent<ObjInfo>();
        info.Prepare(interactType);
        return info;
    }

    public virtual void TapAction()
    {
        for (int i = 0; i < groups.Length; i++)
        {
            // This only establishes that some group is free; which one carries the wire is decided
            // by GetContact from a position.
            if (!groups[i].CanContact()) continue;
            isTap = true;
            GoTapAction();
            return;
        }
    }

    public virtual void GoTapAction() { }

    public virtual void ReleaseAction()
    {
        var s = Session;
        // The wire was refused: no group is marked connected, and an object still being added is
        // taken out through the manager.
        if (s.ContactConnected || s.BlockedZone)
        {
            isTap = false;
            if (isAdd) PowerManager.Instance.RemoveInteract(this);
            return;
        }
        isTap = false;
        isAdd = false;
        if (curGroupID >= 0)
        {
            groups[curGroupID].ConnectionDone();
            curGroupID = -1;
        }
    }

    public virtual void HandleAction() { }

    /// <summary>Picks the group used for the wire (nearest to <paramref name="pos"/>) and returns its identifier.</summary>
    public virtual int GetContact(System.Numerics.Vector3 pos)
    {
        if (groups.Length == 0) return -1;
        if (isAdd) closestGroupID = 0;
        else
        {
            // A group 512 or more away is not picked, and closestGroupID then keeps its earlier
            // value. With groups at distances 4 and 2.5, index 1 wins; a tie stays with the lower
            // index.
            distance = 512f;
            for (int i = 0; i < groups.Length; i++)
            {
                float d = System.Numerics.Vector3.Distance(groups[i].Position, pos);
                if (d < distance)
                {
                    distance = d;
                    closestGroupID = i;
                }
            }
        }

        var s = Session;
        if (closestGroupID != curGroupID)
        {
            // At -1 there is no earlier group to replace; otherwise the rope manager gets the
            // identifiers of both the old and the new group.
            if (curGroupID >= 0)
                RopeManager.Instance.EditRope(s.ActiveRopeID, groups[curGroupID].UniqID, groups[closestGroupID].UniqID);
            curGroupID = closestGroupID;
            if (isTap) s.AddInitPosition = groups[curGroupID].Position;
        }
        if (isTap) s.ContactConnected = !groups[curGroupID].CanContact();
        return groups[curGroupID].UniqID;
    }

    public virtual void SyncContact()
    {
        var s = Session;
        bool hide = s.BlockedZone || s.ContactConnected;
        for (int i = 0; i < groups.Length; i++)
        {
            // Forced, so groups of other wire types are hidden too; Activation still leaves the
            // renderers of a connected group as they are.
            if (hide) groups[i].Activation(false, true);
            else groups[i].Activation(i == curGroupID, false);
        }
        if (curGroupID >= 0) groups[curGroupID].UpdateRope();
    }

    public virtual void RefreshInteract()
    {
        canContact = false;
        for (int i = 0; i < groups.Length; i++)
        {
            if (groups[i].CanContact() && !isAdd)
            {
                objInfos[isMultipleContacts ? i : 0].RefreshPoint(true);
                canContact = true;
            }
            else if (isMultipleContacts) objInfos[i].RefreshPoint(false);
        }
        // A single marker is hidden only after the loop, because one free group is enough to show
        // it and a later occupied group must not undo that. It also covers an object without
        // groups.
        if (!isMultipleContacts && !canContact && objInfos.Length > 0) objInfos[0].RefreshPoint(false);
    }

    /// <summary>Off the refresh event while out of the network (an undone pole kept for a redo).</summary>
    internal void Detach()
    {
        var pm = PowerManager.TryInstance;
        if (pm != null && refreshHandler != null) pm.onInteractRefresh -= refreshHandler;
    }

    /// <summary>Back on the refresh event, as after <see cref="Prepare"/>.</summary>
    internal void Attach()
    {
        refreshHandler ??= RefreshInteract;
        // Call this only after Detach: a second subscription would run RefreshInteract twice per
        // refresh, and one Detach would remove just one of them.
        PowerManager.Instance.onInteractRefresh += refreshHandler;
    }

    /// <summary>Unregisters from the refresh event and removes the object at once.</summary>
    public virtual void Destroy()
    {
        Log.Info("DESTROY OBJECT!!!");
        var pm = PowerManager.Instance;
        if (pm != null && refreshHandler != null) pm.onInteractRefresh -= refreshHandler;
        SceneObject.Destroy();
    }

    protected static bool FirstGroupIs(ContactGroup[] groups, ContactType t) => groups.Length > 0 && groups[0].type == t;
}
