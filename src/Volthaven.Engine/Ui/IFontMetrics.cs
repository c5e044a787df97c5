namespace Volthaven.Engine.Ui;

/// <summary>
/// Glyph measurements for text layout. The desktop painter answers with the real font's glyphs;
/// headless runs use <see cref="FixedAdvanceMetrics"/> so that layouts are the same everywhere.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of <paramref name="codepoint"/> at <paramref name="fontSize"/> pixels, spacing included.</summary>
    float Advance(int codepoint, float fontSize);

    /// <summary>Distance between baselines of two lines at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);

    /// <summary>Changes when the fonts behind the metrics change, so that cached layouts are redone.</summary>
    int Version { get; }
}
