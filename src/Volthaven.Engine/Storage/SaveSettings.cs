using System.Text;

namespace Volthaven.Engine.Storage;

/// <summary>Where a save operation reads and writes: the file itself, or the in-memory copy of it.</summary>
public enum SaveLocation { File, Cache }

public enum SaveEncryption { None }

public enum SaveCompression { None }

/// <summary>How one save file is reached: location, file name, directory and text form.</summary>
public sealed class SaveSettings
{
    public SaveSettings(SaveLocation location, string path, string directory)
    {
        Location = location;
        Path = path;
        Directory = directory;
        FullPath = System.IO.Path.GetFullPath(System.IO.Path.Combine(directory, path));
    }

    public SaveLocation Location { get; }

    /// <summary>The file name, relative to <see cref="Directory"/>.</summary>
    public string Path { get; }

    public string Directory { get; }
    public string FullPath { get; }
    public SaveEncryption Encryption => SaveEncryption.None;
    public string EncryptionPassword => "";
    public SaveCompression Compression => SaveCompression.None;
    public Encoding Encoding => SaveText.Utf8;

    public SaveSettings WithLocation(SaveLocation location) => new(location, Path, Directory);

    public override string ToString() => Location + ":" + FullPath;
}

/// <summary>A save operation that could not be carried out; the message says which file and why.</summary>
public sealed class SaveException : Exception
{
    public SaveException(string message) : base(message) { }
    public SaveException(string message, Exception inner) : base(message, inner) { }
}
