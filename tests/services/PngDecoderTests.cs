/*
 * Tests the PNG decoder against images assembled here byte by byte, so that filters, bit depths
 * and damage can be chosen freely. Filtered compresses filtered rows, Chunks wraps compressed data
 * in the signature and chunk sequence, and Chunk adds length and checksum. Round trips compare
 * decoded pixels with their source, while the refusal tests expect null and a reason. A last test
 * bounds the memory spent on refusing an oversized image.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Flushline.Engine.Sdk;

namespace Flushline.Tests.Services;

public class PngDecoderTests
{
    /// <summary>A PNG of 8-bit RGBA rows, each written with the given filter (0 none, 1 sub, 2 up, 3 average, 4 Paeth).</summary>
    private static byte[] Filtered(int w, int h, byte[] rgba, int filter)
    {
        int stride = w * 4;
        using var raw = new MemoryStream();
        // The inner using must end before raw is read, because disposing the stream writes the
        // last compressed block and the checksum; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var prev = new byte[stride];
            for (int y = 0; y < h; y++)
            {
                var line = rgba.AsSpan(y * stride, stride).ToArray();
                var outLine = new byte[stride];
                for (int i = 0; i < stride; i++)
                {
                    // The neighbours are the same channel one pixel to the left, above, and above
                    // left, hence the step of 4 bytes. Beyond the left edge or above the first row
                    // they count as 0.
                    int a = i >= 4 ? line[i - 4] : 0, b = prev[i], c = i >= 4 ? prev[i - 4] : 0;
                    int pred = filter switch
                    {
                        1 => a, 2 => b, 3 => (a + b) >> 1,
                        4 => Paeth(a, b, c),
                        _ => 0,
                    };
                    // The difference wraps modulo 256: a value of 3 with a prediction of 5 is
                    // stored as 254, and the decoder's addition wraps back to 3.
                    outLine[i] = (byte)(line[i] - pred);
                }
                z.WriteByte((byte)filter);
                z.Write(outLine);
                // Prediction works on unfiltered bytes, so the plain line is kept rather than
                // outLine.
                prev = line;
            }
        }
        return Chunks(w, h, 8, 6, raw.ToArray(), null, null);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 15 the estimate is 15, the distances are 5, 5 and 0, and c wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] Chunks(int w, int h, int depth, int colorType, byte[] idat, byte[] plte, byte[] trns)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // The last three bytes stay 0: standard compression, standard filtering and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)h);
        header[8] = (byte)depth; header[9] = (byte)colorType;
        Chunk(ms, "IHDR", header);
        // The palette has to precede its transparency table, and both must come before the image
        // data; null leaves the chunk out.
        if (plte != null) Chunk(ms, "PLTE", plte);
        if (trns != null) Chunk(ms, "tRNS", trns);
        Chunk(ms, "IDAT", idat);
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var buf = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(buf, (uint)body.Length);
        s.Write(buf);
        // The checksum covers type and body together, whereas the length written before it counts
        // the body alone.
        var tb = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        s.Write(tb);
        BinaryPrimitives.WriteUInt32BigEndian(buf, PngDecoder.Crc32(tb));
        s.Write(buf);
    }

    private static byte[] Noise(int w, int h)
    {
        // A fixed seed gives the same pixels on each call with the same size, so a failure can be
        // repeated.
        var r = new Random(5);
        var px = new byte[w * h * 4];
        r.NextBytes(px);
        return px;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_row_filter_decodes_to_the_original_pixels(int filter)
    {
        var px = Noise(7, 5);
        var tex = PngDecoder.Decode(Filtered(7, 5, px, filter));
        Assert.Equal((7, 5), (tex.Width, tex.Height));
        Assert.Equal(px, tex.Pixels);
    }

    [Fact]
    public void A_two_bit_palette_image_with_transparency_decodes()
    {
        // 3 × 1 pixels: indices 0, 1, 2 packed in the high bits of one byte.
        var plte = new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255 };
        // Two alpha values for three colours: the third pixel has no entry and must come out
        // opaque, 255.
        var trns = new byte[] { 0, 128 };
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true)) { z.WriteByte(0); z.WriteByte(0b00_01_10_00); }
        var tex = PngDecoder.Decode(Chunks(3, 1, 2, 3, raw.ToArray(), plte, trns));
        Assert.Equal(new byte[] { 255, 0, 0, 0, 0, 255, 0, 128, 0, 0, 255, 255 }, tex.Pixels);
    }

    [Fact]
    public void The_encoder_round_trips()
    {
        var px = Noise(16, 9);
        Assert.Equal(px, PngDecoder.Decode(PngDecoder.EncodeRgba(16, 9, px)).Pixels);
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        var good = PngDecoder.EncodeRgba(4, 4, new byte[64]);
        // The signature takes 8 bytes and the header chunk's length, type and body 4 + 4 + 13, so
        // its checksum occupies bytes 29 to 32 and this flips one of them.
        var badCrc = (byte[])good.Clone(); badCrc[30] ^= 0xFF;
        var huge = Chunks(100_000, 1, 8, 6, new byte[] { 0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01 }, null, null);
        // Colour type 6 permits only 8 or 16 bits per channel, so a depth of 3 is refused.
        var badDepth = Chunks(1, 1, 3, 6, new byte[8], null, null);
        return new()
        {
            { "no PNG signature", System.Text.Encoding.ASCII.GetBytes("GIF89a....") },
            { "bad checksum", badCrc },
            { "truncated", good[..(good.Length - 20)] },
            { "outside", huge },
            { "not valid", badDepth },
            { "no PNG signature", Array.Empty<byte>() },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_image_is_refused_with_a_reason(string reason, byte[] data)
    {
        Assert.Null(PngDecoder.TryDecode(data, out var error));
        Assert.Contains(reason, error);
    }

    /// <summary>A real 4096 × 4096 image of zeros: a few tens of kilobytes that would decode to 64 MB.</summary>
    private static byte[] Huge4096()
    {
        const int side = 4096;
        using var z = new MemoryStream();
        using (var deflate = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = new byte[1 + side * 4]; // filter byte 0, then transparent black
            for (int y = 0; y < side; y++) deflate.Write(row);
        }
        return Chunks(side, side, 8, 6, z.ToArray(), null, null);
    }

    [Fact]
    public void A_small_file_declaring_a_huge_bitmap_is_refused_before_it_is_decoded()
    {
        var png = Huge4096();
        Assert.InRange(png.Length, 1, 256 * 1024);
        // The counter is read after the image has been built, so only the refusal is measured. A
        // full decode would need 4096 × 4096 × 4 bytes, far above the 1 MB allowed below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(PngDecoder.TryDecode(png, out var error));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1024 * 1024);
        Assert.Contains("4096×4096", error);
    }
}
