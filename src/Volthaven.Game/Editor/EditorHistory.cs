namespace Volthaven.Game.Editor;

/// <summary>Undo and redo of the editor: every edit keeps the document as it was before; a new edit drops what was undone.</summary>
public sealed class EditorHistory
{
    /// <summary>Edits kept to go back through.</summary>
    public const int Depth = 200;

    readonly List<EditorDocument> undo = new(), redo = new();

    public bool CanUndo => undo.Count > 0;
    public bool CanRedo => redo.Count > 0;

    public void Clear()
    {
        undo.Clear();
        redo.Clear();
    }

    /// <summary>Before an edit: <paramref name="before"/> is the document as it stands (a copy).</summary>
    public void Push(EditorDocument before)
    {
        undo.Add(before);
        if (undo.Count > Depth) undo.RemoveAt(0);
        redo.Clear();
    }

    public EditorDocument? Undo(EditorDocument current)
    {
        if (undo.Count == 0) return null;
        var d = undo[^1];
        undo.RemoveAt(undo.Count - 1);
        redo.Add(current);
        return d;
    }

    public EditorDocument? Redo(EditorDocument current)
    {
        if (redo.Count == 0) return null;
        var d = redo[^1];
        redo.RemoveAt(redo.Count - 1);
        undo.Add(current);
        return d;
    }
}
