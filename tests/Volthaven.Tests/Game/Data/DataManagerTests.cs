/*
 * Checks how the game's data records are saved, backed up, repaired, exported and imported, using
 * real files in a temporary directory. DataScene.Run starts a host holding the data records, and
 * disposing it ends that run, so consecutive using blocks stand for consecutive launches. At each
 * launch a file's backup counter rises and the file as it was read is copied to a .bak beside it;
 * most damage cases depend on that copy. The log capture is shared by a whole test, which is why
 * tests clear it just before the launch they examine.
 */
using System.Text.Json.Nodes;
using System.Text.Json;
using System.Text;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Storage;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Ui;
using Volthaven.Game;
using Volthaven.Testing;
using Volthaven.Tests.Engine.Storage;

namespace Volthaven.Tests.Game.Data;

public class DataManagerTests : IDisposable
{
    readonly TempDir dir = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Gives the top-level keys in the order they stand in the file, so callers can compare order
    /// as well as content.
    /// </summary>
    static List<string> Keys(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        return doc.RootElement.EnumerateObject().Select(m => m.Name).ToList();
    }

    /// <summary>
    /// Reads the launch counter straight from the file's JSON, in which each entry wraps its data
    /// in a "value" member.
    /// </summary>
    static int Backup(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        return doc.RootElement.GetProperty("backup").GetProperty("value").GetInt32();
    }

    /// <summary>First run, then a run that saves values, then a plain run; gives the saved values.</summary>
    Dictionary<Type, Dictionary<string, object?>> SavedRun(int seed)
    {
        Dictionary<Type, Dictionary<string, object?>> saved;
        // Three launches are needed. This one creates the files, the second saves the filled
        // values, and the third copies those files to .bak as it starts. Without the third, the
        // backups would still hold the first launch's defaults and a restore would lose the saved
        // values.
        using (DataScene.Run(dir.Path)) { }
        using (DataScene.Run(dir.Path))
        {
            DataScene.Fill(seed);
            saved = DataScene.SnapshotAll();
            DataManager.Instance.SaveAllData();
        }
        using (DataScene.Run(dir.Path)) { }
        return saved;
    }

    /// <summary>
    /// Compares with the live records, so it has to be called while a run is open. A failure names
    /// the record that differs.
    /// </summary>
    static void AssertHolds(Dictionary<Type, Dictionary<string, object?>> saved, params Type[] records)
    {
        foreach (var t in records) Assert.True(DataScene.Same(saved[t], DataScene.Snapshot(t)), t.Name + " lost its saved values");
    }

    [Fact]
    public void FirstRunCreatesEveryRecordFileWithCounterOneAndDefaults()
    {
        using (DataScene.Run(dir.Path))
        {
            Assert.True(SessionData.data.first_launch);
            Assert.Equal(DataScene.Files, DataManager.Instance.datas.Select(d => d.path));
            foreach (var f in DataScene.Files)
            {
                // After a first launch a file holds nothing but its counter; the defaults checked
                // further down exist only in memory until something saves them.
                Assert.Equal(["backup"], Keys(dir.File(f)));
                Assert.Equal(1, Backup(dir.File(f)));
            }
            Assert.Equal(DataScene.Files.Length, log.Lines.Count(l => l.Level == LogLevel.Info && l.Message == "First launch. Skip the backup"));
            Assert.Empty(log.Warnings);

            var s = DataSettings.data;
            Assert.Equal((0, false, 1f, 0.75f, 1f, "en"), (s.quality, s.haptic, s.volume_sound, s.volume_ambient, s.sensitivity, s.lang));
            Assert.Equal(new int[16], DataUser.data.coins_used);
            Assert.Equal(Enumerable.Repeat("", 16), DataUser.data.level);
            Assert.Equal(new string?[16], DataPower.data.interactions);
            Assert.Equal(new int[4], DataGame.data.unlock_buttons);
            Assert.Equal(0L, DataStat.data.days_prev);
            Assert.Equal(0, DataCurrency.data.coins);
        }
        Assert.Equal(1, new GameStorage(dir.Path).Preferences.GetInt("first_launch"));
    }

