using System.Numerics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Rendering;

/// <summary>
/// Merges the static meshes under a root into one mesh per material (and layer and shadow flags), so that a
/// stage of many small parts costs a few draws. With a region size the merging is per square region of
/// the root's ground plane (by each part's centre), so that culling still leaves out what a view does not
/// see. The originals' renderers are switched off; their objects (and colliders) stay. Where parts have
/// far forms (<see cref="MeshRenderer.FarMesh"/>) the merged renderer gets one too, merged from those
/// (and the others' full meshes), drawn from where the most demanding of them allows.
/// </summary>
public static class StaticBatching
{
    readonly record struct Key(Material Material, int Layer, bool Cast, bool Receive, int X, int Z);

    /// <summary>Combines the enabled mesh renderers under <paramref name="root"/>; returns the number of merged renderers made.</summary>
    public static int Combine(SceneObject root, int maxVertices = ushort.MaxValue, float regionSize = 0f)
    {
        var toRoot = root.Transform.WorldToLocal;
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        var groups = new Dictionary<Key, List<MeshRenderer>>();
        var order = new List<Key>();
        foreach (var r in renderers)
        {
            if (!r.Enabled || r.Mesh == null || r.SharedMaterial == null || r.Mesh.VertexCount == 0) continue;
            int cx = 0, cz = 0;
            if (regionSize > 0f)
            {
                var c = Vector3.Transform(r.WorldBounds.Center, toRoot);
                cx = (int)MathF.Floor(c.X / regionSize);
                cz = (int)MathF.Floor(c.Z / regionSize);
            }
            var key = new Key(r.SharedMaterial, r.SceneObject.Layer, r.CastShadows, r.ReceiveShadows, cx, cz);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<MeshRenderer>();
                order.Add(key);
            }
            list.Add(r);
        }
        int made = 0;
        foreach (var key in order)
        {
            var list = groups[key];
            if (list.Count < 2) continue;
            var meshes = new List<Mesh>();
            var farMeshes = new List<Mesh>();
            var matrices = new List<Matrix4x4>();
            int vertices = 0;
            float farPixels = float.PositiveInfinity;
            void Flush()
            {
                if (meshes.Count == 0) return;
                var o = root.Scene.CreateObject("Combined " + key.Material.Name, root.Transform);
                o.Layer = key.Layer;
                var mr = o.AddComponent<MeshRenderer>();
                mr.Mesh = MeshBuilder.Merge(meshes, matrices, "Combined " + key.Material.Name);
                mr.SharedMaterial = key.Material;
                mr.CastShadows = key.Cast;
                mr.ReceiveShadows = key.Receive;
                if (float.IsFinite(farPixels))
                {
                    mr.FarMesh = MeshBuilder.Merge(farMeshes, matrices, "Combined far " + key.Material.Name);
                    mr.FarPixelsPerUnit = farPixels;
                }
                meshes.Clear();
                farMeshes.Clear();
                matrices.Clear();
                vertices = 0;
                farPixels = float.PositiveInfinity;
                made++;
            }
            foreach (var r in list)
            {
                if (vertices + r.Mesh!.VertexCount > maxVertices) Flush();
                meshes.Add(r.Mesh);
                farMeshes.Add(r.FarMesh ?? r.Mesh);
                if (r.FarMesh != null) farPixels = MathF.Min(farPixels, r.FarPixelsPerUnit);
                matrices.Add(r.Transform.LocalToWorld * toRoot);
                vertices += r.Mesh.VertexCount;
                r.Enabled = false;
            }
            Flush();
        }
        return made;
    }
}
