/*
 * Checks that the game survives a full disk, using a 4 MB tmpfs mounted afresh for each case. Run
 * starts the game there, fills the space, forces a save and then closes the game either before or
 * after the space comes back. Afterwards it starts a second scene on the same directory and
 * compares the stored stamps with the generation it wrote. Failures, skips and the closing note go
 * into the ProbeResult. The mount must outlive that second scene, because the files exist only in
 * the tmpfs.
 */
using Volthaven.Engine.Hosting;
using Volthaven.Game;
using Volthaven.Game.Data;
using Volthaven.Game.Ui;

namespace Volthaven.Reliability;

/// <summary>
/// The data directory on a small tmpfs that fills up while the game runs: the game must say so on screen, hold a
/// close back with Retry / Quit anyway while saving still fails, and lose nothing once space returns before the close.
/// Needs root for the mount; skipped with the reason otherwise.
/// </summary>
public static class DiskProbe
{
    /// <summary>
    /// Repeats cases while more() allows. A hang ends the probe, while an exception fails its case
    /// and lets the next one start.
    /// </summary>
    public static void Run(Random rng, Func<bool> more, ProbeResult result)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            result.Skipped = "a full disk needs a tmpfs mount, which only root may make here";
            return;
        }
        int heldBack = 0, freed = 0;
        while (more())
        {
            var dir = RecordScene.TempDirectory();
            var (mounted, why) = Suite.Exec("mount", ["-t", "tmpfs", "-o", "size=4m", "tmpfs", dir]);
            if (mounted != 0)
            {
                result.Skipped = "tmpfs cannot be mounted here: " + why.Trim();
                // The finally below is not entered on this path, so the directory is removed here.
                RecordScene.DeleteDirectory(dir);
                return;
            }
            result.Cases++;
            // A generation of its own for each case, starting at 101, so a record left at another
            // value shows up as lost.
            long g = 100 + result.Cases;
            bool closeWhileFull = rng.Next(2) == 0;
            string where = "case " + result.Cases + (closeWhileFull ? " (closed while full)" : " (space back before the close)");
            try
            {
                if (!Suite.Within(TimeSpan.FromSeconds(120), () =>
                    {
                        using var host = new HeadlessHost(dir, width: 540, height: 960);
                        host.Start(new VolthavenGame());
                        // This return leaves the lambda, not Run.
                        if (!host.StepUntil(UIManager.MenuShown, 900)) { result.Fail(where + ": the menu never appeared"); return; }
                        var filler = Path.Combine(dir, "filler");
                        // Space has to run out before the stamp is saved; the other way round the
                        // save would succeed and nothing would be tested.
                        Fill(filler);
                        RecordScene.Stamp(g);
                        DataManager.Instance.SaveAllData();
                        // Lets the game run two frames after the failed save before its flags and
                        // the notice are checked.
                        host.StepFrames(2);
                        if (!DataManager.Instance.SaveFailing || !DataManager.Instance.DiskFull) result.Fail(where + ": a save on a full disk was not taken for one");
                        if (!SaveNotice.Instance.IsShown) result.Fail(where + ": no notice on screen");
                        if (closeWhileFull)
                        {
                            // The player closes the window, as the desktop program passes it on.
                            host.RequestClose();
                            if (host.QuitRequested) result.Fail(where + ": the close was not held back");
                            if (!SaveNotice.Instance.DialogOpen) result.Fail(where + ": no Retry / Quit anyway dialog");
                            // Retry is pressed twice: with the filler still there it must keep the
                            // game open, and after the deletion below it must save and let the
                            // close through.
                            SaveNotice.Instance.Retry();
                            if (host.QuitRequested) result.Fail(where + ": Retry closed while saving still fails");
                            heldBack++;
                            File.Delete(filler);
                            SaveNotice.Instance.Retry();
                            if (!host.QuitRequested) result.Fail(where + ": Retry did not close once the save worked");
                        }
                        else
                        {
                            File.Delete(filler);
                            host.RequestClose();
                            if (!host.QuitRequested) result.Fail(where + ": the close was held back with space free again");
                            host.StepFrames(2);
                            if (SaveNotice.Instance.IsShown) result.Fail(where + ": the notice stayed after a good save");
                        }
                        freed++;
                    }, out var error))
                {
                    result.Fail(where + ": hung");
                    return;
                }
                if (error != null) { result.Fail(where + ": threw " + error.GetType().Name + ": " + error.Message); continue; }
                // Reads the records back with a fresh scene once the first host is disposed, so
                // the values come from disk. A negative number means a record is not whole; any
                // other mismatch names the generation found.
                using (RecordScene.Start(dir))
                    foreach (var (file, held) in RecordScene.Stamps())
                        if (held != g) result.Fail(where + ": " + file + " lost (" + (held < 0 ? "not whole" : "generation " + held) + ")");
            }
            finally
            {
                // Unmounting comes first, because a directory cannot be removed while something is
                // mounted on it.
                Suite.Exec("umount", [dir]);
                RecordScene.DeleteDirectory(dir);
            }
        }
        result.Notes.Add(result.Cases + " games on a 4 MB tmpfs filled while they ran: each said so on screen; " + heldBack +
                         " closes held back with Retry / Quit anyway while saving failed; " + freed + " saved whole once space returned");
    }

    /// <summary>
    /// Writes 64 KB pieces until the disk refuses one, at most about 64 of them on 4 MB. The
    /// IOException is the normal way out, and the file stays behind to hold the space until the
    /// caller deletes it.
    /// </summary>
    static void Fill(string path)
    {
        var chunk = new byte[64 * 1024];
        try
        {
            using var f = new FileStream(path, FileMode.Create, FileAccess.Write);
            while (true)
            {
                f.Write(chunk);
                f.Flush();
            }
        }
        catch (IOException) { }
    }
}
