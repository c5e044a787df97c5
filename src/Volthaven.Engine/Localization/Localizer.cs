using System.Text;
using System.Text.Json;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Storage;

namespace Volthaven.Engine.Localization;

/// <summary>
/// Term tables per language code and the current language. Terms live in
/// Content/Localization/CODE.json, one flat JSON object of term key → text per language.
/// A lookup falls back to English, then to the key itself; each missing term is warned about once.
/// The current code is kept in the preference store under <see cref="PreferenceKey"/>.
/// Main thread only.
/// </summary>
public sealed class Localizer
{
    public const string DefaultLanguage = "en";
    public const string PreferenceKey = "language";
    public const string TermsFolder = "Localization";

    /// <summary>Language codes of the ordinary build's language list, in list order.</summary>
    public static readonly IReadOnlyList<string> OrdinaryLanguages =
        ["en", "fr", "de", "it", "es", "pt", "ru", "id", "ja", "ko", "zh-CN", "zh-TW"];

    /// <summary>Language codes of the China build's language list, in list order.</summary>
    public static readonly IReadOnlyList<string> ChinaLanguages = ["zh-CN", "zh-TW", "en"];

    /// <summary>Characters the game prints besides the terms: digits, signs, separators.</summary>
    public const string ExtraCharacters = "…×—–’“”«»·•";

    readonly Dictionary<string, Dictionary<string, string>> tables = new(StringComparer.Ordinal);
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    readonly IPreferences? preferences;
    Dictionary<string, string>? current;
    Dictionary<string, string>? english;
    int[]? allCodepoints;
    FontManifest? fonts;

    /// <summary>An empty localizer: English with no terms, nothing persisted (every lookup gives its key).</summary>
    public Localizer() : this(null, null) { }

    /// <param name="preferences">where the language code is kept; null keeps it in memory only</param>
    /// <param name="contentFolder">the Content folder holding Localization/ and Fonts/; null loads nothing</param>
    public Localizer(IPreferences? preferences, string? contentFolder)
    {
        this.preferences = preferences;
        ContentFolder = contentFolder;
        if (contentFolder != null) LoadTables(Path.Combine(contentFolder, TermsFolder));
        english = tables.GetValueOrDefault(DefaultLanguage);

        string code = DefaultLanguage;
        if (preferences != null && preferences.HasKey(PreferenceKey))
        {
            string stored = preferences.GetString(PreferenceKey, DefaultLanguage);
            if (tables.ContainsKey(stored)) code = stored;
            else Log.Warning("Unknown language code in preferences: \"" + stored + "\". Using " + DefaultLanguage);
        }
        CurrentLanguage = code;
        current = tables.GetValueOrDefault(code);
    }

    /// <summary>The localizer of a world: the one set on it, else one installed with the world's preference store.</summary>
    public static Localizer Of(World world) =>
        world.TryGet<Localizer>() ?? Install(world, GameStorage.Of(world).Preferences);

    /// <summary>
    /// Loads the terms of a world's content, keeps the language in <paramref name="preferences"/> and sets it on
    /// the world. A "lang" option (the command line's --lang) chooses the language.
    /// </summary>
    public static Localizer Install(World world, IPreferences? preferences)
    {
        var l = new Localizer(preferences, Path.Combine(world.ContentRoot, "Content"));
        if (world.Options.TryGetValue("lang", out var code)) l.SetLanguage(code);
        world.Set(l);
        return l;
    }

    public string? ContentFolder { get; }

    /// <summary>The current language code, for example "en" or "zh-TW".</summary>
    public string CurrentLanguage { get; private set; }

    /// <summary>Raised after the current language has changed, so labels can take their texts again.</summary>
    public event Action? LanguageChanged;

    /// <summary>Codes of the languages that have a term table.</summary>
    public IReadOnlyCollection<string> Languages => tables.Keys;

    public bool HasLanguage(string code) => tables.ContainsKey(code);

    /// <summary>The term keys of one language (empty for an unknown language).</summary>
    public IReadOnlyCollection<string> KeysOf(string language) =>
        tables.TryGetValue(language, out var t) ? t.Keys : Array.Empty<string>();

    /// <summary>The text of a term in one language, with no fallback.</summary>
    public bool TryGetText(string language, string key, out string text)
    {
        text = "";
        return tables.TryGetValue(language, out var t) && t.TryGetValue(key, out text!);
    }

