using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Cameras;

/// <summary>Field of view (vertical, degrees) and clipping planes a virtual camera hands to the real one.</summary>
public sealed class LensSettings
{
    public float FieldOfView { get; set; } = 40f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
}

/// <summary>How the follow offset is read.</summary>
public enum BindingMode
{
    /// <summary>The offset is in world axes: position = target + offset.</summary>
    WorldSpace,
    /// <summary>The offset turns with the target's yaw (damped by the angular damping).</summary>
    LockToTargetWithWorldUp,
}

/// <summary>Places the camera at the follow target plus the follow offset, with per-axis damping.</summary>
public sealed class FollowBody
{
    public Vector3 FollowOffset { get; set; } = new(0, 0, -10);
    public BindingMode BindingMode { get; set; } = BindingMode.WorldSpace;

    /// <summary>Seconds to close (nearly all of) a gap along world x; 0 follows at once.</summary>
    public float XDamping { get; set; } = 1f;
    public float YDamping { get; set; } = 1f;
    public float ZDamping { get; set; } = 1f;

    /// <summary>Seconds to catch up with a change of the target's heading (and, without an aim target, of the camera's own rotation).</summary>
    public float AngularDamping { get; set; }
}

/// <summary>Turns the camera towards the aim target plus an offset; without a target the camera keeps its object's rotation.</summary>
public sealed class AimComposer
{
    public Vector3 TrackedObjectOffset { get; set; }
    public float Damping { get; set; } = 0.5f;
}

/// <summary>
/// A camera pose the brain puts on the real camera: a follow body, an aim and a lens. The virtual camera's
/// own transform carries the damped pose (the rig turns it to set the view angle).
/// </summary>
public sealed class VirtualCamera : Component
{
    Vector3 position;
    Quaternion rotation = Quaternion.Identity;
    Quaternion baseRotation = Quaternion.Identity;
    float heading;
    bool valid;

    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }
    public int Priority { get; set; } = 10;
    public LensSettings Lens { get; } = new();
    public FollowBody Body { get; } = new();
    public AimComposer Aim { get; } = new();

    /// <summary>The damped pose of the last update.</summary>
    public Vector3 StatePosition => position;
    public Quaternion StateRotation => rotation;

    /// <summary>Set false to jump to the target on the next update (after a teleport).</summary>
    public bool PreviousStateIsValid
    {
        get => valid;
        set => valid = value;
    }

    /// <summary>The rotation the camera keeps when there is no aim target; its transform's rotation by default.</summary>
    public Quaternion BaseRotation => baseRotation;

    protected internal override void OnEnable()
    {
        valid = false;
        World.Get<VirtualCameraRegistry>().Add(this);
    }

    protected internal override void OnDisable() => World.Get<VirtualCameraRegistry>().Remove(this);

    /// <summary>Moves the pose one frame of <paramref name="dt"/> seconds towards where it should be.</summary>
    public void UpdateState(float dt)
    {
        var wantedRotation = Transform.Rotation;
        if (Follow != null)
        {
            var offset = Body.FollowOffset;
            if (Body.BindingMode == BindingMode.LockToTargetWithWorldUp)
            {
                float targetHeading = YawOf(Follow.Rotation);
                heading = valid ? DampAngle(heading, targetHeading, Body.AngularDamping, dt) : targetHeading;
                offset = Vector3.Transform(offset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading));
            }
            var target = Follow.Position + offset;
            if (!valid) position = target;
            else
            {
                var gap = target - position;
                position += new Vector3(
                    Damp(gap.X, Body.XDamping, dt),
                    Damp(gap.Y, Body.YDamping, dt),
                    Damp(gap.Z, Body.ZDamping, dt));
            }
        }
        else position = Transform.Position;

        if (LookAt != null)
        {
            var dir = LookAt.Position + Aim.TrackedObjectOffset - position;
            if (dir.LengthSquared() > 1e-10f) wantedRotation = Mathx.LookRotation(dir);
            rotation = valid ? Quaternion.Slerp(rotation, wantedRotation, DampFactor(Aim.Damping, dt)) : wantedRotation;
        }
        else
        {
            rotation = valid ? Quaternion.Slerp(rotation, wantedRotation, DampFactor(Body.AngularDamping, dt)) : wantedRotation;
        }
        baseRotation = wantedRotation;
        valid = true;
        if (Follow != null) Transform.Position = position;
    }

    // After damping time the remaining gap is 1 % of what it was.
    const float NegligibleResidual = -4.605170186f; // ln(0.01)

    /// <summary>The part of <paramref name="gap"/> covered in <paramref name="dt"/> with damping time <paramref name="damping"/>.</summary>
    public static float Damp(float gap, float damping, float dt) => gap * DampFactor(damping, dt);

    public static float DampFactor(float damping, float dt)
    {
        if (damping <= 0f || dt <= 0f) return dt <= 0f && damping > 0f ? 0f : 1f;
        return 1f - MathF.Exp(NegligibleResidual * dt / damping);
    }

    static float DampAngle(float current, float target, float damping, float dt)
    {
        float d = target - current;
        while (d > MathF.PI) d -= MathF.Tau;
        while (d < -MathF.PI) d += MathF.Tau;
        return current + d * DampFactor(damping, dt);
    }

    static float YawOf(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z);
    }
}

