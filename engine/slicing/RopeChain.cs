using System.Numerics;

namespace Flushline.Engine.Slicing;

/// <summary>
/// A rope hung from a hook at its object's origin, running <see cref="length"/> down the object's local -y axis to
/// a knot on <see cref="held"/> (or to a free end). When it wakes it becomes a chain of short links, each a rope
/// breakable on its own body, hinged to the next, the top one to the world at the hook and the bottom one to the
/// held body: it sags, swings and drapes, and a swipe cuts the links it crosses like any breakable. While the rope
/// is whole a slack-rope joint from the hook to the knot carries the load (a chain of links a hundred times lighter
/// than its load would stretch); the first cut of any link drops it, and the held body falls with the part of the
/// rope below the cut while the part above dangles from the hook. The links are named as the rope is and draw
/// nothing themselves: this renderer draws every link and piece of the rope as one continuous strand.
/// </summary>
public sealed class RopeChain : Renderer
{
    /// <summary>From the hook to the knot, in world units.</summary>
    [Authored("Length from the hook at the object's origin down its local -y axis to the knot", Min = 0)]
    public float length = 1f;
    [Authored("Thickness of the rope", Min = 0)]
    public float width = 0.1f;
    /// <summary>The body the lower end is tied to; null leaves that end free.</summary>
    [Authored("The body the rope's lower end is tied to; none leaves that end free")]
    public Rigidbody2D? held;
    /// <summary>Pull in newtons at which the knot on the held body gives.</summary>
    [Authored("Pull at which the knot on the held body gives (unset, it never gives)", Min = 0, Max = 1e6)]
    public float knotHold = float.PositiveInfinity;
    /// <summary>Length of one link (the rope takes the nearest whole number of them).</summary>
    [Authored("Length of one link of the chain the rope is made of", Min = 0.05, Max = 10)]
    public float linkLength = 0.3f;

    /// <summary>
    /// How much of their weight the links carry while the rope is whole. A chain pulled straight between its hook and
    /// a load would have to stretch its hinges to hang under its full weight, and would spring back when cut; a
    /// whole rope's links weigh this much, a cut one's all of it.
    /// </summary>
    public const float WholeGravity = 0.2f;

    /// <summary>Damping of the links' swing, so a cut end settles within a few seconds.</summary>
    public const float LinkLinearDamping = 0.15f, LinkAngularDamping = 0.6f;

    private struct Link
    {
        public BreakableSprite Sprite;
        /// <summary>Distance along the rope from the hook to the link's origin (its pieces share it).</summary>
        public float From;
        /// <summary>The link's own stretch of rope below its origin.</summary>
        public float Span;
    }

    [NonSerialized] private List<Link> _links = new(); // a copy starts without one and builds its own
    [NonSerialized] private DistanceJoint2D? _carrier;
    [NonSerialized] private HingeJoint2D? _knot;
    [NonSerialized] private bool _built;

    /// <summary>Whether the rope is still whole: nothing cut it and its knot holds.</summary>
    public bool isWhole => _carrier != null && !_carrier.IsDestroyed;

    /// <summary>The live links and pieces of the rope, top first as far as the cuts leave an order.</summary>
    public IEnumerable<BreakableSprite> links
    {
        get { if (_links != null) foreach (var l in _links) if (Alive(l.Sprite)) yield return l.Sprite; }
    }

    /// <summary>The hinge that ties the rope to <see cref="held"/> (null without one, or once it gave).</summary>
    public HingeJoint2D? knot => _knot != null && !_knot.IsDestroyed ? _knot : null;

    /// <summary>The number of links a rope of <paramref name="length"/> is made of.</summary>
    public static int LinkCount(float length, float linkLength) => Math.Max(1, (int)MathF.Round(MathF.Max(0.01f, length) / MathF.Max(0.05f, linkLength)));

