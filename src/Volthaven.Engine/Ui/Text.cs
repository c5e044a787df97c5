using System.Numerics;
using System.Text;
using Volthaven.Engine.Mathematics;

namespace Volthaven.Engine.Ui;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A laid-out piece of a text: a range of the source in one colour on one line, or one inline sprite.</summary>
public struct TextRun
{
    public int Start, Length;
    public int Sprite;
    public float X, Y, Width;
    public bool HasColor;
    public Color Color;
}

/// <summary>
/// A UI label with the inline tags of <see cref="RichText"/>, alignment, word wrapping (any character
/// of CJK scripts may end a line) and auto-shrink. The text is parsed once per change and laid out
/// again only when the text, size, rectangle or metrics change; drawing reads the cached runs.
/// </summary>
public sealed class Text : Graphic
{
    struct Item
    {
        public int Start, Length, Codepoint, Sprite, Span;
        public float Advance;
    }

    string value = "";
    bool parsed;
    bool announced;
    readonly List<RichSpan> spans = new();
    readonly List<Item> items = new();
    readonly List<TextRun> runs = new();
    readonly List<int> lineEnds = new();   // pairs: start item, end item (exclusive)

    // layout cache keys
    float keySize = -1, keyMin, keyMax, keyWidth = -1, keyHeight = -1, keySpacing, keySprite, keyScale = 1;
    bool keyWrap, keyAuto, keyValid;
    TextAnchor keyAlign;
    IFontMetrics? keyMetrics;
    int keyVersion;

    public float FontSize = 44f;
    public bool AutoSize;
    public float FontSizeMin = 18f;
    public float FontSizeMax = 84f;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Wrap = true;

    /// <summary>Line distance as a multiple of the font's line height.</summary>
    public float LineSpacing = 1f;

    /// <summary>Inline sprites are this many ems wide.</summary>
    public float SpriteScale = 1.1f;

    public Text() => RaycastTarget = false;

    UiSystem? ui;

    protected internal override void Awake()
    {
        base.Awake();
        ui = UiSystem.Of(World);
    }

    /// <summary>The player's text size: sizes are multiplied by it before a text is fitted to its box.</summary>
    float Scale => ui?.TextScale ?? 1f;

    /// <summary>The label's text, tags included.</summary>
    public string Value
    {
        get => value;
        set
        {
            value ??= "";
            if (string.Equals(this.value, value, StringComparison.Ordinal)) return;
            this.value = value;
            parsed = false;
            keyValid = false;
            announced = false;
        }
    }

    public void SetText(string text) => Value = text;

    /// <summary>The size the text is drawn at after auto-sizing, as of the last layout.</summary>
    public float RenderedFontSize { get; private set; }

    /// <summary>As of the last layout: the text is wider or taller than its rectangle, or a word had to be split.</summary>
    public bool Overflows { get; private set; }

    /// <summary>As of the last layout: a word was split across lines because even the smallest size could not hold it.</summary>
    public bool BrokeWord { get; private set; }

    bool brokeWord;

    /// <summary>Width and height of the laid-out text in reference units.</summary>
    public Vector2 TextSize { get; private set; }

    public IReadOnlyList<TextRun> Runs => runs;
    public IReadOnlyList<RichSpan> Spans
    {
        get
        {
            EnsureParsed();
            return spans;
        }
    }

    /// <summary>The text without its tags (tests and logs; allocates).</summary>
    public string PlainText
    {
        get
        {
            EnsureParsed();
            var sb = new StringBuilder();
            foreach (var s in spans) if (!s.IsSprite) sb.Append(value, s.Start, s.Length);
            return sb.ToString();
        }
    }

    void EnsureParsed()
    {
        if (parsed) return;
        RichText.Parse(value, spans);
        parsed = true;
    }

    /// <summary>Lays the text out in the rectangle's current size unless nothing changed.</summary>
    public void EnsureLayout(IFontMetrics metrics)
    {
        var size = Rect.Size;
        float scale = Scale;
        if (keyValid && keyMetrics == metrics && keyVersion == metrics.Version && keySize == FontSize && keyMin == FontSizeMin && keyScale == scale &&
            keyMax == FontSizeMax && keyWidth == size.X && keyHeight == size.Y && keyWrap == Wrap && keyAuto == AutoSize &&
            keyAlign == Alignment && keySpacing == LineSpacing && keySprite == SpriteScale)
            return;
        keyValid = true;
        keyMetrics = metrics;
        keyVersion = metrics.Version;
        keySize = FontSize; keyMin = FontSizeMin; keyMax = FontSizeMax; keyScale = scale;
        keyWidth = size.X; keyHeight = size.Y;
        keyWrap = Wrap; keyAuto = AutoSize; keyAlign = Alignment; keySpacing = LineSpacing; keySprite = SpriteScale;
        EnsureParsed();
        Layout(metrics, size.X, size.Y, scale);
    }

