/*
 * Pins down the shared maths helpers: interpolation, clamping, comparison, seeded random numbers,
 * Euler angles and damping. Simple helpers share one table whose rows carry a delegate and its
 * expected value, and a single theory compares them by type. The random, angle and damping tests
 * have their own methods because they need many draws or steps, or a property that holds over a
 * whole range.
 */
using System.Numerics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Mathematics;

namespace Volthaven.Tests.Engine.Mathematics;

public class MathxTests
{
    /// <summary>
    /// Delegates put off each call until the test runs, so an exception fails its own row. Two rows
    /// worked out: inverse lerp reversed is (12.5 − 20) / (10 − 20) = 0.75, and shortening (3, 4,
    /// 0), of length 5, to 2 scales it by 0.4 to (1.2, 1.6, 0).
    /// </summary>
    public static TheoryData<string, Func<object>, object> Helpers => new()
    {
        { "lerp inside", () => Mathx.Lerp(2f, 12f, 0.25f), 4.5f },
        { "lerp clamps below", () => Mathx.Lerp(2f, 12f, -1f), 2f },
        { "lerp clamps above", () => Mathx.Lerp(2f, 12f, 3f), 12f },
        { "lerp a = b", () => Mathx.Lerp(5f, 5f, 0.7f), 5f },
        { "lerp vector clamps", () => Mathx.Lerp(Vector3.Zero, new Vector3(2, 4, 6), 1.5f), new Vector3(2, 4, 6) },
        { "lerp colour clamps", () => Mathx.Lerp(new Color(0, 0, 0, 0), new Color(1, 1, 1, 1), -2f).A, 0f },
        { "inverse lerp inside", () => Mathx.InverseLerp(10f, 20f, 12.5f), 0.25f },
        { "inverse lerp reversed", () => Mathx.InverseLerp(20f, 10f, 12.5f), 0.75f },
        { "inverse lerp clamps below", () => Mathx.InverseLerp(10f, 20f, 0f), 0f },
        { "inverse lerp clamps above", () => Mathx.InverseLerp(10f, 20f, 99f), 1f },
        { "inverse lerp a = b", () => Mathx.InverseLerp(3f, 3f, 7f), 0f },
        { "clamp magnitude shortens", () => Mathx.ClampMagnitude(new Vector3(3, 4, 0), 2f), new Vector3(1.2f, 1.6f, 0) },
        { "clamp magnitude keeps shorter", () => Mathx.ClampMagnitude(new Vector3(3, 4, 0), 10f), new Vector3(3, 4, 0) },
        { "clamp magnitude keeps zero", () => Mathx.ClampMagnitude(Vector3.Zero, 1f), Vector3.Zero },
        { "clamp magnitude 2d", () => Mathx.ClampMagnitude(new Vector2(0, -9), 3f), new Vector2(0, -3) },
        { "vectors equal below 1e-10 squared", () => Mathx.Approximately(Vector3.Zero, new Vector3(MathF.Sqrt(0.9e-10f), 0, 0)), true },
        { "vectors differ from 1e-10 squared", () => Mathx.Approximately(Vector3.Zero, new Vector3(MathF.Sqrt(1.1e-10f), 0, 0)), false },
        // cos(θ/2) > 1 − 0.000001 holds up to θ ≈ 0.162°.
        { "rotations equal by dot", () => Mathx.Approximately(Quaternion.Identity, Mathx.Euler(0, 0.15f, 0)), true },
        { "rotations differ by dot", () => Mathx.Approximately(Quaternion.Identity, Mathx.Euler(0, 0.17f, 0)), false },
        { "move towards stops at target", () => Mathx.MoveTowards(1f, 2f, 5f), 2f },
        { "move towards steps", () => Mathx.MoveTowards(1f, -2f, 0.5f), 0.5f },
    };

    [Theory]
    [MemberData(nameof(Helpers))]
    public void Shared_helpers(string name, Func<object> compute, object expected)
    {
        var actual = compute();
        // The type of the expected value picks the comparison. Floats and vectors get a tolerance
        // of 1e-5, while the rest, here the bools, must be equal. The casts unbox, so a helper
        // returning another numeric type than its row expects throws instead of being converted.
        switch (expected)
        {
            case float f: Assert.True(MathF.Abs(f - (float)actual) < 1e-5f, name + ": " + actual); break;
            case Vector3 v: Assert.True(Vector3.Distance(v, (Vector3)actual) < 1e-5f, name + ": " + actual); break;
            case Vector2 v2: Assert.True(Vector2.Distance(v2, (Vector2)actual) < 1e-5f, name + ": " + actual); break;
            default: Assert.Equal(expected, actual); break;
        }
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(7, 8)]
    public void Random_integers_exclude_the_maximum(int min, int max)
    {
        // A fixed seed makes a failure repeatable.
        var random = new GameRandom(99);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = random.Range(min, max);
            // InRange includes both ends, hence max - 1.
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // With at most four possible values, 2000 draws must have produced each one, so a value
        // that can never come up fails here.
        Assert.Equal(max - min, seen.Count);
        // An empty range returns its minimum instead of throwing.
        Assert.Equal(4, random.Range(4, 4));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3f, 5f)]
    [InlineData(10f, 10.5f)]
    public void Random_floats_stay_within_both_bounds(float min, float max)
    {
        var random = new GameRandom(5);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 5000; i++)
        {
            float v = random.Range(min, max);
            Assert.InRange(v, min, max);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        // Spread over the whole range, not bunched at one end.
        Assert.True(lo < min + (max - min) * 0.01f && hi > max - (max - min) * 0.01f, lo + " .. " + hi);
        Assert.InRange(random.Value, 0f, 1f);
    }

    /// <summary>
    /// Pitches of 90 and −90 are the gimbal-lock cases, where yaw and roll turn about the same axis
    /// and the angles are not unique.
    /// </summary>
    public static TheoryData<Vector3> Angles => new()
    {
        new(0, 0, 0), new(55, 0, 0), new(10, 20, 30), new(350, 120, 5), new(-30, 200, 0), new(0, 270, 45), new(90, 30, 0), new(-90, 0, 20), new(89.9f, 10, 10),
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_round_trip(Vector3 degrees)
    {
        var q = Mathx.Euler(degrees);
        var back = Mathx.Euler(Mathx.ToEuler(q));
        // Rotations are compared, not angles, since several angle triples describe one rotation.
        // The absolute value is needed because q and −q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, degrees + " came back as " + Mathx.ToEuler(q));
        var e = Mathx.ToEuler(q);
        // Angles come back in [0, 360), so an input of −30 cannot return as it went in.
        Assert.True(e.X is >= 0f and < 360f && e.Y is >= 0f and < 360f && e.Z is >= 0f and < 360f);
    }

    [Fact]
    public void Smooth_damp_arrives_without_overshooting()
    {
        // The velocities are passed by ref and must survive from one step to the next, as the
        // damping carries its speed in them.
        float x = 0f, v = 0f;
        var p = Vector3.Zero;
        var pv = Vector3.Zero;
        for (int i = 0; i < 300; i++)
        {
            x = Mathx.SmoothDamp(x, 10f, ref v, 0.3f, 1f / 60f);
            p = Mathx.SmoothDamp(p, new Vector3(10, 0, 0), ref pv, 0.3f, 1f / 60f);
            // Checked at each of the 300 steps (5 seconds), because an overshoot that later
            // settles would pass the final comparison.
            Assert.True(x <= 10f && p.X <= 10f);
        }
        Assert.Equal(10f, x, 3);
        Assert.Equal(10f, p.X, 3);
    }
}
