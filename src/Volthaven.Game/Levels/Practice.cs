using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Par;
using Volthaven.Game.Tooling;

namespace Volthaven.Game.Levels;

/// <summary>
/// Practice: a level the player has won, played again outside the progression for a better cost. It
/// starts on the network the stage's reference solutions leave before it, with its own budget; a win
/// keeps the level's best cost and stars in the par record, and nothing else of the game changes.
/// </summary>
public static class Practice
{
    /// <summary>The custom event of a practice start ("Ingame:practice").</summary>
    public const string Event = "practice";

    /// <summary>Why stage <paramref name="stage"/>'s level <paramref name="level"/> cannot be practised, or null when it can.</summary>
    public static string? Refusal(int country, int stage, int level)
    {
        var levels = StaticData.StageLevels;
        if (country < 0 || country >= levels.Length || stage < 0 || stage >= levels[country].Length
            || country >= StaticData.MaxStages.Length || stage >= StaticData.MaxStages[country])
            return "country " + country + " has no stage " + stage;
        int position = PositionOf(country, stage, level);
        if (position < 0) return "stage " + stage + " of country " + country + " has no level " + level;
        if (!DataPar.HasData || DataPar.data.StarsOf(country, stage, level) <= 0)
            return "stage " + stage + " level " + level + " has not been won";
        if (!Reached(country, stage, position))
            return "the par record counts stage " + stage + " level " + level + " as won, but the progress never reached it";
        return null;
    }

    /// <summary>Whether the level can be practised (see <see cref="Refusal"/>).</summary>
    public static bool CanPractise(int country, int stage, int level) => Refusal(country, stage, level) == null;

    /// <summary>The level's position in its stage's fixed order, or −1 when the order has none such.</summary>
    public static int PositionOf(int country, int stage, int level)
    {
        if (level is < 0 or > 9 || country < 0 || country >= StaticData.StageLevels.Length || stage < 0 || stage >= StaticData.StageLevels[country].Length) return -1;
        return StaticData.StageLevels[country][stage].IndexOf((char)('0' + level));
    }

    // A stage once ended (won through or lost) was reached whole; in the stage being played, the positions behind the player.
    static bool Reached(int country, int stage, int position)
    {
        var user = DataUser.data;
        if (country < user.stages_done.Length && user.stages_done[country] > stage) return true;
        return country < user.stage.Length && user.stage[country] == stage
            && country < user.level_id.Length && position < user.level_id[country]
            && country < user.level.Length && user.level[country] == StaticData.StageLevels[country][stage];
    }

    /// <summary>
    /// Opens the practice of the level from where the player is; refused with a warning when it cannot be
    /// practised or a level is being played. <paramref name="returned"/> runs when the player is back.
    /// </summary>
    public static bool Open(World world, int country, int stage, int level, Action? returned = null)
    {
        if (Refusal(country, stage, level) is { } why)
        {
            Log.Warning("Practice refused: " + why);
            return false;
        }
        string order = StaticData.StageLevels[country][stage];
        int position = PositionOf(country, stage, level);
        var play = new LevelPlay
        {
            Country = country,
            Stage = stage,
            Order = order,
            Position = position,
            Network = ReferenceNetwork(world, country, stage, order, position),
            Event = Event,
            Finished = outcome => Keep(world, country, stage, level, outcome),
            Returned = returned,
        };
        return IngameLogic.Instance.StartPlay(play);
    }

    /// <summary>A practice win: the par line of the results, and the level's best in the par record, saved at once.</summary>
    static void Keep(World world, int country, int stage, int level, LevelPlayOutcome outcome)
    {
        if (!outcome.Won) return;
        var session = SessionData.data;
        int par = ParBook.Of(world, country, stage)?.Of(level)?.Cost ?? 0;
        int stars = ParStars.Of(outcome.Cost, par, outcome.Helped);
        session.ResultPar = par;
        session.ResultStars = stars;
        if (DataPar.data.Record(country, stage, level, outcome.Cost, stars, outcome.Helped))
            // The other records are held while the practice runs: this writes the par record alone.
            DataManager.Instance.SaveAllData();
    }

    /// <summary>
    /// The moves of the reference solutions of the levels before <paramref name="position"/> of
    /// <paramref name="order"/>: the network the stage was designed to hold there. Empty where the stage has
    /// no solutions; cut short (with a note in the log) at a level without one.
    /// </summary>
    public static IReadOnlyList<LevelSolution> ReferenceNetwork(World world, int country, int stage, string order, int position)
    {
        var steps = new List<LevelSolution>();
        if (position <= 0) return steps;
        string file = StageSolution.PathOf(world.ContentRoot, country, stage);
        StageSolution solution;
        try
        {
            if (!File.Exists(file)) return steps;
            solution = StageSolution.Load(file);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Warning("The reference solutions " + file + " cannot be read: " + e.Message + "; the network before the level is not rebuilt");
            return steps;
        }
        for (int k = 0; k < position && k < order.Length; k++)
        {
            int level = order[k] - '0';
            LevelSolution? sol = null;
            foreach (var l in solution.Levels)
                if (l.Level == level) sol = l;
            if (sol == null)
            {
                Log.Info("Stage " + stage + " has no reference solution for level " + level + "; the network before position " + position + " is rebuilt up to it");
                break;
            }
            steps.Add(sol);
        }
        return steps;
    }
}
