using Volthaven.Engine.Hosting;

namespace Volthaven.Engine.Rendering;

/// <summary>
/// A frame stage for hosts without a backend: culls every enabled camera and raises the about-to-draw
/// hooks, as drawing would.
/// </summary>
public sealed class RenderPassListener : IFrameListener
{
    public void OnFrame(GameHost host) => host.World.Rendering().RenderFrame();
}
