/*
 * Stands in for an ad network inside the game process: seeded random fills, scripted outcomes and
 * delayed callbacks replace real requests. A load has its outcome decided on the calling thread,
 * waits out its latency in the dispatcher, and there changes state and raises its event.
 * Full-screen units follow a small state machine from load to show to close, with one session on
 * screen at a time, while views load on creation and then refresh in a loop between dispatcher and
 * main thread. The key must be set before Initialize, and loads fail until the delayed
 * initialization has completed.
 */
using System.Numerics;

namespace Flushline.Engine.Sdk;

/// <summary>How one scripted load or display ends (tests and the services scene choose outcomes this way).</summary>
public readonly record struct AdOutcome(bool Filled, AdErrorCode Error, double? Latency = null)
{
    /// <summary>
    /// The error is not read when Filled is true. A null latency leaves the delay to the unit: on a
    /// unit with latency 1.5, Fill() arrives after 1.5 and Fill(0) is scheduled with no delay.
    /// </summary>
    public static AdOutcome Fill(double? latency = null) => new(true, AdErrorCode.Unspecified, latency);
    public static AdOutcome Fail(AdErrorCode error, double? latency = null) => new(false, error, latency);
}

/// <summary>
/// The ad mediation SDK on a desktop: house ads drawn by the game. Loads take the latency of their unit and are
/// filled at its fill rate; a full-screen ad is a <see cref="HouseAdSession"/> on the <see cref="HouseAdScreen"/>;
/// every event is raised on the SDK thread, as a phone SDK raises it.
/// </summary>
public sealed class DesktopAdMediation : IAdMediationSdk
{
    /// <summary>
    /// An accepted load moves Idle to Loading, then to Ready on a fill or back to Idle on a
    /// failure. An accepted show moves Ready to Showing, and closing returns to Idle. A scripted
    /// display failure takes Ready straight to Idle, so that ad is spent and has to be loaded
    /// again.
    /// </summary>
    private enum UnitState { Idle, Loading, Ready, Showing }

    private sealed class FullscreenUnit
    {
        public UnitState State;
        /// <summary>
        /// Made at load time with no placement; ShowFullscreen builds another AdInfo that carries
        /// the placement for the events of the show.
        /// </summary>
        public AdInfo? Ad;
        public HouseCreative? Creative;
        public int Generation;
    }

    /// <summary>
    /// An ad view and its loads. A view has one load in flight at a time; the load's state and the steps of its round
    /// trip (SDK thread, main thread, the refresh timer) live here, the steps as delegates made once, so that a view
    /// refreshing for the whole session makes no garbage on the game's thread.
    /// </summary>
    private sealed class ViewUnit
    {
        public HouseAdViewState View = null!;
        public AdFormat Format;
        public string AdUnitId = "";
        /// <summary>
        /// Loading is changed under the lock and spans LoadView to DeliverView. ImpressionPaid and
        /// Shown are touched on the main thread only, so they need no lock.
        /// </summary>
        public bool Loading, ImpressionPaid, Shown;
        public AdInfo? Ad;
        public int Generation;
        // The load in flight, decided on the main thread.
        public AdOutcome Outcome;
        /// <summary>
        /// The outcome, reason and creative of a load can sit in fields, without a closure per
        /// load, because LoadView refuses a second load until DeliverView has copied them out.
        /// </summary>
        public string Reason = "";
        public HouseCreative Creative = null!;
        public int LoadGeneration;
        // Handed from the SDK thread to the main thread: the filled loads' ads; and back: the ads whose impressions are paid.
        public readonly Queue<(AdInfo Info, HouseCreative Creative)> Arrived = new();
        /// <summary>
        /// Each ad queued here is matched by one post of PayRevenue, which takes the oldest;
        /// queueing without posting would leave an ad's revenue unreported.
        /// </summary>
        public readonly Queue<AdInfo> Paid = new();
        public Action Deliver = null!, Arrive = null!, Refresh = null!, RefreshOnMain = null!, PayRevenue = null!;
    }

