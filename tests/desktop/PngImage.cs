/*
 * Decodes a PNG file into RGBA bytes so that tests can look at single pixels. Read walks the
 * chunks, joins the compressed data, inflates it, undoes the filter of each row and widens RGB to
 * RGBA; Rgb then picks a pixel. Anything outside the supported kinds throws InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Flushline.Tests.Desktop;

/// <summary>A small PNG reader (8-bit RGB and RGBA, not interlaced): enough to judge the window's screenshots.</summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, row by row from the top.</summary>
    public byte[] Pixels { get; }

    private PngImage(int w, int h, byte[] px) { Width = w; Height = h; Pixels = px; }

    /// <summary>
    /// Packs a pixel as 0xRRGGBB and drops alpha: 255, 128, 0 gives 0xFF8000. Keep x below Width,
    /// since a larger one lands in the next row.
    /// </summary>
    public uint Rgb(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (uint)(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> sig = new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG file");
        int pos = 8, w = 0, h = 0, colorType = -1;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read here");
                colorType = body[9];
                if (colorType != 2 && colorType != 6) throw new InvalidDataException($"colour type {colorType} is not read here");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte CRC, which is
            // skipped unchecked.
            pos += 12 + len;
        }
        int bpp = colorType == 6 ? 4 : 3;
        int stride = w * bpp;
        // The image data is one zlib stream that may be split over several IDAT chunks, so it is
        // inflated only after all are joined.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row starts with one filter byte: 10 RGB pixels take 31 bytes.
        var raw = new byte[(stride + 1) * h];
        int read = 0;
        // A single Read may return less than asked for, so it repeats until the buffer is full or
        // the stream ends.
        while (read < raw.Length) { int n = z.Read(raw, read, raw.Length - read); if (n == 0) break; read += n; }
        if (read != raw.Length) throw new InvalidDataException("image data is short");

        var rows = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = rows.AsSpan(y * stride, stride);
            // The row above the first one counts as zeros.
            var up = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // The neighbours to the left, above and above left are taken from decoded bytes,
                // so rows and bytes must be handled in order.
                int a = i >= bpp ? dst[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
                int pred = filter switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad filter {filter}"),
                };
                // The sum wraps at 256, as the format requires: 200 + 100 gives 44.
                dst[i] = (byte)(src[i] + pred);
            }
        }
        var px = new byte[w * h * 4];
        for (int i = 0, j = 0; i < w * h; i++, j += bpp)
        {
            px[i * 4] = rows[j]; px[i * 4 + 1] = rows[j + 1]; px[i * 4 + 2] = rows[j + 2];
            px[i * 4 + 3] = bpp == 4 ? rows[j + 3] : (byte)255;
        }
        return new PngImage(w, h, px);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
