using System.Numerics;
using Clipper2Lib;

namespace Flushline.Engine.Slicing;

/// <summary>The polygon clipping behind the kit: removing a strip, splitting into connected pieces, clipping marks.</summary>
public static class SliceGeometry
{
    /// <summary>Clipper works on integers: 1 unit of local space is this many steps (a tenth of a millimetre at 100 px per unit).</summary>
    public const double Scale = 10000.0;
    /// <summary>A cut that removes less than this (units²) changed nothing worth rebuilding.</summary>
    public const double UntouchedArea = 1e-6;

    [ThreadStatic] private static Clipper64? s_clipper;
    private static Clipper64 Clipper => s_clipper ??= new Clipper64();

    /// <summary>Subtracts <paramref name="strip"/> from the polygons; the connected remains go to <paramref name="pieces"/>.</summary>
    /// <returns>The area removed, in units².</returns>
    public static double Cut(IReadOnlyList<Polygon> polygons, ReadOnlySpan<Vector2> strip, List<Polygon> pieces)
    {
        var subject = ToPaths(polygons);
        double before = Clipper2Lib.Clipper.Area(subject);
        var c = Clipper;
        c.Clear();
        c.AddSubject(subject);
        c.AddClip(ToPath(strip));
        var tree = new PolyTree64();
        c.Execute(ClipType.Difference, FillRule.NonZero, tree);
        c.Clear();
        double after = CollectPieces(tree, pieces);
        return Math.Max(0, (before - after) / (Scale * Scale));
    }

    /// <summary>The parts of the polygons that lie inside <paramref name="clip"/>, as connected polygons with holes.</summary>
    public static List<Polygon> Intersect(IReadOnlyList<Polygon> polygons, IReadOnlyList<Polygon> clip)
    {
        var c = Clipper;
        c.Clear();
        c.AddSubject(ToPaths(polygons));
        c.AddClip(ToPaths(clip));
        var tree = new PolyTree64();
        c.Execute(ClipType.Intersection, FillRule.NonZero, tree);
        c.Clear();
        var result = new List<Polygon>();
        CollectPieces(tree, result);
        return result;
    }

    /// <summary>The union of the polygons, merged into connected polygons with holes.</summary>
    public static List<Polygon> Union(IReadOnlyList<Polygon> polygons)
    {
        var c = Clipper;
        c.Clear();
        c.AddSubject(ToPaths(polygons));
        var tree = new PolyTree64();
        c.Execute(ClipType.Union, FillRule.NonZero, tree);
        c.Clear();
        var result = new List<Polygon>();
        CollectPieces(tree, result);
        return result;
    }

    /// <summary>Grows (or with a negative distance shrinks) polygons by <paramref name="distance"/> units with round corners.</summary>
    public static List<Polygon> Inflate(IReadOnlyList<Polygon> polygons, float distance)
    {
        var grown = Clipper2Lib.Clipper.InflatePaths(ToPaths(polygons), distance * Scale, JoinType.Round, EndType.Polygon, 2.0, Scale * 0.002);
        return Union([.. FromPaths(grown)]);
    }

    private static IEnumerable<Polygon> FromPaths(Paths64 paths)
    {
        foreach (var p in paths)
        {
            var ring = ToRing(p);
            if (PolygonMath.SignedArea(ring) > 0) yield return new Polygon(ring);
        }
    }

    // ---- conversions ----------------------------------------------------------------------------------------

    internal static Paths64 ToPaths(IReadOnlyList<Polygon> polygons)
    {
        var paths = new Paths64(polygons.Count);
        foreach (var poly in polygons)
        {
            // Outers positive and holes negative, so the non-zero rule reads every authored winding alike.
            if (poly.outer.Length < 3) continue;
            bool outerCcw = PolygonMath.SignedArea(poly.outer) > 0;
            paths.Add(ToPath(poly.outer, reverse: !outerCcw));
            foreach (var h in poly.holes)
            {
                if (h.Length < 3) continue;
                paths.Add(ToPath(h, reverse: PolygonMath.SignedArea(h) > 0));
            }
        }
        return paths;
    }

    internal static Path64 ToPath(ReadOnlySpan<Vector2> ring, bool reverse = false)
    {
        var path = new Path64(ring.Length);
        if (!reverse) foreach (var p in ring) path.Add(new Point64(p.X * Scale, p.Y * Scale));
        else for (int i = ring.Length - 1; i >= 0; i--) path.Add(new Point64(ring[i].X * Scale, ring[i].Y * Scale));
        return path;
    }

    private static Vector2[] ToRing(Path64 path)
    {
        var ring = new Vector2[path.Count];
        for (int i = 0; i < ring.Length; i++) ring[i] = new Vector2((float)(path[i].X / Scale), (float)(path[i].Y / Scale));
        return ring;
    }

    /// <returns>The total area of the collected pieces, in Clipper steps².</returns>
    private static double CollectPieces(PolyPath64 node, List<Polygon> pieces)
    {
        double area = 0;
        for (int i = 0; i < node.Count; i++) area += CollectOuter(node.Child(i), pieces);
        return area;
    }

    private static double CollectOuter(PolyPath64 outer, List<Polygon> pieces)
    {
        if (outer.Polygon == null || outer.Polygon.Count < 3) return 0;
        var holes = new Vector2[outer.Count][];
        double area = Math.Abs(Clipper2Lib.Clipper.Area(outer.Polygon));
        int hn = 0;
        for (int i = 0; i < outer.Count; i++)
        {
            var hole = outer.Child(i);
            if (hole.Polygon == null || hole.Polygon.Count < 3) continue;
            holes[hn++] = PolygonMath.Oriented(ToRing(hole.Polygon), ccw: false);
            area -= Math.Abs(Clipper2Lib.Clipper.Area(hole.Polygon));
        }
        if (hn != holes.Length) Array.Resize(ref holes, hn);
        pieces.Add(new Polygon(PolygonMath.Oriented(ToRing(outer.Polygon), ccw: true), holes));
        // Islands inside the holes are pieces of their own.
        for (int i = 0; i < outer.Count; i++)
        {
            var hole = outer.Child(i);
            for (int j = 0; j < hole.Count; j++) area += CollectOuter(hole.Child(j), pieces);
        }
        return area;
    }
}
