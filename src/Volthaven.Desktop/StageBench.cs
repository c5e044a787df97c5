/*
 * Compares two quality settings on one stage with a small state machine that the frame loop drives
 * through Frame. It waits for the menu, switches to the wanted stage, lets it settle, then fills
 * one set of frame statistics with shadows and reflection on and a second with them off. The phase
 * only moves forward, one step per transition, and Print belongs after Frame has returned true.
 */
using Volthaven.Desktop.Rendering;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Ui;

namespace Volthaven.Desktop;

/// <summary>
/// `--bench-stage N`: the menu of stage N of the first country measured twice in one run, first with
/// the sun's shadow map and the water's reflection, then with both off.
/// </summary>
public sealed class StageBench
{
    readonly int stage;
    readonly int frames;
    readonly FrameStats on, off;
    int phase;
    /// <summary>
    /// Counts frames with the wanted stage up in the menu; a frame that fails that test neither
    /// advances nor resets it.
    /// </summary>
    int wait;

    public StageBench(int stage, int frames)
    {
        this.stage = stage;
        this.frames = frames;
        on = new FrameStats(frames);
        off = new FrameStats(frames);
    }

    /// <summary>
    /// The null test comes first so that no screen is looked up before a UIManager is published; an
    /// unpublished LevelManager fails the pattern and counts as not shown.
    /// </summary>
    static bool MenuShown() => Published<UIManager>.Value != null && UIManager.Screen(UIManager.id.MenuMain)!.IsShown
        && !UIManager.Screen(UIManager.id.Loading)!.IsShown && Published<LevelManager>.Value is { isLoading: false };

    /// <summary>Called once per frame after drawing; true when both halves are measured.</summary>
    public bool Frame(long start, long updated, long drawn, long bytes, RaylibRenderer renderer)
    {
        switch (phase)
        {
            case 0:
                if (!MenuShown()) return false;
                // The first launch's frame-rate check would lower the quality half-way.
                MenuSettings.Instance.isCheckFPS = false;
                var user = DataUser.data;
                user.country = 0;
                user.stage[0] = stage;
                user.level_id[0] = 0;
                LevelManager.Instance.PrepareLevel();
                phase = 1;
                return false;
            case 1:
                // A visible menu alone does not prove the switch has happened, so the loaded stage
                // must match as well.
                if (!MenuShown() || LevelManager.Instance.loadedStage != stage) return false;
                // The first 89 such frames are dropped; the 90th applies the settings, and
                // measuring starts with the next call.
                if (++wait < 90) return false;
                DataSettings.data.quality = 0;
                renderer.ShadowsEnabled = true;
                MenuSettings.Instance.UpdateSettings();
                phase = 2;
                return false;
            case 2:
                // Frame runs after drawing, so what changes below first shows in the next frame,
                // which goes to the other half.
                if (!on.Add(start, updated, drawn, bytes, renderer)) return false;
                DataSettings.data.quality = 2;
                renderer.ShadowsEnabled = false;
                MenuSettings.Instance.UpdateSettings();
                phase = 3;
                return false;
            default:
                return off.Add(start, updated, drawn, bytes, renderer);
        }
    }

    public void Print(RaylibRenderer renderer, DesktopOptions options)
    {
        int renderers = Engine.Rendering.RenderingWorldExtensions.Rendering(Published<LevelManager>.Value!.World).Renderers.Count;
        Console.WriteLine("stage " + stage + " of country 0 in the menu, " + renderers + " renderers enabled, " + frames + " frames per half");
        Console.WriteLine("-- with the sun's 2048 shadow map and the water's reflection --");
        on.Print(renderer, options);
        Console.WriteLine("-- shadows and reflection off --");
        off.Print(renderer, options);
    }
}
