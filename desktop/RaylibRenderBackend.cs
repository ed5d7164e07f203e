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
internal sealed unsafe class RaylibRenderBackend : IRenderBackend, IRenderLayers, IPreparedTriangles, IDisposable
{
    // Vertices gathered before they are handed over (a frame of the busiest screens takes a few submissions).
    private const int SubmitChunk = 8192 * 3;

    private readonly Tessellator _tess = new();
    private readonly List<Vector2> _scratch = new(256);
    private readonly List<int> _indices = new(256);
    private readonly Stack<Rect> _clips = new();
    private readonly FontCache _fonts;
    private readonly List<Texture2D> _textures = new();
    private int _width, _height;

    // A submission is handed over once it holds SubmitChunk vertices; the last shape may take it some way past that,
    // and a shape's triangles take four to five indices a vertex (a strip's band, a feathered edge).
    private const int ReservedVertices = SubmitChunk + 8192, ReservedIndices = 6 * ReservedVertices;

    public RaylibRenderBackend(string contentPath, Logger log)
    {
        _fonts = new FontCache(contentPath, log);
        _tess.Output.Reserve(ReservedVertices, ReservedIndices);
    }

    /// <summary>The render texture a frame draws into (set by the window before each frame).</summary>
    public RenderTexture2D Target;

    /// <summary>
    /// Target pixels per surface pixel: the game lays out 1080 wide and the target is as large as the window shows
    /// it, so drawing is scaled on the way in (vertices, clips, the feathered edge, the font size picked).
    /// </summary>
    public float SurfaceScale { get; set; } = 1f;

    /// <summary>
    /// Rasterises the default font at every size text up to <paramref name="layoutPixels"/> tall shows at in the
    /// window now (a size rasterised on first use costs the frame 5 to 40 ms, its mipmaps most of it).
    /// </summary>
    public void PreloadFonts(float layoutPixels) => _fonts.PreloadDefault(layoutPixels * SurfaceScale);
    private float _frameScale = 1f;

    /// <summary>Draw calls submitted in the last frame (triangles counted in vertices / 3).</summary>
    public int LastTriangleCount { get; private set; }

    public float PixelsPerSurfacePixel => _frameScale;
    private int _triangles, _vertices;

    public void BeginFrame(int width, int height, EColor clear)
    {
        _width = width; _height = height;
        _triangles = 0;
        _vertices = 0;
        _newPicturesThisFrame = 0;
        _lastFace = null;
        if (SurfaceScale != _frameScale)
        {
            // Pictures kept at another scale would look soft or wasteful: draw them again at this one.
            foreach (var l in _layers) l.Invalidate();
            _frameScale = SurfaceScale;
        }
        _tess.Feather = 1f / MathF.Max(0.05f, SurfaceScale); // one target pixel, whatever the scale
        _tess.PixelScale = SurfaceScale;
        BeginSurface(Target);
        // The clear waits for the first drawing: a frame that begins with a picture of the whole target (the screen's
        // cover) needs none, and a blit onto a target with a clear pending would wait for the rasteriser to do it.
        _pendingClear = clear;
        _clearPending = true;
        Rlgl.DisableBackfaceCulling();
        UseBlend(premultiplied: false);
        _premultiplied = false;
    }

    private Matrix4x4 _surfaceToClip = Matrix4x4.Identity;

