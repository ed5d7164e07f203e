using Flushline.Engine;
using Flushline.Engine.Sdk;
using Flushline.Game;
using NIMBO;

namespace Flushline.Tests.Services;

/// <summary>
/// A headless host with the desktop SDKs on a stepped clock (latency, fill and failures chosen per test) and the
/// persistent service object of the loading scene: record, remote values, facade, ad and analytics managers.
/// </summary>
internal sealed class ServiceRig : IDisposable
{
    public const string Banner = "aaaaaaaaaaaaaaa1", Inter = "aaaaaaaaaaaaaaa2", Reward = "aaaaaaaaaaaaaaa3", MRec = "aaaaaaaaaaaaaaa4";
    public const string AppOpenUnit = "ho-app-pub-0000000000000001/0000000001";

    public readonly HeadlessHost Host;
    public readonly SdkSet Sdks;
    public readonly string DataDir;
    public readonly List<(LogLevel level, string text)> Lines = new();
    public readonly int MainThread = Environment.CurrentManagedThreadId;
    public GameObject Services;
    public NimboBridge Bridge;
    public MaxManager Max;
    public AnalyticsManager Analytics;
    public GameManager Game;
    public RemoteConfig Remote;

    public DesktopAdMediation Ads => (DesktopAdMediation)Sdks.Ads;
    public DesktopAppOpenAds AppOpen => (DesktopAppOpenAds)Sdks.AppOpen;
    public DesktopConsent Consent => (DesktopConsent)Sdks.Consent;

    /// <summary>Settings with fixed latencies and full fill, so each test decides its failures.</summary>
    public static ServiceSettings TestSettings()
    {
        var s = new ServiceSettings();
        s.Mediation.SdkKey = new string('k', 86);
        s.Mediation.InitLatency = 0.5;
        s.Mediation.Banner = new AdUnitSettings { AdUnitId = Banner, Latency = 0.5, FillRate = 1, Revenue = 0.0006, Refresh = 0, Width = 320, Height = 50 };
        s.Mediation.MRec = new AdUnitSettings { AdUnitId = MRec, Latency = 0.5, FillRate = 1, Revenue = 0.002, Refresh = 0, Width = 300, Height = 250 };
        s.Mediation.Interstitial = new AdUnitSettings { AdUnitId = Inter, Latency = 1, FillRate = 1, Revenue = 0.012, CloseAfter = 3 };
        s.Mediation.Rewarded = new AdUnitSettings { AdUnitId = Reward, Latency = 1, FillRate = 1, Revenue = 0.025, RewardAfter = 5 };
        s.AppOpen.InitLatency = 0.2;
        s.AppOpen.Unit = new AdUnitSettings { AdUnitId = AppOpenUnit, Latency = 1, FillRate = 1, Revenue = 0.008, CloseAfter = 1 };
        s.Consent.Latency = 0.2;
        s.Consent.Required = false; // events are recorded from the start; the consent tests ask for the form themselves
        s.Analytics.CheckLatency = 0.1;
        s.Creatives.Add(new HouseCreative { Id = "test", Title = "Test ad" });
        return s;
    }

    public ServiceRig(Action<ServiceSettings> tweak = null, bool managers = true, string dataDir = null, DateTime? now = null, bool editor = false, HttpMessageHandler http = null)
    {
        DataDir = dataDir ?? NewDataDir();
        Host = new HeadlessHost { RethrowExceptions = true };
        Host.Log.Sink = (l, m) => { lock (Lines) Lines.Add((l, m)); };
        Host.UseDataFolder(DataDir);
        Host.App.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        if (now is DateTime fixedNow) LocalClock.Of(Host).Source = () => fixedNow;
        var settings = TestSettings();
        tweak?.Invoke(settings);
        Sdks = global::Flushline.Engine.Sdk.Sdks.InstallDesktop(Host, new DesktopSdkOptions
        {
            Settings = settings,
            Launcher = (program, args) => { Launched.Add((program, args.ToArray())); return true; },
            InstallUrlOpener = true,
            IsEditor = editor,
            Http = http,
        });
        if (managers) BuildServices();
    }

    /// <summary>Programs and arguments the link opener started.</summary>
    public readonly List<(string program, string[] args)> Launched = new();

    public static string NewDataDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "flushline-tests", "services", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>The service object of the loading scene, wired as the scene binds it.</summary>
    public void BuildServices()
    {
        Services = new GameObject("Services");
        Game = Services.AddComponent<GameManager>();
        Remote = Services.AddComponent<RemoteConfig>();
        Max = Services.AddComponent<MaxManager>();
        Analytics = Services.AddComponent<AnalyticsManager>();
        Bridge = Services.AddComponent<NimboBridge>();
        Bridge.maxAds = Max;
        Bridge.analytics = Analytics;
    }

    /// <summary>Starts the ad SDK and runs until the first interstitial and rewarded ad are loaded.</summary>
    public void StartAds(bool waitForLoads = true)
    {
        Max._Init();
        // Ready once both loads are in and the managers have heard of them on the main thread (the frame after).
        if (!waitForLoads) return;
        Assert.True(Host.RunUntil(() => Ads.IsInterstitialReady(Inter) && Ads.IsRewardedAdReady(Reward), 10), "the ads did not load");
        Host.RunFrames(2);
    }

    public void Run(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Records the event log has written, in order (read back from the file).</summary>
    public List<EventLogRecord> FileRecords() => EventLog.ReadFile(Sdks.EventLog.FilePath);

    public List<EventLogRecord> Records(string name) => Sdks.EventLog.Recent.Where(r => r.Name == name).ToList();
    public int Count(string name) => Records(name).Count;

    public bool Logged(string text) { lock (Lines) return Lines.Any(l => l.text == text); }
    public bool LoggedContaining(string text) { lock (Lines) return Lines.Any(l => l.text.Contains(text)); }

    /// <summary>An event list that counts its firings and the threads they came on.</summary>
    public (EventList list, List<int> threads) Counter()
    {
        var threads = new List<int>();
        return (new EventList(() => threads.Add(Environment.CurrentManagedThreadId)), threads);
    }

    public void Dispose()
    {
        Sdks.Dispose();
        Host.Dispose();
    }
}
