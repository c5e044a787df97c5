using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Storage;

namespace Volthaven.Game.Editor;

/// <summary>What an import came to: the level taken, or why not; <see cref="NameTaken"/> when a level of that name is already kept (ask first).</summary>
public sealed record LevelImport(UserLevel? Level, string? Error, bool NameTaken = false)
{
    public bool Ok => Level != null && Error == null;
}

/// <summary>
/// The player's levels: one <c>.vhlevel</c> file each in the data directory's <c>levels/</c>, named after the
/// level. Levels come in from and go out to any path; every read is checked in full (<see cref="UserLevel.Parse(string, TemplateLibrary?)"/>),
/// every write replaces the file in one step, and a level of the same name is never replaced unless asked.
/// All disk access goes through the save store's file layer.
/// </summary>
public sealed class UserLevelStore
{
    public const string Folder = "levels";

    readonly SaveStore files;
    readonly TemplateLibrary? templates;

    public UserLevelStore(SaveStore files, string dataDirectory, TemplateLibrary? templates)
    {
        this.files = files;
        this.templates = templates;
        Directory = Path.GetFullPath(Path.Combine(dataDirectory, Folder));
    }

    public static UserLevelStore Of(World world) => new(GameStorage.Of(world).Files, world.DataDirectory, world.Templates);

    /// <summary>The levels folder.</summary>
    public string Directory { get; }

    /// <summary>The file of the level named <paramref name="name"/>; the name must pass <see cref="UserLevel.CheckName"/>.</summary>
    public string PathOf(string name)
    {
        if (UserLevel.CheckName(name) is { } fault) throw new ArgumentException(fault, nameof(name));
        return Path.Combine(Directory, name + UserLevel.Extension);
    }

    static SaveSettings At(string path) => new(SaveLocation.File, Path.GetFileName(path), Path.GetDirectoryName(Path.GetFullPath(path))!);

    public bool Exists(string name) => UserLevel.CheckName(name) == null && files.FileExists(At(PathOf(name)));

    /// <summary>The names of the kept levels, sorted; files whose names are not level names are passed over.</summary>
    public List<string> Names()
    {
        var names = new List<string>();
        string[] found;
        try { found = files.ListFiles(Directory, "*" + UserLevel.Extension); }
        catch (SaveException e)
        {
            Log.Warning("Could not list the levels: " + e.Message);
            return names;
        }
        foreach (var f in found)
        {
            string name = Path.GetFileNameWithoutExtension(f);
            if (UserLevel.CheckName(name) == null) names.Add(name);
        }
        return names;
    }

    /// <summary>Reads a level file from anywhere, checked in full; <see cref="LevelImport.Error"/> says in one line why it is refused.</summary>
    public LevelImport Read(string path)
    {
        string text;
        try { text = files.LoadRawString(At(path)); }
        catch (SaveException e) { return new LevelImport(null, OneLine(e.Message)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return new LevelImport(null, "not a file path: " + OneLine(e.Message));
        }
        try { return new LevelImport(UserLevel.Parse(text, templates), null); }
        catch (UserLevelException e) { return new LevelImport(null, OneLine(e.Message)); }
    }

    /// <summary>A kept level by name.</summary>
    public LevelImport Load(string name) =>
        UserLevel.CheckName(name) is { } fault ? new LevelImport(null, fault) : Read(PathOf(name));

    /// <summary>
    /// Takes a level file into the levels folder. A level of the same name already kept is left alone unless
    /// <paramref name="replace"/>: the answer says so (<see cref="LevelImport.NameTaken"/>) so that the player can be asked.
    /// </summary>
    public LevelImport Import(string path, bool replace = false)
    {
        var read = Read(path);
        if (!read.Ok)
        {
            Log.Warning("Level import refused: " + Path.GetFileName(path) + ": " + read.Error);
            return read;
        }
        var level = read.Level!;
        if (!replace && Exists(level.Name))
            return new LevelImport(level, "a level named '" + level.Name + "' is already kept", NameTaken: true);
        if (Save(level, replace: true) is { } error) return new LevelImport(null, error);
        Log.Info("Level imported: " + level.Name + " from " + path);
        return read;
    }

    /// <summary>Keeps <paramref name="level"/> in the levels folder, validated or as a draft; null, or why it could not be written.</summary>
    public string? Save(UserLevel level, bool replace)
    {
        var path = PathOf(level.Name);
        var at = At(path);
        try
        {
            if (!replace && files.FileExists(at)) return "a level named '" + level.Name + "' is already kept";
            files.SaveRaw(level.Write(), at);
            return null;
        }
        catch (SaveException e)
        {
            Log.Warning("Could not save the level " + level.Name + ": " + e.Message);
            return OneLine(e.Message);
        }
    }

    /// <summary>Writes <paramref name="level"/> to <paramref name="path"/> for sharing. Only a validated level goes out; a file there is replaced only when asked.</summary>
    public string? Export(UserLevel level, string path, bool replace = false)
    {
        if (!level.Validated) return "the level is not validated: it is kept only as a draft";
        try
        {
            var at = At(path);
            if (!replace && files.FileExists(at)) return "a file " + Path.GetFileName(path) + " is already there";
            files.SaveRaw(level.Write(), at);
            return null;
        }
        catch (SaveException e) { return OneLine(e.Message); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "not a file path: " + OneLine(e.Message);
        }
    }

    public string? Delete(string name)
    {
        if (UserLevel.CheckName(name) is { } fault) return fault;
        try
        {
            files.DeleteFile(At(PathOf(name)));
            return null;
        }
        catch (SaveException e) { return OneLine(e.Message); }
    }

    static string OneLine(string s)
    {
        int nl = s.IndexOfAny(['\r', '\n']);
        return nl < 0 ? s : s[..nl];
    }
}
