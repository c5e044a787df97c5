/*
 * Replays ready-made solutions in the real game, run in a headless host, and reports how each
 * level went. Run opens a stage, reads the level order from the game's save data and hands each
 * level to PlayLevel, which starts it, sends its steps through Perform and then goes back to the
 * menu. Levels have to be played in that order, because the game itself moves on to the next
 * position after a win. Poles placed under a name are kept in a dictionary, so that later steps
 * can start a wire from them. Failures come back as text in LevelResult; only a stage that can't
 * be opened throws.
 */
using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Scene;
using Volthaven.Game;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Power;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.LevelCheck;

/// <summary>What replaying one level's reference solution came to.</summary>
public sealed record LevelResult(int Stage, int Position, int Level, int Revenue, int Cost, int Spent, int MinFinished,
    IReadOnlyList<ContactType> ToolsNeeded, IReadOnlyList<ContactType> ToolsShown, bool Won, string? Fault)
{
    /// <summary>Every tool the solution uses is on the screen at the smallest number of finished levels.</summary>
    public bool ToolsFit
    {
        get
        {
            // With no tools needed this holds, also for a level that has no solution, so read it
            // together with Won. For example, at 2 finished levels light and chainsaw are shown,
            // and a solution with middle doesn't fit.
            foreach (var t in ToolsNeeded)
                if (!ToolsShown.Contains(t)) return false;
            return true;
        }
    }
}

/// <summary>
/// Plays a stage of the real game headless, level after level in its fixed order, each with the tools
/// shown at the smallest number of finished levels with which it can be reached, and replays the
/// reference solution of each level.
/// </summary>
public sealed class StageReplay
{
    readonly HeadlessHost host;
    readonly List<InteractionObject> named = new();
    /// <summary>
    /// Poles by the name a step gives them in As; a later step refers to one as "@" plus that name.
    /// Emptied whenever a stage is opened.
    /// </summary>
    readonly Dictionary<string, InteractionObject> poles = new(StringComparer.Ordinal);

    public StageReplay(HeadlessHost host) => this.host = host;

    /// <summary>The tools on screen with <paramref name="finished"/> finished levels.</summary>
    public static IReadOnlyList<ContactType> ToolsShownAt(int finished) =>
        finished >= 5 ? [ContactType.light, ContactType.middle, ContactType.heavy, ContactType.chainsaw]
        : finished >= 2 ? [ContactType.light, ContactType.chainsaw]
        : [ContactType.light];

    /// <summary>A loss ends a stage, so position k of stage s is reached after s + k finished levels at the least.</summary>
    public static int MinFinished(int stage, int position) => stage + position;

    /// <summary>
    /// Polled while the game boots, so the manager is tested for null before its screens are asked
    /// for. The menu doesn't count while the loading screen is still up.
    /// </summary>
    static bool MenuShown() =>
        Published<UIManager>.Value != null && UIManager.Screen(UIManager.id.MenuMain)!.IsShown && !UIManager.Screen(UIManager.id.Loading)!.IsShown;

    /// <summary>Boots the game (when not yet running) and opens stage <paramref name="stage"/> of country 0 at its first level.</summary>
    public void OpenStage(int stage)
    {
        // A published LevelManager means the game already runs; opening another stage then skips
        // the boot.
        if (Published<LevelManager>.Value == null)
        {
            host.Start(new VolthavenGame());
            if (!host.StepUntil(MenuShown, 900)) throw new InvalidOperationException("the main menu never appeared");
        }
        var user = DataUser.data;
        // The save data has to be set before PrepareLevel, which loads the stage from it. Position
        // 0 here is what PlayLevel expects for the first level.
        user.country = 0;
        user.stage[0] = stage;
        user.stages_done[0] = stage;
        user.level[0] = "";
        user.level_id[0] = 0;
        user.level_started[0] = 0;
        LevelManager.Instance.PrepareLevel();
        if (!host.StepUntil(() => !LevelManager.Instance.isLoading && MenuShown(), 900))
            throw new InvalidOperationException("stage " + stage + " never came to the menu");
        // Reaching the menu doesn't prove that the wanted stage was loaded, so the stage object
        // and its number are checked too.
        if (LevelManager.Instance.obj_stage == null || LevelManager.Instance.loadedStage != stage)
            throw new InvalidOperationException("stage " + stage + " did not load");
        poles.Clear();
    }

