using Flushline.Engine;
using Flushline.Engine.Sdk;

namespace NIMBO;

/// <summary>Starts the app-open ad SDK and, once it has initialized, the app-open controller.</summary>
public class GAManager : Component
{
    public GA_AOAController aoaController;

    private Host _host;
    private bool _initCalled;

    protected override void Awake() => _host = host;

    /// <summary>Initializes the app-open ad SDK (once per run).</summary>
    public void _Init()
    {
        if (_initCalled) { Log.Diagnostic("the app-open ad SDK is started once per run; this start is ignored"); return; }
        _initCalled = true;
        var h = _host ?? host;
        // The completion comes on the SDK thread; the controller is started on the main thread.
        Sdks.For(h).AppOpen.Initialize(status => h.MainThread.Post(() => { if (this != null) HandleInitCompleteAction(status); }));
    }

    /// <summary>The SDK's initialization-complete callback (run on the main thread).</summary>
    public void HandleInitCompleteAction(AppOpenInitStatus initstatus)
    {
        Log.Info("Initialization complete.");
        Sdks.For(_host ?? host).AppOpen.RunOnMainThread(() => Log.Info("App-open ads ready: " + initstatus.Description));
        if (aoaController == null) { Log.Warning("no app-open controller to start"); return; }
        aoaController.inited = true;
        aoaController.RequestAndLoadAppOpenAd(true);
    }
}
