using System.Numerics;

namespace Flushline.Engine.Anim;

/// <summary>
/// Draws a posed skeleton through the render backend. The caller supplies the matrix from skeleton space (y up,
/// figure units) to backend pixels (y down); outlines scale with it so the figure looks the same at any size.
/// One drawer keeps its own scratch buffer and draws without allocating.
/// </summary>
public sealed class FigureDrawer
{
    private Vector2[] _scratch = new Vector2[64];

    // Each shape's tessellation, kept while its colours and size on screen stay (a backend that takes it: the window's).
    // By slot and shape: one shape may be drawn by several slots (front and back limbs) in different colours.
    private readonly Dictionary<(int slot, ShapeData shape), PreparedTriangles> _kept = new();
    private readonly List<Vector2> _ring = new(64);

    /// <summary>Shape tessellations built since the drawer began (tests and figures).</summary>
    public int TessellationBuilds { get; private set; }

    /// <summary>Draws every visible slot in draw order, tinted by <paramref name="tint"/>.</summary>
    public void Draw(IRenderBackend backend, Skeleton skeleton, Matrix3x2 toPixels, Color tint)
    {
        if (tint.A <= 0f) return;
        DrawSlots(backend, skeleton, toPixels, tint, 0, skeleton.Slots.Length);
    }

    /// <summary>
    /// Draws the figure as <see cref="Draw(IRenderBackend, Skeleton, Matrix3x2, Color)"/> does, keeping the slots at
    /// the bottom of the draw order that hold still (the same bone pose, attachment and colour as on the frame
    /// before) in a picture while the figure stands where it is: a toilet idling in a level only wobbles its
    /// decoration, drawn last, over the rest of it. The picture sits on whole target pixels and is drawn again when
    /// what it shows changes; while it changes from frame to frame, or for a few frames after it is drawn, everything
    /// is drawn directly. <paramref name="frame"/> counts the host's frames.
    /// </summary>
    public void Draw(IRenderBackend backend, Skeleton skeleton, Matrix3x2 toPixels, Color tint, int frame)
    {
        if (tint.A <= 0f) return;
        int first = backend is IRenderLayers layers && backend is IPreparedTriangles ? DrawStill(layers, backend, skeleton, toPixels, tint, frame) : 0;
        DrawSlots(backend, skeleton, toPixels, tint, first, skeleton.Slots.Length);
    }

    private void DrawSlots(IRenderBackend backend, Skeleton skeleton, Matrix3x2 toPixels, Color tint, int from, int to)
    {
        var data = skeleton.Data;
        if (_scratch.Length < data.MaxShapePoints) _scratch = new Vector2[data.MaxShapePoints];
        var colors = skeleton.Skin.Colors;
        var slots = skeleton.Slots;
        for (int s = from; s < to; s++)
        {
            var slot = slots[s];
            if (!slot.Visible) continue;
            var att = skeleton.GetAttachment(slot);
            if (att == null) continue;
            var slotTint = slot.Color * tint;
            if (slotTint.A <= 0.002f) continue;
            var m = slot.Bone.World * toPixels;
            float scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
            bool similar = IsSimilarity(m, scale);
            var shapes = att.Shapes;
            for (int i = 0; i < shapes.Length; i++) DrawShape(backend, s, shapes[i], m, scale, similar, colors, slotTint);
        }
    }

    // ---- the still slots in a picture ----------------------------------------------------------------------

    // Frames a new picture waits before it is shown (see AlternatingLayers.ShowAfter).
    private const int StillShowAfter = 6;
    private Matrix3x2[] _lastWorld = Array.Empty<Matrix3x2>();
    private object?[] _lastAttachment = Array.Empty<object?>();
    private Color[] _lastColor = Array.Empty<Color>();
    private bool[] _lastVisible = Array.Empty<bool>();
    private int _lastFrame = int.MinValue;
    private readonly RenderLayer _still = new();
    private IRenderLayers? _stillKeptBy;
    private Vector2 _stillCorner;
    private int _stillDrawnAt, _stillSeenAt = int.MinValue;
    private long _stillSeenKey;

    /// <summary>Times the still slots were drawn into their picture (tests).</summary>
    public int StillBuilds => _still.Builds;

