namespace Flushline.Engine;

/// <summary>Network reachability as the game asks for it.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Facts about the running application: identifier, version, frame rate, data folder, links, network.</summary>
public sealed class ApplicationInfo
{
    public string Identifier { get; set; } = "com.flushline.game";
    public string Version { get; set; } = typeof(ApplicationInfo).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    public string ProductName { get; set; } = "Flushline";
    /// <summary>The frame rate the game asks for; -1 for the platform default.</summary>
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>The per-user folder where saves and settings live.</summary>
    public string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "flushline");
    /// <summary>The folder of authored data shipped with the game.</summary>
    public string ContentPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");
    public (int width, int height, bool fullScreen)? RequestedResolution { get; set; }

    /// <summary>Opens an external link; the desktop sets a safe opener, the headless host records the request.</summary>
    public Func<string, bool> UrlOpener { get; set; } = _ => false;
    public List<string> OpenedUrls { get; } = new();

    /// <summary>How the network is reached; the desktop probes it, tests set it.</summary>
    public Func<NetworkReachability> Reachability { get; set; } = () => NetworkReachability.NotReachable;

    public bool IsQuitting { get; internal set; }

    /// <summary>
    /// True for a run without a screen (the program's --headless): nothing drawn is seen and nobody can answer a
    /// form, so the SDKs run on the game clock and offer no consent form.
    /// </summary>
    public bool IsHeadless { get; set; }

    /// <summary>
    /// True when each frame is a fixed length of game time whatever it lasted (the window's --fixed-frames): like a
    /// headless run, the SDKs then wait on the game clock, so their ads and callbacks come on the same frame every run.
    /// </summary>
    public bool HasFixedFrames { get; set; }

    /// <summary>
    /// True for a run played by a script (the program's --autoplay), in a window or not: nobody is there to answer
    /// a form or close an ad, and what is played is no player's doing.
    /// </summary>
    public bool IsScripted { get; set; }

    /// <summary>
    /// Nobody is at the controls (<see cref="IsHeadless"/> or <see cref="IsScripted"/>): the consent SDK offers no
    /// form and stores no answer (so the ads never start), and analytics and attribution record nothing.
    /// </summary>
    public bool IsUnattended => IsHeadless || IsScripted;

    /// <summary>Set by <see cref="Application.Quit"/>: the frame loop ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    public void RequestQuit(int exitCode = 0) { QuitRequested = true; ExitCode = exitCode; }
    public event Action? Quitting;

    internal void RaiseQuit() { IsQuitting = true; Quitting?.Invoke(); }
}

/// <summary>Static access to the application facts of the host running the current frame.</summary>
public static class Application
{
    private static ApplicationInfo Info => Host.Require().App;

    public static string identifier => Info.Identifier;
    public static string version => Info.Version;
    public static string productName => Info.ProductName;
    public static int targetFrameRate { get => Info.TargetFrameRate; set => Info.TargetFrameRate = value; }
    public static string persistentDataPath => Info.PersistentDataPath;
    public static string contentPath => Info.ContentPath;
    public static NetworkReachability internetReachability => Info.Reachability();

    /// <summary>Asks the frame loop to end after this frame.</summary>
    public static void Quit(int exitCode = 0) => Info.RequestQuit(exitCode);

    public static void OpenURL(string url)
    {
        var info = Info;
        info.OpenedUrls.Add(url);
        if (!info.UrlOpener(url)) Log.Info($"link not opened: {url}");
    }
}
