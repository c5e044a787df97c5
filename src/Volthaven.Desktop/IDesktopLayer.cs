using Volthaven.Engine.Hosting;

namespace Volthaven.Desktop;

/// <summary>
/// A piece of the desktop program that runs every frame after the 3D pass and before the frame is shown:
/// the UI painter, the audio output. Layers draw in the order they were registered in Program.
/// </summary>
public interface IDesktopLayer
{
    void Draw(World world);
    void Dispose();
}
