using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// The victory panel: replay and next stay hidden while the skin bar fills (the bar's done event shows them again);
/// closing the panel closes the bar with it, and the medium-rectangle ad the bar brought up (left on screen, it
/// would cover the menu's controls after going home from the panel).
/// </summary>
public class VictoryUI : Component
{
    public GameObject skinProgressUI;
    public GameObject replayBtn;
    public GameObject nextBtn;

    protected override void OnEnable()
    {
        if (replayBtn != null) replayBtn.SetActive(false);
        if (nextBtn != null) nextBtn.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (skinProgressUI != null) skinProgressUI.SetActive(false);
        NimboBridge.instance?.HideMRECs();
    }
}
