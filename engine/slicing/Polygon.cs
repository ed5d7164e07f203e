using System.Numerics;

namespace Flushline.Engine.Slicing;

/// <summary>
/// A simple polygon with holes in a breakable's local space: one outer contour and any number of hole contours.
/// Either winding is accepted; the kit hands out outers counter-clockwise and holes clockwise. Treated as immutable
/// once built: cuts make new polygons, so copies of a template may share them.
/// </summary>
public sealed class Polygon
{
    /// <summary>The outer contour, without a repeated closing point.</summary>
    [Authored("The outer contour, without a repeated closing point")]
    public Vector2[] outer = [];
    /// <summary>Contours of the holes, each without a repeated closing point.</summary>
    [Authored("Contours of the holes, each without a repeated closing point")]
    public Vector2[][] holes = [];

    public Polygon() { }

    public Polygon(Vector2[] outer, params Vector2[][] holes)
    {
        this.outer = outer;
        this.holes = holes;
    }

    /// <summary>An axis-aligned rectangle centred on <paramref name="center"/>.</summary>
    public static Polygon Rectangle(Vector2 center, Vector2 size)
    {
        var h = size * 0.5f;
        return new Polygon([center + new Vector2(-h.X, -h.Y), center + new Vector2(h.X, -h.Y), center + new Vector2(h.X, h.Y), center + new Vector2(-h.X, h.Y)]);
    }

    /// <summary>A regular polygon approximating a circle.</summary>
    public static Polygon Circle(Vector2 center, float radius, int segments = 24)
    {
        var pts = new Vector2[Math.Max(3, segments)];
        for (int i = 0; i < pts.Length; i++)
        {
            var (s, c) = MathF.SinCos(i * MathF.Tau / pts.Length);
            pts[i] = center + new Vector2(c, s) * radius;
        }
        return new Polygon(pts);
    }

    /// <summary>Area of the filled region (outer minus holes).</summary>
    public float Area
    {
        get
        {
            double a = Math.Abs(PolygonMath.SignedArea(outer));
            foreach (var h in holes) a -= Math.Abs(PolygonMath.SignedArea(h));
            return (float)Math.Max(0, a);
        }
    }

    /// <summary>Centre of the filled region; the outer's centroid when the region has no area.</summary>
    public Vector2 Centroid
    {
        get
        {
            double ax = 0, ay = 0, area = 0;
            Accumulate(outer, 1, ref ax, ref ay, ref area);
            foreach (var h in holes) Accumulate(h, -1, ref ax, ref ay, ref area);
            if (Math.Abs(area) < 1e-12) return PolygonMath.Average(outer);
            return new Vector2((float)(ax / area), (float)(ay / area));
        }
    }

    private static void Accumulate(Vector2[] ring, int sign, ref double ax, ref double ay, ref double area)
    {
        // Orient each ring by its role so a hole always subtracts whatever its authored winding.
        double a = PolygonMath.SignedArea(ring);
        double k = sign * Math.Sign(a);
        if (k == 0) return;
        var (cx, cy) = PolygonMath.RingMoment(ring);
        ax += k * cx; ay += k * cy; area += k * a;
    }

    /// <summary>Whether the point lies inside the outer contour and outside every hole (edges count as inside).</summary>
    public bool Contains(Vector2 p, float tolerance = 0f)
    {
        if (!PolygonMath.RingContains(outer, p, tolerance)) return false;
        foreach (var h in holes)
            if (PolygonMath.RingContains(h, p, -tolerance)) return false;
        return true;
    }

    /// <summary>The smallest axis-aligned rectangle holding the outer contour.</summary>
    public Rect Bounds => PolygonMath.Bounds(outer);

    /// <summary>Total number of contour points.</summary>
    public int VertexCount { get { int n = outer.Length; foreach (var h in holes) n += h.Length; return n; } }

    public override string ToString() => $"Polygon({outer.Length} points, {holes.Length} holes, area {Area:0.####})";
}
