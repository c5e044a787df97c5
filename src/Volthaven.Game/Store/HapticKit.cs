using Volthaven.Engine.Hosting;

namespace Volthaven.Game.Store;

/// <summary>
/// The haptic-feedback kit: an on/off switch and named patterns. It records what it played; a host
/// whose device cannot vibrate says so, and the settings then hide the switch.
/// </summary>
public sealed class HapticKit
{
    public enum Pattern { Light, Success, Failure }

    public bool IsOn { get; set; } = true;

    /// <summary>The device can vibrate (a host without a motor sets this false before the game starts).</summary>
    public bool HasMotor { get; set; } = true;

    readonly int[] played = new int[3];

    /// <summary>How often <paramref name="pattern"/> was played while on.</summary>
    public int PlayedCount(Pattern pattern) => played[(int)pattern];

    public void Play(Pattern pattern)
    {
        if (IsOn) played[(int)pattern]++;
    }

    public static HapticKit Of(World world) => world.Get<HapticKit>();
}
