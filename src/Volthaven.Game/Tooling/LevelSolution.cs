/*
 * Turns the JSON text of a stage's reference solutions into records that the replay plays and
 * prices. PathOf gives the file's place, Load reads it, and Parse walks the levels and hands each
 * step to ParseStep. Shape checks happen here, so SolutionReplay can use a chainsaw step's Cut or
 * a wire step's From without a null test. A malformed document ends in a FormatException naming
 * the place, which ReplayShow logs as a warning.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Volthaven.Game.Levels;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Tooling;

/// <summary>
/// One move of a reference solution: a drag with a wire tool from a stage object or an earlier pole
/// (<c>"@name"</c>) to a ground point or into a building's group, or a chainsaw tap on a tree.
/// </summary>
public sealed record SolutionStep(ContactType Tool, string? From, Vector2 To, string? Plug, string? Cut, string? As, string Where)
{
    /// <summary>
    /// The enum's numeric value is the index, so TypePrices must keep the order of ContactType.
    /// </summary>
    public int Price => TypePrices[(int)Tool];
}

/// <summary>
/// Level is matched against a digit of the stage's order, not a position in it; if two entries
/// share a Level, SolutionReplay.Run plays the later one.
/// </summary>
public sealed record LevelSolution(int Level, IReadOnlyList<SolutionStep> Steps)
{
    public int Cost
    {
        get
        {
            int sum = 0;
            foreach (var s in Steps) sum += s.Price;
            return sum;
        }
    }

    /// <summary>The tools the solution uses, as a set of wire types.</summary>
    public IReadOnlyList<ContactType> Tools
    {
        get
        {
            // Duplicates are dropped, then sorting by enum value makes the result independent of
            // step order: values 3, 1, 3 give 1, 3. Each read builds a new list.
            var list = new List<ContactType>();
            foreach (var s in Steps)
                if (!list.Contains(s.Tool)) list.Add(s.Tool);
            list.Sort();
            return list;
        }
    }
}

/// <summary>The reference solutions of one stage, read from <c>stageYY.solution.json</c> beside the stage.</summary>
public sealed record StageSolution(string File, IReadOnlyList<LevelSolution> Levels)
{
    public const string Suffix = ".solution.json";

    static readonly JsonDocumentOptions options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Content/Levels/cntrXX/stageYY.solution.json under <paramref name="contentRoot"/>.</summary>
    public static string PathOf(string contentRoot, int country, int stage) =>
        Path.Combine(contentRoot, ObjectManager.ContentFolder, LevelManager.MakeStagePath(country, stage) + Suffix);

    /// <summary>
    /// System.IO.File is written in full because the record's own File property hides the class
    /// name here. Read errors pass through unwrapped.
    /// </summary>
    public static StageSolution Load(string file) => Parse(System.IO.File.ReadAllText(file), file);

    /// <summary>Reads a solution file; a fault names the file and the place.</summary>
    public static StageSolution Parse(string text, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, options); }
        catch (JsonException e) { throw new FormatException(file + ": not JSON: " + e.Message); }
        // From here on faults carry the bare file name; only the "not JSON" fault above shows the
        // path as given.
        file = Path.GetFileName(file);
        using (doc)
        {
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array)
                throw new FormatException(file + ": $.levels: expected an array");
            var result = new List<LevelSolution>();
            int li = 0;
            foreach (var l in levels.EnumerateArray())
            {
                string at = "$.levels[" + li + "]";
                if (l.ValueKind != JsonValueKind.Object) throw new FormatException(file + ": " + at + ": expected an object");
                // An entry without "level" takes its index, so the third one becomes level 2. A
                // negative or fractional number is refused.
                int level = li;
                if (l.TryGetProperty("level", out var lv) && (lv.ValueKind != JsonValueKind.Number || !lv.TryGetInt32(out level) || level < 0))
                    throw new FormatException(file + ": " + at + ".level: expected a whole number");
                if (!l.TryGetProperty("steps", out var steps) || steps.ValueKind != JsonValueKind.Array)
                    throw new FormatException(file + ": " + at + ".steps: expected an array");
                var list = new List<SolutionStep>();
                int si = 0;
                foreach (var s in steps.EnumerateArray()) list.Add(ParseStep(s, file + ": " + at + ".steps[" + si++ + "]"));
                result.Add(new LevelSolution(level, list));
                li++;
            }
            return new StageSolution(file, result);
        }
    }

    static SolutionStep ParseStep(JsonElement s, string where)
    {
        if (s.ValueKind != JsonValueKind.Object) throw new FormatException(where + ": expected an object");
        // An absent key gives null, but a key present with any other kind, JSON null included, is
        // a fault.
        string? Text(string key) => s.TryGetProperty(key, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException(where + "." + key + ": expected text") : null;
        string toolName = Text("tool") ?? throw new FormatException(where + ".tool: missing");
        // TryParse also accepts digits, so IsDefined is needed to turn away a number that names no
        // member.
        if (!Enum.TryParse<ContactType>(toolName, false, out var tool) || tool == ContactType.none || !Enum.IsDefined(tool))
            throw new FormatException(where + ".tool: no tool named '" + toolName + "'");
        string? cut = Text("cut"), from = Text("from"), plug = Text("plug"), name = Text("as");
        var to = Vector2.Zero;
        if (s.TryGetProperty("to", out var t))
        {
            // The length is checked before indexing, and IsFinite catches numbers too large for a
            // float, such as 1e50, which can parse as infinity.
            if (t.ValueKind != JsonValueKind.Array || t.GetArrayLength() != 2 || t[0].ValueKind != JsonValueKind.Number || t[1].ValueKind != JsonValueKind.Number
                || !t[0].TryGetSingle(out float x) || !t[1].TryGetSingle(out float z) || !float.IsFinite(x) || !float.IsFinite(z))
                throw new FormatException(where + ".to: expected [x, z], two finite numbers");
            // The second number is world Z, held in the vector's Y.
            to = new Vector2(x, z);
        }
        if (tool == ContactType.chainsaw)
        {
            if (cut == null) throw new FormatException(where + ".cut: a chainsaw step names the tree it cuts");
        }
        else
        {
            if (from == null) throw new FormatException(where + ".from: a wire starts somewhere");
            // Presence of the key is tested, not the value, since [0, 0] is a valid goal equal to
            // the default. With both given, the replay aims at the plug.
            if (plug == null && !s.TryGetProperty("to", out _)) throw new FormatException(where + ": a wire ends at \"to\" or in \"plug\"");
        }
        return new SolutionStep(tool, from, to, plug, cut, name, where);
    }

    public override string ToString() => File + " (" + Levels.Count.ToString(CultureInfo.InvariantCulture) + " levels)";
}
