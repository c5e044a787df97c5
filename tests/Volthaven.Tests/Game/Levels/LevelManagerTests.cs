/*
 * Runs the whole game without a display to check how LevelManager picks a stage, builds it, swaps
 * it for another and falls back when it cannot be loaded. Tests write stage files into a temporary
 * content root first, then Boot, which loads the first stage. Most then edit the player's progress
 * in DataUser.data and call Prepare, which makes the manager act on those edits. Results are read
 * from the live LevelManager and SessionData singletons and from the captured log, so a test sees
 * the state the game itself would play with.
 */
using System.Numerics;
using System.Text;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Storage;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using Volthaven.Game.Ui;
using Volthaven.Game;
using Volthaven.Testing;

namespace Volthaven.Tests.Game.Levels;

/// <summary>The real game booted headless on a content root of small fixture stages.</summary>
public sealed class LevelManagerTests : IDisposable
{
    /// <summary>
    /// Must exist before the constructor body runs, because the host is created on this path.
    /// </summary>
    readonly string contentRoot = HeadlessHost.MakeTempDirectory();
    readonly HeadlessHost host;
    /// <summary>
    /// Field initializers run before the constructor body, so the capture is already constructed
    /// when the host is created.
    /// </summary>
    readonly LogCapture log = new();

    public LevelManagerTests() => host = new HeadlessHost(contentRoot: contentRoot);

