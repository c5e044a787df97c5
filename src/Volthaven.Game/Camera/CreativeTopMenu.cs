using Volthaven.Engine.Hosting;

namespace Volthaven.Game.Camera;

/// <summary>
/// The capture menu's camera overrides as the rig reads them. Minimal for now: the capture menu itself
/// sets these when it exists; until then they stay off.
/// </summary>
public static class CreativeTopMenu
{
    // The overrides of the running world, behind the static names.
    sealed class State
    {
        public bool IsCreativeActive;
        public float CameraYoffset;
        public float CameraZoffset;
        public float CameraFOV;
        public float LightPower = 1f;
    }

    static readonly WorldStatic<State> state = new(static () => new State());

    public static ref bool IsCreativeActive => ref state.Value.IsCreativeActive;
    public static ref float CameraYoffset => ref state.Value.CameraYoffset;
    public static ref float CameraZoffset => ref state.Value.CameraZoffset;
    public static ref float CameraFOV => ref state.Value.CameraFOV;

    /// <summary>Sun light intensity; 1 until a preset is loaded.</summary>
    public static ref float LightPower => ref state.Value.LightPower;
}
