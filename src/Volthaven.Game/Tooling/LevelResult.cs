using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Tooling;

/// <summary>What replaying one level's reference solution came to.</summary>
public sealed record LevelResult(int Stage, int Position, int Level, int Revenue, int Cost, int Spent, int MinFinished,
    IReadOnlyList<ContactType> ToolsNeeded, IReadOnlyList<ContactType> ToolsShown, bool Won, string? Fault)
{
    /// <summary>Every tool the solution uses is on the screen at the smallest number of finished levels.</summary>
    public bool ToolsFit
    {
        get
        {
            foreach (var t in ToolsNeeded)
                if (!ToolsShown.Contains(t)) return false;
            return true;
        }
    }
}
