namespace Volthaven.Engine.Ui;

/// <summary>Half an em for narrow characters, a full em for CJK and other wide ones; lines of 1.2 em.</summary>
public sealed class FixedAdvanceMetrics : IFontMetrics
{
    public static readonly FixedAdvanceMetrics Instance = new();

    public float Advance(int codepoint, float fontSize) => (TextShaping.IsWide(codepoint) ? 1f : 0.5f) * fontSize;
    public float LineHeight(float fontSize) => 1.2f * fontSize;
    public int Version => 0;
}
