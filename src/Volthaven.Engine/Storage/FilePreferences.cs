using Volthaven.Engine.Diagnostics;

namespace Volthaven.Engine.Storage;

/// <summary>
/// The preference store as a small save file ("prefs.json") in the data directory. Every change is
/// written through at once; a write that fails is reported, the value stays in memory and the next
/// change or <see cref="Save"/> tries again.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    public const string FileName = "prefs.json";

    readonly SaveStore store;
    readonly SaveSettings settings;
    bool dirty;

    public FilePreferences(SaveStore store, string directory)
    {
        this.store = store;
        settings = new SaveSettings(SaveLocation.Cache, FileName, directory);
    }

    public string FullPath => settings.FullPath;

    public bool HasKey(string key) => store.KeyExists(key, settings);
    public int GetInt(string key, int defaultValue = 0) => store.Load(key, defaultValue, settings);
    public float GetFloat(string key, float defaultValue = 0f) => store.Load(key, defaultValue, settings);
    public string GetString(string key, string defaultValue = "") => store.Load(key, defaultValue, settings) ?? defaultValue;

    public void SetInt(string key, int value) => Change(() => store.Save(key, value, settings));
    public void SetFloat(string key, float value) => Change(() => store.Save(key, value, settings));
    public void SetString(string key, string value) => Change(() => store.Save(key, value, settings));
    public void DeleteKey(string key) => Change(() => store.DeleteKey(key, settings));

    public void Save()
    {
        if (!dirty) return;
        try
        {
            store.StoreCachedFile(settings);
            dirty = false;
        }
        catch (SaveException e)
        {
            Log.Warning("Preferences not saved: " + e.Message);
        }
    }

    void Change(Action change)
    {
        try
        {
            change();
        }
        catch (SaveException e)
        {
            Log.Warning("Preferences not changed: " + e.Message);
            return;
        }
        dirty = true;
        Save();
    }
}
