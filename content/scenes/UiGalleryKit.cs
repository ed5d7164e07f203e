using System.Numerics;
using Flushline.Engine;

namespace Flushline.Content;

/// <summary>
/// Builders for the game's UI look: rounded cards with soft shadows, capsule buttons with a gloss band and a
/// heavy white caption, switches, sliders and labels in the shipped rounded face, on one friendly palette.
/// Positions are reference pixels from the parent's centre (y up).
/// </summary>
public static class UiGalleryKit
{
    public static readonly Color Sky = Color.Hex("#7CC8F8");
    public static readonly Color SkyDeep = Color.Hex("#5DB4EF");
    public static readonly Color Card = Color.Hex("#FFFFFF");
    public static readonly Color CardTint = Color.Hex("#F2F6FB");
    public static readonly Color Ink = Color.Hex("#33415C");
    public static readonly Color SubInk = Color.Hex("#7A879C");
    public static readonly Color Green = Color.Hex("#4CCB6F");
    public static readonly Color Orange = Color.Hex("#FF9F43");
    public static readonly Color Pink = Color.Hex("#FF6B9A");
    public static readonly Color Purple = Color.Hex("#8C6FF7");
    public static readonly Color Yellow = Color.Hex("#FFC93C");
    public static readonly Color Blue = Color.Hex("#4A9DFF");
    public static readonly Color Grey = Color.Hex("#C5CFDC");
    public static readonly Color Shadow = Color.Hex("#1D3557").WithAlpha(0.18f);

    /// <summary>A screen-overlay canvas scaled from 1080 × 1920 by width.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var c = new GameObject(name, null, new RectTransform()).AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    public static RectTransform Rect(this GameObject go) => (RectTransform)go.transform;

    /// <summary>An empty element of a size at a position.</summary>
    public static GameObject Node(Transform parent, string name, Vector2 size, Vector2 pos)
    {
        var go = new GameObject(name, parent, new RectTransform());
        go.Rect().Place(new Vector2(0.5f, 0.5f), size, pos);
        return go;
    }

    /// <summary>An element stretched over its parent.</summary>
    public static GameObject Fill(Transform parent, string name, float inset = 0f)
    {
        var go = new GameObject(name, parent, new RectTransform());
        go.Rect().Stretch(inset);
        return go;
    }

    public static Image Shape(Transform parent, string name, Vector2 size, Vector2 pos, Color color, ImageShape shape = ImageShape.RoundedRectangle, float radius = 32f)
    {
        var img = Node(parent, name, size, pos).AddComponent<Image>();
        img.color = color;
        img.shape = shape;
        img.cornerRadius = radius;
        return img;
    }

    /// <summary>A white card with a soft shadow and rounded corners.</summary>
    public static Image Panel(Transform parent, string name, Vector2 size, Vector2 pos, Color? color = null, float radius = 44f)
    {
        var img = Shape(parent, name, size, pos, color ?? Card, ImageShape.RoundedRectangle, radius);
        img.shadowColor = Shadow;
        img.shadowOffset = new Vector2(0f, -12f);
        img.raycastTarget = false;
        return img;
    }

