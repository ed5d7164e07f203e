using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Flushline.Bench;

/// <summary>A picture in 8-bit RGBA, row by row from the top.</summary>
public sealed class RgbaImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public RgbaImage(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a picture of {width}x{height}");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException($"{Pixels.Length} bytes for {width}x{height} RGBA", nameof(pixels));
    }

    public void Set(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    /// <summary>The pixel as 0xRRGGBB.</summary>
    public uint Rgb(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (uint)(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
    }
}

/// <summary>
/// Reads and writes PNG files: 8-bit grey, grey with alpha, RGB and RGBA, not interlaced (what Raylib writes and the
/// screenshots are). Writes RGB or RGBA with the Sub filter, deflated fast: big pictures are written often here.
/// </summary>
public static class Png
{
    private static readonly byte[] s_signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static RgbaImage Read(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new InvalidDataException($"{path}: {e.Message}", e); }
        try { return Decode(data); }
        catch (InvalidDataException e) { throw new InvalidDataException($"{path}: {e.Message}", e); }
    }

    public static RgbaImage Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(s_signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8, w = 0, h = 0, colorType = -1;
        using var idat = new MemoryStream();
        bool ended = false;
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            if (len < 0 || pos + 12 + len > data.Length) throw new InvalidDataException("a chunk runs past the end of the file");
            var type = Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            var body = data.Slice(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                colorType = body[9];
                if (body[8] != 8) throw new InvalidDataException($"bit depth {body[8]} is not read here (8 only)");
                if (body[12] != 0) throw new InvalidDataException("interlaced PNGs are not read here");
                if (colorType is not (0 or 2 or 4 or 6)) throw new InvalidDataException($"colour type {colorType} is not read here (grey, RGB, with or without alpha)");
                if (w <= 0 || h <= 0 || (long)w * h > 1 << 28) throw new InvalidDataException($"a picture of {w}x{h}");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") { ended = true; break; }
            pos += 12 + len;
        }
        if (colorType < 0) throw new InvalidDataException("no IHDR chunk");
        if (!ended) throw new InvalidDataException("no IEND chunk: the file is cut short");

        int bpp = colorType switch { 0 => 1, 4 => 2, 2 => 3, _ => 4 };
        int stride = w * bpp;
        var raw = new byte[(stride + 1) * h];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length) { int n = z.Read(raw, read, raw.Length - read); if (n == 0) break; read += n; }
            if (read != raw.Length) throw new InvalidDataException("image data is short");
        }

        var rows = new byte[stride * h];
        var none = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = rows.AsSpan(y * stride, stride);
            ReadOnlySpan<byte> up = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : none;
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? dst[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
                int pred = filter switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"row {y} has an unknown filter {filter}"),
                };
                dst[i] = (byte)(src[i] + pred);
            }
        }

        var px = new byte[w * h * 4];
        for (int i = 0, j = 0; i < w * h; i++, j += bpp)
        {
            int o = i * 4;
            switch (colorType)
            {
                case 0: px[o] = px[o + 1] = px[o + 2] = rows[j]; px[o + 3] = 255; break;
                case 4: px[o] = px[o + 1] = px[o + 2] = rows[j]; px[o + 3] = rows[j + 1]; break;
                case 2: px[o] = rows[j]; px[o + 1] = rows[j + 1]; px[o + 2] = rows[j + 2]; px[o + 3] = 255; break;
                default: px[o] = rows[j]; px[o + 1] = rows[j + 1]; px[o + 2] = rows[j + 2]; px[o + 3] = rows[j + 3]; break;
            }
        }
        return new RgbaImage(w, h, px);
    }

    /// <summary>Writes the picture as RGB (its alpha left out) or, with <paramref name="alpha"/>, as RGBA.</summary>
    public static void Write(string path, RgbaImage image, bool alpha = false)
    {
        int bpp = alpha ? 4 : 3, w = image.Width, h = image.Height, stride = w * bpp;
        var raw = new byte[(stride + 1) * h];
        var px = image.Pixels;
        for (int y = 0; y < h; y++)
        {
            int row = y * (stride + 1);
            raw[row] = 1; // Sub: each byte less the one a pixel to its left
            for (int x = 0; x < w; x++)
                for (int c = 0; c < bpp; c++)
                {
                    int s = (y * w + x) * 4 + c;
                    raw[row + 1 + x * bpp + c] = (byte)(px[s] - (x > 0 ? px[s - 4] : 0));
                }
        }
        using var deflated = new MemoryStream();
        using (var z = new ZLibStream(deflated, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8;
        header[9] = (byte)(alpha ? 6 : 2);
        using var file = File.Create(path);
        file.Write(s_signature);
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", deflated.GetBuffer().AsSpan(0, (int)deflated.Length));
        WriteChunk(file, "IEND", []);
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(body);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, head[4..]), body) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static class Crc32
    {
        private static readonly uint[] s_table = Make();

        private static uint[] Make()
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

        public static uint Update(uint crc, ReadOnlySpan<byte> bytes)
        {
            foreach (var b in bytes) crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}

/// <summary>How two pictures of one screen differ, by their colour channels (alpha is not compared).</summary>
/// <param name="Changed">pixels with any channel different</param>
/// <param name="MaxChannel">the largest difference of one channel, 0 to 255</param>
/// <param name="Mean">the mean difference of a channel over the whole picture, in levels of 0 to 255</param>
/// <param name="Box">the smallest box holding every changed pixel (x, y, width, height), when any changed</param>
public readonly record struct ScreenDifference(long Changed, long Pixels, int MaxChannel, double Mean, (int X, int Y, int Width, int Height)? Box)
{
    public double ChangedPercent => Pixels == 0 ? 0 : 100.0 * Changed / Pixels;
    public bool Identical => Changed == 0;
}

/// <summary>Compares two screenshots of a screen and lays them out side by side with their difference.</summary>
public static class ScreenDiff
{
    /// <summary>Pixels of the dark bars between the three pictures of a side-by-side.</summary>
    public const int Gap = 16;

    public static ScreenDifference Compare(RgbaImage before, RgbaImage after)
    {
        if (before.Width != after.Width || before.Height != after.Height)
            throw new InvalidDataException($"the pictures are of different sizes: {before.Width}x{before.Height} before, {after.Width}x{after.Height} after");
        var a = before.Pixels; var b = after.Pixels;
        int w = before.Width;
        long changed = 0, sum = 0;
        int max = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int p = 0, i = 0; p < w * before.Height; p++, i += 4)
        {
            int d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
            if (d == 0) continue;
            sum += Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]);
            changed++;
            if (d > max) max = d;
            int x = p % w, y = p / w;
            if (x < x0) x0 = x;
            if (x > x1) x1 = x;
            if (y < y0) y0 = y;
            y1 = y;
        }
        long pixels = (long)w * before.Height;
        return new ScreenDifference(changed, pixels, max, sum / (3.0 * pixels), changed == 0 ? null : (x0, y0, x1 - x0 + 1, y1 - y0 + 1));
    }

    /// <summary>
    /// Before | after | difference, with dark bars between. The difference shows the after picture dimmed to a
    /// quarter of its grey where nothing changed, and every changed pixel red, brighter the larger its change (a
    /// change of one level is already plainly red; ten levels and more are full red), yellow from 32 levels up.
    /// </summary>
    public static RgbaImage SideBySide(RgbaImage before, RgbaImage after)
    {
        int w = Math.Max(before.Width, after.Width), h = Math.Max(before.Height, after.Height);
        var o = new RgbaImage(w * 3 + Gap * 2, h);
        var px = o.Pixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = 18; px[i + 1] = 20; px[i + 2] = 28; px[i + 3] = 255; }
        Blit(before, o, 0);
        Blit(after, o, w + Gap);
        int left = 2 * (w + Gap);
        if (before.Width != after.Width || before.Height != after.Height) return o; // nothing to subtract: the table says why
        var a = before.Pixels; var b = after.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                int d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
                int j = (y * o.Width + left + x) * 4;
                if (d == 0)
                {
                    byte grey = (byte)((b[i] * 77 + b[i + 1] * 150 + b[i + 2] * 29) >> 10);
                    px[j] = px[j + 1] = px[j + 2] = grey;
                }
                else
                {
                    px[j] = (byte)Math.Min(255, 140 + 12 * d);
                    px[j + 1] = (byte)(d >= 32 ? 230 : 0);
                    px[j + 2] = 0;
                }
            }
        return o;
    }

    private static void Blit(RgbaImage src, RgbaImage dst, int left)
    {
        for (int y = 0; y < src.Height; y++)
            Buffer.BlockCopy(src.Pixels, y * src.Width * 4, dst.Pixels, (y * dst.Width + left) * 4, src.Width * 4);
    }
}

