/*
 * Keeps the lines of one wire attached to the contact groups at its two ends. PrepareRope must run
 * first: it creates the line objects, stores the group ids and subscribes to both groups, whose
 * onPointsRefresh then calls RefreshRope. RefreshRope copies the groups' points into Points, or
 * zeroes them when an end refuses, and SyncLines turns each pair of points into a five-point line.
 * ClearRopeUpdate ends the following and leaves the lines as they were last drawn.
 */
using System.Numerics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Power;

/// <summary>
/// One wire between two contact groups, drawn as one sagging line per attachment point. It follows its
/// end groups until frozen; while one end refuses the wire it collapses to a point.
/// </summary>
public class Rope : Component
{
    public int UniqID;
    public Transform thisTransform = null!;
    public int RopeCount;
    /// <summary>
    /// Indices into PowerManager's contacts, one per end; the same end index is used for Points,
    /// newPoints and subscribed.
    /// </summary>
    public int[] connectInteractIDs = new int[2];
    public Vector3[][] Points = [[], []];
    public LineRenderer[] lines = [];
    public Vector3 middlePoint;
    public Vector3[][] newPoints = [[], []];
    public bool noContact;

    Subscriber? refreshHandler;
    readonly bool[] subscribed = new bool[2];
    /// <summary>
    /// One buffer for all lines of the wire, refilled for each line in turn by SyncLines.
    /// </summary>
    readonly Vector3[] linePositions = new Vector3[5];

    public const int LinePoints = 5;

    /// <summary>Still follows its end groups (not frozen).</summary>
    public bool IsFollowing => subscribed[0] || subscribed[1];

    public void PrepareRope(int count, int connectID1, int connectID2, int ropeID)
    {
        thisTransform = Transform;
        connectInteractIDs[0] = connectID1;
        connectInteractIDs[1] = connectID2;
        RopeCount = count;
        Points = [new Vector3[count], new Vector3[count]];
        newPoints = [new Vector3[count], new Vector3[count]];

        var manager = RopeManager.Instance;
        var material = manager.MaterialFor(count);
        lines = new LineRenderer[count];
        for (int i = 0; i < count; i++)
        {
            var obj = manager.obj_line != null
                ? SceneObject.Scene.Instantiate(manager.obj_line, thisTransform)
                : SceneObject.Scene.CreateObject("Line", thisTransform);
            var line = obj.GetComponent<LineRenderer>() ?? obj.AddComponent<LineRenderer>();
            line.UseWorldSpace = true;
            line.SetPositions(linePositions);
            if (material != null) line.SharedMaterial = material;
            // Heavier wires are thicker lines, so the kinds differ in shape and not only in colour.
            line.Width = RopeManager.WidthFor(count);
            lines[i] = line;
        }
        UniqID = ropeID;
        refreshHandler ??= RefreshRope;
        // Runs only after the arrays and lines exist, since SyncLines indexes lines up to
        // RopeCount.
        RefreshRope();
        Subscribe(0);
        Subscribe(1);
    }

    /// <summary>
    /// Looks the group up by id on each use; an id outside the list gives null, which callers treat
    /// as an end with no contact.
    /// </summary>
    static ContactGroup? Group(int id)
    {
        var contacts = PowerManager.Instance.contacts;
        return id >= 0 && id < contacts.Count ? contacts[id] : null;
    }

    /// <summary>
    /// The flag keeps a repeated call from adding the handler twice, which would redraw the wire
    /// twice per refresh.
    /// </summary>
    void Subscribe(int end)
    {
        var g = Group(connectInteractIDs[end]);
        if (g == null || subscribed[end]) return;
        g.onPointsRefresh += refreshHandler;
        subscribed[end] = true;
    }

    /// <summary>
    /// Finds the group by the current id, so it must run before that id is changed. The flag is
    /// cleared even if the group is gone.
    /// </summary>
    void Unsubscribe(int end)
    {
        if (!subscribed[end]) return;
        var g = Group(connectInteractIDs[end]);
        if (g != null) g.onPointsRefresh -= refreshHandler;
        subscribed[end] = false;
    }

    /// <summary>
    /// Moves the first end that matches oldLink and stops there, so the other end stays even if it
    /// has the same id. The moved end follows its new group, even on a frozen wire. With no match
    /// the wire is only redrawn.
    /// </summary>
    public void EditRope(int oldLink, int newLink)
    {
        for (int k = 0; k < 2; k++)
        {
            if (connectInteractIDs[k] != oldLink) continue;
            Unsubscribe(k);
            connectInteractIDs[k] = newLink;
            Subscribe(k);
            break;
        }
        RefreshRope();
    }

    public void ClearRopeUpdate()
    {
        Unsubscribe(0);
        Unsubscribe(1);
    }

    public void RemoveRope()
    {
        ClearRopeUpdate();
        SceneObject.Destroy();
    }

    /// <summary>
    /// One missing or refusing group is enough to collapse the whole wire: both point sets go to
    /// zero, so all lines shrink to the world origin.
    /// </summary>
    void RefreshRope()
    {
        noContact = false;
        for (int k = 0; k < 2; k++)
        {
            var g = Group(connectInteractIDs[k]);
            if (g == null || !g.CanContact())
            {
                noContact = true;
                break;
            }
        }
        if (noContact)
        {
            for (int k = 0; k < 2; k++) Array.Clear(Points[k]);
        }
        else
        {
            for (int k = 0; k < 2; k++)
            {
                var pts = Group(connectInteractIDs[k])!.GetPoints();
                // A group with fewer points than the wire has lines fills only the first ones; the
                // rest keep their earlier values.
                int n = Math.Min(RopeCount, pts.Length);
                Array.Copy(pts, newPoints[k], n);
                Array.Copy(newPoints[k], Points[k], n);
            }
        }
        SyncLines();
    }

    /// <summary>
    /// Sag is a fixed drop, whatever the span: with both ends at height 15 the five heights are 15,
    /// 14, 13.5, 14 and 15. A collapsed wire gets no drop, so it stays a point. middlePoint ends up
    /// as the middle of the last line.
    /// </summary>
    void SyncLines()
    {
        float quarter = noContact ? 0f : 1f;
        float middle = noContact ? 0f : 1.5f;
        for (int i = 0; i < RopeCount; i++)
        {
            var a = Points[0][i];
            var b = Points[1][i];
            linePositions[0] = a;
            linePositions[1] = Mathx.Lerp(a, b, 0.25f) - new Vector3(0f, quarter, 0f);
            middlePoint = Mathx.Lerp(a, b, 0.5f) - new Vector3(0f, middle, 0f);
            linePositions[2] = middlePoint;
            linePositions[3] = Mathx.Lerp(a, b, 0.75f) - new Vector3(0f, quarter, 0f);
            linePositions[4] = b;
            lines[i].SetPositions(linePositions);
        }
    }
}
