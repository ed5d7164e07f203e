using System.Numerics;

namespace Flushline.Engine;

/// <summary>A font the backend can draw; loaded from a TTF file by path.</summary>
public sealed class FontHandle
{
    public string Path { get; }
    /// <summary>Backend-owned data (the loaded font); null until the backend has loaded it.</summary>
    public object? BackendData;
    public FontHandle(string path) { Path = path; }
}

/// <summary>An image the backend can draw: RGBA8 pixels, row by row from the top.</summary>
public sealed class TextureHandle
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    /// <summary>Bumped when the pixels change so the backend uploads them again.</summary>
    public int Revision { get; set; }
    public object? BackendData;
    public TextureHandle(int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixels must hold width × height RGBA values");
        Width = width; Height = height; Pixels = pixels;
    }
}

/// <summary>
/// What the engine draws with. Coordinates are pixels of the rendering surface, origin at the top left, y down
/// (the camera and the canvases convert from their y-up spaces). Spans are only read during the call. Outlines
/// may come in either winding. The desktop backend draws with Raylib; <see cref="RecordingRenderBackend"/> records.
/// </summary>
public interface IRenderBackend
{
    void BeginFrame(int width, int height, Color clear);
    void EndFrame();

    /// <summary>Fills the whole surface (a camera's background).</summary>
    void Clear(Color color);
    /// <summary>Fills triangles: every three indices into <paramref name="points"/> make one.</summary>
    void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<int> indices, Color color);
    /// <summary>Fills a convex polygon given in order (either winding).</summary>
    void FillConvex(ReadOnlySpan<Vector2> points, Color color);
    void FillCircle(Vector2 center, float radius, Color color);
    /// <summary>Draws a ring of the given line width centred on the radius.</summary>
    void StrokeCircle(Vector2 center, float radius, float width, Color color);
    /// <summary>Fills a pie slice from <paramref name="startDegrees"/> sweeping <paramref name="sweepDegrees"/> (clockwise on screen for positive sweeps).</summary>
    void FillPie(Vector2 center, float radius, float startDegrees, float sweepDegrees, Color color);
    /// <summary>A straight line with round ends.</summary>
    void DrawLine(Vector2 a, Vector2 b, float width, Color color);
    /// <summary>
    /// A straight band with square ends, its sides feathered (a rope's twist strand): by default a feathered quad; a
    /// backend may cut the ends hard, half a feather in, to hand over fewer triangles for the same ink.
    /// </summary>
    void DrawSquareLine(Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        float len = d.Length();
        if (!(len > 1e-6f) || !(width > 0f)) return;
        var across = new Vector2(-d.Y, d.X) * (width * 0.5f / len);
        Span<Vector2> quad = stackalloc Vector2[] { a + across, b + across, b - across, a - across };
        FillConvex(quad, color);
    }
    /// <summary>Draws connected segments with mitred joins (limited at sharp corners); an open line gets round ends.</summary>
    void DrawPolyline(ReadOnlySpan<Vector2> points, bool closed, float width, Color color);
    void FillRect(Rect rect, Color color);
    void FillRoundedRect(Rect rect, float radius, Color color);
    void StrokeRoundedRect(Rect rect, float radius, float width, Color color);
    /// <summary>Draws a texture's source rectangle (texture pixels) into a destination rectangle, tinted.</summary>
    void DrawTexture(TextureHandle texture, Rect source, Rect destination, Color tint);
    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>, <paramref name="size"/> pixels tall.</summary>
    void DrawText(FontHandle? font, ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false);
    /// <summary>The width and height of one line of text.</summary>
    Vector2 MeasureText(FontHandle? font, ReadOnlySpan<char> text, float size, bool bold = false);
    /// <summary>Restricts drawing to a rectangle until the matching pop (nested clips intersect).</summary>
    void PushClip(Rect rect);
    void PopClip();

    /// <summary>
    /// Output pixels per surface pixel (the window's target may be smaller than the layout): curves pick their number
    /// of segments by the size they come out at.
    /// </summary>
    float PixelsPerSurfacePixel => 1f;
}

/// <summary>What a render pass draws with: the backend, the surface size and the host.</summary>
public sealed class RenderContext
{
    public Host Host { get; private set; }
    public IRenderBackend Backend { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Points a reused context at this frame's backend and surface (the host keeps one, so drawing allocates nothing).</summary>
    public void Reset(Host host, IRenderBackend backend, int width, int height)
    {
        Host = host; Backend = backend; Width = width; Height = height;
    }

    public RenderContext(Host host, IRenderBackend backend, int width, int height)
    {
        Host = host; Backend = backend; Width = width; Height = height;
    }

    /// <summary>Converts a y-up screen point (origin bottom left) to the backend's y-down pixels.</summary>
    public Vector2 ScreenToBackend(Vector2 screen) => new(screen.X, Height - screen.Y);
}
