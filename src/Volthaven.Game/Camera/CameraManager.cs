using System.Numerics;
using EngineCamera = Volthaven.Engine.Rendering.Camera;
using Volthaven.Engine.Cameras;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Creative;
using Volthaven.Game.Levels;
using Volthaven.Game.Ui;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Camera;

/// <summary>
/// The virtual camera's settings: the follow offset the zoom moves between near and far, smooth offset
/// changes, damping off around jumps, view angle, far plane, the field of view fitted to the screen, shake.
/// </summary>
public sealed class CameraManager : Manager<CameraManager>
{
    const string RestoreSmoothCall = "RestoreSmooth";
    const float ZoomSnap = 1e-5f;

    public EngineCamera[] Cameras = [];
    public CameraBrain? cam_main;
    public VirtualCamera? cam_game;
    public FollowBody? cam_game_body;
    public AimComposer? cam_game_aim;
    public ImpulseSource? impulse;
    public Vector3 CamPos;
    public float lerpOffsetSpeed;
    public readonly float[] cam_game_values = new float[4];
    readonly SubscriberList zoomUpdated = new();

    public event Subscriber? onZoomUpdated
    {
        add => zoomUpdated.Add(value);
        remove => zoomUpdated.Remove(value);
    }

    // The rig's state in the running world, behind the static names.
    sealed class State
    {
        public Transform? thisTransform;
        public Transform? angleTransform;
        public Vector3 cur_offset_pos;
        public Vector3 tar_offset_pos;
        public bool isNewOffset;
        public bool withZoom;
        public float standartFOV;
        public float zoomResult;
        public float zoomTarget;
        public float zoomPrev;
    }

    static readonly WorldStatic<State> state = new(static () => new State());

    public static ref Transform? thisTransform => ref state.Value.thisTransform;
    public static ref Transform? angleTransform => ref state.Value.angleTransform;
    public static ref Vector3 cur_offset_pos => ref state.Value.cur_offset_pos;
    public static ref Vector3 tar_offset_pos => ref state.Value.tar_offset_pos;
    public static ref bool isNewOffset => ref state.Value.isNewOffset;
    public static ref bool withZoom => ref state.Value.withZoom;
    public static ref float standartFOV => ref state.Value.standartFOV;
    public static ref float zoomResult => ref state.Value.zoomResult;
    public static ref float zoomTarget => ref state.Value.zoomTarget;
    public static ref float zoomPrev => ref state.Value.zoomPrev;

    // Without a virtual camera (small test scenes) the offset is still kept here.
    Vector3 bodyOffset;
    Vector2 fittedScreen;
    readonly Action restoreSmooth;

    public CameraManager() => restoreSmooth = RestoreSmooth;

    /// <summary>The body's follow offset as it stands.</summary>
    public Vector3 FollowOffset
    {
        get => cam_game_body?.FollowOffset ?? bodyOffset;
        private set
        {
            bodyOffset = value;
            if (cam_game_body != null) cam_game_body.FollowOffset = value;
        }
    }

    public float FieldOfView => cam_game?.Lens.FieldOfView ?? standartFOV;

    [Needed] CameraFollow? follow = null;
    [Needed] UIManager? ui = null;
    [Needed] IngameLogic? ingame = null;
    [Needed] HelpLogic? help = null;

    protected override void OnClaimed()
    {
        var list = new List<EngineCamera>();
        GetComponentsInChildren(list, true);
        Cameras = list.ToArray();
        if (Cameras.Length > 0)
        {
            thisTransform = Cameras[0].Transform;
            cam_main = Cameras[0].GetComponent<CameraBrain>();
        }
        else thisTransform = null;
        cam_game = GetComponentInChildren<VirtualCamera>(true);
        cam_game_body = cam_game?.Body;
        cam_game_aim = cam_game?.Aim;
        angleTransform = cam_game?.Transform;
        impulse = cam_game?.GetComponent<ImpulseSource>();
        if (cam_game_body != null)
        {
            cam_game_values[0] = cam_game_body.XDamping;
            cam_game_values[1] = cam_game_body.YDamping;
            cam_game_values[2] = cam_game_body.ZDamping;
            cam_game_values[3] = cam_game_body.AngularDamping;
            ApplyDamping(cam_game_values[0], cam_game_values[1], cam_game_values[2], cam_game_values[3]);
            bodyOffset = cam_game_body.FollowOffset;
        }
        cur_offset_pos = FollowOffset;
        tar_offset_pos = new Vector3(0f, 0f, 1f);
        isNewOffset = false;
        withZoom = false;
        zoomResult = zoomTarget = zoomPrev = 0f;
        FitScreen();
    }

