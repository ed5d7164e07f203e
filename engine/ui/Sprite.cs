using System.Numerics;

namespace Flushline.Engine;

/// <summary>What one shape of a vector sprite is.</summary>
public enum SpriteShapeKind { Polygon, Ellipse, RoundedRect, Polyline }

/// <summary>
/// One shape of a vector sprite, in the sprite's own pixels (origin lower left, y up). Polygons may be concave;
/// ellipses and rounded rectangles use <see cref="Points"/>[0] and [1] as their lower-left and upper-right corners.
/// </summary>
public sealed class SpriteShape
{
    public SpriteShapeKind Kind { get; }
    public Vector2[] Points { get; }
    public Color Color { get; }
    /// <summary>Corner radius of a rounded rectangle.</summary>
    public float Radius { get; }
    /// <summary>Line width of a polyline; outline width of a filled shape (0 for none).</summary>
    public float Width { get; }
    public Color OutlineColor { get; }
    internal int[]? Triangles;

    private SpriteShape(SpriteShapeKind kind, Vector2[] points, Color color, float radius, float width, Color outline)
    {
        Kind = kind; Points = points; Color = color; Radius = radius; Width = width; OutlineColor = outline;
        if (kind == SpriteShapeKind.Polygon)
        {
            var list = new List<int>();
            Triangulator.Triangulate(points, list);
            Triangles = list.ToArray();
        }
    }

    public static SpriteShape Polygon(Color color, params Vector2[] points) => new(SpriteShapeKind.Polygon, (Vector2[])points.Clone(), color, 0f, 0f, Color.Clear);
    public static SpriteShape Ellipse(Vector2 min, Vector2 max, Color color, float outlineWidth = 0f, Color outline = default) => new(SpriteShapeKind.Ellipse, new[] { min, max }, color, 0f, outlineWidth, outline);
    public static SpriteShape RoundedRect(Vector2 min, Vector2 max, float radius, Color color, float outlineWidth = 0f, Color outline = default) => new(SpriteShapeKind.RoundedRect, new[] { min, max }, color, radius, outlineWidth, outline);
    public static SpriteShape Polyline(Color color, float width, params Vector2[] points) => new(SpriteShapeKind.Polyline, (Vector2[])points.Clone(), color, 0f, width, Color.Clear);
}

/// <summary>
/// A picture a UI image shows: a region of a texture, or a small vector drawing made of shapes, with its own size
/// in reference pixels (what <see cref="Image.SetNativeSize"/> applies).
/// </summary>
public sealed class Sprite
{
    private readonly SpriteShape[] _shapes;

    public string name { get; }
    /// <summary>The sprite's own width and height in reference pixels.</summary>
    public Vector2 size { get; }
    public TextureHandle? texture { get; }
    /// <summary>The region of <see cref="texture"/> in texture pixels (origin top left).</summary>
    public Rect textureRect { get; }
    public IReadOnlyList<SpriteShape> shapes => _shapes;
    /// <summary>The shapes as a span: walking it needs no enumerator object (the interface's does, unless the JIT removes it).</summary>
    internal ReadOnlySpan<SpriteShape> ShapeSpan => _shapes;

    private Sprite(string name, Vector2 size, TextureHandle? texture, Rect textureRect, SpriteShape[] shapes)
    {
        this.name = name ?? ""; this.size = size; this.texture = texture; this.textureRect = textureRect; _shapes = shapes;
    }

    /// <summary>A sprite showing a texture (or a region of it) at its pixel size.</summary>
    public static Sprite FromTexture(string name, TextureHandle texture, Rect? region = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var r = region ?? new Rect(0, 0, texture.Width, texture.Height);
        return new Sprite(name, new Vector2(r.Width, r.Height), texture, r, Array.Empty<SpriteShape>());
    }

    /// <summary>A vector sprite of the given size drawn by its shapes, in order.</summary>
    public static Sprite FromShapes(string name, Vector2 size, params SpriteShape[] shapes)
    {
        if (!(size.X > 0f) || !(size.Y > 0f)) throw new ArgumentException("a sprite needs a positive size", nameof(size));
        return new Sprite(name, size, null, default, (SpriteShape[])shapes.Clone());
    }

    public override string ToString() => $"Sprite '{name}' {size.X}x{size.Y}";
}
