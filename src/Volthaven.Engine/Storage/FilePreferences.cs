using Volthaven.Engine.Diagnostics;

namespace Volthaven.Engine.Storage;

/// <summary>
/// The preference store as a small save file ("prefs.json") in the data directory. Every change is
/// written through at once; a write that fails is reported, the value stays in memory and the next
/// change or <see cref="Save"/> tries again. Like the saves, the file is checked before its first use:
/// a sound file becomes "prefs.json.bak", a damaged or missing one is replaced by that backup.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    public const string FileName = "prefs.json";

    readonly SaveStore store;
    readonly SaveSettings settings;
    readonly SaveSettings fileSettings;
    static readonly SaveSchema schema = new() { AnyKey = true };
    bool dirty, verified;

    public FilePreferences(SaveStore store, string directory)
    {
        this.store = store;
        settings = new SaveSettings(SaveLocation.Cache, FileName, directory);
        fileSettings = settings.WithLocation(SaveLocation.File);
    }

    public string FullPath => settings.FullPath;

    public bool HasKey(string key) => Verified().KeyExists(key, settings);
    public int GetInt(string key, int defaultValue = 0) => Verified().Load(key, defaultValue, settings);
    public float GetFloat(string key, float defaultValue = 0f) => Verified().Load(key, defaultValue, settings);
    public string GetString(string key, string defaultValue = "") => Verified().Load(key, defaultValue, settings) ?? defaultValue;

    SaveStore Verified()
    {
        if (!verified) Verify();
        return store;
    }

    // Once, before the first use: the backup is the last sound file; a damaged or lost file comes back from it.
    void Verify()
    {
        verified = true;
        switch (store.VerifyWithBackup(fileSettings, schema, out var fault))
        {
            case SaveStore.Verdict.Restored:
                Log.Warning("Preferences restored from their backup: " + FileName + " " + (fault == SaveStore.MissingFault ? "was missing" : "was damaged: " + fault));
                break;
            case SaveStore.Verdict.OnBackup:
                Log.Warning("Preferences run on their backup: " + FileName + " cannot be used: " + fault);
                break;
            case SaveStore.Verdict.Damaged:
                Log.Warning("Preferences damaged and no usable backup; they start afresh: " + fault);
                break;
        }
    }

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
        Verified();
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
