using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Game.Data;
using Volthaven.Game.Power;
using Volthaven.Game.Tooling;

namespace Volthaven.Game.Par;

/// <summary>
/// The network of the running game as a worker rebuilds it: stage <see cref="Stage"/> of country 0 in
/// level order <see cref="Order"/>, opened at position <see cref="StartAt"/>, and the kept moves of each
/// level played since, the last list being the running level's so far. <see cref="Budget"/> is what the
/// player has left to spend.
/// </summary>
public sealed record HintRequest(int Stage, string Order, int StartAt, int Finished, IReadOnlyList<IReadOnlyList<SolutionStep>> Levels, int Budget, string ContentRoot)
{
    /// <summary>The position of the running level.</summary>
    public int Position => StartAt + Levels.Count - 1;

    /// <summary>The same stage, order, start and finished levels, the same moves in the levels before the running one.</summary>
    public bool SameBefore(HintRequest other)
    {
        if (Stage != other.Stage || Order != other.Order || StartAt != other.StartAt || Finished != other.Finished || Levels.Count != other.Levels.Count
            || ContentRoot != other.ContentRoot) return false;
        for (int i = 0; i < Levels.Count - 1; i++)
            if (!Levels[i].SequenceEqual(other.Levels[i])) return false;
        return true;
    }
}

/// <summary>What a worker's search came to: the solver's result, or why there is none (<see cref="Fault"/>: the network could not be rebuilt).</summary>
public sealed record HintAnswer(HintRequest Request, ParResult? Result, string? Fault, double Seconds, bool Rebuilt);

/// <summary>
/// Answers hint requests off the game's thread. The solver reads the world's physics and objects, which
/// belong to the thread that runs the world, so the worker keeps a headless game of its own: it opens the
/// same stage, plays the moves the player kept, level by level, and solves there. Between requests the
/// game stays up; a request that only adds moves to the running level plays just those, any other builds
/// it again. One request at a time, on whichever thread calls <see cref="Answer"/>.
/// A player who follows the last answer's first move is answered from the rest of its plan without a
/// search: any completion after that move, with the move, completes the network before it, so the rest
/// is still a cheapest one. Its next move is tried in the worker's game first (and taken back), since the
/// player's pole may stand a little off the ghost's.
/// </summary>
public sealed class HintWorker : IDisposable
{
    HeadlessHost? host;
    SolutionReplay? replay;
    HintRequest? built;
    int applied;
    // The last answer's plan, for the network built describes.
    ParResult? plan;

    /// <summary>How far from the ghost a player's pole may stand for the plan to go on from it.</summary>
    public const float FollowSlack = 3f;

    /// <summary>Answers given from the plan before them, without a search.</summary>
    public int FromPlan { get; private set; }

    /// <summary>Games the worker has built so far (a measure of how often a request could not be played on).</summary>
    public int Builds { get; private set; }

    public HintAnswer Answer(HintRequest request)
    {
        var watch = Stopwatch.StartNew();
        bool rebuilt = false;
        try
        {
            string? fault = null;
            var before = plan;
            int had = applied;
            plan = null;
            if (host == null || built == null || !request.SameBefore(built) || !StartsWith(request.Levels[^1], built.Levels[^1], applied))
            {
                rebuilt = true;
                before = null;
                fault = Build(request);
            }
            else
            {
                host.TakeOver();
                fault = PlayOn(request);
            }
            if (fault != null)
            {
                Drop();
                return new HintAnswer(request, null, fault, watch.Elapsed.TotalSeconds, rebuilt);
            }
            built = request;
            applied = request.Levels[^1].Count;
            if (before != null && GoOn(before, request, had) is { } rest)
            {
                plan = rest;
                FromPlan++;
                return new HintAnswer(request, rest, null, watch.Elapsed.TotalSeconds, false);
            }
            if (built == null)
            {
                // A tried move was refused or ended the level there: the network is built again before the search.
                rebuilt = true;
                fault = Build(request);
                if (fault != null)
                {
                    Drop();
                    return new HintAnswer(request, null, fault, watch.Elapsed.TotalSeconds, true);
                }
                built = request;
                applied = request.Levels[^1].Count;
            }
            var names = new Dictionary<InteractionObject, string>();
            foreach (var (name, pole) in replay!.Poles)
                if (!pole.IsDestroyed) names[pole] = name;
            // The level's own grid: on a coarser one the cheapest completion can lie above the par.
            float grid = ParBook.Of(host!.World, 0, request.Stage)?.Of(request.Order[request.Position] - '0')?.GridStep ?? 0f;
            var result = new ParSolver(host!.World).Solve(new ParOptions { Budget = request.Budget, Names = names, NamePrefix = "hint", GridStep = grid > 0f ? grid : ParOptions.DefaultGridStep });
            if (result.Solved) plan = result;
            return new HintAnswer(request, result, null, watch.Elapsed.TotalSeconds, rebuilt);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or FormatException or ArgumentException or NullReferenceException or IndexOutOfRangeException or KeyNotFoundException)
        {
            Drop();
            return new HintAnswer(request, null, "the search failed: " + e.Message, watch.Elapsed.TotalSeconds, rebuilt);
        }
        finally
        {
            host?.LetGo();
        }
    }

