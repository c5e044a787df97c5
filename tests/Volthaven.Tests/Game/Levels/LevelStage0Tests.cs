/*
 * Plays the stage data that ships with the game, to prove that its levels can be won and that its
 * obstacles really block. Boot brings the game to the menu, and Find and GroundAt then look up
 * objects and terrain in the loaded stage. The solution test replays the scripted steps in
 * Solutions through PowerManager as a player's taps and drags would, while Refused performs a
 * single drag and reports whether the rules stopped it. Another test parses the shipped stage
 * files without starting a game. Moving objects in the stage data can therefore break coordinates
 * written here.
 */
using System.Numerics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using Volthaven.Game.Stage;
using Volthaven.Game.Tooling;
using Volthaven.Game.Ui;
using Volthaven.Game;
using Volthaven.Testing;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Levels;

/// <summary>The shipped stage 0 of country 0, booted in the real game: it loads cleanly and every level is won by its reference solution.</summary>
public sealed class LevelStage0Tests : IDisposable
{
    /// <summary>
    /// Created without a content root of its own, unlike the fixture tests, so the shipped content
    /// is used.
    /// </summary>
    readonly HeadlessHost host = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    LevelManager Boot()
    {
        Assert.True(GameHarness.StartToMenu(host), "the main menu never appeared");
        return LevelManager.Instance;
    }

    /// <summary>
    /// The path is relative to the stage root, so Boot has to come first. A missing object fails
    /// the test with its path instead of a null reference later.
    /// </summary>
    SceneObject Find(string path) =>
        LevelManager.Instance.obj_stage!.Transform.Find(path)?.SceneObject ?? throw new Xunit.Sdk.XunitException("no object " + path);

    /// <summary>
    /// The ray starts at y 500 and runs 1000 down, so it finds ground as low as y -500. That depth
    /// matters for the lake, whose bed lies below -100 and must still be hit.
    /// </summary>
    float GroundAt(float x, float z)
    {
        Assert.True(host.World.Physics.Raycast(new Ray(new Vector3(x, 500f, z), -Vector3.UnitY), 1000f, Layers.GroundMask, out var hit), "no ground at " + x + ", " + z);
        return hit.Point.Y;
    }

    [Fact]
    public void The_shipped_stage_loads_cleanly_with_five_levels_inside_the_play_square()
    {
        var lm = Boot();
        Assert.DoesNotContain(log.Warnings, w => w.Contains("stage", StringComparison.OrdinalIgnoreCase) || w.Contains("LoadObject", StringComparison.Ordinal));
        Assert.Equal(5, lm.lvls.Count);
        for (int i = 0; i < 5; i++) Assert.Equal("Level" + i, lm.lvls[i].SceneObject.Name);
        // Building groups must not be empty, as an object without one would offer nothing to
        // connect.
        Assert.All(lm.defInteracts, o =>
        {
            Assert.InRange(o.Transform.Position.X, -190f, 190f);
            Assert.InRange(o.Transform.Position.Z, -190f, 190f);
            Assert.NotEmpty(o.groups);
        });
        // Each level has buildings; the first level's revenue is handed over.
        var levels = lm.lvls.Select(l => l.SceneObject.GetComponentsInChildren<Build>(true).Count).ToArray();
        Assert.All(levels, n => Assert.True(n > 0));
        Assert.Equal(lm.lvls[0].Revenue, SessionData.data.LevelRevenue);

        // The tutorial's hand points: by the first substation and its house, and over a tree of level 2.
        Assert.InRange(Vector2.Distance(Xz(Find("Level0/Substation0").Transform.Position), new Vector2(-155, 60)), 0f, 20f);
        Assert.InRange(Vector2.Distance(Xz(Find("Level0/House0").Transform.Position), new Vector2(-155, 60)), 0f, 40f);
        var tree = Find("Level2/Tree0");
        Assert.NotNull(tree.GetComponent<Tree>());
        // The hand point is 15 above the tree's foot: ground at 40 plus 15 gives the 55 expected
        // here.
        Assert.InRange(Vector3.Distance(tree.Transform.Position + new Vector3(0, 15, 0), new Vector3(93, 55, 93)), 0f, 5f);
        Assert.Equal(40f, GroundAt(93, 93), 2);
        // The lake has no ground within a pole's reach.
        Assert.True(GroundAt(-55, -70) < -100f);
    }

