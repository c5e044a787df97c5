using Volthaven.Engine.Hosting;

namespace Volthaven.Game.Ui;

/// <summary>
/// What the renderer offers the settings. The desktop's OpenGL 3.3-or-newer renderer is the capable
/// interface (reflections and high quality available); the option "basic-graphics" pretends otherwise.
/// </summary>
public sealed class GraphicsInterface
{
    public bool IsCapable = true;

    /// <summary>Metal renders on Apple devices only; the frame-rate check never steps there.</summary>
    public bool IsMetal;

    /// <summary>Whether the open window multisamples (raylib fixes it when the window is created).</summary>
    public bool Multisampling = true;

    /// <summary>What multisampling costs a 1280×720 frame here; the first-launch check counts it as saved when it turns it off.</summary>
    public float MultisamplingMsAt720p = QualityLevels.MultisamplingMsAt720p;

    /// <summary>The quality level the settings apply now.</summary>
    public QualitySet Quality = QualityLevels.All[0];

    public static GraphicsInterface Of(World world)
    {
        var g = world.TryGet<GraphicsInterface>();
        if (g != null) return g;
        g = new GraphicsInterface { IsCapable = !world.Options.ContainsKey("basic-graphics") };
        world.Set(g);
        return g;
    }
}
