using System.Text.Json;
using System.Text.Json.Serialization;

namespace Flushline.Engine.Sdk;

/// <summary>
/// The account settings and desktop behaviour of the service SDKs, read from content/settings/services.json:
/// SDK key, ad units, load latencies, fill rates, revenues, overlay timings, file names.
/// </summary>
public sealed class ServiceSettings
{
    public AdMediationSettings Mediation { get; set; } = new();
    public AppOpenSettings AppOpen { get; set; } = new();
    public ConsentSettings Consent { get; set; } = new();
    public AnalyticsSettings Analytics { get; set; } = new();
    public NotificationSettings Notifications { get; set; } = new();
    public DownloadSettings Download { get; set; } = new();
    /// <summary>What the house ads advertise; one is picked per impression.</summary>
    public List<HouseCreative> Creatives { get; set; } = new();

    /// <summary>The file name of the settings under the content folder.</summary>
    public const string RelativePath = "settings/services.json";

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Parses settings text; throws <see cref="JsonException"/> naming the bad field.</summary>
    public static ServiceSettings Parse(string json)
        => JsonSerializer.Deserialize<ServiceSettings>(json, s_json) ?? throw new JsonException("the settings file holds null");

    /// <summary>
    /// Reads the settings file; a missing or damaged file is reported with its path and the defaults apply (which
    /// carry no account: the ad SDK then refuses to start).
    /// </summary>
    public static ServiceSettings Load(string path, Logger log)
    {
        ServiceSettings settings;
        try { settings = Parse(Storage.RegularFile.ReadAllText(path, 1024 * 1024)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Error($"service settings {path} could not be read ({e.Message}); the services run without an account");
            settings = new ServiceSettings();
        }
        settings.Validate(path, log);
        return settings;
    }

    /// <summary>Replaces values out of range by their defaults, one error line each.</summary>
    public void Validate(string source, Logger log)
    {
        Mediation ??= new(); AppOpen ??= new(); Consent ??= new(); Analytics ??= new(); Notifications ??= new(); Download ??= new();
        Creatives ??= new();
        Mediation.Banner ??= AdUnitSettings.BannerDefaults();
        Mediation.Interstitial ??= AdUnitSettings.InterstitialDefaults();
        Mediation.Rewarded ??= AdUnitSettings.RewardedDefaults();
        Mediation.MRec ??= AdUnitSettings.MRecDefaults();
        AppOpen.Unit ??= AdUnitSettings.AppOpenDefaults();
        foreach (var (name, unit) in new[] { ("mediation.banner", Mediation.Banner), ("mediation.interstitial", Mediation.Interstitial),
                     ("mediation.rewarded", Mediation.Rewarded), ("mediation.mRec", Mediation.MRec), ("appOpen.unit", AppOpen.Unit) })
            unit.Validate($"{source}: {name}", log);
        if (Mediation.InitLatency < 0 || double.IsNaN(Mediation.InitLatency)) { log.Error($"{source}: mediation.initLatency must be 0 or more"); Mediation.InitLatency = 0.5; }
        if (!(Mediation.Density > 0)) { log.Error($"{source}: mediation.density must be above 0"); Mediation.Density = 2.625f; }
        if (Analytics.MaxFileBytes < 1024) { log.Error($"{source}: analytics.maxFileBytes must be at least 1024"); Analytics.MaxFileBytes = 4 * 1024 * 1024; }
        if (Download.TimeoutSeconds <= 0) { log.Error($"{source}: download.timeoutSeconds must be above 0"); Download.TimeoutSeconds = 10; }
        if (Download.MaxBytes <= 0) { log.Error($"{source}: download.maxBytes must be above 0"); Download.MaxBytes = 2 * 1024 * 1024; }
        if (Analytics.EventLogFile.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || Analytics.EventLogFile.Length == 0 || Analytics.EventLogFile.Contains(".."))
        { log.Error($"{source}: analytics.eventLogFile must be a plain file name"); Analytics.EventLogFile = "analytics_events.jsonl"; }
        if (Notifications.File.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || Notifications.File.Length == 0 || Notifications.File.Contains(".."))
        { log.Error($"{source}: notifications.file must be a plain file name"); Notifications.File = "notifications.json"; }
        if (Consent.File.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || Consent.File.Length == 0 || Consent.File.Contains(".."))
        { log.Error($"{source}: consent.file must be a plain file name"); Consent.File = "consent.json"; }
    }
}

/// <summary>The ad mediation account and its four formats.</summary>
public sealed class AdMediationSettings
{
    /// <summary>Name of the mediation provider as reported with paid impressions.</summary>
    public string ProviderName { get; set; } = "Flushline House Ads";
    /// <summary>The network that fills the desktop's ads.</summary>
    public string NetworkName { get; set; } = "HouseAds";
    /// <summary>The account's SDK key; the SDK does not start without one.</summary>
    public string SdkKey { get; set; } = "";
    /// <summary>Seconds the SDK takes to initialize.</summary>
    public double InitLatency { get; set; } = 0.5;
    /// <summary>Reference pixels per SDK point: ad view sizes are given in points, as on a phone.</summary>
    public float Density { get; set; } = 2.625f;
    public AdUnitSettings Banner { get; set; } = AdUnitSettings.BannerDefaults();
    public AdUnitSettings Interstitial { get; set; } = AdUnitSettings.InterstitialDefaults();
    public AdUnitSettings Rewarded { get; set; } = AdUnitSettings.RewardedDefaults();
    public AdUnitSettings MRec { get; set; } = AdUnitSettings.MRecDefaults();
}

/// <summary>One ad unit: its identifier and how the desktop network serves it.</summary>
public sealed class AdUnitSettings
{
    public string AdUnitId { get; set; } = "";
    /// <summary>Seconds between a load request and its result.</summary>
    public double Latency { get; set; } = 1;
    /// <summary>Share of loads that are filled, 0..1.</summary>
    public double FillRate { get; set; } = 1;
    /// <summary>Revenue of one paid impression in USD.</summary>
    public double Revenue { get; set; }
    /// <summary>Full-screen ads: seconds before the close control appears.</summary>
    public double CloseAfter { get; set; }
    /// <summary>Rewarded ads: seconds to watch before the reward is earned.</summary>
    public double RewardAfter { get; set; }
    /// <summary>Ad views: seconds between refreshes of a shown view (0: never).</summary>
    public double Refresh { get; set; }
    /// <summary>Ad views: size in SDK points.</summary>
    public float Width { get; set; }
    public float Height { get; set; }