    /// <summary>Starts drawing into a render texture with the surface scale applied.</summary>
    private void BeginSurface(RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        // The viewport reaches a surface's size beyond each edge, and the projection with it, so the same pixels
        // come out: the software rasteriser clips triangles that leave the viewport on a slow path (vertex by
        // vertex through its clipper, in small batches), and plenty of shapes cross the surface's edges a little.
        int w = target.Texture.Width, h = target.Texture.Height;
        Rlgl.Viewport(-w, -h, 3 * w, 3 * h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(-w, 2 * w, 2 * h, -h, 0.0, 1.0);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // Surface units to clip space for our own vertex buffers (z at 0, inside the near and far planes).
        float k = _frameScale;
        _surfaceToClip = new Matrix4x4(
            2f * k / (3f * w), 0f, 0f, -1f / 3f,
            0f, -2f * k / (3f * h), 0f, 1f / 3f,
            0f, 0f, 0f, 0f,
            0f, 0f, 0f, 1f);
        if (_frameScale != 1f) Rlgl.Scalef(_frameScale, _frameScale, 1f);
    }

    // The blend in force: pictures switch to theirs and leave it on until something else draws, so pictures shown one
    // after another (the clouds, the level screen's buttons) go without a switch, and a flush of rlgl's batch, between.
    private bool _premultiplied;

    private void SetBlend(bool premultiplied)
    {
        if (_premultiplied == premultiplied) return;
        UseBlend(premultiplied); // rlgl draws what it holds under the old blend first
        _premultiplied = premultiplied;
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
        while (_open.Count > 0) EndLayer();
        Flush();
        if (_clips.Count > 0) { _clips.Clear(); Raylib.EndScissorMode(); }
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        LastTriangleCount = _triangles;
    }

    // ---- kept pictures ------------------------------------------------------------------------------------

    private sealed class LayerTexture { public RenderTexture2D Texture; public int Width, Height; public TextureFilter Filter; }
    // Layers come and go with what keeps pictures (a looping figure keeps one per step of its loop, several hundred
    // in the shop): their records are made at start and given back on release, so a new layer's first frame makes
    // no object.
    private const int SpareLayerTextures = 512;
    private readonly Stack<LayerTexture> _spareTextures = Spares();
    private readonly List<RenderLayer> _layers = new(SpareLayerTextures);

    private static Stack<LayerTexture> Spares()
    {
        var s = new Stack<LayerTexture>(SpareLayerTextures);
        for (int i = 0; i < SpareLayerTextures; i++) s.Push(new LayerTexture());
        return s;
    }
    // The layers being drawn into, innermost last, and the clips each one's drawing had when it began.
    private readonly List<RenderLayer> _open = new();
    private readonly Stack<Rect> _savedClips = new();
    private readonly List<int> _savedClipCounts = new();

    public float TargetScale => _frameScale;

    /// <summary>Layers drawn (rebuilt) since the backend began (figures).</summary>
    public int LayerBuilds { get; private set; }

    /// <summary>Begins drawing into the layer; layers nest (a picture drawn while another is: the screen's cover).</summary>
    public bool BeginLayer(RenderLayer layer, int width, int height)
    {
        if (width <= 0 || height <= 0 || _open.Contains(layer)) return false;
        int pw = Math.Max(1, (int)MathF.Ceiling(width * _frameScale)), ph = Math.Max(1, (int)MathF.Ceiling(height * _frameScale));
        Flush();
        if (_clips.Count > 0) Raylib.EndScissorMode();
        Raylib.EndTextureMode(); // the frame (or the outer layer) keeps what it has; drawing resumes on it at EndLayer
        var lt = TextureOf(layer, pw, ph, out bool made);
        if (made && _newPicturesThisFrame++ > 0) WaitForRasteriser();
        BeginSurface(lt.Texture);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Clips belong to what was being drawn: the layer starts unclipped and gives them back when it ends.
        _savedClipCounts.Add(_clips.Count);
        foreach (var c in _clips) _savedClips.Push(c);
        _clips.Clear();
        _open.Add(layer);
        layer.Owner = this;
        layer.Width = width; layer.Height = height;
        return true;
    }

    public void EndLayer()
    {
        if (_open.Count == 0) throw new InvalidOperationException("EndLayer without a matching BeginLayer");
        var layer = _open[^1];
        Flush();
        if (_clips.Count > 0) { _clips.Clear(); Raylib.EndScissorMode(); }
        Raylib.EndTextureMode();
        _open.RemoveAt(_open.Count - 1);
        BeginSurface(_open.Count > 0 ? ((LayerTexture)_open[^1].BackendData!).Texture : Target);
        int saved = _savedClipCounts[^1];
        _savedClipCounts.RemoveAt(_savedClipCounts.Count - 1);
        for (int i = 0; i < saved; i++) _clips.Push(_savedClips.Pop());
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        layer.Valid = true;
        layer.Builds++;
        LayerBuilds++;
    }

    public void DrawLayer(RenderLayer layer, Rect destination, EColor tint)
    {
        if (tint.A <= 0f || layer.BackendData is not LayerTexture lt || !layer.Valid || layer.Owner != this) return;
        if (layer.Opaque && CopiesWhole(lt, destination, tint)) return;
        Flush();
        SetBlend(premultiplied: true);
        var t = new RColor((byte)(tint.R8 * tint.A8 / 255), (byte)(tint.G8 * tint.A8 / 255), (byte)(tint.B8 * tint.A8 / 255), tint.A8);
        var dest = new Rectangle(destination.X, destination.Y, destination.Width, destination.Height);
        bool ownSize = MathF.Abs(destination.Width - layer.Width) < 1e-3f && MathF.Abs(destination.Height - layer.Height) < 1e-3f;
        if (ownSize)
        {
            // Shown at its own size: texel for texel on whole target pixels, or bilinear filtering would soften it.
            float k = _frameScale;
            dest = new Rectangle(MathF.Round(destination.X * k) / k, MathF.Round(destination.Y * k) / k, lt.Width / k, lt.Height / k);
        }
        // Texel for texel the nearest texel is what the bilinear filter gives, at a fraction of the rasteriser's work.
        var filter = ownSize ? TextureFilter.Point : TextureFilter.Bilinear;
        if (lt.Filter != filter) { Rlgl.DrawRenderBatchActive(); Raylib.SetTextureFilter(lt.Texture.Texture, filter); lt.Filter = filter; }
        Raylib.DrawTexturePro(lt.Texture.Texture, new Rectangle(0, 0, lt.Width, -lt.Height), dest, Vector2.Zero, 0f, t);
    }

    /// <summary>
    /// An opaque picture of the whole target shown untinted at its own size is copied onto the frame (a framebuffer
    /// blit, which llvmpipe does as a copy of rows) instead of being drawn as a blended, filtered quad: a fifth of the
    /// rasteriser's time of the quad over a 540 x 960 target.
    /// </summary>
    private bool CopiesWhole(LayerTexture lt, Rect destination, EColor tint)
    {
        int pw = Target.Texture.Width, ph = Target.Texture.Height;
        if (_open.Count > 0 || _clips.Count > 0 || lt.Width != pw || lt.Height != ph || tint.R8 != 255 || tint.G8 != 255 || tint.B8 != 255 || tint.A8 != 255) return false;
        float k = _frameScale;
        if (MathF.Abs(destination.X * k) > 0.01f || MathF.Abs(destination.Y * k) > 0.01f || MathF.Abs(destination.Width * k - pw) > 0.5f || MathF.Abs(destination.Height * k - ph) > 0.5f) return false;
        if (!Gl.Load(out _)) return false;
        _clearPending = false; // the copy covers the whole target
        Submit();
        Gl.Copy(lt.Texture.Id, Target.Id, pw, ph, 0, 0, then: Target.Id);
        return true;
    }

    // New pictures drawn so far in this frame (a screen's first frame draws a dozen).
    private int _newPicturesThisFrame;

    /// <summary>
    /// Before the second and later new picture of a frame, waits until the rasteriser has drawn everything handed
    /// over. Mesa's llvmpipe draws each picture as a scene of its own and takes scenes from a pool, the first free one
    /// first; a scene keeps its target counted as being drawn into until it is taken again. A burst of pictures drawn
    /// while the rasteriser is behind spreads over scenes far down the pool that the quieter frames after it never
    /// take again, so showing any of those pictures, on every later frame, hands over the frame's scene at that point;
    /// with a few of them the queue of scenes fills and the main thread waits in the drawing (the menu after the
    /// app-open ad: 2 ms a frame). Waiting here keeps a burst's pictures on the first scenes, which the next frames
    /// take again. Only new pictures count: those are the ones shown for long (a screen's still parts); pictures
    /// drawn again at a rate (figures, the cover) are drawn one or two a frame and wait for nothing.
    /// </summary>
    private static void WaitForRasteriser()
    {
        if (Gl.Load(out _)) Gl.Finish();
    }

    /// <summary>The layer's texture, made (again) at the given size in target pixels when it has none of that size.</summary>
    private LayerTexture TextureOf(RenderLayer layer, int pw, int ph, out bool made)
    {
        made = false;
        if (layer.BackendData is not LayerTexture lt)
        {
            lt = _spareTextures.Count > 0 ? _spareTextures.Pop() : new LayerTexture();
            layer.BackendData = lt;
            _layers.Add(layer);
        }
        if (lt.Width != pw || lt.Height != ph)
        {
            if (lt.Width > 0) Raylib.UnloadRenderTexture(lt.Texture);
            lt.Texture = Raylib.LoadRenderTexture(pw, ph);
            made = true;
            Raylib.SetTextureFilter(lt.Texture.Texture, TextureFilter.Bilinear);
            lt.Filter = TextureFilter.Bilinear;
            lt.Width = pw; lt.Height = ph;
        }
        return lt;
    }

    public void DrawLayerAt(RenderLayer layer, Rect source, Vector2 corner, EColor tint)
    {
        if (tint.A <= 0f || layer.BackendData is not LayerTexture lt || !layer.Valid || layer.Owner != this) return;
        Flush();
        SetBlend(premultiplied: true);
        var t = new RColor((byte)(tint.R8 * tint.A8 / 255), (byte)(tint.G8 * tint.A8 / 255), (byte)(tint.B8 * tint.A8 / 255), tint.A8);
        float k = _frameScale;
        // Between target pixels the picture is resampled: filtered, whatever DrawLayer last set on it.
        if (lt.Filter != TextureFilter.Bilinear) { Rlgl.DrawRenderBatchActive(); Raylib.SetTextureFilter(lt.Texture.Texture, TextureFilter.Bilinear); lt.Filter = TextureFilter.Bilinear; }
        // A render texture holds its rows bottom up: the part's rows are counted from the texture's far end, flipped.
        var src = new Rectangle(source.X * k, lt.Height - source.YMax * k, source.Width * k, -source.Height * k);
        Raylib.DrawTexturePro(lt.Texture.Texture, src, new Rectangle(corner.X, corner.Y, source.Width, source.Height), Vector2.Zero, 0f, t);
    }

    public void ReleaseLayer(RenderLayer layer)
    {
        if (layer.Owner != this) return;
        if (layer.BackendData is LayerTexture lt)
        {
            Rlgl.DrawRenderBatchActive(); // the picture may still be waiting in rlgl's batch to be shown
            if (lt.Width > 0) Raylib.UnloadRenderTexture(lt.Texture);
            lt.Texture = default; lt.Width = 0; lt.Height = 0; lt.Filter = default;
            _spareTextures.Push(lt);
        }
        layer.BackendData = null;
        layer.Owner = null;
        layer.Valid = false;
        _layers.Remove(layer);
    }

    public void Clear(EColor color)
    {
        if (_open.Count == 0) _clearPending = false; // this clear stands for the frame's
        Flush();
        Rlgl.DrawRenderBatchActive(); // pictures rlgl still holds go first: a clear does not wait for them
        Raylib.ClearBackground(ToRaylib(color));
    }

    private EColor _pendingClear;
    private bool _clearPending;

    public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<int> indices, EColor color)
    {
        if (color.A <= 0f) return;
        _tess.FillTriangles(points, indices, color);
        FlushIfLarge();
    }

