using System.Numerics;

namespace Flushline.Engine;

/// <summary>
/// Turns the primary pointer into events on the objects under it (a host service, stepped once per frame after
/// Update, timed sequences and delayed calls, before tweens).
///
/// Each frame the pointer is ray-cast against the canvases (topmost first) and then the other ray-casters (scene
/// colliders through a camera); the first hit is the object under the pointer. Handlers are found on that object
/// or its nearest ancestor that has one. A press sends pointer-down; moving beyond <see cref="pixelDragThreshold"/>
/// while pressed starts a drag on the nearest drag handler (begin-drag, drag on every move, end-drag on release)
/// and rules out the click; the release sends pointer-up to the pressed object and a click when it is released
/// over the same object it was pressed on. Hover sends enter and exit.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    private readonly Host _host;
    private readonly List<IPointerRaycaster> _raycasters = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<RaycastResult> _probe = new();
    private readonly PointerEventData _pointer = new();
    private GameObject? _hover;
    private Vector2 _lastPosition;
    private bool _hasLastPosition;

    public EventSystem(Host host) { _host = host; }

    /// <summary>The event system of the host running the current frame.</summary>
    public static EventSystem current => Of(Host.Require());

    public static EventSystem Of(Host host) => host.GetOrAddService(static h => new EventSystem(h));

    public int FrameOrder => -100;

    /// <summary>Screen pixels the pointer must move while pressed before a drag starts.</summary>
    public float pixelDragThreshold { get; set; } = 10f;

    /// <summary>The state of the primary pointer, as the last frame left it.</summary>
    public PointerEventData pointer => _pointer;

    /// <summary>The object the pointer is over, as of the last frame.</summary>
    public GameObject? hoveredObject => _hover;

    public void AddRaycaster(IPointerRaycaster raycaster)
    {
        if (_raycasters.Contains(raycaster)) return;
        _raycasters.Add(raycaster);
        // Stable by priority, highest first.
        for (int i = _raycasters.Count - 1; i > 0 && _raycasters[i - 1].RaycastPriority < _raycasters[i].RaycastPriority; i--)
            (_raycasters[i - 1], _raycasters[i]) = (_raycasters[i], _raycasters[i - 1]);
    }

    public void RemoveRaycaster(IPointerRaycaster raycaster) => _raycasters.Remove(raycaster);

    /// <summary>Everything under the pointer of <paramref name="eventData"/>: UI first (topmost first), then scene hits.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => RaycastAll(eventData.position, results);

    public void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        UiSystem.Of(_host).Raycast(screen, results);
        foreach (var r in _raycasters) r.Raycast(screen, results);
    }

    /// <summary>The UI graphics under a screen point, topmost first (the canvases only).</summary>
    public void RaycastUI(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        UiSystem.Of(_host).Raycast(screen, results);
    }

    /// <summary>Whether a UI element that catches the pointer lies under the screen point (hidden and ray-transparent ones do not count).</summary>
    public bool IsPointerOverUIObject(Vector2 screen)
    {
        RaycastUI(screen, _probe);
        bool any = _probe.Count > 0;
        _probe.Clear();
        return any;
    }

    /// <summary>Whether the primary pointer is over a UI element that catches it.</summary>
    public bool IsPointerOverUIObject() => IsPointerOverUIObject(_host.Input.PointerPosition);

    /// <summary>Whether the pointer is over any object that catches it, UI or scene.</summary>
    public bool IsPointerOverGameObject()
    {
        RaycastAll(_host.Input.PointerPosition, _probe);
        bool any = _probe.Count > 0;
        _probe.Clear();
        return any;
    }

    public void FrameStep(float scaledDelta, float unscaledDelta)
    {
        var input = _host.Input;
        var p = _pointer;
        var pos = input.PointerPosition;
        p.delta = _hasLastPosition ? pos - _lastPosition : Vector2.Zero;
        p.position = pos;
        _lastPosition = pos;
        _hasLastPosition = true;

        RaycastAll(pos, _hits);
        p.pointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        var hit = p.pointerCurrentRaycast.gameObject;
        _hits.Clear();

        if (input.PointerDown) Press(hit);
        UpdateHover(hit);
        if (input.PointerHeld && !input.PointerDown) Drag();
        if (input.PointerUp) Release(hit);
    }

    private void Press(GameObject? hit)
    {
        var p = _pointer;
        p.used = false;
        p.eligibleForClick = true;
        p.dragging = false;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;
        p.rawPointerPress = hit;
        p.pointerPress = null;
        p.pointerDrag = null;
        if (hit is null) return;

        var down = FindHandler<IPointerDownHandler>(hit);
        if (down != null) Execute<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e));
        p.pointerPress = down ?? FindHandler<IPointerClickHandler>(hit);
        p.pointerDrag = FindHandler<IDragHandler>(hit);
    }

    private void Drag()
    {
        var p = _pointer;
        var target = p.pointerDrag;
        if (target is null) return;
        if (target.IsDestroyed || !target.activeInHierarchy) { p.pointerDrag = null; return; }
        if (!p.dragging)
        {
            if ((p.position - p.pressPosition).Length() < pixelDragThreshold) return;
            p.dragging = true;
            p.eligibleForClick = false; // a drag is never a click
            Execute<IBeginDragHandler>(target, static (h, e) => h.OnBeginDrag(e));
            if (p.pointerPress != null && p.pointerPress != target)
            {
                Execute<IPointerUpHandler>(p.pointerPress, static (h, e) => h.OnPointerUp(e));
                p.pointerPress = null;
            }
            Execute<IDragHandler>(target, static (h, e) => h.OnDrag(e));
            return;
        }
        if (p.delta != Vector2.Zero) Execute<IDragHandler>(target, static (h, e) => h.OnDrag(e));
    }

    private void Release(GameObject? hit)
    {
        var p = _pointer;
        var pressed = p.pointerPress;
        if (pressed != null)
        {
            Execute<IPointerUpHandler>(pressed, static (h, e) => h.OnPointerUp(e));
            var clickTarget = hit is null ? null : FindHandler<IPointerClickHandler>(hit);
            if (p.eligibleForClick && clickTarget != null && clickTarget == pressed)
            {
                float now = _host.Time.UnscaledTime;
                p.clickCount = now - p.clickTime < 0.3f ? p.clickCount + 1 : 1;
                p.clickTime = now;
                Execute<IPointerClickHandler>(clickTarget, static (h, e) => h.OnPointerClick(e));
            }
        }
        if (p.dragging && p.pointerDrag != null) Execute<IEndDragHandler>(p.pointerDrag, static (h, e) => h.OnEndDrag(e));
        p.dragging = false;
        p.eligibleForClick = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.pointerDrag = null;
    }

    private void UpdateHover(GameObject? hit)
    {
        var target = hit is null ? null : FindHoverHandler(hit);
        if (_hover == target) return;
        var old = _hover;
        _hover = target;
        _pointer.pointerEnter = target;
        if (old != null) Execute<IPointerExitHandler>(old, static (h, e) => h.OnPointerExit(e));
        if (target != null) Execute<IPointerEnterHandler>(target, static (h, e) => h.OnPointerEnter(e));
    }

    /// <summary>The object itself or its nearest ancestor with an enabled component handling <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject start) where T : class
    {
        for (var t = start.transform; t != null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    private static GameObject? FindHoverHandler(GameObject start)
    {
        for (var t = start.transform; t != null; t = t.parent)
            if (HasHandler<IPointerEnterHandler>(t.gameObject) || HasHandler<IPointerExitHandler>(t.gameObject)) return t.gameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].isActiveAndEnabled) return true;
        return false;
    }

    private void Execute<T>(GameObject target, Action<T, PointerEventData> call) where T : class
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !comps[i].isActiveAndEnabled) continue;
            try { call(handler, _pointer); }
            catch (Exception e)
            {
                _host.Log.Error($"{typeof(T).Name} of {comps[i].GetType().Name} on '{target.Name}' failed: {e}");
                if (_host.RethrowExceptions) throw;
            }
        }
    }
}
