/*
 * Checks the PNG reader and writer, the pixel comparison and the folder comparison built on them.
 * Pattern makes repeatable pictures that the tests write, read back, or clone and alter at known
 * pixels, so that expected counts, boxes and percentages can be worked out by hand. Raylib serves
 * as the independent second opinion on the PNG format. The last test runs the whole path, from two
 * folders of files to rows, a side-by-side picture and two summary tables.
 */
#nullable enable
using Flushline.Bench;
using Raylib_cs;

namespace Flushline.Tests.Desktop;

/// <summary>The bench's PNG files and screenshot comparison (bench/screens-compare.sh's pictures and table).</summary>
public class ScreenImagesTests
{
    /// <summary>
    /// The GUID gives each call a folder of its own, so tests running at once cannot overwrite each
    /// other's pictures.
    /// </summary>
    private static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Gradients, noise and flat runs, so that a PNG writer picks every row filter somewhere.</summary>
    private static RgbaImage Pattern(int w, int h, bool alpha)
    {
        var img = new RgbaImage(w, h);
        // The fixed seed makes equal arguments give equal pictures, so a failure can be repeated.
        var rng = new Random(7);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Every fifth row, from y = 2, has random red values; on the other rows red climbs
                // by 7 a pixel and wraps past 255, so x = 37 gives 259 - 256 = 3.
                bool noisy = y % 5 == 2;
                img.Set(x, y, (byte)(noisy ? rng.Next(256) : x * 7), (byte)(y * 11), (byte)(x * y % 256), alpha ? (byte)(255 - x * 3) : (byte)255);
            }
        return img;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pictures_go_through_raylibs_png_files_both_ways_unchanged(bool alpha)
    {
        var dir = TempDir();
        // With 41 pixels a row, an RGB row is 123 bytes, no multiple of 4, and the sides differ,
        // so padded rows or swapped width and height would show up.
        var picture = Pattern(41, 23, alpha);

        // Ours written, Raylib reading.
        var ours = Path.Combine(dir, "ours.png");
        Png.Write(ours, picture, alpha);
        var loaded = Raylib.LoadImage(ours);
        // Raylib holds the image in unmanaged memory, which the garbage collector does not free,
        // so the finally must unload it even when an assertion fails.
        try
        {
            Assert.Equal((41, 23), (loaded.Width, loaded.Height));
            for (int y = 0; y < 23; y++)
                for (int x = 0; x < 41; x++)
                {
                    var c = Raylib.GetImageColor(loaded, x, y);
                    // Pixels run row by row with four bytes each, in the order R, G, B, A: x = 2,
                    // y = 1 starts at (41 + 2) * 4 = 172.
                    int i = (y * 41 + x) * 4;
                    Assert.Equal((picture.Pixels[i], picture.Pixels[i + 1], picture.Pixels[i + 2], picture.Pixels[i + 3]), (c.R, c.G, c.B, c.A));
                }

            // Raylib written (RGB, as the screenshots are, or RGBA), ours reading.
            if (!alpha) Raylib.ImageFormat(ref loaded, PixelFormat.UncompressedR8G8B8);
            var theirs = Path.Combine(dir, "theirs.png");
            Assert.True(Raylib.ExportImage(loaded, theirs));
            var read = Png.Read(theirs);
            Assert.Equal((41, 23), (read.Width, read.Height));
            // Without alpha the file holds three channels, yet all four are compared, so Png.Read
            // has to fill in 255 for the alpha.
            Assert.Equal(picture.Pixels, read.Pixels);
        }
        finally { Raylib.UnloadImage(loaded); }
    }

    [Fact]
    public void A_picture_cut_short_or_missing_is_refused_with_its_path()
    {
        Assert.StartsWith("/nowhere/x.png: ", Assert.Throws<InvalidDataException>(() => Png.Read("/nowhere/x.png")).Message);
        var path = Path.Combine(TempDir(), "cut.png");
        Png.Write(path, Pattern(30, 30, false));
        var bytes = File.ReadAllBytes(path);
        // Half the file still has a valid signature and header, as the noisy rows alone hold 180
        // random bytes, so the refusal must come from the missing picture data.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        var e = Assert.Throws<InvalidDataException>(() => Png.Read(path));
        Assert.StartsWith(path + ": ", e.Message);
    }

    [Fact]
    public void The_difference_counts_changed_pixels_their_largest_and_mean_change_and_where_they_are()
    {
        var before = Pattern(20, 10, false);
        var after = new RgbaImage(20, 10, (byte[])before.Pixels.Clone());
        // Two equal pictures still report their 200 pixels, but have no box, as there is no change
        // to enclose.
        Assert.Equal(new ScreenDifference(0, 200, 0, 0, null), ScreenDiff.Compare(before, after));

        // One channel of one pixel by 3, all three of another by 40 (one up, two down); alpha alone is no change.
        int i = (2 * 20 + 3) * 4, j = (7 * 20 + 15) * 4;
        after.Pixels[i + 1] = (byte)(after.Pixels[i + 1] + 3);
        after.Pixels[j] = 200; before.Pixels[j] = 160;
        after.Pixels[j + 1] = 10; before.Pixels[j + 1] = 50;
        after.Pixels[j + 2] = 0; before.Pixels[j + 2] = 40;
        after.Pixels[0 + 3] = 0;
        var d = ScreenDiff.Compare(before, after);
        Assert.Equal(2, d.Changed);
        Assert.Equal(1.0, d.ChangedPercent, 9);
        Assert.Equal(40, d.MaxChannel);
        // Absolute changes are summed, so ups and downs do not cancel: 3 + 3 * 40 = 123, over
        // three colour channels of 200 pixels, is 0.205.
        Assert.Equal((3 + 120) / (3.0 * 200), d.Mean, 9);
        // The box is left, top, width and height with both ends counted: x from 3 to 15 is 13
        // wide, y from 2 to 7 is 6 high.
        Assert.Equal((3, 2, 13, 6), d.Box);

        var e = Assert.Throws<InvalidDataException>(() => ScreenDiff.Compare(before, new RgbaImage(20, 11)));
        Assert.Contains("20x10 before, 20x11 after", e.Message);
    }

