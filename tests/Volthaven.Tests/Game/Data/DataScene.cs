/*
 * Boots a small scene holding only SessionData and the DataManager, so that tests can save, reload
 * and compare the eight data records without the rest of the game. Run comes first: the record
 * helpers go through DataManager.Instance, which the scene fills while the host starts. A test can
 * then call Fill to write distinct values, take snapshots, and after another Run on the same
 * directory compare them with Same. The directory helpers work on the saved files themselves,
 * apart from the running scene.
 */
using System.Reflection;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Storage;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Tests.Engine.Storage;

namespace Volthaven.Tests.Game.Data;

/// <summary>A scene with SessionData, then the storage and its eight records, as the game scene starts.</summary>
internal sealed class DataScene : IGameDefinition
{
    public static readonly string[] Files =
        ["dataCurrency.es3", "dataGame.es3", "dataPower.es3", "dataSettings.es3", "dataStat.es3", "dataUser.es3", "dataPar.es3", "dataDaily.es3"];

    /// <summary>
    /// Listed in the same order as Files. Fill numbers its values by walking this array, so
    /// reordering it changes which value each field receives.
    /// </summary>
    public static readonly Type[] RecordTypes =
        [typeof(DataCurrency), typeof(DataGame), typeof(DataPower), typeof(DataSettings), typeof(DataStat), typeof(DataUser), typeof(DataPar), typeof(DataDaily)];

    readonly GameStorage? storage;
    readonly Action<DataManager>? extra;

    DataScene(GameStorage? storage, Action<DataManager>? extra)
    {
        this.storage = storage;
        this.extra = extra;
    }

    public int FirstScene => 0;

    public void Configure(World world)
    {
        // Only a run with a fault layer puts its own storage in the world. It must be there before
        // the scene callback creates the manager.
        if (storage != null) world.Set(storage);
        world.Scenes.Register(0, "data", scene =>
        {
            scene.CreateObject("SessionData").AddComponent<SessionData>();
            // The manager is created after SessionData, and extra runs last, so the hook receives
            // a manager that already exists.
            var manager = DataManager.CreateIn(scene);
            extra?.Invoke(manager);
        });
    }

    /// <summary>Starts a run in <paramref name="dir"/>; the records are loaded when this returns.</summary>
    public static HeadlessHost Run(string dir, FaultyFileLayer? layer = null, Action<DataManager>? extra = null)
    {
        var host = new HeadlessHost(dir);
        // Without a layer the storage stays null and Configure sets none. The caller owns the
        // returned host and must dispose it.
        host.Start(new DataScene(layer == null ? null : new GameStorage(dir, layer), extra));
        return host;
    }

    /// <summary>
    /// Matches the exact type, and Single throws unless one such record is registered.
    /// </summary>
    public static IData Record(Type t) => DataManager.Instance.datas.Single(d => d.GetType() == t);

    /// <summary>
    /// Static members and inherited fields are left out, so only the record's own values are filled
    /// and compared.
    /// </summary>
    public static FieldInfo[] FieldsOf(Type t) => t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);

    /// <summary>A value for every field of every record, different for each <paramref name="seed"/> and from the defaults.</summary>
    public static void Fill(int seed)
    {
        var nullability = new NullabilityInfoContext();
        // Runs on across all records, so neighbouring fields differ. With seed 2 the first field
        // gets n = 2000 and the second 2001.
        int k = 0;
        foreach (var t in RecordTypes)
        {
            var r = Record(t);
            foreach (var f in FieldsOf(t))
            {
                bool nullItems = nullability.Create(f).ElementType?.ReadState == NullabilityState.Nullable;
                // Bound at run time on the record's concrete type. Tuple element names do not
                // survive dynamic, hence Item1 and Item2.
                var range = ((dynamic)r).Schema.RangeOf(f.Name);
                f.SetValue(r, InRange(ValueFor(f.FieldType, seed * 1000 + k++, nullItems), range.Item1, range.Item2));
            }
        }
    }

    /// <summary>Folds numbers into a field's valid range, so they load back as saved.</summary>
    static object InRange(object v, double min, double max)
    {
        if (double.IsInfinity(min) && double.IsInfinity(max)) return v;
        // Both ends count as valid, hence the + 1. For a range of 0 to 15 the span is 16, and 1001
        // folds to 1001 % 16 = 9.
        double span = Math.Min(max, 1e9) - min + 1;
        // Widened to long before Abs, because Math.Abs throws on int.MinValue.
        int Fold(int i) => (int)(min + ((long)Math.Abs((long)i) % (long)span));
        return v switch
        {
            int i => Fold(i),
            long l => (long)(min + Math.Abs(l) % span),
            float f => (float)(min + (Math.Abs(f) % (max - min))),
            int[] a => a.Select(Fold).ToArray(),
            _ => v,
        };
    }

    public static object ValueFor(Type t, int n, bool nullItems = false)
    {
        if (t == typeof(int)) return n + 1;
        if (t == typeof(long)) return 20_000_000_000L + n;
        if (t == typeof(float)) return 0.5f + n / 8f;
        if (t == typeof(bool)) return n % 2 == 0;
        if (t == typeof(string)) return "t" + n + "|ü";
        // Arrays of another length than 16 must keep theirs.
        if (t == typeof(int[])) return new[] { n, n + 1, -n, 0, 7 };
        // An empty string, a pipe, non-ASCII text and, where the element type allows it, a null
        // each have to survive saving.
        if (t == typeof(string[])) return new[] { "a" + n, "", "3|0", nullItems ? null! : "x", "日本" };
        throw new ArgumentException(t.Name);
    }

    /// <summary>Every field of every record by name.</summary>
    public static Dictionary<Type, Dictionary<string, object?>> SnapshotAll() =>
        RecordTypes.ToDictionary(t => t, Snapshot);

    /// <summary>Every field of the record by name, for comparing whole records.</summary>
    public static Dictionary<string, object?> Snapshot(Type t)
    {
        var r = Record(t);
        // Arrays are cloned so that later writes to the live record leave the snapshot alone.
        return FieldsOf(t).ToDictionary(f => f.Name, f => Clone(f.GetValue(r)));
    }

    /// <summary>
    /// Equal counts plus every key of a found in b mean that both hold the same keys.
    /// </summary>
    public static bool Same(Dictionary<string, object?> a, Dictionary<string, object?> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && SameValue(kv.Value, v));

    /// <summary>
    /// Equals on arrays compares references, so arrays are compared element by element, length
    /// included.
    /// </summary>
    public static bool SameValue(object? a, object? b) =>
        a is Array x && b is Array y ? x.Cast<object?>().SequenceEqual(y.Cast<object?>()) : Equals(a, b);

    static object? Clone(object? v) => v is Array a ? a.Clone() : v;

    /// <summary>
    /// Copies top-level files only and overwrites those of the same name; other files already in
    /// the target stay.
    /// </summary>
    public static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }

    public static Dictionary<string, byte[]> ReadAll(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
}
