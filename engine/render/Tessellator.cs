using System.Numerics;

namespace Flushline.Engine;

/// <summary>A colour as four bytes, the way a GPU vertex takes it.</summary>
public struct Rgba32
{
    public byte R, G, B, A;
    public Rgba32(byte r, byte g, byte b, byte a) { R = r; G = g; B = b; A = a; }
    public static Rgba32 From(Color c) => new(c.R8, c.G8, c.B8, c.A8);
    /// <summary>
    /// Keeps R, G and B so that blending from the solid colour to this one across a feather changes
    /// alpha alone; a zeroed colour would darken the rim.
    /// </summary>
    public readonly Rgba32 Transparent => new(R, G, B, 0);
}

/// <summary>
/// Coloured vertices and the triangles over them (three indices each) waiting to be submitted. Neighbouring triangles
/// of a shape share their vertices (a feathered edge or a stroke's band is a strip), so a submission carries about a
/// third of the vertices a list of separate triangles would: under software OpenGL each one is transformed on the
/// calling thread.
/// </summary>
public sealed class TriangleList
{
    public Vector2[] Positions = new Vector2[1024];
    public Rgba32[] Colors = new Rgba32[1024];
    /// <summary>Vertices held.</summary>
    public int Count;
    /// <summary>Triangles as indices into the vertices, in drawing order.</summary>
    public int[] Indices = new int[2048];
    public int IndexCount;

    /// <summary>Triangles held.</summary>
    public int TriangleCount => IndexCount / 3;

    public void Clear() { Count = 0; IndexCount = 0; }

    /// <summary>Makes room for this many vertices and indices at once (no growth, and no garbage, on a later frame).</summary>
    public void Reserve(int vertices, int indices)
    {
        if (Positions.Length < vertices) { Array.Resize(ref Positions, vertices); Array.Resize(ref Colors, vertices); }
        if (Indices.Length < indices) Array.Resize(ref Indices, indices);
    }

    /// <summary>Adds a vertex; returns its index.</summary>
    public int Add(Vector2 p, Rgba32 c)
    {
        if (Count == Positions.Length)
        {
            Array.Resize(ref Positions, Count * 2);
            Array.Resize(ref Colors, Count * 2);
        }
        Positions[Count] = p;
        Colors[Count] = c;
        return Count++;
    }

    /// <summary>Adds a triangle over vertices already added.</summary>
    public void Triangle(int a, int b, int c)
    {
        if (IndexCount + 3 > Indices.Length) Array.Resize(ref Indices, Indices.Length * 2);
        Indices[IndexCount] = a;
        Indices[IndexCount + 1] = b;
        Indices[IndexCount + 2] = c;
        IndexCount += 3;
    }

    /// <summary>Adds the quad a, b, c, d as the triangles (a, b, c) and (a, c, d).</summary>
    public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

    /// <summary>Adds a triangle of three vertices of its own.</summary>
    public void Triangle(Vector2 a, Rgba32 ca, Vector2 b, Rgba32 cb, Vector2 c, Rgba32 cc) => Triangle(Add(a, ca), Add(b, cb), Add(c, cc));

