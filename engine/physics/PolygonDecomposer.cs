using System.Numerics;
using Clipper2Lib;

namespace Flushline.Engine;

/// <summary>
/// Splits polygon outlines into convex parts that the physics engine accepts: at most
/// <see cref="MaxVertices"/> corners each, counter-clockwise, without slivers. Aether would silently replace a
/// concave outline by its convex hull and misbehaves on polygons with more than 8 corners, so every polygon
/// collider goes through here. Outlines may touch or cross themselves; nested outlines cut holes (even-odd).
/// </summary>
internal static class PolygonDecomposer
{
    /// <summary>The engine's corner limit per convex polygon.</summary>
    public static int MaxVertices => nkast.Aether.Physics2D.Settings.MaxPolygonVertices;

    // Points closer than this are one point to the engine (half its linear slop).
    private const float WeldDistance = 0.0025f;
    private const float MinArea = 1e-6f;

    /// <summary>The convex parts of the area enclosed by <paramref name="paths"/>.</summary>
    public static List<List<Vector2>> Decompose(IReadOnlyList<Vector2[]> paths)
    {
        var parts = new List<List<Vector2>>();
        if (paths.Count == 1)
        {
            // The common case (boxes, slices that are already convex) needs no clipping.
            var single = Clean(paths[0]);
            if (single.Count >= 3 && single.Count <= MaxVertices && IsConvex(single) && IsSimple(single))
            {
                if (SignedArea(single) < 0) single.Reverse();
                if (MathF.Abs(SignedArea(single)) >= MinArea) parts.Add(single);
                return parts;
            }
        }

        var subject = new PathsD(paths.Count);
        foreach (var p in paths)
        {
            var cleaned = Clean(p);
            if (cleaned.Count < 3) continue;
            var path = new PathD(cleaned.Count);
            foreach (var q in cleaned) path.Add(new PointD(q.X, q.Y));
            subject.Add(path);
        }
        if (subject.Count == 0) return parts;
        // Union resolves self-crossings and turns nested outlines into holes.
        var area = Clipper.Union(subject, FillRule.EvenOdd);
        if (area.Count == 0) return parts;
        var result = Clipper.Triangulate(area, 5, out var triangles, true);
        if (result != TriangulateResult.success || triangles == null) return parts;
        MergeTriangles(triangles, parts);
        return parts;
    }

    /// <summary>Greedily merges neighbouring triangles while the result stays convex and within the corner limit.</summary>
    private static void MergeTriangles(PathsD triangles, List<List<Vector2>> parts)
    {
        // Shared corners get one index, so that shared edges can be found.
        var index = new Dictionary<(long, long), int>();
        var points = new List<Vector2>();
        int IndexOf(PointD p)
        {
            var key = ((long)Math.Round(p.x * 1e5), (long)Math.Round(p.y * 1e5));
            if (!index.TryGetValue(key, out int i)) { i = points.Count; points.Add(new Vector2((float)p.x, (float)p.y)); index[key] = i; }
            return i;
        }

        var polys = new List<List<int>?>();
        foreach (var t in triangles)
        {
            if (t.Count != 3) continue;
            var tri = new List<int> { IndexOf(t[0]), IndexOf(t[1]), IndexOf(t[2]) };
            if (tri[0] == tri[1] || tri[1] == tri[2] || tri[0] == tri[2]) continue;
            float a = SignedArea(tri, points);
            if (MathF.Abs(a) < MinArea * 0.01f) continue;
            if (a < 0) tri.Reverse();
            polys.Add(tri);
        }

        bool merged = true;
        while (merged)
        {
            merged = false;
            var edges = new Dictionary<(int, int), int>();
            for (int pi = 0; pi < polys.Count && !merged; pi++)
            {
                var p = polys[pi];
                if (p == null) continue;
                for (int k = 0; k < p.Count && !merged; k++)
                {
                    int u = p[k], v = p[(k + 1) % p.Count];
                    // A neighbour runs the shared edge the other way.
                    if (edges.TryGetValue((v, u), out int qi) && polys[qi] is { } q)
                    {
                        var m = Merge(p, k, q, v, u);
                        if (m != null && IsConvex(m, points))
                        {
                            polys[pi] = m;
                            polys[qi] = null;
                            merged = true;
                        }
                    }
                    else edges[(u, v)] = pi;
                }
            }
        }

        foreach (var p in polys)
        {
            if (p == null) continue;
            var part = new List<Vector2>(p.Count);
            foreach (int i in p) part.Add(points[i]);
            RemoveCollinear(part);
            if (part.Count >= 3 && SignedArea(part) >= MinArea) parts.Add(part);
        }
    }

