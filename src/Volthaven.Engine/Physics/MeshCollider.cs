using System.Numerics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Physics;

/// <summary>
/// A triangle mesh in local space (vertices and index triples), placed by the transform. Triangles are
/// hit from both sides, so the winding of generated meshes does not matter. Rays are tested in local
/// space against a bounding-volume tree, so moving the object costs only its bounds.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] vertices = [];
    int[] triangles = [];
    readonly TriangleTree tree = new();
    Matrix4x4 worldToLocal = Matrix4x4.Identity;

    public int VertexCount { get; private set; }
    public int TriangleCount { get; private set; }

    /// <summary>The local vertices as last set.</summary>
    public ReadOnlySpan<Vector3> Vertices => vertices.AsSpan(0, VertexCount);

    /// <summary>The index triples as last set.</summary>
    public ReadOnlySpan<int> Triangles => triangles.AsSpan(0, TriangleCount * 3);

    /// <summary>Copies the mesh in (the caller may reuse its arrays) and rebuilds the index.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> newVertices, ReadOnlySpan<int> newTriangles)
    {
        if (newTriangles.Length % 3 != 0)
            throw new ArgumentException("Triangle indices come in threes; got " + newTriangles.Length, nameof(newTriangles));
        for (int i = 0; i < newTriangles.Length; i++)
            if ((uint)newTriangles[i] >= (uint)newVertices.Length)
                throw new ArgumentException("Triangle index " + newTriangles[i] + " at " + i + " is outside the " + newVertices.Length + " vertices", nameof(newTriangles));
        if (vertices.Length < newVertices.Length) vertices = new Vector3[newVertices.Length];
        if (triangles.Length < newTriangles.Length) triangles = new int[newTriangles.Length];
        newVertices.CopyTo(vertices);
        newTriangles.CopyTo(triangles);
        VertexCount = newVertices.Length;
        TriangleCount = newTriangles.Length / 3;
        tree.Build(vertices, triangles, TriangleCount);
        ShapeChanged();
    }

    public void Clear() => SetMesh([], []);

    /// <summary>The mesh whose triangles the collider copied; set it again after the mesh changes.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            if (value == null) Clear();
            else SetMesh(value.Vertices, value.Triangles);
        }
    }

    Mesh? sharedMesh;

    internal override Bounds RefreshWorld(Transform transform)
    {
        worldToLocal = transform.WorldToLocal;
        if (TriangleCount == 0)
        {
            // Nothing to hit: an inverted box that no ray or overlap enters.
            return new Bounds(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));
        }
        return Bounds.Transformed(tree.RootBounds, transform.LocalToWorld);
    }

    internal override bool RaycastShape(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (TriangleCount == 0) return false;
        var o = Vector3.Transform(ray.Origin, worldToLocal);
        var d = Vector3.TransformNormal(ray.Direction, worldToLocal);
        if (!tree.Raycast(vertices, triangles, o, d, maxDistance, out float t, out Vector3 localNormal)) return false;
        var n = LocalSpace.NormalToWorld(localNormal, worldToLocal);
        if (Vector3.Dot(n, ray.Direction) > 0f) n = -n;
        hit.Distance = t;
        hit.Point = ray.Origin + ray.Direction * t;
        hit.Normal = n;
        hit.Collider = this;
        return true;
    }
}

/// <summary>A bounding-volume tree over triangles, built by median splits; leaves hold a few triangles.</summary>
internal sealed class TriangleTree
{
    const int LeafSize = 4;

    struct Node
    {
        public Vector3 Min, Max;
        // Inner node: the right child's index (the left one follows it). Leaf: the first triangle.
        public int Index;
        // Triangle count of a leaf; 0 for an inner node.
        public int Count;
    }

    Node[] nodes = new Node[1];
    int nodeCount;
    int[] order = [];
    Vector3[] centroids = [];
    Bounds[] triBounds = [];
    float[] keyScratch = [];

    public Bounds RootBounds => nodeCount == 0 ? default : new Bounds(nodes[0].Min, nodes[0].Max);

