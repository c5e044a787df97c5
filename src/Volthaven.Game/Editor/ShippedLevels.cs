using System.Globalization;
using System.Text.Json;
using Volthaven.Game.Core;
using Volthaven.Game.Levels;
using Volthaven.Game.Par;
using Volthaven.Game.Tooling;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Editor;

/// <summary>A level the game ships, opened as a user level: its stage, the reference moves up to it, its par and the tools shown when it is reached.</summary>
public static class ShippedLevels
{
    public static string NameOf(int stage, int position) =>
        "stage" + stage.ToString("00", CultureInfo.InvariantCulture) + " level" + position.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Level <paramref name="position"/> (in play order) of stage <paramref name="stage"/> of country 0. It stands on the
    /// network of the levels before it, so the solution holds their reference moves first.
    /// </summary>
    public static UserLevel Open(string contentRoot, int stage, int position)
    {
        string order = StageLevels[0][stage];
        if (position < 0 || position >= order.Length) throw new ArgumentOutOfRangeException(nameof(position));
        string file = Path.Combine(contentRoot, ObjectManager.ContentFolder, ObjectManager.FileOf(LevelManager.MakeStagePath(0, stage)));
        string stageJson;
        using (var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = Stage.StageParser.MaxDepth,
        }))
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            using (var w = new Utf8JsonWriter(buffer)) doc.RootElement.WriteTo(w);
            stageJson = System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        var reference = StageSolution.Load(StageSolution.PathOf(contentRoot, 0, stage));
        var par = StagePar.Load(StagePar.PathOf(contentRoot, 0, stage));
        var moves = new List<LevelSolution>();
        int level = 0;
        for (int p = 0; p <= position; p++)
        {
            level = order[p] - '0';
            moves.Add(reference.Levels.FirstOrDefault(l => l.Level == level) ?? new LevelSolution(level, []));
        }
        var tools = ToolUnlocks.Unlocked(SolutionReplay.MinFinished(stage, position));
        return new UserLevel(NameOf(stage, position), stageJson, level, tools.ToList(), moves, par.Of(level)?.Cost ?? 0, validated: true);
    }
}
