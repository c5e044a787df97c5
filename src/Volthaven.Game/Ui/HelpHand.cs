using System.Numerics;
using Volthaven.Engine.Animation;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;

namespace Volthaven.Game.Ui;

/// <summary>
/// The tutorial hand on the Help screen: its root stands where the hint points (a screen point given
/// each frame), and its animator plays the gesture of the hint.
/// </summary>
public sealed class HelpHand : Component
{
    public UiRect root = null!;
    public UiRect screen = null!;
    public Animator anim = null!;

    /// <summary>The drag of the line gesture: from the sign to the building, set while it shows.</summary>
    public Tween? lineTravel;

    // How far the drawing reaches around the fingertip, in reference pixels: kept inside the screen.
    public const float Left = 90f, Right = 140f, Top = 110f, Bottom = 230f;

    /// <summary>Stands the hand at a screen pixel, kept on screen.</summary>
    public void PlaceAtScreen(Vector2 screenPixel)
    {
        var p = screen.ScreenToLocal(screenPixel);
        var size = screen.Size;
        p.X = Math.Clamp(p.X, Left, MathF.Max(Left, size.X - Right));
        p.Y = Math.Clamp(p.Y, Top, MathF.Max(Top, size.Y - Bottom));
        root.AnchoredPosition = p;
    }

    /// <summary>Where the hand stands, in reference pixels from the screen's top left.</summary>
    public Vector2 Position => root.AnchoredPosition;

    /// <summary>The line gesture drags to a screen pixel from where the hand stands.</summary>
    public void SetLineTarget(Vector2 screenPixel)
    {
        if (lineTravel == null) return;
        var d = screen.ScreenToLocal(screenPixel) - root.AnchoredPosition;
        lineTravel.To = new Vector4(d.X, d.Y, 0f, 0f);
    }

    public void Play(string state) => anim.Play(state, 0, 0f);
}