    /// <summary>Replays every level of the stage in its fixed order; stops at the first level that is not won.</summary>
    public List<LevelResult> Run(int stage, StageSolution solution)
    {
        OpenStage(stage);
        var results = new List<LevelResult>();
        // One digit per level, in playing order: "201" plays level 2, then 0, then 1.
        string order = DataUser.data.level[0];
        for (int k = 0; k < order.Length; k++)
        {
            int level = order[k] - '0';
            // Null when the solution leaves this level out; PlayLevel turns that into a failed
            // result.
            var sol = solution.Levels.FirstOrDefault(l => l.Level == level);
            var r = PlayLevel(stage, k, level, sol);
            results.Add(r);
            // Without a win the game stays at this position, and the position check in PlayLevel
            // would refuse the next level. A win with a Fault still goes on.
            if (!r.Won) break;
        }
        return results;
    }

    /// <summary>
    /// Plays one level from the menu back to the menu. The first check that fails decides the
    /// result; a fault found after the win keeps Won true.
    /// </summary>
    LevelResult PlayLevel(int stage, int position, int level, LevelSolution? sol)
    {
        var lm = LevelManager.Instance;
        int revenue = level < lm.lvls.Count ? lm.lvls[level].Revenue : 0;
        int minFinished = MinFinished(stage, position);
        var shown = ToolsShownAt(minFinished);
        var needed = sol?.Tools ?? [];
        int cost = sol?.Cost ?? 0;
        // Reads coins_used when it is called, so Spent is the amount at the moment the result is
        // made.
        LevelResult Result(bool won, string? fault) =>
            new(stage, position, level, revenue, cost, DataUser.data.coins_used[0], minFinished, needed, shown, won, fault);

        if (sol == null) return Result(false, "no reference solution for level " + level);
        if (DataUser.data.level_id[0] != position) return Result(false, "the game is at position " + DataUser.data.level_id[0] + ", not " + position);

        // Set before the level begins, so that it starts with the smallest possible count of
        // finished levels. With the purse at zero, the coins found after the start must equal the
        // revenue exactly; savings can't hide a solution that is too dear.
        DataStat.data.lvl_finish = minFinished;
        DataCurrency.data.coins = 0;
        IngameLogic.Instance.BeginIngame();
        if (!host.StepUntil(() => UIManager.Screen(UIManager.id.IngameHUD)!.IsShown, 900)) return Result(false, "the level never began");
        if (DataCurrency.data.coins != revenue) return Result(false, "the level began with " + DataCurrency.data.coins + " coins, not its revenue " + revenue);

        foreach (var step in sol.Steps)
        {
            string? fault = Perform(step);
            if (fault != null) return Result(false, step.Where + ": " + fault);
        }
        // The win may come some frames after the last step, so the game is stepped on until it
        // finishes or the limit is reached.
        if (!host.StepUntil(() => IngameLogic.Instance.isFinished, 900))
            return Result(false, "not won after the last step: " + SessionData.data.BuildsConnected + "/" + SessionData.data.MaxLvlBuilds + " buildings powered");
        if (IngameLogic.Instance.gameResult != IngameLogic.FinishResult.win) return Result(false, "the level ended with " + IngameLogic.Instance.gameResult);
        // Taken before leaving the level, while coins_used still belongs to it.
        var won = Result(true, null);

        // On to the next level the way the results screen goes.
        if (!host.StepUntil(() => GameResults.Instance.isReadyToNext, 1800)) return won with { Fault = "the results never offered Continue" };
        GameResults.Instance.SkipOffer();
        if (!host.StepUntil(MenuShown, 1800)) return won with { Fault = "the menu never came back after the level" };
        return won;
    }

    /// <summary>
    /// The path is relative to the root of the loaded stage; null when no stage is loaded or
    /// nothing lies at the path.
    /// </summary>
    SceneObject? Find(string path) => LevelManager.Instance.obj_stage?.Transform.Find(path)?.SceneObject;

    InteractionObject? Source(string from)
    {
        // A named pole that has since been destroyed counts as missing. Names without "@" are
        // scene paths.
        if (from.StartsWith('@')) return poles.TryGetValue(from[1..], out var p) && !p.IsDestroyed ? p : null;
        return Find(from)?.GetComponent<InteractionObject>();
    }

    float GroundAt(float x, float z)
    {
        // The ray starts at height 500 and is 1000 long, so it finds ground between 500 and -500.
        // A miss gives NaN, which Perform reports as "no ground".
        if (!host.World.Physics.Raycast(new Ray(new Vector3(x, 500f, z), -Vector3.UnitY), 1000f, Layers.GroundMask, out var hit)) return float.NaN;
        return hit.Point.Y;
    }

