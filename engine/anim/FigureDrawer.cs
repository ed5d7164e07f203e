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
            for (int i = 0; i < shapes.Length; i++) DrawShape(backend, shapes[i], m, scale, similar, colors, slotTint);
        }
    }

    private void DrawShape(IRenderBackend backend, ShapeData sh, Matrix3x2 m, float scale, bool similar, Color[] colors, Color tint)
    {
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
