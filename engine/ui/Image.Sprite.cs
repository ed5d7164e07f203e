/*
 * Draws an image's sprite in place of its vector shape. Image.Draw reaches DrawSpritePart through
 * DrawSprite and passes the tinted colour and whether the image is partly filled. The sprite goes
 * either to DrawTextureSprite, which crops the texture and its destination together, or through a
 * loop that maps each vector shape onto the destination. For horizontal and vertical fills,
 * ClipToFill cuts the mapped shapes at one common edge. The vector path shares the context's
 * scratch buffer with the shape helpers, so points needed later are copied out first.
 */
using System.Numerics;

namespace Flushline.Engine;

public sealed partial class Image
{
    /// <summary>The picture shown instead of the vector shape; null shows the shape.</summary>
    public Sprite? sprite;
    /// <summary>Fits the sprite inside the rect keeping its proportions, instead of stretching it.</summary>
    public bool preserveAspect;

    /// <summary>Sizes the rect to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        var rt = rectTransform;
        if (sprite == null || rt == null) return;
        // With both anchors at one point the parent's size adds nothing, so sizeDelta alone gives
        // the rect's size.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = sprite.size;
    }

    partial void DrawSpritePart(UiDrawContext ctx, UiRect r, Color col, bool filled, ref bool drawn)
    {
        var s = sprite;
        if (s == null) return;
        // Makes DrawSprite return true, so Draw skips the shadow, vector shape and gloss and goes
        // straight to the outline.
        drawn = true;
        // Fills are measured against this fitted rect, not the full rect, so empty margins do not
        // use up part of the fill amount.
        var dest = preserveAspect ? Fit(r, s.size) : r;
        if (s.texture != null) { DrawTextureSprite(ctx, s, dest, col, filled); return; }

        // Vector sprite: map its pixels onto the destination rect.
        var scale = new Vector2(dest.width / s.size.X, dest.height / s.size.Y);
        bool clip = filled && fillMethod != FillMethod.Radial360;
        foreach (var shape in s.ShapeSpan)
        {
            var c = shape.Color * col;
            switch (shape.Kind)
            {
                case SpriteShapeKind.Polygon:
                {
                    var pts = shape.Points;
                    var local = ctx.Scratch(pts.Length);
                    for (int i = 0; i < pts.Length; i++) local[i] = dest.position + pts[i] * scale;
                    var tris = shape.Triangles!;
                    if (!clip) { ctx.FillTriangles(local, tris, c); break; }
                    // Keeps the mapped points out of the shared scratch buffer while the loop
                    // below issues draw calls.
                    Span<Vector2> copy = pts.Length <= 512 ? stackalloc Vector2[pts.Length] : new Vector2[pts.Length];
                    local.CopyTo(copy);
                    Span<Vector2> tri = stackalloc Vector2[3];
                    // Cutting a triangle with one straight line leaves at most four corners.
                    Span<Vector2> cut = stackalloc Vector2[4];
                    // The clip works on convex pieces and a polygon may be concave, so it is cut
                    // triangle by triangle.
                    for (int t = 0; t + 2 < tris.Length; t += 3)
                    {
                        tri[0] = copy[tris[t]]; tri[1] = copy[tris[t + 1]]; tri[2] = copy[tris[t + 2]];
                        int k = ClipToFill(tri, cut, dest);
                        if (k >= 3) ctx.FillConvex(cut[..k], c);
                    }
                    break;
                }
                case SpriteShapeKind.Ellipse:
                case SpriteShapeKind.RoundedRect:
                {
                    var box = new UiRect(dest.position + shape.Points[0] * scale, (shape.Points[1] - shape.Points[0]) * scale);
                    // The smaller scale keeps corners round under uneven stretching: radius 8 at
                    // scale (3, 2) becomes 16.
                    float rad = shape.Kind == SpriteShapeKind.RoundedRect ? shape.Radius * MathF.Min(scale.X, scale.Y) : 0f;
                    if (!clip)
                    {
                        if (shape.Kind == SpriteShapeKind.Ellipse) ctx.FillEllipse(box, c); else ctx.FillRoundedRect(box, rad, c);
                    }
                    else
                    {
                        int n = shape.Kind == SpriteShapeKind.Ellipse ? UiShapes.Ellipse(ctx, box, ref ctx.LocalBuffer) : UiShapes.RoundedRect(ctx, box, rad, ref ctx.LocalBuffer);
                        Span<Vector2> src = n <= 512 ? stackalloc Vector2[n] : new Vector2[n];
                        ctx.LocalBuffer.AsSpan(0, n).CopyTo(src);
                        // A convex outline of n points gains at most one point from a single cut,
                        // hence n + 1.
                        var outSpan = ctx.Scratch(n + 1);
                        int k = ClipToFill(src, outSpan, dest);
                        if (k >= 3) ctx.FillConvex(outSpan[..k], c);
                    }
                    if (shape.Width > 0f && shape.OutlineColor.A > 0f && !clip)
                        ctx.StrokeRoundedRect(box, shape.Kind == SpriteShapeKind.Ellipse ? MathF.Min(box.width, box.height) * 0.5f : rad, shape.Width * MathF.Min(scale.X, scale.Y), shape.OutlineColor * col);
                    break;
                }
                case SpriteShapeKind.Polyline:
                {
                    if (clip) break;
                    var pts = shape.Points;
                    var local = ctx.Scratch(pts.Length);
                    for (int i = 0; i < pts.Length; i++) local[i] = dest.position + pts[i] * scale;
                    ctx.DrawPolyline(local, false, shape.Width * MathF.Min(scale.X, scale.Y), c);
                    break;
                }
            }
        }
    }

    /// <summary>Clips a convex piece to the shown part of a horizontally or vertically filled image.</summary>
    private int ClipToFill(ReadOnlySpan<Vector2> input, Span<Vector2> output, UiRect r)
    {
        float f = fillAmount;
        bool horizontal = fillMethod == FillMethod.Horizontal;
        bool fromEnd = fillOrigin == 1;
        // The edge comes from the whole destination, so all shapes stop at the same line. For x
        // from 100 to 300 and a fill of 0.25, it is 150 from the left or 250 from the right.
        float edge = horizontal
            ? (fromEnd ? r.xMax - r.width * f : r.xMin + r.width * f)
            : (fromEnd ? r.yMax - r.height * f : r.yMin + r.height * f);
        var normal = horizontal ? new Vector2(fromEnd ? -1f : 1f, 0f) : new Vector2(0f, fromEnd ? -1f : 1f);
        // Filling from the far end flips the normal, so the limit is negated too: x >= 250 becomes
        // -x <= -250.
        return UiShapes.ClipHalfPlane(input, output, normal, fromEnd ? -edge : edge);
    }

    private void DrawTextureSprite(UiDrawContext ctx, Sprite s, UiRect dest, Color col, bool filled)
    {
        var src = s.textureRect;
        if (filled && fillMethod != FillMethod.Radial360)
        {
            float f = fillAmount;
            bool fromEnd = fillOrigin == 1;
            if (fillMethod == FillMethod.Horizontal)
            {
                // Destination and source shrink by the same fraction, so the texture is revealed
                // rather than squeezed.
                float w = dest.width * f, sw = src.Width * f;
                dest = fromEnd ? new UiRect(dest.xMax - w, dest.y, w, dest.height) : new UiRect(dest.x, dest.y, w, dest.height);
                src = fromEnd ? new Rect(src.XMax - sw, src.Y, sw, src.Height) : new Rect(src.X, src.Y, sw, src.Height);
            }
            else
            {
                // Texture rows run top down, the rect bottom up.
                float h = dest.height * f, sh = src.Height * f;
                dest = fromEnd ? new UiRect(dest.x, dest.yMax - h, dest.width, h) : new UiRect(dest.x, dest.y, dest.width, h);
                // Filling from the bottom takes the last rows: a 64-row source starting at 0 with
                // a fill of 0.25 starts at row 48.
                src = fromEnd ? new Rect(src.X, src.Y, src.Width, sh) : new Rect(src.X, src.YMax - sh, src.Width, sh);
            }
        }
        ctx.DrawTexture(s.texture!, src, dest, col);
    }

    private static UiRect Fit(UiRect r, Vector2 size)
    {
        // The tighter axis sets the scale: a 50 by 50 sprite in a 200 by 100 rect gets min(4, 2) =
        // 2, giving 100 by 100, centred.
        float k = MathF.Min(r.width / size.X, r.height / size.Y);
        var s = size * k;
        return new UiRect(r.center - s * 0.5f, s);
    }
}
