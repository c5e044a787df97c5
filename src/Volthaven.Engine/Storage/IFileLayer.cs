namespace Volthaven.Engine.Storage;

/// <summary>
/// Every file system call of the save package goes through here, so tests can swap in a layer
/// that fails at a chosen step.
/// </summary>
internal interface IFileLayer
{
    bool FileExists(string path);

    /// <summary>A directory stands where a file is expected.</summary>
    bool IsDirectory(string path);

    /// <summary>The whole content of a regular file; throws for anything else or anything over the size cap.</summary>
    byte[] ReadAllBytes(string path);
    void CreateDirectory(string path);

    /// <summary>Creates <paramref name="path"/> for writing; it must not exist yet.</summary>
    Stream Create(string path);

    /// <summary>Pushes the stream's bytes through to the disk.</summary>
    void FlushToDisk(Stream stream);

    /// <summary>Renames <paramref name="source"/> over <paramref name="destination"/> in one step.</summary>
    void Replace(string source, string destination);

    void Delete(string path);

    /// <summary>The files directly in <paramref name="directory"/> whose names match <paramref name="pattern"/>; none when it is missing.</summary>
    string[] ListFiles(string directory, string pattern);
}
