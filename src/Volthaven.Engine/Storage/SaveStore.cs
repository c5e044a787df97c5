using System.Text.Json;
using Volthaven.Engine.Diagnostics;

namespace Volthaven.Engine.Storage;

/// <summary>
/// Keyed values in one JSON file per path, an in-memory copy of a file (the cache), one backup copy
/// beside each file ("&lt;file&gt;.bak") and raw whole-file access. Every write goes to a temporary
/// file of its own in the same directory, is flushed to disk and then renamed over the old file, so a
/// crash leaves either the old or the new file, never a mix. A damaged file that is started afresh or
/// replaced by its backup is first kept as "&lt;file&gt;.damaged". Only regular files of at most
/// <see cref="MaxFileBytes"/> are read.
/// </summary>
public sealed class SaveStore
{
    public const string BackupSuffix = ".bak";
    public const string DamagedSuffix = ".damaged";
    public const string TempSuffix = ".tmp";

    /// <summary>Largest file read: far above any real save, so an endless or huge file is refused, not read.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    static int tempCounter;

    readonly IFileLayer fs;
    readonly Dictionary<string, OrderedDictionary<string, JsonElement>> cache = new(StringComparer.Ordinal);

    public SaveStore() : this(DiskFileLayer.Instance) { }

    internal SaveStore(IFileLayer fileLayer) => fs = fileLayer;

    // ---- keyed values ----

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>: in the file at once, or only in the cached copy.</summary>
    public void Save<T>(string key, T value, SaveSettings settings)
    {
        var member = SaveText.MakeMember(typeof(T), value);
        if (settings.Location == SaveLocation.Cache)
        {
            CachedForWrite(settings)[key] = member;
            return;
        }
        var members = ReadForWrite(settings);
        members[key] = member;
        WriteAtomic(settings.FullPath, SaveText.Write(members));
    }

    /// <summary>The stored value, or <paramref name="defaultValue"/> when the file or key is missing; a damaged file or a value of another type is reported and gives the default.</summary>
    public T Load<T>(string key, T defaultValue, SaveSettings settings)
    {
        OrderedDictionary<string, JsonElement>? members;
        try
        {
            members = settings.Location == SaveLocation.Cache ? Cached(settings) : ReadFile(settings.FullPath);
        }
        catch (SaveException e)
        {
            Log.Warning(e.Message + "; using the default for \"" + key + "\"");
            return defaultValue;
        }
        if (members == null || !members.TryGetValue(key, out var member)) return defaultValue;
        if (TryConvert(member, key, settings, out T value, out var error)) return value;
        Log.Warning(error + "; using the default");
        return defaultValue;
    }

    /// <summary>The stored value; throws <see cref="SaveException"/> when the file is missing or unreadable or lacks the key.</summary>
    public T Load<T>(string key, SaveSettings settings)
    {
        var members = settings.Location == SaveLocation.Cache ? Cached(settings) : ReadFile(settings.FullPath);
        if (members == null) throw new SaveException("Save file not found: " + settings.FullPath);
        if (!members.TryGetValue(key, out var member))
            throw new SaveException("Key \"" + key + "\" not found in " + settings.FullPath);
        if (!TryConvert(member, key, settings, out T value, out var error)) throw new SaveException(error);
        return value;
    }

    public bool KeyExists(string key, SaveSettings settings)
    {
        try
        {
            var members = settings.Location == SaveLocation.Cache ? Cached(settings) : ReadFile(settings.FullPath);
            return members != null && members.ContainsKey(key);
        }
        catch (SaveException e)
        {
            Log.Warning(e.Message);
            return false;
        }
    }

    public void DeleteKey(string key, SaveSettings settings)
    {
        if (settings.Location == SaveLocation.Cache)
        {
            CachedForWrite(settings).Remove(key);
            return;
        }
        var members = ReadForWrite(settings);
        if (members.Remove(key)) WriteAtomic(settings.FullPath, SaveText.Write(members));
    }

    public bool FileExists(SaveSettings settings) => Guard(settings.FullPath, "read", () => fs.FileExists(settings.FullPath));

