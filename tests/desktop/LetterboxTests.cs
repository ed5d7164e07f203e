using System.Numerics;
using Flushline.Desktop;
using Flushline.Engine;

namespace Flushline.Tests.Desktop;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 1920)]   // 9:16
    [InlineData(1080, 1920, 1920)]
    [InlineData(600, 1000, 1800)]
    [InlineData(1081, 1921, 1919)] // 1919.22 truncates
    [InlineData(7, 13, 2005)]      // 2005.71 truncates
    [InlineData(720, 1560, 2340)]  // 19.5:9 phone
    [InlineData(1000, 1000, 1350)] // square: clamped to 5:4, bars at the sides
    [InlineData(1600, 900, 1350)]  // landscape window
    [InlineData(300, 1000, 2592)]  // taller than any phone: bars top and bottom
    [InlineData(0, 0, 1920)]       // minimised
    public void Render_target_is_1080_wide_and_follows_the_window_shape(int w, int h, int expectedHeight)
    {
        var (tw, th) = Letterbox.RenderTargetSize(w, h);
        Assert.Equal(1080, tw);
        Assert.Equal(expectedHeight, th);
    }

    [Fact]
    public void Window_points_map_to_target_pixels_with_y_up_through_the_bars()
    {
        // A square window shows a 1080 x 1350 target scaled to 800 high, centred: bars of 40 px at the sides.
        var dest = Letterbox.Destination(1000, 1000, 1080, 1350);
        Assert.Equal(new Rect(100, 100, 800, 1000).Width, dest.Width, 3);
        Assert.Equal(1000f, dest.Height, 3);
        Assert.Equal(100f, dest.X, 3);
        Assert.Equal(0f, dest.Y, 3);

        Vector2 Map(float x, float y) => Letterbox.WindowToTarget(new Vector2(x, y), 1000, 1000, 1080, 1350);
        AssertNear(new Vector2(540, 675), Map(500, 500));
        AssertNear(new Vector2(0, 0), Map(100, 1000));       // bottom-left corner of the picture
        AssertNear(new Vector2(1080, 1350), Map(900, 0));    // top-right
        Assert.True(Map(50, 500).X < 0);                       // over the left bar: outside the target
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{actual} is not {expected}");

    [Theory]
    [InlineData(2560, 1440, 540, 960)]
    [InlineData(1920, 1080, 513, 912)]
    [InlineData(1280, 1024, 486, 864)]
    [InlineData(800, 600, 279, 496)]
    [InlineData(0, 0, 540, 960)]
    public void Default_window_is_9_by_16_and_fits_the_display(int dw, int dh, int w, int h)
    {
        Assert.Equal((w, h), Letterbox.DefaultWindowSize(dw, dh));
        Assert.Equal((1080, 1920), Letterbox.RenderTargetSize(w, h));
    }
}
