using System.Numerics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Input;
using Volthaven.Game.Camera;
using Volthaven.Game.Ui;
using static Volthaven.Game.Core.StaticData;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Game.Power;

/// <summary>
/// The registry of the stage's interaction objects and contact groups, and the one gesture of the game:
/// touch a substation or pole, drag a new pole out, let go.
/// </summary>
public class PowerManager : Manager<PowerManager>
{
    [Needed(Optional = true)] CameraFollow? follow = null;
    [Needed] CurrencyManager currency = null!;
    [Needed(Optional = true)] HelpLogic? help = null;
    [Needed] RopeManager ropes = null!;

    public static bool HasInstance => PowerManager.TryInstance != null;

    public List<InteractionObject> interacts = new(128);
    public List<ContactGroup> contacts = new(256);
    public InteractionObject? interactTap;
    public InteractionObject? interactAdd;
    public InteractionObject? interactRelease;
    public SceneObject? objAdd;
    public Transform? objAddTransform;
    public const int layerBlock = Layers.BlockMask;
    public const int layerGround = Layers.GroundMask;
    public Material[] mat_poles = [];
    public Material? mat_energy_left;
    public int energyKey;
    public Color col_white = new(1f, 1f, 1f, 1f);
    public Material[] mat_connection_types = [];
    public Sprite?[] spr_interaction = [];
    public Sprite?[] spr_energy_left = [];
    public Template? obj_energy_left;
    public Template? obj_spark;
    public Material[] mat_info = [];
    public Template? objInfo;
    public bool isAdding;
    /// <summary>Where input wants the dragged pole (before reach and ground); handed over by <see cref="MoveAdd"/> only.</summary>
    public Vector3 dragPoint;
    public RaycastHit[] hits = new RaycastHit[5];
    public int rayCount;
    public ContactGroup? checkContact;
    public Vector3 pluginPos;
    public bool BuildConnected;
    public Template?[] obj_interacts = new Template?[3];
    public Transform thisTransform = null!;
    readonly SubscriberList interactRefresh = new();

    /// <summary>The player's kept moves of the running level, for undo and redo.</summary>
    public readonly PlacementHistory history = new();

    public event Subscriber? onInteractRefresh
    {
        add => interactRefresh.Add(value);
        remove => interactRefresh.Remove(value);
    }

    static SessionData Session => SessionData.data;

    protected override void OnClaimed()
    {
        thisTransform = Transform;
        energyKey = Shader.PropertyToID("_Color");
        PowerAssets.Fill(this, World);
    }

    static int Country => DataUser.data.country;

    // ---- registration ----

    public void AddInteract(InteractionObject item)
    {
        var ids = DataPower.data.interact_id;
        item.UniqID = NextId(ids, interacts.Count, "interaction object");
        interacts.Insert(item.UniqID, item);
    }

    public void AddContact(ContactGroup item)
    {
        var ids = DataPower.data.contact_id;
        item.UniqID = NextId(ids, contacts.Count, "contact group");
        contacts.Insert(item.UniqID, item);
    }

    /// <summary>
    /// Hands out the current country's next identifier. It always equals the registry's length while the
    /// loader resets the counters with every stage; should they disagree, the registry wins, since every
    /// identifier must stay its entry's index.
    /// </summary>
    static int NextId(int[] counters, int count, string what)
    {
        int c = Country;
        int id = counters[c];
        if (id != count)
        {
            Log.Warning("The next " + what + " identifier was " + id + " with " + count + " registered; using " + count);
            id = count;
        }
        counters[c] = id + 1;
        return id;
    }

    public void PrepareInteracts()
    {
        for (int i = 0; i < interacts.Count; i++) interacts[i].Prepare();
        // The markers show what the current selection can take from the start: a level that begins with
        // the tool already selected selects nothing anew and would otherwise show no marker until a tap.
        RaiseRefresh();
    }

    public void RemoveInteract(InteractionObject item)
    {
        item.Destroy();
        int id = item.UniqID;
        bool removed = id >= 0 && id < interacts.Count && interacts[id] == item;
        if (removed) interacts.RemoveAt(id);
        else removed = interacts.Remove(item);
        if (removed) DataPower.data.interact_id[Country]--;
    }