    public bool DrawPrepared(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Rgba32> colors, ReadOnlySpan<int> indices, in Matrix3x2 toSurface)
    {
        _tess.Output.Append(positions, colors, indices, toSurface);
        FlushIfLarge();
        return true;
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
        ShapeGeometry.Ellipse(_scratch, center, radius, radius, _frameScale);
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
        ShapeGeometry.AppendArc(_scratch, center, radius, radius, start, sweep, ShapeGeometry.ArcSegments(radius * _frameScale, sweep));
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
            ShapeGeometry.RoundSegment(_scratch, a, b, width * 0.5f, _frameScale);
            _tess.FillConvex(CollectionsMarshal.AsSpan(_scratch), color);
        }
        FlushIfLarge();
    }

    public void DrawSquareLine(Vector2 a, Vector2 b, float width, EColor color)
    {
        if (color.A <= 0f || !(width > 0f)) return;
        var d = b - a;
        float len = d.Length();
        // Cut square half a feather in: where a feathered end would have half its coverage (three quads, not five).
        float cut = _tess.Feather * 0.5f;
        if (!(len > 2f * cut)) return;
        var step = d * (cut / len);
        Span<Vector2> seg = stackalloc Vector2[] { a + step, b - step };
        _tess.Stroke(seg, false, width, color, roundCaps: false);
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
        ShapeGeometry.RoundedRect(_scratch, rect.Center, rect.Size, radius, _frameScale);
        _tess.FillConvex(CollectionsMarshal.AsSpan(_scratch), color);
        FlushIfLarge();
    }

    public void StrokeRoundedRect(Rect rect, float radius, float width, EColor color)
    {
        if (color.A <= 0f) return;
        _scratch.Clear();
        ShapeGeometry.RoundedRect(_scratch, rect.Center, rect.Size, radius, _frameScale);
        _tess.Stroke(CollectionsMarshal.AsSpan(_scratch), true, width, color);
        FlushIfLarge();
    }

    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, EColor tint)
    {
        if (tint.A <= 0f) return;
        Flush();
        SetBlend(premultiplied: false);
        var tex = Upload(texture);
        Raylib.DrawTexturePro(tex, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), Vector2.Zero, 0f, ToRaylib(tint));
    }

    public void DrawText(FontHandle? font, ReadOnlySpan<char> text, Vector2 position, float size, EColor color, bool bold = false)
    {
        if (text.IsEmpty || color.A <= 0f || !(size > 0f)) return;
        // The font is picked by the size it shows at in the target, so scaled-down frames use smaller atlases.
        var face = _fonts.Get(font, size * _frameScale);
        // Glyphs go into the same batch as the shapes, as quads on the font's atlas: a label costs no flush.
        StartRun(face);
        var tint = Rgba32.From(color);
        AppendGlyphs(face, text, position, size, tint);
        // No bold face ships with every font: a second pass a hair to the right thickens the strokes.
        if (bold) AppendGlyphs(face, text, position + new Vector2(BoldOffset(size), 0f), size, tint);
        StartRun(null);
        FlushIfLarge();
    }

    // ---- glyphs in the batch --------------------------------------------------------------------------------

    // Texture coordinates of the glyph vertices, by vertex index of the tessellator's output.
    private Vector2[] _uv = new Vector2[ReservedVertices];
    // Where the texture changes along the output: from triangle index Index and vertex Vertex on, glyphs of Face (null:
    // shapes). A shape's or a glyph's triangles use only its own vertices, so both run in step.
    private readonly List<(int Index, int Vertex, FontFace? Face)> _runs = new(64); // sized at once: no growth on a later frame
    // The atlas last drawn from: shapes after it keep using it (through its white corner), so no switch is needed.
    private FontFace? _lastFace;

    private void StartRun(FontFace? face)
    {
        int at = _tess.Output.IndexCount, vertex = _tess.Output.Count;
        if (_runs.Count > 0)
        {
            var last = _runs[^1];
            if (last.Face == face) return;
            if (last.Index == at) { _runs[^1] = (at, last.Vertex, face); return; }
        }
        else if (face == null) return; // shapes are what the output holds by default
        _runs.Add((at, vertex, face));
    }

    private unsafe void AppendGlyphs(FontFace face, ReadOnlySpan<char> text, Vector2 position, float size, Rgba32 tint)
    {
        var f = face.Font;
        float scale = size / Math.Max(1, f.BaseSize), pad = f.GlyphPadding;
        float tw = f.Texture.Width, th = f.Texture.Height;
        float x = position.X;
        var list = _tess.Output;
        for (int i = 0; i < text.Length;)
        {
            if (System.Text.Rune.DecodeFromUtf16(text[i..], out var rune, out int used) != System.Buffers.OperationStatus.Done) rune = new System.Text.Rune('?');
            i += Math.Max(1, used);
            int cp = rune.Value;
            int gi = face.IndexOf(cp);
            var g = f.Glyphs[gi];
            var r = f.Recs[gi];
            if (cp != ' ' && cp != '\t' && cp != '\n')
            {
                float dx = x + (g.OffsetX - pad) * scale, dy = position.Y + (g.OffsetY - pad) * scale;
                float dw = (r.Width + 2 * pad) * scale, dh = (r.Height + 2 * pad) * scale;
                float u0 = (r.X - pad) / tw, v0 = (r.Y - pad) / th, u1 = (r.X + r.Width + pad) / tw, v1 = (r.Y + r.Height + pad) / th;
                var a = new Vector2(dx, dy); var b = new Vector2(dx + dw, dy); var c = new Vector2(dx + dw, dy + dh); var d = new Vector2(dx, dy + dh);
                var ua = new Vector2(u0, v0); var ub = new Vector2(u1, v0); var uc = new Vector2(u1, v1); var ud = new Vector2(u0, v1);
                list.Quad(Glyph(list, a, ua, tint), Glyph(list, b, ub, tint), Glyph(list, c, uc, tint), Glyph(list, d, ud, tint));
            }
            x += (g.AdvanceX == 0 ? r.Width : g.AdvanceX) * scale;
        }
    }

    private int Glyph(TriangleList list, Vector2 p, Vector2 uv, Rgba32 c)
    {
        int i = list.Add(p, c);
        if (_uv.Length < list.Positions.Length) Array.Resize(ref _uv, list.Positions.Length);
        _uv[i] = uv;
        return i;
    }

    public Vector2 MeasureText(FontHandle? font, ReadOnlySpan<char> text, float size, bool bold = false)
    {
        if (text.IsEmpty || !(size > 0f)) return new Vector2(0f, MathF.Max(0f, size));
        var utf8 = Utf8(text, out var rented);
        Vector2 m;
        try { fixed (byte* p = utf8) m = Raylib.MeasureTextEx(_fonts.Get(font, size * _frameScale).Font, (sbyte*)p, size, 0f); }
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

    // Our own vertex buffers: the output goes to OpenGL in one copy per array, not vertex by vertex through rlgl, and
    // its triangles as 16-bit indices (Raylib's indexed draw takes those), so shared vertices are transformed once.
    private uint _vao, _vboPositions, _vboUvs, _vboColors, _ebo;
    private int _vboCapacity, _eboCapacity;
    private int _locMvp, _locDiffuse, _locTexture;
    private ushort[] _indices16 = new ushort[ReservedIndices];

    // Shapes only need their vertex colour: the default shader multiplies it by the atlas's white texel, exactly 1.
    private const string ShapeVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main() { fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;
    private const string ShapeFragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
    // Shapes in a stretch of at least this many indices are drawn untextured (a shorter stretch between two labels
    // would cost a switch of shaders more than it saves).
    private const int PlainShapeIndices = 192;
    private Shader _shapeShaderObject;
    private uint _shapeShader;
    private int _locShapeMvp;

    /// <summary>Loads the untextured shader for shapes, when its attributes sit where our vertex array feeds the default shader's.</summary>
    private void LoadShapeShader(int* defaultLocations)
    {
        var sh = Raylib.LoadShaderFromMemory(ShapeVertexShader, ShapeFragmentShader);
        if (sh.Id == 0 || sh.Id == Rlgl.GetShaderIdDefault()) return;
        bool fits = Raylib.GetShaderLocationAttrib(sh, "vertexPosition") == defaultLocations[(int)ShaderLocationIndex.VertexPosition]
            && Raylib.GetShaderLocationAttrib(sh, "vertexColor") == defaultLocations[(int)ShaderLocationIndex.VertexColor];
        int mvp = Raylib.GetShaderLocation(sh, "mvp");
        if (!fits || mvp < 0) { Raylib.UnloadShader(sh); return; }
        _shapeShaderObject = sh;
        _shapeShader = sh.Id;
        _locShapeMvp = mvp;
    }

    private void EnsureBuffers(int count, int indexCount)
    {
        if (_vao != 0 && count <= _vboCapacity && indexCount <= _eboCapacity) return;
        int capacity = Math.Max(Math.Max(ReservedVertices, count), _vboCapacity);
        int indexCapacity = Math.Max(Math.Max(ReservedIndices, indexCount), _eboCapacity);
        if (_vao != 0) ReleaseBuffers();
        var locs = Rlgl.GetShaderLocsDefault();
        _locMvp = locs[(int)ShaderLocationIndex.MatrixMvp];
        _locDiffuse = locs[(int)ShaderLocationIndex.ColorDiffuse];
        _locTexture = locs[(int)ShaderLocationIndex.MapAlbedo];
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vboPositions = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Vector2), true);
        Rlgl.SetVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexPosition], 2, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexPosition]);
        _vboUvs = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Vector2), true);
        Rlgl.SetVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexTexcoord01]);
        _vboColors = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Rgba32), true);
        Rlgl.SetVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexColor], 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
        Rlgl.EnableVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexColor]);
        _ebo = Rlgl.LoadVertexBufferElement(null, indexCapacity * sizeof(ushort), true); // bound to the array above
        if (_shapeShader == 0) LoadShapeShader(locs);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        _vboCapacity = capacity;
        _eboCapacity = indexCapacity;
    }

    private void ReleaseBuffers()
    {
        if (_vao == 0) return;
        Rlgl.UnloadVertexBuffer(_vboPositions);
        Rlgl.UnloadVertexBuffer(_vboUvs);
        Rlgl.UnloadVertexBuffer(_vboColors);
        Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadVertexArray(_vao);
        _vao = 0;
        _vboCapacity = 0;
        _eboCapacity = 0;
    }

    /// <summary>
    /// Submits the output: the positions, colours and texture coordinates go into our vertex buffers in one copy
    /// each and the triangles into the index buffer, then one draw per stretch on one texture: glyph runs on their
    /// atlas, shapes on the atlas in use through its white corner (or on the plain white texture before any text), so
    /// the texture changes only where the atlas does. Whatever rlgl holds is drawn first, so the order of the frame stays.
    /// </summary>
    private void Flush()
    {
        if (_clearPending) { _clearPending = false; Raylib.ClearBackground(ToRaylib(_pendingClear)); }
        var list = _tess.Output;
        int vertices = list.Count, count = list.IndexCount - list.IndexCount % 3;
        if (count == 0) { list.Clear(); _runs.Clear(); return; }
        if (_uv.Length < vertices) Array.Resize(ref _uv, list.Positions.Length);

        // Texture of each run, and the white texel for the shapes' coordinates.
        _draws.Clear();
        FontFace? face = null;
        int at = 0, vertexAt = 0;
        for (int r = 0; r <= _runs.Count; r++)
        {
            int end = r < _runs.Count ? Math.Min(count, _runs[r].Index) : count;
            int vertexEnd = r < _runs.Count ? Math.Min(vertices, _runs[r].Vertex) : vertices;
            if (end > at)
            {
                bool glyphs = face != null;
                if (glyphs) _lastFace = face;
                var texFace = glyphs ? face : (_lastFace != null && !float.IsNaN(_lastFace.WhiteUv.X) ? _lastFace : null);
                uint tex = texFace != null ? texFace.Font.Texture.Id : Rlgl.GetTextureIdDefault();
                if (!glyphs && vertexEnd > vertexAt) _uv.AsSpan(vertexAt, vertexEnd - vertexAt).Fill(texFace != null ? texFace.WhiteUv : Vector2.Zero);
                // A long stretch of shapes goes through the untextured shader (one texture fetch and two interpolated
                // coordinates fewer for every triangle and pixel); a short one between labels stays in their draw.
                if (!glyphs && _shapeShader != 0 && end - at >= PlainShapeIndices) tex = 0;
                if (_draws.Count > 0 && _draws[^1].Texture == tex) _draws[^1] = (_draws[^1].Start, end - _draws[^1].Start, tex);
                else _draws.Add((at, end - at, tex));
                at = end;
            }
            vertexAt = Math.Max(vertexAt, vertexEnd);
            if (r < _runs.Count) face = _runs[r].Face;
        }

        Rlgl.DrawRenderBatchActive();
        SetBlend(premultiplied: false);
        // 16-bit indices reach 65,536 vertices; a submission beyond that (one enormous shape) goes as plain triangles.
        bool indexed = vertices <= ushort.MaxValue + 1;
        if (indexed)
        {
            if (_indices16.Length < count) _indices16 = new ushort[Math.Max(count, _indices16.Length * 2)];
            var src = list.Indices;
            for (int i = 0; i < count; i++) _indices16[i] = (ushort)src[i];
        }
        else Unindex(list, count);
        EnsureBuffers(indexed ? vertices : count, indexed ? count : 0);
        Rlgl.EnableVertexArray(_vao);
        fixed (Vector2* pos = indexed ? list.Positions : _flatPositions)
        fixed (Rgba32* col = indexed ? list.Colors : _flatColors)
        fixed (Vector2* uv = indexed ? _uv : _flatUvs)
        fixed (ushort* idx = _indices16)
        {
            int n = indexed ? vertices : count;
            Rlgl.UpdateVertexBuffer(_vboPositions, pos, n * sizeof(Vector2), 0);
            Rlgl.UpdateVertexBuffer(_vboUvs, uv, n * sizeof(Vector2), 0);
            Rlgl.UpdateVertexBuffer(_vboColors, col, n * sizeof(Rgba32), 0);
            if (indexed) Rlgl.UpdateVertexBufferElements(_ebo, idx, count * sizeof(ushort), 0); // into the array's index buffer
        }
        Rlgl.ActiveTextureSlot(0);
        uint shader = uint.MaxValue;
        foreach (var (start, n, tex) in _draws)
        {
            uint want = tex == 0 ? _shapeShader : Rlgl.GetShaderIdDefault();
            if (want != shader)
            {
                shader = want;
                Rlgl.EnableShader(shader);
                if (tex == 0) Rlgl.SetUniformMatrix(_locShapeMvp, _surfaceToClip);
                else
                {
                    Rlgl.SetUniformMatrix(_locMvp, _surfaceToClip);
                    var white = new Vector4(1f);
                    Rlgl.SetUniform(_locDiffuse, &white, (int)ShaderUniformDataType.Vec4, 1);
                    int slot = 0;
                    Rlgl.SetUniform(_locTexture, &slot, (int)ShaderUniformDataType.Int, 1);
                }
            }
            if (tex != 0) Rlgl.EnableTexture(tex);
            if (indexed) Rlgl.DrawVertexArrayElements(start, n, null);
            else Rlgl.DrawVertexArray(start, n);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        _triangles += count / 3;
        _vertices += indexed ? vertices : count;
        list.Clear();
        _runs.Clear();
    }

    private Vector2[] _flatPositions = Array.Empty<Vector2>(), _flatUvs = Array.Empty<Vector2>();
    private Rgba32[] _flatColors = Array.Empty<Rgba32>();

    /// <summary>Writes every triangle's three vertices out in order (the draw without indices).</summary>
    private void Unindex(TriangleList list, int count)
    {
        if (_flatPositions.Length < count) { _flatPositions = new Vector2[count]; _flatUvs = new Vector2[count]; _flatColors = new Rgba32[count]; }
        for (int i = 0; i < count; i++)
        {
            int v = list.Indices[i];
            _flatPositions[i] = list.Positions[v];
            _flatColors[i] = list.Colors[v];
            _flatUvs[i] = _uv[v];
        }
    }

    private readonly List<(int Start, int Count, uint Texture)> _draws = new();

    /// <summary>Hands over everything gathered so far, ours and rlgl's (where the draw probe's spans begin and end).</summary>
    internal void Submit() { Flush(); Rlgl.DrawRenderBatchActive(); }

    /// <summary>Triangles submitted so far in this frame.</summary>
    internal int FrameTriangles => _triangles;

    /// <summary>Vertices handed over so far in this frame (shared by the triangles that meet at them).</summary>
    internal int FrameVertices => _vertices;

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
        ReleaseBuffers();
        if (_shapeShader != 0) { Raylib.UnloadShader(_shapeShaderObject); _shapeShader = 0; }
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
    private readonly Dictionary<(string path, int size), FontFace> _loaded = new();
    private readonly HashSet<string> _warned = new();
    private readonly string _contentPath;
    private readonly Logger _log;
    private string? _defaultPath;
    private bool _defaultResolved;
    private static int[]? s_codepoints;
    private readonly ResolvedFont _unnamed = new();
    private FontFace? _bitmap;

    /// <summary>A font handle's file as found once, and its faces by size (kept on the handle: no look-up by name per label).</summary>
    private sealed class ResolvedFont
    {
        public bool Resolved;
        public string? Path;
        public readonly FontFace?[] Faces = new FontFace?[Sizes.Length];
    }

    public FontCache(string contentPath, Logger log) { _contentPath = contentPath; _log = log; }

    /// <summary>The rasterised size used for text of <paramref name="size"/> pixels.</summary>
    public static int BucketFor(float size) => Sizes[BucketIndex(size)];

    private static int BucketIndex(float size)
    {
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i] >= size) return i;
        return Sizes.Length - 1;
    }

    /// <summary>Rasterises the default face at every size up to the one text of <paramref name="pixels"/> pixels draws from.</summary>
    public void PreloadDefault(float pixels)
    {
        var path = Resolve(null);
        for (int i = 0; i <= BucketIndex(pixels); i++) Load(path, Sizes[i]);
    }

    public FontFace Get(FontHandle? handle, float size)
    {
        var rf = handle == null ? _unnamed : handle.BackendData as ResolvedFont ?? (ResolvedFont)(handle.BackendData = new ResolvedFont());
        if (!rf.Resolved) { rf.Path = Resolve(handle?.Path); rf.Resolved = true; }
        int i = BucketIndex(size);
        return rf.Faces[i] ??= Load(rf.Path, Sizes[i]);
    }

    private string? Resolve(string? path)
    {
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
        return path ?? DefaultPath();
    }

    private FontFace Load(string? path, int bucket)
    {
        if (path == null) return _bitmap ??= new FontFace(Raylib.GetFontDefault(), owned: false);
        if (_loaded.TryGetValue((path, bucket), out var face)) return face;
        var cps = s_codepoints ??= Codepoints();
        var font = Raylib.LoadFontEx(path, bucket, cps, cps.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            if (_warned.Add(path)) _log.Warning($"font could not be loaded: {path}; using the default face");
            face = _bitmap ??= new FontFace(Raylib.GetFontDefault(), owned: false);
        }
        else
        {
            face = new FontFace(font, owned: true);
            face.PaintWhiteCorner();
            Raylib.GenTextureMipmaps(ref face.Font.Texture);
            Raylib.SetTextureFilter(face.Font.Texture, TextureFilter.Trilinear);
        }
        _loaded[(path, bucket)] = face;
        return face;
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
        foreach (var f in _loaded.Values) if (f.Owned) Raylib.UnloadFont(f.Font);
        _loaded.Clear();
    }
}

