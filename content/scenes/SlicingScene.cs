using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Slicing;

namespace Flushline.Content;

/// <summary>
/// The slicing kit's playground: a stone wall, a plank on two ropes, a stack of crates and ice, and a beam pinned to
/// the right edge. Swipe with the mouse to slice; R rebuilds the set, M switches between cutting and marking.
/// </summary>
public static class SlicingScene
{
    /// <summary>Layer of the things a swipe slices (the game's own).</summary>
    public const int BreakableLayer = Flushline.Game.Layers.Breakable;
    /// <summary>Layer of the ground, which swipes leave alone.</summary>
    public const int GroundLayer = Flushline.Game.Layers.Ground;

    public static readonly Color Sky = Color.Hex("#A8DDF7");
    public static readonly Color Ink = Color.Hex("#2F3A4A");

    [NamedScene("slicing", "breakable sprites: a wall, a plank on two ropes, a stack and a pinned beam; swipe to slice")]
    public static void Build(Scene scene)
    {
        Flushline.Game.Layers.Configure(scene.Host);

        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = Sky;
        camObj.AddComponent<FitWidth>();

        BuildBackdrop();
        new GameObject("Caption").AddComponent<DemoCaption>().text = "Swipe to slice  ·  R rebuilds  ·  M marks";
        var swiper = new GameObject("Swiper").AddComponent<SliceSwiper>();
        swiper.sliceMask = 1 << BreakableLayer;
        BuildSet();
    }

    /// <summary>Builds the sliceable set under one root, so that it can be thrown away and built again.</summary>
    public static GameObject BuildSet()
    {
        var root = new GameObject("Slicing Set");

        // Ground: a grassy strip pinned in place, on a layer swipes ignore.
        var ground = Breakable("Ground", root.transform, GroundLayer, Vector2.Zero, BreakableMaterial.Plain,
            Polygon.Rectangle(new Vector2(0, -8.7f), new Vector2(12f, 2f)));
        ground.fillColor = Color.Hex("#8CCB6A");
        ground.outlineColor = Color.Hex("#5E9A47");
        ground.outlineWidth = 0.06f;
        ground.pins.Add(new Vector2(0, -9.2f));
        ground.friction = 0.8f;
        Wake(ground);

        // Stone wall on the left, pinned along its base.
        var wall = Breakable("Wall", root.transform, BreakableLayer, new Vector2(-3.9f, -5.35f), BreakableMaterial.Stone,
            Polygon.Rectangle(Vector2.Zero, new Vector2(1.5f, 4.5f)));
        for (float x = -0.6f; x <= 0.61f; x += 0.3f) wall.pins.Add(new Vector2(x, -2.2f));
        Wake(wall);

        // A plank hanging on two ropes, with an ice block riding on it.
        var plank = Breakable("Plank", root.transform, BreakableLayer, new Vector2(0.4f, 3.6f), BreakableMaterial.Wood,
            RoundedBox(new Vector2(3.6f, 0.34f), 0.08f));
        Wake(plank);
        var anchorY = 7.6f;
        foreach (var x in new[] { -0.9f, 1.7f })
        {
            Bolt(root.transform, new Vector2(x, anchorY));
            var rope = BreakableSprite.CreateRope("Rope", new Vector2(x, anchorY), new Vector2(x, 3.6f + 0.12f), 0.09f, plank.body, root.transform, BreakableLayer);
            rope.sortingOrder = -1;
        }
        var ice = Breakable("Ice", root.transform, BreakableLayer, new Vector2(0.9f, 4.25f), BreakableMaterial.Ice,
            RoundedBox(new Vector2(0.9f, 0.9f), 0.1f));
        Wake(ice);

        // A beam sticking out of the right edge, pinned where it enters the edge, with a stone weight on its tip.
        var beam = Breakable("Beam", root.transform, BreakableLayer, new Vector2(3.55f, 0.2f), BreakableMaterial.Wood,
            RoundedBox(new Vector2(3.9f, 0.36f), 0.06f));
        beam.fillColor = Color.Hex("#C98B54");
        beam.pins.Add(new Vector2(1.8f, 0f));
        Wake(beam);
        Bolt(root.transform, new Vector2(5.35f, 0.2f));
        var weight = Breakable("Weight", root.transform, BreakableLayer, new Vector2(2.25f, 0.78f), BreakableMaterial.Stone,
            RoundedBox(new Vector2(0.8f, 0.8f), 0.08f));
        Wake(weight);

        // A stack of crates and ice on the ground to the right.
        float groundTop = -7.7f;
        var rows = new[] { (n: 3, w: 0.95f, h: 0.8f), (n: 2, w: 0.95f, h: 0.8f), (n: 1, w: 1.2f, h: 0.6f) };
        float y = groundTop;
        int k = 0;
        foreach (var (n, w, h) in rows)
        {
            float x0 = 3.05f - (n - 1) * (w + 0.02f) * 0.5f;
            for (int i = 0; i < n; i++, k++)
            {
                var mat = k % 3 == 2 ? BreakableMaterial.Ice : BreakableMaterial.Wood;
                var box = Breakable("Crate", root.transform, BreakableLayer, new Vector2(x0 + i * (w + 0.02f), y + h * 0.5f + 0.005f), mat,
                    mat == BreakableMaterial.Ice ? RoundedBox(new Vector2(w, h), 0.1f) : Crate(new Vector2(w, h)));
                Wake(box);
            }
            y += h + 0.01f;
        }

        // A round stone between the wall and the stack, to roll into whatever falls.
        var boulder = Breakable("Boulder", root.transform, BreakableLayer, new Vector2(-0.6f, groundTop + 0.55f), BreakableMaterial.Stone,
            Polygon.Circle(Vector2.Zero, 0.55f, 32));
        Wake(boulder);
        return root;
    }

