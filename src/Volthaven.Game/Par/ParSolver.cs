using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Levels;
using Volthaven.Game.Tooling;
using Volthaven.Game.Data;
using Volthaven.Game.Power;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Par;

/// <summary>What a search may spend and where it looks.</summary>
public sealed record ParOptions
{
    /// <summary>Spacing of the candidate pole points, in world units.</summary>
    public float GridStep { get; init; } = DefaultGridStep;

    public const float DefaultGridStep = 5f;

    /// <summary>The coins the network may cost at most (the level's budget, or what is left of it); 0 is no bound.</summary>
    public int Budget { get; init; }

    /// <summary>Clearance tests the search may run before it gives up (its time bound).</summary>
    public int MaxChecks { get; init; } = 4_000_000;

    /// <summary>Candidate points the search may hold (its memory bound).</summary>
    public int MaxPoints { get; init; } = 60_000;

    /// <summary>Names of standing poles, as a solution file refers to them (<c>"@name"</c>).</summary>
    public IReadOnlyDictionary<InteractionObject, string>? Names { get; init; }

    /// <summary>Prefix of the names given to the poles the solution places.</summary>
    public string NamePrefix { get; init; } = "p";

    /// <summary>Moves a replay found refused although the search passed them (a rule that hangs on placements before it): never offered again.</summary>
    public IReadOnlyList<RefusedMove> Refused { get; init; } = [];
}

/// <summary>
/// A move the play refused: from a standing source (<paramref name="FromName"/>, as a step names it) or from
/// a pole the same plan places at <paramref name="FromAt"/>, to a ground point or into a group.
/// </summary>
public sealed record RefusedMove(ContactType Tool, string? FromName, Vector2 FromAt, Vector2 To, string? Plug);

/// <summary>
/// A solution: the moves in play order (the same steps a reference solution is written in), their cost,
/// the smallest cost the search could rule out below (<see cref="LowerBound"/>) and whether the two meet.
/// <see cref="NoSolution"/> says why there is none.
/// </summary>
public sealed record ParResult(IReadOnlyList<SolutionStep> Steps, int Cost, int LowerBound, bool Proven, string? NoSolution, int Checks, float GridStep)
{
    public bool Solved => NoSolution == null;
    public int Gap => Cost - LowerBound;

    /// <summary>The first move, with the pole it places (or the group it plugs into) resolved in the world.</summary>
    public SolutionStep? First => Steps.Count > 0 ? Steps[0] : null;
}

/// <summary>
/// The cheapest network that completes the current level from the network as it stands. An exact Steiner
/// search (Dreyfus–Wagner, Dijkstra form) over candidate pole points on a grid: every move is tested by
/// the placement code's own tests (<see cref="PowerManager.FootOf"/>, <see cref="Pole.BlockedBelow"/>,
/// <see cref="Pole.UnevenBelow"/>, <see cref="RayRope.WireBlocked"/>, <see cref="PowerManager.PlugUnder"/>,
/// the groups' own free test and the light chain's count), and the tree found is re-tested move by move in
/// play order with the poles turned as the game turns them; a move that fails is barred and the search runs
/// again. Trees in the way are cut where that saves more than the cut costs. Runs on the thread that owns
/// the world, between frames.
/// </summary>
public sealed class ParSolver
{
    const int Kinds = 3;
    const int NoLabel = int.MaxValue;
    const int MaxChain = Pole.MaxEnergyCount; // light poles that may still carry on: counts 0..5
    const int Ls = MaxChain + 1;

    readonly World world;
    readonly PhysicsWorld physics;
    readonly RaycastHit[] hits = new RaycastHit[8];

    /// <summary>The layout of a pole template: its ray origins and its groups, as placed at the origin unturned.</summary>
    sealed class Layout
    {
        public Vector3[] Rays = [];
        public Vector3[] Heights = [];
        public Vector3[] Groups = [];
        public ContactType[] Types = [];
    }

    readonly Layout?[] layouts = new Layout?[Kinds];

    public ParSolver(World world)
    {
        this.world = world;
        physics = world.Physics;
    }

    /// <summary>Clearance tests run by the last search.</summary>
    public int Checks { get; private set; }

    // ---- the level as it stands ----

    sealed class Source
    {
        public InteractionObject Obj = null!;
        public string Name = "";
        public int Chain; // the count a light pole drawn from it gets
        public bool CanSource;
    }

    sealed class Terminal
    {
        public ContactGroup Group = null!;
        public string Name = "";
        public Vector3 Target;
        public Vector3 Finger; // the drag point a finger gives: the height of the ground it holds
    }

    /// <summary>One candidate point of the grid.</summary>
    struct Point
    {
        public Vector3 Foot;
        public sbyte Clear; // 0 unknown, 1 clear, -1 refused
        public float FingerY;
    }

    List<Source> sources = new();
    List<Terminal> terminals = new();
    List<Tree> trees = new();
    bool[] toolShown = new bool[4];
    float minX, minZ, step;
    int nx, nz;
    Point[] points = [];
    HashSet<long> barred = new(EdgeHash.Instance);
    Dictionary<long, bool> edgeCache = new(EdgeHash.Instance);
    Dictionary<long, bool> lasting = new(EdgeHash.Instance);

    /// <summary>
    /// Edge keys hold two node numbers in their halves; the default hash folds the halves together, which sends
    /// neighbouring pairs to the same few buckets.
    /// </summary>
    sealed class EdgeHash : IEqualityComparer<long>
    {
        public static readonly EdgeHash Instance = new();
        public bool Equals(long a, long b) => a == b;
        public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
    }
    int cutCount;
    string? lastWhy;
    const int Repairs = 200;
    string? fault;
    int faultBound;

    /// <summary>Finds the cheapest completion of the current level.</summary>
    public ParResult Solve(ParOptions options)
    {
        Checks = 0;
        fault = null;
        faultBound = 0;
        namePrefix = options.NamePrefix;
        refused = options.Refused;
        var pm = PowerManager.TryInstance;
        var lm = LevelManager.TryInstance;
        if (pm == null || lm == null || lm.obj_stage == null) return Fail("no level is loaded", options);
        var session = SessionData.data;
        var selected = session.TypeSelection;
        try
        {
            return Run(options, pm, lm);
        }
        finally
        {
            if (session.TypeSelection != selected) pm.SelectType(selected);
        }
    }

    ParResult Fail(string why, ParOptions o, int lowerBound = 0) =>
        new([], 0, lowerBound, false, why, Checks, o.GridStep);

