/*
 * Breaks save files, their backups or the disk, then starts the records again and checks which
 * values load, what is logged and what remains on disk. Most tests call Saved for a directory with
 * known values and backups, do the damage, clear the log and call Start. Start runs the scene
 * under a time limit and calls the given check while the records are loaded; Holds compares them
 * with the snapshot. Several tests start a second time, because a repair has to last beyond the
 * run that made it.
 */
using System.Runtime.InteropServices;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Storage;
using Volthaven.Game.Data;
using Volthaven.Tests.Engine.Storage;
using Volthaven.Tests.Game.Data;

namespace Volthaven.Tests.Reliability;

/// <summary>
/// Save files that a crashing machine or a hostile user leaves behind, read through the real start-up:
/// each gives a clear warning, never a hang or a crash, and nothing that was good on disk is lost.
/// </summary>
public partial class HostileSaveTests : IDisposable
{
    readonly TempDir dir = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Creates a named pipe, which .NET has no call for, and returns 0 on success. LibraryImport
    /// generates the method body, so the class and the method must be partial.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MkFifo(string path, uint mode);

    /// <summary>A first run, a run that saves values and a plain run (which leaves backups of the saved files).</summary>
    Dictionary<Type, Dictionary<string, object?>> Saved()
    {
        Dictionary<Type, Dictionary<string, object?>> saved;
        using (DataScene.Run(dir.Path)) { }
        using (DataScene.Run(dir.Path))
        {
            DataScene.Fill(3);
            saved = DataScene.SnapshotAll();
            DataManager.Instance.SaveAllData();
        }
        using (DataScene.Run(dir.Path)) { }
        return saved;
    }

