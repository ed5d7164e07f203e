/*
 * Builds ready-made UI pieces in code for overlay screens: buttons, captions, a close control, a
 * tag and small vector pictures. Node creates the object under its parent, Shape and Label put one
 * graphic on it, and the larger builders stack those and hand back the parts a caller still has to
 * position or switch. Nothing is kept between calls, so the caller owns what it gets. Taps land on
 * the backgrounds of Pill and CloseControl, since the other graphics made here do not catch the
 * pointer.
 */
using System.Numerics;

namespace Flushline.Engine.Sdk;

/// <summary>Small builders for the SDK screens (house ads, consent form): rect objects, shapes, labels, buttons.</summary>
internal static class UiBuild
{
    public static readonly Color Ink = Color.Hex("#2F3A4A");
    /// <summary>
    /// Pill uses this as the ring round a faint caption when the caption's own colour has a
    /// contrast below 3 against Ink, where an Ink ring would merge with the letters.
    /// </summary>
    public static readonly Color Paper = Color.Hex("#FFFDF7");

    /// <summary>
    /// The cast holds only because a RectTransform is handed to the constructor as the object's
    /// transform; without it the cast would fail.
    /// </summary>
    public static RectTransform Node(string name, Transform parent)
        => (RectTransform)new GameObject(name, parent, new RectTransform()).transform;

    /// <summary>
    /// The pointer is ignored unless asked for, so decoration laid over a button does not swallow
    /// its taps. The radius is set for all shapes, even those such as Ellipse that have no corners.
    /// </summary>
    public static Image Shape(Transform parent, string name, Color color, ImageShape shape = ImageShape.RoundedRectangle, float radius = 24f, bool catchesPointer = false)
    {
        var img = Node(name, parent).gameObject.AddComponent<Image>();
        img.color = color;
        img.shape = shape;
        img.cornerRadius = radius;
        img.raycastTarget = catchesPointer;
        return img;
    }

    /// <summary>
    /// Rich text is off, so markup characters in a caption show as typed.
    /// </summary>
    public static Text Label(Transform parent, string name, string text, float size, Color color, bool heavy = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Node(name, parent).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.bold = heavy;
        t.alignment = align;
        t.raycastTarget = false;
        t.richText = false;
        return t;
    }

    /// <summary>A capsule button with a caption; the whole capsule takes the tap.</summary>
    public static Button Pill(Transform parent, string name, string caption, Color fill, Color ink, Vector2 size, Action onClick, float fontSize = 46f)
    {
        var bg = Shape(parent, name, fill, ImageShape.Capsule, catchesPointer: true);
        bg.rectTransform!.sizeDelta = size;
        bg.shadowColor = new Color(0, 0, 0, 0.18f);
        bg.shadowOffset = new Vector2(0, -8);
        bg.glossColor = new Color(1, 1, 1, 0.16f);
        var b = bg.gameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        b.onClick.AddListener(onClick);
        var label = Label(bg.transform, "Caption", caption, fontSize, ink, heavy: true);
        label.rectTransform!.Stretch();
        // A caption that does not stand out from its fill (white on a mid green) gets a ring that does.
        label.RingWhenFaintOn(fill, Color.ContrastRatio(Ink, ink) >= 3f ? Ink : Paper);
        return b;
    }

    /// <summary>A round close control: a countdown number until it can be used, then a cross.</summary>
    public static (Button button, Text countdown, GameObject cross) CloseControl(Transform parent, float diameter, Action onClick)
    {
        // Both the cross and the countdown start active and the click is wired at once; nothing
        // here switches between them. The caller gets all three parts and drives the change from
        // number to cross.
        var bg = Shape(parent, "Close", new Color(0, 0, 0, 0.45f), ImageShape.Ellipse, catchesPointer: true);
        bg.rectTransform!.sizeDelta = new Vector2(diameter, diameter);
        bg.outlineColor = new Color(1, 1, 1, 0.85f);
        bg.outlineWidth = 4f;
        var b = bg.gameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        b.onClick.AddListener(onClick);
        // Both bars share this parent, so the caller can show or hide the cross through one
        // object.
        var cross = Node("Cross", bg.transform);
        cross.Stretch();
        for (int i = 0; i < 2; i++)
        {
            var bar = Shape(cross, "Bar", Color.White, ImageShape.Capsule);
            bar.rectTransform!.sizeDelta = new Vector2(diameter * 0.5f, diameter * 0.09f);
            // Opposite tilts of 45 degrees put the bars at right angles. For a diameter of 100
            // each bar is 50 by 9.
            bar.transform.localRotation = i == 0 ? 45f : -45f;
        }
        var count = Label(bg.transform, "Countdown", "", diameter * 0.5f, Color.White, heavy: true);
        count.rectTransform!.Stretch();
        return (b, count, cross.gameObject);
    }

