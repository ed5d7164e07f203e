using System.Numerics;

namespace Flushline.Authoring;

/// <summary>
/// A point in level units. Level geometry is worked out in double precision and kept to four decimals when it goes
/// into a component (<see cref="Units.Q(double)"/>), so a level's numbers read cleanly in its file and come out the
/// same on every build.
/// </summary>
public readonly record struct Pt(double X, double Y)
{
    public static Pt operator +(Pt a, Pt b) => new(a.X + b.X, a.Y + b.Y);
    public static Pt operator -(Pt a, Pt b) => new(a.X - b.X, a.Y - b.Y);
    public static Pt operator *(Pt a, double k) => new(a.X * k, a.Y * k);
    public static implicit operator Pt((double x, double y) p) => new(p.x, p.y);

    public double Length => Math.Sqrt(X * X + Y * Y);

    /// <summary>This point turned by <paramref name="degrees"/> about the origin (counter-clockwise).</summary>
    public Pt Rotated(double degrees)
    {
        double a = degrees * Units.DegToRad, c = Math.Cos(a), s = Math.Sin(a);
        return new(X * c - Y * s, X * s + Y * c);
    }

    /// <summary>The point <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static Pt Lerp(Pt a, Pt b, double t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>The component value: each coordinate kept to four decimals.</summary>
    public Vector2 V => new(Units.Q(X), Units.Q(Y));

    public override string ToString() => $"({X:0.####}, {Y:0.####})";
}

/// <summary>An axis-aligned box in level units, given by its centre and size (start-zone boxes, rest places).</summary>
public readonly record struct Box(double X, double Y, double Width, double Height)
{
    public Pt Center => new(X, Y);
}

/// <summary>Number conventions of level files.</summary>
public static class Units
{
    /// <summary>A level number kept to four decimals, as it goes into a component field.</summary>
    public const double DegToRad = Math.PI / 180.0;
    public const double RadToDeg = 180.0 / Math.PI;

    public static float Q(double v) => (float)Math.Round(v, 4, MidpointRounding.ToEven);

    /// <summary>Corners of an axis-aligned rectangle, counter-clockwise from the bottom left.</summary>
    public static Vector2[] Rect(double cx, double cy, double w, double h) =>
    [
        new Pt(cx - w / 2, cy - h / 2).V, new Pt(cx + w / 2, cy - h / 2).V,
        new Pt(cx + w / 2, cy + h / 2).V, new Pt(cx - w / 2, cy + h / 2).V,
    ];

    /// <summary>Points as component values.</summary>
    public static Vector2[] Points(IEnumerable<Pt> points) => points.Select(p => p.V).ToArray();
}