    /// <summary>The files directly in <paramref name="directory"/> whose names match <paramref name="pattern"/> ("*.vhlevel"), sorted; none when it is missing.</summary>
    public string[] ListFiles(string directory, string pattern)
    {
        var files = Guard(directory, "list", () => fs.ListFiles(directory, pattern));
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>Removes the file; a missing one is no fault.</summary>
    public void DeleteFile(SaveSettings settings) =>
        Guard(settings.FullPath, "delete", () => { if (fs.FileExists(settings.FullPath)) fs.Delete(settings.FullPath); return 0; });

    // ---- the in-memory copy ----

    /// <summary>Reads the file into the cache (a missing file gives an empty copy); throws <see cref="SaveException"/> when it cannot be read.</summary>
    public void CacheFile(SaveSettings settings)
    {
        cache.Remove(settings.FullPath);
        cache[settings.FullPath] = ReadFile(settings.FullPath) ?? NewMembers();
    }

    /// <summary>Writes the cached copy over the file in one write.</summary>
    public void StoreCachedFile(SaveSettings settings)
    {
        if (!cache.TryGetValue(settings.FullPath, out var members))
            throw new SaveException("Nothing cached for " + settings.FullPath);
        WriteAtomic(settings.FullPath, SaveText.Write(members));
    }

    public bool IsCached(SaveSettings settings) => cache.ContainsKey(settings.FullPath);

    // ---- backups ----

    public static string BackupPath(SaveSettings settings) => settings.FullPath + BackupSuffix;

    /// <summary>Makes the backup copy equal the file; throws <see cref="SaveException"/> when the file cannot be read or the copy written.</summary>
    public void CreateBackup(SaveSettings settings)
    {
        var bytes = ReadBytes(settings.FullPath) ?? throw new SaveException("Save file not found: " + settings.FullPath);
        WriteAtomic(BackupPath(settings), bytes);
    }

    /// <summary>
    /// Replaces the file with its backup copy, keeping the file it replaces as ".damaged"; false when there
    /// is no backup, it is damaged or does not fit <paramref name="schema"/>, or the file cannot be written.
    /// </summary>
    public bool RestoreBackup(SaveSettings settings, SaveSchema? schema = null)
    {
        var path = settings.FullPath;
        var bytes = SoundBackup(settings, schema, out _);
        if (bytes == null) return false;
        try
        {
            KeepDamagedCopy(path);
            WriteAtomic(path, bytes);
        }
        catch (SaveException e)
        {
            Log.Warning(e.Message);
            return false;
        }
        cache.Remove(path);
        return true;
    }

    /// <summary>The backup's bytes when it is there and sound, else null (with the reason).</summary>
    byte[]? SoundBackup(SaveSettings settings, SaveSchema? schema, out OrderedDictionary<string, JsonElement>? members)
    {
        members = null;
        var backup = BackupPath(settings);
        try
        {
            var bytes = ReadBytes(backup);
            if (bytes == null) return null;
            members = SaveText.Parse(bytes, backup);
            if (schema?.Check(members, requireAll: false) is { } fault)
            {
                Log.Warning("Backup not usable: " + backup + " is damaged: " + fault);
                return null;
            }
            return bytes;
        }
        catch (SaveException e)
        {
            Log.Warning("Backup not usable: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Fills the cached copy of the file from its backup, leaving both files as they are: the way to run on a
    /// backup that cannot be put back (a directory stands in the file's place). False when the backup is not sound.
    /// </summary>
    public bool CacheBackup(SaveSettings settings, SaveSchema? schema = null)
    {
        if (SoundBackup(settings, schema, out var members) == null) return false;
        cache[settings.FullPath] = members!;
        return true;
    }

    /// <summary>What <see cref="VerifyWithBackup"/> found and did.</summary>
    public enum Verdict { Sound, Restored, OnBackup, Damaged, Missing }

    /// <summary>
    /// Once, before a file's first use: a file sound for <paramref name="schema"/> becomes the backup; a damaged
    /// or missing one is replaced by a sound backup (kept as ".damaged"), or, when nothing can be written in its
    /// place, its cached copy runs on the backup. <paramref name="fault"/> says what was wrong with the file.
    /// </summary>
    public Verdict VerifyWithBackup(SaveSettings file, SaveSchema schema, out string? fault)
    {
        try
        {
            fault = FileExists(file) ? Check(file, schema) : MissingFault;
        }
        catch (SaveException e)
        {
            fault = e.Message;
        }
        if (fault == null)
        {
            try { CreateBackup(file); }
            catch (SaveException e) { Log.Warning("Backup of " + file.Path + " not written; the file itself is fine and is used: " + e.Message); }
            return Verdict.Sound;
        }
        if (RestoreBackup(file, schema)) return Verdict.Restored;
        if (CacheBackup(file, schema)) return Verdict.OnBackup;
        return fault == MissingFault ? Verdict.Missing : Verdict.Damaged;
    }

    public const string MissingFault = "it is missing";

    /// <summary>
    /// Keeps a file that cannot be read as ".damaged" and gives it an empty cached copy, so the next store
    /// writes a fresh file in its place; a file that cannot even be copied aside is left as it is.
    /// </summary>
    public void StartAfresh(SaveSettings settings, bool keepCopy = true)
    {
        if (keepCopy) KeepDamaged(settings);
        cache[settings.FullPath] = NewMembers();
    }

    /// <summary>Copies the file as it stands to "&lt;file&gt;.damaged"; a copy that cannot be made is a warning.</summary>
    public void KeepDamaged(SaveSettings settings)
    {
        try
        {
            KeepDamagedCopy(settings.FullPath);
        }
        catch (SaveException e)
        {
            Log.Warning("The damaged file is not kept aside: " + e.Message);
        }
    }

    // ---- checking ----

    /// <summary>Null when the file is sound for <paramref name="schema"/>, else what is wrong; throws <see cref="SaveException"/> when it is missing or unreadable.</summary>
    public string? Check(SaveSettings settings, SaveSchema schema)
    {
        var members = ReadFile(settings.FullPath) ?? throw new SaveException("Save file not found: " + settings.FullPath);
        return schema.Check(members, requireAll: false);
    }

    /// <summary>Null when <paramref name="text"/> is a sound file for <paramref name="schema"/> holding every key of it, else what is wrong.</summary>
    public static string? CheckText(string text, SaveSchema schema)
    {
        try
        {
            return schema.Check(SaveText.Parse(System.Text.Encoding.UTF8.GetBytes(text), "text"), requireAll: true);
        }
        catch (SaveException e)
        {
            return e.Message;
        }
    }

    // ---- raw text ----

    /// <summary>The whole file as text, unchanged; throws <see cref="SaveException"/> when it is missing or unreadable.</summary>
    public string LoadRawString(SaveSettings settings)
    {
        var bytes = ReadBytes(settings.FullPath) ?? throw new SaveException("Save file not found: " + settings.FullPath);
        try
        {
            return SaveText.Utf8.GetString(bytes);
        }
        catch (ArgumentException e)
        {
            throw new SaveException("Save file " + settings.FullPath + " is not UTF-8 text", e);
        }
    }

    /// <summary>Writes <paramref name="text"/> as the whole file; the cached copy of it is dropped.</summary>
    public void SaveRaw(string text, SaveSettings settings)
    {
        WriteAtomic(settings.FullPath, System.Text.Encoding.UTF8.GetBytes(text));
        cache.Remove(settings.FullPath);
    }

    /// <summary>
    /// Writes several whole files as one change: every text is first written and flushed beside its file,
    /// then all are renamed into place. When a step fails, the files already replaced get their old content
    /// back and the error is thrown; the cached copies of all of them are dropped.
    /// </summary>
    public void SaveRawAll(IReadOnlyList<(string Text, SaveSettings Settings)> files)
    {
        var temps = new List<string>();
        var replaced = new List<(string Path, byte[]? Old)>();
        try
        {
            foreach (var (text, settings) in files) temps.Add(WriteTemp(settings.FullPath, System.Text.Encoding.UTF8.GetBytes(text)));
            for (int i = 0; i < files.Count; i++)
            {
                var path = files[i].Settings.FullPath;
                var old = ReadBytes(path);
                Guard(path, "replace", () => { fs.Replace(temps[i], path); return 0; });
                replaced.Add((path, old));
            }
        }
        catch (SaveException)
        {
            for (int i = replaced.Count - 1; i >= 0; i--)
            {
                var (path, old) = replaced[i];
                try
                {
                    if (old != null) WriteAtomic(path, old);
                    else Guard(path, "delete", () => { fs.Delete(path); return 0; });
                }
                catch (SaveException e) { Log.Warning("Could not put back " + path + ": " + e.Message); }
            }
            foreach (var t in temps) DeleteQuietly(t);
            throw;
        }
        finally
        {
            foreach (var (_, settings) in files) cache.Remove(settings.FullPath);
        }
    }

    /// <summary>True when <paramref name="text"/> is a readable save file text holding an integer <paramref name="requiredIntKey"/> (when given).</summary>
    public static bool IsSaveText(string text, string? requiredIntKey, out string error) =>
        SaveText.IsSaveText(text, requiredIntKey, out error);

    // ---- inner workings ----

    static OrderedDictionary<string, JsonElement> NewMembers() => new(StringComparer.Ordinal);

    static bool TryConvert<T>(JsonElement member, string key, SaveSettings settings, out T value, out string error)
    {
        value = default!;
        var wanted = SaveText.TypeName(typeof(T));
        var stored = SaveText.StoredType(member);
        if (stored == null)
        {
            error = "Key \"" + key + "\" in " + settings.FullPath + " is not a typed value";
            return false;
        }
        if (stored != wanted)
        {
            error = "Key \"" + key + "\" in " + settings.FullPath + " holds " + stored + ", not " + wanted;
            return false;
        }
        if (!SaveText.TryRead(typeof(T), member.GetProperty(SaveText.ValueMember), out var o))
        {
            error = "Key \"" + key + "\" in " + settings.FullPath + " has a value that is not a " + wanted;
            return false;
        }
        value = (T)o!;
        error = "";
        return true;
    }

    /// <summary>The cached copy, read from the file on first use; throws when the file cannot be read.</summary>
    OrderedDictionary<string, JsonElement> Cached(SaveSettings settings)
    {
        if (cache.TryGetValue(settings.FullPath, out var members)) return members;
        members = ReadFile(settings.FullPath) ?? NewMembers();
        cache[settings.FullPath] = members;
        return members;
    }

    /// <summary>The cached copy for a change: a damaged file is kept aside and started afresh.</summary>
    OrderedDictionary<string, JsonElement> CachedForWrite(SaveSettings settings)
    {
        if (cache.TryGetValue(settings.FullPath, out var members)) return members;
        members = ReadForWrite(settings);
        cache[settings.FullPath] = members;
        return members;
    }

    /// <summary>The file's members for a change. A damaged file is kept aside and started afresh; a file that cannot be read at all is not touched.</summary>
    OrderedDictionary<string, JsonElement> ReadForWrite(SaveSettings settings)
    {
        var bytes = ReadBytes(settings.FullPath);
        if (bytes == null) return NewMembers();
        try
        {
            return SaveText.Parse(bytes, settings.FullPath);
        }
        catch (SaveException e)
        {
            Log.Warning(e.Message + "; starting it afresh");
            KeepDamagedCopy(settings.FullPath, bytes);
            return NewMembers();
        }
    }

    void KeepDamagedCopy(string path, byte[]? bytes = null)
    {
        try
        {
            bytes ??= ReadBytes(path);
        }
        catch (SaveException)
        {
            return;
        }
        if (bytes == null) return;
        WriteAtomic(path + DamagedSuffix, bytes);
        Log.Info("Kept the damaged file as " + path + DamagedSuffix);
    }

    /// <summary>The file's members, or null when there is no file.</summary>
    OrderedDictionary<string, JsonElement>? ReadFile(string path)
    {
        var bytes = ReadBytes(path);
        return bytes == null ? null : SaveText.Parse(bytes, path);
    }

    byte[]? ReadBytes(string path) =>
        Guard(path, "read", () => fs.FileExists(path) || fs.IsDirectory(path) ? fs.ReadAllBytes(path) : null);

    /// <summary>Temporary file beside the target, flushed to disk, then renamed over it.</summary>
    void WriteAtomic(string path, byte[] bytes)
    {
        var temp = WriteTemp(path, bytes);
        try
        {
            fs.Replace(temp, path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            DeleteQuietly(temp);
            throw new SaveException("Could not write " + path + ": " + e.Message, e);
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to a new temporary file beside <paramref name="path"/> and flushes it to disk.
    /// The name is unique to this process and write, so two writers never share a temporary file.
    /// </summary>
    string WriteTemp(string path, byte[] bytes)
    {
        var temp = path + "." + Environment.ProcessId.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "-" +
                   Interlocked.Increment(ref tempCounter).ToString("x", System.Globalization.CultureInfo.InvariantCulture) + TempSuffix;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) fs.CreateDirectory(dir);
            using (var stream = fs.Create(temp))
            {
                stream.Write(bytes, 0, bytes.Length);
                fs.FlushToDisk(stream);
            }
            return temp;
        }
        catch (Exception e) when (IsFileError(e))
        {
            DeleteQuietly(temp);
            throw new SaveException("Could not write " + path + ": " + e.Message, e);
        }
    }

    void DeleteQuietly(string path)
    {
        try { if (fs.FileExists(path)) fs.Delete(path); }
        catch (Exception e) when (IsFileError(e)) { }
    }

    static T Guard<T>(string path, string what, Func<T> action)
    {
        try
        {
            return action();
        }
        catch (Exception e) when (IsFileError(e))
        {
            throw new SaveException("Could not " + what + " " + path + ": " + e.Message, e);
        }
    }

    /// <summary>Whether <paramref name="e"/> (or what it wraps) says the disk or the user's quota is full.</summary>
    public static bool IsDiskFull(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            // On Unix the errno itself (ENOSPC 28, EDQUOT 122); on Windows ERROR_DISK_FULL (112) in the HRESULT.
            int code = x.HResult & 0xFFFF;
            if (x is IOException && (code == 28 || code == 122 || code == 112)) return true;
            if (x.Message.Contains("No space left on device", StringComparison.Ordinal)) return true;
        }
        return false;
    }

    static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}