    /// <summary>
    /// Guards the unit tables, full-screen states, load fields, hand-over queues, scripts and the
    /// random source. It is released before an event is raised: a handler waiting on another thread
    /// that calls in here would otherwise deadlock.
    /// </summary>
    private readonly object _gate = new();
    private readonly Host _host;
    private readonly SdkDispatcher _dispatcher;
    private readonly AdMediationSettings _settings;
    private readonly IReadOnlyList<HouseCreative> _creatives;
    private readonly HouseAdScreen _screen;
    /// <summary>
    /// The same seed with the same order of draws repeats the same fills and creatives. A Random
    /// instance is not thread-safe, so draws are made under _gate.
    /// </summary>
    private readonly Random _random;
    private readonly Dictionary<string, FullscreenUnit> _fullscreen = new();
    private readonly Dictionary<string, ViewUnit> _views = new();
    private readonly Dictionary<AdFormat, Queue<AdOutcome>> _scriptedLoads = new();
    private readonly Dictionary<AdFormat, Queue<AdErrorCode>> _scriptedDisplays = new();
    private string _sdkKey = "";
    private bool _initStarted;
    /// <summary>
    /// Written on the dispatcher's callback and read elsewhere without the lock, hence volatile.
    /// Non-null is what counts as initialized.
    /// </summary>
    private volatile AdSdkConfiguration? _configuration;

    public DesktopAdMediation(Host host, SdkDispatcher dispatcher, AdMediationSettings settings, IReadOnlyList<HouseCreative> creatives,
        HouseAdScreen screen, int seed)
    {
        _host = host; _dispatcher = dispatcher; _settings = settings; _creatives = creatives; _screen = screen;
        _random = new Random(seed);
    }

    public string ProviderName => _settings.ProviderName;
    public AdSdkConfiguration? Configuration => _configuration;
    public event Action<AdSdkConfiguration>? Initialized;

    /// <summary>Raised on the calling thread when a load request is accepted (what a network inspector would show).</summary>
    public event Action<AdFormat, string>? LoadRequested;

    public AdFormatEvents BannerEvents { get; } = new();
    public AdFormatEvents MRecEvents { get; } = new();
    public AdFormatEvents InterstitialEvents { get; } = new();
    public AdFormatEvents RewardedEvents { get; } = new();

    /// <summary>Queues outcomes for the next loads of a format, used before the fill rate decides.</summary>
    public void ScriptLoads(AdFormat format, params AdOutcome[] outcomes)
    {
        lock (_gate)
        {
            if (!_scriptedLoads.TryGetValue(format, out var q)) _scriptedLoads[format] = q = new();
            foreach (var o in outcomes) q.Enqueue(o);
        }
    }

    /// <summary>Makes the next show of a full-screen format fail with <paramref name="error"/>.</summary>
    public void ScriptDisplayFailure(AdFormat format, AdErrorCode error)
    {
        lock (_gate)
        {
            if (!_scriptedDisplays.TryGetValue(format, out var q)) _scriptedDisplays[format] = q = new();
            q.Enqueue(error);
        }
    }

    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey ?? "";

    public void Initialize()
    {
        lock (_gate)
        {
            if (_initStarted) { _host.Log.Diagnostic("the ad SDK is already initialized"); return; }
            // Refusing here leaves _initStarted false, so a caller can still set a key and call
            // Initialize again.
            if (string.IsNullOrWhiteSpace(_sdkKey))
            {
                _host.Log.Error("the ad SDK cannot start: no SDK key is set (mediation.sdkKey in the service settings)");
                return;
            }
            // Set before the delayed callback is scheduled, so a second call during the latency
            // does not schedule another one.
            _initStarted = true;
        }
        _dispatcher.Schedule(_settings.InitLatency, () =>
        {
            var config = new AdSdkConfiguration("desktop", IsTestMode: false);
            // Stored before the event is raised, because handlers may load ads at once and
            // DecideLoad fails loads while this is null.
            _configuration = config;
            Initialized?.Invoke(config);
        });
    }

    private bool IsInitialized => _configuration != null;

    // ---- full-screen formats --------------------------------------------------------------------------------

