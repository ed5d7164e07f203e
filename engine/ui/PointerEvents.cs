using System.Numerics;

namespace Flushline.Engine;

/// <summary>One hit of a pointer ray-cast: the object hit and where.</summary>
public readonly struct RaycastResult
{
    /// <summary>The object hit (a UI element, or a scene object with a collider).</summary>
    public readonly GameObject gameObject;
    /// <summary>The UI graphic hit; null for hits on scene colliders.</summary>
    public readonly Graphic? graphic;
    /// <summary>The pointer in screen pixels, y up.</summary>
    public readonly Vector2 screenPosition;
    /// <summary>The hit point in the hit object's world: screen pixels for UI, world units for scene objects.</summary>
    public readonly Vector2 worldPosition;
    /// <summary>Sorting order of the canvas (UI) or of the ray-caster (scene hits).</summary>
    public readonly int sortingOrder;

    public RaycastResult(GameObject gameObject, Graphic? graphic, Vector2 screenPosition, Vector2 worldPosition, int sortingOrder)
    {
        this.gameObject = gameObject; this.graphic = graphic; this.screenPosition = screenPosition;
        this.worldPosition = worldPosition; this.sortingOrder = sortingOrder;
    }

    public bool isValid => gameObject is not null;

    public override string ToString() => isValid ? $"hit {gameObject.Name}" : "no hit";
}

/// <summary>The state of the pointer that an event handler receives. One object per pointer, reused across events.</summary>
public sealed class PointerEventData
{
    /// <summary>The pointer in screen pixels, y up.</summary>
    public Vector2 position;
    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 delta;
    /// <summary>Where the press started.</summary>
    public Vector2 pressPosition;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    /// <summary>The object that received the press (its down handler, or its click handler when it has no down handler).</summary>
    public GameObject? pointerPress;
    /// <summary>The object hit when the press started, whether or not it handles anything.</summary>
    public GameObject? rawPointerPress;
    /// <summary>The object that receives drag events for this press.</summary>
    public GameObject? pointerDrag;
    /// <summary>The object the pointer is over (hover).</summary>
    public GameObject? pointerEnter;
    public bool dragging;
    public bool eligibleForClick;
    public int clickCount;
    public float clickTime;
    /// <summary>A handler may mark the event used; the event system itself does not read it.</summary>
    public bool used;

    public void Use() => used = true;

    /// <summary>True while the pointer moved since the last frame.</summary>
    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}

/// <summary>Receives the press of the pointer on this object (or a child without its own handler).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
/// <summary>Receives the release of a press that this object received.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
/// <summary>Receives a click: press and release on the same object, with no drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Receives the pointer entering this object (hover).</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
/// <summary>Receives the pointer leaving this object.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
/// <summary>Receives the start of a drag: the pointer moved beyond the drag threshold while pressed.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
/// <summary>Receives every move of a drag (from the frame it starts).</summary>
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
/// <summary>Receives the end of a drag (the release).</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>
/// Something besides the canvases that the pointer can hit, such as scene objects with colliders seen through a
/// camera. The event system asks these after the canvases, which draw over the world.
/// </summary>
public interface IPointerRaycaster
{
    /// <summary>Order among ray-casters of this kind; higher is asked first.</summary>
    int RaycastPriority { get; }
    /// <summary>Appends the hits under the screen point (pixels, y up), nearest first.</summary>
    void Raycast(Vector2 screenPosition, List<RaycastResult> results);
}
