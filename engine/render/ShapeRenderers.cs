using System.Numerics;
using System.Runtime.InteropServices;

namespace Flushline.Engine;

/// <summary>
/// Base of the vector shapes: a fill and an outline in world units, both tinted by <see cref="Renderer.color"/>.
/// The outline is centred on the shape's edge. Shapes follow their transform's position, rotation and scale.
/// </summary>
public abstract class ShapeRenderer : Renderer
{
    /// <summary>Fill colour; fully transparent means no fill.</summary>
    [Authored("Colour inside the shape")]
    public Color fillColor = Color.White;
    /// <summary>Outline colour.</summary>
    [Authored("Colour of the outline")]
    public Color outlineColor = Color.Black;
    /// <summary>Outline width in world units; 0 for none.</summary>
    [Authored("Width of the outline in world units (0 draws none)", Min = 0)]
    public float outlineWidth;
    /// <summary>Centre of the shape in local units.</summary>
    [Authored("Shift of the shape in the object's local space")]
    public Vector2 offset;

    /// <summary>Appends the outline in local units, given how many pixels one local unit spans.</summary>
    protected abstract void BuildOutline(List<Vector2> points, float pixelScale);

    public override void Draw(RenderContext ctx, Camera cam)
    {
        var m = LocalToSurface(ctx, cam);
        float scale = PixelScale(m);
        if (scale <= 0f) return;
        var pts = ScratchPoints();
        BuildOutline(pts, scale);
        if (pts.Count < 3) return;
        TransformAll(pts, m);
        var span = CollectionsMarshal.AsSpan(pts);
        DrawOutline(ctx, span, scale);
    }

    /// <summary>Fills and strokes an outline already in surface pixels.</summary>
    protected void DrawOutline(RenderContext ctx, ReadOnlySpan<Vector2> surfacePoints, float pixelScale)
    {
        var fill = fillColor * color;
        if (fill.A > 0f) FillOutline(ctx, surfacePoints, fill);
        var line = outlineColor * color;
        if (outlineWidth > 0f && line.A > 0f) ctx.Backend.DrawPolyline(surfacePoints, true, outlineWidth * pixelScale, line);
    }

    /// <summary>Fills the outline; convex shapes use the backend's convex fill.</summary>
    protected virtual void FillOutline(RenderContext ctx, ReadOnlySpan<Vector2> surfacePoints, Color fill) => ctx.Backend.FillConvex(surfacePoints, fill);
}

/// <summary>A rectangle of <see cref="size"/> world units, optionally with rounded corners.</summary>
public sealed class RectangleRenderer : ShapeRenderer
{
    [Authored("Width and height in local units", Min = 0)]
    public Vector2 size = Vector2.One;
    /// <summary>Corner radius in world units (clamped to half the shorter side).</summary>
    [Authored("Radius of the rounded corners in local units", Min = 0)]
    public float cornerRadius;

    protected override void BuildOutline(List<Vector2> points, float pixelScale)
        => ShapeGeometry.RoundedRect(points, offset, size, cornerRadius, pixelScale);
}

/// <summary>A circle (an ellipse under a non-uniform scale).</summary>
public sealed class CircleRenderer : ShapeRenderer
{
    [Authored("Radius in local units", Min = 0)]
    public float radius = 0.5f;

    protected override void BuildOutline(List<Vector2> points, float pixelScale)
        => ShapeGeometry.Ellipse(points, offset, radius, radius, pixelScale);

    public override void Draw(RenderContext ctx, Camera cam)
    {
        var m = LocalToSurface(ctx, cam);
        // A rotation with a uniform scale keeps a circle a circle: let the backend draw it exactly.
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        bool uniform = MathF.Abs(sx - sy) <= 1e-3f * MathF.Max(sx, sy) && MathF.Abs(m.M11 * m.M21 + m.M12 * m.M22) <= 1e-3f * sx * sy;
        if (!uniform) { base.Draw(ctx, cam); return; }
        var c = Vector2.Transform(offset, m);
        float r = MathF.Abs(radius) * sx;
        if (r <= 0f) return;
        var fill = fillColor * color;
        if (fill.A > 0f) ctx.Backend.FillCircle(c, r, fill);
        var line = outlineColor * color;
        if (outlineWidth > 0f && line.A > 0f) ctx.Backend.StrokeCircle(c, r, outlineWidth * sx, line);
    }
}

