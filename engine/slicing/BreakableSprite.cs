using System.Numerics;

namespace Flushline.Engine.Slicing;

/// <summary>
/// A sprite that cuts can break: polygons with holes in local space, drawn with a material look, carried by a 2D
/// body whose colliders are the shape's convex parts. It lives on its object's layer; <see cref="SpriteSlicer"/>
/// finds it by that layer. A breakable with pins is held in place (a static body); a cut keeps that hold only for
/// the pieces that still contain a pin.
/// </summary>
public sealed class BreakableSprite : Renderer
{
    /// <summary>The shape in local space; several polygons are merged where they overlap.</summary>
    [Authored("The shape: polygons with holes in local units")]
    public List<Polygon> polygons = new();
    [Authored("What it is made of: its look and how it breaks")]
    public BreakableMaterial material = BreakableMaterial.Wood;
    /// <summary>Fill colour; fully transparent means the material's own colour.</summary>
    [Authored("Fill colour; clear takes the material's")]
    public Color fillColor = Color.Clear;
    /// <summary>Outline colour; fully transparent means a deeper shade of the fill.</summary>
    [Authored("Outline colour; clear takes one from the fill")]
    public Color outlineColor = Color.Clear;
    /// <summary>Outline width in world units (0 for none).</summary>
    [Authored("Width of the outline in world units", Min = 0)]
    public float outlineWidth = 0.03f;
    /// <summary>Points in local space where the sprite is fixed to the world.</summary>
    [Authored("Local points held to the world; a cut-off piece holding none falls")]
    public List<Vector2> pins = new();
    /// <summary>Pieces smaller than this (units²) crumble away instead of staying as bodies.</summary>
    [Authored("Pieces smaller than this area vanish after a cut", Min = 0)]
    public float minPieceArea = 0.012f;
    /// <summary>Width of the band along a fresh cut that takes the cut's colour (0 for none).</summary>
    [Authored("Width of the lighter rim drawn along cut edges", Min = 0)]
    public float cutRimWidth = 0.035f;
    [Authored("Density of the pieces' colliders", Min = 0)]
    public float density = 1f;
    [Authored("Friction of the pieces' colliders", Min = 0, Max = 10)]
    public float friction = 0.6f;
    [Authored("Bounciness of the pieces' colliders", Min = 0, Max = 1)]
    public float bounciness = 0.05f;
    /// <summary>Paint left by cuts, in local space; clipped to the shape when drawn.</summary>
    public List<SliceMark> marks = new();

    /// <summary>The colliders this sprite made for its convex parts (remapped in copies, rebuilt on wake).</summary>
    internal List<PolygonCollider2D> partColliders = new();

    [NonSerialized] private BreakableMesh? _mesh;
    [NonSerialized] private Rect _localBounds;
    [NonSerialized] private bool _boundsValid;
    [NonSerialized] private Rigidbody2D? _body;
    [NonSerialized] private bool _registered;
    /// <summary>The rope this is a link (or a piece of a link) of; it draws the link, and hears of its cuts.</summary>
    [NonSerialized] internal RopeChain? rope;
    /// <summary>Parts already decomposed by the cut that made this piece, used once on wake.</summary>
    [NonSerialized] internal List<Vector2[]>? prebuiltParts;

    /// <summary>The body carrying the colliders.</summary>
    public Rigidbody2D? body => _body;

    /// <summary>Whether some pin holds this sprite in place.</summary>
    public bool isPinned => pins.Count > 0;

    /// <summary>Area of the shape in local units².</summary>
    public float area { get { float a = 0; foreach (var p in polygons) a += p.Area; return a; } }

    /// <summary>The fill actually drawn (the material's when none is set).</summary>
    public Color effectiveFill => fillColor.A > 0 ? fillColor : BreakableLook.DefaultFill(material);

    public Color effectiveOutline => outlineColor.A > 0 ? outlineColor : BreakableLook.DefaultOutline(material, effectiveFill);

    /// <summary>Local bounds of the shape.</summary>
    public Rect localBounds
    {
        get
        {
            if (!_boundsValid) { _localBounds = BreakableMesh.Union(polygons.Select(p => p.Bounds)); _boundsValid = true; }
            return _localBounds;
        }
    }

