/*
 * Holds a polygon as rings of linked nodes and writes triangles as indices into the caller's
 * points. LinkedList builds one ring per contour, EliminateHoles joins the hole rings to the outer
 * one, and EarcutLinked cuts corners off the result, calling itself on what its fallbacks leave.
 * The predicates work from the sign of Area, so they rely on the outer ring running
 * counter-clockwise and hole rings clockwise. The pool's fill count and the output list are
 * instance state set anew by each call, so one instance serves one call at a time.
 */
using System.Numerics;

namespace Flushline.Engine.Slicing;

/// <summary>
/// Ear-clipping triangulation of polygons with holes. Holes are bridged into the outer contour first; when no clean
/// ear is left (touching or overlapping edges) it cures local self-intersections and finally splits the remainder
/// along a valid diagonal, so every clean polygon comes out whole and a damaged one still yields triangles.
/// </summary>
public sealed class PolygonTriangulator
{
    private sealed class Node
    {
        public int I;
        public double X, Y;
        public Node Prev = null!, Next = null!;
        public bool Steiner;
    }

    /// <summary>
    /// The first _used nodes belong to the current call and the rest wait for reuse, so a node is
    /// valid only until the next call resets the count.
    /// </summary>
    private readonly List<Node> _pool = new();
    private int _used;
    private List<int> _out = null!;

    /// <summary>
    /// Filled on demand by Shared, because an initializer on a thread-static field would run on one
    /// thread only.
    /// </summary>
    [ThreadStatic] private static PolygonTriangulator? s_shared;

    /// <summary>A triangulator for the calling thread (it keeps its node pool between calls).</summary>
    public static PolygonTriangulator Shared => s_shared ??= new PolygonTriangulator();

    /// <summary>
    /// Triangulates the polygon whose contours are concatenated in <paramref name="points"/>: the outer contour first,
    /// then each hole starting at the index listed in <paramref name="holeStarts"/>. Appends index triples
    /// (counter-clockwise) to <paramref name="triangles"/>.
    /// </summary>
    public void Triangulate(ReadOnlySpan<Vector2> points, ReadOnlySpan<int> holeStarts, List<int> triangles)
    {
        _used = 0;
        _out = triangles;
        int outerEnd = holeStarts.Length > 0 ? holeStarts[0] : points.Length;
        var outer = LinkedList(points, 0, outerEnd, ccw: true);
        // Three points whose last repeats the first leave a ring of two nodes, which encloses
        // nothing.
        if (outer == null || outer.Next == outer.Prev) return;
        if (holeStarts.Length > 0) outer = EliminateHoles(points, holeStarts, outer);
        EarcutLinked(outer, 0);
    }

