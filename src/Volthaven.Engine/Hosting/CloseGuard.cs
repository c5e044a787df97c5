namespace Volthaven.Engine.Hosting;

/// <summary>
/// What the platform asks before it closes the window at the player's request, and how the game lets a close it
/// held back go ahead after all. A termination signal is not asked: it ends the game as it always does.
/// </summary>
public sealed class CloseGuard
{
    /// <summary>Asked when the player closes the window; false keeps it open (the game has something to say first).</summary>
    public Func<bool>? MayClose { get; set; }

    /// <summary>The game lets the close it held back go ahead.</summary>
    public bool CloseNow { get; set; }

    /// <summary>Whether the window may close now; true when the game set no guard.</summary>
    public bool AskToClose() => MayClose?.Invoke() ?? true;

    public static CloseGuard Of(World world) => world.Get<CloseGuard>();
}
