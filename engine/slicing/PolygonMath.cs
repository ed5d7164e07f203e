using System.Numerics;

namespace Flushline.Engine.Slicing;

/// <summary>Small polygon helpers shared by the cut, the decomposition and the drawing.</summary>
public static class PolygonMath
{
    /// <summary>Shoelace area: positive for counter-clockwise rings (y up).</summary>
    public static double SignedArea(ReadOnlySpan<Vector2> ring)
    {
        int n = ring.Length;
        if (n < 3) return 0;
        double a = 0;
        for (int i = 0, j = n - 1; i < n; j = i++)
            a += ((double)ring[j].X - ring[i].X) * ((double)ring[j].Y + ring[i].Y);
        return a * 0.5;
    }

    /// <summary>First moments of a ring (the centroid times the signed area).</summary>
    internal static (double X, double Y) RingMoment(ReadOnlySpan<Vector2> ring)
    {
        double cx = 0, cy = 0;
        int n = ring.Length;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            double x0 = ring[j].X, y0 = ring[j].Y, x1 = ring[i].X, y1 = ring[i].Y;
            double cross = x0 * y1 - x1 * y0;
            cx += (x0 + x1) * cross;
            cy += (y0 + y1) * cross;
        }
        return (cx / 6.0, cy / 6.0);
    }

    public static Vector2 Average(ReadOnlySpan<Vector2> points)
    {
        if (points.Length == 0) return Vector2.Zero;
        var s = Vector2.Zero;
        foreach (var p in points) s += p;
        return s / points.Length;
    }

    public static Rect Bounds(ReadOnlySpan<Vector2> points)
    {
        if (points.Length == 0) return default;
        var min = points[0]; var max = points[0];
        foreach (var p in points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// Whether <paramref name="p"/> is inside the ring. Points within |<paramref name="tolerance"/>| of an edge count as
    /// inside for a positive tolerance and as outside for a negative one; with 0 the even-odd test decides alone.
    /// </summary>
    public static bool RingContains(ReadOnlySpan<Vector2> ring, Vector2 p, float tolerance = 0f)
    {
        int n = ring.Length;
        if (n < 3) return false;
        if (tolerance != 0f && DistanceToRing(ring, p) <= MathF.Abs(tolerance)) return tolerance > 0f;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = ring[i]; var b = ring[j];
            if ((a.Y > p.Y) != (b.Y > p.Y))
            {
                double x = a.X + ((double)p.Y - a.Y) * ((double)b.X - a.X) / ((double)b.Y - a.Y);
                if (p.X < x) inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>Distance from a point to the nearest edge of a closed ring.</summary>
    public static float DistanceToRing(ReadOnlySpan<Vector2> ring, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
            best = MathF.Min(best, DistanceToSegment(p, ring[j], ring[i]));
        return best;
    }

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Twice the signed area of the triangle a, b, c: positive for a left turn.</summary>
    public static double Cross(Vector2 a, Vector2 b, Vector2 c) =>
        ((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)b.Y - a.Y) * ((double)c.X - a.X);

    /// <summary>Whether the ring is strictly convex and counter-clockwise (every turn a left turn).</summary>
    public static bool IsConvexCcw(ReadOnlySpan<Vector2> ring, double minCross = 0)
    {
        int n = ring.Length;
        if (n < 3) return false;
        for (int i = 0; i < n; i++)
            if (Cross(ring[(i + n - 1) % n], ring[i], ring[(i + 1) % n]) <= minCross) return false;
        return true;
    }

    /// <summary>Convex hull (counter-clockwise, no collinear points) by the monotone chain.</summary>
    public static Vector2[] ConvexHull(IEnumerable<Vector2> points) => ConvexHull(points.Distinct().ToArray().AsSpan());

    /// <summary>The same hull of points given in a span; sorts the span in place (the caller's scratch).</summary>
    public static Vector2[] ConvexHull(Span<Vector2> points)
    {
        points.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        // Equal points lie side by side once sorted: keep one of each.
        int n = 0;
        for (int i = 0; i < points.Length; i++)
            if (n == 0 || !points[i].Equals(points[n - 1])) points[n++] = points[i];
        var pts = points[..n];
        if (pts.Length < 3) return pts.ToArray();
        Span<Vector2> hull = pts.Length <= 64 ? stackalloc Vector2[pts.Length * 2] : new Vector2[pts.Length * 2];
        int k = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0) k--;
            hull[k++] = pts[i];
        }
        for (int i = pts.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0) k--;
            hull[k++] = pts[i];
        }
        return hull[..(k - 1)].ToArray();
    }

    /// <summary>A copy of the ring wound counter-clockwise (or clockwise when <paramref name="ccw"/> is false).</summary>
    public static Vector2[] Oriented(Vector2[] ring, bool ccw)
    {
        bool isCcw = SignedArea(ring) > 0;
        if (isCcw == ccw) return ring;
        var r = (Vector2[])ring.Clone();
        Array.Reverse(r);
        return r;
    }
}
