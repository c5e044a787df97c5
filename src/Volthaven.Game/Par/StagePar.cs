using System.Globalization;
using System.Text;
using System.Text.Json;
using Volthaven.Game.Core;
using Volthaven.Game.Levels;
using Volthaven.Game.Tooling;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Par;

/// <summary>The par of one level: the cheapest network's cost, the bound below it, and the moves that build it.</summary>
public sealed record LevelPar(int Level, int Cost, int LowerBound, bool Proven, IReadOnlyList<SolutionStep> Steps)
{
    /// <summary>The grid step the par was found on; 0 is the stage's.</summary>
    public float GridStep { get; init; }

    public LevelSolution Solution => new(Level, Steps);
}

/// <summary>
/// The pars of one stage, read from and written to <c>stageYY.par.json</c> beside the stage. The steps are
/// written as a reference solution's are, so the replay plays them as it plays those.
/// </summary>
public sealed record StagePar(string Stage, float GridStep, IReadOnlyList<LevelPar> Levels)
{
    public const string Suffix = ".par.json";

    public static string PathOf(string contentRoot, int country, int stage) =>
        Path.Combine(contentRoot, ObjectManager.ContentFolder, LevelManager.MakeStagePath(country, stage) + Suffix);

    public LevelPar? Of(int level)
    {
        foreach (var l in Levels)
            if (l.Level == level) return l;
        return null;
    }

    /// <summary>The par solutions as a stage's solutions, for the replay.</summary>
    public StageSolution AsSolution() => new(Stage + Suffix, Levels.Select(l => l.Solution).ToList());

    public static StagePar Load(string file) => Parse(File.ReadAllText(file), file);

    /// <summary>Reads a par file; a fault names the file and the place.</summary>
    public static StagePar Parse(string text, string file)
    {
        var steps = StageSolution.Parse(text, file);
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        string name = Path.GetFileName(file);
        string stage = root.TryGetProperty("stage", out var st) && st.ValueKind == JsonValueKind.String ? st.GetString()! : name;
        float grid = root.TryGetProperty("grid", out var g) && g.ValueKind == JsonValueKind.Number ? g.GetSingle() : 0f;
        var levels = new List<LevelPar>();
        int i = 0;
        foreach (var l in root.GetProperty("levels").EnumerateArray())
        {
            string at = name + ": $.levels[" + i + "]";
            int Int(string key) => l.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= 0
                ? n : throw new FormatException(at + "." + key + ": expected a whole number");
            bool proven = l.TryGetProperty("proven", out var p) && p.ValueKind == JsonValueKind.True;
            var sol = steps.Levels[i];
            float own = l.TryGetProperty("grid", out var lg) && lg.ValueKind == JsonValueKind.Number && lg.GetSingle() > 0f ? lg.GetSingle() : grid;
            levels.Add(new LevelPar(sol.Level, Int("cost"), Int("lowerBound"), proven, sol.Steps) { GridStep = own });
            i++;
        }
        return new StagePar(stage, grid, levels);
    }

    static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The file's text: one step a line, as the reference solutions are written.</summary>
    public string Write()
    {
        var sb = new StringBuilder();
        sb.Append("// Par of each level of ").Append(Stage).Append(": the cheapest network the solver finds on a grid of ")
          .Append(Num(GridStep)).Append(" units (or the finer one a level names), in play order after the pars of the levels before. Made by tools/Volthaven.Par.\n");
        sb.Append("{\n  \"stage\": ").Append(JsonSerializer.Serialize(Stage)).Append(",\n  \"grid\": ").Append(Num(GridStep)).Append(",\n  \"levels\": [\n");
        for (int i = 0; i < Levels.Count; i++)
        {
            var l = Levels[i];
            sb.Append("    {\"level\": ").Append(l.Level).Append(", \"cost\": ").Append(l.Cost).Append(", \"lowerBound\": ").Append(l.LowerBound)
              .Append(", \"proven\": ").Append(l.Proven ? "true" : "false");
            // A level whose par a finer grid lowered names its own step.
            if (l.GridStep > 0f && l.GridStep != GridStep) sb.Append(", \"grid\": ").Append(Num(l.GridStep));
            sb.Append(", \"steps\": [\n");
            for (int j = 0; j < l.Steps.Count; j++)
            {
                var s = l.Steps[j];
                sb.Append("      {\"tool\": \"").Append(s.Tool).Append('"');
                if (s.Tool == ContactType.chainsaw) sb.Append(", \"cut\": ").Append(JsonSerializer.Serialize(s.Cut));
                else
                {
                    sb.Append(", \"from\": ").Append(JsonSerializer.Serialize(s.From));
                    if (s.Plug != null) sb.Append(", \"plug\": ").Append(JsonSerializer.Serialize(s.Plug));
                    else sb.Append(", \"to\": [").Append(Num(s.To.X)).Append(", ").Append(Num(s.To.Y)).Append(']');
                    if (s.As != null) sb.Append(", \"as\": ").Append(JsonSerializer.Serialize(s.As));
                }
                sb.Append('}').Append(j < l.Steps.Count - 1 ? "," : "").Append('\n');
            }
            sb.Append("    ]}").Append(i < Levels.Count - 1 ? "," : "").Append('\n');
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }
}
