using System.Globalization;
using System.Text.Json;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Storage;
using Volthaven.Game.Levels;
using Volthaven.Game.Par;
using Volthaven.Game.Tooling;

namespace Volthaven.Game.Editor;

/// <summary>The best result of one user level: its cost and stars.</summary>
public readonly record struct CustomBest(int Cost, int Stars);

/// <summary>
/// The player's levels played like shipped ones (results, stars) outside the progression: nothing of the stages,
/// the difficulty, the wallet or the shop changes. Each level's best cost and stars are kept in
/// <c>levels/best.json</c>, apart from the records.
/// </summary>
public static class CustomLevels
{
    public const string BestFile = "best.json";

    /// <summary>The custom event of a user level's start ("Ingame:custom_level").</summary>
    public const string Event = "custom_level";

    static SaveSettings BestAt(UserLevelStore store) => new(SaveLocation.File, BestFile, store.Directory);

    /// <summary>The kept best results, by level name; a damaged file counts as none (with a warning) and is replaced at the next win.</summary>
    public static Dictionary<string, CustomBest> Bests(World world)
    {
        var store = UserLevelStore.Of(world);
        var files = GameStorage.Of(world).Files;
        var best = new Dictionary<string, CustomBest>(StringComparer.Ordinal);
        var at = BestAt(store);
        try
        {
            if (!files.FileExists(at)) return best;
            using var doc = JsonDocument.Parse(files.LoadRawString(at));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (UserLevel.CheckName(p.Name) != null || p.Value.ValueKind != JsonValueKind.Object) continue;
                if (p.Value.TryGetProperty("cost", out var c) && c.TryGetInt32(out int cost) && cost >= 0
                    && p.Value.TryGetProperty("stars", out var s) && s.TryGetInt32(out int stars) && stars is >= 0 and <= ParStars.Max)
                    best[p.Name] = new CustomBest(cost, stars);
            }
        }
        catch (Exception e) when (e is SaveException or JsonException or InvalidOperationException)
        {
            Log.Warning("The best results of the custom levels cannot be read: " + e.Message);
        }
        return best;
    }

    /// <summary>Keeps a win of <paramref name="name"/> when it beats the kept one (fewer coins, or more stars).</summary>
    public static void Record(World world, string name, int cost, int stars)
    {
        var all = Bests(world);
        if (all.TryGetValue(name, out var old) && (old.Stars > stars || (old.Stars == stars && old.Cost <= cost))) return;
        all[name] = new CustomBest(cost, stars);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (n, b) in all.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(n);
                w.WriteNumber("cost", b.Cost);
                w.WriteNumber("stars", b.Stars);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        try { GameStorage.Of(world).Files.SaveRaw(System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n", BestAt(UserLevelStore.Of(world))); }
        catch (SaveException e) { Log.Warning("Could not keep the best result of " + name + ": " + e.Message); }
    }

    /// <summary>A stage number no country has: a user level's stage is given in its place while it is played.</summary>
    public const int PlayStage = EditorScreen.PlayStage;

    /// <summary>
    /// The play of <paramref name="level"/>: its stage in place of <see cref="PlayStage"/>, the levels before it rebuilt
    /// from its solution, its own budget. <paramref name="finished"/> hears how it ended; the substitute stage goes when
    /// the player is back, then <paramref name="returned"/> runs.
    /// </summary>
    public static LevelPlay PlayOf(World world, UserLevel level, string @event, Action<LevelPlayOutcome>? finished, Action? returned)
    {
        var network = new List<LevelSolution>();
        var order = new System.Text.StringBuilder();
        foreach (var l in level.Solution)
            if (l.Level != level.Level)
            {
                network.Add(l);
                order.Append((char)('0' + l.Level));
            }
        order.Append((char)('0' + level.Level));
        string path = LevelManager.MakeStagePath(0, PlayStage);
        return new LevelPlay
        {
            Country = 0,
            Stage = PlayStage,
            Order = order.ToString(),
            Position = network.Count,
            Network = network,
            Event = @event,
            Finished = finished,
            Returned = () =>
            {
                ObjectManager.Instance.Substitute(path, null);
                returned?.Invoke();
            },
        };
    }

    /// <summary>Gives the level's stage to the loader and starts the play; false (the stage taken back) when none can start.</summary>
    public static bool Start(World world, UserLevel level, LevelPlay play)
    {
        if (UserLevelCheck.FinishedFor(level.Tools) is not { } finished)
        {
            Log.Warning("Cannot play " + level.Name + ": its tools are not a set the game shows");
            return false;
        }
        string path = LevelManager.MakeStagePath(0, PlayStage);
        ObjectManager.Instance.Substitute(path, level.StageJson);
        if (!IngameLogic.Instance.StartPlay(play))
        {
            ObjectManager.Instance.Substitute(path, null);
            return false;
        }
        // The records were put aside as the play began and come back after it: the tools shown are the level's.
        Data.DataStat.data.lvl_finish = finished;
        return true;
    }

    /// <summary>Plays a kept level from the menu; a win keeps its best cost and stars. <paramref name="returned"/> runs when the player is back.</summary>
    public static bool Play(World world, UserLevel level, Action? returned = null)
    {
        var play = PlayOf(world, level, Event, outcome =>
        {
            if (!outcome.Won) return;
            int stars = ParStars.Of(outcome.Cost, level.Par, outcome.Helped);
            Record(world, level.Name, outcome.Cost, stars);
            Core.SessionData.data.ResultPar = level.Par;
            Core.SessionData.data.ResultStars = stars;
            Log.Info("Custom level " + level.Name + " won at " + outcome.Cost.ToString(CultureInfo.InvariantCulture) + " coins, " + stars + " stars");
        }, returned);
        return Start(world, level, play);
    }
}
