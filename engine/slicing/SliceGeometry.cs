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

    /// <summary>
    /// The clipper and the input paths kept between calls (one set per thread: the solver cuts on several). Clipper
    /// copies its inputs into its own pooled vertices when they are added, so the same paths are filled again on the
    /// next call; its output tree and rings are new each time, and become the pieces.
    /// </summary>
    private sealed class Scratch
    {
        public readonly Clipper64 Clipper = new();
        public readonly PolyTree64 Tree = new();
        public readonly Paths64 Subject = new();
        public readonly Paths64 Clip = new();
        private readonly List<Path64> _paths = new();
        private int _used;

        /// <summary>An empty path from the kept ones (all are handed out again after <see cref="Reset"/>).</summary>
        public Path64 Path(int capacity)
        {
            if (_used == _paths.Count) _paths.Add(new Path64(capacity));
            var path = _paths[_used++];
            path.Clear();
            path.EnsureCapacity(capacity);
            return path;
        }

        public void Reset()
        {
            _used = 0;
            Subject.Clear();
            Clip.Clear();
            Tree.Clear();
            Clipper.Clear();
        }
    }

    [ThreadStatic] private static Scratch? s_scratch;

    private static Scratch Begin()
    {
        var s = s_scratch ??= new Scratch();
        s.Reset();
        return s;
    }

    /// <summary>Subtracts <paramref name="strip"/> from the polygons; the connected remains go to <paramref name="pieces"/>.</summary>
    /// <returns>The area removed, in units².</returns>
    public static double Cut(IReadOnlyList<Polygon> polygons, ReadOnlySpan<Vector2> strip, List<Polygon> pieces)
    {
        var s = Begin();
        AddPaths(polygons, s.Subject, s);
        double before = Clipper2Lib.Clipper.Area(s.Subject);
        s.Clip.Add(ToPath(strip, s.Path(strip.Length)));
        s.Clipper.AddSubject(s.Subject);
        s.Clipper.AddClip(s.Clip);
        s.Clipper.Execute(ClipType.Difference, FillRule.NonZero, s.Tree);
        double after = CollectPieces(s.Tree, pieces);
        s.Reset();
        return Math.Max(0, (before - after) / (Scale * Scale));
    }

    /// <summary>The parts of the polygons that lie inside <paramref name="clip"/>, as connected polygons with holes.</summary>
    public static List<Polygon> Intersect(IReadOnlyList<Polygon> polygons, IReadOnlyList<Polygon> clip)
    {
        var result = new List<Polygon>();
        var s = Begin();
        AddPaths(clip, s.Clip, s);
        Intersect(polygons, s, result);
        return result;
    }

    /// <summary>
    /// The parts of the polygons that lie inside one ring (either winding), added to <paramref name="result"/>:
    /// the same as <see cref="Intersect(IReadOnlyList{Polygon}, IReadOnlyList{Polygon})"/> with that ring as the one clip polygon.
    /// </summary>
    public static void Intersect(IReadOnlyList<Polygon> polygons, ReadOnlySpan<Vector2> clip, List<Polygon> result)
    {
        var s = Begin();
        if (clip.Length >= 3) s.Clip.Add(ToPath(clip, s.Path(clip.Length), reverse: PolygonMath.SignedArea(clip) <= 0));
        Intersect(polygons, s, result);
    }

    private static void Intersect(IReadOnlyList<Polygon> polygons, Scratch s, List<Polygon> result)
    {
        AddPaths(polygons, s.Subject, s);
        s.Clipper.AddSubject(s.Subject);
        s.Clipper.AddClip(s.Clip);
        s.Clipper.Execute(ClipType.Intersection, FillRule.NonZero, s.Tree);
        CollectPieces(s.Tree, result);
        s.Reset();
    }

    /// <summary>The union of the polygons, merged into connected polygons with holes.</summary>
    public static List<Polygon> Union(IReadOnlyList<Polygon> polygons)
    {
        var s = Begin();
        AddPaths(polygons, s.Subject, s);
        s.Clipper.AddSubject(s.Subject);
        s.Clipper.Execute(ClipType.Union, FillRule.NonZero, s.Tree);
        var result = new List<Polygon>();
        CollectPieces(s.Tree, result);
        s.Reset();
        return result;
    }

    /// <summary>
    /// A convex ring (either winding) grown by <paramref name="distance"/> units with round corners: the ring's edges
    /// pushed out, each corner an arc that strays at most <paramref name="tolerance"/> from the true circle. Made
    /// directly (a grown convex ring is convex, so there is nothing to clip), counter-clockwise.
    /// </summary>
    public static Polygon GrowConvex(ReadOnlySpan<Vector2> ring, float distance, float tolerance = 0.002f)
    {
        int n = ring.Length;
        if (n < 3 || !(distance > 0f)) return new Polygon(ring.ToArray());
        bool ccw = PolygonMath.SignedArea(ring) > 0;
        // The largest turn per arc step that keeps the chord within the tolerance of the circle.
        float maxStep = 2f * MathF.Acos(Math.Clamp(1f - tolerance / distance, -1f, 1f));
        if (!(maxStep > 1e-3f)) maxStep = 1e-3f;
        int count = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            // First pass counts the points, the second writes them into an array of exactly that size.
            var outer = pass == 0 ? null : new Vector2[count];
            int k = 0;
            for (int i = 0; i < n; i++)
            {
                var prev = At(ring, i - 1, ccw); var p = At(ring, i, ccw); var next = At(ring, i + 1, ccw);
                var n0 = OutwardNormal(prev, p); var n1 = OutwardNormal(p, next);
                float turn = MathF.Atan2(n0.X * n1.Y - n0.Y * n1.X, Vector2.Dot(n0, n1));
                int steps = turn > 0f ? (int)MathF.Ceiling(turn / maxStep) : 0;
                if (outer != null)
                {
                    outer[k] = p + n0 * distance;
                    for (int j = 1; j <= steps; j++)
                    {
                        var (sin, cos) = MathF.SinCos(turn * j / steps);
                        outer[k + j] = p + new Vector2(n0.X * cos - n0.Y * sin, n0.X * sin + n0.Y * cos) * distance;
                    }
                }
                k += 1 + steps;
            }
            if (outer != null) return new Polygon(outer);
            count = k;
        }
        throw new InvalidOperationException("unreachable");
    }

    private static Vector2 At(ReadOnlySpan<Vector2> ring, int i, bool ccw)
    {
        int n = ring.Length;
        int j = ((i % n) + n) % n;
        return ccw ? ring[j] : ring[n - 1 - j];
    }

    private static Vector2 OutwardNormal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float len = d.Length();
        return len > 1e-12f ? new Vector2(d.Y / len, -d.X / len) : Vector2.Zero;
    }

    // ---- conversions ----------------------------------------------------------------------------------------

    private static void AddPaths(IReadOnlyList<Polygon> polygons, Paths64 paths, Scratch s)
    {
        for (int i = 0; i < polygons.Count; i++)
        {
            var poly = polygons[i];
            // Outers positive and holes negative, so the non-zero rule reads every authored winding alike.
            if (poly.outer.Length < 3) continue;
            bool outerCcw = PolygonMath.SignedArea(poly.outer) > 0;
            paths.Add(ToPath(poly.outer, s.Path(poly.outer.Length), reverse: !outerCcw));
            foreach (var h in poly.holes)
            {
                if (h.Length < 3) continue;
                paths.Add(ToPath(h, s.Path(h.Length), reverse: PolygonMath.SignedArea(h) > 0));
            }
        }
    }

    private static Path64 ToPath(ReadOnlySpan<Vector2> ring, Path64 path, bool reverse = false)
    {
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
