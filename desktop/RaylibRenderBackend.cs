using System.Numerics;
using System.Runtime.InteropServices;
using Flushline.Engine;
using Raylib_cs;
using EColor = Flushline.Engine.Color;
using RColor = Raylib_cs.Color;
using Font = Raylib_cs.Font;
using Rectangle = Raylib_cs.Rectangle;
using Texture2D = Raylib_cs.Texture2D;

namespace Flushline.Desktop;

/// <summary>
/// Draws the engine's frames with Raylib into an off-screen render target. Shapes are tessellated on the CPU with a
/// feathered edge (render targets have no multisampling) and submitted as coloured triangles; text uses TTF fonts
/// rasterised at a few sizes; textures upload on first use and again when their pixels change.
/// </summary>
internal sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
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

    /// <summary>Draw calls submitted in the last frame (triangles counted in vertices / 3).</summary>
    public int LastTriangleCount { get; private set; }
    private int _triangles;

    public void BeginFrame(int width, int height, EColor clear)
    {
        _width = width; _height = height;
        _triangles = 0;
        Raylib.ClearBackground(ToRaylib(clear));
        Rlgl.DisableBackfaceCulling();
        // Colour blends as usual; alpha accumulates towards opaque so the target never turns see-through.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void EndFrame()
    {
        Flush();
        if (_clips.Count > 0) { _clips.Clear(); Raylib.EndScissorMode(); }
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        LastTriangleCount = _triangles;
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
        var f = _fonts.Get(font, size);
        var s = text.ToString();
        var tint = ToRaylib(color);
        Raylib.DrawTextEx(f, s, position, size, 0f, tint);
        // No bold face ships with every font: a second pass a hair to the right thickens the strokes.
        if (bold) Raylib.DrawTextEx(f, s, position + new Vector2(BoldOffset(size), 0f), size, 0f, tint);
    }

    public Vector2 MeasureText(FontHandle? font, ReadOnlySpan<char> text, float size, bool bold = false)
    {
        if (text.IsEmpty || !(size > 0f)) return new Vector2(0f, MathF.Max(0f, size));
        var m = Raylib.MeasureTextEx(_fonts.Get(font, size), text.ToString(), size, 0f);
        if (bold) m.X += BoldOffset(size);
        return m;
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

    private static void ApplyClip(Rect r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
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
