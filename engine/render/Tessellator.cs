using System.Numerics;

namespace Flushline.Engine;

/// <summary>A colour as four bytes, the way a GPU vertex takes it.</summary>
public struct Rgba32
{
    public byte R, G, B, A;
    public Rgba32(byte r, byte g, byte b, byte a) { R = r; G = g; B = b; A = a; }
    public static Rgba32 From(Color c) => new(c.R8, c.G8, c.B8, c.A8);
    public readonly Rgba32 Transparent => new(R, G, B, 0);
}

/// <summary>Coloured triangle vertices (three per triangle) waiting to be submitted.</summary>
public sealed class TriangleList
{
    public Vector2[] Positions = new Vector2[1024];
    public Rgba32[] Colors = new Rgba32[1024];
    public int Count;

    public void Clear() => Count = 0;

    public void Add(Vector2 p, Rgba32 c)
    {
        if (Count == Positions.Length)
        {
            Array.Resize(ref Positions, Count * 2);
            Array.Resize(ref Colors, Count * 2);
        }
        Positions[Count] = p;
        Colors[Count] = c;
        Count++;
    }

    public void Triangle(Vector2 a, Rgba32 ca, Vector2 b, Rgba32 cb, Vector2 c, Rgba32 cc) { Add(a, ca); Add(b, cb); Add(c, cc); }

    public void Quad(Vector2 a, Rgba32 ca, Vector2 b, Rgba32 cb, Vector2 c, Rgba32 cc, Vector2 d, Rgba32 cd)
    {
        Triangle(a, ca, b, cb, c, cc);
        Triangle(a, ca, c, cc, d, cd);
    }
}

/// <summary>
/// Turns filled and stroked outlines into triangles with a one-pixel feathered edge, so shapes stay smooth at any
/// size without multisampling (render targets have none). Coordinates are surface pixels.
/// </summary>
public sealed class Tessellator
{
    /// <summary>Width in pixels of the feathered edge.</summary>
    public float Feather { get; set; } = 1f;

    /// <summary>Output pixels per unit of the coordinates given: the round caps and circles made here pick their segments by it.</summary>
    public float PixelScale { get; set; } = 1f;

    /// <summary>Where triangles go; the backend drains it.</summary>
    public TriangleList Output { get; } = new();

    private Vector2[] _normals = new Vector2[64];
    private Vector2[] _pts = new Vector2[64];
    private readonly Dictionary<long, int> _edgeUse = new();
    private readonly Dictionary<int, int> _next = new(), _prev = new();
    private readonly List<(int a, int b)> _boundary = new();
    private readonly List<int> _fan = new();

    /// <summary>
    /// Fills a convex outline given in order (either winding); without <paramref name="feathered"/> the edge is hard
    /// (for a fill whose edge an opaque outline covers).
    /// </summary>
    public void FillConvex(ReadOnlySpan<Vector2> points, Color color, bool feathered = true)
    {
        int n = CopyUnique(points, closed: true);
        if (n < 3) return;
        var p = _pts;
        if (!feathered)
        {
            var solid = Rgba32.From(color);
            for (int i = 2; i < n; i++) Output.Triangle(p[0], solid, p[i - 1], solid, p[i], solid);
            return;
        }
        float area = ShapeGeometry.SignedArea2(p.AsSpan(0, n));
        if (MathF.Abs(area) < 1e-9f) return;
        float orient = area > 0 ? 1f : -1f;
        var col = Rgba32.From(color);
        var clear = col.Transparent;
        float aa = Feather;
        EnsureNormals(n);
        for (int i = 0; i < n; i++)
        {
            var d = p[(i + 1) % n] - p[i];
            float len = d.Length();
            _normals[i] = len > 0 ? new Vector2(d.Y, -d.X) * (orient / len) : Vector2.Zero;
        }
        // Inner ring half a feather inside the true edge, outer ring half outside: the edge lands where it belongs.
        var out0 = Output;
        Vector2 firstIn = default, firstOut = default, prevIn = default, prevOut = default;
        for (int i = 0; i < n; i++)
        {
            var dm = MiterNormal(_normals[(i + n - 1) % n], _normals[i], 100f) * (aa * 0.5f);
            var inner = p[i] - dm; var outer = p[i] + dm;
            if (i == 0) { firstIn = inner; firstOut = outer; }
            else
            {
                if (i >= 2) out0.Triangle(firstIn, col, prevIn, col, inner, col);
                out0.Quad(prevIn, col, inner, col, outer, clear, prevOut, clear);
            }
            prevIn = inner; prevOut = outer;
        }
        out0.Quad(prevIn, col, firstIn, col, firstOut, clear, prevOut, clear);
    }

