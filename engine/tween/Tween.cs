using System.Numerics;

namespace Flushline.Engine;

/// <summary>What a tween animates.</summary>
internal enum TweenKind { LocalPosition, LocalRotation, LocalScale, SizeDelta, AnchoredPosition, GraphicAlpha, GroupAlpha, RendererAlpha, ColorAlpha, Float }

/// <summary>The state of one tween; pooled by its runner and reached by game code only through <see cref="Tween"/>.</summary>
internal sealed class TweenCore
{
    public int Version;
    public bool Alive;
    public TweenKind Kind;
    public EngineObject? Target;
    public Vector2 From, To;
    public float FromF, ToF;
    public float Duration, Elapsed, Delay;
    public bool Unscaled;
    public Ease Ease;
    public AnimationCurve? Curve;
    public Action? Complete;
    public Func<float>? Getter;
    public Action<float>? Setter;
    public IColorTarget? ColorTarget;

    public void Reset()
    {
        Alive = false; Target = null; Curve = null; Complete = null; Getter = null; Setter = null; ColorTarget = null;
        From = To = Vector2.Zero; FromF = ToF = 0f; Duration = Elapsed = Delay = 0f; Unscaled = false; Ease = Ease.Unset;
    }

    /// <summary>Reads the animated property as the start value.</summary>
    public void CaptureStart()
    {
        switch (Kind)
        {
            case TweenKind.LocalPosition: From = ((Transform)Target!).localPosition; break;
            case TweenKind.LocalRotation:
            {
                float from = ((Transform)Target!).localRotation;
                FromF = from;
                ToF = from + Mathf.DeltaAngle(from, ToF);
                break;
            }
            case TweenKind.LocalScale: From = ((Transform)Target!).localScale; break;
            case TweenKind.SizeDelta: From = ((RectTransform)Target!).sizeDelta; break;
            case TweenKind.AnchoredPosition: From = ((RectTransform)Target!).anchoredPosition; break;
            case TweenKind.GraphicAlpha: FromF = ((Graphic)Target!).color.A; break;
            case TweenKind.GroupAlpha: FromF = ((CanvasGroup)Target!).alpha; break;
            case TweenKind.RendererAlpha: FromF = ((Renderer)Target!).color.A; break;
            case TweenKind.ColorAlpha: FromF = ColorTarget!.color.A; break;
            case TweenKind.Float: FromF = Getter!(); break;
        }
    }

    /// <summary>Sets the property at eased progress <paramref name="p"/> (may leave 0..1 for overshooting eases).</summary>
    public void Apply(float p)
    {
        switch (Kind)
        {
            case TweenKind.LocalPosition: ((Transform)Target!).localPosition = From + (To - From) * p; break;
            case TweenKind.LocalRotation: ((Transform)Target!).localRotation = FromF + (ToF - FromF) * p; break;
            case TweenKind.LocalScale: ((Transform)Target!).localScale = From + (To - From) * p; break;
            case TweenKind.SizeDelta: ((RectTransform)Target!).sizeDelta = From + (To - From) * p; break;
            case TweenKind.AnchoredPosition: ((RectTransform)Target!).anchoredPosition = From + (To - From) * p; break;
            case TweenKind.GraphicAlpha: { var g = (Graphic)Target!; g.color = g.color.WithAlpha(FromF + (ToF - FromF) * p); break; }
            case TweenKind.GroupAlpha: ((CanvasGroup)Target!).alpha = FromF + (ToF - FromF) * p; break;
            case TweenKind.RendererAlpha: { var r = (Renderer)Target!; r.color = r.color.WithAlpha(FromF + (ToF - FromF) * p); break; }
            case TweenKind.ColorAlpha: ColorTarget!.color = ColorTarget.color.WithAlpha(FromF + (ToF - FromF) * p); break;
            case TweenKind.Float: Setter!(FromF + (ToF - FromF) * p); break;
        }
    }

    public float Progress(float t) => Ease == Ease.Unset && Curve != null ? Curve.Evaluate(t) : Eases.Evaluate(Ease, t);
}

/// <summary>Anything with a colour whose alpha a tween can fade (sprites and other world renderers).</summary>
public interface IColorTarget
{
    Color color { get; set; }
}

