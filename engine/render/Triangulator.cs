using System.Numerics;

namespace Flushline.Engine;

/// <summary>Splits simple polygons, convex or concave and of either winding, into triangles by ear clipping.</summary>
public static class Triangulator
{
    /// <summary>
    /// Appends triangles (three indices into <paramref name="polygon"/> each) covering the polygon. Repeated and
    /// collinear points add no triangle. A self-intersecting outline still yields triangles for every corner
    /// (no ear is left behind), so a damaged shape draws something instead of nothing.
    /// </summary>
    /// <returns>The number of triangles appended.</returns>
    public static int Triangulate(ReadOnlySpan<Vector2> polygon, List<int> indices)
    {
        int n = polygon.Length;
        if (n < 3) return 0;
        var ring = new List<int>(n);
        bool reverse = ShapeGeometry.SignedArea2(polygon) < 0f;
        for (int k = 0; k < n; k++)
        {
            int i = reverse ? n - 1 - k : k;
            if (ring.Count > 0 && Vector2.DistanceSquared(polygon[ring[^1]], polygon[i]) < 1e-12f) continue;
            ring.Add(i);
        }
        while (ring.Count > 1 && Vector2.DistanceSquared(polygon[ring[^1]], polygon[ring[0]]) < 1e-12f) ring.RemoveAt(ring.Count - 1);

        int added = 0;
        int guard = 0;
        int cursor = 0;
        while (ring.Count > 3)
        {
            int m = ring.Count;
            bool clipped = false;
            for (int step = 0; step < m; step++)
            {
                int at = (cursor + step) % m;
                int ia = ring[(at + m - 1) % m], ib = ring[at], ic = ring[(at + 1) % m];
                var a = polygon[ia]; var b = polygon[ib]; var c = polygon[ic];
                float cross = Cross(b - a, c - b);
                if (MathF.Abs(cross) <= 1e-12f * MathF.Max(1f, (c - a).LengthSquared()))
                {
                    // A straight (or doubled-back) corner encloses nothing: drop the point.
                    ring.RemoveAt(at);
                    cursor = at % ring.Count;
                    clipped = true;
                    break;
                }
                if (cross < 0f) continue; // reflex corner
                if (AnyPointInside(polygon, ring, ia, ib, ic, a, b, c)) continue;
                indices.Add(ia); indices.Add(ib); indices.Add(ic);
                added++;
                ring.RemoveAt(at);
                cursor = at % ring.Count;
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // No ear: the outline crosses itself. Cut the least reflex corner so every part is still covered.
                int best = 0; float bestCross = float.NegativeInfinity;
                for (int at = 0; at < m; at++)
                {
                    var a = polygon[ring[(at + m - 1) % m]]; var b = polygon[ring[at]]; var c = polygon[ring[(at + 1) % m]];
                    float cr = Cross(b - a, c - b);
                    if (cr > bestCross) { bestCross = cr; best = at; }
                }
                indices.Add(ring[(best + m - 1) % m]); indices.Add(ring[best]); indices.Add(ring[(best + 1) % m]);
                added++;
                ring.RemoveAt(best);
                cursor = best % ring.Count;
            }
            if (++guard > n * 4) break;
        }
        if (ring.Count == 3)
        {
            var a = polygon[ring[0]]; var b = polygon[ring[1]]; var c = polygon[ring[2]];
            if (MathF.Abs(Cross(b - a, c - b)) > 1e-12f)
            {
                indices.Add(ring[0]); indices.Add(ring[1]); indices.Add(ring[2]);
                added++;
            }
        }
        return added;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static bool AnyPointInside(ReadOnlySpan<Vector2> poly, List<int> ring, int ia, int ib, int ic, Vector2 a, Vector2 b, Vector2 c)
    {
        foreach (int k in ring)
        {
            if (k == ia || k == ib || k == ic) continue;
            var p = poly[k];
            if (p == a || p == b || p == c) continue;
            // Inside or on the edge of the candidate ear (counter-clockwise).
            if (Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f) return true;
        }
        return false;
    }
}