    public void LoadInterstitial(string adUnitId) => LoadFullscreen(AdFormat.Interstitial, adUnitId);
    public void LoadRewardedAd(string adUnitId) => LoadFullscreen(AdFormat.Rewarded, adUnitId);
    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId);
    public void ShowInterstitial(string adUnitId, string placement) => ShowFullscreen(AdFormat.Interstitial, adUnitId, placement);
    public void ShowRewardedAd(string adUnitId, string placement) => ShowFullscreen(AdFormat.Rewarded, adUnitId, placement);

    /// <summary>
    /// A format other than the first three falls through to the rewarded events; UnitSettings falls
    /// back in the same way.
    /// </summary>
    private AdFormatEvents EventsOf(AdFormat f) => f switch
    {
        AdFormat.Banner => BannerEvents,
        AdFormat.MRec => MRecEvents,
        AdFormat.Interstitial => InterstitialEvents,
        _ => RewardedEvents,
    };

    private AdUnitSettings UnitSettings(AdFormat f) => f switch
    {
        AdFormat.Banner => _settings.Banner,
        AdFormat.MRec => _settings.MRec,
        AdFormat.Interstitial => _settings.Interstitial,
        _ => _settings.Rewarded,
    };

    private static string FormatLabel(AdFormat f) => f switch
    {
        AdFormat.Banner => "BANNER",
        AdFormat.MRec => "MREC",
        AdFormat.Interstitial => "INTER",
        AdFormat.Rewarded => "REWARDED",
        _ => "APP_OPEN",
    };

    private bool IsReady(string adUnitId)
    {
        // An id that was never loaded is simply not ready, and so is a unit that is loading or
        // already on screen.
        lock (_gate) return _fullscreen.TryGetValue(adUnitId ?? "", out var u) && u.State == UnitState.Ready;
    }

    /// <summary>Decides a load's outcome on the calling (main) thread, where reachability may be read.</summary>
    private (AdOutcome outcome, string reason) DecideLoad(AdFormat format, string adUnitId)
    {
        var unit = UnitSettings(format);
        double latency = unit.Latency;
        // This check and the unit id check come before the script queue, so a load refused by
        // either does not use up a scripted outcome.
        if (!IsInitialized) return (AdOutcome.Fail(AdErrorCode.AdLoadFailed, 0), "the SDK is not initialized");
        if (string.IsNullOrEmpty(adUnitId) || adUnitId != unit.AdUnitId)
            return (AdOutcome.Fail(AdErrorCode.AdLoadFailed, latency), $"'{adUnitId}' is not a {FormatLabel(format)} unit of this account");
        lock (_gate)
        {
            if (_scriptedLoads.TryGetValue(format, out var q) && q.Count > 0)
            {
                var o = q.Dequeue();
                // A scripted outcome is taken before reachability is read, so a scripted fill
                // succeeds even offline. Its own latency wins over the unit's when it has one.
                return (o with { Latency = o.Latency ?? latency }, o.Filled ? "" : "scripted failure");
            }
        }
        // Being offline is reported quickly, after 0.2 at the latest: a unit latency of 1.5
        // becomes 0.2, while 0.1 stays 0.1.
        if (_host.App.Reachability() == NetworkReachability.NotReachable)
            return (AdOutcome.Fail(AdErrorCode.NoNetwork, Math.Min(latency, 0.2)), "no network is reachable");
        bool filled;
        // NextDouble lies in 0 (included) to 1 (excluded), so a rate of 1 fills each time, 0 never
        // does, and at 0.8 a draw of 0.79 fills while 0.8 does not.
        lock (_gate) filled = _random.NextDouble() < unit.FillRate;
        return filled ? (AdOutcome.Fill(latency), "") : (AdOutcome.Fail(AdErrorCode.NoFill, latency), "no ad to show");
    }

    private HouseCreative PickCreative()
    {
        // With no creatives configured a blank one is returned and no random number is drawn.
        if (_creatives.Count == 0) return new HouseCreative();
        lock (_gate) return _creatives[_random.Next(_creatives.Count)];
    }

    private AdInfo MakeInfo(AdFormat format, string adUnitId, HouseCreative creative, string placement = "")
        => new(adUnitId, FormatLabel(format), _settings.NetworkName, UnitSettings(format).Revenue, placement, creative.Id);

    private void LoadFullscreen(AdFormat format, string adUnitId)
    {
        adUnitId ??= "";
        FullscreenUnit unit;
        lock (_gate)
        {
            if (!_fullscreen.TryGetValue(adUnitId, out unit!)) _fullscreen[adUnitId] = unit = new FullscreenUnit();
            if (unit.State != UnitState.Idle) return; // loading, loaded or on screen: nothing new to fetch
            // Claimed in the same lock as the check above, so that of two simultaneous calls for
            // one unit only one goes on to load.
            unit.State = UnitState.Loading;
        }
        LoadRequested?.Invoke(format, adUnitId);
        var (outcome, reason) = DecideLoad(format, adUnitId);
        // Picked even when the load will fail, so a failed load also advances the seeded sequence.
        var creative = PickCreative();
        int generation;
        lock (_gate) generation = ++unit.Generation;
        var events = EventsOf(format);
        _dispatcher.Schedule(outcome.Latency ?? 0, () =>
        {
            lock (_gate)
            {
                // The callback acts only for the load it was scheduled by, and only while the unit
                // still waits for it.
                if (unit.Generation != generation || unit.State != UnitState.Loading) return;
                if (outcome.Filled) { unit.State = UnitState.Ready; unit.Creative = creative; unit.Ad = MakeInfo(format, adUnitId, creative); }
                else unit.State = UnitState.Idle;
            }
            if (outcome.Filled) events.RaiseLoaded(adUnitId, unit.Ad!);
            else events.RaiseLoadFailed(adUnitId, new AdError(outcome.Error, outcome.Error.ToString(), $"{FormatLabel(format)} load failed: {reason}"));
        });
    }

    private void ShowFullscreen(AdFormat format, string adUnitId, string placement)
    {
        adUnitId ??= "";
        var events = EventsOf(format);
        AdErrorCode? failure = null;
        FullscreenUnit? unit;
        AdInfo info;
        lock (_gate)
        {
            _fullscreen.TryGetValue(adUnitId, out unit);
            // A failed show still needs an AdInfo for its event, so a unit without a creative
            // borrows one here.
            var creative = unit?.Creative ?? PickCreativeUnlocked();
            info = MakeInfo(format, adUnitId, creative, placement);
            // The order matters: a show that fails because nothing is ready, or because another ad
            // is up, leaves the scripted failure queued for a later show.
            if (unit == null || unit.State != UnitState.Ready) failure = AdErrorCode.FullscreenAdNotReady;
            else if (_screen.Fullscreen != null || _fullscreenShowing) failure = AdErrorCode.FullscreenAdAlreadyShowing;
            else if (_scriptedDisplays.TryGetValue(format, out var q) && q.Count > 0) { failure = q.Dequeue(); unit.State = UnitState.Idle; }
            else { unit.State = UnitState.Showing; _fullscreenShowing = true; }
        }
        if (failure is AdErrorCode code)
        {
            var error = new AdError(code, code.ToString(), "");
            // Posted rather than raised here, so the caller gets a refusal the same way as the
            // other events, through the dispatcher.
            _dispatcher.Post(() => events.RaiseDisplayFailed(adUnitId, error, info));
            return;
        }
        // Past the failure check the unit exists and was Ready, a state set only together with its
        // creative.
        var u = unit!;
        var settings = UnitSettings(format);
        var session = new HouseAdSession(format, u.Creative!, placement, settings.CloseAfter, settings.RewardAfter);
        session.OnClicked = () => _dispatcher.Post(() => events.RaiseClicked(adUnitId, info));
        session.OnRewardEarned = () => _dispatcher.Post(() => events.RaiseRewardReceived(adUnitId, new AdReward("reward", 1), info));
        session.OnClosed = () =>
        {
            // Only this session is taken down; if the screen already holds a different one, it
            // stays.
            if (_screen.Fullscreen == session) _screen.Fullscreen = null;
            // The unit is Idle again before Hidden is posted, so a handler of Hidden can load the
            // next ad straight away.
            lock (_gate) { u.State = UnitState.Idle; u.Ad = null; u.Creative = null; _fullscreenShowing = false; }
            _dispatcher.Post(() => events.RaiseHidden(adUnitId, info));
        };
        _host.MainThread.Run(() => _screen.Fullscreen = session);
        // Both events share one post, so revenue is reported directly after the display.
        _dispatcher.Post(() => { events.RaiseDisplayed(adUnitId, info); events.RaiseRevenuePaid(adUnitId, info); });
    }

    /// <summary>
    /// Set under the lock when a show is accepted and cleared on close. It closes the gap before
    /// the session reaches the screen, during which a second show would still find Fullscreen null.
    /// </summary>
    private bool _fullscreenShowing;

    /// <summary>
    /// Takes the first creative instead of a random one, so a refused show does not shift the
    /// seeded sequence.
    /// </summary>
    private HouseCreative PickCreativeUnlocked() => _creatives.Count == 0 ? new HouseCreative() : _creatives[0];

    // ---- ad views ---------------------------------------------------------------------------------------------

    public void CreateBanner(string adUnitId, AdViewPosition position) => CreateView(AdFormat.Banner, adUnitId, position);
    public void CreateMRec(string adUnitId, AdViewPosition position) => CreateView(AdFormat.MRec, adUnitId, position);

    public void SetBannerBackgroundColor(string adUnitId, Color color) => WithView(adUnitId, v => v.View.Background = color);
    public void SetBannerExtraParameter(string adUnitId, string key, string value) => WithView(adUnitId, v => v.View.ExtraParameters[key] = value);
    /// <summary>
    /// Width is given before density scaling and the height is kept: 320 at density 2 on a view 100
    /// high gives 640 by 100.
    /// </summary>
    public void SetBannerWidth(string adUnitId, float width)
        => WithView(adUnitId, v => v.View.Size = new Vector2(width * _settings.Density, v.View.Size.Y));

    public void ShowBanner(string adUnitId) => SetViewShown(adUnitId, true);
    public void HideBanner(string adUnitId) => SetViewShown(adUnitId, false);
    public void ShowMRec(string adUnitId) => SetViewShown(adUnitId, true);
    public void HideMRec(string adUnitId) => SetViewShown(adUnitId, false);

    private void WithView(string adUnitId, Action<ViewUnit> change)
    {
        ViewUnit? v;
        lock (_gate) _views.TryGetValue(adUnitId ?? "", out v);
        if (v == null) { _host.Log.Diagnostic($"ad view '{adUnitId}' was never created"); return; }
        // View state is changed through the main thread, outside the lock, which covers only the
        // lookup.
        _host.MainThread.Run(() => change(v));
    }

    private void CreateView(AdFormat format, string adUnitId, AdViewPosition position)
    {
        adUnitId ??= "";
        var settings = UnitSettings(format);
        ViewUnit unit;
        lock (_gate)
        {
            // A repeated create changes nothing: the existing view keeps its format and position
            // and no extra load starts.
            if (_views.ContainsKey(adUnitId)) { _host.Log.Diagnostic($"ad view '{adUnitId}' already exists"); return; }
            unit = new ViewUnit { Format = format, AdUnitId = adUnitId };
            unit.View = new HouseAdViewState(adUnitId, format, position, new Vector2(settings.Width, settings.Height) * _settings.Density);
            _views[adUnitId] = unit;
        }
        var u = unit;
        // These delegates must be in place before LoadView below, which hands Deliver to the
        // dispatcher.
        u.Deliver = () => DeliverView(u);
        u.Arrive = () => ArriveView(u);
        u.RefreshOnMain = () => RefreshView(u, u.AdUnitId);
        // The timer fires on the dispatcher and only passes the work on, since RefreshView reads
        // main-thread state and may decide a load.
        u.Refresh = () => _host.MainThread.Post(u.RefreshOnMain);
        u.PayRevenue = () => { AdInfo? paid; lock (_gate) u.Paid.TryDequeue(out paid); if (paid != null) EventsOf(u.Format).RaiseRevenuePaid(u.AdUnitId, paid); };
        var events = EventsOf(format);
        // The ad is read at the moment of the click, so the event names the one now in the view;
        // before the first ad arrives a click raises nothing.
        unit.View.OnClicked = () => { var ad = unit.Ad; if (ad != null) _dispatcher.Post(() => events.RaiseClicked(adUnitId, ad)); };
        _host.MainThread.Run(() => _screen.AddView(unit.View));
        LoadView(unit, adUnitId);
    }

    /// <summary>Fetches a creative for a view; a shown view refreshes every <see cref="AdUnitSettings.Refresh"/> seconds.</summary>
    private void LoadView(ViewUnit unit, string adUnitId)
    {
        lock (_gate)
        {
            if (unit.Loading) return;
            unit.Loading = true;
        }
        LoadRequested?.Invoke(unit.Format, adUnitId);
        var (outcome, reason) = DecideLoad(unit.Format, adUnitId);
        var creative = PickCreative();
        lock (_gate)
        {
            unit.LoadGeneration = ++unit.Generation;
            unit.Outcome = outcome;
            unit.Reason = reason;
            unit.Creative = creative;
        }
        // Deliver reads the fields set just above, so they have to be filled before this call.
        _dispatcher.Schedule(outcome.Latency ?? 0, unit.Deliver);
    }

    /// <summary>The SDK thread's half of a view's load: the outcome is raised, a filled ad goes to the main thread.</summary>
    private void DeliverView(ViewUnit unit)
    {
        AdOutcome outcome;
        string reason;
        HouseCreative creative;
        lock (_gate)
        {
            if (unit.Generation != unit.LoadGeneration) return;
            // Cleared for failed loads too, otherwise the view could never load again.
            unit.Loading = false;
            outcome = unit.Outcome; reason = unit.Reason; creative = unit.Creative;
        }
        var format = unit.Format;
        var adUnitId = unit.AdUnitId;
        var events = EventsOf(format);
        if (outcome.Filled)
        {
            var info = MakeInfo(format, adUnitId, creative);
            lock (_gate) unit.Arrived.Enqueue((info, creative));
            // One post per queued ad. The ad reaches the view on the main thread while Loaded is
            // raised on this one, so a Loaded handler cannot count on the creative being visible
            // yet.
            _host.MainThread.Post(unit.Arrive);
            events.RaiseLoaded(adUnitId, info);
        }
        else events.RaiseLoadFailed(adUnitId, new AdError(outcome.Error, outcome.Error.ToString(), $"{FormatLabel(format)} load failed: {reason}"));
        // Views keep themselves filled: the next creative (or the retry of a failed load) comes after the refresh time.
        var refresh = UnitSettings(format).Refresh;
        // The wait starts at delivery, so the cycle is latency plus refresh: 1 and 30 give a new
        // load about every 31 seconds. With a refresh of 0 or less there is no further load, not
        // even a retry after a failure.
        if (refresh > 0) _dispatcher.Schedule(refresh, unit.Refresh);
    }

    /// <summary>On the main thread: the view shows the ad that arrived, and pays for it once it is on screen.</summary>
    private void ArriveView(ViewUnit unit)
    {
        (AdInfo Info, HouseCreative Creative) arrived;
        lock (_gate) if (!unit.Arrived.TryDequeue(out arrived)) return;
        unit.Ad = arrived.Info;
        unit.View.Creative = arrived.Creative;
        // A new ad is a new impression, so the flag is reset before the payment check that
        // follows.
        unit.ImpressionPaid = false;
        PayImpressionIfShown(unit, unit.AdUnitId);
    }

    private void RefreshView(ViewUnit unit, string adUnitId)
    {
        // A hidden view that already holds a creative does not fetch another; it only restarts the
        // timer, so the loop goes on and loading resumes at the first tick after it is shown. A
        // view still without a creative keeps trying even while hidden.
        if (unit.Shown || unit.View.Creative == null) LoadView(unit, adUnitId);
        else _dispatcher.Schedule(UnitSettings(unit.Format).Refresh, unit.Refresh);
    }

    private void SetViewShown(string adUnitId, bool shown)
    {
        adUnitId ??= "";
        ViewUnit? unit;
        lock (_gate) _views.TryGetValue(adUnitId, out unit);
        if (unit == null) { _host.Log.Diagnostic($"ad view '{adUnitId}' was never created"); return; }
        // On the main thread the change takes effect before the call returns; from other threads
        // it waits its turn there.
        if (_host.MainThread.IsMainThread) ApplyShown(unit, shown);
        else PostShown(unit, shown);
    }

    // Apart from SetViewShown, so that its closure is made only when called off the main thread.
    private void PostShown(ViewUnit unit, bool shown) => _host.MainThread.Post(() => ApplyShown(unit, shown));

    private void ApplyShown(ViewUnit unit, bool shown)
    {
        unit.Shown = shown;
        unit.View.Visible = shown;
        // Pays for an ad that arrived while the view was hidden.
        PayImpressionIfShown(unit, unit.AdUnitId);
    }

    /// <summary>A view's creative is paid once, the first time it is on screen.</summary>
    private void PayImpressionIfShown(ViewUnit unit, string adUnitId)
    {
        // An ad that loads while hidden pays nothing; the first show pays it, hiding and showing
        // again does not, and the next ad to arrive pays once more.
        if (!unit.View.IsOnScreen || unit.ImpressionPaid || unit.Ad == null) return;
        unit.ImpressionPaid = true;
        lock (_gate) unit.Paid.Enqueue(unit.Ad);
        _dispatcher.Post(unit.PayRevenue);
    }
}
