using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Ui;

/// <summary>Clips the children to this rectangle (drawing and hit tests).</summary>
public sealed class RectMask : Component, IClipper
{
}

/// <summary>
/// A mask shaped by its object's image. Masks here clip to the rectangle, like <see cref="RectMask"/>;
/// the image is drawn unless <see cref="ShowMaskGraphic"/> is off.
/// </summary>
public sealed class Mask : Component, IClipper
{
    public bool ShowMaskGraphic = true;
}
