using System.Numerics;

namespace Flushline.Engine;

/// <summary>
/// Clips everything under its object to its rect: the canvas draws the subtree inside the rect only (the backend's
/// clip), and the pointer reaches nothing of the subtree outside it. Masks nest (the clips intersect).
/// </summary>
public sealed class RectMask2D : Component
{
    /// <summary>Whether a screen point (pixels, y up) lies inside the mask.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => transform is RectTransform rt && rt.ContainsWorldPoint(screen);
}

/// <summary>
/// A scroll view: its <see cref="content"/> moves inside the <see cref="viewport"/> when the pointer drags it, keeps
/// gliding after the release and slows down (inertia), and springs back when pulled past its ends (the rubber band).
/// A press that becomes a drag is taken from the control under it, so a list of buttons scrolls without clicking
/// them. Give the viewport a <see cref="RectMask2D"/> to clip the content, and a graphic that catches the pointer so
/// the gaps between items scroll too. The motion runs on unscaled time.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? content;
    /// <summary>The visible window; this object's own rect when not set.</summary>
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public bool inertia = true;
    /// <summary>Share of its speed the content keeps after one second of gliding.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Roughly the seconds it takes to spring back from past an end.</summary>
    public float elasticity = 0.1f;
    /// <summary>Speeds below this (units per second) stop the glide.</summary>
    public float stopSpeed = 4f;

    /// <summary>The content's speed, in the viewport's units per second.</summary>
    public Vector2 velocity;
    public EventList<Vector2> onValueChanged = new();

    private bool _dragging;
    private Vector2 _pointerStart, _contentStart, _previous;
    private bool _hasPrevious;

    public bool isDragging => _dragging;

    private RectTransform? View => viewport ?? transform as RectTransform;

    /// <summary>0 at the bottom of the content, 1 at the top (1 when the content fits).</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var c)) return 1f;
            float spare = c.height - view.height;
            if (spare <= 0f) return 1f;
            return Mathf.Clamp01((view.yMin - c.yMin) / spare);
        }
        set
        {
            if (!Bounds(out var view, out var c) || content == null) return;
            float spare = c.height - view.height;
            if (spare <= 0f) return;
            float wantMin = view.yMin - Mathf.Clamp01(value) * spare;
            SetPosition(content.anchoredPosition + new Vector2(0f, wantMin - c.yMin));
            velocity = Vector2.Zero;
        }
    }

    /// <summary>Stops the glide at once.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (content == null || View == null) return;
        _dragging = true;
        velocity = Vector2.Zero;
        _pointerStart = View.InverseTransformPoint(eventData.position);
        _contentStart = content.anchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content == null || View == null) return;
        var delta = View.InverseTransformPoint(eventData.position) - _pointerStart;
        var position = _contentStart + delta;
        // Past an end the content follows the finger less and less.
        var offset = Offset(position - content.anchoredPosition);
        var viewSize = View.rect.size;
        if (offset.X != 0f) position.X += offset.X - RubberDelta(offset.X, viewSize.X);
        if (offset.Y != 0f) position.Y += offset.Y - RubberDelta(offset.Y, viewSize.Y);
        SetPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    protected override void OnDisable()
    {
        _dragging = false;
        _hasPrevious = false;
        velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (content == null || View == null) return;
        float dt = host?.Time.UnscaledDeltaTime ?? 0f;
        if (dt <= 0f) return;

        // A new press on the list stops the glide, as a finger on a moving page does.
        var es = EventSystem.current;
        if (host!.Input.PointerDown && es.pointer.pointerDrag == gameObject) velocity = Vector2.Zero;

        if (!_dragging)
        {
            var offset = Offset(Vector2.Zero);
            if (offset != Vector2.Zero || velocity != Vector2.Zero)
            {
                var position = content.anchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = axis == 0 ? offset.X : offset.Y;
                    float v = axis == 0 ? velocity.X : velocity.Y;
                    float p = axis == 0 ? position.X : position.Y;
                    if (off != 0f)
                    {
                        // Spring back: a critically damped approach to the end.
                        p = SmoothDamp(p, p + off, ref v, elasticity, dt);
                        if (MathF.Abs(v) < 1f && MathF.Abs(off) < 0.5f) { p += off; v = 0f; }
                    }
                    else if (inertia)
                    {
                        v *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(v) < stopSpeed) v = 0f;
                        p += v * dt;
                    }
                    else v = 0f;
                    if (axis == 0) { position.X = p; velocity.X = v; } else { position.Y = p; velocity.Y = v; }
                }
                SetPosition(position);
                // The glide stops at an end instead of flying past it.
                var after = Offset(Vector2.Zero);
                if (after.X != 0f && offset.X == 0f) { SetPosition(content.anchoredPosition + new Vector2(after.X, 0f)); velocity.X = 0f; }
                if (after.Y != 0f && offset.Y == 0f) { SetPosition(content.anchoredPosition + new Vector2(0f, after.Y)); velocity.Y = 0f; }
            }
        }

        var now = content.anchoredPosition;
        if (_dragging && inertia && _hasPrevious)
        {
            var measured = (now - _previous) / dt;
            velocity = Vector2.Lerp(velocity, measured, MathF.Min(1f, dt * 10f));
        }
        _previous = now;
        _hasPrevious = true;
    }

    private void SetPosition(Vector2 position)
    {
        if (content == null) return;
        var old = content.anchoredPosition;
        if (!horizontal) position.X = old.X;
        if (!vertical) position.Y = old.Y;
        if (position == old) return;
        content.anchoredPosition = position;
        onValueChanged.Invoke(position);
    }

    /// <summary>The viewport's rect and the content's bounds, both in the viewport's own space.</summary>
    private bool Bounds(out UiRect view, out UiRect contentBounds)
    {
        view = default; contentBounds = default;
        var v = View;
        if (content == null || v == null) return false;
        view = v.rect;
        Span<Vector2> corners = stackalloc Vector2[4];
        content.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = v.InverseTransformPoint(corners[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        contentBounds = new UiRect(min, max - min);
        return true;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, has to move back to sit within its ends.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (!Bounds(out var view, out var c)) return Vector2.Zero;
        var result = Vector2.Zero;
        if (horizontal) result.X = AxisOffset(c.xMin + delta.X, c.xMax + delta.X, view.xMin, view.xMax, true);
        if (vertical) result.Y = AxisOffset(c.yMin + delta.Y, c.yMax + delta.Y, view.yMin, view.yMax, false);
        return result;
    }

    private static float AxisOffset(float cMin, float cMax, float vMin, float vMax, bool alignStart)
    {
        // Content smaller than the view keeps to the view's start (left, or top).
        if (cMax - cMin <= vMax - vMin) return alignStart ? vMin - cMin : vMax - cMax;
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0f;
    }

    /// <summary>How far past its end the content shows when the finger has pulled it <paramref name="overStretching"/> past.</summary>
    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0f) return 0f;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0f) == (result > target)) { result = target; speed = 0f; }
        return result;
    }
}