    protected override void Start()
    {
        // The rig follows the target CameraFollow moves.
        if (cam_game != null && cam_game.Follow == null && follow != null)
            cam_game.Follow = follow.Transform;
    }

    /// <summary>Fits the field of view to the screen's aspect and picks the tablet or phone layout.</summary>
    public void FitScreen()
    {
        var size = World.Input.ScreenSize;
        fittedScreen = size;
        float aspect = size.X / MathF.Max(1f, size.Y);
        bool tab = aspect > 0.7f;
        if (SessionData.HasData) SessionData.data.isTabScreen = tab;
        standartFOV = FovForAspect(aspect);
        if (cam_game != null) cam_game.Lens.FieldOfView = standartFOV + (CreativeTopMenu.IsCreativeActive ? CreativeTopMenu.CameraFOV : 0f);
        if (ui != null) UIManager.SetScreen(tab);
        ingame?.FitLayout(tab);
    }

    /// <summary>The view and lens of the level camera parked on <paramref name="target"/> at <paramref name="zoom"/>.</summary>
    Matrix4x4 ViewProjection(Vector3 target, float zoom)
    {
        var size = World.Input.ScreenSize;
        var rotation = angleTransform?.Rotation ?? Mathx.Euler(55f, 0f, 0f);
        var view = EngineCamera.ComputeView(target + ZoomOffset(zoom), rotation);
        return view * EngineCamera.Perspective(FieldOfView, size.X / MathF.Max(1f, size.Y), 0.3f, 1000f);
    }

    /// <summary>Where <paramref name="viewProjection"/> shows <paramref name="world"/>, in screen pixels.</summary>
    Vector2 ScreenAt(in Matrix4x4 viewProjection, Vector3 world)
    {
        var size = World.Input.ScreenSize;
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        float w = MathF.Max(clip.W, 1e-4f);
        return new Vector2((clip.X / w + 1f) * 0.5f * size.X, (1f - clip.Y / w) * 0.5f * size.Y);
    }

    /// <summary>
    /// The level's start view: the follow target and the nearest zoom, never nearer than the zoom now, at
    /// which every one of <paramref name="points"/> shows on screen clear of the interface's
    /// <paramref name="cover"/>, with a margin. The content is centred between the top and the bottom
    /// covers, or moved aside where only that keeps it clear; the farthest zoom, centred, when nothing fits.
    /// </summary>
    public (Vector3 Target, float Zoom) FrameView(IReadOnlyList<Vector3> points, Vector3 centre, IReadOnlyList<ScreenRect> cover)
    {
        var size = World.Input.ScreenSize;
        float margin = MathF.Max(6f, MathF.Min(size.X, size.Y) * 0.03f);
        var start = new Vector3(centre.X, 0f, centre.Z);
        if (points.Count == 0) return (start, zoomTarget);
        // Between the lowest of the covers along the top and the highest along the bottom.
        float top = 0f, bottom = size.Y;
        foreach (var r in cover)
        {
            if (r.Center.Y < size.Y * 0.5f) top = MathF.Max(top, r.YMax);
            else bottom = MathF.Min(bottom, r.Y);
        }
        const int Steps = 40;
        for (int i = 0; i <= Steps; i++)
        {
            // From the zoom as it stands out to the farthest, the first that fits.
            float zoom = zoomTarget * (1f - i / (float)Steps);
            foreach (float across in FrameAcross)
            {
                var target = Centre(points, start, zoom, new Vector2(size.X * across, (top + bottom) * 0.5f));
                if (Fits(points, target, zoom, margin, cover)) return (target, zoom);
            }
        }
        return (Centre(points, start, 0f, new Vector2(size.X * 0.5f, (top + bottom) * 0.5f)), 0f);
    }

