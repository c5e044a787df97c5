/*
 * Keeps the local pose as the source of truth and derives world values from it through the parent
 * chain. Setters end in MarkDirty, which flags the whole subtree and raises the move counters; the
 * matrices are rebuilt only when next read. World setters first convert into the parent's space
 * and then store a local value. SetParent and DetachFromParent change the links and raise the
 * physics HierarchyStamp, and each child sits in its parent's children array while its parent
 * field points back.
 */
using System.Numerics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Physics;

namespace Volthaven.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with a cached world matrix.
/// System.Numerics conventions: row vectors, so a point goes to the world as <c>v * LocalToWorld</c>.
/// </summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    internal Transform[] children = [];
    /// <summary>
    /// Live entries are 0 to childCount − 1; searches and loops are bounded by this and not by the
    /// array's Length.
    /// </summary>
    internal int childCount;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Matrix4x4 worldToLocal = Matrix4x4.Identity;
    bool dirty = true;
    /// <summary>
    /// Separate from dirty because reading LocalToWorld clears only that flag, while the inverse
    /// may still be old.
    /// </summary>
    bool inverseDirty = true;

    // The world's physics keeps the move and hierarchy stamps of all its transforms.
    readonly PhysicsWorld physics;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
        physics = owner.Scene.World.Physics;
    }

    public SceneObject SceneObject { get; }
    public Transform? Parent => parent;
    public int ChildCount => childCount;
    public Transform GetChild(int index) => Children[index];
    public ChildView Children => new(this);

    /// <summary>Bumped whenever the world matrix changes; lets caches (colliders, renderers) notice moves cheaply.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            // A zero quaternion (default) would normalise to NaN and poison every child: read it as no rotation.
            float sq = value.LengthSquared();
            // The limit applies to the squared length, so anything shorter than about 1e-6 becomes
            // the identity. NaN fails the comparison and infinity fails IsFinite.
            localRotation = sq > 1e-12f && float.IsFinite(sq) ? Quaternion.Normalize(value) : Quaternion.Identity;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        // Under an unrotated, unscaled parent at (10, 0, 0), a world position of (12, 0, 0) is
        // stored as (2, 0, 0).
        set => LocalPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // The right-hand quaternion acts first, the reverse of the matrix order below. The setter
        // cancels the parent by putting its inverse on the left.
        get => parent == null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>Approximate world scale (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathx.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// With row vectors the leftmost factor acts first: scale, rotation, then translation. With
    /// scale 2 and position (5, 0, 0), the point (1, 0, 0) goes to (7, 0, 0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (dirty)
            {
                // Reading the parent's property refreshes any outdated ancestors first, so one
                // read brings the chain above up to date.
                localToWorld = parent == null ? LocalMatrix : LocalMatrix * parent.LocalToWorld;
                dirty = false;
            }
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            if (inverseDirty || dirty)
            {
                var m = LocalToWorld;
                // A zero scale on an axis leaves the matrix without an inverse; the identity is
                // used then, and points come back unchanged.
                if (!Matrix4x4.Invert(m, out worldToLocal)) worldToLocal = Matrix4x4.Identity;
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Each setter marks the subtree, so Version rises by two. Their order does not matter,
        // since the position is converted with the parent's matrix alone.
        Rotation = rotation;
        Position = position;
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions only rotation, vectors scale and
    /// rotation. With scale 2, no rotation and position (5, 0, 0), the input (1, 0, 0) gives (7, 0,
    /// 0), (1, 0, 0) and (2, 0, 0).
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var d = target - Position;
        // A target at the object's own position gives no direction, so the rotation is left as it
        // is.
        if (d.LengthSquared() > 1e-12f) Rotation = Mathx.LookRotation(d, up);
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>
    /// Multiplying on the right turns about the object's own axes, and the setter normalises, so
    /// repeated small turns do not drift from unit length.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Mathx.Euler(eulerDegrees);

    /// <summary>Moves under <paramref name="newParent"/>; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Checked before anything changes: hanging a transform under its own descendant would
        // close a loop that the walks up the parents never leave.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself");
        // The world pose only when it is kept: a new object is parented without it.
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            // Read while the old parent is still linked, because all three go through it; the same
            // holds for wasActive.
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        bool wasActive = SceneObject.ActiveInHierarchy;
        parent?.RemoveChild(this);
        parent = newParent;
        physics.HierarchyStamp++;
        if (newParent != null) ItemArrays.Add(ref newParent.children, ref newParent.childCount, this);
        if (worldPositionStays)
        {
            // The fields are written directly so that the single MarkDirty below covers all three.
            localPosition = newParent == null ? pos : Vector3.Transform(pos, newParent.WorldToLocal);
            localRotation = newParent == null ? rot : Quaternion.Inverse(newParent.Rotation) * rot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        // Needed even when the local values stay, since the new parent alone changes the world
        // matrix. It comes before the scene is told, so matrices read from there are rebuilt.
        MarkDirty();
        SceneObject.Scene.OnParentChanged(SceneObject, wasActive);
    }

    /// <summary>
    /// World scale 6 under parent scale 3 gives local scale 2. A parent axis of 0 cannot be divided
    /// out, so the world value is kept.
    /// </summary>
    static float Div(float a, float b) => b == 0f ? a : a / b;

    public int GetSiblingIndex() => parent != null ? Array.IndexOf(parent.children, this, 0, parent.childCount) : SceneObject.Scene.RootIndex(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        var p = parent;
        int at = Array.IndexOf(p.children, this, 0, p.childCount);
        if (at >= 0) ItemArrays.RemoveAt(p.children, ref p.childCount, at);
        // The clamp uses the count after the removal: among 4 children, int.MaxValue becomes 3,
        // the last place. Sibling order does not enter the matrices, so nothing is marked dirty.
        ItemArrays.Insert(ref p.children, ref p.childCount, Math.Clamp(index, 0, p.childCount), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a direct child by name, or a descendant by a "a/b/c" path.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < current!.childCount; i++)
                if (current.children[i].SceneObject.Name == part) { next = current.children[i]; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        for (int i = 0; i < childCount; i++)
        {
            var c = children[i];
            if (c.SceneObject.Name == name) return c;
            // A child's whole subtree is searched before its next sibling, so a deep match there
            // wins over a later direct child. The starting transform itself is not tested.
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at the transform itself, so t.IsChildOf(t) is true.
        for (var p = this; p != null; p = p.parent)
            if (p == other) return true;
        return false;
    }

    void MarkDirty()
    {
        dirty = true;
        inverseDirty = true;
        Version++;
        physics.MoveStamp++;
        // Does not stop at children already dirty, because their Version must rise with each
        // change. Moving a parent with 3 childless children raises MoveStamp by 4.
        for (int i = 0; i < childCount; i++) children[i].MarkDirty();
    }

    // Children mostly leave from the end (a tree comes down from its last child), so search from there.
    void RemoveChild(Transform child)
    {
        int i = ItemArrays.LastIndexOf(children, childCount, child);
        if (i >= 0) ItemArrays.RemoveAt(children, ref childCount, i);
    }

    /// <summary>
    /// Only unlinks: unlike SetParent it neither marks the matrices dirty nor calls the scene, so a
    /// LocalToWorld already cached keeps its value.
    /// </summary>
    internal void DetachFromParent()
    {
        physics.HierarchyStamp++;
        parent?.RemoveChild(this);
        parent = null;
    }
}
