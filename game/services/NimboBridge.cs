using System.Globalization;
using Flushline.Engine;
using Flushline.Engine.Storage;

namespace Flushline.Game;

/// <summary>The ad events the game reports; the analytics name of each is in <see cref="AnalyticsManager.AdsKey"/>.</summary>
public enum AdsEvent
{
    RewardLoad, RewardOffer, RewardClick, RewardShow, RewardFail, RewardComplete,
    InterFail, InterImpression, InterLoad, InterShow, InterClick,
}

/// <summary>Interstitial placements of the shared vocabulary.</summary>
public enum InterAdPlacement { AddMoreStar, WinGame, Shop, Chapter, Level, RetryWinGame, RetryAddMoreStar, Lose }

/// <summary>Rewarded placements of the shared vocabulary.</summary>
public enum RewardAdPlacement { BonusCoinWinGame, TryNewSkin, AddStarEndGame }

/// <summary>
/// The one door to the services: ads (with the interstitial capping by level and time), analytics events and
/// user properties with their exact names, remote values and the store page. Lives on the persistent service
/// object and is reached through <see cref="instance"/>.
/// </summary>
public class NimboBridge : Component
{
    private sealed class Slot { public NimboBridge value; }

    /// <summary>The live facade of the host running the current frame; the first one created stays.</summary>
    public static NimboBridge instance
    {
        get
        {
            var h = Host.Current;
            return h?.GetService<Slot>()?.value;
        }
        private set => Host.Require().GetOrAddService(static _ => new Slot()).value = value;
    }

    /// <summary>Game time from which the interstitial time cap counts: the first enable, then every displayed interstitial.</summary>
    public float lastTimeShowAd;
    public MaxManager maxAds;
    public AnalyticsManager analytics;
    /// <summary>Written only by <see cref="MaxManager.ShowBanner"/> and <see cref="MaxManager.HideBanner"/>.</summary>
    public bool IsBannerShowing;
    /// <summary>Written only by <see cref="MaxManager.ShowMRECsAds"/> and <see cref="MaxManager.HideMRECsAds"/>.</summary>
    public bool IsMRECsShowing;
    /// <summary>The store app's page of an application; {0} is the application identifier.</summary>
    public const string AndroidRatingURI = "market://details?id={0}";
    /// <summary>The last store link built by <see cref="RateGame"/>.</summary>
    public string url = "";

