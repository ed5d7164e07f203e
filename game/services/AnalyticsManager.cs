using System.Globalization;
using Flushline.Engine;
using Flushline.Engine.Sdk;

namespace Flushline.Game;

/// <summary>
/// The game's single writer to the analytics service: the start-up check (then the app-open event and the one
/// remote-configuration fetch of the run), ad events by a fixed table of names, game events with typed
/// parameters, user properties, and remote values read as text.
/// </summary>
public class AnalyticsManager : Component
{
    /// <summary>The analytics name of each ad event; rewarded events begin with "ads_", interstitial ones with "ad_".</summary>
    public Dictionary<AdsEvent, string> AdsKey = new()
    {
        [AdsEvent.RewardOffer] = "ads_reward_offer",
        [AdsEvent.RewardClick] = "ads_reward_click",
        [AdsEvent.RewardShow] = "ads_reward_show",
        [AdsEvent.RewardFail] = "ads_reward_fail",
        [AdsEvent.RewardComplete] = "ads_reward_complete",
        [AdsEvent.RewardLoad] = "ads_reward_load",
        [AdsEvent.InterFail] = "ad_inter_fail",
        [AdsEvent.InterLoad] = "ad_inter_load",
        [AdsEvent.InterShow] = "ad_inter_show",
        [AdsEvent.InterClick] = "ad_inter_click",
        [AdsEvent.InterImpression] = "ad_inter_impression",
    };

    /// <summary>The result of the start-up check; nothing reads it, events are passed on whatever it holds.</summary>
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    private bool _startedUp;
    private Host _host;

    private IAnalyticsService Service => Sdks.For(_host ?? host).Analytics;

    protected override void OnEnable()
    {
        if (_startedUp) return;
        _startedUp = true;
        _host = host;
        var h = _host;
        // The check completes on the SDK thread; its continuation reaches the scene, so it runs on the main thread.
        Service.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            h.MainThread.Post(() => { if (this != null) OnDependenciesChecked(status); });
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    private void OnDependenciesChecked(DependencyStatus status)
    {
        dependencyStatus = status;
        if (status != DependencyStatus.Available)
        {
            Log.Error("Could not resolve all analytics dependencies: " + status);
            return;
        }
        var service = Service;
        _ = service.DefaultInstance;
        service.LogEvent(service.EventAppOpen);
        var rc = RemoteConfig.instance;
        if (rc != null) rc.FetchDataAsync();
        else Log.Warning("no remote configuration to fetch: RemoteConfig is missing from the scene");
    }

    /// <summary>Logs one ad event with the optional "placement" and "errormsg" parameters.</summary>
    public void LogAdsEvent(AdsEvent eventType, string placement, string errorMsg)
    {
        if (!AdsKey.TryGetValue(eventType, out var eventName))
        {
            Log.Info("gg No such event type " + eventType);
            return;
        }
        var parameters = new List<AnalyticsParameter>(2);
        if (placement != null)
        {
            if (placement != "") parameters.Add(new AnalyticsParameter("placement", placement));
            if (!string.IsNullOrEmpty(errorMsg)) parameters.Add(new AnalyticsParameter("errormsg", errorMsg));
        }
        Service.LogEvent(eventName, parameters.ToArray());
    }

    public void LogGameEvent(string eventName)
    {
        Service.LogEvent(eventName);
        Log.Info(eventName);
    }

    public void LogGameEvent(string eventName, string paramName, string paramValue) => Service.LogEvent(eventName, paramName, paramValue);

    /// <summary>Logs an event with typed parameters, in the map's order.</summary>
    public void LogGameEvent(string eventName, IReadOnlyCollection<KeyValuePair<string, object>> parameters)
    {
        var array = new AnalyticsParameter[parameters?.Count ?? 0];
        int i = 0;
        if (parameters != null)
            foreach (var (key, value) in parameters)
            {
                array[i++] = ParseParameter(key, value);
                Log.Info($"{eventName} {key} {Convert.ToString(value, CultureInfo.InvariantCulture)}");
            }
        Service.LogEvent(eventName, array);
    }

    /// <summary>Types a value: texts stay texts, floats and decimals become doubles, 32/64-bit integers 64-bit, anything else its text.</summary>
    public AnalyticsParameter ParseParameter(string paramName, object paramValue) => paramValue switch
    {
        string s => new AnalyticsParameter(paramName, s),
        float f => new AnalyticsParameter(paramName, (double)f),
        double d => new AnalyticsParameter(paramName, d),
        decimal m => new AnalyticsParameter(paramName, (double)m),
        int n => new AnalyticsParameter(paramName, (long)n),
        long l => new AnalyticsParameter(paramName, l),
        _ => new AnalyticsParameter(paramName, Convert.ToString(paramValue, CultureInfo.InvariantCulture) ?? ""),
    };

    public void SetUserProperty(string name, string value)
    {
        Log.Info(name + ": " + value);
        Service.SetUserProperty(name, value);
    }

    /// <summary>The current remote value of a key as text ("" when it has none).</summary>
    public string GetConfigData(string cfgName) => RemoteConfigClient.For(_host ?? host).GetString(cfgName);
}
