using System.Text.RegularExpressions;

namespace Volthaven.Engine.Storage;

/// <summary>
/// One running game per data directory: an exclusive lock on "volthaven.lock" inside it, held for the
/// whole run and let go by the system when the process ends, however it ends. Taking it also clears the
/// temporary files a killed run left behind, since no one else can be writing them.
/// </summary>
public sealed partial class DataDirectoryLock : IDisposable
{
    public const string FileName = "volthaven.lock";

    readonly FileStream stream;

    DataDirectoryLock(FileStream stream, string directory)
    {
        this.stream = stream;
        Directory = directory;
    }

    public string Directory { get; }

    public enum Outcome { Held, HeldElsewhere, Unavailable }

    /// <summary>
    /// Takes the lock of <paramref name="directory"/>. <see cref="Outcome.HeldElsewhere"/> means another running
    /// game holds it; <see cref="Outcome.Unavailable"/> that no lock file can be made there (a read-only directory),
    /// with the reason in <paramref name="error"/>.
    /// </summary>
    public static Outcome TryAcquire(string directory, out DataDirectoryLock? held, out string error)
    {
        held = null;
        error = "";
        var path = Path.Combine(directory, FileName);
        try
        {
            // On Unix .NET takes FileShare.None as an exclusive, non-blocking flock of the file.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataDirectoryLock(stream, directory);
        }
        catch (IOException e) when (System.IO.Directory.Exists(directory) && File.Exists(path) && !IsDirectory(path))
        {
            error = "Volthaven is already running with the data directory " + directory + " (" + e.Message + ")";
            return Outcome.HeldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "No lock can be taken in the data directory " + directory + ": " + e.Message;
            return Outcome.Unavailable;
        }
        ClearStaleTemporaries(directory);
        return Outcome.Held;
    }

    static bool IsDirectory(string path) => System.IO.Directory.Exists(path);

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

    public void Dispose() => stream.Dispose();
}
