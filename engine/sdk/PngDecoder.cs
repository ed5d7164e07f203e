/*
 * Turns PNG bytes into RGBA8 pixels and writes RGBA8 pixels back out as PNG, keeping no state
 * between calls beyond constant tables. Decode walks the chunks first and gathers header, palette,
 * transparency and compressed data, then inflates that data into one buffer. Each row of each pass
 * then goes through Unfilter and, pixel by pixel, through WritePixel, which reads raw values with
 * Sample and scales them with To8. Passes drives both the size calculation and the pixel loop, so
 * the two must keep seeing the same sequence. EncodeRgba goes the other way through WriteChunk,
 * sharing the signature and Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Flushline.Engine.Sdk;

/// <summary>
/// Decodes PNG images (every colour type and bit depth, interlaced or not) into RGBA8 textures. Chunk checksums
/// are verified and the image size is bounded, so a hostile file fails with a message instead of exhausting memory.
/// </summary>
public static class PngDecoder
{
    /// <summary>
    /// Largest accepted width or height: at most 16 MB of RGBA. A few kilobytes of PNG can declare a 4096 × 4096
    /// bitmap (64 MB), and the game shows its downloaded images (a cross-promotion button) far smaller. Checked on
    /// the header, before any pixel is decoded.
    /// </summary>
    public const int MaxDimension = 2048;

    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>True when the bytes start with the PNG signature.</summary>
    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Decodes an image, or returns null with the reason.</summary>
    public static TextureHandle? TryDecode(ReadOnlySpan<byte> data, out string error)
    {
        // Corrupt compressed data surfaces from ZLibStream as InvalidDataException, which Decode
        // lets through, so it is caught here beside Decode's own FormatException.
        try { error = ""; return Decode(data); }
        catch (Exception e) when (e is FormatException or InvalidDataException or OverflowException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Decodes an image; throws <see cref="FormatException"/> when it is not a valid PNG.</summary>
    public static TextureHandle Decode(ReadOnlySpan<byte> data)
    {
        if (!HasSignature(data)) throw new FormatException("not a PNG image (no PNG signature)");
        int pos = 8;
        int width = 0, height = 0, bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null, transparency = null;
        using var idat = new MemoryStream();
        bool sawHeader = false, sawEnd = false;
        // Twelve bytes is the smallest chunk: length, type and checksum of four bytes each around
        // an empty body. A shorter remainder ends the loop, and the check for the end chunk then
        // decides.
        while (pos + 12 <= data.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // The sum is done in long, so a huge declared length cannot wrap round and pass. The
            // int casts and slices below depend on this check.
            if (length > int.MaxValue || pos + 12 + (long)length > data.Length) throw new FormatException("the PNG is truncated: a chunk runs past the end of the file");
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            // The checksum covers the type and the body but not the length field, hence the slice
            // from pos + 4.
            if (Crc32(data.Slice(pos + 4, 4 + (int)length)) != crc) throw new FormatException($"PNG chunk {System.Text.Encoding.ASCII.GetString(type)} has a bad checksum");
            pos += 12 + (int)length;
            switch (System.Text.Encoding.ASCII.GetString(type))
            {
                case "IHDR":
                    if (body.Length != 13) throw new FormatException("bad PNG header");
                    // Clamping keeps a value above int.MaxValue from turning negative in the cast;
                    // the range check below then rejects it.
                    width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(body));
                    height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(body[4..]));
                    bitDepth = body[8]; colorType = body[9]; interlace = body[12];
                    if (body[10] != 0 || body[11] != 0 || interlace > 1) throw new FormatException("unknown PNG compression, filter or interlace method");
                    if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension)
                        throw new FormatException($"PNG size {width}×{height} is outside 1..{MaxDimension}");
                    if (!ValidDepth(colorType, bitDepth)) throw new FormatException($"PNG colour type {colorType} with bit depth {bitDepth} is not valid");
                    sawHeader = true;
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": transparency = body.ToArray(); break;
                // The compressed stream may be split at any byte across several chunks, so the
                // bodies are joined here and inflated only as a whole.
                case "IDAT": idat.Write(body); break;
                case "IEND": sawEnd = true; break;
            }
            // A break inside the switch leaves only the switch, so the flag is needed to stop the
            // loop. Anything after the end chunk is not read.
            if (sawEnd) break;
        }
        if (!sawHeader) throw new FormatException("the PNG has no header");
        if (!sawEnd) throw new FormatException("the PNG is truncated");
        if (colorType == 3 && (palette == null || palette.Length % 3 != 0)) throw new FormatException("the PNG palette is missing");

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * bitDepth;
        // Distance in bytes to the matching byte of the pixel on the left. Depths below a byte
        // round up to 1: 1-bit grey gives 1, 16-bit RGBA gives 8.
        int bpp = Math.Max(1, bitsPerPixel / 8);

        // Expected size of the filtered data, so a decompression bomb stops at once.
        long expected = 0;
        // Each row takes one filter byte plus its bits rounded up to whole bytes: 10 pixels of
        // 1-bit grey take 1 + 2 = 3. Empty passes have no rows and so no filter bytes. With both
        // sides at most 2048, the total peaks at 33,556,480 bytes.
        foreach (var (_, pw, ph) in Passes(width, height, interlace))
            if (pw > 0 && ph > 0) expected += ph * (1 + ((long)pw * bitsPerPixel + 7) / 8);
        var raw = new byte[expected];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // Read may return fewer bytes than asked for, so it repeats until the buffer is full.
            // Output beyond the expected size is never requested.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new FormatException("the PNG image data is truncated");
                read += n;
            }
        }

        var rgba = new byte[width * height * 4];
        int offset = 0;
        foreach (var ((x0, y0, dx, dy), pw, ph) in Passes(width, height, interlace))
        {
            if (pw == 0 || ph == 0) continue;
            int stride = (int)(((long)pw * bitsPerPixel + 7) / 8);
            // Every pass starts with a zeroed previous row, because its first row has none above
            // it. The two buffers swap after each row, so prev holds restored bytes, as Unfilter
            // needs.
            var prev = new byte[stride];
            var line = new byte[stride];
            for (int y = 0; y < ph; y++)
            {
                byte filter = raw[offset];
                Buffer.BlockCopy(raw, offset + 1, line, 0, stride);
                offset += 1 + stride;
                Unfilter(filter, line, prev, bpp);
                for (int x = 0; x < pw; x++)
                {
                    // Spreads the pass's pixel over the full image. In a 16-pixel-wide image,
                    // pixel (1, 1) of the second pass lands at column 12, row 8: (8 * 16 + 12) * 4
                    // = 560.
                    int dst = (((y0 + y * dy) * width) + x0 + x * dx) * 4;
                    WritePixel(line, x, colorType, bitDepth, palette, transparency, rgba, dst);
                }
                (prev, line) = (line, prev);
            }
        }
        return new TextureHandle(width, height, rgba);
    }

    /// <summary>
    /// Sample divides by the depth and WritePixel treats any type other than 0, 2, 3 and 4 as RGBA;
    /// both rely on this check having passed.
    /// </summary>
    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// First column, first row, column step and row step of each pass, in the order their data
    /// follow one another in the stream.
    /// </summary>
    private static readonly (int x0, int y0, int dx, int dy)[] Adam7 =
        { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) };

    /// <summary>The sub-images of the data: the whole image, or the seven Adam7 passes.</summary>
    private static IEnumerable<((int x0, int y0, int dx, int dy) step, int w, int h)> Passes(int width, int height, int interlace)
    {
        if (interlace == 0) { yield return ((0, 0, 1, 1), width, height); yield break; }
        foreach (var step in Adam7)
        {
            var (x0, y0, dx, dy) = step;
            // Rounds up, since a partly covered step still holds a pixel: width 5 gives the second
            // pass (5 - 4 + 7) / 8 = 1 column, while width 4 gives it none.
            int w = width > x0 ? (width - x0 + dx - 1) / dx : 0;
            int h = height > y0 ? (height - y0 + dy - 1) / dy : 0;
            yield return (step, w, h);
        }
    }

    /// <summary>
    /// Restores a row in place. Byte additions wrap modulo 256, as the filters require, and the
    /// loops run left to right because later bytes build on restored ones.
    /// </summary>
    private static void Unfilter(byte filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp]; break;
            case 2: for (int i = 0; i < line.Length; i++) line[i] += prev[i]; break;
            case 3:
                // The sum is taken as int before halving, so 200 and 101 give 150 instead of
                // wrapping first.
                for (int i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Picks whichever of left, above and upper left is nearest to a + b - c, with
                    // ties settled in that order. For 50, 80 and 60 the estimate is 70 and the
                    // distances are 20, 10 and 10, so 80 is added.
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new FormatException($"unknown PNG filter {filter}");
        }
    }

    /// <summary>
    /// The index counts samples, not pixels, and packed samples start at the high bits. At depth 2,
    /// index 5 is in byte 1 with shift 4.
    /// </summary>
    private static int Sample(byte[] line, int index, int depth)
    {
        switch (depth)
        {
            case 8: return line[index];
            case 16: return (line[index * 2] << 8) | line[index * 2 + 1];
            default:
                int perByte = 8 / depth;
                int b = line[index / perByte];
                int shift = 8 - depth * (index % perByte + 1);
                return (b >> shift) & ((1 << depth) - 1);
        }
    }

    /// <summary>
    /// Small depths are stretched so that their maximum becomes 255: at depth 2, value 2 gives 170.
    /// Sixteen-bit values keep their high byte.
    /// </summary>
    private static byte To8(int v, int depth) => depth switch
    {
        16 => (byte)(v >> 8),
        8 => (byte)v,
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    private static void WritePixel(byte[] line, int x, int colorType, int depth, byte[]? palette, byte[]? trns, byte[] o, int d)
    {
        switch (colorType)
        {
            case 0:
            {
                int g = Sample(line, x, depth);
                byte v = To8(g, depth);
                o[d] = o[d + 1] = o[d + 2] = v;
                // The transparent grey is compared with the raw sample, because after To8 distinct
                // 16-bit values such as 0x1234 and 0x12FF would look alike.
                o[d + 3] = trns != null && trns.Length >= 2 && g == ((trns[0] << 8) | trns[1]) ? (byte)0 : (byte)255;
                break;
            }
            case 2:
            {
                int r = Sample(line, x * 3, depth), g = Sample(line, x * 3 + 1, depth), b = Sample(line, x * 3 + 2, depth);
                o[d] = To8(r, depth); o[d + 1] = To8(g, depth); o[d + 2] = To8(b, depth);
                o[d + 3] = trns != null && trns.Length >= 6 && r == ((trns[0] << 8) | trns[1]) && g == ((trns[2] << 8) | trns[3]) && b == ((trns[4] << 8) | trns[5]) ? (byte)0 : (byte)255;
                break;
            }
            case 3:
            {
                int i = Sample(line, x, depth);
                // Decode has already ensured a palette exists, but not that it is long enough. Six
                // bytes hold two colours, so index 2 fails: 8 >= 6.
                if (i * 3 + 2 >= palette!.Length) throw new FormatException("a PNG pixel names a colour outside the palette");
                o[d] = palette[i * 3]; o[d + 1] = palette[i * 3 + 1]; o[d + 2] = palette[i * 3 + 2];
                // The transparency table may be shorter than the palette; entries past its end are
                // opaque.
                o[d + 3] = trns != null && i < trns.Length ? trns[i] : (byte)255;
                break;
            }
            case 4:
            {
                byte v = To8(Sample(line, x * 2, depth), depth);
                o[d] = o[d + 1] = o[d + 2] = v;
                o[d + 3] = To8(Sample(line, x * 2 + 1, depth), depth);
                break;
            }
            default:
                for (int c = 0; c < 4; c++) o[d + c] = To8(Sample(line, x * 4 + c, depth), depth);
                break;
        }
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Works from the low bit up with the reflected CRC-32 polynomial, which is why Crc32
            // shifts right and indexes by the low byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>The CRC-32 of PNG chunks.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>Encodes RGBA8 pixels as a plain PNG (used to make test images and screenshots of house art).</summary>
    public static byte[] EncodeRgba(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Only the buffer length is checked here. An image with a zero side or one above
        // MaxDimension can be encoded, yet Decode refuses it.
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixels must hold width × height RGBA values");
        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8; header[9] = 6; header[10] = 0; header[11] = 0; header[12] = 0;
        WriteChunk(ms, "IHDR", header);
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since closing it writes the last
        // data and the checksum. Each row starts with filter byte 0, meaning unfiltered.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (int y = 0; y < height; y++) { z.WriteByte(0); z.Write(rgba.Slice(y * width * 4, width * 4)); }
        WriteChunk(ms, "IDAT", raw.ToArray());
        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)body.Length);
        s.Write(len);
        // Type and body share one array so the checksum can run over both, while the length counts
        // the body alone.
        var typeAndBody = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typeAndBody);
        body.CopyTo(typeAndBody.AsSpan(4));
        s.Write(typeAndBody);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(typeAndBody));
        s.Write(len);
    }
}
