/*
 * Mirrors the state of a HouseAdScreen into interface objects. Ensure builds one root per host
 * with three stacked layers, and from then on LateUpdate calls Sync, which compares the screen's
 * full-screen session, ad views and consent form with the ones last drawn, and builds or destroys
 * panels where they differ. State flows one way, from the sessions to the panels; taps go back as
 * calls such as RequestClose, Click or Answer, and their effect shows at a later Sync. No ad rule
 * is decided here: countdowns, rewards and closing belong to the session classes.
 */
using System.Globalization;
using System.Numerics;

namespace Flushline.Engine.Sdk;

/// <summary>
/// Draws what the desktop SDKs put on screen, on a canvas above every other: a full-screen house ad (with its
/// "Sponsored" tag, its close control and, for a rewarded ad, the reward countdown and the early-close question),
/// the banner and the medium rectangle, and the consent form. While a full-screen ad or the form is up, a backdrop
/// catches every touch, so nothing reaches the level beneath.
/// </summary>
public sealed class HouseAdOverlay : Component
{
    /// <summary>Above every canvas of the game.</summary>
    public const int SortingOrder = 30000;

    /// <summary>
    /// Assigned by Ensure just after the component is added, so there is a moment when it is still
    /// null; Sync checks for that.
    /// </summary>
    private HouseAdScreen _screen = null!;
    private Canvas _canvas = null!;
    // Drawn in this order: the ad views under a full-screen ad, the consent form above everything.
    private RectTransform _viewLayer = null!, _fullscreenLayer = null!, _consentLayer = null!;

    /// <summary>
    /// The session that _fullscreen was built for. SyncFullscreen compares it with the screen's
    /// current one to detect a change, and the ad's buttons read it at the moment of a tap.
    /// </summary>
    private HouseAdSession? _session;
    private GameObject? _fullscreen;
    /// <summary>
    /// These references belong to the panel last built. The reward text, the reward bar and the
    /// close question are set for a rewarded ad and not cleared afterwards, so read them only
    /// behind a check that the current format is Rewarded.
    /// </summary>
    private Text? _closeCount, _rewardText;
    private GameObject? _closeCross, _confirm;
    private Button? _closeButton;
    private Image? _rewardFill;

    /// <summary>
    /// The form that _formPanel was built for, or null; a different reference on the screen
    /// triggers a rebuild.
    /// </summary>
    private ConsentFormSession? _form;
    private GameObject? _formPanel;

    /// <summary>
    /// Keyed by the view object itself, with the creative its root was built from. When the view's
    /// creative changes, the entry is replaced under the same key.
    /// </summary>
    private readonly Dictionary<HouseAdViewState, (GameObject root, HouseCreative? creative)> _views = new();

    /// <summary>The overlay of a host's SDK screen, created (kept across scene loads) on first use.</summary>
    public static HouseAdOverlay Ensure(Host host, HouseAdScreen screen)
    {
        var existing = host.GetService<Holder>()?.Overlay;
        // With an overlay already in place, the screen argument is ignored: the overlay stays
        // bound to the screen of the call that created it.
        if (existing != null) return existing;
        var root = new GameObject("House Ads", null, new RectTransform());
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var overlay = root.AddComponent<HouseAdOverlay>();
        overlay._screen = screen;
        overlay._canvas = canvas;
        overlay._viewLayer = UiBuild.Node("Ad Views", root.transform);
        overlay._fullscreenLayer = UiBuild.Node("Full-screen Ads", root.transform);
        overlay._consentLayer = UiBuild.Node("Consent", root.transform);
        // Each layer fills the root, so the fractions given to Place further down, such as 0.5 and
        // 0.62, refer to the whole screen.
        foreach (var layer in new[] { overlay._viewLayer, overlay._fullscreenLayer, overlay._consentLayer }) layer.Stretch();
        // Get-or-add reuses a Holder the host already has, so a new overlay takes the place of the
        // old reference in the same box.
        host.GetOrAddService(static _ => new Holder()).Overlay = overlay;
        return overlay;
    }

