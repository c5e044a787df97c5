using System.Numerics;
using Volthaven.Engine.Physics;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex normals, texture coordinates and optional colours. A triangle (a, b, c)
/// faces where cross(b − a, c − a) points (clockwise seen from the front in our left-handed world).
/// <see cref="Version"/> changes whenever the data does, so the backend knows to upload again.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }
    public Vector3[] Vertices { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    public Vector2[] Uv { get; private set; } = Array.Empty<Vector2>();
    public Color[]? Colors { get; private set; }
    public int[] Triangles { get; private set; } = Array.Empty<int>();
    public Bounds Bounds { get; private set; }
    public int Version { get; private set; }

    /// <summary>A mesh that changes often is kept in a dynamic buffer by the backend.</summary>
    public bool IsDynamic { get; set; }

    /// <summary>Backend handle, owned by the backend that uploaded the mesh.</summary>
    public object? BackendHandle { get; set; }

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Triangles.Length / 3;

    /// <summary>Replaces the data; normals and uv default to zero when not given.</summary>
    public void SetData(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null, Color[]? colors = null)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle index count must be a multiple of 3", nameof(triangles));
        for (int i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)vertices.Length) throw new ArgumentException("Triangle index out of range", nameof(triangles));
        Vertices = vertices;
        Triangles = triangles;
        Normals = normals != null && normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        Uv = uv != null && uv.Length == vertices.Length ? uv : new Vector2[vertices.Length];
        Colors = colors != null && colors.Length == vertices.Length ? colors : null;
        if (normals == null) RecalculateNormals();
        RecalculateBounds();
        Version++;
    }

    /// <summary>Data a builder made whole (arrays of one length, indices in range) with its bounds known.</summary>
    internal void SetBuilt(Vector3[] vertices, int[] triangles, Vector3[] normals, Vector2[] uv, Color[]? colors, Bounds bounds)
    {
        Vertices = vertices;
        Triangles = triangles;
        Normals = normals;
        Uv = uv;
        Colors = colors;
        Bounds = bounds;
        Version++;
    }

    /// <summary>Call after changing the arrays in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var b = new Bounds(Vertices[0], Vertices[0]);
        for (int i = 1; i < Vertices.Length; i++) b.Encapsulate(Vertices[i]);
        Bounds = b;
    }

    /// <summary>Area-weighted smooth normals over shared vertices.</summary>
    public void RecalculateNormals()
    {
        var n = Normals.Length == Vertices.Length ? Normals : new Vector3[Vertices.Length];
        Array.Clear(n);
        for (int t = 0; t < Triangles.Length; t += 3)
        {
            int a = Triangles[t], b = Triangles[t + 1], c = Triangles[t + 2];
            var f = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += f;
            n[b] += f;
            n[c] += f;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        Version++;
    }
}
