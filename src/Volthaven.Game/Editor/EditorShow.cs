using System.Collections;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Editor;

/// <summary>
/// The game option <c>--editor [FILE]</c>: opens the editor as soon as the menu is ready, on the level file FILE
/// when one is given (imported into the levels folder first, as the player would import it).
/// </summary>
public sealed class EditorShow : Component
{
    public static void AddIfAsked(Scene scene)
    {
        if (scene.World.Options.ContainsKey(EditorScreen.Option)) scene.CreateObject("EditorShow").AddComponent<EditorShow>();
    }

    protected override void Start() => StartRoutine(Show());

    IEnumerator Show()
    {
        while (!(UIManager.Screen(UIManager.id.MenuMain)?.IsShown ?? false) || (UIManager.Screen(UIManager.id.Loading)?.IsShown ?? false))
            yield return null;
        var editor = EditorScreen.Instance;
        UserLevel? level = null;
        if (World.Options.TryGetValue(EditorScreen.Option, out var file) && file != "true")
        {
            var read = editor.Store.Read(file);
            if (read.Ok) level = read.Level;
            else Log.Warning("The editor cannot open " + file + ": " + read.Error);
        }
        editor.Open(level);
    }
}
