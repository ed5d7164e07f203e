/*
 * Checks the polygon arithmetic behind slicing, with no scene or physics involved. A stamp swept
 * along a swipe gives a strip, the strip is cut out of a shape, and the tests compare the pieces
 * left by count, area and holes. Shapes builds inputs whose areas can be worked out by hand, and
 * Cut runs one slice and hands back both the pieces and the removed area, so the two can be
 * checked against the starting area. The remaining tests cover overlap and union, growing a convex
 * ring outwards, and making stamps by sweep, texture or outline.
 */
using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Slicing;

namespace Flushline.Tests.Slicing;

internal static class Shapes
{
    /// <summary>
    /// The rectangle is centred on its first argument, so the default square spans -1 to 1 on both
    /// axes. The cut heights and expected areas in the tests rest on that.
    /// </summary>
    public static Polygon Square(float side = 2f) => Polygon.Rectangle(Vector2.Zero, new Vector2(side));

    /// <summary>A 4 × 4 square with a 1 × 1 hole in the middle.</summary>
    public static Polygon HoledSquare() => new(Square(4).outer, PolygonMath.Oriented(Square(1).outer, ccw: false));

    /// <summary>A U: a 3 × 1 base with two 1 × 2 arms rising from its ends (area 7).</summary>
    public static Polygon U() => new([new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)]);

    /// <summary>
    /// Corners alternate between the two radii, starting with a tip on the +X axis and running
    /// counter-clockwise. They are π / tips apart, so tips × 2 of them close the circle: 8 tips
    /// give 16 corners, 22.5° apart.
    /// </summary>
    public static Polygon Star(int tips = 8, float outer = 2f, float inner = 0.8f)
    {
        var pts = new Vector2[tips * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            var (s, c) = MathF.SinCos(i * MathF.PI / tips);
            pts[i] = new Vector2(c, s) * r;
        }
        return new Polygon(pts);
    }

    /// <summary>
    /// Area is already net of holes (the holed square reports 15, not 16), so a plain sum needs no
    /// correction.
    /// </summary>
    public static float TotalArea(IEnumerable<Polygon> polys) => polys.Sum(p => p.Area);
}

public class SliceGeometryTests
{
    /// <summary>
    /// Starts each slice with a fresh list, so the piece count belongs to this cut alone.
    /// </summary>
    private static List<Polygon> Cut(Polygon p, Vector2 from, Vector2 to, float thickness, SliceStamp stamp, out double removed)
    {
        var pieces = new List<Polygon>();
        removed = SliceGeometry.Cut([p], stamp.Sweep(from, to, thickness), pieces);
        return pieces;
    }

    /// <summary>
    /// Each angle is tilted well under 45° from an axis, so a strip through the centre crosses two
    /// opposite sides and stays clear of the corners. At 30° it leaves at a height of about 0.58,
    /// where the corner is at 1. The expected chord below holds only under that condition.
    /// </summary>
    public static TheoryData<string, float> CrossingCuts => new()
    {
        { "square", 0f }, { "square", 90f }, { "square", 30f }, { "round", 0f }, { "round", -20f }, { "diamond", 90f },
    };

    private static SliceStamp StampNamed(string n) => n switch { "round" => SliceStamp.Round, "diamond" => SliceStamp.Diamond, _ => SliceStamp.Square };