    public void Build(Vector3[] v, int[] tris, int count)
    {
        nodeCount = 0;
        if (order.Length < count)
        {
            order = new int[count];
            centroids = new Vector3[count];
            triBounds = new Bounds[count];
            keyScratch = new float[count];
        }
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            var a = v[tris[i * 3]];
            var b = v[tris[i * 3 + 1]];
            var c = v[tris[i * 3 + 2]];
            var min = Vector3.Min(a, Vector3.Min(b, c));
            var max = Vector3.Max(a, Vector3.Max(b, c));
            triBounds[i] = new Bounds(min, max);
            centroids[i] = (min + max) * 0.5f;
        }
        if (count == 0) return;
        int needed = 2 * (count / LeafSize + 1) + 1;
        if (nodes.Length < needed) nodes = new Node[needed];
        BuildNode(0, count);
    }

    int BuildNode(int start, int count)
    {
        int index = nodeCount++;
        if (index >= nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
        var box = triBounds[order[start]];
        var cbox = new Bounds(centroids[order[start]], centroids[order[start]]);
        for (int i = start + 1; i < start + count; i++)
        {
            box.Encapsulate(triBounds[order[i]].Min);
            box.Encapsulate(triBounds[order[i]].Max);
            cbox.Encapsulate(centroids[order[i]]);
        }
        nodes[index].Min = box.Min;
        nodes[index].Max = box.Max;
        if (count <= LeafSize)
        {
            nodes[index].Index = start;
            nodes[index].Count = count;
            return index;
        }
        var ext = cbox.Size;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        // Median split along the widest axis: the lower half of the centroids goes left.
        int half = count / 2;
        for (int i = start; i < start + count; i++)
        {
            var c = centroids[order[i]];
            keyScratch[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
        }
        SelectNth(start, start + count - 1, start + half);
        BuildNode(start, half);
        int right = BuildNode(start + half, count - half);
        nodes[index].Index = right;
        nodes[index].Count = 0;
        return index;
    }

    /// <summary>Reorders order[lo..hi] (with its keys) so that position n holds the n-th smallest key, smaller ones before it.</summary>
    void SelectNth(int lo, int hi, int n)
    {
        var keys = keyScratch;
        while (hi > lo)
        {
            float pivot = keys[(lo + hi) >> 1];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (keys[i] < pivot) i++;
                while (keys[j] > pivot) j--;
                if (i > j) break;
                (keys[i], keys[j]) = (keys[j], keys[i]);
                (order[i], order[j]) = (order[j], order[i]);
                i++;
                j--;
            }
            if (n <= j) hi = j;
            else if (n >= i) lo = i;
            else return;
        }
    }

    /// <summary>Nearest triangle along o + d·t for t in [0, maxT]; d need not be unit length.</summary>
    public bool Raycast(Vector3[] v, int[] tris, Vector3 o, Vector3 d, float maxT, out float bestT, out Vector3 normal)
    {
        bestT = maxT;
        normal = default;
        bool any = false;
        var inv = new Vector3(Bounds.Inv(d.X), Bounds.Inv(d.Y), Bounds.Inv(d.Z));
        float rootEnter = Enter(0, o, inv, bestT);
        if (rootEnter < 0f) return false;
        // Node indices to visit and where the ray enters each.
        Span<int> stack = stackalloc int[64];
        Span<float> entry = stackalloc float[64];
        int sp = 0;
        entry[sp] = rootEnter;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int ni = stack[--sp];
            // A node pushed before a nearer hit was found may now lie beyond it.
            if (entry[sp] > bestT) continue;
            ref readonly var node = ref nodes[ni];
            if (node.Count > 0)
            {
                for (int i = node.Index, end = node.Index + node.Count; i < end; i++)
                {
                    int tri = order[i] * 3;
                    var a = v[tris[tri]];
                    var b = v[tris[tri + 1]];
                    var c = v[tris[tri + 2]];
                    if (IntersectTriangle(o, d, a, b, c, bestT, out float t))
                    {
                        bestT = t;
                        normal = Vector3.Cross(b - a, c - a);
                        any = true;
                    }
                }
            }
            else
            {
                // Nearer child on top, so that its hits cut the farther one short.
                // Depth is about log2 of the triangle count, far below the stack size.
                float el = Enter(ni + 1, o, inv, bestT), er = Enter(node.Index, o, inv, bestT);
                if (el < 0f && er < 0f) continue;
                if (el < 0f) { entry[sp] = er; stack[sp++] = node.Index; continue; }
                if (er < 0f) { entry[sp] = el; stack[sp++] = ni + 1; continue; }
                if (el <= er)
                {
                    entry[sp] = er; stack[sp++] = node.Index;
                    entry[sp] = el; stack[sp++] = ni + 1;
                }
                else
                {
                    entry[sp] = el; stack[sp++] = ni + 1;
                    entry[sp] = er; stack[sp++] = node.Index;
                }
            }
        }
        return any;
    }

    /// <summary>Where the ray enters node i within maxT, or −1 when it misses.</summary>
    float Enter(int i, Vector3 o, Vector3 inv, float maxT)
    {
        ref readonly var node = ref nodes[i];
        var t1 = (node.Min - o) * inv;
        var t2 = (node.Max - o) * inv;
        float lx = t1.X < t2.X ? t1.X : t2.X, hx = t1.X < t2.X ? t2.X : t1.X;
        float ly = t1.Y < t2.Y ? t1.Y : t2.Y, hy = t1.Y < t2.Y ? t2.Y : t1.Y;
        float lz = t1.Z < t2.Z ? t1.Z : t2.Z, hz = t1.Z < t2.Z ? t2.Z : t1.Z;
        float enter = lx > ly ? lx : ly;
        if (lz > enter) enter = lz;
        if (enter < 0f) enter = 0f;
        float exit = hx < hy ? hx : hy;
        if (hz < exit) exit = hz;
        if (maxT < exit) exit = maxT;
        return enter <= exit ? enter : -1f;
    }

    /// <summary>Möller–Trumbore, both sides, t within [0, maxT].</summary>
    static bool IntersectTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(d, q) * inv;
        if (w < 0f || u + w > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f && t <= maxT;
    }
}
