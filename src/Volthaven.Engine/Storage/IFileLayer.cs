namespace Volthaven.Engine.Storage;

/// <summary>
/// Every file system call of the save package goes through here, so tests can swap in a layer
/// that fails at a chosen step.
/// </summary>
internal interface IFileLayer
{
    bool FileExists(string path);
    byte[] ReadAllBytes(string path);
    void CreateDirectory(string path);

    /// <summary>Creates or truncates <paramref name="path"/> for writing.</summary>
    Stream Create(string path);

    /// <summary>Pushes the stream's bytes through to the disk.</summary>
    void FlushToDisk(Stream stream);

    /// <summary>Renames <paramref name="source"/> over <paramref name="destination"/> in one step.</summary>
    void Replace(string source, string destination);

    void Delete(string path);
}
