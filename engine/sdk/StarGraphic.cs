/*
 * Draws a star as a triangle fan, recomputing its ten rim points from the rect on each draw; the
 * index list is shared.
 */
using System.Numerics;

namespace Flushline.Engine.Sdk;

/// <summary>A five-pointed star filling its rect, with an outline (rating stars, house-ad art).</summary>
public sealed class StarGraphic : Graphic
{
    public Color outlineColor = Color.Clear;
    public float outlineWidth;
    /// <summary>Inner radius as a share of the outer one.</summary>
    public float innerRatio = 0.48f;

    private readonly Vector2[] _points = new Vector2[11];
    private static readonly int[] s_fan = BuildFan();

    private static int[] BuildFan()
    {
        var idx = new int[30];
        // Triangle i joins centre point 10 to rim points i and i + 1; the modulo closes the fan
        // with 10, 9, 0.
        for (int i = 0; i < 10; i++) { idx[i * 3] = 10; idx[i * 3 + 1] = i; idx[i * 3 + 2] = (i + 1) % 10; }
        return idx;
    }

    public override void Draw(UiDrawContext ctx)
    {
        var rt = rectTransform;
        if (rt == null) return;
        var r = rt.rect;
        float outer = MathF.Min(r.width, r.height) * 0.5f;
        if (outer <= 0f) return;
        // The upper tip reaches 1.0 outer above the centre, the lower ones only 0.81 below, hence
        // the downward shift.
        var c = r.position + r.size * 0.5f - new Vector2(0, outer * 0.06f);
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI * 0.5f + i * MathF.PI / 5f;
            float rad = i % 2 == 0 ? outer : outer * innerRatio;
            _points[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
        _points[10] = c;
        var col = DrawColor();
        ctx.FillTriangles(_points, s_fan, col);
        // Only the rim is outlined, and its alpha follows the fill's so both fade together.
        if (outlineWidth > 0f && outlineColor.A > 0f)
            ctx.DrawPolyline(_points.AsSpan(0, 10), true, outlineWidth, outlineColor.WithAlpha(outlineColor.A * col.A));
    }
}
