using System.Numerics;

namespace Flushline.Engine;

/// <summary>
/// What a <see cref="Graphic"/> draws with: the backend, the map from its rect's own space (reference pixels,
/// y up) to the surface (pixels, y down) and the group alpha in force. The drawing helpers take points in the
/// rect's own space and colours before the group alpha; they apply both, and keep shapes exact under rotation
/// and scale (rounded corners become polygons when the rect is turned). They allocate nothing.
/// </summary>
public sealed class UiDrawContext
{
    private Vector2[] _local = new Vector2[256];
    private Vector2[] _surface = new Vector2[256];
    private int[] _indices = new int[768];

    public RenderContext Render { get; private set; } = null!;
    public IRenderBackend Backend { get; private set; } = null!;
    /// <summary>Height of the surface in pixels (to flip y).</summary>
    public int SurfaceHeight { get; private set; }
    /// <summary>Surface pixels per reference pixel of the canvas being drawn.</summary>
    public float CanvasScale { get; internal set; } = 1f;
    /// <summary>The product of the group alphas above the current graphic.</summary>
    public float Alpha { get; internal set; } = 1f;
    /// <summary>Maps the current graphic's rect space to surface pixels.</summary>
    public Matrix3x2 LocalToSurface { get; private set; } = Matrix3x2.Identity;
    /// <summary>Surface pixels per unit of the current graphic's own space (its scale on screen).</summary>
    public float PixelScale { get; private set; } = 1f;
    /// <summary>Output pixels per unit of the current graphic's space: what its curves pick their segments by.</summary>
    public float DetailScale => PixelScale * _outputScale;
    private float _outputScale = 1f;
    /// <summary>True when the current graphic is neither rotated nor mirrored on screen.</summary>
    public bool IsAxisAligned { get; private set; } = true;

    internal void Begin(RenderContext render)
    {
        Render = render; Backend = render.Backend; SurfaceHeight = render.Height;
        _outputScale = Backend.PixelsPerSurfacePixel;
        Alpha = 1f; CanvasScale = 1f;
    }

    /// <summary>Draws on through another context's backend (a kept picture's), keeping the space and alpha.</summary>
    internal void UseBackend(RenderContext render) { Render = render; Backend = render.Backend; }

    /// <summary>Makes <paramref name="t"/>'s local space the drawing space.</summary>
    public void SetSpace(Transform t) => SetSpace(t.LocalToWorld);

    /// <summary>Makes the space given by a local-to-world (screen pixels, y up) matrix the drawing space.</summary>
    public void SetSpace(Matrix3x2 localToWorld)
    {
        var flip = new Matrix3x2(1f, 0f, 0f, -1f, 0f, SurfaceHeight);
        var m = localToWorld * flip;
        LocalToSurface = m;
        PixelScale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        IsAxisAligned = MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f && m.M11 > 0f && m.M22 < 0f;
    }

    public Vector2 ToSurface(Vector2 local) => Vector2.Transform(local, LocalToSurface);

