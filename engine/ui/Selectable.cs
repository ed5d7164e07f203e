using System.Numerics;

namespace Flushline.Engine;

/// <summary>The tints a control lays over its target graphic in each state.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;
    /// <summary>Seconds a change of tint takes.</summary>
    public float fadeDuration;

    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.8f, 0.8f, 0.8f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        fadeDuration = 0.08f,
    };
}

/// <summary>The visual state of a control.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of the controls that respond to the pointer (button, toggle, slider): an interactable switch (also off when
/// a group above is not interactable), and a state tint on the target graphic that follows hover and press.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;

    /// <summary>The graphic that shows the state tint; the image on the same object when not set.</summary>
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.Default;

    [NonSerialized] private bool _pointerInside, _pointerDown;

    public bool interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; if (!value) _pointerDown = false; UpdateVisual(instant: false); }
    }

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>Whether the control responds now: its own switch and every group above it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>True while a press on this control is held.</summary>
    protected bool isPointerDown => _pointerDown;
    protected bool isPointerInside => _pointerInside;

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => UpdateVisual(instant: true);

    protected override void OnDisable()
    {
        _pointerDown = false;
        _pointerInside = false;
        UpdateVisual(instant: true);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pointerDown = true;
        UpdateVisual(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        UpdateVisual(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        UpdateVisual(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        UpdateVisual(instant: false);
    }

    /// <summary>Applies the tint of the current state to the target graphic.</summary>
    protected void UpdateVisual(bool instant)
    {
        var g = targetGraphic;
        if (g == null) return;
        var tint = currentSelectionState switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            _ => colors.normalColor,
        };
        g.CrossFadeColor(tint, instant ? 0f : colors.fadeDuration);
    }
}

/// <summary>A button: a click on it (press and release over it, while interactable) fires <see cref="onClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public EventList onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        onClick.Invoke();
    }
}

/// <summary>
/// An on/off switch. A click flips <see cref="isOn"/>; setting it to a new value fires <see cref="onValueChanged"/>
/// (<see cref="SetIsOnWithoutNotify"/> does not). The <see cref="graphic"/> shows while on, <see cref="offGraphic"/> while off.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;

    /// <summary>Shown while the toggle is on (a check mark, a lit star).</summary>
    public Graphic? graphic;
    /// <summary>Shown while the toggle is off; optional.</summary>
    public Graphic? offGraphic;
    public EventList<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            UpdateGraphics();
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without firing <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        UpdateGraphics();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateGraphics();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        isOn = !isOn;
    }

    private void UpdateGraphics()
    {
        if (graphic != null) graphic.enabled = _isOn;
        if (offGraphic != null) offGraphic.enabled = !_isOn;
    }
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill (its rect stretched from the
/// left edge to the value) and an optional handle, set by pressing or dragging along it while interactable.
/// Changing the value fires <see cref="onValueChanged"/>.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;

    /// <summary>Stretched from the left of its parent to the value (anchor max x = the normalised value).</summary>
    public RectTransform? fillRect;
    /// <summary>Placed at the value along its parent.</summary>
    public RectTransform? handleRect;
    public EventList<float> onValueChanged = new();

    public float minValue { get => _min; set { if (_min == value) return; _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { if (_max == value) return; _max = value; Set(_value, true); } }
    public bool wholeNumbers { get => _wholeNumbers; set { if (_wholeNumbers == value) return; _wholeNumbers = value; Set(_value, true); } }

    public float value { get => _value; set => Set(value, true); }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float normalizedValue
    {
        get => _max == _min ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect != null)
        {
            fillRect.anchorMin = new Vector2(0f, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(n, fillRect.anchorMax.Y);
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = new Vector2(n, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(n, handleRect.anchorMax.Y);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData.position);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData.position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        // The track is the span the handle rides (its parent), else the fill's parent, else the slider itself.
        var track = handleRect?.parent as RectTransform ?? fillRect?.parent as RectTransform ?? rectTransform;
        if (track == null) return;
        var local = track.InverseTransformPoint(screen);
        var r = track.rect;
        if (r.width <= 0f) return;
        normalizedValue = Mathf.Clamp01((local.X - r.xMin) / r.width);
    }
}
