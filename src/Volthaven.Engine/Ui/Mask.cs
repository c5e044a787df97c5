using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Ui;

/// <summary>
/// A mask shaped by its object's image. Masks here clip to the rectangle, like <see cref="RectMask"/>;
/// the image is drawn unless <see cref="ShowMaskGraphic"/> is off.
/// </summary>
public sealed class Mask : Component, IClipper
{
    public bool ShowMaskGraphic = true;
}
