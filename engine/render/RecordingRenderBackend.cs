using System.Numerics;

namespace Flushline.Engine;

/// <summary>What kind of drawing call a <see cref="DrawCommand"/> stands for.</summary>
public enum DrawKind
{
    Clear, Triangles, Convex, Circle, CircleStroke, Pie, Line, Polyline, Rect, RoundedRect, RoundedRectStroke,
    Texture, Text, PushClip, PopClip,
    /// <summary>Drawing into a kept picture begins (bounds: the picture's size); the calls until <see cref="LayerEnd"/> go into it.</summary>
    LayerBegin, LayerEnd,
    /// <summary>A kept picture drawn onto the frame (bounds: where).</summary>
    Layer,
}

/// <summary>One recorded drawing call: its kind, colour, the surface rectangle it covers (y down) and its details.</summary>
public readonly record struct DrawCommand(DrawKind Kind, Color Color, Rect Bounds, float Width = 0f, string? Text = null, int PointCount = 0, Vector2[]? Points = null);

/// <summary>
/// The headless backend: draws nothing and records what would be drawn, so tests can check the world and the UI
/// without a window. Recording one frame costs a list append per call; <see cref="RecordCommands"/> off keeps only counts.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend, IRenderLayers, IPreparedTriangles
{
    private readonly int[] _counts = new int[Enum.GetValues<DrawKind>().Length];
    private int _clipDepth;

    /// <summary>The calls of the current (or last finished) frame, in order.</summary>
    public List<DrawCommand> Commands { get; } = new();
    /// <summary>When false only counts are kept (benchmarks).</summary>
    public bool RecordCommands { get; set; } = true;
    /// <summary>When true the points of shapes are copied into the commands.</summary>
    public bool KeepPoints { get; set; }

    public int Frames { get; private set; }
    public long TotalCommands { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public Color FrameClearColor { get; private set; }
    /// <summary>Clip rectangles still pushed when the frame ended (a drawing bug when not zero).</summary>
    public int UnbalancedClips { get; private set; }

    /// <summary>
    /// When true the backend keeps pictures (<see cref="IRenderLayers"/>), as the window's does; off by default, so
    /// the calls of cached drawing show up every frame unless a test asks for the cache.
    /// </summary>
    public bool KeepsLayers { get; set; }

    private readonly List<RenderLayer> _open = new(); // layers being drawn into, innermost last (they nest, as the window's)

    /// <summary>When true, shapes that keep their tessellation hand it over (one Triangles call each), as to the window's backend; off by default.</summary>
    public bool TakesPrepared { get; set; }

    public bool DrawPrepared(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Rgba32> colors, ReadOnlySpan<int> indices, in Matrix3x2 toSurface)
    {
        if (!TakesPrepared) return false;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var p in positions) { var q = Vector2.Transform(p, toSurface); min = Vector2.Min(min, q); max = Vector2.Max(max, q); }
        var c = colors.Length > 0 ? colors[0] : default;
        Add(DrawKind.Triangles, new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f), positions.Length > 0 ? Rect.FromMinMax(min, max) : default, 0f, "prepared", pointCount: positions.Length);
        return true;
    }

    /// <summary>Output pixels per surface pixel, as a window whose target is smaller than the layout reports it (1 by default).</summary>
    public float PixelsPerSurfacePixel { get; set; } = 1f;

    /// <summary>Pictures released since the backend was made.</summary>
    public int ReleasedLayers { get; private set; }

    public bool BeginLayer(RenderLayer layer, int width, int height)
    {
        if (!KeepsLayers || _open.Contains(layer) || width <= 0 || height <= 0) return false;
        _open.Add(layer);
        layer.Width = width; layer.Height = height;
        layer.BackendData ??= this;
        layer.Owner = this;
        Add(DrawKind.LayerBegin, default, new Rect(0, 0, width, height));
        return true;
    }

    public void EndLayer()
    {
        if (_open.Count == 0) throw new InvalidOperationException("EndLayer without a matching BeginLayer");
        var layer = _open[^1];
        _open.RemoveAt(_open.Count - 1);
        layer.Valid = true;
        layer.Builds++;
        Add(DrawKind.LayerEnd, default, new Rect(0, 0, layer.Width, layer.Height));
    }

    public void DrawLayer(RenderLayer layer, Rect destination, Color tint)
    {
        if (!layer.Valid || layer.Owner != this) throw new InvalidOperationException("a picture was drawn that this backend does not hold");
        if (_open.Contains(layer)) throw new InvalidOperationException("a picture was drawn while it is being drawn into");
        Add(DrawKind.Layer, tint, destination);
    }

    public void DrawLayerAt(RenderLayer layer, Rect source, Vector2 corner, Color tint)
    {
        if (!layer.Valid || layer.Owner != this) throw new InvalidOperationException("a picture was drawn that this backend does not hold");
        Add(DrawKind.Layer, tint, new Rect(corner.X, corner.Y, source.Width, source.Height), 0f, "at");
    }

    public void ReleaseLayer(RenderLayer layer)
    {
        if (layer.Owner != this) return;
        layer.BackendData = null;
        layer.Owner = null;
        layer.Valid = false;
        ReleasedLayers++;
    }

    /// <summary>How many calls of a kind the current frame made.</summary>
    public int Count(DrawKind kind) => _counts[(int)kind];

    public void BeginFrame(int width, int height, Color clear)
    {
        Width = width; Height = height; FrameClearColor = clear;
        Commands.Clear();
        Array.Clear(_counts);
        _clipDepth = 0;
    }

    public void EndFrame() { Frames++; UnbalancedClips = _clipDepth; }

    private void Add(DrawKind kind, Color color, Rect bounds, float width = 0f, string? text = null, ReadOnlySpan<Vector2> points = default, int pointCount = -1)
    {
        _counts[(int)kind]++;
        TotalCommands++;
        if (!RecordCommands) return;
        Commands.Add(new DrawCommand(kind, color, bounds, width, text, pointCount >= 0 ? pointCount : points.Length, KeepPoints && points.Length > 0 ? points.ToArray() : null));
    }

    private static Rect BoundsOf(ReadOnlySpan<Vector2> pts, float pad = 0f)
    {
        if (pts.Length == 0) return default;
        var min = pts[0]; var max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return Rect.FromMinMax(min - new Vector2(pad), max + new Vector2(pad));
    }

    public void Clear(Color color) => Add(DrawKind.Clear, color, new Rect(0, 0, Width, Height));

    public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<int> indices, Color color)
    {
        // Only the points the triangles use make the bounds.
        if (indices.Length == 0) { Add(DrawKind.Triangles, color, default); return; }
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var i in indices) { if ((uint)i < (uint)points.Length) { min = Vector2.Min(min, points[i]); max = Vector2.Max(max, points[i]); } }
        Add(DrawKind.Triangles, color, min.X <= max.X ? Rect.FromMinMax(min, max) : default, 0f, null, points);
    }

    public void FillConvex(ReadOnlySpan<Vector2> points, Color color) => Add(DrawKind.Convex, color, BoundsOf(points), 0f, null, points);

    public void FillCircle(Vector2 center, float radius, Color color)
        => Add(DrawKind.Circle, color, new Rect(center.X - radius, center.Y - radius, radius * 2, radius * 2));

    public void StrokeCircle(Vector2 center, float radius, float width, Color color)
    {
        float r = radius + width * 0.5f;
        Add(DrawKind.CircleStroke, color, new Rect(center.X - r, center.Y - r, r * 2, r * 2), width);
    }

    public void FillPie(Vector2 center, float radius, float startDegrees, float sweepDegrees, Color color)
        => Add(DrawKind.Pie, color, new Rect(center.X - radius, center.Y - radius, radius * 2, radius * 2), sweepDegrees);

    public void DrawLine(Vector2 a, Vector2 b, float width, Color color)
    {
        Span<Vector2> ends = stackalloc Vector2[] { a, b };
        Add(DrawKind.Line, color, BoundsOf(ends, width * 0.5f), width, null, ends);
    }

    public void DrawSquareLine(Vector2 a, Vector2 b, float width, Color color)
    {
        Span<Vector2> ends = stackalloc Vector2[] { a, b };
        Add(DrawKind.Line, color, BoundsOf(ends, width * 0.5f), width, "square", ends);
    }

    public void DrawPolyline(ReadOnlySpan<Vector2> points, bool closed, float width, Color color)
        => Add(DrawKind.Polyline, color, BoundsOf(points, width * 0.5f), width, closed ? "closed" : null, points);

    public void FillRect(Rect rect, Color color) => Add(DrawKind.Rect, color, rect);
    public void FillRoundedRect(Rect rect, float radius, Color color) => Add(DrawKind.RoundedRect, color, rect, radius);
    public void StrokeRoundedRect(Rect rect, float radius, float width, Color color) => Add(DrawKind.RoundedRectStroke, color, rect, width);
    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Color tint) => Add(DrawKind.Texture, tint, destination);

    public void DrawText(FontHandle? font, ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false)
    {
        var m = MeasureText(font, text, size, bold);
        Add(DrawKind.Text, color, new Rect(position.X, position.Y, m.X, m.Y), size, RecordCommands ? text.ToString() : null);
    }

    /// <summary>An estimate without a font: half the size per character (a typical average advance), one size tall.</summary>
    public Vector2 MeasureText(FontHandle? font, ReadOnlySpan<char> text, float size, bool bold = false)
        => new(text.Length * size * (bold ? 0.55f : 0.5f), size);

    public void PushClip(Rect rect) { _clipDepth++; Add(DrawKind.PushClip, default, rect); }

    public void PopClip()
    {
        if (_clipDepth == 0) throw new InvalidOperationException("PopClip without a matching PushClip");
        _clipDepth--;
        Add(DrawKind.PopClip, default, default);
    }

    /// <summary>The calls of one kind in the current frame.</summary>
    public IEnumerable<DrawCommand> OfKind(DrawKind kind) => Commands.Where(c => c.Kind == kind);
}