    protected override void Awake()
    {
        if (_built) return;
        _built = true;
        _links ??= new();
        float len = MathF.Max(0.01f, length);
        int n = LinkCount(len, linkLength);
        float span = len / n, hw = MathF.Max(0.005f, width * 0.5f);
        var top = transform.position;
        var down = -transform.up;
        float turn = transform.rotation;
        Rigidbody2D? above = null;
        for (int k = 0; k < n; k++)
        {
            var go = new GameObject(Name, transform.parent) { layer = gameObject.layer };
            go.tag = gameObject.tag;
            go.transform.position = top + down * (k * span);
            go.transform.rotation = turn;
            go.transform.Depth = transform.Depth;
            go.AddComponent(new Rigidbody2D { linearDamping = LinkLinearDamping, angularDamping = LinkAngularDamping, gravityScale = held != null ? WholeGravity : 1f });
            var sprite = BreakableSprite.RopeSettings(width);
            // Each link reaches a half-width past both of its hinges, so the rope has no gap where it bends.
            sprite.polygons.Add(new Polygon([new(-hw, -span - hw), new(hw, -span - hw), new(hw, hw), new(-hw, hw)]));
            sprite.sortingOrder = sortingOrder;
            sprite.visible = false;
            sprite.rope = this;
            go.AddComponent(sprite);
            var hinge = new HingeJoint2D { connectedBody = above, enableCollision = false };
            hinge.connectedAnchor = above != null ? new Vector2(0, -span) : top;
            go.AddComponent(hinge);
            _links.Add(new Link { Sprite = sprite, From = k * span, Span = span });
            above = sprite.body;
        }
        if (held == null || held.IsDestroyed) return;
        var knotAt = top + down * len;
        var last = _links[^1].Sprite.gameObject;
        var tie = new HingeJoint2D { connectedBody = held, anchor = new Vector2(0, -span), enableCollision = false, breakForce = knotHold };
        tie.connectedAnchor = held.transform.InverseTransformPoint(knotAt);
        _knot = (HingeJoint2D)last.AddComponent(tie);
        // The hook holds the load until the rope is cut; a knot that gives lets go of it too.
        var body = GetComponent<Rigidbody2D>() ?? gameObject.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Static;
        var carrier = new DistanceJoint2D { connectedBody = held, maxDistanceOnly = true, distance = len, breakForce = knotHold };
        carrier.connectedAnchor = held.transform.InverseTransformPoint(knotAt);
        _carrier = (DistanceJoint2D)gameObject.AddComponent(carrier);
    }

    /// <summary>
    /// Speed (units/s) the blade gives the cut ends along its stroke: it drags the fibres with it, so the ends whip
    /// aside instead of balancing on their hinges (a short end on a crate would stand up on it like a stick).
    /// </summary>
    public const float BladeDrag = 0.8f;

    /// <summary>
    /// The slicer cut <paramref name="link"/> into itself (when it survived) and <paramref name="pieces"/>, the blade
    /// moving along <paramref name="blade"/>.
    /// </summary>
    internal void LinkCut(BreakableSprite link, List<BreakableSprite> pieces, Vector2 blade)
    {
        if (_links == null) return;
        int at = -1;
        for (int i = 0; i < _links.Count; i++) if (_links[i].Sprite == link) { at = i; break; }
        if (at >= 0)
        {
            var source = _links[at];
            for (int i = 0; i < pieces.Count; i++) _links.Insert(at + 1 + i, new Link { Sprite = pieces[i], From = source.From, Span = source.Span });
            // The cut ends: the link's pieces and its neighbours (the ends when the link crumbled away whole).
            var push = blade.LengthSquared() > 1e-8f ? Vector2.Normalize(blade) * BladeDrag : Vector2.Zero;
            for (int i = Math.Max(0, at - 1), end = Math.Min(_links.Count - 1, at + pieces.Count + 1); i <= end; i++)
                if (Alive(_links[i].Sprite) && _links[i].Sprite.body is { bodyType: RigidbodyType2D.Dynamic } b) b.velocity += push;
        }
        for (int i = _links.Count - 1; i >= 0; i--) if (!Alive(_links[i].Sprite)) _links.RemoveAt(i);
        DropCarrier();
    }

