using System.Numerics;

namespace Flushline.Engine;

/// <summary>The vector shape an <see cref="Image"/> fills its rect with when it has no sprite.</summary>
public enum ImageShape { Rectangle, RoundedRectangle, Ellipse, Capsule }

/// <summary>Whether an image shows whole or only the part its fill amount says.</summary>
public enum ImageType { Simple, Filled }

/// <summary>How a filled image grows: left to right (or back), bottom to top (or back), or around its centre.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture in a rect: a vector shape (rectangle, rounded rectangle, ellipse, capsule) in its colour, with an
/// optional outline, drop shadow and gloss band. As a filled image it shows only <see cref="fillAmount"/> of
/// itself: horizontally (origin 0 left, 1 right), vertically (0 bottom, 1 top) or radially around the centre
/// (origin 0 bottom, 1 right, 2 top, 3 left; clockwise unless <see cref="fillClockwise"/> is off).
/// </summary>
public sealed partial class Image : Graphic
{
    private float _fillAmount = 1f;

    public ImageShape shape = ImageShape.Rectangle;
    /// <summary>Corner radius of a rounded rectangle, in reference pixels.</summary>
    public float cornerRadius = 24f;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    public int fillOrigin;
    public bool fillClockwise = true;

    /// <summary>The shown part 0..1 of a filled image.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value); }

    /// <summary>Outline drawn along the shape's edge; clear or zero width for none.</summary>
    public Color outlineColor = Color.Clear;
    public float outlineWidth;
    /// <summary>A copy of the shape under it, offset; clear for none.</summary>
    public Color shadowColor = Color.Clear;
    public Vector2 shadowOffset = new(0f, -10f);
    /// <summary>A lighter band over the upper part of the shape; clear for none.</summary>
    public Color glossColor = Color.Clear;

    public override void Draw(UiDrawContext ctx)
    {
        var rt = rectTransform;
        if (rt == null) return;
        var r = rt.rect;
        if (r.width <= 0f || r.height <= 0f) return;
        var col = DrawColor();
        bool filled = type == ImageType.Filled && _fillAmount < 1f;
        if (filled && _fillAmount <= 0f) { DrawOutline(ctx, r); return; }

        if (DrawSprite(ctx, r, col, filled)) { DrawOutline(ctx, r); return; }

        if (shadowColor.A > 0f)
        {
            var sr = new UiRect(r.position + shadowOffset, r.size);
            var sc = shadowColor.WithAlpha(shadowColor.A * col.A);
            if (filled) FillPart(ctx, sr, sc); else FillShape(ctx, sr, sc);
        }
        if (filled) FillPart(ctx, r, col); else FillShape(ctx, r, col);
        if (glossColor.A > 0f && !filled)
        {
            float inset = MathF.Min(r.width, r.height) * 0.08f;
            var g = new UiRect(r.xMin + inset, r.center.Y, r.width - 2f * inset, r.height * 0.5f - inset);
            var gc = glossColor.WithAlpha(glossColor.A * col.A);
            float rad = shape switch
            {
                ImageShape.RoundedRectangle => MathF.Max(0f, cornerRadius - inset),
                ImageShape.Capsule or ImageShape.Ellipse => MathF.Min(g.width, g.height) * 0.5f,
                _ => 0f,
            };
            if (g.width > 0f && g.height > 0f) ctx.FillRoundedRect(g, rad, gc);
        }
        DrawOutline(ctx, r);
    }

    /// <summary>Draws the sprite when there is one; false leaves the image to its vector shape.</summary>
    partial void DrawSpritePart(UiDrawContext ctx, UiRect r, Color col, bool filled, ref bool drawn);

    private bool DrawSprite(UiDrawContext ctx, UiRect r, Color col, bool filled)
    {
        bool drawn = false;
        DrawSpritePart(ctx, r, col, filled, ref drawn);
        return drawn;
    }

    private float Radius(UiRect r) => shape switch
    {
        ImageShape.RoundedRectangle => MathF.Min(cornerRadius, MathF.Min(r.width, r.height) * 0.5f),
        ImageShape.Capsule => MathF.Min(r.width, r.height) * 0.5f,
        _ => 0f,
    };

    private void FillShape(UiDrawContext ctx, UiRect r, Color c)
    {
        switch (shape)
        {
            case ImageShape.Rectangle: ctx.FillRect(r, c); break;
            case ImageShape.Ellipse: ctx.FillEllipse(r, c); break;
            default: ctx.FillRoundedRect(r, Radius(r), c); break;
        }
    }

    private void DrawOutline(UiDrawContext ctx, UiRect r)
    {
        if (outlineWidth <= 0f || outlineColor.A <= 0f) return;
        var oc = outlineColor.WithAlpha(outlineColor.A * color.A);
        if (shape == ImageShape.Ellipse)
        {
            int n = UiShapes.Ellipse(ctx, r, ref ctx.LocalBuffer);
            ctx.DrawPolyline(ctx.LocalBuffer.AsSpan(0, n), true, outlineWidth, oc);
            return;
        }
        ctx.StrokeRoundedRect(r, Radius(r), outlineWidth, oc);
    }

