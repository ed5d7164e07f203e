using System.Numerics;
using Flushline.Engine;

namespace Flushline.Content;

/// <summary>
/// A showcase of the world drawing, the physics and the pointer: shapes rain down, bounce and pile up on a floor;
/// a line drawn with the pointer becomes a plank they land on.
/// </summary>
public static class DemoScene
{
    public static readonly Color Sky = Color.Hex("#9ED8F5");
    public static readonly Color Ink = Color.Hex("#2F3A4A");
    public static readonly Color[] Palette = { Color.Hex("#FF8A65"), Color.Hex("#4DB6AC"), Color.Hex("#FFD54F"), Color.Hex("#9575CD"), Color.Hex("#F06292"), Color.Hex("#64B5F6") };

    [NamedScene("demo", "shapes falling, piling and bouncing on a floor; drag to draw a plank")]
    public static void Build(Scene scene)
    {
        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = Sky;
        camObj.AddComponent<FitWidth>().Apply();

        var floor = new GameObject("Floor");
        floor.transform.position = new Vector2(0f, -7.2f);
        var fr = floor.AddComponent<RectangleRenderer>();
        fr.size = new Vector2(10f, 1.2f);
        fr.cornerRadius = 0.3f;
        fr.fillColor = Color.Hex("#8D6E63");
        fr.outlineColor = Ink;
        fr.outlineWidth = 0.08f;
        floor.AddComponent<BoxCollider2D>().size = fr.size;

        // Walls just outside the view keep the pile on screen.
        foreach (var x in new[] { -5.8f, 5.8f })
        {
            var wall = new GameObject("Wall");
            wall.transform.position = new Vector2(x, 0f);
            wall.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 40f);
        }

        // Pale decorations behind everything (concave outlines).
        foreach (var (pos, size) in new[] { (new Vector2(-3.2f, 5.2f), 0.9f), (new Vector2(3.4f, 3.6f), 0.6f), (new Vector2(1.2f, 6.8f), 0.4f) })
        {
            var star = new GameObject("Star");
            star.transform.position = pos;
            star.transform.localRotation = pos.X * 7f;
            var sr = star.AddComponent<PolygonRenderer>();
            sr.points = StarPoints(5, size, size * 0.45f);
            sr.fillColor = Color.White.WithAlpha(0.55f);
            sr.sortingOrder = -10;
        }

        new GameObject("Caption").AddComponent<DemoCaption>().text = "Drag to draw a plank";
        new GameObject("Spawner").AddComponent<DemoSpawner>();

        var pen = new GameObject("Pen");
        pen.AddComponent<LineDrawer>();
        pen.AddComponent<ParticleBurst>();
        pen.AddComponent<PointerLine>();
    }

    /// <summary>A regular polygon outline (convex).</summary>
    public static Vector2[] RegularPolygon(int sides, float radius)
    {
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.PI * 0.5f + i * MathF.PI * 2f / sides;
            pts[i] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        return pts;
    }

    /// <summary>Gives an object a dynamic body and a drawn, outlined shape of one of four kinds.</summary>
    public static GameObject MakeBody(string name, int kind, Vector2 position, float rotation, Color fill)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localRotation = rotation;
        var rb = go.AddComponent<Rigidbody2D>();
        ShapeRenderer shape;
        switch (kind)
        {
            case 0:
            {
                var r = go.AddComponent<CircleRenderer>();
                r.radius = 0.45f;
                var c = go.AddComponent<CircleCollider2D>();
                c.radius = r.radius;
                c.sharedMaterial = Bouncy;
                shape = r;
                break;
            }
            case 1:
            {
                var r = go.AddComponent<RectangleRenderer>();
                r.size = new Vector2(0.9f, 0.9f);
                r.cornerRadius = 0.12f;
                go.AddComponent<BoxCollider2D>().size = r.size;
                shape = r;
                break;
            }
            case 2:
            {
                var r = go.AddComponent<CapsuleRenderer>();
                r.size = new Vector2(0.55f, 1.4f);
                var c = go.AddComponent<CapsuleCollider2D>();
                c.size = r.size;
                shape = r;
                break;
            }
            default:
            {
                var r = go.AddComponent<PolygonRenderer>();
                r.points = RegularPolygon(6, 0.55f);
                go.AddComponent<PolygonCollider2D>().points = r.points;
                shape = r;
                break;
            }
        }
        shape.fillColor = fill;
        shape.outlineColor = Ink;
        shape.outlineWidth = 0.06f;
        rb.angularVelocity = 0f;
        return go;
    }

    /// <summary>Balls bounce; everything else lands with a thud.</summary>
    public static readonly PhysicsMaterial2D Bouncy = new() { bounciness = 0.6f, friction = 0.3f };

    /// <summary>A star outline (concave) with <paramref name="arms"/> points.</summary>
    public static Vector2[] StarPoints(int arms, float outer, float inner)
    {
        var pts = new Vector2[arms * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = MathF.PI * 0.5f + i * MathF.PI / arms;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return pts;
    }
}