    protected override void OnJointBreak2D(Joint2D joint)
    {
        if (joint != _carrier) return;
        DropCarrier();
        // The knot gave: the rope comes away from what it held.
        if (knot is { } k) { DestroyImmediate(k); _knot = null; }
    }

    private void DropCarrier()
    {
        if (_carrier == null) return;
        if (!_carrier.IsDestroyed) DestroyImmediate(_carrier);
        _carrier = null;
        foreach (var l in _links) if (Alive(l.Sprite) && l.Sprite.body is { } b) b.gravityScale = 1f;
    }

    private static bool Alive(BreakableSprite? s) => s != null && !s.IsDestroyed && !s.DestroyPending && !s.gameObject.DestroyPending && s.polygons.Count > 0;

    public override void Draw(RenderContext ctx, Camera cam)
    {
        if (_links == null || _links.Count == 0) return;
        var toSurface = cam.WorldToSurface(ctx);
        float ppu = PixelScale(toSurface);
        if (!(ppu > 0f)) return;
        var look = _links[0].Sprite;
        var fill = BreakableLook.DefaultFill(BreakableMaterial.Rope) * color;
        var outline = BreakableLook.DefaultOutline(BreakableMaterial.Rope, BreakableLook.DefaultFill(BreakableMaterial.Rope)) * color;
        var strand = BreakableLook.Shade(BreakableLook.DefaultFill(BreakableMaterial.Rope), 0.78f) * color;
        float hw = MathF.Max(0.005f, width * 0.5f);
        float inner = MathF.Max(1f, width * ppu);
        float edge = MathF.Max(1f, (look?.outlineWidth ?? 0.018f) * ppu);
        var backend = ctx.Backend;
        int runs = TraceRuns(toSurface, hw);
        var line = _line.AsSpan();
        // Each connected run is one line through its links' centre lines, outline first, then the fill over it.
        for (int pass = 0; pass < 2; pass++)
        {
            float w = pass == 0 ? inner + 2f * edge : inner;
            var c = pass == 0 ? outline : fill;
            for (int r = 0; r < runs; r++)
            {
                var pts = line[_runStart[r].._runStart[r + 1]];
                // A run shorter than a pixel is a dot.
                if (pts.Length == 2 && Vector2.DistanceSquared(pts[0], pts[1]) <= 0.25f) backend.FillCircle(pts[0], w * 0.5f, c);
                else backend.DrawPolyline(pts, false, w, c);
            }
        }
        // The twist: slanted strands every pitch along the rope, each link drawing those of its own stretch.
        const float pitch = 0.125f;
        float strandWidth = MathF.Max(1f, 0.035f * ppu);
        // Squared ends reaching as far out as round ones would on average (a quarter circle's worth of a half-width).
        float reach = strandWidth * 0.5f * (MathF.PI / 4f);
        foreach (var l in _links)
        {
            if (!Alive(l.Sprite) || !l.Sprite.isActiveAndEnabled) continue;
            var bounds = l.Sprite.localBounds;
            float yTop = MathF.Min(0f, bounds.YMax - hw * 0.6f), yBottom = MathF.Max(-l.Span, bounds.YMin + hw * 0.6f);
            if (yBottom >= yTop) continue;
            var m = l.Sprite.transform.LocalToWorld * toSurface;
            // Strand k sits at distance k * pitch from the hook: local y = From - k * pitch.
            int k0 = (int)MathF.Ceiling((l.From - yTop) / pitch), k1 = (int)MathF.Floor((l.From - yBottom) / pitch);
            for (int k = k0; k <= k1; k++)
            {
                float y = l.From - k * pitch;
                var p = Vector2.Transform(new Vector2(-hw * 0.7f, y - hw * 0.55f), m);
                var q = Vector2.Transform(new Vector2(hw * 0.7f, y + hw * 0.55f), m);
                var d = q - p;
                float len = d.Length();
                if (!(len > 1e-3f)) continue;
                var along = d / len;
                backend.DrawSquareLine(p - along * reach, q + along * reach, strandWidth, strand);
            }
        }
    }

