namespace Flushline.Engine.Sdk;

/// <summary>Error codes of the ad mediation SDK.</summary>
public enum AdErrorCode
{
    Unspecified = -1,
    NoFill = 204,
    AdLoadFailed = -5001,
    AdDisplayFailed = -4205,
    NetworkError = -1000,
    NetworkTimeout = -1001,
    NoNetwork = -1009,
    FullscreenAdAlreadyShowing = -23,
    FullscreenAdNotReady = -24,
    NoActivity = -5601,
    DontKeepActivitiesEnabled = -5602,
}

/// <summary>The ad formats of the mediation SDK.</summary>
public enum AdFormat { Banner, MRec, Interstitial, Rewarded, AppOpen }

/// <summary>Where an ad view sits on the screen.</summary>
public enum AdViewPosition { TopCenter, Centered, BottomCenter }

/// <summary>What the SDK tells about one ad: unit, format, network, revenue.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, double Revenue, string Placement, string CreativeIdentifier);

/// <summary>Why a load or a display failed.</summary>
public sealed record AdError(AdErrorCode Code, string Message, string AdLoadFailureInfo);

/// <summary>The reward of a rewarded ad.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>What the SDK reports once initialized.</summary>
public sealed record AdSdkConfiguration(string CountryCode, bool IsTestMode);

/// <summary>
/// The events of one ad format. The SDK raises them on its own background thread; a handler that touches game
/// state must hand the work to the main thread.
/// </summary>
public sealed class AdFormatEvents
{
    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdError, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? Hidden;
    public event Action<string, AdInfo>? RevenuePaid;
    public event Action<string, AdReward, AdInfo>? RewardReceived;
    public event Action<string, AdInfo>? Expanded;
    public event Action<string, AdInfo>? Collapsed;

    internal void RaiseLoaded(string unit, AdInfo info) => Loaded?.Invoke(unit, info);
    internal void RaiseLoadFailed(string unit, AdError error) => LoadFailed?.Invoke(unit, error);
    internal void RaiseDisplayed(string unit, AdInfo info) => Displayed?.Invoke(unit, info);
    internal void RaiseDisplayFailed(string unit, AdError error, AdInfo info) => DisplayFailed?.Invoke(unit, error, info);
    internal void RaiseClicked(string unit, AdInfo info) => Clicked?.Invoke(unit, info);
    internal void RaiseHidden(string unit, AdInfo info) => Hidden?.Invoke(unit, info);
    internal void RaiseRevenuePaid(string unit, AdInfo info) => RevenuePaid?.Invoke(unit, info);
    internal void RaiseRewardReceived(string unit, AdReward reward, AdInfo info) => RewardReceived?.Invoke(unit, reward, info);
    internal void RaiseExpanded(string unit, AdInfo info) => Expanded?.Invoke(unit, info);
    internal void RaiseCollapsed(string unit, AdInfo info) => Collapsed?.Invoke(unit, info);
}

/// <summary>
/// The ad mediation SDK: initialization, the banner and medium-rectangle views, interstitial and rewarded ads.
/// Calls are made on the main thread; every event arrives on the SDK's background thread.
/// </summary>
public interface IAdMediationSdk
{
    /// <summary>The fixed name of the mediation provider, reported with paid impressions.</summary>
    string ProviderName { get; }

    void SetSdkKey(string sdkKey);
    /// <summary>Starts the SDK; <see cref="Initialized"/> follows on the SDK thread.</summary>
    void Initialize();
    event Action<AdSdkConfiguration>? Initialized;
    /// <summary>The configuration, present once the SDK has initialized.</summary>
    AdSdkConfiguration? Configuration { get; }

    void CreateBanner(string adUnitId, AdViewPosition position);
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void SetBannerExtraParameter(string adUnitId, string key, string value);
    void SetBannerWidth(string adUnitId, float width);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    void CreateMRec(string adUnitId, AdViewPosition position);
    void ShowMRec(string adUnitId);
    void HideMRec(string adUnitId);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string placement);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId, string placement);

    AdFormatEvents BannerEvents { get; }
    AdFormatEvents MRecEvents { get; }
    AdFormatEvents InterstitialEvents { get; }
    AdFormatEvents RewardedEvents { get; }
}
