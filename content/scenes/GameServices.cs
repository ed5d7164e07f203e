using Flushline.Engine;
using Flushline.Game;
using NIMBO;

namespace Flushline.Content;

/// <summary>
/// The service object of the game: the record, the remote values, ads, analytics, app-open ads, consent, review and
/// reminders on one object that survives scene loads.
/// </summary>
public static class GameServices
{
    /// <summary>Builds the service object, kept across scene loads, with the built-in level table from the content folder.</summary>
    public static GameObject Create(Host host)
    {
        var services = new GameObject("Services");
        services.SetActive(false); // every authored reference is set before the components wake
        services.AddComponent<GameManager>();
        var remote = services.AddComponent<RemoteConfig>();
        remote.levelDatas = BuiltInLevelTable(host.App.ContentPath);
        remote.templateCount = TemplateCount(host.App.ContentPath);
        var max = services.AddComponent<MaxManager>();
        var analytics = services.AddComponent<AnalyticsManager>();
        var bridge = services.AddComponent<NimboBridge>();
        bridge.maxAds = max;
        bridge.analytics = analytics;
        services.AddComponent<InAppReviewManager>();
        services.AddComponent<MobileNotificationManager>();
        var aoa = services.AddComponent<GA_AOAController>();
        var ga = services.AddComponent<GAManager>();
        ga.aoaController = aoa;
        var cmp = services.AddComponent<CMP>();
        // The authored consent binding: once the game may go on, the ad SDKs start.
        cmp.onConsentOk.AddAuthored(max._Init);
        cmp.onConsentOk.AddAuthored(ga._Init);
        EngineObject.DontDestroyOnLoad(services);
        services.SetActive(true);
        return services;
    }

    /// <summary>
    /// Makes sure the services exist when a scene is opened without the loading scene before it (tools and tests):
    /// the record is read, the level table parsed and the ad manager started, as the loading scene would have.
    /// </summary>
    public static void EnsureFor(Host host)
    {
        if (GameManager.instance != null && RemoteConfig.instance != null) return;
        Create(host);
        RemoteConfig.instance.LoadLevelData();
    }

    /// <summary>How many level templates the content folder holds (the files the game scene reads), 0 when it cannot tell.</summary>
    public static int TemplateCount(string contentPath)
    {
        try { return Directory.GetFiles(Path.Combine(contentPath, "levels"), "level*.json").Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    public static string BuiltInLevelTable(string contentPath)
    {
        var path = Path.Combine(contentPath, "settings", "levels.json");
        try { return Flushline.Engine.Storage.RegularFile.ReadAllText(path, 4 * 1024 * 1024); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the built-in level table {path} could not be read ({e.Message})");
            return "";
        }
    }
}