    /// <summary>
    /// Appends vertices with their triangles (indices into <paramref name="positions"/>), moved by
    /// <paramref name="transform"/>: a kept tessellation handed over.
    /// </summary>
    public void Append(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Rgba32> colors, ReadOnlySpan<int> indices, in Matrix3x2 transform)
    {
        int n = Math.Min(positions.Length, colors.Length);
        int need = Count + n;
        if (need > Positions.Length)
        {
            int size = Math.Max(need, Positions.Length * 2);
            Array.Resize(ref Positions, size);
            Array.Resize(ref Colors, size);
        }
        int baseIndex = Count;
        var m = transform;
        for (int i = 0; i < n; i++) Positions[baseIndex + i] = Vector2.Transform(positions[i], m);
        colors[..n].CopyTo(Colors.AsSpan(baseIndex));
        Count = need;
        int k = indices.Length - indices.Length % 3;
        if (IndexCount + k > Indices.Length) Array.Resize(ref Indices, Math.Max(IndexCount + k, Indices.Length * 2));
        var dst = Indices.AsSpan(IndexCount, k);
        int kept = 0;
        for (int t = 0; t < k; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            dst[kept] = a + baseIndex; dst[kept + 1] = b + baseIndex; dst[kept + 2] = c + baseIndex;
            kept += 3;
        }
        IndexCount += kept;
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

    /// <summary>
    /// Scratch for one call: _normals[i] belongs to the edge that leaves _pts[i]. Both only grow,
    /// so their length says nothing about how many entries are valid.
    /// </summary>
    private Vector2[] _normals = new Vector2[64];
    private Vector2[] _pts = new Vector2[64];
    /// <summary>
    /// How many triangles use each undirected edge, keyed by CountEdge. A count of one marks the
    /// outline.
    /// </summary>
    private readonly Dictionary<long, int> _edgeUse = new();
    /// <summary>
    /// Neighbours of a vertex along the directed outline, read by VertexNormal to join the feathers
    /// of adjoining edges.
    /// </summary>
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
        var out0 = Output;
        if (!feathered)
        {
            var solid = Rgba32.From(color);
            int first = out0.Add(p[0], solid), last = out0.Add(p[1], solid);
            for (int i = 2; i < n; i++) { int v = out0.Add(p[i], solid); out0.Triangle(first, last, v); last = v; }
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
        int firstIn = 0, firstOut = 0, prevIn = 0, prevOut = 0;
        for (int i = 0; i < n; i++)
        {
            var dm = MiterNormal(_normals[(i + n - 1) % n], _normals[i], 100f) * (aa * 0.5f);
            int inner = out0.Add(p[i] - dm, col), outer = out0.Add(p[i] + dm, clear);
            if (i == 0) { firstIn = inner; firstOut = outer; }
            else
            {
                if (i >= 2) out0.Triangle(firstIn, prevIn, inner);
                out0.Quad(prevIn, inner, outer, prevOut);
            }
            prevIn = inner; prevOut = outer;
        }
        out0.Quad(prevIn, firstIn, firstOut, prevOut);
    }

    /// <summary>Fills triangles (three indices each) and feathers only the outline they share (unless not <paramref name="feathered"/>).</summary>
    public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<int> indices, Color color, bool feathered = true)
    {
        var col = Rgba32.From(color);
        var clear = col.Transparent;
        int triCount = indices.Length / 3;
        if (triCount == 0) return;
        _edgeUse.Clear(); _next.Clear(); _prev.Clear(); _boundary.Clear();
        // Each point becomes one vertex however many triangles meet at it, and one more outside for the feather.
        if (_inner.Length < points.Length) { _inner = new int[Math.Max(points.Length, _inner.Length * 2)]; _outer = new int[_inner.Length]; }
        _inner.AsSpan(0, points.Length).Fill(-1);
        _outer.AsSpan(0, points.Length).Fill(-1);
        var out0 = Output;
        for (int t = 0; t < triCount; t++)
        {
            int a = indices[t * 3], b = indices[t * 3 + 1], c = indices[t * 3 + 2];
            if ((uint)a >= (uint)points.Length || (uint)b >= (uint)points.Length || (uint)c >= (uint)points.Length) continue;
            out0.Triangle(Inner(points, a, col), Inner(points, b, col), Inner(points, c, col));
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
            int ia = Inner(points, a, col), ib = Inner(points, b, col);
            if (_outer[b] < 0) _outer[b] = out0.Add(points[b] + VertexNormal(points, b) * aa, clear);
            if (_outer[a] < 0) _outer[a] = out0.Add(points[a] + VertexNormal(points, a) * aa, clear);
            out0.Quad(ia, ib, _outer[b], _outer[a]);
        }
    }

    private int[] _inner = new int[64], _outer = new int[64];