    private static BreakableSprite Breakable(string name, Transform parent, int layer, Vector2 position, BreakableMaterial material, Polygon shape)
    {
        var go = new GameObject(name, parent);
        go.layer = layer;
        go.SetActive(false); // woken once its settings are in
        go.transform.position = position;
        var b = go.AddComponent<BreakableSprite>();
        b.material = material;
        b.polygons.Add(shape);
        return b;
    }

    private static void Wake(BreakableSprite b) => b.gameObject.SetActive(true);

    private static void Bolt(Transform parent, Vector2 at)
    {
        var go = new GameObject("Bolt", parent);
        go.transform.position = at;
        var c = go.AddComponent<CircleRenderer>();
        c.radius = 0.12f;
        c.fillColor = Color.Hex("#6D7B8D");
        c.outlineColor = Ink;
        c.outlineWidth = 0.035f;
        c.sortingOrder = 5;
    }

    private static Polygon RoundedBox(Vector2 size, float r)
    {
        var pts = new List<Vector2>();
        var h = size * 0.5f;
        var corners = new[] { new Vector2(h.X - r, -h.Y + r), new Vector2(h.X - r, h.Y - r), new Vector2(-h.X + r, h.Y - r), new Vector2(-h.X + r, -h.Y + r) };
        for (int c = 0; c < 4; c++)
            for (int i = 0; i <= 3; i++)
            {
                float a = (c - 1) * MathF.PI / 2 + i * MathF.PI / 6;
                pts.Add(corners[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        return new Polygon(pts.ToArray());
    }

    /// <summary>A crate: a rounded box with a window through it, so cuts meet a hole.</summary>
    private static Polygon Crate(Vector2 size)
    {
        var outer = RoundedBox(size, 0.08f).outer;
        var window = RoundedBox(size * 0.42f, 0.05f).outer;
        return new Polygon(outer, PolygonMath.Oriented(window, ccw: false));
    }

    private static void BuildBackdrop()
    {
        var hills = new GameObject("Hills");
        var far = hills.AddComponent<PolygonRenderer>();
        far.points = HillLine(-4.6f, 0.9f, 0.55f, 1.3f);
        far.fillColor = Color.Hex("#C5E8C0");
        far.outlineWidth = 0f;
        far.sortingOrder = -20;
        var near = new GameObject("Near Hills").AddComponent<PolygonRenderer>();
        near.points = HillLine(-6.2f, 0.7f, 0.8f, 0.4f);
        near.fillColor = Color.Hex("#A9DB9C");
        near.outlineWidth = 0f;
        near.sortingOrder = -19;
        foreach (var (x, y, s) in new[] { (-3.2f, 8.2f, 1f), (2.9f, 6.4f, 0.8f), (-0.2f, -1.2f, 0.7f) }) Cloud(new Vector2(x, y), s);
    }

    private static Vector2[] HillLine(float baseY, float amp, float freq, float phase)
    {
        var pts = new List<Vector2> { new(-6f, -10f), new(6f, -10f) };
        for (float x = 6f; x >= -6f; x -= 0.4f) pts.Add(new Vector2(x, baseY + amp * MathF.Sin(x * freq + phase) + 0.3f * MathF.Sin(x * 2.1f * freq)));
        return pts.ToArray();
    }

    private static void Cloud(Vector2 at, float s)
    {
        var go = new GameObject("Cloud");
        go.transform.position = at;
        go.transform.localScale = new Vector2(s);
        foreach (var (dx, dy, r) in new[] { (-0.55f, 0f, 0.38f), (0f, 0.18f, 0.5f), (0.55f, 0f, 0.36f), (0f, -0.12f, 0.4f) })
        {
            var puff = new GameObject("Puff", go.transform);
            puff.transform.localPosition = new Vector2(dx, dy);
            var c = puff.AddComponent<CircleRenderer>();
            c.radius = r;
            c.fillColor = new Color(1f, 1f, 1f, 0.92f);
            c.outlineWidth = 0f;
            c.sortingOrder = -25;
        }
    }
}

/// <summary>
/// Turns mouse swipes into slices: the line shows while the swipe is long enough to cut, and the release slices
/// every breakable on <see cref="sliceMask"/>. R rebuilds the set; M switches between cutting and marking.
/// </summary>
public sealed class SliceSwiper : Component
{
    public int sliceMask = ~0;
    public float thickness = 0.1f;
    public float minCut = 0.05f;
    public PaintMode mode = PaintMode.Cut;
    public Color cutColor = Color.White;
    public Color markColor = Color.Hex("#FF7043");

    private LineDrawer _line = null!;
    private Vector2 _start, _end;
    private bool _sliding;

    /// <summary>What the last swipe did.</summary>
    public SliceResult lastResult { get; private set; }

    protected override void Awake()
    {
        _line = gameObject.AddComponent<LineDrawer>();
        _line.width = thickness;
        _line.lineColor = new Color(1f, 1f, 1f, 0.9f);
        _line.sortingOrder = 50;
        _line.visible = false;
    }

    protected override void Update()
    {
        var h = host!;
        if (h.Input.GetKeyDown(Key.R))
        {
            var old = h.Scenes.ActiveScene?.Roots.FirstOrDefault(r => r.Name == "Slicing Set");
            if (old != null) DestroyImmediate(old);
            SlicingScene.BuildSet();
        }
        if (h.Input.GetKeyDown(Key.M)) mode = mode == PaintMode.Cut ? PaintMode.Mark : PaintMode.Cut;

        var cam = Camera.main;
        if (cam == null) return;
        var p = cam.ScreenToWorldPoint(Input.mousePosition);
        if (Input.GetMouseButtonDown(0)) { _start = p; _sliding = true; }
        if (!_sliding) return;
        if (Input.GetMouseButton(0) || Input.GetMouseButtonDown(0))
        {
            _end = p;
            _line.SetPositions(_start, _end);
            _line.lineColor = mode == PaintMode.Cut ? new Color(1f, 1f, 1f, 0.9f) : markColor;
            _line.visible = Vector2.Distance(_start, _end) >= minCut;
        }
        if (Input.GetMouseButtonUp(0))
        {
            _sliding = false;
            _line.visible = false;
            if (Vector2.Distance(_start, _end) >= minCut)
                lastResult = SpriteSlicer.Slice(mode, _start, _end, thickness, (TextureHandle)null, mode == PaintMode.Cut ? cutColor : markColor, sliceMask);
        }
    }
}
