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
/// PNG files of screenshots: read through the engine's decoder (every PNG there is, so Raylib's screenshots and ours),
/// written as RGB or RGBA with the Sub filter, deflated fast: big pictures are written often here.
/// </summary>
public static class Png
{
    private static readonly byte[] s_signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Reads a picture; a file that is missing or no picture throws <see cref="InvalidDataException"/> naming it and why.</summary>
    public static RgbaImage Read(string path)
    {
        try
        {
            var t = Flushline.Engine.Sdk.PngDecoder.Decode(File.ReadAllBytes(path));
            return new RgbaImage(t.Width, t.Height, t.Pixels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException or OverflowException)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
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
        var chunk = new byte[8 + body.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(chunk, body.Length);
        Encoding.ASCII.GetBytes(type, chunk.AsSpan(4));
        body.CopyTo(chunk.AsSpan(8));
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + body.Length), Flushline.Engine.Sdk.PngDecoder.Crc32(chunk.AsSpan(4, 4 + body.Length)));
        s.Write(chunk);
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
