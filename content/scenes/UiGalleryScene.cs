/*
 * Builds a demo screen in code: Build lays out cards of widgets on one canvas, then asks
 * ResultPanel for a popup on a second canvas that is drawn above the first. Nearly everything is
 * set up once and then runs through events, with button and toggle callbacks updating the captions
 * beside them. Two components hold the state that changes at run time: GalleryClickCounter, driven
 * by button clicks, and GalleryProgress, driven by its per-frame Update. The popup starts inactive
 * and has two ways in, a delayed opener object and a button, while its own buttons close it
 * through the shared ClosePanel.
 */
using System.Numerics;
using Flushline.Engine;
using Flushline.Game;
using static Flushline.Content.UiGalleryKit;

namespace Flushline.Content;

/// <summary>
/// Every UI widget on one screen: buttons that react to the mouse (one pulsing), switches, a slider, a progress bar,
/// a countdown clock, a spinner, rich text, and a result panel that appears and closes with the animation kit.
/// The panel opens by itself after a second and again from the "Show Panel" button.
/// </summary>
public static class UiGalleryScene
{
    [NamedScene("ui-gallery", "every UI widget, the appear and close animations, a pulse and a spinner")]
    public static void Build(Scene scene)
    {
        var host = scene.Host;
        host.ClearColor = Sky;
        var canvas = UiGalleryKit.Canvas("Gallery");
        var root = canvas.transform;

        // Built first so that the circles come before their siblings under the root and stay
        // behind them.
        Backdrop(root);

        // Title ribbon.
        var ribbon = Shape(root, "Title", new Vector2(620, 130), new Vector2(0, 810), Orange, ImageShape.Capsule);
        ribbon.shadowColor = Darker(Orange, 0.7f);
        ribbon.shadowOffset = new Vector2(0, -12);
        ribbon.glossColor = Color.White.WithAlpha(0.2f);
        var title = Label(ribbon.transform, "UI Gallery", new Vector2(600, 130), new Vector2(0, 4), 76, Color.White, heavy: true);
        title.shadowColor = Darker(Orange, 0.55f).WithAlpha(0.6f);
        title.shadowOffset = new Vector2(0, -5);

        // Buttons.
        var buttons = Section(root, "Buttons", new Vector2(0, 560), 250);
        var play = UiGalleryKit.Button(buttons, "Play", new Vector2(260, 110), new Vector2(-300, -30), Green);
        var pulse = play.gameObject.AddComponent<LoopAnim>();
        pulse.delay = 0.3f;
        pulse.to = 1.08f;
        pulse.startEase = Ease.OutSine;
        pulse.endEase = Ease.InOutSine;
        var shop = UiGalleryKit.Button(buttons, "Shop", new Vector2(260, 110), new Vector2(0, -30), Purple);
        var locked = UiGalleryKit.Button(buttons, "Locked", new Vector2(260, 110), new Vector2(300, -30), Grey);
        locked.interactable = false;
        var clicks = Label(buttons, "", new Vector2(400, 40), new Vector2(260, 88), 30, SubInk, TextAnchor.MiddleRight);
        // The counter sits on the label's own object and is shared, so clicks on Play and Shop add
        // up to one total. Locked is not interactable and gets no callback.
        var counter = clicks.gameObject.AddComponent<GalleryClickCounter>();
        counter.label = clicks;
        play.onClick.AddAuthored(counter.Count);
        shop.onClick.AddAuthored(counter.Count);

        // Settings: a slider and two switches.
        var settings = Section(root, "Settings", new Vector2(0, 245), 320);
        Label(settings, "Music", new Vector2(220, 60), new Vector2(-340, 40), 40, Ink, TextAnchor.MiddleLeft);
        var music = Slider(settings, new Vector2(440, 44), new Vector2(40, 40), Blue, 0.7f);
        // The slider is given its starting value without notifying, so this text is written by
        // hand and has to match 0.7 above: 0.7 * 100 = 70.
        var musicValue = Label(settings, "70%", new Vector2(120, 60), new Vector2(360, 40), 40, Blue, TextAnchor.MiddleRight, heavy: true);
        // The slider uses whole numbers, so the cast to int drops no fraction.
        music.onValueChanged.AddListener(v => musicValue.text = ((int)v).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%");
        // The three numbers are the caption's left edge, the switch's centre and the row's height.
        // -440 leaves 40 pixels inside a card that spans -480 to 480.
        SwitchRow(settings, "Sound", -440f, -160f, -80f, true);
        SwitchRow(settings, "Vibration", 40f, 310f, -80f, false);

        // Progress: a bar that fills, a countdown clock, a spinner.
        var progress = Section(root, "Progress", new Vector2(0, -100), 300);
        // The starting fill and the "25%" below match the 0.25 that GalleryProgress starts from,
        // so nothing jumps on its first Update. Change them together.
        var bar = Slider(progress, new Vector2(520, 52), new Vector2(-150, 30), Pink, 0.25f, knob: false);
        var percent = Label(progress, "25%", new Vector2(140, 60), new Vector2(-150, -40), 40, Pink, heavy: true);
        var clockBack = Shape(progress, "Clock", new Vector2(150, 150), new Vector2(250, -10), CardTint, ImageShape.Ellipse);
        clockBack.outlineColor = Grey;
        clockBack.outlineWidth = 5;
        // 130 inside a 150 disc leaves a 10 pixel rim of the backing visible around the fill.
        var clockFill = Shape(clockBack.transform, "Fill", new Vector2(130, 130), Vector2.Zero, Yellow, ImageShape.Ellipse);
        clockFill.type = ImageType.Filled;
        clockFill.fillMethod = FillMethod.Radial360;
        clockFill.fillOrigin = 2;
        clockFill.fillClockwise = false;
        var digits = Label(clockBack.transform, "8", new Vector2(150, 150), new Vector2(0, 2), 64, Ink, heavy: true);
        digits.outlineColor = Color.White;
        digits.outlineWidth = 3;
        var ring = Shape(progress, "Spinner", new Vector2(110, 110), new Vector2(400, -10), Blue, ImageShape.Ellipse);
        ring.type = ImageType.Filled;
        ring.fillAmount = 0.72f;
        // The spinner is a 72% pie with this disc on top, which leaves a band 20 pixels wide. The
        // disc is painted in the card's own colour rather than cut out, so it must change if the
        // card's colour does.
        var hole = Shape(ring.transform, "Hole", new Vector2(70, 70), Vector2.Zero, Card, ImageShape.Ellipse);
        hole.raycastTarget = false;
        ring.gameObject.AddComponent<RotateUI>().speed = -220f;
        // Update reads all four references without null checks, so they must be assigned here
        // before the first frame runs it.
        var driver = progress.gameObject.AddComponent<GalleryProgress>();
        driver.bar = bar; driver.percent = percent; driver.clockFill = clockFill; driver.digits = digits;

        // Rich text.
        var rich = Section(root, "Rich text", new Vector2(0, -400), 210);
        var line = Label(rich, "Win <b>3</b> <color=#FF6B9A>stars</color> and unlock <color=#8C6FF7><b>new skins</b></color><size=56>!</size>",
            new Vector2(880, 120), new Vector2(0, -20), 40, Ink);
        line.wrap = true;

        // The result panel, on its own canvas above the gallery.
        var popup = ResultPanel(out var closePanel);
        var open = UiGalleryKit.Button(root, "Show Panel", new Vector2(520, 130), new Vector2(0, -680), Orange, 54);
        // The button reopens the popup through its ClosePanel, while the delayed opener below is
        // handed the popup object itself.
        open.onClick.AddAuthored(closePanel.ActiveAll);
        Label(root, "Hover and press the buttons, drag the slider, flip the switches.", new Vector2(960, 60), new Vector2(0, -820), 32, Color.White);

        // The panel shows itself a second after start.
        var openerObject = new GameObject("Panel Opener");
        openerObject.SetActive(false); // authored values first, then the first enable
        var opener = openerObject.AddComponent<DelayActive>();
        opener.delay = 1f;
        opener.target = popup;
        openerObject.SetActive(true);
    }

    private static void Backdrop(Transform root)
    {
        // Big soft circles behind everything for depth.
        foreach (var (pos, r, a) in new[] { (new Vector2(-420, 760), 360f, 0.35f), (new Vector2(480, 120), 300f, 0.25f), (new Vector2(-380, -760), 420f, 0.3f), (new Vector2(520, -1000), 300f, 0.3f) })
        {
            // r is a radius, so the size is doubled: 360 gives a circle 720 pixels across, partly
            // off the canvas at x = -420.
            var c = Shape(root, "Bubble", new Vector2(r * 2, r * 2), pos, SkyDeep.WithAlpha(a), ImageShape.Ellipse);
            c.raycastTarget = false;
        }
    }

    /// <summary>A white card with a heading in its top-left corner; returns the card's transform.</summary>
    private static Transform Section(Transform root, string heading, Vector2 pos, float height)
    {
        // Callers place their widgets relative to this card's centre, so a new height moves the
        // heading but not the contents.
        var card = Panel(root, heading + " Card", new Vector2(960, height), pos);
        // The label is 500 wide and centred at -200, so its text starts at -450, 30 pixels inside
        // the card. With a height of 250 its centre is at y = 83.
        Label(card.transform, heading, new Vector2(500, 50), new Vector2(-200, height * 0.5f - 42), 38, SubInk, TextAnchor.MiddleLeft, heavy: true);
        return card.transform;
    }

    /// <summary>A caption from <paramref name="left"/>, a switch centred at <paramref name="switchX"/> and its "On"/"Off" status after it.</summary>
    private static void SwitchRow(Transform parent, string name, float left, float switchX, float y, bool on)
    {
        // Positions are centres, so half the 220 width is added to make the text start at left:
        // -440 gives a centre of -330.
        Label(parent, name, new Vector2(220, 60), new Vector2(left + 110, y), 40, Ink, TextAnchor.MiddleLeft);
        var toggle = Switch(parent, new Vector2(switchX, y), on);
        // The status starts at switchX + 95, 20 pixels past the right edge of the 150 wide switch.
        // Its first text and colour come from on, because Switch sets its state without notifying.
        var status = Label(parent, on ? "On" : "Off", new Vector2(80, 60), new Vector2(switchX + 135, y), 34, on ? Green : SubInk, TextAnchor.MiddleLeft, heavy: true);
        // This is a second listener next to the one Switch adds to slide the knob; both run on a
        // change.
        toggle.onValueChanged.AddListener(v => { status.text = v ? "On" : "Off"; status.color = v ? Green : SubInk; });
    }

    /// <summary>
    /// Returns the popup still inactive, and hands out its ClosePanel so the caller can wire a
    /// button that opens it again.
    /// </summary>
    private static GameObject ResultPanel(out ClosePanel closePanel)
    {
        var canvas = UiGalleryKit.Canvas("Popup Canvas", 10);
        var popup = Fill(canvas.transform, "Result Panel");
        // Turned off before any component is added, so the animations below have their values by
        // the time the popup is first enabled.
        popup.SetActive(false);

        var dim = popup.AddComponent<Image>();
        dim.color = Color.Hex("#10203A").WithAlpha(0.55f);
        var dimAppear = popup.AddComponent<UIAppear>();
        // Reset runs before the assignments, so the values set after it are the ones that stay.
        dimAppear.Reset();
        dimAppear.duration = 0.3f;
        // This is the longest close time in the popup (the box takes 0.25, the ribbon and stars
        // 0.2), so the dimming outlasts the pieces in front of it.
        dimAppear.closeDuration = 0.3f;
        dimAppear.fading = true;

        var box = Panel(popup.transform, "Box", new Vector2(820, 880), new Vector2(0, -20), Card, 56);
        box.shadowColor = Color.Hex("#0B1A30").WithAlpha(0.35f);
        box.shadowOffset = new Vector2(0, -16);
        var boxAppear = Appear(box.gameObject, 0f, 0.45f, 0.25f,
            new AppearAnim { appearType = EAppearType.scale, ease = Ease.OutBack, closeEase = Ease.InBack, startValue = new Vector3(0.4f, 0.4f, 1f) });

        // y = 440 is half the box's height of 880, so the ribbon is centred on the top edge and
        // half of it sticks out.
        var ribbon = Shape(box.transform, "Ribbon", new Vector2(700, 130), new Vector2(0, 440), Green, ImageShape.Capsule);
        ribbon.shadowColor = Darker(Green, 0.7f);
        ribbon.shadowOffset = new Vector2(0, -10);
        ribbon.glossColor = Color.White.WithAlpha(0.2f);
        var head = Label(ribbon.transform, "Level Complete!", new Vector2(680, 130), new Vector2(0, 4), 64, Color.White, heavy: true);
        head.shadowColor = Darker(Green, 0.5f).WithAlpha(0.6f);
        head.shadowOffset = new Vector2(0, -4);
        // The delays form a sequence: box from 0, ribbon from 0.15, stars from 0.35. Changing one
        // means checking the rest.
        Appear(ribbon.gameObject, 0.15f, 0.4f, 0.2f,
            new AppearAnim { appearType = EAppearType.move, ease = Ease.OutBack, closeEase = Ease.InQuad, startValue = new Vector3(0, 160, 0) });

        // One sprite is built here and used by all three stars. It carries its own colours, so the
        // images are tinted white.
        var star = Star(Yellow, Color.Hex("#F0A020"));
        for (int i = 0; i < 3; i++)
        {
            // Gives x = -190, 0 and 190. The middle star is also larger and sits 30 pixels higher.
            float x = (i - 1) * 190f;
            var s = Shape(box.transform, "Star", new Vector2(i == 1 ? 190 : 150, i == 1 ? 190 : 150), new Vector2(x, i == 1 ? 220 : 190), Color.White);
            s.sprite = star;
            s.raycastTarget = false;
            // The stars start at 0.35, 0.5 and 0.65, each lasting 0.4, so the last one ends at
            // 1.05.
            Appear(s.gameObject, 0.35f + i * 0.15f, 0.4f, 0.2f,
                new AppearAnim { appearType = EAppearType.scale, ease = Ease.OutBack, closeEase = Ease.InQuad },
                new AppearAnim { appearType = EAppearType.rotate, ease = Ease.OutCubic, closeEase = Ease.InQuad, startValue = new Vector3(0, 0, 120) });
        }

        Label(box.transform, "You reached the toilet with <b>4 s</b> to spare.", new Vector2(680, 140), new Vector2(0, 10), 44, Ink);
        var bonus = Label(box.transform, "<color=#FF6B9A><b>+25%</b></color> toward a new skin", new Vector2(680, 60), new Vector2(0, -90), 36, SubInk);
        // A delay of 1.2 keeps the pulse from starting until the last star has landed at 1.05.
        bonus.gameObject.AddComponent<LoopAnim>().delay = 1.2f;

        var next = UiGalleryKit.Button(box.transform, "Next", new Vector2(300, 116), new Vector2(-170, -300), Green, 50);
        var close = UiGalleryKit.Button(box.transform, "Close", new Vector2(300, 116), new Vector2(170, -300), Pink, 50);

        closePanel = popup.AddComponent<ClosePanel>();
        closePanel.Reset();
        // Next and Close make the same call with the same argument, so both simply dismiss the
        // panel.
        next.onClick.AddAuthored<bool>(closePanel._close, false);
        close.onClick.AddAuthored<bool>(closePanel._close, false);
        return popup;
    }

    /// <summary>
    /// Shared setup for the pieces that move as well as fade. Several anims may be passed, as the
    /// stars do with scale and rotate.
    /// </summary>
    private static UIAppear Appear(GameObject go, float delay, float duration, float closeDuration, params AppearAnim[] anims)
    {
        var a = go.AddComponent<UIAppear>();
        a.Reset();
        a.appearDelay = delay;
        a.duration = duration;
        a.closeDuration = closeDuration;
        a.fading = true;
        a.anims = anims;
        return a;
    }
}

/// <summary>Counts the gallery's button clicks in a caption.</summary>
public sealed class GalleryClickCounter : Component
{
    /// <summary>
    /// Must be assigned before the first click, since Count writes to it unchecked.
    /// </summary>
    public Text label;
    private int _count;

