using System.Collections;
using System.Globalization;
using System.Numerics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scene;
using Volthaven.Engine.Timing;

using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Game.Core;

/// <summary>
/// The game option <c>--replay STAGE[.LEVEL]</c> (with <c>--replay-zoom Z</c>, 0 far … 1 near): plays the reference solutions of a stage of country 0
/// up to the given position and leaves that level on screen, won and without the results panel, for
/// screenshots and for watching a stage being solved.
/// </summary>
public sealed class ReplayShow : Component
{
    public const string Option = "replay";

    public int stage;
    public int stopAfter = -1;
    public SolutionReplay? replay;

    /// <summary>Adds the show to <paramref name="scene"/> when the option is given; a bad value is a warning.</summary>
    public static void AddIfAsked(Scene scene)
    {
        if (!scene.World.Options.TryGetValue(Option, out var value)) return;
        var parts = value.Split('.');
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) || s < 0 || s >= StaticData.StageLevels[0].Length
            || (parts.Length > 1 && !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) || parts.Length > 2)
        {
            Log.Warning("--replay wants STAGE or STAGE.LEVEL of country 0, not '" + value + "'");
            return;
        }
        var show = scene.CreateObject("ReplayShow").AddComponent<ReplayShow>();
        show.stage = s;
        show.stopAfter = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : -1;
        if (scene.World.Options.TryGetValue("replay-zoom", out var z) && float.TryParse(z, NumberStyles.Float, CultureInfo.InvariantCulture, out float zf))
            show.zoom = Math.Clamp(zf, 0f, 1f);
    }

    public Engine.Rendering.Camera? viewCamera;
    /// <summary>The zoom to show the last level at (0 far, 1 near; the game's own scale); below 0: leave it.</summary>
    public float zoom = -1f;

    protected override void Start()
    {
        if (World.Rendering().MainCamera == null) MakeView();
        StartRoutine(Show());
    }

    // Until the game has its own camera rig and weather, the show brings a plain view: a camera over the
    // follow point at the rig's near offset and angle, a sun and a sky-coloured ambient.
    void MakeView()
    {
        var env = World.Rendering().Environment;
        env.AmbientSkyColor = new Color(0.66f, 0.74f, 0.86f);
        env.AmbientEquatorColor = new Color(0.55f, 0.57f, 0.54f);
        env.AmbientGroundColor = new Color(0.36f, 0.33f, 0.28f);
        env.FogColor = new Color(0.74f, 0.84f, 0.93f);
        Shader.SetGlobalInt("_FogStart", 420);
        Shader.SetGlobalInt("_FogEnd", 900);
        Shader.SetGlobalTexture("_Skybox", Cubemap.Gradient("replay sky", new Color(0.33f, 0.55f, 0.88f), new Color(0.74f, 0.84f, 0.93f), new Color(0.45f, 0.5f, 0.45f)));
        var sun = SceneObject.Scene.CreateObject("ReplaySun", Transform);
        sun.Transform.LocalRotation = Mathx.Euler(50f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.85f);
        light.Intensity = 0.95f;
        light.ShadowDistance = 400f;
        var cam = SceneObject.Scene.CreateObject("ReplayCamera", Transform);
        cam.Tag = Engine.Rendering.Camera.MainCameraTag;
        viewCamera = cam.AddComponent<Engine.Rendering.Camera>();
        viewCamera.FieldOfView = 37f;
        viewCamera.FarClipPlane = 2048f;
        viewCamera.ClearFlags = CameraClearFlags.Skybox;
    }

    protected override void LateUpdate()
    {
        if (viewCamera == null) return;
        var follow = Published<Game.Camera.CameraFollow>.Value;
        var target = follow != null ? follow.Transform.Position : Vector3.Zero;
        if (target.Y > 100f) target = new Vector3(target.X, 0f, target.Z + 60f);
        var offset = Vector3.Lerp(StaticData.CameraOffsetMax, StaticData.CameraOffsetMin, zoom < 0f ? 1f : zoom);
        viewCamera.Transform.Position = target + offset;
        viewCamera.Transform.Rotation = Mathx.Euler(55f, 0f, 0f);
    }

    IEnumerator Show()
    {
        StageSolution solution;
        try { solution = StageSolution.Load(StageSolution.PathOf(World.ContentRoot, 0, stage)); }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            Log.Warning("--replay: " + e.Message);
            yield break;
        }
        replay = new SolutionReplay(World) { StopAfter = stopAfter };
        yield return replay.Run(stage, solution);
        foreach (var r in replay.Results)
            Log.Info("replay stage " + r.Stage + " level " + r.Level + ": " + (r.Won ? "won" : "FAILED") + ", spent " + r.Spent + " of " + r.Revenue + (r.Fault != null ? " (" + r.Fault + ")" : ""));
        if (replay.Fault != null) Log.Warning("--replay: " + replay.Fault);
        // Let the last level's scene be seen.
        if (zoom >= 0f) Published<Camera.CameraManager>.Value?.OverwriteZoom(zoom);
        yield return new WaitForSeconds(0.5f);
        // The scene alone: every screen out of the way.
        foreach (var id in Enum.GetValues<UIManager.id>())
            if (UIManager.Screen(id) != null) UIManager.HideUI(id, true);
    }
}
