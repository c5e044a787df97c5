using System.Numerics;
using Volthaven.Engine.Scene;
using Volthaven.Game.Core;
using Volthaven.Game.Input;

namespace Volthaven.Game.Camera;

// Minimal for now: the follow point and the start-of-level flight, so a level can begin.
// The camera rig replaces this file.
public sealed class CameraFollow : Component
{
    public static CameraFollow Instance => Singleton.Get<CameraFollow>();

    public Vector3 curMove;
    public Vector3 tarMove;
    public float lerpSpeed;
    public bool isStartGame;

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);

    /// <summary>Puts the follow point at once; it then stays there.</summary>
    public void SetPosition(float x, float y, float z)
    {
        isStartGame = false;
        curMove = new Vector3(x, y, z);
        Transform.Position = curMove;
    }

    /// <summary>Flies to (x, 0, z); on arrival input comes back and the in-game screen appears.</summary>
    public void StartGame(float x, float y, float z)
    {
        curMove = Transform.Position;
        tarMove = new Vector3(x, 0f, z);
        lerpSpeed = 2f;
        isStartGame = true;
    }

    /// <summary>Glides the follow point to (x, 0, z) of <paramref name="target"/>.</summary>
    public void MoveToTarget(Vector3 target)
    {
        curMove = Transform.Position;
        tarMove = new Vector3(target.X, 0f, target.Z);
        isMoveTarget = true;
    }

    public bool isMoveTarget;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (isMoveTarget && !isStartGame)
        {
            curMove = Vector3.Lerp(curMove, tarMove, Math.Clamp(5f * dt, 0f, 1f));
            if (Vector3.Distance(curMove, tarMove) < 0.1f)
            {
                curMove = tarMove;
                isMoveTarget = false;
            }
            Transform.Position = curMove;
        }
        if (!isStartGame) return;
        lerpSpeed += dt * 5f;
        curMove = Vector3.Lerp(curMove, tarMove, Math.Clamp(lerpSpeed * dt, 0f, 1f));
        if (Vector3.Distance(curMove, tarMove) < 1f)
        {
            curMove = tarMove;
            isStartGame = false;
            Transform.Position = curMove;
            ControlManager.Instance.ControlActivate();
            IngameLogic.Instance.ShowIngameHUD();
            return;
        }
        Transform.Position = curMove;
    }
}
