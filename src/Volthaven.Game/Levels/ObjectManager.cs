using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Resources;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Stage;

namespace Volthaven.Game.Levels;

/// <summary>
/// Loads an object tree (a stage file) by resource path: the file is read and checked off the main
/// thread, built under the given parent on the main thread, and the callback runs exactly once.
/// </summary>
public sealed class ObjectManager : Manager<ObjectManager>
{
    /// <summary>Folder under the content root that resource paths are relative to.</summary>
    public const string ContentFolder = "Content";

    /// <summary>File extension of an object tree on disk.</summary>
    public const string Extension = ".json";

    /// <summary>The file of a resource path, relative to the content folder ("Levels/cntr00/stage00.json").</summary>
    public static string FileOf(string path) => path + Extension;

    /// <summary>
    /// Loads the resource at <paramref name="path"/> ("Levels/cntr00/stage00") and builds it under
    /// <paramref name="parent"/>. <paramref name="onComplete"/> gets the new object and true, or null and
    /// false after a warning that names the path.
    /// </summary>
    public void LoadObject(string path, Action<SceneObject?, bool> onComplete, Transform? parent)
    {
        string file = FileOf(path);
        string name = Path.GetFileName(path);
        var templates = World.Templates;
        var scene = SceneObject.Scene;
        StageAsset Parse(string text)
        {
            try { return StageParser.Parse(text, name, file, templates); }
            catch (StageFormatException e) { throw new ResourceFormatException(e.Message); }
        }
        var complete = Completion(path, file, scene, parent, onComplete);
        if (substitutes.TryGetValue(path, out var given)) World.Resources.ParseAsync<StageAsset>(ContentFolder + "/" + file, given, Parse, complete);
        else World.Resources.LoadAsync<StageAsset>(ContentFolder + "/" + file, Parse, complete);
    }

    readonly Dictionary<string, string> substitutes = new(StringComparer.Ordinal);

    /// <summary>
    /// Has <see cref="LoadObject"/> build <paramref name="text"/>, a stage document, wherever it is asked for
    /// <paramref name="path"/>, checked as that file would be; null goes back to the file. A user level is played
    /// this way on a game of its own (validation), never on the player's.
    /// </summary>
    public void Substitute(string path, string? text)
    {
        if (text == null) substitutes.Remove(path);
        else substitutes[path] = text;
    }

    static Action<bool, StageAsset?> Completion(string path, string file, Scene scene, Transform? parent, Action<SceneObject?, bool> onComplete) =>
            (ok, asset) =>
            {
                SceneObject? instance = null;
                if (ok && asset != null)
                {
                    if (parent != null && parent.SceneObject.IsDestroyed)
                        Log.Warning("LoadObject: the parent of " + path + " is gone");
                    else
                    {
                        try { instance = StageBuilder.Build(asset, scene, parent); }
                        catch (StageFormatException e)
                        {
                            Log.Warning("Malformed resource " + ContentFolder + "/" + file + ": " + e.Message);
                        }
                        catch (Exception e)
                        {
                            // The caller still hears of it exactly once.
                            Log.Warning("Could not build " + ContentFolder + "/" + file + ": " + e.Message);
                        }
                    }
                }
                if (instance == null)
                {
                    Log.Warning("LoadObject failed, path: " + path);
                    onComplete(null, false);
                }
                else onComplete(instance, true);
            };
}
