using System.Collections;
using System.Globalization;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Timing;
using Volthaven.Game.Core;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Tooling;

/// <summary>
/// The game option <c>--replay STAGE[.LEVEL]</c> (with <c>--replay-zoom Z</c>, 0 far … 1 near): plays the reference solutions of a stage of country 0
/// up to the given position and leaves that level on screen, won and without the results panel, for
/// screenshots and for watching a stage being solved.
/// </summary>
public sealed class ReplayShow : Component
{
    public const string Option = "replay";

    public int stage;
    public int stopAfter = -1;
    /// <summary>The zoom to show the last level at (0 far, 1 near; the game's own scale); below 0: leave it.</summary>
    public float zoom = -1f;
    public SolutionReplay? replay;
    /// <summary>Seconds to wait before each step (<c>--replay-pause S</c>), so each placement is heard on its own.</summary>
    public float pause;
    /// <summary><c>--replay-keys</c>: each move by the keys of keyboard play; "outside": asked for in the log and pressed by a driver, then the program ends.</summary>
    public bool keys, keysOutside;

    public const string KeysOption = "replay-keys";

    /// <summary>Adds the show to <paramref name="scene"/> when the option is given; a bad value is a warning.</summary>
    public static void AddIfAsked(Scene scene)
    {
        if (!scene.World.Options.TryGetValue(Option, out var value)) return;
        var parts = value.Split('.');
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) || s < 0 || s >= StaticData.StageLevels[0].Length
            || (parts.Length > 1 && !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) || parts.Length > 2)
        {
            Log.Warning("--replay wants STAGE or STAGE.LEVEL of country 0, not '" + value + "'");
            return;
        }
        // A show of the solutions, not a player's first levels: no tutorial in the way.
        scene.World.Options[HelpLogic.Option] = "off";
        scene.World.Options[Store.LocalPublisherSdk.InterstitialsOption] = "off";
        var show = scene.CreateObject("ReplayShow").AddComponent<ReplayShow>();
        show.stage = s;
        show.stopAfter = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : -1;
        if (scene.World.Options.TryGetValue("replay-zoom", out var z) && float.TryParse(z, NumberStyles.Float, CultureInfo.InvariantCulture, out float zf))
            show.zoom = Math.Clamp(zf, 0f, 1f);
        if (scene.World.Options.TryGetValue("replay-pause", out var p) && float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out float pf) && pf > 0f)
            show.pause = Math.Min(pf, 10f);
        if (scene.World.Options.TryGetValue(KeysOption, out var k))
        {
            show.keys = true;
            show.keysOutside = k == "outside";
        }
    }

    protected override void Start() => StartRoutine(Show());

    IEnumerator Show()
    {
        StageSolution solution;
        try { solution = StageSolution.Load(StageSolution.PathOf(World.ContentRoot, 0, stage)); }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            Log.Warning("--replay: " + e.Message);
            yield break;
        }
        replay = new SolutionReplay(World) { StopAfter = stopAfter, StepPause = pause, UseTouches = keys, UseKeys = keys, KeysFromOutside = keysOutside };
        yield return replay.Run(stage, solution);
        foreach (var r in replay.Results)
            Log.Info("replay stage " + r.Stage + " level " + r.Level + ": " + (r.Won ? "won" : "FAILED") + ", spent " + r.Spent + " of " + r.Revenue + (r.Fault != null ? " (" + r.Fault + ")" : ""));
        if (replay.Fault != null) Log.Warning("--replay: " + replay.Fault);
        if (keysOutside)
        {
            int won = 0;
            foreach (var r in replay.Results) if (r.Won) won++;
            int levels = stopAfter >= 0 ? Math.Min(stopAfter + 1, StaticData.StageLevels[0][stage].Length) : StaticData.StageLevels[0][stage].Length;
            Log.Info("replay keys done: stage " + stage + ", " + won + " of " + levels + " levels won");
            World.Quit();
            yield break;
        }
        // Let the last level's scene be seen.
        if (zoom >= 0f) Camera.CameraManager.TryInstance?.OverwriteZoom(zoom);
        yield return new WaitForSeconds(0.5f);
        // The scene alone: every screen out of the way.
        foreach (var id in Enum.GetValues<UIManager.id>())
            if (UIManager.Screen(id) != null) UIManager.HideUI(id, true);
    }
}
