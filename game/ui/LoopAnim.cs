using System.Collections;
using System.Numerics;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// Makes an element pulse while enabled: in scale (after <see cref="delay"/>) or in the alpha of its image (at once),
/// from <see cref="from"/> to <see cref="to"/> and back, for as long as it stays enabled. Runs on scaled time.
/// </summary>
public class LoopAnim : Component
{
    public enum ELoop { scaling = 0, fading = 1 }

    public float delay = 0.3f;
    public ELoop loopType;
    public float to = 1.1f;
    public float startDuration = 0.25f;
    public float endDuration = 0.38f;
    public Ease startEase = Ease.Linear;
    public Ease endEase = Ease.Linear;
    public AnimationCurve startAC;
    public AnimationCurve endAC;
    public float from = 1f;
    public Image image;
    [NonSerialized] public Tween tweener;

    [NonSerialized] private bool wait;
    [NonSerialized] private Action _clearWait;

    /// <summary>Authoring-time check: with a <see cref="UIAppear"/> on the object, the loop starts when its appear ends.</summary>
    public void OnValidate()
    {
        var appear = GetComponent<UIAppear>();
        if (appear != null) delay = appear.appearDelay + appear.duration;
    }

    protected override void Awake()
    {
        if (loopType == ELoop.fading) image = GetComponent<Image>();
    }

    protected override void OnEnable()
    {
        StartCoroutine(loopType == ELoop.fading ? playFade() : playScale());
    }

    protected override void OnDisable()
    {
        tweener.Kill();
        // The loop waits for that tween, which will never complete: end it, so a later enable runs one loop only.
        StopAllCoroutines();
    }

    private Action ClearWait => _clearWait ??= () => wait = false;

    private static Tween Eased(Tween t, Ease ease, AnimationCurve curve) => ease != Ease.Unset ? t.SetEase(ease) : t.SetEase(curve);

    private IEnumerator playScale()
    {
        yield return AppearWaits.Scaled(delay);
        transform.localScale = new Vector2(from, from);
        while (true)
        {
            wait = true;
            tweener = Eased(transform.TweenLocalScale(new Vector2(to, to), startDuration), startEase, startAC).OnComplete(ClearWait);
            while (wait) yield return null;
            wait = true;
            tweener = Eased(transform.TweenLocalScale(new Vector2(from, from), endDuration), endEase, endAC).OnComplete(ClearWait);
            while (wait) yield return null;
        }
    }

    private IEnumerator playFade()
    {
        if (image == null)
        {
            Log.Warning($"LoopAnim on '{Name}' fades an image but the object has none");
            yield break;
        }
        image.color = image.color.WithAlpha(from);
        while (true)
        {
            wait = true;
            tweener = Eased(image.TweenAlpha(to, startDuration), startEase, startAC).OnComplete(ClearWait);
            while (wait) yield return null;
            wait = true;
            tweener = Eased(image.TweenAlpha(from, endDuration), endEase, endAC).OnComplete(ClearWait);
            while (wait) yield return null;
        }
    }
}