    /// <summary>Texts that do not fit at their size shrink down to this, never breaking inside a word.</summary>
    public const float ShrinkFloor = 8f;

    void Layout(IFontMetrics m, float width, float height, float scale)
    {
        float fontSize = FontSize * scale;
        // Auto-size picks the largest size that fits; any other text shrinks only when it would not fit.
        bool search = AutoSize || !Fits(m, fontSize, width, height);
        if (search)
        {
            // Whole pixel sizes: the largest that fits; below the allowed minimum only to keep words whole.
            float max = AutoSize ? MathF.Max(FontSizeMin, FontSizeMax * scale) : fontSize;
            float min = MathF.Min(AutoSize ? MathF.Min(FontSizeMin, FontSizeMax) : FontSizeMin, max);
            int lo = (int)MathF.Ceiling(min), hi = (int)MathF.Floor(max);
            if (hi < lo) hi = lo;
            if (!Fits(m, lo, width, height)) { hi = lo; lo = (int)ShrinkFloor; }
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (Fits(m, mid, width, height)) lo = mid; else hi = mid - 1;
            }
            fontSize = lo;
        }
        float w = Break(m, fontSize, width);
        RenderedFontSize = fontSize;
        float lineH = m.LineHeight(fontSize) * LineSpacing;
        Overflows = brokeWord || w > width + 0.01f || lineEnds.Count / 2 * lineH > height + 0.01f;
        BrokeWord = brokeWord;
        float lh = m.LineHeight(fontSize) * LineSpacing;
        int lines = lineEnds.Count / 2;
        float total = lines * lh;
        TextSize = new Vector2(w, total);
        int align = (int)Alignment;
        float hx = (align % 3) * 0.5f, vy = (align / 3) * 0.5f;
        float y0 = (height - total) * vy;
        runs.Clear();
        for (int l = 0; l < lines; l++)
        {
            int a = lineEnds[2 * l], b = lineEnds[2 * l + 1];
            float lw = LineWidth(a, b);
            float x = (width - lw) * hx;
            float y = y0 + l * lh + (lh - fontSize) * 0.5f;
            int i = a;
            while (i < b)
            {
                var it = items[i];
                if (it.Sprite >= 0)
                {
                    var sp = spans[it.Span];
                    runs.Add(new TextRun { Start = it.Start, Length = it.Length, Sprite = it.Sprite, X = x, Y = y, Width = it.Advance, HasColor = sp.HasColor, Color = sp.Color });
                    x += it.Advance;
                    i++;
                    continue;
                }
                int j = i;
                float rw = 0;
                while (j < b && items[j].Sprite < 0 && items[j].Span == it.Span) { rw += items[j].Advance; j++; }
                var span = spans[it.Span];
                int end = items[j - 1].Start + items[j - 1].Length;
                runs.Add(new TextRun { Start = it.Start, Length = end - it.Start, Sprite = -1, X = x, Y = y, Width = rw, HasColor = span.HasColor, Color = span.Color });
                x += rw;
                i = j;
            }
        }
    }

    bool Fits(IFontMetrics m, float fontSize, float width, float height)
    {
        float w = Break(m, fontSize, width);
        float h = lineEnds.Count / 2 * m.LineHeight(fontSize) * LineSpacing;
        return !brokeWord && w <= width + 0.01f && h <= height + 0.01f;
    }

    void BuildItems(IFontMetrics m, float fontSize)
    {
        items.Clear();
        for (int s = 0; s < spans.Count; s++)
        {
            var span = spans[s];
            if (span.IsSprite)
            {
                items.Add(new Item { Start = span.Start, Length = span.Length, Codepoint = -1, Sprite = span.Sprite, Span = s, Advance = fontSize * SpriteScale });
                continue;
            }
            int i = span.Start, end = span.Start + span.Length;
            while (i < end)
            {
                int len = 1;
                int cp = value[i];
                if (char.IsHighSurrogate(value[i]) && i + 1 < end && char.IsLowSurrogate(value[i + 1]))
                {
                    cp = char.ConvertToUtf32(value[i], value[i + 1]);
                    len = 2;
                }
                float adv = cp is '\n' or '\r' ? 0 : m.Advance(cp, fontSize);
                items.Add(new Item { Start = i, Length = len, Codepoint = cp, Sprite = -1, Span = s, Advance = adv });
                i += len;
            }
        }
    }

    static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    bool CanBreakBefore(int j)
    {
        if (j <= 0 || j >= items.Count) return false;
        int cur = items[j].Codepoint, prev = items[j - 1].Codepoint;
        if (cur >= 0 && TextShaping.NoLineStart(cur)) return false;
        if (prev >= 0 && IsSpace(prev)) return true;
        if (cur >= 0 && TextShaping.BreaksAnywhere(cur)) return true;
        if (prev >= 0 && TextShaping.BreaksAnywhere(prev)) return true;
        return false;
    }

    /// <summary>Greedy line breaking into <see cref="lineEnds"/>; returns the widest line.</summary>
    float Break(IFontMetrics m, float fontSize, float width)
    {
        BuildItems(m, fontSize);
        lineEnds.Clear();
        brokeWord = false;
        bool wrap = Wrap;
        int lineStart = 0;
        float x = 0, widest = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Codepoint == '\n')
            {
                widest = MathF.Max(widest, EndLine(lineStart, i));
                lineStart = i + 1;
                x = 0;
                continue;
            }
            if (wrap && x + it.Advance > width + 0.01f && i > lineStart)
            {
                if (it.Codepoint >= 0 && IsSpace(it.Codepoint))
                {
                    widest = MathF.Max(widest, EndLine(lineStart, i));
                    lineStart = i + 1;
                    x = 0;
                    continue;
                }
                int b = i;
                while (b > lineStart && !CanBreakBefore(b)) b--;
                if (b == lineStart)
                {
                    b = i;
                    brokeWord = true;
                }
                widest = MathF.Max(widest, EndLine(lineStart, b));
                lineStart = b;
                while (lineStart < i && items[lineStart].Codepoint >= 0 && IsSpace(items[lineStart].Codepoint)) lineStart++;
                x = 0;
                for (int k = lineStart; k < i; k++) x += items[k].Advance;
            }
            x += it.Advance;
        }
        widest = MathF.Max(widest, EndLine(lineStart, items.Count));
        return widest;
    }

    float EndLine(int a, int b)
    {
        while (b > a && items[b - 1].Codepoint >= 0 && (IsSpace(items[b - 1].Codepoint) || items[b - 1].Codepoint == '\r')) b--;
        lineEnds.Add(a);
        lineEnds.Add(b);
        return LineWidth(a, b);
    }

    float LineWidth(int a, int b)
    {
        float w = 0;
        for (int i = a; i < b; i++) w += items[i].Advance;
        return w;
    }

    internal override void Emit(UiDrawList list, UiSystem ui, float alpha)
    {
        if (value.Length == 0) return;
        if (!announced)
        {
            announced = true;
            ui.TextVersion++;
        }
        EnsureLayout(ui.Metrics);
        var baseColor = FinalColor(Color, alpha);
        if (baseColor.A <= 0.001f) return;
        var rect = Rect;
        var min = rect.LocalRect.Min;
        var s = rect.LossyScale;
        float size = RenderedFontSize * s.Y;
        float lh = size;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            var p = rect.LocalToScreen(min + new Vector2(r.X, r.Y));
            var col = r.HasColor ? FinalColor(new Color(r.Color.R, r.Color.G, r.Color.B, r.Color.A * Color.A), alpha) : baseColor;
            if (r.Sprite >= 0)
            {
                var sprite = ui.Sprites.GetInline(r.Sprite);
                if (sprite == null) continue;
                float icon = RenderedFontSize * SpriteScale;
                float side = icon * s.Y;
                var c = rect.LocalToScreen(min + new Vector2(r.X + r.Width * 0.5f, r.Y + RenderedFontSize * 0.5f));
                // Icons keep their own colours unless a colour tag asks otherwise.
                var ic = r.HasColor ? col : new Color(StateTint.R, StateTint.G, StateTint.B, Color.A * StateTint.A * alpha);
                list.Add(new UiDrawCommand { Kind = UiDrawKind.Icon, Rect = new ScreenRect(c.X - side * 0.5f, c.Y - side * 0.5f, side, side), Color = ic, Sprite = sprite, Source = sprite.Rect });
                continue;
            }
            list.Add(new UiDrawCommand { Kind = UiDrawKind.Text, Rect = new ScreenRect(p.X, p.Y, r.Width * s.X, lh), Color = col, FontSize = size, Text = value, Start = r.Start, Length = r.Length });
        }
    }
}
