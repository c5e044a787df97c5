using System.Numerics;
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

    /// <summary>A face's glyphs and atlas image, rasterised off the main thread; only its texture is left to make.</summary>
    public sealed class PreparedFace
    {
        public required string Path;
        public required int[] Codepoints;
        public nint Glyphs, Recs;
        public Raylib_cs.Image Atlas;
    }

    /// <summary>The atlases of a codepoint set, made on a worker while the window opens.</summary>
    public sealed class Prepared
    {
        public required int[] Codepoints;
        public required List<PreparedFace?> Faces;
    }

    /// <summary>
    /// Rasterises, on a worker, the atlases that <paramref name="codepointsOf"/> will ask for (every face of
    /// the manifest in <paramref name="contentFolder"/>, as <see cref="Load"/> assigns them).
    /// </summary>
    public static Task<Prepared> PrepareAsync(string contentFolder, Func<Localizer, int[]> codepointsOf) => Task.Run(() =>
    {
        var loc = new Localizer(null, contentFolder);
        var cps = codepointsOf(loc);
        var manifest = loc.Fonts;
        var assigned = manifest.Assign(cps);
        var faces = new List<PreparedFace?>();
        for (int f = 0; f < manifest.Faces.Count; f++)
        {
            var path = manifest.Faces[f].FullPath;
            faces.Add(assigned[f].Length == 0 || !File.Exists(path) ? null : Rasterise(path, assigned[f]));
        }
        return new Prepared { Codepoints = cps, Faces = faces };
    });

    // What raylib's LoadFontEx does before it makes the texture.
    static PreparedFace? Rasterise(string path, int[] cps)
    {
        var data = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, GlyphPadding, 0);
        for (int i = 0; i < cps.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new PreparedFace { Path = path, Codepoints = cps, Glyphs = (nint)glyphs, Recs = (nint)recs, Atlas = atlas };
    }

    const int GlyphPadding = 4;

    // raylib leaves a white 3 x 3 square in an atlas's bottom-right corner for shapes to sample, so that they
    // batch with the text: where it is there, the texture coordinates of its middle texel.
    static Vector2? WhiteSquare(Raylib_cs.Image atlas)
    {
        int w = atlas.Width, h = atlas.Height;
        if (w < 3 || h < 3) return null;
        for (int y = h - 3; y < h; y++)
            for (int x = w - 3; x < w; x++)
            {
                var c = Raylib.GetImageColor(atlas, x, y);
                if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255) return null;
            }
        return new Vector2((w - 1.5f) / w, (h - 1.5f) / h);
    }

    static Font FromPrepared(PreparedFace p, out Vector2? white)
    {
        white = WhiteSquare(p.Atlas);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = p.Codepoints.Length,
            GlyphPadding = GlyphPadding,
            Glyphs = (GlyphInfo*)p.Glyphs,
            Recs = (Rectangle*)p.Recs,
            Texture = Raylib.LoadTextureFromImage(p.Atlas),
        };
        Raylib.UnloadImage(p.Atlas);
        p.Glyphs = p.Recs = 0;
        return font;
    }

    static void Free(Prepared prepared)
    {
        foreach (var p in prepared.Faces)
        {
            if (p == null || p.Glyphs == 0) continue;
            Raylib.UnloadFontData((GlyphInfo*)p.Glyphs, p.Codepoints.Length);
            Raylib.MemFree((void*)p.Recs);
            Raylib.UnloadImage(p.Atlas);
            p.Glyphs = p.Recs = 0;
        }
    }

    /// <summary>
    /// Loads every face of <paramref name="manifest"/> for <paramref name="codepoints"/>; the default font when
    /// none loads. Atlases <paramref name="prepared"/> for the same faces and codepoints are used as they are.
    /// </summary>
    public void Load(FontManifest manifest, ReadOnlySpan<int> codepoints, Prepared? prepared = null)
    {
        Unload();
        var assigned = manifest.Assign(codepoints);
        bool usable = prepared != null && codepoints.SequenceEqual(prepared.Codepoints) && prepared.Faces.Count == manifest.Faces.Count;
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
            var ready = usable ? prepared!.Faces[f] : null;
            Vector2? white = null;
            var font = ready != null && size == BaseSize && ready.Path == face.FullPath && ready.Codepoints.AsSpan().SequenceEqual(cps)
                ? FromPrepared(ready, out white)
                : Raylib.LoadFontEx(face.FullPath, size, cps, cps.Length);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            {
                Log.Warning("Font not loaded: " + face.FullPath);
                continue;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            int index = fonts.Count;
            if (index == 0 && white is { } uv) White = (font.Texture.Id, uv);
            fonts.Add(font);
            owned.Add(true);
            foreach (int c in cps) faceOf.TryAdd(c, index);
        }
        if (prepared != null) Free(prepared);
        if (fonts.Count == 0)
        {
            Log.Warning("No UI font loaded; using raylib's default font (Latin only)");
            fonts.Add(Raylib.GetFontDefault());
            owned.Add(false);
        }
        version++;
    }

    public int FaceCount => fonts.Count;

    /// <summary>The first face's texture and a white texel in it, when raylib left one there (see <see cref="WhiteSquare"/>).</summary>
    public (uint Texture, Vector2 Uv)? White { get; private set; }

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
        White = null;
        for (int i = 0; i < fonts.Count; i++)
            if (owned[i]) Raylib.UnloadFont(fonts[i]);
        fonts.Clear();
        owned.Clear();
        faceOf.Clear();
        advances.Clear();
    }

    public void Dispose() => Unload();
}
