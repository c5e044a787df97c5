using System.ComponentModel;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Microsoft.Win32.SafeHandles;

namespace Volthaven.Engine.Storage;

/// <summary>
/// One running game per data directory: an exclusive lock on "volthaven.lock" inside it, held for the
/// whole run and let go by the system when the process ends, however it ends. Taking it also clears the
/// temporary files a killed run left behind, since no one else can be writing them.
/// </summary>
public sealed partial class DataDirectoryLock : IDisposable
{
    public const string FileName = "volthaven.lock";

    readonly IDisposable handle;

    DataDirectoryLock(IDisposable handle, string directory)
    {
        this.handle = handle;
        Directory = directory;
    }

    public string Directory { get; }

    public enum Outcome { Held, HeldElsewhere, Unavailable }

    /// <summary>
    /// Takes the lock of <paramref name="directory"/>. <see cref="Outcome.HeldElsewhere"/> means another running
    /// game holds it; <see cref="Outcome.Unavailable"/> that it cannot be taken for another reason (a read-only
    /// directory, a directory, link or immutable file in its place), with what is wrong in <paramref name="error"/>.
    /// </summary>
    public static Outcome TryAcquire(string directory, out DataDirectoryLock? held, out string error)
    {
        held = null;
        error = "";
        var path = Path.Combine(directory, FileName);
        var outcome = OperatingSystem.IsLinux() ? TakeOnLinux(path, out var handle, out var why) : TakeElsewhere(path, out handle, out why);
        if (outcome == Outcome.HeldElsewhere)
            error = "Volthaven is already running with the data directory " + directory + " (" + why + ")";
        else if (outcome == Outcome.Unavailable)
            error = "No lock can be taken in the data directory " + directory + ": " + why;
        if (outcome != Outcome.Held) return outcome;
        held = new DataDirectoryLock(handle!, directory);
        ClearStaleTemporaries(directory);
        return Outcome.Held;
    }

    // The lock file is opened without following a link and without blocking (a FIFO there), made sure to be a
    // plain file, then locked exclusively without waiting: only a lock held by another process means another game.
    static Outcome TakeOnLinux(string path, out IDisposable? handle, out string why)
    {
        handle = null;
        int fd = Open(path, ReadWrite | Create | NoFollow | NonBlocking | CloseOnExec, 0x1A4);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            why = errno switch
            {
                IsADirectory => FileName + " is a directory, not a file; remove it",
                SymbolicLink => FileName + " is a symbolic link; the lock is taken on a plain file only, so remove the link",
                NotPermitted => Message(errno) + " on " + path + " (an immutable file? lsattr shows it, chattr -i clears it)",
                _ => Message(errno) + ": " + path,
            };
            return Outcome.Unavailable;
        }
        var safe = new SafeFileHandle(fd, ownsHandle: true);
        if (!RegularFile.IsRegular(fd))
        {
            safe.Dispose();
            why = FileName + " is not a plain file (a pipe, socket or device); remove it";
            return Outcome.Unavailable;
        }
        if (Flock(fd, LockExclusive | LockNonBlocking) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            safe.Dispose();
            why = Message(errno) + ": " + path;
            return errno == WouldBlock ? Outcome.HeldElsewhere : Outcome.Unavailable;
        }
        handle = safe;
        why = "";
        return Outcome.Held;
    }

    static Outcome TakeElsewhere(string path, out IDisposable? handle, out string why)
    {
        handle = null;
        why = "";
        try
        {
            if (System.IO.Directory.Exists(path))
            {
                why = FileName + " is a directory, not a file; remove it";
                return Outcome.Unavailable;
            }
            handle = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return Outcome.Held;
        }
        catch (IOException e) when (File.Exists(path))
        {
            why = e.Message;
            return Outcome.HeldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return Outcome.Unavailable;
        }
    }

    static string Message(int errno) => new Win32Exception(errno).Message;

    const int ReadWrite = 2, Create = 0x40, NonBlocking = 0x800, NoFollow = 0x20000, CloseOnExec = 0x80000;
    const int LockExclusive = 2, LockNonBlocking = 4;
    const int NotPermitted = 1, WouldBlock = 11, IsADirectory = 21, SymbolicLink = 40;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    // "<file>.<pid>-<n>.tmp" as the save package names them.
    [GeneratedRegex(@"\.[0-9a-f]+-[0-9a-f]+\.tmp$")]
    private static partial Regex TemporaryName();

    static void ClearStaleTemporaries(string directory)
    {
        try
        {
            foreach (var f in System.IO.Directory.EnumerateFiles(directory, "*" + SaveStore.TempSuffix))
                if (TemporaryName().IsMatch(f)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose() => handle.Dispose();
}
