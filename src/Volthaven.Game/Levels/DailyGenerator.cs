using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Volthaven.Game.Levels;

/// <summary>
/// Makes the daily level of a UTC day number: one stage of one level, a diorama of the game's own pieces
/// (ground with plateaus, a lake, rocks, trees that can be cut and trees that cannot, one or two
/// substations, two to five buildings with a light group each). Every coordinate is a whole number and
/// every draw comes from <see cref="DailyRandom"/>, so a day gives the same bytes on every machine.
/// Whether the level can be won, and its budget, is for the solver to say (<see cref="DailyLevel"/>).
/// </summary>
public static class DailyGenerator
{
    /// <summary>The stage's name, the root object of the daily level.</summary>
    public const string StageName = "daily";

    /// <summary>The budget written before the solver has priced the level: no network the search keeps comes near it.</summary>
    public const int OpenBudget = 9000;

    /// <summary>The token the budget is written as in the level's text.</summary>
    const string RevenueKey = "\"Revenue\": ";

    /// <summary>Half the sides of the box the level's pieces stand in, well inside the play square.</summary>
    const int HalfX = 110, HalfZ = 90;

    static readonly string[] BuildingKinds = ["house", "cottage", "farm", "workshop", "shed"];

    // Half the footprint of each kind above, rounded up, for the spacing tests.
    static readonly int[] BuildingRadius = [8, 7, 11, 9, 6];
    /// <summary>How many buildings a level has, drawn from this table.</summary>
    static readonly int[] BuildingCounts = [2, 3, 3, 4, 4, 5];

    /// <summary>
    /// The farthest a building stands from its substation, by the level's building count (2 … 5): the search's
    /// work grows with the buildings and with the ground they span, so more buildings stand closer.
    /// </summary>
    static readonly int[] MaxReach = [110, 95, 70, 55];

    static readonly string[] TreeKinds = ["pine", "oak", "birch"];

    /// <summary>A plateau or the lake: a box on whole cells of the ground.</summary>
    readonly record struct Area(int MinX, int MinZ, int MaxX, int MaxZ, int Height, bool Round)
    {
        public int CentreX => (MinX + MaxX) / 2;
        public int CentreZ => (MinZ + MaxZ) / 2;

        /// <summary>Whether the point lies within <paramref name="margin"/> of the box (a round area by its box too).</summary>
        public bool Near(int x, int z, int margin) =>
            x >= MinX - margin && x <= MaxX + margin && z >= MinZ - margin && z <= MaxZ + margin;

        /// <summary>Whether the point is inside with at least <paramref name="margin"/> to every edge.</summary>
        public bool Inside(int x, int z, int margin) =>
            !Round && x >= MinX + margin && x <= MaxX - margin && z >= MinZ + margin && z <= MaxZ - margin;

        public bool Overlaps(Area o, int margin) =>
            MinX - margin <= o.MaxX && o.MinX - margin <= MaxX && MinZ - margin <= o.MaxZ && o.MinZ - margin <= MaxZ;
    }

    readonly record struct Piece(string Name, int X, int Y, int Z, int Radius);

    /// <summary>The seed of a day and an attempt: a day's later attempts are other layouts of the same day.</summary>
    public static ulong SeedOf(int day, int attempt) =>
        ((ulong)(uint)day << 8) ^ (ulong)(uint)attempt ^ 0x5654484156454E44UL; // "VTHAVEND"

    /// <summary>The level text of <paramref name="day"/> (days since 1970-01-01 UTC), layout <paramref name="attempt"/>, at <see cref="OpenBudget"/>.</summary>
    public static string Generate(int day, int attempt = 0)
    {
        var rng = new DailyRandom(SeedOf(day, attempt));
        for (int tries = 0; ; tries++)
        {
            // A layout whose pieces do not all find room is drawn again from where the sequence stands.
            var text = TryLayout(rng, day, tries >= 40);
            if (text != null) return text;
        }
    }

    /// <summary>The text with its budget set to <paramref name="budget"/> coins.</summary>
    public static string WithBudget(string text, int budget)
    {
        string open = RevenueKey + OpenBudget.ToString(CultureInfo.InvariantCulture);
        int at = text.IndexOf(open, StringComparison.Ordinal);
        if (at < 0) throw new ArgumentException("not a daily level at its open budget", nameof(text));
        return string.Concat(text.AsSpan(0, at), RevenueKey + budget.ToString(CultureInfo.InvariantCulture), text.AsSpan(at + open.Length));
    }

