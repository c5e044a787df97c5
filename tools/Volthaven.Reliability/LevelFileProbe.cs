/*
 * Damages exported level files in many ways and feeds them to the importer of one running headless
 * game. LevelFiles picks a mutation and an exported level at random, Write puts the damaged file
 * on disk, and the store imports it under a time limit. The result, the log lines added since the
 * import began, the menu and the files in the data directory are then checked. The game and its
 * store live through the whole run, so levels taken earlier are still there when later cases
 * arrive.
 */
using System.Globalization;
using System.Text;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Game;
using Volthaven.Game.Editor;
using Volthaven.Game.Ui;

namespace Volthaven.Reliability;

/// <summary>
/// Shared level files, damaged: shipped levels exported, then truncated, flipped, given huge, infinite or wrong-typed
/// values, deep nesting, thousands of objects, a manager, a hand-edited par, a name that is a path, or swapped for a
/// directory, a FIFO or <c>/dev/zero</c>, and imported into one running game. Each must be taken or refused in one line
/// (a damaged seal always refused), nothing may be written outside the levels folder, and the menu stays up.
/// </summary>
public static partial class Fuzzers
{
    /// <summary>
    /// Each name is also a case label in Write, which has no default: a name added here without a
    /// case there would leave no file to import. A new mutation that must be refused belongs in
    /// LevelRefused as well.
    /// </summary>
    static readonly string[] LevelMutations =
    [
        "unchanged", "truncate", "flip characters", "drop a bracket", "huge number", "infinite number", "par edited",
        "name a path", "name with a slash", "wrong type", "deep nesting", "many children", "manager inside",
        "directory", "fifo", "/dev/zero", "empty", "17 MB",
    ];

    // Mutations that leave well-formed JSON whose content no level may hold, or whose seal no longer matches.
    static readonly string[] LevelRefused = ["truncate", "drop a bracket", "infinite number", "par edited", "name a path", "name with a slash", "wrong type",
        "deep nesting", "many children", "manager inside", "directory", "fifo", "/dev/zero", "empty", "17 MB"];

    public static void LevelFiles(Random rng, Func<bool> more, ProbeResult result)
    {
        // Exports the level at index 0 of each stage once, and the mutations then work on these
        // texts. Some of them search for the exact names and spacing of this output.
        var originals = new List<string>();
        for (int s = 0; s < Game.Core.StaticData.StageLevels[0].Length; s++)
            originals.Add(ShippedLevels.Open(AppContext.BaseDirectory, s, 0).Write());
        int taken = 0, refused = 0;
        var slowest = TimeSpan.Zero;
        var data = RecordScene.TempDirectory();
        // The damaged files lie apart from the game's data, so the later search of the data
        // directory finds only what the game itself wrote there.
        var outside = RecordScene.TempDirectory();
        try
        {
            using var capture = new LogCapture();
            using var host = new HeadlessHost(dataDirectory: data);
            host.Start(new VolthavenGame());
            if (!host.StepUntil(UIManager.MenuShown, 600))
            {
                result.Fail("the game never reached its menu");
                return;
            }
            var store = UserLevelStore.Of(host.World);
            while (more())
            {
                result.Cases++;
                string m = LevelMutations[rng.Next(LevelMutations.Length)];
                string text = originals[rng.Next(originals.Count)];
                string file = Path.Combine(outside, "case" + result.Cases.ToString(CultureInfo.InvariantCulture) + UserLevel.Extension);
                Write(file, m, text, rng);
                LevelImport? import = null;
                // Marks where the log stands, so that only lines added by this case are judged
                // below.
                int before = capture.Lines.Count;
                var watch = System.Diagnostics.Stopwatch.StartNew();
                // The time limit matters for the inputs that never finish: a FIFO without a writer
                // blocks whoever opens it for reading, and /dev/zero has no end. After a hang the
                // probe stops, since the stuck import may still be using the store.
                if (!Suite.Within(TimeSpan.FromSeconds(30), () => import = store.Import(file, replace: true), out var error))
                {
                    result.Fail(m + ": the import hung");
                    return;
                }
                if (watch.Elapsed > slowest) slowest = watch.Elapsed;
                if (error != null) { result.Fail(m + ": threw " + error.GetType().Name + ": " + error.Message); continue; }
                // Two frames let the game react to the import before the menu and the log are
                // checked.
                host.StepFrames(2);
                if (!UIManager.MenuShown()) { result.Fail(m + ": the menu went away"); return; }
                var said = capture.Lines.Skip(before).Where(l => l.Level != LogLevel.Info).Select(l => l.Message).ToList();
                if (import!.Ok)
                {
                    taken++;
                    // Flipped characters and a huge number are in neither list of demands: they
                    // may be taken or refused. Only an unchanged export must be taken.
                    if (Array.IndexOf(LevelRefused, m) >= 0) result.Fail(m + ": taken");
                    if (!File.Exists(store.PathOf(import.Level!.Name))) result.Fail(m + ": taken but not kept");
                }
                else
                {
                    refused++;
                    if (m == "unchanged") result.Fail("an unchanged export was refused: " + import.Error);
                    if (import.Error == null || import.Error.Contains('\n')) result.Fail(m + ": not refused in one line");
                    // Counts log lines of any level but Info, from the import and the two frames
                    // after it: a refusal must leave exactly one.
                    if (said.Count != 1) result.Fail(m + ": " + said.Count + " warnings for one refusal");
                }
                foreach (var w in said)
                    if (w.Contains("   at ", StringComparison.Ordinal)) result.Fail(m + ": a stack trace in the warning: " + w[..Math.Min(200, w.Length)]);
                // Looks through the whole data directory, and a level file passes only if it lies
                // directly in the store's folder; one in a subfolder fails too.
                foreach (var f in Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories))
                    if (f.EndsWith(UserLevel.Extension, StringComparison.Ordinal) && Path.GetDirectoryName(f) != store.Directory)
                        result.Fail(m + ": a level was written outside the levels folder: " + f);
                try
                {
                    // Deleting a symbolic link removes the link and not /dev/zero behind it. If
                    // the deletion fails, the file goes with its directory at the end.
                    if (Directory.Exists(file)) Directory.Delete(file);
                    else File.Delete(file);
                }
                catch (IOException) { }
            }
        }
        finally
        {
            RecordScene.DeleteDirectory(data);
            RecordScene.DeleteDirectory(outside);
        }
        result.Notes.Add(taken + " taken (unchanged exports and harmless flips), " + refused + " refused in one line each; slowest import " +
            slowest.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s");
    }

