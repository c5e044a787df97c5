using System.Globalization;
using System.Numerics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Levels;
using Volthaven.Game.Par;
using Volthaven.Game.Power;
using Volthaven.Game.Stage;
using Volthaven.Game.Tooling;
using Volthaven.Game.Ui;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Editor;

/// <summary>A fault of a level, with the place in the world it points at when it has one, and the term that names its kind to the player.</summary>
public sealed record LevelFault(string Message, Vector3? At = null, string Term = LevelFault.StageFault)
{
    public const string StageFault = "editor_fault_stage";
}

/// <summary>
/// What Validate found: valid when the stage has no fault and the cheapest network wins the level within its
/// budget. Gives the par (and its moves), the budget's margin over it, the author's solution cost and whether
/// that solution won, and warnings that do not make a level invalid (a budget far above par).
/// </summary>
public sealed record LevelValidation(IReadOnlyList<LevelFault> Faults, IReadOnlyList<string> Warnings, int Budget, int Par, bool ParProven,
    IReadOnlyList<SolutionStep> ParSteps, int? AuthorCost, bool? AuthorWon)
{
    public bool Valid => Faults.Count == 0;

    /// <summary>Coins of budget above par.</summary>
    public int Margin => Budget - Par;

    /// <summary>The margin as a share of par (0.25 = 25 % above it); 0 when there is no par.</summary>
    public float MarginShare => Par > 0 ? (Budget - Par) / (float)Par : 0f;

    /// <summary>The par's moves as the level's solution entry.</summary>
    public LevelSolution? ParSolution(int level) => ParSteps.Count > 0 ? new LevelSolution(level, ParSteps) : null;
}

/// <summary>
/// The referee of user levels: the stage checks of the loader (its parser and field checks), what a level needs to be
/// playable (a level object, a building, a substation, a tool set the game shows), then the par solver in a game of
/// its own, on the network the levels before it leave, with the author's moves played through touches as a player
/// would play them.
/// </summary>
public static class UserLevelCheck
{
    /// <summary>A budget more than this share above par draws a warning: such a level asks little.</summary>
    public const float FarAbove = 1.0f;

    /// <summary>The finished levels with which the game shows exactly <paramref name="tools"/>; null for a set it never shows.</summary>
    public static int? FinishedFor(IReadOnlyList<ContactType> tools)
    {
        foreach (int finished in (int[])[0, ToolUnlocks.ChainsawAt, ToolUnlocks.AllToolsAt])
        {
            var shown = ToolUnlocks.Unlocked(finished);
            if (shown.Count == tools.Count && shown.All(tools.Contains)) return finished;
        }
        return null;
    }

    sealed class Walk
    {
        public readonly List<(StageNode Node, Vector3 At)> Levels = new();
        public int Substations;
    }

    /// <summary>The world point of a node: its position and its parents' (turns and scales of stage groups are not used by levels).</summary>
    static Vector3 At(StageNode n)
    {
        var p = Vector3.Zero;
        for (var x = n; x != null; x = x.Parent) p += x.Position;
        return p;
    }

    static bool Has<T>(StageNode n) => n.Components.Any(c => typeof(T).IsAssignableFrom(c.Type));

    static void Visit(StageNode n, bool active, Walk w)
    {
        active &= n.Active;
        if (Has<LvlInfo>(n) && active) w.Levels.Add((n, At(n)));
        if (Has<Substation>(n)) w.Substations++;
        foreach (var c in n.Children) Visit(c, active, w);
    }

    static void Count<T>(StageNode n, List<StageNode> into)
    {
        if (Has<T>(n)) into.Add(n);
        foreach (var c in n.Children) Count<T>(c, into);
    }

    /// <summary>The level's budget as the file sets it (its <c>LvlInfo.Revenue</c>).</summary>
    public static int BudgetOf(StageNode levelNode)
    {
        var info = levelNode.Components.First(c => typeof(LvlInfo).IsAssignableFrom(c.Type));
        foreach (var f in info.Fields)
            if (f.Member.Name == nameof(LvlInfo.Revenue) && f.Value(null!) is int r) return r;
        return new LvlInfo().Revenue;
    }

    /// <summary>The level object of <paramref name="level"/> in the stage, or null.</summary>
    public static StageNode? LevelNode(StageAsset asset, int level)
    {
        var w = new Walk();
        foreach (var n in asset.Objects) Visit(n, true, w);
        return level < w.Levels.Count ? w.Levels[level].Node : null;
    }

    /// <summary>The faults a level has before anything is played: the stage checks, then what a level needs. Empty when it can go to the solver.</summary>
    public static List<LevelFault> Structure(UserLevel level, StageAsset asset)
    {
        var faults = new List<LevelFault>();
        if (FinishedFor(level.Tools) == null)
            faults.Add(new LevelFault("the tools " + string.Join("+", level.Tools) + " are not a set the game shows (light; light and chainsaw; all four)", null, "editor_fault_tools"));
        var w = new Walk();
        foreach (var n in asset.Objects) Visit(n, true, w);
        if (w.Levels.Count == 0)
        {
            faults.Add(new LevelFault("the stage holds no level (no LvlInfo)"));
            return faults;
        }
        if (w.Levels.Count > 10) faults.Add(new LevelFault("the stage holds " + w.Levels.Count + " levels, more than the 10 a stage may have", w.Levels[10].At));
        if (level.Level >= w.Levels.Count)
        {
            faults.Add(new LevelFault("level " + level.Level + " is not a level of the stage (it has " + w.Levels.Count + ")"));
            return faults;
        }
        var (node, at) = w.Levels[level.Level];
        var builds = new List<StageNode>();
        Count<Build>(node, builds);
        if (builds.Count == 0) faults.Add(new LevelFault("no building: the level has nothing to power", at, "editor_fault_no_building"));
        var subs = new List<StageNode>();
        Count<Substation>(node, subs);
        if (w.Substations == 0) faults.Add(new LevelFault("no substation: no wire can start anywhere", at, "editor_fault_no_substation"));
        if (BudgetOf(node) <= 0) faults.Add(new LevelFault("the budget is 0: not even one pole can be paid", at, "editor_fault_below_par"));
        return faults;
    }

