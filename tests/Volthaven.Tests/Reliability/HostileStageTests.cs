/*
 * Puts broken or unplayable stage files through the game's own loading and judges the outcome by
 * the captured warnings. The theory writes one bad stage into a test kit, loads it through
 * ObjectManager and steps the host until the callback has reported. The fact boots the whole game
 * on a temporary content folder with two stages, then requests the one without a level and expects
 * stage 0 in its place. Both step under a frame limit, so a load that never completes fails its
 * assertion once the frames run out.
 */
using System.Text;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Data;
using Volthaven.Game.Levels;
using Volthaven.Game.Stage;
using Volthaven.Game.Ui;
using Volthaven.Game;
using Volthaven.Testing;
using Volthaven.Tests.Game.Core;

namespace Volthaven.Tests.Reliability;

/// <summary>
/// Stage files that are valid JSON yet hostile: too deep, too big, too many objects, managers inside, or
/// nothing to play. Each is refused or warned about with the real reason and the place; nothing hangs.
/// </summary>
public sealed class HostileStageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row and fact, so every case reads only the
    /// warnings captured since its own construction.
    /// </summary>
    readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    static string Nested(int depth)
    {
        var sb = new StringBuilder("{ \"objects\": [");
        for (int i = 0; i < depth; i++) sb.Append("{ \"name\": \"n").Append(i).Append("\", \"children\": [");
        for (int i = 0; i < depth; i++) sb.Append("] }");
        return sb.Append("] }").ToString();
    }

    /// <summary>
    /// Builds one parent holding all the children side by side, so the object count grows while the
    /// nesting stays shallow.
    /// </summary>
    static string Flat(int children)
    {
        var sb = new StringBuilder("{ \"objects\": [ { \"name\": \"Many\", \"children\": [");
        for (int i = 0; i < children; i++) sb.Append(i > 0 ? ", " : "").Append("{ \"name\": \"c").Append(i).Append("\" }");
        return sb.Append("] } ] }").ToString();
    }

    /// <summary>
    /// The first value picks the JSON in the test's switch; the second is the text the warning must
    /// contain, place included. In the last row the parent counts as an object too: it and children
    /// 0 to 9998 make 10000, so child 9999 is the first one over.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "too deep", "nested deeper than 256 levels at line 1" },
        { "huge terrain", "$.objects[0].components[0].fields: Size <1000000, 1000000> at CellSize 1 makes 1000000 x 1000000 cells, more than the 262144 a stage may have (a larger CellSize covers the same ground)" },
        { "terrain at the old cap", "$.objects[0].components[0].fields: Size <2048, 2048> at CellSize 1 makes 2048 x 2048 cells, more than the 262144 a stage may have (a larger CellSize covers the same ground)" },
        { "negative revenue", "$.objects[0].components[0].fields: Revenue must not be negative, not -250" },
        { "a replay", "$.objects[0].components[0].type: 'ReplayShow' is one of the game's tools, which a stage cannot hold" },
        { "zero cell size", "$.objects[0].components[0].fields: CellSize must be a positive number, not 0" },
        { "a manager", "$.objects[0].components[0].type: 'PowerManager' is one of the game's managers, which a stage cannot hold" },
        { "a record", "$.objects[0].components[0].type: 'DataCurrency' is one of the game's managers, which a stage cannot hold" },
        { "100000 children", "$.objects[0].children[9999]: more than 10000 objects in one stage" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_stage_is_refused_with_the_real_reason_and_the_place(string what, string reason)
    {
        // The default arm serves the "100000 children" row. A new row without an arm of its own
        // would also land there and be tested against the wrong stage.
        string json = what switch
        {
            "too deep" => Nested(200),
            "huge terrain" => """{ "objects": [ { "name": "G", "components": [ { "type": "TerrainPatch", "fields": { "Size": [1000000, 1000000], "CellSize": 1 } } ] } ] }""",
            "terrain at the old cap" => """{ "objects": [ { "name": "G", "components": [ { "type": "TerrainPatch", "fields": { "Size": [2048, 2048], "CellSize": 1 } } ] } ] }""",
            "negative revenue" => """{ "objects": [ { "name": "L", "components": [ { "type": "LvlInfo", "fields": { "Revenue": -250 } } ] } ] }""",
            "a replay" => """{ "objects": [ { "name": "R", "components": [ { "type": "ReplayShow" } ] } ] }""",
            "zero cell size" => """{ "objects": [ { "name": "G", "components": [ { "type": "TerrainPatch", "fields": { "CellSize": 0 } } ] } ] }""",
            "a manager" => """{ "objects": [ { "name": "M", "components": [ { "type": "PowerManager" } ] } ] }""",
            "a record" => """{ "objects": [ { "name": "M", "components": [ { "type": "DataCurrency" } ] } ] }""",
            _ => Flat(100_000),
        };
        using var kit = new LevelTestKit();
        ObjectManager manager = null!;
        kit.Start(scene => manager = scene.CreateObject("Managers").AddComponent<ObjectManager>());
        kit.WriteStage("Levels/cntr00/stage05", json);
        // The callback sets ok before it raises calls, so the result is in place once the wait
        // ends. Starting ok at true means only a reported failure can satisfy the check below.
        int calls = 0;
        bool ok = true;
        manager.LoadObject("Levels/cntr00/stage05", (_, s) => { ok = s; calls++; }, null);
        Assert.True(kit.Host.StepUntil(() => calls > 0, 300), what + ": the load never completed");
        Assert.False(ok);
        // One warning must carry both the file's path and the reason; the two found in separate
        // warnings would not pass.
        Assert.Contains(log.Warnings, w => w.StartsWith("Malformed resource Content/Levels/cntr00/stage05.json: ", StringComparison.Ordinal) && w.Contains(reason, StringComparison.Ordinal));
        // "   at " is how .NET begins a stack trace line, so this keeps raw exception dumps out of
        // the warnings.
        Assert.DoesNotContain(log.Warnings, w => w.Contains("   at ", StringComparison.Ordinal));
    }

    sealed class ContentRoot : IDisposable
    {
        /// <summary>
        /// This field hides System.IO.Path inside the class, hence the full names in the methods
        /// below.
        /// </summary>
        public readonly string Path = HeadlessHost.MakeTempDirectory();

        public void Write(int stage, string json)
        {
            // Two digits are needed to match the stage path: stage 1 becomes stage01.json.
            string file = System.IO.Path.Combine(Path, "Content", "Levels", "cntr00", "stage" + stage.ToString("00", null) + ".json");
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            File.WriteAllText(file, json);
        }

        public void Dispose()
        {
            // A file still held open must not turn a passing test into a failure, so an
            // IOException leaves the folder behind.
            try { Directory.Delete(Path, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// A level with both a Substation and a Build, so it draws no complaint; the second level of
    /// stage 0 leaves out the Build.
    /// </summary>
    const string Level = """
        { "name": "Level0", "components": [ { "type": "LvlInfo" } ], "children": [
          { "name": "Sub", "components": [ { "type": "Substation" } ] }, { "name": "House", "components": [ { "type": "Build" } ] } ] }
        """;

    [Fact]
    public void A_stage_without_levels_falls_back_and_levels_that_cannot_be_won_are_named()
    {
        // Declared before the host so that it is disposed after it: the folder is deleted only
        // once the host has shut down.
        using var content = new ContentRoot();
        content.Write(0, "{ \"objects\": [ " + Level + ", { \"name\": \"Level1\", \"components\": [ { \"type\": \"LvlInfo\" } ], \"children\": [ { \"name\": \"Sub\", \"components\": [ { \"type\": \"Substation\" } ] } ] } ] }");
        content.Write(1, """{ "objects": [ { "name": "Scenery" } ] }""");
        using var host = new HeadlessHost(contentRoot: content.Path);
        Assert.True(GameHarness.StartToMenu(host), "the main menu never appeared");
        Assert.Contains("Level 1 ('Level1') of Levels/cntr00/stage00.json has no building; it cannot be won", log.Warnings);

        // Requests stage 1, whose only object has no LvlInfo, and then prepares the level behind
        // the loading screen.
        DataUser.data.stage[0] = 1;
        UIManager.ShowUI(UIManager.id.Loading, true);
        LevelManager.Instance.PrepareLevel();
        Assert.True(host.StepUntil(UIManager.MenuShown, 600), "the menu did not come back");
        Assert.Contains("Malformed resource Content/Levels/cntr00/stage01.json: $.objects: the stage holds no level (no LvlInfo)", log.Warnings);
        // Stage 0 is the one loaded after the refusal, and both its levels count: one that cannot
        // be won is warned about but kept.
        Assert.Equal(0, LevelManager.Instance.loadedStage);
        Assert.Equal(2, LevelManager.Instance.lvls.Count);
    }
}
