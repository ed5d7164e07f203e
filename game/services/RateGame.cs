using System.Globalization;
using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Sdk;
using Flushline.Engine.Storage;

namespace Flushline.Game;

/// <summary>
/// The star-rating panel: offered at most once per local calendar day (days counted from 1 August 2021), after
/// five plays in the current run. Three stars or fewer get a thank-you; four or five are asked for a store review.
/// </summary>
public class RateGame : Component
{
    /// <summary>The stars, in order.</summary>
    public Toggle[] toggles = Array.Empty<Toggle>();
    public GameObject ratePanel;
    public GameObject thanksPanel;
    public int playCount;

    private int _ratePoint;

    /// <summary>The day the days are counted from.</summary>
    public static readonly DateTime DayZero = new(2021, 8, 1, 0, 0, 0, DateTimeKind.Local);

    /// <summary>Index of the highest lit star, from 0; a new value lights the first ratePoint + 1 stars.</summary>
    public int ratePoint
    {
        get => _ratePoint;
        set
        {
            if (value == _ratePoint) return;
            _ratePoint = value;
            ShowStars();
        }
    }

    /// <summary>Stored under "rate_game": true only when the stored value is exactly 1.</summary>
    public bool rated
    {
        get => PlayerPrefs.GetInt("rate_game", 0) == 1;
        set => PlayerPrefs.SetInt("rate_game", value ? 1 : 0);
    }

