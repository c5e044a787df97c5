/*
 * Puts unusual content or file types where the game keeps its consent answer, its lock and its
 * analytics log, and checks how each is handled. The three probes share one pattern: while more()
 * allows, pick a random kind from a table, build it in a new temporary directory, run the game's
 * code under a time limit, and compare the outcome with what that kind calls for. Mismatches go to
 * the ProbeResult, and a finally block cleans up. A hang ends the probe, whereas an exception
 * fails only its case.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Storage;
using Volthaven.Game.Store;

namespace Volthaven.Reliability;

/// <summary>
/// Strange things where the game expects its own files: consent answers that are not answers, a lock file that is
/// not a plain file, an analytics log that is a FIFO or a device.
/// </summary>
public static partial class Fuzzers
{
    // The stored "consent" member, and what the SDK must make of it: true, false, or null (not answered, ask again).
    static readonly (string Kind, string Member, bool? Means)[] ConsentValues =
    [
        ("accepted", "{\"__type\": \"int\", \"value\": 1}", true),
        ("declined", "{\"__type\": \"int\", \"value\": 0}", false),
        ("-1", "{\"__type\": \"int\", \"value\": -1}", null),
        ("2", "{\"__type\": \"int\", \"value\": 2}", null),
        ("int.MaxValue", "{\"__type\": \"int\", \"value\": 2147483647}", null),
        ("int.MinValue", "{\"__type\": \"int\", \"value\": -2147483648}", null),
        ("a string", "{\"__type\": \"string\", \"value\": \"1\"}", null),
        ("the word accept", "{\"__type\": \"string\", \"value\": \"accept\"}", null),
        ("a float", "{\"__type\": \"float\", \"value\": 1.0}", null),
        ("a fraction under int", "{\"__type\": \"int\", \"value\": 0.5}", null),
        ("an array", "{\"__type\": \"int[]\", \"value\": [1]}", null),
        ("a bool", "{\"__type\": \"bool\", \"value\": true}", null),
        ("null", "{\"__type\": \"int\", \"value\": null}", null),
        ("a bare number", "1", null),
        ("huge", "{\"__type\": \"int\", \"value\": 1e400}", null),
        ("missing", "", null),
    ];

    /// <summary>
    /// Starts the store twice on one directory. The first start must read the stored value as the
    /// table says; the second must agree with it, or with the answer given when the first found
    /// none.
    /// </summary>
    public static void Consent(Random rng, Func<bool> more, ProbeResult result)
    {
        int asked = 0;
        while (more())
        {
            result.Cases++;
            var (kind, member, means) = ConsentValues[rng.Next(ConsentValues.Length)];
            var dir = RecordScene.TempDirectory();
            try
            {
                // An empty member leaves out the whole entry together with its leading comma, so
                // the "missing" case is still well-formed JSON and tests an absent key, not a
                // broken file.
                File.WriteAllText(Path.Combine(dir, FilePreferences.FileName),
                    "{\n  \"first_launch\": {\"__type\": \"int\", \"value\": 1}" + (member.Length > 0 ? ",\n  \"consent\": " + member : "") + "\n}\n");
                bool? first = null, second = null;
                bool answer = rng.Next(2) == 0;
                if (!Suite.Within(TimeSpan.FromSeconds(30), () =>
                    {
                        // The first store is disposed before the second starts, so the second can
                        // learn the answer only from what was saved in the directory.
                        var (h, s) = StartStore(dir);
                        using (h)
                        {
                            first = s.Consent;
                            // Not answered: the banner asks and the player answers this time.
                            if (first == null) s.AnswerConsent(answer);
                            // Gives the analytics writer up to five seconds to end before the
                            // directory is used again or deleted.
                            s.Analytics.Finish(TimeSpan.FromSeconds(5));
                        }
                        (h, s) = StartStore(dir);
                        using (h)
                        {
                            second = s.Consent;
                            s.Analytics.Finish(TimeSpan.FromSeconds(5));
                        }
                    }, out var error))
                {
                    result.Fail(kind + ": the start hung");
                    return;
                }
                if (error != null) { result.Fail(kind + ": threw " + error.GetType().Name + ": " + error.Message); continue; }
                // Comparing nullable values keeps "not answered" apart from a refusal: reading
                // null where false is expected, or false where null is, counts as a failure.
                if (first != means) result.Fail(kind + ": read as " + Said(first) + ", not " + Said(means));
                // For the stored value 2 the first read is null, so if the player then refuses,
                // the second start must read false. For "declined" nothing is asked, and both
                // starts must read false.
                if (first == null)
                {
                    asked++;
                    if (second != answer) result.Fail(kind + ": the answer given after asking again reads as " + Said(second));
                }
                else if (second != first) result.Fail(kind + ": the next start reads " + Said(second));
            }
            finally
            {
                RecordScene.DeleteDirectory(dir);
            }
        }
        result.Notes.Add(ConsentValues.Length + " kinds of stored value; the banner asked again " + asked + " times, and the answer then given held");
    }

    static string Said(bool? b) => b == null ? "not answered" : b.Value ? "consent" : "refusal";

    /// <summary>
    /// The target is stored as text and need not exist, which the dangling-link cases rely on.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "symlink", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SymLink(string target, string path);

    /// <summary>
    /// Sets or clears a file attribute and tells whether it worked; "+i" makes a file immutable
    /// even for root, and not all file systems support it.
    /// </summary>
    static bool Chattr(string flag, string path) => Suite.Exec("chattr", [flag, path]).Code == 0;

    /// <summary>
    /// The texts are also the keys of the switch and of the later checks and clean-up in Locks, so
    /// a renamed kind must change in all those places.
    /// </summary>
    static readonly string[] LockKinds =
    [
        "none", "a plain file", "held by another game", "a directory", "a dangling symlink", "a symlink to a file",
        "a symlink to /dev/null", "a FIFO", "an immutable file", "a read-only directory",
    ];

    /// <summary>
    /// Every kind of thing in the lock's place: only a plain file (or none) gives the lock, only another holder is
    /// "already running", and every other kind is refused with what is wrong, so no two games share the directory.
    /// </summary>
    public static void Locks(Random rng, Func<bool> more, ProbeResult result)
    {
        // Sets, because a random run draws the same kind repeatedly and the note should count it
        // once.
        var skipped = new HashSet<string>();
        var seen = new HashSet<string>();
        while (more())
        {
            string kind = LockKinds[rng.Next(LockKinds.Length)];
            var dir = RecordScene.TempDirectory();
            var path = Path.Combine(dir, DataDirectoryLock.FileName);
            DataDirectoryLock? other = null;
            try
            {
                // Refusal is the default expectation. The kinds that should end differently
                // override it in their case, so a new kind without an override is expected to be
                // refused.
                var expect = DataDirectoryLock.Outcome.Unavailable;
                switch (kind)
                {
                    case "none": expect = DataDirectoryLock.Outcome.Held; break;
                    case "a plain file": File.WriteAllText(path, ""); expect = DataDirectoryLock.Outcome.Held; break;
                    case "held by another game":
                        // The lock stays in other until the finally, so the attempt under test
                        // meets a live holder.
                        DataDirectoryLock.TryAcquire(dir, out other, out _);
                        expect = DataDirectoryLock.Outcome.HeldElsewhere;
                        break;
                    case "a directory": Directory.CreateDirectory(path); break;
                    case "a dangling symlink": SymLink(Path.Combine(dir, "gone"), path); break;
                    case "a symlink to a file": File.WriteAllText(Path.Combine(dir, "elsewhere"), ""); SymLink(Path.Combine(dir, "elsewhere"), path); break;
                    case "a symlink to /dev/null": SymLink("/dev/null", path); break;
                    case "a FIFO": MkFifo(path, 0x1A4); break;
                    case "an immutable file":
                        File.WriteAllText(path, "");
                        // The continue still passes through the finally, and as it comes before
                        // Cases++, a skipped kind is not counted as a case.
                        if (!Chattr("+i", path)) { skipped.Add(kind + " (chattr +i is not possible here)"); continue; }
                        break;
                    case "a read-only directory":
                        if (Environment.UserName == "root") { skipped.Add(kind + " (root writes anywhere)"); continue; }
                        // Without write permission on the directory no lock file can be created in
                        // it. The finally gives the permission back before deleting.
                        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                        break;
                }
                result.Cases++;
                seen.Add(kind);
                DataDirectoryLock.Outcome outcome = default;
                string error = "";
                // The limit matters most for the FIFO, since a plain open of one can block until
                // the other end is opened.
                if (!Suite.Within(TimeSpan.FromSeconds(10), () =>
                    {
                        outcome = DataDirectoryLock.TryAcquire(dir, out var held, out error);
                        // Released at once: the probe wants the outcome, and the directory is
                        // about to be deleted.
                        held?.Dispose();
                    }, out var thrown))
                {
                    result.Fail(kind + ": taking the lock hung");
                    return;
                }
                if (thrown != null) { result.Fail(kind + ": threw " + thrown.GetType().Name + ": " + thrown.Message); continue; }
                // A wrong outcome is reported first. If the outcome is rightly Unavailable, the
                // message is checked too: it must name the directory and must not claim that the
                // game is already running.
                if (outcome != expect) result.Fail(kind + ": " + outcome + " (" + error + "), not " + expect);
                else if (outcome == DataDirectoryLock.Outcome.Unavailable && (error.Contains("already running", StringComparison.Ordinal) || !error.Contains(dir, StringComparison.Ordinal)))
                    result.Fail(kind + ": refused with \"" + error + "\"");
                // The link's target was created empty, so any length above zero means that the
                // lock code followed the link and wrote there.
                if (kind == "a symlink to a file" && File.Exists(Path.Combine(dir, "elsewhere")) && new FileInfo(Path.Combine(dir, "elsewhere")).Length != 0)
                    result.Fail(kind + ": the file the link names was written");
            }
            finally
            {
                // The order matters: the holder lets go, then the immutable flag and the read-only
                // mode are undone, and only then can the directory be deleted.
                other?.Dispose();
                if (kind == "an immutable file") Chattr("-i", path);
                if (kind == "a read-only directory" && !OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                RecordScene.DeleteDirectory(dir);
            }
        }
        result.Notes.Add(seen.Count + " kinds of lock file" + (skipped.Count > 0 ? "; skipped: " + string.Join(", ", skipped) : ""));
    }

    /// <summary>
    /// Returns a raw descriptor, or -1 on failure. That is also the starting value of reader below,
    /// so the finally closes only a descriptor that was really opened.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenRaw(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int CloseRaw(int fd);

    static readonly string[] AnalyticsKinds =
    [
        "missing", "a plain file", "a full file to rotate", "a FIFO", "a FIFO with a reader", "a directory",
        "a symlink to /dev/null", "a symlink to /dev/full", "a symlink to a FIFO", "a dangling symlink",
    ];

    /// <summary>
    /// Every kind of thing in the analytics log's place: the writer must finish within its bounded time at exit,
    /// write only into a regular file, and say once when it cannot.
    /// </summary>
    public static void AnalyticsTargets(Random rng, Func<bool> more, ProbeResult result)
    {
        int written = 0, refused = 0;
        while (more())
        {
            result.Cases++;
            string kind = AnalyticsKinds[rng.Next(AnalyticsKinds.Length)];
            var dir = RecordScene.TempDirectory();
            var path = Path.Combine(dir, AnalyticsLog.FileName);
            int reader = -1;
            try
            {
                // True for the kinds whose lines must end up in a regular file; the others must
                // give one warning and no written lines.
                bool regular = false;
                switch (kind)
                {
                    case "missing": regular = true; break;
                    case "a plain file": File.WriteAllText(path, "{\"event\":\"before\"}\n"); regular = true; break;
                    // One byte more than the cap, so the file is already over its limit when the
                    // first line arrives.
                    case "a full file to rotate": File.WriteAllText(path, new string('x', (int)AnalyticsLog.DefaultCap) + "\n"); regular = true; break;
                    case "a FIFO": MkFifo(path, 0x1A4); break;
                    // The descriptor stays open for the whole case, so the pipe has a reading end
                    // and a writer would not be stopped by the lack of one.
                    case "a FIFO with a reader": MkFifo(path, 0x1A4); reader = OpenRaw(path, 0x800); break;
                    case "a directory": Directory.CreateDirectory(path); break;
                    // /dev/null accepts writes without an error, so the loss can be noticed only
                    // by looking at what kind of file it is.
                    case "a symlink to /dev/null": SymLink("/dev/null", path); break;
                    case "a symlink to /dev/full": SymLink("/dev/full", path); break;
                    case "a symlink to a FIFO": MkFifo(Path.Combine(dir, "pipe"), 0x1A4); SymLink(Path.Combine(dir, "pipe"), path); break;
                    // Counts as regular because opening a dangling link for writing creates the
                    // file it names, and the lines then arrive there.
                    case "a dangling symlink": SymLink(Path.Combine(dir, "made"), path); regular = true; break;
                }
                var log = new AnalyticsLog(dir);
                // Created before the first Append, so a warning raised while writing is caught.
                var capture = new LogCapture();
                bool finished = false;
                if (!Suite.Within(TimeSpan.FromSeconds(20), () =>
                    {
                        for (int i = 0; i < 50; i++) log.Append("{\"event\":\"probe\",\"n\":" + i.ToString(CultureInfo.InvariantCulture) + "}");
                        // The inner limit of 5 seconds lies well within the outer 20, so a slow
                        // writer shows up as finished = false and a writer that ignores its limit
                        // as a hang.
                        finished = log.Finish(TimeSpan.FromSeconds(5));
                    }, out var error))
                {
                    result.Fail(kind + ": appending hung");
                    return;
                }
                using (capture)
                {
                    if (error != null) { result.Fail(kind + ": threw " + error.GetType().Name + ": " + error.Message); continue; }
                    if (!finished) result.Fail(kind + ": the writer did not finish within its time");
                    int warnings = capture.Warnings.Count(w => w.Contains("Analytics not written", StringComparison.Ordinal));
                    if (regular)
                    {
                        // Rotation may spread the lines over the current and the old file, so both
                        // are read together. The prefix test leaves out the earlier content, such
                        // as the "before" line and the row of x.
                        var lines = File.ReadAllLines(path).Concat(File.Exists(Path.Combine(dir, AnalyticsLog.OldFileName)) ? File.ReadAllLines(Path.Combine(dir, AnalyticsLog.OldFileName)) : []);
                        int probeLines = lines.Count(l => l.StartsWith("{\"event\":\"probe\"", StringComparison.Ordinal));
                        if (probeLines != 50) result.Fail(kind + ": " + probeLines + " of 50 lines written");
                        if (warnings > 0) result.Fail(kind + ": a warning for a plain file");
                        written++;
                    }
                    else
                    {
                        // Fifty lines fail but one warning is wanted: none would hide the loss,
                        // and more would flood the log.
                        if (warnings != 1) result.Fail(kind + ": " + warnings + " warnings, not one");
                        if (kind == "a directory" && Directory.EnumerateFileSystemEntries(path).Any()) result.Fail(kind + ": something was written inside it");
                        refused++;
                    }
                }
            }
            finally
            {
                // The raw descriptor is not managed by .NET, so it has to be closed by hand.
                if (reader >= 0) CloseRaw(reader);
                RecordScene.DeleteDirectory(dir);
            }
        }
        result.Notes.Add(AnalyticsKinds.Length + " kinds of target; " + written + " written to a plain file, " + refused + " refused with one warning, each writer done within its time");
    }
}