    // Where across the screen the content may be centred, the middle first.
    static readonly float[] FrameAcross = { 0.5f, 0.42f, 0.58f, 0.34f, 0.66f, 0.26f, 0.74f };

    /// <summary>The target that puts the middle of the points' screen box at <paramref name="at"/>.</summary>
    Vector3 Centre(IReadOnlyList<Vector3> points, Vector3 target, float zoom, Vector2 at)
    {
        for (int pass = 0; pass < 4; pass++)
        {
            var (min, max) = Bounds(points, target, zoom);
            // Moving the camera by d moves what it shows by −d: the screen's answer to a step along x and
            // z is solved for the step that closes the gap.
            var gap = at - (min + max) * 0.5f;
            var vp = ViewProjection(target, zoom);
            var o = ScreenAt(vp, target);
            var ax = ScreenAt(vp, target + Vector3.UnitX) - o;
            var az = ScreenAt(vp, target + Vector3.UnitZ) - o;
            float det = ax.X * az.Y - az.X * ax.Y;
            if (MathF.Abs(det) < 1e-6f) break;
            float dx = (gap.X * az.Y - az.X * gap.Y) / det;
            float dz = (ax.X * gap.Y - gap.X * ax.Y) / det;
            target -= new Vector3(dx, 0f, dz);
        }
        return target;
    }

    bool Fits(IReadOnlyList<Vector3> points, Vector3 target, float zoom, float margin, IReadOnlyList<ScreenRect> cover)
    {
        var size = World.Input.ScreenSize;
        var vp = ViewProjection(target, zoom);
        for (int k = 0; k < points.Count; k++)
        {
            var p = ScreenAt(vp, points[k]);
            if (p.X < margin || p.X > size.X - margin || p.Y < margin || p.Y > size.Y - margin) return false;
            foreach (var r in cover)
                if (p.X > r.X - margin && p.X < r.XMax + margin && p.Y > r.Y - margin && p.Y < r.YMax + margin) return false;
        }
        return true;
    }

