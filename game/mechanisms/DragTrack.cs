/*
 * Draws a straight groove along the object's local X axis, centred on its origin, in layers:
 * outline, narrower groove, then a two-circle stop on each end.
 */
using System.Numerics;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>The groove a drag platform slides in: a rounded slot of <see cref="size"/> with stops at both ends.</summary>
public class DragTrack : Renderer
{
    [Authored("Drawn length and thickness of the track (the drag platform's check sets it)", Min = 0)]
    public Vector2 size = new(3f, 0.07f);
    [Authored("Colour of the groove")]
    public Color grooveColor = Color.Hex("#5B6275");
    [Authored("Colour of the outline and the end stops")]
    public Color lineColor = Color.Hex("#2E2A3B");

    private static readonly Color StopFace = Color.Hex("#B9C6D3");

    /// <summary>
    /// Lower than GripLook's 6, so the sliding plate covers the groove.
    /// </summary>
    public DragTrack() { sortingOrder = 3; }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        if (!SurfaceFrame(ctx, cam, out var m, out float ppu)) return;
        var b = ctx.Backend;
        float half = size.X * 0.5f;
        // The floor keeps a thin groove visible when size.Y is 0.
        float w = MathF.Max(size.Y, 0.02f);
        var a = Vector2.Transform(new Vector2(-half, 0f), m);
        var c = Vector2.Transform(new Vector2(half, 0f), m);
        // Drawn first and 0.06 wider: at thickness 0.07 it spans 0.13, leaving a 0.03 rim on each
        // side.
        b.DrawLine(a, c, (w + 0.06f) * ppu, lineColor * color);
        b.DrawLine(a, c, w * ppu, grooveColor * color);
        // End stops: where the platform can go no further.
        for (int side = -1; side <= 1; side += 2)
        {
            var p = Vector2.Transform(new Vector2(side * half, 0f), m);
            // Centred on the end, so the stop reaches 0.11 past half the length.
            b.FillCircle(p, 0.11f * ppu, lineColor * color);
            b.FillCircle(p, 0.07f * ppu, StopFace * color);
        }
    }
}
