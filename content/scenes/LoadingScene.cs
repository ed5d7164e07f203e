/*
 * Assembles the start-up screen entirely in code, from the back of the picture to the front: a
 * still landscape, the foam swirl and the loading panel. Build hands the swirl, the panel and the
 * bar's rectangle to a LoadingManager, and does no loading or animating itself. Control passes on
 * through StartEvent, whose Start raises the binding to the manager's _Load, so the manager's
 * fields have to be filled before Build returns. The picture-making methods share no state beyond
 * the palette; they go through Node, Image and Label, which place an element under a given parent.
 */
using System.Numerics;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Content;

/// <summary>
/// The loading scene (build index 0), laid out as its authors would: the service object that lives for the whole
/// run, a canvas with the sky, the swirl effect of the first seconds and the loading panel with its bar, and the
/// start binding that calls <see cref="LoadingManager._Load"/>.
/// </summary>
public static class LoadingScene
{
    public const int BuildIndex = 0;

    /// <summary>
    /// SkyBottom is used three times: as the full-screen fill, as the end of the band gradient and
    /// as the haze mixed into the far hills. Changing it shifts them together.
    /// </summary>
    public static readonly Color SkyTop = Color.Hex("#7CCBF2"), SkyBottom = Color.Hex("#BFE8FA");
    public static readonly Color Ink = Color.Hex("#2F3A4A"), Card = Color.Hex("#FFFDF7");
    public static readonly Color Hill = Color.Hex("#8ACE98"), Water = Color.Hex("#4FC3F7"), Foam = Color.Hex("#E1F5FE"), Sun = Color.Hex("#FFC93C"), Leaf = Color.Hex("#7CC576");

    public static SceneDefinition Definition() => new() { Name = "loading", Build = (scene, _) => Build(scene) };