    protected override void Awake()
    {
        if (polygons.Count > 1) polygons = SliceGeometry.Union(polygons);
        _body = GetComponent<Rigidbody2D>() ?? gameObject.AddComponent<Rigidbody2D>();
        if (isPinned) _body.bodyType = RigidbodyType2D.Static;
        // Pieces weigh what their share of the shape weighs.
        _body.useAutoMass = true;
        if (prebuiltParts != null) { SetColliders(prebuiltParts); prebuiltParts = null; }
        else
        {
            var parts = new ConvexDecomposition();
            foreach (var p in polygons) ConvexDecomposer.Shared.Decompose(p, parts);
            SetColliders(parts.Parts);
        }
        Invalidate();
    }

    protected override void OnEnable()
    {
        var h = host;
        if (h == null || _registered) return;
        h.GetOrAddService(static host =>
        {
            // The first breakable of the host: the cuts' debris pool is made now, with the level, not by the first cut.
            Debris.Prepare(host);
            return new BreakableRegistry();
        }).Add(this);
        _registered = true;
    }

    protected override void OnDisable()
    {
        if (!_registered) return;
        host?.GetService<BreakableRegistry>()?.Remove(this);
        _registered = false;
    }

    /// <summary>Replaces the shape and its colliders (the parts must come from that shape).</summary>
    internal void SetShape(List<Polygon> shape, List<Vector2[]> parts)
    {
        polygons = shape;
        SetColliders(parts);
        Invalidate();
    }

    /// <summary>Adds paint in local space; it shows where it overlaps the shape.</summary>
    public void AddMark(SliceMark mark)
    {
        marks.Add(mark);
        _mesh = null;
    }

    /// <summary>Drops the cached drawing after the shape, the look or the marks changed.</summary>
    public void Invalidate()
    {
        _mesh = null;
        _boundsValid = false;
    }

    private void SetColliders(List<Vector2[]> parts)
    {
        // Reuse what exists; drop the rest. Copies of a live breakable arrive with copied colliders in the list.
        int i = 0;
        for (; i < parts.Count; i++)
        {
            if (i < partColliders.Count && partColliders[i] != null)
            {
                var c = partColliders[i];
                c.density = density;
                c.friction = friction;
                c.bounciness = bounciness;
                c.points = parts[i];
                continue;
            }
            // Set up before it joins the object, so its shape is built once.
            var fresh = new PolygonCollider2D { density = density, friction = friction, bounciness = bounciness, points = parts[i] };
            gameObject.AddComponent(fresh);
            if (i < partColliders.Count) partColliders[i] = fresh; else partColliders.Add(fresh);
        }
        for (int k = partColliders.Count - 1; k >= i; k--)
        {
            if (partColliders[k] != null) DestroyImmediate(partColliders[k]);
            partColliders.RemoveAt(k);
        }
    }

