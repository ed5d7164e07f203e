using System.Numerics;
using System.Runtime.CompilerServices;

namespace Flushline.Engine;

/// <summary>
/// A backend that draws nothing: it folds every call and its arguments into a key, and grows a bounding box over
/// what the calls would cover. Two runs of the same graphics give the same key exactly when they would draw the
/// same (a kept picture's test of staleness). Text is measured by the real backend.
/// </summary>
internal sealed class DrawCallHash : IRenderBackend
{
    public IRenderBackend Inner = null!;
    public long Key;

    // Graphics that ask for the output's detail get the real backend's answer, so they hash what they would draw.
    public float PixelsPerSurfacePixel => Inner.PixelsPerSurfacePixel;
    private Vector2 _min, _max, _boxMin, _boxMax;
    private int _width, _height;

    /// <summary>What the calls since <see cref="Reset"/> would cover, in surface pixels (empty when nothing).</summary>
    public Rect Bounds => _max.X >= _min.X ? Rect.FromMinMax(_min, _max) : default;

    /// <summary>What the calls since <see cref="MarkBox"/> (or <see cref="Reset"/>) would cover (empty when nothing).</summary>
    public Rect Box => _boxMax.X >= _boxMin.X ? Rect.FromMinMax(_boxMin, _boxMax) : default;

    public void Reset(IRenderBackend inner, int width, int height)
    {
        Inner = inner; _width = width; _height = height;
        Key = LayerKey.Seed;
        _min = new Vector2(float.MaxValue); _max = new Vector2(float.MinValue);
        MarkBox();
    }

    /// <summary>Starts a new <see cref="Box"/>; the key and <see cref="Bounds"/> go on.</summary>
    public void MarkBox() { _boxMin = new Vector2(float.MaxValue); _boxMax = new Vector2(float.MinValue); }

    private void Add(long v) => Key = LayerKey.Add(Key, v);
    private void Add(float v) => Key = LayerKey.Add(Key, v);
    private void Add(Vector2 p) { Add(p.X); Add(p.Y); }
    private void Add(Color c) => Key = LayerKey.Add(Key, c);
    private void Add(Rect r) { Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height); }

    private void Cover(Vector2 p, float pad)
    {
        _min = Vector2.Min(_min, p - new Vector2(pad));
        _max = Vector2.Max(_max, p + new Vector2(pad));
        _boxMin = Vector2.Min(_boxMin, p - new Vector2(pad));
        _boxMax = Vector2.Max(_boxMax, p + new Vector2(pad));
    }

    private void Cover(Rect r, float pad) { Cover(r.Min, pad); Cover(r.Max, pad); }

    private void Points(ReadOnlySpan<Vector2> points, float pad)
    {
        Add(points.Length);
        for (int i = 0; i < points.Length; i++) { Add(points[i]); Cover(points[i], pad); }
    }

    // The feathered edge reaches a pixel or so past every shape.
    private const float Edge = 2f;

    public void BeginFrame(int width, int height, Color clear) { }
    public void EndFrame() { }
    public void Clear(Color color) { Add(1); Add(color); Cover(new Rect(0, 0, _width, _height), 0f); }

    public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<int> indices, Color color)
    {
        Add(2); Add(color); Points(points, Edge);
        Add(indices.Length);
        for (int i = 0; i < indices.Length; i++) Add(indices[i]);
    }

    public void FillConvex(ReadOnlySpan<Vector2> points, Color color) { Add(3); Add(color); Points(points, Edge); }
    public void FillCircle(Vector2 center, float radius, Color color) { Add(4); Add(color); Add(center); Add(radius); Cover(center, radius + Edge); }

    public void StrokeCircle(Vector2 center, float radius, float width, Color color)
    { Add(5); Add(color); Add(center); Add(radius); Add(width); Cover(center, radius + width * 0.5f + Edge); }

    public void FillPie(Vector2 center, float radius, float startDegrees, float sweepDegrees, Color color)
    { Add(6); Add(color); Add(center); Add(radius); Add(startDegrees); Add(sweepDegrees); Cover(center, radius + Edge); }

    public void DrawLine(Vector2 a, Vector2 b, float width, Color color)
    { Add(7); Add(color); Add(a); Add(b); Add(width); Cover(a, width * 0.5f + Edge); Cover(b, width * 0.5f + Edge); }

    public void DrawPolyline(ReadOnlySpan<Vector2> points, bool closed, float width, Color color)
    {
        // Mitred corners may reach a few widths out.
        Add(8); Add(color); Add(closed ? 1 : 0); Add(width); Points(points, width * 2f + Edge);
    }

    public void FillRect(Rect rect, Color color) { Add(9); Add(color); Add(rect); Cover(rect, Edge); }
    public void FillRoundedRect(Rect rect, float radius, Color color) { Add(10); Add(color); Add(rect); Add(radius); Cover(rect, Edge); }

    public void StrokeRoundedRect(Rect rect, float radius, float width, Color color)
    { Add(11); Add(color); Add(rect); Add(radius); Add(width); Cover(rect, width * 0.5f + Edge); }

    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Color tint)
    { Add(12); Add(RuntimeHelpers.GetHashCode(texture)); Add(texture.Revision); Add(source); Add(destination); Add(tint); Cover(destination, Edge); }

    public void DrawText(FontHandle? font, ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false)
    {
        Add(13); Add(font == null ? 0 : RuntimeHelpers.GetHashCode(font)); Add(position); Add(size); Add(color); Add(bold ? 1 : 0);
        Add(text.Length);
        for (int i = 0; i < text.Length; i++) Add(text[i]);
        if (text.IsEmpty) return;
        var m = Inner.MeasureText(font, text, size, bold);
        // Glyphs may overhang their advance a little (italics, heavy faces, the bold pass).
        Cover(new Rect(position.X, position.Y, m.X, MathF.Max(m.Y, size)), size * 0.25f + Edge);
    }

    public Vector2 MeasureText(FontHandle? font, ReadOnlySpan<char> text, float size, bool bold = false) => Inner.MeasureText(font, text, size, bold);
    public void PushClip(Rect rect) { Add(14); Add(rect); }
    public void PopClip() => Add(15);
}