    public void Count()
    {
        _count++;
        label.text = _count == 1 ? "1 click" : _count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " clicks";
    }
}

/// <summary>Drives the gallery's progress bar (0 to 100 and again) and its eight-second countdown clock.</summary>
public sealed class GalleryProgress : Component
{
    public Slider bar;
    public Text percent;
    public Image clockFill;
    public Text digits;
    /// <summary>
    /// Runs from 0 to 1.25, not to 1; the part above 1 is the time the bar stays full.
    /// </summary>
    private float _t = 0.25f;
    private float _clock = 8f;
    /// <summary>
    /// -1 is a value neither number can take, so the first Update always writes both texts.
    /// </summary>
    private int _shownPercent = -1, _shownDigits = -1;
    /// <summary>
    /// Both tables are built once so that Update creates no new strings; 101 entries cover 0 to
    /// 100.
    /// </summary>
    private static readonly string[] s_numbers = Enumerable.Range(0, 101).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] s_percents = Enumerable.Range(0, 101).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%").ToArray();

    protected override void Update()
    {
        // At 0.18 per second the bar takes about 5.6 seconds from empty to full and then holds for
        // about 1.4.
        _t += Time.deltaTime * 0.18f;
        if (_t > 1.25f) _t = 0f; // hold full for a moment, then start over
        float p = Mathf.Clamp01(_t);
        bar.SetValueWithoutNotify(p * 100f);
        // p is clamped to 0..1, so the rounded result stays within 0..100 and is a valid index
        // into s_percents.
        int shown = (int)MathF.Round(p * 100f);
        if (shown != _shownPercent) { _shownPercent = shown; percent.text = s_percents[shown]; }

        _clock -= Time.deltaTime;
        // Jumps back to 8 on reaching zero, so the fill below is never empty and the digit 0 is
        // never shown.
        if (_clock <= 0f) _clock = 8f;
        clockFill.fillAmount = _clock / 8f;
        // Rounding up makes each digit last a full second: 7.2 shows 8 and 0.3 shows 1.
        int d = (int)MathF.Ceiling(_clock);
        if (d != _shownDigits) { _shownDigits = d; digits.text = s_numbers[Math.Min(d, 100)]; }
    }
}
