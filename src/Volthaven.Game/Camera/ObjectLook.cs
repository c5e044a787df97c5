using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Camera;

/// <summary>A billboard: turns its object to face the camera every frame.</summary>
public sealed class ObjectLook : Component
{
    protected override void LateUpdate()
    {
        var cam = CameraManager.TryInstance;
        if (cam == null) return;
        var t = Transform;
        if ((cam.CamPos - t.Position).LengthSquared() < 1e-10f) return;
        t.LookAt(cam.CamPos);
    }
}
