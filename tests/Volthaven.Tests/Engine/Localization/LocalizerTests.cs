/*
 * Checks how the Localizer loads term tables, looks up texts, falls back, remembers the chosen
 * language and collects the characters it needs. TermsFixture writes small JSON tables to a temp
 * folder, MemoryPreferences stands in for the stored settings, and LogCapture lets the tests read
 * warnings. Most tests build a Localizer on that folder directly; the last one goes through a
 * HeadlessHost and its data folder to see the language survive a restart.
 */
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Localization;
using Volthaven.Engine.Storage;

namespace Volthaven.Tests.Engine.Localization;

/// <summary>
/// Keeps values as boxed objects in one dictionary, so a getter finds a value only under the type
/// it was stored with. An int read through GetFloat gives the default.
/// </summary>
sealed class MemoryPreferences : IPreferences
{
    public readonly Dictionary<string, object> Values = new();
    /// <summary>
    /// Counts calls to Save, so a test can tell that a change was saved and not just set.
    /// </summary>
    public int Saves;
    public bool HasKey(string key) => Values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => Values[key] = value;
    public float GetFloat(string key, float defaultValue = 0f) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void SetFloat(string key, float value) => Values[key] = value;
    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => Values[key] = value;
    public void DeleteKey(string key) => Values.Remove(key);
    public void Save() => Saves++;
}

/// <summary>A Content folder in a temp directory with small hand-written term tables.</summary>
sealed class TermsFixture : IDisposable
{
    /// <summary>
    /// Content sits one level below the temp directory because a host takes the parent as its
    /// content root.
    /// </summary>
    public readonly string Content = Path.Combine(HeadlessHost.MakeTempDirectory(), "Content");

    public TermsFixture(params (string Code, string Json)[] tables)
    {
        Directory.CreateDirectory(Path.Combine(Content, Localizer.TermsFolder));
        foreach (var (code, json) in tables)
            File.WriteAllText(Path.Combine(Content, Localizer.TermsFolder, code + ".json"), json);
    }

    /// <summary>
    /// Deletes the temp directory above Content, so nothing of the fixture is left behind.
    /// </summary>
    public void Dispose() => Directory.Delete(Path.GetDirectoryName(Content)!, true);
}

public class LocalizerTests
{
    /// <summary>
    /// Two good tables and three flawed ones: "de" has a number where a text belongs and lacks
    /// "Level", "ru" is an array, and "ko" has no closing brace.
    /// </summary>
    static TermsFixture Sample() => new(
        ("en", """{ "play_begin": "Play", "Level": "Level", "only_en": "English only" }"""),
        ("fr", """{ "play_begin": "Jouer", "Level": "Niveau" }"""),
        ("de", """{ "play_begin": "Spielen", "broken": 5 }"""),
        ("ru", """[ "not", "an", "object" ]"""),
        ("ko", """{ "play_begin": "플레이" """));