    /// <summary>Shows the still slots from their picture and returns how many slots it holds (0: none shown, draw them all).</summary>
    private int DrawStill(IRenderLayers layers, IRenderBackend backend, Skeleton skeleton, Matrix3x2 toPixels, Color tint, int frame)
    {
        var slots = skeleton.Slots;
        int n = slots.Length;
        if (_lastWorld.Length != n)
        {
            _lastWorld = new Matrix3x2[n]; _lastAttachment = new object?[n]; _lastColor = new Color[n]; _lastVisible = new bool[n];
            _lastFrame = int.MinValue;
        }
        // The slots at the bottom of the draw order that look as they did on the frame before.
        bool consecutive = _lastFrame == frame - 1;
        int still = 0;
        bool counting = consecutive;
        for (int s = 0; s < n; s++)
        {
            var slot = slots[s];
            var att = skeleton.GetAttachment(slot);
            if (counting && _lastWorld[s] == slot.Bone.World && ReferenceEquals(_lastAttachment[s], att) && _lastColor[s] == slot.Color && _lastVisible[s] == slot.Visible) still++;
            else counting = false;
            _lastWorld[s] = slot.Bone.World; _lastAttachment[s] = att; _lastColor[s] = slot.Color; _lastVisible[s] = slot.Visible;
        }
        _lastFrame = frame;
        if (still == 0) return 0;

        long key = LayerKey.Add(LayerKey.Add(LayerKey.Add(LayerKey.Seed, toPixels), tint), still);
        key = LayerKey.Add(LayerKey.Add(key, layers.TargetScale), backend.PixelsPerSurfacePixel);
        key = LayerKey.Add(key, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(skeleton.Skin));
        for (int s = 0; s < still; s++)
        {
            key = LayerKey.Add(LayerKey.Add(key, slots[s].Bone.World), slots[s].Color);
            key = LayerKey.Add(LayerKey.Add(key, slots[s].Visible ? slots[s].AttachmentIndex : -1), s);
        }
        bool changing = key != _stillSeenKey && _stillSeenAt == frame - 1;
        _stillSeenKey = key; _stillSeenAt = frame;
        if (!_still.Shows(layers, key))
        {
            if (changing || !Bounds(skeleton, toPixels, still, out var min, out var max)) return 0;
            RenderLayer.Snap(layers, min, max, out var corner, out int w, out int h);
            if (!layers.BeginLayer(_still, w, h)) return 0;
            _stillKeptBy = layers;
            try { DrawSlots(backend, skeleton, toPixels * Matrix3x2.CreateTranslation(-corner), tint, 0, still); }
            finally { layers.EndLayer(); }
            _still.Key = key;
            _stillCorner = corner;
            _stillDrawnAt = frame;
        }
        if (frame - _stillDrawnAt < StillShowAfter && frame >= _stillDrawnAt) return 0;
        layers.DrawLayer(_still, new Rect(_stillCorner.X, _stillCorner.Y, _still.Width, _still.Height), Color.White);
        return still;
    }

