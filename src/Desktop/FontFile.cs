using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using Microsoft.Win32.SafeHandles;

namespace FistStreet.Desktop;

/// <summary>Bytes outside the collected heap, in pages of their own given back to the system when
/// disposed: a font face of some megabytes read once to make an atlas must not stay in the process,
/// neither as memory the collector keeps nor in the C allocator's free lists.</summary>
sealed unsafe class NativeBuffer : IDisposable
{
    readonly MemoryMappedFile pages;
    readonly MemoryMappedViewAccessor view;
    bool acquired;

    public byte* Pointer { get; private set; }
    public int Length { get; }

    public NativeBuffer(int length)
    {
        Length = length;
        pages = MemoryMappedFile.CreateNew(null, Math.Max(1, length), MemoryMappedFileAccess.ReadWrite);
        view = pages.CreateViewAccessor(0, Math.Max(1, length), MemoryMappedFileAccess.ReadWrite);
        byte* p = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        acquired = true;
        Pointer = p + view.PointerOffset;
    }

    public Span<byte> Span => Pointer == null ? Span<byte>.Empty : new Span<byte>(Pointer, Length);

    public void Dispose()
    {
        if (acquired) view.SafeMemoryMappedViewHandle.ReleasePointer();
        acquired = false;
        Pointer = null;
        view.Dispose();
        pages.Dispose();
    }
}

/// <summary>
/// The little the UI needs to know of a TrueType or OpenType font file: one face read out of a
/// collection (.ttc) as a font file of its own (the window library reads single fonts only),
/// which characters a face has (its character map) and its line height. Malformed files throw
/// <see cref="InvalidDataException"/>.
/// </summary>
static class FontFile
{
    const uint Collection = 0x74746366; // "ttcf"
    const int MaxTables = 256;

    /// <summary>Reads the face at <paramref name="index"/> of the file (0 for a single font) as a
    /// standalone font: its header and table records, then each table, 4-byte aligned. Only the
    /// face's own tables are read.</summary>
    public static NativeBuffer ReadFace(string path, int index)
    {
        using var file = File.OpenHandle(path);
        long fileLength = RandomAccess.GetLength(file);
        Span<byte> header = stackalloc byte[12];
        Read(file, header, 0);
        long start = 0;
        if (U32(header, 0) == Collection)
        {
            uint count = U32(header, 8);
            if (index < 0 || index >= count) throw new InvalidDataException($"face {index} asked of a collection of {count}");
            Span<byte> offset = stackalloc byte[4];
            Read(file, offset, 12 + 4L * index);
            start = U32(offset, 0);
            Read(file, header, start);
        }
        else if (index != 0) throw new InvalidDataException($"face {index} asked of a file with one face");

        int tables = U16(header, 4);
        if (tables == 0 || tables > MaxTables) throw new InvalidDataException($"the font has {tables} tables");
        var records = new byte[16 * tables];
        Read(file, records, start + 12);
        long size = 12 + records.Length;
        for (int t = 0; t < tables; t++)
        {
            long from = U32(records, 16 * t + 8), length = U32(records, 16 * t + 12);
            if (from + length > fileLength) throw new InvalidDataException("the font file is cut short");
            size += Align(length);
        }
        if (size > int.MaxValue / 2) throw new InvalidDataException("the font is too large");

        var face = new NativeBuffer((int)size);
        try
        {
            var into = face.Span;
            header.CopyTo(into);
            int at = 12 + records.Length;
            for (int t = 0; t < tables; t++)
            {
                long from = U32(records, 16 * t + 8);
                int length = (int)U32(records, 16 * t + 12);
                Read(file, into.Slice(at, length), from);
                BinaryPrimitives.WriteUInt32BigEndian(records.AsSpan(16 * t + 8), (uint)at);
                at += (int)Align(length);
            }
            records.CopyTo(into.Slice(12));
            return face;
        }
        catch
        {
            face.Dispose();
            throw;
        }
    }

    /// <summary>The face's line height (ascent plus descent) in ems: the window library sizes a font
    /// by its line, so faces with taller lines draw smaller letters at the same size.</summary>
    public static float LineInEms(ReadOnlySpan<byte> face)
    {
        int head = Table(face, 0x68656164, 54), hhea = Table(face, 0x68686561, 36); // "head", "hhea"
        int unitsPerEm = U16(face, head + 18);
        int ascent = (short)U16(face, hhea + 4), descent = (short)U16(face, hhea + 6);
        if (unitsPerEm == 0 || ascent - descent <= 0) throw new InvalidDataException("the font has no line height");
        return (ascent - descent) / (float)unitsPerEm;
    }

    /// <summary>The characters a face maps to a glyph, as sorted ranges of code points (first, last).</summary>
    public static List<(int First, int Last)> Characters(ReadOnlySpan<byte> face)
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
            int at = Within(face, (long)cmap + U32(face, entry + 4), 2);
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
    static int Table(ReadOnlySpan<byte> face, uint tag, int length)
    {
        int tables = U16(face, 4);
        for (int t = 0; t < tables; t++)
            if (U32(face, 12 + 16 * t) == tag) return Within(face, U32(face, 12 + 16 * t + 8), length);
        throw new InvalidDataException($"the font has no '{(char)(tag >> 24)}{(char)(tag >> 16 & 0xFF)}{(char)(tag >> 8 & 0xFF)}{(char)(tag & 0xFF)}' table");
    }

    static List<(int, int)> Format12(ReadOnlySpan<byte> f, int at)
    {
        uint groups = U32(f, at + 12);
        Within(f, at, 16 + 12 * (long)groups);
        var list = new List<(int, int)>();
        for (int g = 0; g < groups; g++)
        {
            int e = at + 16 + 12 * g;
            long first = U32(f, e), last = Math.Min(U32(f, e + 4), 0x10FFFF);
            if (U32(f, e + 8) == 0) first++; // glyph 0 is the missing-glyph box
            if (first <= last) list.Add(((int)first, (int)last));
        }
        return list;
    }

    static List<(int, int)> Format4(ReadOnlySpan<byte> f, int at)
    {
        int segments = U16(f, at + 6) / 2;
        int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        Within(f, at, offsets + 2 * segments - at);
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
                    glyph = g + 2 <= f.Length ? U16(f, g) : 0;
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

    static long Align(long n) => (n + 3) & ~3L;

    /// <summary>Fills the span from the file at the offset, or throws when the file ends first.</summary>
    static void Read(SafeFileHandle file, Span<byte> into, long offset)
    {
        while (into.Length > 0)
        {
            int n = RandomAccess.Read(file, into, offset);
            if (n <= 0) throw new InvalidDataException("the font file is cut short");
            into = into.Slice(n);
            offset += n;
        }
    }

    /// <summary>Checks that <paramref name="length"/> bytes from <paramref name="offset"/> are in the face.</summary>
    static int Within(ReadOnlySpan<byte> face, long offset, long length)
    {
        if (offset < 0 || length < 0 || offset + length > face.Length) throw new InvalidDataException("the font file is cut short");
        return (int)offset;
    }

    static uint U32(ReadOnlySpan<byte> f, int at) =>
        at >= 0 && at + 4 <= f.Length ? BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at)) : throw new InvalidDataException("the font file is cut short");

    static int U16(ReadOnlySpan<byte> f, int at) =>
        at >= 0 && at + 2 <= f.Length ? BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at)) : throw new InvalidDataException("the font file is cut short");
}