    [Fact]
    public void SecondRecordOfAKindRemovesItselfAndIsNeitherLoadedNorSaved()
    {
        // Adds two surplus records before the run starts, one on an inactive object and one on an
        // active one. The list of records must stay as it was, and the counters must stay at 1,
        // since a second check of the same file would have raised them to 2.
        using var host = DataScene.Run(dir.Path, extra: m =>
        {
            m.SceneObject.Scene.CreateObject("Inactive", m.Transform).AddComponent<DataStat>().SceneObject.SetActive(false);
            m.SceneObject.Scene.CreateObject("Second", m.Transform).AddComponent<DataCurrency>();
        });
        Assert.Equal(DataScene.Files, DataManager.Instance.datas.Select(d => d.path));
        Assert.Null(host.World.ActiveScene!.Find("Second"));
        Assert.Equal("DataCurrency", DataCurrency.data.Name);
        Assert.Equal(1, Backup(dir.File("dataCurrency.es3"))); // verified once, not twice
        Assert.Equal(1, Backup(dir.File("dataStat.es3")));
    }

    [Fact]
    public void SecondRunBacksUpTheFileItReadAndCountsTwo()
    {
        using (DataScene.Run(dir.Path)) { }
        var afterFirst = DataScene.ReadAll(dir.Path);
        log.Clear();
        using (DataScene.Run(dir.Path))
        {
            Assert.False(SessionData.data.first_launch);
            foreach (var f in DataScene.Files)
            {
                Assert.Equal(2, Backup(dir.File(f)));
                // The copy must match, byte for byte, the file as the first launch left it, with
                // counter 1, while the file itself has moved on to 2.
                Assert.Equal(afterFirst[f], File.ReadAllBytes(dir.File(f + ".bak")));
            }
        }
        Assert.Empty(log.Lines);
    }

    public static TheoryData<string> Damages => new() { "truncated", "not JSON", "no counter", "deleted", "unreadable" };

    /// <summary>
    /// Each case spoils only the currency file after SavedRun has left a good backup, so the record
    /// must come back with its saved values and the others must be unaffected.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFileIsRestoredFromItsBackupWithAWarningNamingIt(string damage)
    {
        var saved = SavedRun(1);
        var path = dir.File("dataCurrency.es3");
        var text = File.ReadAllText(path);
        // Stays null for the cases that damage the file on disk; only the unreadable case leaves
        // the file intact and makes the reads fail instead.
        FaultyFileLayer? layer = null;
        switch (damage)
        {
            case "truncated": File.WriteAllText(path, text[..(text.Length / 2)]); break;
            case "not JSON": File.WriteAllText(path, "\0\0\0\0"); break;
            case "no counter": File.WriteAllText(path, "{}"); break;
            case "deleted": File.Delete(path); break;
            case "unreadable": layer = new FaultyFileLayer(); layer.UnreadableFiles.Add("dataCurrency.es3"); break;
        }
        log.Clear();
        using (var host = DataScene.Run(dir.Path, layer))
        {
            if (damage == "unreadable")
            {
                // Reads keep failing: the backup is put back, yet the file still cannot be read, so the record runs on the backup.
                Assert.Contains("Verify backup failed. Restore backup done: dataCurrency.es3", log.Warnings);
                Assert.Contains(log.Warnings, w => w.StartsWith("Could not read dataCurrency.es3", StringComparison.Ordinal) && w.Contains("runs on the values of its backup"));
                AssertHolds(saved, typeof(DataCurrency));
            }
            else
            {
                Assert.Equal(["Verify backup failed. Restore backup done: dataCurrency.es3"], log.Warnings);
                AssertHolds(saved, typeof(DataCurrency));
            }
            // The other records load whatever happened to this one.
            AssertHolds(saved, DataScene.RecordTypes.Skip(1).ToArray());
        }
    }

