/*
 * Simulates particles on the CPU for a renderer component. Play arms emission, then Update passes
 * the frame time to Simulate, which emits what is due through Emit and Spawn, ages and moves the
 * living particles, and removes the expired ones. Spawn takes a start point and direction from
 * ShapePoint in emitter space and converts them to world space if asked. Living particles fill the
 * front of one array, and its count is shared by emission, simulation, bounds and the public span.
 * Play must run before timed emission, while Emit also works without it.
 */
using System.Numerics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Physics;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Engine.Rendering;

public enum ParticleShape { Point, Sphere, Hemisphere, Cone, Box, Mesh }
public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }
public enum ParticleSimulationSpace { World, Local }

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    public Color StartColor;
    public Color Color;
    public float Rotation;

    /// <summary>
    /// A lifetime of zero, as in a default struct, counts as fully aged, which avoids a division by
    /// zero.
    /// </summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Colours at times 0..1, blended linearly between keys.</summary>
public sealed class Gradient
{
    readonly float[] times;
    readonly Color[] colors;

    public Gradient(params (float Time, Color Color)[] keys)
    {
        // With no keys a single white one is used, so Evaluate can rely on index 0 existing.
        if (keys.Length == 0) keys = new[] { (0f, Color.White) };
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        times = sorted.Select(k => k.Time).ToArray();
        colors = sorted.Select(k => k.Color).ToArray();
    }

    public static Gradient Constant(Color c) => new((0f, c));

    public Color Evaluate(float t)
    {
        // Times outside the keys take the nearest end colour. With keys at 0, 0.5 and 1, t = 0.75
        // stops at i = 2 and blends (0.75 - 0.5) / 0.5 = half way. The small floor on the divisor
        // guards against keys that nearly coincide.
        if (t <= times[0]) return colors[0];
        for (int i = 1; i < times.Length; i++)
            if (t <= times[i])
                return Color.Lerp(colors[i - 1], colors[i], (t - times[i - 1]) / MathF.Max(times[i] - times[i - 1], 1e-6f));
        return colors[^1];
    }
}

