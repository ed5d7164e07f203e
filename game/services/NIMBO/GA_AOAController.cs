using System.Collections;
using System.Reflection;
using Flushline.Engine;
using Flushline.Engine.Sdk;

namespace NIMBO;

/// <summary>
/// Shows an app-open ad at start-up and whenever the game comes back to the foreground: keeps one ad loaded,
/// reloads after every show, retries a failed load after 20 seconds of real time, and never interrupts a level
/// that is being played at start-up. Every SDK callback is moved to the main thread before it acts.
/// </summary>
public class GA_AOAController : Component
{
    public IAppOpenAd appOpenAd;
    public bool inited;
    public bool isLoading;
    public bool isShowingAd;

    /// <summary>The app-open ad unit; from the service settings unless the scene sets it.</summary>
    public string adUnitId = "";

    /// <summary>Seconds of real time before a failed load is tried again.</summary>
    public const float RetryWait = 20f;

    public bool IsAppOpenAdAvailable => appOpenAd != null;

    /// <summary>Whether a level is being played now; by default the play controller's isPlaying flag.</summary>
    internal Func<bool> isLevelPlaying = GamePlayLookup.IsPlaying;

    private Host _host;
    private SdkSet _sdks;
    private Action<AppState> _appStateHandler;

    protected override void Awake()
    {
        _host = host;
        _sdks = Sdks.For(_host);
        if (string.IsNullOrEmpty(adUnitId)) adUnitId = _sdks.Settings.AppOpen.Unit.AdUnitId;
        _appStateHandler = state => OnMain(() => OnAppStateChanged(state));
        _sdks.AppOpen.AppStateChanged += _appStateHandler;
    }

    protected override void OnDestroy()
    {
        if (_appStateHandler != null) _sdks.AppOpen.AppStateChanged -= _appStateHandler;
        DestroyAppOpenAd();
    }

    private void OnMain(Action work) => _host.MainThread.Post(() => { if (this != null) work(); });

    /// <summary>Marks the SDK as initialized and shows the first ad as soon as it has loaded.</summary>
    public void Inited()
    {
        inited = true;
        RequestAndLoadAppOpenAd(true);
    }

    public void RequestAndLoadAppOpenAd(bool showAfterLoadSuccess)
    {
        isLoading = true;
        DestroyAppOpenAd();
        Log.Info("Requesting App Open ad.");
        _sdks.AppOpen.Load(adUnitId, CreateAdRequest(), (ad, error) => OnMain(() => OnAdLoaded(ad, error, showAfterLoadSuccess)));
    }

    private void OnAdLoaded(IAppOpenAd ad, AppOpenAdError error, bool showAfterLoadSuccess)
    {
        if (error != null)
        {
            Log.Info("App open ad failed to load with error: " + error.GetMessage());
            reload();
            return;
        }
        if (ad == null)
        {
            Log.Info("App open ad failed to load.");
            reload();
            return;
        }
        Log.Info("App Open ad loaded. Please background the app and return.");
        appOpenAd = ad;
        isLoading = false;
        if (showAfterLoadSuccess && !isLevelPlaying())
        {
            Subscribe(ad);
            ad.Show();
        }
    }

    /// <summary>Clears the loading flag and starts the 20-second wait before the next load.</summary>
    public void reload()
    {
        isLoading = false;
        StartCoroutine(RetryAfterWait());
    }

    private IEnumerator RetryAfterWait()
    {
        float countdown = RetryWait;
        while (true)
        {
            yield return null;
            if (isLoading) yield break; // another load started meanwhile
            if (countdown > 0f) countdown -= Time.unscaledDeltaTime;
            else
            {
                RequestAndLoadAppOpenAd(false);
                yield break;
            }
        }
    }

    /// <summary>The SDK's app-state callback (run on the main thread).</summary>
    public void OnAppStateChanged(AppState state)
    {
        if (_sdks.IsEditor) return;
        Log.Info("App State is " + state);
        if (state == AppState.Foreground && inited) ShowAppOpenAd();
    }

    public void ShowAppOpenAd()
    {
        if (isLoading) { Log.Info("app open ad still loading"); return; }
        if (isShowingAd) return;
        if (appOpenAd == null)
        {
            RequestAndLoadAppOpenAd(false); // shown at the next foregrounding
            return;
        }
        Subscribe(appOpenAd);
        appOpenAd.Show();
    }

    public AdRequest CreateAdRequest() => new();

    public void DestroyAppOpenAd()
    {
        if (appOpenAd == null) return;
        appOpenAd.Destroy();
        appOpenAd = null;
    }

    private void Subscribe(IAppOpenAd ad)
    {
        ad.FullScreenContentClosed += () => OnMain(HandleAdDismissed);
        ad.FullScreenContentFailed += e => OnMain(() => HandleAdFailedToPresent(e));
        ad.FullScreenContentOpened += () => OnMain(HandleAdPresented);
        ad.Paid += v => OnMain(() => HandlePaidEvent(v));
    }

    private void HandleAdPresented()
    {
        Log.Info("Displayed app open ad");
        isShowingAd = true;
    }

    private void HandleAdDismissed()
    {
        Log.Info("Closed app open ad");
        DestroyAppOpenAd();
        isShowingAd = false;
        RequestAndLoadAppOpenAd(false);
    }

    private void HandleAdFailedToPresent(AppOpenAdError error)
    {
        Log.Info(string.Format("Failed to present the ad (reason: {0})", error.GetMessage()));
        DestroyAppOpenAd();
        RequestAndLoadAppOpenAd(false);
    }

    private void HandlePaidEvent(AdValue value)
        => Log.Info(string.Format("Received paid event. (currency: {0}, value: {1}", value.CurrencyCode, value.Value));
}

/// <summary>
/// Reads the play controller's isPlaying flag through its single-instance lookup. The play controller lives in
/// another part of the game; it is found by name so this controller does not depend on it being built.
/// </summary>
internal static class GamePlayLookup
{
    /// <summary>Whether a level is running; no app-open ad covers a level in play.</summary>
    public static bool IsPlaying() => Flushline.Game.GamePlay.instance is { } gp && gp.isPlaying;
}