    /// <summary>A small "Sponsored" (or "Ad") tag.</summary>
    public static RectTransform Tag(Transform parent, string text, float height)
    {
        var bg = Shape(parent, "Sponsored", new Color(1, 1, 1, 0.88f), ImageShape.Capsule);
        // The width is estimated from the character count, not measured. At height 40, "Ad" gives
        // 40 × 1.74 = 69.6 and "Sponsored" gives 40 × 4.68 = 187.2. Changing the text later does
        // not resize the capsule.
        float width = height * (0.9f + 0.42f * text.Length);
        bg.rectTransform!.sizeDelta = new Vector2(width, height);
        var label = Label(bg.transform, "Text", text, height * 0.56f, Ink, heavy: true);
        label.rectTransform!.Stretch();
        return bg.rectTransform;
    }

    /// <summary>The drawing of a house ad: a badge with a simple vector picture.</summary>
    public static RectTransform Art(Transform parent, string art, Color background, Color accent, float size)
    {
        var badge = Shape(parent, "Art", Color.Lerp(background, Color.White, 0.25f), ImageShape.Ellipse);
        badge.rectTransform!.sizeDelta = new Vector2(size, size);
        badge.outlineColor = Color.White;
        badge.outlineWidth = size * 0.03f;
        badge.shadowColor = new Color(0, 0, 0, 0.15f);
        badge.shadowOffset = new Vector2(0, -size * 0.04f);
        var t = badge.transform;
        // Pictures are laid out on a grid ten units across the badge, so they scale with it. At
        // size 300 a unit is 30.
        float u = size / 10f;
        // Sizes and offsets are in grid units from the badge's centre, but a radius above zero is
        // used as given; zero takes 0.6 of a unit.
        Image Part(string n, Color c, ImageShape s, float w, float h, float x, float y, float rot = 0f, float radius = 0f)
        {
            var p = Shape(t, n, c, s, radius > 0 ? radius : u * 0.6f);
            p.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(w * u, h * u), new Vector2(x * u, y * u));
            p.transform.localRotation = rot;
            p.outlineColor = Ink.WithAlpha(0.85f);
            p.outlineWidth = u * 0.18f;
            return p;
        }
        switch (art)
        {
            case "star":
            {
                // The star has its own graphic type, so it cannot go through Part and repeats the
                // outline and pointer settings itself.
                var star = Node("Star", t).gameObject.AddComponent<StarGraphic>();
                star.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(7.2f * u, 7.2f * u));
                star.color = accent;
                star.outlineColor = Ink.WithAlpha(0.85f);
                star.outlineWidth = u * 0.22f;
                star.raycastTarget = false;
                break;
            }
            case "gift":
                Part("Box", accent, ImageShape.RoundedRectangle, 5.4f, 4.2f, 0, -0.8f);
                Part("Lid", Color.Lerp(accent, Color.White, 0.3f), ImageShape.RoundedRectangle, 6.2f, 1.4f, 0, 1.7f);
                Part("Ribbon", Color.Hex("#E53935"), ImageShape.Rectangle, 1.1f, 5.6f, 0, -0.1f);
                Part("Bow", Color.Hex("#E53935"), ImageShape.Ellipse, 1.8f, 1.2f, -0.9f, 2.9f, 25f);
                Part("Bow", Color.Hex("#E53935"), ImageShape.Ellipse, 1.8f, 1.2f, 0.9f, 2.9f, -25f);
                break;
            case "rocket":
                // Flame, body and window have their centres on the diagonal x = y, matching the 45
                // degree tilt. Move one along both axes equally or the rocket bends.
                Part("Flame", Color.Hex("#FF7043"), ImageShape.Ellipse, 1.4f, 2.4f, -1.9f, -1.9f, 45f);
                Part("Fin", Color.Hex("#E53935"), ImageShape.RoundedRectangle, 1.4f, 3.2f, -1.2f, -0.4f, 45f);
                Part("Body", Color.White, ImageShape.Capsule, 2.6f, 6.4f, 0.2f, 0.2f, -45f);
                Part("Window", accent, ImageShape.Ellipse, 1.5f, 1.5f, 0.9f, 0.9f);
                break;
            // An unknown or null name, or one in different letter case, also ends here, so the
            // badge is not left empty.
            default: // toilet
                Part("Tank", Color.White, ImageShape.RoundedRectangle, 3.0f, 3.4f, -1.6f, 1.2f);
                Part("Base", Color.White, ImageShape.RoundedRectangle, 2.0f, 2.2f, 0.5f, -2.3f);
                Part("Bowl", Color.White, ImageShape.Ellipse, 5.0f, 3.0f, 0.6f, -0.5f);
                Part("Seat", accent, ImageShape.Capsule, 5.4f, 0.9f, 0.6f, 0.8f);
                Part("Handle", accent, ImageShape.Capsule, 1.2f, 0.5f, -1.6f, 2.3f);
                break;
        }
        return badge.rectTransform;
    }

    /// <summary>
    /// Meant for text that may be missing or malformed: null becomes an empty string before
    /// parsing, and a failed parse yields the fallback.
    /// </summary>
    public static Color ParseColor(string hex, Color fallback) => Color.TryParseHex(hex ?? "", out var c) ? c : fallback;
}