    /// <summary>
    /// The rest of <paramref name="before"/> when the request is its network with its first move done (or
    /// the same network asked again), its next move tried and taken back; null when it does not go on.
    /// </summary>
    ParResult? GoOn(ParResult before, HintRequest request, int had)
    {
        var steps = request.Levels[^1];
        if (steps.Count == had) return request.Budget >= before.Cost ? before : null;
        if (steps.Count != had + 1 || before.Steps.Count < 2) return null;
        var first = before.Steps[0];
        var done = steps[^1];
        if (!Follows(done, first)) return null;
        var rest = new List<SolutionStep>(before.Steps.Count - 1);
        for (int i = 1; i < before.Steps.Count; i++)
        {
            var s = before.Steps[i];
            rest.Add(first.As != null && s.From == "@" + first.As ? s with { From = "@" + done.As } : s);
        }
        int cost = before.Cost - first.Price;
        if (request.Budget < cost || !Tried(rest[0], last: rest.Count == 1)) return null;
        return new ParResult(rest, cost, Math.Max(0, before.LowerBound - first.Price), before.Proven, null, 0, before.GridStep);
    }

    static bool Follows(SolutionStep done, SolutionStep hinted)
    {
        if (done.Tool != hinted.Tool) return false;
        if (hinted.Cut != null) return done.Cut == hinted.Cut;
        if (done.From != hinted.From) return false;
        if (hinted.Plug != null) return done.Plug == hinted.Plug;
        return done.Plug == null && Vector2.Distance(done.To, hinted.To) <= FollowSlack;
    }

    /// <summary>Does <paramref name="step"/> in the worker's game and takes it back; whether the game took it. A last move wins the level there, so the game is built again for the next request.</summary>
    bool Tried(SolutionStep step, bool last)
    {
        string? fault = null;
        SolutionReplay.RunOn(host!, TopUp());
        SolutionReplay.RunOn(host!, replay!.Play(step, f => fault = f));
        if (last || fault != null)
        {
            // The level may have ended there, or a refused move left something half done: start afresh next time.
            built = null;
            return fault == null;
        }
        var logic = Levels.IngameLogic.Instance;
        if (!logic.Undo())
        {
            built = null;
            return false;
        }
        SolutionReplay.RunOn(host!, Frames(2));
        return true;
    }

    static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    static bool StartsWith(IReadOnlyList<SolutionStep> steps, IReadOnlyList<SolutionStep> prefix, int count)
    {
        if (steps.Count < count || prefix.Count < count) return false;
        for (int i = 0; i < count; i++)
            if (steps[i] != prefix[i]) return false;
        return true;
    }

    static IEnumerator TopUp()
    {
        // The player's coins may hold more than a level's revenue; the rebuilt moves must never run short.
        if (DataCurrency.data.coins < 1_000_000) DataCurrency.data.coins = 1_000_000;
        yield break;
    }

    string? Build(HintRequest r)
    {
        Drop();
        Builds++;
        host = new HeadlessHost(contentRoot: r.ContentRoot);
        host.Start(new VolthavenGame());
        var levels = new List<LevelSolution>();
        for (int i = 0; i < r.Levels.Count; i++)
        {
            int pos = r.StartAt + i;
            if (pos >= r.Order.Length) return "position " + pos + " is past the level order '" + r.Order + "'";
            levels.Add(new LevelSolution(r.Order[pos] - '0', r.Levels[i]));
        }
        replay = new SolutionReplay(host.World)
        {
            Order = r.Order,
            StartAt = r.StartAt,
            StopAfter = r.Position,
            LeaveLastOpen = true,
            // The running level has the player's tools; a level before it at least those that reach it.
            FinishedAt = p => p == r.Position ? r.Finished : Math.Max(SolutionReplay.MinFinished(r.Stage, p), r.Finished - (r.Position - p)),
            BeforeStep = (_, _, _) => TopUp(),
        };
        SolutionReplay.RunOn(host, replay.Run(r.Stage, new StageSolution("network", levels)));
        if (replay.Fault != null) return replay.Fault;
        if (replay.Results.Count != r.Levels.Count) return "the moves of position " + (r.StartAt + replay.Results.Count - 1) + " did not win it again";
        foreach (var res in replay.Results)
            if (res.Fault != null) return "position " + res.Position + ": " + res.Fault;
        return null;
    }

    string? PlayOn(HintRequest r)
    {
        var steps = r.Levels[^1];
        string? fault = null;
        for (int i = applied; i < steps.Count && fault == null; i++)
        {
            SolutionReplay.RunOn(host!, TopUp());
            SolutionReplay.RunOn(host!, replay!.Play(steps[i], f => fault = steps[i].Where + ": " + f));
        }
        return fault;
    }

    void Drop()
    {
        if (host != null)
        {
            host.TakeOver();
            host.Dispose();
        }
        host = null;
        replay = null;
        built = null;
        applied = 0;
    }

    public void Dispose() => Drop();
}
