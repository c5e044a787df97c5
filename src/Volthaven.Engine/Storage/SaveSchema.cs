using System.Globalization;
using System.Text.Json;

namespace Volthaven.Engine.Storage;

/// <summary>
/// What one save file may hold: each key with its type and, where it matters, its valid range. A file
/// is sound when it is a JSON object of typed members, every member has a known key and the declared
/// type, and every value is readable and in range. Only a sound file may become a backup.
/// </summary>
public sealed class SaveSchema
{
    /// <summary>Longest array a field may hold; far above any real save, low enough that a bad file cannot fill memory.</summary>
    public const int MaxArrayLength = 1024;

    readonly record struct Entry(Type Type, double Min, double Max, int MaxLength = MaxArrayLength, bool Names = false);

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly List<string> order = new();
    readonly List<(string A, string B)> pairs = new();
    readonly HashSet<string> later = new(StringComparer.Ordinal);

    /// <summary>Keys not declared are allowed too, as long as each is a typed value (the preference store).</summary>
    public bool AnyKey { get; init; }

    /// <summary>Every declared key must be there too: a file that always holds them all (the purchase book).</summary>
    public bool RequireAll { get; init; }

    public IReadOnlyList<string> Keys => order;

    /// <summary>Declares <paramref name="key"/> as a value of <typeparamref name="T"/> (numbers, or the entries of a number array, within min..max).</summary>
    public SaveSchema Add<T>(string key, double min = double.NegativeInfinity, double max = double.PositiveInfinity)
    {
        SaveText.TypeName(typeof(T)); // refuses types a file cannot hold
        if (!entries.ContainsKey(key)) order.Add(key);
        entries[key] = new Entry(typeof(T), min, max);
        return this;
    }

    /// <summary>Declares <paramref name="key"/> as a list of at most <paramref name="maxLength"/> names: strings, none of them null or empty.</summary>
    public SaveSchema AddNames(string key, int maxLength)
    {
        if (!entries.ContainsKey(key)) order.Add(key);
        entries[key] = new Entry(typeof(string[]), double.NegativeInfinity, double.PositiveInfinity, maxLength, Names: true);
        return this;
    }

    /// <summary>The arrays under <paramref name="a"/> and <paramref name="b"/> go together entry by entry, so where both are held they must be equally long.</summary>
    public SaveSchema Pair(string a, string b)
    {
        pairs.Add((a, b));
        return this;
    }

    /// <summary>Marks <paramref name="key"/> as added after files were first written: a file or export without it is still whole.</summary>
    public SaveSchema Later(string key)
    {
        later.Add(key);
        return this;
    }

    public bool Contains(string key) => entries.ContainsKey(key);

    /// <summary>The longest array <paramref name="key"/> may hold.</summary>
    public int MaxLengthOf(string key) => entries.TryGetValue(key, out var e) ? e.MaxLength : MaxArrayLength;

    /// <summary>The valid range of a key's numbers (infinite where none was declared).</summary>
    public (double Min, double Max) RangeOf(string key) =>
        entries.TryGetValue(key, out var e) ? (e.Min, e.Max) : (double.NegativeInfinity, double.PositiveInfinity);

    /// <summary>The first fault of <paramref name="members"/>, or null when sound; with <paramref name="requireAll"/> a missing key is a fault too.</summary>
    internal string? Check(OrderedDictionary<string, JsonElement> members, bool requireAll)
    {
        foreach (var (key, member) in members)
        {
            if (!entries.TryGetValue(key, out var entry))
            {
                if (!AnyKey) return "unknown key \"" + key + "\"";
                var named = SaveText.StoredType(member);
                if (named == null) return "\"" + key + "\" is not a typed value";
                if (TypeNamed(named) is not { } type) return "\"" + key + "\" holds an unknown type " + named;
                if (!SaveText.TryRead(type, member.GetProperty(SaveText.ValueMember), out _)) return "\"" + key + "\" has a value that is not a " + named;
                continue;
            }
            var wanted = SaveText.TypeName(entry.Type);
            var stored = SaveText.StoredType(member);
            if (stored == null) return "\"" + key + "\" is not a typed value";
            if (stored != wanted) return "\"" + key + "\" holds " + stored + ", not " + wanted;
            var value = member.GetProperty(SaveText.ValueMember);
            if (!SaveText.TryRead(entry.Type, value, out var o)) return "\"" + key + "\" has a value that is not a " + wanted;
            if (o is Array a && a.Length > entry.MaxLength) return "\"" + key + "\" holds " + a.Length + " entries, more than " + entry.MaxLength;
            if (entry.Names && Array.FindIndex((string?[])o!, string.IsNullOrEmpty) is var at and >= 0)
                return "\"" + key + "\" holds " + (((string?[])o!)[at] == null ? "null" : "an empty name") + " at " + at;
            if (OutOfRange(o, entry) is { } bad) return "\"" + key + "\" is " + bad + ", outside " + Range(entry.Min, entry.Max);
        }
        if (requireAll || RequireAll)
            foreach (var key in order)
                if (!members.ContainsKey(key) && !later.Contains(key)) return "missing key \"" + key + "\"";
        foreach (var (a, b) in pairs)
        {
            // A file from before the second list was kept has the first only.
            if (!members.ContainsKey(a) || !members.ContainsKey(b)) continue;
            int la = LengthOf(members, a), lb = LengthOf(members, b);
            if (la != lb) return "\"" + a + "\" holds " + la + " entries but \"" + b + "\" " + lb;
        }
        return null;
    }

    static int LengthOf(OrderedDictionary<string, JsonElement> members, string key) =>
        members.TryGetValue(key, out var m) && m.TryGetProperty(SaveText.ValueMember, out var v) && v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : 0;

    static readonly Type[] storable = [typeof(int), typeof(long), typeof(float), typeof(double), typeof(bool), typeof(string)];

    static Type? TypeNamed(string name)
    {
        foreach (var t in storable)
        {
            if (SaveText.TypeName(t) == name) return t;
            if (SaveText.TypeName(t.MakeArrayType()) == name) return t.MakeArrayType();
        }
        return null;
    }

    /// <summary>The offending value as text, or null when <paramref name="value"/> (or every entry of it) is in range.</summary>
    static string? OutOfRange(object? value, Entry entry)
    {
        if (value is Array a)
        {
            foreach (var item in a)
                if (OutOfRange(item, entry) is { } bad) return "[… " + bad + " …]";
            return null;
        }
        double d;
        switch (value)
        {
            case int i: d = i; break;
            case long l: d = l; break;
            case float f: d = f; break;
            case double x: d = x; break;
            default: return null;
        }
        if (double.IsNaN(d) || d < entry.Min || d > entry.Max) return d.ToString(CultureInfo.InvariantCulture);
        return null;
    }

    /// <summary>Whether <paramref name="value"/> lies in the range declared for <paramref name="key"/>.</summary>
    public bool InRange(string key, double value) =>
        !entries.TryGetValue(key, out var e) || (!double.IsNaN(value) && value >= e.Min && value <= e.Max);

    static string Range(double min, double max) =>
        (double.IsNegativeInfinity(min) ? "…" : min.ToString(CultureInfo.InvariantCulture)) + ".." +
        (double.IsPositiveInfinity(max) ? "…" : max.ToString(CultureInfo.InvariantCulture));
}