    /// <summary>
    /// The text of <paramref name="key"/> in the current language; English when the language lacks it;
    /// the key itself (warned once) when English lacks it too. Allocates nothing once warned.
    /// </summary>
    public string Get(string key)
    {
        if (current != null && current.TryGetValue(key, out var text)) return text;
        if (english != null && english.TryGetValue(key, out text))
        {
            if (!ReferenceEquals(current, english) && warned.Add(CurrentLanguage + "\n" + key))
                Log.Warning("Term \"" + key + "\" missing in " + CurrentLanguage + ", using English");
            return text;
        }
        if (warned.Add(key))
            Log.Warning("Missing term: \"" + key + "\"");
        return key;
    }

    public string this[string key] => Get(key);

    /// <summary>
    /// Makes <paramref name="code"/> the current language, stores it in the preferences and raises
    /// <see cref="LanguageChanged"/> when it changed. A code without a term table is refused with a warning.
    /// </summary>
    public bool SetLanguage(string code)
    {
        if (!tables.TryGetValue(code, out var table))
        {
            Log.Warning("No terms for language \"" + code + "\"; keeping " + CurrentLanguage);
            return false;
        }
        if (preferences != null && preferences.GetString(PreferenceKey, "") != code)
        {
            preferences.SetString(PreferenceKey, code);
            preferences.Save();
        }
        if (code == CurrentLanguage && ReferenceEquals(current, table)) return true;
        CurrentLanguage = code;
        current = table;
        LanguageChanged?.Invoke();
        return true;
    }

    /// <summary>
    /// Every codepoint of every text of every language, plus printable ASCII and
    /// <see cref="ExtraCharacters"/>: the set a font atlas must hold. Sorted, no duplicates, cached.
    /// </summary>
    public int[] Codepoints()
    {
        if (allCodepoints != null) return allCodepoints;
        var set = BaseCodepoints();
        foreach (var table in tables.Values) AddTexts(set, table);
        return allCodepoints = ToSortedArray(set);
    }

    /// <summary>The codepoints one language needs (its texts, the base set and every language's name terms).</summary>
    public int[] Codepoints(string language)
    {
        var set = BaseCodepoints();
        if (tables.TryGetValue(language, out var table)) AddTexts(set, table);
        if (english != null) AddTexts(set, english);
        // The language list shows each language's name in its own script.
        foreach (var t in tables.Values)
            foreach (var (key, text) in t)
                if (key.StartsWith("lang_", StringComparison.Ordinal)) AddText(set, text);
        return ToSortedArray(set);
    }

    /// <summary>The fonts shipped beside the terms (Content/Fonts/fonts.json), read on first use.</summary>
    public FontManifest Fonts => fonts ??= ContentFolder == null
        ? FontManifest.Empty
        : FontManifest.Load(Path.Combine(ContentFolder, FontManifest.FontsFolder));

    static HashSet<int> BaseCodepoints()
    {
        var set = new HashSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        AddText(set, ExtraCharacters);
        return set;
    }

    static void AddTexts(HashSet<int> set, Dictionary<string, string> table)
    {
        foreach (var text in table.Values) AddText(set, text);
    }

    static void AddText(HashSet<int> set, string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (!Rune.IsControl(rune)) set.Add(rune.Value);
    }

    static int[] ToSortedArray(HashSet<int> set)
    {
        var a = new int[set.Count];
        set.CopyTo(a);
        Array.Sort(a);
        return a;
    }

    void LoadTables(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Log.Warning("Terms folder not found: " + folder);
            return;
        }
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            string code = Path.GetFileNameWithoutExtension(file);
            try
            {
                tables[code] = ParseTable(File.ReadAllText(file), Path.GetFileName(file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Log.Warning("Terms of \"" + code + "\" not loaded: " + e.Message);
            }
        }
        if (!tables.ContainsKey(DefaultLanguage))
            Log.Warning("No English terms in " + folder + "; missing terms will show their keys");
    }

    /// <summary>Parses one term table: a flat JSON object of key → text. Entries that are not text are skipped with a warning.</summary>
    public static Dictionary<string, string> ParseTable(string json, string name)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException(name + ": not valid JSON (line " + (e.LineNumber + 1) + ")", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException(name + ": expected an object of term key to text");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) table[p.Name] = p.Value.GetString()!;
                else Log.Warning(name + ": term \"" + p.Name + "\" is not a text; skipped");
            }
        }
        return table;
    }
}
