using System.Text.Json;
using Volthaven.Engine.Diagnostics;

namespace Volthaven.Engine.Localization;

/// <summary>One shipped font file: what it covers and under which licence.</summary>
public sealed class FontFace
{
    FontCoverage? coverage;

    public FontFace(string file, string fullPath, IReadOnlyList<string> scripts, string licence)
    {
        File = file;
        FullPath = fullPath;
        Scripts = scripts;
        Licence = licence;
    }

    /// <summary>File name inside Content/Fonts.</summary>
    public string File { get; }
    public string FullPath { get; }
    /// <summary>Scripts the face is shipped for, e.g. "Latin", "Cyrillic", "Kana", "Han", "Hangul".</summary>
    public IReadOnlyList<string> Scripts { get; }
    /// <summary>Licence file beside the font.</summary>
    public string Licence { get; }

    /// <summary>The face's codepoint coverage, read from its cmap on first use (none when the file is unreadable).</summary>
    public FontCoverage Coverage
    {
        get
        {
            if (coverage != null) return coverage;
            try
            {
                coverage = FontCoverage.FromFile(FullPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Log.Warning("Font " + File + " unreadable: " + e.Message);
                coverage = FontCoverage.None;
            }
            return coverage;
        }
    }
}

/// <summary>
/// The fonts of Content/Fonts/fonts.json in load and fall-back order: a painter loads every face
/// (LoadFontEx(path, size, codepoints)) with the codepoints <see cref="Assign"/> gives it, and draws
/// each character with the first face that has it.
/// </summary>
public sealed class FontManifest
{
    public const string FontsFolder = "Fonts";
    public const string FileName = "fonts.json";

    public static readonly FontManifest Empty = new([]);

    public FontManifest(IReadOnlyList<FontFace> faces) => Faces = faces;

    /// <summary>Faces in fall-back order: the first that covers a character draws it.</summary>
    public IReadOnlyList<FontFace> Faces { get; }

    /// <summary>Reads fonts.json in <paramref name="folder"/>; a missing or malformed manifest gives no faces and a warning.</summary>
    public static FontManifest Load(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            return Parse(System.IO.File.ReadAllText(path), folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Warning("Font manifest not loaded: " + path + " (" + e.Message + ")");
            return Empty;
        }
    }

    /// <summary>{"fonts": [{"file": "...", "scripts": ["Latin", ...], "licence": "..."}, ...]} in fall-back order.</summary>
    public static FontManifest Parse(string json, string folder)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var faces = new List<FontFace>();
            foreach (var f in doc.RootElement.GetProperty("fonts").EnumerateArray())
            {
                string file = f.GetProperty("file").GetString() ?? "";
                // Names only: a manifest never points outside its folder.
                if (file.Length == 0 || file != Path.GetFileName(file))
                    throw new FormatException("bad font file name \"" + file + "\"");
                var scripts = new List<string>();
                if (f.TryGetProperty("scripts", out var s))
                    foreach (var e in s.EnumerateArray()) scripts.Add(e.GetString() ?? "");
                string licence = f.TryGetProperty("licence", out var l) ? l.GetString() ?? "" : "";
                faces.Add(new FontFace(file, Path.Combine(folder, file), scripts, licence));
            }
            return new FontManifest(faces);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException(FileName + ": " + e.Message, e);
        }
    }

    /// <summary>Index of the first face that has a glyph for <paramref name="codepoint"/>, or -1.</summary>
    public int FaceFor(int codepoint)
    {
        for (int i = 0; i < Faces.Count; i++)
            if (Faces[i].Coverage.Covers(codepoint)) return i;
        return -1;
    }

    /// <summary>
    /// Splits <paramref name="codepoints"/> between the faces: each goes to the first face that covers it,
    /// those no face covers to face 0 (they draw as nothing). One array per face, in face order.
    /// </summary>
    public int[][] Assign(ReadOnlySpan<int> codepoints)
    {
        var lists = new List<int>[Faces.Count];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<int>();
        foreach (int c in codepoints)
        {
            int f = FaceFor(c);
            if (lists.Length > 0) lists[f < 0 ? 0 : f].Add(c);
        }
        var result = new int[lists.Length][];
        for (int i = 0; i < lists.Length; i++) result[i] = lists[i].ToArray();
        return result;
    }
}
