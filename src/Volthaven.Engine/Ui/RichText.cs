/*
 * Splits a label string into an ordered list of spans in one left-to-right pass, so that text can
 * be laid out without copying it. Parse keeps the start of the current literal run and a stack of
 * open colours; each recognised tag makes Flush emit the run before it, then adds a sprite span or
 * pushes or pops a colour. TryColor decides whether a colour value is valid, and so whether its
 * tag is consumed or shown. Spans hold offsets only, so they must be read against the same string
 * that was parsed.
 */
using Volthaven.Engine.Mathematics;

namespace Volthaven.Engine.Ui;

/// <summary>A piece of parsed rich text: a range of the source string in one colour, or one inline sprite.</summary>
public readonly record struct RichSpan(int Start, int Length, int Sprite, bool HasColor, Color Color)
{
    /// <summary>
    /// Text spans carry -1, so 0 is a valid sprite number.
    /// </summary>
    public bool IsSprite => Sprite >= 0;
}

/// <summary>
/// Parses the inline tags the game's labels use: "&lt;sprite=N&gt;" and "&lt;color=name|#RRGGBB[AA]&gt;"
/// … "&lt;/color&gt;" (colours nest). Anything else that looks like a tag stays as literal text.
/// Spans point into the source string, so parsing builds no strings.
/// </summary>
public static class RichText
{
    /// <summary>
    /// A colour tag that would nest deeper than this stays literal text.
    /// </summary>
    const int MaxDepth = 16;

    public static void Parse(string text, List<RichSpan> spans)
    {
        spans.Clear();
        Span<Color> stack = stackalloc Color[MaxDepth];
        int depth = 0;
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    int sprite = -1;
                    bool known = false;
                    Color c = default;
                    // NumberStyles.None admits digits only, so a sign, a space or an overflowing
                    // number leaves the tag literal.
                    if (tag.StartsWith("sprite=") && int.TryParse(tag[7..], System.Globalization.NumberStyles.None, null, out sprite) && sprite >= 0)
                        known = true;
                    else if (tag.StartsWith("color=") && TryColor(tag[6..], out c) && depth < MaxDepth)
                        known = true;
                    else if (tag.SequenceEqual("/color") && depth > 0)
                        known = true;
                    if (known)
                    {
                        // Must run before the stack changes, so that the text ahead of the tag
                        // keeps its own colour.
                        Flush(text, spans, runStart, i, depth, stack);
                        // The span covers the whole tag: "a<sprite=3>b" gives text (0,1), sprite 3
                        // at (1,10), text (11,1).
                        if (tag[0] == 's') spans.Add(new RichSpan(i, close + 1 - i, sprite, depth > 0, depth > 0 ? stack[depth - 1] : default));
                        else if (tag[0] == 'c') stack[depth++] = c;
                        else depth--;
                        i = close + 1;
                        runStart = i;
                        continue;
                    }
                }
            }
            // Steps one character, not past the '>', so in "<b<sprite=3>" the inner tag is still
            // found.
            i++;
        }
        Flush(text, spans, runStart, text.Length, depth, stack);
    }

    static void Flush(string text, List<RichSpan> spans, int start, int end, int depth, Span<Color> stack)
    {
        // Adjacent tags, or one at either end of the string, leave no empty span.
        if (end <= start) return;
        spans.Add(new RichSpan(start, end - start, -1, depth > 0, depth > 0 ? stack[depth - 1] : default));
    }

    /// <summary>A colour name the labels use or a hex colour ("#RGB" is not accepted).</summary>
    public static bool TryColor(ReadOnlySpan<char> v, out Color c)
    {
        if (v.Length >= 2 && v[0] == '"' && v[^1] == '"') v = v[1..^1];
        c = default;
        if (v.Length > 0 && v[0] == '#')
        {
            if (v.Length is not (7 or 9)) return false;
            if (!uint.TryParse(v[1..], System.Globalization.NumberStyles.HexNumber, null, out uint x)) return false;
            // Six digits get full alpha: #FF8000 becomes FF8000FF, read below as R, G, B, A.
            if (v.Length == 7) x = (x << 8) | 0xFF;
            c = Color.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        switch (v)
        {
            case "red": c = new Color(0.8f, 0.1f, 0.08f); return true;
            case "green": c = new Color(0.2f, 0.75f, 0.25f); return true;
            case "blue": c = new Color(0.2f, 0.45f, 1f); return true;
            case "yellow": c = new Color(1f, 0.85f, 0.1f); return true;
            case "orange": c = new Color(1f, 0.55f, 0.1f); return true;
            case "purple": c = new Color(0.6f, 0.3f, 0.9f); return true;
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "grey":
            case "gray": c = Color.Gray; return true;
            default: return false;
        }
    }
}
