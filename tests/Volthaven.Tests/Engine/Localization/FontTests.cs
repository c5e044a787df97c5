/*
 * Checks that the shipped fonts can draw the game's texts, and that font files and manifests are
 * read correctly. The first test walks the shipped term tables and asks the manifest for a face
 * for each character. The others use SyntheticFont, which builds a tiny font in memory with known
 * mapped and unmapped characters, so that coverage, refusal of bad data and the choice of face can
 * be checked exactly.
 */
using System.Buffers.Binary;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Localization;

namespace Volthaven.Tests.Engine.Localization;

public class FontTests
{
    static readonly string Content = Path.Combine(AppContext.BaseDirectory, "Content");

    [Fact]
    public void Every_character_of_every_text_has_a_glyph_in_the_shipped_fonts()
    {
        var l = new Localizer(null, Content);
        var fonts = l.Fonts;
        Assert.NotEmpty(fonts.Faces);
        foreach (var face in fonts.Faces)
        {
            Assert.True(File.Exists(face.FullPath), face.File);
            Assert.True(File.Exists(Path.Combine(Content, FontManifest.FontsFolder, face.Licence)), face.File + " has no licence file");
            Assert.True(face.Coverage.Count > 100, face.File + " reads as nearly empty");
        }

        // Gaps are collected and reported together, so one failing run lists them all with
        // language and key.
        var uncovered = new List<string>();
        foreach (var code in Localizer.OrdinaryLanguages)
            foreach (var key in l.KeysOf(code))
            {
                l.TryGetText(code, key, out var text);
                foreach (var rune in text.EnumerateRunes())
                    if (!System.Text.Rune.IsControl(rune) && fonts.FaceFor(rune.Value) < 0)
                        uncovered.Add(code + "/" + key + ": U+" + rune.Value.ToString("X4"));
            }
        // The codepoint set also holds characters that the localizer adds itself, which the walk
        // over the texts could miss.
        foreach (int c in l.Codepoints())
            if (fonts.FaceFor(c) < 0) uncovered.Add("codepoint set: U+" + c.ToString("X4"));
        Assert.True(uncovered.Count == 0, string.Join("\n", uncovered));

        // Each codepoint is handed to exactly one face.
        int[][] split = fonts.Assign(l.Codepoints());
        // The index into split is the face index, so a face that receives nothing still needs its
        // own entry.
        Assert.Equal(fonts.Faces.Count, split.Length);
        Assert.Equal(l.Codepoints().Length, split.Sum(s => s.Length));
    }

    [Fact]
    public void Cmap_formats_4_and_12_are_read_and_missing_glyphs_left_out()
    {
        var cov = FontCoverage.FromBytes(SyntheticFont());
        // Format 4: 'A'..'C' by delta, U+3042..U+3044 through the glyph array with U+3043 unmapped.
        foreach (int c in new[] { 'A', 'B', 'C', 0x3042, 0x3044, 0x1F600, 0x1F601, 0x20001 })
            Assert.True(cov.Covers(c), "U+" + c.ToString("X"));
        // These are neighbours just outside a range, the hole at U+3043, the terminator 0xFFFF,
        // whose delta of 1 wraps to glyph 0, and U+20000, which lies in a group but maps to glyph
        // 0. Glyph 0 counts as not covered.
        foreach (int c in new[] { '@', 'D', 0x3043, 0xFFFF, 0x1F602, 0x20000 })
            Assert.False(cov.Covers(c), "U+" + c.ToString("X"));
        // Three letters, two from the glyph array, two from the first format 12 group and one from
        // the second make 8.
        Assert.Equal(8, cov.Count);
    }

    [Theory]
    [InlineData("ttcf")]
    [InlineData("junk")]
    [InlineData("short")]
    public void Collections_and_damaged_fonts_are_refused(string kind)
    {
        // The first two kinds overwrite the four-byte version at the start. The short one keeps 40
        // bytes: 28 of header and directory and 12 of the cmap, although the directory promises
        // 106.
        byte[] font = SyntheticFont();
        if (kind == "ttcf") "ttcf"u8.CopyTo(font);
        if (kind == "junk") "junk"u8.CopyTo(font);
        if (kind == "short") font = font[..40];
        Assert.Throws<FormatException>(() => FontCoverage.FromBytes(font));
    }

