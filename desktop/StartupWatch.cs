using Flushline.Engine;

namespace Flushline.Desktop;

/// <summary>
/// Watches the start-up of the game: the loading scene must hand over to the game scene within
/// <see cref="LimitSeconds"/> of game time (it takes 8 s when all is well). When it does not, the program says so
/// on standard error, with the first error the log reported, and ends with exit code 1, rather than sitting on the
/// loading screen for ever. An autoplay that reported nothing by the end of its run is reported the same way.
/// </summary>
public sealed class StartupWatch : IFrameSystem
{
    public const float LimitSeconds = 60f;

    private readonly Host _host;
    private readonly TextWriter _stderr;
    private readonly int _gameScene;
    private string? _firstError;
    private bool _settled;

    private StartupWatch(Host host, TextWriter stderr, int gameScene) { _host = host; _stderr = stderr; _gameScene = gameScene; }

    /// <summary>Watches <paramref name="host"/>'s start-up; the log's lines still go where they went.</summary>
    public static StartupWatch Install(Host host, TextWriter stderr, int gameScene)
    {
        var watch = new StartupWatch(host, stderr, gameScene);
        var sink = host.Log.Sink;
        host.Log.Sink = (level, message) =>
        {
            if (level == LogLevel.Error && watch._firstError == null && !watch._settled) watch._firstError = FirstLine(message);
            sink(level, message);
        };
        host.SetService(watch);
        return watch;
    }

    private static string FirstLine(string text) { int n = text.IndexOf('\n'); return (n < 0 ? text : text[..n]).TrimEnd(); }

    /// <summary>Whether the game scene has opened.</summary>
    public bool Started => _settled && !Failed;

    /// <summary>Whether the start-up was given up.</summary>
    public bool Failed { get; private set; }

    public int FrameOrder => 2000;

    void IFrameSystem.FrameStep(float scaledDelta, float unscaledDelta)
    {
        if (_settled) return;
        if (_host.Scenes.ActiveScene?.BuildIndex == _gameScene) { _settled = true; return; }
        if (_host.Time.UnscaledTime < LimitSeconds) return;
        _settled = true;
        Failed = true;
        _stderr.WriteLine($"Flushline: the game did not start within {LimitSeconds:0} s" + (_firstError != null ? $" ({_firstError})" : ""));
        _host.App.RequestQuit(1);
    }
}