    /// <summary>The outline of the shape, counter-clockwise, in the scratch buffer; returns the point count.</summary>
    private int Outline(UiDrawContext ctx, UiRect r)
    {
        if (shape == ImageShape.Ellipse) return UiShapes.Ellipse(ctx, r, ref ctx.LocalBuffer);
        return UiShapes.RoundedRect(ctx, r, Radius(r), ref ctx.LocalBuffer);
    }

    private void FillPart(UiDrawContext ctx, UiRect r, Color c)
    {
        float f = _fillAmount;
        if (fillMethod == FillMethod.Radial360) { FillRadial(ctx, r, c, f); return; }

        bool horizontal = fillMethod == FillMethod.Horizontal;
        bool fromEnd = fillOrigin == 1;
        // The kept part: a half-plane at the fill edge.
        float edge = horizontal
            ? (fromEnd ? r.xMax - r.width * f : r.xMin + r.width * f)
            : (fromEnd ? r.yMax - r.height * f : r.yMin + r.height * f);
        var normal = horizontal ? new Vector2(fromEnd ? -1f : 1f, 0f) : new Vector2(0f, fromEnd ? -1f : 1f);
        float limit = fromEnd ? -edge : edge;

        int n = Outline(ctx, r);
        // The outline sits in the scratch buffer the clip writes to: copy it out first.
        Span<Vector2> src = n <= 512 ? stackalloc Vector2[n] : new Vector2[n];
        ctx.LocalBuffer.AsSpan(0, n).CopyTo(src);
        var clipped = ctx.Scratch(n + 1);
        int k = UiShapes.ClipHalfPlane(src, clipped, normal, limit);
        if (k >= 3) ctx.FillConvex(clipped[..k], c);
    }

    /// <summary>A fan from the centre over the part of the outline inside the swept angle.</summary>
    private void FillRadial(UiDrawContext ctx, UiRect r, Color c, float f)
    {
        int n = Outline(ctx, r);
        Span<Vector2> outline = n <= 512 ? stackalloc Vector2[n] : new Vector2[n];
        ctx.LocalBuffer.AsSpan(0, n).CopyTo(outline);
        var center = r.center;
        float start = fillOrigin switch { 1 => 0f, 2 => MathF.PI / 2f, 3 => MathF.PI, _ => -MathF.PI / 2f };
        float dir = fillClockwise ? -1f : 1f;
        float sweep = f * MathF.PI * 2f;

        var fan = ctx.Scratch(n + 3);
        int count = 0;
        fan[count++] = center;
        fan[count++] = RayHit(outline, center, start);
        // Outline points inside the sweep, in sweep order.
        int first = -1; float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float rel = Rel(outline[i], center, start, dir);
            if (rel < best) { best = rel; first = i; }
        }
        int step = dir < 0f ? -1 : 1; // the outline runs counter-clockwise
        for (int j = 0; j < n; j++)
        {
            int idx = ((first + step * j) % n + n) % n;
            float rel = Rel(outline[idx], center, start, dir);
            if (rel <= 0f || rel >= sweep) continue;
            fan[count++] = outline[idx];
        }
        fan[count++] = RayHit(outline, center, start + dir * sweep);

        var indices = ctx.Indices((count - 2) * 3);
        int t = 0;
        for (int i = 1; i < count - 1; i++) { indices[t++] = 0; indices[t++] = i; indices[t++] = i + 1; }
        ctx.FillTriangles(fan[..count], indices.AsSpan(0, t), c);
    }

    /// <summary>The angle of a point from the sweep's start, in the sweep's direction, 0..2π.</summary>
    private static float Rel(Vector2 p, Vector2 center, float start, float dir)
    {
        float a = MathF.Atan2(p.Y - center.Y, p.X - center.X);
        float rel = (a - start) * dir;
        rel %= MathF.PI * 2f;
        if (rel < 0f) rel += MathF.PI * 2f;
        return rel;
    }

    /// <summary>Where a ray from the centre at <paramref name="angle"/> leaves the convex outline.</summary>
    private static Vector2 RayHit(ReadOnlySpan<Vector2> outline, Vector2 center, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        var d = new Vector2(c, s);
        float bestT = float.MaxValue;
        int n = outline.Length;
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            var e = b - a;
            float den = d.X * e.Y - d.Y * e.X;
            if (MathF.Abs(den) < 1e-9f) continue;
            var ac = a - center;
            float t = (ac.X * e.Y - ac.Y * e.X) / den;
            float u = (ac.X * d.Y - ac.Y * d.X) / den;
            if (t >= 0f && u >= -1e-5f && u <= 1f + 1e-5f && t < bestT) bestT = t;
        }
        return bestT == float.MaxValue ? center : center + d * bestT;
    }
}
