/*
 * Creates, edits, freezes and removes the wires of the stage and picks the look of their lines.
 * Callers hold the number returned by AddRope and pass it back to the other methods, which forward
 * to the Rope at that index and ignore numbers outside the list. While a wire is being prepared,
 * Rope calls back into this manager for its line template, material and width.
 */
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;

namespace Volthaven.Game.Power;

/// <summary>All wires of the stage; a wire's identifier is its index in <see cref="ropes"/>.</summary>
public class RopeManager : Manager<RopeManager>
{
    public Transform thisTransform = null!;
    public Template? obj_rope;
    public Template? obj_line;
    public List<Rope> ropes = new(128);
    public Material?[] mat_ropes = new Material?[4];

    protected override void OnClaimed()
    {
        thisTransform = Transform;
        // Runs before any wire is added through this manager's instance, as AddRope and
        // PrepareRope read the templates and materials; a missing template is replaced by a plain
        // object.
        PowerAssets.Fill(this, World);
    }

    public int AddRope(int count, int link1, int link2)
    {
        SceneObject obj = obj_rope != null
            ? SceneObject.Scene.Instantiate(obj_rope, thisTransform)
            : SceneObject.Scene.CreateObject("Rope", thisTransform);
        var rope = obj.GetComponent<Rope>() ?? obj.AddComponent<Rope>();
        ropes.Add(rope);
        // The wire is already in the list here, so with three wires before it the id is 3, its own
        // index.
        int id = ropes.Count - 1;
        rope.PrepareRope(count, link1, link2, id);
        return id;
    }

    public void EditRope(int ropeID, int oldLink, int newLink)
    {
        if (ropeID >= 0 && ropeID < ropes.Count) ropes[ropeID].EditRope(oldLink, newLink);
    }

    public void ClearRopeUpdate(int ropeID)
    {
        if (ropeID >= 0 && ropeID < ropes.Count) ropes[ropeID].ClearRopeUpdate();
    }

    public void RemoveRope(int ropeID)
    {
        if (ropeID < 0 || ropeID >= ropes.Count) return;
        ropes[ropeID].RemoveRope();
        ropes.RemoveAt(ropeID);
    }

    /// <summary>
    /// Works from the last wire down, so no removal moves a wire that is still to be removed.
    /// </summary>
    public void ClearAllRopes()
    {
        while (ropes.Count > 0) RemoveRope(ropes.Count - 1);
        ropes.Clear();
    }

    /// <summary>World width of each line of a wire of <paramref name="count"/> lines (light, middle, heavy).</summary>
    public static float WidthFor(int count) => count switch
    {
        <= 2 => 0.22f,
        4 => 0.3f,
        _ => 0.42f,
    };

    /// <summary>The line material for a wire of <paramref name="count"/> lines.</summary>
    public Material? MaterialFor(int count) => count switch
    {
        2 => mat_ropes[0],
        4 => mat_ropes[1],
        6 => mat_ropes[2],
        _ => mat_ropes[3],
    };
}
