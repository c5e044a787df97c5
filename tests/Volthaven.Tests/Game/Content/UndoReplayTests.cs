/*
 * Plays each stage's reference solutions in a headless host and checks undo and redo by comparing
 * text pictures of the game state. The BeforeStep hook takes a picture before a level's first step
 * and, before its last, runs TakeBackAndRedo, which undoes and redoes the moves so far through
 * simulated keys. The replay then plays the winning step itself, so the final cost check also
 * covers the redone network. The helpers are coroutines: each yielded null gives the game a frame,
 * and a yielded enumerator is run as a nested step.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Input;
using Volthaven.Engine.Physics;
using Volthaven.Game;
using Volthaven.Game.Core;
using Volthaven.Game.Levels;
using Volthaven.Game.Tooling;
using Volthaven.Game.Data;
using Volthaven.Game.Input;
using Volthaven.Game.Power;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Content;

/// <summary>
/// Every reference solution of country 0, played through real touches: before its winning move every
/// move is taken back with Control+Z, and the level must be as it began, records and scene; every move is
/// done again with Control+Y, the network must be as it was, and the winning move then wins the level for
/// the reference cost.
/// </summary>
public sealed class UndoReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each theory case, so each stage gets its own
    /// host, disposed of afterwards.
    /// </summary>
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [MemberData(nameof(StageCases.Stages), MemberType = typeof(StageCases))]
    public void Every_move_of_every_reference_solution_is_undone_to_the_level_start_and_redone_to_the_same_win(int stage)
    {
        var solution = StageSolution.Load(StageSolution.PathOf(host.World.ContentRoot, 0, stage));
        host.Start(new VolthavenGame());
        string? atStart = null;
        int undone = 0;
        var replay = new SolutionReplay(host.World) { UseTouches = true };
        // The hook runs before step k. With four steps, k = 0 takes the picture, k = 1 and 2 do
        // nothing, and k = 3 undoes and redoes three moves. A one-step solution stops at the first
        // branch and has nothing to undo. atStart is overwritten at each level's first step, so it
        // belongs to the level being played.
        replay.BeforeStep = (sol, k, fail) =>
        {
            if (k == 0) return Then(() => atStart = Picture(), Frames(0));
            if (k < sol.Steps.Count - 1) return Frames(0);
            return TakeBackAndRedo(sol, k, atStart!, fail, () => undone += k);
        };
        SolutionReplay.RunOn(host, replay.Run(stage, solution));

        Assert.Null(replay.Fault);
        Assert.All(replay.Results, r => Assert.Null(ReferenceReplay.FaultOf(r)));
        Assert.Equal(StageLevels[0][stage].Length, replay.Results.Count);
        foreach (var r in replay.Results)
        {
            Assert.Null(ReferenceReplay.FaultOf(r));
            Assert.Equal(r.Cost, r.Spent);
        }
        // Guards against a hollow pass: at least one level of the stage must have had moves undone
        // back to its starting picture.
        Assert.True(undone > 0);
    }

    /// <summary>
    /// The action runs when the enumerator is first advanced, not when the hook builds it, so the
    /// picture is taken at that step's turn in the replay.
    /// </summary>
    static IEnumerator Then(Action a, IEnumerator next)
    {
        a();
        yield return next;
    }

    static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    /// <summary>
    /// Needs one history entry per step already played. A mismatch is reported through fail and
    /// ends the routine at once, since later comparisons would only repeat the same error. On
    /// success the network is back as it was, with the same tool selected, ready for the winning
    /// step.
    /// </summary>
    IEnumerator TakeBackAndRedo(LevelSolution sol, int moves, string atStart, Action<string> fail, Action counted)
    {
        // Buildings finish their pulse and trees their fall first: the picture is of a network at rest.
        yield return Frames(150);
        // Remembered because the undo check switches to the first tool; without restoring it the
        // redone picture could differ in its markers alone.
        var tool = SessionData.data.TypeSelection;
        string before = Picture();
        var history = PowerManager.Instance.history;
        if (history.Done.Count != moves)
        {
            fail("the history holds " + history.Done.Count + " moves, not " + moves);
            yield break;
        }
        for (int i = 0; i < moves; i++) yield return Keys(Key.Z);
        if (history.Done.Count != 0)
        {
            fail(history.Done.Count + " moves left after " + moves + " presses of Control+Z");
            yield break;
        }
        yield return Frames(150);
        // The markers show what the selected tool can take: compared with the start's tool.
        yield return Press(Key.Digit1);
        yield return Frames(30);
        string after = Picture();
        if (after != atStart)
        {
            fail("after undoing every move the level is not as it began:\n" + Diff(atStart, after));
            yield break;
        }
        // Counted only once the picture matches the start, so undone never includes a failed
        // level.
        counted();

        for (int i = 0; i < moves; i++) yield return Keys(Key.Y);
        yield return Frames(150);
        // Tool values map onto consecutive digit keys: value 0 presses Digit1, value 2 the key two
        // after it.
        yield return Press(Key.Digit1 + (int)tool);
        yield return Frames(30);
        string redone = Picture();
        if (redone != before) fail("after redoing every move the network differs:\n" + Diff(before, redone));
    }

    /// <summary>
    /// Waits up to 300 frames for the controls to become active, then returns either way; an undo
    /// press lost after that shows up as moves left in the history.
    /// </summary>
    IEnumerator WaitForInput()
    {
        for (int i = 0; i < 300 && !ControlManager.Instance.isActive; i++) yield return null;
    }

    /// <summary>
    /// Control goes down a frame before the letter so that it is already held when the letter
    /// arrives. The last frame lets the release register, so the next call counts as a new press.
    /// </summary>
    IEnumerator Keys(Key key)
    {
        yield return WaitForInput();
        var input = host.World.Input;
        input.SetKey(Key.LeftControl, true);
        yield return null;
        input.SetKey(key, true);
        yield return null;
        input.SetKey(key, false);
        input.SetKey(Key.LeftControl, false);
        yield return null;
    }

    IEnumerator Press(Key key)
    {
        yield return WaitForInput();
        host.World.Input.SetKey(key, true);
        yield return null;
        host.World.Input.SetKey(key, false);
        yield return null;
    }

    /// <summary>
    /// Lines are paired by position, with (none) past the shorter text's end. One inserted line
    /// therefore shifts the rest: "a, b" against "a, c, b" reports b as c, then (none) as b.
    /// </summary>
    static string Diff(string a, string b)
    {
        var la = a.Split('\n');
        var lb = b.Split('\n');
        var sb = new StringBuilder();
        for (int i = 0; i < Math.Max(la.Length, lb.Length); i++)
        {
            string x = i < la.Length ? la[i] : "(none)", y = i < lb.Length ? lb[i] : "(none)";
            if (x != y) sb.Append("  was ").Append(x).Append("\n  now ").Append(y).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The records and the scene of the running level, one line per thing.</summary>
    string Picture()
    {
        // Numbers are formatted culture-independently and rounded, so tiny floating-point
        // differences after an undo or redo seldom count as changes.
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        var user = DataUser.data;
        var s = SessionData.data;
        var power = DataPower.data;
        sb.Append("coins ").Append(DataCurrency.data.coins).Append(" spent ").Append(user.coins_used[0])
            .Append(" builds ").Append(s.BuildsConnected).Append('/').Append(s.MaxLvlBuilds)
            .Append(" ids ").Append(power.interact_id[0]).Append('\n');
        var pm = PowerManager.Instance;
        // Objects are written in list order, so undo and redo must restore their order and
        // identifiers as well as their positions.
        foreach (var o in pm.interacts)
        {
            var p = o.Transform.Position;
            sb.Append(o.UniqID).Append(' ').Append(o.interactType).Append(' ').Append(o.SceneObject.Name)
                .Append(string.Format(inv, " at {0:0.###},{1:0.###},{2:0.###}", p.X, p.Y, p.Z)).Append(" groups ");
            foreach (var g in o.groups) sb.Append(g.isConnected ? '1' : '0');
            sb.Append(" markers ");
            // Each marker gives two characters: 1 or 0 for active, then + for an enabled collider
            // or - for a disabled or absent one. An active marker without a collider reads "1-".
            foreach (var m in o.objInfos) sb.Append(m.isActive ? '1' : '0').Append(m.col is { Enabled: true } ? '+' : '-');
            if (o is Pole pole) sb.Append(" chain ").Append(pole.EnergyCount);
            if (o is Build b)
            {
                var sc = b.Transform.LocalScale;
                sb.Append(" whole ").Append(b.isConnected).Append(string.Format(inv, " scale {0:0.###},{1:0.###},{2:0.###}", sc.X, sc.Y, sc.Z));
            }
            if (o is Tree t)
            {
                // The crown's position tells a felled tree from a standing one.
                var c = t.treeTransform!.Position;
                sb.Append(string.Format(inv, " crown {0:0.###},{1:0.###},{2:0.###}", c.X, c.Y, c.Z));
            }
            sb.Append('\n');
        }
        // Destroyed groups can remain in the contacts list, so only live ones are counted instead
        // of using the list's length.
        int live = 0;
        foreach (var g in pm.contacts)
            if (!g.IsDestroyed) live++;
        sb.Append("groups alive ").Append(live).Append('\n');
        // A wire's ends by the object and its group: identifiers may differ after a redo (dead groups of
        // refused or plugged drags are gone then), the groups may not.
        string End(int id)
        {
            // The identifier is an index into contacts. An end at group 1 of object P at x 12, z
            // -3.5 reads "P@12,-3.5/1".
            var g = pm.contacts[id];
            var at = g.main.Transform.Position;
            return g.main.SceneObject.Name + string.Format(inv, "@{0:0.#},{1:0.#}", at.X, at.Z) + "/" + Array.IndexOf(g.main.groups, g) + (g.IsDestroyed ? " (dead)" : "");
        }
        foreach (var r in RopeManager.Instance.ropes)
            sb.Append("wire ").Append(r.UniqID).Append(' ').Append(r.RopeCount).Append(" from ").Append(End(r.connectInteractIDs[0]))
                .Append(" to ").Append(End(r.connectInteractIDs[1])).Append('\n');
        // Counted from the scene rather than the managers' lists, so a pole or wire left visible
        // after leaving its list still changes the picture.
        var scene = host.World.Scenes.Active!;
        var poles = new List<Pole>();
        scene.FindObjectsOfType(poles, true);
        var ropes = new List<Rope>();
        scene.FindObjectsOfType(ropes, true);
        sb.Append("poles shown ").Append(poles.Count(p => p.SceneObject.ActiveInHierarchy))
            .Append(" wires shown ").Append(ropes.Count(r => r.SceneObject.ActiveInHierarchy)).Append('\n');
        var blockers = new List<string>();
        foreach (var c in host.World.Physics.Colliders)
        {
            // Turns the layer number into a bit to test against the mask: layer 3 gives 8.
            if (((1 << c.SceneObject.Layer) & Layers.BlockMask) == 0) continue;
            var b = c.WorldBounds;
            blockers.Add(string.Format(inv, "blocker {0} {1:0.##},{2:0.##},{3:0.##} {4:0.##},{5:0.##},{6:0.##}", c.SceneObject.Name, b.Min.X, b.Min.Y, b.Min.Z, b.Max.X, b.Max.Y, b.Max.Z));
        }
        // Sorted so that the order in which physics holds its colliders does not matter, only
        // which blockers exist and where.
        blockers.Sort(StringComparer.Ordinal);
        foreach (var line in blockers) sb.Append(line).Append('\n');
        return sb.ToString();
    }
}
