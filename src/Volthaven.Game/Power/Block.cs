using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Power;

/// <summary>
/// The obstacle of a pole, tree or other object. A placed pole's blocker also gets a box standing on the
/// wire that leads into it, so later poles cannot stand under that wire; a wire plugged into a building
/// gets a blocker of its own with that box, counted as the zone of the wire's source (as a pole's incoming
/// wire is its own zone).
/// </summary>
public class Block : Component
{
    /// <summary>A blocker holding only the box of the wire from <paramref name="a"/> to <paramref name="b"/>, under <paramref name="parent"/>.</summary>
    public static Block ForWire(Transform parent, InteractionObject? source, Vector3 a, Vector3 b, int ropeType)
    {
        var o = parent.SceneObject.Scene.CreateObject("WireBlock", parent);
        o.Layer = Layers.Blockers;
        var mesh = o.AddComponent<MeshCollider>();
        var block = o.AddComponent<Block>();
        block.col_mesh = mesh;
        block.wireSource = source;
        var along = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
        // Across the wire, as a pole turned along it has its x axis.
        var side = along.LengthSquared() > 1e-12f ? Vector3.Normalize(new Vector3(along.Z, 0f, -along.X)) : Vector3.UnitX;
        block.CreateBlockMesh(a, b, side, ropeType);
        return block;
    }

    public SceneObject thisObject = null!;
    public Transform thisTransform = null!;
    public Collider[] cols = [];
    public MeshCollider? col_mesh;
    public Vector3[] verts = new Vector3[8];
    public int RopeType;
    public int[] triangles = new int[36];
    public Vector3 localCoord;
    public Mesh? newMesh;
    public float size2x = 2f;
    public bool isTap;

    /// <summary>For the blocker of a wire into a building: the object the wire comes from.</summary>
    public InteractionObject? wireSource;

    /// <summary>The wire test looks past this blocker for a wire drawn from <paramref name="source"/>: its own zone.</summary>
    public bool IsZoneOf(InteractionObject? source) => isTap || (wireSource != null && wireSource == source);

    static readonly int[] BoxTriangles =
    [
        0, 1, 2, 2, 3, 0,
        4, 5, 6, 6, 7, 4,
        0, 4, 1, 4, 1, 5,
        3, 7, 2, 7, 2, 6,
        1, 2, 5, 5, 6, 2,
        0, 3, 4, 4, 7, 3,
    ];

    static readonly WorldStatic<List<Collider>> colScratchSlot = new(static () => new());
    static List<Collider> colScratch => colScratchSlot.Value;

    protected override void Awake()
    {
        thisObject = SceneObject;
        thisTransform = Transform;
        colScratch.Clear();
        SceneObject.GetComponents(colScratch);
        cols = colScratch.ToArray();
        newMesh = new Mesh("block");
    }

    protected override void OnDestroy() => newMesh = null;

    public void BlockStatus(bool value)
    {
        for (int i = 0; i < cols.Length; i++) cols[i].Enabled = value;
    }

    /// <summary>Builds the box of the wire just placed, from its source contact to this pole's foot.</summary>
    public void CreateBlockMesh()
    {
        var s = SessionData.data;
        CreateBlockMesh(s.AddInitPosition, s.AddPos, s.RopeSide, (int)s.TypeSelection);
    }

    /// <summary>Builds the box of a wire of <paramref name="ropeType"/> from <paramref name="a"/> to <paramref name="b"/>, <paramref name="ropeSide"/> across it.</summary>
    public void CreateBlockMesh(Vector3 a, Vector3 b, Vector3 ropeSide, int ropeType)
    {
        RopeType = ropeType;
        int t = Math.Clamp(RopeType, 0, RopeMeshSide.Length - 1);
        newMesh ??= new Mesh("block");

        var side = ropeSide * RopeMeshSide[t];
        var up = new Vector3(0f, RopeMeshHeight[t], 0f);
        verts[0] = a + side;
        verts[1] = verts[0] + up;
        verts[2] = verts[1] - size2x * side;
        verts[3] = verts[2] - up;
        verts[4] = b + side;
        verts[5] = verts[4] + up;
        verts[6] = verts[5] - size2x * side;
        verts[7] = verts[6] - up;

        localCoord = thisTransform.Position;
        // The blocker has no rotation or scale of its own; the inverse transform keeps the box right if one has.
        var toLocal = thisTransform.WorldToLocal;
        for (int i = 0; i < verts.Length; i++) verts[i] = Vector3.Transform(verts[i], toLocal);
        Array.Copy(BoxTriangles, triangles, BoxTriangles.Length);

        newMesh.SetData(verts, triangles);
        col_mesh?.SetMesh(verts, triangles);
    }
}
