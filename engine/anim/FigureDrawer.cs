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
        var data = skeleton.Data;
        if (_scratch.Length < data.MaxShapePoints) _scratch = new Vector2[data.MaxShapePoints];
        var colors = skeleton.Skin.Colors;
        var slots = skeleton.Slots;
        for (int s = 0; s < slots.Length; s++)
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
        return kept.DrawTo(backend, m);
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
