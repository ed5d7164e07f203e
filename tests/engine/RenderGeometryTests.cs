/*
 * Checks drawing geometry by measuring it rather than by comparing stored vertex lists:
 * triangulation, convexity, curved outlines, simplification, and the feathered fills, strokes and
 * appended batches that end up as triangles. Shapes come from the Polygons and Simplifications
 * tables or are written inline, and the engine's result is measured by helpers that work
 * independently of it, such as TriArea, Inside, DistanceToSegment and Coverage. Coverage turns a
 * triangle list into an opacity-weighted area, which can be compared with plain width times
 * height. Each test makes its own lists and Tessellator, and one that measures several shapes in
 * turn clears the output between them.
 */
using System.Numerics;
using Flushline.Engine;

namespace Flushline.Tests.Render;

public class RenderGeometryTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The outlines are listed counter-clockwise with Y up; the test that reads them makes the
    /// clockwise case by reversing each one. The last row mixes a point on a straight side, the
    /// same point twice and a shallow notch at (1, 1.5), where a careless clipper would emit empty
    /// triangles.
    /// </summary>
    public static TheoryData<string, Vector2[]> Polygons => new()
    {
        { "square", new[] { V(0, 0), V(2, 0), V(2, 2), V(0, 2) } },
        { "L shape", new[] { V(0, 0), V(3, 0), V(3, 1), V(1, 1), V(1, 3), V(0, 3) } },
        { "star", Star(5, 2f, 0.8f) },
        { "comb", new[] { V(0, 0), V(5, 0), V(5, 3), V(4, 3), V(4, 1), V(3, 1), V(3, 3), V(2, 3), V(2, 1), V(1, 1), V(1, 3), V(0, 3) } },
        { "collinear and repeated points", new[] { V(0, 0), V(1, 0), V(2, 0), V(2, 0), V(2, 2), V(1, 1.5f), V(0, 2), V(0, 1) } },
    };

    /// <summary>
    /// Outer and inner corners alternate, so five arms give ten points, 36 degrees apart. The first
    /// stands straight up at (0, outer) and the rest follow counter-clockwise.
    /// </summary>
    private static Vector2[] Star(int arms, float outer, float inner)
    {
        var p = new Vector2[arms * 2];
        for (int i = 0; i < p.Length; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / arms;
            float r = i % 2 == 0 ? outer : inner;
            p[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return p;
    }

    /// <summary>
    /// Half the cross product of two edges, positive when a, b, c turn counter-clockwise with Y up:
    /// (0, 0), (2, 0), (0, 2) gives +2, and swapping two corners gives -2.
    /// </summary>
    private static float TriArea(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * 0.5f;

    /// <summary>
    /// Even-odd test: counts the edges crossed by a ray going right from p, and an odd count means
    /// inside. An edge counts only if its ends lie on different sides of p.Y, which also keeps the
    /// division away from zero because such ends have different Y values.
    /// </summary>
    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Ear_clipping_covers_the_polygon_exactly_in_either_winding(string name, Vector2[] polygon)
    {
        foreach (var poly in new[] { polygon, polygon.Reverse().ToArray() })
        {
            var idx = new List<int>();
            Triangulator.Triangulate(poly, idx);
            Assert.True(idx.Count % 3 == 0, name);
            float area = 0;
            for (int t = 0; t < idx.Count; t += 3)
            {
                var a = poly[idx[t]]; var b = poly[idx[t + 1]]; var c = poly[idx[t + 2]];
                float ta = TriArea(a, b, c);
                Assert.True(ta > 0f, $"{name}: triangle {t / 3} is not counter-clockwise or is empty");
                Assert.True(Inside(poly, (a + b + c) / 3f), $"{name}: triangle {t / 3} lies outside the outline");
                area += ta;
            }
            // SignedArea2 is twice the area and its sign depends on the winding, hence the Abs and
            // the half. The L shape must sum to 5; an overlap would raise the sum and a gap would
            // lower it.
            Assert.Equal(MathF.Abs(ShapeGeometry.SignedArea2(poly)) * 0.5f, area, 3);
        }
    }

    /// <summary>
    /// The three calls share one index list that is not cleared, so the test relies on the returned
    /// counts alone and not on the list's length.
    /// </summary>
    [Fact]
    public void Ear_clipping_ends_on_degenerate_and_self_crossing_outlines()
    {
        var idx = new List<int>();
        Assert.Equal(0, Triangulator.Triangulate(new[] { V(0, 0), V(1, 1), V(2, 2) }, idx));
        Assert.Equal(0, Triangulator.Triangulate(new[] { V(0, 0), V(1, 0) }, idx));
        // A bow tie crosses itself: no ear test holds everywhere, yet it must finish and draw something.
        int n = Triangulator.Triangulate(new[] { V(0, 0), V(2, 2), V(2, 0), V(0, 2) }, idx);
        // Four corners split into at most two triangles, so anything above 2 would mean that
        // clipping went on too long.
        Assert.InRange(n, 1, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Convexity_tells_concave_outlines_apart(bool reversed)
    {
        Vector2[] Maybe(Vector2[] p) => reversed ? p.Reverse().ToArray() : p;
        // The point (1, 2) lies on the top side, so a corner that does not turn must not make an
        // outline concave.
        Assert.True(ShapeGeometry.IsConvex(Maybe(new[] { V(0, 0), V(2, 0), V(2, 2), V(1, 2), V(0, 2) })));
        Assert.False(ShapeGeometry.IsConvex(Maybe(new[] { V(0, 0), V(3, 0), V(3, 1), V(1, 1), V(1, 3), V(0, 3) })));
        // With five arms the inner corners become notches once their radius is below 2 × cos 36°,
        // about 1.62, so a radius of 1 is clearly concave.
        Assert.False(ShapeGeometry.IsConvex(Maybe(Star(5, 2, 1))));
    }

    [Theory]
    [InlineData(2f, 8)]
    [InlineData(50f, 24)]
    [InlineData(500f, 80)]
    public void Circles_get_enough_segments_to_look_round(float radiusPx, int atLeast)
    {
        var pts = new List<Vector2>();
        ShapeGeometry.Ellipse(pts, Vector2.Zero, radiusPx, radiusPx, 1f);
        // The upper limit catches runaway subdivision, the lower one a visibly angular circle. For
        // scale, 24 even segments at radius 50 leave each chord about 0.43 px short of the circle
        // at its middle.
        Assert.InRange(pts.Count, atLeast, 512);
        // The middle of every chord stays within the tolerance of the true circle.
        for (int i = 0; i < pts.Count; i++)
        {
            var mid = (pts[i] + pts[(i + 1) % pts.Count]) * 0.5f;
            Assert.True(radiusPx - mid.Length() <= ShapeGeometry.ArcTolerance + 1e-3f, $"chord {i} sags {radiusPx - mid.Length()} px");
        }
    }

    /// <summary>
    /// Projects p onto the line through a and b and clamps the result to the segment, so (3, 0)
    /// against (0, 0)–(2, 0) is measured from the end and gives 1. A segment of almost no length is
    /// treated as the point a, which avoids dividing by zero.
    /// </summary>
    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Each row holds a name, the points, whether they form a ring, the tolerance and the most
    /// points that may remain. In the zigzag, (1, 0.001) is 0.001 off the line between its
    /// neighbours, within 0.01, so five points become four. The triangle's tolerance of 10 exceeds
    /// its own size, yet a ring may not fall below three points.
    /// </summary>
    public static TheoryData<string, Vector2[], bool, float, int> Simplifications
    {
        get
        {
            var circle = new List<Vector2>();
            ShapeGeometry.Ellipse(circle, V(3, 4), 6f, 6f, 20f); // far more points than six pixels need
            var capsule = new List<Vector2>();
            ShapeGeometry.Capsule(capsule, V(0, 0), V(40, 8), vertical: false, 10f);
            return new()
            {
                { "a small circle drawn with a big one's points", circle.ToArray(), true, 0.25f, 20 },
                { "a capsule", capsule.ToArray(), true, 0.25f, 24 },
                { "a square with points along its sides", new[] { V(0, 0), V(1, 0), V(2, 0), V(2, 1), V(2, 2), V(1, 2), V(0, 2), V(0, 1) }, true, 0.01f, 4 },
                { "an open zigzag keeps its ends and turns", new[] { V(0, 0), V(1, 0.001f), V(2, 0), V(3, 2), V(4, 2) }, false, 0.01f, 4 },
                { "a triangle is left alone", new[] { V(0, 0), V(4, 0), V(0, 3) }, true, 10f, 3 },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Simplifications))]
    public void Simplified_outlines_drop_only_points_the_tolerance_allows(string name, Vector2[] points, bool closed, float tolerance, int atMost)
    {
        var kept = new List<Vector2>();
        ShapeGeometry.Simplify(points, closed, tolerance, kept);
        Assert.True(kept.Count <= atMost, $"{name}: {kept.Count} points kept");
        Assert.True(kept.Count >= (closed ? 3 : 2), name);
        // The kept points are the ring's own, in order, with its ends (an open line keeps both).
        int at = 0;
        // The cursor only moves forward and compares exactly, so a point that was shifted, or that
        // comes back out of order, runs it off the end.
        foreach (var k in kept) { while (at < points.Length && points[at] != k) at++; Assert.True(at < points.Length, $"{name}: {k} is not the outline's, in order"); }
        if (!closed) { Assert.Equal(points[0], kept[0]); Assert.Equal(points[^1], kept[^1]); }
        // Every dropped point lies within the tolerance of what is left, closing segment included.
        int segs = closed ? kept.Count : kept.Count - 1;
        foreach (var p in points)
        {
            float d = float.MaxValue;
            for (int i = 0; i < segs; i++) d = MathF.Min(d, DistanceToSegment(p, kept[i], kept[(i + 1) % kept.Count]));
            Assert.True(d <= tolerance + 1e-4f, $"{name}: {p} is {d} away");
        }
        // Dropping points must not cost an outline its convexity. The span looks straight into the
        // list's storage, so the list must not change while it is in use.
        if (closed && ShapeGeometry.IsConvex(points)) Assert.True(ShapeGeometry.IsConvex(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(kept)), name);
    }

    [Fact]
    public void Rounded_rectangle_and_capsule_outlines_keep_their_size_and_are_convex()
    {
        var pts = new List<Vector2>();
        // The arguments are centre and full size: a width of 4 around x = 1 runs from -1 to 3, and
        // a height of 2 around y = 1 from 0 to 2.
        ShapeGeometry.RoundedRect(pts, V(1, 1), V(4, 2), 0.5f, 100f);
        AssertBounds(pts, -1, 0, 3, 2);
        Assert.True(ShapeGeometry.IsConvex(pts.ToArray()));

        pts.Clear();
        ShapeGeometry.RoundedRect(pts, V(0, 0), V(4, 2), 5f, 100f); // radius clamps to half the short side
        AssertBounds(pts, -2, -1, 2, 1);

        pts.Clear();
        ShapeGeometry.Capsule(pts, V(0, 0), V(1, 3), vertical: true, 100f);
        AssertBounds(pts, -0.5f, -1.5f, 0.5f, 1.5f);
        Assert.True(ShapeGeometry.IsConvex(pts.ToArray()));
        // A point repeated where an arc meets a side, or where the ring closes, would leave an
        // edge of no length.
        Assert.Equal(pts.Count, pts.Distinct().Count());
    }

    private static void AssertBounds(List<Vector2> pts, float x0, float y0, float x1, float y1)
    {
        Assert.Equal(x0, pts.Min(p => p.X), 3);
        Assert.Equal(y0, pts.Min(p => p.Y), 3);
        Assert.Equal(x1, pts.Max(p => p.X), 3);
        Assert.Equal(y1, pts.Max(p => p.Y), 3);
    }

    // Alpha is linear across each triangle, so its integral is the area times the mean vertex alpha.
    private static double Coverage(TriangleList list)
    {
        // A triangle of area 50 with vertex alphas 255, 255 and 0 adds 50 × 510 / 765, about 33.3.
        // Areas are taken without sign, so winding does not matter, but overlapping triangles are
        // counted twice.
        double sum = 0;
        for (int t = 0; t + 2 < list.IndexCount; t += 3)
        {
            int i = list.Indices[t], j = list.Indices[t + 1], k = list.Indices[t + 2];
            float area = MathF.Abs(TriArea(list.Positions[i], list.Positions[j], list.Positions[k]));
            sum += area * (list.Colors[i].A + list.Colors[j].A + list.Colors[k].A) / (3.0 * 255.0);
        }
        return sum;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Feathered_fill_covers_the_true_area_in_either_winding(bool clockwise)
    {
        var tess = new Tessellator();
        var rect = new[] { V(10, 10), V(110, 10), V(110, 60), V(10, 60) };
        tess.FillConvex(clockwise ? rect.Reverse().ToArray() : rect, Color.Red);
        // The rectangle is 100 by 50. What the soft edge takes away inside it gives back outside,
        // and rounding to whole square pixels absorbs the small difference at the corners.
        Assert.Equal(5000, Coverage(tess.Output), 0);
        // The feather straddles the edge: nothing reaches more than half a pixel past it.
        Assert.All(Enumerable.Range(0, tess.Output.Count), i =>
        {
            var p = tess.Output.Positions[i];
            Assert.InRange(p.X, 9.49f, 110.51f);
            Assert.InRange(p.Y, 9.49f, 60.51f);
        });
    }

    [Fact]
    public void Stroke_covers_length_times_width_and_a_hairline_fades_instead_of_vanishing()
    {
        var tess = new Tessellator();
        // Round caps would add area beyond both ends, so they are off to leave exactly 100 × 6.
        tess.Stroke(new[] { V(0, 0), V(100, 0) }, closed: false, width: 6f, Color.White, roundCaps: false);
        Assert.Equal(600, Coverage(tess.Output), 0);

        // Coverage sums everything in Output, so the previous stroke has to go before the next is
        // measured.
        tess.Output.Clear();
        tess.Stroke(new[] { V(0, 0), V(100, 0) }, closed: false, width: 0.5f, Color.White, roundCaps: false);
        Assert.Equal(50, Coverage(tess.Output), 0);

        tess.Output.Clear();
        var square = new[] { V(0, 0), V(100, 0), V(100, 100), V(0, 100) };
        tess.Stroke(square, closed: true, width: 4f, Color.White);
        // A closed mitred outline covers the band between the offset squares: 104² − 96².
        Assert.Equal(104 * 104 - 96 * 96, Coverage(tess.Output), 0);
    }

    [Fact]
    public void Concave_fill_feathers_only_its_outline()
    {
        var tess = new Tessellator();
        var l = new[] { V(0, 0), V(300, 0), V(300, 100), V(100, 100), V(100, 300), V(0, 300) };
        tess.FillPolygon(l, Color.Blue);
        // The L is a 300 × 100 bar plus a 100 × 200 one, 50,000 in all, with a perimeter of 1,200.
        // The accepted range is therefore 50,000 to 50,604, too narrow for extra feathering along
        // the edges the inner triangles share.
        double area = 300 * 100 + 100 * 200;
        double perimeter = 300 + 100 + 200 + 200 + 100 + 300;
        // Inside edges get no feather; the outline gains about half a pixel of coverage all round.
        Assert.InRange(Coverage(tess.Output), area, area + perimeter * 0.5 + 4);
    }

    [Fact]
    public void Non_finite_points_are_dropped_instead_of_poisoning_the_batch()
    {
        var tess = new Tessellator();
        tess.FillConvex(new[] { V(0, 0), V(float.NaN, 5), V(10, 0), V(10, 10), V(0, 10) }, Color.Red);
        Assert.True(tess.Output.Count > 0);
        for (int i = 0; i < tess.Output.Count; i++) Assert.True(float.IsFinite(tess.Output.Positions[i].X));
        // Without the spoiled point the other four form a 10 × 10 square, so its loss must not
        // cost any area.
        Assert.Equal(100, Coverage(tess.Output), 0);
    }

    [Fact]
    public void Kept_triangles_appended_after_others_keep_to_their_own_vertices_and_cover_their_moved_area()
    {
        // What a backend does with two kept tessellations in one submission: the second's indices must move past the
        // first's vertices, and each keeps its transform.
        var tess = new Tessellator();
        tess.FillConvex(new[] { V(0, 0), V(10, 0), V(10, 10), V(0, 10) }, Color.Red);
        var square = Snapshot(tess.Output);
        tess.Output.Clear();
        tess.Stroke(new[] { V(0, 0), V(20, 0) }, closed: false, width: 4f, Color.White, roundCaps: false);
        var band = Snapshot(tess.Output);

        var list = new TriangleList();
        list.Append(band.P, band.C, band.I, Matrix3x2.CreateTranslation(500, 500));
        // Scaling comes first, then the move: 0 to 10 becomes 0 to 20 and then 100 to 120. The
        // half-pixel feather doubles too, which gives the limits 99 and 121 below. Indices left
        // unshifted would land on the band's vertices near x = 500.
        list.Append(square.P, square.C, square.I, Matrix3x2.CreateScale(2f) * Matrix3x2.CreateTranslation(100, 100));
        Assert.Equal(band.P.Length + square.P.Length, list.Count);
        // Scaled twice, the square covers four times its area (feathered corners included).
        double squareCoverage = Coverage(Rebuilt(square));
        // The band contributes 20 × 4 = 80; moving it does not change its area.
        Assert.Equal(80 + 4 * squareCoverage, Coverage(list), 1);
        // The square's triangles are the square's, doubled and moved: none reaches the band at (500, 500).
        for (int t = band.I.Length; t < list.IndexCount; t++)
            Assert.InRange(list.Positions[list.Indices[t]].X, 99f, 121f);
    }

    private static TriangleList Rebuilt((Vector2[] P, Rgba32[] C, int[] I) kept)
    {
        var l = new TriangleList();
        l.Append(kept.P, kept.C, kept.I, Matrix3x2.Identity);
        return l;
    }

    /// <summary>
    /// Slicing an array makes a new one, so the snapshot survives clearing and reusing the source
    /// list. It also cuts off spare room past Count and IndexCount, which matters because Append's
    /// callers take the array lengths as counts.
    /// </summary>
    private static (Vector2[] P, Rgba32[] C, int[] I) Snapshot(TriangleList l)
        => (l.Positions[..l.Count], l.Colors[..l.Count], l.Indices[..l.IndexCount]);
}
