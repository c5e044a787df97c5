using System.Numerics;
using Volthaven.Engine.Cameras;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Ui;
using static Volthaven.Game.Core.StaticData;
using EngineCamera = Volthaven.Engine.Rendering.Camera;
using Volthaven.Game.Creative;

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
        if (cam_game != null && cam_game.Follow == null && CameraFollow.TryInstance is { } follow)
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
        if (UIManager.TryInstance != null) UIManager.SetScreen(tab);
    }

    /// <summary>
    /// The nearest zoom (0 far … 1 near) at which ground of half width and depth <paramref name="halfExtent"/>
    /// around the view centre is on screen with a margin, seen at the game's 55° view angle.
    /// </summary>
    public float ZoomToShow(Vector2 halfExtent)
    {
        var size = World.Input.ScreenSize;
        float aspect = size.X / MathF.Max(1f, size.Y);
        float tanV = MathF.Tan(standartFOV * 0.5f * MathF.PI / 180f);
        float tanH = tanV * aspect;
        const float margin = 16f;
        // Distance along the view at which the extent fits: across by the horizontal field, along the
        // ground by the vertical one stretched by the slant (less the top and bottom bars).
        float byWidth = (halfExtent.X + margin) / (tanH * 0.9f);
        float byDepth = (halfExtent.Y + margin) * MathF.Sin(55f * MathF.PI / 180f) / (tanV * 0.7f);
        float need = MathF.Max(byWidth, byDepth);
        return Mathx.InverseLerp(CameraOffsetMax.Length(), CameraOffsetMin.Length(), need);
    }

    /// <summary>Zooms out (never in) so that the level's start view shows <paramref name="halfExtent"/>.</summary>
    public void FrameStart(Vector2 halfExtent)
    {
        float z = ZoomToShow(halfExtent);
        if (z < zoomTarget) OverwriteZoom(z);
    }

    /// <summary>Field of view in degrees for a screen of aspect width / height.</summary>
    public static float FovForAspect(float aspect) => Mathx.Lerp(0.8f, 1.35f, Mathx.InverseLerp(1f, 0.1f, aspect)) * 35f;

    public void GameSceneSmooth(float value) => ApplyDamping(value, value, value, value);

    public void RestoreGameSceneSmooth()
    {
        CancelInvoke(RestoreSmoothCall);
        Invoke(RestoreSmoothCall, 0.1f, restoreSmooth);
    }

    void RestoreSmooth() => ApplyDamping(cam_game_values[0], cam_game_values[1], cam_game_values[2], cam_game_values[3]);

    void ApplyDamping(float x, float y, float z, float angular)
    {
        if (cam_game_body == null) return;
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

    public void CameraShake() => impulse?.GenerateImpulse();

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
        HelpLogic.TryInstance?.TrackZoom();
    }
}
