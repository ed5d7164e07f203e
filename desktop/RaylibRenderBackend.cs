using System.Numerics;
using System.Runtime.InteropServices;
using Flushline.Engine;
using Raylib_cs;
using EColor = Flushline.Engine.Color;
using RColor = Raylib_cs.Color;
using Font = Raylib_cs.Font;
using Rectangle = Raylib_cs.Rectangle;
using Texture2D = Raylib_cs.Texture2D;
using RenderTexture2D = Raylib_cs.RenderTexture2D;

namespace Flushline.Desktop;

/// <summary>
/// Draws the engine's frames with Raylib into an off-screen render target. Shapes are tessellated on the CPU with a
/// feathered edge (render targets have no multisampling) and submitted as coloured triangles; text uses TTF fonts
/// rasterised at a few sizes; textures upload on first use and again when their pixels change.
/// </summary>
internal sealed unsafe class RaylibRenderBackend : IRenderBackend, IRenderLayers, IDisposable
{
    private const int RlTriangles = 0x0004;
    // Raylib's batch holds 8192 quads (32768 vertices); stay well under it per submission.
    private const int SubmitChunk = 3000 * 3;

    private readonly Tessellator _tess = new();
    private readonly List<Vector2> _scratch = new(256);
    private readonly List<int> _indices = new(256);
    private readonly Stack<Rect> _clips = new();
    private readonly FontCache _fonts;
    private readonly List<Texture2D> _textures = new();
    private int _width, _height;

    public RaylibRenderBackend(string contentPath, Logger log) { _fonts = new FontCache(contentPath, log); }

    /// <summary>The render texture a frame draws into (set by the window before each frame).</summary>
    public RenderTexture2D Target;

    /// <summary>
    /// Target pixels per surface pixel: the game lays out 1080 wide and the target is as large as the window shows
    /// it, so drawing is scaled on the way in (vertices, clips, the feathered edge, the font size picked).
    /// </summary>
    public float SurfaceScale { get; set; } = 1f;
    private float _frameScale = 1f;

    /// <summary>Draw calls submitted in the last frame (triangles counted in vertices / 3).</summary>
    public int LastTriangleCount { get; private set; }
    private int _triangles;

    public void BeginFrame(int width, int height, EColor clear)
    {
        _width = width; _height = height;
        _triangles = 0;
        if (SurfaceScale != _frameScale)
        {
            // Pictures kept at another scale would look soft or wasteful: draw them again at this one.
            foreach (var l in _layers) l.Invalidate();
            _frameScale = SurfaceScale;
        }
        _tess.Feather = 1f / MathF.Max(0.05f, SurfaceScale); // one target pixel, whatever the scale
        BeginSurface(Target);
        Raylib.ClearBackground(ToRaylib(clear));
        Rlgl.DisableBackfaceCulling();
        UseBlend(premultiplied: false);
    }

    /// <summary>Starts drawing into a render texture with the surface scale applied.</summary>
    private void BeginSurface(RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        if (_frameScale != 1f) Rlgl.Scalef(_frameScale, _frameScale, 1f);
    }

