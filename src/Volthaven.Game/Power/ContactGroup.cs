using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Power;

/// <summary>
/// A set of wire attachment points of one wire type on an interaction object. It carries at most one
/// wire: once connected it never starts or receives another.
/// </summary>
public class ContactGroup : Component
{
    public ContactType type;
    public Transform thisTransform = null!;
    public Connection[] points = [];
    public Vector3[] vec_points = [];
    public int UniqID;
    public MeshRenderer[] rends = [];
    public bool isConnected;
    public bool forceConnection;
    public bool isLocked;
    public InteractionObject main = null!;
    public event Subscriber? onPointsRefresh;

    static readonly WorldStatic<List<Connection>> pointScratchSlot = new(static () => new());
    static List<Connection> pointScratch => pointScratchSlot.Value;
    static readonly WorldStatic<List<MeshRenderer>> rendScratchSlot = new(static () => new());
    static List<MeshRenderer> rendScratch => rendScratchSlot.Value;

    public Transform Trans => thisTransform;
    public Vector3 Position => thisTransform.Position;

    public void Prepare()
    {
        main = GetComponentInParent<InteractionObject>(true)!;
        thisTransform = Transform;
        rendScratch.Clear();
        GetComponentsInChildren(rendScratch);
        rends = rendScratch.ToArray();
        pointScratch.Clear();
        GetComponentsInChildren(pointScratch);
        points = pointScratch.ToArray();
        vec_points = new Vector3[points.Length];
        Activation(false, true);
        PowerManager.Instance.AddContact(this);
    }

    /// <summary>Free for the selected wire type.</summary>
    public bool CanContact() => CanContact(SessionData.data.TypeSelection);

    /// <summary>Free for a wire of type <paramref name="tool"/>.</summary>
    public bool CanContact(ContactType tool) => type == tool && !isConnected && !forceConnection && !isLocked;

    /// <summary>A building's group of the selected type; the wire may be plugged into it.</summary>
    public bool CanPlugIn() => CanPlugIn(SessionData.data.TypeSelection);

    /// <summary>A building's group of type <paramref name="tool"/>.</summary>
    public bool CanPlugIn(ContactType tool) => main != null && main.interactType == InteractType.build && type == tool;

    public void Activation(bool value, bool force)
    {
        if (!value && isConnected) return;
        if (!force && !CanContact()) return;
        for (int i = 0; i < rends.Length; i++) rends[i].Enabled = value;
    }

    public void ConnectionDone() => isConnected = true;

    public Vector3[] GetPoints()
    {
        for (int i = 0; i < points.Length; i++) vec_points[i] = points[i].Point;
        return vec_points;
    }

    public void UpdateRope() => onPointsRefresh?.Invoke();
}
