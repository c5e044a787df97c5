using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Volthaven.Desktop.Ui;

/// <summary>
/// The interface's triangles of one frame, kept in a vertex buffer of their own: a frame that draws what
/// the last drew uploads nothing, one that changes a label uploads the span from its first changed vertex
/// to its last. Drawn with raylib's default shader, run by run (a run: one texture, one clip), the same
/// vertices raylib's immediate mode would make for the same calls, so the picture is the same.
/// </summary>
public sealed unsafe class UiGeometry : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    public struct Vertex
    {
        public Vector2 Position, Uv;
        public Color Color;
    }

    public struct Run
    {
        public uint Texture;
        public bool Clipped;
        public int X, Y, Width, Height;
        public int First, Count;
    }

    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    Vertex[] vertices = new Vertex[4096], drawn = new Vertex[4096];
    Run[] runs = new Run[64];
    int count, drawnCount, runCount;
    uint vao, vbo;
    int capacity;
    bool clipped;
    int clipX, clipY, clipW, clipH;

    /// <summary>Bytes the last <see cref="Draw"/> sent to the GPU.</summary>
    public int UploadedLastFrame { get; private set; }

    public int VertexCount => count;
    public int RunCount => runCount;
    public ReadOnlySpan<Vertex> Vertices => vertices.AsSpan(0, count);
    public ReadOnlySpan<Run> Runs => runs.AsSpan(0, runCount);

    public void Begin()
    {
        count = 0;
        runCount = 0;
        clipped = false;
    }

    /// <summary>Clips what follows to a rectangle of the window (GL's lower-left origin), or stops clipping.</summary>
    public void Clip(bool on, int x = 0, int y = 0, int width = 0, int height = 0)
    {
        clipped = on;
        clipX = x;
        clipY = y;
        clipW = width;
        clipH = height;
    }

    /// <summary>Room for <paramref name="n"/> more vertices of <paramref name="texture"/>; returns where they go.</summary>
    Span<Vertex> Add(uint texture, int n)
    {
        ref var last = ref runs[Math.Max(runCount - 1, 0)];
        bool same = runCount > 0 && last.Texture == texture && last.Clipped == clipped
                    && (!clipped || (last.X == clipX && last.Y == clipY && last.Width == clipW && last.Height == clipH));
        if (!same)
        {
            if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
            runs[runCount++] = new Run { Texture = texture, Clipped = clipped, X = clipX, Y = clipY, Width = clipW, Height = clipH, First = count };
        }
        runs[runCount - 1].Count += n;
        if (count + n > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, count + n));
        var span = vertices.AsSpan(count, n);
        count += n;
        return span;
    }

    /// <summary>A rectangle as raylib's quads make it: top-left, bottom-left, bottom-right; top-left, bottom-right, top-right.</summary>
    public void Quad(uint texture, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color color)
    {
        var s = Add(texture, 6);
        s[0] = new Vertex { Position = new(x0, y0), Uv = new(u0, v0), Color = color };
        s[1] = new Vertex { Position = new(x0, y1), Uv = new(u0, v1), Color = color };
        s[2] = new Vertex { Position = new(x1, y1), Uv = new(u1, v1), Color = color };
        s[3] = s[0];
        s[4] = s[2];
        s[5] = new Vertex { Position = new(x1, y0), Uv = new(u1, v0), Color = color };
    }

    /// <summary>
    /// A rectangle with round corners as raylib's DrawRectangleRounded makes it: a fan of
    /// <paramref name="segments"/> per corner around the corner's centre, and five rectangles.
    /// </summary>
    public void Rounded(uint white, Vector2 uv, float x, float y, float w, float h, float radius, int segments, Color color)
    {
        float xr = x + radius, xw = x + w - radius, yr = y + radius, yh = y + h - radius;
        var s = Add(white, segments * 4 * 3);
        float step = 90f / segments;
        int at = 0;
        for (int k = 0; k < 4; k++)
        {
            // Top-left from 180°, top-right from 270°, bottom-right from 0°, bottom-left from 90° (y down).
            var centre = k switch { 0 => new Vector2(xr, yr), 1 => new Vector2(xw, yr), 2 => new Vector2(xw, yh), _ => new Vector2(xr, yh) };
            float angle = k switch { 0 => 180f, 1 => 270f, 2 => 0f, _ => 90f };
            var from = centre + Arc(angle, radius);
            for (int i = 0; i < segments; i++)
            {
                angle += step;
                var to = centre + Arc(angle, radius);
                s[at++] = new Vertex { Position = centre, Uv = uv, Color = color };
                s[at++] = new Vertex { Position = to, Uv = uv, Color = color };
                s[at++] = new Vertex { Position = from, Uv = uv, Color = color };
                from = to;
            }
        }
        Quad(white, xr, y, xw, yr, uv.X, uv.Y, uv.X, uv.Y, color);
        Quad(white, xw, yr, x + w, yh, uv.X, uv.Y, uv.X, uv.Y, color);
        Quad(white, xr, yh, xw, y + h, uv.X, uv.Y, uv.X, uv.Y, color);
        Quad(white, x, yr, xr, yh, uv.X, uv.Y, uv.X, uv.Y, color);
        Quad(white, xr, yr, xw, yh, uv.X, uv.Y, uv.X, uv.Y, color);
    }

    static Vector2 Arc(float degrees, float radius)
    {
        float a = degrees * (MathF.PI / 180f);
        return new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
    }

    /// <summary>Uploads what changed since the last frame and draws the runs (call where raylib would draw them).</summary>
    public void Draw()
    {
        UploadedLastFrame = 0;
        if (count == 0) return;
        // What raylib has batched so far goes first, as it would have.
        Rlgl.DrawRenderBatchActive();
        Upload();
        uint shader = Rlgl.GetShaderIdDefault();
        int* locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = Vector4.One;
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] != -1)
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        if (locs[(int)ShaderLocationIndex.MapAlbedo] != -1)
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(vao);
        Rlgl.ActiveTextureSlot(0);
        uint bound = 0;
        bool scissor = false;
        for (int i = 0; i < runCount; i++)
        {
            ref var r = ref runs[i];
            if (r.Clipped)
            {
                if (!scissor) Rlgl.EnableScissorTest();
                scissor = true;
                Rlgl.Scissor(r.X, r.Y, r.Width, r.Height);
            }
            else if (scissor)
            {
                Rlgl.DisableScissorTest();
                scissor = false;
            }
            if (r.Texture != bound)
            {
                Rlgl.EnableTexture(r.Texture);
                bound = r.Texture;
            }
            Rlgl.DrawVertexArray(r.First, r.Count);
        }
        if (scissor) Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    void Upload()
    {
        int stride = sizeof(Vertex);
        if (vao == 0 || count > capacity)
        {
            if (vao != 0)
            {
                Rlgl.UnloadVertexBuffer(vbo);
                Rlgl.UnloadVertexArray(vao);
            }
            capacity = vertices.Length;
            vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            fixed (Vertex* p = vertices) vbo = Rlgl.LoadVertexBuffer(p, capacity * stride, true);
            Rlgl.SetVertexAttribute(0, 2, GlFloat, false, stride, 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(1, 2, GlFloat, false, stride, 8);
            Rlgl.EnableVertexAttribute(1);
            Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, stride, 16);
            Rlgl.EnableVertexAttribute(3);
            Rlgl.DisableVertexArray();
            UploadedLastFrame = capacity * stride;
            drawnCount = 0;
            Remember(0, count);
            return;
        }
        // Only the span that differs from what the buffer holds (drawn mirrors its first drawnCount vertices).
        int known = Math.Min(drawnCount, count);
        int first = MemoryMarshal.AsBytes(vertices.AsSpan(0, known)).CommonPrefixLength(MemoryMarshal.AsBytes(drawn.AsSpan(0, known))) / stride;
        int last = count;
        if (count <= drawnCount)
            while (last > first && Same(vertices[last - 1], drawn[last - 1])) last--;
        if (last <= first) return;
        fixed (Vertex* p = vertices) Rlgl.UpdateVertexBuffer(vbo, p + first, (last - first) * stride, first * stride);
        UploadedLastFrame = (last - first) * stride;
        Remember(first, last);
    }

    static bool Same(in Vertex a, in Vertex b) =>
        a.Position == b.Position && a.Uv == b.Uv && a.Color.R == b.Color.R && a.Color.G == b.Color.G && a.Color.B == b.Color.B && a.Color.A == b.Color.A;

    void Remember(int from, int to)
    {
        if (drawn.Length < vertices.Length) Array.Resize(ref drawn, vertices.Length);
        Array.Copy(vertices, from, drawn, from, to - from);
        drawnCount = Math.Max(drawnCount, to);
    }

    public void Dispose()
    {
        if (vao == 0) return;
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexArray(vao);
        vao = vbo = 0;
    }
}