    // Per-frame buffers of the runs, kept between frames so drawing allocates nothing.
    [NonSerialized] private Vector2[] _line = new Vector2[32];
    [NonSerialized] private int[] _runStart = new int[8];
    [NonSerialized] private int[] _above = new int[16], _below = new int[16];
    [NonSerialized] private List<HingeJoint2D> _hinges = new();

    /// <summary>
    /// Splits the drawn links into runs still hinged together, each from its top link down (the part on the hook,
    /// each cut-off part, each loose crumb), and puts each run's centre line in surface pixels into
    /// <see cref="_line"/>: the top link's upper end, the points where links meet, the bottom link's lower end.
    /// Returns the number of runs; run r's points are <see cref="_runStart"/>[r] up to [r + 1].
    /// </summary>
    private int TraceRuns(Matrix3x2 toSurface, float hw)
    {
        _line ??= new Vector2[32]; _runStart ??= new int[8]; _above ??= new int[16]; _below ??= new int[16]; _hinges ??= new();
        int n = _links.Count;
        if (_above.Length < n) { _above = new int[n * 2]; _below = new int[n * 2]; }
        if (_line.Length < n * 2) _line = new Vector2[n * 4];
        if (_runStart.Length < n + 1) _runStart = new int[n * 2 + 1];
        for (int i = 0; i < n; i++) { _above[i] = -1; _below[i] = -1; }
        for (int i = 0; i < n; i++)
        {
            var s = _links[i].Sprite;
            if (!Drawn(s)) continue;
            s.gameObject.GetComponents(_hinges);
            foreach (var h in _hinges)
            {
                if (!h.isActive || h.connectedBody is not { } to) continue;
                // The link it hangs from is nearly always the one before it in the list.
                int j = -1;
                for (int d = 1; d <= n && j < 0; d++)
                {
                    if (i - d >= 0 && _links[i - d].Sprite.body == to) j = i - d;
                    else if (i + d < n && _links[i + d].Sprite.body == to) j = i + d;
                    else if (i - d < 0 && i + d >= n) break;
                }
                if (j < 0 || !Drawn(_links[j].Sprite) || _below[j] >= 0) continue;
                _above[i] = j; _below[j] = i;
                break;
            }
        }
        _hinges.Clear();
        int runs = 0, w = 0;
        for (int i = 0; i < n; i++)
        {
            if (_above[i] >= 0 || !Drawn(_links[i].Sprite)) continue;
            _runStart[runs++] = w;
            // At most n links per run, so even a hinge loop ends.
            for (int k = i, steps = 0; k >= 0 && steps < n; k = _below[k], steps++)
            {
                var s = _links[k].Sprite;
                Axis(s, hw, out var a, out var b);
                var m = s.transform.LocalToWorld * toSurface;
                var sa = Vector2.Transform(a, m);
                // Where two links meet, halfway between the upper one's end and the lower one's start.
                if (steps == 0) _line[w++] = sa;
                else _line[w - 1] = (_line[w - 1] + sa) * 0.5f;
                _line[w++] = Vector2.Transform(b, m);
            }
        }
        _runStart[runs] = w;
        return runs;
    }

    private static bool Drawn(BreakableSprite s) => Alive(s) && s.isActiveAndEnabled;

    /// <summary>The centre line of a link or piece in its local space: its length less a half-width at each end.</summary>
    private static void Axis(BreakableSprite s, float hw, out Vector2 a, out Vector2 b)
    {
        var r = s.localBounds;
        float top = r.YMax - hw, bottom = r.YMin + hw;
        if (bottom > top) top = bottom = (r.YMax + r.YMin) * 0.5f;
        a = new Vector2(0, top);
        b = new Vector2(0, bottom);
    }
}
