namespace Flushline.Engine.Sdk;

/// <summary>How <see cref="Sdks.InstallDesktop"/> builds the desktop SDKs; every value has a sensible default.</summary>
public sealed class DesktopSdkOptions
{
    /// <summary>The account and behaviour; by default read from the content folder's settings/services.json.</summary>
    public ServiceSettings? Settings { get; set; }
    /// <summary>The SDKs' clock; by default a stepped clock on headless hosts and the wall clock otherwise.</summary>
    public ISdkClock? Clock { get; set; }
    /// <summary>Seed of the fill decisions and creative picks.</summary>
    public int Seed { get; set; } = 20210801;
    /// <summary>Local date and time (event times, notification times, the consent answer's time); by default the host's <see cref="LocalClock"/>.</summary>
    public Func<DateTimeOffset>? Now { get; set; }
    /// <summary>The HTTP stack of image downloads (tests give a fake one).</summary>
    public HttpMessageHandler? Http { get; set; }
    /// <summary>Starts the link opener program; by default a real process without a shell.</summary>
    public SafeUrlOpener.Launcher? Launcher { get; set; }
    /// <summary>Whether the host's link opener becomes the safe opener; by default only on a windowed host.</summary>
    public bool? InstallUrlOpener { get; set; }
    /// <summary>Whether the game runs inside an authoring tool (never on a desktop build).</summary>
    public bool IsEditor { get; set; }
}

/// <summary>
/// The service SDKs of one host: ad mediation, app-open ads, consent, analytics, attribution, notifications,
/// review, image downloads, plus the background thread they call back on and what they put on screen.
/// </summary>
public sealed class SdkSet : IFrameSystem, IDisposable
{
    public required Host Host { get; init; }
    public required ServiceSettings Settings { get; init; }
    public required ISdkClock Clock { get; init; }
    public required SdkDispatcher Dispatcher { get; init; }
    public required HouseAdScreen Screen { get; init; }
    public required EventLog EventLog { get; init; }
    public required IAdMediationSdk Ads { get; init; }
    public required IAppOpenAdSdk AppOpen { get; init; }
    public required IConsentSdk Consent { get; init; }
    /// <summary>The player's consent answer as analytics and attribution obey it.</summary>
    public required TrackingConsent Tracking { get; init; }
    public required IAnalyticsService Analytics { get; init; }
    public required IAttributionSdk Attribution { get; init; }
    public required INotificationService Notifications { get; init; }
    public required IInAppReviewService Review { get; init; }
    public required ImageDownloader Images { get; init; }
    public required SafeUrlOpener UrlOpener { get; init; }
    public required Func<DateTimeOffset> Now { get; init; }
    /// <summary>Whether the game runs inside an authoring tool.</summary>
    public bool IsEditor { get; init; }

    /// <summary>Whether what the SDKs put on screen is drawn (off for runs that only check the logic).</summary>
    public bool DrawOverlay { get; set; } = true;

    /// <summary>Full-screen ads count down on the real clock, once per frame on the main thread.</summary>
    void IFrameSystem.FrameStep(float scaledDelta, float unscaledDelta)
    {
        Screen.Tick(unscaledDelta);
        if (!DrawOverlay || (Screen.Fullscreen == null && Screen.ConsentForm == null && Screen.Views.Count == 0)) return;
        var overlay = HouseAdOverlay.Existing(Host);
        if (overlay != null) overlay.Sync();
        else if (!_overlayPending)
        {
            // Made at the start of the next frame: building a canvas now would add engine systems while they are stepped.
            _overlayPending = true;
            Host.MainThread.Post(() => { _overlayPending = false; HouseAdOverlay.Ensure(Host, Screen).Sync(); });
        }
    }

    private bool _overlayPending;

    public void Dispose()
    {
        Dispatcher.Dispose();
        Images.Dispose();
        EventLog.Dispose();
    }
}

/// <summary>Finds and installs the service SDKs of a host.</summary>
public static class Sdks
{
    /// <summary>The SDKs of a host; the desktop SDKs with default options the first time.</summary>
    public static SdkSet For(Host host) => host.GetService<SdkSet>() ?? InstallDesktop(host, new DesktopSdkOptions());

    /// <summary>The SDKs of the host running on this thread.</summary>
    public static SdkSet Current => For(Host.Require());

    /// <summary>Builds the desktop SDKs for a host and registers them (replacing earlier ones).</summary>
    public static SdkSet InstallDesktop(Host host, DesktopSdkOptions options)
    {
        var log = host.Log;
        var settings = options.Settings ?? ServiceSettings.Load(Path.Combine(host.App.ContentPath, ServiceSettings.RelativePath), log);
        if (options.Settings != null) settings.Validate("service settings", log);
        // Without a window, or with fixed frames, the frames are not real time: the SDKs then wait on the game's clock,
        // whatever the machine's load.
        var clock = options.Clock ?? (host is HeadlessHost || host.App.IsHeadless || host.App.HasFixedFrames ? new SteppedSdkClock() : new RealSdkClock());
        if (clock is SteppedSdkClock stepped) host.SetService(stepped);
        var localClock = LocalClock.Of(host);
        var now = options.Now ?? (() => new DateTimeOffset(localClock.Now));
        var dispatcher = new SdkDispatcher(clock, log);
        var screen = new HouseAdScreen();
        var data = host.App.PersistentDataPath;
        var eventLog = new EventLog(Path.Combine(data, settings.Analytics.EventLogFile), log, now, settings.Analytics.MaxFileBytes);
        var opener = new SafeUrlOpener(log, options.Launcher);
        if (options.InstallUrlOpener ?? host is not HeadlessHost) host.App.UrlOpener = opener.Open;

        host.GetService<SdkSet>()?.Dispose();
        var tracking = new TrackingConsent();
        var consent = new DesktopConsent(host, dispatcher, settings.Consent, screen, now, tracking);
        var set = new SdkSet
        {
            Host = host,
            Settings = settings,
            Clock = clock,
            Dispatcher = dispatcher,
            Screen = screen,
            EventLog = eventLog,
            Ads = new DesktopAdMediation(host, dispatcher, settings.Mediation, settings.Creatives, screen, options.Seed),
            AppOpen = new DesktopAppOpenAds(host, dispatcher, settings.AppOpen, settings.Creatives, screen, options.Seed + 1),
            Consent = consent,
            Tracking = tracking,
            Analytics = new EventLogAnalytics(eventLog, dispatcher, settings.Analytics.CheckLatency, tracking),
            Attribution = new EventLogAttribution(eventLog, tracking),
            Notifications = new DesktopNotifications(Path.Combine(data, settings.Notifications.File), log, dispatcher, now),
            Review = new DesktopInAppReview(dispatcher),
            Images = new ImageDownloader(settings.Download, options.Http),
            UrlOpener = opener,
            Now = now,
            IsEditor = options.IsEditor,
        };
        host.SetService(set);
        host.App.Quitting += set.Dispose;
        return set;
    }
}
