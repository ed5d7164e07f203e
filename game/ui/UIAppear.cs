using System.Collections;
using System.Numerics;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// Brings a UI element into view whenever it is enabled: its steps run from their start values back to the rest
/// values (scale 1, rotation 0, position <see cref="originPos"/>) on unscaled time while the group alpha fades in;
/// <see cref="Close"/> runs them out again. Disabling freezes everything where it is.
/// </summary>
public class UIAppear : Component
{
    public float appearDelay;
    public float duration = 0.5f;
    public float closeDuration;
    public bool fading;
    public AppearAnim[] anims = Array.Empty<AppearAnim>();
    public CanvasGroup canvasGroup;
    public EventList onStartEvt = new();
    public EventList onFinishEvt = new();
    public Vector3 originPos;

    /// <summary>Authoring-time set-up (component added or reset): takes the object's group alpha, adding one when there is none.</summary>
    public void Reset()
    {
        if (canvasGroup != null) return;
        canvasGroup = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
    }

    protected override void Awake()
    {
        var p = transform.localPosition;
        originPos = new Vector3(p.X, p.Y, 0f);
    }

    // Set while Appear activates the element itself, so that activation does not start a second appear.
    [NonSerialized] private bool _activating;

    protected override void OnEnable()
    {
        if (!_activating) Appear(null, 0f);
    }

    protected override void OnDisable()
    {
        StopAllCoroutines();
        AppearWaits.StopAll(anims);
    }

    /// <summary>Activates the element when it is hidden and runs its appear; the callback follows the appear after a delay.</summary>
    public void Appear(Action appearedCallback, float appearedCallbackDelay)
    {
        if (!gameObject.activeInHierarchy)
        {
            _activating = true;
            try { gameObject.SetActive(true); }
            finally { _activating = false; }
            if (!gameObject.activeInHierarchy) return; // a hidden parent keeps it out of view
        }
        StartCoroutine(appearing(appearedCallback, appearedCallbackDelay));
    }

    public void SetAnims(AppearAnim[] anims) => this.anims = anims ?? Array.Empty<AppearAnim>();

    public void ChangePos(Vector2 localPos) => originPos = new Vector3(localPos.X, localPos.Y, 0f);

    /// <summary>Runs the close animation when the element is in view; otherwise nothing happens and the callback is not called.</summary>
    public void Close(Action onClosedCallback, bool disable, float delay)
    {
        if (!gameObject.activeInHierarchy) return;
        StopAllCoroutines();
        StartCoroutine(disappearing(onClosedCallback, disable, delay));
    }

    /// <summary>For authored controls: closes without a callback or delay.</summary>
    public void _Close(bool disable) => Close(null, disable, 0f);

    private void SetAlpha(float a) { if (canvasGroup != null) canvasGroup.alpha = a; }

    private IEnumerator appearing(Action appearedCallback, float appearedCallbackDelay)
    {
        float a = 0f;
        SetAlpha(0f);
        foreach (var anim in anims) AppearWaits.Preset(transform, anim);

        yield return AppearWaits.Unscaled(appearDelay);

        onStartEvt.Invoke();
        foreach (var anim in anims) AppearWaits.StartAppear(transform, anim, duration, Vector2.One, originPos);

        float t = duration;
        if (!fading) a = 1f;
        SetAlpha(a);
        while (t > 0f)
        {
            float dt = Time.unscaledDeltaTime;
            a = Mathf.MoveTowards(a, 1f, 2f / duration * dt);
            SetAlpha(a);
            t -= dt;
            yield return null;
        }

        SetAlpha(1f);
        onFinishEvt.Invoke();

        yield return AppearWaits.Unscaled(appearedCallbackDelay);
        appearedCallback?.Invoke();
    }

    private IEnumerator disappearing(Action callback, bool disable, float delay)
    {
        yield return AppearWaits.Unscaled(delay);

        foreach (var anim in anims)
        {
            Tween tw = anim.appearType switch
            {
                EAppearType.scale => transform.TweenLocalScale(new Vector2(anim.startValue.X, anim.startValue.Y), closeDuration),
                EAppearType.rotate => transform.TweenLocalRotation(anim.startValue, closeDuration),
                _ => transform.TweenLocalPosition(new Vector2(originPos.X + anim.startValue.X, originPos.Y + anim.startValue.Y), closeDuration),
            };
            anim.tweener = tw.SetEase(anim.closeEase).SetUpdate(true);
        }

        float t = fading ? closeDuration : 0f;
        float a = canvasGroup != null ? canvasGroup.alpha : 1f;
        while (t > 0f)
        {
            float dt = Time.unscaledDeltaTime;
            a = Mathf.MoveTowards(a, 0f, 1f / closeDuration * dt);
            SetAlpha(a);
            t -= dt;
            yield return null;
        }

        SetAlpha(0f);
        if (disable) gameObject.SetActive(false);
        callback?.Invoke();
    }
}
