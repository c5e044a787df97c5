/*
 * Checks how rich text is split into plain, coloured and sprite spans, and which tags vanish from
 * the plain text. Describe parses a source and writes its spans as one string, so each case is a
 * pair of strings.
 */
using System.Text;
using Volthaven.Engine.Ui;

namespace Volthaven.Tests.Engine.Ui;

public class RichTextTests
{
    /// <summary>Spans as "text" pieces, "[N]" sprites and "{#RRGGBB:text}" coloured pieces.</summary>
    static string Describe(string source)
    {
        var spans = new List<RichSpan>();
        RichText.Parse(source, spans);
        var sb = new StringBuilder();
        foreach (var s in spans)
        {
            // Start and Length index the source with its tags, not a stripped copy.
            string body = s.IsSprite ? "[" + s.Sprite + "]" : source.Substring(s.Start, s.Length);
            // Colour channels run from 0 to 1, so 0.8 becomes 204 and prints as CC.
            if (s.HasColor)
                sb.Append('{').Append('#').Append(((int)MathF.Round(s.Color.R * 255)).ToString("X2")).Append(((int)MathF.Round(s.Color.G * 255)).ToString("X2"))
                  .Append(((int)MathF.Round(s.Color.B * 255)).ToString("X2")).Append(':').Append(body).Append('}');
            else sb.Append(body);
            sb.Append('|');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Colours nest: after the inner closing tag "c" is red again, and a sprite takes the colour
    /// around it. A colour left open lasts to the end.
    /// </summary>
    [Theory]
    [InlineData("100<sprite=0>", "100|[0]|")]
    [InlineData("<sprite=2>x2\n+50<sprite=0> 3<sprite=1>", "[2]|x2\n+50|[0]| 3|[1]|")]
    [InlineData("no_gems <color=#FF0000>-18</color><sprite=1>", "no_gems |{#FF0000:-18}|[1]|")]
    [InlineData("<color=#FF0000>a<color=#00FF00>b<sprite=3></color>c</color>d", "{#FF0000:a}|{#00FF00:b}|{#00FF00:[3]}|{#FF0000:c}|d|")]
    [InlineData("<b>bold</b> <size=40>x", "<b>bold</b> <size=40>x|")]
    [InlineData("<sprite=x> <sprite=-1> <sprite=>", "<sprite=x> <sprite=-1> <sprite=>|")]
    [InlineData("</color>stray <color=nope>x", "</color>stray <color=nope>x|")]
    [InlineData("a < b > c <", "a < b > c <|")]
    [InlineData("<color=red>open", "{#CC1A14:open}|")]
    [InlineData("", "")]
    public void Tags_become_spans_and_unknown_tags_stay_text(string source, string expected) =>
        Assert.Equal(expected, Describe(source));

    [Fact]
    public void Plain_text_drops_only_known_tags()
    {
        var t = new Text { Value = "<color=red>-5</color><sprite=0> <i>ok</i>" };
        Assert.Equal("-5 <i>ok</i>", t.PlainText);
    }
}
