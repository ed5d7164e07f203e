using System.Collections;
using System.Numerics;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// Brings any scene object into view when enabled (if <see cref="playOnAwake"/>): the steps of
/// <see cref="UIAppear"/> without a fade, a scale step ending at <see cref="scaleTarget"/>, and a start delay
/// that may be drawn at random.
/// </summary>
public class ObjectAppear : Component
{
    public float appearDelay;
    public float duration = 0.5f;
    /// <summary>Draws the start delay uniformly from [0, appearDelay] at each appear.</summary>
    public bool randomDelay;
    public bool playOnAwake = true;
    public AppearAnim[] anims = Array.Empty<AppearAnim>();
    public Vector3 scaleTarget = new(0.95f, 0.95f, 0.95f);
    public EventList onStartEvt = new();
    public EventList onFinishEvt = new();
    public Vector3 originPos;

    protected override void Awake()
    {
        var p = transform.localPosition;
        originPos = new Vector3(p.X, p.Y, 0f);
    }

    // Set while Appear activates the object itself, so that activation does not start a second appear.
    [NonSerialized] private bool _activating;

    protected override void OnEnable()
    {
        if (playOnAwake && !_activating) Appear(null, 0f);
    }

    protected override void OnDisable()
    {
        StopAllCoroutines();
        AppearWaits.StopAll(anims);
    }

    public void Appear(Action appearedCallback, float appearedCallbackDelay)
    {
        if (!gameObject.activeInHierarchy)
        {
            _activating = true;
            try { gameObject.SetActive(true); }
            finally { _activating = false; }
            if (!gameObject.activeInHierarchy) return; // a hidden parent keeps it out of view
        }
        float delay = randomDelay ? Rng.Range(0f, appearDelay) : appearDelay;
        StartCoroutine(appearing(appearedCallback, appearedCallbackDelay, delay));
    }

    public void SetAnims(AppearAnim[] anims) => this.anims = anims ?? Array.Empty<AppearAnim>();

    public void ChangePos(Vector2 localPos) => originPos = new Vector3(localPos.X, localPos.Y, 0f);

    private IEnumerator appearing(Action appearedCallback, float appearedCallbackDelay, float delay)
    {
        foreach (var anim in anims) AppearWaits.Preset(transform, anim);

        yield return AppearWaits.Unscaled(delay);

        onStartEvt.Invoke();
        var target = new Vector2(scaleTarget.X, scaleTarget.Y);
        foreach (var anim in anims) AppearWaits.StartAppear(transform, anim, duration, target, originPos);

        yield return AppearWaits.Unscaled(duration);

        onFinishEvt.Invoke();

        yield return AppearWaits.Unscaled(appearedCallbackDelay);
        appearedCallback?.Invoke();
    }
}
