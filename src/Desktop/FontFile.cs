using System.Buffers.Binary;

namespace FistStreet.Desktop;

/// <summary>
/// The little the UI needs to know of a TrueType or OpenType font file: one face taken out of a
/// collection (.ttc) as a font file of its own (the window library reads single fonts only), and
/// which characters a face has (its character map). Malformed files throw
/// <see cref="InvalidDataException"/>.
/// </summary>
static class FontFile
{
    const uint Collection = 0x74746366; // "ttcf"

    /// <summary>The face at <paramref name="index"/> as a standalone font file. A single font is
    /// returned as it is (for index 0).</summary>
    public static byte[] Face(byte[] file, int index)
    {
        if (U32(file, 0) != Collection)
        {
            if (index != 0) throw new InvalidDataException($"face {index} asked of a file with one face");
            return file;
        }
        uint count = U32(file, 8);
        if (index < 0 || index >= count) throw new InvalidDataException($"face {index} asked of a collection of {count}");
        int start = Offset(file, U32(file, 12 + 4 * index), 12);
        int tables = U16(file, start + 4);
        Offset(file, (uint)start, 12 + 16 * tables);

        // The new file: the face's header and table records, then each table, 4-byte aligned.
        int size = 12 + 16 * tables;
        for (int t = 0; t < tables; t++) size += Align(TableLength(file, start, t));
        var face = new byte[size];
        Array.Copy(file, start, face, 0, 12 + 16 * tables);
        int at = 12 + 16 * tables;
        for (int t = 0; t < tables; t++)
        {
            int record = start + 12 + 16 * t;
            int length = TableLength(file, start, t);
            int from = Offset(file, U32(file, record + 8), length);
            Array.Copy(file, from, face, at, length);
            BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(12 + 16 * t + 8), (uint)at);
            at += Align(length);
        }
        return face;
    }

    /// <summary>The face's line height (ascent plus descent) in ems: the window library sizes a font
    /// by its line, so faces with taller lines draw smaller letters at the same size.</summary>
    public static float LineInEms(byte[] face)
    {
        int head = Table(face, 0x68656164, 54), hhea = Table(face, 0x68686561, 36); // "head", "hhea"
        int unitsPerEm = U16(face, head + 18);
        int ascent = (short)U16(face, hhea + 4), descent = (short)U16(face, hhea + 6);
        if (unitsPerEm == 0 || ascent - descent <= 0) throw new InvalidDataException("the font has no line height");
        return (ascent - descent) / (float)unitsPerEm;
    }

    /// <summary>The characters a face maps to a glyph, as sorted ranges of code points (first, last).</summary>
    public static List<(int First, int Last)> Characters(byte[] face)
    {
        int cmap = Table(face, 0x636D6170, 4); // "cmap"

        // The full-range map (format 12) when there is one, else the basic one (format 4).
        int best = -1, bestFormat = 0;
        int subtables = U16(face, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int entry = cmap + 4 + 8 * i;
            int platform = U16(face, entry), encoding = U16(face, entry + 2);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int at = Offset(face, (uint)cmap + U32(face, entry + 4), 2);
            int format = U16(face, at);
            if ((format == 12 || format == 4) && format > bestFormat) { best = at; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode character map");
        var ranges = bestFormat == 12 ? Format12(face, best) : Format4(face, best);
        ranges.Sort();
        return Merge(ranges);
    }

    /// <summary>True when the sorted ranges hold the code point.</summary>
    public static bool Contains(List<(int First, int Last)> ranges, int codepoint)
    {
        int lo = 0, hi = ranges.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (codepoint < ranges[mid].First) hi = mid - 1;
            else if (codepoint > ranges[mid].Last) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Where the table with this tag starts, checked to hold <paramref name="length"/> bytes.</summary>
    static int Table(byte[] face, uint tag, int length)
    {
        int tables = U16(face, 4);
        for (int t = 0; t < tables; t++)
            if (U32(face, 12 + 16 * t) == tag) return Offset(face, U32(face, 12 + 16 * t + 8), length);
        throw new InvalidDataException($"the font has no '{(char)(tag >> 24)}{(char)(tag >> 16 & 0xFF)}{(char)(tag >> 8 & 0xFF)}{(char)(tag & 0xFF)}' table");
    }

    static List<(int, int)> Format12(byte[] f, int at)
    {
        uint groups = U32(f, at + 12);
        Offset(f, (uint)at, 16 + 12 * (long)groups);
        var list = new List<(int, int)>();
        for (int g = 0; g < groups; g++)
        {
            int e = at + 16 + 12 * g;
            int first = (int)U32(f, e), last = (int)U32(f, e + 4);
            if (U32(f, e + 8) == 0) first++; // glyph 0 is the missing-glyph box
            if (first <= last && first >= 0) list.Add((first, Math.Min(last, 0x10FFFF)));
        }
        return list;
    }

    static List<(int, int)> Format4(byte[] f, int at)
    {
        int segments = U16(f, at + 6) / 2;
        int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        Offset(f, (uint)at, offsets + 2 * segments - at);
        var list = new List<(int, int)>();
        for (int s = 0; s < segments; s++)
        {
            int first = U16(f, starts + 2 * s), last = U16(f, ends + 2 * s);
            int delta = U16(f, deltas + 2 * s), rangeOffset = U16(f, offsets + 2 * s);
            int runStart = -1;
            for (int c = first; c <= last && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int g = offsets + 2 * s + rangeOffset + 2 * (c - first);
                    glyph = g + 1 < f.Length ? U16(f, g) : 0;
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0 && runStart < 0) runStart = c;
                if (glyph == 0 && runStart >= 0) { list.Add((runStart, c - 1)); runStart = -1; }
            }
            if (runStart >= 0) list.Add((runStart, Math.Min(last, 0xFFFE)));
        }
        return list;
    }

    static List<(int, int)> Merge(List<(int First, int Last)> sorted)
    {
        var merged = new List<(int, int)>();
        foreach (var r in sorted)
        {
            if (merged.Count > 0 && r.First <= merged[^1].Item2 + 1)
                merged[^1] = (merged[^1].Item1, Math.Max(merged[^1].Item2, r.Last));
            else merged.Add(r);
        }
        return merged;
    }

    static int TableLength(byte[] file, int start, int t)
    {
        uint length = U32(file, start + 12 + 16 * t + 12);
        if (length > int.MaxValue / 2) throw new InvalidDataException("a font table is too long");
        return (int)length;
    }

    static int Align(int n) => (n + 3) & ~3;

    /// <summary>Checks that <paramref name="length"/> bytes from <paramref name="offset"/> are in the file.</summary>
    static int Offset(byte[] file, uint offset, long length)
    {
        if (length < 0 || offset + length > file.Length) throw new InvalidDataException("the font file is cut short");
        return (int)offset;
    }

    static uint U32(byte[] f, int at) =>
        at >= 0 && at + 4 <= f.Length ? BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at)) : throw new InvalidDataException("the font file is cut short");

    static int U16(byte[] f, int at) =>
        at >= 0 && at + 2 <= f.Length ? BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at)) : throw new InvalidDataException("the font file is cut short");
}
