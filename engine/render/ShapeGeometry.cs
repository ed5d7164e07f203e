using System.Numerics;

namespace Flushline.Engine;

/// <summary>
/// Outlines of the basic shapes as point lists, with as many segments on curves as the drawn size needs to look
/// round (the error between a curve and its chords stays under a quarter of a pixel).
/// </summary>
public static class ShapeGeometry
{
    /// <summary>Largest distance, in pixels, between a drawn arc and its chords.</summary>
    public const float ArcTolerance = 0.25f;

    /// <summary>The number of chords for an arc of <paramref name="pixelRadius"/> sweeping <paramref name="sweepRadians"/>.</summary>
    public static int ArcSegments(float pixelRadius, float sweepRadians)
    {
        sweepRadians = MathF.Abs(sweepRadians);
        if (!(pixelRadius > ArcTolerance) || sweepRadians <= 0f) return 1;
        float step = 2f * MathF.Acos(1f - ArcTolerance / pixelRadius);
        int n = (int)MathF.Ceiling(sweepRadians / step);
        // A floor of eight chords a turn: below it the tolerance alone would leave a few-pixel disc or cap a polygon.
        // Under two pixels of radius (a hairline's round end) the feathered edge makes any arc a soft dot.
        int min = pixelRadius < 2f ? 2 : Math.Max(2, (int)MathF.Ceiling(sweepRadians / (MathF.PI * 2f) * 8f));
        return Math.Clamp(n, min, 512);
    }

    /// <summary>Appends an arc from <paramref name="startRadians"/> sweeping <paramref name="sweepRadians"/>, both end points included.</summary>
    public static void AppendArc(List<Vector2> points, Vector2 center, float radiusX, float radiusY, float startRadians, float sweepRadians, int segments)
    {
        segments = Math.Max(1, segments);
        for (int i = 0; i <= segments; i++)
        {
            var (s, c) = MathF.SinCos(startRadians + sweepRadians * i / segments);
            points.Add(new Vector2(center.X + c * radiusX, center.Y + s * radiusY));
        }
    }

    /// <summary>An ellipse (a circle when both radii match), counter-clockwise, without a repeated first point.</summary>
    public static void Ellipse(List<Vector2> points, Vector2 center, float radiusX, float radiusY, float pixelsPerUnit)
    {
        int n = Math.Max(8, ArcSegments(MathF.Max(MathF.Abs(radiusX), MathF.Abs(radiusY)) * pixelsPerUnit, MathF.PI * 2f));
        for (int i = 0; i < n; i++)
        {
            var (s, c) = MathF.SinCos(MathF.PI * 2f * i / n);
            points.Add(new Vector2(center.X + c * radiusX, center.Y + s * radiusY));
        }
    }

    /// <summary>A rectangle centred on <paramref name="center"/> with rounded corners, counter-clockwise.</summary>
    public static void RoundedRect(List<Vector2> points, Vector2 center, Vector2 size, float radius, float pixelsPerUnit)
    {
        float hw = MathF.Abs(size.X) * 0.5f, hh = MathF.Abs(size.Y) * 0.5f;
        radius = Math.Clamp(radius, 0f, MathF.Min(hw, hh));
        if (radius * pixelsPerUnit < 0.05f)
        {
            points.Add(center + new Vector2(-hw, -hh));
            points.Add(center + new Vector2(hw, -hh));
            points.Add(center + new Vector2(hw, hh));
            points.Add(center + new Vector2(-hw, hh));
            return;
        }
        int seg = ArcSegments(radius * pixelsPerUnit, MathF.PI * 0.5f);
        float ix = hw - radius, iy = hh - radius;
        AppendCorner(points, center + new Vector2(ix, -iy), radius, -MathF.PI * 0.5f, seg);
        AppendCorner(points, center + new Vector2(ix, iy), radius, 0f, seg);
        AppendCorner(points, center + new Vector2(-ix, iy), radius, MathF.PI * 0.5f, seg);
        AppendCorner(points, center + new Vector2(-ix, -iy), radius, MathF.PI, seg);
        RemoveDuplicates(points);
    }

    private static void AppendCorner(List<Vector2> points, Vector2 c, float r, float start, int seg)
        => AppendArc(points, c, r, r, start, MathF.PI * 0.5f, seg);

    /// <summary>A capsule: a rectangle of <paramref name="size"/> whose short ends are half circles, counter-clockwise.</summary>
    public static void Capsule(List<Vector2> points, Vector2 center, Vector2 size, bool vertical, float pixelsPerUnit)
    {
        float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
        if (vertical)
        {
            float r = w * 0.5f, half = MathF.Max(0f, h * 0.5f - r);
            int seg = ArcSegments(r * pixelsPerUnit, MathF.PI);
            AppendArc(points, center + new Vector2(0, half), r, r, 0f, MathF.PI, seg);
            AppendArc(points, center - new Vector2(0, half), r, r, MathF.PI, MathF.PI, seg);
        }
        else
        {
            float r = h * 0.5f, half = MathF.Max(0f, w * 0.5f - r);
            int seg = ArcSegments(r * pixelsPerUnit, MathF.PI);
            AppendArc(points, center + new Vector2(half, 0), r, r, -MathF.PI * 0.5f, MathF.PI, seg);
            AppendArc(points, center - new Vector2(half, 0), r, r, MathF.PI * 0.5f, MathF.PI, seg);
        }
        RemoveDuplicates(points);
    }