    [Theory]
    [MemberData(nameof(CrossingCuts))]
    public void A_cut_across_a_square_leaves_two_pieces_that_add_up_to_the_square_minus_the_strip(string stamp, float degrees)
    {
        const float t = 0.1f;
        var dir = Mathf.Rotate(Vector2.UnitX, degrees);
        // Long enough that the stamp's ends lie well outside the 2 × 2 square.
        var pieces = Cut(Shapes.Square(), -dir * 5, dir * 5, t, StampNamed(stamp), out var removed);

        Assert.Equal(2, pieces.Count);
        // Folds the angle to the tilt from the nearest axis: 90 gives 0, -20 gives 20 and 30 stays
        // 30. The strip inside the square is a parallelogram of area thickness × chord, so at 30°
        // the chord is 2 / cos 30° = 2.309 and 0.231 is removed.
        float tilt = MathF.Abs(degrees) % 90f;
        if (tilt > 45f) tilt = 90f - tilt;
        float chord = 2f / MathF.Cos(tilt * Mathf.Deg2Rad); // the strip crosses two opposite sides
        float expectedRemoved = t * chord;
        Assert.Equal(expectedRemoved, (float)removed, 3);
        Assert.Equal(4f - expectedRemoved, Shapes.TotalArea(pieces), 3);
        Assert.Equal(pieces[0].Area, pieces[1].Area, 3); // a cut through the centre halves the square
        Assert.All(pieces, p => Assert.Empty(p.holes));
    }

    [Fact]
    public void A_cut_that_misses_changes_nothing()
    {
        var pieces = Cut(Shapes.Square(), new Vector2(-5, 3), new Vector2(5, 3), 0.1f, SliceStamp.Round, out var removed);
        // A miss is judged by the threshold and not by exact zero, so a tiny rounding remainder
        // still counts as untouched.
        Assert.True(removed < SliceGeometry.UntouchedArea);
        var only = Assert.Single(pieces);
        Assert.Equal(4f, only.Area, 4);
    }

    [Theory]
    [InlineData(1.05f, 0.0)]     // the strip's lower edge lies on the square's top edge: touches, removes nothing
    [InlineData(1.03f, 0.04)]    // it dips 0.02 into the top: a shallow graze shaves 2 × 0.02
    public void A_grazing_cut_keeps_one_piece_and_removes_only_the_overlap(float y, double expectedRemoved)
    {
        var pieces = Cut(Shapes.Square(), new Vector2(-5, y), new Vector2(5, y), 0.1f, SliceStamp.Square, out var removed);
        var only = Assert.Single(pieces);
        Assert.Equal(expectedRemoved, removed, 3);
        Assert.Equal(4f - (float)expectedRemoved, only.Area, 3);
    }

    [Fact]
    public void A_cut_along_an_edge_trims_half_the_strip_and_keeps_one_piece()
    {
        // The strip spans y 0.95 to 1.05 and the square ends at 1, so only the lower half bites: 2
        // × 0.05 = 0.1.
        var pieces = Cut(Shapes.Square(), new Vector2(-5, 1), new Vector2(5, 1), 0.1f, SliceStamp.Square, out var removed);
        var only = Assert.Single(pieces);
        Assert.Equal(0.1, removed, 3);
        Assert.Equal(2f * 1.95f, only.Area, 3);
    }

    [Fact]
    public void A_cut_through_a_hole_opens_it_into_two_pieces_without_holes()
    {
        var holed = Shapes.HoledSquare();
        Assert.Equal(15f, holed.Area, 4);
        var pieces = Cut(holed, new Vector2(0, -5), new Vector2(0, 5), 0.1f, SliceStamp.Square, out var removed);

        Assert.Equal(2, pieces.Count);
        // The strip joins the hole to the outside, so the hole's former edge becomes part of each
        // piece's outer ring.
        Assert.All(pieces, p => Assert.Empty(p.holes));
        // The strip only removes material beside the hole: two solid spans of 1.5 each, 0.1 wide.
        Assert.Equal(0.3, removed, 3);
        Assert.Equal(15f - 0.3f, Shapes.TotalArea(pieces), 3);
    }