/// <summary>The world's enabled virtual cameras.</summary>
public sealed class VirtualCameraRegistry : ILateStage
{
    readonly List<VirtualCamera> cameras = new();
    readonly List<CameraBrain> brains = new();

    internal void AddBrain(CameraBrain b)
    {
        if (!brains.Contains(b)) brains.Add(b);
    }

    internal void RemoveBrain(CameraBrain b) => brains.Remove(b);

    /// <summary>Every enabled brain places its camera.</summary>
    public void UpdateBrains(float dt)
    {
        for (int i = 0; i < brains.Count; i++) brains[i].ManualUpdate(dt);
    }

    void ILateStage.RunLate(float deltaTime) => UpdateBrains(deltaTime);

    public IReadOnlyList<VirtualCamera> Cameras => cameras;

    internal void Add(VirtualCamera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal void Remove(VirtualCamera c) => cameras.Remove(c);

    /// <summary>The enabled virtual camera of highest priority (the newest among equals).</summary>
    public VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            for (int i = 0; i < cameras.Count; i++)
                if (best == null || cameras[i].Priority >= best.Priority) best = cameras[i];
            return best;
        }
    }
}

/// <summary>
/// On the real camera: every frame, in the host's stage after the late work (so after the rig moved the
/// targets), updates the live virtual camera and copies its pose, lens and the impulse shake to this
/// object's camera.
/// </summary>
public sealed class CameraBrain : Component
{
    Camera? cam;

    public VirtualCamera? ActiveVirtualCamera { get; private set; }

    protected internal override void Awake() => cam = GetComponent<Camera>();

    protected internal override void OnEnable()
    {
        var registry = World.Get<VirtualCameraRegistry>();
        registry.AddBrain(this);
        // The brains are a stage the host is given, right after the late work.
        World.AddLateStage(registry);
    }

    protected internal override void OnDisable() => World.Get<VirtualCameraRegistry>().RemoveBrain(this);

    public void ManualUpdate(float dt)
    {
        var live = World.Get<VirtualCameraRegistry>().Live;
        if (live != ActiveVirtualCamera && live != null) live.PreviousStateIsValid = false;
        ActiveVirtualCamera = live;
        if (live == null) return;
        live.UpdateState(dt);
        var shake = World.Get<ImpulseManager>().GetOffset(Time.Time);
        Transform.SetPositionAndRotation(live.StatePosition + shake, live.StateRotation);
        cam ??= GetComponent<Camera>();
        if (cam != null)
        {
            cam.FieldOfView = live.Lens.FieldOfView;
            cam.NearClipPlane = live.Lens.NearClipPlane;
            cam.FarClipPlane = live.Lens.FarClipPlane;
        }
    }
}
