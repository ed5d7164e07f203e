using System.Numerics;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// An on-screen joystick of the toolkit (no level uses it): the base and knob jump to the touch, the knob follows
/// the finger, <see cref="direction"/> is the unit drag once it is at least <see cref="minRadius"/> long, and the
/// base is pulled along when the drag goes beyond <see cref="radius"/>.
/// </summary>
public class VJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public Transform circle;
    public Transform pointer;
    public float radius = 120f;
    public float minRadius = 20f;

    public Vector2 direction { get; private set; }
    public bool isPlaying { get; private set; }

    public void OnPointerDown(PointerEventData eventData)
    {
        var p = eventData.position;
        if (circle != null) circle.position = p;
        if (pointer != null) { pointer.position = p; pointer.gameObject.SetActive(true); }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (circle == null || pointer == null) return;
        var p = eventData.position;
        pointer.position = p;
        var drag = p - circle.position;
        float len = drag.Length();
        if (len >= minRadius && len > 0f)
        {
            direction = drag / len;
            isPlaying = true;
        }
        if (len > radius) circle.position = p - direction * radius;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (circle != null) circle.position = transform.position;
        if (pointer != null) { pointer.position = transform.position; pointer.gameObject.SetActive(false); }
        isPlaying = false;
    }
}