    public static AdUnitSettings BannerDefaults() => new() { Latency = 0.8, Revenue = 0.0006, Refresh = 30, Width = 320, Height = 50 };
    public static AdUnitSettings MRecDefaults() => new() { Latency = 1, Revenue = 0.002, Refresh = 30, Width = 300, Height = 250 };
    public static AdUnitSettings InterstitialDefaults() => new() { Latency = 1.2, Revenue = 0.012, CloseAfter = 3 };
    public static AdUnitSettings RewardedDefaults() => new() { Latency = 1.5, Revenue = 0.025, RewardAfter = 5 };
    public static AdUnitSettings AppOpenDefaults() => new() { Latency = 1, Revenue = 0.008, CloseAfter = 1 };

    internal void Validate(string where, Logger log)
    {
        AdUnitId ??= "";
        if (!(FillRate >= 0 && FillRate <= 1)) { log.Error($"{where}.fillRate must lie in 0..1"); FillRate = 1; }
        if (!(Latency >= 0)) { log.Error($"{where}.latency must be 0 or more"); Latency = 1; }
        if (!(Revenue >= 0)) { log.Error($"{where}.revenue must be 0 or more"); Revenue = 0; }
        if (!(CloseAfter >= 0)) { log.Error($"{where}.closeAfter must be 0 or more"); CloseAfter = 0; }
        if (!(RewardAfter >= 0)) { log.Error($"{where}.rewardAfter must be 0 or more"); RewardAfter = 0; }
        if (!(Refresh >= 0)) { log.Error($"{where}.refresh must be 0 or more"); Refresh = 0; }
        if (!(Width >= 0) || !(Height >= 0)) { log.Error($"{where}: width and height must be 0 or more"); Width = Height = 0; }
    }
}

/// <summary>The app-open ad account.</summary>
public sealed class AppOpenSettings
{
    /// <summary>Seconds the app-open SDK takes to initialize.</summary>
    public double InitLatency { get; set; } = 0.3;
    public AdUnitSettings Unit { get; set; } = AdUnitSettings.AppOpenDefaults();
}

/// <summary>The consent form's settings.</summary>
public sealed class ConsentSettings
{
    /// <summary>Whether the player's region asks for consent; when false the status is "not required".</summary>
    public bool Required { get; set; } = true;
    /// <summary>Seconds an update of the consent information takes.</summary>
    public double Latency { get; set; } = 0.3;
    /// <summary>File in the data folder that keeps the answer.</summary>
    public string File { get; set; } = "consent.json";
}

/// <summary>Where analytics and attribution events are written.</summary>
public sealed class AnalyticsSettings
{
    /// <summary>JSON-lines file in the data folder.</summary>
    public string EventLogFile { get; set; } = "analytics_events.jsonl";
    /// <summary>Seconds the dependency check takes.</summary>
    public double CheckLatency { get; set; } = 0.2;
    /// <summary>Size at which the log starts a new file (the previous one is kept beside it).</summary>
    public long MaxFileBytes { get; set; } = 4 * 1024 * 1024;
}

/// <summary>Where the schedule of local notifications is kept.</summary>
public sealed class NotificationSettings
{
    public string File { get; set; } = "notifications.json";
}

/// <summary>Limits of image downloads (the cross-promotion button).</summary>
public sealed class DownloadSettings
{
    public double TimeoutSeconds { get; set; } = 10;
    public long MaxBytes { get; set; } = 2 * 1024 * 1024;
}

/// <summary>One house ad: what it advertises and its colours.</summary>
public sealed class HouseCreative
{
    public string Id { get; set; } = "house";
    public string Title { get; set; } = "Flushline";
    public string Tagline { get; set; } = "";
    /// <summary>Text of the call-to-action button.</summary>
    public string Action { get; set; } = "Play now";
    public string Background { get; set; } = "#4FB3F6";
    public string Accent { get; set; } = "#FFC94A";
    /// <summary>The drawing on the ad: "toilet", "star", "gift", "rocket".</summary>
    public string Art { get; set; } = "toilet";
}
