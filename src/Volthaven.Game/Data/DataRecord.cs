using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Storage;
using Volthaven.Game.Core;

namespace Volthaven.Game.Data;

/// <summary>
/// What the six records share: publishing, and loading and saving through the file's in-memory copy.
/// A record lists its fields once, in file order, in <see cref="Fields"/>; that list drives both
/// directions so the keys cannot drift apart.
/// </summary>
public abstract class DataRecord<TSelf> : Manager<TSelf>, IData where TSelf : DataRecord<TSelf>
{
    public static TSelf data => Instance;

    public static bool HasData => TryInstance != null;

    public SaveSettings? file;
    public SaveSettings? cache;

    [Needed] DataManager manager = null!;

    public abstract string path { get; }

    protected override bool ClaimOnAwake => false;

    public void Initialize() => ClaimInstance();

    SaveSchema? schema;

    /// <summary>Every key the record's file may hold, with its type and valid range ("backup" included).</summary>
    public SaveSchema Schema
    {
        get
        {
            if (schema != null) return schema;
            var s = new SaveSchema().Add<int>(DataManager.BackupKey, 0, int.MaxValue);
            Fields(new RecordFields(s, path));
            return schema = s;
        }
    }

    public void Load()
    {
        file = manager.GetSettings(SaveLocation.File, path);
        cache = manager.GetSettings(SaveLocation.Cache, path);
        SetDefaults();
        manager.VerifyBackup(file, Schema);
        try
        {
            manager.Files.CacheFile(file);
        }
        catch (SaveException e)
        {
            if (!manager.Files.CacheBackup(file, Schema))
            {
                Log.Warning("Could not read " + path + ": " + e.Message + ". " + typeof(TSelf).Name + " keeps its defaults");
                return;
            }
            // Nothing can be written where the file should be: run on the backup and say so.
            Log.Warning("Could not read " + path + ": " + e.Message + ". " + typeof(TSelf).Name +
                        " runs on the values of its backup; saving it fails until the file's place is usable again");
        }
        Fields(new RecordFields(manager.Files, cache, path, saving: false));
        AfterLoad();
    }

    public void Save()
    {
        file ??= manager.GetSettings(SaveLocation.File, path);
        cache ??= manager.GetSettings(SaveLocation.Cache, path);
        Fields(new RecordFields(manager.Files, cache, path, saving: true));
        manager.Files.StoreCachedFile(file);
    }

    /// <summary>A copy of every field's value as it is in memory, for <see cref="Put"/> to bring back.</summary>
    public RecordCopy Keep()
    {
        var copy = new RecordCopy(path);
        Fields(new RecordFields(copy, capture: true, path));
        return copy;
    }

    /// <summary>Every field back to the values <paramref name="copy"/> kept; nothing is written.</summary>
    public void Put(RecordCopy copy)
    {
        if (copy.Path != path) throw new ArgumentException("a copy of " + copy.Path + " put into " + path, nameof(copy));
        Fields(new RecordFields(copy, capture: false, path));
    }

    /// <summary>Puts every field back to its default.</summary>
    protected abstract void SetDefaults();

    /// <summary>Visits every field with its key, in file order.</summary>
    protected abstract void Fields(RecordFields f);

    protected virtual void AfterLoad() { }

    /// <summary>
    /// A per-country array that holds an entry for <paramref name="country"/>. A saved array too short for
    /// it (a damaged or hand-edited file) keeps its entries and gets the missing ones as <paramref name="fill"/>,
    /// with a warning: the level flow indexes it by the current country.
    /// </summary>
    protected T[] Cover<T>(string key, T[]? values, int country, int length, T fill)
    {
        int n = values?.Length ?? 0;
        if (country < n) return values!;
        var a = Filled(Math.Max(length, country + 1), fill);
        if (n > 0) Array.Copy(values!, a, n);
        Log.Warning(path + ": \"" + key + "\" holds " + n + " entries, none for country " + country + "; the missing ones take their defaults");
        return a;
    }

    protected static T[] Filled<T>(int length, T value)
    {
        var a = new T[length];
        Array.Fill(a, value);
        return a;
    }
}

/// <summary>The values of one record's fields, kept in memory by <see cref="DataRecord{TSelf}.Keep"/>.</summary>
public sealed class RecordCopy
{
    internal readonly Dictionary<string, object?> values = new(StringComparer.Ordinal);

    internal RecordCopy(string path) => Path = path;

    /// <summary>The file of the record the copy was kept of.</summary>
    public string Path { get; }

    /// <summary>Whether <paramref name="other"/> holds the same values (arrays item by item).</summary>
    public bool SameAs(RecordCopy other)
    {
        if (Path != other.Path || values.Count != other.values.Count) return false;
        foreach (var (key, value) in values)
            if (!other.values.TryGetValue(key, out var theirs) || !Same(value, theirs)) return false;
        return true;
    }

    static bool Same(object? a, object? b)
    {
        if (a is not Array x || b is not Array y) return Equals(a, b);
        if (x.Length != y.Length) return false;
        for (int i = 0; i < x.Length; i++)
            if (!Equals(x.GetValue(i), y.GetValue(i))) return false;
        return true;
    }

