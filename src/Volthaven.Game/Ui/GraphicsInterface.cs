using Volthaven.Engine.Hosting;

namespace Volthaven.Game.Ui;

/// <summary>
/// What the renderer offers the settings. The desktop's OpenGL 3.3-or-newer renderer is the capable
/// interface (reflections and high quality available); the option "basic-graphics" pretends otherwise.
/// <see cref="QualityLevel"/> is the engine's quality level the settings choose: 0 full, 1 reduced.
/// </summary>
public sealed class GraphicsInterface
{
    public bool IsCapable = true;

    /// <summary>Metal renders on Apple devices only; the frame-rate check never steps there.</summary>
    public bool IsMetal;

    public int QualityLevel;

    public static GraphicsInterface Of(World world)
    {
        var g = world.TryGet<GraphicsInterface>();
        if (g != null) return g;
        g = new GraphicsInterface { IsCapable = !world.Options.ContainsKey("basic-graphics") };
        world.Set(g);
        return g;
    }
}
