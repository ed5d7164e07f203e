/*
 * Checks how polygons are broken down for drawing and physics: into triangles, and into convex
 * parts with a limited number of points. Named turns the names in ShapeNames into polygons, and
 * the two theories run each of them through PolygonTriangulator or ConvexDecomposer and compare
 * areas with the source shape. The remaining tests feed in needles, flat corners, self-crossing
 * outlines and too few points, and check the point-in-polygon test that the theories rely on.
 */
using System.Numerics;
using Flushline.Engine.Slicing;

namespace Flushline.Tests.Slicing;

public class DecompositionTests
{
    /// <summary>
    /// Each name needs a case in Named, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> ShapeNames => new() { "square", "holed", "u", "star", "circle64", "cut-circle" };

    internal static Polygon Named(string name) => name switch
    {
        "square" => Shapes.Square(),
        "holed" => Shapes.HoledSquare(),
        "u" => Shapes.U(),
        "star" => Shapes.Star(),
        "circle64" => Polygon.Circle(Vector2.Zero, 1f, 64),
        "cut-circle" => CutCircle(),
        _ => throw new ArgumentException(name),
    };

    /// <summary>A 64-point disc with a slot notched into it: holes and fresh cut corners together.</summary>
    private static Polygon CutCircle()
    {
        var pieces = new List<Polygon>();
        // The swipe starts inside the disc and ends beyond its rim at x 2, so the slot opens to
        // the outside and the disc stays one piece.
        SliceGeometry.Cut([Polygon.Circle(Vector2.Zero, 1f, 64)], SliceStamp.Round.Sweep(new Vector2(-0.4f, 0.1f), new Vector2(2f, -0.3f), 0.08f), pieces);
        return Assert.Single(pieces);
    }

    /// <summary>
    /// Matching areas alone would let a triangle over a hole make up for a gap elsewhere, so the
    /// centre of each triangle is tested as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Triangles_cover_the_shape_exactly(string name)
    {
        var poly = Named(name);
        var pts = new List<Vector2>();
        var tris = new List<int>();
        PolygonTriangulator.Shared.Triangulate(poly, pts, tris);
        Assert.Equal(0, tris.Count % 3);
        double area = 0;
        for (int i = 0; i < tris.Count; i += 3)
        {
            // Half the cross product is the signed area, positive for counter-clockwise corners.
            double a = PolygonMath.Cross(pts[tris[i]], pts[tris[i + 1]], pts[tris[i + 2]]) / 2;
            Assert.True(a >= -1e-9, "triangles come out counter-clockwise");
            area += a;
            // No triangle covers a hole.
            var c = (pts[tris[i]] + pts[tris[i + 1]] + pts[tris[i + 2]]) / 3;
            // Near-flat triangles are left out, as their area is too small to matter.
            if (a > 1e-6) Assert.True(poly.Contains(c, 1e-4f), $"triangle centre {c} lies outside the shape");
        }
        Assert.Equal(poly.Area, area, 4);
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Parts_are_convex_within_eight_points_and_add_up_to_the_shape(string name)
    {
        var poly = Named(name);
        var d = ConvexDecomposer.Shared.Decompose(poly);
        Assert.NotEmpty(d.Parts);
        foreach (var part in d.Parts)
        {
            Assert.InRange(part.Length, 3, ConvexDecomposer.MaxVertices);
            Assert.True(PolygonMath.IsConvexCcw(part), "each part is strictly convex and counter-clockwise");
            Assert.True(poly.Contains(PolygonMath.Average(part), 1e-4f));
        }
        // The sum is signed, so a clockwise part would lower it and not hide.
        Assert.Equal(poly.Area, d.Parts.Sum(p => (float)PolygonMath.SignedArea(p)), 3);
        Assert.Equal(0f, d.DroppedArea, 4);
    }

    [Fact]
    public void A_convex_shape_of_up_to_eight_points_stays_one_part()
    {
        // Eight points sit right at the limit, where no split is needed yet.
        var octagon = Polygon.Circle(Vector2.Zero, 1f, 8);
        var part = Assert.Single(ConvexDecomposer.Shared.Decompose(octagon).Parts);
        Assert.Equal(8, part.Length);
    }

    [Fact]
    public void Slivers_and_degenerate_parts_are_reported_as_dropped_instead_of_built()
    {
        // A needle: 2 units long, a thousandth of a unit wide at its base.
        var needle = new Polygon([new(0, 0), new(2, 0.0005f), new(0, 0.001f)]);
        var d = ConvexDecomposer.Shared.Decompose(needle);
        Assert.Empty(d.Parts);
        // The needle's 0.001 of area yields no part, and the loss must be reported.
        Assert.True(d.DroppedArea > 0);

        Assert.Null(ConvexDecomposer.Clean([new(0, 0), new(1, 0), new(2, 0)]));                 // collinear
        Assert.Null(ConvexDecomposer.Clean([new(0, 0), new(0.002f, 0), new(0.001f, 0.002f)]));   // welds to one point
        // (0.5, 0) lies on the line from (0, 0) to (1, 0), and (1, 1.001) is a thousandth away
        // from (1, 1), so six points become the four of a unit square.
        var cleaned = ConvexDecomposer.Clean([new(0, 0), new(0.5f, 0), new(1, 0), new(1, 1), new(1, 1.001f), new(0, 1)]);
        Assert.NotNull(cleaned);
        Assert.Equal(4, cleaned!.Length); // the flat corner and the near-duplicate are gone
    }

    [Fact]
    public void Damaged_outlines_still_triangulate_without_hanging()
    {
        // A bow tie crosses itself; repeated and collinear points on top.
        var bowTie = new Polygon([new(0, 0), new(2, 2), new(2, 2), new(2, 0), new(1, 1), new(0, 2)]);
        var tris = new List<int>();
        PolygonTriangulator.Shared.Triangulate(bowTie, new List<Vector2>(), tris);
        // Only whole triangles, and at least one, are asked for; a self-crossing outline has no
        // clear area to compare with.
        Assert.Equal(0, tris.Count % 3);
        Assert.NotEmpty(tris);
        var empty = new List<int>();
        // Two points enclose nothing, and the result is an empty list, not an exception.
        PolygonTriangulator.Shared.Triangulate(new Polygon([new(0, 0), new(1, 0)]), new List<Vector2>(), empty);
        Assert.Empty(empty);
    }

    [Fact]
    public void Containment_honours_holes_and_tolerance()
    {
        var holed = Shapes.HoledSquare();
        Assert.True(holed.Contains(new Vector2(1.5f, 1.5f)));
        Assert.False(holed.Contains(Vector2.Zero));
        Assert.False(holed.Contains(new Vector2(2.01f, 0)));
        // Tolerance widens the solid on both sides: this point is 0.01 beyond the outer edge and
        // the next 0.01 inside the hole, both within 0.02.
        Assert.True(holed.Contains(new Vector2(2.01f, 0), tolerance: 0.02f));
        Assert.True(holed.Contains(new Vector2(0.49f, 0), tolerance: 0.02f)); // just inside the hole, within tolerance of its edge
        Assert.Equal(Vector2.Zero, holed.Centroid);
        // By area, y is (3 × 0.5 + 4 × 2) / 7 = 9.5 / 7, about 1.357.
        var u = Shapes.U().Centroid; // base 3 at y 0.5, arms 2 + 2 at y 2
        Assert.Equal(1.5f, u.X, 4);
        Assert.Equal(9.5f / 7f, u.Y, 4);
    }
}
