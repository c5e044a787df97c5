using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Volthaven.Desktop.Rendering;

/// <summary>
/// Particles drawn as instances of one camera-facing quad: each particle sends its centre, half size,
/// rotation and colour (24 bytes) where raylib's immediate mode sent four whole vertices (144 bytes);
/// the shader turns the quad as the CPU did. Runs of one texture and blend go in one draw; each run's
/// instances follow the last run's in the buffer, which grows as a frame needs.
/// </summary>
public sealed unsafe class ParticleInstances : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    public struct Instance
    {
        public Vector3 Centre;
        public float HalfSize, Rotation;
        public Color Color;
    }

    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    readonly Shader shader;
    readonly int centreLoc, shapeLoc, colorLoc, rightLoc, upLoc;
    Instance[] pending = new Instance[256];
    int count, frameBase;
    uint vao, quadVbo, instanceVbo;
    int capacity;

    public uint Texture { get; private set; }
    public BlendMode Blend { get; private set; }
    public int Count => count;

    /// <summary>Bytes sent to the GPU since <see cref="BeginFrame"/>.</summary>
    public int Uploaded { get; private set; }

    public ParticleInstances(Shader shader)
    {
        this.shader = shader;
        centreLoc = Raylib.GetShaderLocationAttrib(shader, "instanceCentre");
        shapeLoc = Raylib.GetShaderLocationAttrib(shader, "instanceShape");
        colorLoc = Raylib.GetShaderLocationAttrib(shader, "instanceColor");
        rightLoc = Raylib.GetShaderLocation(shader, "camRight");
        upLoc = Raylib.GetShaderLocation(shader, "camUp");
        Usable = centreLoc >= 0 && shapeLoc >= 0 && colorLoc >= 0;
    }

    /// <summary>False when the program lacks an instance input (it failed to build): draw particles the old way.</summary>
    public bool Usable { get; }

    public void BeginFrame()
    {
        frameBase = 0;
        count = 0;
        Uploaded = 0;
    }

    /// <summary>Starts a run of <paramref name="texture"/> and <paramref name="blend"/> (flush the last first when it differs).</summary>
    public void Start(uint texture, BlendMode blend)
    {
        Texture = texture;
        Blend = blend;
    }

    public void Add(Vector3 centre, float halfSize, float rotation, Color color)
    {
        if (count == pending.Length) Array.Resize(ref pending, count * 2);
        pending[count++] = new Instance { Centre = centre, HalfSize = halfSize, Rotation = rotation, Color = color };
    }

    /// <summary>Draws the run so far with the view's right and up, the program's other uniforms already set.</summary>
    public void Flush(Vector3 right, Vector3 up)
    {
        if (count == 0) return;
        int stride = sizeof(Instance);
        EnsureBuffers(frameBase + count);
        fixed (Instance* p = pending) Rlgl.UpdateVertexBuffer(instanceVbo, p, count * stride, frameBase * stride);
        Uploaded += count * stride;

        Rlgl.EnableShader(shader.Id);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        if (rightLoc >= 0) Rlgl.SetUniform(rightLoc, &right, (int)ShaderUniformDataType.Vec3, 1);
        if (upLoc >= 0) Rlgl.SetUniform(upLoc, &up, (int)ShaderUniformDataType.Vec3, 1);
        int unit = 0;
        int samplerLoc = shader.Locs[(int)ShaderLocationIndex.MapAlbedo];
        if (samplerLoc >= 0) Rlgl.SetUniform(samplerLoc, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Texture);
        Raylib.BeginBlendMode(Blend);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(instanceVbo);
        int at = frameBase * stride;
        Rlgl.SetVertexAttribute((uint)centreLoc, 3, GlFloat, false, stride, at);
        Rlgl.SetVertexAttribute((uint)shapeLoc, 2, GlFloat, false, stride, at + 12);
        Rlgl.SetVertexAttribute((uint)colorLoc, 4, GlUnsignedByte, true, stride, at + 20);
        Rlgl.DrawVertexArrayInstanced(0, 6, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        frameBase += count;
        count = 0;
    }

    void EnsureBuffers(int needed)
    {
        int stride = sizeof(Instance);
        if (vao != 0 && needed <= capacity) return;
        if (vao == 0)
        {
            vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            // Corner (x, y in -1 … 1) and texture coordinates, in the order raylib splits a quad.
            var quad = stackalloc float[]
            {
                -1f, -1f, 0f, 1f,  1f, -1f, 1f, 1f,  1f, 1f, 1f, 0f,
                -1f, -1f, 0f, 1f,  1f, 1f, 1f, 0f,  -1f, 1f, 0f, 0f,
            };
            quadVbo = Rlgl.LoadVertexBuffer(quad, 24 * sizeof(float), false);
            Rlgl.SetVertexAttribute(0, 2, GlFloat, false, 16, 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(1, 2, GlFloat, false, 16, 8);
            Rlgl.EnableVertexAttribute(1);
        }
        else
        {
            Rlgl.EnableVertexArray(vao);
            Rlgl.UnloadVertexBuffer(instanceVbo);
        }
        // Instances drawn earlier this frame are in the old buffer already: the new one starts afresh for the rest.
        capacity = Math.Max(needed, Math.Max(capacity * 2, 1024));
        instanceVbo = Rlgl.LoadVertexBuffer(null, capacity * stride, true);
        Rlgl.EnableVertexAttribute((uint)centreLoc);
        Rlgl.SetVertexAttributeDivisor((uint)centreLoc, 1);
        Rlgl.EnableVertexAttribute((uint)shapeLoc);
        Rlgl.SetVertexAttributeDivisor((uint)shapeLoc, 1);
        Rlgl.EnableVertexAttribute((uint)colorLoc);
        Rlgl.SetVertexAttributeDivisor((uint)colorLoc, 1);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (vao == 0) return;
        Rlgl.UnloadVertexBuffer(quadVbo);
        Rlgl.UnloadVertexBuffer(instanceVbo);
        Rlgl.UnloadVertexArray(vao);
        vao = 0;
    }
}