    /// <summary>A segment from <paramref name="a"/> to <paramref name="b"/> with round ends, as a convex outline.</summary>
    public static void RoundSegment(List<Vector2> points, Vector2 a, Vector2 b, float halfWidth, float pixelsPerUnit = 1f)
    {
        var d = b - a;
        float len = d.Length();
        float angle = len > 1e-6f ? MathF.Atan2(d.Y, d.X) : 0f;
        int seg = ArcSegments(halfWidth * pixelsPerUnit, MathF.PI);
        AppendArc(points, b, halfWidth, halfWidth, angle - MathF.PI * 0.5f, MathF.PI, seg);
        AppendArc(points, a, halfWidth, halfWidth, angle + MathF.PI * 0.5f, MathF.PI, seg);
    }

    [ThreadStatic] private static bool[]? t_keep;

    /// <summary>
    /// The points of <paramref name="points"/> needed to stay within <paramref name="tolerance"/> of it (Douglas and
    /// Peucker's simplification), in order, into <paramref name="output"/>; a closed ring is split at its first point
    /// and the point farthest from it. A convex ring stays convex (its points are a subset of the ring's).
    /// </summary>
    public static void Simplify(ReadOnlySpan<Vector2> points, bool closed, float tolerance, List<Vector2> output)
    {
        output.Clear();
        int n = points.Length;
        if (n <= (closed ? 4 : 2) || !(tolerance > 0f)) { foreach (var p in points) output.Add(p); return; }
        var keep = t_keep;
        if (keep == null || keep.Length < n + 1) t_keep = keep = new bool[Math.Max(64, (n + 1) * 2)];
        Array.Clear(keep, 0, n + 1);
        float tol2 = tolerance * tolerance;
        if (closed)
        {
            int far = 1; float best = -1f;
            for (int i = 1; i < n; i++) { float d = Vector2.DistanceSquared(points[0], points[i]); if (d > best) { best = d; far = i; } }
            keep[0] = keep[far] = true;
            Mark(points, 0, far, tol2, keep, n);
            Mark(points, far, n, tol2, keep, n); // index n stands for the first point again
        }
        else
        {
            keep[0] = keep[n - 1] = true;
            Mark(points, 0, n - 1, tol2, keep, n);
        }
        for (int i = 0; i < n; i++) if (keep[i]) output.Add(points[i]);
    }

    private static void Mark(ReadOnlySpan<Vector2> p, int first, int last, float tol2, bool[] keep, int n)
    {
        if (last - first < 2) return;
        var a = p[first]; var b = p[last % n];
        var ab = b - a;
        float len2 = ab.LengthSquared();
        int index = -1; float worst = tol2;
        for (int i = first + 1; i < last; i++)
        {
            var ap = p[i] - a;
            float d2;
            if (len2 < 1e-12f) d2 = ap.LengthSquared();
            else { float cross = ab.X * ap.Y - ab.Y * ap.X; d2 = cross * cross / len2; }
            if (d2 > worst) { worst = d2; index = i; }
        }
        if (index < 0) return;
        keep[index] = true;
        Mark(p, first, index, tol2, keep, n);
        Mark(p, index, last, tol2, keep, n);
    }

    /// <summary>Twice the signed area: positive when the points turn counter-clockwise (in a y-up frame).</summary>
    public static float SignedArea2(ReadOnlySpan<Vector2> p)
    {
        float a = 0f;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++) a += p[j].X * p[i].Y - p[i].X * p[j].Y;
        return a;
    }

    /// <summary>True when the polygon has no reflex corner (collinear points allowed).</summary>
    public static bool IsConvex(ReadOnlySpan<Vector2> p)
    {
        if (p.Length < 4) return true;
        int sign = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i]; var b = p[(i + 1) % p.Length]; var c = p[(i + 2) % p.Length];
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (MathF.Abs(cross) < 1e-9f) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    /// <summary>Drops points that repeat their predecessor (and a last point equal to the first).</summary>
    public static void RemoveDuplicates(List<Vector2> points, float epsilon = 1e-6f)
    {
        int w = 0;
        for (int r = 0; r < points.Count; r++)
        {
            if (w > 0 && Vector2.DistanceSquared(points[w - 1], points[r]) <= epsilon * epsilon) continue;
            points[w++] = points[r];
        }
        while (w > 1 && Vector2.DistanceSquared(points[w - 1], points[0]) <= epsilon * epsilon) w--;
        points.RemoveRange(w, points.Count - w);
    }
}
