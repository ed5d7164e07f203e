using System.Numerics;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Content;

/// <summary>Builds the game's UI in its one look: rounded cards with ink outlines, chunky buttons, Nunito type.</summary>
public sealed class GameUi
{
    /// <summary>
    /// Has the same value as Icons.Ink; change both together, or the outlines drawn inside icons no
    /// longer match those of buttons and cards.
    /// </summary>
    public static readonly Color Ink = Color.Hex("#2F3A4A");
    public static readonly Color Card = Color.Hex("#FFFDF7");
    public static readonly Color Green = Color.Hex("#7CC576");
    public static readonly Color Orange = Color.Hex("#FFB347");
    public static readonly Color Blue = Color.Hex("#64B5F6");
    public static readonly Color Pink = Color.Hex("#F06292");
    public static readonly Color Yellow = Color.Hex("#FFC93C");
    public static readonly Color Violet = Color.Hex("#9575CD");
    public static readonly Color Mist = Color.Hex("#C9D3DD");

    /// <summary>
    /// Anchors are fractions of the parent: x runs from 0 at the left to 1 at the right, y from 0
    /// at the bottom to 1 at the top.
    /// </summary>
    public static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f);

    /// <summary>
    /// The builders take their parent as an argument and do not fall back on this root, so a caller
    /// has to pass it or one of its descendants.
    /// </summary>
    public RectTransform Root { get; }

    public GameUi(RectTransform root) { Root = root; }

    public static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 pos)
    {
        // The RectTransform is handed over at construction so that the cast on the next line
        // holds.
        var go = new GameObject(name, parent, new RectTransform());
        ((RectTransform)go.transform).Place(anchor, size, pos);
        return go;
    }

    /// <summary>A full-screen layer (stretched to its parent).</summary>
    public static GameObject Layer(string name, Transform parent)
    {
        // Carries no graphic, so the layer only groups and sizes its children; Veil adds an Image
        // when the full area must also catch touches.
        var go = new GameObject(name, parent, new RectTransform());
        ((RectTransform)go.transform).Stretch();
        return go;
    }

    public static Image Image(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 pos, Color color,
        ImageShape shape = ImageShape.RoundedRectangle, float radius = 32f)
    {
        var img = Node(name, parent, anchor, size, pos).AddComponent<Image>();
        // Touches are off by default so that icons, knobs and other decoration do not take them
        // from the control underneath. The radius is stored for every shape; capsule and ellipse
        // callers simply leave it at 32.
        img.shape = shape; img.cornerRadius = radius; img.color = color; img.raycastTarget = false;
        return img;
    }

    public static Image Icon(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 pos, Sprite sprite)
    {
        var img = Image(name, parent, anchor, size, pos, Color.White);
        // Button offers a square box, and preserveAspect keeps a picture such as the 100 x 70 ad
        // badge from being stretched to fill it.
        img.sprite = sprite; img.preserveAspect = true;
        return img;
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 pos, string text, float fontSize,
        Color? color = null, bool heavy = true)
    {
        var t = Node(name, parent, anchor, size, pos).AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.font = heavy ? UiFonts.Heavy : UiFonts.Regular;
        // Null stands for Ink because a static readonly colour is not a constant and cannot be a
        // parameter default.
        t.color = color ?? Ink; t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// A white title with an ink outline and a soft drop shadow (screen captions, banners, button labels). The
    /// outline is what keeps white letters readable on the light fills (yellow, mist) as on the dark ones.
    /// </summary>
    public static Text Title(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 pos, string text, float fontSize)
    {
        var t = Label(name, parent, anchor, size, pos, text, fontSize, Color.White);
        t.outlineColor = Ink; t.outlineWidth = TitleOutline(fontSize);
        t.shadowColor = Ink.WithAlpha(0.35f); t.shadowOffset = new Vector2(0, -8);
        return t;
    }

    /// <summary>A title's outline width: a sixteenth of its size, at least 2 px.</summary>
    public static float TitleOutline(float fontSize) => MathF.Max(2f, fontSize / 16f);

    /// <summary>A chunky button: coloured rounded body, ink outline, gloss, a drop shadow, a label and an optional icon.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 pos, Color color,
        string label = null, Sprite icon = null, float fontSize = 56f, AudioClip click = null)
    {
        // The corner radius follows the shorter side, so small and large buttons look equally
        // round: a 400 x 100 button gets 28.
        var img = Image(name, parent, anchor, size, pos, color, ImageShape.RoundedRectangle, MathF.Min(size.X, size.Y) * 0.28f);
        // Image switched this off; the body is the part that receives the press, while the icon
        // and label on top stay transparent to touches.
        img.raycastTarget = true;
        img.outlineColor = Ink; img.outlineWidth = 6f;
        img.shadowColor = Ink.WithAlpha(0.3f); img.shadowOffset = new Vector2(0, -10);
        img.glossColor = Color.White.WithAlpha(0.25f);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var bc = img.gameObject.AddComponent<ButtonClick>();
        bc.sfxClip = click;
        if (icon != null && label != null)
        {
            // Icon and label share the width by the button's height. At 400 x 100 the icon is 60
            // wide and centred 55 from the left, so it ends at 85; the label is 290 wide and
            // shifted 35 right, so it runs from 90 to 380. The width must exceed 1.1 times the
            // height, or no room is left for the label.
            float s = size.Y * 0.6f;
            Icon(name + " Icon", img.transform, new Vector2(0f, 0.5f), new Vector2(s, s), new Vector2(size.Y * 0.55f, 0), icon);
            var t = Title(name + " Label", img.transform, Center, new Vector2(size.X - size.Y * 1.1f, size.Y * 0.8f), new Vector2(size.Y * 0.35f, 0), label, fontSize);
            t.alignment = TextAnchor.MiddleCenter;
        }
        else if (icon != null)
        {
            // Without a label the icon is centred and sized by the shorter side, so it also fits a
            // button taller than it is wide.
            float s = MathF.Min(size.X, size.Y) * 0.62f;
            Icon(name + " Icon", img.transform, Center, new Vector2(s, s), Vector2.Zero, icon);
        }
        else if (label != null)
            Title(name + " Label", img.transform, Center, size - new Vector2(24, 12), Vector2.Zero, label, fontSize);
        return b;
    }

    /// <summary>A card: a cream rounded panel with an ink outline and a shadow.</summary>
    public static Image CardPanel(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 pos)
    {
        var img = Image(name, parent, anchor, size, pos, Card, ImageShape.RoundedRectangle, 56f);
        img.outlineColor = Ink; img.outlineWidth = 7f;
        img.shadowColor = Ink.WithAlpha(0.25f); img.shadowOffset = new Vector2(0, -16);
        img.raycastTarget = true; // a card swallows touches so the level behind it is never cut
        return img;
    }

    /// <summary>A ribbon banner across the top of a card.</summary>
    public static Image Ribbon(string name, Transform parent, float width, float y, Color color, string text)
    {
        // The offset y is measured from the parent's top edge, so a negative value moves the
        // ribbon down into the card.
        var img = Image(name, parent, Top, new Vector2(width, 130), new Vector2(0, y), color, ImageShape.RoundedRectangle, 40f);
        img.outlineColor = Ink; img.outlineWidth = 7f;
        img.shadowColor = Ink.WithAlpha(0.25f); img.shadowOffset = new Vector2(0, -10);
        img.glossColor = Color.White.WithAlpha(0.25f);
        Title(name + " Text", img.transform, Center, new Vector2(width - 40, 110), Vector2.Zero, text, 68);
        return img;
    }

    /// <summary>
    /// The dark veil behind a modal card; it catches touches. While it is up, the world under it is shown from a
    /// picture drawn a few times a second (<see cref="KeptViewBehind"/>).
    /// </summary>
    public static Image Veil(Transform parent)
    {
        var go = new GameObject("Veil", parent, new RectTransform());
        ((RectTransform)go.transform).Stretch();
        var img = go.AddComponent<Image>();
        img.color = Ink.WithAlpha(0.55f);
        img.raycastTarget = true;
        go.AddComponent<KeptViewBehind>();
        // Everything under the veil is seen only dimly: the screen up to and with it is shown from one picture, taken
        // as often as the view behind it is.
        go.AddComponent<ScreenCover>().rate = go.GetComponent<KeptViewBehind>()!.rate;
        return img;
    }

    /// <summary>A settings row: the name, a sliding switch bound to the setting, and its "On"/"Off".</summary>
    public static void SettingSwitch(string name, Transform parent, Vector2 pos, SettingToggle.ESetting setting, AudioClip click)
    {
        // The 720 units divide into the name from 0 to 360, the switch from 415 to 585 and the
        // status from 590 to 720. Widening one part means moving its neighbours.
        var row = Node(name + " Row", parent, Top, new Vector2(720, 110), pos);
        var l = Label(name, row.transform, new Vector2(0f, 0.5f), new Vector2(360, 90), new Vector2(180, 0), name, 54);
        l.alignment = TextAnchor.MiddleLeft;
        var track = Image(name + " Switch", row.transform, Center, new Vector2(170, 88), new Vector2(140, 0), Mist, ImageShape.Capsule);
        track.raycastTarget = true; track.outlineColor = Ink; track.outlineWidth = 6f;
        // The knob starts at -40, matching the travel of 40 set below. Half the track is 85 and
        // half the knob 35, so 10 units remain between the knob and the track's end. Keep the two
        // values in step when resizing.
        var knob = Image(name + " Knob", track.transform, Center, new Vector2(70, 70), new Vector2(-40, 0), Color.White, ImageShape.Ellipse);
        knob.outlineColor = Ink; knob.outlineWidth = 5f;
        // Created empty and handed to SettingToggle as statusText; no wording is chosen here.
        var status = Label(name + " Status", row.transform, new Vector2(1f, 0.5f), new Vector2(130, 80), new Vector2(-65, 0), "", 44);

        var go = track.gameObject;
        go.SetActive(false); // the bindings are in place before the controls wake
        var toggle = go.AddComponent<Toggle>();
        toggle.targetGraphic = track;
        var look = go.AddComponent<SwitchLook>();
        look.track = track; look.knob = knob; look.onColor = Green; look.offColor = Mist; look.travel = 40f;
        var st = go.AddComponent<SettingToggle>();
        st.eSetting = setting; st.statusText = status;
        // The handler belongs to st, so this comes after st has its setting and label, and before
        // SetActive(true) lets the controls run.
        toggle.onValueChanged.AddAuthored(st._valueChanged);
        go.AddComponent<ButtonClick>().sfxClip = click;
        go.SetActive(true);
    }

    /// <summary>Pops a card in with a springy scale and a fade each time its panel opens.</summary>
    public static UIAppear PopIn(GameObject card, float delay = 0f)
    {
        var appear = card.AddComponent<UIAppear>();
        // An existing CanvasGroup is reused, so the fade works on the same group as any other code
        // that already holds it.
        appear.canvasGroup = card.GetComponent<CanvasGroup>() ?? card.AddComponent<CanvasGroup>();
        appear.appearDelay = delay;
        appear.duration = 0.45f;
        appear.closeDuration = 0.2f;
        appear.fading = true;
        // The card grows from 60% of its width and height, with z left at 1. OutBack overshoots
        // full size before settling, and InBack swells slightly before shrinking on close.
        appear.anims = new[] { new AppearAnim { appearType = EAppearType.scale, ease = Ease.OutBack, closeEase = Ease.InBack, startValue = new Vector3(0.6f, 0.6f, 1f) } };
        return appear;
    }
}
