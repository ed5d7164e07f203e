using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// Closes a result panel (win, loss, out of levels) once the level it reported on is replaced by a new one, so that
/// a button that asks for an ad leaves the panel up until the ad was earned and the next level really loads. It also
/// closes when its level goes without a new one (back to the menu, or past the last level, where the out-of-levels
/// panel takes its place instead of opening over it) and when the main menu opens.
/// </summary>
public class CloseOnLevelLoad : Component
{
    [NonSerialized] private Level _shownFor;
    [NonSerialized] private bool _armed;

    protected override void OnEnable()
    {
        var gp = GamePlay.instance;
        _shownFor = gp != null ? gp.currentLevel : null;
        _armed = true;
    }

    protected override void LateUpdate()
    {
        if (!_armed) return;
        var gp = GamePlay.instance;
        if (gp == null) return;
        var now = gp.currentLevel;
        bool replaced = !ReferenceEquals(now, _shownFor) && (now != null || _shownFor is not null);
        bool home = gp.mainUI != null && gp.mainUI.activeSelf;
        if (replaced || home) { _armed = false; gameObject.SetActive(false); }
    }
}
