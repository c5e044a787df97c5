using System.Text;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Storage;
using Volthaven.Game.Core;

namespace Volthaven.Game.Data;

/// <summary>
/// The storage of the eight records, which sit among its children. On creation it notes the first
/// launch and loads every record, checking each file against its backup first; it saves them all
/// together when asked, and offers the whole save as one text for transfer.
/// Must be created after <see cref="SessionData"/> and before anything that reads a record.
/// </summary>
public sealed class DataManager : Manager<DataManager>
{
    public const string FirstLaunchKey = "first_launch";
    public const string BackupKey = "backup";
    public const char Separator = '|';

    public static bool HasInstance => DataManager.TryInstance != null;

    public List<IData> datas = new();
    public string allData = "";
    public List<string> allDatas = new();

    GameStorage? storage;

    public GameStorage Storage => storage ??= GameStorage.Of(World);
    public SaveStore Files => Storage.Files;

    /// <summary>Whether this run is the first since installation (also in <see cref="SessionData"/>).</summary>
    public bool FirstLaunch { get; private set; }

    /// <summary>Builds the storage object with the eight records as its children, in load order.</summary>
    public static DataManager CreateIn(Scene scene, Transform? parent = null)
    {
        var o = scene.CreateObject("DataManager", parent);
        var manager = o.AddComponent<DataManager>();
        scene.CreateObject("DataCurrency", o.Transform).AddComponent<DataCurrency>();
        scene.CreateObject("DataGame", o.Transform).AddComponent<DataGame>();
        scene.CreateObject("DataPower", o.Transform).AddComponent<DataPower>();
        scene.CreateObject("DataSettings", o.Transform).AddComponent<DataSettings>();
        scene.CreateObject("DataStat", o.Transform).AddComponent<DataStat>();
        scene.CreateObject("DataUser", o.Transform).AddComponent<DataUser>();
        // Last, so that a save exported before it still lines up with the records before it.
        scene.CreateObject("DataPar", o.Transform).AddComponent<DataPar>();
        scene.CreateObject("DataDaily", o.Transform).AddComponent<DataDaily>();
        return manager;
    }

    protected override void OnClaimed()
    {
        var prefs = Storage.Preferences;
        FirstLaunch = !prefs.HasKey(FirstLaunchKey);
        if (FirstLaunch && SavesExist())
        {
            // The preferences were lost, not the game: a first launch would reset the quality and skip the backups.
            Log.Warning("Preferences hold no \"" + FirstLaunchKey + "\" but saves exist in " + Storage.Directory + ": not a first launch");
            FirstLaunch = false;
        }
        if (!prefs.HasKey(FirstLaunchKey))
        {
            prefs.SetInt(FirstLaunchKey, 1);
            prefs.Save();
        }
        if (SessionData.HasData) SessionData.data.first_launch = FirstLaunch;

        datas.Clear();
        GetComponentsInChildren(datas);
        for (int i = 0; i < datas.Count; i++)
        {
            var d = datas[i];
            d.Initialize();
            if (d is Component c && c.IsDestroyed)
            {
                datas.RemoveAt(i--);
                continue;
            }
            LoadRecord(d);
        }
    }

    bool SavesExist()
    {
        var records = new List<IData>();
        GetComponentsInChildren(records);
        foreach (var d in records)
        {
            var file = GetSettings(SaveLocation.File, d.path);
            if (File.Exists(file.FullPath) || File.Exists(SaveStore.BackupPath(file))) return true;
        }
        return false;
    }

    // One record that fails to load keeps its defaults; the others still load.
    static void LoadRecord(IData d)
    {
        try
        {
            d.Load();
        }
        catch (Exception e) when (e is SaveException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Warning("Could not load " + d.path + ": " + e.Message + ". It keeps its defaults");
        }
    }