    private int Inner(ReadOnlySpan<Vector2> points, int i, Rgba32 col) => _inner[i] >= 0 ? _inner[i] : _inner[i] = Output.Add(points[i], col);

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

        // Four vertices across the band at each point (clear, solid, solid, clear), shared by the quads on both sides.
        var out0 = Output;
        int o2 = 0, o1 = 0, i1 = 0, i2 = 0;
        int fo2 = 0, fo1 = 0, fi1 = 0, fi2 = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 nrm;
            if (!closed && (i == 0 || i == n - 1)) nrm = _normals[i == 0 ? 0 : n - 2];
            else nrm = MiterNormal(_normals[(i + n - 1) % n], _normals[i], 4f);
            int a = out0.Add(p[i] + nrm * (core + aa), clear), b = out0.Add(p[i] + nrm * core, col);
            // A line no wider than the feather has no solid core: one vertex on the line, and no core quad to draw.
            int c = core > 0f ? out0.Add(p[i] - nrm * core, col) : b, d = out0.Add(p[i] - nrm * (core + aa), clear);
            if (i == 0) { fo2 = a; fo1 = b; fi1 = c; fi2 = d; }
            else EmitStripQuads(o2, o1, i1, i2, a, b, c, d);
            o2 = a; o1 = b; i1 = c; i2 = d;
        }
        if (closed) EmitStripQuads(o2, o1, i1, i2, fo2, fo1, fi1, fi2);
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

    /// <summary>
    /// Shared by the tessellators on a thread. FillConvex copies the points into _pts and leaves
    /// this list alone, so passing it a span over the list works.
    /// </summary>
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

    private void EmitStripQuads(int o2, int o1, int i1, int i2, int a, int b, int c, int d)
    {
        Output.Quad(o2, a, b, o1);
        if (b != c) Output.Quad(o1, b, c, i1);
        Output.Quad(i1, c, d, i2);
    }

    /// <summary>The averaged normal of two edges, lengthened so offsets keep the edges' distance, within a limit.</summary>
    private static Vector2 MiterNormal(Vector2 n0, Vector2 n1, float maxScaleSquared)
    {
        // The average of two unit normals has length cos(h), h being half the angle between them.
        // Dividing by its square gives length 1/cos(h): normals (1,0) and (0,1) give (1,1), one
        // unit from both edges. A limit of 4 caps the result at length 2. Opposite normals cancel
        // out, so n1 stands in.
        var dm = (n0 + n1) * 0.5f;
        float d2 = dm.LengthSquared();
        if (d2 > 1e-6f) dm *= MathF.Min(1f / d2, maxScaleSquared);
        else dm = n1;
        return dm;
    }

    private void CountEdge(int a, int b)
    {
        // The smaller index goes in the high half, so 3-7 and 7-3 give the same key and
        // neighbouring triangles count the same edge.
        long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
        _edgeUse[key] = _edgeUse.TryGetValue(key, out var k) ? k + 1 : 1;
    }

    private void AddBoundary(int a, int b)
    {
        long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
        if (_edgeUse.TryGetValue(key, out var k) && k == 1)
        {
            _boundary.Add((a, b));
            // Where outlines touch at a vertex, the first neighbour found is kept, while _boundary
            // still receives each edge.
            _next.TryAdd(a, b);
            _prev.TryAdd(b, a);
        }
    }

    private Vector2 VertexNormal(ReadOnlySpan<Vector2> pts, int v)
    {
        Vector2 nOut = _next.TryGetValue(v, out var nx) ? EdgeNormal(pts[v], pts[nx]) : Vector2.Zero;
        Vector2 nIn = _prev.TryGetValue(v, out var pv) ? EdgeNormal(pts[pv], pts[v]) : Vector2.Zero;
        // A zero normal means a missing neighbour or a zero-length edge, so the other side's
        // normal is used alone.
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

    /// <summary>
    /// Fills _pts and returns the number of valid points. Non-finite points are dropped, as are
    /// those within 0.0001 pixels of the last one kept; a closed outline also loses trailing points
    /// that repeat the first.
    /// </summary>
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
