using System.Collections;
using System.Globalization;
using Flushline.Engine;
using Flushline.Engine.Sdk;

namespace Flushline.Game;

/// <summary>
/// Drives the ad mediation SDK: keeps one interstitial and one rewarded ad loaded (retrying failed loads after
/// 2, 4, 8 … 64 seconds), runs the banner and the medium rectangle, shows ads on request, hands the callers'
/// handlers back and reports every ad event, with the revenue of each paid impression. The SDK calls back on its
/// own thread; every handler here first moves to the main thread.
/// </summary>
public class MaxManager : Component
{
    /// <summary>The constructed medium-rectangle unit: a placeholder until the account's unit is set.</summary>
    public const string MrecPlaceholder = "YOUR_MREC_AD_UNIT_ID";

    public EventList callbackVideoEarn;
    public EventList callbackVideoFail;
    public EventList callbackVideoInter;

    // The account's units come from the service settings unless the scene sets them.
    public string bannerAdUnitId = "";
    public string adInterUnitId = "";
    public string adRewardUnitId = "";
    public string mrecAdUnitId = MrecPlaceholder;

    public int retryAttemptInter;
    public int retryAttemptReward;

    private SdkSet _sdks;
    private Host _host;
    private bool _initCalled;
    private readonly List<Action> _unsubscribe = new();

    private IAdMediationSdk Sdk => _sdks.Ads;
    private static NimboBridge Bridge => NimboBridge.instance;
    private static AnalyticsManager Analytics => NimboBridge.instance?.analytics;

    protected override void Awake()
    {
        _host = host;
        _sdks = Sdks.For(_host);
        var account = _sdks.Settings.Mediation;
        if (string.IsNullOrEmpty(bannerAdUnitId)) bannerAdUnitId = account.Banner.AdUnitId;
        if (string.IsNullOrEmpty(adInterUnitId)) adInterUnitId = account.Interstitial.AdUnitId;
        if (string.IsNullOrEmpty(adRewardUnitId)) adRewardUnitId = account.Rewarded.AdUnitId;
        if (string.IsNullOrEmpty(mrecAdUnitId) || mrecAdUnitId == MrecPlaceholder)
        {
            if (!string.IsNullOrEmpty(account.MRec.AdUnitId)) mrecAdUnitId = account.MRec.AdUnitId;
            else Log.Warning("the medium-rectangle ad unit is not set (mediation.mRec.adUnitId in the service settings)");
        }
    }

    protected override void OnDestroy()
    {
        foreach (var off in _unsubscribe) off();
        _unsubscribe.Clear();
    }

    /// <summary>Runs an SDK callback's work on the main thread, unless this manager is gone by then.</summary>
    private void OnMain(Action work) => _host.MainThread.Post(() => { if (this != null) work(); });

    /// <summary>Whether <see cref="_Init"/> has started the SDK in this run.</summary>
    public bool isStarted => _initCalled;

    /// <summary>Starts the SDK (once per run); set-up follows when it has initialized.</summary>
    public void _Init()
    {
        if (_initCalled) { Log.Diagnostic("the ad mediation SDK is started once per run; this start is ignored"); return; }
        _initCalled = true;
        Action<AdSdkConfiguration> onInit = _ => OnMain(() =>
        {
            SetupBanner();
            SetupInterstitial();
            SetupRewarded();
            SetupMrec();
        });
        Sdk.Initialized += onInit;
        _unsubscribe.Add(() => Sdk.Initialized -= onInit);
        Sdk.SetSdkKey(_sdks.Settings.Mediation.SdkKey);
        Sdk.Initialize();
    }

    private static string ErrorText(AdError error)
    {
        var code = error.Code;
        return "error_code_" + (Enum.IsDefined(code) ? code.ToString() : ((int)code).ToString(CultureInfo.InvariantCulture));
    }