    /// <summary>Does one step the way a finger would ask the placement manager to; null when it went through.</summary>
    string? Perform(SolutionStep step)
    {
        var pm = PowerManager.Instance;
        var s = SessionData.data;
        var logic = IngameLogic.Instance;
        // The enum value is also the index of the tool's button.
        int tool = (int)step.Tool;
        if (tool >= logic.obj_butTypes.Count || !logic.obj_butTypes[tool].ActiveSelf) return "the " + step.Tool + " tool is not shown";
        if (DataCurrency.data.coins < step.Price) return "out of coins (" + DataCurrency.data.coins + " left, " + step.Price + " needed)";
        logic.SelectItem(tool);
        // Selecting may be refused, so the selection is read back before anything is touched.
        if (s.TypeSelection != step.Tool) return "the " + step.Tool + " tool could not be selected";

        if (step.Tool == ContactType.chainsaw)
        {
            var tree = Find(step.Cut!)?.GetComponent<Tree>();
            if (tree == null) return "no tree " + step.Cut;
            // The cut is proven by two signs together, the tree's first group being connected and
            // the coins having dropped by exactly the price. The 90 frames give the game time to
            // reach that state.
            int before = DataCurrency.data.coins;
            pm.TapAction(tree);
            pm.ReleaseAction();
            host.StepFrames(90);
            if (!tree.groups[0].isConnected || DataCurrency.data.coins != before - step.Price) return "the tree " + step.Cut + " was not cut";
            return null;
        }

        var from = Source(step.From!);
        if (from == null) return "no source " + step.From;
        Vector3 target;
        ContactGroup? plug = null;
        if (step.Plug != null)
        {
            plug = Find(step.Plug)?.GetComponent<ContactGroup>();
            if (plug == null) return "no group " + step.Plug;
            var g = plug.Transform.Position;
            // Aims at the ground below the group, not at the group's own height.
            target = new Vector3(g.X, GroundAt(g.X, g.Z), g.Z);
        }
        else target = new Vector3(step.To.X, GroundAt(step.To.X, step.To.Y), step.To.Y);
        if (float.IsNaN(target.Y)) return "no ground at " + target;

        int coins = DataCurrency.data.coins;
        // Both positions are set before the touch, so the drag already has its target when
        // TapAction starts it.
        s.AddPos = target;
        s.MovePosition = target;
        pm.TapAction(from);
        if (!pm.isAdding) return "touching " + step.From + " started no drag (no free " + step.Tool + " group)";
        // Remembered here because the pole is still needed after the release, to check where it
        // stands and to store its name.
        var added = pm.interactAdd;
        host.StepFrames(4);
        if (plug != null)
        {
            // A wire that plugs in ends the drag by itself during the four frames. If the drag is
            // still on, it failed, and it is released so that it isn't left hanging.
            if (pm.isAdding)
            {
                string why = s.BlockedZone ? "blocked" : s.ContactConnected ? "source group taken" : "out of reach";
                pm.ReleaseAction();
                host.Step();
                return "the wire did not plug into " + step.Plug + " (" + why + ", pole at " + (added?.Transform.Position ?? default) + ")";
            }
            // The drag ended, but the wanted group has no connection, so the wire was taken
            // elsewhere.
            if (!plug.isConnected) return "the wire went elsewhere than " + step.Plug;
        }
        else
        {
            // Read before the release, while the flags still describe this drag.
            if (s.BlockedZone || s.ContactConnected)
            {
                string why = s.BlockedZone ? "the pole is blocked at " + s.AddPos : "the source group is taken or of another type";
                pm.ReleaseAction();
                host.Step();
                return why;
            }
            pm.ReleaseAction();
            host.Step();
            if (added == null || added.IsDestroyed) return "the pole was not placed";
            var at = added.Transform.Position;
            // To holds world x and z, so height is ignored. For a target of (3, 4), a pole at x
            // 3.3, z 4.3 is about 0.42 away and passes; one at 3.4, 4.4 is about 0.57 away and
            // fails.
            if (Vector2.Distance(new Vector2(at.X, at.Z), step.To) > 0.5f) return "the pole stands at " + at + ", out of reach of " + step.To;
            if (step.As != null) poles[step.As] = added;
        }
        host.StepFrames(2);
        // Catches a move that went through at another price: with 100 coins and a price of 30,
        // exactly 70 must be left.
        if (DataCurrency.data.coins != coins - step.Price) return "the move cost " + (coins - DataCurrency.data.coins) + ", not " + step.Price;
        return null;
    }
}
