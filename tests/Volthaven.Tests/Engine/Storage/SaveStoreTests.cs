/*
 * Exercises SaveStore on real files: the values it can hold, the text it writes, its in-memory
 * cache, backups, and its behaviour on damaged files and failing disks. Tests usually save with
 * one store and read with a new one, which has nothing cached and so shows what reached the disk.
 * A Cache save stays in memory until StoreCachedFile writes it out. Loads given a default answer
 * bad data with that default and a warning, while loads without one throw SaveException. Disk
 * faults come from a FaultyFileLayer passed to the store.
 */
using System.Text;
using System.Text.Json;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Storage;

namespace Volthaven.Tests.Engine.Storage;

public class SaveStoreTests : IDisposable
{
    readonly TempDir dir = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// File and Cache use the same name and directory by default, so they address the same save in
    /// two places: on disk and in memory. The method name hides System.IO.File inside this class,
    /// which is why the class is written out in full below.
    /// </summary>
    SaveSettings File(string name = "rec.es3") => new(SaveLocation.File, name, dir.Path);
    SaveSettings Cache(string name = "rec.es3") => new(SaveLocation.Cache, name, dir.Path);

    /// <summary>
    /// The type stands beside the value because a null string has no runtime type to choose
    /// RoundTrip's T from. The rows take in range limits, NaN and infinity, empty arrays, null
    /// elements and text that needs escaping.
    /// </summary>
    public static TheoryData<Type, object?> Values => new()
    {
        { typeof(int), 0 },
        { typeof(int), int.MinValue },
        { typeof(int), int.MaxValue },
        { typeof(long), long.MinValue },
        { typeof(long), 20261223L },
        { typeof(float), 0.75f },
        { typeof(float), 1e-7f },
        { typeof(float), -3.4028235e38f },
        { typeof(float), float.NaN },
        { typeof(float), float.PositiveInfinity },
        { typeof(double), 0.1 },
        { typeof(bool), true },
        { typeof(bool), false },
        { typeof(string), "" },
        { typeof(string), null },
        { typeof(string), "a|b \"q\" \\ \n\t\u0001 über 日本 😀" },
        { typeof(int[]), new int[0] },
        { typeof(int[]), new[] { 1, -2, int.MaxValue, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 16 } },
        { typeof(long[]), new[] { long.MaxValue, 0L } },
        { typeof(float[]), new[] { 1f, 0.5f, -0.25f } },
        { typeof(bool[]), new[] { true, false } },
        { typeof(string[]), new[] { null, "", "3102", "x|y" } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EveryValueTypeRoundTripsThroughFileAndCache(Type type, object? value)
    {
        // T is known only at run time, so the private RoundTrip is found by reflection and closed
        // over the row's type. An assertion that fails inside it arrives wrapped in a
        // TargetInvocationException.
        typeof(SaveStoreTests).GetMethod(nameof(RoundTrip), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .MakeGenericMethod(type).Invoke(this, [value]);
    }

    /// <summary>
    /// Saves one value by both routes, directly to a file and through the cache, then reads both
    /// back with a store that has seen neither.
    /// </summary>
    void RoundTrip<T>(T value)
    {
        var fallback = default(T)!;
        var written = new SaveStore();
        written.Save("k", value, File("file.es3"));
        written.Save("k", value, Cache("cache.es3"));
        written.StoreCachedFile(Cache("cache.es3"));

        // A fresh store reads what reached the disk.
        var fresh = new SaveStore();
        // The new store has cached nothing, so its Cache load also has to take the value from the
        // file on disk.
        foreach (var s in new[] { File("file.es3"), Cache("cache.es3") })
        {
            // For values such as 0, false or null the fallback equals the value, so this line
            // alone would also pass if the key were missing. The load without a default closes
            // that gap, because it throws on a missing key.
            Assert.Equal(value, fresh.Load("k", fallback, s));
            Assert.Equal(value, fresh.Load<T>("k", s));
            // Holds even for the values "a|b..." and "x|y", so the writer has to store that
            // character in an escaped form.
            Assert.DoesNotContain("|", fresh.LoadRawString(s));
        }
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void FileTextIsOneObjectOfTypedMembers()
    {
        var store = new SaveStore();
        var s = File();
        store.Save("backup", 1, s);
        store.Save("coins", 250, s);
        store.Save("days_prev", 738000L, s);
        store.Save("volume", 0.75f, s);
        store.Save("haptic", true, s);
        store.Save("lang", "en", s);
        store.Save("none", (string?)null, s);
        store.Save("stage", new[] { 1, 2 }, s);
        store.Save("level", new[] { "012", null }, s);

        var bytes = System.IO.File.ReadAllBytes(s.FullPath);
        Assert.Equal((byte)'{', bytes[0]); // no byte-order mark
        using var doc = JsonDocument.Parse(bytes);
        var members = doc.RootElement.EnumerateObject().ToList();
        // EnumerateObject follows the order of the text, so this pins that keys are written in the
        // order they were first saved.
        Assert.Equal(["backup", "coins", "days_prev", "volume", "haptic", "lang", "none", "stage", "level"], members.Select(m => m.Name));
        foreach (var m in members)
            Assert.Equal(["__type", "value"], m.Value.EnumerateObject().Select(p => p.Name));
        JsonElement V(string key) => doc.RootElement.GetProperty(key).GetProperty("value");
        Assert.Equal(250, V("coins").GetInt32());
        Assert.Equal(738000L, V("days_prev").GetInt64());
        Assert.Equal(0.75, V("volume").GetDouble());
        Assert.Equal(JsonValueKind.True, V("haptic").ValueKind);
        Assert.Equal("en", V("lang").GetString());
        Assert.Equal(JsonValueKind.Null, V("none").ValueKind);
        // GetRawText returns the exact characters, so the space after the comma is part of the
        // expected format.
        Assert.Equal("[1, 2]", V("stage").GetRawText());
        Assert.Equal("[\"012\", null]", V("level").GetRawText());
        Assert.Equal("int", doc.RootElement.GetProperty("coins").GetProperty("__type").GetString());
    }

    [Fact]
    public void CacheChangesOnlyMemoryUntilWrittenInOneGo()
    {
        var store = new SaveStore();
        store.Save("backup", 3, File());
        // Takes the file's content into memory, so the cached copy starts with backup = 3 and the
        // next save adds coins to that copy only.
        store.CacheFile(File());
        store.Save("coins", 9, Cache());
        Assert.False(store.KeyExists("coins", File()));
        Assert.Equal(3, store.Load("backup", 0, Cache()));

        // Writes the cached copy, reached here through File() settings although it was changed
        // through Cache(). Both keys must then be in the one file.
        store.StoreCachedFile(File());
        var fresh = new SaveStore();
        Assert.Equal(9, fresh.Load("coins", 0, File()));
        Assert.Equal(3, fresh.Load("backup", 0, File()));
    }

    [Fact]
    public void SavingToAFileCreatesItsDirectory()
    {
        // Neither "new" nor "deeper" exists yet, so the store must create two levels before it can
        // write.
        var s = new SaveSettings(SaveLocation.File, "rec.es3", Path.Combine(dir.Path, "new", "deeper"));
        new SaveStore().Save("backup", 1, s);
        Assert.Equal(1, new SaveStore().Load<int>("backup", s));
    }

    [Fact]
    public void LoadWithoutDefaultFailsClearly()
    {
        var store = new SaveStore();
        // The cases run in sequence on one path: no file, a file without the key, a file cut off
        // in the middle, and a key of another type. Each message must name its own cause.
        var missing = Assert.Throws<SaveException>(() => store.Load<int>("backup", File()));
        Assert.Contains("not found", missing.Message);
        Assert.Contains("rec.es3", missing.Message);

        store.Save("coins", 1, File());
        var noKey = Assert.Throws<SaveException>(() => store.Load<int>("backup", File()));
        Assert.Contains("\"backup\"", noKey.Message);

        System.IO.File.WriteAllText(File().FullPath, "{\"backup\": {\"__type\": \"int\", \"va");
        var damaged = Assert.Throws<SaveException>(() => store.Load<int>("backup", File()));
        Assert.Contains("damaged", damaged.Message);

        // Saving over the damaged text starts a new file, so the next load gets past parsing and
        // fails on the type alone.
        store.Save("backup", 0.5f, File());
        var wrongType = Assert.Throws<SaveException>(() => store.Load<int>("backup", File()));
        Assert.Contains("float", wrongType.Message);
    }

    /// <summary>
    /// Has 90 characters, so the truncated row keeps the first 45: the opening brace and the
    /// complete "backup" line with its comma. A whole member is present, yet the file still counts
    /// as damaged because the object is never closed.
    /// </summary>
    const string Good = "{\n  \"backup\": {\"__type\": \"int\", \"value\": 4},\n  \"coins\": {\"__type\": \"int\", \"value\": 120}\n}\n";

    public static TheoryData<string, string> DamagedTexts => new()
    {
        { "truncated", Good[..(Good.Length / 2)] },
        { "not JSON", "hello" },
        { "empty", "" },
        { "an array", "[1, 2]" },
        { "not UTF-8", "\u00ff\u00fe{" },
    };

    [Theory]
    [MemberData(nameof(DamagedTexts))]
    public void DamagedFileGivesWarningAndDefaults(string what, string text)
    {
        var path = File().FullPath;
        // WriteAllText would encode the two characters as valid UTF-8, so this row writes raw
        // bytes instead and its text column is not used.
        if (what == "not UTF-8") System.IO.File.WriteAllBytes(path, [0xFF, 0xFE, (byte)'{']);
        else System.IO.File.WriteAllText(path, text);
        var original = System.IO.File.ReadAllBytes(path);
        var store = new SaveStore();

        // Both loads have a default and so survive the damage, whereas CacheFile has nothing to
        // fall back on and throws.
        Assert.Equal(7, store.Load("coins", 7, File()));
        Assert.Equal(7, store.Load("coins", 7, Cache()));
        Assert.Throws<SaveException>(() => store.CacheFile(File()));
        Assert.Contains(log.Warnings, w => w.Contains("rec.es3") && w.Contains("damaged"));
        Assert.Equal(original, System.IO.File.ReadAllBytes(path)); // reading changes nothing

        // Writing starts the file afresh but keeps what was there.
        store.Save("backup", 1, File());
        Assert.Equal(1, new SaveStore().Load<int>("backup", File()));
        // The first save after the damage must leave the old bytes, unaltered, beside the new file
        // under the damaged suffix.
        Assert.Equal(original, System.IO.File.ReadAllBytes(path + SaveStore.DamagedSuffix));
    }

    /// <summary>
    /// Each row is a member that is valid JSON but no usable int, with a part of the warning it
    /// must cause. 1e40 has the right kind of token but is far outside the int range.
    /// </summary>
    public static TheoryData<string, string> BadMembers => new()
    {
        { "{\"__type\": \"float\", \"value\": 1.5}", "holds float" },
        { "{\"__type\": \"int\", \"value\": \"12\"}", "not a int" },
        { "{\"__type\": \"int\", \"value\": 1e40}", "not a int" },
        { "12", "not a typed value" },
        { "{\"value\": 12}", "not a typed value" },
    };

    [Theory]
    [MemberData(nameof(BadMembers))]
    public void WrongValueGivesWarningAndDefaultAndOtherKeysStillLoad(string member, string warning)
    {
        System.IO.File.WriteAllText(File().FullPath, "{\"coins\": " + member + ", \"gems\": {\"__type\": \"int\", \"value\": 5}}");
        var store = new SaveStore();
        // Succeeds despite the bad member: the file as a whole parses, and a member's type is
        // judged only when that key is loaded.
        store.CacheFile(File());
        Assert.Equal(-1, store.Load("coins", -1, Cache()));
        Assert.Equal(5, store.Load("gems", 0, Cache()));
        Assert.Contains(log.Warnings, w => w.Contains("\"coins\"") && w.Contains(warning));

        // Keys nobody asked about survive a rewrite untouched.
        store.Save("gems", 6, Cache());
        store.StoreCachedFile(File());
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(File().FullPath));
        using var expected = JsonDocument.Parse(member);
        // Raw text is compared so that a number such as 1e40 has to come back as it was spelled.
        // Spaces are removed first because only the layout may differ.
        Assert.Equal(expected.RootElement.GetRawText().Replace(" ", ""), doc.RootElement.GetProperty("coins").GetRawText().Replace(" ", ""));
    }

    [Fact]
    public void BackupCopiesTheFileAndRestoreBringsItBack()
    {
        var store = new SaveStore();
        var s = File();
        Assert.False(store.RestoreBackup(s)); // no backup yet

        store.Save("backup", 1, s);
        store.Save("coins", 40, s);
        store.CreateBackup(s);
        var good = System.IO.File.ReadAllBytes(s.FullPath);
        Assert.Equal(good, System.IO.File.ReadAllBytes(SaveStore.BackupPath(s)));

        // Moves the file on from the backup, so coins is 41 on disk and 40 in the backup, and a
        // restore can be told apart from doing nothing.
        store.Save("coins", 41, s);
        store.CacheFile(Cache()); // this copy is stale once the backup is back
        System.IO.File.WriteAllText(s.FullPath, "{\"backup\": {\"__ty");
        Assert.True(store.RestoreBackup(s));
        Assert.Equal(good, System.IO.File.ReadAllBytes(s.FullPath));
        // The restore overwrites a damaged file, so the broken text must first have been put
        // aside.
        Assert.Equal("{\"backup\": {\"__ty", System.IO.File.ReadAllText(s.FullPath + SaveStore.DamagedSuffix));
        // The copy cached above held 41. Reading 40 shows that RestoreBackup does not leave the
        // stale copy in use.
        Assert.Equal(40, store.Load("coins", 0, Cache()));

        System.IO.File.Delete(s.FullPath);
        Assert.True(store.RestoreBackup(s));
        Assert.Equal(good, System.IO.File.ReadAllBytes(s.FullPath));

        // An unreadable backup must be refused before the current file is touched, otherwise a
        // good save would be replaced by garbage.
        System.IO.File.WriteAllText(SaveStore.BackupPath(s), "garbage");
        Assert.False(store.RestoreBackup(s));
        Assert.Equal(good, System.IO.File.ReadAllBytes(s.FullPath));
    }

    [Fact]
    public void RawTextIsReadAndWrittenUnchanged()
    {
        var store = new SaveStore();
        // The odd spacing and the tab would be lost if the text were parsed and written again, so
        // equality shows it passes through as is.
        const string text = "{ \"odd\" :\t{\"__type\":\"string\",\"value\":\"ä\"} }";
        store.SaveRaw(text, File());
        Assert.Equal(text, store.LoadRawString(File()));
        // GetBytes adds no byte-order mark, so the file must not have one either.
        Assert.Equal(Encoding.UTF8.GetBytes(text), System.IO.File.ReadAllBytes(File().FullPath));
        Assert.Equal("ä", store.Load("odd", "", File()));
        Assert.Throws<SaveException>(() => store.LoadRawString(File("missing.es3")));
    }

    /// <summary>Counts the steps of one save over an existing file, then fails each one in turn.</summary>
    [Fact]
    public void WriteInterruptedAtAnyStepLeavesTheOldFileIntact()
    {
        var s = File();
        new SaveStore().Save("coins", 1, s);
        var old = System.IO.File.ReadAllBytes(s.FullPath);

        var counter = new FaultyFileLayer();
        // Zero never equals the step count, which is at least 1 when compared, so this layer
        // records the steps of a normal save without failing.
        counter.Count();
        new SaveStore(counter).Save("coins", 2, s);
        int steps = counter.Steps;
        Assert.True(steps >= 4, string.Join("\n", counter.Log)); // create, write, flush, rename
        // The counting run left coins at 2, so the old content is put back before the loop
        // compares against it.
        new SaveStore().Save("coins", 1, s);

        for (int n = 1; n <= steps; n++)
        {
            // With -1 nothing of a failing write gets through, with 5 its first five bytes do. On
            // steps that are not writes the two passes behave alike.
            foreach (var through in new[] { -1, 5 })
            {
                // A crashed layer stays crashed, so each pass needs a new one.
                var layer = new FaultyFileLayer();
                layer.FailAt(n, through);
                var e = Assert.Throws<SaveException>(() => new SaveStore(layer).Save("coins", 2, s));
                Assert.Contains("rec.es3", e.Message);
                Assert.Equal(old, System.IO.File.ReadAllBytes(s.FullPath));
                // Besides the equal bytes, a store on the real disk must still be able to load the
                // old value, whatever the interrupted save left in the directory.
                Assert.Equal(1, new SaveStore().Load<int>("coins", s));
            }
        }
        // A leftover temporary file does not stand in the way of the next save.
        new SaveStore().Save("coins", 3, s);
        Assert.Equal(3, new SaveStore().Load<int>("coins", s));
    }

    [Fact]
    public void ReadOnlyDirectoryRefusesWritesClearlyAndStillReads()
    {
        var s = File();
        new SaveStore().Save("coins", 5, s);
        // Only changes to the disk are refused. Reads pass through the layer as usual, so the load
        // below still finds 5.
        var layer = new FaultyFileLayer { ReadOnly = true };
        var store = new SaveStore(layer);
        var e = Assert.Throws<SaveException>(() => store.Save("coins", 6, s));
        Assert.Contains("Could not write", e.Message);
        Assert.Equal(5, store.Load("coins", 0, s));
        Assert.Throws<SaveException>(() => store.CreateBackup(s));
        // CreateBackup has just thrown, so there is no backup to bring back and the answer is
        // false rather than an exception.
        Assert.False(store.RestoreBackup(s));
    }
}