/// <summary>
/// Compares two folders of screenshots by file name: a side-by-side picture per screen and a table of how much each
/// changed, so a reviewer opens only what changed.
/// </summary>
public static class ScreenComparison
{
    public sealed record Row(string Screen, ScreenDifference? Difference, string? Problem, string? Picture);

    /// <summary>
    /// Compares every PNG of <paramref name="beforeDir"/> with the one of the same name in <paramref name="afterDir"/>
    /// (a screen found on one side only is a row saying so) in the order of their names, writes
    /// <c>NAME.png</c> side-by-sides under <paramref name="outDir"/>/side-by-side and the table as summary.md and
    /// summary.tsv in <paramref name="outDir"/>; returns the rows.
    /// </summary>
    public static IReadOnlyList<Row> Run(string beforeDir, string afterDir, string outDir)
    {
        foreach (var d in new[] { beforeDir, afterDir })
            if (!Directory.Exists(d)) throw new DirectoryNotFoundException($"no folder {d}");
        var names = Directory.GetFiles(beforeDir, "*.png").Concat(Directory.GetFiles(afterDir, "*.png"))
            .Select(Path.GetFileNameWithoutExtension).OfType<string>().Distinct().Order(StringComparer.Ordinal).ToList();
        var pictures = Path.Combine(outDir, "side-by-side");
        Directory.CreateDirectory(pictures);
        var rows = new Row[names.Count];
        Parallel.For(0, names.Count, k =>
        {
            string name = names[k];
            string b = Path.Combine(beforeDir, name + ".png"), a = Path.Combine(afterDir, name + ".png");
            if (!File.Exists(b)) { rows[k] = new Row(name, null, "no picture before", null); return; }
            if (!File.Exists(a)) { rows[k] = new Row(name, null, "no picture after", null); return; }
            try
            {
                var before = Png.Read(b);
                var after = Png.Read(a);
                var picture = Path.Combine(pictures, name + ".png");
                Png.Write(picture, ScreenDiff.SideBySide(before, after));
                string rel = Path.Combine("side-by-side", name + ".png");
                if (before.Width != after.Width || before.Height != after.Height)
                    rows[k] = new Row(name, null, $"sizes differ: {before.Width}x{before.Height} before, {after.Width}x{after.Height} after", rel);
                else rows[k] = new Row(name, ScreenDiff.Compare(before, after), null, rel);
            }
            catch (InvalidDataException e) { rows[k] = new Row(name, null, e.Message, null); }
        });
        File.WriteAllText(Path.Combine(outDir, "summary.md"), Markdown(rows));
        File.WriteAllText(Path.Combine(outDir, "summary.tsv"), Tsv(rows));
        return rows;
    }

