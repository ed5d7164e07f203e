using Flushline.Engine;

namespace Flushline.Game;

/// <summary>Shows the no-connection panel while the device reaches no network; checks every few seconds and on demand.</summary>
public class CheckInternet : Component
{
    public GameObject panel;
    public float checkDuration = 5f;
    public float checkTime = 0f;

    protected override void Update()
    {
        if (Time.time > checkTime)
        {
            checkTime = Time.time + checkDuration;
            check();
        }
    }

    public void check()
    {
        if (panel == null) return;
        panel.SetActive(Application.internetReachability == NetworkReachability.NotReachable);
    }

    /// <summary>The retry button of the panel.</summary>
    public void _manualCheck() => check();
}
