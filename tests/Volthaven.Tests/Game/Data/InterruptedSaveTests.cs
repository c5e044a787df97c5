/*
 * Checks that a crash while record files are written never costs a record. The constructor
 * prepares one baseline directory holding the values of Fill(1), and both tests work on copies of
 * it. A test first counts the file steps of an undisturbed run, then repeats that run once or more
 * per step with the layer set to fail there. ExpectWholeRecords then starts the damaged copy
 * without a faulty layer and compares the loaded records with the snapshots.
 */
using Volthaven.Engine.Diagnostics;
using Volthaven.Game.Data;
using Volthaven.Tests.Engine.Storage;

namespace Volthaven.Tests.Game.Data;

/// <summary>
/// Kills the "process" at every step of saving all records (and of a start-up) and checks that the
/// next start finds each record whole: its old values or its new ones, never a broken file or defaults.
/// </summary>
public class InterruptedSaveTests : IDisposable
{
    readonly TempDir baseline = new();
    readonly LogCapture log = new();
    readonly Dictionary<Type, Dictionary<string, object?>> oldValues;

    public InterruptedSaveTests()
    {
        using (DataScene.Run(baseline.Path)) { }
        using (DataScene.Run(baseline.Path))
        {
            DataScene.Fill(1);
            oldValues = DataScene.SnapshotAll();
            DataManager.Instance.SaveAllData();
        }
        using (DataScene.Run(baseline.Path)) { } // leaves backups of the saved files
    }

    public void Dispose()
    {
        log.Dispose();
        baseline.Dispose();
    }

    /// <summary>Steps one save of all records takes, counted on a copy of the baseline.</summary>
    int CountSaveSteps()
    {
        using var copy = new TempDir();
        DataScene.CopyDirectory(baseline.Path, copy.Path);
        var layer = new FaultyFileLayer();
        using var host = DataScene.Run(copy.Path, layer);
        DataScene.Fill(2);
        // Counting starts after the start-up and Fill, the same point at which the save test calls
        // FailAt, so step n names the same operation in both runs.
        layer.Count();
        DataManager.Instance.SaveAllData();
        return layer.Steps;
    }

    [Fact]
    public void SaveAllDataInterruptedAnywhereLeavesEveryRecordOldOrNew()
    {
        int steps = CountSaveSteps();
        // 6 * 4 = 24 steps at least. Without this floor a layer that counted nothing would let the
        // loop run zero times and the test pass.
        Assert.True(steps >= 6 * 4, "each record file is at least created, written, flushed and renamed");
        int runs = 0;
        for (int n = 1; n <= steps; n++)
        {
            foreach (var bytesThrough in new[] { -1, 1, 40 })
            {
                using var copy = new TempDir();
                DataScene.CopyDirectory(baseline.Path, copy.Path);
                Dictionary<Type, Dictionary<string, object?>> newValues;
                var layer = new FaultyFileLayer();
                using (DataScene.Run(copy.Path, layer))
                {
                    DataScene.Fill(2);
                    // The snapshot is taken before the failure is armed, so it holds the complete
                    // values that the interrupted save was writing.
                    newValues = DataScene.SnapshotAll();
                    layer.FailAt(n, bytesThrough);
                    DataManager.Instance.SaveAllData();
                    // If the failure never fired, the save would complete and the check below
                    // would pass without testing anything.
                    Assert.True(layer.Crashed, "step " + n + " was never reached");
                }
                ExpectWholeRecords(copy.Path, "save step " + n + " (" + layer.Log[^1] + "), " + bytesThrough + " bytes through", newValues);
                runs++;
            }
        }
        Assert.Equal(steps * 3, runs);
    }

    [Fact]
    public void StartUpInterruptedAnywhereLosesNothing()
    {
        int steps;
        using (var copy = new TempDir())
        {
            DataScene.CopyDirectory(baseline.Path, copy.Path);
            var counter = new FaultyFileLayer();
            // Armed before Run, unlike in CountSaveSteps, because here the steps of the start-up
            // itself are wanted.
            counter.Count();
            using (DataScene.Run(copy.Path, counter)) { }
            steps = counter.Steps;
        }
        Assert.True(steps >= 6 * 2 * 4, "each record is backed up and counted");
        for (int n = 1; n <= steps; n++)
        {
            using var copy = new TempDir();
            DataScene.CopyDirectory(baseline.Path, copy.Path);
            var layer = new FaultyFileLayer();
            layer.FailAt(n, 40);
            using (DataScene.Run(copy.Path, layer)) { }
            Assert.True(layer.Crashed);
            // A start-up brings no new values, so null leaves the old ones as the only accepted
            // outcome.
            ExpectWholeRecords(copy.Path, "start-up step " + n + " (" + layer.Log[^1] + ")", null);
        }
    }

    void ExpectWholeRecords(string dir, string where, Dictionary<Type, Dictionary<string, object?>>? newValues)
    {
        // Drops what the interrupted run logged, so only warnings of the recovering start fail the
        // check.
        log.Clear();
        using (DataScene.Run(dir))
        {
            Assert.True(log.Warnings.ToList() is [], where + ": " + string.Join("; ", log.Warnings));
            foreach (var t in DataScene.RecordTypes)
            {
                var now = DataScene.Snapshot(t);
                bool old = DataScene.Same(oldValues[t], now);
                bool fresh = newValues != null && DataScene.Same(newValues[t], now);
                // Judged record by record: after a crash between two files some records may be new
                // and others old, but one record may not mix both.
                Assert.True(old || fresh, where + ": " + t.Name + " holds neither its old nor its new values");
            }
        }
    }
}