/// <summary>A capsule: a rectangle whose short ends are half circles (the shape of a capsule collider).</summary>
public sealed class CapsuleRenderer : ShapeRenderer
{
    [Authored("Width and height of the capsule in local units", Min = 0)]
    public Vector2 size = new(0.5f, 1f);
    /// <summary>Which way the long side runs (the same setting as a capsule collider's).</summary>
    [Authored("Whether the capsule's round ends are at the top and bottom or the sides")]
    public CapsuleDirection2D direction = CapsuleDirection2D.Vertical;

    protected override void BuildOutline(List<Vector2> points, float pixelScale)
        => ShapeGeometry.Capsule(points, offset, size, direction == CapsuleDirection2D.Vertical, pixelScale);
}

/// <summary>
/// A polygon from local <see cref="points"/>, convex or concave, in either winding. The triangulation is kept
/// until the points change (edited in place or replaced).
/// </summary>
public sealed class PolygonRenderer : ShapeRenderer
{
    [Authored("Corners of the outline in local units, in order")]
    public Vector2[] points = Array.Empty<Vector2>();

    [NonSerialized] private Vector2[]? _cachedFor;
    [NonSerialized] private int _cachedHash;
    [NonSerialized] private bool _convex;
    [NonSerialized] private List<int>? _triangles;
    [NonSerialized] private Vector2[]? _surface;

    /// <summary>Replaces the points (a copy is kept).</summary>
    public void SetPoints(ReadOnlySpan<Vector2> value) => points = value.ToArray();

    /// <summary>Whether the current points form a convex outline.</summary>
    public bool IsConvex { get { Refresh(); return _convex; } }

    /// <summary>The triangles (index triples into <see cref="points"/>) used for a concave fill.</summary>
    public IReadOnlyList<int> Triangles { get { Refresh(); return _triangles ?? (IReadOnlyList<int>)Array.Empty<int>(); } }

    protected override void BuildOutline(List<Vector2> pts, float pixelScale)
    {
        foreach (var p in points) pts.Add(p + offset);
    }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        if (points == null || points.Length < 3) return;
        Refresh();
        var m = LocalToSurface(ctx, cam);
        float scale = PixelScale(m);
        if (scale <= 0f) return;
        if (_surface == null || _surface.Length != points.Length) _surface = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) _surface[i] = Vector2.Transform(points[i] + offset, m);
        DrawOutline(ctx, _surface, scale);
    }

    protected override void FillOutline(RenderContext ctx, ReadOnlySpan<Vector2> surfacePoints, Color fill)
    {
        if (_convex) ctx.Backend.FillConvex(surfacePoints, fill);
        else if (_triangles != null && _triangles.Count > 0) ctx.Backend.FillTriangles(surfacePoints, CollectionsMarshal.AsSpan(_triangles), fill);
    }

    private void Refresh()
    {
        var pts = points ?? Array.Empty<Vector2>();
        int hash = HashOf(pts);
        if (ReferenceEquals(pts, _cachedFor) && hash == _cachedHash && _triangles != null) return;
        _cachedFor = pts; _cachedHash = hash;
        _convex = ShapeGeometry.IsConvex(pts);
        _triangles ??= new List<int>();
        _triangles.Clear();
        if (!_convex) Triangulator.Triangulate(pts, _triangles);
    }

    private static int HashOf(Vector2[] pts)
    {
        var h = new HashCode();
        h.Add(pts.Length);
        foreach (var p in pts) { h.Add(p.X); h.Add(p.Y); }
        return h.ToHashCode();
    }
}