    // Arrays are copied so that later changes in the record do not reach the copy, nor the copy's the record.
    internal static T Clone<T>(T value) => value is Array a ? (T)a.Clone() : value;
}

/// <summary>Loads or saves one record's fields through the cached copy of its file, lists them into a schema, or copies them in memory.</summary>
public sealed class RecordFields
{
    readonly RecordCopy? copy;
    readonly bool capture;
    readonly SaveStore? store;
    readonly SaveSettings? cache;
    readonly SaveSchema? schema;
    readonly string path;
    readonly bool saving;

    internal RecordFields(SaveStore store, SaveSettings cache, string path, bool saving)
    {
        this.store = store;
        this.cache = cache;
        this.path = path;
        this.saving = saving;
    }

    /// <summary>Whether the fields are being saved (not loaded, nor listed into a schema).</summary>
    public bool Saving => saving;

    // Copying reads as loading to the record (Saving is false): a copy holds the values in memory as they are.
    internal RecordFields(RecordCopy copy, bool capture, string path)
    {
        this.copy = copy;
        this.capture = capture;
        this.path = path;
    }

    internal RecordFields(SaveSchema schema, string path)
    {
        this.schema = schema;
        this.path = path;
    }

    /// <summary>Saves <paramref name="value"/> under <paramref name="key"/>, or loads it with its current value as the default.</summary>
    public void Field<T>(string key, ref T value)
    {
        if (schema != null) schema.Add<T>(key);
        else if (copy != null)
        {
            if (capture) copy.values[key] = RecordCopy.Clone(value);
            else if (copy.values.TryGetValue(key, out var kept)) value = RecordCopy.Clone((T)kept!);
        }
        else if (saving) store!.Save(key, value, cache!);
        else value = store!.Load(key, value, cache!);
    }

    /// <summary>A whole number valid within <paramref name="min"/>..<paramref name="max"/>; a loaded value outside is clamped, with a warning.</summary>
    public void Field(string key, ref int value, int min, int max)
    {
        if (Declare<int>(key, min, max)) return;
        int before = value;
        Field(key, ref value);
        if (!saving && (value < min || value > max)) value = Clamped(key, value, before, min, max);
    }

    /// <summary>As <see cref="Field(string, ref int, int, int)"/>, for a field older saves and exports do not hold.</summary>
    public void LaterField(string key, ref int value, int min, int max)
    {
        Field(key, ref value, min, max);
        schema?.Later(key);
    }

    public void Field(string key, ref long value, long min, long max)
    {
        if (Declare<long>(key, min, max)) return;
        long before = value;
        Field(key, ref value);
        if (!saving && (value < min || value > max)) value = Clamped(key, value, before, min, max);
    }

    /// <summary>A number valid within <paramref name="min"/>..<paramref name="max"/>; NaN loads as the default, a value outside is clamped.</summary>
    public void Field(string key, ref float value, float min, float max)
    {
        if (Declare<float>(key, min, max)) return;
        float before = value;
        Field(key, ref value);
        if (!saving && (float.IsNaN(value) || value < min || value > max))
            value = float.IsNaN(value) ? Warn(key, value, before) : Clamped(key, value, before, min, max);
    }

    /// <summary>An array of whole numbers each valid within <paramref name="min"/>..<paramref name="max"/>; entries outside are clamped.</summary>
    public void Field(string key, ref int[] value, int min, int max)
    {
        if (Declare<int[]>(key, min, max)) return;
        Field(key, ref value);
        if (saving || value == null) return;
        if (value.Length > SaveSchema.MaxArrayLength)
        {
            Log.Warning(path + ": \"" + key + "\" holds " + value.Length + " entries; only the first " + SaveSchema.MaxArrayLength + " are kept");
            Array.Resize(ref value, SaveSchema.MaxArrayLength);
        }
        for (int i = 0; i < value.Length; i++)
            if (value[i] < min || value[i] > max) value[i] = Clamped(key + "[" + i + "]", value[i], Math.Clamp(value[i], min, max), min, max);
    }

    /// <summary>A list of at most <paramref name="maxLength"/> names (no null or empty entry in a sound file); a longer one loads cut short, with a warning.</summary>
    public void Field(string key, ref string?[] value, int maxLength)
    {
        if (schema != null)
        {
            schema.AddNames(key, maxLength);
            return;
        }
        Field(key, ref value);
        if (saving || value == null || value.Length <= maxLength) return;
        Log.Warning(path + ": \"" + key + "\" holds " + value.Length + " entries; only the first " + maxLength + " are kept");
        Array.Resize(ref value, maxLength);
    }

    bool Declare<T>(string key, double min, double max)
    {
        if (schema == null) return false;
        schema.Add<T>(key, min, max);
        return true;
    }

    T Clamped<T>(string key, T value, T fallback, T min, T max) where T : System.Numerics.INumber<T>
    {
        var clamped = T.IsNaN(value) ? fallback : T.Clamp(value, min, max);
        return Warn(key, value, clamped);
    }

    T Warn<T>(string key, T value, T used)
    {
        Log.Warning(path + ": \"" + key + "\" is " + value + ", outside its valid range; using " + used);
        return used;
    }
}
