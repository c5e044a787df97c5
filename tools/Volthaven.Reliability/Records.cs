using System.Reflection;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Storage;
using Volthaven.Game.Core;
using Volthaven.Game.Data;

namespace Volthaven.Reliability;

/// <summary>The seven records in a data directory, as the game scene starts them, and a way to tell a whole record from a mixed one.</summary>
public sealed class RecordScene : IGameDefinition
{
    public int FirstScene => 0;

    public void Configure(World world) => world.Scenes.Register(0, "records", scene =>
    {
        scene.CreateObject("SessionData").AddComponent<SessionData>();
        DataManager.CreateIn(scene);
    });

    /// <summary>Starts the records of <paramref name="dir"/>; they are loaded when this returns.</summary>
    public static HeadlessHost Start(string dir)
    {
        var host = new HeadlessHost(dir);
        host.Start(new RecordScene());
        return host;
    }

    static FieldInfo[] FieldsOf(Type t) => t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);

    /// <summary>Every field of every record set from generation <paramref name="g"/>, each within its valid range.</summary>
    public static void Stamp(long g)
    {
        foreach (var r in DataManager.Instance.datas)
            foreach (var f in FieldsOf(r.GetType()))
                f.SetValue(r, ValueFor(f.FieldType, r.Schema.RangeOf(f.Name), g));
    }

    /// <summary>The generation a record holds whole, or -1 when its fields come from different generations or none.</summary>
    public static long StampOf(IData r)
    {
        var fields = FieldsOf(r.GetType());
        long g = -1;
        foreach (var f in fields)
        {
            var v = f.GetValue(r);
            if (v is long l) g = l - LongBase;
            else if (v is string s && s.StartsWith('g') && long.TryParse(s.AsSpan(1), out var n)) g = n;
            else if (v is string?[] a && a.Length > 0 && a[0] is { } first && first.StartsWith('g') && long.TryParse(first.AsSpan(1), out var m)) g = m;
            else if (v is int i && r.Schema.RangeOf(f.Name).Max >= int.MaxValue) g = i;
            else continue;
            break;
        }
        if (g < 0) return -1;
        foreach (var f in fields)
            if (!Same(f.GetValue(r), ValueFor(f.FieldType, r.Schema.RangeOf(f.Name), g))) return -1;
        return g;
    }

    const long LongBase = 20_000_000_000L;

    static object? ValueFor(Type t, (double Min, double Max) range, long g)
    {
        double lo = double.IsInfinity(range.Min) ? 0 : range.Min, hi = double.IsInfinity(range.Max) ? int.MaxValue : range.Max;
        int Whole() => (int)(lo + g % (hi - lo + 1));
        if (t == typeof(int)) return Whole();
        if (t == typeof(long)) return LongBase + g;
        if (t == typeof(float)) return (float)(lo + (hi - lo) * (g % 100) / 100.0);
        if (t == typeof(bool)) return g % 2 == 0;
        if (t == typeof(string)) return "g" + g;
        if (t == typeof(int[])) return new[] { Whole(), Whole(), Whole() };
        if (t == typeof(string[])) return new[] { "g" + g, "0|1" };
        throw new ArgumentException("no stamp for " + t.Name);
    }

    static bool Same(object? a, object? b) =>
        a is Array x && b is Array y ? x.Cast<object?>().SequenceEqual(y.Cast<object?>()) : Equals(a, b);

    /// <summary>The generation each record holds, by file name (-1: not whole).</summary>
    public static Dictionary<string, long> Stamps()
    {
        var d = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var r in DataManager.Instance.datas) d[r.path] = StampOf(r);
        return d;
    }

    public static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }

    public static string TempDirectory() => HeadlessHost.MakeTempDirectory();

    public static void DeleteDirectory(string dir)
    {
        try { Directory.Delete(dir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public static IEnumerable<string> RecordFiles => DataManager.Instance.datas.Select(d => d.path);

    public static string PrefsFile => FilePreferences.FileName;
}