    /// <summary>
    /// Drops the height, so distances are measured on the ground plane; the result's Y holds the
    /// world's Z.
    /// </summary>
    static Vector2 Xz(Vector3 v) => new(v.X, v.Z);

    public static TheoryData<string> ShippedStages()
    {
        var data = new TheoryData<string>();
        var root = Path.Combine(AppContext.BaseDirectory, ObjectManager.ContentFolder, "Levels");
        // Sorted ordinally and written with forward slashes, so the cases have the same names and
        // order on every platform.
        foreach (var f in Directory.EnumerateFiles(root, "*" + ObjectManager.Extension, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // The reference solutions and the pars beside the stages are not stages.
            if (f.EndsWith(StageSolution.Suffix, StringComparison.Ordinal) || f.EndsWith(Volthaven.Game.Par.StagePar.Suffix, StringComparison.Ordinal)) continue;
            data.Add(Path.GetRelativePath(root, f).Replace('\\', '/'));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void Every_shipped_stage_file_passes_the_checks(string file)
    {
        // The data directory is a fresh temporary one, deleted in the finally block even when
        // parsing throws.
        var world = new World(HeadlessHost.MakeTempDirectory(), AppContext.BaseDirectory);
        try
        {
            // Must run before the parse, which resolves the file against this world's templates.
            new VolthavenGame().Configure(world);
            string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, ObjectManager.ContentFolder, "Levels", file));
            var asset = StageParser.Parse(text, Path.GetFileNameWithoutExtension(file), file, world.Templates);
            Assert.True(asset.CountObjects() > 0);
        }
        finally { Directory.Delete(world.DataDirectory, true); }
    }

    // ---- reference solutions ----

    /// <summary>From a stage object (path) or an earlier step's pole (index), to a ground point or into a building group.</summary>
    sealed record Step(string? From, int FromPole, float X, float Z, string? Plug, string? Cut);

    /// <summary>
    /// A From path takes precedence, so the -1 in FromPole is never used as an index.
    /// </summary>
    static Step Pole(string from, float x, float z) => new(from, -1, x, z, null, null);
    /// <summary>
    /// The index counts steps, not poles, because plugs and cuts take a place in the list too. In
    /// level 2, step 0 is a pole and step 1 a cut, so the pole at (100, 100) is number 2.
    /// </summary>
    static Step Pole(int from, float x, float z) => new(null, from, x, z, null, null);
    /// <summary>
    /// The zero coordinates are ignored; the target comes from the group's position.
    /// </summary>
    static Step Plug(string from, string group) => new(from, -1, 0, 0, group, null);
    static Step Plug(int from, string group) => new(null, from, 0, 0, group, null);
    static Step Cut(string tree) => new(null, -1, 0, 0, null, tree);

    /// <summary>
    /// Indexed by level, and order matters: a step may start only from a pole placed earlier. In
    /// level 2 the cut must come before the pole at (100, 100), since that span is refused while
    /// the trees stand.
    /// </summary>
    static readonly Step[][] Solutions =
    [
        [Pole("Level0/Substation0", -145, 57), Plug(0, "Level0/House0/Group0")],
        [
            Pole("Level1/Substation1", -84, 112), Plug(0, "Level1/House1/Group0"),
            Pole("Level1/Substation1", -68, 124), Pole(2, -48, 126), Plug(3, "Level1/House2/Group0"),
        ],
        [Pole("Level2/Substation2", 85, 82), Cut("Level2/Tree0"), Pole(0, 100, 100), Plug(2, "Level2/School2/Group0")],
        [
            Cut("Level3/Tree7"),
            Pole("Level3/Substation3", -75, -35), Pole(1, -52, -36), Pole(2, -33, -46), Plug(3, "Level3/House5/Group0"),
            Pole("Level3/Substation3", -95, -68), Pole(5, -85, -90), Pole(6, -70, -108), Plug(7, "Level3/Farm6/Group0"),
        ],
        [
            Pole("Level4/Substation4", 84, -52), Plug(0, "Level4/Shed8/Group0"),
            Pole(0, 108, -57), Pole(2, 128, -68), Pole(3, 144, -86), Pole(4, 148, -110),
            Plug(5, "Level4/Factory7/Group0"), Plug(5, "Level4/Factory7/Group1"),
        ],
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_level_is_won_by_its_reference_solution_within_its_revenue(int level)
    {
        var lm = Boot();
        var user = DataUser.data;
        user.level_id[0] = level;
        lm.PrepareLevel();
        Assert.True(host.StepUntil(UIManager.MenuShown, 600));
        // Emptied so that the coins found after the start can only be the level's revenue.
        DataCurrency.data.coins = 0;
        IngameLogic.Instance.BeginIngame();
        Assert.True(host.StepUntil(() => UIManager.Screen(UIManager.id.IngameHUD)!.IsShown, 900), "the level never began");
        int revenue = lm.lvls[level].Revenue;
        Assert.Equal(revenue, DataCurrency.data.coins);

        var pm = PowerManager.Instance;
        var s = SessionData.data;
        // Gets one entry per step, null for cuts and plugs, to keep the indexes in line with
        // FromPole.
        var poles = new List<InteractionObject?>();
        var steps = Solutions[level];
        for (int i = 0; i < steps.Length; i++)
        {
            var step = steps[i];
            string where = "level " + level + ", step " + i;
            if (step.Cut != null)
            {
                pm.SelectType(ContactType.chainsaw);
                Assert.True(DataCurrency.data.coins >= TypePrices[3], where + ": no coins for the chainsaw");
                var tree = Find(step.Cut).GetComponent<Tree>()!;
                pm.TapAction(tree);
                pm.ReleaseAction();
                // The cut takes time, so frames are run before the result is checked on the tree's
                // first group.
                host.StepFrames(90);
                Assert.True(tree.groups[0].isConnected, where + ": the tree was not cut");
                poles.Add(null);
                continue;
            }
            pm.SelectType(ContactType.light);
            Assert.True(DataCurrency.data.coins >= TypePrices[0], where + ": out of coins");
            var from = step.From != null ? Find(step.From).GetComponent<InteractionObject>()! : poles[step.FromPole]!;
            Vector3 target;
            if (step.Plug != null)
            {
                var g = Find(step.Plug).Transform.Position;
                target = new Vector3(g.X, GroundAt(g.X, g.Z), g.Z);
            }
            else target = new Vector3(step.X, GroundAt(step.X, step.Z), step.Z);
            // The target is in place before the tap, so the drag begins there and not at a
            // position left by the step before.
            s.AddPos = target;
            pm.MoveAdd(target);
            pm.TapAction(from);
            Assert.True(pm.isAdding, where + ": the tap started no drag");
            // Kept before the release, to check afterwards whether this very pole survived.
            var added = pm.interactAdd;
            for (int f = 0; f < 4; f++)
            {
                pm.DragTo(target);
                host.Step();
            }
            // A wire plugs in during the drag itself: isAdding is already false and no release is
            // needed. A pole stays in hand until ReleaseAction, so its blocking flags have to be
            // checked before that call.
            if (step.Plug != null)
            {
                Assert.False(pm.isAdding, where + ": the wire did not plug into " + step.Plug);
                Assert.True(Find(step.Plug).GetComponent<ContactGroup>()!.isConnected, where);
                poles.Add(null);
            }
            else
            {
                Assert.True(pm.isAdding, where);
                Assert.False(s.BlockedZone, where + ": the pole at " + target + " is blocked");
                Assert.False(s.ContactConnected, where + ": the source group is taken");
                pm.ReleaseAction();
                host.Step();
                Assert.True(added != null && !added.IsDestroyed, where + ": the pole was not placed");
                poles.Add(added);
            }
        }
        Assert.True(host.StepUntil(() => IngameLogic.Instance.isFinished, 600), "level " + level + " was not won");
        Assert.Equal(IngameLogic.FinishResult.win, IngameLogic.Instance.gameResult);
        // Poles and plugs cost the light price and cuts the chainsaw price. Level 2 thus costs
        // four lights and one chainsaw, and exactly that must be missing from the revenue.
        int cost = steps.Sum(st => st.Cut != null ? TypePrices[3] : TypePrices[0]);
        Assert.Equal(revenue - cost, DataCurrency.data.coins);
        // A budget with room for a slip but not for a careless route.
        Assert.InRange(revenue, cost * 1.1f, cost * 1.5f);
    }

    /// <summary>Begins level <paramref name="level"/> with plenty of coins.</summary>
    void BeginLevel(int level)
    {
        var lm = Boot();
        DataUser.data.level_id[0] = level;
        lm.PrepareLevel();
        Assert.True(host.StepUntil(UIManager.MenuShown, 600));
        IngameLogic.Instance.BeginIngame();
        Assert.True(host.StepUntil(() => UIManager.Screen(UIManager.id.IngameHUD)!.IsShown, 900), "the level never began");
        // Set after the level has begun, because beginning it sets the coins to the level's
        // revenue.
        DataCurrency.data.coins = 10_000;
    }

    /// <summary>Drags a light pole from <paramref name="from"/> to a ground point; true when the placement was refused (and cost nothing).</summary>
    bool Refused(InteractionObject from, float x, float z, out InteractionObject? placed)
    {
        var pm = PowerManager.Instance;
        var s = SessionData.data;
        pm.SelectType(ContactType.light);
        // The drag runs on the control plane at the height where it began.
        var target = new Vector3(x, from.Transform.Position.Y, z);
        s.AddPos = target;
        pm.MoveAdd(target);
        pm.TapAction(from);
        Assert.True(pm.isAdding, "the tap started no drag");
        placed = pm.interactAdd;
        for (int f = 0; f < 4; f++)
        {
            pm.DragTo(target);
            host.Step();
        }
        // Flags and coins are read before the release, which is what places and charges for the
        // pole.
        bool refused = s.BlockedZone || s.ContactConnected;
        int coins = DataCurrency.data.coins;
        pm.ReleaseAction();
        host.Step();
        // Ties the flags to the outcome: coins stay the same exactly when the placement was
        // refused.
        Assert.Equal(refused, coins == DataCurrency.data.coins);
        return refused;
    }

    /// <summary>
    /// A NaN viaX means the drag starts at the substation itself. Otherwise a first pole is placed
    /// at the via point and the refused drag starts from it, as with (85, 82) and then (100, 100)
    /// in level 2.
    /// </summary>
    [Theory]
    [InlineData(1, "Level1/Substation1", float.NaN, 0, -84, 118, "a pole on the hedge")]
    [InlineData(1, "Level1/Substation1", float.NaN, 0, -60, 138, "a wire through the rock wall")]
    [InlineData(2, "Level2/Substation2", 85, 82, 100, 100, "a wire through the belt of trees")]
    [InlineData(2, "Level2/Substation2", 50, 66, 39, 62, "a pole on the cliff edge")]
    [InlineData(3, "Level3/Substation3", -80, -48, -70, -62, "a pole in the lake")]
    public void The_stage_refuses_what_the_rules_refuse(int level, string from, float viaX, float viaZ, float x, float z, string what)
    {
        BeginLevel(level);
        var source = Find(from).GetComponent<InteractionObject>()!;
        if (!float.IsNaN(viaX))
        {
            // The first pole must be accepted, or the refusal below would say nothing about the
            // obstacle being tested.
            Assert.False(Refused(source, viaX, viaZ, out var via), "the way to " + what + " is refused");
            source = via!;
        }
        Assert.True(Refused(source, x, z, out _), what + " was allowed");
    }
}
