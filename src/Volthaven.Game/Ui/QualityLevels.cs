using System.Collections.Immutable;
using System.Numerics;
using Volthaven.Engine.Storage;

namespace Volthaven.Game.Ui;

/// <summary>What one quality level draws, and the term of the settings line naming what it turns off.</summary>
public readonly record struct QualitySet(bool Multisampling, bool WaterMirror, int ShadowResolution, string NoteTerm);

/// <summary>
/// The quality levels, best first: each turns off what the one above keeps. Multisampling is chosen when
/// the window opens, so a change of it applies at the next start; the rest at once.
/// </summary>
public static class QualityLevels
{
    public static readonly ImmutableArray<QualitySet> All =
    [
        new(Multisampling: true, WaterMirror: true, ShadowResolution: 2048, "QualityHighOff"),
        new(Multisampling: false, WaterMirror: true, ShadowResolution: 2048, "QualityNormalOff"),
        new(Multisampling: false, WaterMirror: false, ShadowResolution: 1024, "QualityLowOff"),
    ];

    /// <summary>Said under the level when its multisampling differs from the open window's.</summary>
    public const string NextStartTerm = "QualityNextStart";

    /// <summary>The preference the window reads before it opens: 1 with multisampling, 0 without.</summary>
    public const string MultisamplingKey = "multisampling";

    /// <summary>Four-sample multisampling's share of a 1280×720 frame, measured on software GL (an empty frame).</summary>
    public const float MultisamplingMsAt720p = 13.4f;

    public static QualitySet Of(int quality) => All[Math.Clamp(quality, 0, All.Length - 1)];

    /// <summary>Whether the window about to open multisamples: the level a run fixes, else what the settings chose last (on at a first start).</summary>
    public static bool MultisamplingAtStart(IPreferences prefs, string? fixedQuality)
    {
        int q = fixedQuality == null ? -1 : MenuSettings.QualityNames.IndexOf(fixedQuality);
        return q >= 0 ? All[q].Multisampling : prefs.GetInt(MultisamplingKey, 1) != 0;
    }

    /// <summary>What multisampling costs a frame of this size, from the measured figure scaled by the pixels.</summary>
    public static float MultisamplingMs(Vector2 screen, float msAt720p = MultisamplingMsAt720p) =>
        msAt720p * MathF.Max(0f, screen.X * screen.Y) / (1280f * 720f);
}
