/*
 * Runs randomized damage against saved records, preferences, import blobs and stage files, and
 * reports what goes wrong through a ProbeResult. Saves, Preferences, Imports and Stages have the
 * same shape: while more() is true, draw a mutation from the given Random, apply it in a fresh
 * temporary directory, run a real start or load under a 60 second limit, and delete the directory
 * in a finally. A thrown error fails one case, but a hang ends that probe, since the stuck work
 * may still be running. Records are reached through static state such as DataManager.Instance, so
 * each start is disposed before the next one begins.
 */
using System.Runtime.InteropServices;
using System.Text;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Input;
using Volthaven.Engine.Localization;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Storage;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Input;
using Volthaven.Game.Levels;
using Volthaven.Game.Stage;

namespace Volthaven.Reliability;

/// <summary>
/// Damaged, strange and hostile inputs through the real load paths: save files, preferences, import blobs
/// and stage files. A case fails when it hangs, throws, or loses what was good on disk.
/// </summary>
public static partial class Fuzzers
{
    /// <summary>
    /// Needed because a named pipe is made by the C library here. It returns 0 on success; the mode
    /// is the usual Unix permission bits, and callers pass 0x180, which is octal 600: read and
    /// write for the owner.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MkFifo(string path, uint mode);

    /// <summary>
    /// Each string is both the name shown in a failure and the switch key in Mutate. A name without
    /// a matching case there would leave the file untouched and still count as a case, so the two
    /// must be changed together.
    /// </summary>
    static readonly string[] Mutations =
    [
        "truncate", "flip bytes", "insert bytes", "random bytes", "empty", "huge number", "negative", "wrong type", "null value",
        "NaN", "array for number", "wrong __type", "no counter", "other record", "unknown key", "deep nesting",
        "directory", "fifo", "/dev/zero", "/dev/urandom", "17 MB", "no permission", "BOM", "not UTF-8",
    ];

