using Volthaven.Engine.Hosting;

namespace Volthaven.Engine.Storage;

/// <summary>The save package and the preference store of one world, both in its data directory.</summary>
public sealed class GameStorage
{
    public GameStorage(string directory) : this(directory, DiskFileLayer.Instance) { }

    internal GameStorage(string directory, IFileLayer fileLayer)
    {
        Directory = directory;
        Files = new SaveStore(fileLayer);
        Preferences = new FilePreferences(Files, directory);
    }

    public string Directory { get; }
    public SaveStore Files { get; }
    public IPreferences Preferences { get; }

    public SaveSettings Settings(SaveLocation location, string path) => new(location, path, Directory);

    /// <summary>The world's storage, made for its data directory on first use.</summary>
    public static GameStorage Of(World world)
    {
        var s = world.TryGet<GameStorage>();
        if (s == null)
        {
            s = new GameStorage(world.DataDirectory);
            world.Set(s);
        }
        return s;
    }
}
