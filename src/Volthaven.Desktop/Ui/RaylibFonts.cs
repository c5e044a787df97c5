using Raylib_cs;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Localization;
using Volthaven.Engine.Ui;

namespace Volthaven.Desktop.Ui;

/// <summary>
/// The shipped fonts loaded as raylib atlases with exactly the codepoints the game's texts use, each
/// codepoint in the first face of the manifest that has it. Also the glyph metrics text layout uses,
/// so that what is measured is what is drawn.
/// </summary>
public sealed unsafe class RaylibFonts : IFontMetrics, IDisposable
{
    /// <summary>Atlas glyph size; larger texts are scaled up with bilinear filtering.</summary>
    public const int BaseSize = 64;

    readonly List<Font> fonts = new();
    readonly List<bool> owned = new();
    readonly Dictionary<int, int> faceOf = new();
    readonly Dictionary<long, float> advances = new();
    int version;

    public int Version => version;

    /// <summary>Loads every face of <paramref name="manifest"/> for <paramref name="codepoints"/>; the default font when none loads.</summary>
    public void Load(FontManifest manifest, ReadOnlySpan<int> codepoints)
    {
        Unload();
        var assigned = manifest.Assign(codepoints);
        for (int f = 0; f < manifest.Faces.Count; f++)
        {
            var cps = assigned[f];
            if (cps.Length == 0) continue;
            var face = manifest.Faces[f];
            if (!File.Exists(face.FullPath))
            {
                Log.Warning("Font file missing: " + face.FullPath);
                continue;
            }
            // On a high-DPI display the UI is drawn at twice the pixels: so are the glyphs, to stay sharp.
            int size = Raylib.GetWindowScaleDPI().X >= 1.5f ? BaseSize * 2 : BaseSize;
            var font = Raylib.LoadFontEx(face.FullPath, size, cps, cps.Length);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            {
                Log.Warning("Font not loaded: " + face.FullPath);
                continue;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            int index = fonts.Count;
            fonts.Add(font);
            owned.Add(true);
            foreach (int c in cps) faceOf.TryAdd(c, index);
        }
        if (fonts.Count == 0)
        {
            Log.Warning("No UI font loaded; using raylib's default font (Latin only)");
            fonts.Add(Raylib.GetFontDefault());
            owned.Add(false);
        }
        version++;
    }

    public int FaceCount => fonts.Count;

    /// <summary>The loaded face that holds <paramref name="codepoint"/> (face 0 when none does).</summary>
    public Font FontFor(int codepoint) => fonts[faceOf.TryGetValue(codepoint, out int f) ? f : 0];

    public bool Has(int codepoint) => faceOf.ContainsKey(codepoint);

    public float Advance(int codepoint, float fontSize)
    {
        if (fonts.Count == 0) return FixedAdvanceMetrics.Instance.Advance(codepoint, fontSize);
        long key = codepoint;
        if (!advances.TryGetValue(key, out float a))
        {
            var font = FontFor(codepoint);
            int i = Raylib.GetGlyphIndex(font, codepoint);
            var g = font.Glyphs[i];
            a = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            a /= font.BaseSize;
            advances[key] = a;
        }
        return a * fontSize;
    }

    public float LineHeight(float fontSize) => 1.25f * fontSize;

    void Unload()
    {
        for (int i = 0; i < fonts.Count; i++)
            if (owned[i]) Raylib.UnloadFont(fonts[i]);
        fonts.Clear();
        owned.Clear();
        faceOf.Clear();
        advances.Clear();
    }

    public void Dispose() => Unload();
}
