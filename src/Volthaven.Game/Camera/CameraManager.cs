using System.Numerics;
using Volthaven.Engine.Scene;
using Volthaven.Game.Core;

namespace Volthaven.Game.Camera;

// Minimal for now: records what the level flow and the menu ask of the camera.
// The camera rig replaces this file.
public sealed class CameraManager : Component
{
    public static CameraManager Instance => Singleton.Get<CameraManager>();

    public event StaticData.Subscriber? onZoomUpdated;

    public Vector3 followOffset = StaticData.CameraOffsetMax;
    public float smooth = 1f;
    public float zoom;
    public float viewAngle = 55f;
    public float distance = 2048f;
    public bool zoomActive;

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);

    public void GameSceneSmooth(float value) => smooth = value;

    public void RestoreGameSceneSmooth() => smooth = 1f;

    public void SetFollowOffset(Vector3 offset, bool smoothChange, float speed) => followOffset = offset;

    public void ZoomActivation(bool value) => zoomActive = value;

    public void OverwriteZoom(float value)
    {
        zoom = value;
        if (SessionData.HasData)
            SessionData.data.InteractRadius = StaticData.InteractRadiuses[1] + (StaticData.InteractRadiuses[0] - StaticData.InteractRadiuses[1]) * Math.Clamp(value, 0f, 1f);
        onZoomUpdated?.Invoke();
    }

    public void SetViewAngle(float angle) => viewAngle = angle;

    public void SetDistance(float value) => distance = value;
}