    [NamedScene("loading", "the loading scene: the swirl, the loading bar, then the game scene")]
    public static void Build(Scene scene)
    {
        var host = scene.Host;
        // Services are made only when no GameManager exists yet. Building this scene again while
        // one is alive keeps that instance and the state it holds, instead of adding a second.
        if (GameManager.instance == null) GameServices.Create(host);

        EventSystem.Of(host);
        var canvasObj = new GameObject("Canvas", null, new RectTransform());
        canvasObj.AddComponent<Canvas>();
        var root = canvasObj.transform;

        // The sky, clouds and hills hold still: drawn once into a kept picture and shown from it.
        var backdrop = Node("Backdrop", root, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ((RectTransform)backdrop.transform).Stretch();
        backdrop.AddComponent<KeptPicture>();
        Backdrop(backdrop.transform);
        // Made after the backdrop and outside its kept picture, because the swirl moves while the
        // landscape does not.
        var vfx = Swirl(root);
        var (panel, bar) = LoadingPanel(root);

        // The manager drives objects it did not create, so these three references are its whole
        // link to the picture. Start comes with the first frame, after this method has finished,
        // so _Load finds them set.
        var manager = canvasObj.AddComponent<LoadingManager>();
        manager.vfx = vfx;
        manager.loadingObj = panel;
        manager.loadingImg = bar;

        // The authored start binding: the loading scene's first frame calls the manager's entry.
        var start = canvasObj.AddComponent<StartEvent>();
        start.onStart.AddAuthored(manager._Load);
    }

    /// <summary>The sky fading towards the horizon, clouds and two rows of hills, as the game scene's menu shows them.</summary>
    private static void Backdrop(Transform root)
    {
        var sky = Image("Sky", root, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, SkyBottom, ImageShape.Rectangle);
        ((RectTransform)sky.transform).Stretch();
        // Twelve strips of 100 units cover the top 1200 units of the canvas. The blend is i / 12,
        // so the last strip is 11/12 of the way to SkyBottom and the plain sky below it completes
        // the fade without a visible edge. Changing the count or the height also moves the point
        // where the gradient ends.
        const int bands = 12;
        for (int i = 0; i < bands; i++)
        {
            var band = Image($"Sky Band {i}", root, new Vector2(0.5f, 1f), new Vector2(0, 100), new Vector2(0, -i * 100), Color.Lerp(SkyTop, SkyBottom, i / (float)bands), ImageShape.Rectangle);
            var r = (RectTransform)band.transform;
            // Anchors at both sides with a width of 0 make the strip as wide as the canvas. The
            // pivot on the top edge makes -i * 100 the strip's top, so neighbours meet exactly.
            r.anchorMin = new Vector2(0f, 1f);
            r.anchorMax = new Vector2(1f, 1f);
            r.pivot = new Vector2(0.5f, 1f);
        }
        foreach (var (x, y, scale) in new[] { (-360f, -150f, 0.8f), (350f, -640f, 0.8f), (-280f, -840f, 0.6f) })
        {
            // The one scale multiplies sizes and inner offsets alike, so a cloud keeps its shape.
            // At 0.8 the middle puff is 120 across instead of 150 and the right one sits 60 from
            // the centre instead of 75.
            var cloud = Node("Cloud", root, new Vector2(0.5f, 1f), new Vector2(260, 120) * scale, new Vector2(x, y));
            foreach (var (cx, cy, d) in new[] { (-70f, -10f, 110f), (0f, 20f, 150f), (75f, -8f, 105f) })
                Image("Puff", cloud.transform, new Vector2(0.5f, 0.5f), new Vector2(d, d) * scale, new Vector2(cx, cy) * scale, Color.White.WithAlpha(0.92f), ImageShape.Ellipse);
            Image("Base", cloud.transform, new Vector2(0.5f, 0.5f), new Vector2(250, 70) * scale, new Vector2(0, -35) * scale, Color.White.WithAlpha(0.92f), ImageShape.Capsule);
        }
        // Far hills are centred at x = -500, -170, 160, 490 and 820, near ones at -680, -340, 0,
        // 340 and 680, so the far tops show between the near ones. The far row is paler and must
        // be made first to lie behind.
        for (int i = -2; i <= 2; i++)
            Image("Far Hill", root, new Vector2(0.5f, 0f), new Vector2(480, 480), new Vector2(i * 330 + 160, 520), Color.Lerp(Hill, SkyBottom, 0.4f), ImageShape.Ellipse);
        for (int i = -2; i <= 2; i++)
            Image("Hill", root, new Vector2(0.5f, 0f), new Vector2(520, 520), new Vector2(i * 340, 430), Hill, ImageShape.Ellipse);
        // Spans the full width through its anchors and reaches from the bottom edge up to 440. The
        // near hills are centred at 430, so the ground hides their lower halves and only the domes
        // remain.
        var ground = Image("Ground", root, new Vector2(0.5f, 0f), new Vector2(0, 440), new Vector2(0, 220), Hill, ImageShape.Rectangle);
        var g = (RectTransform)ground.transform;
        g.anchorMin = new Vector2(0f, 0f);
        g.anchorMax = new Vector2(1f, 0f);
    }

    /// <summary>The effect of the first seconds: a flush swirl of foam around a pulsing title.</summary>
    private static GameObject Swirl(Transform root)
    {
        // Parent of the basin, the rings and the title card, so the manager can handle the whole
        // effect through one object.
        var vfx = Node("Vfx", root, new Vector2(0.5f, 0.5f), new Vector2(900, 900), new Vector2(0, 180));
        // The bowl and its whirl hold still under the turning foam: kept as a picture.
        var basin = Node("Basin", vfx.transform, new Vector2(0.5f, 0.5f), new Vector2(900, 900), Vector2.Zero);
        basin.AddComponent<KeptPicture>();
        var bowl = Image("Bowl", basin.transform, new Vector2(0.5f, 0.5f), new Vector2(620, 620), Vector2.Zero, Water, ImageShape.Ellipse);
        bowl.outlineColor = Ink;
        bowl.outlineWidth = 8f;
        bowl.shadowColor = Ink.WithAlpha(0.2f);
        bowl.shadowOffset = new Vector2(0, -14);
        var inner = Image("Whirl", basin.transform, new Vector2(0.5f, 0.5f), new Vector2(380, 380), Vector2.Zero, Color.Hex("#29A9E0").WithAlpha(0.7f), ImageShape.Ellipse);
        inner.raycastTarget = false;

        // Rings of foam that turn at different speeds, as water does going down a drain.
        (float radius, int count, float size, float speed)[] rings = { (270, 14, 42, -70), (200, 11, 34, -130), (130, 8, 26, -220), (66, 5, 18, -360) };
        // Speeds grow towards the middle, from -70 on the outer ring to -360 on the inner one. The
        // outermost foam reaches 270 + 21 = 291 units from the centre, inside the bowl's radius of
        // 310; a larger radius or size could spill over the rim.
        foreach (var (radius, count, size, speed) in rings)
        {
            var ring = Node($"Ring {radius}", vfx.transform, new Vector2(0.5f, 0.5f), new Vector2(2 * radius, 2 * radius), Vector2.Zero);
            ring.AddComponent<RotateUI>().speed = speed;
            for (int i = 0; i < count; i++)
            {
                // Spreads the discs evenly over a full turn, about 25.7 degrees apart for 14 of
                // them. They are placed once, and the turning ring carries them along.
                float a = i * MathF.Tau / count;
                // The sine varies the discs between 0.4 and 1 times the ring's size, without
                // random numbers, so the picture is the same on every build. The first disc of the
                // outer ring is 42 * 0.7 = 29.4 across.
                float s = size * (0.7f + 0.3f * MathF.Sin(i * 1.7f));
                var foam = Image($"Foam {i}", ring.transform, new Vector2(0.5f, 0.5f), new Vector2(s, s), new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, Foam, ImageShape.Ellipse);
                foam.outlineColor = Ink.WithAlpha(0.35f);
                foam.outlineWidth = 3f;
            }
        }

        var titleCard = Image("Title Card", vfx.transform, new Vector2(0.5f, 0.5f), new Vector2(700, 170), new Vector2(0, -460), Card, ImageShape.RoundedRectangle, 60f);
        titleCard.outlineColor = Ink;
        titleCard.outlineWidth = 6f;
        titleCard.shadowColor = Ink.WithAlpha(0.25f);
        titleCard.shadowOffset = new Vector2(0, -10);
        // The animation sits on the card, and the title is its child, so the lettering swells
        // together with its background.
        var pulse = titleCard.gameObject.AddComponent<LoopAnim>();
        pulse.delay = 0f;
        pulse.from = 1f;
        pulse.to = 1.06f;
        pulse.startDuration = 0.6f;
        pulse.endDuration = 0.6f;
        pulse.startEase = Ease.InOutSine;
        pulse.endEase = Ease.InOutSine;
        var title = Label("Title", titleCard.transform, new Vector2(640, 150), "Flushline", 112);
        title.color = Ink;
        title.shadowColor = Water.WithAlpha(0.6f);
        title.shadowOffset = new Vector2(0, -6);
        return vfx;
    }

    /// <summary>The loading panel: a rounded track with the bar that grows to its full size, and a caption.</summary>
    private static (GameObject panel, RectTransform bar) LoadingPanel(Transform root)
    {
        var panel = Node("Loading", root, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ((RectTransform)panel.transform).Stretch();
        var logo = Label("Logo", panel.transform, new Vector2(900, 170), "Flushline", 150, new Vector2(0, 560));
        logo.color = Card;
        logo.outlineColor = Ink;
        logo.outlineWidth = 8f;
        logo.shadowColor = Ink.WithAlpha(0.3f);
        logo.shadowOffset = new Vector2(0, -8);

        var tagline = Label("Tagline", panel.transform, new Vector2(900, 60), "Cut a way to the toilet, quick!", 44, new Vector2(0, 440));
        tagline.color = Ink;
        var track = Image("Track", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(670, 58), new Vector2(0, -560), Card, ImageShape.Capsule);
        track.outlineColor = Ink;
        track.outlineWidth = 6f;
        track.shadowColor = Ink.WithAlpha(0.2f);
        track.shadowOffset = new Vector2(0, -6);
        // Starts with a width of 0, as an empty bar. The track is 670 wide and the bar begins 16
        // in, so a width of 638 leaves the same margin at the right end.
        var fill = Image("Bar", track.transform, new Vector2(0f, 0.5f), new Vector2(0, 26), new Vector2(16, 0), Sun, ImageShape.Capsule);
        fill.outlineColor = Ink.WithAlpha(0.5f);
        fill.outlineWidth = 3f;
        fill.glossColor = Color.White.WithAlpha(0.3f);
        var bar = (RectTransform)fill.transform;
        // The pivot on the left edge makes added width grow to the right only. The position is set
        // again afterwards so that it is the left end, not the middle, that lies 16 units inside
        // the track.
        bar.pivot = new Vector2(0f, 0.5f);
        bar.anchoredPosition = new Vector2(16, 0);

        var caption = Label("Caption", panel.transform, new Vector2(600, 60), "Loading...", 44, new Vector2(0, -640));
        caption.color = Ink;
        return (panel, bar);
    }

    /// <summary>
    /// Gives the object a RectTransform from the start, which the cast below and those of the
    /// callers rely on. Callers that pass a zero size stretch the node or its anchors afterwards.
    /// </summary>
    private static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 pos)
    {
        var go = new GameObject(name, parent, new RectTransform());
        ((RectTransform)go.transform).Place(anchor, size, pos);
        return go;
    }

    /// <summary>
    /// Raycasts are off because these pictures are only looked at. The radius is stored whatever
    /// the shape is, and only the title card passes its own.
    /// </summary>
    private static Image Image(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 pos, Color color, ImageShape shape, float radius = 24f)
    {
        var img = Node(name, parent, anchor, size, pos).AddComponent<Image>();
        img.shape = shape;
        img.cornerRadius = radius;
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// Anchors the text to the middle of its parent, so pos is an offset from there and leaving it
    /// out centres the text.
    /// </summary>
    private static Text Label(string name, Transform parent, Vector2 size, string text, float fontSize, Vector2 pos = default)
    {
        var t = Node(name, parent, new Vector2(0.5f, 0.5f), size, pos).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.font = UiFonts.Heavy;
        t.raycastTarget = false;
        return t;
    }
}

/// <summary>An authored binding raised once, when its object starts.</summary>
public sealed class StartEvent : Component
{
    public EventList onStart = new();

    /// <summary>
    /// Listeners must be added before the object's first frame; one added after Start has run is
    /// not called.
    /// </summary>
    protected override void Start() => onStart.Invoke();
}
