using System.Numerics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Fx;

/// <summary>
/// One particle effect object: plays, stops and restyles the first particle system among its children
/// together with that system's own child systems.
/// </summary>
public class ParticleItem : Component
{
    public Transform thisTransform = null!;
    public ParticleSystem? prt;

    /// <summary>The system that draws (the engine's particle system is its own renderer).</summary>
    public ParticleSystem? prt_rend;

    readonly List<ParticleSystem> systems = new();

    protected override void Awake() => Collect();

    void Collect()
    {
        thisTransform = Transform;
        prt ??= GetComponentInChildren<ParticleSystem>(true);
        prt_rend ??= prt;
        systems.Clear();
        prt?.GetComponentsInChildren(systems, includeInactive: true);
    }

    List<ParticleSystem> Systems
    {
        get
        {
            if (prt == null) Collect();
            return systems;
        }
    }

    /// <summary>Stops, clearing the live particles, then plays from the start.</summary>
    public void Play()
    {
        var s = Systems;
        for (int i = 0; i < s.Count; i++) s[i].Stop(ParticleStopBehavior.StopEmittingAndClear);
        for (int i = 0; i < s.Count; i++) s[i].Play();
    }

    /// <summary>Plays one burst of <paramref name="count"/> particles at the start, and nothing else.</summary>
    public void Play(int count)
    {
        if (prt == null) Collect();
        if (prt == null) return;
        prt.RateOverTime = 0f;
        prt.Bursts.Clear();
        prt.Bursts.Add(new ParticleBurst(0f, count));
        Play();
    }

    public void Stop(bool clear)
    {
        var s = Systems;
        var how = clear ? ParticleStopBehavior.StopEmittingAndClear : ParticleStopBehavior.StopEmitting;
        for (int i = 0; i < s.Count; i++) s[i].Stop(how);
    }

    public void SetMaterial(Material material)
    {
        if (prt_rend == null) Collect();
        if (prt_rend != null) prt_rend.SharedMaterial = material;
    }

    /// <summary>Emits from <paramref name="mesh"/>, more particles the bigger it is: 5 a second up to 80 from a size of 5.</summary>
    public void SetShape(Mesh mesh)
    {
        if (prt == null) Collect();
        if (prt == null) return;
        prt.Shape = ParticleShape.Mesh;
        prt.ShapeMesh = mesh;
        prt.RateOverTime = Mathx.Lerp(5f, 80f, Mathx.InverseLerp(0f, 5f, mesh.Bounds.Size.Length()));
    }

    public void SetGradient(Gradient gradient)
    {
        if (prt == null) Collect();
        if (prt != null) prt.ColorOverLifetime = gradient;
    }

    public Vector3 Position { set => thisTransform.Position = value; }
    public Quaternion Rotation { set => thisTransform.Rotation = value; }
    public float Scale { set => thisTransform.LocalScale = new Vector3(value, value, value); }
}