    [Fact]
    public void A_cut_beside_a_hole_keeps_the_hole_in_its_piece()
    {
        var pieces = Cut(Shapes.HoledSquare(), new Vector2(-5, 1.5f), new Vector2(5, 1.5f), 0.1f, SliceStamp.Square, out _);
        Assert.Equal(2, pieces.Count);
        // The strip at y 1.45 to 1.55 leaves 4 × 0.45 = 1.8 above and 4 × 3.45 - 1 = 12.8 below,
        // so the larger piece is the one around the hole.
        var big = pieces.OrderByDescending(p => p.Area).First();
        var hole = Assert.Single(big.holes);
        Assert.Equal(1f, MathF.Abs((float)PolygonMath.SignedArea(hole)), 3);
        Assert.True(PolygonMath.SignedArea(big.outer) > 0 && PolygonMath.SignedArea(hole) < 0, "outer counter-clockwise, hole clockwise");
        Assert.False(big.Contains(Vector2.Zero));
        Assert.True(big.Contains(new Vector2(1.5f, 0)));
    }

    [Fact]
    public void A_cut_across_both_arms_of_a_concave_shape_gives_three_pieces()
    {
        var pieces = Cut(Shapes.U(), new Vector2(-1, 2), new Vector2(4, 2), 0.1f, SliceStamp.Square, out var removed);
        Assert.Equal(3, pieces.Count);
        Assert.Equal(0.2, removed, 3);
        // Sorted because the order of the pieces is not part of the check. Each arm tip keeps y
        // 2.05 to 3, which is 0.95; the base of 3 plus two stumps of 0.95 makes 4.9.
        var areas = pieces.Select(p => p.Area).OrderBy(a => a).ToArray();
        Assert.Equal(0.95f, areas[0], 3);
        Assert.Equal(0.95f, areas[1], 3);
        Assert.Equal(4.9f, areas[2], 3);
    }

    [Fact]
    public void A_short_cut_inside_a_shape_notches_it_without_splitting()
    {
        // A swipe that starts and ends inside leaves a slot, not two pieces.
        var pieces = Cut(Shapes.Square(), new Vector2(-0.5f, 0), new Vector2(0.5f, 0), 0.1f, SliceStamp.Square, out var removed);
        var only = Assert.Single(pieces);
        // The slot touches no outer edge, so it shows up as a hole in the one piece.
        Assert.Single(only.holes);
        Assert.Equal(0.11, removed, 3); // (1 + 0.1) × 0.1: the square stamp reaches half its thickness past each end
    }

    [Fact]
    public void Intersect_and_union_return_connected_polygons()
    {
        var a = Polygon.Rectangle(new Vector2(0, 0), new Vector2(2, 2));
        var b = Polygon.Rectangle(new Vector2(1, 0), new Vector2(2, 2));
        // The squares span x -1 to 1 and 0 to 2, so they share 1 × 2 and together cover 3 × 2.
        Assert.Equal(2f, Shapes.TotalArea(SliceGeometry.Intersect([a], [b])), 3);
        var u = Assert.Single(SliceGeometry.Union([a, b]));
        Assert.Equal(6f, u.Area, 3);
    }
}

public class GrowConvexTests
{
    /// <summary>
    /// The two squares differ only in winding, which must not change the direction of growth.
    /// </summary>
    public static TheoryData<string, Vector2[]> Rings => new()
    {
        { "a square, counter-clockwise", Polygon.Rectangle(Vector2.Zero, new Vector2(1, 1)).outer },
        { "the same square, clockwise", Polygon.Rectangle(Vector2.Zero, new Vector2(1, 1)).outer.Reverse().ToArray() },
        { "a round blade's strip", SliceStamp.Round.Sweep(new Vector2(-1, 0.2f), new Vector2(1.5f, -0.4f), 0.08f) },
    };