    /// <summary>
    /// A mutable box registered as the host's service, so the overlay inside can be swapped while
    /// the registration stays.
    /// </summary>
    private sealed class Holder { public HouseAdOverlay? Overlay; }

    /// <summary>The live overlay of a host, or null.</summary>
    public static HouseAdOverlay? Existing(Host host)
    {
        var o = host.GetService<Holder>()?.Overlay;
        // The test uses whatever inequality the component type defines, so an overlay which that
        // operator counts as null is handed back as a plain null.
        return o != null ? o : null;
    }

    /// <summary>The full-screen panel on screen, if any (tests reach its controls through it).</summary>
    public GameObject? FullscreenPanel => _fullscreen;
    public GameObject? ConsentPanel => _formPanel;

    /// <summary>
    /// Sync may also be called directly, to see a state change drawn before the next frame; a
    /// repeated call with unchanged state builds nothing.
    /// </summary>
    protected override void LateUpdate() => Sync();

    /// <summary>Brings the drawn objects in line with the SDK screen.</summary>
    public void Sync()
    {
        if (_screen == null) return;
        SyncFullscreen();
        SyncViews();
        SyncConsent();
    }

    // ---- full-screen ads ---------------------------------------------------------------------------------------

    private void SyncFullscreen()
    {
        var s = _screen.Fullscreen;
        // Compared as references, so an ad that directly follows another, with no null in between,
        // still gets a panel of its own.
        if (s != _session)
        {
            // The old panel goes before the new one is built, so two full-screen ads are not
            // stacked in the layer.
            if (_fullscreen != null) EngineObject.DestroyImmediate(_fullscreen);
            _fullscreen = null;
            _session = s;
            if (s != null) BuildFullscreen(s);
        }
        if (s == null || _fullscreen == null) return;

        // A rewarded ad can be closed from its first frame, so it shows the cross and no number.
        // An interstitial with CloseAfter 5 at Elapsed 3.2 has 1.8 s left, which rounds up to "2";
        // the cross replaces the number once Elapsed reaches 5.
        bool canClose = s.CanClose;
        _closeCross!.SetActive(canClose);
        // Whole seconds as an int: the runtime keeps the strings of small numbers, so a frame makes none.
        _closeCount!.text = canClose ? "" : ((int)Math.Ceiling(s.CloseRemaining)).ToString(CultureInfo.InvariantCulture);
        _closeButton!.interactable = canClose;
        if (s.Format == AdFormat.Rewarded)
        {
            // A zero RewardAfter would divide by zero, so it counts as a full bar. Otherwise 7.5 s
            // of 30 gives 0.25. The clamp matters after the reward is earned, because Elapsed goes
            // on growing past RewardAfter.
            _rewardFill!.fillAmount = s.RewardAfter <= 0 ? 1f : (float)Math.Clamp(s.Elapsed / s.RewardAfter, 0, 1);
            // Rounding up keeps the line from reaching 0 early: with 0.3 s left it still says 1.
            _rewardText!.text = s.RewardEarned ? "Reward earned!" : RewardIn((int)Math.Ceiling(s.RewardRemaining));
            // While the question is up, the session's Tick returns early, so the bar and the
            // countdown stand still behind it.
            _confirm!.SetActive(s.ConfirmingClose);
        }
    }

    // Every line the reward countdown will show, made when the ad opens (a line a second would be garbage a second).
    private string[] _rewardLines = Array.Empty<string>();

    /// <summary>
    /// The cast to uint folds two checks into one: a negative number becomes a huge one and fails
    /// the length test too. Seconds outside the table get a freshly made string.
    /// </summary>
    private string RewardIn(int seconds)
        => (uint)seconds < (uint)_rewardLines.Length ? _rewardLines[seconds] : RewardLine(seconds);

    private static string RewardLine(int seconds) => $"Reward in {seconds.ToString(CultureInfo.InvariantCulture)} s";

