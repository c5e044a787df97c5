using System.Collections;
using System.Globalization;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Timing;
using Volthaven.Game.Camera;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Tooling;

/// <summary>
/// The game option <c>--play</c> (with <c>--play-zoom Z</c>, 0 far … 1 near): presses Play as soon as the
/// menu is ready and leaves the level as a player first sees it, for screenshots of the in-level screen.
/// </summary>
public sealed class PlayShow : Component
{
    public const string Option = "play";
    public float zoom = -1f;

    public static void AddIfAsked(Scene scene)
    {
        if (!scene.World.Options.ContainsKey(Option)) return;
        var show = scene.CreateObject("PlayShow").AddComponent<PlayShow>();
        if (scene.World.Options.TryGetValue("play-zoom", out var z) && float.TryParse(z, NumberStyles.Float, CultureInfo.InvariantCulture, out float zf))
            show.zoom = Math.Clamp(zf, 0f, 1f);
    }

    protected override void Start() => StartRoutine(Show());

    IEnumerator Show()
    {
        while (!(UIManager.Screen(UIManager.id.MenuMain)?.IsShown ?? false) || (UIManager.Screen(UIManager.id.Loading)?.IsShown ?? false))
            yield return null;
        yield return new WaitForSeconds(0.3f);
        MainMenu.Instance.SelectPlay();
        if (zoom >= 0f) CameraManager.Instance.OverwriteZoom(zoom);
        while (!(UIManager.Screen(UIManager.id.IngameHUD)?.IsShown ?? false)) yield return null;
        // What a script driving the window waits for.
        Log.Info("--play: the level is on screen");
    }
}