    /// <summary>Starts the records, failing the test rather than hanging when start-up blocks.</summary>
    static void Start(string path, Action check, FaultyFileLayer? layer = null)
    {
        // The scene starts and is checked on a pool thread, so a blocked read cannot hold up the
        // test itself. An assertion that fails in the check comes out of Wait as an
        // AggregateException and still fails the test.
        var run = Task.Run(() =>
        {
            using (DataScene.Run(path, layer)) check();
        });
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "start-up did not finish within 60 s");
    }

    static void Holds(Dictionary<Type, Dictionary<string, object?>> saved, params Type[] records)
    {
        // Snapshot reads the live records, so this must be called while a scene is running, as in
        // the check given to Start.
        foreach (var t in records) Assert.True(DataScene.Same(saved[t], DataScene.Snapshot(t)), t.Name + " lost its saved values");
    }

    /// <summary>
    /// A name without a case in the switch below is used as the target of a symbolic link, as the
    /// two device paths are.
    /// </summary>
    public static TheoryData<string> Replacements => new() { "/dev/zero", "/dev/urandom", "fifo", "huge", "directory" };

    [SkippableTheory]
    [MemberData(nameof(Replacements))]
    public void A_save_that_never_ends_or_is_no_file_loads_from_its_backup(string replacement)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux devices and FIFOs");
        var saved = Saved();
        var path = dir.File("dataCurrency.es3");
        File.Delete(path);
        switch (replacement)
        {
            // "600" is read as octal, giving 384, which means read and write for the owner.
            // Opening such a pipe to read normally waits for a writer, so a careless load would
            // hang.
            case "fifo": Assert.Equal(0, MkFifo(path, Convert.ToUInt32("600", 8))); break;
            case "huge":
                // One byte above the limit is the smallest file that must be refused for its size.
                using (var f = File.Create(path)) f.SetLength(SaveStore.MaxFileBytes + 1L);
                break;
            case "directory": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            default: File.CreateSymbolicLink(path, replacement); break;
        }
        log.Clear();
        Start(dir.Path, () =>
        {
            Holds(saved, DataScene.RecordTypes);
            Assert.Contains(log.Warnings, w => w.Contains("dataCurrency.es3", StringComparison.Ordinal));
        });
        if (replacement == "directory")
        {
            // Nothing can be put back there: the game ran on the backup and left the directory alone.
            Assert.True(Directory.Exists(Path.Combine(path, "inside")));
            Assert.Contains(log.Warnings, w => w.Contains("runs on the values of its backup", StringComparison.Ordinal));
        }
        else
        {
            // The bad file made way for the backup, so the next start is clean.
            log.Clear();
            Start(dir.Path, () => Holds(saved, DataScene.RecordTypes));
            Assert.Empty(log.Warnings);
        }
    }

    /// <summary>
    /// Every text is well-formed JSON with a backup counter, so the fault lies in the content
    /// alone. 1e400 is too large even for a double, whose limit is about 1.8e308, and the last row
    /// has a "difficulty" entry where coins belong.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { "wrong type", "{\"backup\": {\"__type\": \"int\", \"value\": 4}, \"coins\": {\"__type\": \"int\", \"value\": \"many\"}}" },
        { "beyond range", "{\"backup\": {\"__type\": \"int\", \"value\": 4}, \"coins\": {\"__type\": \"int\", \"value\": 1e400}}" },
        { "negative count", "{\"backup\": {\"__type\": \"int\", \"value\": 4}, \"coins\": {\"__type\": \"int\", \"value\": -5}}" },
        { "wrong __type", "{\"backup\": {\"__type\": \"int\", \"value\": 4}, \"coins\": {\"__type\": \"string\", \"value\": \"5\"}}" },
        { "another record", "{\"backup\": {\"__type\": \"int\", \"value\": 4}, \"difficulty\": {\"__type\": \"int\", \"value\": 3}}" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_file_with_one_bad_value_never_becomes_the_backup(string what, string text)
    {
        var saved = Saved();
        var path = dir.File("dataCurrency.es3");
        // Keeps the backup's bytes from before the damage, to prove below that the bad file was
        // not copied over it.
        var good = File.ReadAllBytes(path + ".bak");
        File.WriteAllText(path, text);
        log.Clear();
        Start(dir.Path, () => Holds(saved, DataScene.RecordTypes));
        Assert.Contains("Verify backup failed. Restore backup done: dataCurrency.es3", log.Warnings);
        Assert.True(File.Exists(path + ".damaged"), what + ": the bad file was not kept aside");
        // The damaged file is kept with its text unchanged, so nothing the player had is thrown
        // away by the repair.
        Assert.Equal(text, File.ReadAllText(path + ".damaged"));
        Assert.Equal(good, File.ReadAllBytes(path + ".bak"));
        // Twice over: the good values are not lost at the next start either.
        Start(dir.Path, () => Holds(saved, DataScene.RecordTypes));
    }

    [Fact]
    public void A_bad_value_without_a_backup_is_clamped_with_a_warning()
    {
        // One run creates the files, two of which are then overwritten with bad values.
        using (DataScene.Run(dir.Path)) { }
        File.WriteAllText(dir.File("dataUser.es3"),
            "{\"backup\": {\"__type\": \"int\", \"value\": 1}, \"country\": {\"__type\": \"int\", \"value\": 2147483647}}");
        File.WriteAllText(dir.File("dataSettings.es3"),
            "{\"backup\": {\"__type\": \"int\", \"value\": 1}, \"volume_sound\": {\"__type\": \"float\", \"value\": \"NaN\"}, \"quality\": {\"__type\": \"int\", \"value\": 9}}");
        // With the backups gone there is nothing to restore, so the values have to be corrected
        // one by one.
        foreach (var f in Directory.GetFiles(dir.Path, "*.bak")) File.Delete(f);
        log.Clear();
        Start(dir.Path, () =>
        {
            // The country 2147483647 comes down to 15 and quality 9 to 2. NaN has no nearest
            // limit, and the volume becomes 1.
            Assert.Equal(15, DataUser.data.country);
            Assert.Equal(1f, DataSettings.data.volume_sound);
            Assert.Equal(2, DataSettings.data.quality);
            Assert.Contains("dataUser.es3: \"country\" is 2147483647, outside its valid range; using 15", log.Warnings);
            Assert.Contains(log.Warnings, w => w.StartsWith("dataSettings.es3: \"volume_sound\" is NaN", StringComparison.Ordinal));
        });
    }

    [Fact]
    public void A_backup_that_cannot_be_written_is_a_warning_and_never_a_rollback()
    {
        // Called for the files and backups it leaves; the snapshot is replaced below by the one
        // for seed 4.
        var saved = Saved();
        using (DataScene.Run(dir.Path))
        {
            DataScene.Fill(4);
            saved = DataScene.SnapshotAll();
            DataManager.Instance.SaveAllData();
        }
        var bak = dir.File("dataCurrency.es3.bak");
        File.Delete(bak);
        // A directory at the backup's path makes writing the backup fail while the save itself
        // stays readable.
        Directory.CreateDirectory(bak);
        log.Clear();
        Start(dir.Path, () => Holds(saved, DataScene.RecordTypes));
        Assert.Contains(log.Warnings, w => w.StartsWith("Backup of dataCurrency.es3 not written; the file itself is fine", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Warnings, w => w.StartsWith("Verify backup failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_disk_says_what_failed_and_loses_nothing()
    {
        var saved = Saved();
        // The layer reports a full disk for the whole run, so both the backup made at start-up and
        // the explicit save fail, each with its own warning.
        var layer = new FaultyFileLayer { DiskFull = true };
        log.Clear();
        Start(dir.Path, () =>
        {
            Holds(saved, DataScene.RecordTypes);
            DataManager.Instance.SaveAllData();
        }, layer);
        // A backup that cannot be written must not be mistaken for a damaged save, which would set
        // off a restore.
        Assert.DoesNotContain(log.Warnings, w => w.Contains("Restore backup", StringComparison.Ordinal));
        Assert.Contains(log.Warnings, w => w.StartsWith("Backup of dataCurrency.es3 not written", StringComparison.Ordinal) && w.Contains("No space left"));
        Assert.Contains(log.Warnings, w => w.StartsWith("Could not save dataCurrency.es3", StringComparison.Ordinal) && w.Contains("No space left"));
        // Starts again without the faulty layer: the failed writes must have left the earlier
        // files complete.
        Start(dir.Path, () => Holds(saved, DataScene.RecordTypes));
    }
}
