using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Slicing;
using Flushline.Game;
using static Flushline.Authoring.Units;

namespace Flushline.Authoring;

/// <summary>
/// The objects levels are made of, each built from the game's own components: a component keeps its own default
/// for everything a piece does not set. A piece is an object on its own (a template root); the level adopts it.
/// </summary>
public static class Pieces
{
    /// <summary>Friction of ground, walls and slopes.</summary>
    public const float GroundFriction = 0.6f;
    /// <summary>Depth of the dirt below the ground line: it reaches below the tallest screens.</summary>
    public const double GroundBottom = -12.5;

    public static readonly Color Dirt = Color.Hex("#B97A4B"), DirtEdge = Color.Hex("#4A3423");

    /// <summary>A new object on <paramref name="layer"/> at <paramref name="position"/>, turned by <paramref name="rotation"/> degrees.</summary>
    public static GameObject Object(string name, int layer = Layers.Default, Pt position = default, double rotation = 0, params Component[] components)
    {
        var go = GameObject.CreateTemplate(name);
        go.layer = layer;
        go.transform.localPosition = position.V;
        go.transform.localRotation = Q(rotation);
        foreach (var c in components) go.AddComponent(c);
        return go;
    }

    /// <summary>A solid block of dirt from <paramref name="x0"/> to <paramref name="x1"/> and from <paramref name="bottom"/> up to <paramref name="top"/>, grassy on top unless told not.</summary>
    public static GameObject Block(string name, double x0, double x1, double top, double bottom = GroundBottom, bool grass = true)
    {
        double w = x1 - x0, h = top - bottom;
        var size = new Pt(w, h).V;
        return Object(name, Layers.Ground, new Pt((x0 + x1) / 2, (top + bottom) / 2), 0,
            new BoxCollider2D { size = size, friction = GroundFriction },
            new GroundBlock { size = size, grass = grass });
    }

    /// <summary>A block given by its four sides, without grass: a ledge in the air, a wall, a ceiling, a beam.</summary>
    public static GameObject Slab(string name, double x0, double x1, double y0, double y1, bool grass = false)
        => Block(name, x0, x1, y1, y0, grass);

    /// <summary>A static ground polygon (a slope, a wedge): world points, counter-clockwise.</summary>
    public static GameObject Slope(string name, params Pt[] points)
    {
        var pts = Points(points);
        return Object(name, Layers.Ground, default, 0,
            new PolygonCollider2D { points = pts, friction = GroundFriction },
            new PolygonRenderer { points = Points(points), fillColor = Dirt, outlineColor = DirtEdge, outlineWidth = 0.04f, sortingOrder = 1 });
    }

    /// <summary>
    /// A breakable sprite of <paramref name="polygons"/> (local points). With pins it is held in place; with
    /// <paramref name="body"/> it is a loose body carrying those settings.
    /// </summary>
    public static GameObject Breakable(string name, Pt position, IEnumerable<Vector2[]> polygons, BreakableMaterial material = BreakableMaterial.Wood,
        IEnumerable<Pt> pins = null, double rotation = 0, float density = 1f, Rigidbody2D body = null, int order = 5, float? friction = null)
    {
        var sprite = new BreakableSprite { material = material, density = density, sortingOrder = order };
        foreach (var p in polygons) sprite.polygons.Add(new Polygon(p));
        if (pins != null) foreach (var p in pins) sprite.pins.Add(p.V);
        if (friction is float f) sprite.friction = f;
        var go = Object(name, Layers.Breakable, position, rotation);
        if (body != null) go.AddComponent(body);
        go.AddComponent(sprite);
        return go;
    }

    /// <summary>A loose breakable box.</summary>
    public static GameObject Crate(string name, Pt position, double width, double height, double rotation = 0, BreakableMaterial material = BreakableMaterial.Wood, float density = 1f, float friction = 0.7f)
        => Breakable(name, position, [Rect(0, 0, width, height)], material, rotation: rotation, density: density, body: new Rigidbody2D(), friction: friction);

    /// <summary>A loose ball with a stripe, so its rolling shows.</summary>
    public static GameObject Ball(string name, Pt position, double radius, string color = "#EF6F6C", float density = 1f, float friction = 0.4f, float bounciness = 0.1f, int layer = Layers.Prop)
        => Object(name, layer, position, 0,
            new Rigidbody2D { useAutoMass = true, angularDamping = 0.05f },
            new CircleCollider2D { radius = Q(radius), density = density, friction = friction, bounciness = bounciness },
            new CircleRenderer { radius = Q(radius), fillColor = Color.Hex(color), outlineColor = Color.Hex("#2F3A4A"), outlineWidth = 0.04f, sortingOrder = 8 },
            new RectangleRenderer { size = new Pt(radius * 1.9, radius * 0.34).V, cornerRadius = Q(radius * 0.17), fillColor = Color.Hex("#FFFFFFB0"), outlineWidth = 0f, sortingOrder = 9 });

    /// <summary>The ring a rope hangs from (drawing only).</summary>
    public static GameObject Hook(string name, Pt position)
        => Object(name, Layers.Decor, position, 0,
            new CircleRenderer { radius = 0.14f, fillColor = Color.Hex("#8D99AE"), outlineColor = Color.Hex("#2F3A4A"), outlineWidth = 0.04f, sortingOrder = 6 });

    /// <summary>A small bolt drawn over a hinge or a nail (drawing only).</summary>
    public static GameObject Bolt(string name, Pt position)
        => Object(name, Layers.Decor, position, 0,
            new CircleRenderer { radius = 0.07f, fillColor = Color.Hex("#CFD8DC"), outlineColor = Color.Hex("#37474F"), outlineWidth = 0.025f, sortingOrder = 7 });

    /// <summary>
    /// A rope hanging from a hook at <paramref name="top"/>, tied at <paramref name="bottom"/> to <paramref name="held"/>
    /// when given; <paramref name="hold"/> is the pull in newtons at which that knot gives (null: never). The game
    /// makes it a chain of links when the level opens (<see cref="RopeChain"/>); the level file holds the one rope.
    /// </summary>
    public static GameObject Rope(string name, Pt top, Pt bottom, Rigidbody2D held, double width = 0.1, int order = 4, float? hold = null)
    {
        double dx = bottom.X - top.X, dy = bottom.Y - top.Y;
        double length = Math.Sqrt(dx * dx + dy * dy);
        double rotation = Math.Atan2(dy / length, dx / length) * RadToDeg + 90;
        var rope = new RopeChain { length = Q(length), width = Q(width), held = held, sortingOrder = order };
        if (hold is float h) rope.knotHold = h;
        return Object(name, Layers.Rope, top, rotation, rope);
    }

    /// <summary>The start zone: trigger boxes (world centre and size) that count the bodies falling in; <paramref name="count"/> of them start the run after <paramref name="delay"/> seconds.</summary>
    public static GameObject StartZone(string name, IEnumerable<Box> boxes, int count = 1, float delay = 0.5f)
    {
        var go = Object(name, Layers.Zone);
        foreach (var b in boxes) go.AddComponent(new BoxCollider2D { isTrigger = true, offset = new Pt(b.X, b.Y).V, size = new Pt(b.Width, b.Height).V });
        go.AddComponent(new Checker { checkCount = count, delay = delay });
        return go;
    }
}