    /// <summary>
    /// Takes an undone pole out of the registries without destroying it. Its groups and any left by
    /// refused drags after them (all dead but its own) leave the group registry with it.
    /// </summary>
    internal void Withdraw(InteractionObject item)
    {
        item.Detach();
        int id = item.UniqID;
        bool removed = id >= 0 && id < interacts.Count && interacts[id] == item;
        if (removed) interacts.RemoveAt(id);
        else removed = interacts.Remove(item);
        if (removed) DataPower.data.interact_id[Country]--;
        int first = contacts.Count;
        for (int i = 0; i < item.groups.Length; i++)
        {
            int g = item.groups[i].UniqID;
            if (g >= 0 && g < contacts.Count && contacts[g] == item.groups[i]) first = Math.Min(first, g);
        }
        if (first < contacts.Count)
        {
            contacts.RemoveRange(first, contacts.Count - first);
            DataPower.data.contact_id[Country] = contacts.Count;
        }
    }

    /// <summary>A redone pole back in the registries, its groups with new identifiers at the end.</summary>
    internal void Reinstate(InteractionObject item)
    {
        AddInteract(item);
        for (int i = 0; i < item.groups.Length; i++) AddContact(item.groups[i]);
        item.Attach();
    }

    /// <summary>Every marker shows again what the current selection can take.</summary>
    public void RefreshMarkers() => RaiseRefresh();

    public void ClearStage()
    {
        history.Clear();
        // The wires first (each was made after the poles it joins), then the objects newest first: the
        // scene's lists then shrink from their end instead of filling with holes to be closed later.
        ropes?.ClearAllRopes();
        while (interacts.Count > 0)
        {
            int last = interacts.Count - 1;
            var item = interacts[last];
            if (item != null && !item.IsDestroyed) item.Destroy();
            interacts.RemoveAt(last);
        }
        contacts.Clear();
        isAdding = false;
        interactTap = interactAdd = interactRelease = null;
        objAdd = null;
        objAddTransform = null;
        if (SessionData.HasData) SessionData.data.isAdding = false;
    }

    public void BeginStage()
    {
        var power = DataPower.data;
        int c = Country;
        power.interact_id[c] = 0;
        power.contact_id[c] = 0;
        power.interactions[c] = "";
        power.contacts[c] = "";
    }

    void RaiseRefresh() => interactRefresh.Raise();

    // ---- the gesture ----

    public void SelectType(ContactType selection)
    {
        Session.TypeSelection = selection;
        col_white = col_white.WithAlpha(selection == ContactType.light ? 0.8f : 0.2f);
        mat_energy_left?.SetColor(energyKey, col_white);
        RaiseRefresh();
    }

    public void TapAction(InteractionObject interact)
    {
        // While a drag runs, interactTap must stay its source (a second finger must not take it over).
        if (isAdding) return;
        interactTap = interact;
        interact.TapAction();
        RaiseRefresh();
        if (Session.TypeSelection == ContactType.chainsaw) help?.TrackTree2();
    }

    public void StartAdd()
    {
        if (isAdding) return;
        var s = Session;
        int sel = (int)s.TypeSelection;
        if (sel < 0 || sel >= obj_interacts.Length || obj_interacts[sel] == null || interactTap == null) return;

        objAdd = SceneObject.Scene.Instantiate(obj_interacts[sel]!, thisTransform);
        objAddTransform = objAdd.Transform;
        interactAdd = objAdd.GetComponent<InteractionObject>();
        if (interactAdd == null)
        {
            objAdd.Destroy();
            objAdd = null;
            objAddTransform = null;
            return;
        }

        interactAdd.isAdd = true;
        interactAdd.Prepare();
        AddInteract(interactAdd);

        s.ActiveAddContactID = interactAdd.GetContact(s.AddPos);
        int n = MaxTypeRopes[sel];
        int source = interactTap.GetContact(s.AddPos);
        s.ActiveRopeID = ropes.AddRope(n, source, s.ActiveAddContactID);

        isAdding = true;
        s.isAdding = true;
    }

    /// <summary>Hands over the drag point (the one place it is written; <c>SessionData.MovePosition</c> mirrors it).</summary>
    public void MoveAdd(Vector3 point)
    {
        dragPoint = point;
        Session.MovePosition = point;
    }

    /// <summary>
    /// One frame of the drag toward <paramref name="point"/>. True when the wire plugged into a building on
    /// the way: the drag is over then, and the caller decides what input does next.
    /// </summary>
    public bool DragTo(Vector3 point)
    {
        MoveAdd(point);
        return DragUpdate();
    }

