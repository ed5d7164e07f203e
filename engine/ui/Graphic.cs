using System.Numerics;

namespace Flushline.Engine;

/// <summary>
/// Base of everything a canvas draws: images, text labels and graphics of other kinds (skeletal figures in the
/// UI). A graphic draws itself in its rect transform's rect, in hierarchy order (children over parents, later
/// siblings over earlier ones), faded by the group alphas above it. With <see cref="raycastTarget"/> it also
/// catches the pointer for the event system.
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    /// <summary>The tint of the graphic; its alpha multiplies with the group alphas above it.</summary>
    public virtual Color color { get => _color; set => _color = value; }

    /// <summary>Whether the pointer can hit this graphic (and so reach the handlers on it and its ancestors).</summary>
    public bool raycastTarget = true;

    // The state tint a button or toggle lays over the colour (kept apart so fades of the colour are not undone).
    private Color _tintFrom = Color.White, _tintTo = Color.White;
    private float _tintStart, _tintDuration;

    /// <summary>Fades the state tint (multiplied with <see cref="color"/> when drawn) to <paramref name="target"/> over real time.</summary>
    public void CrossFadeColor(Color target, float duration)
    {
        var now = Now();
        _tintFrom = CurrentTint(now);
        _tintTo = target;
        _tintStart = now;
        _tintDuration = MathF.Max(0f, duration);
    }

    /// <summary>The state tint in force now.</summary>
    public Color tint => CurrentTint(Now());

    /// <summary>The colour to draw with: <see cref="color"/> times the state tint.</summary>
    protected Color DrawColor() => color * CurrentTint(Now());

    private Color CurrentTint(float now)
    {
        if (_tintDuration <= 0f || now >= _tintStart + _tintDuration) return _tintTo;
        return Color.Lerp(_tintFrom, _tintTo, (now - _tintStart) / _tintDuration);
    }

    private float Now() => host?.Time.UnscaledTime ?? 0f;

    /// <summary>The graphic's rect transform; null when the object was made without one.</summary>
    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The canvas that draws this graphic: the nearest one above it.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>
    /// True for what changes by itself from frame to frame (a figure, a picture of the world): a
    /// <see cref="KeptPicture"/> around it leaves it out of its pictures and draws it live in its place.
    /// </summary>
    public virtual bool AnimatesOnItsOwn => false;

    /// <summary>Draws the graphic. <paramref name="ctx"/> maps the rect's own space to the surface and carries the group alpha.</summary>
    public abstract void Draw(UiDrawContext ctx);

    /// <summary>Whether the screen point (pixels, y up) hits the graphic; the rect by default.</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        var rt = rectTransform;
        return rt != null && rt.ContainsWorldPoint(screenPoint);
    }
}

/// <summary>
/// One opacity for an element and all its descendants (multiplied with the groups above unless
/// <see cref="ignoreParentGroups"/>), and switches that make the whole subtree non-interactive or transparent to
/// the pointer.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity 0..1 applied to every graphic in the subtree.</summary>
    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }

    /// <summary>When false, buttons, toggles and sliders in the subtree do not respond.</summary>
    public bool interactable = true;

    /// <summary>When false, the pointer passes through every graphic in the subtree.</summary>
    public bool blocksRaycasts = true;

    /// <summary>When true, groups above this one do not affect the subtree.</summary>
    public bool ignoreParentGroups;
}