    /// <summary>SHA-256 of the text's UTF-8 bytes, in lower-case hex.</summary>
    public static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    static string? TryLayout(DailyRandom rng, int day, bool plain)
    {
        var areas = new List<Area>();
        // Plateaus first: the pieces are then put on them or clear of their cliffs.
        int plateaus = plain ? 0 : rng.Next(3);
        for (int i = 0; i < plateaus; i++)
        {
            int w = rng.Step(40, 72, 4), d = rng.Step(40, 64, 4);
            int x = rng.Step(-HalfX, HalfX - w, 4), z = rng.Step(-HalfZ, HalfZ - d, 4);
            var a = new Area(x, z, x + w, z + d, rng.Step(8, 20, 4), false);
            if (!areas.Exists(o => o.Overlaps(a, 16))) areas.Add(a);
        }
        Area? lake = null;
        if (!plain && !rng.OneIn(3))
        {
            int w = rng.Step(28, 48, 4), d = rng.Step(28, 44, 4);
            int x = rng.Step(-HalfX, HalfX - w, 4), z = rng.Step(-HalfZ, HalfZ - d, 4);
            var a = new Area(x, z, x + w, z + d, -150, true);
            if (!areas.Exists(o => o.Overlaps(a, 16))) lake = a;
        }

        var pieces = new List<Piece>();
        int HeightAt(int x, int z)
        {
            foreach (var a in areas)
                if (a.Near(x, z, 0)) return a.Height;
            return 0;
        }
        // Clear of every cliff and shore by the margin: wholly on a plateau or wholly off it.
        bool Ground(int x, int z, int margin)
        {
            if (lake is { } l && l.Near(x, z, margin)) return false;
            foreach (var a in areas)
                if (a.Near(x, z, margin) && !a.Inside(x, z, margin)) return false;
            return true;
        }
        bool Clear(int x, int z, int radius, int gap)
        {
            foreach (var p in pieces)
            {
                long dx = x - p.X, dz = z - p.Z, r = radius + p.Radius + gap;
                if (dx * dx + dz * dz < r * r) return false;
            }
            return true;
        }
        bool Place(string name, int x, int z, int radius, int gap, int margin)
        {
            if (x < -HalfX || x > HalfX || z < -HalfZ || z > HalfZ || !Ground(x, z, margin) || !Clear(x, z, radius, gap)) return false;
            pieces.Add(new Piece(name, x, HeightAt(x, z), z, radius));
            return true;
        }

        var sb = new StringBuilder(8192);
        var level = new StringBuilder(4096);

        int substations = rng.OneIn(3) ? 2 : 1;
        var subs = new List<Piece>();
        for (int i = 0; i < substations; i++)
        {
            bool placed = false;
            for (int t = 0; t < 30 && !placed; t++)
            {
                int x = rng.Step(-HalfX + 10, HalfX - 10, 2), z = rng.Step(-HalfZ + 10, HalfZ - 10, 2);
                // A second substation stands well apart from the first, or it would only duplicate it.
                if (subs.Count > 0 && Dist2(subs[0].X, subs[0].Z, x, z) < 90L * 90L) continue;
                placed = Place("Substation" + i, x, z, 9, 12, 10);
            }
            if (!placed) return null;
            subs.Add(pieces[^1]);
            Line(level, "{\"name\": \"Substation" + I(i) + "\", \"position\": " + P(pieces[^1]) + ", \"components\": [{\"type\": \"Look\", \"fields\": {\"Kind\": \"substation\", \"Groups\": [\"light\", \"light\"]}}, {\"type\": \"Substation\", \"fields\": {\"interactType\": \"substation\"}}]}");
        }

        int buildings = BuildingCounts[rng.Next(BuildingCounts.Length)];
        // The search's work grows steeply with the buildings: more of them stand closer together.
        int reach = MaxReach[buildings - 2];
        var homes = new List<(Piece Home, Piece From)>();
        for (int i = 0; i < buildings; i++)
        {
            int kind = rng.Next(BuildingKinds.Length);
            int variant = rng.Next(3);
            int yaw = 90 * rng.Next(4);
            bool placed = false;
            for (int t = 0; t < 60 && !placed; t++)
            {
                // Near a substation: within a short light chain of it, never beside it.
                var from = subs[rng.Next(subs.Count)];
                int x = from.X + rng.Range(-reach, reach), z = from.Z + rng.Range(-reach, reach);
                long d2 = Dist2(from.X, from.Z, x, z);
                if (d2 < 40L * 40L || d2 > (long)reach * reach) continue;
                placed = Place(BuildingKinds[kind] + i, x, z, BuildingRadius[kind], 14, BuildingRadius[kind] + 8);
                if (placed) homes.Add((pieces[^1], from));
            }
            if (!placed) return null;
            var home = pieces[^1];
            Line(level, "{\"name\": \"" + Cap(BuildingKinds[kind]) + I(i) + "\", \"layer\": \"blockers\", \"position\": " + P(home) + (yaw != 0 ? ", \"rotation\": [0, " + I(yaw) + ", 0]" : "") +
                ", \"components\": [{\"type\": \"Look\", \"fields\": {\"Kind\": \"" + BuildingKinds[kind] + "\", \"Groups\": [\"light\"]" + (variant != 0 ? ", \"Variant\": " + I(variant) : "") +
                "}}, {\"type\": \"Build\", \"fields\": {\"interactType\": \"build\"}}]}");
        }

        // A point some way along the line from a building's feeder to the building, pushed aside a little.
        (int X, int Z) OnTheWay(int fromPercent, int toPercent, int aside)
        {
            var (home, from) = homes[rng.Next(homes.Count)];
            int k = rng.Range(fromPercent, toPercent);
            int x = from.X + (home.X - from.X) * k / 100 + rng.Range(-aside, aside);
            int z = from.Z + (home.Z - from.Z) * k / 100 + rng.Range(-aside, aside);
            return (x, z);
        }

        // Trees the chainsaw can take, on the straight way to a building, so that a cut is worth weighing.
        int cuttable = rng.Range(1, 2);
        int cut = 0;
        for (int t = 0; t < 30 && cut < cuttable; t++)
        {
            var (x, z) = OnTheWay(35, 65, 6);
            if (!Place("Tree" + cut, x, z, 4, 14, 6)) continue;
            Line(level, "{\"name\": \"Tree" + I(cut) + "\", \"position\": " + P(pieces[^1]) + ", \"components\": [{\"type\": \"Look\", \"fields\": {\"Kind\": \"" + TreeKinds[rng.Next(3)] + "\"" + Variant(rng) + "}}, {\"type\": \"Tree\", \"fields\": {\"interactType\": \"tree\"}}]}");
            cut++;
        }

        // Trees and rocks that stay: what wires go round.
        int tall = rng.Range(2, 6), tallPlaced = 0;
        for (int t = 0; t < 60 && tallPlaced < tall; t++)
        {
            var (x, z) = OnTheWay(20, 80, 24);
            if (!Place("Tall" + tallPlaced, x, z, 4, 8, 6)) continue;
            Line(level, "{\"name\": \"Tall" + I(tallPlaced) + "\", \"position\": " + P(pieces[^1]) + ", \"components\": [{\"type\": \"Look\", \"fields\": {\"Kind\": \"" + TreeKinds[rng.Next(3)] + "\"" + Variant(rng) + "}}]}");
            tallPlaced++;
        }
        int rocks = rng.Range(1, 3), rocksPlaced = 0;
        for (int t = 0; t < 40 && rocksPlaced < rocks; t++)
        {
            int x = rng.Range(-HalfX, HalfX), z = rng.Range(-HalfZ, HalfZ);
            if (!Place("Rock" + rocksPlaced, x, z, 5, 10, 8)) continue;
            string kind = rng.OneIn(2) ? "rock" : "boulder";
            Line(level, "{\"name\": \"Rock" + I(rocksPlaced) + "\", \"layer\": \"blockers\", \"position\": " + P(pieces[^1]) + ", \"components\": [{\"type\": \"Look\", \"fields\": {\"Kind\": \"" + kind + "\"" + Variant(rng) + "}}]}");
            rocksPlaced++;
        }

        // The text: the ground, a border that carries it on, scenery, and the level.
        var ground = new StringBuilder();
        var border = new StringBuilder("{\"Min\": [-160, -160], \"Max\": [160, 160], \"Height\": -300}");
        foreach (var a in areas)
        {
            if (ground.Length > 0) ground.Append(", ");
            ground.Append(AreaText(a));
        }
        if (lake is { } lk)
        {
            if (ground.Length > 0) ground.Append(", ");
            ground.Append(AreaText(lk));
            border.Append(", ").Append(AreaText(lk with { Height = -300 }));
        }
        sb.Append("// The daily level of day ").Append(I(day)).Append(", made by the game's daily generator.\n");
        sb.Append("{\n  \"format\": 1,\n  \"name\": \"").Append(StageName).Append("\",\n  \"objects\": [\n");
        sb.Append("    {\"name\": \"Ground\", \"layer\": \"ground\", \"components\": [{\"type\": \"TerrainPatch\", \"fields\": {\"Min\": [-192, -192], \"Size\": [384, 384], \"CellSize\": 4, \"BaseHeight\": 0, \"ShoreHeight\": -1, \"Areas\": [")
          .Append(ground).Append("]}}, {\"type\": \"StaticCombine\"}]},\n");
        sb.Append("    {\"name\": \"Border\", \"layer\": \"default\", \"components\": [{\"type\": \"TerrainPatch\", \"fields\": {\"Min\": [-1024, -1280], \"Size\": [2048, 2304], \"CellSize\": 16, \"BaseHeight\": -0.3, \"Areas\": [")
          .Append(border).Append("], \"Grass\": [0.44, 0.64, 0.31]}}, {\"type\": \"StaticCombine\"}]},\n");
        sb.Append("    {\"name\": \"Scenery\", \"components\": [{\"type\": \"StaticCombine\"}], \"children\": [\n");
        var scenery = new StringBuilder();
        // A ring of trees along the play square's edge, so the diorama does not end in bare grass.
        for (int i = 0; i < 12; i++)
        {
            int along = rng.Range(-170, 170);
            int side = i % 4;
            int x = side switch { 0 => along, 1 => 178, 2 => along, _ => -178 };
            int z = side switch { 0 => 178, 1 => along, 2 => -178, _ => along };
            Line(scenery, "{\"name\": \"Edge" + I(i) + "\", \"position\": [" + I(x) + ", 0, " + I(z) + "], \"components\": [{\"type\": \"Look\", \"fields\": {\"Kind\": \"" + TreeKinds[rng.Next(3)] + "\"" + Variant(rng) + "}}]}");
        }
        if (lake is { } pond)
            Line(scenery, "{\"name\": \"Lake\", \"layer\": \"water\", \"position\": [" + I(pond.CentreX) + ", -2, " + I(pond.CentreZ) + "], \"components\": [{\"type\": \"WaterSurface\", \"fields\": {\"Size\": [" +
                I(pond.MaxX - pond.MinX) + ", " + I(pond.MaxZ - pond.MinZ) + "]}}, {\"type\": \"PlanarReflection\"}, {\"type\": \"WaterSplash\"}]}");
        sb.Append(Joined(scenery)).Append("    ]},\n");
        sb.Append("    {\"name\": \"Level0\", \"components\": [{\"type\": \"LvlInfo\", \"fields\": {").Append(RevenueKey).Append(I(OpenBudget)).Append("}}], \"children\": [\n");
        sb.Append(Joined(level)).Append("    ]}\n  ]\n}\n");
        return sb.ToString();
    }

    static long Dist2(int ax, int az, int bx, int bz)
    {
        long dx = ax - bx, dz = az - bz;
        return dx * dx + dz * dz;
    }

    static string AreaText(Area a) =>
        "{\"Min\": [" + I(a.MinX) + ", " + I(a.MinZ) + "], \"Max\": [" + I(a.MaxX) + ", " + I(a.MaxZ) + "], \"Height\": " + I(a.Height) + (a.Round ? ", \"Round\": true" : "") + "}";

    static string Variant(DailyRandom rng)
    {
        int v = rng.Next(3);
        return v == 0 ? "" : ", \"Variant\": " + I(v);
    }

    static void Line(StringBuilder sb, string obj)
    {
        if (sb.Length > 0) sb.Append(",\n");
        sb.Append("      ").Append(obj);
    }

    static string Joined(StringBuilder sb) => sb.Length == 0 ? "" : sb.ToString() + "\n";

    static string P(Piece p) => "[" + I(p.X) + ", " + I(p.Y) + ", " + I(p.Z) + "]";

    static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    static string Cap(string s) => char.ToUpperInvariant(s[0]) + s[1..];
}
