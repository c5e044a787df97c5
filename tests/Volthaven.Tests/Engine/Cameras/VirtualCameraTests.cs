/*
 * Runs small scenes on a HeadlessHost to check how a VirtualCamera drives the real Camera through
 * a CameraBrain. Boot builds a scene with a tagged main camera, a follow target and a virtual
 * camera, steps one frame and hands the parts back in a Rig. The tests then move the target, step
 * the host and compare the camera's position with target plus offset. The second class checks
 * frame order: the brain must see a position written in LateUpdate during the same step.
 */
using System.Numerics;
using Volthaven.Engine.Cameras;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;

namespace Volthaven.Tests.Engine.Cameras;

public class VirtualCameraTests
{
    sealed class Rig
    {
        public required HeadlessHost Host;
        public required Transform Target;
        public required VirtualCamera Vcam;
        public required Camera Camera;
    }

    static Rig Boot(float damping)
    {
        var host = new HeadlessHost();
        Transform? target = null;
        VirtualCamera? vcam = null;
        Camera? cam = null;
        // The callback fills the captured locals when the scene is built, so they are null until
        // the scene has loaded. The null-forgiving operators in the return rely on LoadScene and
        // Step having run first.
        host.World.Scenes.Register(0, "Test", scene =>
        {
            scene.Build(() =>
            {
                var main = scene.CreateObject("Main Camera");
                main.Tag = Camera.MainCameraTag;
                cam = main.AddComponent<Camera>();
                main.AddComponent<CameraBrain>();
                target = scene.CreateObject("follow").Transform;
                var v = scene.CreateObject("vcam");
                v.Transform.LocalRotation = Mathx.Euler(55, 0, 0);
                vcam = v.AddComponent<VirtualCamera>();
                vcam.Follow = target;
                vcam.Body.FollowOffset = new Vector3(0, 400, -228);
                vcam.Body.XDamping = vcam.Body.YDamping = vcam.Body.ZDamping = damping;
                vcam.Lens.FieldOfView = 38f;
                vcam.Lens.FarClipPlane = 2048f;
            });
        });
        host.World.Scenes.LoadScene(0);
        host.Step();
        return new Rig { Host = host, Target = target!, Vcam = vcam!, Camera = cam! };
    }

    [Fact]
    public void Damping_closes_the_gap_to_target_plus_offset_gradually()
    {
        var rig = Boot(1f);
        using var _ = rig.Host;
        var offset = new Vector3(0, 400, -228);
        Assert.True(Vector3.Distance(rig.Camera.Transform.Position, offset) < 1e-3f, "the first frame places the camera at once");
        rig.Target.Position = new Vector3(100, 0, 50);
        rig.Host.Step();
        var after1 = rig.Camera.Transform.Position;
        // The target moved by (100, 0, 50), so the starting gap is about 111.8 units.
        float gap0 = Vector3.Distance(offset, rig.Target.Position + offset);
        float gap1 = Vector3.Distance(after1, rig.Target.Position + offset);
        Assert.True(gap1 < gap0 && gap1 > gap0 * 0.5f, $"one frame moves part of the way ({gap1} of {gap0})");
        rig.Host.StepSeconds(1f);
        // One second at damping 1 leaves 1 %, about 1.12 units; the limit of 1.1 % adds a little
        // room. The extra frame stepped earlier lowers the rest further.
        Assert.True(Vector3.Distance(rig.Camera.Transform.Position, rig.Target.Position + offset) < gap0 * 0.011f, "after the damping time 1 % is left");
        rig.Host.StepSeconds(3f);
        Assert.True(Vector3.Distance(rig.Camera.Transform.Position, rig.Target.Position + offset) < 1e-3f);
        // The rotation set on the virtual camera must arrive unchanged, so following moves the
        // camera without turning it towards the target.
        Assert.True(Mathx.Approximately(rig.Camera.Transform.Rotation, Mathx.Euler(55, 0, 0)));
        Assert.Equal(38f, rig.Camera.FieldOfView);
        Assert.Equal(2048f, rig.Camera.FarClipPlane);
    }

