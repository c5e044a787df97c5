/*
 * Checks the stored par files and the solver behind them. ParTests plays each stored network in a
 * headless game, has StageParFinder find the file's content again, searches once more on half the
 * grid, and tests the file format. ParHostileTests instead writes tiny stages into a temporary
 * content folder and runs ParSolver from a replay's Planner callback, the moment when the level
 * has begun and its world can be searched. Where a LogCapture and a host are declared together,
 * the host comes second and is therefore disposed first, while the log is still captured.
 */
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Game;
using Volthaven.Game.Core;
using Volthaven.Game.Levels;
using Volthaven.Game.Tooling;
using Volthaven.Game.Par;
using Volthaven.Tests.Game.Core;
using Volthaven.Tests.Game.Stage;

namespace Volthaven.Tests.Game.Par;

/// <summary>The stored par of every shipped level: it plays as a win through touches, and it is what the solver finds now.</summary>
public sealed class ParTests
{
    public static TheoryData<int> Stages => new() { 0, 1, 2, 3 };

    /// <summary>
    /// The stage files are read from the folder the tests run in.
    /// </summary>
    static string Root => AppContext.BaseDirectory;

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_stored_par_of_each_level_is_won_through_touches_at_exactly_its_cost_and_never_above_the_reference(int stage)
    {
        var par = StagePar.Load(StagePar.PathOf(Root, 0, stage));
        var reference = StageSolution.Load(StageSolution.PathOf(Root, 0, stage));
        // The order string holds one character per level, so equal lengths mean that the file has
        // an entry for each place in the stage.
        Assert.Equal(StaticData.StageLevels[0][stage].Length, par.Levels.Count);
        for (int position = 0; position < par.Levels.Count; position++)
        {
            using var capture = new LogCapture();
            // Each position gets a new game, so a par network played in one round cannot alter the
            // ground for the next.
            using var host = new HeadlessHost();
            host.Start(new VolthavenGame());
            // On the network the references of the levels before it leave, as the par was found.
            var replay = StageParFinder.ReplayAt(host, stage, position, reference, (_, level, _) => par.Of(level)?.Solution, touches: true);
            Assert.Null(replay.Fault);
            // The replay also lists the levels before this one; the last result is the level under
            // test, which the position check confirms.
            var r = replay.Results[^1];
            string what = "stage " + stage + " level " + r.Level;
            Assert.Equal(position, r.Position);
            Assert.True(r.Won, what + ": " + r.Fault);
            var p = par.Of(r.Level)!;
            // Three figures have to agree: the cost in the file, the coins the game took, and the
            // cost of the stored solution.
            Assert.Equal(p.Cost, r.Spent);
            Assert.Equal(p.Cost, p.Solution.Cost);
            Assert.True(r.ToolsFit, what + " needs a tool not shown yet");
            int refCost = reference.Levels.First(l => l.Level == r.Level).Cost;
            Assert.True(p.Cost <= refCost, what + ": par " + p.Cost + " above the reference " + refCost);
            Assert.InRange(p.LowerBound, 0, p.Cost);
            // A par is proven when the lower bound meets the cost: cost 440 with bound 440 is
            // proven, with bound 430 it is not. The flag must agree with the numbers before it is
            // relied on below.
            Assert.Equal(p.Proven, p.LowerBound == p.Cost);
            Assert.True(p.Proven, what + ": par " + p.Cost + " not proven, bound " + p.LowerBound);
        }
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_stored_par_file_is_what_the_solver_finds_now(int stage)
    {
        string file = StagePar.PathOf(Root, 0, stage);
        var stored = StagePar.Load(file);
        using var capture = new LogCapture();
        // The stored grid step is passed on, because a search on another grid could settle on
        // another network and the texts would differ.
        var found = StageParFinder.Find(stage, null, stored.GridStep);
        Assert.Empty(found.Faults);
        // Comparing the whole text also covers order and number format, so a change in how the
        // file is written fails here until the files are made anew.
        Assert.Equal(File.ReadAllText(file), found.Par.Write());
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Halving_the_grid_finds_no_network_cheaper_than_the_stored_par(int stage)
    {
        var par = StagePar.Load(StagePar.PathOf(Root, 0, stage));
        using var capture = new LogCapture();
        Assert.Empty(StageParFinder.CheckHalf(stage, null, par));
    }

    [Fact]
    public void A_par_file_round_trips_and_a_damaged_one_names_its_place()
    {
        var par = StagePar.Load(StagePar.PathOf(Root, 0, 0));
        // Both sides are compared as written text, which covers all that the file holds without
        // comparing objects member by member.
        var again = StagePar.Parse(par.Write(), "stage00.par.json");
        Assert.Equal(par.Write(), again.Write());
        // A level found on a finer grid than the stage's names its step, and keeps it through the file.
        var finer = par with { Levels = [par.Levels[0] with { GridStep = par.GridStep / 4f }, .. par.Levels.Skip(1)] };
        var read = StagePar.Parse(finer.Write(), "stage00.par.json");
        Assert.Equal(par.GridStep / 4f, read.Levels[0].GridStep);
        Assert.Equal(par.GridStep, read.Levels[1].GridStep);
        Assert.Equal(finer.Write(), read.Write());
        // The replacement puts a minus before each cost in the text, so 440 becomes -440. The
        // message has to give the path of the first one met.
        var e = Assert.Throws<FormatException>(() => StagePar.Parse(par.Write().Replace("\"cost\": ", "\"cost\": -", StringComparison.Ordinal), "stage00.par.json"));
        Assert.Contains("$.levels[0].cost", e.Message, StringComparison.Ordinal);
    }
}

/// <summary>Levels without a solution get a reason, within the search's bounds, and never a hang.</summary>
public sealed class ParHostileTests : IDisposable
{
    /// <summary>
    /// Serves as the content root of the hosts below, so they load the stages written here in place
    /// of the shipped ones.
    /// </summary>
    readonly string contentRoot = HeadlessHost.MakeTempDirectory();

    public void Dispose()
    {
        // A folder that is still in use must not fail a test whose checks have passed.
        try { Directory.Delete(contentRoot, true); }
        catch (IOException) { }
    }

    static string Box(string name, float x, float z, float sx, float sz) =>
        "{ \"name\": \"" + name + "\", \"layer\": \"blockers\", \"position\": [" + x + ", 0, " + z + "], \"components\": [ { \"type\": \"Prop\", \"fields\": { \"Shape\": \"box\", \"Size\": [" + sx + ", 4, " + sz + "], \"Offset\": [0, 2, 0], \"Collide\": true } }, { \"type\": \"Block\" } ] }";

    /// <summary>
    /// Each argument must be a complete JSON object; they become the children of Level0. The ground
    /// runs from -192 to -192 + 384 = 192 on both axes, so objects placed at up to 150 either way
    /// stand on it. A second call overwrites the first stage.
    /// </summary>
    void WriteStage(params string[] objects)
    {
        string level = "{ \"name\": \"Level0\", \"components\": [ { \"type\": \"LvlInfo\", \"fields\": { \"Revenue\": 900 } } ], \"children\": [ " + string.Join(", ", objects) + " ] }";
        string json = "{ \"objects\": [ { \"name\": \"Ground\", \"layer\": \"ground\", \"components\": [ { \"type\": \"TerrainPatch\", \"fields\": { \"Min\": [-192, -192], \"Size\": [384, 384], \"CellSize\": 8, \"BaseHeight\": 0 } } ] }, " + level + " ] }";
        // The path is built from the game's own constants, so the file lies where the game looks
        // for stage 0 of country 0.
        string file = Path.Combine(contentRoot, ObjectManager.ContentFolder, LevelManager.MakeStagePath(0, 0) + ObjectManager.Extension);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>
    /// Lets a replay begin the level and solves from inside its Planner, then hands the result out
    /// through the captured variable. A new host is made per call, so one test can solve the same
    /// stage under several options.
    /// </summary>
    ParResult SolveLevel0(ParOptions options)
    {
        using var capture = new LogCapture();
        using var host = new HeadlessHost(contentRoot: contentRoot);
        host.Start(new VolthavenGame());
        var replay = new SolutionReplay(host.World);
        ParResult? result = null;
        replay.Planner = (_, _, level, _) =>
        {
            result = new ParSolver(host.World).Solve(options);
            // No plan is returned, so nothing is played: only the solver's answer matters here.
            return null;
        };
        // The reference is a single level 0 without steps, just enough for the replay to reach the
        // planner.
        SolutionReplay.RunOn(host, replay.Run(0, new StageSolution("none", [new LevelSolution(0, [])])));
        Assert.Null(replay.Fault);
        // Still null here means that the planner was not called, which is reported apart from a
        // search without a solution.
        return result ?? throw new Xunit.Sdk.XunitException("the level never began");
    }

    /// <summary>
    /// The first string picks the stage that the switch below writes; the second has to appear in
    /// NoSolution.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "no substation", "no substation or standing pole" },
        { "walled in", "no wire can plug into Level0/House/Group0" },
        { "out of reach", "no network from a substation reaches Level0/House/Group0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_level_without_a_network_gets_the_reason(string which, string reason)
    {
        switch (which)
        {
            case "no substation":
                WriteStage(SmallStage.House("House", 16, 0));
                break;
            case "walled in":
                // Nothing stands within any reach of the house: a slab of rock all round it.
                WriteStage(SmallStage.Substation("Substation", -100, 0), SmallStage.House("House", 60, 0), Box("Rock", 60, 0, 100, 100));
                break;
            default:
                // Seven light reaches away: more than the longest light chain spans.
                WriteStage(SmallStage.Substation("Substation", -150, 0), SmallStage.House("House", 150, 0));
                break;
        }
        var r = SolveLevel0(new ParOptions());
        Assert.False(r.Solved);
        Assert.Contains(reason, r.NoSolution, StringComparison.Ordinal);
        Assert.Empty(r.Steps);
    }

    /// <summary>
    /// One stage is solved three times: with few tests, with few points, and with the default
    /// limits. The last run succeeds, which shows that the first two failed because of their limits
    /// and not because of the stage.
    /// </summary>
    [Fact]
    public void A_search_that_reaches_its_bound_says_so_with_the_bound_it_reached()
    {
        WriteStage(SmallStage.Substation("Substation", -60, 0), SmallStage.House("House", 60, 0));
        var r = SolveLevel0(new ParOptions { MaxChecks = 200 });
        Assert.False(r.Solved);
        Assert.Contains("reached its bound of 200 tests", r.NoSolution, StringComparison.Ordinal);
        // The search may run somewhat past its bound before it stops, so the count is held to a
        // range and not to 200 exactly.
        Assert.InRange(r.Checks, 200, 2000);
        var memory = SolveLevel0(new ParOptions { MaxPoints = 100 });
        Assert.Contains("memory bound of 100", memory.NoSolution, StringComparison.Ordinal);
        var ok = SolveLevel0(new ParOptions());
        Assert.True(ok.Solved, ok.NoSolution);
        Assert.True(ok.Proven);
        // The reported cost has to be the sum of the steps' prices, since a hint shows the price
        // of a single step.
        Assert.Equal(ok.Cost, ok.Steps.Sum(s => s.Price));
    }
}