    /// <summary>The surface box of the first <paramref name="count"/> slots' shapes, their outlines and feathered edges included.</summary>
    private static bool Bounds(Skeleton skeleton, in Matrix3x2 toPixels, int count, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue); max = new Vector2(float.MinValue);
        var slots = skeleton.Slots;
        for (int s = 0; s < count; s++)
        {
            var slot = slots[s];
            if (!slot.Visible) continue;
            var att = skeleton.GetAttachment(slot);
            if (att == null) continue;
            var m = slot.Bone.World * toPixels;
            float scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
            foreach (var sh in att.Shapes)
            {
                float pad = (sh.Outline >= 0 ? sh.OutlineWidth * scale * 0.5f : 0f) + 4f;
                if (sh.Kind == ShapeKind.Circle)
                {
                    var c = Vector2.Transform(sh.Center, m);
                    var r = new Vector2(sh.Radius * scale + pad);
                    min = Vector2.Min(min, c - r); max = Vector2.Max(max, c + r);
                    continue;
                }
                foreach (var q in sh.Points)
                {
                    var p = Vector2.Transform(q, m);
                    min = Vector2.Min(min, p - new Vector2(pad)); max = Vector2.Max(max, p + new Vector2(pad));
                }
            }
        }
        return min.X < max.X && min.Y < max.Y;
    }

    /// <summary>Frees the picture of the still slots.</summary>
    public void Release()
    {
        if (_still.BackendData != null) _stillKeptBy?.ReleaseLayer(_still);
    }

    private void DrawShape(IRenderBackend backend, int slot, ShapeData sh, Matrix3x2 m, float scale, bool similar, Color[] colors, Color tint)
    {
        if (similar && backend is IPreparedTriangles prepared && DrawKept(prepared, backend.PixelsPerSurfacePixel, slot, sh, m, scale, colors, tint)) return;
        if (sh.Kind == ShapeKind.Circle && similar)
        {
            var c = Vector2.Transform(sh.Center, m);
            float r = sh.Radius * scale;
            if (sh.Fill >= 0) backend.FillCircle(c, r, colors[sh.Fill] * tint);
            if (sh.Outline >= 0) backend.StrokeCircle(c, r, sh.OutlineWidth * scale, colors[sh.Outline] * tint);
            return;
        }
        var src = sh.Points;
        var dst = _scratch.AsSpan(0, src.Length);
        for (int i = 0; i < src.Length; i++) dst[i] = Vector2.Transform(src[i], m);
        if (sh.Fill >= 0)
        {
            var fill = colors[sh.Fill] * tint;
            if (sh.Triangles == null) backend.FillConvex(dst, fill);
            else backend.FillTriangles(dst, sh.Triangles, fill);
        }
        if (sh.Outline >= 0)
            backend.DrawPolyline(dst, sh.Kind != ShapeKind.Line || sh.Closed, sh.OutlineWidth * scale, colors[sh.Outline] * tint);
    }

    /// <summary>
    /// Draws a shape from its kept tessellation, building it when its colours or its size on screen changed. Curves
    /// take as many segments as they need at the size they come out at (<paramref name="output"/> pixels per surface
    /// pixel); a fill under an opaque outline that covers its edge goes without the feathered edge nobody would see.
    /// </summary>
    private bool DrawKept(IPreparedTriangles backend, float output, int slot, ShapeData sh, Matrix3x2 m, float scale, Color[] colors, Color tint)
    {
        var fill = sh.Fill >= 0 ? colors[sh.Fill] * tint : default;
        var outline = sh.Outline >= 0 ? colors[sh.Outline] * tint : default;
        long key = LayerKey.Add(LayerKey.Add(LayerKey.Add(LayerKey.Seed, fill), outline), output);
        if (!_kept.TryGetValue((slot, sh), out var kept)) _kept[(slot, sh)] = kept = new PreparedTriangles();
        if (!kept.Fits(scale, key))
        {
            var t = kept.Begin(scale);
            t.PixelScale = output;
            bool edgeCovered = sh.Outline >= 0 && outline.A >= 1f && (sh.Kind != ShapeKind.Line || sh.Closed)
                && sh.OutlineWidth * scale >= 2f * t.Feather;
            if (sh.Kind == ShapeKind.Circle)
            {
                var c = sh.Center * scale;
                float r = sh.Radius * scale;
                _ring.Clear();
                ShapeGeometry.Ellipse(_ring, c, r, r, output);
                var ring = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_ring);
                if (sh.Fill >= 0 && fill.A > 0f && r > 0f) t.FillConvex(ring, fill, feathered: !edgeCovered);
                if (sh.Outline >= 0 && outline.A > 0f && r > 0f)
                {
                    t.Stroke(ring, true, sh.OutlineWidth * scale, outline);
                }
            }
            else
            {
                bool closed = sh.Kind != ShapeKind.Line || sh.Closed;
                var pts = PreparedTriangles.Scaled(sh.Points, scale);
                // Authored outlines carry a fixed number of points, far more than a small shape needs on screen: keep
                // those that hold it within a quarter of an output pixel (a ring with its own triangles keeps all).
                if (sh.Triangles == null)
                {
                    ShapeGeometry.Simplify(pts, closed, ShapeGeometry.ArcTolerance / output, _ring);
                    pts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_ring);
                }
                if (sh.Fill >= 0 && fill.A > 0f)
                {
                    if (sh.Triangles == null) t.FillConvex(pts, fill, feathered: !edgeCovered);
                    else t.FillTriangles(pts, sh.Triangles, fill, feathered: !edgeCovered);
                }
                if (sh.Outline >= 0 && outline.A > 0f) t.Stroke(pts, closed, sh.OutlineWidth * scale, outline);
            }
            kept.End(t, scale, key);
            TessellationBuilds++;
        }
        return backend.DrawPrepared(kept.Positions.AsSpan(0, kept.Count), kept.Colors.AsSpan(0, kept.Count), kept.ToSurface(m));
    }

    /// <summary>True when the matrix only rotates, mirrors and scales evenly (circles stay circles).</summary>
    private static bool IsSimilarity(Matrix3x2 m, float scale)
    {
        if (scale <= 0f) return false;
        float ax = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float ay = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float dot = m.M11 * m.M21 + m.M12 * m.M22;
        float tol = 0.01f * scale;
        return MathF.Abs(ax - ay) <= tol && MathF.Abs(dot) <= tol * scale;
    }
}