    [Fact]
    public void Side_by_side_shows_before_after_and_the_changed_pixels_in_red()
    {
        var before = new RgbaImage(4, 3);
        for (int y = 0; y < 3; y++) for (int x = 0; x < 4; x++) before.Set(x, y, 200, 200, 200);
        var after = new RgbaImage(4, 3, (byte[])before.Pixels.Clone());
        after.Set(1, 1, 201, 200, 200); // one level
        after.Set(2, 2, 0, 0, 0);       // as far as it goes

        var s = ScreenDiff.SideBySide(before, after);
        Assert.Equal((4 * 3 + 2 * ScreenDiff.Gap, 3), (s.Width, s.Height));
        // Left edges of the second and third panels: each panel is 4 wide and followed by a gap.
        int mid = 4 + ScreenDiff.Gap, diff = 2 * (4 + ScreenDiff.Gap);
        Assert.Equal(0xC8C8C8u, s.Rgb(1, 1));        // before
        Assert.Equal(0xC9C8C8u, s.Rgb(mid + 1, 1));  // after
        Assert.Equal(0x12141Cu, s.Rgb(4, 0));        // a bar between
        uint unchanged = s.Rgb(diff, 0), small = s.Rgb(diff + 1, 1), large = s.Rgb(diff + 2, 2);
        // Shifting by 16 leaves red and the mask 0xFF leaves blue; the two being equal and below
        // 100 stands for dim grey.
        Assert.True(unchanged >> 16 == (unchanged & 0xFF) && (unchanged & 0xFF) < 100, $"an unchanged pixel is dim grey, not {unchanged:X6}");
        Assert.True(small >> 16 >= 140 && (small & 0xFFFF) == 0, $"a change of one level shows plainly red, not {small:X6}");
        Assert.Equal(0xFFE600u, large); // a large change is yellow
    }

    [Fact]
    public void Folders_are_compared_by_file_name_and_a_screen_on_one_side_only_is_a_row_saying_so()
    {
        var dir = TempDir();
        string b = Path.Combine(dir, "before"), a = Path.Combine(dir, "after"), o = Path.Combine(dir, "out");
        Directory.CreateDirectory(b); Directory.CreateDirectory(a);
        var same = Pattern(8, 8, false);
        var moved = new RgbaImage(8, 8, (byte[])same.Pixels.Clone());
        // This pixel was (28, 44, 16), so blackening it gives a largest change of 44, and one
        // pixel in 64 is 1.5625 %, the 1.563 and 44 looked for in the table.
        moved.Set(4, 4, 0, 0, 0);
        Png.Write(Path.Combine(b, "menu.png"), same); Png.Write(Path.Combine(a, "menu.png"), same);
        Png.Write(Path.Combine(b, "shop.png"), same); Png.Write(Path.Combine(a, "shop.png"), moved);
        Png.Write(Path.Combine(b, "gone.png"), same);
        Png.Write(Path.Combine(a, "small.png"), same); Png.Write(Path.Combine(b, "small.png"), Pattern(8, 7, false));
        // A file that cannot be read must become a row with its problem and not end the run for
        // the other screens.
        File.WriteAllText(Path.Combine(a, "broken.png"), "no picture"); Png.Write(Path.Combine(b, "broken.png"), same);

        var rows = ScreenComparison.Run(b, a, o);
        // The rows cover the names found in either folder, in alphabetical order, whichever side a
        // picture is on.
        Assert.Equal(new[] { "broken", "gone", "menu", "shop", "small" }, rows.Select(r => r.Screen));
        var byName = rows.ToDictionary(r => r.Screen);
        Assert.True(byName["menu"].Difference!.Value.Identical);
        Assert.Equal(1, byName["shop"].Difference!.Value.Changed);
        Assert.Equal("no picture after", byName["gone"].Problem);
        Assert.Contains("sizes differ: 8x7 before, 8x8 after", byName["small"].Problem);
        Assert.Contains("broken.png: not a PNG", byName["broken"].Problem);
        Assert.Equal((3 * 8 + 2 * ScreenDiff.Gap, 8), Png.Read(Path.Combine(o, "side-by-side", "shop.png")) is var p ? (p.Width, p.Height) : default);

        var table = File.ReadAllText(Path.Combine(o, "summary.md"));
        Assert.Contains("5 screens, 1 identical, 4 changed or not compared.", table);
        Assert.Contains("| **shop** | 1.563 | 44 |", table);
        Assert.Contains("| menu | identical |", table);
        // One heading line and a line for each of the five screens, the ones not compared
        // included.
        Assert.Equal(6, File.ReadAllLines(Path.Combine(o, "summary.tsv")).Length);
    }
}