    /// <summary>P and Q joined along the edge P[k]→P[k+1] (= Q's v→u), without the shared edge; null when they do not fit.</summary>
    private static List<int>? Merge(List<int> p, int k, List<int> q, int v, int u)
    {
        int j = q.IndexOf(v);
        if (j < 0 || q[(j + 1) % q.Count] != u) return null;
        var m = new List<int>(p.Count + q.Count - 2);
        // Walk P from its edge's end round to its start, then Q from past u round to before v.
        for (int i = 0; i < p.Count; i++) m.Add(p[(k + 1 + i) % p.Count]);
        for (int i = 2; i < q.Count; i++) m.Add(q[(j + i) % q.Count]);
        // Straight corners at the joint stay (neighbours share them) and are dropped when the parts are final.
        return m;
    }

    private static List<Vector2> Clean(Vector2[] path)
    {
        var list = new List<Vector2>(path.Length);
        foreach (var p in path)
            if (list.Count == 0 || Vector2.Distance(list[^1], p) >= WeldDistance) list.Add(p);
        while (list.Count > 1 && Vector2.Distance(list[0], list[^1]) < WeldDistance) list.RemoveAt(list.Count - 1);
        RemoveCollinear(list);
        return list;
    }

    private static void RemoveCollinear(List<Vector2> list)
    {
        bool removed = true;
        while (removed && list.Count > 3)
        {
            removed = false;
            for (int i = 0; i < list.Count && list.Count > 3; i++)
            {
                var a = list[(i + list.Count - 1) % list.Count];
                var b = list[i];
                var c = list[(i + 1) % list.Count];
                if (MathF.Abs(Cross(b - a, c - b)) <= 1e-7f * MathF.Max(1f, (c - a).LengthSquared()) && Vector2.Dot(b - a, c - b) >= 0f)
                {
                    list.RemoveAt(i);
                    removed = true;
                    i--;
                }
            }
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    internal static float SignedArea(IReadOnlyList<Vector2> p)
    {
        double a = 0;
        for (int i = 0; i < p.Count; i++) { var u = p[i]; var v = p[(i + 1) % p.Count]; a += (double)u.X * v.Y - (double)v.X * u.Y; }
        return (float)(a * 0.5);
    }

    private static float SignedArea(List<int> idx, List<Vector2> pts)
    {
        double a = 0;
        for (int i = 0; i < idx.Count; i++) { var u = pts[idx[i]]; var v = pts[idx[(i + 1) % idx.Count]]; a += (double)u.X * v.Y - (double)v.X * u.Y; }
        return (float)(a * 0.5);
    }

    private static bool IsConvex(List<int> idx, List<Vector2> pts)
    {
        var list = new List<Vector2>(idx.Count);
        foreach (int i in idx) list.Add(pts[i]);
        RemoveCollinear(list);
        return list.Count <= MaxVertices && IsConvex(list) && SignedArea(list) > 0;
    }

    /// <summary>Convex in either winding, straight corners allowed.</summary>
    internal static bool IsConvex(IReadOnlyList<Vector2> p)
    {
        int sign = 0;
        for (int i = 0; i < p.Count; i++)
        {
            var a = p[i]; var b = p[(i + 1) % p.Count]; var c = p[(i + 2) % p.Count];
            float cr = Cross(b - a, c - b);
            if (MathF.Abs(cr) <= 1e-9f) continue;
            int s = cr > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return sign != 0;
    }

    /// <summary>No two non-neighbouring edges meet.</summary>
    internal static bool IsSimple(IReadOnlyList<Vector2> p)
    {
        int n = p.Count;
        for (int i = 0; i < n; i++)
        {
            var a1 = p[i]; var a2 = p[(i + 1) % n];
            for (int j = i + 1; j < n; j++)
            {
                if (j == i || (j + 1) % n == i || (i + 1) % n == j) continue;
                if (SegmentsCross(a1, a2, p[j], p[(j + 1) % n])) return false;
            }
        }
        return true;
    }

    private static bool SegmentsCross(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4)
    {
        float d1 = Cross(p4 - p3, p1 - p3), d2 = Cross(p4 - p3, p2 - p3);
        float d3 = Cross(p2 - p1, p3 - p1), d4 = Cross(p2 - p1, p4 - p1);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }
}
