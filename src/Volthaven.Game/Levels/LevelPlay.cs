using Volthaven.Game.Tooling;

namespace Volthaven.Game.Levels;

/// <summary>How a level played outside the progression ended: its result, what it spent, and whether Show me helped.</summary>
/// <param name="Left">Left with Back or Escape (or never begun): <paramref name="Result"/> is then <see cref="IngameLogic.FinishResult.not_all"/>.</param>
public sealed record LevelPlayOutcome(IngameLogic.FinishResult Result, int Cost, bool Helped, bool Left)
{
    public bool Won => Result == IngameLogic.FinishResult.win && !Left;
}

/// <summary>
/// A level to play outside the progression (practice, and any other mode that plays one level on its own):
/// which level of which stage, the network it starts on, and its coins. Handed to
/// <see cref="IngameLogic.StartPlay"/>, which plays it with the real rules and, however it ends, gives
/// every record back as it was (only what <see cref="Finished"/> keeps is kept).
/// </summary>
public sealed class LevelPlay
{
    public int Country { get; init; }
    public int Stage { get; init; }

    /// <summary>The stage's level order (digits, as the progression keeps it) and the position of the level to play in it.</summary>
    public string Order { get; init; } = "";
    public int Position { get; init; }

    /// <summary>The level's index in its stage: the digit of <see cref="Order"/> at <see cref="Position"/>.</summary>
    public int Level => LevelManager.LevelAt(Order, Position, 10);

    /// <summary>The coins of the play, which the wallet never sees; 0 or less: the level's own budget (its revenue).</summary>
    public int Budget { get; init; }

    /// <summary>
    /// The moves that build the network the level starts on, done before it begins and free of charge: the
    /// placements of each earlier level of <see cref="Order"/>, one entry per position from the first, each
    /// done with the stage as that level saw it (the later levels not yet shown).
    /// </summary>
    public IReadOnlyList<LevelSolution> Network { get; init; } = [];

    /// <summary>The one record the play keeps and saves (in <see cref="Finished"/>); every other is held off the disk and given back. Null: the par record.</summary>
    public Data.IData? Keeps { get; init; }

    /// <summary>The custom analytics event sent as the level begins, without its prefix ("" none); no level event is sent.</summary>
    public string Event { get; init; } = "";

    /// <summary>
    /// Called once as the play ends (won, lost or left), before the records are given back. The one place to
    /// keep something of it: a record changed here must be saved here (the others are held off the disk).
    /// </summary>
    public Action<LevelPlayOutcome>? Finished { get; init; }

    /// <summary>Called when the player is back where they were, the play over.</summary>
    public Action? Returned { get; init; }

    public override string ToString() => "stage " + Stage + " level " + Level + " (position " + Position + " of '" + Order + "')";
}
