/*
 * Measures the backend's share of a canvas pass by standing between the drawing code and the real
 * backend. UiSystem.Render calls Reset with the frame's backend, draws the canvases through a
 * context that wraps this object, then converts the totals to milliseconds with
 * Stopwatch.Frequency. Timed calls add to the totals until the next Reset. As the class implements
 * no IRenderLayers, kept subtrees are drawn graphic by graphic while it is in use.
 */
using System.Diagnostics;
using System.Numerics;

namespace Flushline.Engine;

/// <summary>Passes every call to another backend and adds up the time spent inside it (the canvas pass's probe).</summary>
internal sealed class TimingBackend : IRenderBackend
{
    /// <summary>
    /// Null until the first Reset, which must come before any forwarded call.
    /// </summary>
    private IRenderBackend _inner = null!;
    /// <summary>
    /// Raw Stopwatch ticks, not TimeSpan ticks; TextTicks is already contained in Ticks, so don't
    /// add the two.
    /// </summary>
    public long Ticks, TextTicks;
    public int Calls;

    public void Reset(IRenderBackend inner) { _inner = inner; Ticks = 0; TextTicks = 0; Calls = 0; }

    /// <summary>
    /// Counts before reading the clock, which keeps the increment out of the measured span.
    /// </summary>
    private long Begin() { Calls++; return Stopwatch.GetTimestamp(); }
    /// <summary>
    /// Skipped when the inner call throws: that call is in Calls but adds no time.
    /// </summary>
    private void End(long t) => Ticks += Stopwatch.GetTimestamp() - t;

    /// <summary>
    /// Frame start and end are forwarded untimed and leave Calls alone.
    /// </summary>
    public void BeginFrame(int width, int height, Color clear) => _inner.BeginFrame(width, height, clear);
    public void EndFrame() => _inner.EndFrame();
    public void Clear(Color color) { long t = Begin(); _inner.Clear(color); End(t); }
    public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<int> indices, Color color) { long t = Begin(); _inner.FillTriangles(points, indices, color); End(t); }
    public void FillConvex(ReadOnlySpan<Vector2> points, Color color) { long t = Begin(); _inner.FillConvex(points, color); End(t); }
    public void FillCircle(Vector2 center, float radius, Color color) { long t = Begin(); _inner.FillCircle(center, radius, color); End(t); }
    public void StrokeCircle(Vector2 center, float radius, float width, Color color) { long t = Begin(); _inner.StrokeCircle(center, radius, width, color); End(t); }
    public void FillPie(Vector2 center, float radius, float startDegrees, float sweepDegrees, Color color) { long t = Begin(); _inner.FillPie(center, radius, startDegrees, sweepDegrees, color); End(t); }
    public void DrawLine(Vector2 a, Vector2 b, float width, Color color) { long t = Begin(); _inner.DrawLine(a, b, width, color); End(t); }
    public void DrawSquareLine(Vector2 a, Vector2 b, float width, Color color) { long t = Begin(); _inner.DrawSquareLine(a, b, width, color); End(t); }
    public void DrawPolyline(ReadOnlySpan<Vector2> points, bool closed, float width, Color color) { long t = Begin(); _inner.DrawPolyline(points, closed, width, color); End(t); }
    public void FillRect(Rect rect, Color color) { long t = Begin(); _inner.FillRect(rect, color); End(t); }
    public void FillRoundedRect(Rect rect, float radius, Color color) { long t = Begin(); _inner.FillRoundedRect(rect, radius, color); End(t); }
    public void StrokeRoundedRect(Rect rect, float radius, float width, Color color) { long t = Begin(); _inner.StrokeRoundedRect(rect, radius, width, color); End(t); }
    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Color tint) { long t = Begin(); _inner.DrawTexture(texture, source, destination, tint); End(t); }
    /// <summary>
    /// Reads the end time once instead of calling End, so both totals grow by the same amount: a
    /// 300-tick call adds 300 to each.
    /// </summary>
    public void DrawText(FontHandle? font, ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false) { long t = Begin(); _inner.DrawText(font, text, position, size, color, bold); long d = Stopwatch.GetTimestamp() - t; Ticks += d; TextTicks += d; }
    /// <summary>
    /// Measuring text goes into Ticks but not TextTicks, which covers drawing alone.
    /// </summary>
    public Vector2 MeasureText(FontHandle? font, ReadOnlySpan<char> text, float size, bool bold = false) { long t = Begin(); var m = _inner.MeasureText(font, text, size, bold); End(t); return m; }
    public void PushClip(Rect rect) { long t = Begin(); _inner.PushClip(rect); End(t); }
    public void PopClip() { long t = Begin(); _inner.PopClip(); End(t); }
}
