using System.Numerics;
using Flushline.Engine;

namespace Flushline.Content;

/// <summary>
/// A showcase of the world drawing and the pointer: shapes on a floor and a line drawn while the pointer is held,
/// ending in a burst of bits where it was released.
/// </summary>
public static class DemoScene
{
    public static readonly Color Sky = Color.Hex("#9ED8F5");
    public static readonly Color Ink = Color.Hex("#2F3A4A");
    public static readonly Color[] Palette = { Color.Hex("#FF8A65"), Color.Hex("#4DB6AC"), Color.Hex("#FFD54F"), Color.Hex("#9575CD"), Color.Hex("#F06292"), Color.Hex("#64B5F6") };

    [NamedScene("demo", "shapes falling, piling and bouncing on a floor; drag to draw a line")]
    public static void Build(Scene scene)
    {
        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = Sky;
        camObj.AddComponent<FitWidth>();

        var floor = new GameObject("Floor");
        floor.transform.position = new Vector2(0f, -7.2f);
        var fr = floor.AddComponent<RectangleRenderer>();
        fr.size = new Vector2(10f, 1.2f);
        fr.cornerRadius = 0.3f;
        fr.fillColor = Color.Hex("#8D6E63");
        fr.outlineColor = Ink;
        fr.outlineWidth = 0.08f;

        var star = new GameObject("Star");
        star.transform.position = new Vector2(0f, 2f);
        var sr = star.AddComponent<PolygonRenderer>();
        sr.points = StarPoints(5, 1.1f, 0.5f);
        sr.fillColor = Palette[2];
        sr.outlineColor = Ink;
        sr.outlineWidth = 0.08f;

        var ball = new GameObject("Ball");
        ball.transform.position = new Vector2(-2.5f, -1f);
        var br = ball.AddComponent<CircleRenderer>();
        br.radius = 0.7f;
        br.fillColor = Palette[0];
        br.outlineColor = Ink;
        br.outlineWidth = 0.08f;

        var pill = new GameObject("Pill");
        pill.transform.position = new Vector2(2.5f, -1f);
        pill.transform.localRotation = 30f;
        var pr = pill.AddComponent<CapsuleRenderer>();
        pr.size = new Vector2(0.8f, 2f);
        pr.fillColor = Palette[1];
        pr.outlineColor = Ink;
        pr.outlineWidth = 0.08f;

        new GameObject("Caption").AddComponent<DemoCaption>().text = "Drag to draw a line";

        var pen = new GameObject("Pen");
        pen.AddComponent<LineDrawer>();
        pen.AddComponent<ParticleBurst>();
        pen.AddComponent<PointerLine>();
    }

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

    protected override void LateUpdate()
    {
        var cam = GetComponent<Camera>();
        if (cam != null && Screen.width > 0) cam.orthographicSize = worldWidth * 0.5f * Screen.height / Screen.width;
    }
}

/// <summary>Draws a line from where the pointer went down to where it is; a burst of bits marks the release.</summary>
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
        }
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
