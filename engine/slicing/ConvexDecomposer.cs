using System.Numerics;
using System.Runtime.InteropServices;

namespace Flushline.Engine.Slicing;

/// <summary>What a decomposition produced: convex parts ready for colliders, and what had to be left out.</summary>
public sealed class ConvexDecomposition
{
    /// <summary>Counter-clockwise convex parts, each with 3 to <see cref="ConvexDecomposer.MaxVertices"/> points.</summary>
    public readonly List<Vector2[]> Parts = new();
    /// <summary>Area of the parts that were dropped as slivers or degenerate.</summary>
    public float DroppedArea;
    /// <summary>Area of the parts kept.</summary>
    public float KeptArea;
}

/// <summary>
/// Splits a polygon with holes into convex parts that the physics engine can build: it triangulates, merges
/// neighbouring parts across their shared diagonal while the result stays convex and within
/// <see cref="MaxVertices"/> points (Hertel–Mehlhorn), then checks every part, welding near points, dropping collinear
/// ones and rejecting slivers, so that nothing handed to the engine is one it would silently discard.
/// </summary>
public sealed class ConvexDecomposer
{
    /// <summary>The most points a physics polygon may have.</summary>
    public const int MaxVertices = 8;
    /// <summary>Points closer than this are welded (the physics engine's linear slop).</summary>
    public const float WeldDistance = 0.005f;
    /// <summary>Parts smaller than this (units²) are dropped.</summary>
    public const float MinPartArea = 1e-5f;
    /// <summary>Parts thinner than this (area over longest edge) are dropped as slivers.</summary>
    public const float MinPartThickness = 0.001f;

    private readonly PolygonTriangulator _triangulator = new();
    private readonly List<Vector2> _points = new();
    private readonly List<int> _triangles = new();
    private readonly List<List<int>> _parts = new();
    private readonly List<List<int>> _listPool = new();
    private readonly Dictionary<long, int> _edgeOwner = new();
    private readonly List<Vector2> _scratch = new();

    [ThreadStatic] private static ConvexDecomposer? s_shared;

    /// <summary>A decomposer for the calling thread (it keeps its buffers between calls).</summary>
    public static ConvexDecomposer Shared => s_shared ??= new ConvexDecomposer();

    /// <summary>Decomposes one polygon with holes, adding its parts to <paramref name="result"/>.</summary>
    public void Decompose(Polygon polygon, ConvexDecomposition result)
    {
        _triangles.Clear();
        _triangulator.Triangulate(polygon, _points, _triangles);
        BuildParts();
        MergeParts();
        foreach (var part in _parts)
        {
            if (part.Count == 0) continue;
            Emit(part, result);
        }
        foreach (var p in _parts) { p.Clear(); _listPool.Add(p); }
        _parts.Clear();
    }

    /// <summary>Decomposes one polygon into a fresh result.</summary>
    public ConvexDecomposition Decompose(Polygon polygon)
    {
        var r = new ConvexDecomposition();
        Decompose(polygon, r);
        return r;
    }

    private List<int> RentList()
    {
        if (_listPool.Count == 0) return new List<int>(MaxVertices);
        var l = _listPool[^1];
        _listPool.RemoveAt(_listPool.Count - 1);
        return l;
    }

    private void BuildParts()
    {
        _edgeOwner.Clear();
        var pts = CollectionsMarshal.AsSpan(_points);
        for (int t = 0; t + 2 < _triangles.Count; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // Flat triangles add nothing to a merge and would only block the neighbours' merges.
            if (PolygonMath.Cross(pts[a], pts[b], pts[c]) <= 0) continue;
            var part = RentList();
            part.Add(a); part.Add(b); part.Add(c);
            int id = _parts.Count;
            _parts.Add(part);
            _edgeOwner[Key(a, b)] = id; _edgeOwner[Key(b, c)] = id; _edgeOwner[Key(c, a)] = id;
        }
    }

    private static long Key(int from, int to) => ((long)from << 32) | (uint)to;

    private readonly List<(int A, int B, float Length)> _diagonals = new();

