/*
 * Checks the real term tables in the build's Content folder against the English one. Shipped loads
 * them and fails on any warning, so each test starts from tables that parsed cleanly. The tests
 * then compare keys and tags per language, measure punctuation with the shipped fonts and look for
 * terms that must exist by name.
 */
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Localization;

namespace Volthaven.Tests.Engine.Localization;

/// <summary>The term tables the game ships: every language complete, every placeholder kept.</summary>
public class ShippedTermsTests
{
    static readonly string Content = Path.Combine(AppContext.BaseDirectory, "Content");

    static Localizer Shipped()
    {
        // The capture has to be open before the localizer is built, or load warnings would be
        // missed.
        using var log = new LogCapture();
        var l = new Localizer(null, Content);
        Assert.Empty(log.Warnings);
        return l;
    }

    public static TheoryData<string> Languages => new(Localizer.OrdinaryLanguages);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_language_has_every_english_term_and_keeps_its_tags(string code)
    {
        var l = Shipped();
        Assert.True(l.HasLanguage(code), "no term table for " + code);
        // This needs TryGetText to answer for the one table it is given; a lookup falling back to
        // English would hide the gaps. With the reverse check below, both key sets must be equal.
        var missing = l.KeysOf("en").Where(k => !l.TryGetText(code, k, out _)).ToList();
        Assert.True(missing.Count == 0, code + " lacks: " + string.Join(", ", missing));
        var extra = l.KeysOf(code).Where(k => !l.TryGetText("en", k, out _)).ToList();
        Assert.True(extra.Count == 0, code + " has keys English lacks: " + string.Join(", ", extra));

        foreach (var key in l.KeysOf("en"))
        {
            l.TryGetText("en", key, out var en);
            l.TryGetText(code, key, out var text);
            Assert.False(string.IsNullOrWhiteSpace(text), code + "/" + key + " is empty");
            // The lists are compared in order, so a translation that swaps "{0}" and "{1}" fails
            // just like one that loses a tag.
            Assert.Equal(Tags(en), Tags(text));
        }
    }

    [Theory]
    [InlineData("en"), InlineData("fr"), InlineData("de"), InlineData("it"), InlineData("es"), InlineData("pt"), InlineData("ru"), InlineData("id")]
    public void Punctuation_of_alphabetic_languages_is_drawn_narrow(string code)
    {
        // The first shipped face is a CJK font: its typographic quotes and ellipsis are a full em wide, which
        // opens a gap in "L’étape". Such texts keep to the narrow forms.
        var l = Shipped();
        var metrics = new FontFileMetrics(FontManifest.Load(Path.Combine(Content, FontManifest.FontsFolder)));
        // The advance of 'M' serves as the yardstick, at the same size of 100 as the characters
        // below. If it were 80, anything wider than 64 would be reported.
        float em = metrics.Advance('M', 100f);
        var wide = new List<string>();
        foreach (var key in l.KeysOf(code))
        {
            l.TryGetText(code, key, out var text);
            // Going by char is enough here: halves of a surrogate pair are neither punctuation nor
            // symbols and are passed over.
            foreach (char c in text!)
                if ((char.IsPunctuation(c) || char.IsSymbol(c)) && metrics.Advance(c, 100f) > 0.8f * em)
                    wide.Add(key + ": '" + c + "' (U+" + ((int)c).ToString("X4") + ") in \"" + text + "\"");
        }
        Assert.True(wide.Count == 0, code + ":\n" + string.Join("\n", wide));
    }

    [Fact]
    public void The_named_terms_exist()
    {
        var l = Shipped();
        string[] named =
        [
            "play_begin", "play_continue", "Level", "order_revenue", "order_revenue_received", "order_spends",
            "res_done0", "res_done1", "res_done2", "res_done3", "res_done4", "res_done5", "res_done6", "res_done7",
            "res_no_coins", "res_thing_loosed", "res_not_all", "Continue", "reward_2x", "reward_skip_no",
            "QualityHigh", "QualityNormal", "QualityLow", "On", "Off", "Connected", "unlock_map_header_first",
            "help_zoom", "help_move", "help_line", "help_tree1", "help_tree2", "Purchased", "no_coins", "no_gems",
            "restore_auto", "stage_load_failed",
        ];
        foreach (var key in named) Assert.True(l.TryGetText("en", key, out _), key);
        // The English table must name each language under "lang_" plus its code, so a new language
        // needs such a term as well.
        foreach (var code in Localizer.OrdinaryLanguages)
            Assert.True(l.TryGetText("en", "lang_" + code, out _), "lang_" + code);
    }

    // Inline tags and placeholders, in order: "<sprite=0>", "<color=red>", "{0}".
    static List<string> Tags(string text)
    {
        // Scans from left to right and copies each tag with its brackets: "<color=red>{0}" gives
        // "<color=red>" and "{0}".
        var tags = new List<string>();
        for (int i = 0; i < text.Length; i++)
        {
            char open = text[i];
            if (open != '<' && open != '{') continue;
            int end = text.IndexOf(open == '<' ? '>' : '}', i);
            // An opening bracket with no partner ends the scan, and the tags found so far are
            // returned.
            if (end < 0) break;
            tags.Add(text[i..(end + 1)]);
            // Jumping to the closing bracket makes anything nested part of the outer tag, so it is
            // not listed again.
            i = end;
        }
        return tags;
    }
}