    [Fact]
    public void DamagedFileWithoutUsableBackupKeepsDefaultsAndSaysWhy()
    {
        var saved = SavedRun(1);
        // The file is cut off in the middle, and its backup is valid JSON but an array instead of
        // an object, so neither can supply values.
        File.WriteAllText(dir.File("dataStat.es3"), "{\"backup\": ");
        File.WriteAllText(dir.File("dataStat.es3.bak"), "[]");
        log.Clear();
        using (DataScene.Run(dir.Path))
        {
            var w = Assert.Single(log.Warnings, w => w.StartsWith("Verify backup failed.", StringComparison.Ordinal));
            Assert.StartsWith("Verify backup failed. Restore backup failed: dataStat.es3 Error: ", w);
            Assert.Contains("damaged", w);
            Assert.Equal(0, DataStat.data.lvl_start);
            AssertHolds(saved, typeof(DataCurrency), typeof(DataUser));
        }
        // The damaged text is kept under a .damaged name, so starting on defaults does not destroy
        // what was there.
        Assert.Equal("{\"backup\": ", File.ReadAllText(dir.File("dataStat.es3.damaged")));
    }

    [Fact]
    public void FileMissingAKeyLoadsTheOthersAndDefaultsIt()
    {
        using (DataScene.Run(dir.Path)) { }
        // The file has a valid counter and so passes the check, but volume_ambient and lang are
        // absent. These must fall back to 0.75 and "en" without disturbing the two values that are
        // present.
        File.WriteAllText(dir.File("dataSettings.es3"),
            "{\"backup\": {\"__type\": \"int\", \"value\": 1}, \"quality\": {\"__type\": \"int\", \"value\": 2}, \"volume_sound\": {\"__type\": \"float\", \"value\": 0.3}}");
        using (DataScene.Run(dir.Path))
        {
            Assert.Equal(2, DataSettings.data.quality);
            Assert.Equal(0.3f, DataSettings.data.volume_sound);
            Assert.Equal(0.75f, DataSettings.data.volume_ambient);
            Assert.Equal("en", DataSettings.data.lang);
        }
    }

    [Theory]
    [InlineData("dataUser.es3", "level", "[]", 0)]
    [InlineData("dataUser.es3", "level_started", "[]", 0)]
    [InlineData("dataUser.es3", "level_id", "[0, 5]", 2)]
    [InlineData("dataPower.es3", "interact_id", "[]", 0)]
    [InlineData("dataPower.es3", "contacts", "[\"a\"]", 1)]
    public void PerCountryArrayWithNoEntryForTheCountryIsFilledInBeforeTheGameReadsIt(string file, string key, string value, int country)
    {
        // Boots the whole game once to get complete files for the chosen country, so that the
        // single array replaced below is the only thing wrong with them.
        using (var host = new HeadlessHost(dir.Path))
        {
            Assert.True(GameHarness.StartToMenu(host));
            DataUser.data.country = country;
            DataManager.Instance.SaveAllData();
        }
        var doc = JsonNode.Parse(File.ReadAllText(dir.File(file)))!;
        doc[key]!["value"] = JsonNode.Parse(value);
        File.WriteAllText(dir.File(file), doc.ToJsonString());
        log.Clear();
        using (var host = new HeadlessHost(dir.Path))
        {
            host.Start(new VolthavenGame());
            // Only country 0 has stages; the others are repaired first, then the loader falls back to country 0.
            Assert.True(host.StepUntil(UIManager.MenuShown, 600), "the game stopped");
            var record = DataManager.Instance.datas.Single(d => d.path == file);
            var array = (Array)DataScene.FieldsOf(record.GetType()).Single(f => f.Name == key).GetValue(record)!;
            Assert.Equal(16, array.Length);
            var saved = JsonNode.Parse(value) as JsonArray;
            // Entries that were present must survive the repair. For "[0, 5]" and country 2, the
            // array grows to 16 with 0 and 5 still in front, and the warning says it holds 2
            // entries and none for country 2.
            for (int i = 0; i < (saved?.Count ?? 0); i++) Assert.Equal(saved![i]!.ToString(), array.GetValue(i)!.ToString());
            Assert.Contains(file + ": \"" + key + "\" holds " + (saved?.Count ?? 0) + " entries, none for country " + country + "; the missing ones take their defaults", log.Warnings);
            Assert.Equal(0, DataUser.data.country);
        }
    }

