/*
 * Sets up a test screen that drives the ad, consent, rating and network services by hand and shows
 * their state. ServicesScene.Build makes sure the game services exist, then creates one canvas for
 * the bench and a higher one for the rating panel. ServicesBench.Build lays out the texts and
 * buttons once, and Start then puts the simulated network in place and starts the ads. Button
 * handlers mostly just call a service or flip a flag; Update reads the resulting state each frame
 * and rewrites the captions, counters and log.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Flushline.Engine;
using Flushline.Engine.Sdk;
using Flushline.Game;
using NIMBO;

namespace Flushline.Content;

/// <summary>
/// A bench for the services: buttons for every ad format, the consent form, the rating panel, the app-open ad,
/// the review request and the network, with the ad state and the event log growing as you click.
/// </summary>
public static class ServicesScene
{
    public static readonly Color Sky = Color.Hex("#E8F4FD");
    public static readonly Color Ink = Color.Hex("#2F3A4A");

    [NamedScene("services", "ads, consent, rating and the analytics event log, button by button")]
    public static void Build(Scene scene)
    {
        // Services that already run are kept. This comes before the bench is made, because the
        // bench's Start uses NimboBridge.instance without a null check.
        if (GameManager.instance == null) GameServices.Create(scene.Host);

        var canvasObj = new GameObject("Bench", null, new RectTransform());
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.sortingOrder = 0;
        var bench = canvasObj.AddComponent<ServicesBench>();
        // Called by hand right after the component is added, so that the text fields are filled
        // before the first Update writes to them.
        bench.Build((RectTransform)canvasObj.transform);

        var popups = new GameObject("Popups", null, new RectTransform());
        // Sorting order 100 against the bench's 0 keeps the rating panel above the buttons.
        popups.AddComponent<Canvas>().sortingOrder = 100;
        bench.rate = RateGame.CreatePanel(popups.transform);
    }
}

/// <summary>The bench's buttons and read-outs.</summary>
public sealed class ServicesBench : Component
{
    /// <summary>
    /// Set by ServicesScene.Build after the layout is done; ShowRating does nothing while it is
    /// null.
    /// </summary>
    public RateGame rate;

    /// <summary>
    /// Build fills these once. The last four are button captions that Update rewrites to show the
    /// current state.
    /// </summary>
    private Text _status, _counters, _log, _logTitle, _banner, _mrec, _network, _failNext;
    private bool _offline, _failNextLoads;
    private int _rewards, _closes;
    /// <summary>
    /// One delegate for the life of the bench. It reads _offline each time it is called, so
    /// flipping the flag changes the answer.
    /// </summary>
    private Func<NetworkReachability> _reachability;
    /// <summary>
    /// The count and line capacity the log was last drawn for. No log has -1 records, so the first
    /// Update draws even an empty one.
    /// </summary>
    private long _shownCount = -1;
    private int _shownLines;

    private static readonly Color Ink = ServicesScene.Ink;

    protected override void Start()
    {
        // The bench simulates the network, so the offline paths can be tried on any machine.
        _reachability = () => _offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;
        host.App.Reachability = _reachability;
        // The bench wants ads even before a first consent answer (a run that shows the form starts none).
        var max = NimboBridge.instance.maxAds;
        // The check keeps an ad manager that has already started from being initialised a second
        // time.
        if (!max.isStarted) max._Init();
    }

    internal void Build(RectTransform root)
    {
        var back = Node("Backdrop", root);
        back.Stretch();
        back.gameObject.AddComponent<Image>().color = ServicesScene.Sky;
        var band = Node("Header Band", root);
        // The arguments are anchor minimum, anchor maximum, pivot, size and position. Along a
        // stretched axis the size is added to the span, so width 0 means the full width, while 330
        // is the real height.
        band.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 330), Vector2.Zero);
        var bandImg = band.gameObject.AddComponent<Image>();
        bandImg.color = Color.Hex("#4FB3F6");
        bandImg.raycastTarget = false;

        Label(root, "Title", "Services", 96f, Color.White, true, TopAt(0, -110), new Vector2(900, 120));
        Label(root, "Subtitle", "House ads, consent and analytics on this desktop", 40f, Color.White.WithAlpha(0.9f), false, TopAt(0, -200), new Vector2(980, 60));
        _status = Label(root, "Status", "", 36f, Ink, false, TopAt(0, -400), new Vector2(1000, 120));
        // Label switches rich text off, but Update writes colour tags into this text.
        _status.richText = true;
        _status.lineSpacing = 1.2f;

        int row = 0, col = 0;
        // Each call hands out the next place, left then right, then moves down a row, so the order
        // of the Pill calls is the order on screen. The tenth pill is in row 4 at -540 - 4 * 128 =
        // -1052 and ends at -1106, just above the counters, which begin at -1135. An eleventh
        // would land at -1180, on top of the counters and the log.
        Vector2 Cell() { var p = new Vector2(col == 0 ? -250f : 250f, -540f - row * 128f); if (++col == 2) { col = 0; row++; } return p; }
        Pill(root, "Interstitial", Color.Hex("#4FB3F6"), Cell(), ShowInterstitial);
        Pill(root, "Rewarded ad", Color.Hex("#66BB6A"), Cell(), ShowRewarded);
        _banner = Pill(root, "Banner: off", Color.Hex("#7E57C2"), Cell(), ToggleBanner);
        _mrec = Pill(root, "Medium rect: off", Color.Hex("#9575CD"), Cell(), ToggleMrec);
        Pill(root, "Consent form", Color.Hex("#26A69A"), Cell(), ShowConsent);
        Pill(root, "Rating panel", Color.Hex("#FFB300"), Cell(), ShowRating);
        Pill(root, "App-open ad", Color.Hex("#FF8A65"), Cell(), ShowAppOpen);
        Pill(root, "Capped interstitial", Color.Hex("#64B5F6"), Cell(), ShowCappedInterstitial);
        _network = Pill(root, "Network: online", Color.Hex("#78909C"), Cell(), ToggleNetwork);
        _failNext = Pill(root, "Next loads: filled", Color.Hex("#90A4AE"), Cell(), ToggleFailures);

        _counters = Label(root, "Counters", "", 36f, Ink, true, TopAt(0, -1165), new Vector2(1000, 60));

        var card = Node("Event Log", root);
        card.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Stretched over the whole screen and then inset: 30 at the sides, 170 at the bottom, and
        // 1215 at the top, which is 20 below the counters. The log therefore grows and shrinks
        // with the window.
        card.offsetMin = new Vector2(30, 170);
        card.offsetMax = new Vector2(-30, -1215);
        var cardImg = card.gameObject.AddComponent<Image>();
        cardImg.shape = ImageShape.RoundedRectangle;
        cardImg.cornerRadius = 36f;
        cardImg.color = Color.White;
        cardImg.outlineColor = Color.Hex("#CFD8DC");
        cardImg.outlineWidth = 3f;
        cardImg.raycastTarget = false;
        _logTitle = Label(card, "Log Title", "Event log", 36f, Ink, true, Vector2.Zero, Vector2.Zero);
        _logTitle.alignment = TextAnchor.UpperLeft;
        // Replaces the layout Label gave it: the full card width less 60, so 30 is free on each
        // side, and 60 high starting 24 below the top.
        _logTitle.rectTransform!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-60, 60), new Vector2(0, -24));
        _log = Label(card, "Log Lines", "", 27f, Ink, false, Vector2.Zero, Vector2.Zero);
        // Aligned to the bottom so that the newest line stays at the lower edge. Wrapping is off
        // because Update counts one record as one line.
        _log.alignment = TextAnchor.LowerLeft;
        _log.richText = true;
        _log.wrap = false;
        _log.rectTransform!.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        _log.rectTransform.offsetMin = new Vector2(30, 24);
        // The title ends 84 below the card's top (24 + 60), so 96 leaves 12 between it and the
        // lines.
        _log.rectTransform.offsetMax = new Vector2(-30, -96);
    }

    /// <summary>
    /// A position measured from the top centre of the parent, where Label and Pill anchor; a
    /// negative y goes down.
    /// </summary>
    private static Vector2 TopAt(float x, float y) => new(x, y);

    // ---- actions ------------------------------------------------------------------------------------------------

    private static NimboBridge Bridge => NimboBridge.instance;

    private void ShowInterstitial()
    {
        // Straight to the ad manager: the bench shows ads whatever the player's level.
        Bridge.maxAds.ShowInterAds("Win", new EventList(() => _closes++));
    }

    /// <summary>
    /// Goes through the bridge instead of straight to maxAds, so the bridge's own conditions apply.
    /// Both kinds of interstitial count into _closes.
    /// </summary>
    private void ShowCappedInterstitial() => Bridge.ShowInterstitial("Win", new EventList(() => _closes++), false);

    /// <summary>
    /// The counter rises when the callback is run, not on the click.
    /// </summary>
    private void ShowRewarded() => Bridge.ShowRewarded("BuyItem", new EventList(() => _rewards++));

    /// <summary>
    /// The bridge owns the on or off state, so the bench keeps no copy that could drift from it;
    /// Update sets the caption. ToggleMrec works the same way.
    /// </summary>
    private void ToggleBanner()
    {
        if (Bridge.IsShowingBanner()) Bridge.HideBanner(); else Bridge.ShowBanner();
    }

    private void ToggleMrec()
    {
        if (Bridge.IsMRECsShowing) Bridge.HideMRECs(); else Bridge.ShowMRECs();
    }

    private void ShowConsent()
    {
        // Three steps in a chain: update the consent information, load the form, show it. An error
        // at any step is logged and, in the first two, ends the chain. The callbacks post their
        // work to the main thread, and use this local copy of the host to do so.
        var h = host;
        var consent = Sdks.For(h).Consent;
        consent.Update(new ConsentRequestParameters(false), error => h.MainThread.Post(() =>
        {
            if (error != null) { Log.Error(error.ToString()); return; }
            consent.LoadConsentForm((form, e) => h.MainThread.Post(() =>
            {
                if (e != null) { Log.Error(e.ToString()); return; }
                form.Show(d => { if (d != null) h.MainThread.Post(() => Log.Error(d.ToString())); });
            }));
        }));
    }

    private void ShowRating()
    {
        if (rate == null) return;
        // Resets the panel to its question side before the root is switched on, so an earlier
        // thank-you page does not appear. The rating is set after activation, so code that runs on
        // enabling cannot replace the 3.
        rate.ratePanel.SetActive(true);
        rate.thanksPanel.SetActive(false);
        rate.gameObject.SetActive(true);
        rate.ratePoint = 3;
    }

    private void ShowAppOpen()
    {
        // The app-open controller and GAManager are looked up on the bridge's own object, so they
        // must stay together there.
        var services = Bridge.gameObject;
        var aoa = services.GetComponent<GA_AOAController>();
        // While the controller is not initialised, a click only starts it and asks for no ad; a
        // click after that shows one.
        if (!aoa.inited) services.GetComponent<GAManager>()._Init();
        else aoa.ShowAppOpenAd();
    }

    private void ToggleNetwork()
    {
        _offline = !_offline;
        // The delegate already sees the new flag. Assigning it again puts the simulation back if
        // something else has replaced it since Start.
        host.App.Reachability = _reachability;
    }

    private void ToggleFailures()
    {
        _failNextLoads = !_failNextLoads;
        // Only switching on scripts anything: for each of the two formats a no-fill and then a
        // network timeout. ScriptLoads is reached through DesktopAdMediation, so with another
        // mediation just the flag changes.
        if (_failNextLoads && Sdks.For(host).Ads is DesktopAdMediation ads)
        {
            ads.ScriptLoads(AdFormat.Interstitial, AdOutcome.Fail(AdErrorCode.NoFill), AdOutcome.Fail(AdErrorCode.NetworkTimeout));
            ads.ScriptLoads(AdFormat.Rewarded, AdOutcome.Fail(AdErrorCode.NoFill), AdOutcome.Fail(AdErrorCode.NetworkTimeout));
        }
    }

    // ---- read-outs -----------------------------------------------------------------------------------------------

    protected override void Update()
    {
        var sdks = Sdks.For(host);
        var bridge = Bridge;
        // Every read-out below needs the bridge, so the texts keep their last content while there
        // is none.
        if (bridge == null) return;
        var max = bridge.maxAds;
        string Ready(bool ready) => ready ? "<color=#2E7D32>ready</color>" : "<color=#C62828>loading</color>";
        bool interReady = sdks.Ads.IsInterstitialReady(max.adInterUnitId);
        string sdkState = sdks.Ads.Configuration == null ? "starting" : "running";
        // Level ids count from 0 and are shown from 1, so id 4 reads as level 5; with no game
        // manager or user data it shows level 1.
        _status.text = $"Ad SDK {sdkState}  ·  interstitial {Ready(interReady)}  ·  rewarded {Ready(max.IsRewardReady())}\n" +
                       $"consent {ConsentText(sdks.Consent.ConsentStatus)}  ·  retries {max.retryAttemptInter}/{max.retryAttemptReward}  ·  level {(GameManager.instance?.userData?.currentLevelId ?? 0) + 1}";
        _banner.text = bridge.IsBannerShowing ? "Banner: on" : "Banner: off";
        _mrec.text = bridge.IsMRECsShowing ? "Medium rect: on" : "Medium rect: off";
        _network.text = _offline ? "Network: offline" : "Network: online";
        _failNext.text = _failNextLoads ? "Next loads: fail" : "Next loads: filled";
        _counters.text = $"Rewards earned: {_rewards}   ·   Interstitials closed: {_closes}";

        var log = sdks.EventLog;
        // As many lines as the panel holds (the window may be shorter than the reference screen).
        int fits = Math.Max(1, (int)(_log.rectTransform!.rect.height / (_log.fontSize * 1.2f)));
        // The text is rebuilt only when a record arrives or the capacity changes, not every frame.
        // At size 27 a line takes 27 * 1.2 = 32.4, so a height of 500 holds 15 lines; the minimum
        // of 1 covers a window too short for any.
        if (log.Count == _shownCount && fits == _shownLines) return;
        _shownLines = fits;
        _shownCount = log.Count;
        _logTitle.text = $"Event log  ·  {log.Count} lines  ·  {Path.GetFileName(log.FilePath)}";
        var recent = log.Recent;
        var sb = new StringBuilder();
        // Starts at the last lines that fit: with 40 recent records and room for 15 it begins at
        // 25, and with fewer records than room it begins at 0.
        int from = Math.Max(0, recent.Count - fits);
        for (int i = from; i < recent.Count; i++)
        {
            var r = recent[i];
            // The source is tested first, so an attribution record gets its own colour even if it
            // is a user property.
            var colour = r.Source == EventLogAttribution.Source ? "#8E24AA" : r.Kind == EventLogRecord.KindUserProperty ? "#00897B" : "#1565C0";
            var text = r.ToString();
            // Drops everything up to the first space, or keeps the whole text if there is none.
            // Each '<' becomes '[' so that logged values cannot be read as rich text tags.
            int space = text.IndexOf(' ');
            var body = (space >= 0 ? text[(space + 1)..] : text).Replace('<', '[');
            // A body of 64 characters stays whole; a longer one becomes 63 plus the ellipsis, so
            // no line exceeds 64. With wrapping off, a longer line would run past the card.
            if (body.Length > 64) body = body[..63] + "…";
            sb.Append("<color=#90A4AE>").Append(r.Time.ToString("HH:mm:ss", CultureInfo.InvariantCulture)).Append("</color>  ")
              .Append("<color=").Append(colour).Append('>').Append(r.Source == EventLogAttribution.Source ? "AF " : "GA ").Append("</color>")
              .Append(body);
            // No line break after the last record, as it would leave an empty line at the bottom
            // of the bottom-aligned text.
            if (i < recent.Count - 1) sb.Append('\n');
        }
        _log.text = sb.ToString();
    }

    private static string ConsentText(ConsentStatus s) => s switch
    {
        ConsentStatus.NotRequired => "not required",
        ConsentStatus.Required => "required",
        ConsentStatus.Obtained => "answered",
        _ => "unknown",
    };

    // ---- building ---------------------------------------------------------------------------------------------------

    private static RectTransform Node(string name, Transform parent) => (RectTransform)new GameObject(name, parent, new RectTransform()).transform;

    /// <summary>
    /// Anchored to the parent's top centre with a centred pivot, so the position is the middle of
    /// the box. Clicks pass through, and tags print as plain text unless the caller turns rich text
    /// on.
    /// </summary>
    private static Text Label(RectTransform parent, string name, string text, float size, Color color, bool heavy, Vector2 at, Vector2 box)
    {
        var rt = Node(name, parent);
        rt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), box, at);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = color; t.bold = heavy; t.raycastTarget = false; t.richText = false;
        return t;
    }

    /// <summary>
    /// Returns the caption so that a toggle can rewrite it later; the object itself keeps the
    /// starting caption as its name. The caption ignores clicks, which leaves them to the capsule
    /// image behind it.
    /// </summary>
    private static Text Pill(RectTransform parent, string caption, Color fill, Vector2 at, Action onClick)
    {
        var rt = Node(caption, parent);
        rt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(470, 108), at);
        var img = rt.gameObject.AddComponent<Image>();
        img.shape = ImageShape.Capsule;
        img.color = fill;
        img.shadowColor = new Color(0, 0, 0, 0.16f);
        img.shadowOffset = new Vector2(0, -8);
        img.glossColor = new Color(1, 1, 1, 0.15f);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        var label = Node("Caption", rt);
        label.Stretch();
        var t = label.gameObject.AddComponent<Text>();
        t.text = caption; t.fontSize = 42f; t.color = Color.White; t.bold = true; t.raycastTarget = false; t.richText = false;
        t.shadowColor = new Color(0, 0, 0, 0.18f);
        return t;
    }
}