    [Fact]
    public void Lookup_falls_back_to_english_then_to_the_key_and_warns_once_per_key()
    {
        using var dir = Sample();
        // Opened before the localizer is built, so that warnings raised while the tables load are
        // captured too.
        using var log = new LogCapture();
        var prefs = new MemoryPreferences();
        var l = new Localizer(prefs, dir.Content);
        Assert.True(l.SetLanguage("fr"));

        Assert.Equal("Jouer", l.Get("play_begin"));
        Assert.Equal("Niveau", l["Level"]);
        Assert.Equal("English only", l.Get("only_en"));
        Assert.Equal("nowhere", l.Get("nowhere"));
        Assert.Equal("nowhere", l.Get("nowhere"));
        Assert.Equal("English only", l.Get("only_en"));

        // Both keys were looked up twice. The filter on the quoted key leaves out the warnings
        // about the flawed tables.
        Assert.Single(log.Warnings, w => w.Contains("\"nowhere\"", StringComparison.Ordinal));
        Assert.Single(log.Warnings, w => w.Contains("\"only_en\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Malformed_tables_are_reported_and_the_rest_still_loads()
    {
        using var dir = Sample();
        using var log = new LogCapture();
        var l = new Localizer(null, dir.Content);

        // "ru" and "ko" are dropped whole, while "de" loses just its broken entry and stays
        // usable.
        Assert.Equal(["de", "en", "fr"], l.Languages.Order(StringComparer.Ordinal));
        Assert.Contains(log.Warnings, w => w.Contains("\"broken\"", StringComparison.Ordinal));
        Assert.Contains(log.Warnings, w => w.Contains("\"ru\"", StringComparison.Ordinal));
        Assert.Contains(log.Warnings, w => w.Contains("\"ko\"", StringComparison.Ordinal));
        Assert.True(l.SetLanguage("de"));
        Assert.Equal("Spielen", l.Get("play_begin"));
        // "de" has no "Level", so this text comes from the English table.
        Assert.Equal("Level", l.Get("Level"));
    }

    [Fact]
    public void Language_code_persists_through_the_preferences_and_changes_raise_the_event()
    {
        using var dir = Sample();
        var prefs = new MemoryPreferences();
        var first = new Localizer(prefs, dir.Content);
        Assert.Equal("en", first.CurrentLanguage);
        int changes = 0;
        first.LanguageChanged += () => changes++;

        Assert.True(first.SetLanguage("fr"));
        // Choosing the current language again succeeds but raises no second event.
        Assert.True(first.SetLanguage("fr"));
        Assert.Equal(1, changes);
        Assert.Equal("fr", prefs.GetString(Localizer.PreferenceKey));
        Assert.True(prefs.Saves >= 1);

        // A code without terms is refused and changes nothing.
        using (var log = new LogCapture())
        {
            Assert.False(first.SetLanguage("xx"));
            Assert.Contains(log.Warnings, w => w.Contains("\"xx\"", StringComparison.Ordinal));
        }
        Assert.Equal("fr", first.CurrentLanguage);
        Assert.Equal(1, changes);

        // A new localizer on the same preferences stands for the next start of the game.
        var second = new Localizer(prefs, dir.Content);
        Assert.Equal("fr", second.CurrentLanguage);
        Assert.Equal("Jouer", second.Get("play_begin"));

        // A stored code that has no table starts in English.
        prefs.SetString(Localizer.PreferenceKey, "xx");
        using var log2 = new LogCapture();
        var third = new Localizer(prefs, dir.Content);
        Assert.Equal("en", third.CurrentLanguage);
        Assert.Contains(log2.Warnings, w => w.Contains("\"xx\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Codepoints_hold_every_character_of_every_language_plus_ascii_once_and_sorted()
    {
        using var dir = new TermsFixture(
            ("en", """{ "a": "Play\n", "lang_ja": "日本語" }"""),
            ("ko", """{ "a": "플레이 😀" }"""));
        var l = new Localizer(null, dir.Content);
        int[] all = l.Codepoints();

        // Comparing with a sorted copy free of duplicates proves both the order and the uniqueness
        // at once.
        Assert.Equal(all.Distinct().Order(), all);
        foreach (char c in "0123456789+-:/% <>=")
            Assert.Contains(c, all);
        // Runes are used because 😀 takes two chars but is one codepoint. The ellipsis is in
        // neither table, so the localizer must add it on its own.
        foreach (var rune in "플레이日本語😀…".EnumerateRunes())
            Assert.Contains(rune.Value, all);
        // The newline occurs in the English text "Play\n" but must not ask for a glyph.
        Assert.DoesNotContain('\n', all);

        int[] english = l.Codepoints("en");
        // 日 counts as English here because the English table holds the name "日本語"; 플 occurs in the
        // Korean table alone.
        Assert.Contains("日".EnumerateRunes().First().Value, english);
        Assert.DoesNotContain("플".EnumerateRunes().First().Value, english);
    }

    [Fact]
    public void A_world_reaches_its_localizer_and_keeps_the_language_in_its_preference_store()
    {
        using var dir = Sample();
        string data = HeadlessHost.MakeTempDirectory();
        try
        {
            // The first host must be disposed before the second opens the same data folder, so the
            // language can pass between them only through the stored preferences.
            using (var host = new HeadlessHost(dataDirectory: data, contentRoot: Path.GetDirectoryName(dir.Content)))
            {
                var l = Localizer.Of(host.World);
                Assert.Same(l, host.World.Get<Localizer>());
                Assert.Equal("Play", l.Get("play_begin"));
                l.SetLanguage("fr");
            }
            using (var host = new HeadlessHost(dataDirectory: data, contentRoot: Path.GetDirectoryName(dir.Content)))
                Assert.Equal("Jouer", Localizer.Of(host.World).Get("play_begin"));

            // --lang wins over the stored code.
            using (var host = new HeadlessHost(dataDirectory: data, contentRoot: Path.GetDirectoryName(dir.Content)))
            {
                host.World.Options["lang"] = "de";
                // The option has to be set before Install. The preferences passed in are empty and
                // would give English, so "Spielen" shows that the option was used.
                Assert.Equal("Spielen", Localizer.Install(host.World, new MemoryPreferences()).Get("play_begin"));
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