    /// <summary>Fills triangles (three indices each) and feathers only the outline they share (unless not <paramref name="feathered"/>).</summary>
    public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<int> indices, Color color, bool feathered = true)
    {
        var col = Rgba32.From(color);
        var clear = col.Transparent;
        int triCount = indices.Length / 3;
        if (triCount == 0) return;
        _edgeUse.Clear(); _next.Clear(); _prev.Clear(); _boundary.Clear();
        for (int t = 0; t < triCount; t++)
        {
            int a = indices[t * 3], b = indices[t * 3 + 1], c = indices[t * 3 + 2];
            if ((uint)a >= (uint)points.Length || (uint)b >= (uint)points.Length || (uint)c >= (uint)points.Length) continue;
            Output.Triangle(points[a], col, points[b], col, points[c], col);
            if (feathered) { CountEdge(a, b); CountEdge(b, c); CountEdge(c, a); }
        }
        if (!feathered) return;
        // Direct every boundary edge so the filled side is on its left (counter-clockwise triangles).
        for (int t = 0; t < triCount; t++)
        {
            int a = indices[t * 3], b = indices[t * 3 + 1], c = indices[t * 3 + 2];
            if ((uint)a >= (uint)points.Length || (uint)b >= (uint)points.Length || (uint)c >= (uint)points.Length) continue;
            var pa = points[a]; var pb = points[b]; var pc = points[c];
            float cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            if (MathF.Abs(cross) < 1e-12f) continue;
            if (cross < 0) (b, c) = (c, b);
            AddBoundary(a, b); AddBoundary(b, c); AddBoundary(c, a);
        }
        float aa = Feather;
        foreach (var (a, b) in _boundary)
        {
            var na = VertexNormal(points, a);
            var nb = VertexNormal(points, b);
            Output.Quad(points[a], col, points[b], col, points[b] + nb * aa, clear, points[a] + na * aa, clear);
        }
    }

    /// <summary>Fills a simple polygon of any shape: convex ones directly, others through ear clipping.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (ShapeGeometry.IsConvex(points)) { FillConvex(points, color); return; }
        _fan.Clear();
        Triangulator.Triangulate(points, _fan);
        FillTriangles(points, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_fan), color);
    }

    /// <summary>Strokes connected segments with mitred joins; open lines get round ends when <paramref name="roundCaps"/>.</summary>
    public void Stroke(ReadOnlySpan<Vector2> points, bool closed, float width, Color color, bool roundCaps = true)
    {
        if (!(width > 0f)) return;
        int n = CopyUnique(points, closed);
        if (n < 2) { if (n == 1 && roundCaps) FillCircle(_pts[0], width * 0.5f, color); return; }
        if (closed && n < 3) closed = false;
        var p = _pts;
        float aa = Feather;
        float core = MathF.Max(0f, (width - aa) * 0.5f);
        if (width < aa) color = color.MultiplyAlpha(width / aa); // a hairline: fade instead of thinning below a pixel
        var col = Rgba32.From(color);
        var clear = col.Transparent;

        int segs = closed ? n : n - 1;
        EnsureNormals(n);
        for (int i = 0; i < segs; i++)
        {
            var d = p[(i + 1) % n] - p[i];
            float len = d.Length();
            _normals[i] = len > 0 ? new Vector2(-d.Y, d.X) / len : Vector2.Zero;
        }
        if (!closed) _normals[n - 1] = _normals[n - 2];

        Vector2 o2 = default, o1 = default, i1 = default, i2 = default;
        Vector2 fo2 = default, fo1 = default, fi1 = default, fi2 = default;
        for (int i = 0; i < n; i++)
        {
            Vector2 nrm;
            if (!closed && (i == 0 || i == n - 1)) nrm = _normals[i == 0 ? 0 : n - 2];
            else nrm = MiterNormal(_normals[(i + n - 1) % n], _normals[i], 4f);
            var a = p[i] + nrm * (core + aa); var b = p[i] + nrm * core; var c = p[i] - nrm * core; var d = p[i] - nrm * (core + aa);
            if (i == 0) { fo2 = a; fo1 = b; fi1 = c; fi2 = d; }
            else EmitStripQuads(o2, o1, i1, i2, a, b, c, d, col, clear);
            o2 = a; o1 = b; i1 = c; i2 = d;
        }
        if (closed) EmitStripQuads(o2, o1, i1, i2, fo2, fo1, fi1, fi2, col, clear);
        else if (roundCaps && core + aa * 0.5f > 0.5f)
        {
            // Capping reuses the point buffer: take both ends first.
            Vector2 start = p[0], startDir = -Direction(p[0], p[1]), end = p[n - 1], endDir = Direction(p[n - 2], p[n - 1]);
            Cap(start, startDir, core + aa * 0.5f, color);
            Cap(end, endDir, core + aa * 0.5f, color);
        }
    }

    /// <summary>Fills a circle of <paramref name="radius"/> pixels.</summary>
    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (!(radius > 0f)) return;
        var pts = Scratch();
        ShapeGeometry.Ellipse(pts, center, radius, radius, PixelScale);
        FillConvex(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pts), color);
    }

    [ThreadStatic] private static List<Vector2>? t_scratch;
    private static List<Vector2> Scratch() { var l = t_scratch ??= new List<Vector2>(256); l.Clear(); return l; }

    private void Cap(Vector2 at, Vector2 dir, float radius, Color color)
    {
        var pts = Scratch();
        float angle = MathF.Atan2(dir.Y, dir.X);
        ShapeGeometry.AppendArc(pts, at, radius, radius, angle - MathF.PI * 0.5f, MathF.PI, ShapeGeometry.ArcSegments(radius * PixelScale, MathF.PI));
        FillConvex(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pts), color);
    }

    private static Vector2 Direction(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float len = d.Length();
        return len > 0 ? d / len : Vector2.UnitX;
    }

    private void EmitStripQuads(Vector2 o2, Vector2 o1, Vector2 i1, Vector2 i2, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Rgba32 col, Rgba32 clear)
    {
        Output.Quad(o2, clear, a, clear, b, col, o1, col);
        Output.Quad(o1, col, b, col, c, col, i1, col);
        Output.Quad(i1, col, c, col, d, clear, i2, clear);
    }

    /// <summary>The averaged normal of two edges, lengthened so offsets keep the edges' distance, within a limit.</summary>
    private static Vector2 MiterNormal(Vector2 n0, Vector2 n1, float maxScaleSquared)
    {
        var dm = (n0 + n1) * 0.5f;
        float d2 = dm.LengthSquared();
        if (d2 > 1e-6f) dm *= MathF.Min(1f / d2, maxScaleSquared);
        else dm = n1;
        return dm;
    }

    private void CountEdge(int a, int b)
    {
        long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
        _edgeUse[key] = _edgeUse.TryGetValue(key, out var k) ? k + 1 : 1;
    }

    private void AddBoundary(int a, int b)
    {
        long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
        if (_edgeUse.TryGetValue(key, out var k) && k == 1)
        {
            _boundary.Add((a, b));
            _next.TryAdd(a, b);
            _prev.TryAdd(b, a);
        }
    }

    private Vector2 VertexNormal(ReadOnlySpan<Vector2> pts, int v)
    {
        Vector2 nOut = _next.TryGetValue(v, out var nx) ? EdgeNormal(pts[v], pts[nx]) : Vector2.Zero;
        Vector2 nIn = _prev.TryGetValue(v, out var pv) ? EdgeNormal(pts[pv], pts[v]) : Vector2.Zero;
        if (nOut == Vector2.Zero) return nIn;
        if (nIn == Vector2.Zero) return nOut;
        return MiterNormal(nIn, nOut, 4f);
    }

    // The outward normal of a counter-clockwise edge is on its right.
    private static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float len = d.Length();
        return len > 0 ? new Vector2(d.Y, -d.X) / len : Vector2.Zero;
    }

    private int CopyUnique(ReadOnlySpan<Vector2> points, bool closed)
    {
        if (_pts.Length < points.Length) _pts = new Vector2[Math.Max(points.Length, _pts.Length * 2)];
        int w = 0;
        foreach (var q in points)
        {
            if (!float.IsFinite(q.X) || !float.IsFinite(q.Y)) continue;
            if (w > 0 && Vector2.DistanceSquared(_pts[w - 1], q) < 1e-8f) continue;
            _pts[w++] = q;
        }
        if (closed) while (w > 1 && Vector2.DistanceSquared(_pts[w - 1], _pts[0]) < 1e-8f) w--;
        return w;
    }

    private void EnsureNormals(int n) { if (_normals.Length < n) _normals = new Vector2[Math.Max(n, _normals.Length * 2)]; }
}