    [Theory]
    [MemberData(nameof(Rings))]
    public void A_grown_ring_lies_its_distance_out_with_round_corners(string what, Vector2[] ring)
    {
        const float d = 0.035f, tolerance = 0.002f;
        var grown = SliceGeometry.GrowConvex(ring, d, tolerance);
        Assert.Empty(grown.holes);
        Assert.True(PolygonMath.IsConvexCcw(grown.outer, -1e-9), what);
        // Every corner lies on the true outline (the distance out); every edge's middle strays inward by at most
        // the tolerance: the arcs are there and fine enough, and no side is pushed the wrong way.
        for (int i = 0; i < grown.outer.Length; i++)
        {
            var p = grown.outer[i];
            var mid = (p + grown.outer[(i + 1) % grown.outer.Length]) * 0.5f;
            Assert.InRange(PolygonMath.DistanceToRing(ring, p), d - 1e-5f, d + 1e-5f);
            Assert.InRange(PolygonMath.DistanceToRing(ring, mid), d - tolerance - 1e-5f, d + 1e-5f);
            // A distance alone need not tell outside from inside; this rules out a ring pushed
            // inwards by the same amount.
            Assert.False(PolygonMath.RingContains(ring, p), what);
        }
        float perimeter = 0;
        for (int i = 0; i < ring.Length; i++) perimeter += Vector2.Distance(ring[i], ring[(i + 1) % ring.Length]);
        // A convex shape grown by d gains a band of perimeter × d along its sides and one full
        // circle of radius d shared among its corners. For the unit square that is 1 + 0.14 +
        // 0.0038. The arcs are made of chords lying inside the true curve, so the area may fall
        // short but not exceed this. Abs is needed because a clockwise ring has negative area.
        double expected = Math.Abs(PolygonMath.SignedArea(ring)) + perimeter * d + MathF.PI * d * d;
        Assert.InRange(grown.Area, expected - perimeter * tolerance, expected);
    }
}

public class SliceStampTests
{
    [Fact]
    public void A_swept_stamp_is_as_thick_as_asked_across_the_cut()
    {
        var strip = SliceStamp.Square.Sweep(new Vector2(0, 0), new Vector2(0, 3), 0.2f);
        var b = PolygonMath.Bounds(strip);
        Assert.Equal(0.2f, b.Width, 4);
        // The stamp reaches half the thickness past each end: 3 + 2 × 0.1.
        Assert.Equal(3.2f, b.Height, 4);
        var round = SliceStamp.Round.Sweep(new Vector2(0, 0), new Vector2(3, 0), 0.2f);
        Assert.Equal(0.2f, PolygonMath.Bounds(round).Height, 3);
        Assert.True(PolygonMath.IsConvexCcw(round));
    }

    [Fact]
    public void A_texture_stamp_takes_the_outline_of_its_opaque_pixels()
    {
        // 8 × 8 texture with an opaque 2-wide, 4-tall bar: a stamp twice as tall as wide.
        var px = new byte[8 * 8 * 4];
        for (int y = 2; y < 6; y++)
            for (int x = 3; x < 5; x++) px[(y * 8 + x) * 4 + 3] = 255;
        var stamp = SliceStamp.FromTexture(new TextureHandle(8, 8, px));
        var b = PolygonMath.Bounds(stamp.Outline.ToArray());
        // The longer side is scaled to 1 and the other keeps the proportion: 4 pixels become 1, 2
        // become 0.5.
        Assert.Equal(1f, b.Height, 4);
        Assert.Equal(0.5f, b.Width, 4);
        Assert.Equal(Vector2.Zero, b.Center);
    }

    [Fact]
    public void A_texture_without_opaque_pixels_or_no_texture_gives_the_round_stamp()
    {
        Assert.Same(SliceStamp.Round, SliceStamp.FromTexture(new TextureHandle(4, 4, new byte[64])));
        Assert.Same(SliceStamp.Round, SliceStamp.FromTexture(null));
        // Three points on one line enclose no area. Such an outline is refused with an exception,
        // whereas an unusable texture falls back to the shared round stamp.
        Assert.Throws<ArgumentException>(() => SliceStamp.FromOutline([new(0, 0), new(1, 1), new(2, 2)]));
    }
}
