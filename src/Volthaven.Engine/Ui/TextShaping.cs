namespace Volthaven.Engine.Ui;

/// <summary>Character classes that line breaking and the fixed metrics need.</summary>
public static class TextShaping
{
    /// <summary>East Asian wide characters: CJK, kana, Hangul, full-width forms.</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F) || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3) ||
        (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) ||
        (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x20000 && cp <= 0x3FFFD);

    /// <summary>Scripts written without spaces: a line may break before or after any of their characters.</summary>
    public static bool BreaksAnywhere(int cp) => IsWide(cp) && !(cp >= 0xAC00 && cp <= 0xD7A3) && !(cp >= 0x1100 && cp <= 0x11FF);

    /// <summary>Punctuation that must not begin a line.</summary>
    public static bool NoLineStart(int cp) => cp is '.' or ',' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '%'
        or 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF01 or 0xFF1F or 0xFF1A or 0xFF09 or 0x300D or 0x300F or 0x30FC or 0xFF5E;
}