    /// <summary>One frame of a drag, in the order the objects rely on; true when the wire plugged in.</summary>
    public bool DragUpdate()
    {
        if (!isAdding || interactTap == null || interactAdd == null) return false;
        UpdateAddPos();
        interactTap.HandleAction();
        interactAdd.HandleAction();
        interactTap.SyncContact();
        interactAdd.SyncContact();
        return CheckPlugIn();
    }

    public void UpdateAddPos()
    {
        var s = Session;
        var cur = objAddTransform != null ? objAddTransform.Position : s.AddPos;
        var look = new Vector3(cur.X - s.AddInitPosition.X, 0f, cur.Z - s.AddInitPosition.Z);
        // Looking along nothing (the pole still right under its source) gives no turn at all.
        s.AddRot = look.LengthSquared() > 1e-12f ? Mathx.LookRotation(look) : Quaternion.Identity;
        s.AddPos = FootOf(World.Physics, s.AddInitPosition, dragPoint, (int)s.TypeSelection, hits, out pluginPos);
    }

    /// <summary>
    /// Where a pole dragged toward <paramref name="drag"/> from a group at <paramref name="from"/> with tool
    /// <paramref name="tool"/> stands: within the tool's reach, inside the play square, on the nearest ground
    /// under it. <paramref name="plugAt"/> is the point the plug-in test looks down from.
    /// </summary>
    public static Vector3 FootOf(PhysicsWorld physics, Vector3 from, Vector3 drag, int tool, RaycastHit[] hits, out Vector3 plugAt)
    {
        int sel = Math.Clamp(tool, 0, MaxPoleDistance.Length - 1);
        var v = Mathx.ClampMagnitude(drag - from, MaxPoleDistance[sel]);
        var p = from + v;
        p.X = Math.Clamp(p.X, -190f, 190f);
        p.Z = Math.Clamp(p.Z, -190f, 190f);
        p.Y += 64f;
        plugAt = p;

        var ray = new Ray(p, -Vector3.UnitY);
        int n = physics.RaycastAll(ray, 128f, Layers.GroundMask, hits);
        // The nearest (highest) ground counts: with stacked ground pieces the first reported hit may be
        // the one underneath, and the pole would sink into a plateau its height test accepts.
        float h = p.Y;
        float nearest = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            if (hits[i].Distance >= nearest) continue;
            nearest = hits[i].Distance;
            h = hits[i].Point.Y;
        }
        return new Vector3(p.X, h, p.Z);
    }

    /// <summary>Plugs the wire into a free building group of the selected type under the drag point; true when it did.</summary>
    public bool CheckPlugIn()
    {
        var s = Session;
        if (s.ContactConnected) return false;
        checkContact = PlugUnder(World.Physics, pluginPos, s.TypeSelection, hits);
        if (checkContact == null) return false;
        ReleaseAction();
        return true;
    }

    /// <summary>The building group of type <paramref name="tool"/> whose shown marker lies under <paramref name="plugAt"/>, if any.</summary>
    public static ContactGroup? PlugUnder(PhysicsWorld physics, Vector3 plugAt, ContactType tool, RaycastHit[] hits)
    {
        int n = physics.RaycastAll(new Ray(plugAt, -Vector3.UnitY), 128f, Layers.InteractMask, hits);
        for (int i = 0; i < n; i++)
        {
            var col = hits[i].Collider;
            if (col == null || col.IsDestroyed) continue;
            var g = col.GetComponentInParent<ContactGroup>();
            if (g != null && g.CanPlugIn(tool)) return g;
        }
        return null;
    }

    public void ReleaseAction()
    {
        // A release in the frame after the tap may come before this frame's drag update: the pole then
        // has never been moved or tested. It gets two updates first: one moves it, the next turns it
        // along its wire (the turn follows the position of the frame before).
        if (isAdding && interactAdd is Pole { isAddRefreshed: false })
        {
            DragUpdate();
            DragUpdate();
        }
        if (isAdding) Release(false);
        RaiseRefresh();
    }

    /// <summary>
    /// Ends an open drag as a refused one: its pole and wire go and nothing is charged. The level flow
    /// calls it whenever a level ends or is left, so no drag outlives its level.
    /// </summary>
    public void CancelAdd()
    {
        if (isAdding) Release(true);
        RaiseRefresh();
    }

    ContactGroup? GroupOf(int id) => id >= 0 && id < contacts.Count ? contacts[id] : null;

    static int PoleGroupOf(Pole pole, Rope? rope)
    {
        if (rope == null) return -1;
        for (int i = 0; i < pole.groups.Length; i++)
            if (pole.groups[i].UniqID == rope.connectInteractIDs[1]) return i;
        return -1;
    }

    void Release(bool discard)
    {
        var s = Session;
        var add = interactAdd!;
        var tap = interactTap!;

        BuildConnected = false;
        ContactGroup? plugTarget = null;
        var buildScale = Vector3.One;
        bool wasWhole = false;
        var rope = s.ActiveRopeID >= 0 && s.ActiveRopeID < ropes.ropes.Count ? ropes.ropes[s.ActiveRopeID] : null;
        var sourceGroup = rope != null ? GroupOf(rope.connectInteractIDs[0]) : null;
        // A discarded drag takes the refused path of every object on the way.
        if (discard) s.BlockedZone = true;
        var addPos = add.thisTransform.Position;
        var ray = new Ray(addPos + new Vector3(0f, 50f, 0f), -Vector3.UnitY);
        int mask = Layers.InteractMask;
        // A taken source group never carries a second wire, so no building is looked for then.
        rayCount = s.ContactConnected || discard ? 0 : World.Physics.RaycastAll(ray, 128f, mask, hits);
        Vector3 buildPos = default;
        for (int i = 0; i < rayCount; i++)
        {
            var col = hits[i].Collider;
            interactRelease = col.GetComponentInParent<InteractionObject>();
            if (interactRelease == null || interactRelease.interactType != InteractType.build) continue;
            // Only a building's group can take the wire's end.
            var g = col.GetComponentInParent<ContactGroup>();
            if (g == null) continue;
            s.BlockedZone = false;
            s.ContactConnected = false;
            ropes.EditRope(s.ActiveRopeID, s.ActiveAddContactID, g.UniqID);
            // The wire's box, which a placed pole would have carried, goes with the wire.
            if (s.ActiveRopeID >= 0 && s.ActiveRopeID < ropes.ropes.Count)
            {
                var end = g.Position;
                Block.ForWire(ropes.ropes[s.ActiveRopeID].Transform, tap, s.AddInitPosition, new Vector3(end.X, s.AddPos.Y, end.Z), (int)s.TypeSelection);
            }
            g.ConnectionDone();
            plugTarget = g;
            buildScale = interactRelease.thisTransform.LocalScale;
            wasWhole = interactRelease is Build { isConnected: true };
            interactRelease.ReleaseAction();
            buildPos = interactRelease.thisTransform.Position;
            RemoveInteract(add);
            BuildConnected = true;
            break;
        }

        isAdding = false;
        s.isAdding = false;

        bool refused = s.ContactConnected || s.BlockedZone;
        if (refused) s.ReleaseTargetPos = s.TapControlPos;
        else if (BuildConnected) s.ReleaseTargetPos = buildPos - new Vector3(0f, 0f, 25f);
        else s.ReleaseTargetPos = addPos + new Vector3(0f, 0f, AddOffset);
        // Kept: the new pole or the wired building, and the next building to power, framed above the tool bar.
        if (!refused && !discard && ReleaseView.Frame(BuildConnected ? interactRelease! : add, s.ReleaseTargetPos) is { } framed)
            s.ReleaseTargetPos = framed;

        tap.ReleaseAction();
        if (!BuildConnected) add.ReleaseAction();

        if (refused)
        {
            s.ContactConnected = false;
            s.BlockedZone = false;
            ropes.RemoveRope(s.ActiveRopeID);
        }
        else
        {
            ropes.ClearRopeUpdate(s.ActiveRopeID);
            int price = TypePrices[Math.Clamp((int)s.TypeSelection, 0, TypePrices.Length - 1)];
            var user = DataUser.data;
            user.coins_used[user.country] += price;
            currency.DeductCoins(price);
            help?.TrackLine();
            if (BuildConnected && plugTarget != null)
                history.RecordPlug(tap, sourceGroup, plugTarget, !wasWhole && plugTarget.main is Build { isConnected: true }, buildScale, rope, price);
            else if (add is Pole pole)
                history.RecordPole(tap, sourceGroup, pole, PoleGroupOf(pole, rope), rope, price);
        }

        // The one place the view is sent after a release: to the target at height 0.
        if (!discard)
        {
            var t = s.ReleaseTargetPos;
            follow?.MoveToTarget(new Vector3(t.X, 0f, t.Z));
        }

        interactAdd = null;
        objAdd = null;
        objAddTransform = null;
    }
}