/// <summary>
/// A handle to one tween. Handles are small values: a handle whose tween has completed or was killed is inert
/// (every call on it does nothing), so keeping an old handle is always safe. The default handle is inert too.
/// Settings return the handle, so they chain: <c>t.TweenLocalScale(to, 0.3f).SetEase(Ease.OutBack).SetUpdate(true)</c>.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core) { _core = core; _version = core.Version; }

    private TweenCore? Live => _core != null && _core.Version == _version && _core.Alive ? _core : null;

    /// <summary>True while the tween runs (or waits for its delay).</summary>
    public bool IsActive => Live != null;

    /// <summary>Seconds of the tween's own clock run so far (after its delay).</summary>
    public float Elapsed => Live?.Elapsed ?? 0f;

    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Chooses a predefined ease; <see cref="Ease.Unset"/> falls back to the curve, else to the default ease.</summary>
    public Tween SetEase(Ease ease) { var c = Live; if (c != null) c.Ease = ease; return this; }

    /// <summary>Uses a custom curve over progress 0..1 as the ease.</summary>
    public Tween SetEase(AnimationCurve? curve) { var c = Live; if (c != null) { c.Curve = curve; c.Ease = Ease.Unset; } return this; }

    /// <summary>With <paramref name="unscaled"/> the tween runs on real time, independent of the time scale.</summary>
    public Tween SetUpdate(bool unscaled) { var c = Live; if (c != null) c.Unscaled = unscaled; return this; }

    /// <summary>Waits this many seconds before starting; the start value is read when the wait ends.</summary>
    public Tween SetDelay(float seconds) { var c = Live; if (c != null) c.Delay = MathF.Max(0f, seconds); return this; }

    /// <summary>Called once when the tween reaches its end (not when it is killed without completing).</summary>
    public Tween OnComplete(Action? callback) { var c = Live; if (c != null) c.Complete = callback; return this; }

    /// <summary>Stops the tween. Without <paramref name="complete"/> the property keeps its current value and no
    /// completion callback runs; with it the property jumps to the end and the callback runs.</summary>
    public void Kill(bool complete = false)
    {
        var c = Live;
        if (c == null) return;
        if (complete) TweenRunner.Finish(c, hostLog: null);
        else TweenRunner.Retire(c);
    }

    /// <summary>Kills <paramref name="tween"/> without completing it (the property stays where it is).</summary>
    public static void Kill(Tween tween) => tween.Kill();

    /// <summary>Tweens any float property through a getter and a setter.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var runner = TweenRunner.Of(null);
        var c = runner.Rent(TweenKind.Float, null, duration);
        c.Getter = getter; c.Setter = setter; c.ToF = to;
        c.CaptureStart();
        return new Tween(c);
    }

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _version == other._version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_core, _version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>
/// Runs the tweens of one host once per frame (a host service). Tweens created before the frame's tween step
/// advance in that same frame. Finished tweens go back to a pool, so steady animation allocates nothing.
/// </summary>
public sealed class TweenRunner : IFrameSystem
{
    private readonly Host _host;
    private readonly List<TweenCore> _active = new();
    private readonly Stack<TweenCore> _free = new(32); // sized at once: no growth on a later frame
    private bool _dirty;

    public TweenRunner(Host host) { _host = host; }

    public int FrameOrder => 0;

    /// <summary>Number of tweens running or waiting.</summary>
    public int ActiveCount { get { int n = 0; foreach (var c in _active) if (c.Alive) n++; return n; } }

    /// <summary>The runner of the host that owns <paramref name="target"/>, or of the current host.</summary>
    internal static TweenRunner Of(EngineObject? target)
    {
        var host = target switch
        {
            Component c => c.host,
            GameObject g => g.host,
            _ => null,
        } ?? Host.Require();
        return host.GetOrAddService(static h => new TweenRunner(h));
    }

    internal TweenCore Rent(TweenKind kind, EngineObject? target, float duration)
    {
        var c = _free.Count > 0 ? _free.Pop() : new TweenCore();
        c.Reset();
        c.Version++;
        c.Alive = true;
        c.Kind = kind;
        c.Target = target;
        c.Duration = MathF.Max(0f, float.IsNaN(duration) ? 0f : duration);
        _active.Add(c);
        return c;
    }

    /// <summary>Kills every running tween of <paramref name="target"/> without completing them; returns how many.</summary>
    public int Kill(EngineObject target)
    {
        int n = 0;
        foreach (var c in _active)
            if (c.Alive && ReferenceEquals(c.Target, target)) { Retire(c); n++; }
        return n;
    }

    internal static void Retire(TweenCore c)
    {
        c.Alive = false;
        c.Version++;
    }

    /// <summary>Puts the property at its end value, retires the tween and runs its completion callback.</summary>
    internal static void Finish(TweenCore c, Logger? hostLog)
    {
        if (c.Target is not null && c.Target.IsDestroyed) { Retire(c); return; }
        c.Apply(c.Progress(1f));
        var done = c.Complete;
        Retire(c);
        if (done == null) return;
        var host = Host.Current;
        try { done(); }
        catch (Exception e)
        {
            (hostLog ?? host?.Log ?? Log.Current).Error($"tween completion callback failed: {e}");
            if (host?.RethrowExceptions == true) throw;
        }
    }