    // What has changed in memory since the last save moment reaches the files when the game is closed
    // (window, signal) or sent to the background.
    protected override void OnApplicationQuit() => SaveAllData();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveAllData();
    }

    public SaveSettings GetSettings(SaveLocation location, string path) => Storage.Settings(location, path);

    bool IsFirstLaunch => SessionData.HasData ? SessionData.data.first_launch : FirstLaunch;

    /// <summary>
    /// Backs the file up when it can be read, else puts its backup back; then counts this start in
    /// its "backup" key. Never throws: what goes wrong is logged.
    /// </summary>
    public void VerifyBackup(SaveSettings settings) => VerifyBackup(settings, null);

    /// <summary>
    /// As <see cref="VerifyBackup(SaveSettings)"/>, with the whole file checked against <paramref name="schema"/>:
    /// only a sound file becomes the backup; a file with any bad value is replaced by a sound backup (and kept
    /// as ".damaged"). A backup that cannot be written is only a warning: the file itself is fine.
    /// </summary>
    public void VerifyBackup(SaveSettings settings, SaveSchema? schema)
    {
        var files = Files;
        string? fault;
        try
        {
            files.Load<int>(BackupKey, settings);
            fault = schema == null ? null : files.Check(settings, schema);
            if (fault != null) fault = "Save file " + settings.FullPath + " is damaged: " + fault;
        }
        catch (SaveException e)
        {
            fault = e.Message;
        }
        if (fault == null)
        {
            try
            {
                files.CreateBackup(settings);
            }
            catch (SaveException e)
            {
                Log.Warning("Backup of " + settings.Path + " not written; the file itself is fine and is used: " + e.Message);
            }
        }
        else if (files.RestoreBackup(settings, schema))
        {
            Log.Info(fault);
            Log.Warning("Verify backup failed. Restore backup done: " + settings.Path);
        }
        else if (IsFirstLaunch)
            Log.Info("First launch. Skip the backup");
        else
            Log.Warning("Verify backup failed. Restore backup failed: " + settings.Path + " Error: " + fault);
        try
        {
            int starts = files.Load(BackupKey, 0, settings);
            files.Save(BackupKey, starts + 1, settings);
        }
        catch (SaveException e)
        {
            Log.Warning("Start not counted in " + settings.Path + ": " + e.Message);
        }
    }

    /// <summary>The last save moment could not write every record; the records keep their values and the next one tries again.</summary>
    public bool SaveFailing { get; private set; }

    /// <summary>The last failed save failed because the disk is full.</summary>
    public bool DiskFull { get; private set; }

    readonly List<IData> held = new();

    /// <summary>
    /// Keeps every record but <paramref name="kept"/> off the disk until <see cref="Release"/>: a save moment
    /// meanwhile writes <paramref name="kept"/> alone, whatever the others hold in memory.
    /// </summary>
    public void HoldAllBut(IData kept)
    {
        held.Clear();
        foreach (var d in datas)
            if (d != kept) held.Add(d);
    }

    /// <summary>Every record is saved again at the save moments.</summary>
    public void Release() => held.Clear();

    /// <summary>Whether the save moments leave <paramref name="d"/> alone (see <see cref="HoldAllBut"/>).</summary>
    public bool IsHeld(IData d) => held.Contains(d);

    /// <summary>
    /// Saves every record (but those held, see <see cref="HoldAllBut"/>). A record that cannot be written is reported; the others are still saved, and
    /// <see cref="SaveFailing"/> tells the game (which says so on screen) until a later save writes them all.
    /// </summary>
    public void SaveAllData()
    {
        bool failed = false, full = false;
        for (int i = 0; i < datas.Count; i++)
        {
            if (held.Count > 0 && held.Contains(datas[i])) continue;
            try
            {
                datas[i].Save();
            }
            catch (SaveException e)
            {
                Log.Warning("Could not save " + datas[i].path + ": " + e.Message);
                failed = true;
                full |= SaveStore.IsDiskFull(e);
            }
        }
        if (failed && !SaveFailing) Log.Warning("Progress cannot be saved" + (full ? ": the disk is full" : "") + "; every later save moment tries again");
        else if (!failed && SaveFailing) Log.Info("Progress saved again");
        SaveFailing = failed;
        DiskFull = full;
    }

    /// <summary>The whole save: every record saved, then each file's text followed by "|". Empty when a record cannot be exported.</summary>
    public byte[] GetByteData()
    {
        allData = "";
        // The records in memory are not the player's while some are held: nothing of them goes out.
        if (held.Count > 0)
        {
            Log.Warning("Export refused while a level is played outside the progression");
            return [];
        }
        var sb = new StringBuilder();
        try
        {
            for (int i = 0; i < datas.Count; i++)
            {
                datas[i].Save();
                sb.Append(Files.LoadRawString(GetSettings(SaveLocation.File, datas[i].path))).Append(Separator);
            }
        }
        catch (SaveException e)
        {
            Log.Error("Export failed: " + e.Message);
            return [];
        }
        allData = sb.ToString();
        return Encoding.UTF8.GetBytes(allData);
    }

    /// <summary>
    /// Puts an exported save in place of the record files, all or nothing, and loads the records from it.
    /// A blob that does not hold exactly one sound, complete record text per record, in record order, each
    /// followed by "|", is refused and nothing is written; a write that fails puts every file back.
    /// </summary>
    public bool ApplyByteData(byte[] bytes)
    {
        if (held.Count > 0) return Refuse("a level is being played outside the progression");
        // No record file may be larger than the save package reads back: a piece past that is refused here, not at the next start.
        if (bytes.Length > (long)datas.Count * (SaveStore.MaxFileBytes + 1))
            return Refuse("it is " + bytes.Length + " bytes long, more than " + datas.Count + " record files of at most " + SaveStore.MaxFileBytes + " bytes");
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (ArgumentException)
        {
            return Refuse("it is not UTF-8 text");
        }
        var pieces = text.Split(Separator);
        // A save exported before the par or the daily record holds fewer texts: the records it lacks keep what they have.
        int count = datas.Count;
        while (count > 0 && pieces.Length - 1 < count && datas[count - 1] is DataPar or DataDaily) count--;
        if (pieces.Length != count + 1 || pieces[^1].Length != 0)
            return Refuse("expected " + datas.Count + " record texts each followed by \"|\", found " +
                          (pieces.Length - 1) + " separators" + (pieces[^1].Length != 0 ? " and text after the last" : ""));
        var files = new List<(string, SaveSettings)>(count);
        for (int i = 0; i < count; i++)
        {
            int size = Encoding.UTF8.GetByteCount(pieces[i]);
            if (size > SaveStore.MaxFileBytes)
                return Refuse("piece " + (i + 1) + " is " + size + " bytes long, more than the " + SaveStore.MaxFileBytes + " a record file may hold");
            if (SaveStore.CheckText(pieces[i], datas[i].Schema) is { } fault)
                return Refuse("piece " + (i + 1) + " is not a record text of " + datas[i].path + ": " + fault);
            files.Add((pieces[i], GetSettings(SaveLocation.File, datas[i].path)));
        }
        try
        {
            Files.SaveRawAll(files);
        }
        catch (SaveException e)
        {
            Log.Error("Import failed, every file keeps what it held: " + e.Message);
            return false;
        }
        allData = text;
        allDatas = new List<string>(pieces);
        // The records in memory take the imported values, so no later save writes the old ones back.
        for (int i = 0; i < count; i++) LoadRecord(datas[i]);
        Log.Info("Import done: " + count + " records loaded");
        return true;
    }

    static bool Refuse(string why)
    {
        Log.Error("Import refused, nothing written: " + why);
        return false;
    }
}