    /// <summary>Triangulates a <see cref="Polygon"/>; <paramref name="points"/> receives its contours in order.</summary>
    public void Triangulate(Polygon polygon, List<Vector2> points, List<int> triangles)
    {
        points.Clear();
        points.AddRange(polygon.outer);
        Span<int> starts = polygon.holes.Length <= 16 ? stackalloc int[polygon.holes.Length] : new int[polygon.holes.Length];
        // Each start is read before its hole is appended: an outer contour of 4 points and holes
        // of 3 and 5 give starts 4 and 7.
        for (int h = 0; h < polygon.holes.Length; h++) { starts[h] = points.Count; points.AddRange(polygon.holes[h]); }
        // The span views the list's own storage, so points must not grow until the call returns.
        Triangulate(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points), starts, triangles);
    }

    // ---- linked contours ------------------------------------------------------------------------------------

    private Node NewNode(int i, double x, double y)
    {
        Node n;
        if (_used < _pool.Count) n = _pool[_used];
        else { n = new Node(); _pool.Add(n); }
        _used++;
        n.I = i; n.X = x; n.Y = y; n.Steiner = false;
        n.Prev = n; n.Next = n;
        return n;
    }

    private Node Insert(int i, double x, double y, Node? last)
    {
        var p = NewNode(i, x, y);
        if (last != null)
        {
            p.Next = last.Next; p.Prev = last;
            last.Next.Prev = p; last.Next = p;
        }
        return p;
    }

    /// <summary>
    /// The removed node keeps its own links, and callers still step through them to get back into
    /// the ring.
    /// </summary>
    private static void Remove(Node p)
    {
        p.Next.Prev = p.Prev;
        p.Prev.Next = p.Next;
    }

    private Node? LinkedList(ReadOnlySpan<Vector2> pts, int start, int end, bool ccw)
    {
        if (end - start < 3) return null;
        // The input may wind either way, since the walk below is reversed when needed; a zero area
        // counts as clockwise.
        bool isCcw = PolygonMath.SignedArea(pts[start..end]) > 0;
        Node? last = null;
        if (isCcw == ccw) for (int i = start; i < end; i++) last = Insert(i, pts[i].X, pts[i].Y, last);
        else for (int i = end - 1; i >= start; i--) last = Insert(i, pts[i].X, pts[i].Y, last);
        // A contour that repeats its first point at the end would otherwise hold an edge of zero
        // length.
        if (last != null && SamePoint(last, last.Next)) { Remove(last); last = last.Next; }
        return last;
    }

    // ---- ear clipping ---------------------------------------------------------------------------------------

    private void EarcutLinked(Node? ear, int pass)
    {
        if (ear == null) return;
        // Moved forward after every cut, so reaching it again means a whole lap found no ear.
        var stop = ear;
        while (ear.Prev != ear.Next)
        {
            var prev = ear.Prev; var next = ear.Next;
            if (IsEar(ear))
            {
                _out.Add(prev.I); _out.Add(ear.I); _out.Add(next.I);
                Remove(ear);
                // Stepping past next spreads the cuts around the ring instead of fanning them from
                // one corner, which makes fewer slivers.
                ear = next.Next;
                stop = next.Next;
                continue;
            }
            ear = next;
            if (ear == stop)
            {
                // Each fallback takes over the remaining ring, so this loop ends after it. The
                // pass number makes the costlier repair run only once the cheaper one has failed.
                if (pass == 0) EarcutLinked(FilterPoints(ear, null), 1);
                else if (pass == 1) EarcutLinked(CureLocalIntersections(FilterPoints(ear, null)!), 2);
                else SplitEarcut(ear);
                break;
            }
        }
    }

    private static bool IsEar(Node ear)
    {
        Node a = ear.Prev, b = ear, c = ear.Next;
        if (Area(a, b, c) >= 0) return false; // reflex or flat
        for (var p = c.Next; p != a; p = p.Next)
        {
            // Bridges leave two nodes at one position, and a twin of an ear's corner must not
            // block that ear.
            if (SamePoint(p, a) || SamePoint(p, b) || SamePoint(p, c)) continue;
            if (PointInTriangle(a.X, a.Y, b.X, b.Y, c.X, c.Y, p.X, p.Y) && Area(p.Prev, p, p.Next) >= 0) return false;
        }
        return true;
    }

    /// <summary>
    /// Drops repeated points and vertices in line with their neighbours, such as (1,0) between
    /// (0,0) and (2,0). With end null it walks the whole ring; with end set to start.Next it checks
    /// just start, going further only after a removal.
    /// </summary>
    private static Node? FilterPoints(Node? start, Node? end)
    {
        if (start == null) return null;
        end ??= start;
        var p = start;
        bool again;
        do
        {
            again = false;
            if (!p.Steiner && (SamePoint(p, p.Next) || Area(p.Prev, p, p.Next) == 0))
            {
                Remove(p);
                // The removal changes the corner before it, so the walk steps back and moves its
                // end there to check again.
                p = end = p.Prev;
                if (p == p.Next) break;
                again = true;
            }
            else p = p.Next;
        } while (again || p != end);
        return end;
    }

    private Node CureLocalIntersections(Node start)
    {
        var p = start;
        do
        {
            Node a = p.Prev, b = p.Next.Next;
            // The edges before and after p to p.Next cross each other. One triangle replaces the
            // crossing, and a then links straight to b.
            if (!SamePoint(a, b) && Intersects(a, p, p.Next, b) && LocallyInside(a, b) && LocallyInside(b, a))
            {
                _out.Add(a.I); _out.Add(p.I); _out.Add(b.I);
                Remove(p); Remove(p.Next);
                p = start = b;
            }
            p = p.Next;
        } while (p != start);
        return FilterPoints(p, null)!;
    }

    private void SplitEarcut(Node start)
    {
        var a = start;
        do
        {
            var b = a.Next.Next;
            while (b != a.Prev)
            {
                // A bridged vertex occurs twice in the ring under one index, and such a pair is no
                // diagonal. If no pair passes, the remainder yields no triangles.
                if (a.I != b.I && IsValidDiagonal(a, b))
                {
                    var c = SplitPolygon(a, b);
                    a = FilterPoints(a, a.Next)!;
                    c = FilterPoints(c, c.Next)!;
                    // The halves are simpler rings, so both start over from plain ear clipping.
                    EarcutLinked(a, 0);
                    EarcutLinked(c, 0);
                    return;
                }
                b = b.Next;
            }
            a = a.Next;
        } while (a != start);
    }

    // ---- holes ----------------------------------------------------------------------------------------------

    private Node EliminateHoles(ReadOnlySpan<Vector2> pts, ReadOnlySpan<int> holeStarts, Node outer)
    {
        var queue = new List<Node>(holeStarts.Length);
        for (int h = 0; h < holeStarts.Length; h++)
        {
            int start = holeStarts[h];
            int end = h + 1 < holeStarts.Length ? holeStarts[h + 1] : pts.Length;
            var list = LinkedList(pts, start, end, ccw: false);
            if (list == null) continue;
            if (list == list.Next) list.Steiner = true;
            queue.Add(LeftMost(list));
        }
        // Bridges run to the left, so holes further left must already be part of the ring when a
        // later hole looks for its nearest edge.
        queue.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        foreach (var hole in queue) outer = EliminateHole(hole, outer);
        return outer;
    }

    private Node EliminateHole(Node hole, Node outer)
    {
        var bridge = FindHoleBridge(hole, outer);
        // With no edge to its left the hole is left out and the ring stays as it was.
        if (bridge == null) return outer;
        var bridgeReverse = SplitPolygon(bridge, hole);
        FilterPoints(bridgeReverse, bridgeReverse.Next);
        return FilterPoints(bridge, bridge.Next)!;
    }

    private static Node? FindHoleBridge(Node hole, Node outer)
    {
        var p = outer;
        double hx = hole.X, hy = hole.Y, qx = double.NegativeInfinity;
        Node? m = null;
        // The nearest edge crossed by a ray from the hole's leftmost point towards -x.
        do
        {
            // On a counter-clockwise ring, edges with the interior to their right in x run
            // downwards, so only those can face the hole.
            if (hy <= p.Y && hy >= p.Next.Y && p.Next.Y != p.Y)
            {
                double x = p.X + (hy - p.Y) * (p.Next.X - p.X) / (p.Next.Y - p.Y);
                if (x <= hx && x > qx)
                {
                    qx = x;
                    // For the edge (0,4) to (0,0) and a hole point (1,2), x is 0 and the end (0,0)
                    // is taken.
                    m = p.X < p.Next.X ? p : p.Next;
                    if (x == hx) return m;
                }
            }
            p = p.Next;
        } while (p != outer);
        if (m == null) return null;

        // A vertex inside the triangle (hole point, crossing, edge end) would block the bridge: take the one at the
        // smallest angle to the ray instead.
        var stop = m;
        double mx = m.X, my = m.Y, tanMin = double.PositiveInfinity;
        p = m;
        do
        {
            // The corner order switches with the side m lies on, because PointInTriangle expects
            // counter-clockwise corners.
            if (hx >= p.X && p.X >= mx && hx != p.X &&
                PointInTriangle(hy < my ? hx : qx, hy, mx, my, hy < my ? qx : hx, hy, p.X, p.Y))
            {
                double tan = Math.Abs(hy - p.Y) / (hx - p.X);
                // Equal angles go to the vertex nearer the hole; for nodes at one position the
                // sectors decide.
                if (LocallyInside(p, hole) && (tan < tanMin || (tan == tanMin && (p.X > m.X || (p.X == m.X && SectorContainsSector(m, p))))))
                {
                    m = p;
                    tanMin = tan;
                }
            }
            p = p.Next;
        } while (p != stop);
        return m;
    }

    private static bool SectorContainsSector(Node m, Node p) => Area(m.Prev, m, p.Prev) < 0 && Area(p.Next, m, m.Next) < 0;

    private static Node LeftMost(Node start)
    {
        Node p = start, leftmost = start;
        do
        {
            if (p.X < leftmost.X || (p.X == leftmost.X && p.Y < leftmost.Y)) leftmost = p;
            p = p.Next;
        } while (p != start);
        return leftmost;
    }

    /// <summary>
    /// Within one ring this cuts it in two, a with b and the copies b2 with a2. Across two rings it
    /// joins them through a double edge: 4 outer and 4 hole nodes become one ring of 10.
    /// </summary>
    private Node SplitPolygon(Node a, Node b)
    {
        var a2 = NewNode(a.I, a.X, a.Y);
        var b2 = NewNode(b.I, b.X, b.Y);
        Node an = a.Next, bp = b.Prev;
        a.Next = b; b.Prev = a;
        a2.Next = an; an.Prev = a2;
        b2.Next = a2; a2.Prev = b2;
        bp.Next = b2; b2.Prev = bp;
        return b2;
    }

    // ---- predicates -----------------------------------------------------------------------------------------

    /// <summary>Negative for a left turn (convex corner of a counter-clockwise contour).</summary>
    private static double Area(Node p, Node q, Node r) => (q.Y - p.Y) * (r.X - q.X) - (q.X - p.X) * (r.Y - q.Y);

    /// <summary>
    /// Exact comparison: points that differ by the smallest step stay separate vertices.
    /// </summary>
    private static bool SamePoint(Node a, Node b) => a.X == b.X && a.Y == b.Y;

    /// <summary>
    /// Points on the border count as inside; the corners must be counter-clockwise.
    /// </summary>
    private static bool PointInTriangle(double ax, double ay, double bx, double by, double cx, double cy, double px, double py) =>
        (cx - px) * (ay - py) >= (ax - px) * (cy - py) &&
        (ax - px) * (by - py) >= (bx - px) * (ay - py) &&
        (bx - px) * (cy - py) >= (cx - px) * (by - py);

    /// <summary>
    /// Accepts an uncrossed diagonal that runs through the interior, or a zero-length one joining
    /// two reflex corners that touch.
    /// </summary>
    private static bool IsValidDiagonal(Node a, Node b) =>
        a.Next.I != b.I && a.Prev.I != b.I && !IntersectsPolygon(a, b) &&
        ((LocallyInside(a, b) && LocallyInside(b, a) && MiddleInside(a, b) && (Area(a.Prev, a, b.Prev) != 0 || Area(a, b.Prev, b) != 0)) ||
         (SamePoint(a, b) && Area(a.Prev, a, a.Next) > 0 && Area(b.Prev, b, b.Next) > 0));

    /// <summary>
    /// Touching counts as crossing. Segments on one line have four zero signs and need the range
    /// checks: 0 to 2 meets 1 to 3, while 0 to 1 misses 2 to 3.
    /// </summary>
    private static bool Intersects(Node p1, Node q1, Node p2, Node q2)
    {
        int o1 = Math.Sign(Area(p1, q1, p2)), o2 = Math.Sign(Area(p1, q1, q2));
        int o3 = Math.Sign(Area(p2, q2, p1)), o4 = Math.Sign(Area(p2, q2, q1));
        if (o1 != o2 && o3 != o4) return true;
        if (o1 == 0 && OnSegment(p1, p2, q1)) return true;
        if (o2 == 0 && OnSegment(p1, q2, q1)) return true;
        if (o3 == 0 && OnSegment(p2, p1, q2)) return true;
        if (o4 == 0 && OnSegment(p2, q1, q2)) return true;
        return false;
    }

    /// <summary>
    /// Compares bounding ranges only, so q must already be known to lie on the line through p and
    /// r.
    /// </summary>
    private static bool OnSegment(Node p, Node q, Node r) =>
        q.X <= Math.Max(p.X, r.X) && q.X >= Math.Min(p.X, r.X) && q.Y <= Math.Max(p.Y, r.Y) && q.Y >= Math.Min(p.Y, r.Y);

    /// <summary>
    /// Edges ending at a or b are skipped by index, which covers their bridge copies too.
    /// </summary>
    private static bool IntersectsPolygon(Node a, Node b)
    {
        var p = a;
        do
        {
            if (p.I != a.I && p.Next.I != a.I && p.I != b.I && p.Next.I != b.I && Intersects(p, p.Next, a, b)) return true;
            p = p.Next;
        } while (p != a);
        return false;
    }

    /// <summary>
    /// At a convex corner b must lie between both edges; at a reflex or flat one, clearing either
    /// edge is enough.
    /// </summary>
    private static bool LocallyInside(Node a, Node b) =>
        Area(a.Prev, a, a.Next) < 0
            ? Area(a, b, a.Next) >= 0 && Area(a, a.Prev, b) >= 0
            : Area(a, b, a.Prev) < 0 || Area(a, a.Next, b) < 0;

    private static bool MiddleInside(Node a, Node b)
    {
        var p = a;
        bool inside = false;
        double px = (a.X + b.X) / 2, py = (a.Y + b.Y) / 2;
        do
        {
            // Counts edges to the right of the midpoint. The strict test on one side makes a
            // vertex level with it count once where the contour passes through.
            if (((p.Y > py) != (p.Next.Y > py)) && p.Next.Y != p.Y && (px < (p.Next.X - p.X) * (py - p.Y) / (p.Next.Y - p.Y) + p.X))
                inside = !inside;
            p = p.Next;
        } while (p != a);
        return inside;
    }
}
