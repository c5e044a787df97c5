using System.Numerics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Cameras;

/// <summary>Sends a shake to every camera brain: a decaying wobble along <see cref="DefaultVelocity"/>.</summary>
public sealed class ImpulseSource : Component
{
    public Vector3 DefaultVelocity { get; set; } = new(0, -1, 0);
    public float Amplitude { get; set; } = 1f;
    public float Frequency { get; set; } = 12f;
    public float Duration { get; set; } = 0.4f;

    public void GenerateImpulse() => GenerateImpulse(DefaultVelocity);

    public void GenerateImpulse(Vector3 velocity) =>
        World.Get<ImpulseManager>().Add(Time.Time, velocity * Amplitude, Frequency, Duration);
}

/// <summary>The running impulses of a world; their summed offset moves the camera.</summary>
public sealed class ImpulseManager
{
    struct Impulse
    {
        public double Start;
        public Vector3 Velocity;
        public float Frequency;
        public float Duration;
    }

    readonly List<Impulse> impulses = new();

    public int ActiveCount => impulses.Count;

    public void Add(double now, Vector3 velocity, float frequency, float duration) =>
        impulses.Add(new Impulse { Start = now, Velocity = velocity, Frequency = frequency, Duration = MathF.Max(1e-3f, duration) });

    /// <summary>The camera offset at time <paramref name="now"/>; finished impulses are dropped.</summary>
    public Vector3 GetOffset(double now)
    {
        var sum = Vector3.Zero;
        for (int i = impulses.Count - 1; i >= 0; i--)
        {
            var im = impulses[i];
            float t = (float)(now - im.Start);
            if (t >= im.Duration)
            {
                impulses.RemoveAt(i);
                continue;
            }
            if (t < 0f) continue;
            float envelope = 1f - t / im.Duration;
            sum += im.Velocity * (MathF.Sin(t * im.Frequency * MathF.Tau) * envelope * envelope);
        }
        return sum;
    }
}
