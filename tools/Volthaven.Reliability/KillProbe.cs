/*
 * Kills a saving child process at random moments and checks what the next start reads from the
 * same directory. Child reports each generation on standard output before and after its save; Run
 * collects those lines and works out from them which generations the disk may hold. The directory,
 * the stamps last read (held) and the next generation number carry over from one kill to the next,
 * so each check builds on the one before. Every third turn goes to UndoKill, which has its own
 * directory and counters.
 */
using System.Diagnostics;
using System.Globalization;
using Volthaven.Engine.Diagnostics;
using Volthaven.Game.Data;

namespace Volthaven.Reliability;

/// <summary>
/// A child process starts the records and saves them again and again, each time from a new generation;
/// it is killed with SIGKILL at a random moment. The next start must find every record whole, at the
/// generation it held before or at one the child began to save. Every third kill hits a game playing a
/// level instead, undoing and redoing its moves (<see cref="UndoKill"/>).
/// </summary>
public static class KillProbe
{
    /// <summary>The child: start, stamp, save, stop, for ever, from generation <paramref name="gen"/> on.</summary>
    public static int Child(string dir, long gen)
    {
        Log.ToStderr = false;
        for (long g = gen; ; g++)
        {
            using var host = RecordScene.Start(dir);
            RecordScene.Stamp(g);
            // The line must be out before the save starts. If it were sent later or left in a
            // buffer, a kill could leave a generation on disk that the parent never heard of, and
            // the parent would report it as wrong.
            Console.Out.WriteLine("begin " + g);
            Console.Out.Flush();
            DataManager.Instance.SaveAllData();
            Console.Out.WriteLine("end " + g);
            Console.Out.Flush();
        }
    }

    public static void Run(Random rng, Func<bool> more, ProbeResult result, TextWriter? progress)
    {
        var dir = RecordScene.TempDirectory();
        try
        {
            Dictionary<string, long> held;
            using (RecordScene.Start(dir)) { }
            using (RecordScene.Start(dir))
            {
                RecordScene.Stamp(0);
                DataManager.Instance.SaveAllData();
            }
            // The baseline is read back by a fresh start, so it is what the disk gives and not
            // what was left in memory.
            using (RecordScene.Start(dir)) held = RecordScene.Stamps();
            long gen = 1;
            int midSave = 0, saves = 0;
            var undoDir = RecordScene.TempDirectory();
            long undoGen = 1;
            int undoKills = 0, undoMidSave = 0, undoSaves = 0;
            while (more())
            {
                // Every third kill hits a game in a level, undoing and redoing its moves.
                if (result.Cases % 3 == 2)
                {
                    // This branch does not raise result.Cases itself; the turn passes back to
                    // record saving only once the count has moved on.
                    UndoKill.Once(rng, undoDir, ref undoGen, ref undoMidSave, ref undoSaves, result, progress);
                    undoKills++;
                    continue;
                }
                var lines = new List<string>();
                using var child = Suite.StartChild("--child-save", dir, gen.ToString(CultureInfo.InvariantCulture));
                // The handler runs on another thread, hence the lock around the list. Null data
                // marks the end of the output.
                child.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
                child.BeginOutputReadLine();
                int delay = rng.Next(200, 1600);
                // The child loops without end, so an exit within the delay is a failure in itself.
                if (child.WaitForExit(delay))
                {
                    result.Fail("the saving child ended by itself with code " + child.ExitCode);
                    break;
                }
                child.Kill(entireProcessTree: true);
                // The overload without a timeout also waits for the redirected output to be
                // handled, so the last lines are in the list before it is read.
                child.WaitForExit();
                // Starting one below gen covers a kill before the first line. With gen 5 and the
                // lines begin 5, end 5, begin 6, begun is 6 and ended is 5: one whole save, one
                // kill during a save, and the next child starts at 7. With no lines both stay 4,
                // and the next child starts at 5 again.
                long begun = gen - 1, ended = gen - 1;
                lock (lines)
                    foreach (var l in lines)
                    {
                        if (l.StartsWith("begin ", StringComparison.Ordinal)) begun = long.Parse(l[6..], CultureInfo.InvariantCulture);
                        else if (l.StartsWith("end ", StringComparison.Ordinal)) ended = long.Parse(l[4..], CultureInfo.InvariantCulture);
                    }
                if (begun > ended) midSave++;
                saves += (int)(ended - gen + 1);
                result.Cases++;
                Dictionary<string, long>? now = null;
                List<string> warnings = new();
                bool finished = Suite.Within(TimeSpan.FromSeconds(60), () =>
                {
                    using var capture = new LogCapture();
                    using (RecordScene.Start(dir)) now = RecordScene.Stamps();
                    warnings = capture.Warnings.ToList();
                }, out var error);
                string where = "kill " + result.Cases + " after " + delay + " ms (generations " + gen + ".." + begun + " begun, up to " + ended + " saved)";
                if (!finished) { result.Fail(where + ": the next start hung"); break; }
                if (error != null) { result.Fail(where + ": the next start threw " + error.GetType().Name + ": " + error.Message); break; }
                // Each file is judged alone: it may keep the generation it held before or carry
                // any from gen to begun, so different files may rightly differ after one kill.
                foreach (var (file, g) in now!)
                    if (g != held[file] && (g < gen || g > begun))
                        result.Fail(where + ": " + file + " holds " + (g < 0 ? "a mix of generations or defaults" : "generation " + g));
                foreach (var w in warnings) result.Fail(where + ": " + w);
                held = now;
                // Counting on from begun, not from ended, keeps a half-saved generation's number
                // from being used again, so an old stamp cannot pass for a new one.
                gen = begun + 1;
                progress?.WriteLine(where);
            }
            result.Notes.Add((result.Cases - undoKills) + " kills while saving records, " + midSave + " of them during a save, " + saves + " whole saves between them");
            result.Notes.Add(undoKills + " of the kills in a level while it undid and redid moves (" + undoMidSave + " during a save, " + undoSaves + " whole saves): the money on disk as the last save wrote it");
            RecordScene.DeleteDirectory(undoDir);
            // Must come before the finally block, which deletes the directory being counted.
            result.Notes.Add(Directory.GetFiles(dir, "*.tmp").Length + " temporary files left by the kills (cleared by the next game that takes the directory's lock)");
        }
        finally
        {
            RecordScene.DeleteDirectory(dir);
        }
    }
}
