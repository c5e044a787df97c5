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
public abstract class DataRecord<TSelf> : Component, IData where TSelf : DataRecord<TSelf>
{
    public static TSelf data => Singleton.Get<TSelf>();

    public static bool HasData => Published<TSelf>.Value != null;

    public SaveSettings? file;
    public SaveSettings? cache;

    public abstract string path { get; }

    public void Initialize() => Singleton.Claim((TSelf)this);

    public void Load()
    {
        var manager = DataManager.Instance;
        file = manager.GetSettings(SaveLocation.File, path);
        cache = manager.GetSettings(SaveLocation.Cache, path);
        SetDefaults();
        manager.VerifyBackup(file);
        try
        {
            manager.Files.CacheFile(file);
        }
        catch (SaveException e)
        {
            Log.Warning("Could not read " + path + ": " + e.Message + ". " + typeof(TSelf).Name + " keeps its defaults");
            return;
        }
        Fields(new RecordFields(manager.Files, cache, saving: false));
        AfterLoad();
    }

    public void Save()
    {
        var manager = DataManager.Instance;
        file ??= manager.GetSettings(SaveLocation.File, path);
        cache ??= manager.GetSettings(SaveLocation.Cache, path);
        Fields(new RecordFields(manager.Files, cache, saving: true));
        manager.Files.StoreCachedFile(file);
    }

    /// <summary>Puts every field back to its default.</summary>
    protected abstract void SetDefaults();

    /// <summary>Visits every field with its key, in file order.</summary>
    protected abstract void Fields(RecordFields f);

    protected virtual void AfterLoad() { }

    protected override void OnDestroy() => Singleton.Release((TSelf)this);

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

/// <summary>Loads or saves one record's fields through the cached copy of its file.</summary>
public sealed class RecordFields
{
    readonly SaveStore store;
    readonly SaveSettings cache;
    readonly bool saving;

    internal RecordFields(SaveStore store, SaveSettings cache, bool saving)
    {
        this.store = store;
        this.cache = cache;
        this.saving = saving;
    }

    /// <summary>Saves <paramref name="value"/> under <paramref name="key"/>, or loads it with its current value as the default.</summary>
    public void Field<T>(string key, ref T value)
    {
        if (saving) store.Save(key, value, cache);
        else value = store.Load(key, value, cache);
    }
}