    private void Attribution(string eventName) => _sdks.Attribution.SendEvent(eventName);
    private static void ReportAd(AdsEvent e, string placement, string error) => Analytics?.LogAdsEvent(e, placement, error);

    // Each subscription is remembered so a destroyed manager stops listening.
    private void On(Action<Action<string, AdInfo>> add, Action<Action<string, AdInfo>> remove, Action<AdInfo> work)
    {
        Action<string, AdInfo> h = (_, info) => OnMain(() => work(info));
        add(h); _unsubscribe.Add(() => remove(h));
    }

    private void OnError(Action<Action<string, AdError>> add, Action<Action<string, AdError>> remove, Action<AdError> work)
    {
        Action<string, AdError> h = (_, error) => OnMain(() => work(error));
        add(h); _unsubscribe.Add(() => remove(h));
    }

    // ---- banner and medium rectangle -----------------------------------------------------------------------

    private void SetupBanner()
    {
        Log.Info("Load banner");
        var ev = Sdk.BannerEvents;
        On(h => ev.Loaded += h, h => ev.Loaded -= h, _ => { Log.Info("banner loaded"); ShowBanner(); });
        OnError(h => ev.LoadFailed += h, h => ev.LoadFailed -= h, e => Log.Info("Error: " + e.AdLoadFailureInfo));
        On(h => ev.RevenuePaid += h, h => ev.RevenuePaid -= h, info =>
        {
            Log.Info("Banner ad revenue paid");
            if (Sdk.Configuration != null) TrackAdRevenue(info);
        });
        Sdk.CreateBanner(bannerAdUnitId, AdViewPosition.BottomCenter);
        Sdk.SetBannerBackgroundColor(bannerAdUnitId, new Color(0, 0, 0, 0));
        Sdk.SetBannerExtraParameter(bannerAdUnitId, "adaptive_banner", "false");
        Sdk.SetBannerWidth(bannerAdUnitId, 320);
    }

    /// <summary>Shows the banner, unless the medium rectangle holds the bottom of the screen.</summary>
    public void ShowBanner()
    {
        var bridge = Bridge;
        if (bridge != null && bridge.IsMRECsShowing) return;
        Sdk.ShowBanner(bannerAdUnitId);
        if (bridge != null) bridge.IsBannerShowing = true;
    }

    public void HideBanner()
    {
        Sdk.HideBanner(bannerAdUnitId);
        var bridge = Bridge;
        if (bridge != null) bridge.IsBannerShowing = false;
    }

    private void SetupMrec() => Sdk.CreateMRec(mrecAdUnitId, AdViewPosition.BottomCenter);

    public void ShowMRECsAds()
    {
        Sdk.ShowMRec(mrecAdUnitId);
        var bridge = Bridge;
        if (bridge != null) bridge.IsMRECsShowing = true;
    }

    public void HideMRECsAds()
    {
        Sdk.HideMRec(mrecAdUnitId);
        var bridge = Bridge;
        if (bridge != null) bridge.IsMRECsShowing = false;
    }

    public float GetHeightBanner() => 150f;

    // ---- interstitial ----------------------------------------------------------------------------------------

