using Volthaven.Engine.Hosting;

namespace Volthaven.Game.Store;

/// <summary>
/// The haptic-feedback kit: an on/off switch and named patterns. The desktop has no motor, so the kit
/// records what it would have played.
/// </summary>
public sealed class HapticKit
{
    public enum Pattern { Light, Success, Failure }

    public bool IsOn { get; set; } = true;

    readonly int[] played = new int[3];

    /// <summary>How often <paramref name="pattern"/> was played while on.</summary>
    public int PlayedCount(Pattern pattern) => played[(int)pattern];

    public void Play(Pattern pattern)
    {
        if (IsOn) played[(int)pattern]++;
    }

    public static HapticKit Of(World world) => world.Get<HapticKit>();
}