    private void MergeParts()
    {
        var pts = CollectionsMarshal.AsSpan(_points);
        // Every inner edge once, longest first: removing long diagonals first leaves fat parts, not slivers.
        _diagonals.Clear();
        foreach (var (key, _) in _edgeOwner)
        {
            int a = (int)(key >> 32), b = (int)(uint)key;
            if (a < b && _edgeOwner.ContainsKey(Key(b, a))) _diagonals.Add((a, b, Vector2.DistanceSquared(pts[a], pts[b])));
        }
        _diagonals.Sort((x, y) => y.Length.CompareTo(x.Length));
        // Two rounds: first parts of up to 6 corners, so that thin ears join a neighbour before it fills up.
        for (_cap = MaxVertices - 2; _cap <= MaxVertices; _cap += 2)
            foreach (var (a, b, _) in _diagonals)
            {
                if (!_edgeOwner.TryGetValue(Key(a, b), out int id) || !_edgeOwner.TryGetValue(Key(b, a), out int other) || id == other) continue;
                var p = _parts[id];
                var q = _parts[other];
                if (p.Count == 0 || q.Count == 0) continue;
                int e = p.IndexOf(a);
                if (e < 0 || p[(e + 1) % p.Count] != b || !TryMerge(p, q, e, a, b, pts, out var mergedList)) continue;
                _edgeOwner.Remove(Key(a, b));
                _edgeOwner.Remove(Key(b, a));
                p.Clear(); p.AddRange(mergedList);
                q.Clear();
                for (int k = 0; k < p.Count; k++) _edgeOwner[Key(p[k], p[(k + 1) % p.Count])] = id;
            }
    }

    private int _cap = MaxVertices;

    private readonly List<int> _mergeBuffer = new(MaxVertices * 2);

    /// <summary>Joins p (holding edge a→b at index e) and q (holding b→a) when the union is convex and small enough.</summary>
    private bool TryMerge(List<int> p, List<int> q, int e, int a, int b, ReadOnlySpan<Vector2> pts, out List<int> merged)
    {
        merged = _mergeBuffer;
        merged.Clear();
        int qb = q.IndexOf(b);
        if (qb < 0 || q[(qb + 1) % q.Count] != a) return false;
        // Walk p from b round to a, then q from after a round to before b.
        int n = p.Count;
        for (int k = 1; k <= n; k++) merged.Add(p[(e + k) % n]);
        int m = q.Count;
        for (int k = 2; k < m; k++) merged.Add(q[(qb + k) % m]);

        // Only the two junction corners can turn the wrong way; a flat junction corner is dropped.
        int ia = n - 1;  // a sits at the end of p's walk
        int ib = 0;      // b starts it
        double crossA = PolygonMath.Cross(pts[merged[ia - 1]], pts[merged[ia]], pts[merged[(ia + 1) % merged.Count]]);
        double crossB = PolygonMath.Cross(pts[merged[^1]], pts[merged[ib]], pts[merged[1]]);
        double scale = 1e-9;
        if (crossA < -scale || crossB < -scale) return false;
        if (crossA <= scale) merged.RemoveAt(ia);
        if (crossB <= scale) merged.RemoveAt(ib);
        return merged.Count >= 3 && merged.Count <= _cap;
    }

    private void Emit(List<int> part, ConvexDecomposition result)
    {
        var pts = CollectionsMarshal.AsSpan(_points);
        _scratch.Clear();
        foreach (int i in part) _scratch.Add(pts[i]);
        float rawArea = (float)Math.Abs(PolygonMath.SignedArea(CollectionsMarshal.AsSpan(_scratch)));
        var clean = Clean(_scratch);
        if (clean == null) { result.DroppedArea += rawArea; return; }
        result.Parts.Add(clean);
        result.KeptArea += (float)PolygonMath.SignedArea(clean);
    }

    /// <summary>
    /// The part as the physics engine will see it, or null when it would be discarded or unstable: near points
    /// welded, flat corners removed, at least 3 and at most <see cref="MaxVertices"/> points, strictly convex,
    /// not a sliver.
    /// </summary>
    public static Vector2[]? Clean(List<Vector2> ring)
    {
        var pts = new List<Vector2>(ring.Count);
        foreach (var p in ring)
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > WeldDistance * WeldDistance) pts.Add(p);
        while (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) <= WeldDistance * WeldDistance) pts.RemoveAt(pts.Count - 1);

        bool changed = true;
        while (changed && pts.Count >= 3)
        {
            changed = false;
            for (int i = 0; i < pts.Count && pts.Count >= 3; i++)
            {
                var prev = pts[(i + pts.Count - 1) % pts.Count];
                var next = pts[(i + 1) % pts.Count];
                double len = Vector2.Distance(prev, next);
                // A corner whose point lies within a hair of the line through its neighbours adds nothing.
                if (Math.Abs(PolygonMath.Cross(prev, pts[i], next)) <= len * 1e-4) { pts.RemoveAt(i); changed = true; i--; }
            }
        }
        if (pts.Count < 3 || pts.Count > MaxVertices) return null;
        var arr = pts.ToArray();
        if (!PolygonMath.IsConvexCcw(arr)) return null;
        double area = PolygonMath.SignedArea(arr);
        if (area < MinPartArea) return null;
        float longest = 0;
        for (int i = 0; i < arr.Length; i++) longest = MathF.Max(longest, Vector2.Distance(arr[i], arr[(i + 1) % arr.Length]));
        if (area / longest < MinPartThickness) return null;
        return arr;
    }
}