    /// <summary>
    /// Validates <paramref name="level"/> in a headless game of its own (the player's records are not touched).
    /// The par is solved with no bound, so that a budget below it can be said.
    /// </summary>
    public static LevelValidation Validate(UserLevel level, string? contentRoot = null, int maxChecks = 4_000_000)
    {
        var faults = new List<LevelFault>();
        var warnings = new List<string>();
        StageAsset asset;
        // The level as a file would carry it: every stage check, and the limits of an import.
        try { UserLevel.Parse(level.Write(), null, out asset); }
        catch (UserLevelException e)
        {
            return new LevelValidation([new LevelFault(e.Message)], warnings, 0, 0, false, [], null, null);
        }
        faults.AddRange(Structure(level, asset));
        var levelNode = LevelNode(asset, level.Level);
        int budget = levelNode != null ? BudgetOf(levelNode) : 0;
        if (faults.Count > 0) return new LevelValidation(faults, warnings, budget, 0, false, [], null, null);

        int finished = FinishedFor(level.Tools)!.Value;
        var moves = new List<LevelSolution>();
        foreach (var l in level.Solution)
            if (l.Level != level.Level) moves.Add(l);
        var own = level.Own;
        moves.Add(own ?? new LevelSolution(level.Level, []));
        string order = string.Concat(moves.Select(m => m.Level.ToString(CultureInfo.InvariantCulture)));

        ParResult? par = null;
        Vector3? levelAt = levelNode != null ? At(levelNode) : null;
        using (var host = new HeadlessHost(contentRoot: contentRoot))
        {
            host.Start(new VolthavenGame());
            if (!host.StepUntil(UIManager.MenuShown, 900))
                return new LevelValidation([new LevelFault("the game did not start to check the level")], warnings, budget, 0, false, [], null, null);
            ObjectManager.Instance.Substitute(LevelManager.MakeStagePath(0, 0), level.StageJson);
            LevelManager.Instance.ResetLoadData();
            var solver = new ParSolver(host.World);
            var replay = new SolutionReplay(host.World) { UseTouches = true, Order = order, FinishedAt = _ => finished };
            replay.Planner = (st, pos, lv, sol) =>
            {
                if (pos < moves.Count - 1) return sol;
                var names = new Dictionary<InteractionObject, string>();
                foreach (var (name, pole) in replay.Poles)
                    if (!pole.IsDestroyed) names[pole] = name;
                par = solver.Solve(new ParOptions { Budget = 0, MaxChecks = maxChecks, Names = names, NamePrefix = "p" });
                if (own != null && own.Steps.Count > 0) return own;
                return par.Solved && par.Cost <= DataCurrency.data.coins ? new LevelSolution(lv, par.Steps) : null;
            };
            SolutionReplay.RunOn(host, replay.Run(0, new StageSolution(level.Name + UserLevel.Extension, moves)));
            if (replay.Fault != null) return new LevelValidation([new LevelFault(replay.Fault)], warnings, budget, 0, false, [], null, null);
            var results = replay.Results;
            for (int i = 0; i < results.Count - 1; i++)
                if (!results[i].Won)
                    return new LevelValidation([new LevelFault("level " + results[i].Level + ", played before this one, is not won by its moves: " + results[i].Fault)], warnings, budget, 0, false, [], null, null);
            if (par == null)
                return new LevelValidation([new LevelFault("the level never came up to be solved" + (results.Count > 0 ? ": " + results[^1].Fault : ""))], warnings, budget, 0, false, [], null, null);
            var last = results.Count > 0 ? results[^1] : null;
            if (!par.Solved) faults.Add(new LevelFault("no network wins it: " + par.NoSolution, levelAt, "editor_fault_no_way"));
            else if (par.Cost > budget) faults.Add(new LevelFault("the budget " + budget + " is below par " + par.Cost + ": it cannot be won", levelAt, "editor_fault_below_par"));
            else if (own == null && last is { Won: false }) faults.Add(new LevelFault("the cheapest network did not play as a win: " + last.Fault, levelAt, "editor_fault_no_way"));
            int? authorCost = own?.Cost;
            bool? authorWon = own != null && own.Steps.Count > 0 && last != null ? last.Won : null;
            if (own != null && authorWon == false) warnings.Add("the author's solution does not win: " + last?.Fault);
            if (par.Solved && par.Cost <= budget && budget > par.Cost * (1f + FarAbove))
                warnings.Add("the budget " + budget + " is far above par " + par.Cost + ": the level asks little");
            if (faults.Count > 0) Log.Info("Level " + level.Name + " is not valid: " + faults[0].Message);
            return new LevelValidation(faults, warnings, budget, par.Solved ? par.Cost : 0, par.Proven, par.Solved ? par.Steps : [], authorCost, authorWon);
        }
    }
}
