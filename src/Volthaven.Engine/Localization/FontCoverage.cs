/*
 * Works out which codepoints a font can show by reading its cmap table into sorted ranges, then
 * answers lookups by binary search. FromFile passes the bytes to FromBytes, whose Parse finds the
 * table and hands its Unicode subtables of format 4 and 12 to the matching reader. Both readers
 * append to one shared list, which the constructor sorts and merges into two parallel arrays.
 * Offsets taken from the font go through U16 and U32, whose slicing stops a read outside the data.
 */
using System.Buffers.Binary;

namespace Volthaven.Engine.Localization;

/// <summary>
/// Which codepoints a TrueType/OpenType font maps to a glyph, read from its cmap table
/// (Unicode subtables of format 4 and 12). Pure managed code: no font library needed.
/// </summary>
public sealed class FontCoverage
{
    // Sorted, non-overlapping inclusive ranges.
    readonly int[] starts;
    readonly int[] ends;

    /// <summary>
    /// Ranges may arrive unordered and overlapping, since several subtables can describe the same
    /// codepoints. The list passed in is sorted in place.
    /// </summary>
    FontCoverage(List<(int Start, int End)> ranges)
    {
        ranges.Sort(static (a, b) => a.Start.CompareTo(b.Start));
        var merged = new List<(int Start, int End)>(ranges.Count);
        foreach (var r in ranges)
        {
            // The + 1 also joins ranges that merely touch: 65–70 and 71–80 become 65–80. Max keeps
            // the longer end when one range lies inside another.
            if (merged.Count > 0 && r.Start <= merged[^1].End + 1)
                merged[^1] = (merged[^1].Start, Math.Max(merged[^1].End, r.End));
            else merged.Add(r);
        }
        starts = new int[merged.Count];
        ends = new int[merged.Count];
        for (int i = 0; i < merged.Count; i++) (starts[i], ends[i]) = merged[i];
    }

    public static readonly FontCoverage None = new(new List<(int, int)>());

    /// <summary>Number of codepoints with a glyph.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < starts.Length; i++) n += ends[i] - starts[i] + 1;
            return n;
        }
    }

    public bool Covers(int codepoint)
    {
        // A miss returns the complement of the index of the next larger start, so ~i - 1 is the
        // last range starting below the codepoint. With ranges 32–126 and 160–255, 130 gives index
        // 0 and fails against 126; 10 gives -1, as does an empty font.
        int i = Array.BinarySearch(starts, codepoint);
        if (i >= 0) return true;
        i = ~i - 1;
        return i >= 0 && codepoint <= ends[i];
    }

    public static FontCoverage FromFile(string path) => FromBytes(File.ReadAllBytes(path), Path.GetFileName(path));

    /// <summary>Reads the cmap of a single-face font (TrueType or CFF-flavoured OpenType).</summary>
    public static FontCoverage FromBytes(ReadOnlySpan<byte> font, string name = "font")
    {
        try
        {
            return Parse(font, name);
        }
        catch (ArgumentOutOfRangeException)
        {
            // Slice throws this when an offset or length leaves the data, so callers see one
            // exception type for malformed fonts.
            throw new FormatException(name + ": truncated font table");
        }
    }

    static FontCoverage Parse(ReadOnlySpan<byte> font, string name)
    {
        uint version = U32(font, 0);
        if (version == 0x74746366) // "ttcf"
            throw new FormatException(name + ": a font collection; extract one face first");
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565) // 1.0, "OTTO", "true"
            throw new FormatException(name + ": not a TrueType or OpenType font");
        int numTables = U16(font, 4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            if (U32(font, rec) == 0x636D6170) // "cmap"
            {
                cmap = (int)U32(font, rec + 8);
                break;
            }
        }
        if (cmap < 0) throw new FormatException(name + ": no cmap table");

        var ranges = new List<(int, int)>();
        bool any = false;
        int subtables = U16(font, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(font, rec), encoding = U16(font, rec + 2);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the basic
            // plane and 10 the full range.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Subtable offsets count from the start of the cmap table, not of the file.
            int sub = cmap + (int)U32(font, rec + 4);
            int format = U16(font, sub);
            if (format == 4) { ReadFormat4(font, sub, ranges); any = true; }
            else if (format == 12) { ReadFormat12(font, sub, ranges); any = true; }
        }
        if (!any) throw new FormatException(name + ": no Unicode cmap subtable of format 4 or 12");
        return new FontCoverage(ranges);
    }

    static void ReadFormat4(ReadOnlySpan<byte> f, int sub, List<(int, int)> ranges)
    {
        int segCount = U16(f, sub + 6) / 2;
        int endCodes = sub + 14;
        // The extra 2 skips a padding word between the end codes and the start codes.
        int startCodes = endCodes + 2 * segCount + 2;
        int deltas = startCodes + 2 * segCount;
        int rangeOffsets = deltas + 2 * segCount;
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(f, endCodes + 2 * s);
            int start = U16(f, startCodes + 2 * s);
            int delta = U16(f, deltas + 2 * s);
            int rangeOffset = U16(f, rangeOffsets + 2 * s);
            if (start > end) continue;
            int runStart = -1;
            // 0xFFFF is left out because it only marks the closing segment.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The delta wraps modulo 65536: codepoint 65 with delta 65504 gives glyph 33.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // A non-zero range offset counts from its own position in the offset array.
                    // Glyph 0 found there means missing, so no delta is added to it.
                    int at = rangeOffsets + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = U16(f, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                {
                    if (runStart < 0) runStart = c;
                }
                else if (runStart >= 0)
                {
                    ranges.Add((runStart, c - 1));
                    runStart = -1;
                }
            }
            // Closes a run that lasts to the segment's end, where no missing glyph ended it.
            if (runStart >= 0) ranges.Add((runStart, Math.Min(end, 0xFFFE)));
        }
    }

    static void ReadFormat12(ReadOnlySpan<byte> f, int sub, List<(int, int)> ranges)
    {
        uint groups = U32(f, sub + 12);
        for (uint g = 0; g < groups; g++)
        {
            int at = sub + 16 + (int)(12 * g);
            int start = (int)U32(f, at), end = (int)U32(f, at + 4);
            uint glyph = U32(f, at + 8);
            if (end < start) continue;
            // Glyph numbers rise by one per codepoint within a group, so only the first can be 0.
            // A group of one codepoint then becomes empty and is dropped below.
            if (glyph == 0) start++; // the first codepoint maps to the missing glyph
            if (start <= end) ranges.Add((start, end));
        }
    }

    static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
