namespace Volthaven.Engine.Hosting;

/// <summary>
/// Asked first when the player closes the window, before <see cref="World.AskBeforeClose"/>: false while the game
/// cannot let go yet (its progress cannot be saved); it then says so and ends by <see cref="World.Quit"/>, or stays.
/// A termination signal is not asked: it ends the game as it always does.
/// </summary>
public sealed class CloseGuard
{
    public Func<bool>? MayClose { get; set; }

    /// <summary>Whether the window may close now; true when the game set no guard.</summary>
    public bool AskToClose() => MayClose?.Invoke() ?? true;

    public static CloseGuard Of(World world) => world.Get<CloseGuard>();
}