    private bool _enabledOnce;

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        lastTimeShowAd = Time.time;
    }

    // ---- advertising ---------------------------------------------------------------------------------------

    /// <summary>
    /// Shows an interstitial when the capping allows it; <paramref name="onClose"/> fires exactly once: at once when
    /// no ad is shown, when the ad closes or fails to display otherwise.
    /// </summary>
    public void ShowInterstitial(string placement, EventList onClose, bool skipCheckCappingTime)
    {
        var gm = GameManager.instance;
        var rc = RemoteConfig.instance;
        if (gm == null || gm.userData == null || maxAds == null)
        {
            // Without the record or the ad manager no ad can be placed; the caller still goes on.
            Log.Warning("interstitial refused: the player record or the ad manager is missing");
            onClose?.Invoke();
            return;
        }
        int levelNumber = gm.userData.currentLevelId + 1;
        int levelShowAds = rc != null ? rc.LevelShowAds : 2;
        float timeShowAds = rc != null ? rc.TimeShowAds : 30f;
        if (levelNumber <= levelShowAds) { onClose?.Invoke(); return; }
        if (skipCheckCappingTime || Time.time - lastTimeShowAd > timeShowAds) maxAds.ShowInterAds(placement, onClose);
        else onClose?.Invoke();
    }

    /// <summary>Shows a rewarded ad; <paramref name="onCompleted"/> fires once when the reward is earned, nothing otherwise.</summary>
    public void ShowRewarded(string placement, EventList onCompleted, EventList onFailed = null)
    {
        if (maxAds == null) { Log.Warning("rewarded ad refused: no ad manager"); return; }
        maxAds.ShowRewardAds(placement, onCompleted, onFailed);
    }

    public bool IsRewardReady() => maxAds != null && maxAds.IsRewardReady();

    public void ShowBanner() => maxAds?.ShowBanner();
    public void HideBanner() => maxAds?.HideBanner();

    /// <summary>The medium rectangle replaces the banner.</summary>
    public void ShowMRECs()
    {
        if (maxAds == null) return;
        maxAds.HideBanner();
        maxAds.ShowMRECsAds();
    }

    /// <summary>The banner comes back in place of the medium rectangle.</summary>
    public void HideMRECs()
    {
        if (maxAds == null) return;
        maxAds.HideMRECsAds();
        maxAds.ShowBanner();
    }

    public bool IsShowingBanner() => IsBannerShowing;

    /// <summary>A fixed figure for layout.</summary>
    public float GetBannerHeightInPixels() => 150f;

    public bool HasInternet() => Application.internetReachability != NetworkReachability.NotReachable;

    // ---- analytics and configuration -----------------------------------------------------------------------

    public void LogEvent(string eventName) => analytics?.LogGameEvent(eventName);
    public void LogEvent(string eventName, string paramName, string paramValue) => analytics?.LogGameEvent(eventName, paramName, paramValue);
    public void LogEvent(string eventName, IReadOnlyCollection<KeyValuePair<string, object>> parameters) => analytics?.LogGameEvent(eventName, parameters);
    public void SetUserProperty(string name, string value) => analytics?.SetUserProperty(name, value);
    public void LogAdsEvent(AdsEvent eventType, string placement, string errorMsg) => analytics?.LogAdsEvent(eventType, placement, errorMsg);
    public string GetConfig(string cfgName) => analytics != null ? analytics.GetConfigData(cfgName) : "";

    // ---- store -----------------------------------------------------------------------------------------------

    /// <summary>Opens the store page of the game.</summary>
    public void RateGame()
    {
        url = AndroidRatingURI.Replace("{0}", Application.identifier);
        Application.OpenURL(url);
    }

    public void ShareGame() { }

    // ---- reporting ---------------------------------------------------------------------------------------

    public void SetPropertyRetendDay(string value) => SetUserProperty("retent_type", value);
    public void SetPropertyDayPlayed(string value) => SetUserProperty("days_playing", value);
    public void SetPropertyLevel(string value) => SetUserProperty("level_reach", value);
    public void SetPropertyAppVersion() => SetUserProperty("app_version", Application.version);
    public void SetPropertyCoinSpend(string value) => SetUserProperty("total_spent", value);
    public void SetPropertyCoinEarn(string value) => SetUserProperty("total_earn", value);

    /// <summary>Logs "level_start", then level_start_NNN on the first start of that level on this device or level_retry_NNN.</summary>
    public void LogLevelStartWithParameter(int level, int currentGold)
    {
        LogEvent("level_start", new Dictionary<string, object> { ["level"] = level, ["current_gold"] = currentGold });
        string key = string.Format(CultureInfo.InvariantCulture, "playlevel_{0}", level);
        string prefix;
        if (PlayerPrefs.GetInt(key, 0) == 0)
        {
            PlayerPrefs.SetInt(key, 1);
            prefix = "level_start_";
        }
        else prefix = "level_retry_";
        string pad = level <= 9 ? "00" : level <= 99 ? "0" : "";
        LogEvent(prefix + pad + level.ToString(CultureInfo.InvariantCulture));
    }

    public void LogLevelCompleteWithParameter(int level, float timePlay)
        => LogEvent("level_win", new Dictionary<string, object> { ["level"] = level, ["time"] = timePlay });

    public void LogLevelFailWithParameter(int level, float timePlay)
        => LogEvent("level_lose", new Dictionary<string, object> { ["level"] = level, ["time"] = timePlay });

    public void LogSpendCurrency(string typeCurrency, int amountSpend, string itemName)
        => LogEvent("spend_virtual_currency", new Dictionary<string, object> { ["virtual_currency_name"] = typeCurrency, ["value"] = amountSpend, ["item_name"] = itemName });

    public void LogEarnCurrency(string typeCurrency, int amountEarn, string source)
        => LogEvent("earn_virtual_currency", new Dictionary<string, object> { ["virtual_currency_name"] = typeCurrency, ["value"] = amountEarn, ["source"] = source });
}
