using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// Escape goes back, as a phone's back button would: it presses the close control of the panel in front (a
/// "Close…" or "No Thanks" button), or, where the panel has none, its "Home" button (the level screen and the
/// result panels return to the menu). On the menu itself it does nothing.
/// </summary>
public class BackKey : Component
{
    private static readonly string[] s_closeNames = { "Close", "No Thanks" };
    private static readonly string[] s_homeNames = { "Home" };

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && host != null) Back(host);
    }

    /// <summary>Goes back one step on the screen the host shows; returns the button pressed, or null.</summary>
    public static Button Back(Host host)
    {
        var panel = ScreenPanels.Top(host);
        if (panel == null) return null;
        var button = Find(panel, s_closeNames) ?? Find(panel, s_homeNames);
        if (button != null) button.onClick.Invoke();
        return button;
    }

    private static Button Find(GameObject panel, string[] names)
    {
        foreach (var b in panel.GetComponentsInChildren<Button>())
        {
            if (!b.isActiveAndEnabled || !b.IsInteractable()) continue;
            foreach (var n in names) if (b.Name.StartsWith(n, StringComparison.Ordinal)) return b;
        }
        return null;
    }
}
