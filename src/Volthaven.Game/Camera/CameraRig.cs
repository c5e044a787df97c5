using System.Numerics;
using Color = Volthaven.Engine.Mathematics.Color;
using EngineCamera = Volthaven.Engine.Rendering.Camera;
using Volthaven.Engine.Audio;
using Volthaven.Engine.Cameras;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Input;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Camera;

/// <summary>
/// The scene set-up of touch input and the camera rig: the control manager with the camera manager (main
/// camera and virtual camera) under it, the still control camera, the control plane and the control widget.
/// </summary>
public static class CameraRig
{
    /// <summary>Damping of the follow body, seconds per axis (captured by the camera manager).</summary>
    public const float FollowDamping = 0.3f;

    /// <summary>
    /// The game camera's near plane. Nothing comes nearer than 250 units; a near plane of 1 left the depth
    /// steps at the menu's 1200 units about 0.09 apart, so the fields lying 0.1 above the ground flickered
    /// in stripes with it.
    /// </summary>
    public const float NearPlane = 8f;

    /// <summary>Half size of the control plane: every ray through the screen meets it.</summary>
    public const float ControlPlaneHalfSize = 4096f;

    public static ControlManager Build(Scene scene)
    {
        var root = scene.CreateObject("ControlManager");
        root.AddComponent<UiRect>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        root.AddComponent<Canvas>().SortOrder = 90;
        var control = root.AddComponent<ControlManager>();

        var managerObj = scene.CreateObject("CameraManager", root.Transform);
        var mainObj = scene.CreateObject("MainCamera", managerObj.Transform);
        mainObj.Tag = EngineCamera.MainCameraTag;
        var main = mainObj.AddComponent<EngineCamera>();
        main.NearClipPlane = NearPlane;
        main.FarClipPlane = 2048f;
        mainObj.AddComponent<CameraBrain>();
        mainObj.AddComponent<AudioListener>();

        var vcamObj = scene.CreateObject("VirtualCamera", managerObj.Transform);
        vcamObj.Transform.Rotation = Mathx.Euler(55f, 0f, 0f);
        var vcam = vcamObj.AddComponent<VirtualCamera>();
        vcam.Body.BindingMode = BindingMode.WorldSpace;
        vcam.Body.FollowOffset = StaticData.CameraOffsetMin;
        vcam.Body.XDamping = FollowDamping;
        vcam.Body.YDamping = FollowDamping;
        vcam.Body.ZDamping = FollowDamping;
        vcam.Body.AngularDamping = 0f;
        vcam.Lens.NearClipPlane = NearPlane;
        vcam.Lens.FarClipPlane = 2048f;
        var shake = vcamObj.AddComponent<ImpulseSource>();
        shake.DefaultVelocity = new Vector3(0f, -1f, 0.4f);
        shake.Amplitude = 1.5f;
        managerObj.AddComponent<CameraManager>();

        // Serves only for rays: never drawn.
        var controlCamObj = scene.CreateObject("ControlCamera", root.Transform);
        var controlCam = controlCamObj.AddComponent<EngineCamera>();
        controlCam.Enabled = false;
        control.cameraControl = controlCam;

        var plane = scene.CreateObject("ControlPlane", root.Transform);
        plane.Layer = Layers.Control;
        var box = plane.AddComponent<BoxCollider>();
        box.Size = new Vector3(ControlPlaneHalfSize * 2f, 1f, ControlPlaneHalfSize * 2f);
        box.Center = new Vector3(0f, -0.5f, 0f);
        control.controlTransform = plane.Transform;

        var area = UiFactory.Image(root.Transform, "ControlArea", new Color(1f, 1f, 1f, 0.06f), 48f);
        area.RaycastTarget = false;
        area.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 640f));
        area.SceneObject.AddComponent<CanvasGroup>();
        area.SceneObject.AddComponent<UIAnimation>();
        return control;
    }
}