    public void FrameStep(float scaledDelta, float unscaledDelta)
    {
        int n = _active.Count; // tweens started by a completion callback wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var c = _active[i];
            if (!c.Alive) { _dirty = true; continue; }
            if (c.Target is not null && c.Target.IsDestroyed) { Retire(c); _dirty = true; continue; }
            float dt = c.Unscaled ? unscaledDelta : scaledDelta;
            if (c.Delay > 0f)
            {
                c.Delay -= dt;
                if (c.Delay > 0f) continue;
                dt = -c.Delay;
                c.Delay = 0f;
                c.CaptureStart();
            }
            c.Elapsed += dt;
            if (c.Duration <= 0f || c.Elapsed >= c.Duration)
            {
                c.Elapsed = c.Duration;
                Finish(c, _host.Log);
                _dirty = true;
            }
            else c.Apply(c.Progress(c.Elapsed / c.Duration));
        }
        if (_dirty) Compact();
    }

    private void Compact()
    {
        _dirty = false;
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var c = _active[r];
            if (c.Alive) _active[w++] = c;
            else { c.Reset(); _free.Push(c); }
        }
        _active.RemoveRange(w, _active.Count - w);
    }
}

/// <summary>Tween starters on transforms, rect transforms, UI graphics, group alphas and colour targets.</summary>
public static class TweenExtensions
{
    private static Tween Start(EngineObject target, TweenKind kind, float duration, Vector2 to, float toF)
    {
        var c = TweenRunner.Of(target).Rent(kind, target, duration);
        c.To = to; c.ToF = toF;
        c.CaptureStart();
        return new Tween(c);
    }

    /// <summary>Moves the local position to <paramref name="to"/> (no snapping to whole units).</summary>
    public static Tween TweenLocalPosition(this Transform t, Vector2 to, float duration) => Start(t, TweenKind.LocalPosition, duration, to, 0f);

    /// <summary>Turns the local rotation to <paramref name="degrees"/> along the shortest way (at most half a turn).</summary>
    public static Tween TweenLocalRotation(this Transform t, float degrees, float duration) => Start(t, TweenKind.LocalRotation, duration, default, degrees);

    /// <summary>Turns the local rotation to the z of <paramref name="euler"/> along the shortest way.</summary>
    public static Tween TweenLocalRotation(this Transform t, Vector3 euler, float duration) => Start(t, TweenKind.LocalRotation, duration, default, euler.Z);

    public static Tween TweenLocalScale(this Transform t, Vector2 to, float duration) => Start(t, TweenKind.LocalScale, duration, to, 0f);

    public static Tween TweenLocalScale(this Transform t, float to, float duration) => Start(t, TweenKind.LocalScale, duration, new Vector2(to, to), 0f);

    /// <summary>Animates the rect's size relative to its anchors.</summary>
    public static Tween TweenSizeDelta(this RectTransform t, Vector2 to, float duration) => Start(t, TweenKind.SizeDelta, duration, to, 0f);

    public static Tween TweenAnchoredPosition(this RectTransform t, Vector2 to, float duration) => Start(t, TweenKind.AnchoredPosition, duration, to, 0f);

    /// <summary>Fades a UI graphic's colour alpha.</summary>
    public static Tween TweenAlpha(this Graphic g, float to, float duration) => Start(g, TweenKind.GraphicAlpha, duration, default, to);

    /// <summary>Fades a group alpha (the element and all its descendants).</summary>
    public static Tween TweenAlpha(this CanvasGroup g, float to, float duration) => Start(g, TweenKind.GroupAlpha, duration, default, to);

    /// <summary>Fades a world renderer's colour alpha (a sprite, a shape).</summary>
    public static Tween TweenAlpha(this Renderer r, float to, float duration) => Start(r, TweenKind.RendererAlpha, duration, default, to);

    /// <summary>Fades the alpha of any other component with a colour.</summary>
    public static Tween TweenColorAlpha<T>(this T target, float to, float duration) where T : Component, IColorTarget
    {
        var c = TweenRunner.Of(target).Rent(TweenKind.ColorAlpha, target, duration);
        c.ColorTarget = target; c.ToF = to;
        c.CaptureStart();
        return new Tween(c);
    }

    /// <summary>Kills every tween running on this object without completing it.</summary>
    public static int KillTweens(this Component target) => TweenRunner.Of(target).Kill(target);
}