    /// <summary>Applies mutation <paramref name="m"/> to <paramref name="path"/> (text of another record at hand); gives what was done.</summary>
    static string Mutate(string path, string m, Random rng, string other)
    {
        // A missing file is treated as empty, so the byte mutations still have something to work
        // on.
        byte[] bytes = File.Exists(path) ? File.ReadAllBytes(path) : [];
        // This decoding never throws: bytes that are not UTF-8 become replacement characters. The
        // text mutations therefore rewrite the whole file from the decoded text, while the byte
        // mutations work on the raw bytes.
        string text = Encoding.UTF8.GetString(bytes);
        void Write(byte[] b) { File.Delete(path); File.WriteAllBytes(path, b); }
        void WriteText(string t) => Write(Encoding.UTF8.GetBytes(t));
        // Swaps one value in the text for the given JSON fragment and leaves everything around it
        // alone, so the damage sits in a single field. Text without any "value" entry comes back
        // unchanged.
        string ReplaceValue(string with)
        {
            // A scalar value: putting one valid array in place of another is a change, not damage.
            int at = -1;
            // Starts at a random place in the first half, so that different fields get hit, and
            // steps past values that open with a bracket. Math.Max keeps the bound at 1 or more
            // for very short text.
            for (int from = rng.Next(Math.Max(1, text.Length / 2)); ; from = at + 1)
            {
                at = text.IndexOf("\"value\": ", from, StringComparison.Ordinal);
                if (at < 0 || text[at + 9] != '[') break;
            }
            // Nothing suitable after the random start: fall back to the first value in the file,
            // which may then be an array.
            if (at < 0) at = text.IndexOf("\"value\": ", StringComparison.Ordinal);
            if (at < 0) return text;
            // The search string is 9 characters long, so at + 9 is the first character of the
            // value itself.
            int start = at + 9, end = start;
            int depth = 0;
            // The value ends at the first comma or closing brace outside brackets. For "value":
            // [1, 2]} the comma inside is passed over at depth 1 and the scan stops at the brace,
            // so the whole array is replaced.
            while (end < text.Length && !(depth == 0 && (text[end] == '}' || text[end] == ','))) { if (text[end] == '[') depth++; if (text[end] == ']') depth--; end++; }
            return text[..start] + with + text[end..];
        }
        switch (m)
        {
            // The upper bound is exclusive, so the + 1 lets the cut fall anywhere from 0 bytes to
            // the full length; a full-length cut leaves the content as it was.
            case "truncate": Write(bytes[..rng.Next(bytes.Length + 1)]); break;
            case "flip bytes":
                // One to eight single-bit flips. The length test is needed because an empty array
                // has no index to flip.
                for (int k = rng.Next(1, 9); k > 0 && bytes.Length > 0; k--) bytes[rng.Next(bytes.Length)] ^= (byte)(1 << rng.Next(8));
                Write(bytes); break;
            case "insert bytes":
                {
                    var extra = new byte[rng.Next(1, 64)];
                    rng.NextBytes(extra);
                    int at = rng.Next(bytes.Length + 1);
                    Write([.. bytes[..at], .. extra, .. bytes[at..]]);
                    break;
                }
            case "random bytes": { var b = new byte[rng.Next(1, 4096)]; rng.NextBytes(b); Write(b); break; }
            case "empty": Write([]); break;
            // 1e400 is beyond the range of a double, and the twenty nines are beyond a 64-bit
            // integer, so the two texts stress different number parsers.
            case "huge number": WriteText(ReplaceValue(rng.Next(2) == 0 ? "1e400" : "99999999999999999999")); break;
            case "negative": WriteText(ReplaceValue("-" + rng.Next(1, int.MaxValue))); break;
            case "wrong type": WriteText(ReplaceValue("\"text\"")); break;
            case "null value": WriteText(ReplaceValue("null")); break;
            case "NaN": WriteText(ReplaceValue("\"NaN\"")); break;
            case "array for number": WriteText(ReplaceValue("[1, 2, 3]")); break;
            // Changes only the declared type and keeps the number, so that tag and value disagree.
            // A file with no int entry is rewritten with the same text.
            case "wrong __type": WriteText(text.Replace("\"__type\": \"int\"", "\"__type\": \"float[]\"", StringComparison.Ordinal)); break;
            case "no counter": WriteText(text.Replace("\"backup\"", "\"backups\"", StringComparison.Ordinal)); break;
            case "other record": WriteText(other); break;
            // Every brace that ends its line gets the extra entry, so nested objects laid out this
            // way receive it as well as the outermost one.
            case "unknown key": WriteText(text.Replace("{\n", "{\n  \"extra\": {\"__type\": \"int\", \"value\": 1},\n", StringComparison.Ordinal)); break;
            // The brackets are balanced, so the nesting depth is the only thing unusual about the
            // value; a parser that recurses per level would need 10000 frames.
            case "deep nesting": WriteText("{\"backup\": " + new string('[', 10000) + new string(']', 10000) + "}"); break;
            // The child directory makes the obstacle non-empty, so a plain, non-recursive delete
            // cannot clear it out of the way.
            case "directory": File.Delete(path); Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            // Opening a pipe for reading normally blocks until a writer appears, which is what the
            // time limit in the callers is there to catch. If the pipe cannot be made, the old
            // file is already gone and the case runs with a missing file.
            case "fifo": File.Delete(path); if (MkFifo(path, 0x180) != 0) return "no fifo made"; break;
            // Reading through this link never reaches an end, so a reader that trusts the end of
            // file to stop it would run on until memory or time is gone.
            case "/dev/zero": File.Delete(path); File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "/dev/urandom": File.Delete(path); File.CreateSymbolicLink(path, "/dev/urandom"); break;
            // SetLength grows the file to its size without the test having to build 17 MB in
            // memory.
            case "17 MB": using (var f = File.Create(path)) f.SetLength(17L * 1024 * 1024); break;
            case "no permission": if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None); break;
            case "BOM": Write([0xEF, 0xBB, 0xBF, .. bytes]); break;
            // 0xC3 opens a two-byte sequence, but 0x28 is not a valid continuation byte, so a
            // strict decoder must reject the end of the file.
            case "not UTF-8": Write([.. bytes, 0xC3, 0x28]); break;
        }
        return m;
    }

    /// <summary>Makes the file or directory at <paramref name="path"/> removable again.</summary>
    static void Restore(string path)
    {
        // File.Exists is false for a directory, so that kind of damage passes straight through.
        // Errors are swallowed because this runs in a finally and must not hide the result of the
        // case.
        try { if (!OperatingSystem.IsWindows() && File.Exists(path)) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Each case damages one record file or its backup (never both) in a copy of a saved directory, then
    /// starts twice: both starts must hold every record whole at its saved generation.
    /// </summary>
    public static void Saves(Random rng, Func<bool> more, ProbeResult result)
    {
        // Built once and only copied from afterwards, so the cases do not affect each other and
        // each one starts from the same good state.
        var baseline = RecordScene.TempDirectory();
        string[] files;
        string[] texts;
        try
        {
            using (RecordScene.Start(baseline)) { }
            using (RecordScene.Start(baseline))
            {
                // Generation 7 is the mark the check looks for later. Either the file or its
                // backup may be the damaged one, so the baseline must end with 7 in both before
                // any case copies it.
                RecordScene.Stamp(7);
                DataManager.Instance.SaveAllData();
                files = RecordScene.RecordFiles.ToArray();
            }
            using (RecordScene.Start(baseline)) { }
            // Read after the last baseline start, so "other record" puts in text exactly as the
            // program left it.
            texts = files.Select(f => File.ReadAllText(Path.Combine(baseline, f))).ToArray();
            var counts = new Dictionary<string, int>();
            while (more())
            {
                int i = rng.Next(files.Length);
                // About one case in three hits the backup, the rest the main file.
                bool backup = rng.Next(3) == 0;
                string m = Mutations[rng.Next(Mutations.Length)];
                string where = m + " on " + files[i] + (backup ? ".bak" : "");
                counts[m] = counts.GetValueOrDefault(m) + 1;
                result.Cases++;
                var dir = RecordScene.TempDirectory();
                try
                {
                    RecordScene.CopyDirectory(baseline, dir);
                    // The text at hand comes from the next record in the list, and the remainder
                    // wraps the last index round to 0. It is valid text in the wrong place, not
                    // broken text.
                    Mutate(Path.Combine(dir, files[i] + (backup ? SaveStore.BackupSuffix : "")), m, rng, texts[(i + 1) % texts.Length]);
                    // The second start reads what the first one left on disk, so a recovery that
                    // held only in memory, or that wrote something bad back, shows up here.
                    for (int run = 1; run <= 2; run++)
                    {
                        Dictionary<string, long>? stamps = null;
                        // The stamps are collected inside the limited action, while the host is
                        // still alive. False means the time ran out; an exception comes back in
                        // error instead.
                        if (!Suite.Within(TimeSpan.FromSeconds(60), () => { using (RecordScene.Start(dir)) stamps = RecordScene.Stamps(); }, out var error))
                        {
                            result.Fail(where + ": start " + run + " hung");
                            return;
                        }
                        // The break skips the second start, because stamps is only filled when the
                        // action ran to its end.
                        if (error != null) { result.Fail(where + ": start " + run + " threw " + error.GetType().Name + ": " + error.Message); break; }
                        // A negative stamp marks a record that is not whole; any other number
                        // except 7 means an older or different generation was loaded.
                        foreach (var (file, g) in stamps!)
                            if (g != 7) result.Fail(where + ": start " + run + " lost " + file + " (" + (g < 0 ? "not whole" : "generation " + g) + ")");
                    }
                }
                finally
                {
                    Restore(Path.Combine(dir, files[i]));
                    RecordScene.DeleteDirectory(dir);
                }
            }
            result.Notes.Add(counts.Count + " kinds of damage");
        }
        finally
        {
            RecordScene.DeleteDirectory(baseline);
        }
    }

    /// <summary>
    /// Damages "prefs.json" or its backup: the language must stay, no start may count as the first, and the
    /// player's keys read back without a throw and with no key on two actions.
    /// </summary>
    public static void Preferences(Random rng, Func<bool> more, ProbeResult result)
    {
        int wellFormed = 0;
        var baseline = RecordScene.TempDirectory();
        try
        {
            using (var host = RecordScene.Start(baseline))
            {
                // The language and the two bindings are the player's choices that the cases then
                // try to lose. "ja" serves as the mark here, as generation 7 does in Saves.
                Localizer.Of(host.World).SetLanguage("ja");
                KeyBindings.Bind(host.World, ControlAction.Restart, new KeyChord(Key.T), out _);
                KeyBindings.Bind(host.World, ControlAction.Undo, new KeyChord(Key.U, Ctrl: true), out _);
            }
            using (RecordScene.Start(baseline)) { }
            while (more())
            {
                bool backup = rng.Next(3) == 0;
                string m = Mutations[rng.Next(Mutations.Length)];
                string where = m + " on " + RecordScene.PrefsFile + (backup ? ".bak" : "");
                result.Cases++;
                var dir = RecordScene.TempDirectory();
                try
                {
                    RecordScene.CopyDirectory(baseline, dir);
                    Mutate(Path.Combine(dir, RecordScene.PrefsFile + (backup ? SaveStore.BackupSuffix : "")), m, rng, File.ReadAllText(Path.Combine(baseline, "dataGame.es3")));
                    // A file that is still well formed (another record's keys, a text for a text) may hold another language.
                    var target = Path.Combine(dir, RecordScene.PrefsFile);
                    // Must be worked out before the start, which may rewrite the file. It stays
                    // false when the backup was damaged: the main file is then intact and there is
                    // no excuse for another language.
                    bool sound = !backup && IsSoundText(target);
                    string language = "";
                    bool first = true;
                    string? shared = null;
                    if (!Suite.Within(TimeSpan.FromSeconds(60), () =>
                        {
                            using var host = RecordScene.Start(dir);
                            language = Localizer.Of(host.World).CurrentLanguage;
                            first = SessionData.data.first_launch;
                            shared = SharedKey(KeyBindings.Load(host.World));
                        }, out var error))
                    {
                        result.Fail(where + ": the start hung");
                        return;
                    }
                    // The chain reports one failure per case, the gravest first. Another language
                    // is a failure only if the main file was no longer well formed; otherwise it
                    // is counted in wellFormed for the closing note.
                    if (error != null) result.Fail(where + ": the start threw " + error.GetType().Name + ": " + error.Message);
                    else if (first) result.Fail(where + ": taken for a first launch");
                    else if (shared != null) result.Fail(where + ": the keys read back with " + shared);
                    else if (language != "ja" && !sound) result.Fail(where + ": the language fell back to " + language);
                    else if (language != "ja") wellFormed++;
                }
                finally
                {
                    Restore(Path.Combine(dir, RecordScene.PrefsFile));
                    RecordScene.DeleteDirectory(dir);
                }
            }
            result.Notes.Add(wellFormed + " well-formed rewrites took the language they name (a file that reads fine is used as it is)");
        }
        finally
        {
            RecordScene.DeleteDirectory(baseline);
        }
    }

    /// <summary>A key that two actions of <paramref name="keys"/> share, written out, or null.</summary>
    static string? SharedKey(KeyChord[][] keys)
    {
        // The index is cast to ControlAction, so the outer array must be in the order of that
        // enum. Each chord is looked up in its Plain form with its own action passed along, and
        // the first clash ends the search.
        for (int a = 0; a < keys.Length; a++)
            foreach (var k in keys[a])
                if (ControlTable.ActionOf(keys, k.Plain, (ControlAction)a) is { } other)
                    return KeyBindings.Format(k) + " on both " + (ControlAction)a + " and " + other;
        return null;
    }

    /// <summary>
    /// Mutated export blobs through ApplyByteData: a refused blob changes no file and no record in memory; an
    /// accepted one loads, and the next start reads it without a warning.
    /// </summary>
    public static void Imports(Random rng, Func<bool> more, ProbeResult result)
    {
        var source = RecordScene.TempDirectory();
        byte[] blob;
        try
        {
            using (RecordScene.Start(source))
            {
                // The blob carries stamp 5 while the receiving directory is stamped 9 below, so
                // the stamps tell whether a record came from the import or was there before.
                RecordScene.Stamp(5);
                blob = DataManager.Instance.GetByteData();
            }
        }
        finally
        {
            RecordScene.DeleteDirectory(source);
        }
        string good = Encoding.UTF8.GetString(blob);
        int accepted = 0;
        string[] kinds = ["swap pieces", "drop piece", "repeat piece", "extra separator", "flip bytes", "truncate", "huge number", "wrong type", "only counter", "a piece over 16 MB", "none"];
        while (more())
        {
            result.Cases++;
            string kind = kinds[rng.Next(kinds.Length)];
            // The list is rebuilt for each case because the edits below change it in place. The
            // indexes drawn with rng.Next(6) need at least six pieces in the blob.
            var pieces = good.Split('|').ToList();
            byte[] bad;
            switch (kind)
            {
                // The offset from a is 1 to 5, so b can never equal a. With a = 4 and a draw of 3,
                // b is (4 + 1 + 3) % 6 = 2.
                case "swap pieces": { int a = rng.Next(6), b = (a + 1 + rng.Next(5)) % 6; (pieces[a], pieces[b]) = (pieces[b], pieces[a]); bad = Join(pieces); break; }
                case "drop piece": pieces.RemoveAt(rng.Next(6)); bad = Join(pieces); break;
                case "repeat piece": pieces.Insert(rng.Next(6), pieces[rng.Next(6)]); bad = Join(pieces); break;
                case "extra separator": { var t = good; int at = rng.Next(t.Length); bad = Encoding.UTF8.GetBytes(t[..at] + "|" + t[at..]); break; }
                // Works on a clone, because flipping bits in blob itself would spoil all later
                // cases.
                case "flip bytes": bad = (byte[])blob.Clone(); for (int k = rng.Next(1, 6); k > 0; k--) bad[rng.Next(bad.Length)] ^= (byte)(1 << rng.Next(8)); break;
                // The bound leaves out the full length, so at least one byte is missing.
                case "truncate": bad = blob[..rng.Next(blob.Length)]; break;
                // Matches the stamp 5 written into the source, so this edit and the next depend on
                // the number passed to Stamp above.
                case "huge number": bad = Encoding.UTF8.GetBytes(good.Replace("\"value\": 5", "\"value\": 1e400", StringComparison.Ordinal)); break;
                case "wrong type": bad = Encoding.UTF8.GetBytes(good.Replace("\"value\": 5", "\"value\": \"5\"", StringComparison.Ordinal)); break;
                case "only counter": pieces[rng.Next(6)] = "{\"backup\": {\"__type\": \"int\", \"value\": 1}}"; bad = Join(pieces); break;
                // Spaces after the opening brace are legal JSON, so only the size of the piece is
                // out of order. The slice drops the first character, which relies on the piece
                // beginning with that brace.
                case "a piece over 16 MB": { int at = rng.Next(6); pieces[at] = "{" + new string(' ', 17 * 1024 * 1024) + pieces[at][1..]; bad = Join(pieces); break; }
                default: bad = blob; break;
            }
            var dir = RecordScene.TempDirectory();
            try
            {
                using (RecordScene.Start(dir))
                {
                    RecordScene.Stamp(9);
                    DataManager.Instance.SaveAllData();
                }
                if (!Suite.Within(TimeSpan.FromSeconds(60), () =>
                    {
                        using var capture = new LogCapture();
                        using (RecordScene.Start(dir))
                        {
                            // Taken after the start, since starting may itself write files; only
                            // changes made by the import should count.
                            var before = Snapshot(dir);
                            bool ok = DataManager.Instance.ApplyByteData(bad);
                            var stamps = RecordScene.Stamps();
                            if (!ok)
                            {
                                if (!Snapshot(dir).SequenceEqual(before)) result.Fail(kind + ": refused, yet files changed");
                                foreach (var (file, g) in stamps) if (g != 9) result.Fail(kind + ": refused, yet " + file + " changed in memory");
                                // Leaves the action early: the second start below is meant for
                                // accepted blobs only.
                                return;
                            }
                            accepted++;
                            // An unchanged blob may be accepted, and so may one whose flipped bits
                            // did no harm. Every other kind breaks a rule, so accepting it is a
                            // failure.
                            if (kind != "none" && kind != "flip bytes") result.Fail(kind + ": accepted");
                        }
                        // Drops the warnings gathered so far, so that those checked below come
                        // from the next start alone.
                        capture.Clear();
                        using (RecordScene.Start(dir)) { }
                        foreach (var w in capture.Warnings) result.Fail(kind + ": accepted, and the next start says: " + w);
                    }, out var error))
                {
                    result.Fail(kind + ": hung");
                    return;
                }
                if (error != null) result.Fail(kind + ": threw " + error.GetType().Name + ": " + error.Message);
            }
            finally
            {
                RecordScene.DeleteDirectory(dir);
            }
        }
        result.Notes.Add(accepted + " blobs accepted (unchanged ones and harmless bit flips), the rest refused");
    }

    /// <summary>
    /// True when the file can be read within the size limit, is strict UTF-8 and gets no complaint
    /// from CheckText. The decoder is set to throw on bad bytes; that exception is an
    /// ArgumentException, hence the filter. AnyKey is set so that another record's keys also pass.
    /// </summary>
    static bool IsSoundText(string path)
    {
        try
        {
            var bytes = RegularFile.ReadAllBytes(path, SaveStore.MaxFileBytes);
            return SaveStore.CheckText(new UTF8Encoding(false, true).GetString(bytes), new SaveSchema { AnyKey = true }) == null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// The inverse of splitting on the same character: untouched pieces give back the same text.
    /// </summary>
    static byte[] Join(List<string> pieces) => Encoding.UTF8.GetBytes(string.Join("|", pieces));

    /// <summary>
    /// Names and contents in a form SequenceEqual can compare. Byte arrays would compare by
    /// reference, so they become Base64 text, and the sort removes any dependence on directory
    /// order. Log files are left out, because they may grow during a refused import.
    /// </summary>
    static List<(string, string)> Snapshot(string dir) =>
        Directory.GetFiles(dir).Where(f => !f.EndsWith(".log", StringComparison.Ordinal)).OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => (Path.GetFileName(f), Convert.ToBase64String(File.ReadAllBytes(f)))).ToList();

    /// <summary>
    /// The smallest game that can load a stage: one scene with one ObjectManager. Manager is null
    /// until the host has built scene 0, so it may be used only after Start.
    /// </summary>
    sealed class LoaderScene : IGameDefinition
    {
        public ObjectManager? Manager;
        public int FirstScene => 0;
        public void Configure(World world) => world.Scenes.Register(0, "loader", scene => Manager = scene.CreateObject("Managers").AddComponent<ObjectManager>());
    }

    /// <summary>
    /// Names double as switch keys in Stages, and the last three are repeated in RefusedContent;
    /// the spelling must match in all of these places.
    /// </summary>
    static readonly string[] StageMutations =
    [
        "truncate", "flip characters", "drop a bracket", "huge number", "negative size", "huge terrain", "manager inside",
        "unknown type", "many children", "deep nesting", "repeat objects", "directory", "fifo", "/dev/zero", "empty",
        "a replay inside", "negative revenue", "terrain past the cap",
    ];

    // Well-formed stages with content no stage may hold: each must be refused.
    static readonly string[] RefusedContent = ["a replay inside", "negative revenue", "terrain past the cap"];

    /// <summary>
    /// Mutated copies of a shipped stage through the real loader (read and checked on a worker, built on the main
    /// thread): the callback must come exactly once, with the stage or with a warning, and nothing may escape.
    /// </summary>
    public static void Stages(Random rng, Func<bool> more, ProbeResult result)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, ObjectManager.ContentFolder, "Levels", "cntr00");
        var originals = Directory.GetFiles(shipped, "stage??.json").Select(File.ReadAllText).ToArray();
        int loaded = 0;
        var slowest = TimeSpan.Zero;
        while (more())
        {
            result.Cases++;
            string m = StageMutations[rng.Next(StageMutations.Length)];
            string text = originals[rng.Next(originals.Length)];
            var root = RecordScene.TempDirectory();
            try
            {
                // Whichever original was drawn, it is stored under the same stage name, so the
                // load call below can stay fixed.
                var file = Path.Combine(root, ObjectManager.ContentFolder, "Levels", "cntr00", "stage05.json");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, text);
                switch (m)
                {
                    case "truncate": File.WriteAllText(file, text[..rng.Next(text.Length)]); break;
                    case "flip characters":
                        {
                            var c = text.ToCharArray();
                            for (int k = rng.Next(1, 20); k > 0; k--) c[rng.Next(c.Length)] = (char)rng.Next(32, 127);
                            File.WriteAllText(file, new string(c));
                            break;
                        }
                    // With no closing brace after the random position IndexOf gives -1, and the
                    // file stays as shipped.
                    case "drop a bracket": { int at = text.IndexOf('}', rng.Next(text.Length)); if (at > 0) File.WriteAllText(file, text.Remove(at, 1)); break; }
                    // 1e39 is too large for a float, whose limit is about 3.4e38, yet is an
                    // ordinary double, so it can pass parsing and fail only on conversion.
                    case "huge number": File.WriteAllText(file, ReplaceNumber(text, rng, "1e39")); break;
                    case "negative size": File.WriteAllText(file, ReplaceNumber(text, rng, "-1000000000")); break;
                    case "huge terrain": File.WriteAllText(file, text.Replace("\"Size\": [384, 384]", "\"Size\": [1000000, 1000000]", StringComparison.Ordinal)); break;
                    case "manager inside": File.WriteAllText(file, text.Replace("\"type\": \"Prop\"", "\"type\": \"PowerManager\"", StringComparison.Ordinal)); break;
                    case "unknown type": File.WriteAllText(file, text.Replace("\"type\": \"Look\"", "\"type\": \"Nothing\"", StringComparison.Ordinal)); break;
                    case "many children":
                        {
                            var sb = new StringBuilder("{ \"objects\": [ { \"name\": \"Many\", \"children\": [");
                            int n = rng.Next(5000, 100_000);
                            // The comma goes before each child except the first, which keeps the
                            // list valid JSON; the sheer number of objects is the test.
                            for (int k = 0; k < n; k++) sb.Append(k > 0 ? "," : "").Append("{\"name\":\"c").Append(k).Append("\"}");
                            File.WriteAllText(file, sb.Append("] } ] }").ToString());
                            break;
                        }
                    case "deep nesting":
                        {
                            int d = rng.Next(100, 2000);
                            var sb = new StringBuilder("{ \"objects\": [");
                            for (int k = 0; k < d; k++) sb.Append("{\"name\":\"n\",\"children\":[");
                            for (int k = 0; k < d; k++) sb.Append("]}");
                            File.WriteAllText(file, sb.Append("] }").ToString());
                            break;
                        }
                    case "repeat objects": File.WriteAllText(file, text.Replace("\"objects\": [", "\"objects\": [" + string.Concat(Enumerable.Repeat(FirstObject(text) + ",", 30)), StringComparison.Ordinal)); break;
                    case "directory": File.Delete(file); Directory.CreateDirectory(file); break;
                    case "fifo": File.Delete(file); MkFifo(file, 0x180); break;
                    case "/dev/zero": File.Delete(file); File.CreateSymbolicLink(file, "/dev/zero"); break;
                    case "empty": File.WriteAllText(file, ""); break;
                    case "a replay inside": File.WriteAllText(file, ReplaceFirst(text, "\"components\": [", "\"components\": [{\"type\": \"ReplayShow\"}, ")); break;
                    // The random number is drawn once, so all revenues in the stage get the same
                    // negative amount. The draw starts at 1, which rules out a harmless -0.
                    case "negative revenue": File.WriteAllText(file, System.Text.RegularExpressions.Regex.Replace(text, "\"Revenue\": [0-9]+", "\"Revenue\": -" + rng.Next(1, 100_000))); break;
                    case "terrain past the cap": File.WriteAllText(file, text.Replace("\"Size\": [384, 384]", "\"Size\": [4096, 4096]", StringComparison.Ordinal)); break;
                }
                int calls = 0;
                bool ok = false;
                var watch = System.Diagnostics.Stopwatch.StartNew();
                if (!Suite.Within(TimeSpan.FromSeconds(60), () =>
                    {
                        using var capture = new LogCapture();
                        using var host = new HeadlessHost(contentRoot: root);
                        var game = new LoaderScene();
                        host.Start(game);
                        // The flag is set before the counter, so once calls is above 0 the outcome
                        // is known as well.
                        game.Manager!.LoadObject("Levels/cntr00/stage05", (_, s) => { ok = s; calls++; }, null);
                        host.StepUntil(() => calls > 0, 600);
                        // Two frames more than needed, to give a wrongly repeated callback the
                        // chance to show up in the count.
                        host.StepFrames(2);
                        if (!ok && !capture.Warnings.Any()) result.Fail(m + ": refused without a warning");
                        // Three spaces and "at" begin a line of a .NET stack trace. A refusal
                        // should be worded as a message, so a trace in the warning fails the case;
                        // the report is cut to 200 characters.
                        foreach (var w in capture.Warnings)
                            if (w.Contains("   at ", StringComparison.Ordinal)) result.Fail(m + ": a stack trace in the warning: " + w[..Math.Min(200, w.Length)]);
                    }, out var error))
                {
                    result.Fail(m + ": the load hung");
                    return;
                }
                if (watch.Elapsed > slowest) slowest = watch.Elapsed;
                // Zero calls means nothing came back within the 600 steps allowed; two or more
                // means a repeat.
                if (error != null) result.Fail(m + ": threw " + error.GetType().Name + ": " + error.Message);
                else if (calls != 1) result.Fail(m + ": the callback ran " + calls + " times");
                else if (ok && Array.IndexOf(RefusedContent, m) >= 0 && text.Contains(m == "a replay inside" ? "\"components\": [" : m == "negative revenue" ? "\"Revenue\": " : "\"Size\": [384, 384]", StringComparison.Ordinal))
                    result.Fail(m + ": accepted");
                if (ok) loaded++;
            }
            finally
            {
                RecordScene.DeleteDirectory(root);
            }
        }
        result.Notes.Add(loaded + " still loadable, the rest refused with a warning; slowest case " + slowest.TotalSeconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s");
    }

    /// <summary>
    /// Unlike string.Replace, this changes one occurrence only, so a single component list gets the
    /// addition. Text without the pattern is returned as it is.
    /// </summary>
    static string ReplaceFirst(string text, string what, string with)
    {
        int at = text.IndexOf(what, StringComparison.Ordinal);
        return at < 0 ? text : text[..at] + with + text[(at + what.Length)..];
    }

    /// <summary>
    /// Picks random positions until one falls on a digit, then widens to the whole number. A hit on
    /// the 8 in [384, 384] gives [1e39, 384]. A minus sign is not part of the match and stays in
    /// front. After 50 misses the text comes back unchanged.
    /// </summary>
    static string ReplaceNumber(string text, Random rng, string with)
    {
        for (int tries = 0; tries < 50; tries++)
        {
            int at = rng.Next(text.Length);
            if (!char.IsDigit(text[at])) continue;
            int s = at, e = at;
            while (s > 0 && (char.IsDigit(text[s - 1]) || text[s - 1] == '.')) s--;
            while (e < text.Length && (char.IsDigit(text[e]) || text[e] == '.')) e++;
            return text[..s] + with + text[e..];
        }
        return text;
    }

    /// <summary>
    /// Cuts out the first entry of the object list by counting braces, nested ones included: for
    /// {"a": {}} the depth runs 1, 2, 1, 0 and the cut falls after the last brace. The text must
    /// contain an "objects" key. Braces that never close give an empty object.
    /// </summary>
    static string FirstObject(string text)
    {
        int start = text.IndexOf('{', text.IndexOf("\"objects\"", StringComparison.Ordinal));
        int depth = 0;
        for (int i = start; i < text.Length; i++)
        {
            if (text[i] == '{') depth++;
            else if (text[i] == '}' && --depth == 0) return text[start..(i + 1)];
        }
        return "{}";
    }
}