    static void Write(string file, string m, string text, Random rng)
    {
        // Swaps the value of "stage" and keeps everything around it, the old hash included. It
        // cuts between the first "stage" key and the last "hash" key, and depends on the line
        // break and two spaces the exporter puts before the latter.
        string WithStage(string stage)
        {
            int at = text.IndexOf("\"stage\": ", StringComparison.Ordinal) + "\"stage\": ".Length;
            int end = text.LastIndexOf(",\n  \"hash\"", StringComparison.Ordinal);
            return text[..at] + stage + text[end..];
        }
        switch (m)
        {
            case "unchanged": File.WriteAllText(file, text); break;
            // Drops at least three characters, so the closing bracket is lost even where a line
            // break follows it.
            case "truncate": File.WriteAllText(file, text[..rng.Next(text.Length - 2)]); break;
            case "flip characters":
                {
                    var c = text.ToCharArray();
                    // Changes 1 to 19 places to printable ASCII. A place may be drawn twice or get
                    // the character it already had, so the level can come through unharmed.
                    for (int k = rng.Next(1, 20); k > 0; k--) c[rng.Next(c.Length)] = (char)rng.Next(32, 127);
                    File.WriteAllText(file, new string(c));
                    break;
                }
            case "drop a bracket": { int at = text.LastIndexOf('}'); File.WriteAllText(file, text.Remove(at, 1)); break; }
            // 1e39 is too large for a float but fits a double, while the 1e999 of the next case is
            // beyond both.
            case "huge number": File.WriteAllText(file, ReplaceNumber(text, rng, "1e39")); break;
            // The number is put in front of the existing ones, so the array also grows by one
            // element.
            case "infinite number": File.WriteAllText(file, ReplaceFirst(text, "\"position\": [", "\"position\": [1e999, ")); break;
            case "par edited": File.WriteAllText(file, System.Text.RegularExpressions.Regex.Replace(text, "\"par\": [0-9]+", "\"par\": " + rng.Next(1, 99))); break;
            // The name climbs out of the levels folder if it is joined to a path as it stands; the
            // next case tries the same with an absolute path.
            case "name a path": File.WriteAllText(file, System.Text.RegularExpressions.Regex.Replace(text, "\"name\": \"stage0[0-9] level0\"", "\"name\": \"../../" + rng.Next(100) + "\"")); break;
            case "name with a slash": File.WriteAllText(file, System.Text.RegularExpressions.Regex.Replace(text, "\"name\": \"stage0[0-9] level0\"", "\"name\": \"/tmp/x" + rng.Next(100) + "\"")); break;
            case "wrong type": File.WriteAllText(file, ReplaceFirst(text, "\"level\": 0", "\"level\": \"0\"")); break;
            case "deep nesting":
                {
                    // Nests 300 to 1,999 objects, each the only child of the last. For a depth of
                    // 2 the result is {"objects":
                    // [{"name":"n","children":[{"name":"n","children":[]}]}]}, well-formed at any
                    // depth.
                    int d = rng.Next(300, 2000);
                    var sb = new StringBuilder("{\"objects\": [");
                    for (int k = 0; k < d; k++) sb.Append("{\"name\":\"n\",\"children\":[");
                    for (int k = 0; k < d; k++) sb.Append("]}");
                    File.WriteAllText(file, WithStage(sb.Append("]}").ToString()));
                    break;
                }
            case "many children":
                {
                    var sb = new StringBuilder("{\"objects\": [{\"name\": \"Many\", \"children\": [");
                    // Between 10,001 and 99,999 children under one parent: the tree is wide but
                    // shallow, so a limit on depth alone would not stop it.
                    int n = rng.Next(10_001, 100_000);
                    for (int k = 0; k < n; k++) sb.Append(k > 0 ? "," : "").Append("{\"name\":\"c").Append(k).Append("\"}");
                    File.WriteAllText(file, WithStage(sb.Append("]}]}").ToString()));
                    break;
                }
            case "manager inside": File.WriteAllText(file, ReplaceFirst(text, "\"type\": \"Prop\"", "\"type\": \"PowerManager\"")); break;
            case "directory": Directory.CreateDirectory(file); break;
            case "fifo": MkFifo(file, 0x180); break;
            case "/dev/zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
            case "empty": File.WriteAllText(file, ""); break;
            case "17 MB":
                // Setting the length gives the file its size without building 17 MB in memory.
                using (var f = File.Create(file)) f.SetLength(17 * 1024 * 1024);
                break;
        }
    }
}
