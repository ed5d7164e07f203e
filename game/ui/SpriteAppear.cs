using System.Collections;
using System.Numerics;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// Brings a sprite into view when enabled (if <see cref="playOnAwake"/>): the steps of <see cref="UIAppear"/>
/// with the fade on the sprite's colour alpha, and a start delay that may be drawn at random.
/// </summary>
public class SpriteAppear : Component
{
    public float appearDelay;
    public float duration = 0.5f;
    /// <summary>Draws the start delay uniformly from [0, appearDelay] at each appear.</summary>
    public bool randomDelay;
    public bool playOnAwake = true;
    public bool fading;
    /// <summary>The sprite-drawing component of the object.</summary>
    public Renderer spriteRenderer;
    public AppearAnim[] anims = Array.Empty<AppearAnim>();
    public EventList onStartEvt = new();
    public EventList onFinishEvt = new();
    public Vector3 originPos;
    /// <summary>The colour set on the sprite; white, with the fade in its alpha.</summary>
    public Color color;

    /// <summary>Authoring-time set-up: takes the object's sprite-drawing component.</summary>
    public void Reset() => spriteRenderer ??= GetComponent<Renderer>();

    protected override void Awake()
    {
        var p = transform.localPosition;
        originPos = new Vector3(p.X, p.Y, 0f);
        color = Color.White;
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

    private void SetAlpha(float a)
    {
        color.A = a;
        if (spriteRenderer != null) spriteRenderer.color = color;
    }

    private IEnumerator appearing(Action appearedCallback, float appearedCallbackDelay, float delay)
    {
        float a = 0f;
        SetAlpha(0f);
        foreach (var anim in anims) AppearWaits.Preset(transform, anim);

        yield return AppearWaits.Unscaled(delay);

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

        // The last colour takes the fade value (which has reached 1 unless the fade had no time to run).
        SetAlpha(a);
        onFinishEvt.Invoke();

        yield return AppearWaits.Unscaled(appearedCallbackDelay);
        appearedCallback?.Invoke();
    }
}
