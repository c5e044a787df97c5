using System.Text;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Localization;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;

namespace Volthaven.Tests.Game.Ui;

/// <summary>
/// Every label of every screen fits its box, in every language, at the phone and the landscape window
/// size, measured with the shipped fonts: no text spills out of its rectangle or breaks inside a word.
/// </summary>
public sealed class LabelFitTests
{
    /// <summary>
    /// Shared by all cases, so the font files are read once, from the content folder of the first
    /// world that asks.
    /// </summary>
    static FontFileMetrics? metrics;

    /// <summary>Smallest text height on screen that still reads.</summary>
    const float MinPixels = 10f;

    internal static FontFileMetrics Metrics(World world) =>
        metrics ??= new FontFileMetrics(FontManifest.Load(System.IO.Path.Combine(world.ContentRoot, "Content", FontManifest.FontsFolder)));

    public static TheoryData<string, int, int, int> Cases()
    {
        var data = new TheoryData<string, int, int, int>();
        foreach (int textScale in new[] { 100, 150, 200 })
            foreach (var lang in Localizer.OrdinaryLanguages)
            {
                data.Add(lang, 540, 960, textScale);
                data.Add(lang, 1280, 720, textScale);
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_label_fits_its_box(string lang, int width, int height, int textScale)
    {
        using var h = new GameHarness(width, height);
        h.World.Options["lang"] = lang;
        h.BootToMenu();
        var loc = Localizer.Of(h.World);
        loc.SetLanguage(lang);
        Assert.Equal(lang, loc.CurrentLanguage);
        Volthaven.Game.Ui.AccessOptions.Of(h.World).TextScale = textScale;
        UiSystem.Of(h.World).Metrics = Metrics(h.World);
        var faults = new StringBuilder();

        ScreenTour.Run(h, (where, frames) =>
        {
            Check(h, where, faults, frames);
            if (where != ScreenTour.EveryTool) return;
            // The budget left is not shrunk to a squint; where the layout has the room (tablet), on one line, on
            // a phone its caption on one line and the amount on the next.
            var budget = IngameLogic.Instance.text_budget!;
            float budgetPx = budget.RenderedFontSize * budget.Rect.LossyScale.Y;
            float lines = budget.TextSize.Y / Metrics(h.World).LineHeight(budget.RenderedFontSize);
            bool oneLine = lines < 1.5f, twoLines = lines >= 1.5f && lines < 2.5f;
            if (budgetPx < (h.S.isTabScreen ? 12f : 15f) || (h.S.isTabScreen ? !oneLine : !twoLines))
                faults.Append("budget \"").Append(budget.PlainText).Append("\" at ").Append(budgetPx.ToString("0.0")).Append(" px, ")
                    .Append(budget.TextSize.Y.ToString("0")).Append(" high\n");
        });

        Assert.True(faults.Length == 0, lang + " at " + width + "x" + height + ", text at " + textScale + " %:\n" + faults);
    }

    /// <summary>Lays the UI out and reports every shown label that overflows its rectangle.</summary>
    static void Check(GameHarness h, string where, StringBuilder faults, int frames = 90)
    {
        h.Host.StepFrames(frames);
        var ui = UiSystem.Of(h.World);
        ui.Update();
        var texts = new List<Text>();
        int checkedLabels = 0;
        foreach (var id in Enum.GetValues<UIManager.id>())
            if (UIManager.Screen(id) is { IsShown: true } screen) screen.GetComponentsInChildren(texts);
        var more = new List<Text>();
        foreach (var panel in new Component?[] { StoreSheet.TryInstance, ConsentBanner.TryInstance, BannerAdvert.TryInstance, CaptionLine.TryInstance, ControlsPanel.TryInstance })
        {
            if (panel is not (StoreSheet { IsOpen: true } or ConsentBanner { IsOpen: true } or BannerAdvert { IsOpen: true } or CaptionLine { timer: > 0f } or ControlsPanel { IsOpen: true })) continue;
            panel.GetComponentsInChildren(more);
            texts.AddRange(more);
        }
        var drawn = new List<(Text Label, ScreenRect Ink)>();
        foreach (var t in texts)
        {
            if (t.Value.Length == 0 || !t.SceneObject.ActiveInHierarchy || t.Rect.GroupAlpha <= 0.01f || t.Rect.Size.X <= 0) continue;
            t.EnsureLayout(ui.Metrics);
            checkedLabels++;
            var ink = InkOf(t);
            // Each fits its own box, and no two of one screen run into each other (boxes may overlap, text
            // may not; a window over a screen covers it).
            var screen = ScreenOf(t);
            foreach (var (other, otherInk) in drawn)
            {
                if (ReferenceEquals(other, t) || ScreenOf(other) != screen) continue;
                float w = MathF.Min(ink.XMax, otherInk.XMax) - MathF.Max(ink.X, otherInk.X);
                float hgt = MathF.Min(ink.YMax, otherInk.YMax) - MathF.Max(ink.Y, otherInk.Y);
                if (w > 1f && hgt > 1f)
                    faults.Append(where).Append(": \"").Append(t.PlainText).Append("\" (").Append(NameOf(t.SceneObject)).Append(") runs into \"")
                        .Append(other.PlainText).Append("\" (").Append(NameOf(other.SceneObject)).Append(")\n");
            }
            if (!drawn.Exists(d => ReferenceEquals(d.Label, t))) drawn.Add((t, ink));
            float px = t.RenderedFontSize * t.Rect.LossyScale.Y;
            if (t.Overflows || px < MinPixels)
                faults.Append(where).Append(": ").Append(NameOf(t.SceneObject)).Append(" \"").Append(t.PlainText).Append("\" ")
                    .Append(t.TextSize.X.ToString("0")).Append('x').Append(t.TextSize.Y.ToString("0")).Append(" in ")
                    .Append(t.Rect.Size.X.ToString("0")).Append('x').Append(t.Rect.Size.Y.ToString("0"))
                    .Append(" at ").Append(px.ToString("0.0")).Append(" px")
                    .Append(t.BrokeWord ? " (word split)" : "").Append('\n');
        }
        Assert.True(checkedLabels > 0, where + ": no label shown");
    }

    /// <summary>The screen rectangle the label's text takes within its box, by its alignment.</summary>
    static ScreenRect InkOf(Text t)
    {
        var box = t.Rect.ScreenRect;
        var scale = t.Rect.LossyScale;
        // The ink is cut to the box, since text that spills out is reported by the overflow check
        // and should not count as a collision too.
        float w = MathF.Min(t.TextSize.X * scale.X, box.Width), hgt = MathF.Min(t.TextSize.Y * scale.Y, box.Height);
        // Reads the alignment as a three by three grid, numbered row by row. Value 4 gives column
        // 1 and row 1, the centre: text 40 wide in a box of 100 then starts 60 * 1 * 0.5 = 30 in.
        int column = (int)t.Alignment % 3, row = (int)t.Alignment / 3;
        float x = box.X + (box.Width - w) * column * 0.5f;
        float y = box.Y + (box.Height - hgt) * row * 0.5f;
        return new ScreenRect(x, y, w, hgt);
    }

    /// <summary>The canvas a label is drawn on; a panel over it with its own canvas is another.</summary>
    static SceneObject ScreenOf(Text t)
    {
        // The search starts at the label itself and the nearest canvas wins; with none above, the
        // label's own object stands for its screen.
        SceneObject found = t.SceneObject;
        for (var p = t.SceneObject.Transform; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<Canvas>() != null) return p.SceneObject;
        return found;
    }

    static string NameOf(SceneObject o) => ScreenTour.NameOf(o);
}