    private void BuildFullscreen(HouseAdSession s)
    {
        var c = s.Creative;
        var bg = UiBuild.ParseColor(c.Background, Color.Hex("#4FB3F6"));
        var accent = UiBuild.ParseColor(c.Accent, Color.Hex("#FFC94A"));
        var root = UiBuild.Node("Fullscreen Ad", _fullscreenLayer);
        root.Stretch();
        _fullscreen = root.gameObject;

        // The backdrop takes every touch that no control takes: nothing reaches the level under the ad.
        var backdrop = UiBuild.Shape(root, "Backdrop", bg, ImageShape.Rectangle, catchesPointer: true);
        backdrop.rectTransform!.Stretch();
        // An opaque backdrop hides the game: nothing under it is drawn while it shows. The ad holds still but for its
        // countdown: drawn into pictures once, again when the countdown ticks.
        backdrop.gameObject.AddComponent<ScreenCover>();
        root.gameObject.AddComponent<KeptPicture>();
        var glow = UiBuild.Shape(root, "Glow", Color.Lerp(bg, Color.White, 0.18f), ImageShape.Ellipse);
        glow.rectTransform!.Place(new Vector2(0.5f, 0.62f), new Vector2(1500, 1500));

        var tag = UiBuild.Tag(root, "Sponsored", 64f);
        tag.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), tag.sizeDelta, new Vector2(40, -48));

        // The callback reads _session when tapped instead of capturing s. On a rewarded ad whose
        // reward is not yet earned, RequestClose raises the question and leaves the ad open.
        var (close, count, cross) = UiBuild.CloseControl(root, 112f, () => _session?.RequestClose());
        var crt = close.rectTransform!;
        crt.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), crt.sizeDelta, new Vector2(-40, -40));
        _closeButton = close; _closeCount = count; _closeCross = cross;

        var art = UiBuild.Art(root, c.Art, bg, accent, 520f);
        art.Place(new Vector2(0.5f, 0.62f), art.sizeDelta);

        var title = UiBuild.Label(root, "Title", c.Title, 92f, Color.White, heavy: true);
        title.rectTransform!.Place(new Vector2(0.5f, 0.42f), new Vector2(940, 130));
        title.autoSize = true; title.minFontSize = 48f;
        title.shadowColor = new Color(0, 0, 0, 0.25f);
        var tagline = UiBuild.Label(root, "Tagline", c.Tagline, 50f, Color.White.WithAlpha(0.92f));
        tagline.rectTransform!.Place(new Vector2(0.5f, 0.42f), new Vector2(880, 160), new Vector2(0, -140));

        // Click reports the tap through OnClicked and does not close the ad, so the panel stays
        // until the screen's session changes.
        var cta = UiBuild.Pill(root, "Action", c.Action, accent, UiBuild.Ink, new Vector2(620, 150), () => _session?.Click(), 56f);
        cta.rectTransform!.Place(new Vector2(0.5f, 0.24f), new Vector2(620, 150));

        if (s.Format == AdFormat.AppOpen)
        {
            // Takes the same path as the close control, so a tap before CloseAfter has passed is
            // refused by RequestClose. It can share its height on the screen with the reward bar
            // because an ad has one format.
            var go = UiBuild.Pill(root, "Continue", "Continue to the game", new Color(0, 0, 0, 0.3f), Color.White, new Vector2(640, 110), () => _session?.RequestClose(), 42f);
            go.rectTransform!.Place(new Vector2(0.5f, 0.1f), new Vector2(640, 110));
        }

        if (s.Format == AdFormat.Rewarded)
        {
            var bar = UiBuild.Shape(root, "Reward Bar", new Color(0, 0, 0, 0.3f), ImageShape.Capsule);
            bar.rectTransform!.Place(new Vector2(0.5f, 0.1f), new Vector2(760, 44));
            var fill = UiBuild.Shape(bar.transform, "Fill", accent, ImageShape.Capsule);
            fill.rectTransform!.Stretch(6f);
            fill.type = ImageType.Filled;
            fill.fillMethod = FillMethod.Horizontal;
            fill.fillAmount = 0f;
            _rewardFill = fill;
            // One entry per whole second plus one for zero: a 30 s reward makes 31 lines, 12.4 s
            // makes 14. The cap keeps a long reward from filling memory; at 900 s the table holds
            // 0 to 600, and RewardIn makes the lines above that as they are needed.
            _rewardLines = new string[Math.Min(600, (int)Math.Ceiling(s.RewardAfter)) + 1];
            for (int i = 0; i < _rewardLines.Length; i++) _rewardLines[i] = RewardLine(i);
            _rewardText = UiBuild.Label(root, "Reward Text", "", 44f, Color.White, heavy: true);
            _rewardText.rectTransform!.Place(new Vector2(0.5f, 0.1f), new Vector2(760, 70), new Vector2(0, 70));
            // Built last so that it lies over the ad's other controls, and kept hidden until
            // SyncFullscreen sees ConfirmingClose.
            _confirm = BuildConfirm(root);
            _confirm.SetActive(false);
        }
    }

    private GameObject BuildConfirm(RectTransform root)
    {
        // Takes the pointer across the whole screen, so the ad's action and close controls cannot
        // be tapped while the question is open.
        var dim = UiBuild.Shape(root, "Close Question", new Color(0, 0, 0, 0.55f), ImageShape.Rectangle, catchesPointer: true);
        dim.rectTransform!.Stretch();
        var card = UiBuild.Shape(dim.transform, "Card", UiBuild.Paper, ImageShape.RoundedRectangle, 48f);
        card.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(860, 620));
        card.shadowColor = new Color(0, 0, 0, 0.25f);
        var q = UiBuild.Label(card.transform, "Question", "Close the video?", 64f, UiBuild.Ink, heavy: true);
        q.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(760, 100), new Vector2(0, -110));
        var why = UiBuild.Label(card.transform, "Why", "You will lose your reward.", 46f, UiBuild.Ink.WithAlpha(0.8f));
        why.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(760, 90), new Vector2(0, -210));
        // Clears the flag and nothing else: the next Sync hides the card, and the next Tick
        // carries on from the same Elapsed.
        var keep = UiBuild.Pill(card.transform, "Resume", "Keep watching", Color.Hex("#66BB6A"), Color.White, new Vector2(600, 130), () => _session?.ConfirmClose(false), 50f);
        keep.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(600, 130), new Vector2(0, 250));
        // Closes through the session without raising OnRewardEarned, so RewardEarned stays false.
        var quit = UiBuild.Pill(card.transform, "Close Anyway", "Close", Color.Hex("#ECEFF1"), UiBuild.Ink, new Vector2(600, 110), () => _session?.ConfirmClose(true), 46f);
        quit.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(600, 110), new Vector2(0, 100));
        return dim.gameObject;
    }

    // ---- banner and medium rectangle ---------------------------------------------------------------------------

    private void SyncViews()
    {
        var views = _screen.Views; // by index: a foreach over the read-only list would box its enumerator each frame
        for (int i = 0; i < views.Count; i++)
        {
            var view = views[i];
            _views.TryGetValue(view, out var entry);
            // A view seen for the first time has no entry, so root is null and it is built here. A
            // view whose first load is still pending is built with a null creative, then rebuilt
            // when the real one arrives.
            if (entry.root == null || entry.creative != view.Creative)
            {
                if (entry.root != null) EngineObject.DestroyImmediate(entry.root);
                entry = (BuildView(view), view.Creative);
                _views[view] = entry;
            }
            var rt = (RectTransform)entry.root.transform;
            // The same value serves as anchor and pivot, so the view sits flush with its edge: at
            // 1 its top touches the top of the screen, at 0 its bottom touches the bottom. This
            // matches HouseAdViewState.ScreenRect, and the two must change together.
            float y = view.Position switch { AdViewPosition.TopCenter => 1f, AdViewPosition.Centered => 0.5f, _ => 0f };
            rt.Set(new Vector2(0.5f, y), new Vector2(0.5f, y), new Vector2(0.5f, y), view.Size, Vector2.Zero);
            // Touches the object just when the state flips; a view is hidden, not destroyed, when
            // it leaves the screen.
            if (entry.root.activeSelf != view.IsOnScreen) entry.root.SetActive(view.IsOnScreen);
        }
    }

    private GameObject BuildView(HouseAdViewState view)
    {
        // The empty creative lets the layout be built before anything has loaded. It is not seen,
        // because IsOnScreen requires a real creative.
        var c = view.Creative ?? new HouseCreative();
        var bg = UiBuild.ParseColor(c.Background, Color.Hex("#4FB3F6"));
        var accent = UiBuild.ParseColor(c.Accent, Color.Hex("#FFC94A"));
        var root = UiBuild.Node(view.Format == AdFormat.Banner ? "Banner" : "Medium Rectangle", _viewLayer);
        // A banner or a rectangle holds still for its whole showing: drawn once, then shown from its picture.
        root.gameObject.AddComponent<KeptPicture>();
        // Shows as a rim around the card, which is inset by 6 in a banner and by 10 in a
        // rectangle.
        var back = UiBuild.Shape(root, "Background", view.Background, ImageShape.Rectangle);
        back.rectTransform!.Stretch();
        var card = UiBuild.Shape(root, "Card", bg, ImageShape.RoundedRectangle, view.Format == AdFormat.Banner ? 20f : 36f, catchesPointer: true);
        card.rectTransform!.Stretch(view.Format == AdFormat.Banner ? 6f : 10f);
        card.outlineColor = Color.White.WithAlpha(0.9f);
        card.outlineWidth = 4f;
        card.shadowColor = new Color(0, 0, 0, 0.2f);
        card.shadowOffset = new Vector2(0, -6);
        // The whole card is a tap target, not just the action pill; both go to view.Click, which
        // ignores taps while the view is off screen.
        var tap = card.gameObject.AddComponent<Button>();
        tap.targetGraphic = card;
        tap.onClick.AddListener(() => view.Click());
        var size = view.Size;
        if (view.Format == AdFormat.Banner)
        {
            // Parts scale with the banner's height, while the title and pill widths follow its
            // width. At 1000 by 150 the title spans 225 to 645 and the pill 690 to 970. Below a
            // width of about 5.7 times the height the two boxes would overlap.
            float h = size.Y;
            var art = UiBuild.Art(card.transform, c.Art, bg, accent, h * 0.78f);
            art.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), art.sizeDelta, new Vector2(h * 0.62f, 0));
            var title = UiBuild.Label(card.transform, "Title", c.Title, h * 0.34f, Color.White, heavy: true, TextAnchor.MiddleLeft);
            title.rectTransform!.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(size.X * 0.42f, h * 0.8f), new Vector2(h * 1.5f, 0));
            title.autoSize = true; title.minFontSize = 20f; title.wrap = false;
            var cta = UiBuild.Pill(card.transform, "Action", c.Action, accent, UiBuild.Ink, new Vector2(size.X * 0.28f, h * 0.6f), () => view.Click(), h * 0.24f);
            cta.rectTransform!.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(size.X * 0.28f, h * 0.6f), new Vector2(-h * 0.2f, 0));
            var tag = UiBuild.Tag(card.transform, "Ad", h * 0.3f);
            tag.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), tag.sizeDelta, new Vector2(h * 0.12f, 0));
        }
        else
        {
            // Font sizes and heights are fractions of the view's height, so the layout keeps its
            // proportions: at a height of 750 the art is asked for at 315 and the pill is 97.5
            // high.
            var art = UiBuild.Art(card.transform, c.Art, bg, accent, size.Y * 0.42f);
            art.Place(new Vector2(0.5f, 0.68f), art.sizeDelta);
            var title = UiBuild.Label(card.transform, "Title", c.Title, size.Y * 0.085f, Color.White, heavy: true);
            title.rectTransform!.Place(new Vector2(0.5f, 0.36f), new Vector2(size.X * 0.9f, size.Y * 0.12f));
            title.autoSize = true; title.minFontSize = 24f;
            var line = UiBuild.Label(card.transform, "Tagline", c.Tagline, size.Y * 0.05f, Color.White.WithAlpha(0.92f));
            line.rectTransform!.Place(new Vector2(0.5f, 0.25f), new Vector2(size.X * 0.86f, size.Y * 0.12f));
            var cta = UiBuild.Pill(card.transform, "Action", c.Action, accent, UiBuild.Ink, new Vector2(size.X * 0.5f, size.Y * 0.13f), () => view.Click(), size.Y * 0.055f);
            cta.rectTransform!.Place(new Vector2(0.5f, 0.1f), new Vector2(size.X * 0.5f, size.Y * 0.13f));
            var tag = UiBuild.Tag(card.transform, "Sponsored", size.Y * 0.075f);
            tag.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), tag.sizeDelta, new Vector2(18, -18));
        }
        return root.gameObject;
    }

    // ---- consent form ------------------------------------------------------------------------------------------

    private void SyncConsent()
    {
        var f = _screen.ConsentForm;
        // A form has no countdown or other changing look, so an unchanged reference means there is
        // nothing to redraw.
        if (f == _form) return;
        if (_formPanel != null) EngineObject.DestroyImmediate(_formPanel);
        _formPanel = null;
        _form = f;
        if (f != null) _formPanel = BuildConsent(f);
    }

    private GameObject BuildConsent(ConsentFormSession form)
    {
        var dim = UiBuild.Shape(_consentLayer, "Consent Form", new Color(0.1f, 0.14f, 0.2f, 0.72f), ImageShape.Rectangle, catchesPointer: true);
        dim.rectTransform!.Stretch();
        var card = UiBuild.Shape(dim.transform, "Card", UiBuild.Paper, ImageShape.RoundedRectangle, 56f);
        card.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(940, 1180));
        card.shadowColor = new Color(0, 0, 0, 0.3f);
        card.shadowOffset = new Vector2(0, -14);
        var shield = UiBuild.Shape(card.transform, "Badge", Color.Hex("#4FB3F6"), ImageShape.Ellipse);
        shield.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(200, 200), new Vector2(0, -150));
        shield.outlineColor = Color.White; shield.outlineWidth = 8f;
        var shackle = UiBuild.Shape(shield.transform, "Shackle", Color.White, ImageShape.Capsule);
        shackle.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(64, 96), new Vector2(0, 26));
        // Filled with the badge's own blue and inset by 13, it turns the white capsule into a
        // ring; the lock body, created next, covers the ring's lower part.
        var hole = UiBuild.Shape(shackle.transform, "Hole", Color.Hex("#4FB3F6"), ImageShape.Capsule);
        hole.rectTransform!.Stretch(13f);
        var lockBody = UiBuild.Shape(shield.transform, "Lock", Color.White, ImageShape.RoundedRectangle, 14f);
        lockBody.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(90, 70), new Vector2(0, -16));
        var title = UiBuild.Label(card.transform, "Title", "Your privacy matters", 70f, UiBuild.Ink, heavy: true);
        title.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(840, 100), new Vector2(0, -330));
        var body = UiBuild.Label(card.transform, "Body",
            "Flushline shows ads and counts how levels are played, to keep the game free and make it better. " +
            "May we use this data, kept on this device, for that? You can change your mind at any time.",
            44f, UiBuild.Ink.WithAlpha(0.85f));
        body.lineSpacing = 1.15f;
        body.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(820, 360), new Vector2(0, -580));
        // Both buttons capture this form, and its Answer accepts the first call and ignores later
        // ones. The panel does not remove itself: it goes when the screen's ConsentForm changes
        // and SyncConsent runs.
        var agree = UiBuild.Pill(card.transform, "Agree", "Agree", Color.Hex("#66BB6A"), Color.White, new Vector2(700, 140), () => form.Answer(true), 56f);
        agree.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(700, 140), new Vector2(0, 250));
        var no = UiBuild.Pill(card.transform, "Do Not Agree", "Do not agree", Color.Hex("#ECEFF1"), UiBuild.Ink, new Vector2(700, 120), () => form.Answer(false), 48f);
        no.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(700, 120), new Vector2(0, 96));
        return dim.gameObject;
    }
}