/// <summary>Keeps the camera 10.8 world units wide whatever the window's shape.</summary>
public sealed class FitWidth : Component
{
    public float worldWidth = 10.8f;

    protected override void LateUpdate() => Apply();

    /// <summary>Sets the camera's half-height for the current surface.</summary>
    public void Apply()
    {
        var cam = GetComponent<Camera>();
        if (cam != null && Screen.width > 0) cam.orthographicSize = worldWidth * 0.5f * Screen.height / Screen.width;
    }
}

/// <summary>
/// Draws a line from where the pointer went down to where it is; on release a burst of bits marks the spot and the
/// line becomes a plank the bodies land on, for a few seconds.
/// </summary>
public sealed class PointerLine : Component
{
    private LineDrawer _line;
    private ParticleBurst _burst;
    private Vector2 _start;

    protected override void Awake()
    {
        _line = GetComponent<LineDrawer>();
        _burst = GetComponent<ParticleBurst>();
        _line.visible = false;
        _line.width = 0.12f;
        _line.lineColor = Color.White;
        _line.sortingOrder = 10;
        _burst.sortingOrder = 11;
    }

    protected override void Update()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var p = cam.ScreenToWorldPoint(Input.mousePosition);
        if (Input.GetMouseButtonDown(0)) { _start = p; _line.visible = true; }
        if (Input.GetMouseButton(0) || Input.GetMouseButtonDown(0)) _line.SetPositions(_start, p);
        if (Input.GetMouseButtonUp(0))
        {
            _line.visible = false;
            transform.position = p;
            _burst.Play();
            if (Vector2.Distance(_start, p) >= minPlankLength) LayPlank(_start, p);
        }
    }

    /// <summary>Planks shorter than this are taken for taps.</summary>
    public float minPlankLength = 0.3f;
    /// <summary>How long a plank stays, and how many stay at once.</summary>
    public float plankLifetime = 6f;
    public int maxPlanks = 3;
    private readonly Queue<GameObject> _planks = new();

    private void LayPlank(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var plank = new GameObject("Plank");
        plank.transform.position = (a + b) * 0.5f;
        plank.transform.localRotation = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
        var size = new Vector2(d.Length() + 0.24f, 0.24f);
        var r = plank.AddComponent<CapsuleRenderer>();
        r.direction = CapsuleDirection2D.Horizontal;
        r.size = size;
        r.fillColor = Color.White;
        r.outlineColor = DemoScene.Ink;
        r.outlineWidth = 0.05f;
        var c = plank.AddComponent<CapsuleCollider2D>();
        c.direction = CapsuleDirection2D.Horizontal;
        c.size = size;
        Destroy(plank, plankLifetime);
        _planks.Enqueue(plank);
        while (_planks.Count > 0 && (_planks.Peek() == null || _planks.Count > maxPlanks)) Destroy(_planks.Dequeue());
    }
}

/// <summary>A line of text on a soft panel at the top of the screen (fixed in surface pixels, not in the world).</summary>
public sealed class DemoCaption : Renderer
{
    public string text = "";
    public float size = 54f;
    public FontHandle font;

    public DemoCaption() { sortingOrder = 100; }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        if (string.IsNullOrEmpty(text)) return;
        var b = ctx.Backend;
        var m = b.MeasureText(font, text, size, bold: true);
        float padX = size * 0.7f, padY = size * 0.35f;
        var panel = new Rect((ctx.Width - m.X) * 0.5f - padX, size * 1.2f, m.X + padX * 2f, m.Y + padY * 2f);
        b.FillRoundedRect(panel, panel.Height * 0.5f, Color.White.WithAlpha(0.8f) * color);
        b.StrokeRoundedRect(panel, panel.Height * 0.5f, 4f, DemoScene.Ink * color);
        b.DrawText(font, text, new System.Numerics.Vector2(panel.X + padX, panel.Y + padY), size, DemoScene.Ink * color, bold: true);
    }
}

/// <summary>
/// Drops a shape from above the view every <see cref="interval"/> seconds until <see cref="maxBodies"/> lie in the
/// pile, lets the pile rest for <see cref="restSeconds"/>, then clears it and starts again.
/// </summary>
public sealed class DemoSpawner : Component
{
    public float interval = 0.25f;
    public int maxBodies = 40;
    public float restSeconds = 6f;
    private readonly List<GameObject> _bodies = new();
    private float _next;
    private int _made;

    public int bodyCount => _bodies.Count;

    protected override void Update()
    {
        if (Time.time < _next) return;
        if (_bodies.Count >= maxBodies)
        {
            foreach (var b in _bodies) Destroy(b);
            _bodies.Clear();
        }
        var cam = Camera.main;
        float top = cam != null ? cam.worldBounds.YMax : 9.6f;
        var body = DemoScene.MakeBody($"Body {_made}", _made % 4, new Vector2(Rng.Range(-4.2f, 4.2f), top + 1f), Rng.Range(0f, 360f),
            DemoScene.Palette[Rng.Range(0, DemoScene.Palette.Length)]);
        _made++;
        _bodies.Add(body);
        _next = Time.time + (_bodies.Count >= maxBodies ? restSeconds : interval);
    }
}