    public static string Markdown(IReadOnlyList<Row> rows)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        int changed = rows.Count(r => r.Difference is not { Identical: true });
        sb.AppendLine(ci, $"{rows.Count} screens, {rows.Count - changed} identical, {changed} changed or not compared.");
        sb.AppendLine();
        sb.AppendLine("| screen | changed pixels % | max channel difference | mean difference | changed box (x, y, w, h) | side by side |");
        sb.AppendLine("|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            if (r.Difference is not { } d) { sb.AppendLine(ci, $"| {r.Screen} | {r.Problem} | | | | {r.Picture} |"); continue; }
            if (d.Identical) { sb.AppendLine(ci, $"| {r.Screen} | identical | 0 | 0 | | |"); continue; }
            var box = d.Box!.Value;
            sb.AppendLine(ci, $"| **{r.Screen}** | {d.ChangedPercent:0.000} | {d.MaxChannel} | {d.Mean:0.0000} | {box.X}, {box.Y}, {box.Width}, {box.Height} | {r.Picture} |");
        }
        return sb.ToString();
    }

    public static string Tsv(IReadOnlyList<Row> rows)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("screen\tchanged_percent\tmax_channel\tmean\tbox\tproblem\n");
        foreach (var r in rows)
        {
            if (r.Difference is not { } d) { sb.Append(ci, $"{r.Screen}\t\t\t\t\t{r.Problem}\n"); continue; }
            string box = d.Box is { } b ? $"{b.X},{b.Y},{b.Width},{b.Height}" : "";
            sb.Append(ci, $"{r.Screen}\t{d.ChangedPercent:0.000}\t{d.MaxChannel}\t{d.Mean:0.0000}\t{box}\t\n");
        }
        return sb.ToString();
    }
}