    public static TheoryData<string> Records => new(DataScene.RecordTypes.Select(t => t.Name));

    [Theory]
    [MemberData(nameof(Records))]
    public void EveryFieldSavesUnderItsNameAndLoadsBack(string record)
    {
        var type = DataScene.RecordTypes.Single(t => t.Name == record);
        Dictionary<string, object?> saved;
        string file;
        using (DataScene.Run(dir.Path))
        {
            DataScene.Fill(3);
            saved = DataScene.Snapshot(type);
            DataManager.Instance.SaveAllData();
            // Taken while the run is open, because the record belongs to the running scene.
            file = DataScene.Record(type).path;
        }
        // The counter comes first and the fields follow in the order FieldsOf gives them, each
        // under its own name. Renaming a field therefore changes the file format and fails here.
        Assert.Equal(new[] { "backup" }.Concat(DataScene.FieldsOf(type).Select(f => f.Name)), Keys(dir.File(file)));
        using (DataScene.Run(dir.Path))
        {
            var loaded = DataScene.Snapshot(type);
            foreach (var (name, value) in saved) Assert.True(DataScene.SameValue(value, loaded[name]), record + "." + name);
        }
    }

    [Fact]
    public void ExportHoldsTheCurrentValuesOnePiecePerRecordAndImportBringsThemBack()
    {
        byte[] blob;
        Dictionary<Type, Dictionary<string, object?>> exported;
        using (DataScene.Run(dir.Path))
        {
            DataScene.Fill(4);
            DataUser.data.level[0] = "3|1"; // a separator inside a value must not split the export
            exported = DataScene.SnapshotAll();
            // Nothing has called SaveAllData since Fill, yet the pieces must equal the files on
            // disk, so GetByteData has to write the current values out itself.
            blob = DataManager.Instance.GetByteData();
            var text = Encoding.UTF8.GetString(blob);
            Assert.EndsWith("|", text);
            var pieces = text.Split('|');
            // The text ends with a separator, so splitting gives one empty piece after the last
            // record. The count also shows that the "3|1" value put no bare separator into the
            // text.
            Assert.Equal(DataScene.Files.Length + 1, pieces.Length);
            for (int i = 0; i < DataScene.Files.Length; i++) Assert.Equal(File.ReadAllText(dir.File(DataScene.Files[i])), pieces[i]);
        }

        using var other = new TempDir();
        using (DataScene.Run(other.Path))
            Assert.True(DataManager.Instance.ApplyByteData(blob));
        // A fresh launch reads the imported values back, which shows that they reached the files
        // and not just the memory of the importing run.
        using (DataScene.Run(other.Path))
        {
            AssertHolds(exported, DataScene.RecordTypes);
            Assert.Empty(log.Warnings);
        }
    }

