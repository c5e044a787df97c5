using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Stage;

/// <summary>Finds objects of a stage being built by the paths its file uses.</summary>
public sealed class StageResolver
{
    public StageResolver(SceneObject root)
    {
        Root = root;
        Owner = root;
    }

    public SceneObject Root { get; }

    /// <summary>The object whose component is being filled; relative paths start here.</summary>
    public SceneObject Owner { get; set; }

    /// <summary>
    /// Paths are names joined by '/', from the stage root ("Level0/Substation/Group") or, starting with
    /// "./" or "../", from the object that carries the field.
    /// </summary>
    public static bool IsWellFormed(string path)
    {
        if (path.Length == 0) return false;
        foreach (var part in path.Split('/'))
            if (part.Length == 0) return false;
        return true;
    }

    public SceneObject? Find(string path)
    {
        var parts = path.Split('/');
        Transform? at = parts[0] is "." or ".." ? Owner.Transform : Root.Transform;
        foreach (var part in parts)
        {
            if (part == ".") continue;
            if (part == "..")
            {
                if (at == Root.Transform) return null;
                at = at.Parent;
                if (at == null) return null;
                continue;
            }
            Transform? next = null;
            var children = at.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i].SceneObject.Name == part) { next = children[i]; break; }
            if (next == null) return null;
            at = next;
        }
        return at.SceneObject;
    }
}
