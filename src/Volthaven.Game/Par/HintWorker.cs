using System.Collections;
using System.Diagnostics;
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
/// </summary>
public sealed class HintWorker : IDisposable
{
    HeadlessHost? host;
    SolutionReplay? replay;
    HintRequest? built;
    int applied;

    /// <summary>Games the worker has built so far (a measure of how often a request could not be played on).</summary>
    public int Builds { get; private set; }

    public HintAnswer Answer(HintRequest request)
    {
        var watch = Stopwatch.StartNew();
        bool rebuilt = false;
        try
        {
            string? fault = null;
            if (host == null || built == null || !request.SameBefore(built) || !StartsWith(request.Levels[^1], built.Levels[^1], applied))
            {
                rebuilt = true;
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
            var names = new Dictionary<InteractionObject, string>();
            foreach (var (name, pole) in replay!.Poles)
                if (!pole.IsDestroyed) names[pole] = name;
            var result = new ParSolver(host!.World).Solve(new ParOptions { Budget = request.Budget, Names = names, NamePrefix = "hint" });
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