    /// <summary>
    /// The directory goes last, after the host that was created on it is disposed. An IOException
    /// from the delete, such as a file still in use, is swallowed so that cleanup cannot fail a
    /// passing test.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
        try { Directory.Delete(contentRoot, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Writes into the folder of country 0 and overwrites a file already there. The name is padded
    /// to two digits, so stage 3 becomes stage03.json, the form LevelManager's stage paths use.
    /// </summary>
    void WriteStage(int stage, string json)
    {
        string file = Path.Combine(contentRoot, "Content", "Levels", "cntr00", "stage" + stage.ToString("00", null) + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>A stage of <paramref name="levels"/> levels; level i has i + 1 buildings 30 apart, the first of level 0 preset connected.</summary>
    static string Stage(int levels)
    {
        // Stage(2) gives Level0 at x 0 with revenue 100 and one connected house, and Level1 at x
        // 60 with revenue 200 and houses at z 0 and 30. The tests' expected counts, revenues and
        // focus points follow from these formulas, so changing a spacing or factor here changes
        // them too.
        var sb = new StringBuilder("{ \"objects\": [");
        for (int i = 0; i < levels; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{ \"name\": \"Level").Append(i).Append("\", \"position\": [").Append(i * 60).Append(", 0, 0]");
            sb.Append(", \"components\": [ { \"type\": \"LvlInfo\", \"fields\": { \"Revenue\": ").Append(100 * (i + 1)).Append(" } } ], \"children\": [");
            for (int b = 0; b <= i; b++)
            {
                if (b > 0) sb.Append(',');
                bool connected = i == 0 && b == 0;
                sb.Append("{ \"name\": \"House").Append(b).Append("\", \"position\": [0, 0, ").Append(b * 30).Append("], \"components\": [ { \"type\": \"Build\"");
                if (connected) sb.Append(", \"fields\": { \"isConnected\": true }");
                sb.Append(" } ] }");
            }
            sb.Append("] }");
        }
        return sb.Append("] }").ToString();
    }

    /// <summary>
    /// Stage 0 must be on disk by now, since the menu is reached only once a first stage has
    /// loaded.
    /// </summary>
    void Boot()
    {
        Assert.True(GameHarness.StartToMenu(host), "the main menu never appeared");
    }

    /// <summary>Asks for the current level as the results screen does, and waits for the menu.</summary>
    void Prepare()
    {
        // The request follows the loading screen, and progress must be edited before this method
        // is called. The wait is bounded at 600, so a load that never ends fails the test instead
        // of hanging it.
        UIManager.ShowUI(UIManager.id.Loading, true);
        LevelManager.Instance.PrepareLevel();
        Assert.True(host.StepUntil(UIManager.MenuShown, 600), "the menu did not come back");
    }

    /// <summary>
    /// Reads the level objects' own active flags in list order, so index i in the result is level
    /// i.
    /// </summary>
    static bool[] Shown(LevelManager lm) => lm.lvls.Select(l => l.SceneObject.ActiveSelf).ToArray();

    [Fact]
    public void Booting_selects_the_first_level_and_points_the_camera_past_connected_buildings()
    {
        WriteStage(0, Stage(2));
        Boot();
        var lm = LevelManager.Instance;
        var session = SessionData.data;

        Assert.Equal("Levels/cntr00/stage00", lm.stagePath);
        Assert.Equal(0, lm.loadedStage);
        Assert.Equal(2, lm.lvls.Count);
        // The saved order keeps five digits although this stage has two levels: it is not trimmed
        // to what was built.
        Assert.Equal("01234", DataUser.data.level[0]);
        Assert.Equal(100, session.LevelRevenue);
        Assert.Equal(1, session.MaxLvlBuilds);
        Assert.Equal(1, session.BuildsConnected);
        Assert.Equal(new[] { true, false }, Shown(lm));
        // One building in level 0 plus two in level 1; the hidden level's building are counted as
        // well.
        Assert.Equal(3, lm.defInteracts.Count);
        // Level 0's only building is preset connected: the start point keeps its value (zero).
        Assert.Equal(Vector3.Zero, session.StartFocusPos);

        // Moves to the second level of the same stage. The stage object must be reused, which the
        // identity check and the single child under the manager show.
        DataUser.data.level_id[0] = 1;
        var stage = lm.obj_stage;
        Prepare();
        Assert.Same(stage, lm.obj_stage);
        Assert.Equal(1, lm.thisTransform.ChildCount);
        Assert.Equal(200, session.LevelRevenue);
        Assert.Equal(2, session.MaxLvlBuilds);
        // Framed: the middle of the unconnected houses (z 0 and 30; no substation in this stage).
        Assert.Equal(new Vector3(60, 0, 15), session.StartFocusPos);
        Assert.Equal(new[] { true, true }, Shown(lm));

        // With the first building connected the second is the start; with both, the point stays.
        lm.builds[0].isConnected = true;
        // Only the house at z 30 is left unconnected, so the focus moves from the middle, z 15, to
        // that house.
        Prepare();
        Assert.Equal(new Vector3(60, 0, 30), session.StartFocusPos);
        foreach (var b in lm.builds) b.isConnected = true;
        Prepare();
        Assert.Equal(new Vector3(60, 0, 30), session.StartFocusPos);
        Assert.Same(stage, lm.obj_stage);
        Assert.DoesNotContain(log.Warnings, w => w.Contains("Stage", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stage_reached_in_the_fixed_order_shows_the_levels_up_to_level_id()
    {
        WriteStage(0, Stage(1));
        WriteStage(1, Stage(5));
        Boot();
        var lm = LevelManager.Instance;
        var user = DataUser.data;
        user.stage[0] = 1;
        user.stages_done[0] = 1;
        user.level[0] = "";
        // Set to 2 on purpose before the stage changes, so that the 0 expected below can come only
        // from a reset.
        user.level_id[0] = 2;
        Prepare();
        Assert.Equal("Levels/cntr00/stage01", lm.stagePath);
        Assert.Equal("012", user.level[0]);
        Assert.Equal(0, user.level_id[0]); // a fresh stage starts at its first level
        Assert.Equal(new[] { true, false, false, false, false }, Shown(lm));

        // Now the stage is already loaded, so level_id is kept. Order "012" at position 2 shows
        // levels 0 to 2, and the revenue is level 2's, 100 * (2 + 1) = 300.
        user.level_id[0] = 2;
        Prepare();
        Assert.Equal(new[] { true, true, true, false, false }, Shown(lm));
        Assert.Equal(300, SessionData.data.LevelRevenue);
    }

    [Fact]
    public void A_replaced_stage_is_collected_and_the_host_is_told_to_give_memory_back()
    {
        WriteStage(0, Stage(2));
        WriteStage(1, Stage(3));
        int released = 0;
        // Subscribed before Boot so that a release during the first load would be counted too.
        host.World.Resources.UnusedReleased += () => released++;
        Boot();
        Assert.Equal(0, released); // the first stage of a run replaces nothing
        // Taken before the swap, while obj_stage is still the old stage.
        var oldStage = WeakStage();

        DataUser.data.stage[0] = 1;
        DataUser.data.level[0] = "";
        Prepare();
        Assert.Equal("Levels/cntr00/stage01", LevelManager.Instance.stagePath);
        Assert.Equal(1, released);
        // Collected by the release itself: nothing (an event, a cache, a list) holds on to the old stage.
        Assert.False(oldStage.IsAlive, "the replaced stage is still reachable");

        // Changes the level but not the stage, so the counter has to stay at 1.
        DataUser.data.level_id[0] = 1;
        Prepare();
        Assert.Equal(1, released); // the same stage again: nothing was replaced
    }

    /// <summary>
    /// Kept out of line so that the strong reference to the stage lives only in this method's
    /// frame. Inlined, a temporary in the test could keep the old stage reachable and make the
    /// IsAlive check fail for no fault of the game.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference WeakStage() => new(LevelManager.Instance.obj_stage!);

    [Fact]
    public void A_second_request_while_a_stage_loads_builds_no_second_stage()
    {
        WriteStage(0, Stage(1));
        WriteStage(1, Stage(2));
        Boot();
        var lm = LevelManager.Instance;
        DataUser.data.stage[0] = 1;
        // No frame is stepped between the two calls, so the second arrives before the host has
        // advanced the first.
        lm.PrepareLevel();
        lm.PrepareLevel();
        Assert.True(host.StepUntil(UIManager.MenuShown, 600));
        // Gives a second load, had one been started, time to show up as another child or as extra
        // entries in lvls.
        host.StepFrames(2);
        Assert.Equal(1, lm.thisTransform.ChildCount);
        Assert.Equal(1, lm.loadedStage);
        Assert.Equal(2, lm.lvls.Count);
    }

    /// <summary>
    /// Null means the stage file is not written at all. The other case is valid JSON with text
    /// where a number belongs, and its message must name the exact place in the file.
    /// </summary>
    public static TheoryData<string?, string> BrokenStages => new()
    {
        { null, "Resource not found: Content/Levels/cntr00/stage03.json" },
        { """{ "objects": [ { "name": "L", "components": [ { "type": "LvlInfo", "fields": { "Revenue": "many" } } ] } ] }""",
          "Malformed resource Content/Levels/cntr00/stage03.json: $.objects[0].components[0].fields.Revenue: expected a number" },
    };

    [Theory]
    [MemberData(nameof(BrokenStages))]
    public void A_stage_that_cannot_be_loaded_falls_back_to_the_first_stage(string? json, string fault)
    {
        WriteStage(0, Stage(3));
        if (json != null) WriteStage(3, json);
        Boot();
        var lm = LevelManager.Instance;
        var user = DataUser.data;
        user.stage[0] = 3;
        user.level[0] = "";
        // Drops what booting logged, so the warnings checked below come from the failed load.
        log.Clear();
        Prepare();

        Assert.Contains(log.Warnings, w => w.Contains(fault, StringComparison.Ordinal));
        Assert.Contains("Stage Load is failed. Reset to the 1st stage. Path: Levels/cntr00/stage03.json", log.Warnings);
        Assert.Equal(0, user.stage[0]);
        // The first stage's own order, all five of its levels.
        Assert.Equal(StaticData.StageLevels[0][0], user.level[0]);
        Assert.Equal(0, lm.loadedStage);
        // The order has five digits but the fixture stage built three levels, so the two numbers
        // differ rightly.
        Assert.Equal(3, lm.lvls.Count);
        // A fallback that succeeds does not count as a failed load; the flag is for when stage 0
        // fails as well.
        Assert.False(lm.loadFailed);
    }

    [Fact]
    public void The_stand_in_first_stage_leaves_the_players_stage_in_the_file()
    {
        WriteStage(0, Stage(3));
        WriteStage(3, "{ damaged");
        Boot();
        var user = DataUser.data;
        // This progress on the damaged stage is what the save must still hold after the fallback.
        user.stage[0] = 3;
        user.level[0] = "2|0|1";
        user.level_id[0] = 2;
        Prepare();
        Assert.Equal(0, LevelManager.Instance.loadedStage);
        DataManager.Instance.SaveAllData();

        // Reads the file back through a second GameStorage on the same directory, because the user
        // object in memory already holds stage 0.
        var storage = new GameStorage(DataManager.Instance.Storage.Directory);
        var file = storage.Settings(SaveLocation.File, user.path);
        Assert.Equal(3, storage.Files.Load<int[]>(nameof(DataUser.stage), file)[0]);
        Assert.Equal("2|0|1", storage.Files.Load<string[]>(nameof(DataUser.level), file)[0]);
        Assert.Equal(2, storage.Files.Load<int[]>(nameof(DataUser.level_id), file)[0]);
        // In memory the stand-in is played as it is.
        Assert.Equal(0, user.stage[0]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(40)]
    public void A_save_naming_a_country_without_stages_falls_back_to_country_0_with_a_warning(int country)
    {
        // Only country 0 gets a stage, so the other countries have nothing to load in this content
        // root.
        WriteStage(0, Stage(2));
        Boot();
        var user = DataUser.data;
        user.country = country;
        log.Clear();
        Prepare();
        Assert.Equal(0, user.country);
        Assert.Equal(0, LevelManager.Instance.loadedCountry);
        Assert.Equal("Levels/cntr00/stage00", LevelManager.Instance.stagePath);
        Assert.False(LevelManager.Instance.loadFailed);
        Assert.Contains(log.Warnings, w => w.StartsWith("Stage Load is failed. Country " + country + " has no first stage; using country 0.", StringComparison.Ordinal));
    }

    [Fact]
    public void When_not_even_the_first_stage_loads_the_loading_screen_says_so_and_nothing_retries()
    {
        host.World.CatchHookExceptions = false;
        // Started directly because Boot asserts that the menu appears, and without a stage file it
        // must not.
        host.Start(new VolthavenGame());
        host.StepFrames(300);
        var lm = LevelManager.Instance;
        Assert.True(lm.loadFailed);
        Assert.False(lm.isLoading);
        // Exactly one warning after 300 frames shows that the load was not tried again and again.
        Assert.Single(log.Warnings, w => w.StartsWith("Stage Load is failed.", StringComparison.Ordinal));
        var loading = UIManager.Screen(UIManager.id.Loading)!;
        Assert.True(loading.IsShown);
        // Compares the label's term, not its displayed text, so the check does not depend on the
        // language.
        Assert.Equal(LevelManager.LoadFailedTerm, loading.SceneObject.GetComponentInChildren<TermLabel>(true)!.term);
    }
}
