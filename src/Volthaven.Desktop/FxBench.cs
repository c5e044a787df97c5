using Volthaven.Desktop.Rendering;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Data;
using Volthaven.Game.Levels;
using Volthaven.Game.Ui;

namespace Volthaven.Desktop;

/// <summary>
/// `--bench-game --bench-fx`: the view the game bench drives to, measured twice in one run, first with
/// the sun's shadow map and the water's reflection, then with both off.
/// </summary>
public sealed class FxBench
{
    readonly int frames;
    readonly FrameStats on, off;
    int phase;

    public FxBench(int frames)
    {
        this.frames = frames;
        on = new FrameStats(frames);
        off = new FrameStats(frames);
    }

    /// <summary>Called once per frame of the measured view; true when both halves are measured.</summary>
    public bool Frame(in FrameMarks f, RaylibRenderer renderer)
    {
        switch (phase)
        {
            case 0:
                // The first launch's frame-rate check would lower the quality half-way.
                MenuSettings.Instance.isCheckFPS = false;
                Apply(renderer, quality: 0, shadows: true);
                phase = 1;
                return false;
            case 1:
                if (!on.Add(f, renderer)) return false;
                Apply(renderer, quality: 2, shadows: false);
                phase = 2;
                return false;
            default:
                return off.Add(f, renderer);
        }
    }

    static void Apply(RaylibRenderer renderer, int quality, bool shadows)
    {
        DataSettings.data.quality = quality;
        renderer.ShadowsEnabled = shadows;
        MenuSettings.Instance.UpdateSettings();
    }

    public void Print(RaylibRenderer renderer, DesktopOptions options)
    {
        Console.WriteLine(frames + " frames per half, " + Engine.Rendering.RenderingWorldExtensions.Rendering(LevelManager.Instance.World).Renderers.Count + " renderers enabled");
        Console.WriteLine("-- with the sun's 2048 shadow map and the water's reflection --");
        on.Print(renderer, options, shadows: true);
        Console.WriteLine("-- shadows and reflection off --");
        off.Print(renderer, options, shadows: false);
    }
}