    ParResult Run(ParOptions o, PowerManager pm, LevelManager lm)
    {
        int finished = DataStat.data.lvl_finish;
        for (int t = 0; t < 4; t++) toolShown[t] = ToolUnlocks.IsUnlocked((ContactType)t, finished);
        for (int k = 0; k < Kinds; k++) if (toolShown[k]) layouts[k] ??= ReadLayout(pm, k);

        terminals = new();
        foreach (var b in lm.builds)
        {
            if (b == null || b.IsDestroyed || b.isConnected) continue;
            foreach (var g in b.groups)
            {
                if (g.isConnected) continue;
                if ((int)g.type >= Kinds || !toolShown[(int)g.type])
                    return Fail(PathOf(lm, g) + " takes a " + g.type + " wire, a tool not shown yet", o);
                var at = g.Position;
                terminals.Add(new Terminal { Group = g, Name = PathOf(lm, g), Target = new Vector3(at.X, GroundY(at.X, at.Z), at.Z), Finger = new Vector3(at.X, GroundY(at.X, at.Z - AddOffset), at.Z) });
            }
        }
        if (terminals.Count == 0) return new([], 0, 0, true, null, 0, o.GridStep);
        if (terminals.Count > 6) return Fail("the level has " + terminals.Count + " building groups to power, more than the search takes", o);

        sources = new();
        foreach (var obj in pm.interacts)
        {
            // A source of a level not on screen shows no marker to touch.
            if (obj == null || obj.IsDestroyed || obj.isAdd || !obj.SceneObject.ActiveInHierarchy) continue;
            if (obj is not (Substation or Pole)) continue;
            bool free = false;
            foreach (var g in obj.groups)
                if ((int)g.type < Kinds && toolShown[(int)g.type] && g.CanContact(g.type)) free = true;
            var pole = obj as Pole;
            if (pole != null && pole.IsChainFull) free = false;
            if (!free) continue;
            string name = obj is Pole && o.Names != null && o.Names.TryGetValue(obj, out var n) ? "@" + n : obj is Pole ? "" : PathOf(lm, obj);
            sources.Add(new Source { Obj = obj, Name = name, Chain = pole?.NextEnergyCount ?? 0, CanSource = true });
        }
        if (sources.Count == 0) return Fail("no substation or standing pole has a free group for a tool shown", o);

        trees = new();
        if (toolShown[(int)ContactType.chainsaw])
            foreach (var obj in pm.interacts)
                if (obj is Tree tree && !tree.IsDestroyed && tree.SceneObject.ActiveInHierarchy && tree.groups.Length > 0 && !tree.groups[0].isConnected && tree.block != null) trees.Add(tree);

        var cam = Engine.Rendering.RenderingWorldExtensions.Rendering(world).MainCamera;
        toCamera = cam != null ? -Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, cam.Transform.Rotation)) : Vector3.Normalize(CameraGamePos);
        if (!MakeGrid(o, lm) || !AddTightPoints(o)) return Fail("the level spans more candidate points than the memory bound of " + o.MaxPoints, o);
        trees.RemoveAll(t => !InRegion(t.Transform.Position));

        barred = new(EdgeHash.Instance);
        lasting = new(EdgeHash.Instance);
        int cutPrice = TypePrices[(int)ContactType.chainsaw];
        // Without cuts; then with every tree down, a bound on what any set of cuts can reach.
        var none = SolveRepaired(o, lm, []);
        if (fault != null) return Fail(fault, o, faultBound);
        if (trees.Count == 0)
            return none.Cost < NoLabel ? Result(o, none, [], none.Bound) : Fail(none.Why ?? "no network reaches every building", o, none.Bound);

        var allCut = SolveRepaired(o, lm, trees);
        if (fault != null) return Fail(fault, o, faultBound);
        if (allCut.Cost == NoLabel)
            return Fail(allCut.Why ?? "no network reaches every building, even with every tree cut", o, allCut.Bound);
        if (none.Cost <= allCut.Cost + cutPrice)
            return Result(o, none, [], Math.Min(none.Cost, allCut.Bound + cutPrice));

        // The trees the network of the open level needs cut: each one left standing breaks a move of it.
        var needed = new List<Tree>();
        foreach (var t in trees)
        {
            var rest = new List<Tree>(trees);
            rest.Remove(t);
            SetCut(rest, true);
            bool ok = Verify(allCut.Moves, lm, out _) == null;
            SetCut(rest, false);
            if (!ok) needed.Add(t);
        }
        Plan best = none;
        List<Tree> bestCuts = [];
        int bestCost = none.Cost;
        void Try(List<Tree> cuts)
        {
            var p = SolveRepaired(o, lm, cuts);
            if (p.Cost == NoLabel) return;
            int c = p.Cost + cutPrice * cuts.Count;
            if (c < bestCost)
            {
                bestCost = c;
                best = p;
                bestCuts = cuts;
            }
        }
        if (needed.Count > 0) Try(needed);
        foreach (var t in needed)
            if (needed.Count > 1) Try([t]);
        if (needed.Count > 2)
            for (int i = 0; i < needed.Count; i++)
                for (int j = i + 1; j < needed.Count; j++) Try([needed[i], needed[j]]);
        if (fault != null) return Fail(fault, o, faultBound);
        if (bestCost == NoLabel) return Fail("no network reaches every building", o, allCut.Bound);
        int bound = Math.Min(bestCost, allCut.Bound + cutPrice);
        return Result(o, best, bestCuts, bound, bestCost);
    }

    ParResult Result(ParOptions o, Plan plan, List<Tree> cuts, int bound, int cost = -1)
    {
        var steps = new List<SolutionStep>();
        var lm = LevelManager.Instance;
        foreach (var t in cuts)
            steps.Add(new SolutionStep(ContactType.chainsaw, null, default, null, PathOf(lm, t), null, "cut " + t.SceneObject.Name));
        steps.AddRange(plan.Moves.Select(m => m.Step));
        if (cost < 0) cost = plan.Cost;
        if (o.Budget > 0 && cost > o.Budget)
            return Fail("the cheapest network costs " + cost + ", more than the " + o.Budget + " coins there are", o, bound);
        return new ParResult(steps, cost, Math.Min(bound, cost), bound >= cost && plan.Proven, null, Checks, o.GridStep);
    }

    void SetCut(List<Tree> cut, bool down)
    {
        // What the chainsaw does to a tree's blocker, and undone after.
        foreach (var t in cut) t.block?.BlockStatus(!down);
    }

    sealed class Plan
    {
        public int Cost = NoLabel;
        public int Bound;
        public bool Proven = true;
        public string? Why;
        public List<Move> Moves = new();
    }

    /// <summary>One move of a plan, with the poses the game will give it.</summary>
    sealed class Move
    {
        public ContactType Tool;
        public int Parent = -1;   // index of the move that placed the source pole, or -1 for a standing one
        public Source? From;
        public int Point = -1;    // the grid point of the pole placed
        public Terminal? Plug;
        public SolutionStep Step = null!;
        public long Edge;         // the searched edge, barred when the move fails its test in play order
        public Vector3 Foot;
        public Quaternion Rot;
        public int Chain;
        public bool[] Used = new bool[4];
    }

    Plan SolveRepaired(ParOptions o, LevelManager lm, List<Tree> cuts)
    {
        SetCut(cuts, true);
        cutCount = cuts.Count;
        try
        {
            edgeCache = new(EdgeHash.Instance);
            for (int i = 0; i < points.Length; i++) points[i].Clear = 0;
            Plan? first = null;
            for (int attempt = 0; attempt < Repairs; attempt++)
            {
                var plan = Search(o);
                first ??= plan;
                if (plan.Cost == NoLabel || fault != null)
                {
                    plan.Bound = first.Bound;
                    return plan;
                }
                var failed = Verify(plan.Moves, lm, out var why);
                if (failed == null)
                {
                    plan.Bound = first.Bound;
                    // The relaxed search's optimum bounds the cost from below; a barred move may lift the cost above it.
                    plan.Proven = plan.Cost <= first.Bound;
                    return plan;
                }
                barred.Add(failed.Edge);
                lastWhy = failed.Step?.Where + ": " + why;
            }
            return new Plan { Cost = NoLabel, Bound = first?.Bound ?? 0, Why = "no network passed its test in play order after " + Repairs + " repairs (the last refused: " + lastWhy + ")" };
        }
        finally
        {
            SetCut(cuts, false);
        }
    }

    // ---- the grid ----

    bool MakeGrid(ParOptions o, LevelManager lm)
    {
        step = o.GridStep;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        void Add(Vector3 p, float margin)
        {
            lo = Vector2.Min(lo, new Vector2(p.X - margin, p.Z - margin));
            hi = Vector2.Max(hi, new Vector2(p.X + margin, p.Z + margin));
        }
        foreach (var t in terminals) Add(t.Target, MaxPoleDistance[0]);
        var level = LevelAt(lm);
        if (level != null)
        {
            var list = new List<Substation>();
            level.GetComponentsInChildren(list, true);
            foreach (var s in list) Add(s.Transform.Position, MaxPoleDistance[0]);
        }
        // A standing source within a few reaches of the buildings may be where the network starts.
        float far = 4 * MaxPoleDistance[0];
        foreach (var s in sources)
        {
            var p = s.Obj.Transform.Position;
            if (p.X > lo.X - far && p.X < hi.X + far && p.Z > lo.Y - far && p.Z < hi.Y + far) Add(p, 0f);
        }
        lo = Vector2.Max(lo, new Vector2(-190f));
        hi = Vector2.Min(hi, new Vector2(190f));
        minX = MathF.Ceiling(lo.X / step) * step;
        minZ = MathF.Ceiling(lo.Y / step) * step;
        nx = (int)MathF.Floor((hi.X - minX) / step) + 1;
        nz = (int)MathF.Floor((hi.Y - minZ) / step) + 1;
        if (nx <= 0 || nz <= 0) nx = nz = 0;
        if ((long)nx * nz > o.MaxPoints) return false;
        points = new Point[nx * nz];
        for (int iz = 0; iz < nz; iz++)
            for (int ix = 0; ix < nx; ix++)
            {
                var t = TargetAt(minX + ix * step, minZ + iz * step, out float finger);
                points[iz * nx + ix].Foot = t;
                points[iz * nx + ix].FingerY = finger;
            }
        return true;
    }

    /// <summary>
    /// Points where reaches run out: a grid misses the narrow places where one pole just spans two others, so
    /// each wire's reach is walked out to its end along the line from every source to every building and back,
    /// pole after pole, and the points off the grid kept. Anchored to the level, not the grid: a finer grid
    /// adds only grid points.
    /// </summary>
    bool AddTightPoints(ParOptions o)
    {
        var extra = new List<Vector2>();
        var seen = new HashSet<(int, int)>();
        void Keep(Vector2 p)
        {
            // On a lattice of an eighth: exact in a float and in a solution file.
            var q = new Vector2(MathF.Round(p.X * 8f) / 8f, MathF.Round(p.Y * 8f) / 8f);
            if (q.X < minX - step || q.Y < minZ - step || q.X > minX + nx * step || q.Y > minZ + nz * step) return;
            if (seen.Add(((int)(q.X * 8f), (int)(q.Y * 8f)))) extra.Add(q);
        }
        for (int k = 0; k < Kinds; k++)
        {
            if (!toolShown[k] || layouts[k] == null) continue;
            var tool = (ContactType)k;
            float reach = MaxPoleDistance[k];
            // Forward: from each source's group of the tool toward each building of any tool.
            foreach (var src in sources)
                foreach (var term in terminals)
                {
                    if (!SourceWire(src, tool, term.Target, out var from)) continue;
                    Walk(new Vector2(from.X, from.Z), new Vector2(term.Target.X, term.Target.Z), reach, 4f,
                        p => ReachFits(from, p, k), pole => p => ReachFits(FacingFrom(pole, k, tool, p), p, k));
                }
            // Backward: from each building its own tool allows, out toward each source, each pole as far from the one it feeds as reach lets.
            foreach (var term in terminals)
            {
                if (!KindHasType(k, term.Group.type)) continue;
                foreach (var src in sources)
                {
                    var t = term;
                    Walk(new Vector2(term.Target.X, term.Target.Z), new Vector2(src.Obj.Transform.Position.X, src.Obj.Transform.Position.Z), reach, 12f,
                        p => PlugFits(p, k, t), child => p => ReachFits(FacingFrom(p, k, tool, child), child, k));
                }
                // Toward the other buildings: where one pole may feed two.
                foreach (var other in terminals)
                {
                    if (other == term) continue;
                    var t = term;
                    var dir = new Vector2(other.Target.X - term.Target.X, other.Target.Z - term.Target.Z);
                    if (dir.LengthSquared() < 1f) continue;
                    if (Tight(new Vector2(term.Target.X, term.Target.Z), Vector2.Normalize(dir), reach + 12f, p => PlugFits(p, k, t)) is { } next) Keep(next);
                }
            }
        }
        // Pole after pole from at toward goal, each as far from the last as the test of the wire between them lets.
        void Walk(Vector2 at, Vector2 goal, float reach, float over, Func<Vector2, bool> fits, Func<Vector2, Func<Vector2, bool>> after)
        {
            for (int hops = 0; hops < 8 && Vector2.Distance(at, goal) >= 1f; hops++)
            {
                if (Tight(at, Vector2.Normalize(goal - at), reach + over, fits) is not { } next) return;
                Keep(next);
                if (Vector2.Distance(next, goal) <= reach) return;
                fits = after(next);
                at = next;
            }
        }
        if ((long)points.Length + extra.Count > o.MaxPoints) return false;
        int grid = points.Length;
        Array.Resize(ref points, grid + extra.Count);
        var cells = new int[extra.Count];
        extraStart = new int[grid + 1];
        for (int i = 0; i < extra.Count; i++)
        {
            var t = TargetAt(extra[i].X, extra[i].Y, out float finger);
            points[grid + i] = new Point { Foot = t, FingerY = finger };
            int ix = Math.Clamp((int)MathF.Floor((extra[i].X - minX) / step), 0, nx - 1);
            int iz = Math.Clamp((int)MathF.Floor((extra[i].Y - minZ) / step), 0, nz - 1);
            cells[i] = iz * nx + ix;
            extraStart[cells[i] + 1]++;
        }
        for (int c = 0; c < grid; c++) extraStart[c + 1] += extraStart[c];
        extraAt = new int[extra.Count];
        var fill = (int[])extraStart.Clone();
        for (int i = 0; i < extra.Count; i++) extraAt[fill[cells[i]]++] = grid + i;
        return true;
    }

    /// <summary>The farthest point along <paramref name="dir"/> from <paramref name="at"/> that <paramref name="fits"/>, a little short of the edge.</summary>
    static Vector2? Tight(Vector2 at, Vector2 dir, float most, Func<Vector2, bool> fits)
    {
        float good = -1f;
        for (float d = most; d >= 1f; d -= 1f)
            if (fits(at + dir * d))
            {
                good = d;
                break;
            }
        if (good < 0f) return null;
        float bad = good + 1f;
        for (int i = 0; i < 12; i++)
        {
            float mid = (good + bad) * 0.5f;
            if (fits(at + dir * mid)) good = mid;
            else bad = mid;
        }
        // Short of the edge by a margin the touch of a finger keeps; then on the lattice, and still fitting.
        for (float back = 0.1f; back < 1f; back += 0.1f)
        {
            var p = at + dir * (good - back);
            var q = new Vector2(MathF.Round(p.X * 8f) / 8f, MathF.Round(p.Y * 8f) / 8f);
            if (fits(q)) return q;
        }
        return null;
    }

    /// <summary>A pole's drag point over <paramref name="p"/> within reach of group position <paramref name="from"/>, as the wire test measures it.</summary>
    bool ReachFits(Vector3 from, Vector2 p, int kind)
    {
        var t = TargetAt(p.X, p.Y, out float finger);
        if (float.IsNaN(t.Y)) return false;
        float r = MaxPoleDistance[kind] - 0.01f;
        return Vector3.Distance(t, from) <= r && Vector3.Distance(t with { Y = finger }, from) <= r;
    }

    /// <summary>A new pole of <paramref name="kind"/> over <paramref name="p"/> reaches into the building's group.</summary>
    bool PlugFits(Vector2 p, int kind, Terminal term)
    {
        var foot = TargetAt(p.X, p.Y, out _);
        if (float.IsNaN(foot.Y)) return false;
        return FacingFrom(new Vector2(foot.X, foot.Z), kind, term.Group.type, term.Target, foot.Y) is { } from && PlugOk(from, term);
    }

    /// <summary>Where a new pole of <paramref name="kind"/> over <paramref name="p"/> holds its group of <paramref name="tool"/>, turned toward <paramref name="target"/>.</summary>
    Vector3 FacingFrom(Vector2 p, int kind, ContactType tool, Vector2 target) =>
        FacingFrom(p, kind, tool, new Vector3(target.X, 0f, target.Y), GroundY(p.X, p.Y)) ?? new Vector3(p.X, float.NaN, p.Y);

    Vector3? FacingFrom(Vector2 p, int kind, ContactType tool, Vector3 target, float y)
    {
        if (float.IsNaN(y)) return null;
        var l = layouts[kind]!;
        var dir = new Vector2(target.X - p.X, target.Z - p.Y);
        if (dir.LengthSquared() < 1e-6f) return null;
        dir = Vector2.Normalize(dir);
        for (int i = 1; i < l.Groups.Length; i++)
        {
            if (l.Types[i] != tool) continue;
            var g = l.Groups[i];
            float r = new Vector2(g.X, g.Z).Length();
            return new Vector3(p.X + dir.X * r, y + g.Y, p.Y + dir.Y * r);
        }
        return null;
    }

    bool InRegion(Vector3 p) =>
        p.X >= minX - step && p.Z >= minZ - step && p.X <= minX + nx * step && p.Z <= minZ + nz * step;

    static SceneObject? LevelAt(LevelManager lm)
    {
        int d = LevelManager.LevelAt(DataUser.data.level[DataUser.data.country], DataUser.data.level_id[DataUser.data.country], lm.lvls.Count);
        return d >= 0 && d < lm.lvls.Count ? lm.lvls[d].SceneObject : null;
    }

    /// <summary>
    /// The drag point over (x, z). A finger holds the ground <see cref="AddOffset"/> short of the pole and
    /// the drag takes that ground's height (<paramref name="finger"/>): a move is offered only when both
    /// drag points are within reach, so a finger and a direct drag put the pole on the same spot.
    /// </summary>
    Vector3 TargetAt(float x, float z, out float finger)
    {
        float y = GroundY(x, z);
        finger = GroundY(x, z - AddOffset);
        if (float.IsNaN(finger) || !Seen(new Vector3(x, finger, z - AddOffset))) y = float.NaN;
        return new Vector3(x, y, z);
    }

    Vector3 toCamera = Vector3.Normalize(CameraGamePos);

    /// <summary>Whether the view sees the ground at <paramref name="p"/>: a finger can hold only ground it sees.</summary>
    bool Seen(Vector3 p) => !physics.Raycast(new Ray(p + toCamera * 0.5f, toCamera), 400f, Layers.GroundMask, out _);

    float GroundY(float x, float z) =>
        physics.Raycast(new Ray(new Vector3(x, 500f, z), -Vector3.UnitY), 1000f, Layers.GroundMask, out var hit) ? hit.Point.Y : float.NaN;

    Layout ReadLayout(PowerManager pm, int kind)
    {
        var template = pm.obj_interacts[kind];
        var layout = new Layout();
        if (template == null) return layout;
        // One pole made far below the world and read: where its rays start and where its groups hang.
        var o = world.Scenes.Active!.Instantiate(template, null, ObjectHide, Quaternion.Identity);
        try
        {
            var root = o.Transform.Position;
            var rays = new List<RayPose>();
            o.GetComponentsInChildren(rays, true);
            layout.Rays = rays.Select(r => r.Transform.Position - root).ToArray();
            layout.Heights = rays.Where(r => r.TrackHeight).Select(r => r.Transform.Position - root).ToArray();
            var groups = new List<ContactGroup>();
            o.GetComponentsInChildren(groups, true);
            layout.Groups = groups.Select(g => g.Transform.Position - root).ToArray();
            layout.Types = groups.Select(g => g.type).ToArray();
        }
        finally
        {
            o.Destroy();
        }
        return layout;
    }

    // ---- the placement tests ----

    bool PoleClear(int point, int kind)
    {
        ref var p = ref points[point];
        if (p.Clear != 0) return p.Clear > 0;
        var l = layouts[kind]!;
        bool ok = !float.IsNaN(p.Foot.Y);
        if (ok)
        {
            Checks++;
            Span<Vector3> rays = stackalloc Vector3[l.Rays.Length];
            for (int i = 0; i < rays.Length; i++) rays[i] = p.Foot + l.Rays[i];
            Span<Vector3> heights = stackalloc Vector3[l.Heights.Length];
            for (int i = 0; i < heights.Length; i++) heights[i] = p.Foot + l.Heights[i];
            ok = !Pole.BlockedBelow(physics, rays, hits) && !Pole.UnevenBelow(physics, heights, hits, out _, out _);
        }
        p.Clear = (sbyte)(ok ? 1 : -1);
        return ok;
    }

    /// <summary>
    /// A wire of <paramref name="tool"/> from group position <paramref name="from"/> to the pole at grid point
    /// <paramref name="point"/>: where its foot lands and how it turns, or false when the game refuses it.
    /// </summary>
    bool WireOk(Vector3 from, InteractionObject? zone, Block? zoneBlock, ContactType tool, int point, out Vector3 foot, out Quaternion rot) =>
        WireTest(from, zone, zoneBlock, tool, point, out foot, out rot) == Refusal.None;

    enum Refusal { None, Reach, Pole, ByTree, Blocked }

    /// <summary>The wire test, saying whether a refusal may change when trees are cut.</summary>
    Refusal WireTest(Vector3 from, InteractionObject? zone, Block? zoneBlock, ContactType tool, int point, out Vector3 foot, out Quaternion rot)
    {
        var target = points[point].Foot;
        foot = default;
        rot = Quaternion.Identity;
        if (float.IsNaN(target.Y)) return Refusal.Reach;
        int t = (int)tool;
        if (Vector3.Distance(target, from) > MaxPoleDistance[t] - 0.01f) return Refusal.Reach;
        if (Vector3.Distance(target with { Y = points[point].FingerY }, from) > MaxPoleDistance[t] - 0.01f) return Refusal.Reach;
        if (!PoleClear(point, t)) return Refusal.Pole;
        foot = PowerManager.FootOf(physics, from, target, t, hits, out _);
        var look = new Vector3(foot.X - from.X, 0f, foot.Z - from.Z);
        rot = look.LengthSquared() > 1e-12f ? Mathx.LookRotation(look) : Quaternion.Identity;
        var side = Vector3.Transform(Vector3.UnitX, rot);
        Checks++;
        if (!RayRope.WireBlocked(physics, from, foot, side, t, 0, zone, zoneBlock) && !RayRope.WireBlocked(physics, from, foot, side, t, 1, zone, zoneBlock))
            return Refusal.None;
        var by = RayRope.rayBlock;
        return by != null && by.GetComponentInParent<Tree>() != null ? Refusal.ByTree : Refusal.Blocked;
    }

    /// <summary>A wire of the group's type from group position <paramref name="from"/> plugs into the terminal's group.</summary>
    bool PlugOk(Vector3 from, Terminal term)
    {
        var pm = PowerManager.Instance;
        // The markers a plug aims at show for the selected tool only.
        if (SessionData.data.TypeSelection != term.Group.type) pm.SelectType(term.Group.type);
        if (float.IsNaN(term.Target.Y)) return false;
        Checks++;
        PowerManager.FootOf(physics, from, term.Target, (int)term.Group.type, hits, out var plugAt);
        if (PowerManager.PlugUnder(physics, plugAt, term.Group.type, hits) != term.Group) return false;
        if (float.IsNaN(term.Finger.Y)) return true;
        PowerManager.FootOf(physics, from, term.Finger, (int)term.Group.type, hits, out plugAt);
        return PowerManager.PlugUnder(physics, plugAt, term.Group.type, hits) == term.Group;
    }

    /// <summary>
    /// A finger glides from the source's marker to its drag point, and the wire plugs into a building group
    /// of the tool's type wherever it passes over one: nothing but <paramref name="into"/> may lie on the way.
    /// </summary>
    bool GlideClear(Vector3 from, Vector3 target, ContactType tool, ContactGroup? into)
    {
        if (SessionData.data.TypeSelection != tool) PowerManager.Instance.SelectType(tool);
        // The drag point starts where the finger holds the ground, the pole's offset beyond the marker.
        for (int line = 0; line < 2; line++)
        {
            var a = new Vector2(from.X, from.Z + (line == 0 ? 0f : AddOffset));
            var b = new Vector2(target.X, target.Z);
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b)));
            for (int i = 0; i <= n; i++)
            {
                var p = Vector2.Lerp(a, b, i / (float)n);
                PowerManager.FootOf(physics, from, new Vector3(p.X, target.Y, p.Y), (int)tool, hits, out var plugAt);
                Checks++;
                var g = PowerManager.PlugUnder(physics, plugAt, tool, hits);
                if (g == null) continue;
                if (g != into) return false;
                break;
            }
        }
        return true;
    }

    /// <summary>The group of a pose nearest to <paramref name="at"/>, as a source picks the group a wire leaves from.</summary>
    static int Nearest(ReadOnlySpan<Vector3> groups, Vector3 at)
    {
        int best = -1;
        float d = 512f;
        for (int i = 0; i < groups.Length; i++)
        {
            float e = Vector3.Distance(groups[i], at);
            if (e < d)
            {
                d = e;
                best = i;
            }
        }
        return best;
    }

    // ---- the search ----

    int Nodes => points.Length * Kinds + sources.Count + 1;
    int Root => points.Length * Kinds + sources.Count;

    static long EdgeKey(int parent, int child) => ((long)parent << 32) | (uint)child;

    /// <summary>
    /// The relaxed search: a pole's turn is not known before its parent is, so a wire from a new pole is
    /// tested from the group that faces the wire. The tree found is tested exactly afterwards.
    /// </summary>
    bool Edge(int parent, int child, ContactType tool)
    {
        long key = EdgeKey(parent, child);
        if (barred.Contains(key)) return false;
        if (lasting.TryGetValue(key, out bool ok) || edgeCache.TryGetValue(key, out ok)) return ok;
        int point = child / Kinds;
        var target = points[point].Foot;
        var why = Refusal.Reach;
        if (parent >= points.Length * Kinds)
        {
            var s = sources[parent - points.Length * Kinds];
            if (SourceWire(s, tool, target, out var from)) why = WireTest(from, s.Obj, s.Obj is Pole ? s.Obj.block : null, tool, point, out _, out _);
        }
        else if (FacingGroup(parent, tool, target) is { } from) why = WireTest(from, null, null, tool, point, out _, out _);
        ok = why == Refusal.None;
        // What passes with every tree standing passes with any cut; a refusal by something other than a
        // tree stays one. Only the rest is tested again for each set of cuts.
        if ((ok && cutCount == 0) || why is Refusal.Reach or Refusal.Blocked) lasting[key] = ok;
        else edgeCache[key] = ok;
        return ok;
    }

    /// <summary>The group position of a standing source a wire toward <paramref name="target"/> leaves from, when it is free for the tool.</summary>
    static bool SourceWire(Source s, ContactType tool, Vector3 target, out Vector3 from)
    {
        var gs = s.Obj.groups;
        Span<Vector3> pos = stackalloc Vector3[gs.Length];
        for (int i = 0; i < gs.Length; i++) pos[i] = gs[i].Position;
        int g = Nearest(pos, target);
        from = g >= 0 ? pos[g] : default;
        return g >= 0 && gs[g].CanContact(tool);
    }

    /// <summary>A new pole's group of type <paramref name="tool"/>, turned to face <paramref name="target"/>.</summary>
    Vector3? FacingGroup(int node, ContactType tool, Vector3 target)
    {
        int kind = node % Kinds;
        var l = layouts[kind]!;
        var foot = points[node / Kinds].Foot;
        var dir = new Vector3(target.X - foot.X, 0f, target.Z - foot.Z);
        if (dir.LengthSquared() < 1e-6f) return null;
        dir = Vector3.Normalize(dir);
        for (int i = 0; i < l.Groups.Length; i++)
        {
            // The incoming wire's group faces back; any other of the type can be turned toward the target.
            if (i == 0 || l.Types[i] != tool) continue;
            var g = l.Groups[i];
            float r = new Vector2(g.X, g.Z).Length();
            return foot + new Vector3(dir.X * r, g.Y, dir.Z * r);
        }
        return null;
    }

    bool KindHasType(int kind, ContactType t)
    {
        var l = layouts[kind];
        if (l == null) return false;
        for (int i = 1; i < l.Types.Length; i++) if (l.Types[i] == t) return true;
        return false;
    }

    Plan Search(ParOptions o)
    {
        int k = terminals.Count;
        int full = (1 << k) - 1;
        int nodes = Nodes;
        int vcount = points.Length * Kinds;
        var cost = new int[1 << k][];
        var back = new long[1 << k][];
        int budget = o.Budget > 0 ? o.Budget : NoLabel - 1;
        // The cheapest coins per unit of distance a wire can carry power: a bound from below on what it
        // costs to bring power to a point from the nearest source (a little nearer, for its groups' spread).
        float perUnit = float.MaxValue;
        for (int t = 0; t < Kinds; t++)
            if (toolShown[t]) perUnit = MathF.Min(perUnit, TypePrices[t] / MaxPoleDistance[t]);
        var lb = new int[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float d = float.MaxValue;
            foreach (var s in sources)
            {
                var p = s.Obj.Transform.Position;
                d = MathF.Min(d, new Vector2(p.X - points[i].Foot.X, p.Z - points[i].Foot.Z).Length());
            }
            lb[i] = (int)MathF.Max(0f, (d - 12f) * perUnit);
        }

        // Only the full set stops at the root; the others settle every label in order of cost, where a label's
        // cheaper neighbours are mostly settled already and cost no test.
        bool led = false;
        var need = new int[points.Length];
        // The pole kinds shown that hold a group of each tool, and where each source stands.
        var parentKinds = new int[Kinds][];
        for (int t = 0; t < Kinds; t++)
            parentKinds[t] = Enumerable.Range(0, Kinds).Where(pk => toolShown[pk] && KindHasType(pk, (ContactType)t)).ToArray();
        var sourceAt = sources.Select(src => new Vector2(src.Obj.Transform.Position.X, src.Obj.Transform.Position.Z)).ToArray();
        var sourcePad = new float[sources.Count];
        for (int j = 0; j < sources.Count; j++)
            foreach (var g in sources[j].Obj.groups)
                sourcePad[j] = MathF.Max(sourcePad[j], Vector2.Distance(sourceAt[j], new Vector2(g.Position.X, g.Position.Z)) + 1f);
        int H(int label)
        {
            int v = label / Ls;
            return led && v < vcount ? lb[v / Kinds] : 0;
        }

        for (int set = 1; set <= full; set++)
        {
            cost[set] = new int[nodes * Ls];
            Array.Fill(cost[set], NoLabel);
            back[set] = new long[nodes * Ls];
        }

        // Back pointers: kind in the top bits. 1: plug terminal from this node; 2: wire to child label; 3: merge of two subsets.
        static long Back(int type, long a, long b) => ((long)type << 60) | (a << 30) | b;

        var queue = new PriorityQueue<int, int>();
        for (int set = 1; set <= full; set++)
        {
            var c = cost[set];
            if ((set & (set - 1)) == 0)
            {
                int ti = System.Numerics.BitOperations.TrailingZeroCount(set);
                var term = terminals[ti];
                var tool = term.Group.type;
                int t = (int)tool;
                float reach = MaxPoleDistance[t] + ObjInfo.Radius * 4f;
                // From new poles around the group.
                ForPointsNear(term.Target, reach, point =>
                {
                    for (int kind = 0; kind < Kinds; kind++)
                    {
                        if (!toolShown[kind] || !KindHasType(kind, tool)) continue;
                        int node = point * Kinds + kind;
                        if (barred.Contains(PlugKey(node, ti)) || !PoleClear(point, kind)) continue;
                        var from = FacingGroup(node, tool, term.Target);
                        if (from == null || !PlugOk(from.Value, term)) continue;
                        int chain = kind == 0 ? 1 : 0;
                        Relax(c, back[set], node * Ls + chain, TypePrices[t], Back(1, ti, 0));
                    }
                });
                for (int j = 0; j < sources.Count; j++)
                {
                    var s = sources[j];
                    if (barred.Contains(PlugKey(vcount + j, ti))) continue;
                    if (!SourceWire(s, tool, term.Target, out var from) || !PlugOk(from, term)) continue;
                    if (!ChainOk(s, tool, 0)) continue;
                    Relax(c, back[set], (vcount + j) * Ls, TypePrices[t], Back(1, ti, 0));
                }
            }
            else
            {
                // Two subtrees meet at a node.
                for (int set1 = (set - 1) & set; set1 > 0; set1 = (set1 - 1) & set)
                {
                    int set2 = set ^ set1;
                    if (set1 < set2) continue;
                    var c1 = cost[set1];
                    var c2 = cost[set2];
                    // Not at the root: two subtrees from one source share its groups, which only its own node checks.
                    for (int v = 0; v < Root; v++)
                        for (int chain1 = 0; chain1 < Ls; chain1++)
                        {
                            int a = c1[v * Ls + chain1];
                            if (a == NoLabel) continue;
                            for (int chain2 = 0; chain2 < Ls; chain2++)
                            {
                                int b = c2[v * Ls + chain2];
                                if (b == NoLabel) continue;
                                int chain = Math.Max(chain1, chain2);
                                // At a source, a split whose wires would share one of its groups must not hide one that fits.
                                if (v >= vcount && a + b < c[v * Ls + chain] && !SourceFits(sources[v - vcount], back, set1, v * Ls + chain1, set2, v * Ls + chain2)) continue;
                                Relax(c, back[set], v * Ls + chain, a + b, Back(3, ((long)set1 << 4) | (long)chain1, ((long)set2 << 4) | (long)chain2));
                            }
                        }
                }
            }

            // Networks from different sources, each fed by its own.
            if (set == full && (set & (set - 1)) != 0)
            {
                rootParts.Clear();
                int multi = BestSplit(cost, back, vcount, set, 0, new List<(int, int)>(), NoLabel, rootParts);
                if (multi < c[Root * Ls])
                {
                    c[Root * Ls] = multi;
                    back[set][Root * Ls] = Back(4, 0, 0);
                }
            }

            // Dijkstra toward the sources, led by what reaching a source costs at least (A*) and cut off where
            // that and the plugs of the buildings outside the set cannot stay within the coins.
            int rest = 0;
            for (int i = 0; i < k; i++)
                if ((set & (1 << i)) == 0) rest += TypePrices[(int)terminals[i].Group.type];
            int limit = budget - rest;
            led = set == full;
            // Where the network must still go: to a source, and near enough each building outside the set to plug it.
            if (set != full && budget < NoLabel - 1)
                for (int p = 0; p < points.Length; p++)
                {
                    float far = 0f;
                    var at = points[p].Foot;
                    for (int i = 0; i < k; i++)
                    {
                        if ((set & (1 << i)) != 0) continue;
                        var t = terminals[i].Target;
                        float d = new Vector2(t.X - at.X, t.Z - at.Z).Length() - MaxPoleDistance[(int)terminals[i].Group.type] - ObjInfo.Radius * 4f - 12f;
                        far = MathF.Max(far, d);
                    }
                    need[p] = Math.Max(lb[p], (int)(far * perUnit));
                }
            else Array.Copy(lb, need, lb.Length);
            queue.Clear();
            for (int i = 0; i < c.Length; i++)
                if (c[i] != NoLabel && c[i] + H(i) <= limit) queue.Enqueue(i, c[i] + H(i));
            while (queue.TryDequeue(out int label, out int pri))
            {
                int at = pri - H(label);
                if (at != c[label]) continue;
                if (Checks > o.MaxChecks)
                {
                    fault = "the search reached its bound of " + o.MaxChecks + " tests with the cheapest network still above " + at + " coins";
                    faultBound = at;
                    return new Plan();
                }
                int v = label / Ls, chain = label % Ls;
                if (v == Root)
                {
                    // Every other subtree of the full set costs at least this much more.
                    if (set == full) break;
                    continue;
                }
                if (v >= vcount)
                {
                    if (!SourceFits(sources[v - vcount], back, set, label)) continue;
                    if (Relax(c, back[set], Root * Ls, at, Back(2, label, 0))) queue.Enqueue(Root * Ls, at);
                    continue;
                }
                int point = v / Kinds, kind = v % Kinds;
                var tool = (ContactType)kind;
                int price = TypePrices[kind];
                int nc = at + price;
                if (nc > limit) continue;
                var foot = points[point].Foot;
                // Parents: standing sources, then new poles within reach.
                float reach = MaxPoleDistance[kind];
                for (int j = 0; j < sources.Count; j++)
                {
                    int sl = (vcount + j) * Ls;
                    if (nc >= c[sl]) continue;
                    var sp = sourceAt[j];
                    float sx = sp.X - foot.X, sz = sp.Y - foot.Z;
                    float sr = reach + sourcePad[j];
                    if (sx * sx + sz * sz > sr * sr) continue;
                    if (!ChainOk(sources[j], tool, chain)) continue;
                    if (!Edge(vcount + j, v, tool)) continue;
                    if (!SourceWire(sources[j], tool, foot, out var sf) || !PoleFits(v, sf, back, set, label)) continue;
                    if (Relax(c, back[set], sl, nc, Back(2, label, 0))) queue.Enqueue(sl, nc);
                }
                var bs = back[set];
                var parents = parentKinds[kind];
                int chainLight = kind == 0 ? chain + 1 : 1;
                float r2 = reach * reach;
                int x0 = Math.Max(0, (int)MathF.Ceiling((foot.X - reach - minX) / step));
                int x1 = Math.Min(nx - 1, (int)MathF.Floor((foot.X + reach - minX) / step));
                int z0 = Math.Max(0, (int)MathF.Ceiling((foot.Z - reach - minZ) / step));
                int z1 = Math.Min(nz - 1, (int)MathF.Floor((foot.Z + reach - minZ) / step));
                for (int iz = z0; iz <= z1; iz++)
                {
                    float dz = minZ + iz * step - foot.Z;
                    float room = r2 - dz * dz;
                    if (room < 0f) continue;
                    // The row's span within reach, found at once rather than point by point.
                    float half = MathF.Sqrt(room);
                    int a = Math.Max(x0, (int)MathF.Ceiling((foot.X - half - minX) / step));
                    int b = Math.Min(x1, (int)MathF.Floor((foot.X + half - minX) / step));
                    for (int ix = a; ix <= b; ix++) Parent(iz * nx + ix);
                }
                if (extraStart.Length > 0)
                {
                    int ex0 = Math.Max(0, (int)MathF.Floor((foot.X - reach - minX) / step));
                    int ez0 = Math.Max(0, (int)MathF.Floor((foot.Z - reach - minZ) / step));
                    for (int iz = ez0; iz <= z1; iz++)
                        for (int ix = ex0; ix <= x1; ix++)
                        {
                            int cell = iz * nx + ix;
                            for (int e = extraStart[cell]; e < extraStart[cell + 1]; e++)
                            {
                                int i = extraAt[e];
                                float dx = points[i].Foot.X - foot.X, dz = points[i].Foot.Z - foot.Z;
                                if (dx * dx + dz * dz <= r2) Parent(i);
                            }
                        }
                }

                void Parent(int p)
                {
                    if (p == point || nc + need[p] > limit) return;
                    foreach (int pk in parents)
                    {
                        int chainUp = pk == 0 ? chainLight : 0;
                        if (pk == 0 && chainUp > MaxChain) continue;
                        int u = p * Kinds + pk;
                        int ul = u * Ls + chainUp;
                        if (nc >= c[ul]) continue;
                        if (!Edge(u, v, tool)) continue;
                        if (FacingGroup(u, tool, foot) is not { } uf || !PoleFits(v, uf, back, set, label)) continue;
                        Relax(c, bs, ul, nc, Back(2, label, 0));
                        queue.Enqueue(ul, led ? nc + lb[p] : nc);
                    }
                }
            }
        }
        int best = cost[full][Root * Ls];
        var plan = new Plan { Bound = best == NoLabel ? 0 : best };
        if (best == NoLabel)
        {
            plan.Why = Unreachable(cost, full);
            return plan;
        }
        plan.Cost = best;
        var moves = plan.Moves;
        Unwind(full, Root * Ls, -1, null);
        return plan;

        void Unwind(int set, int label, int parentMove, Source? parentSource)
        {
            long b = back[set][label];
            int type = (int)(b >> 60);
            long a = (b >> 30) & ((1L << 30) - 1);
            long bb = b & ((1L << 30) - 1);
            int v = label / Ls;
            switch (type)
            {
                case 1:
                {
                    var term = terminals[(int)a];
                    var m = new Move { Tool = term.Group.type, Parent = parentMove, From = parentSource, Plug = term, Edge = PlugKey(v, (int)a) };
                    moves.Add(m);
                    break;
                }
                case 2:
                {
                    int childLabel = (int)a;
                    int child = childLabel / Ls;
                    if (v == Root)
                    {
                        Unwind(set, childLabel, -1, sources[child - vcount]);
                        break;
                    }
                    var m = new Move { Tool = (ContactType)(child % Kinds), Parent = parentMove, From = parentSource, Point = child / Kinds, Edge = EdgeKey(v, child) };
                    moves.Add(m);
                    int index = moves.Count - 1;
                    Unwind(set, childLabel, index, null);
                    break;
                }
                case 3:
                {
                    int set1 = (int)(a >> 4), chain1 = (int)(a & 15), set2 = (int)(bb >> 4), chain2 = (int)(bb & 15);
                    Unwind(set1, v * Ls + chain1, parentMove, parentSource);
                    Unwind(set2, v * Ls + chain2, parentMove, parentSource);
                    break;
                }
                case 4:
                    foreach (var (part, j) in rootParts.ToArray()) Unwind(part, (vcount + j) * Ls, -1, sources[j]);
                    break;
            }
        }
    }

    readonly List<(int Set, int Source)> rootParts = new();

    /// <summary>
    /// The cheapest way to feed <paramref name="rest"/> from two or more sources, each part of the buildings
    /// from a source of its own (one source's parts meet at its node, where its groups are checked).
    /// </summary>
    int BestSplit(int[][] cost, long[][] back, int vcount, int rest, int spent, List<(int Set, int Source)> chosen, int best, List<(int, int)> bestParts)
    {
        if (rest == 0)
        {
            if (chosen.Count < 2 || spent >= best) return best;
            bestParts.Clear();
            bestParts.AddRange(chosen);
            return spent;
        }
        int low = rest & -rest;
        int others = rest ^ low;
        // Every part holding the lowest building left, with every source not used yet.
        for (int sub = others; ; sub = (sub - 1) & others)
        {
            int part = sub | low;
            var c = cost[part];
            for (int j = 0; j < sources.Count; j++)
            {
                int at = c[(vcount + j) * Ls];
                if (at == NoLabel || spent + at >= best) continue;
                bool taken = false;
                foreach (var (_, u) in chosen) taken |= u == j;
                if (taken || !SourceFits(sources[j], back, part, (vcount + j) * Ls)) continue;
                chosen.Add((part, j));
                best = BestSplit(cost, back, vcount, rest ^ part, spent + at, chosen, best, bestParts);
                chosen.RemoveAt(chosen.Count - 1);
            }
            if (sub == 0) break;
        }
        return best;
    }

    readonly List<(Vector3 At, ContactType Tool)> children = new();

    /// <summary>Where the wires of a label's subtree leave its node for: its plugs and its poles.</summary>
    void ChildrenOf(long[][] back, int set, int label)
    {
        long b = back[set][label];
        int type = (int)(b >> 60);
        long a = (b >> 30) & ((1L << 30) - 1);
        long bb = b & ((1L << 30) - 1);
        int v = label / Ls;
        switch (type)
        {
            case 1:
                children.Add((terminals[(int)a].Target, terminals[(int)a].Group.type));
                break;
            case 2:
                int child = (int)a / Ls;
                children.Add((points[child / Kinds].Foot, (ContactType)(child % Kinds)));
                break;
            case 3:
                ChildrenOf(back, (int)(a >> 4), v * Ls + (int)(a & 15));
                ChildrenOf(back, (int)(bb >> 4), v * Ls + (int)(bb & 15));
                break;
        }
    }

    /// <summary>
    /// A new pole at node <paramref name="v"/>, its wire coming from <paramref name="from"/>, turns as the game
    /// turns it; each wire of its subtree leaves from its own free group nearest the wire's end, of the wire's type.
    /// </summary>
    bool PoleFits(int v, Vector3 from, long[][] back, int set, int label)
    {
        var foot = points[v / Kinds].Foot;
        var l = layouts[v % Kinds]!;
        var look = new Vector3(foot.X - from.X, 0f, foot.Z - from.Z);
        var rot = look.LengthSquared() > 1e-12f ? Mathx.LookRotation(look) : Quaternion.Identity;
        Span<Vector3> pos = stackalloc Vector3[l.Groups.Length];
        for (int i = 0; i < pos.Length; i++) pos[i] = foot + Vector3.Transform(l.Groups[i], rot);
        children.Clear();
        ChildrenOf(back, set, label);
        int used = 1;
        foreach (var (at, tool) in children)
        {
            int g = Nearest(pos, at);
            if (g < 0 || (used & (1 << g)) != 0 || l.Types[g] != tool) return false;
            used |= 1 << g;
        }
        return true;
    }

    /// <summary>The same for a standing source: each wire from it leaves from its own free group.</summary>
    bool SourceFits(Source s, long[][] back, int set, int label, int set2 = 0, int label2 = 0)
    {
        var gs = s.Obj.groups;
        Span<Vector3> pos = stackalloc Vector3[gs.Length];
        for (int i = 0; i < gs.Length; i++) pos[i] = gs[i].Position;
        children.Clear();
        ChildrenOf(back, set, label);
        if (set2 != 0) ChildrenOf(back, set2, label2);
        long used = 0;
        foreach (var (at, tool) in children)
        {
            int g = Nearest(pos, at);
            if (g < 0 || (used & (1L << g)) != 0 || !gs[g].CanContact(tool)) return false;
            used |= 1L << g;
        }
        return true;
    }

    /// <summary>Whether a light chain of <paramref name="below"/> new poles may hang from a standing source.</summary>
    static bool ChainOk(Source s, ContactType tool, int below)
    {
        if (tool != ContactType.light || s.Obj is not Pole p || !FirstIsLight(p)) return true;
        // The last pole of the chain must still be able to carry on.
        return s.Chain + below <= MaxChain;
    }

    static bool FirstIsLight(InteractionObject o) => o.groups.Length > 0 && o.groups[0].type == ContactType.light;

    string Unreachable(int[][] cost, int full)
    {
        for (int i = 0; i < terminals.Count; i++)
        {
            var c = cost[1 << i];
            bool any = false;
            for (int j = 0; j < c.Length && !any; j++) any = c[j] != NoLabel;
            if (!any) return "no wire can plug into " + terminals[i].Name + " (no pole can stand within reach of it)";
        }
        for (int i = 0; i < terminals.Count; i++)
        {
            var c = cost[1 << i];
            if (c[Root * Ls] == NoLabel) return "no network from a substation reaches " + terminals[i].Name + " within " + (c.Length > 0 ? "the coins and reach" : "reach");
        }
        return "no single network powers every building together";
    }

    static bool Relax(int[] c, long[] back, int label, int value, long how)
    {
        if (value >= c[label]) return false;
        c[label] = value;
        back[label] = how;
        return true;
    }

    static long PlugKey(int node, int terminal) => ((long)node << 32) | (uint)(0x7FFF0000 + terminal);

    void ForPointsNear(Vector3 at, float radius, Action<int> visit)
    {
        int x0 = Math.Max(0, (int)MathF.Ceiling((at.X - radius - minX) / step));
        int x1 = Math.Min(nx - 1, (int)MathF.Floor((at.X + radius - minX) / step));
        int z0 = Math.Max(0, (int)MathF.Ceiling((at.Z - radius - minZ) / step));
        int z1 = Math.Min(nz - 1, (int)MathF.Floor((at.Z + radius - minZ) / step));
        float r2 = radius * radius;
        for (int iz = z0; iz <= z1; iz++)
            for (int ix = x0; ix <= x1; ix++)
            {
                float dx = minX + ix * step - at.X, dz = minZ + iz * step - at.Z;
                if (dx * dx + dz * dz <= r2) visit(iz * nx + ix);
            }
        if (extraStart.Length == 0) return;
        // The points off the grid, kept by the grid cell they fall in.
        x0 = Math.Max(0, (int)MathF.Floor((at.X - radius - minX) / step));
        z0 = Math.Max(0, (int)MathF.Floor((at.Z - radius - minZ) / step));
        for (int iz = z0; iz <= z1; iz++)
            for (int ix = x0; ix <= x1; ix++)
            {
                int cell = iz * nx + ix;
                for (int e = extraStart[cell]; e < extraStart[cell + 1]; e++)
                {
                    int i = extraAt[e];
                    float dx = points[i].Foot.X - at.X, dz = points[i].Foot.Z - at.Z;
                    if (dx * dx + dz * dz <= r2) visit(i);
                }
            }
    }

    int[] extraStart = [];
    int[] extraAt = [];

    // ---- the exact test in play order ----

    /// <summary>
    /// Tests the plan's moves in play order with each pole turned as its own wire turns it and each group
    /// used once; names the moves. The first move that fails, or null.
    /// </summary>
    Move? Verify(List<Move> moves, LevelManager lm, out string? why)
    {
        why = null;
        var used = new Dictionary<InteractionObject, bool[]>();
        int named = 0;
        Span<Vector3> buffer = stackalloc Vector3[8];
        foreach (var m in moves)
        {
            var groups = buffer;
            ReadOnlySpan<ContactType> types;
            bool[] taken;
            InteractionObject? zone = null;
            Block? zoneBlock = null;
            int chain;
            string from;
            if (m.Parent >= 0)
            {
                var p = moves[m.Parent];
                var l = layouts[(int)p.Tool]!;
                for (int i = 0; i < l.Groups.Length; i++) groups[i] = p.Foot + Vector3.Transform(l.Groups[i], p.Rot);
                groups = groups[..l.Groups.Length];
                types = l.Types;
                taken = p.Used;
                chain = p.Tool == ContactType.light ? p.Chain + 1 : 0;
                if (p.Tool == ContactType.light && p.Chain >= MaxChain) { why = "chain full"; return m; }
                from = "@" + p.Step.As;
            }
            else
            {
                var s = m.From!;
                var gs = s.Obj.groups;
                for (int i = 0; i < gs.Length && i < 8; i++) groups[i] = gs[i].Position;
                groups = groups[..Math.Min(gs.Length, 8)];
                var tl = new ContactType[groups.Length];
                for (int i = 0; i < tl.Length; i++) tl[i] = gs[i].type;
                types = tl;
                if (!used.TryGetValue(s.Obj, out taken!))
                {
                    taken = new bool[gs.Length];
                    for (int i = 0; i < gs.Length; i++) taken[i] = !gs[i].CanContact(gs[i].type);
                    used[s.Obj] = taken;
                }
                zone = s.Obj;
                zoneBlock = s.Obj is Pole ? s.Obj.block : null;
                chain = s.Chain;
                if (s.Obj is Pole sp && sp.IsChainFull) { why = "chain full"; return m; }
                from = s.Name;
                if (from.Length == 0) { why = "an unnamed pole"; from = "@?"; }
            }
            var target = m.Plug != null ? m.Plug.Target : points[m.Point].Foot;
            // The group nearest to where the pole ends: for a plug, where the drag is clamped to.
            int g = Nearest(groups, target);
            if (g < 0 || taken[g] || types[g] != m.Tool)
            {
                why = "the group toward it is taken or of another type";
                return m;
            }
            if (!GlideClear(groups[g], target, m.Tool, m.Plug?.Group))
            {
                why = "the finger's glide passes over another group";
                return m;
            }
            if (m.Plug != null)
            {
                if (!PlugOk(groups[g], m.Plug))
                {
                    why = "the plug misses " + m.Plug.Name;
                    return m;
                }
                taken[g] = true;
                m.Step = new SolutionStep(m.Tool, from, new Vector2(target.X, target.Z), m.Plug.Name, null, null, "plug " + m.Plug.Name);
                if (IsRefused(m, moves)) return m;
                continue;
            }
            if (!WireOk(groups[g], zone, zoneBlock, m.Tool, m.Point, out var foot, out var rot))
            {
                why = "the wire or pole is refused";
                return m;
            }
            taken[g] = true;
            m.Foot = foot;
            m.Rot = rot;
            m.Chain = chain;
            m.Used[0] = true;
            string name = namePrefix + named++;
            m.Step = new SolutionStep(m.Tool, from, new Vector2(target.X, target.Z), null, null, name, "pole " + name);
            if (IsRefused(m, moves)) return m;
        }
        return null;
    }

    string namePrefix = "p";
    IReadOnlyList<RefusedMove> refused = [];

    bool IsRefused(Move m, List<Move> moves)
    {
        var step = m.Step;
        foreach (var r in refused)
        {
            if (r.Tool != step.Tool || r.Plug != step.Plug || (r.Plug == null && Vector2.Distance(r.To, step.To) > 0.01f)) continue;
            if (m.Parent >= 0)
            {
                var at = points[moves[m.Parent].Point].Foot;
                if (r.FromName == null && Vector2.Distance(r.FromAt, new Vector2(at.X, at.Z)) < 0.01f) return true;
            }
            else if (r.FromName == step.From) return true;
        }
        return false;
    }

    /// <summary>A stage object's path from the stage root, as a solution file names it.</summary>
    static string PathOf(LevelManager lm, Component c)
    {
        var root = lm.obj_stage!.Transform;
        var parts = new List<string>();
        for (var t = c.Transform; t != null && t != root; t = t.Parent) parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
