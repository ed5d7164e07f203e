namespace Flushline.Engine.Sdk;

/// <summary>The application's state as the app-open SDK reports it.</summary>
public enum AppState { Background, Foreground }

/// <summary>What the app-open SDK reports when it has initialized.</summary>
public sealed record AppOpenInitStatus(bool Ready, string Description);

/// <summary>Why an app-open load or show failed.</summary>
public sealed record AppOpenAdError(int Code, string Message)
{
    public string GetMessage() => Message;
    public override string ToString() => Message;
}

/// <summary>The value of a paid app-open impression: the currency and the amount in millionths.</summary>
public sealed record AdValue(string CurrencyCode, long Value);

/// <summary>A request for an app-open ad (targeting extras).</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new();
}

/// <summary>A loaded app-open ad. Its events are raised on the SDK thread.</summary>
public interface IAppOpenAd
{
    event Action? FullScreenContentClosed;
    event Action<AppOpenAdError>? FullScreenContentFailed;
    event Action? FullScreenContentOpened;
    event Action<AdValue>? Paid;
    /// <summary>Shows the ad over the game; call on the main thread.</summary>
    void Show();
    void Destroy();
}

/// <summary>The app-open ad SDK: initialization, loading, the app's background and foreground changes.</summary>
public interface IAppOpenAdSdk
{
    /// <summary>Starts the SDK; the callback comes on the SDK thread.</summary>
    void Initialize(Action<AppOpenInitStatus> onComplete);
    /// <summary>Runs an action on the main thread at the start of the next frame.</summary>
    void RunOnMainThread(Action action);
    /// <summary>Raised on the SDK thread when the app goes to the background or comes back.</summary>
    event Action<AppState>? AppStateChanged;
    /// <summary>Loads an ad for a unit; the callback (ad or error) comes on the SDK thread.</summary>
    void Load(string adUnitId, AdRequest request, Action<IAppOpenAd?, AppOpenAdError?> onLoaded);
}

/// <summary>
/// The app-open SDK on a desktop: house ads in the app-open format; the app state follows the window's focus.
/// </summary>
public sealed class DesktopAppOpenAds : IAppOpenAdSdk
{
    private readonly Host _host;
    private readonly SdkDispatcher _dispatcher;
    private readonly AppOpenSettings _settings;
    private readonly IReadOnlyList<HouseCreative> _creatives;
    private readonly HouseAdScreen _screen;
    private readonly Random _random;
    private readonly object _gate = new();
    private readonly Queue<AdOutcome> _scriptedLoads = new();
    private readonly Queue<string> _scriptedShowFailures = new();
    private volatile bool _initialized;

    public DesktopAppOpenAds(Host host, SdkDispatcher dispatcher, AppOpenSettings settings, IReadOnlyList<HouseCreative> creatives, HouseAdScreen screen, int seed)
    {
        _host = host; _dispatcher = dispatcher; _settings = settings; _creatives = creatives; _screen = screen;
        _random = new Random(seed);
        host.Input.FocusChanged += focused =>
        {
            var state = focused ? AppState.Foreground : AppState.Background;
            _dispatcher.Post(() => AppStateChanged?.Invoke(state));
        };
    }

    public event Action<AppState>? AppStateChanged;

    /// <summary>Raised on the calling thread for every load request.</summary>
    public event Action<string>? LoadRequested;

    /// <summary>Queues outcomes for the next loads, used before the fill rate decides.</summary>
    public void ScriptLoads(params AdOutcome[] outcomes) { lock (_gate) foreach (var o in outcomes) _scriptedLoads.Enqueue(o); }

    /// <summary>Makes the next show fail with <paramref name="message"/>.</summary>
    public void ScriptShowFailure(string message) { lock (_gate) _scriptedShowFailures.Enqueue(message); }

    public void Initialize(Action<AppOpenInitStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        _dispatcher.Schedule(_settings.InitLatency, () =>
        {
            _initialized = true;
            onComplete(new AppOpenInitStatus(true, "house ads ready"));
        });
    }

