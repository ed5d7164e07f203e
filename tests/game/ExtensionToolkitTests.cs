/*
 * Pins down the results of the static helpers in Extension: number formatting and parsing, plane
 * geometry, a range test and enum parsing. The tests need no host.
 */
using System.Numerics;
using Flushline.Game;

namespace Flushline.Tests.Game;

public class ExtensionToolkitTests
{
    [Theory]
    [InlineData(1234567, "1.234.567")]
    [InlineData(999, "999")]
    [InlineData(-1000, "-1.000")]
    public void AddDot_groups_thousands_with_dots(int n, string expected) => Assert.Equal(expected, Extension.AddDot(n));

    /// <summary>
    /// The length counts digits without the sign, so -7 at length 3 becomes "-007", and longer
    /// numbers are not cut. int.MinValue is included because its absolute value does not fit in an
    /// int.
    /// </summary>
    [Theory]
    [InlineData(7, 3, "007")]
    [InlineData(-7, 3, "-007")]
    [InlineData(12345, 3, "12345")]
    [InlineData(int.MinValue, 2, "-2147483648")]
    public void ConvertToStt_pads_the_absolute_value(int n, int len, string expected) => Assert.Equal(expected, Extension.ConvertToStt(n, len));

    [Fact]
    public void LineIntersection_finds_crossings_and_rejects_parallel_or_missing_segments()
    {
        var hit = Vector2.Zero;
        Assert.True(Extension.LineIntersection(new(0, 0), new(2, 2), new(0, 2), new(2, 0), ref hit));
        Assert.Equal(new Vector2(1, 1), hit);
        Assert.False(Extension.LineIntersection(new(0, 0), new(1, 0), new(0, 1), new(1, 1), ref hit));
        // The endless lines would meet at (3, 3), but the first segment stops at (1, 1).
        Assert.False(Extension.LineIntersection(new(0, 0), new(1, 1), new(3, 0), new(3, 5), ref hit));
    }

    [Fact]
    public void Perpendiculars_turn_and_scale()
    {
        // Clockwise maps (x, y) to (y, -x).
        Assert.Equal(new Vector2(2, -1), Extension.PerpendicularClockwise(new Vector2(1, 2)));
        Assert.Equal(new Vector2(-2, 1), Extension.PerpendicularCounterClockwise(new Vector2(1, 2)));
        Assert.Equal(3f, Extension.PerpendicularClockwise(new Vector2(4, 0), 3f).Length(), 4);
        // A zero vector has no direction to scale, so the result must be zero, not NaN.
        Assert.Equal(Vector2.Zero, Extension.PerpendicularClockwise(Vector2.Zero, 5f));
    }

    [Fact]
    public void Number_lists_drop_quotes_and_inside_is_half_open()
    {
        Assert.Equal(new[] { 1, 2, 3 }, Extension.ToIntegerArray("\"1\",2,\"3\""));
        Assert.Equal(new[] { 1.5f, -2f }, Extension.ToFloatArray("1.5,\"-2\""));
        // The lower bound is excluded and the upper included.
        Assert.True(Extension.Inside(1f, 0f, 1f));
        Assert.False(Extension.Inside(0f, 0f, 1f));
        Assert.Equal("1,2,3", Extension.NumbersToString(new[] { 1, 2, 3 }));
        Assert.Equal(DayOfWeek.Friday, Extension.ParseEnum<DayOfWeek>("friday"));
    }
}
