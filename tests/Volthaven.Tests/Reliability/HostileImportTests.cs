/*
 * Checks that an import either replaces all records, in memory and on disk, or changes nothing.
 * Export makes a blob and its matching values in a temporary directory of its own, and the tests
 * apply that blob, whole or damaged, to a game running on another directory. They compare file
 * contents and record snapshots from before and after the call. The captured log is cleared just
 * before a failing import, so that a matching error must come from that import.
 */
using System.Text;
using Volthaven.Engine.Diagnostics;
using Volthaven.Game.Data;
using Volthaven.Tests.Engine.Storage;
using Volthaven.Tests.Game.Data;

namespace Volthaven.Tests.Reliability;

/// <summary>Import is all or nothing, checks every piece against its record, and takes effect at once.</summary>
public class HostileImportTests : IDisposable
{
    readonly TempDir dir = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Both the blob and the snapshot are taken while the source scene is still running, so they
    /// describe the same values. The seed decides what Fill writes, and other seeds elsewhere keep
    /// imported and existing values apart.
    /// </summary>
    static (byte[] Blob, Dictionary<Type, Dictionary<string, object?>> Values) Export(int seed)
    {
        using var source = new TempDir();
        using (DataScene.Run(source.Path))
        {
            DataScene.Fill(seed);
            return (DataManager.Instance.GetByteData(), DataScene.SnapshotAll());
        }
    }

    /// <summary>
    /// These names must match the cases of the switch below; a name without a case would leave the
    /// blob undamaged.
    /// </summary>
    public static TheoryData<string> BadPieces => new() { "two pieces swapped", "a piece with only the counter", "a wrongly typed value", "a value out of range" };

    [Theory]
    [MemberData(nameof(BadPieces))]
    public void A_blob_with_a_piece_that_does_not_fit_its_record_is_refused(string bad)
    {
        var (blob, _) = Export(5);
        // The blob is UTF-8 text with one JSON piece per record, joined by "|", and a piece is
        // tied to its record by position. That is why swapping two valid pieces is damage.
        var pieces = Encoding.UTF8.GetString(blob).Split('|');
        switch (bad)
        {
            case "two pieces swapped": (pieces[0], pieces[1]) = (pieces[1], pieces[0]); break;
            case "a piece with only the counter": pieces[2] = "{\"backup\": {\"__type\": \"int\", \"value\": 3}}"; break;
            // Replace leaves the text alone when it finds no match, so these patterns depend on
            // the exact spacing of the export. The second one labels the coins as bool.
            case "a wrongly typed value": pieces[0] = pieces[0].Replace("\"__type\": \"int\", \"value\": 5", "\"__type\": \"int\", \"value\": \"5\"", StringComparison.Ordinal)
                                                            .Replace("\"coins\": {\"__type\": \"int\"", "\"coins\": {\"__type\": \"bool\"", StringComparison.Ordinal); break;
            // The digits 1000 are put in front of the existing ones, so a country of 3, for
            // instance, would become 10003.
            case "a value out of range": pieces[5] = pieces[5].Replace("\"country\": {\"__type\": \"int\", \"value\": ", "\"country\": {\"__type\": \"int\", \"value\": 1000", StringComparison.Ordinal); break;
        }
        using var host = DataScene.Run(dir.Path);
        // Read after the start, because start-up itself may write files that the import should not
        // be blamed for.
        var before = DataScene.ReadAll(dir.Path);
        var memory = DataScene.SnapshotAll();
        log.Clear();
        Assert.False(DataManager.Instance.ApplyByteData(Encoding.UTF8.GetBytes(string.Join("|", pieces))));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Import refused, nothing written: piece ", StringComparison.Ordinal));
        Assert.Equal(before, DataScene.ReadAll(dir.Path));
        foreach (var t in DataScene.RecordTypes) Assert.True(DataScene.Same(memory[t], DataScene.Snapshot(t)), t.Name + " changed in memory");
    }

    [Fact]
    public void A_target_that_cannot_be_written_leaves_every_file_as_it_was()
    {
        var (blob, _) = Export(6);
        using (DataScene.Run(dir.Path))
        {
            // Seed 7 differs from the exported seed 6, so an import that got through even in part
            // would show in the files.
            DataScene.Fill(7);
            DataManager.Instance.SaveAllData();
        }
        using var host = DataScene.Run(dir.Path);
        // The fifth record's file cannot be replaced: four files before it were ready to go.
        var stat = dir.File("dataStat.es3");
        // Done after the game has started, so that the import meets the obstacle and not the
        // loading. The directory has something in it, so it cannot simply be replaced by a file.
        File.Move(stat, stat + ".aside");
        Directory.CreateDirectory(Path.Combine(stat, "inside"));
        var before = DataScene.ReadAll(dir.Path);
        log.Clear();
        Assert.False(DataManager.Instance.ApplyByteData(blob));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Import failed, every file keeps what it held", StringComparison.Ordinal));
        Assert.Equal(before, DataScene.ReadAll(dir.Path));
        // Files prepared for the import must be cleared away as well when it fails.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Fact]
    public void A_good_import_is_loaded_at_once_and_no_later_save_writes_the_old_values_back()
    {
        var (blob, imported) = Export(8);
        using (var host = DataScene.Run(dir.Path))
        {
            // Puts different, unsaved values in memory. If the import changed the files alone, the
            // SaveAllData below would write these old values over it.
            DataScene.Fill(9);
            Assert.True(DataManager.Instance.ApplyByteData(blob));
            foreach (var t in DataScene.RecordTypes) Assert.True(DataScene.Same(imported[t], DataScene.Snapshot(t)), t.Name + " not loaded from the import");
            DataManager.Instance.SaveAllData();
        }
        // A new run has to read the files again, so this checks what was stored and not what was
        // in memory.
        using (DataScene.Run(dir.Path))
            foreach (var t in DataScene.RecordTypes) Assert.True(DataScene.Same(imported[t], DataScene.Snapshot(t)), t.Name + " lost the import");
    }
}
