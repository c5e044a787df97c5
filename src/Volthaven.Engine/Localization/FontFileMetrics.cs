/*
 * Measures text from the font files themselves. The constructor parses each manifest face once
 * with Read, which records table offsets and a scale but keeps the raw bytes. Advance then picks a
 * face through the manifest, and AdvanceOf maps the codepoint to a glyph and its width on demand.
 * Results are cached per codepoint at font size 1, so later calls only multiply.
 */
using System.Buffers.Binary;
using Volthaven.Engine.Ui;

namespace Volthaven.Engine.Localization;

/// <summary>
/// Glyph advances of the manifest's fonts read from their files (cmap, hhea, hmtx), each codepoint from
/// the first face that has it, rounded the way the desktop's atlases round them at their base size: text
/// measured here is laid out exactly as it is drawn, without a window.
/// </summary>
public sealed class FontFileMetrics : IFontMetrics
{
    /// <summary>
    /// Same order as manifest.Faces, because FaceFor returns an index that is used here.
    /// </summary>
    readonly List<Face> faces = new();
    readonly FontManifest manifest;
    readonly Dictionary<int, float> advances = new();
    readonly int baseSize;

    sealed class Face
    {
        public required byte[] Data;
        public int Cmap4 = -1, Cmap12 = -1, Hmtx, NumHMetrics;
        public float Scale;
    }

    /// <param name="baseSize">The atlas size advances are rounded at (whole pixels).</param>
    public FontFileMetrics(FontManifest manifest, int baseSize = 64)
    {
        this.manifest = manifest;
        this.baseSize = baseSize;
        foreach (var f in manifest.Faces) faces.Add(Read(File.ReadAllBytes(f.FullPath), f.File, baseSize));
    }

    public int Version => 1;

    public float LineHeight(float fontSize) => 1.25f * fontSize;

    /// <summary>
    /// A codepoint that no face covers is measured with face 0, where an unmapped character gives
    /// glyph 0. With no faces at all, the fixed metrics answer.
    /// </summary>
    public float Advance(int codepoint, float fontSize)
    {
        if (!advances.TryGetValue(codepoint, out float a))
        {
            int f = faces.Count == 0 ? -1 : Math.Max(manifest.FaceFor(codepoint), 0);
            a = f < 0 ? FixedAdvanceMetrics.Instance.Advance(codepoint, 1f) : AdvanceOf(faces[f], codepoint) / (float)baseSize;
            advances[codepoint] = a;
        }
        return a * fontSize;
    }

    static int AdvanceOf(Face f, int codepoint)
    {
        int glyph = Glyph(f, codepoint);
        // Glyphs past the last full hmtx record share its advance, so the index is capped there.
        int i = Math.Min(glyph, f.NumHMetrics - 1);
        int units = U16(f.Data, f.Hmtx + 4 * i);
        // Whole pixels at the base size, truncated, as the atlas loader stores them.
        return (int)(units * f.Scale);
    }

    static Face Read(byte[] d, string name, int baseSize)
    {
        try
        {
            int numTables = U16(d, 4);
            int cmap = -1, hhea = -1, hmtx = -1;
            for (int i = 0; i < numTables; i++)
            {
                int rec = 12 + 16 * i;
                uint tag = U32(d, rec);
                int off = (int)U32(d, rec + 8);
                if (tag == 0x636D6170) cmap = off;        // "cmap"
                else if (tag == 0x68686561) hhea = off;   // "hhea"
                else if (tag == 0x686D7478) hmtx = off;   // "hmtx"
            }
            if (cmap < 0 || hhea < 0 || hmtx < 0) throw new FormatException(name + ": cmap, hhea or hmtx missing");
            int ascent = (short)U16(d, hhea + 4), descent = (short)U16(d, hhea + 6);
            // Scale maps ascent minus descent, not the em, to baseSize pixels. Descent is normally
            // negative: 800 and -200 at 64 give 0.064, so 510 units become 32.64, cut to 32, and
            // are cached as 0.5.
            var face = new Face { Data = d, Hmtx = hmtx, NumHMetrics = U16(d, hhea + 34), Scale = baseSize / (float)(ascent - descent) };
            int subtables = U16(d, cmap + 2);
            for (int i = 0; i < subtables; i++)
            {
                int rec = cmap + 4 + 8 * i;
                int platform = U16(d, rec), encoding = U16(d, rec + 2);
                // Only Unicode subtables are kept: platform 0, or platform 3 with encoding 1 or
                // 10. The first of each format wins.
                if (!(platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10)))) continue;
                int sub = cmap + (int)U32(d, rec + 4);
                int format = U16(d, sub);
                if (format == 4 && face.Cmap4 < 0) face.Cmap4 = sub;
                else if (format == 12 && face.Cmap12 < 0) face.Cmap12 = sub;
            }
            return face;
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new FormatException(name + ": truncated font table");
        }
    }

    static int Glyph(Face f, int c)
    {
        var d = f.Data;
        // A format 12 table decides alone; format 4 is not consulted when a codepoint is absent
        // from it.
        if (f.Cmap12 >= 0)
        {
            uint groups = U32(d, f.Cmap12 + 12);
            for (uint g = 0; g < groups; g++)
            {
                int at = f.Cmap12 + 16 + (int)(12 * g);
                uint start = U32(d, at), end = U32(d, at + 4);
                if (c >= start && c <= end) return (int)(U32(d, at + 8) + (uint)c - start);
            }
            return 0;
        }
        // Format 4 holds 16-bit codes only.
        if (f.Cmap4 < 0 || c > 0xFFFF) return 0;
        int sub = f.Cmap4;
        int segCount = U16(d, sub + 6) / 2;
        // Four parallel arrays of 16-bit values; the extra 2 skips the padding word after the end
        // codes.
        int endCodes = sub + 14, startCodes = endCodes + 2 * segCount + 2, deltas = startCodes + 2 * segCount, offsets = deltas + 2 * segCount;
        for (int s = 0; s < segCount; s++)
        {
            // Segments are sorted by end code, so the first one ending at or after c is the only
            // candidate.
            if (c > U16(d, endCodes + 2 * s)) continue;
            int start = U16(d, startCodes + 2 * s);
            if (c < start) return 0;
            int delta = U16(d, deltas + 2 * s), ro = U16(d, offsets + 2 * s);
            // The delta wraps modulo 65536: c = 65 with delta 65500 gives 65565, hence glyph 29.
            if (ro == 0) return (c + delta) & 0xFFFF;
            // The range offset counts from the position of its own entry, not from the table
            // start.
            int glyph = U16(d, offsets + 2 * s + ro + 2 * (c - start));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