    public static Text Label(Transform parent, string text, Vector2 size, Vector2 pos, float fontSize = 40f, Color? color = null,
        TextAnchor align = TextAnchor.MiddleCenter, bool heavy = false)
    {
        var t = Node(parent, "Label", size, pos).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Ink;
        t.alignment = align;
        t.bold = heavy;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A capsule button: a darker rim below, a gloss band on top, a heavy white caption with a soft shadow.</summary>
    public static Button Button(Transform parent, string caption, Vector2 size, Vector2 pos, Color color, float fontSize = 48f)
    {
        var rim = Shape(parent, caption + " Button", size, pos, color, ImageShape.Capsule);
        rim.shadowColor = Darker(color, 0.72f);
        rim.shadowOffset = new Vector2(0f, -10f);
        rim.glossColor = Color.White.WithAlpha(0.22f);
        var button = rim.gameObject.AddComponent<Button>();
        var label = Label(rim.transform, caption, size, new Vector2(0f, 2f), fontSize, Color.White, heavy: true);
        label.shadowColor = Darker(color, 0.6f).WithAlpha(0.55f);
        label.shadowOffset = new Vector2(0f, -3f);
        return button;
    }

    /// <summary>An on/off switch: a capsule that turns green when on and a knob that slides across.</summary>
    public static Toggle Switch(Transform parent, Vector2 pos, bool isOn)
    {
        var size = new Vector2(150f, 78f);
        var off = Shape(parent, "Switch", size, pos, Grey, ImageShape.Capsule);
        var on = Shape(off.transform, "On", size, Vector2.Zero, Green, ImageShape.Capsule);
        on.raycastTarget = false;
        var knob = Shape(off.transform, "Knob", new Vector2(62f, 62f), Vector2.Zero, Color.White, ImageShape.Ellipse);
        knob.shadowColor = Shadow;
        knob.shadowOffset = new Vector2(0f, -4f);
        knob.raycastTarget = false;
        var toggle = off.gameObject.AddComponent<Toggle>();
        toggle.graphic = on;
        toggle.targetGraphic = off;
        const float travel = 36f;
        knob.gameObject.Rect().anchoredPosition = new Vector2(isOn ? travel : -travel, 0f);
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.onValueChanged.AddListener(v =>
            knob.gameObject.Rect().TweenAnchoredPosition(new Vector2(v ? travel : -travel, 0f), 0.16f).SetEase(Ease.OutBack).SetUpdate(true));
        return toggle;
    }

    /// <summary>A slider: a pale capsule track, a coloured fill from the left and a white knob.</summary>
    public static Slider Slider(Transform parent, Vector2 size, Vector2 pos, Color fillColor, float value01, bool knob = true)
    {
        var track = Shape(parent, "Slider", size, pos, CardTint, ImageShape.Capsule);
        track.outlineColor = Grey;
        track.outlineWidth = 3f;
        float h = size.Y;
        // The fill grows from a circle at the left cap to the whole track; the knob rides between the two cap centres.
        var area = Fill(track.transform, "Fill Area");
        area.Rect().offsetMin = new Vector2(6f, 6f);
        area.Rect().offsetMax = new Vector2(-(h - 6f), -6f);
        var fill = new GameObject("Fill", area.transform, new RectTransform()).AddComponent<Image>();
        fill.gameObject.Rect().Set(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(h - 12f, 0f), Vector2.Zero);
        fill.shape = ImageShape.Capsule;
        fill.color = fillColor;
        fill.raycastTarget = false;
        var handleArea = Fill(track.transform, "Handle Area");
        handleArea.Rect().offsetMin = new Vector2(h * 0.5f, 0f);
        handleArea.Rect().offsetMax = new Vector2(-h * 0.5f, 0f);
        var handle = new GameObject("Handle", handleArea.transform, new RectTransform()).AddComponent<Image>();
        handle.gameObject.Rect().Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(h + 18f, h + 18f), Vector2.Zero);
        handle.shape = ImageShape.Ellipse;
        handle.color = Color.White;
        handle.outlineColor = fillColor;
        handle.outlineWidth = 6f;
        handle.shadowColor = Shadow;
        handle.shadowOffset = new Vector2(0f, -5f);
        handle.raycastTarget = false;
        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.gameObject.Rect();
        if (knob)
        {
            slider.handleRect = handle.gameObject.Rect();
            slider.targetGraphic = handle;
        }
        else
        {
            // A progress bar: no knob, no state tint, not to be dragged.
            handleArea.SetActive(false);
            slider.targetGraphic = null;
            slider.interactable = false;
        }
        slider.maxValue = 100f;
        slider.wholeNumbers = true;
        slider.SetValueWithoutNotify(value01 * 100f);
        return slider;
    }

    /// <summary>A five-pointed star sprite, gold with a darker rim.</summary>
    public static Sprite Star(Color fill, Color rim)
    {
        var outer = StarPoints(new Vector2(60f, 58f), 58f, 26f);
        var inner = StarPoints(new Vector2(60f, 60f), 46f, 20f);
        return Sprite.FromShapes("star", new Vector2(120f, 120f), SpriteShape.Polygon(rim, outer), SpriteShape.Polygon(fill, inner));
    }

    private static Vector2[] StarPoints(Vector2 c, float outerR, float innerR)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outerR : innerR;
            pts[i] = c + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return pts;
    }

    public static Color Darker(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
