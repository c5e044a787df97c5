/*
 * Carries out the save package's file calls on the real disk, keeping no state and letting
 * exceptions through for SaveStore to wrap or swallow.
 */
namespace Volthaven.Engine.Storage;

internal sealed class DiskFileLayer : IFileLayer
{
    public static readonly DiskFileLayer Instance = new();

    public bool FileExists(string path) => File.Exists(path);
    public bool IsDirectory(string path) => Directory.Exists(path);

    /// <summary>The whole file, at most <see cref="SaveStore.MaxFileBytes"/>; only a regular file is read (see <see cref="RegularFile"/>).</summary>
    public byte[] ReadAllBytes(string path) => RegularFile.ReadAllBytes(path, SaveStore.MaxFileBytes);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
    /// <summary>
    /// CreateNew throws when the name is taken, so an existing file is never overwritten here.
    /// </summary>
    public Stream Create(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    public void FlushToDisk(Stream stream)
    {
        // A plain Flush may leave bytes in the system's cache; they must reach the disk before
        // Replace renames the file.
        if (stream is FileStream fs) fs.Flush(flushToDisk: true);
        else stream.Flush();
    }

    /// <summary>
    /// One step only within a volume, hence temporaries beside their target.
    /// </summary>
    public void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);
    public void Delete(string path) => File.Delete(path);

    public string[] ListFiles(string directory, string pattern) =>
        Directory.Exists(directory) ? Directory.GetFiles(directory, pattern, SearchOption.TopDirectoryOnly) : [];
}