    /// <summary>The surface rectangle covering a local rect (exact when <see cref="IsAxisAligned"/>).</summary>
    public Rect ToSurfaceRect(UiRect r)
    {
        var a = ToSurface(r.min);
        var b = ToSurface(r.max);
        var c = ToSurface(new Vector2(r.xMin, r.yMax));
        var d = ToSurface(new Vector2(r.xMax, r.yMin));
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The colour with the group alpha applied.</summary>
    public Color Tint(Color c) => new(c.R, c.G, c.B, c.A * Alpha);

    /// <summary>A scratch buffer of local points, valid until the next helper call.</summary>
    public Span<Vector2> Scratch(int count) { Ensure(ref _local, count); return _local.AsSpan(0, count); }

    // ---- shapes -----------------------------------------------------------------------------------------------

    public void FillRect(UiRect r, Color color)
    {
        var c = Tint(color);
        if (c.A <= 0f || r.width <= 0f || r.height <= 0f) return;
        if (IsAxisAligned) { Backend.FillRect(ToSurfaceRect(r), c); return; }
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = ToSurface(r.min); p[1] = ToSurface(new Vector2(r.xMax, r.yMin)); p[2] = ToSurface(r.max); p[3] = ToSurface(new Vector2(r.xMin, r.yMax));
        Backend.FillConvex(p, c);
    }

    public void FillRoundedRect(UiRect r, float radius, Color color)
    {
        var c = Tint(color);
        if (c.A <= 0f || r.width <= 0f || r.height <= 0f) return;
        radius = Math.Clamp(radius, 0f, MathF.Min(r.width, r.height) * 0.5f);
        if (IsAxisAligned) { Backend.FillRoundedRect(ToSurfaceRect(r), radius * PixelScale, c); return; }
        int n = UiShapes.RoundedRect(this, r, radius, ref _local);
        FillConvexRaw(_local.AsSpan(0, n), c);
    }

    public void StrokeRoundedRect(UiRect r, float radius, float width, Color color)
    {
        var c = Tint(color);
        if (c.A <= 0f || width <= 0f) return;
        radius = Math.Clamp(radius, 0f, MathF.Min(r.width, r.height) * 0.5f);
        if (IsAxisAligned) { Backend.StrokeRoundedRect(ToSurfaceRect(r), radius * PixelScale, width * PixelScale, c); return; }
        int n = UiShapes.RoundedRect(this, r, radius, ref _local);
        PolylineRaw(_local.AsSpan(0, n), true, width, c);
    }

    /// <summary>Fills the ellipse inscribed in the rect (a circle for a square rect).</summary>
    public void FillEllipse(UiRect r, Color color)
    {
        var c = Tint(color);
        if (c.A <= 0f || r.width <= 0f || r.height <= 0f) return;
        if (IsAxisAligned && MathF.Abs(r.width - r.height) < 0.01f)
        {
            Backend.FillCircle(ToSurface(r.center), r.width * 0.5f * PixelScale, c);
            return;
        }
        int n = UiShapes.Ellipse(this, r, ref _local);
        FillConvexRaw(_local.AsSpan(0, n), c);
    }

    /// <summary>Fills a convex polygon given in local space.</summary>
    public void FillConvex(ReadOnlySpan<Vector2> local, Color color)
    {
        var c = Tint(color);
        if (c.A <= 0f || local.Length < 3) return;
        FillConvexRaw(local, c);
    }

    /// <summary>Fills triangles given in local space (three indices per triangle).</summary>
    public void FillTriangles(ReadOnlySpan<Vector2> local, ReadOnlySpan<int> indices, Color color)
    {
        var c = Tint(color);
        if (c.A <= 0f || indices.Length < 3) return;
        Ensure(ref _surface, local.Length);
        for (int i = 0; i < local.Length; i++) _surface[i] = ToSurface(local[i]);
        Backend.FillTriangles(_surface.AsSpan(0, local.Length), indices, c);
    }

    public void DrawLine(Vector2 a, Vector2 b, float width, Color color)
    {
        var c = Tint(color);
        if (c.A <= 0f) return;
        Backend.DrawLine(ToSurface(a), ToSurface(b), width * PixelScale, c);
    }

    public void DrawPolyline(ReadOnlySpan<Vector2> local, bool closed, float width, Color color)
    {
        var c = Tint(color);
        if (c.A <= 0f || local.Length < 2) return;
        PolylineRaw(local, closed, width, c);
    }

    /// <summary>Draws one line of text with its top-left corner at a local point; <paramref name="size"/> in local units.</summary>
    public void DrawText(FontHandle? font, ReadOnlySpan<char> text, Vector2 localTopLeft, float size, Color color, bool bold = false)
    {
        var c = Tint(color);
        if (c.A <= 0f || text.IsEmpty) return;
        Backend.DrawText(font, text, ToSurface(localTopLeft), size * PixelScale, c, bold);
    }

    /// <summary>Draws a texture's source rectangle into a local rect.</summary>
    public void DrawTexture(TextureHandle texture, Rect source, UiRect destination, Color tint)
    {
        var c = Tint(tint);
        if (c.A <= 0f) return;
        Backend.DrawTexture(texture, source, ToSurfaceRect(destination), c);
    }

    // ---- internals ------------------------------------------------------------------------------------------

    internal int[] Indices(int count) { Ensure(ref _indices, count); return _indices; }

    internal ref Vector2[] LocalBuffer => ref _local;

    private void FillConvexRaw(ReadOnlySpan<Vector2> local, Color c)
    {
        Ensure(ref _surface, local.Length);
        for (int i = 0; i < local.Length; i++) _surface[i] = ToSurface(local[i]);
        Backend.FillConvex(_surface.AsSpan(0, local.Length), c);
    }

    private void PolylineRaw(ReadOnlySpan<Vector2> local, bool closed, float width, Color c)
    {
        Ensure(ref _surface, local.Length);
        for (int i = 0; i < local.Length; i++) _surface[i] = ToSurface(local[i]);
        Backend.DrawPolyline(_surface.AsSpan(0, local.Length), closed, width * PixelScale, c);
    }

    internal static void Ensure<T>(ref T[] buffer, int count)
    {
        if (buffer.Length < count) Array.Resize(ref buffer, Math.Max(count, buffer.Length * 2));
    }
}

/// <summary>Outlines of the UI's vector shapes in a rect's own space, counter-clockwise, into reusable buffers.</summary>
internal static class UiShapes
{
    /// <summary>Chords for a quarter arc of this many surface pixels of radius (a quarter pixel of error at most).</summary>
    public static int QuarterSegments(float pixelRadius)
    {
        if (pixelRadius <= 0.5f) return 1;
        float step = 2f * MathF.Acos(1f - MathF.Min(0.25f / pixelRadius, 1f));
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2f / step), 2, 64);
    }

    public static int RoundedRect(UiDrawContext ctx, UiRect r, float radius, ref Vector2[] buffer)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(r.width, r.height) * 0.5f);
        if (radius * ctx.PixelScale < 0.1f)
        {
            UiDrawContext.Ensure(ref buffer, 4);
            buffer[0] = r.min; buffer[1] = new Vector2(r.xMax, r.yMin); buffer[2] = r.max; buffer[3] = new Vector2(r.xMin, r.yMax);
            return 4;
        }
        int seg = QuarterSegments(radius * ctx.DetailScale);
        int n = 4 * (seg + 1);
        UiDrawContext.Ensure(ref buffer, n);
        int k = 0;
        // Corners counter-clockwise from the lower right.
        Corner(buffer, ref k, new Vector2(r.xMax - radius, r.yMin + radius), radius, -MathF.PI / 2f, seg);
        Corner(buffer, ref k, new Vector2(r.xMax - radius, r.yMax - radius), radius, 0f, seg);
        Corner(buffer, ref k, new Vector2(r.xMin + radius, r.yMax - radius), radius, MathF.PI / 2f, seg);
        Corner(buffer, ref k, new Vector2(r.xMin + radius, r.yMin + radius), radius, MathF.PI, seg);
        return k;
    }

    private static void Corner(Vector2[] buffer, ref int k, Vector2 c, float radius, float start, int seg)
    {
        for (int i = 0; i <= seg; i++)
        {
            var (s, co) = MathF.SinCos(start + MathF.PI / 2f * i / seg);
            buffer[k++] = new Vector2(c.X + co * radius, c.Y + s * radius);
        }
    }

    public static int Ellipse(UiDrawContext ctx, UiRect r, ref Vector2[] buffer)
    {
        float rx = r.width * 0.5f, ry = r.height * 0.5f;
        int n = Math.Max(12, 4 * QuarterSegments(MathF.Max(rx, ry) * ctx.DetailScale));
        UiDrawContext.Ensure(ref buffer, n);
        var c = r.center;
        for (int i = 0; i < n; i++)
        {
            var (s, co) = MathF.SinCos(MathF.PI * 2f * i / n);
            buffer[i] = new Vector2(c.X + co * rx, c.Y + s * ry);
        }
        return n;
    }

    /// <summary>Clips a convex polygon to the side of a line where dot(p, normal) ≤ limit; returns the new count.</summary>
    public static int ClipHalfPlane(ReadOnlySpan<Vector2> input, Span<Vector2> output, Vector2 normal, float limit)
    {
        int n = input.Length, k = 0;
        if (n == 0) return 0;
        var prev = input[n - 1];
        float dPrev = Vector2.Dot(prev, normal) - limit;
        for (int i = 0; i < n; i++)
        {
            var cur = input[i];
            float d = Vector2.Dot(cur, normal) - limit;
            if ((d <= 0f) != (dPrev <= 0f))
            {
                float t = dPrev / (dPrev - d);
                output[k++] = prev + (cur - prev) * t;
            }
            if (d <= 0f) output[k++] = cur;
            prev = cur; dPrev = d;
        }
        return k;
    }
}