    (Vector2 Min, Vector2 Max) Bounds(IReadOnlyList<Vector3> points, Vector3 target, float zoom)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var vp = ViewProjection(target, zoom);
        for (int k = 0; k < points.Count; k++)
        {
            var p = ScreenAt(vp, points[k]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>Field of view in degrees for a screen of aspect width / height.</summary>
    public static float FovForAspect(float aspect) => Mathx.Lerp(0.8f, 1.35f, Mathx.InverseLerp(1f, 0.1f, aspect)) * 35f;

    public void GameSceneSmooth(float value) => ApplyDamping(value, value, value, value);

    public void RestoreGameSceneSmooth()
    {
        CancelInvoke(RestoreSmoothCall);
        Invoke(RestoreSmoothCall, 0.1f, restoreSmooth);
    }

    /// <summary>The view's usual damping again at once (none while the player asks for less motion).</summary>
    public void RestoreSmooth() => ApplyDamping(cam_game_values[0], cam_game_values[1], cam_game_values[2], cam_game_values[3]);

    void ApplyDamping(float x, float y, float z, float angular)
    {
        if (cam_game_body == null) return;
        // With less motion asked for, the view does not glide after its target: a flight is a cut.
        if (AccessOptions.Of(World).ReduceMotion) x = y = z = angular = 0f;
        cam_game_body.XDamping = x;
        cam_game_body.YDamping = y;
        cam_game_body.ZDamping = z;
        cam_game_body.AngularDamping = angular;
    }

    /// <summary>The four damping values as they stand (x, y, z, angular).</summary>
    public Vector4 Damping => cam_game_body == null
        ? Vector4.Zero
        : new Vector4(cam_game_body.XDamping, cam_game_body.YDamping, cam_game_body.ZDamping, cam_game_body.AngularDamping);

    public void SetFollowOffset(Vector3 value, bool smoothChange, float speed)
    {
        if (Mathx.Approximately(value, tar_offset_pos)) return;
        lerpOffsetSpeed = speed;
        cur_offset_pos = FollowOffset;
        if (CreativeTopMenu.IsCreativeActive)
        {
            cur_offset_pos.Y -= CreativeTopMenu.CameraYoffset;
            cur_offset_pos.Z -= CreativeTopMenu.CameraZoffset;
        }
        tar_offset_pos = value;
        if (smoothChange) isNewOffset = true;
        else
        {
            isNewOffset = false;
            FollowOffset = value;
            cur_offset_pos = value;
        }
    }

    public void ZoomActivation(bool value)
    {
        withZoom = value;
        if (!value) return;
        zoomResult = zoomTarget;
        FollowOffset = ZoomOffset(zoomResult);
    }

    public void SetZoom(float value) => zoomTarget = Mathx.Clamp01(zoomTarget + value);

    public void OverwriteZoom(float value)
    {
        zoomTarget = zoomResult = value;
        if (SessionData.HasData) SessionData.data.InteractRadius = RadiusForZoom(zoomResult);
        zoomUpdated.Raise();
        zoomPrev = zoomTarget;
    }

    /// <summary>Zoom 0 is the far offset, 1 the near one.</summary>
    public static Vector3 ZoomOffset(float zoom) => Mathx.Lerp(CameraOffsetMax, CameraOffsetMin, zoom);

    /// <summary>Marker size: 12 far out, 7 close in.</summary>
    public static float RadiusForZoom(float zoom) => Mathx.Lerp(InteractRadiuses[1], InteractRadiuses[0], zoom);

    public void SetViewAngle(float angle)
    {
        if (angleTransform != null) angleTransform.Rotation = Mathx.Euler(angle, 0f, 0f);
    }

    public void SetDistance(float value)
    {
        if (cam_game != null) cam_game.Lens.FarClipPlane = value;
    }

    public void CameraShake()
    {
        if (AccessOptions.Of(World).ReduceMotion) return;
        impulse?.GenerateImpulse();
    }

    public void CreativeAppRefreshFOV()
    {
        if (cam_game != null) cam_game.Lens.FieldOfView = standartFOV + CreativeTopMenu.CameraFOV;
    }

    /// <summary>Switches from the game cameras (0 and 1) to the interface camera (2), or back.</summary>
    public void UICameraView(bool active)
    {
        for (int i = 0; i < Cameras.Length && i < 3; i++)
            Cameras[i].Enabled = i == 2 ? active : !active;
    }

    protected override void Update()
    {
        // A resized window gets its field of view and layout refitted.
        if (World.Input.ScreenSize != fittedScreen) FitScreen();
        if (thisTransform != null) CamPos = thisTransform.Position;

        float dt = Time.DeltaTime;
        if (isNewOffset)
        {
            cur_offset_pos = Mathx.Lerp(cur_offset_pos, tar_offset_pos, lerpOffsetSpeed * dt);
            FollowOffset = cur_offset_pos;
            if (Vector3.Distance(cur_offset_pos, tar_offset_pos) < 0.1f) isNewOffset = false;
        }

        if (CreativeTopMenu.IsCreativeActive)
        {
            var o = FollowOffset;
            o.Y = cur_offset_pos.Y + CreativeTopMenu.CameraYoffset;
            o.Z = cur_offset_pos.Z + CreativeTopMenu.CameraZoffset;
            FollowOffset = o;
        }

        if (!withZoom) return;
        float before = zoomResult;
        zoomResult = Mathx.Lerp(zoomResult, zoomTarget, dt * 12f);
        // The lerp alone can stall a rounding step short of the target and report a zoom every frame;
        // the step that lands on the target is still reported, so markers end at the limit's size.
        if (MathF.Abs(zoomResult - zoomTarget) < ZoomSnap) zoomResult = zoomTarget;
        FollowOffset = ZoomOffset(zoomResult);
        if (zoomResult == zoomPrev && zoomResult == before) return;
        if (zoomUpdated.Count > 0)
        {
            if (SessionData.HasData) SessionData.data.InteractRadius = RadiusForZoom(zoomResult);
            zoomUpdated.Raise();
        }
        zoomPrev = zoomTarget;
        help?.TrackZoom();
    }
}
