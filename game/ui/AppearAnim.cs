using System.Collections;
using System.Numerics;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>The property an appear step animates.</summary>
public enum EAppearType { scale = 0, move = 1, rotate = 2 }

/// <summary>
/// One step of an appear animation: a property of the element's local transform animated from
/// <see cref="startValue"/> back to its rest value (and, for <see cref="UIAppear"/>, out to it again on close).
/// </summary>
[Serializable]
public sealed class AppearAnim : IInstanceCloneable
{
    public EAppearType appearType;
    /// <summary>Ease of the appear tween; <see cref="Ease.Unset"/> selects <see cref="appearAC"/>.</summary>
    public Ease ease;
    /// <summary>Ease of the close tween (never replaced by the curve).</summary>
    public Ease closeEase;
    /// <summary>Custom ease of the appear tween when <see cref="ease"/> is unset.</summary>
    public AnimationCurve appearAC;
    /// <summary>Scale step: the start scale; rotate step: the start Euler angles (degrees); move step: the start offset.</summary>
    public Vector3 startValue = new(0f, 0f, 1f);
    /// <summary>The tween last started for this step.</summary>
    [NonSerialized] public Tween tweener;

    /// <summary>Kills the step's tween without completing it: the property keeps its value of this moment.</summary>
    public void Stop() => tweener.Kill();

    /// <summary>The appear ease or, when unset, the curve.</summary>
    internal Tween WithAppearEase(Tween t) => ease != Ease.Unset ? t.SetEase(ease) : t.SetEase(appearAC);

    // Steps are authored data inside a component: a copy gets its own step with no tween of the original's.
    object IInstanceCloneable.CloneFor(CloneContext context) => new AppearAnim
    {
        appearType = appearType, ease = ease, closeEase = closeEase, appearAC = appearAC, startValue = startValue,
    };
}

/// <summary>The countdowns the appear animations wait with.</summary>
internal static class AppearWaits
{
    /// <summary>A countdown lowered by the unscaled frame time once per frame, from the frame it is reached.</summary>
    public static IEnumerator Unscaled(float seconds)
    {
        float t = seconds;
        while (t > 0f)
        {
            t -= Time.unscaledDeltaTime;
            yield return null;
        }
    }

    /// <summary>The same countdown on the engine's scaled frame time.</summary>
    public static IEnumerator Scaled(float seconds)
    {
        float t = seconds;
        while (t > 0f)
        {
            t -= Time.deltaTime;
            yield return null;
        }
    }

    /// <summary>Sets a step's start value on the transform before an appear (move steps add to where the element is).</summary>
    public static void Preset(Transform t, AppearAnim anim)
    {
        switch (anim.appearType)
        {
            case EAppearType.scale: t.localScale = new Vector2(anim.startValue.X, anim.startValue.Y); break;
            case EAppearType.rotate: t.localEulerAngles = anim.startValue; break;
            case EAppearType.move: t.localPosition += new Vector2(anim.startValue.X, anim.startValue.Y); break;
        }
    }

    /// <summary>Starts a step's appear tween toward the rest values (unscaled time) and stores its handle.</summary>
    public static void StartAppear(Transform t, AppearAnim anim, float duration, Vector2 scaleTarget, Vector3 originPos)
    {
        Tween tw;
        switch (anim.appearType)
        {
            case EAppearType.scale:
                t.localScale = new Vector2(anim.startValue.X, anim.startValue.Y);
                tw = t.TweenLocalScale(scaleTarget, duration);
                break;
            case EAppearType.rotate:
                t.localEulerAngles = anim.startValue;
                tw = t.TweenLocalRotation(Vector3.Zero, duration);
                break;
            default:
                tw = t.TweenLocalPosition(new Vector2(originPos.X, originPos.Y), duration);
                break;
        }
        anim.tweener = anim.WithAppearEase(tw).SetUpdate(true);
    }

    public static void StopAll(AppearAnim[] anims)
    {
        if (anims == null) return;
        foreach (var a in anims) a?.Stop();
    }
}
