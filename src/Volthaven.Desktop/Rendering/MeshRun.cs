using System.Numerics;
using Raylib_cs;

namespace Volthaven.Desktop.Rendering;

/// <summary>
/// Draws a run of meshes as raylib's DrawMesh would, one after another, without undoing the state after
/// each: the program stays in use until the next needs another, a texture stays bound until its unit
/// needs another, the view and projection are set once per program and run. <see cref="End"/> leaves GL
/// as DrawMesh leaves it (no program, no texture, no vertex array), so raylib's own drawing goes on as
/// before. The picture is the same: every unit a program samples holds what DrawMesh would have bound
/// there, the empty ones included.
/// </summary>
public sealed unsafe class MeshRun
{
    const int Units = 12;

    readonly uint[] bound = new uint[Units];
    readonly HashSet<uint> programsSet = new();
    // A map's sampler reads the unit of the map's index, in every program for good: set once each.
    readonly HashSet<uint> samplersSet = new();
    uint program, vao;
    Matrix4x4 view, projection, transform;
    bool active;

    /// <summary>Between <see cref="Begin"/> and <see cref="End"/>: meshes go through <see cref="Draw"/>, uniforms through <see cref="Use"/>.</summary>
    public bool Active => active;

    public int ProgramSwitches { get; private set; }

    public void Begin()
    {
        active = true;
        program = 0;
        vao = 0;
        Array.Clear(bound);
        programsSet.Clear();
        view = Rlgl.GetMatrixModelview();
        projection = Rlgl.GetMatrixProjection();
        transform = Rlgl.GetMatrixTransform();
    }

    /// <summary>Makes <paramref name="shader"/> the program in use, with the run's view and projection.</summary>
    public void Use(Shader shader)
    {
        if (program == shader.Id) return;
        Rlgl.EnableShader(shader.Id);
        program = shader.Id;
        ProgramSwitches++;
        if (!programsSet.Add(shader.Id)) return;
        int* locs = shader.Locs;
        if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
        if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], projection);
        if (!samplersSet.Add(shader.Id)) return;
        for (int i = 0; i < Units; i++)
        {
            int loc = locs[(int)ShaderLocationIndex.MapAlbedo + i];
            if (loc != -1) Rlgl.SetUniform(loc, &i, (int)ShaderUniformDataType.Int, 1);
        }
    }

    /// <summary>Draws <paramref name="mesh"/> with <paramref name="material"/> at <paramref name="at"/> (raylib's layout).</summary>
    public void Draw(Mesh mesh, Material material, Matrix4x4 at)
    {
        if (mesh.VaoId == 0)
        {
            // Without a vertex array raylib binds the buffers itself, and undoes everything after.
            Raylib.DrawMesh(mesh, material, at);
            program = 0;
            vao = 0;
            Array.Clear(bound);
            return;
        }
        var shader = material.Shader;
        Use(shader);
        int* locs = shader.Locs;
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] != -1)
        {
            var c = material.Maps[(int)MaterialMapIndex.Albedo].Color;
            var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &v, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (locs[(int)ShaderLocationIndex.ColorSpecular] != -1)
        {
            var c = material.Maps[(int)MaterialMapIndex.Metalness].Color;
            var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorSpecular], &v, (int)ShaderUniformDataType.Vec4, 1);
        }
        var model = Raymath.MatrixMultiply(at, transform);
        if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], model);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        for (int i = 0; i < Units; i++)
        {
            uint id = material.Maps[i].Texture.Id;
            if (bound[i] == id) continue;
            Rlgl.ActiveTextureSlot(i);
            bool cube = i is (int)MaterialMapIndex.Irradiance or (int)MaterialMapIndex.Prefilter or (int)MaterialMapIndex.Cubemap;
            if (id != 0)
            {
                if (cube) Rlgl.EnableTextureCubemap(id);
                else Rlgl.EnableTexture(id);
            }
            else if (cube) Rlgl.DisableTextureCubemap();
            else Rlgl.DisableTexture();
            bound[i] = id;
        }
        if (vao != mesh.VaoId)
        {
            Rlgl.EnableVertexArray(mesh.VaoId);
            vao = mesh.VaoId;
        }
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    /// <summary>Unbinds what the run left bound and stops using its program.</summary>
    public void End()
    {
        if (!active) return;
        active = false;
        for (int i = 0; i < Units; i++)
        {
            if (bound[i] == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (i is (int)MaterialMapIndex.Irradiance or (int)MaterialMapIndex.Prefilter or (int)MaterialMapIndex.Cubemap) Rlgl.DisableTextureCubemap();
            else Rlgl.DisableTexture();
            bound[i] = 0;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        program = 0;
        vao = 0;
    }
}
