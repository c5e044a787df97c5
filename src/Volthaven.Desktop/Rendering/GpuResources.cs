using System.Numerics;
using Raylib_cs;
using ER = Volthaven.Engine.Rendering;

namespace Volthaven.Desktop.Rendering;

/// <summary>GPU copies of engine meshes and textures, uploaded on first use and again when their version changes.</summary>
public sealed unsafe class GpuResources : IDisposable
{
    sealed class GpuMesh
    {
        public Mesh Mesh;
        public int Version;
    }

    sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
    }

    readonly Dictionary<ER.Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ER.Texture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ER.RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    readonly List<ER.RenderTexture> released = new();
    readonly string contentRoot;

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

    public Mesh GetMesh(ER.Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version == mesh.Version) return gpu.Mesh;
            Raylib.UnloadMesh(gpu.Mesh);
        }
        else
        {
            gpu = new GpuMesh();
            meshes[mesh] = gpu;
        }
        gpu.Mesh = Upload(mesh);
        gpu.Version = mesh.Version;
        return gpu.Mesh;
    }

    /// <summary>
    /// Copies a mesh into raylib's layout. Triangles are wound the other way round: the view's z flip
    /// turns our clockwise front faces into OpenGL's counter-clockwise ones. Beyond 16-bit indices the
    /// triangles are unrolled.
    /// </summary>
    static Mesh Upload(ER.Mesh src)
    {
        var tris = src.Triangles;
        bool indexed = src.VertexCount <= ushort.MaxValue;
        int vertexCount = indexed ? src.VertexCount : tris.Length;
        var m = new Mesh(vertexCount, tris.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        if (indexed) m.AllocIndices();
        var colors = src.Colors;
        for (int k = 0; k < vertexCount; k++)
        {
            int i = indexed ? k : tris[k - k % 3 + (k % 3 == 0 ? 0 : 3 - k % 3)];
            var p = src.Vertices[i];
            var n = src.Normals[i];
            var uv = src.Uv[i];
            m.Vertices[k * 3] = p.X; m.Vertices[k * 3 + 1] = p.Y; m.Vertices[k * 3 + 2] = p.Z;
            m.Normals[k * 3] = n.X; m.Normals[k * 3 + 1] = n.Y; m.Normals[k * 3 + 2] = n.Z;
            m.TexCoords[k * 2] = uv.X; m.TexCoords[k * 2 + 1] = uv.Y;
            var c = colors != null ? colors[i] : Engine.Mathematics.Color.White;
            m.Colors[k * 4] = ToByte(c.R); m.Colors[k * 4 + 1] = ToByte(c.G); m.Colors[k * 4 + 2] = ToByte(c.B); m.Colors[k * 4 + 3] = ToByte(c.A);
        }
        if (indexed)
            for (int t = 0; t < tris.Length; t += 3)
            {
                m.Indices[t] = (ushort)tris[t];
                m.Indices[t + 1] = (ushort)tris[t + 2];
                m.Indices[t + 2] = (ushort)tris[t + 1];
            }
        Raylib.UploadMesh(ref m, src.IsDynamic);
        return m;
    }

    public Texture2D GetTexture(ER.Texture? texture)
    {
        if (texture == null) return White;
        if (texture is ER.RenderTexture rt) return GetTarget(rt).Texture;
        if (textures.TryGetValue(texture, out var gpu))
        {
            if (gpu.Version == texture.Version) return gpu.Texture;
            if (gpu.Texture.Id != White.Id) Raylib.UnloadTexture(gpu.Texture);
        }
        else
        {
            gpu = new GpuTexture();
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

    public RenderTexture2D GetTarget(ER.RenderTexture rt)
    {
        if (targets.TryGetValue(rt, out var target)) return target;
        target = Raylib.LoadRenderTexture(Math.Max(1, rt.Width), Math.Max(1, rt.Height));
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        targets[rt] = target;
        return target;
    }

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
        }
        released.Clear();
    }

    public int MeshCount => meshes.Count;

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
    }
}