    /// <summary>The day number on which the panel was last offered, stored under "last_check_rate" as decimal text.</summary>
    public long lastCheck
    {
        get => long.TryParse(PlayerPrefs.GetString("last_check_rate", "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        set => PlayerPrefs.SetString("last_check_rate", value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The local date and time now minus 1 August 2021 00:00.</summary>
    public TimeSpan span => LocalClock.Of(host).Now - DayZero;

    protected override void OnEnable()
    {
        if (rated) gameObject.SetActive(false);
    }

    /// <summary>Offers the panel when five plays were counted, the game is not rated and it was not offered today.</summary>
    public void CheckRate()
    {
        if (playCount < 5) return;
        if (rated) return;
        long day = span.Days; // whole days, the fraction dropped
        if (lastCheck >= day) return;
        lastCheck = day;
        if (ratePanel != null) ratePanel.SetActive(true);
        if (thanksPanel != null) thanksPanel.SetActive(false);
        gameObject.SetActive(true);
        ratePoint = 3;
    }

    public void UpdatePlayCount() => playCount += 1;

    /// <summary>A star's tap.</summary>
    public void _Rate(int point)
    {
        ratePoint = point;
        ShowStars(); // a tap on the highest lit star flips that toggle; put it back
    }

    /// <summary>The submit control.</summary>
    public void _Rate()
    {
        if (ratePoint <= 2)
        {
            thankYou();
            return;
        }
        Log.Info("open store link");
        // A happy player is asked for a review (the store page where the review dialog is not available).
        var review = InAppReviewManager.Instance;
        if (review != null) review.RequestReview();
        thankYou();
    }

    /// <summary>The panel's "later" control: closes it until the next offer.</summary>
    public void _Close() => gameObject.SetActive(false);

    public void thankYou()
    {
        if (ratePanel != null) ratePanel.SetActive(false);
        if (thanksPanel != null) thanksPanel.SetActive(true);
    }

    private void ShowStars()
    {
        for (int i = 0; i < toggles.Length; i++)
            if (toggles[i] != null) toggles[i].SetIsOnWithoutNotify(_ratePoint >= i);
    }

    // ---- the panel -----------------------------------------------------------------------------------------------

    private static readonly Color Ink = Color.Hex("#2F3A4A");
    private static readonly Color Paper = Color.Hex("#FFFDF7");
    private static readonly Color Gold = Color.Hex("#FFC94A");

    /// <summary>Builds the rating panel under a canvas: a dimmed screen with the question card and the thank-you card.</summary>
    public static RateGame CreatePanel(Transform canvas)
    {
        var root = Node("Rate Game", canvas);
        root.Stretch();
        var dim = root.gameObject.AddComponent<Image>();
        dim.color = new Color(0.1f, 0.14f, 0.2f, 0.6f); // catches touches: the level waits behind the panel
        var rate = root.gameObject.AddComponent<RateGame>();

        var card = Card(root, "Rate Panel", new Vector2(900, 900));
        rate.ratePanel = card.gameObject;
        Label(card, "Title", "Enjoying Flushline?", 72f, Ink, true, new Vector2(0, 300), new Vector2(800, 110));
        Label(card, "Question", "Tap a star to rate the game.", 46f, Ink.WithAlpha(0.75f), false, new Vector2(0, 200), new Vector2(800, 80));
        var toggles = new Toggle[5];
        for (int i = 0; i < 5; i++)
        {
            var star = Node("Star " + (i + 1), card);
            star.Place(new Vector2(0.5f, 0.5f), new Vector2(150, 150), new Vector2((i - 2) * 160f, 30f));
            var hit = star.gameObject.AddComponent<Image>();
            hit.color = Color.Clear;
            var off = Node("Off", star).gameObject.AddComponent<StarGraphic>();
            off.rectTransform!.Stretch(8f);
            off.color = Color.Hex("#CFD8DC");
            off.raycastTarget = false;
            var on = Node("On", star).gameObject.AddComponent<StarGraphic>();
            on.rectTransform!.Stretch(8f);
            on.color = Gold;
            on.outlineColor = Color.Hex("#E0A000");
            on.outlineWidth = 5f;
            on.raycastTarget = false;
            var t = star.gameObject.AddComponent<Toggle>();
            t.targetGraphic = hit;
            t.graphic = on;
            t.offGraphic = off;
            int point = i;
            t.onValueChanged.AddAuthored<int>(rate._Rate, point);
            toggles[i] = t;
        }
        rate.toggles = toggles;
        rate._ratePoint = -1;
        rate.ratePoint = 3;
        Pill(card, "Submit", "Rate", Color.Hex("#66BB6A"), Color.White, new Vector2(0, -200), new Vector2(560, 140), rate._Rate);
        Pill(card, "Later", "Not now", Color.Hex("#ECEFF1"), Ink, new Vector2(0, -345), new Vector2(560, 110), rate._Close);

        var thanks = Card(root, "Thanks Panel", new Vector2(900, 640));
        rate.thanksPanel = thanks.gameObject;
        Label(thanks, "Title", "Thank you!", 80f, Ink, true, new Vector2(0, 170), new Vector2(800, 120));
        Label(thanks, "Body", "Your stars help us make Flushline better.", 46f, Ink.WithAlpha(0.75f), false, new Vector2(0, 40), new Vector2(760, 140));
        Pill(thanks, "Ok", "OK", Color.Hex("#4FB3F6"), Color.White, new Vector2(0, -180), new Vector2(480, 140), rate._Close);
        thanks.gameObject.SetActive(false);
        root.gameObject.SetActive(false);
        return rate;
    }

    private static RectTransform Node(string name, Transform parent) => (RectTransform)new GameObject(name, parent, new RectTransform()).transform;

    private static RectTransform Card(RectTransform parent, string name, Vector2 size)
    {
        var rt = Node(name, parent);
        rt.Place(new Vector2(0.5f, 0.5f), size);
        var img = rt.gameObject.AddComponent<Image>();
        img.shape = ImageShape.RoundedRectangle;
        img.cornerRadius = 56f;
        img.color = Paper;
        img.shadowColor = new Color(0, 0, 0, 0.25f);
        img.shadowOffset = new Vector2(0, -14);
        img.outlineColor = Color.White;
        img.outlineWidth = 6f;
        return rt;
    }

    private static void Label(RectTransform parent, string name, string text, float size, Color color, bool heavy, Vector2 at, Vector2 box)
    {
        var rt = Node(name, parent);
        rt.Place(new Vector2(0.5f, 0.5f), box, at);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = color; t.bold = heavy; t.raycastTarget = false; t.richText = false;
    }

    private static void Pill(RectTransform parent, string name, string caption, Color fill, Color ink, Vector2 at, Vector2 size, Action onClick)
    {
        var rt = Node(name, parent);
        rt.Place(new Vector2(0.5f, 0.5f), size, at);
        var img = rt.gameObject.AddComponent<Image>();
        img.shape = ImageShape.Capsule;
        img.color = fill;
        img.shadowColor = new Color(0, 0, 0, 0.18f);
        img.shadowOffset = new Vector2(0, -8);
        img.glossColor = new Color(1, 1, 1, 0.16f);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddAuthored(onClick);
        var label = Node("Caption", rt);
        label.Stretch();
        var t = label.gameObject.AddComponent<Text>();
        t.text = caption; t.fontSize = size.Y * 0.38f; t.color = ink; t.bold = true; t.raycastTarget = false; t.richText = false;
        t.RingWhenFaintOn(fill, Ink);
    }
}
