using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Stage;
using Volthaven.Game.Tooling;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Editor;

/// <summary>
/// A level made or shared by a player: one <c>.vhlevel</c> file holding the stage document, the moves that
/// win it (the levels played before it first, when it stands on their network), its par, the tools it opens
/// with and whether it was validated, sealed by a hash of all of it. The stage document is kept as its
/// compact JSON text, so a level read and written again keeps the same bytes and the same hash.
/// </summary>
public sealed class UserLevel
{
    public const int Format = 1;
    public const string Extension = ".vhlevel";
    public const string HashPrefix = "sha256:";

    /// <summary>Longest name a level may have.</summary>
    public const int MaxNameLength = 48;

    static readonly string[] rootKeys = ["format", "name", "level", "tools", "par", "validated", "solution", "stage", "hash"];

    // One level deeper than a stage file may nest: the stage document sits inside this file's object.
    static readonly JsonDocumentOptions options = new() { MaxDepth = StageParser.MaxDepth + 2 };

    public UserLevel(string name, string stageJson, int level, IReadOnlyList<ContactType> tools, IReadOnlyList<LevelSolution> solution, int par, bool validated)
    {
        Name = name;
        StageJson = stageJson;
        Level = level;
        Tools = tools;
        Solution = solution;
        Par = par;
        Validated = validated;
    }

    public string Name { get; }

    /// <summary>The stage document as compact JSON.</summary>
    public string StageJson { get; }

    /// <summary>The level of the stage document that this file is (its place among the stage's level objects).</summary>
    public int Level { get; }

    /// <summary>The tools the level opens with.</summary>
    public IReadOnlyList<ContactType> Tools { get; }

    /// <summary>The moves that win it, in play order; the last entry is this level's, those before it rebuild the network it stands on.</summary>
    public IReadOnlyList<LevelSolution> Solution { get; }

    /// <summary>The cost of the cheapest network found; 0 when not known (a draft).</summary>
    public int Par { get; }

    /// <summary>Found winnable within its budget when last checked; a draft is not.</summary>
    public bool Validated { get; }

    /// <summary>The author's moves for this level itself, or null.</summary>
    public LevelSolution? Own => Solution.Count > 0 && Solution[^1].Level == Level ? Solution[^1] : null;

    public string Hash => HashOf(Canonical(withHash: null));

    public UserLevel With(string? name = null, bool? validated = null, int? par = null, IReadOnlyList<LevelSolution>? solution = null) =>
        new(name ?? Name, StageJson, Level, Tools, solution ?? Solution, par ?? Par, validated ?? Validated);

