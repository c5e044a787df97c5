using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Ui;

/// <summary>Clips the children to this rectangle (drawing and hit tests).</summary>
public sealed class RectMask : Component, IClipper
{
}
