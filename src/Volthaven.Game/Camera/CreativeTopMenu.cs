namespace Volthaven.Game.Camera;

/// <summary>
/// The capture menu's camera overrides as the rig reads them. Minimal for now: the capture menu itself
/// sets these when it exists; until then they stay off.
/// </summary>
public static class CreativeTopMenu
{
    public static bool IsCreativeActive;
    public static float CameraYoffset;
    public static float CameraZoffset;
    public static float CameraFOV;

    /// <summary>Sun light intensity; 1 until a preset is loaded.</summary>
    public static float LightPower = 1f;
}