/// <summary>
/// One rasterised font: its atlas, a codepoint-to-glyph table, and a white corner of the atlas that shapes are
/// drawn with, so shapes and text share one texture and one batch.
/// </summary>
internal sealed unsafe class FontFace
{
    public Font Font;
    public readonly bool Owned;
    /// <summary>Texture coordinates of a white texel of the atlas; NaN when the atlas has none (shapes then switch to the plain white texture).</summary>
    public Vector2 WhiteUv = new(float.NaN);
    private readonly int[] _low = new int[512];
    private readonly Dictionary<int, int> _high = new();
    private readonly int _fallback;

    public FontFace(Font font, bool owned)
    {
        Font = font; Owned = owned;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < _low.Length) { if (_low[cp] == 0) _low[cp] = i + 1; }
            else _high.TryAdd(cp, i);
        }
        _fallback = IndexOfOrMinus('?') is int q and >= 0 ? q : 0;
    }

    private int IndexOfOrMinus(int cp) => cp >= 0 && cp < _low.Length ? _low[cp] - 1 : _high.TryGetValue(cp, out var i) ? i : -1;

    /// <summary>The glyph drawn for a codepoint ('?' for one the font lacks).</summary>
    public int IndexOf(int cp) { int i = IndexOfOrMinus(cp); return i >= 0 ? i : _fallback; }

    /// <summary>
    /// Paints a 4 × 4 white block into the atlas's bottom-right corner when no glyph lies there, and points
    /// <see cref="WhiteUv"/> at its middle.
    /// </summary>
    public void PaintWhiteCorner()
    {
        var tex = Font.Texture;
        const int n = 4;
        var corner = new Rect(tex.Width - n, tex.Height - n, n, n);
        int pad = Font.GlyphPadding;
        for (int i = 0; i < Font.GlyphCount; i++)
        {
            var r = Font.Recs[i];
            if (new Rect(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad).Overlaps(corner)) return;
        }
        int bytes = tex.Format switch { PixelFormat.UncompressedGrayAlpha => 2, PixelFormat.UncompressedR8G8B8A8 => 4, PixelFormat.UncompressedGrayscale => 1, _ => 0 };
        if (bytes == 0) return;
        var white = stackalloc byte[n * n * bytes];
        for (int i = 0; i < n * n * bytes; i++) white[i] = 255;
        Raylib.UpdateTextureRec(tex, new Rectangle(corner.X, corner.Y, n, n), white);
        WhiteUv = new Vector2((tex.Width - n / 2f) / tex.Width, (tex.Height - n / 2f) / tex.Height);
    }
}