    [Fact]
    public void AnExportFromBeforeTheDailyRecordImportsAndTheDailyRecordKeepsWhatItHas()
    {
        byte[] blob;
        using (DataScene.Run(dir.Path))
        {
            DataCurrency.data.coins = 321;
            // Splitting leaves the last record's text followed by an empty piece, so taking all
            // but two drops exactly the daily record; the closing separator is then put back.
            var text = Encoding.UTF8.GetString(DataManager.Instance.GetByteData());
            var pieces = text.Split('|');
            // Every record's text but the last one's, the daily record.
            blob = Encoding.UTF8.GetBytes(string.Join("|", pieces.Take(pieces.Length - 2)) + "|");
        }
        using var other = new TempDir();
        using (DataScene.Run(other.Path))
        {
            DataDaily.data.Record(739990, 500, 3, true);
            DataManager.Instance.SaveAllData();
            Assert.True(DataManager.Instance.ApplyByteData(blob));
            // The imported coins show up in the same run, with no restart, while the daily best
            // that the export did not carry keeps its 500.
            Assert.Equal(321, DataCurrency.data.coins);
            Assert.Equal(500, DataDaily.data.BestOf(739990));
        }
    }

    public static TheoryData<string> BadBlobs => new()
    {
        "five pieces",
        "seven pieces",
        "no trailing separator",
        "a piece that is not JSON",
        "a piece without counter",
        "not UTF-8",
        "empty",
    };

    [Theory]
    [MemberData(nameof(BadBlobs))]
    public void BadImportIsRefusedAndWritesNothing(string bad)
    {
        using var host = DataScene.Run(dir.Path);
        var good = Encoding.UTF8.GetString(DataManager.Instance.GetByteData());
        var pieces = good.Split('|');
        // Each case breaks one rule of a good export. Skipping the first piece leaves one record
        // too few, and repeating it gives one too many. In the UTF-8 case the final separator is
        // replaced by 0xC3 and a separator: 0xC3 opens a two-byte character, which the separator
        // cannot complete.
        var blob = bad switch
        {
            "five pieces" => Encoding.UTF8.GetBytes(string.Join("|", pieces.Skip(1))),
            "seven pieces" => Encoding.UTF8.GetBytes(pieces[0] + "|" + good),
            "no trailing separator" => Encoding.UTF8.GetBytes(good[..^1]),
            "a piece that is not JSON" => Encoding.UTF8.GetBytes(good.Replace(pieces[3], "{\"backup\"")),
            "a piece without counter" => Encoding.UTF8.GetBytes(good.Replace(pieces[3], "{}")),
            "not UTF-8" => [.. Encoding.UTF8.GetBytes(good)[..^1], 0xC3, (byte)'|'],
            _ => [],
        };
        // Taken after GetByteData, which writes the files itself, so any difference found at the
        // end can only come from the import.
        var before = DataScene.ReadAll(dir.Path);
        // Leaves the log empty, so the refusal must be the one and only line the import writes.
        log.Clear();
        Assert.False(DataManager.Instance.ApplyByteData(blob));
        var error = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("Import refused, nothing written: ", error.Message);
        Assert.Equal(before, DataScene.ReadAll(dir.Path));
    }

    [Fact]
    public void ReadOnlyDataDirectoryStillLoadsAndNeverThrows()
    {
        var saved = SavedRun(2);
        // Reads still work through this layer while writes fail, so loading has to succeed even
        // though the launch cannot store its counter or backup.
        var layer = new FaultyFileLayer { ReadOnly = true };
        log.Clear();
        using (DataScene.Run(dir.Path, layer))
        {
            AssertHolds(saved, DataScene.RecordTypes);
            DataCurrency.data.coins = 1;
            DataManager.Instance.SaveAllData();
            // An export depends on writing the files first, so when that fails the result is empty
            // and not a partial or outdated copy.
            Assert.Empty(DataManager.Instance.GetByteData());
            Assert.Contains(log.Warnings, w => w.StartsWith("Could not save dataUser.es3", StringComparison.Ordinal));
        }
        // Opened without the faulty layer, the files must still hold the saved values and not the
        // coin count of 1 set in the read-only run.
        using (DataScene.Run(dir.Path))
            AssertHolds(saved, DataScene.RecordTypes);
    }
}
