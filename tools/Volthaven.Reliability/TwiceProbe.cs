/*
 * Starts two child processes on one temporary directory and checks that the data directory lock
 * keeps the second out. Run waits for the first child to report "held" before it starts the
 * second, so the two overlap. Child is the body of both processes and answers through its output
 * and exit code. Once both have ended, Run loads the directory itself and checks each record's
 * generation stamp.
 */
using System.Diagnostics;
using System.Globalization;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Storage;
using Volthaven.Game.Data;

namespace Volthaven.Reliability;

/// <summary>
/// Two games on one data directory: the first takes the directory's lock and saves for a while; the
/// second, started meanwhile, must refuse plainly; afterwards every record is whole.
/// </summary>
public static class TwiceProbe
{
    public const int Refused = 3;

    /// <summary>The child: take the lock as the desktop program does, then save for <paramref name="ms"/> milliseconds.</summary>
    public static int Child(string dir, int ms)
    {
        Log.ToStderr = false;
        if (DataDirectoryLock.TryAcquire(dir, out var held, out var error) != DataDirectoryLock.Outcome.Held)
        {
            Console.Out.WriteLine("refused " + error);
            return Refused;
        }
        using (held)
        {
            Console.Out.WriteLine("held");
            Console.Out.Flush();
            var watch = Stopwatch.StartNew();
            // Generations start at 1 because Run takes any stamp below 1 as not whole. The time is
            // checked only between passes, so a save that has begun is completed before the lock
            // is released.
            for (long g = 1; watch.ElapsedMilliseconds < ms; g++)
            {
                using var host = RecordScene.Start(dir);
                RecordScene.Stamp(g);
                DataManager.Instance.SaveAllData();
            }
            Console.Out.WriteLine("done");
        }
        return 0;
    }

    public static void Run(Random rng, Func<bool> more, ProbeResult result)
    {
        while (more())
        {
            var dir = RecordScene.TempDirectory();
            try
            {
                result.Cases++;
                string where = "run " + result.Cases;
                var held = new TaskCompletionSource();
                // The first child holds the lock for 1500 to 2999 ms, counted from after it has
                // printed "held".
                using var first = Suite.StartChild("--child-hold", dir, rng.Next(1500, 3000).ToString(CultureInfo.InvariantCulture));
                first.OutputDataReceived += (_, e) => { if (e.Data == "held") held.TrySetResult(); };
                first.BeginOutputReadLine();
                if (!held.Task.Wait(TimeSpan.FromSeconds(30)))
                {
                    result.Fail(where + ": the first game never took the lock");
                    first.Kill(true);
                    // The finally block still deletes the directory on this path.
                    continue;
                }
                // The 1000 ms matters only if this child gets the lock; a refused one returns
                // before it saves anything.
                using var second = Suite.StartChild("--child-hold", dir, "1000");
                string said = second.StandardOutput.ReadToEnd();
                if (!second.WaitForExit(30_000)) { second.Kill(true); result.Fail(where + ": the second game did not stop"); }
                else if (second.ExitCode != Refused || !said.Contains("already running with the data directory", StringComparison.Ordinal))
                    result.Fail(where + ": the second game was not refused (code " + second.ExitCode + ": " + said.Trim() + ")");
                if (!first.WaitForExit(60_000)) { first.Kill(true); result.Fail(where + ": the first game did not finish"); }
                else if (first.ExitCode != 0) result.Fail(where + ": the first game ended with " + first.ExitCode);
                // Capturing starts before the records load, so that warnings logged during loading
                // count as failures too.
                using var capture = new LogCapture();
                using (RecordScene.Start(dir))
                    foreach (var (file, g) in RecordScene.Stamps())
                        if (g < 1) result.Fail(where + ": " + file + " is not whole afterwards");
                foreach (var w in capture.Warnings) result.Fail(where + ": " + w);
            }
            finally
            {
                RecordScene.DeleteDirectory(dir);
            }
        }
        result.Notes.Add(result.Cases + " pairs of games on one directory; each second game refused");
    }
}