    public void RunOnMainThread(Action action) => _host.MainThread.Post(action);

    public void Load(string adUnitId, AdRequest request, Action<IAppOpenAd?, AppOpenAdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        LoadRequested?.Invoke(adUnitId);
        var unit = _settings.Unit;
        AdOutcome outcome = default;
        AdOutcome? scripted;
        string reason = "";
        lock (_gate) scripted = _scriptedLoads.Count > 0 ? _scriptedLoads.Dequeue() : null;
        if (!_initialized) { outcome = AdOutcome.Fail(AdErrorCode.AdLoadFailed, 0); reason = "the app-open SDK is not initialized"; }
        else if (string.IsNullOrEmpty(adUnitId) || adUnitId != unit.AdUnitId) { outcome = AdOutcome.Fail(AdErrorCode.AdLoadFailed); reason = $"'{adUnitId}' is not the app-open unit of this account"; }
        else if (scripted is AdOutcome chosen) { outcome = chosen; reason = chosen.Filled ? "" : "scripted failure"; }
        else if (_host.App.Reachability() == NetworkReachability.NotReachable) { outcome = AdOutcome.Fail(AdErrorCode.NoNetwork, Math.Min(unit.Latency, 0.2)); reason = "no network is reachable"; }
        else
        {
            bool filled;
            lock (_gate) filled = _random.NextDouble() < unit.FillRate;
            outcome = filled ? AdOutcome.Fill() : AdOutcome.Fail(AdErrorCode.NoFill);
            reason = filled ? "" : "no fill";
        }
        HouseCreative creative;
        lock (_gate) creative = _creatives.Count == 0 ? new HouseCreative() : _creatives[_random.Next(_creatives.Count)];
        _dispatcher.Schedule(outcome.Latency ?? unit.Latency, () =>
        {
            if (outcome.Filled) onLoaded(new Ad(this, creative), null);
            else onLoaded(null, new AppOpenAdError((int)outcome.Error, $"{outcome.Error}: {reason}"));
        });
    }

    private sealed class Ad : IAppOpenAd
    {
        private readonly DesktopAppOpenAds _sdk;
        private readonly HouseCreative _creative;
        private bool _shown, _destroyed;

        public Ad(DesktopAppOpenAds sdk, HouseCreative creative) { _sdk = sdk; _creative = creative; }

        public event Action? FullScreenContentClosed;
        public event Action<AppOpenAdError>? FullScreenContentFailed;
        public event Action? FullScreenContentOpened;
        public event Action<AdValue>? Paid;

        public void Show()
        {
            var d = _sdk._dispatcher;
            string? failure = null;
            lock (_sdk._gate) if (_sdk._scriptedShowFailures.Count > 0) failure = _sdk._scriptedShowFailures.Dequeue();
            if (_destroyed) failure = "the ad was destroyed";
            else if (_shown) failure = "the ad was already shown";
            else if (_sdk._screen.Fullscreen != null) failure = "another full-screen ad is showing";
            if (failure != null)
            {
                var error = new AppOpenAdError((int)AdErrorCode.AdDisplayFailed, failure);
                d.Post(() => FullScreenContentFailed?.Invoke(error));
                return;
            }
            _shown = true;
            var unit = _sdk._settings.Unit;
            var session = new HouseAdSession(AdFormat.AppOpen, _creative, "app_open", unit.CloseAfter, 0);
            session.OnClosed = () =>
            {
                if (_sdk._screen.Fullscreen == session) _sdk._screen.Fullscreen = null;
                d.Post(() => FullScreenContentClosed?.Invoke());
            };
            _sdk._host.MainThread.Run(() => _sdk._screen.Fullscreen = session);
            var value = new AdValue("USD", (long)Math.Round(unit.Revenue * 1_000_000));
            d.Post(() => { FullScreenContentOpened?.Invoke(); Paid?.Invoke(value); });
        }

        public void Destroy()
        {
            _destroyed = true;
            FullScreenContentClosed = null; FullScreenContentFailed = null; FullScreenContentOpened = null; Paid = null;
        }
    }
}