    private void SetupInterstitial()
    {
        var ev = Sdk.InterstitialEvents;
        On(h => ev.Loaded += h, h => ev.Loaded -= h, _ =>
        {
            Log.Info("Inter Loaded");
            retryAttemptInter = 0;
            Attribution("af_inters_successfullyloaded");
            ReportAd(AdsEvent.InterLoad, null, "");
        });
        OnError(h => ev.LoadFailed += h, h => ev.LoadFailed -= h, error =>
        {
            ReportAd(AdsEvent.InterFail, "", ErrorText(error));
            retryAttemptInter++;
            Invoke(nameof(LoadInterstitial), RetryDelay(retryAttemptInter));
        });
        On(h => ev.Displayed += h, h => ev.Displayed -= h, _ =>
        {
            var bridge = Bridge;
            if (bridge != null) bridge.lastTimeShowAd = Time.time;
            ReportAd(AdsEvent.InterShow, "", "");
            Attribution("af_inters_displayed");
        });
        Action<string, AdError, AdInfo> failed = (_, error, _) => OnMain(() =>
        {
            InvokeInterstitialCallbackOnMainThread();
            ReportAd(AdsEvent.InterFail, "", ErrorText(error));
        });
        ev.DisplayFailed += failed; _unsubscribe.Add(() => ev.DisplayFailed -= failed);
        On(h => ev.Clicked += h, h => ev.Clicked -= h, _ => ReportAd(AdsEvent.InterClick, "", ""));
        On(h => ev.Hidden += h, h => ev.Hidden -= h, _ => { Log.Info("Ads Hidden"); InvokeInterstitialCallbackOnMainThread(); });
        On(h => ev.RevenuePaid += h, h => ev.RevenuePaid -= h, info =>
        {
            Log.Info("Interstitial revenue paid");
            if (Sdk.Configuration != null) TrackAdRevenue(info);
        });
        LoadInterstitial();
    }

    /// <summary>The wait before the retry after the n-th failed load in a row: 2^min(6, n) seconds.</summary>
    public static float RetryDelay(int failuresInARow) => MathF.Pow(2f, Math.Min(6, Math.Max(0, failuresInARow)));

    public void LoadInterstitial() => Sdk.LoadInterstitial(adInterUnitId);

    /// <summary>Shows the loaded interstitial, or fires <paramref name="callbackInter"/> at once when none is ready.</summary>
    public void ShowInterAds(string placement, EventList callbackInter)
    {
        Analytics?.LogGameEvent("inter_call");
        Attribution("af_inters_logicgame");
        bool ready = Sdk.IsInterstitialReady(adInterUnitId);
        Log.Info("Can Show Inter: " + (ready ? "True" : "False"));
        if (ready)
        {
            Sdk.ShowInterstitial(adInterUnitId, placement);
            callbackVideoInter = callbackInter;
        }
        else
        {
            LoadInterstitial();
            callbackInter?.Invoke();
        }
    }

    /// <summary>Starts the close sequence: the close handler now, the next load one frame later.</summary>
    public void InvokeInterstitialCallbackOnMainThread() => StartCoroutine(CloseSequence());

    private IEnumerator CloseSequence()
    {
        if (callbackVideoInter != null)
        {
            // Cleared before it fires, so a handler that asks for the next interstitial keeps its own.
            var handler = callbackVideoInter;
            callbackVideoInter = null;
            handler.Invoke();
        }
        yield return null;
        LoadInterstitial();
    }

    // ---- rewarded ------------------------------------------------------------------------------------------------

    private void SetupRewarded()
    {
        var ev = Sdk.RewardedEvents;
        On(h => ev.Loaded += h, h => ev.Loaded -= h, _ =>
        {
            Log.Info("Rewarded ad loaded");
            retryAttemptReward = 0;
            Attribution("af_rewarded_successfullyloaded");
            ReportAd(AdsEvent.RewardLoad, null, "");
        });
        OnError(h => ev.LoadFailed += h, h => ev.LoadFailed -= h, error =>
        {
            retryAttemptReward++;
            ReportAd(AdsEvent.RewardFail, "placement", ErrorText(error));
            Invoke(nameof(LoadRewardedAd), RetryDelay(retryAttemptReward));
        });
        On(h => ev.Displayed += h, h => ev.Displayed -= h, _ =>
        {
            ReportAd(AdsEvent.RewardShow, "", "");
            Attribution("af_rewarded_displayed");
        });
        Action<string, AdError, AdInfo> failed = (_, error, _) => OnMain(() =>
        {
            LoadRewardedAd();
            ReportAd(AdsEvent.RewardFail, "placement", ErrorText(error));
            Notice.Show(Notice.NoVideo);
        });
        ev.DisplayFailed += failed; _unsubscribe.Add(() => ev.DisplayFailed -= failed);
        On(h => ev.Clicked += h, h => ev.Clicked -= h, _ => ReportAd(AdsEvent.RewardClick, "placement", ""));
        On(h => ev.Hidden += h, h => ev.Hidden -= h, _ => { Log.Info("Ads Reward Hidden"); LoadRewardedAd(); });
        Action<string, AdReward, AdInfo> reward = (_, _, _) => OnMain(() =>
        {
            Log.Info("Ads Reward Earn");
            ReportAd(AdsEvent.RewardComplete, "placement", "");
            InvokeRewardedVideoCallbackOnMainThread();
        });
        ev.RewardReceived += reward; _unsubscribe.Add(() => ev.RewardReceived -= reward);
        On(h => ev.RevenuePaid += h, h => ev.RevenuePaid -= h, info => { if (Sdk.Configuration != null) TrackAdRevenue(info); });
        LoadRewardedAd();
    }