    /// <summary>The file's text: indented, with the hash last.</summary>
    public string Write()
    {
        using var doc = JsonDocument.Parse(Canonical(Hash));
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            doc.RootElement.WriteTo(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
    }

    /// <summary>The stage document's own hash: the same for the same document, however it was written.</summary>
    public string StageHash => HashOf(StageJson);

    static string HashOf(string canonical) =>
        HashPrefix + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(canonical)));

    string Canonical(string? withHash)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteString("name", Name);
            w.WriteNumber("level", Level);
            w.WriteStartArray("tools");
            foreach (var t in Tools) w.WriteStringValue(t.ToString());
            w.WriteEndArray();
            w.WriteNumber("par", Par);
            w.WriteBoolean("validated", Validated);
            w.WritePropertyName("solution");
            WriteSolution(w, Solution);
            w.WritePropertyName("stage");
            w.WriteRawValue(StageJson, skipInputValidation: true);
            if (withHash != null) w.WriteString("hash", withHash);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static void WriteSolution(Utf8JsonWriter w, IReadOnlyList<LevelSolution> solution)
    {
        w.WriteStartObject();
        w.WriteStartArray("levels");
        foreach (var l in solution)
        {
            w.WriteStartObject();
            w.WriteNumber("level", l.Level);
            w.WriteStartArray("steps");
            foreach (var s in l.Steps)
            {
                w.WriteStartObject();
                w.WriteString("tool", s.Tool.ToString());
                if (s.Cut != null) w.WriteString("cut", s.Cut);
                if (s.From != null) w.WriteString("from", s.From);
                if (s.Plug != null) w.WriteString("plug", s.Plug);
                else if (s.Tool != ContactType.chainsaw)
                {
                    w.WriteStartArray("to");
                    w.WriteNumberValue(s.To.X);
                    w.WriteNumberValue(s.To.Y);
                    w.WriteEndArray();
                }
                if (s.As != null) w.WriteString("as", s.As);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>The reason a name cannot be a level's (it becomes the file name in the levels folder), or null.</summary>
    public static string? CheckName(string name)
    {
        if (name.Length == 0) return "the name is empty";
        if (name.Length > MaxNameLength) return "the name is longer than " + MaxNameLength + " characters";
        if (name[0] == ' ' || name[^1] == ' ') return "the name starts or ends with a space";
        foreach (char c in name)
            if (!char.IsLetterOrDigit(c) && c is not (' ' or '-' or '_' or '\''))
                return "the name '" + Shown(name) + "' holds '" + Shown(c.ToString()) + "'; a name is letters, digits, spaces, '-', '_' and '''";
        return null;
    }

    // A name as a one-line message may quote it: control characters and overlong names are not echoed.
    static string Shown(string s)
    {
        var sb = new StringBuilder();
        foreach (char c in s.Length > MaxNameLength ? s[..MaxNameLength] : s)
            sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }

    /// <summary>
    /// Reads a level file and checks it as a shipped stage is checked (the stage loader's limits and messages),
    /// then its own parts: the name, the tools, the solution, the par and the hash. Every fault is a
    /// <see cref="UserLevelException"/> of one line.
    /// </summary>
    /// <param name="templates">The world's templates that stage objects may name; null skips that check.</param>
    public static UserLevel Parse(string text, TemplateLibrary? templates) => Parse(text, templates, out _);

    public static UserLevel Parse(string text, TemplateLibrary? templates, out StageAsset asset)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, options); }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1, column = (e.BytePositionInLine ?? 0) + 1;
            string where = " at line " + line + ", column " + column;
            throw new UserLevelException(e.Message.Contains("maximum configured depth", StringComparison.OrdinalIgnoreCase)
                ? "nested deeper than " + StageParser.MaxDepth + " levels" + where
                : "not valid JSON" + where);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new UserLevelException("$: expected an object");
            var found = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                if (Array.IndexOf(rootKeys, p.Name) < 0)
                    throw new UserLevelException("$: unknown key '" + Shown(p.Name) + "' (expected one of " + string.Join(", ", rootKeys) + ")");
                found[p.Name] = p.Value;
            }
            JsonElement Need(string key) => found.TryGetValue(key, out var v) ? v : throw new UserLevelException("$: missing key '" + key + "'");

            var format = Need("format");
            if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int f)) throw new UserLevelException("$.format: expected a whole number");
            if (f != Format) throw new UserLevelException("$.format: format " + f + " is not known (expected " + Format + ")");

            var nameEl = Need("name");
            if (nameEl.ValueKind != JsonValueKind.String) throw new UserLevelException("$.name: expected a string");
            string name = nameEl.GetString()!;
            if (CheckName(name) is { } badName) throw new UserLevelException("$.name: " + badName);

            int level = WholeNumber(Need("level"), "$.level", 0, 64);
            int par = WholeNumber(Need("par"), "$.par", 0, 100_000_000);

            var validatedEl = Need("validated");
            if (validatedEl.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new UserLevelException("$.validated: expected true or false");
            bool validated = validatedEl.ValueKind == JsonValueKind.True;

            var toolsEl = Need("tools");
            if (toolsEl.ValueKind != JsonValueKind.Array) throw new UserLevelException("$.tools: expected an array of tool names");
            var tools = new List<ContactType>();
            int ti = 0;
            foreach (var t in toolsEl.EnumerateArray())
            {
                if (t.ValueKind != JsonValueKind.String || !Enum.TryParse<ContactType>(t.GetString(), false, out var tool) || tool == ContactType.none || !Enum.IsDefined(tool))
                    throw new UserLevelException("$.tools[" + ti + "]: expected one of light, middle, heavy, chainsaw");
                if (!tools.Contains(tool)) tools.Add(tool);
                ti++;
            }

            var stageEl = Need("stage");
            if (stageEl.ValueKind != JsonValueKind.Object) throw new UserLevelException("$.stage: expected a stage document (an object)");
            string stageJson = Compact(stageEl);
            try
            {
                asset = StageParser.Parse(stageJson, name, name + Extension, templates);
            }
            catch (StageFormatException e)
            {
                throw new UserLevelException("$.stage" + e.Message[1..]);
            }
            if (StageBuilder.CheckFields(asset) is { } fieldFault) throw new UserLevelException("$.stage" + fieldFault[1..]);

            var solutionEl = Need("solution");
            if (solutionEl.ValueKind != JsonValueKind.Object) throw new UserLevelException("$.solution: expected an object with 'levels'");
            IReadOnlyList<LevelSolution> solution;
            try
            {
                solution = StageSolution.Parse(Compact(solutionEl), "solution").Levels;
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException)
            {
                string message = e.Message.StartsWith("solution: ", StringComparison.Ordinal) ? e.Message["solution: ".Length..] : e.Message;
                throw new UserLevelException("$.solution" + (message.StartsWith('$') ? message[1..] : ": " + message));
            }
            foreach (var l in solution)
                foreach (var s in l.Steps)
                    if (!float.IsFinite(s.To.X) || !float.IsFinite(s.To.Y))
                        throw new UserLevelException("$.solution" + s.Where["solution: $".Length..] + ".to: expected finite numbers");

            var result = new UserLevel(name, stageJson, level, tools, solution, par, validated);
            var hashEl = Need("hash");
            if (hashEl.ValueKind != JsonValueKind.String) throw new UserLevelException("$.hash: expected a string");
            string hash = hashEl.GetString()!;
            // The hash over what was read, as it was written: a file edited by hand no longer matches.
            if (!string.Equals(hash, HashOf(CanonicalOf(root)), StringComparison.Ordinal))
                throw new UserLevelException("$.hash: the content does not match its hash (the file was changed or damaged)");
            return result;
        }
    }

    static int WholeNumber(JsonElement e, string where, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int n)) throw new UserLevelException(where + ": expected a whole number");
        if (n < min || n > max) throw new UserLevelException(where + ": " + n.ToString(CultureInfo.InvariantCulture) + " is outside " + min + " to " + max);
        return n;
    }

    static string Compact(JsonElement e)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer)) e.WriteTo(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // The root's members but the hash, in the fixed order, each as written.
    static string CanonicalOf(JsonElement root)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var key in rootKeys)
            {
                if (key == "hash" || !root.TryGetProperty(key, out var v)) continue;
                w.WritePropertyName(key);
                v.WriteTo(w);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}

/// <summary>A level file that cannot be taken; the message is one line and names the place.</summary>
public sealed class UserLevelException(string message) : Exception(message);
