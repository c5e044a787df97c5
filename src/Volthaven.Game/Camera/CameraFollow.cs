using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Input;
using Volthaven.Game.Levels;
using Volthaven.Game.Ui;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Camera;

/// <summary>
/// The follow target of the virtual camera: parked in the menu, flown to the level, panned, drifted towards
/// a pole being dragged out and flown to a placed pole.
/// </summary>
public sealed class CameraFollow : Manager<CameraFollow>
{
    /// <summary>The play area's half size: the target stays within ±190 in x and z after a pan or drag.</summary>
    public const float Bound = 190f;

    // The target's state in the running world, behind the static names.
    sealed class State
    {
        public Transform? thisTransform;
        public Vector3 cameraPosition;
        public Vector3 curMove;
        public Vector3 tarMove;
        public bool isTarget;
        public bool isStartGame;
        public bool isStatic;
        public Vector3 initTapPos;
    }

    static readonly WorldStatic<State> state = new(static () => new State());

    public static ref Transform? thisTransform => ref state.Value.thisTransform;
    public static ref Vector3 cameraPosition => ref state.Value.cameraPosition;
    public static ref Vector3 curMove => ref state.Value.curMove;
    public static ref Vector3 tarMove => ref state.Value.tarMove;
    public static ref bool isTarget => ref state.Value.isTarget;
    public static ref bool isStartGame => ref state.Value.isStartGame;
    public static ref bool isStatic => ref state.Value.isStatic;
    public static ref Vector3 initTapPos => ref state.Value.initTapPos;
    public float lerpSpeed;
    AccessOptions? access;

    /// <summary>The player asked for less motion: flights are cut to their end.</summary>
    bool Cut => access is { ReduceMotion: true };

    [Needed] HelpLogic? help = null;
    [Needed] ControlManager? control = null;
    [Needed] IngameLogic? ingame = null;

    protected override void OnClaimed()
    {
        access = AccessOptions.Of(World);
        thisTransform = Transform;
        cameraPosition = curMove = tarMove = initTapPos = Transform.Position;
        isTarget = isStartGame = isStatic = false;
    }

    protected override void OnDestroy()
    {
        if (TryInstance == this) thisTransform = null;
        base.OnDestroy();
    }

    /// <summary>Parks the target at <paramref name="pos"/>; it stays there until a flight starts.</summary>
    public void SetPosition(Vector3 pos)
    {
        isStatic = true;
        isTarget = false;
        isStartGame = false;
        Transform.Position = pos;
        cameraPosition = pos;
    }

    public void SetPosition(float x, float y, float z) => SetPosition(new Vector3(x, y, z));

    /// <summary>The start-of-level flight to (x, 0, z) of <paramref name="tar"/>.</summary>
    public void StartGame(Vector3 tar)
    {
        curMove = Transform.Position;
        tarMove = new Vector3(tar.X, 0f, tar.Z);
        lerpSpeed = 2f;
        isTarget = false;
        isStartGame = true;
        isStatic = false;
    }

    public void StartGame(float x, float y, float z) => StartGame(new Vector3(x, y, z));

    /// <summary>Flies to a placed pole; a flight already under way is only retargeted.</summary>
    public void MoveToTarget(Vector3 tar_pos)
    {
        tarMove = tar_pos;
        if (isTarget) return;
        curMove = cameraPosition;
        isTarget = true;
    }

    /// <summary>Ends a pole flight where it is: the view holds still under a mouse dragging a pole out.</summary>
    public void Hold() => isTarget = false;

    /// <summary>The target's position becomes the origin of the gesture now beginning.</summary>
    public void SyncInitTapPos()
    {
        initTapPos = Transform.Position;
        if (SessionData.HasData) SessionData.data.TapControlPos = initTapPos;
    }

    /// <summary>Pans by <paramref name="offset"/>; while a pole is dragged out, within its reach of the gesture's origin.</summary>
    public void MoveCamera(Vector3 offset)
    {
        isTarget = false;
        cameraPosition += offset;
        if (SessionData.HasData && SessionData.data.isAdding)
        {
            var reach = MaxPoleDistance[Math.Clamp((int)SessionData.data.TypeSelection, 0, MaxPoleDistance.Length - 1)];
            cameraPosition = initTapPos + Mathx.ClampMagnitude(cameraPosition - initTapPos, reach);
        }
        else help?.TrackMove();
        Place(Clamp(cameraPosition));
    }

    /// <summary>Drifts towards a pole being dragged out: the gesture's origin plus <paramref name="pos"/>.</summary>
    public void SetAddPosition(Vector3 pos)
    {
        isTarget = false;
        Place(Clamp(initTapPos + pos));
    }

    static Vector3 Clamp(Vector3 p) => new(Math.Clamp(p.X, -Bound, Bound), p.Y, Math.Clamp(p.Z, -Bound, Bound));

    void Place(Vector3 p)
    {
        cameraPosition = p;
        Transform.Position = p;
    }

    protected override void Update()
    {
        if (isStatic) return;
        float dt = Time.DeltaTime;
        cameraPosition = Transform.Position;

        if (isTarget)
        {
            curMove = Cut ? tarMove : Mathx.Lerp(curMove, tarMove, dt * 3f);
            Place(curMove);
        }

        if (!isStartGame) return;
        lerpSpeed += dt * 5f;
        curMove = Cut ? tarMove : Mathx.Lerp(curMove, tarMove, lerpSpeed * dt);
        if (Vector3.Distance(curMove, tarMove) < 1f)
        {
            curMove = tarMove;
            isStartGame = false;
            Place(curMove);
            control?.ControlActivate();
            ingame?.ShowIngameHUD();
            return;
        }
        Place(curMove);
    }
}
