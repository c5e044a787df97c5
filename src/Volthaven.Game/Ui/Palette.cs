using Volthaven.Engine.Mathematics;

namespace Volthaven.Game.Ui;

/// <summary>Colours for one kind of colour vision; <c>contrast</c> holds for all three and pulls the colours further apart.</summary>
public enum ColorVisionMode { off, protan, deutan, tritan, contrast }

/// <summary>
/// The colours that carry meaning on the field: the four tools (wire highlights, reach ring, brackets and
/// the tool bar's stripes), the refusal, the energy sign's bars and the marker badges. Within each group
/// every two colours stay far apart (CIE76 ΔE of 30 or more) for the eye the mode is made for.
/// </summary>
public sealed class Palette
{
    /// <summary>Light, middle, heavy, chainsaw: on the field.</summary>
    public required Color[] Tools { get; init; }

    /// <summary>The same four on the tool bar's stripes.</summary>
    public required Color[] Stripes { get; init; }

    /// <summary>The refusal text's panel.</summary>
    public required Color Refusal { get; init; }

    /// <summary>A refused pole's tint (over 1 so that dark wood and steel still come out in it).</summary>
    public required Color BlockedPole { get; init; }

    /// <summary>The energy sign's bars still to use and used.</summary>
    public required Color EnergyLeft { get; init; }
    public required Color EnergyUsed { get; init; }

    /// <summary>Marker badges: a pole or substation that takes the wire, a building's contact, a tree to cut.</summary>
    public required Color MarkerPole { get; init; }
    public required Color MarkerBuild { get; init; }
    public required Color MarkerTree { get; init; }

    static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    static readonly Color[] OffTools =
        [new(1f, 0.82f, 0.25f, 1f), new(1f, 0.55f, 0.15f, 1f), new(0.6f, 0.35f, 0.95f, 1f), new(0.35f, 0.8f, 0.35f, 1f)];

    static readonly Color EnergyLeftColor = Rgb(90, 210, 90), EnergyUsedColor = Rgb(200, 200, 200);

    static Palette Make(Color[] tools, Color refusal, Color marker0, Color marker1, Color marker2, Color[]? stripes = null, Color? blocked = null) => new()
    {
        Tools = tools,
        Stripes = stripes ?? tools,
        Refusal = refusal,
        BlockedPole = blocked ?? new Color(refusal.R * 3.5f, refusal.G * 3.5f, refusal.B * 3.5f, 0.55f),
        EnergyLeft = EnergyLeftColor,
        EnergyUsed = EnergyUsedColor,
        MarkerPole = marker0,
        MarkerBuild = marker1,
        MarkerTree = marker2,
    };

    public static readonly Palette Off = Make(OffTools, new Color(0.62f, 0.12f, 0.1f, 0.88f), Rgb(255, 214, 64), Rgb(120, 200, 255), Rgb(110, 200, 110),
        stripes: [new(0.98f, 0.8f, 0.25f, 1f), new(0.96f, 0.55f, 0.18f, 1f), new(0.55f, 0.36f, 0.86f, 1f), new(0.3f, 0.72f, 0.32f, 1f)],
        blocked: new Color(2.2f, 0.35f, 0.3f, 0.55f));

    // Found by a search that keeps each colour near its usual one: the chainsaw's green lighter, the middle
    // wire's orange darker and the refusal a deeper red, so that no two fall together.
    public static readonly Palette Protan = Make(
        [new(1f, 0.82f, 0.21f, 1f), new(0.93f, 0.48f, 0.15f, 1f), new(0.6f, 0.35f, 0.95f, 1f), new(0.5f, 0.98f, 0.57f, 1f)],
        new Color(0.62f, 0.12f, 0.1f, 0.88f), Rgb(255, 214, 64), Rgb(120, 200, 255), Rgb(110, 200, 110));

    public static readonly Palette Deutan = Make(
        [new(1f, 0.88f, 0.08f, 1f), new(0.82f, 0.43f, 0f, 1f), new(0.6f, 0.35f, 0.95f, 1f), new(0.41f, 0.89f, 0.5f, 1f)],
        new Color(0.56f, 0.07f, 0.07f, 0.9f), Rgb(255, 214, 64), Rgb(120, 200, 255), Rgb(110, 200, 110));

    public static readonly Palette Tritan = Make(OffTools,
        new Color(0.58f, 0.07f, 0.07f, 0.9f), Rgb(239, 197, 46), Rgb(119, 217, 255), Rgb(146, 181, 92));

    public static readonly Palette Contrast = Make(
        [new(1f, 0.95f, 0.04f, 1f), new(0.81f, 0.4f, 0.15f, 1f), new(0.6f, 0.35f, 0.95f, 1f), new(0.47f, 1f, 0.73f, 1f)],
        new Color(0.27f, 0f, 0f, 0.96f), Rgb(254, 213, 63), Rgb(108, 219, 255), Rgb(145, 178, 137));

    public static Palette Of(ColorVisionMode mode) => mode switch
    {
        ColorVisionMode.protan => Protan,
        ColorVisionMode.deutan => Deutan,
        ColorVisionMode.tritan => Tritan,
        ColorVisionMode.contrast => Contrast,
        _ => Off,
    };
}
