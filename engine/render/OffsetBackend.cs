/*
 * Translates drawing calls by a fixed offset and passes them to Inner, so code that draws in
 * surface coordinates can fill a picture with its own origin. Single points and rectangles are
 * moved by adding Origin, point lists go through a shared scratch buffer, and prepared triangles
 * get the shift in their matrix. Sizes, widths, angles and colours pass unchanged because a
 * translation does not affect them. Inner and Origin must be set before drawing.
 */
using System.Numerics;

namespace Flushline.Engine;

/// <summary>
/// Forwards drawing to another backend with every coordinate moved by <see cref="Origin"/>: what is drawn in
/// surface pixels lands in a kept picture whose top-left corner is at minus that offset.
/// </summary>
public sealed class OffsetBackend : IRenderBackend, IPreparedTriangles
{
    public IRenderBackend Inner = null!;
    /// <summary>
    /// Added to surface coordinates: for a picture whose corner is at (100, 40) this is (-100,
    /// -40), so a point at (110, 45) lands at (10, 5).
    /// </summary>
    public Vector2 Origin;

    // Curves and kept tessellations pick their detail by the pixels they land on: the inner backend's.
    public float PixelsPerSurfacePixel => Inner.PixelsPerSurfacePixel;
    private Vector2[] _buffer = new Vector2[64];

    // Kept tessellations (figures) pass through with the shift folded into their matrix.
    public bool DrawPrepared(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Rgba32> colors, ReadOnlySpan<int> indices, in Matrix3x2 toSurface)
        => Inner is IPreparedTriangles p && p.DrawPrepared(positions, colors, indices, toSurface * Matrix3x2.CreateTranslation(Origin));

    /// <summary>
    /// The result is a view of _buffer, so it holds only until the next call; the caller's own
    /// points are left untouched.
    /// </summary>
    private ReadOnlySpan<Vector2> Shift(ReadOnlySpan<Vector2> points)
    {
        // Old contents need no copying because the loop rewrites the whole returned range; 100
        // points against the initial 64 slots allocate 200.
        if (_buffer.Length < points.Length) _buffer = new Vector2[points.Length * 2];
        for (int i = 0; i < points.Length; i++) _buffer[i] = points[i] + Origin;
        return _buffer.AsSpan(0, points.Length);
    }

    private Rect Shift(Rect r) => new(r.X + Origin.X, r.Y + Origin.Y, r.Width, r.Height);

    /// <summary>
    /// Frame calls and clears stop here, so drawing through this wrapper cannot restart, end or
    /// wipe the frame Inner is in.
    /// </summary>
    public void BeginFrame(int width, int height, Color clear) { }
    public void EndFrame() { }
    public void Clear(Color color) { }
    public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<int> indices, Color color) => Inner.FillTriangles(Shift(points), indices, color);
    public void FillConvex(ReadOnlySpan<Vector2> points, Color color) => Inner.FillConvex(Shift(points), color);
    public void FillCircle(Vector2 center, float radius, Color color) => Inner.FillCircle(center + Origin, radius, color);
    public void StrokeCircle(Vector2 center, float radius, float width, Color color) => Inner.StrokeCircle(center + Origin, radius, width, color);
    public void FillPie(Vector2 center, float radius, float startDegrees, float sweepDegrees, Color color) => Inner.FillPie(center + Origin, radius, startDegrees, sweepDegrees, color);
    public void DrawLine(Vector2 a, Vector2 b, float width, Color color) => Inner.DrawLine(a + Origin, b + Origin, width, color);
    public void DrawSquareLine(Vector2 a, Vector2 b, float width, Color color) => Inner.DrawSquareLine(a + Origin, b + Origin, width, color);
    public void DrawPolyline(ReadOnlySpan<Vector2> points, bool closed, float width, Color color) => Inner.DrawPolyline(Shift(points), closed, width, color);
    public void FillRect(Rect rect, Color color) => Inner.FillRect(Shift(rect), color);
    public void FillRoundedRect(Rect rect, float radius, Color color) => Inner.FillRoundedRect(Shift(rect), radius, color);
    public void StrokeRoundedRect(Rect rect, float radius, float width, Color color) => Inner.StrokeRoundedRect(Shift(rect), radius, width, color);
    /// <summary>
    /// Only the destination moves; source selects a region of the texture, not a place on the
    /// surface.
    /// </summary>
    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Color tint) => Inner.DrawTexture(texture, source, Shift(destination), tint);
    public void DrawText(FontHandle? font, ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false) => Inner.DrawText(font, text, position + Origin, size, color, bold);
    public Vector2 MeasureText(FontHandle? font, ReadOnlySpan<char> text, float size, bool bold = false) => Inner.MeasureText(font, text, size, bold);
    /// <summary>
    /// The clip shifts with the shapes, otherwise it would cut them at the wrong place.
    /// </summary>
    public void PushClip(Rect rect) => Inner.PushClip(Shift(rect));
    public void PopClip() => Inner.PopClip();
}
