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
    public void LoadObject(string path, Action<SceneObject?, bool> onComplete, Transform? parent) =>
        Load(path, substitutes.TryGetValue(path, out var given) ? given : null, onComplete, parent);

    readonly Dictionary<string, string> substitutes = new(StringComparer.Ordinal);

    /// <summary>
    /// Has <see cref="LoadObject"/> build <paramref name="text"/>, a stage document, wherever it is asked for
    /// <paramref name="path"/>, checked as that file would be; null goes back to the file. A user level is played
    /// this way (validation, test play, custom levels) while the level flow asks for its stage by path.
    /// </summary>
    public void Substitute(string path, string? text)
    {
        if (text == null) substitutes.Remove(path);
        else substitutes[path] = text;
    }

    /// <summary>
    /// As <see cref="LoadObject"/> for a stage made in memory (the daily level): <paramref name="text"/> is
    /// read and checked as a stage file at <paramref name="path"/> would be.
    /// </summary>
    public void LoadText(string path, string text, Action<SceneObject?, bool> onComplete, Transform? parent) => Load(path, text, onComplete, parent);

    void Load(string path, string? made, Action<SceneObject?, bool> onComplete, Transform? parent)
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
        void Built(bool ok, StageAsset? asset)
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
        }
        if (made != null) World.Resources.ParseAsync<StageAsset>(ContentFolder + "/" + file, made, Parse, Built);
        else World.Resources.LoadAsync<StageAsset>(ContentFolder + "/" + file, Parse, Built);
    }
}