    [Fact]
    public void Zero_damping_jumps_at_once_and_an_impulse_shakes_then_settles()
    {
        var rig = Boot(0f);
        using var _ = rig.Host;
        rig.Target.Position = new Vector3(-40, 0, 10);
        rig.Vcam.Body.FollowOffset = new Vector3(0, 80, -50);
        rig.Host.Step();
        // Target (-40, 0, 10) plus offset (0, 80, -50) gives (-40, 80, -40), reached in one step
        // because nothing is damped.
        Assert.True(Vector3.Distance(rig.Camera.Transform.Position, new Vector3(-40, 80, -40)) < 1e-4f);

        var source = rig.Vcam.SceneObject.AddComponent<ImpulseSource>();
        source.GenerateImpulse();
        float maxShake = 0f;
        // The largest distance over ten frames is kept, as one sampled frame might catch the shake
        // close to the rest position.
        for (int i = 0; i < 10; i++)
        {
            rig.Host.Step();
            maxShake = MathF.Max(maxShake, Vector3.Distance(rig.Camera.Transform.Position, new Vector3(-40, 80, -40)));
        }
        Assert.True(maxShake > 0.1f, "the impulse moves the camera");
        rig.Host.StepSeconds(1f);
        Assert.True(Vector3.Distance(rig.Camera.Transform.Position, new Vector3(-40, 80, -40)) < 1e-4f);
    }

    [Theory]
    [InlineData(0f, 0.016f, 1f)]
    [InlineData(1f, 1f, 0.99f)]
    [InlineData(2f, 1f, 0.9f)]
    public void Damp_factor_leaves_one_percent_after_the_damping_time(float damping, float dt, float expected)
    {
        // The expected values fit 1 - 0.01^(dt / damping): damping 2 over 1 second gives 1 -
        // 0.01^0.5 = 0.9. Zero damping has to give 1 instead of dividing by zero.
        Assert.Equal(expected, VirtualCamera.DampFactor(damping, dt), 3);
    }
}

public class CameraBrainStageTests
{
    /// <summary>
    /// Writes its target position in LateUpdate, the late work that the brain has to run after.
    /// </summary>
    sealed class LateMover : Volthaven.Engine.Scenes.Component
    {
        public Vector3 To;
        protected internal override void LateUpdate() => Transform.Position = To;
    }

    [Fact]
    public void The_brain_follows_a_target_moved_by_late_work_in_the_same_frame()
    {
        using var host = new HeadlessHost();
        LateMover? mover = null;
        Camera? cam = null;
        host.World.Scenes.Register(0, "Test", scene => scene.Build(() =>
        {
            var main = scene.CreateObject("Main Camera");
            main.Tag = Camera.MainCameraTag;
            cam = main.AddComponent<Camera>();
            main.AddComponent<CameraBrain>();
            var target = scene.CreateObject("target");
            mover = target.AddComponent<LateMover>();
            var vcam = scene.CreateObject("vcam").AddComponent<VirtualCamera>();
            vcam.Follow = target.Transform;
            vcam.Body.FollowOffset = new Vector3(0, 10, -10);
            // Without damping, any distance left after the step comes from the order of work and
            // not from smoothing.
            vcam.Body.XDamping = vcam.Body.YDamping = vcam.Body.ZDamping = 0f;
        }));
        host.World.Scenes.LoadScene(0);
        host.Step();
        mover!.To = new Vector3(50, 0, 0);
        host.Step();
        // Had the brain run before LateUpdate, the camera would still stand at (0, 10, -10), 50
        // units away.
        Assert.True(Vector3.Distance(cam!.Transform.Position, new Vector3(50, 10, -10)) < 1e-4f);
    }
}
