using System.Numerics;

namespace Flushline.Engine;

/// <summary>
/// A straight line between two points with round ends (the swipe trail). Points are in world units, or in the
/// object's local space when <see cref="useWorldSpace"/> is off. Width is in world units.
/// </summary>
public sealed class LineDrawer : Renderer
{
    public Vector2 start;
    public Vector2 end;
    public float width = 0.1f;
    public Color lineColor = Color.White;
    public bool useWorldSpace = true;

    /// <summary>The number of points, as a line renderer reports it (always two).</summary>
    public int positionCount => 2;

    public void SetPositions(Vector2 from, Vector2 to) { start = from; end = to; }

    /// <summary>Sets point 0 (start) or 1 (end).</summary>
    public void SetPosition(int index, Vector2 position)
    {
        if (index == 0) start = position;
        else if (index == 1) end = position;
        else throw new ArgumentOutOfRangeException(nameof(index), "a line has points 0 and 1");
    }

    public Vector2 GetPosition(int index) => index switch
    {
        0 => start,
        1 => end,
        _ => throw new ArgumentOutOfRangeException(nameof(index), "a line has points 0 and 1"),
    };

    public override void Draw(RenderContext ctx, Camera cam)
    {
        var c = lineColor * color;
        if (c.A <= 0f || !(width > 0f)) return;
        var toWorld = useWorldSpace ? Matrix3x2.Identity : transform.LocalToWorld;
        var m = toWorld * cam.WorldToSurface(ctx);
        var a = Vector2.Transform(start, m);
        var b = Vector2.Transform(end, m);
        ctx.Backend.DrawLine(a, b, width * PixelScale(m), c);
    }
}
