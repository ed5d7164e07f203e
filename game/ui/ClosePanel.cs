using System.Collections;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// Closes a whole panel: runs the close animation of every listed <see cref="UIAppear"/>, waits for the longest,
/// deactivates the panel and fires its events.
/// </summary>
public class ClosePanel : Component
{
    public List<UIAppear> uIAppears = new();
    public EventList onOpenEvt = new();
    public EventList onStartCloseEvt = new();
    public EventList onCloseEvt = new();

    /// <summary>Authoring-time set-up (component added or reset): lists the appear parts of the panel and its descendants.</summary>
    public void Reset() => uIAppears = new List<UIAppear>(GetComponentsInChildren<UIAppear>(true));

    protected override void OnEnable() => onOpenEvt.Invoke();

    /// <summary>Activates the panel, then every listed part in order (a part that was hidden runs its appear).</summary>
    public void ActiveAll()
    {
        gameObject.SetActive(true);
        foreach (var ui in uIAppears)
            if (ui != null) ui.gameObject.SetActive(true);
    }

    public void UpdateUIAppear(UIAppear ui, bool add)
    {
        if (add) { if (!uIAppears.Contains(ui)) uIAppears.Add(ui); }
        else uIAppears.Remove(ui);
    }

    /// <summary>For authored controls: closes the panel when it is in view.</summary>
    public void _close(bool ignoreMainEvt)
    {
        if (gameObject.activeInHierarchy) StartCoroutine(closing(ignoreMainEvt, null, 0f));
    }

    /// <summary>Closes the panel; when it is not in view the callback runs at once and no event fires.</summary>
    public void Close(Action finishCallback, bool ignoreMainEvt, float closeDelay)
    {
        if (gameObject.activeInHierarchy) StartCoroutine(closing(ignoreMainEvt, finishCallback, closeDelay));
        else finishCallback?.Invoke();
    }

    private IEnumerator closing(bool ignoreEvt, Action customFinishCallback, float closeDelay)
    {
        yield return AppearWaits.Scaled(closeDelay);

        if (!ignoreEvt) onStartCloseEvt.Invoke();
        float t = 0f;
        foreach (var ui in uIAppears)
        {
            if (ui == null) continue; // a part destroyed since the list was made
            ui.Close(null, false, 0f);
            if (ui.closeDuration > t) t = ui.closeDuration;
        }

        yield return AppearWaits.Scaled(t);

        gameObject.SetActive(false);
        if (!ignoreEvt) onCloseEvt.Invoke();
        customFinishCallback?.Invoke();
    }
}