    /// <summary>The sprite's bounds in world space.</summary>
    public Rect worldBounds
    {
        get
        {
            var b = localBounds;
            var m = transform.LocalToWorld;
            var p0 = Vector2.Transform(b.Min, m); var p1 = Vector2.Transform(new Vector2(b.XMax, b.YMin), m);
            var p2 = Vector2.Transform(b.Max, m); var p3 = Vector2.Transform(new Vector2(b.XMin, b.YMax), m);
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3)), Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3)));
        }
    }

    /// <summary>The cached drawing, built on first use after a change.</summary>
    public BreakableMesh mesh
    {
        get
        {
            if (_mesh != null) return _mesh;
            MeshBuilds++;
            return _mesh = BreakableMesh.Build(polygons, material, effectiveFill, marks);
        }
    }

    /// <summary>How many times this shape's drawing was built: once, and again only when the shape changes.</summary>
    internal int MeshBuilds { get; private set; }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        if (polygons.Count == 0) return;
        if (!worldBounds.Overlaps(Inflated(cam.worldBounds, 0.5f))) return;
        var m = LocalToSurface(ctx, cam);
        var backend = ctx.Backend;
        var mesh = this.mesh;
        if (backend is IPreparedTriangles prepared && PreparedTriangles.IsSimilarity(m, out float scale))
        {
            // The fill, the pattern and the outline tessellated once (feathered edges and all) and kept until the
            // shape, its colours or the zoom change: each frame only moves the vertices.
            long key = LayerKey.Add(LayerKey.Add(LayerKey.Add(LayerKey.Seed, color), effectiveOutline), outlineWidth);
            key = LayerKey.Add(key, (long)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mesh));
            _prepared ??= new PreparedTriangles();
            if (!_prepared.Fits(scale, key)) BuildPrepared(mesh, scale, key);
            if (_prepared.DrawTo(prepared, m)) return;
        }
        var pts = ScratchPoints();
        foreach (var layer in mesh.Layers)
        {
            pts.Clear();
            pts.AddRange(layer.Points);
            TransformAll(pts, m);
            backend.FillTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pts), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(layer.Indices), layer.Color * color);
        }
        if (outlineWidth <= 0f) return;
        float width = MathF.Max(1f, outlineWidth * PixelScale(m));
        var outline = effectiveOutline * color;
        foreach (var ring in mesh.Outlines)
        {
            pts.Clear();
            pts.AddRange(ring);
            TransformAll(pts, m);
            backend.DrawPolyline(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pts), closed: true, width, outline);
        }
    }

    [NonSerialized] private PreparedTriangles? _prepared; // a copy starts without one and builds its own

    /// <summary>How many times this shape's tessellation for the window's backend was built (tests).</summary>
    internal int TessellationBuilds => _prepared?.Builds ?? 0;

    private void BuildPrepared(BreakableMesh mesh, float scale, long key)
    {
        var t = _prepared!.Begin(scale);
        // The same width as a stroke drawn in surface pixels: at least one pixel.
        float width = MathF.Max(1f, outlineWidth * scale);
        var outline = effectiveOutline * color;
        // An opaque outline at least two feathers wide covers the fill's feathered edge: the fill goes without it.
        bool edgeCovered = outlineWidth > 0f && outline.A >= 1f && width >= 2f * t.Feather;
        for (int i = 0; i < mesh.Layers.Count; i++)
        {
            var layer = mesh.Layers[i];
            t.FillTriangles(PreparedTriangles.Scaled(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(layer.Points), scale), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(layer.Indices), layer.Color * color,
                feathered: !(edgeCovered && i == 0 && mesh.FirstLayerIsFill));
        }
        if (outlineWidth > 0f)
        {
            foreach (var ring in mesh.Outlines) t.Stroke(PreparedTriangles.Scaled(ring, scale), closed: true, width, outline);
        }
        _prepared!.End(t, scale, key);
    }

    private static Rect Inflated(Rect r, float d) => new(r.X - d, r.Y - d, r.Width + 2 * d, r.Height + 2 * d);

    /// <summary>Copies the look and physical settings onto a new piece.</summary>
    internal void CopySettingsTo(BreakableSprite piece)
    {
        piece.material = material;
        piece.fillColor = fillColor;
        piece.outlineColor = outlineColor;
        piece.outlineWidth = outlineWidth;
        piece.minPieceArea = minPieceArea;
        piece.cutRimWidth = cutRimWidth;
        piece.density = density;
        piece.friction = friction;
        piece.bounciness = bounciness;
        piece.sortingOrder = sortingOrder;
        piece.color = color;
        piece.visible = visible;
        piece.rope = rope;
    }

    /// <summary>
    /// A rope's look and weight for a strip of <paramref name="width"/>, without its shape: ropes made here and the
    /// ropes of level files share these. On a rope up to 0.1 wide a piece shorter than 0.12 crumbles away.
    /// </summary>
    public static BreakableSprite RopeSettings(float width) => new()
    {
        material = BreakableMaterial.Rope,
        outlineWidth = 0.018f,
        minPieceArea = MathF.Min(0.012f, width * 0.12f),
        density = 0.1f,
    };

    /// <summary>
    /// Builds a rope of <paramref name="width"/> hanging from a hook at <paramref name="top"/> to a knot at
    /// <paramref name="bottom"/> on <paramref name="held"/> when given (see <see cref="RopeChain"/>): a chain of short
    /// links made when it wakes. Cut it and the part below the cut falls with whatever it holds.
    /// </summary>
    public static RopeChain CreateRope(string name, Vector2 top, Vector2 bottom, float width, Rigidbody2D? held, Transform? parent = null, int layer = 0)
    {
        var go = new GameObject(name, parent);
        go.SetActive(false);
        go.layer = layer;
        float length = Vector2.Distance(top, bottom);
        go.transform.position = top;
        // The rope runs down its local -y axis.
        var down = length > 0 ? (bottom - top) / length : -Vector2.UnitY;
        go.transform.rotation = MathF.Atan2(down.Y, down.X) * Mathf.Rad2Deg + 90f;
        var rope = go.AddComponent(new RopeChain { length = length, width = width, held = held }) as RopeChain;
        go.SetActive(true);
        return rope!;
    }
}
