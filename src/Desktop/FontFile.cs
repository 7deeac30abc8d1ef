using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using System.Numerics;
using SkiaSharp;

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
/// What the window library needs of a face the drawing library found or opened: the face as a font
/// file of its own (the window library reads single fonts only, not a face of a collection), made
/// of the face's tables, and its line height.
/// </summary>
static class FontFile
{
    const uint TrueType = 0x00010000, Cff = 0x4F54544F; // the sfnt versions: glyph outlines, or "OTTO"
    const uint CffTable = 0x43464620;                    // "CFF "
    const int MaxTables = 256;

    /// <summary>The face as a standalone font: its header and table records, then each table,
    /// 4-byte aligned, copied straight into pages of their own.</summary>
    public static unsafe NativeBuffer ReadFace(SKTypeface face)
    {
        var tags = face.GetTableTags() ?? Array.Empty<uint>();
        if (tags.Length == 0 || tags.Length > MaxTables) throw new InvalidDataException($"the font has {tags.Length} tables");
        Array.Sort(tags);
        var lengths = new int[tags.Length];
        long size = 12 + 16L * tags.Length;
        for (int t = 0; t < tags.Length; t++)
        {
            lengths[t] = face.GetTableSize(tags[t]);
            if (lengths[t] < 0) throw new InvalidDataException("the font has a table it cannot give");
            size += Align(lengths[t]);
        }
        if (size > int.MaxValue / 2) throw new InvalidDataException("the font is too large");

        var file = new NativeBuffer((int)size);
        try
        {
            var into = file.Span;
            int entrySelector = BitOperations.Log2((uint)tags.Length), searchRange = 16 << entrySelector;
            BinaryPrimitives.WriteUInt32BigEndian(into, Array.IndexOf(tags, CffTable) >= 0 ? Cff : TrueType);
            BinaryPrimitives.WriteUInt16BigEndian(into[4..], (ushort)tags.Length);
            BinaryPrimitives.WriteUInt16BigEndian(into[6..], (ushort)searchRange);
            BinaryPrimitives.WriteUInt16BigEndian(into[8..], (ushort)entrySelector);
            BinaryPrimitives.WriteUInt16BigEndian(into[10..], (ushort)(16 * tags.Length - searchRange));
            int at = 12 + 16 * tags.Length;
            for (int t = 0; t < tags.Length; t++)
            {
                var record = into.Slice(12 + 16 * t, 16);
                BinaryPrimitives.WriteUInt32BigEndian(record, tags[t]);
                BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)at);
                BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)lengths[t]);
                if (lengths[t] > 0 && !face.TryGetTableData(tags[t], 0, lengths[t], (IntPtr)(file.Pointer + at)))
                    throw new InvalidDataException("the font has a table it cannot give");
                at += (int)Align(lengths[t]);
            }
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>The face's line height (ascent plus descent) in ems: the window library sizes a font
    /// by its line, so faces with taller lines draw smaller letters at the same size.</summary>
    public static float LineInEms(SKTypeface face)
    {
        using var font = new SKFont(face, 1);
        var m = font.Metrics;
        float line = m.Descent - m.Ascent;
        if (!(line > 0)) throw new InvalidDataException("the font has no line height");
        return line;
    }

    static long Align(long n) => (n + 3) & ~3L;
}