    [Fact]
    public void Manifest_keeps_its_order_and_never_points_outside_its_folder()
    {
        string dir = HeadlessHost.MakeTempDirectory();
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "a.ttf"), SyntheticFont());
            var m = FontManifest.Parse("""{"fonts":[{"file":"missing.ttf","scripts":["Han"]},{"file":"a.ttf","scripts":["Latin"],"licence":"a.txt"}]}""", dir);
            Assert.Equal(["missing.ttf", "a.ttf"], m.Faces.Select(f => f.File));
            // The missing file keeps index 0 but covers nothing, so 'A' falls through to face 1.
            Assert.Equal(1, m.FaceFor('A'));
            Assert.Equal(-1, m.FaceFor('Z'));
            // 'Z' has no face, yet Assign still hands it to face 0, so no codepoint is dropped.
            int[][] split = m.Assign([(int)'A', 'Z']);
            Assert.Equal(['Z'], split[0]);
            Assert.Equal(['A'], split[1]);

            Assert.Throws<FormatException>(() => FontManifest.Parse("""{"fonts":[{"file":"../x.ttf"}]}""", dir));
            Assert.Throws<FormatException>(() => FontManifest.Parse("""{"fonts":[{"file":"/etc/x.ttf"}]}""", dir));
            Assert.Throws<FormatException>(() => FontManifest.Parse("""{"faces":[]}""", dir));
            // An absent folder gives an empty manifest, while malformed content throws.
            Assert.Empty(FontManifest.Load(Path.Combine(dir, "nowhere")).Faces);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>An sfnt holding only a cmap with a format 4 and a format 12 subtable.</summary>
    static byte[] SyntheticFont()
    {
        // Format 4 is a run of 16-bit words, gathered here in file order and written big-endian
        // later. The delta is added to the character modulo 65536: 'A' is 65, and 65 - 60 gives
        // glyph 5.
        var f4 = new List<ushort>();
        // Segments: 'A'..'C' (delta), U+3042..U+3044 (glyph array), 0xFFFF terminator.
        ushort[] ends = [0x43, 0x3044, 0xFFFF], starts = [0x41, 0x3042, 0xFFFF], deltas = [unchecked((ushort)-60), 0, 1];
        int segCount = 3;
        // idRangeOffset of segment 1 points just past the idRangeOffset array (two entries further on).
        ushort[] rangeOffsets = [0, (ushort)(2 * (segCount - 1)), 0];
        ushort[] glyphs = [7, 0, 9];
        // Fixed fields take 16 bytes including the pad word, each segment 8 and each glyph 2: 16 +
        // 24 + 6 = 46.
        int length = 16 + 8 * segCount + 2 * glyphs.Length;
        // The last three words are the binary search fields for three segments: range 4, selector
        // 1 and shift 6 - 4 = 2.
        f4.AddRange([4, (ushort)length, 0, (ushort)(2 * segCount), 4, 1, 2]);
        f4.AddRange(ends);
        // The format requires a zero pad word between the end codes and the start codes.
        f4.Add(0);
        f4.AddRange(starts);
        f4.AddRange(deltas);
        f4.AddRange(rangeOffsets);
        f4.AddRange(glyphs);

        // Format 12: U+1F600..U+1F601 → glyph 5; U+20000..U+20001 starting at glyph 0.
        uint[][] groups = [[0x1F600, 0x1F601, 5], [0x20000, 0x20001, 0]];
        var f12 = new byte[16 + 12 * groups.Length];
        BinaryPrimitives.WriteUInt16BigEndian(f12, 12);
        BinaryPrimitives.WriteUInt32BigEndian(f12.AsSpan(4), (uint)f12.Length);
        BinaryPrimitives.WriteUInt32BigEndian(f12.AsSpan(12), (uint)groups.Length);
        for (int g = 0; g < groups.Length; g++)
            for (int k = 0; k < 3; k++)
                BinaryPrimitives.WriteUInt32BigEndian(f12.AsSpan(16 + 12 * g + 4 * k), groups[g][k]);

        // Four bytes of header and two records of 8 bytes put the first subtable at offset 20; the
        // second follows 46 bytes later at 66.
        int cmapHeader = 4 + 8 * 2;
        var cmap = new byte[cmapHeader + 2 * f4.Count + f12.Length];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 2);
        WriteRecord(cmap, 4, 3, 1, (uint)cmapHeader);
        WriteRecord(cmap, 12, 3, 10, (uint)(cmapHeader + 2 * f4.Count));
        for (int i = 0; i < f4.Count; i++) BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(cmapHeader + 2 * i), f4[i]);
        f12.CopyTo(cmap, cmapHeader + 2 * f4.Count);

        var font = new byte[12 + 16 + cmap.Length];
        BinaryPrimitives.WriteUInt32BigEndian(font, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), 1);
        "cmap"u8.CopyTo(font.AsSpan(12));
        // The table offset counts from the start of the file: 12 bytes of header plus one
        // directory entry of 16. The checksum before it stays zero.
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(20), 28);
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(24), (uint)cmap.Length);
        cmap.CopyTo(font, 28);
        return font;
    }

    static void WriteRecord(byte[] cmap, int at, ushort platform, ushort encoding, uint offset)
    {
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(at), platform);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(at + 2), encoding);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(at + 4), offset);
    }
}
