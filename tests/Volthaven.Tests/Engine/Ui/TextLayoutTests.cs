using System.Numerics;
using Volthaven.Engine.Ui;

namespace Volthaven.Tests.Engine.Ui;

public class TextLayoutTests
{
    /// <summary>Lays a text out in a rect of the given size with the fixed metrics; returns its lines' plain text.</summary>
    static (string[] Lines, Text Text) Lay(string value, float width, float height, float size = 20, bool auto = false, bool wrap = true)
    {
        Text text = null!;
        using var h = new UiHost(scene =>
        {
            var c = UiFactory.Canvas(scene, "Canvas");
            text = UiFactory.Text(c.Transform, "Label", value, size, align: TextAnchor.UpperLeft);
            text.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(width, height));
            text.AutoSize = auto;
            text.FontSizeMin = 5;
            text.Wrap = wrap;
        });
        text.EnsureLayout(FixedAdvanceMetrics.Instance);
        var lines = new SortedDictionary<float, string>();
        foreach (var r in text.Runs)
        {
            string piece = r.Sprite >= 0 ? "[" + r.Sprite + "]" : value.Substring(r.Start, r.Length);
            lines[r.Y] = lines.TryGetValue(r.Y, out var s) ? s + piece : piece;
        }
        return (lines.Values.ToArray(), text);
    }

    [Theory]
    // 20 px font: Latin 10 px a character, CJK 20 px, sprites 22 px.
    [InlineData("Connected: 2/5", 100, "Connected:|2/5")]
    [InlineData("abcdefghijkl", 60, "abcdefghijkl")]                  // no break opportunity: shrinks instead of cutting the word
    [InlineData("Privacy Конфиденциальность", 100, "Privacy|Конфиденциальность")]
    [InlineData("接続済みです。はい", 80, "接続済み|です。は|い")]           // CJK breaks anywhere, "。" never starts a line
    [InlineData("接続済み。", 80, "接続済|み。")]
    [InlineData("연결 됨 연결", 70, "연결 됨|연결")]                       // Korean breaks at spaces
    [InlineData("+100<sprite=0> ok", 70, "+100[0]|ok")]
    [InlineData("one\ntwo", 500, "one|two")]
    public void Lines_break_where_the_script_allows(string value, float width, string expected)
    {
        var (lines, _) = Lay(value, width, 500);
        Assert.Equal(expected, string.Join("|", lines));
    }

    [Fact]
    public void Auto_size_shrinks_until_the_text_fits()
    {
        var (lines, text) = Lay("Continue", 100, 100, size: 60, auto: true, wrap: false);
        Assert.Single(lines);
        // 8 characters at half an em must fit into 100 px: 25 px.
        Assert.Equal(25f, text.RenderedFontSize);
        Assert.True(text.TextSize.X <= 100);
    }

    [Theory]
    [InlineData("Чувствительность", 80, 40, 20)]      // one long word: shrinks to 10 px, stays whole
    [InlineData("Sensitivity 1.00", 400, 40, 20)]     // fits: keeps its size
    public void A_text_that_does_not_fit_shrinks_and_keeps_its_words_whole(string value, float width, float height, float size)
    {
        var (lines, text) = Lay(value, width, height, size);
        Assert.Single(lines);
        Assert.False(text.Overflows);
        Assert.True(text.TextSize.X <= width);
        Assert.Equal(MathF.Min(size, MathF.Floor(width / (value.Length * 0.5f))), text.RenderedFontSize);
    }

    [Fact]
    public void A_word_too_long_even_at_the_smallest_size_is_reported()
    {
        var (_, text) = Lay("abcdefghijklmnopqrstuvwxyz", 40, 40);
        Assert.True(text.BrokeWord);
        Assert.True(text.Overflows);
    }
}
