using System.Numerics;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// A framed picture of the world in a UI rect, seen through a camera of its own (disabled, so the main view never
/// draws it): the victory panel shows the goal this way, with the seated character on the tilted toilet.
/// </summary>
public class WorldPicture : Graphic
{
    /// <summary>The camera whose view fills the rect; its object's position is the picture's centre.</summary>
    public Camera source;

    private readonly OffsetBackend _offset = new();
    private readonly List<Renderer> _renderers = new();

    public WorldPicture() { raycastTarget = false; }

    public override void Draw(UiDrawContext ctx)
    {
        var rt = rectTransform;
        if (source == null || rt == null) return;
        var r = ctx.ToSurfaceRect(rt.rect);
        if (r.Width < 2f || r.Height < 2f) return;
        var backend = ctx.Backend;
        _offset.Inner = backend;
        _offset.Origin = new Vector2(r.X, r.Y);
        var sub = new RenderContext(ctx.Render.Host, _offset, (int)r.Width, (int)r.Height);
        backend.PushClip(r);
        try
        {
            EngineObject.FindObjectsByType(_renderers);
            _renderers.RemoveAll(static r => !r.visible);
            _renderers.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
            foreach (var rend in _renderers) rend.Draw(sub, source);
        }
        finally { backend.PopClip(); _renderers.Clear(); }
    }

    /// <summary>Forwards drawing to another backend with every coordinate shifted to the picture's corner.</summary>
    private sealed class OffsetBackend : IRenderBackend
    {
        public IRenderBackend Inner = null!;
        public Vector2 Origin;
        private Vector2[] _buffer = new Vector2[64];

        private ReadOnlySpan<Vector2> Shift(ReadOnlySpan<Vector2> points)
        {
            if (_buffer.Length < points.Length) _buffer = new Vector2[points.Length * 2];
            for (int i = 0; i < points.Length; i++) _buffer[i] = points[i] + Origin;
            return _buffer.AsSpan(0, points.Length);
        }

        private Rect Shift(Rect r) => new(r.X + Origin.X, r.Y + Origin.Y, r.Width, r.Height);

        public void BeginFrame(int width, int height, Color clear) { }
        public void EndFrame() { }
        public void Clear(Color color) { }
        public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<int> indices, Color color) => Inner.FillTriangles(Shift(points), indices, color);
        public void FillConvex(ReadOnlySpan<Vector2> points, Color color) => Inner.FillConvex(Shift(points), color);
        public void FillCircle(Vector2 center, float radius, Color color) => Inner.FillCircle(center + Origin, radius, color);
        public void StrokeCircle(Vector2 center, float radius, float width, Color color) => Inner.StrokeCircle(center + Origin, radius, width, color);
        public void FillPie(Vector2 center, float radius, float startDegrees, float sweepDegrees, Color color) => Inner.FillPie(center + Origin, radius, startDegrees, sweepDegrees, color);
        public void DrawLine(Vector2 a, Vector2 b, float width, Color color) => Inner.DrawLine(a + Origin, b + Origin, width, color);
        public void DrawPolyline(ReadOnlySpan<Vector2> points, bool closed, float width, Color color) => Inner.DrawPolyline(Shift(points), closed, width, color);
        public void FillRect(Rect rect, Color color) => Inner.FillRect(Shift(rect), color);
        public void FillRoundedRect(Rect rect, float radius, Color color) => Inner.FillRoundedRect(Shift(rect), radius, color);
        public void StrokeRoundedRect(Rect rect, float radius, float width, Color color) => Inner.StrokeRoundedRect(Shift(rect), radius, width, color);
        public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Color tint) => Inner.DrawTexture(texture, source, Shift(destination), tint);
        public void DrawText(FontHandle font, ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false) => Inner.DrawText(font, text, position + Origin, size, color, bold);
        public Vector2 MeasureText(FontHandle font, ReadOnlySpan<char> text, float size, bool bold = false) => Inner.MeasureText(font, text, size, bold);
        public void PushClip(Rect rect) => Inner.PushClip(Shift(rect));
        public void PopClip() => Inner.PopClip();
    }
}