/// <summary>
/// CPU particles drawn as camera-facing quads. <see cref="Play"/> starts from empty when nothing is alive;
/// <see cref="Stop"/> ends emission, with or without clearing the living particles.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>
    /// Slots 0 to count - 1 hold the living particles, in no lasting order; what lies beyond is
    /// leftover data.
    /// </summary>
    Particle[] particles = Array.Empty<Particle>();
    int count;
    float time;
    /// <summary>
    /// Fraction of a particle owed by RateOverTime, carried between steps so that low rates still
    /// emit at short frame times.
    /// </summary>
    float emitDebt;
    /// <summary>
    /// Index of the first burst not yet handled in this cycle; it relies on Bursts being sorted by
    /// time.
    /// </summary>
    int nextBurst;
    bool playing;
    bool emitting;
    GameRandom? random;
    /// <summary>
    /// Running sum of triangle areas for MeshPoint, valid only for the mesh and version remembered
    /// in the two fields below.
    /// </summary>
    float[]? triangleAreas;
    int areasMeshVersion = -1;
    Mesh? areasMesh;

    public ParticleSystem()
    {
        CastShadows = false;
        ReceiveShadows = false;
    }

    // ---- main ----
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartLifetimeMin { get; set; } = 5f;
    public float StartLifetimeMax { get; set; } = 5f;
    public float StartSpeedMin { get; set; } = 5f;
    public float StartSpeedMax { get; set; } = 5f;
    public float StartSizeMin { get; set; } = 1f;
    public float StartSizeMax { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public float GravityModifier { get; set; }
    public float Drag { get; set; }
    /// <summary>
    /// A new value takes effect at the next Play or Emit, where the array is resized. Once the
    /// array is full, further particles are dropped rather than replacing old ones.
    /// </summary>
    public int MaxParticles { get; set; } = 1000;
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.World;

    // ---- emission ----
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Bursts at times within each <see cref="Duration"/>; they repeat when looping.</summary>
    public List<ParticleBurst> Bursts { get; } = new();

    // ---- shape ----
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 1f;
    public float ShapeAngle { get; set; } = 25f;
    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;
    /// <summary>Mesh for <see cref="ParticleShape.Mesh"/>: particles start on its surface, moving along its normals.</summary>
    public Mesh? ShapeMesh { get; set; }

    // ---- over lifetime ----
    public Gradient? ColorOverLifetime { get; set; }
    public float SizeOverLifetimeStart { get; set; } = 1f;
    public float SizeOverLifetimeEnd { get; set; } = 1f;

    /// <summary>
    /// Read only when the generator is created, so a later change doesn't alter a running sequence.
    /// Zero means no chosen seed.
    /// </summary>
    public int Seed { get; set; }

    public int ParticleCount => count;
    /// <summary>
    /// A view into the live array, not a copy: Simulate reorders its slots and a resize swaps the
    /// array, so don't keep it across those calls.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Playing: emitting, or waiting for its particles to die after a non-looping run ends.</summary>
    public bool IsPlaying => playing;
    public bool IsEmitting => emitting;
    public bool IsAlive => emitting || count > 0;
    public float PlaybackTime => time;

    protected internal override void Awake()
    {
        random = new GameRandom(Seed != 0 ? Seed : World.Random.Range(1, int.MaxValue));
        if (PlayOnAwake) Play();
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    public void Play()
    {
        // Calling this while emitting changes nothing. After a Stop that left particles alive, it
        // restarts the clock but keeps those particles.
        if (emitting) return;
        playing = true;
        emitting = true;
        time = 0f;
        emitDebt = 0f;
        nextBurst = 0;
        // EmitBursts stops at the first burst that lies in the future, so the list must be in time
        // order. Bursts added while emitting are not sorted until a later Play.
        if (Bursts.Count > 1) Bursts.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        EnsureCapacity();
    }

    public void Stop(ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        emitting = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) Clear();
        // With particles still alive the system stays playing, and Simulate clears the flag when
        // the last one dies.
        if (count == 0) playing = false;
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles at once (also while stopped).</summary>
    public void Emit(int n)
    {
        EnsureCapacity();
        for (int i = 0; i < n && count < particles.Length; i++) Spawn();
    }

    /// <summary>Advances emission and particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (emitting)
        {
            float before = time;
            time += dt;
            EmitBursts(before, time);
            // At rate 10 and dt 0.016 the debt grows by 0.16 a step; the seventh step reaches
            // 1.12, emits one particle and keeps 0.12.
            emitDebt += RateOverTime * dt;
            int n = (int)emitDebt;
            emitDebt -= n;
            if (n > 0) Emit(n);
            if (time >= Duration)
            {
                if (Looping)
                {
                    // The overrun is kept so that cycles don't drift: with Duration 5, a time of
                    // 5.01 becomes 0.01. The negative start passed below lets bursts at time 0
                    // fire again.
                    time -= Duration;
                    nextBurst = 0;
                    EmitBursts(-1f, time);
                }
                else emitting = false;
            }
        }
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0) * dt;
        // Clamped at zero so that strong drag stops a particle instead of reversing it: drag 2 at
        // dt 0.1 keeps 0.8 of the velocity, drag 20 keeps none.
        float dragFactor = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        // Particles emitted earlier in this step are included, so they already age and move by the
        // full dt.
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Removal moves the last living particle into this slot, which costs the same at
                // any count. Stepping i back makes the loop process the moved particle too;
                // without that it would miss a step.
                particles[i] = particles[count - 1];
                count--;
                i--;
                continue;
            }
            // Velocity is updated before position, so the move below already uses this step's
            // gravity and drag.
            p.Velocity = (p.Velocity + gravity) * dragFactor;
            p.Position += p.Velocity * dt;
            float t = p.NormalizedAge;
            p.Size = p.StartSize * (SizeOverLifetimeStart + (SizeOverLifetimeEnd - SizeOverLifetimeStart) * t);
            p.Color = ColorOverLifetime != null ? p.StartColor * ColorOverLifetime.Evaluate(t) : p.StartColor;
        }
        if (!emitting && count == 0) playing = false;
    }

    void EmitBursts(float from, float to)
    {
        while (nextBurst < Bursts.Count)
        {
            var b = Bursts[nextBurst];
            if (b.Time > to) break;
            // The interval excludes its start and includes its end, so a burst on a step boundary
            // fires once. Time 0 needs its own test because the first step starts at exactly 0.
            if (b.Time > from || (from < 0f && b.Time <= to) || b.Time == 0f) Emit(b.Count);
            nextBurst++;
        }
    }

    void EnsureCapacity()
    {
        if (particles.Length != MaxParticles)
        {
            var fresh = new Particle[Math.Max(1, MaxParticles)];
            // When the capacity shrinks, particles in slots past the new end are lost; the others
            // keep their slots.
            count = Math.Min(count, fresh.Length);
            Array.Copy(particles, fresh, count);
            particles = fresh;
        }
    }

    void Spawn()
    {
        // Covers emission before Awake has made the generator; without a Seed it then uses a fixed
        // one.
        var rng = random ??= new GameRandom(Seed != 0 ? Seed : 12345);
        ShapePoint(rng, out var local, out var dir);
        Vector3 pos, vel;
        float speed = rng.Range(StartSpeedMin, StartSpeedMax);
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            pos = Transform.TransformPoint(local);
            vel = Transform.TransformDirection(dir) * speed;
        }
        else
        {
            pos = local;
            vel = dir * speed;
        }
        float size = rng.Range(StartSizeMin, StartSizeMax);
        particles[count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Age = 0f,
            Lifetime = MathF.Max(1e-3f, rng.Range(StartLifetimeMin, StartLifetimeMax)),
            StartSize = size,
            Size = size * SizeOverLifetimeStart,
            StartColor = StartColor,
            Color = ColorOverLifetime != null ? StartColor * ColorOverLifetime.Evaluate(0f) : StartColor,
            Rotation = rng.Range(0f, MathF.Tau),
        };
    }

    void ShapePoint(GameRandom rng, out Vector3 pos, out Vector3 dir)
    {
        switch (Shape)
        {
            case ParticleShape.Point:
                pos = Vector3.Zero;
                dir = RandomDirection(rng);
                return;
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
                dir = RandomDirection(rng);
                // Mirrored before the position is derived from it, so both the start point and the
                // direction lie in the +Y half.
                if (Shape == ParticleShape.Hemisphere && dir.Y < 0) dir.Y = -dir.Y;
                // The cube root spreads points evenly through the volume. Half the radius encloses
                // an eighth of it, and a random value of 0.125 gives exactly 0.5.
                pos = dir * ShapeRadius * MathF.Cbrt(rng.Value);
                return;
            case ParticleShape.Box:
                pos = new Vector3(rng.Range(-0.5f, 0.5f) * ShapeBoxSize.X, rng.Range(-0.5f, 0.5f) * ShapeBoxSize.Y, rng.Range(-0.5f, 0.5f) * ShapeBoxSize.Z);
                dir = Vector3.UnitZ;
                return;
            // Without a mesh, or with one that has no triangles, the shape falls through to the
            // cone, so MeshPoint can count on at least one triangle.
            case ParticleShape.Mesh when ShapeMesh != null && ShapeMesh.TriangleCount > 0:
                MeshPoint(ShapeMesh, rng, out pos, out dir);
                return;
            default:
            {
                // Cone along +z: start in a disc, spread by the angle.
                float a = rng.Range(0f, MathF.Tau), r = MathF.Sqrt(rng.Value);
                var disc = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
                pos = disc * ShapeRadius;
                // The tilt grows from the axis to the rim: at 25 degrees the tangent is about
                // 0.466, so a rim particle leaves at 25 degrees and a central one goes straight.
                // Clamping to 89 keeps the tangent finite.
                float spread = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * MathF.PI / 180f);
                dir = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1f));
                return;
            }
        }
    }

    void MeshPoint(Mesh mesh, GameRandom rng, out Vector3 pos, out Vector3 dir)
    {
        // The area table is rebuilt only when the mesh or its version changes, since doing so
        // visits each triangle.
        if (areasMesh != mesh || areasMeshVersion != mesh.Version)
        {
            triangleAreas = new float[mesh.TriangleCount];
            float sum = 0f;
            for (int t = 0; t < mesh.TriangleCount; t++)
            {
                var a = mesh.Vertices[mesh.Triangles[t * 3]];
                var b = mesh.Vertices[mesh.Triangles[t * 3 + 1]];
                var c = mesh.Vertices[mesh.Triangles[t * 3 + 2]];
                sum += Vector3.Cross(b - a, c - a).Length() * 0.5f;
                triangleAreas[t] = sum;
            }
            areasMesh = mesh;
            areasMeshVersion = mesh.Version;
        }
        var cumulative = triangleAreas!;
        float pick = rng.Range(0f, cumulative[^1]);
        // Picks triangles in proportion to area. Areas 1 and 3 give sums 1 and 4; a pick of 2
        // isn't found, and the complement of the result is index 1, the first larger sum.
        int tri = Array.BinarySearch(cumulative, pick);
        if (tri < 0) tri = ~tri;
        tri = Math.Min(tri, cumulative.Length - 1);
        var p0 = mesh.Vertices[mesh.Triangles[tri * 3]];
        var p1 = mesh.Vertices[mesh.Triangles[tri * 3 + 1]];
        var p2 = mesh.Vertices[mesh.Triangles[tri * 3 + 2]];
        float u = rng.Value, v = rng.Value;
        // Folds the far half of the parallelogram back into the triangle: 0.8 and 0.6 become 0.2
        // and 0.4.
        if (u + v > 1f) { u = 1f - u; v = 1f - v; }
        pos = p0 + (p1 - p0) * u + (p2 - p0) * v;
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        // A triangle with almost no area has no usable normal, so up is used instead.
        dir = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    static Vector3 RandomDirection(GameRandom rng)
    {
        // Uniform height plus uniform angle gives an even spread over the sphere. The radius
        // follows from the height: z = 0.6 gives r = 0.8.
        float z = rng.Range(-1f, 1f), a = rng.Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>World position of a particle (local-space particles follow the emitter).</summary>
    public Vector3 WorldPosition(in Particle p) => SimulationSpace == ParticleSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    /// <summary>
    /// Particles move even while the emitter's transform stands still.
    /// </summary>
    protected override bool AlwaysRecomputeBounds => true;

    protected override Bounds ComputeWorldBounds()
    {
        var o = Transform.Position;
        // Starts from the emitter's position, so the box includes it and an empty system yields a
        // single point there.
        var b = new Bounds(o, o);
        float maxSize = 0f;
        for (int i = 0; i < count; i++)
        {
            b.Encapsulate(WorldPosition(particles[i]));
            maxSize = MathF.Max(maxSize, particles[i].Size);
        }
        // Particle positions are centres, so the box grows by the largest current size on each
        // side to hold the quads.
        b.Min -= new Vector3(maxSize);
        b.Max += new Vector3(maxSize);
        return b;
    }
}
