/*
 * Turns an Image into PNG bytes and back, and computes the CRC-32 that guards each chunk. Encoding
 * filters the rows, compresses them as one zlib stream and wraps the result in chunks after the
 * signature. Decoding walks the chunks, gathers the compressed data, inflates it and undoes the
 * filters row by row. Both directions share Predict, so a change to its arithmetic or tie order
 * changes what is written and what can be read back. Nothing is kept between calls except constant
 * tables.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace FistStreet.Engine.Art;

/// <summary>
/// Our own minimal PNG writer (8-bit RGBA, non-interlaced) and a reader for the same kind of file,
/// so tests and tools can save and check pictures without any window library.
/// </summary>
public static class Png
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static byte[] Encode(Image image)
    {
        using var file = new MemoryStream();
        file.Write(Signature);

        // The header body is 13 bytes: width and height as four-byte big-endian numbers, then five
        // single-byte settings.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), image.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), image.Height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // colour type: RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // no interlace
        WriteChunk(file, "IHDR", ihdr);

        WriteChunk(file, "IDAT", Deflate(FilterRows(image)));
        WriteChunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    /// <summary>
    /// Each row gets the filter (none, sub, up, average, paeth) whose output has the smallest sum of
    /// absolute values, the usual cheap heuristic; flat-colour art compresses very well with it.
    /// </summary>
    static byte[] FilterRows(Image image)
    {
        // A filtered row is one byte longer than its pixels, because the filter type goes in
        // front. A picture 2 pixels wide has a stride of 8 and takes 9 bytes per row here.
        int stride = image.Width * 4;
        var raw = new byte[(stride + 1) * image.Height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        var px = image.Pixels;
        for (int y = 0; y < image.Height; y++)
        {
            // On the first row prev is negative, so it may only be used behind the y > 0 checks
            // below.
            int row = y * stride, prev = row - stride;
            long bestScore = long.MaxValue;
            byte bestType = 0;
            for (byte type = 0; type <= 4; type++)
            {
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    // The neighbours are the same channel of the pixel to the left (4 bytes back),
                    // above, and above left; those outside the picture count as 0. They come from
                    // the unfiltered pixels, which the decoder will have rebuilt by then.
                    int a = i >= 4 ? px[row + i - 4] : 0;
                    int b = y > 0 ? px[prev + i] : 0;
                    int c = i >= 4 && y > 0 ? px[prev + i - 4] : 0;
                    // The difference wraps modulo 256 and loses nothing: 3 - 250 is stored as 9,
                    // and on reading 9 + 250 = 259 wraps back to 3.
                    byte v = (byte)(px[row + i] - Predict(type, a, b, c));
                    candidate[i] = v;
                    // Scores the byte as a signed distance from zero, so 255 costs 1 and 128 costs
                    // 128.
                    score += v < 128 ? v : 256 - v;
                }
                // A tie keeps the lower filter type. The row is copied because the next type
                // overwrites candidate.
                if (score < bestScore) { bestScore = score; bestType = type; Buffer.BlockCopy(candidate, 0, best, 0, stride); }
            }
            raw[y * (stride + 1)] = bestType;
            Buffer.BlockCopy(best, 0, raw, y * (stride + 1) + 1, stride);
        }
        return raw;
    }

    /// <summary>
    /// Predicts a byte from its left (a), upper (b) and upper-left (c) neighbours; type 0 predicts
    /// 0.
    /// </summary>
    static int Predict(int type, int a, int b, int c)
    {
        switch (type)
        {
            case 1: return a;
            case 2: return b;
            case 3: return (a + b) >> 1;
            case 4:
                // Paeth picks the neighbour nearest to a + b - c, with ties going to a, then b.
                // For a=10, b=20, c=12, p is 18 and the distances are 8, 2 and 6, so b is chosen.
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
            default: return 0;
        }
    }

    static byte[] Deflate(byte[] data)
    {
        using var output = new MemoryStream();
        // The compressor must be disposed before the output is read, since that writes its last
        // block and checksum; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data);
        return output.ToArray();
    }

    /// <summary>
    /// The length field counts the data alone, while the CRC covers the type and the data but not
    /// the length.
    /// </summary>
    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = new byte[4];
        for (int i = 0; i < 4; i++) typeBytes[i] = (byte)type[i];
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32.Update(Crc32.Start, typeBytes);
        crc = Crc32.Finish(Crc32.Update(crc, data));
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    /// <summary>
    /// Reads an 8-bit RGBA, non-interlaced PNG such as <see cref="Encode"/> writes, checking every
    /// chunk's CRC. Throws <see cref="InvalidDataException"/> for anything else or anything broken.
    /// </summary>
    public static Image Decode(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file (bad signature)");
        int pos = 8, width = 0, height = 0;
        using var idat = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            // Twelve bytes is the smallest chunk: length, type and CRC of four bytes each, with an
            // empty body.
            if (pos + 12 > png.Length) throw new InvalidDataException("PNG ends inside a chunk header");
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            if (length < 0 || pos + 12 + length > png.Length) throw new InvalidDataException("PNG chunk runs past the end of the file");
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var body = png.AsSpan(pos + 8, length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + length));
            uint actual = Crc32.Finish(Crc32.Update(Crc32.Start, png.AsSpan(pos + 4, 4 + length)));
            if (stored != actual) throw new InvalidDataException($"PNG chunk {type} has a bad CRC");
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body.Slice(4));
                    if (body[8] != 8 || body[9] != 6 || body[12] != 0) throw new InvalidDataException("only 8-bit RGBA non-interlaced PNGs are read");
                    break;
                // Image data may be split over several chunks, so the bodies are joined and
                // inflated as one stream. Chunk types without a case are skipped once their CRC
                // has passed.
                case "IDAT": idat.Write(body); break;
                case "IEND": ended = true; break;
            }
            pos += 12 + length;
        }
        // Width and height are still 0 if no header chunk was met; sizes of zero or below in the
        // header end here too.
        if (width <= 0 || height <= 0) throw new InvalidDataException("PNG has no IHDR");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        // A single read may return fewer bytes than asked for, so reading repeats until the buffer
        // is full or the stream ends.
        int got = 0, n;
        while (got < raw.Length && (n = z.Read(raw, got, raw.Length - got)) > 0) got += n;
        if (got != raw.Length) throw new InvalidDataException("PNG image data is too short");

        var image = new Image(width, height);
        var px = image.Pixels;
        for (int y = 0; y < height; y++)
        {
            int type = raw[y * (stride + 1)];
            if (type > 4) throw new InvalidDataException($"PNG row {y} has unknown filter {type}");
            int src = y * (stride + 1) + 1, row = y * stride, prev = row - stride;
            // Bytes must be rebuilt left to right and rows top to bottom, because each prediction
            // reads pixels already restored in px.
            for (int i = 0; i < stride; i++)
            {
                int a = i >= 4 ? px[row + i - 4] : 0;
                int b = y > 0 ? px[prev + i] : 0;
                int c = i >= 4 && y > 0 ? px[prev + i - 4] : 0;
                px[row + i] = (byte)(raw[src + i] + Predict(type, a, b, c));
            }
        }
        return image;
    }
}

/// <summary>CRC-32 (IEEE 802.3, reflected polynomial 0xEDB88320), as PNG chunks carry it.</summary>
public static class Crc32
{
    static readonly uint[] Table = BuildTable();

    /// <summary>
    /// Entry n is the effect of shifting byte n through the CRC bit by bit, which lets Update
    /// handle a whole byte per lookup.
    /// </summary>
    static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public const uint Start = 0xFFFFFFFFu;

    /// <summary>
    /// Takes and returns the running value, so data in pieces can be chained: begin with Start,
    /// pass each result on, and call Finish once at the end.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = Table[(crc ^ b) & 0xff] ^ (crc >> 8);
        return crc;
    }

    public static uint Finish(uint crc) => crc ^ 0xFFFFFFFFu;

    /// <summary>
    /// For data in one piece; empty input gives 0, as Finish cancels Start.
    /// </summary>
    public static uint Compute(ReadOnlySpan<byte> data) => Finish(Update(Start, data));
}
