/*
 * Fixes the conventions of Transform: axes and handedness, the order of Euler angles, and the way
 * local and world values follow from each other. Each test builds objects in a fresh world and
 * compares results with hand-made vectors through Near, which allows a small distance. Rotations
 * are compared by quaternion instead, mostly in a way that accepts either sign.
 */
using System.Numerics;
using Volthaven.Engine.Mathematics;

namespace Volthaven.Tests.Engine.Scenes;

public sealed class TransformTests : IDisposable
{
    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The limit of 1e-4 is an absolute distance, fit for the small coordinates used here. The text
    /// in what tells apart several checks within one test.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, string what = "")
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, what + " expected " + expected + ", got " + actual);

    /// <summary>
    /// Each row holds a name, a rotation and the forward and right axes it must give. The last row
    /// fixes the order: pitch 90 turns forward to -y and yaw then leaves it there, while yaw first
    /// would have ended at +x.
    /// </summary>
    public static TheoryData<string, Quaternion, Vector3, Vector3> Conventions => new()
    {
        { "identity looks along +z", Quaternion.Identity, Vector3.UnitZ, Vector3.UnitX },
        { "look rotation of +z is identity", Mathx.LookRotation(Vector3.UnitZ), Vector3.UnitZ, Vector3.UnitX },
        { "positive pitch tilts forward down", Mathx.Euler(55, 0, 0), new(0, -MathF.Sin(55 * Mathx.Deg2Rad), MathF.Cos(55 * Mathx.Deg2Rad)), Vector3.UnitX },
        { "yaw 90 turns forward to +x", Mathx.Euler(0, 90, 0), Vector3.UnitX, -Vector3.UnitZ },
        { "looking along +x has right = up x z", Mathx.LookRotation(Vector3.UnitX), Vector3.UnitX, -Vector3.UnitZ },
        { "looking down and ahead", Mathx.LookRotation(new Vector3(0, -1, 1)), Vector3.Normalize(new Vector3(0, -1, 1)), Vector3.UnitX },
        { "roll keeps forward", Mathx.Euler(0, 0, 90), Vector3.UnitZ, Vector3.UnitY },
        { "roll, then pitch, then yaw", Mathx.Euler(90, 90, 0), -Vector3.UnitY, -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Conventions))]
    public void Rotation_conventions(string name, Quaternion rotation, Vector3 forward, Vector3 right)
    {
        var o = world.Scene.CreateObject(name);
        o.Transform.Rotation = rotation;
        Near(forward, o.Transform.Forward, name + " forward");
        Near(right, o.Transform.Right, name + " right");
        // Left-handed: right = up × forward.
        Near(Vector3.Cross(o.Transform.Up, o.Transform.Forward), o.Transform.Right, name + " handedness");
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_and_keeps_up()
    {
        var o = world.Scene.CreateObject("eye", new Vector3(1, 10, -20));
        o.Transform.LookAt(new Vector3(1, 0, 0));
        // The target minus the eye is (1, 0, 0) - (1, 10, -20) = (0, -10, 20).
        Near(Vector3.Normalize(new Vector3(0, -10, 20)), o.Transform.Forward);
        Assert.True(o.Transform.Up.Y > 0f);
        Assert.Equal(0f, o.Transform.Right.Y, 4);
        // Pitch down about 26.6 degrees, no yaw or roll.
        var e = o.Transform.EulerAngles;
        Assert.Equal(MathF.Atan2(10, 20) * Mathx.Rad2Deg, e.X, 3);
        // A yaw of nearly zero may come out just above 0 or just below 360, so both ends are
        // accepted.
        Assert.True(e.Y < 1e-3f || e.Y > 360f - 1e-3f);
        // Looking at itself changes nothing.
        var before = o.Transform.Rotation;
        o.Transform.LookAt(o.Transform.Position);
        Assert.Equal(before, o.Transform.Rotation);
        // A default (zero) quaternion means no rotation rather than NaN.
        o.Transform.Rotation = default;
        Near(Vector3.UnitZ, o.Transform.Forward, "zero quaternion");
        Near(new Vector3(1, 10, -20), o.Transform.Position, "position after zero quaternion");
    }

    [Fact]
    public void World_and_local_round_trips_under_a_moved_rotated_scaled_parent()
    {
        var parent = world.Scene.CreateObject("parent", new Vector3(10, 2, -3));
        parent.Transform.LocalRotation = Mathx.Euler(20, 45, 10);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = world.Scene.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.Transform.LocalRotation = Mathx.Euler(0, 30, 0);

        Near(parent.Transform.TransformPoint(new Vector3(1, 0, 0)), child.Transform.Position, "child position");
        // Worked without TransformPoint: the local (1, 0, 0) is scaled by 2 to (2, 0, 0), turned
        // by the parent's rotation and moved by its position.
        Near(new Vector3(10, 2, -3) + Vector3.Transform(new Vector3(2, 0, 0), parent.Transform.Rotation), child.Transform.Position, "by hand");
        // The parent's rotation stands on the left, so the child's own turn is applied first.
        Assert.True(Mathx.Approximately(parent.Transform.Rotation * Mathx.Euler(0, 30, 0), child.Transform.Rotation));

        var p = new Vector3(3, -7, 11);
        Near(p, child.Transform.TransformPoint(child.Transform.InverseTransformPoint(p)), "point");
        var d = Vector3.Normalize(new Vector3(1, 2, 3));
        Near(d, child.Transform.TransformDirection(child.Transform.InverseTransformDirection(d)), "direction");

        child.Transform.Position = p;
        Near(p, child.Transform.Position, "world set");
        Near(parent.Transform.InverseTransformPoint(p), child.Transform.LocalPosition, "local follows");
        var r = Mathx.Euler(5, 6, 7);
        child.Transform.Rotation = r;
        // A quaternion and its negative are the same rotation, so an absolute dot product near 1
        // also counts as equal.
        Assert.True(Mathx.Approximately(r, child.Transform.Rotation) || MathF.Abs(Quaternion.Dot(r, child.Transform.Rotation)) > 0.99999f);

        // Moving the parent moves the child and bumps its version.
        int version = child.Transform.Version;
        // The parent is a root, so a world shift of 5 in y moves the child by exactly that much,
        // whatever the parent's rotation and scale.
        parent.Transform.Position += new Vector3(0, 5, 0);
        Near(p + new Vector3(0, 5, 0), child.Transform.Position, "follows parent");
        Assert.NotEqual(version, child.Transform.Version);
        // The matrix takes the local origin to the child's world position, and the inverse takes
        // that position back to zero.
        Near(p + new Vector3(0, 5, 0), Vector3.Transform(Vector3.Zero, child.Transform.LocalToWorld), "matrix");
        Near(Vector3.Zero, Vector3.Transform(child.Transform.Position, child.Transform.WorldToLocal), "inverse matrix");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_or_the_local_one(bool worldPositionStays)
    {
        var a = world.Scene.CreateObject("a", new Vector3(5, 0, 0));
        a.Transform.LocalRotation = Mathx.Euler(0, 90, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var o = world.Scene.CreateObject("o", new Vector3(1, 2, 3));
        o.Transform.LocalRotation = Mathx.Euler(10, 0, 0);
        var pos = o.Transform.Position;
        var rot = o.Transform.Rotation;
        o.Transform.SetParent(a.Transform, worldPositionStays);
        if (worldPositionStays)
        {
            Near(pos, o.Transform.Position);
            Assert.True(MathF.Abs(Quaternion.Dot(rot, o.Transform.Rotation)) > 0.99999f);
            // Keeping the world scale at 1 under a parent scaled by 2 means that the local scale
            // has to change to make up for it.
            Near(Vector3.One, o.Transform.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), o.Transform.LocalPosition);
            // The pose now counts from the parent: (1, 2, 3) is scaled to (2, 4, 6), turned by yaw
            // 90 to (6, 4, -2) and moved by 5 in x to (11, 4, -2).
            Near(a.Transform.TransformPoint(new Vector3(1, 2, 3)), o.Transform.Position);
        }
        Assert.DoesNotContain(o, world.Scene.Roots);
        o.Transform.SetParent(null);
        Assert.Contains(o, world.Scene.Roots);
        // A transform may not be its own parent, as that would make a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }
}
