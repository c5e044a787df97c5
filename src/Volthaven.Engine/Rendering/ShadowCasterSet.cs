using System.Numerics;

namespace Volthaven.Engine.Rendering;

/// <summary>
/// What a shadow map holds: the light's view-projection and every caster drawn into it (renderer, mesh
/// and its version, placement, sidedness). A backend keeps the map while a frame's casters match it,
/// so a still scene under a still sun costs no shadow pass.
/// </summary>
public sealed class ShadowCasterSet
{
    struct Entry
    {
        public MeshRenderer Renderer;
        public Mesh Mesh;
        public int Version;
        public Matrix4x4 At;
        public bool TwoSided;
    }

    Entry[] drawn = new Entry[256];
    Entry[] next = new Entry[256];
    int drawnCount = -1, nextCount;
    Matrix4x4 drawnLight, nextLight;
    Vector3 drawnDirection;

    /// <summary>Smallest turn of the sun that draws the map again (radians); below it the map keeps its direction.</summary>
    public const float SunTolerance = 0.05f * MathF.PI / 180f;

    /// <summary>True until the first map is recorded, and after <see cref="Invalidate"/>.</summary>
    public bool IsEmpty => drawnCount < 0;

    /// <summary>The direction the kept map was drawn with, when <paramref name="sun"/> is within <see cref="SunTolerance"/> of it.</summary>
    public Vector3 DirectionFor(Vector3 sun)
    {
        if (IsEmpty) return sun;
        float sin = Vector3.Cross(sun, drawnDirection).Length();
        return sin <= MathF.Sin(SunTolerance) && Vector3.Dot(sun, drawnDirection) > 0f ? drawnDirection : sun;
    }

    /// <summary>Starts this frame's list of casters for a map drawn with <paramref name="lightViewProjection"/>.</summary>
    public void Begin(Matrix4x4 lightViewProjection)
    {
        nextLight = lightViewProjection;
        nextCount = 0;
    }

    public void Add(MeshRenderer renderer, Mesh mesh, Matrix4x4 at, bool twoSided)
    {
        if (nextCount == next.Length) Array.Resize(ref next, next.Length * 2);
        next[nextCount++] = new Entry { Renderer = renderer, Mesh = mesh, Version = mesh.Version, At = at, TwoSided = twoSided };
    }

    /// <summary>True when this frame's casters and light differ from what the kept map holds.</summary>
    public bool Changed()
    {
        if (drawnCount != nextCount || drawnLight != nextLight) return true;
        for (int i = 0; i < nextCount; i++)
        {
            ref readonly var a = ref drawn[i];
            ref readonly var b = ref next[i];
            if (a.Renderer != b.Renderer || a.Mesh != b.Mesh || a.Version != b.Version || a.TwoSided != b.TwoSided || a.At != b.At) return true;
        }
        return false;
    }

    /// <summary>The map was drawn from this frame's list, along <paramref name="direction"/>.</summary>
    public void Keep(Vector3 direction)
    {
        (drawn, next) = (next, drawn);
        drawnCount = nextCount;
        drawnLight = nextLight;
        drawnDirection = direction;
        // Drop references to renderers from the older list, so that destroyed scenery is not held.
        Array.Clear(next, 0, next.Length);
    }

    /// <summary>Forgets the kept map (its texture was made anew).</summary>
    public void Invalidate()
    {
        drawnCount = -1;
        Array.Clear(drawn, 0, drawn.Length);
    }
}
