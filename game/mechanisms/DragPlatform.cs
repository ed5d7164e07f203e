using System.Numerics;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// A platform the player drags along its track with a finger. This object carries the collider the finger presses;
/// the parent object is the track: the platform slides along the parent's x axis, at most half the range either side
/// of the parent's origin, and never off the line. The grab keeps the offset of the press, so the platform does not
/// jump to centre itself under the finger.
/// </summary>
public class DragPlatform : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IAuthoringCheck
{
    [Authored("Track length, centred on the parent's origin along the parent's x axis", Min = 0)]
    public float range = 3f;
    [Authored("Drawn thickness of the track", Min = 0)]
    public float thickness = 0.07f;
    [Authored("The body that is dragged")]
    public Rigidbody2D platform;
    [Authored("The visible track, sized to the range by the authoring check")]
    public DragTrack slider;

    /// <summary>Pointer minus platform at the press, in world units.</summary>
    public Vector2 offset { get; set; }
    /// <summary>The platform's place on the track (parent's frame) during the drag; y is always 0.</summary>
    public Vector2 localPos { get; set; }

    /// <summary>Whether the finger holds the platform now (the look brightens the grip).</summary>
    public bool held { get; private set; }

    // Whether this press moved the platform: a drag released counts as one of the player's actions.
    [NonSerialized] private bool _moved;

    protected override void Awake()
    {
        // A start zone (or a button) beside the track must see the platform arrive, though both are still bodies.
        if (platform != null) platform.useFullKinematicContacts = true;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (platform == null) return;
        held = true;
        offset = PointerWorld(eventData) - platform.position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (platform == null) return;
        var p = PointerWorld(eventData) - offset;
        var track = transform.parent;
        var local = track != null ? track.InverseTransformPoint(p) : p;
        localPos = new Vector2(Mathf.Clamp(local.X, -0.5f * range, 0.5f * range), 0f);
        _moved = true;
        platform.MovePosition(track != null ? track.TransformPoint(localPos) : localPos);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        held = false;
        if (_moved) GamePlay.instance?.CountAction();
        _moved = false;
    }

    private static Vector2 PointerWorld(PointerEventData e)
    {
        var cam = Camera.main;
        return cam != null ? cam.ScreenToWorldPoint(e.position) : e.position;
    }

    /// <summary>Authoring-time check: the track is drawn as long as the range and as thick as the thickness.</summary>
    public void OnValidate()
    {
        if (slider != null) slider.size = new Vector2(range, thickness);
    }
}