    public void LoadRewardedAd() => Sdk.LoadRewardedAd(adRewardUnitId);

    public bool IsRewardReady() => Sdk.IsRewardedAdReady(adRewardUnitId);

    /// <summary>
    /// Shows the loaded rewarded ad and keeps the handlers; with none ready it starts a load, fires nothing and
    /// tells the player so (a button that silently did nothing looked broken).
    /// </summary>
    public void ShowRewardAds(string placement, EventList callbackEarn, EventList callbackFail = null)
    {
        bool ready = IsRewardReady();
        Log.Info("Can Show Reward: " + (ready ? "True" : "False"));
        Attribution("af_rewarded_logicgame");
        if (ready)
        {
            Sdk.ShowRewardedAd(adRewardUnitId, placement);
            callbackVideoEarn = callbackEarn;
            callbackVideoFail = callbackFail;
        }
        else
        {
            LoadRewardedAd();
            Notice.Show(Notice.NoVideo);
        }
    }

    /// <summary>Fires the completion handler (when set) and clears both rewarded handlers.</summary>
    public void InvokeRewardedVideoCallbackOnMainThread()
    {
        if (callbackVideoEarn == null) return;
        var handler = callbackVideoEarn;
        callbackVideoEarn = null;
        callbackVideoFail = null;
        handler.Invoke();
    }

    /// <summary>Fires the failure handler (when set) and clears both rewarded handlers.</summary>
    public void InvokeRewardedFailVideoCallbackOnMainThread()
    {
        if (callbackVideoFail == null) return;
        var handler = callbackVideoFail;
        callbackVideoEarn = null;
        callbackVideoFail = null;
        handler.Invoke();
    }

    // ---- revenue --------------------------------------------------------------------------------------------------

    /// <summary>Reports one paid impression as "ad_impression" and "ad_impression_nimbo_custom" with the same parameters.</summary>
    private readonly AnalyticsParameter[] _revenueParameters = new AnalyticsParameter[6];

    public void TrackAdRevenue(AdInfo impressionData)
    {
        // Filled again for each impression (the banner's recur while it refreshes): the log copies what it keeps.
        var parameters = _revenueParameters;
        parameters[0] = new AnalyticsParameter("ad_platform", Sdk.ProviderName);
        parameters[1] = new AnalyticsParameter("ad_source", impressionData.NetworkName);
        parameters[2] = new AnalyticsParameter("ad_unit_name", impressionData.AdUnitIdentifier);
        parameters[3] = new AnalyticsParameter("ad_format", impressionData.AdFormat);
        parameters[4] = new AnalyticsParameter("value", impressionData.Revenue);
        parameters[5] = new AnalyticsParameter("currency", "USD");
        _sdks.Analytics.LogEvent("ad_impression", parameters);
        _sdks.Analytics.LogEvent("ad_impression_nimbo_custom", parameters);
    }
}
