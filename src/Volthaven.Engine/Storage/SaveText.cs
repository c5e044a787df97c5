/*
 * Converts between typed values, JSON elements and the bytes of a save file. On a save, SaveStore
 * turns the value into an element with MakeMember, puts it among the members that Parse returned,
 * and Write renders the whole set again. On a load, Parse gives the members, StoredType names what
 * a member holds, and TryRead converts it once that name equals TypeName of the wanted type.
 * StoredType must be non-null before the value member is fetched. Damaged content surfaces as
 * SaveException, an unsupported type as ArgumentException.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Volthaven.Engine.Storage;

/// <summary>
/// The text form of a save file: one JSON object whose members are {"__type": name, "value": v}.
/// Written by hand so that "|" never appears literally (whole saves are joined with it) and the
/// layout stays one member per line.
/// </summary>
internal static class SaveText
{
    /// <summary>
    /// Both names are part of the file format: writer and reader share them, and a member without
    /// them counts as untyped.
    /// </summary>
    public const string TypeMember = "__type";
    public const string ValueMember = "value";

    /// <summary>
    /// Strict decoder: invalid bytes throw an ArgumentException subclass, which
    /// SaveStore.LoadRawString catches and turns into SaveException.
    /// </summary>
    public static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Nesting beyond 16 levels makes parsing fail, so Parse reports the file as damaged. A typed
    /// array needs only three: root, member, array.
    /// </summary>
    static readonly JsonDocumentOptions parseOptions = new() { MaxDepth = 16 };

    /// <summary>Type name written into "__type" for each supported value type.</summary>
    public static string TypeName(Type t)
    {
        // SaveStore compares these names exactly with the stored ones, with no widening: a member
        // saved as "int" is refused when loaded as long. Changing a name makes values already on
        // disk unloadable.
        if (t == typeof(int)) return "int";
        if (t == typeof(long)) return "long";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var e = t.GetElementType()!;
            // Arrays of arrays fall through to the throw. An unsupported element type throws in
            // the recursive call, while string[] gives "string[]".
            if (!e.IsArray) return TypeName(e) + "[]";
        }
        throw new ArgumentException("Save files cannot hold values of type " + t.Name);
    }

    // ---- reading ----

    /// <summary>Parses file bytes into its members, in file order; throws <see cref="SaveException"/> for anything but a JSON object.</summary>
    public static OrderedDictionary<string, JsonElement> Parse(byte[] bytes, string path)
    {
        var span = bytes.AsMemory();
        // Skips a UTF-8 byte order mark, which the JSON parser would reject as an invalid first
        // character.
        if (span.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) span = span[3..];
        // Checked up front because the JSON parser does not validate bytes inside strings; they
        // would only fail later, in GetString, with an exception the callers do not catch.
        if (!System.Text.Unicode.Utf8.IsValid(span.Span))
            throw new SaveException("Save file " + path + " is damaged: not UTF-8 text");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(span, parseOptions);
        }
        catch (JsonException e)
        {
            throw new SaveException("Save file " + path + " is damaged: " + e.Message, e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SaveException("Save file " + path + " is damaged: it does not hold a JSON object");
            var members = new OrderedDictionary<string, JsonElement>(StringComparer.Ordinal);
            // A repeated name keeps its first position but takes the last value:
            // {"a":1,"b":2,"a":3} gives a=3, b=2. Clone detaches each value from the document,
            // which is disposed on return.
            foreach (var m in doc.RootElement.EnumerateObject())
                members[m.Name] = m.Value.Clone();
            return members;
        }
    }

    public static bool IsSaveText(string text, string? requiredIntKey, out string error)
    {
        try
        {
            var members = Parse(Encoding.UTF8.GetBytes(text), "text");
            // The order matters: StoredType proves the value member exists, so GetProperty cannot
            // throw. TryRead then rejects values labelled "int" that are not one, such as 1.5 or
            // 3000000000. A null key skips all this.
            if (requiredIntKey != null &&
                (!members.TryGetValue(requiredIntKey, out var m) || StoredType(m) != "int" ||
                 !TryRead(typeof(int), m.GetProperty(ValueMember), out _)))
            {
                error = "no integer \"" + requiredIntKey + "\"";
                return false;
            }
            error = "";
            return true;
        }
        catch (SaveException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The stored type name of a member, or null when the member is not a typed value.</summary>
    public static string? StoredType(JsonElement member)
    {
        // TryGetProperty throws on anything but an object, so the kind is tested first.
        if (member.ValueKind != JsonValueKind.Object) return null;
        if (!member.TryGetProperty(TypeMember, out var t) || t.ValueKind != JsonValueKind.String) return null;
        // Lets callers fetch the value member without a check of their own; a JSON null counts as
        // present.
        if (!member.TryGetProperty(ValueMember, out _)) return null;
        return t.GetString();
    }

    /// <summary>Reads the "value" of a typed member as <paramref name="t"/>; false when the JSON does not fit.</summary>
    public static bool TryRead(Type t, JsonElement v, out object? result)
    {
        // Stays null on failure, but also for a stored null string, so callers must go by the
        // return value.
        result = null;
        if (t == typeof(int))
        {
            // TryGetInt32 throws on a non-number, hence the kind test; it returns false for
            // fractions and for values outside the int range.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) return false;
            result = i;
            return true;
        }
        if (t == typeof(long))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var l)) return false;
            result = l;
            return true;
        }
        if (t == typeof(float) || t == typeof(double))
        {
            double d;
            if (v.ValueKind == JsonValueKind.Number)
            {
                if (!v.TryGetDouble(out d)) return false;
            }
            else if (v.ValueKind == JsonValueKind.String)
            {
                // Counterpart of AppendReal: just these exact spellings are accepted, so a quoted
                // "1.5" is refused.
                switch (v.GetString())
                {
                    case "NaN": d = double.NaN; break;
                    case "Infinity": d = double.PositiveInfinity; break;
                    case "-Infinity": d = double.NegativeInfinity; break;
                    default: return false;
                }
            }
            else return false;
            if (t == typeof(float)) result = (float)d;
            else result = d;
            return true;
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind == JsonValueKind.True) result = true;
            else if (v.ValueKind == JsonValueKind.False) result = false;
            else return false;
            return true;
        }
        if (t == typeof(string))
        {
            // A null string is a valid value: success with a null result, matching what
            // AppendValue writes.
            if (v.ValueKind == JsonValueKind.Null) return true;
            if (v.ValueKind != JsonValueKind.String) return false;
            result = v.GetString();
            return true;
        }
        if (t.IsArray)
        {
            if (v.ValueKind != JsonValueKind.Array) return false;
            var e = t.GetElementType()!;
            var arr = Array.CreateInstance(e, v.GetArrayLength());
            int n = 0;
            foreach (var item in v.EnumerateArray())
            {
                // One unfit element refuses the whole array: [1, 2.5] read as int[] gives false,
                // not a partial array.
                if (!TryRead(e, item, out var x)) return false;
                arr.SetValue(x, n++);
            }
            result = arr;
            return true;
        }
        return false;
    }

    // ---- writing ----

    /// <summary>A typed member {"__type": …, "value": …} for a value, as a standalone element.</summary>
    public static JsonElement MakeMember(Type t, object? value)
    {
        var sb = new StringBuilder();
        sb.Append("{\"").Append(TypeMember).Append("\":");
        // Throws for an unsupported type; SaveStore.Save calls this method first, so neither cache
        // nor file has changed by then.
        AppendString(sb, TypeName(t));
        sb.Append(",\"").Append(ValueMember).Append("\":");
        AppendValue(sb, value);
        sb.Append('}');
        // Parsing the text back gives the same kind of element as one read from a file; Clone lets
        // it outlive the disposed document.
        using var doc = JsonDocument.Parse(sb.ToString());
        return doc.RootElement.Clone();
    }

    static void AppendValue(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            // The invariant culture keeps signs and decimal points independent of the machine's
            // regional settings.
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); break;
            case long l: sb.Append(l.ToString(CultureInfo.InvariantCulture)); break;
            // The text is made from the float itself, since 0.1f widened to double would print as
            // 0.10000000149011612. The widened value serves only the NaN and infinity tests.
            case float f: AppendReal(sb, f, f.ToString("R", CultureInfo.InvariantCulture)); break;
            case double d: AppendReal(sb, d, d.ToString("R", CultureInfo.InvariantCulture)); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case string s: AppendString(sb, s); break;
            case Array a:
                sb.Append('[');
                for (int k = 0; k < a.Length; k++)
                {
                    if (k > 0) sb.Append(',');
                    AppendValue(sb, a.GetValue(k));
                }
                sb.Append(']');
                break;
            default: throw new ArgumentException("Save files cannot hold values of type " + value.GetType().Name);
        }
    }

    static void AppendReal(StringBuilder sb, double d, string text)
    {
        // JSON has no NaN or infinities: those go in as their names.
        if (double.IsNaN(d)) AppendString(sb, "NaN");
        else if (double.IsPositiveInfinity(d)) AppendString(sb, "Infinity");
        else if (double.IsNegativeInfinity(d)) AppendString(sb, "-Infinity");
        else sb.Append(text);
    }

    /// <summary>The whole file text: one member per line.</summary>
    public static byte[] Write(OrderedDictionary<string, JsonElement> members)
    {
        var sb = new StringBuilder();
        sb.Append('{');
        bool first = true;
        foreach (var (key, value) in members)
        {
            sb.Append(first ? "\n  " : ",\n  ");
            first = false;
            AppendString(sb, key);
            sb.Append(": ");
            AppendElement(sb, value);
        }
        // With no members, first is still true and the text is "{}" plus a newline; otherwise the
        // closing brace gets its own line.
        sb.Append(first ? "}\n" : "\n}\n");
        // A lone surrogate cannot be stored; it becomes U+FFFD rather than failing the save.
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>
    /// Rebuilds objects, arrays and strings instead of copying their raw text, so line breaks from
    /// a loaded file vanish and names and strings pass through AppendString's escaping again.
    /// </summary>
    static void AppendElement(StringBuilder sb, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                sb.Append('{');
                bool first = true;
                foreach (var m in e.EnumerateObject())
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    AppendString(sb, m.Name);
                    sb.Append(": ");
                    AppendElement(sb, m.Value);
                }
                sb.Append('}');
                break;
            case JsonValueKind.Array:
                sb.Append('[');
                bool firstItem = true;
                foreach (var item in e.EnumerateArray())
                {
                    if (!firstItem) sb.Append(", ");
                    firstItem = false;
                    AppendElement(sb, item);
                }
                sb.Append(']');
                break;
            case JsonValueKind.String: AppendString(sb, e.GetString()!); break;
            // Raw text keeps a number exactly as it was written, so 1.50 stays 1.50 when other
            // keys are saved.
            default: sb.Append(e.GetRawText()); break; // numbers, true, false, null
        }
    }

    static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '|': sb.Append("\\u007c"); break; // the separator of whole-save exports
                default:
                    if (c < 0x20)
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
