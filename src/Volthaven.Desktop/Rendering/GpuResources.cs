using System.Numerics;
using Raylib_cs;
using ER = Volthaven.Engine.Rendering;

namespace Volthaven.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes and textures, uploaded on first use and again when their version changes.
/// Copies nobody draws any more are freed: a mesh once no enabled renderer holds it and it has not been
/// drawn for a while, a texture once it has not been drawn for longer. Raylib keeps no CPU copy of a mesh.
/// </summary>
public sealed unsafe class GpuResources : IDisposable
{
    sealed class GpuMesh
    {
        public Mesh Mesh;
        public int Version;
        public bool Flat;
        public int LastUsed;
        public int Held;
        public int Doomed;
    }

    sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
        public int LastUsed;
    }

    /// <summary>Frames between two looks for unused copies, and how long a copy may go undrawn before it can go.</summary>
    public const int SweepInterval = 60, MeshGrace = 120, TextureGrace = 600;

    readonly Dictionary<ER.Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ER.Texture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ER.RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<ER.RenderTexture> drawnTargets = new(ReferenceEqualityComparer.Instance);
    readonly List<ER.RenderTexture> released = new();
    readonly List<ER.Mesh> staleMeshes = new();
    readonly List<ER.Texture> staleTextures = new();
    readonly string contentRoot;
    byte[] colorScratch = Array.Empty<byte>();
    ushort[] indexScratch = Array.Empty<ushort>();
    int frame;

    public GpuResources(string contentRoot)
    {
        this.contentRoot = contentRoot;
        White = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        SoftDot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(SoftDot, TextureFilter.Bilinear);
    }

    public Texture2D White { get; }
    public Texture2D SoftDot { get; }

    public Mesh GetMesh(ER.Mesh mesh) => GetMesh(mesh, out _);

    /// <summary>The mesh's GPU copy; <paramref name="flat"/> when each of its triangles has one normal at all three corners.</summary>
    public Mesh GetMesh(ER.Mesh mesh, out bool flat)
    {
        if (meshes.TryGetValue(mesh, out var gpu))
        {
            gpu.LastUsed = frame;
            flat = gpu.Flat;
            if (gpu.Version == mesh.Version) return gpu.Mesh;
            Raylib.UnloadMesh(gpu.Mesh);
        }
        else
        {
            gpu = new GpuMesh { LastUsed = frame };
            meshes[mesh] = gpu;
        }
        gpu.Mesh = Upload(mesh);
        gpu.Version = mesh.Version;
        gpu.Flat = flat = HasFlatTriangles(mesh);
        return gpu.Mesh;
    }

    /// <summary>True when every triangle's three normals are the same (so the light worked out at the corners holds across it).</summary>
    public static bool HasFlatTriangles(ER.Mesh mesh)
    {
        var tris = mesh.Triangles;
        var normals = mesh.Normals;
        if (normals.Length != mesh.VertexCount) return false;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            var n = normals[tris[t]];
            if (!n.Equals(normals[tris[t + 1]]) || !n.Equals(normals[tris[t + 2]])) return false;
        }
        return true;
    }

    /// <summary>
    /// Counts a frame and frees the copies nothing uses any more: at once those of meshes whose renderer
    /// was destroyed, every <see cref="SweepInterval"/> frames any undrawn for a while. A mesh one of the
    /// world's enabled renderers holds stays even while culled.
    /// </summary>
    public void BeginFrame(ER.RenderWorld world)
    {
        frame++;
        var released = world.ReleasedMeshes;
        bool sweep = frame % SweepInterval == 0;
        if (released.Count == 0 && !sweep) return;
        var live = world.Renderers;
        for (int i = 0; i < live.Count; i++)
        {
            if (live[i] is not ER.MeshRenderer mr) continue;
            if (mr.Mesh is { } m && meshes.TryGetValue(m, out var held)) held.Held = frame;
            if (mr.FarMesh is { } far && meshes.TryGetValue(far, out var heldFar)) heldFar.Held = frame;
        }
        for (int i = 0; i < released.Count; i++)
            if (meshes.TryGetValue(released[i], out var gone) && gone.Held != frame && gone.Doomed != frame)
            {
                gone.Doomed = frame;
                staleMeshes.Add(released[i]);
            }
        released.Clear();
        if (sweep)
        {
            foreach (var kv in meshes)
                if (kv.Value.Held != frame && kv.Value.Doomed != frame && frame - kv.Value.LastUsed > MeshGrace) staleMeshes.Add(kv.Key);
        }
        for (int i = 0; i < staleMeshes.Count; i++)
        {
            Raylib.UnloadMesh(meshes[staleMeshes[i]].Mesh);
            meshes.Remove(staleMeshes[i]);
        }
        staleMeshes.Clear();
        if (!sweep) return;
        foreach (var kv in textures)
            if (frame - kv.Value.LastUsed > TextureGrace) staleTextures.Add(kv.Key);
        for (int i = 0; i < staleTextures.Count; i++)
        {
            var t = textures[staleTextures[i]].Texture;
            if (t.Id != White.Id) Raylib.UnloadTexture(t);
            textures.Remove(staleTextures[i]);
        }
        staleTextures.Clear();
    }

    /// <summary>
    /// Uploads a mesh in raylib's layout straight from the engine's arrays; raylib keeps only the GPU
    /// buffers (and the indices, which tell its draw call to use them). Triangles are wound the other way
    /// round: the view's z flip turns our clockwise front faces into OpenGL's counter-clockwise ones.
    /// Beyond 16-bit indices the triangles are unrolled.
    /// </summary>
    Mesh Upload(ER.Mesh src)
    {
        var tris = src.Triangles;
        bool indexed = src.VertexCount <= ushort.MaxValue;
        int vertexCount = indexed ? src.VertexCount : tris.Length;
        var m = new Mesh(vertexCount, tris.Length / 3);
        if (!indexed)
        {
            UploadUnrolled(src, ref m);
            return m;
        }
        if (colorScratch.Length < vertexCount * 4) colorScratch = new byte[Math.Max(vertexCount * 4, colorScratch.Length * 2)];
        FillColors(src.Colors, vertexCount, colorScratch);
        if (indexScratch.Length < tris.Length) indexScratch = new ushort[Math.Max(tris.Length, indexScratch.Length * 2)];
        for (int t = 0; t < tris.Length; t += 3)
        {
            indexScratch[t] = (ushort)tris[t];
            indexScratch[t + 1] = (ushort)tris[t + 2];
            indexScratch[t + 2] = (ushort)tris[t + 1];
        }
        fixed (Vector3* v = src.Vertices)
        fixed (Vector3* n = src.Normals)
        fixed (Vector2* uv = src.Uv)
        fixed (byte* c = colorScratch)
        fixed (ushort* ix = indexScratch)
        {
            m.Vertices = (float*)v;
            m.Normals = (float*)n;
            m.TexCoords = (float*)uv;
            m.Colors = c;
            m.Indices = ix;
            Raylib.UploadMesh(ref m, src.IsDynamic);
        }
        m.Vertices = m.Normals = m.TexCoords = null;
        m.Colors = null;
        // raylib's draw call picks indexed drawing by this pointer; the indices are small, so keep a copy.
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
        fixed (ushort* ix = indexScratch) Buffer.MemoryCopy(ix, m.Indices, tris.Length * sizeof(ushort), tris.Length * sizeof(ushort));
        return m;
    }

    static void FillColors(Engine.Mathematics.Color[]? colors, int count, byte[] into)
    {
        if (colors == null)
        {
            Array.Fill(into, (byte)255, 0, count * 4);
            return;
        }
        for (int k = 0; k < count; k++)
        {
            var c = colors[k];
            into[k * 4] = ToByte(c.R); into[k * 4 + 1] = ToByte(c.G); into[k * 4 + 2] = ToByte(c.B); into[k * 4 + 3] = ToByte(c.A);
        }
    }

    static void UploadUnrolled(ER.Mesh src, ref Mesh m)
    {
        var tris = src.Triangles;
        int vertexCount = tris.Length;
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        var colors = src.Colors;
        for (int k = 0; k < vertexCount; k++)
        {
            int i = tris[k - k % 3 + (k % 3 == 0 ? 0 : 3 - k % 3)];
            var p = src.Vertices[i];
            var n = src.Normals[i];
            var uv = src.Uv[i];
            m.Vertices[k * 3] = p.X; m.Vertices[k * 3 + 1] = p.Y; m.Vertices[k * 3 + 2] = p.Z;
            m.Normals[k * 3] = n.X; m.Normals[k * 3 + 1] = n.Y; m.Normals[k * 3 + 2] = n.Z;
            m.TexCoords[k * 2] = uv.X; m.TexCoords[k * 2 + 1] = uv.Y;
            var c = colors != null ? colors[i] : Engine.Mathematics.Color.White;
            m.Colors[k * 4] = ToByte(c.R); m.Colors[k * 4 + 1] = ToByte(c.G); m.Colors[k * 4 + 2] = ToByte(c.B); m.Colors[k * 4 + 3] = ToByte(c.A);
        }
        Raylib.UploadMesh(ref m, src.IsDynamic);
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.TexCoords);
        Raylib.MemFree(m.Colors);
        m.Vertices = m.Normals = m.TexCoords = null;
        m.Colors = null;
    }

    public Texture2D GetTexture(ER.Texture? texture)
    {
        if (texture == null) return White;
        if (texture is ER.RenderTexture rt) return GetTarget(rt).Texture;
        if (textures.TryGetValue(texture, out var gpu))
        {
            gpu.LastUsed = frame;
            if (gpu.Version == texture.Version) return gpu.Texture;
            if (gpu.Texture.Id != White.Id) Raylib.UnloadTexture(gpu.Texture);
        }
        else
        {
            gpu = new GpuTexture { LastUsed = frame };
            textures[texture] = gpu;
        }
        gpu.Texture = Load(texture);
        gpu.Version = texture.Version;
        return gpu.Texture;
    }

    Texture2D Load(ER.Texture texture)
    {
        if (texture is ER.Cubemap cube) return LoadCube(cube);
        if (texture.Pixels != null && texture.Pixels.Length >= texture.Width * texture.Height * 4)
        {
            fixed (byte* px = texture.Pixels)
            {
                var img = new Image { Data = px, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var t = Raylib.LoadTextureFromImage(img);
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                return t;
            }
        }
        if (texture.ContentPath != null)
        {
            var path = Path.Combine(contentRoot, texture.ContentPath);
            if (File.Exists(path))
            {
                var t = Raylib.LoadTexture(path);
                if (t.Id != 0)
                {
                    Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                    return t;
                }
            }
            Engine.Diagnostics.Log.Warning("Texture '" + texture.Name + "' could not be loaded from " + path + "; drawing it white");
        }
        return White;
    }

    static Texture2D LoadCube(ER.Cubemap cube)
    {
        int s = cube.Width;
        var strip = new byte[s * 6 * s * 4];
        for (int f = 0; f < 6; f++)
            for (int y = 0; y < s; y++)
                Buffer.BlockCopy(cube.Faces[f], y * s * 4, strip, (y * s * 6 + f * s) * 4, s * 4);
        fixed (byte* px = strip)
        {
            var img = new Image { Data = px, Width = s * 6, Height = s, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var t = Raylib.LoadTextureCubemap(img, CubemapLayout.LineHorizontal);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
    }

    /// <summary>The target of a render texture, made on first use; <paramref name="drawing"/> when a camera is about to draw into it.</summary>
    public RenderTexture2D GetTarget(ER.RenderTexture rt, bool drawing = false)
    {
        if (drawing) drawnTargets.Add(rt);
        if (targets.TryGetValue(rt, out var target)) return target;
        target = Raylib.LoadRenderTexture(Math.Max(1, rt.Width), Math.Max(1, rt.Height));
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        targets[rt] = target;
        return target;
    }

    /// <summary>Whether a camera has drawn into the target: before that its pixels are undefined.</summary>
    public bool HasBeenDrawn(ER.RenderTexture rt) => drawnTargets.Contains(rt);

    /// <summary>Frees render targets whose engine texture was released.</summary>
    public void CollectReleased()
    {
        if (targets.Count == 0) return;
        foreach (var kv in targets)
            if (kv.Key.IsReleased) released.Add(kv.Key);
        for (int i = 0; i < released.Count; i++)
        {
            Raylib.UnloadRenderTexture(targets[released[i]]);
            targets.Remove(released[i]);
            drawnTargets.Remove(released[i]);
        }
        released.Clear();
    }

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m.Mesh);
        foreach (var t in textures.Values)
            if (t.Texture.Id != White.Id) Raylib.UnloadTexture(t.Texture);
        foreach (var rt in targets.Values) Raylib.UnloadRenderTexture(rt);
        Raylib.UnloadTexture(SoftDot);
        meshes.Clear();
        textures.Clear();
        targets.Clear();
        drawnTargets.Clear();
    }
}
