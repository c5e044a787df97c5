/*
 * Tests a particle system by counting and inspecting its particles in a headless host, without
 * drawing. Boot puts one system into a registered scene, applies the test's settings and steps one
 * frame, so a test gets a system that exists but has not begun to play. From there a test either
 * calls Play and steps the host, or drives the system directly with Emit and Simulate. The
 * returned host must be disposed by the test, which is why each one holds it in a using variable.
 */
using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Rendering;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Tests.Engine.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The local is filled by the scene's build callback, so the null-forgiving return relies on
    /// LoadScene and the following Step having run that callback. Setup is called inside Build,
    /// after the fixed seed and PlayOnAwake = false, so a test can override both.
    /// </summary>
    static (HeadlessHost, ParticleSystem) Boot(Action<ParticleSystem> setup)
    {
        var host = new HeadlessHost();
        ParticleSystem? ps = null;
        host.World.Scenes.Register(0, "Test", scene =>
        {
            var o = scene.CreateObject("fx", new Vector3(3, 0, 0));
            scene.Build(() =>
            {
                ps = o.AddComponent<ParticleSystem>();
                ps.PlayOnAwake = false;
                ps.Seed = 5;
                setup(ps);
            });
        });
        host.World.Scenes.LoadScene(0);
        host.Step();
        return (host, ps!);
    }

    [Fact]
    public void A_burst_plays_from_empty_and_dies_out()
    {
        var (host, ps) = Boot(p =>
        {
            p.Looping = false;
            p.Duration = 1f;
            p.RateOverTime = 0f;
            p.Bursts.Add(new ParticleBurst(0f, 30));
            p.StartLifetimeMin = p.StartLifetimeMax = 0.5f;
        });
        using var _ = host;
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.Play();
        host.Step();
        Assert.Equal(30, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        // The lifetime is 0.5 s, so after 0.6 s the whole burst is gone. The next 0.5 s takes the
        // total past the 1 s duration, and only then must IsPlaying turn false.
        host.StepSeconds(0.6f);
        Assert.Equal(0, ps.ParticleCount);
        host.StepSeconds(0.5f);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);
        // Played again after it ended: the burst repeats from empty.
        ps.Play();
        host.Step();
        Assert.Equal(30, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleStopBehavior.StopEmitting, true)]
    [InlineData(ParticleStopBehavior.StopEmittingAndClear, false)]
    public void Stop_ends_emission_and_clears_only_when_asked(ParticleStopBehavior behavior, bool particlesRemain)
    {
        var (host, ps) = Boot(p =>
        {
            p.RateOverTime = 60f;
            p.StartLifetimeMin = p.StartLifetimeMax = 2f;
        });
        using var _ = host;
        ps.Play();
        host.StepSeconds(0.5f);
        // 60 per second for 0.5 s gives about 30, and none has reached its 2 s lifetime. The range
        // leaves room for frame rounding.
        Assert.InRange(ps.ParticleCount, 25, 35);
        ps.Stop(behavior);
        Assert.False(ps.IsEmitting);
        Assert.Equal(particlesRemain, ps.ParticleCount > 0);
        // After StopEmitting the system still counts as playing while old particles live; clearing
        // them ends play at once.
        Assert.Equal(particlesRemain, ps.IsPlaying);
        int after = ps.ParticleCount;
        host.StepSeconds(0.5f);
        Assert.True(ps.ParticleCount <= after, "no new particles after Stop");
        host.StepSeconds(2f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Colour_follows_the_gradient_and_particles_start_on_the_emission_mesh()
    {
        var (host, ps) = Boot(p =>
        {
            p.RateOverTime = 0f;
            p.StartLifetimeMin = p.StartLifetimeMax = 1f;
            p.StartSpeedMin = p.StartSpeedMax = 0f;
            p.Shape = ParticleShape.Mesh;
            p.ShapeMesh = MeshBuilder.Box(new Vector3(2, 2, 2));
            p.ColorOverLifetime = new Gradient((0f, Color.White), (1f, Color.Black));
        });
        using var _ = host;
        ps.Emit(50);
        foreach (var p in ps.Particles)
        {
            // Positions are in world space, so the object's place at (3, 0, 0) is taken off first.
            // A box of size 2 reaches 1 from its centre, so a surface point such as (0.3, -1, 0.7)
            // has 1 as its largest absolute coordinate. Zero start speed keeps the particles
            // there.
            var local = p.Position - new Vector3(3, 0, 0);
            float maxAxis = MathF.Max(MathF.Abs(local.X), MathF.Max(MathF.Abs(local.Y), MathF.Abs(local.Z)));
            Assert.True(MathF.Abs(maxAxis - 1f) < 1e-3f, $"{local} is not on the box; {p.Velocity} {p.Age}");
        }
        ps.Simulate(0.5f);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(0.5f, p.Color.R, 3));
        Assert.Equal(0.5f, new Gradient((0f, Color.Black), (1f, Color.White)).Evaluate(0.5f).G, 4);
    }

    /// <summary>
    /// The bursts are added out of order on purpose. Running time is 0.25, 0.75, 1.25 and 1.75 s:
    /// 10 from the burst at 0, 5 more at 0.5, 10 again at 1.0 and 5 again at 1.5. The 10 s lifetime
    /// keeps every particle in the count.
    /// </summary>
    [Fact]
    public void Looping_bursts_repeat_every_duration_in_time_order()
    {
        var (host, ps) = Boot(p =>
        {
            p.Duration = 1f;
            p.RateOverTime = 0f;
            p.Bursts.Add(new ParticleBurst(0.5f, 5));
            p.Bursts.Add(new ParticleBurst(0f, 10));
            p.StartLifetimeMin = p.StartLifetimeMax = 10f;
        });
        using var _ = host;
        ps.Play();
        ps.Simulate(0.25f);
        Assert.Equal(10, ps.ParticleCount);
        ps.Simulate(0.5f);
        Assert.Equal(15, ps.ParticleCount);
        ps.Simulate(0.5f);
        Assert.Equal(25, ps.ParticleCount);
        ps.Simulate(0.5f);
        Assert.Equal(30, ps.ParticleCount);
    }

    [Fact]
    public void Emission_is_capped_by_max_particles()
    {
        var (host, ps) = Boot(p => p.MaxParticles = 10);
        using var _ = host;
        ps.Emit(25);
        Assert.Equal(10, ps.ParticleCount);
    }
}