    private static void UseBlend(bool premultiplied)
    {
        // Colour blends as usual; alpha accumulates towards opaque so the target never turns see-through. A kept
        // picture already holds its colours multiplied by their coverage, so it goes on with "one" instead.
        Rlgl.SetBlendFactorsSeparate(premultiplied ? Rlgl.ONE : Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void EndFrame()
    {
        if (_inLayer != null) EndLayer();
        Flush();
        if (_clips.Count > 0) { _clips.Clear(); Raylib.EndScissorMode(); }
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        LastTriangleCount = _triangles;
    }

    // ---- kept pictures ------------------------------------------------------------------------------------

    private sealed class LayerTexture { public RenderTexture2D Texture; public int Width, Height; }
    private readonly List<RenderLayer> _layers = new();
    private RenderLayer? _inLayer;
    private readonly Stack<Rect> _frameClips = new();

    /// <summary>Layers drawn (rebuilt) since the backend began (figures).</summary>
    public int LayerBuilds { get; private set; }

    public bool BeginLayer(RenderLayer layer, int width, int height)
    {
        if (_inLayer != null || width <= 0 || height <= 0) return false;
        int pw = Math.Max(1, (int)MathF.Ceiling(width * _frameScale)), ph = Math.Max(1, (int)MathF.Ceiling(height * _frameScale));
        Flush();
        if (_clips.Count > 0) Raylib.EndScissorMode();
        Raylib.EndTextureMode(); // the frame keeps what it has; drawing resumes on it at EndLayer
        if (layer.BackendData is not LayerTexture lt)
        {
            lt = new LayerTexture();
            layer.BackendData = lt;
            _layers.Add(layer);
        }
        if (lt.Width != pw || lt.Height != ph)
        {
            if (lt.Width > 0) Raylib.UnloadRenderTexture(lt.Texture);
            lt.Texture = Raylib.LoadRenderTexture(pw, ph);
            Raylib.SetTextureFilter(lt.Texture.Texture, TextureFilter.Bilinear);
            lt.Width = pw; lt.Height = ph;
        }
        BeginSurface(lt.Texture);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Clips belong to the frame: the layer starts unclipped and gets them back when it ends.
        foreach (var c in _clips) _frameClips.Push(c);
        _clips.Clear();
        _inLayer = layer;
        layer.Owner = this;
        layer.Width = width; layer.Height = height;
        return true;
    }

    public void EndLayer()
    {
        var layer = _inLayer ?? throw new InvalidOperationException("EndLayer without a matching BeginLayer");
        Flush();
        if (_clips.Count > 0) { _clips.Clear(); Raylib.EndScissorMode(); }
        Raylib.EndTextureMode();
        BeginSurface(Target);
        while (_frameClips.Count > 0) _clips.Push(_frameClips.Pop());
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        _inLayer = null;
        layer.Valid = true;
        layer.Builds++;
        LayerBuilds++;
    }

    public void DrawLayer(RenderLayer layer, Rect destination, EColor tint)
    {
        if (tint.A <= 0f || layer.BackendData is not LayerTexture lt || !layer.Valid || layer.Owner != this) return;
        Flush();
        UseBlend(premultiplied: true);
        var t = new RColor((byte)(tint.R8 * tint.A8 / 255), (byte)(tint.G8 * tint.A8 / 255), (byte)(tint.B8 * tint.A8 / 255), tint.A8);
        Raylib.DrawTexturePro(lt.Texture.Texture, new Rectangle(0, 0, lt.Width, -lt.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), Vector2.Zero, 0f, t);
        UseBlend(premultiplied: false);
    }

    public void ReleaseLayer(RenderLayer layer)
    {
        if (layer.Owner != this) return;
        if (layer.BackendData is LayerTexture lt && lt.Width > 0) Raylib.UnloadRenderTexture(lt.Texture);
        layer.BackendData = null;
        layer.Owner = null;
        layer.Valid = false;
        _layers.Remove(layer);
    }

    public void Clear(EColor color)
    {
        Flush();
        Raylib.ClearBackground(ToRaylib(color));
    }

    public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<int> indices, EColor color)
    {
        if (color.A <= 0f) return;
        _tess.FillTriangles(points, indices, color);
        FlushIfLarge();
    }

    public void FillConvex(ReadOnlySpan<Vector2> points, EColor color)
    {
        if (color.A <= 0f) return;
        _tess.FillConvex(points, color);
        FlushIfLarge();
    }

    public void FillCircle(Vector2 center, float radius, EColor color)
    {
        if (color.A <= 0f) return;
        _tess.FillCircle(center, radius, color);
        FlushIfLarge();
    }

    public void StrokeCircle(Vector2 center, float radius, float width, EColor color)
    {
        if (color.A <= 0f || !(radius > 0f)) return;
        _scratch.Clear();
        ShapeGeometry.Ellipse(_scratch, center, radius, radius, 1f);
        _tess.Stroke(CollectionsMarshal.AsSpan(_scratch), true, width, color);
        FlushIfLarge();
    }

    public void FillPie(Vector2 center, float radius, float startDegrees, float sweepDegrees, EColor color)
    {
        if (color.A <= 0f || !(radius > 0f) || sweepDegrees == 0f) return;
        if (MathF.Abs(sweepDegrees) >= 360f) { FillCircle(center, radius, color); return; }
        _scratch.Clear();
        _scratch.Add(center);
        float start = startDegrees * Mathf.Deg2Rad, sweep = sweepDegrees * Mathf.Deg2Rad;
        // The surface is y down, so a positive angle already turns clockwise on screen.
        ShapeGeometry.AppendArc(_scratch, center, radius, radius, start, sweep, ShapeGeometry.ArcSegments(radius, sweep));
        var pts = CollectionsMarshal.AsSpan(_scratch);
        if (MathF.Abs(sweepDegrees) <= 180f) _tess.FillConvex(pts, color);
        else
        {
            _indices.Clear();
            for (int i = 1; i + 1 < pts.Length; i++) { _indices.Add(0); _indices.Add(i); _indices.Add(i + 1); }
            _tess.FillTriangles(pts, CollectionsMarshal.AsSpan(_indices), color);
        }
        FlushIfLarge();
    }

    public void DrawLine(Vector2 a, Vector2 b, float width, EColor color)
    {
        if (color.A <= 0f || !(width > 0f)) return;
        if (width < _tess.Feather * 2f) { Span<Vector2> seg = stackalloc Vector2[] { a, b }; _tess.Stroke(seg, false, width, color); }
        else
        {
            _scratch.Clear();
            ShapeGeometry.RoundSegment(_scratch, a, b, width * 0.5f);
            _tess.FillConvex(CollectionsMarshal.AsSpan(_scratch), color);
        }
        FlushIfLarge();
    }

    public void DrawPolyline(ReadOnlySpan<Vector2> points, bool closed, float width, EColor color)
    {
        if (color.A <= 0f) return;
        _tess.Stroke(points, closed, width, color);
        FlushIfLarge();
    }

    public void FillRect(Rect rect, EColor color)
    {
        Span<Vector2> q = stackalloc Vector2[] { rect.Min, new(rect.XMax, rect.Y), rect.Max, new(rect.X, rect.YMax) };
        FillConvex(q, color);
    }

    public void FillRoundedRect(Rect rect, float radius, EColor color)
    {
        if (color.A <= 0f) return;
        _scratch.Clear();
        ShapeGeometry.RoundedRect(_scratch, rect.Center, rect.Size, radius, 1f);
        _tess.FillConvex(CollectionsMarshal.AsSpan(_scratch), color);
        FlushIfLarge();
    }

    public void StrokeRoundedRect(Rect rect, float radius, float width, EColor color)
    {
        if (color.A <= 0f) return;
        _scratch.Clear();
        ShapeGeometry.RoundedRect(_scratch, rect.Center, rect.Size, radius, 1f);
        _tess.Stroke(CollectionsMarshal.AsSpan(_scratch), true, width, color);
        FlushIfLarge();
    }

    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, EColor tint)
    {
        if (tint.A <= 0f) return;
        Flush();
        var tex = Upload(texture);
        Raylib.DrawTexturePro(tex, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), Vector2.Zero, 0f, ToRaylib(tint));
    }

    public void DrawText(FontHandle? font, ReadOnlySpan<char> text, Vector2 position, float size, EColor color, bool bold = false)
    {
        if (text.IsEmpty || color.A <= 0f || !(size > 0f)) return;
        Flush();
        // The font is picked by the size it shows at in the target, so scaled-down frames use smaller atlases.
        var f = _fonts.Get(font, size * _frameScale);
        var tint = ToRaylib(color);
        var utf8 = Utf8(text, out var rented);
        try
        {
            fixed (byte* p = utf8)
            {
                Raylib.DrawTextEx(f, (sbyte*)p, position, size, 0f, tint);
                // No bold face ships with every font: a second pass a hair to the right thickens the strokes.
                if (bold) Raylib.DrawTextEx(f, (sbyte*)p, position + new Vector2(BoldOffset(size), 0f), size, 0f, tint);
            }
        }
        finally { if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
    }

    public Vector2 MeasureText(FontHandle? font, ReadOnlySpan<char> text, float size, bool bold = false)
    {
        if (text.IsEmpty || !(size > 0f)) return new Vector2(0f, MathF.Max(0f, size));
        var utf8 = Utf8(text, out var rented);
        Vector2 m;
        try { fixed (byte* p = utf8) m = Raylib.MeasureTextEx(_fonts.Get(font, size * _frameScale), (sbyte*)p, size, 0f); }
        finally { if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
        if (bold) m.X += BoldOffset(size);
        return m;
    }

    private readonly byte[] _utf8 = new byte[1024];

    /// <summary>The text as NUL-terminated UTF-8 in a reused buffer (a pooled one for very long text): no string is made.</summary>
    private Span<byte> Utf8(ReadOnlySpan<char> text, out byte[]? rented)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        rented = null;
        var buffer = max <= _utf8.Length ? _utf8 : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max));
        int n = System.Text.Encoding.UTF8.GetBytes(text, buffer);
        buffer[n] = 0;
        return buffer.AsSpan(0, n + 1);
    }

    private static float BoldOffset(float size) => MathF.Max(1f, size * 0.04f);

    public void PushClip(Rect rect)
    {
        Flush();
        if (_clips.Count > 0) rect = Intersect(rect, _clips.Peek());
        _clips.Push(rect);
        ApplyClip(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip");
        Flush();
        _clips.Pop();
        if (_clips.Count == 0) Raylib.EndScissorMode();
        else ApplyClip(_clips.Peek());
    }

    private void ApplyClip(Rect r)
    {
        float k = _frameScale; // scissor rectangles are in target pixels
        int x0 = (int)MathF.Floor(r.X * k), y0 = (int)MathF.Floor(r.Y * k);
        int x1 = (int)MathF.Ceiling(r.XMax * k), y1 = (int)MathF.Ceiling(r.YMax * k);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private void FlushIfLarge() { if (_tess.Output.Count >= SubmitChunk) Flush(); }

    /// <summary>Submits the tessellated triangles to Raylib's batch, in chunks it can hold.</summary>
    private void Flush()
    {
        var list = _tess.Output;
        int count = list.Count - list.Count % 3;
        if (count == 0) { list.Clear(); return; }
        fixed (Vector2* pos = list.Positions)
        fixed (Rgba32* col = list.Colors)
        {
            for (int startAt = 0; startAt < count; startAt += SubmitChunk)
            {
                int n = Math.Min(SubmitChunk, count - startAt);
                Rlgl.CheckRenderBatchLimit(n);
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                Rlgl.Begin(RlTriangles);
                for (int i = startAt; i < startAt + n; i++)
                {
                    var c = col[i];
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.Vertex2f(pos[i].X, pos[i].Y);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
        }
        _triangles += count / 3;
        list.Clear();
    }

    private sealed class UploadedTexture { public Texture2D Texture; public int Revision; }

    private Texture2D Upload(TextureHandle handle)
    {
        if (handle.BackendData is UploadedTexture up)
        {
            if (up.Revision != handle.Revision)
            {
                Raylib.UpdateTexture(up.Texture, handle.Pixels);
                up.Revision = handle.Revision;
            }
            return up.Texture;
        }
        Texture2D tex;
        fixed (byte* px = handle.Pixels)
        {
            var img = new Raylib_cs.Image { Data = px, Width = handle.Width, Height = handle.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp); // no bleeding of the far edge into a sprite's border
        handle.BackendData = new UploadedTexture { Texture = tex, Revision = handle.Revision };
        _textures.Add(tex);
        return tex;
    }

    public static RColor ToRaylib(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        foreach (var l in _layers.ToArray()) ReleaseLayer(l);
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
        _fonts.Dispose();
    }
}

/// <summary>
/// TTF fonts rasterised at a few sizes and kept per size: text draws from the smallest rasterised size at or above
/// the requested one, so it is only ever scaled down a little and stays sharp. A missing font file falls back to
/// the default face with one warning.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96, 128, 192 };
    private readonly Dictionary<(string path, int size), Font> _loaded = new();
    private readonly HashSet<string> _warned = new();
    private readonly string _contentPath;
    private readonly Logger _log;
    private string? _defaultPath;
    private bool _defaultResolved;
    private static int[]? s_codepoints;

    public FontCache(string contentPath, Logger log) { _contentPath = contentPath; _log = log; }

    /// <summary>The rasterised size used for text of <paramref name="size"/> pixels.</summary>
    public static int BucketFor(float size)
    {
        foreach (var s in Sizes) if (s >= size) return s;
        return Sizes[^1];
    }

    public Font Get(FontHandle? handle, float size)
    {
        string? path = handle?.Path;
        if (path != null && !File.Exists(path))
        {
            var inContent = Path.Combine(_contentPath, path);
            if (File.Exists(inContent)) path = inContent;
            else
            {
                if (_warned.Add(path)) _log.Warning($"font not found: {path}; using the default face");
                path = null;
            }
        }
        path ??= DefaultPath();
        if (path == null) return Raylib.GetFontDefault();
        int bucket = BucketFor(size);
        if (_loaded.TryGetValue((path, bucket), out var font)) return font;
        var cps = s_codepoints ??= Codepoints();
        font = Raylib.LoadFontEx(path, bucket, cps, cps.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            if (_warned.Add(path)) _log.Warning($"font could not be loaded: {path}; using the default face");
            font = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        _loaded[(path, bucket)] = font;
        return font;
    }

    // With no font named: the first TTF the game ships, else a common system face, else Raylib's bitmap font.
    private string? DefaultPath()
    {
        if (_defaultResolved) return _defaultPath;
        _defaultResolved = true;
        var fonts = Path.Combine(_contentPath, "fonts");
        if (Directory.Exists(fonts))
            _defaultPath = Directory.GetFiles(fonts, "*.ttf").Order(StringComparer.Ordinal).FirstOrDefault();
        _defaultPath ??= new[]
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
            @"C:\Windows\Fonts\arial.ttf",
        }.FirstOrDefault(File.Exists);
        return _defaultPath;
    }

    // Latin with its accents (Latin-1, Extended-A, the Vietnamese block), punctuation, arrows and a few symbols.
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        for (int c = 0x1EA0; c <= 0x1EF9; c++) list.Add(c);
        foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7, 0x221E })
            if (!list.Contains(c)) list.Add(c);
        return list.ToArray();
    }

    public void Dispose()
    {
        var def = Raylib.GetFontDefault();
        foreach (var f in _loaded.Values) if (f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
        _loaded.Clear();
    }
}
