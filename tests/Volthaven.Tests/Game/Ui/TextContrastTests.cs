using System.Text;
using Volthaven.Engine.Localization;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Ui;
using Volthaven.Game.Ui;

namespace Volthaven.Tests.Game.Ui;

/// <summary>
/// Every label a player meets reads against what it is drawn on: a WCAG contrast ratio of at least 4.5,
/// from the colours of the drawn interface. A label's ground is everything drawn before it under its
/// middle, composed over the level; where that shows through, the worse of a black and a white scene counts.
/// </summary>
public sealed class TextContrastTests
{
    public const float MinRatio = 4.5f;

    static float Linear(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    public static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    public static float Ratio(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    static Color Over(Color top, Color under)
    {
        float a = Math.Clamp(top.A, 0f, 1f);
        return new Color(top.R * a + under.R * (1 - a), top.G * a + under.G * (1 - a), top.B * a + under.B * (1 - a), 1f);
    }

    static bool IsFill(in UiDrawCommand c, UiSprites sprites) => c.Kind switch
    {
        UiDrawKind.Rect or UiDrawKind.RoundedRect or UiDrawKind.SlicedSprite => true,
        // Round handles and badges are painted white discs; other sprites are pictures.
        UiDrawKind.Sprite => ReferenceEquals(c.Sprite, sprites.Circle),
        _ => false,
    };

    /// <summary>The worst ratio of each drawn text of the frame, with what it says.</summary>
    static void Measure(UiSystem ui, List<(string Text, float Ratio)> into)
    {
        into.Clear();
        var list = ui.DrawList.Commands;
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var t = ref list[i];
            if (t.Kind != UiDrawKind.Text || t.Color.A < 0.05f || t.Length == 0) continue;
            float x = t.Rect.X + t.Rect.Width * 0.5f, y = t.Rect.Y + t.Rect.Height * 0.5f;
            float worst = float.MaxValue;
            foreach (var scene in new[] { Color.Black, Color.White })
            {
                var ground = scene;
                for (int j = 0; j < i; j++)
                {
                    ref readonly var g = ref list[j];
                    if (!IsFill(g, ui.Sprites) || g.Color.A < 0.01f) continue;
                    if (x < g.Rect.X || x > g.Rect.X + g.Rect.Width || y < g.Rect.Y || y > g.Rect.Y + g.Rect.Height) continue;
                    ground = Over(g.Color, ground);
                }
                worst = MathF.Min(worst, Ratio(Over(t.Color, ground), ground));
            }
            into.Add((t.Text!.Substring(t.Start, t.Length), worst));
        }
    }

    public static TheoryData<ColorVisionMode> Modes() => new(Enum.GetValues<ColorVisionMode>());

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_label_reads_on_its_panel(ColorVisionMode mode)
    {
        using var h = new GameHarness(1280, 720);
        h.BootToMenu();
        AccessOptions.Of(h.World).ColorVision = mode;
        var ui = UiSystem.Of(h.World);
        var found = new List<(string Text, float Ratio)>();
        var faults = new StringBuilder();
        int measured = 0;
        ScreenTour.Run(h, (where, frames) =>
        {
            h.Host.StepFrames(frames);
            ui.Update();
            Measure(ui, found);
            measured += found.Count;
            foreach (var (text, ratio) in found)
                if (ratio < MinRatio) faults.Append(where).Append(": \"").Append(text).Append("\" at ").Append(ratio.ToString("0.00")).Append(":1\n");
        });
        Assert.True(measured > 100, "only " + measured + " texts measured");
        Assert.True(faults.Length == 0, mode + ":\n" + faults);
    }

    [Fact]
    public void The_ratio_is_the_published_one()
    {
        Assert.Equal(21f, Ratio(Color.Black, Color.White), 0.01f);
        Assert.Equal(1f, Ratio(UiFactory.PanelColor, UiFactory.PanelColor), 0.001f);
        // #777 on white is the usual example of a grey just short of 4.5.
        Assert.InRange(Ratio(new Color(0x77 / 255f, 0x77 / 255f, 0x77 / 255f, 1f), Color.White), 4.47f, 4.49f);
    }
}
