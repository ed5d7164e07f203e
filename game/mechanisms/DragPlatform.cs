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

    protected override void OnEnable()
    {
        if (host != null) NearMissRaycaster.For(host);
    }

    /// <summary>
    /// How far (world units) beyond its collider a press still takes a platform. A fingertip covers far more than the
    /// point the screen reports and a deck is a thin strip (0.3 units, about 2 mm on a phone): a press a little
    /// above or below it, as a finger tilted off the line lands, means the deck.
    /// </summary>
    public const float FingerReach = 0.3f;

    [ThreadStatic] private static List<Collider2D> t_near;

    /// <summary>
    /// The platform a press at <paramref name="world"/> just misses: the one whose collider is nearest the point,
    /// within <see cref="FingerReach"/>. None when the press is on a collider of the Item layer (an exact hit, which
    /// the camera's ray-caster hands over itself) or when a cuttable part (a rope, a plank) lies within the reach
    /// too: a press by a rope is the start of a swipe, and the swipe keeps it.
    /// </summary>
    public static DragPlatform NearMiss(Vector2 world)
    {
        if (Physics2D.OverlapPoint(world, 1 << Layers.Item) != null) return null;
        if (Physics2D.OverlapCircle(world, FingerReach, Layers.Cuttable) != null) return null;
        var near = t_near ??= new List<Collider2D>();
        near.Clear();
        Physics2D.OverlapCircle(world, FingerReach, near, 1 << Layers.Item);
        DragPlatform best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var c in near)
        {
            if (c == null || !c.isActiveAndEnabled) continue;
            var drag = Extension.GetTInParent<DragPlatform>(c);
            if (drag == null || !drag.isActiveAndEnabled || drag.platform == null) continue;
            float d = Vector2.Distance(world, c.ClosestPoint(world));
            if (d < bestDistance) { bestDistance = d; best = drag; }
        }
        near.Clear();
        return best;
    }

    /// <summary>
    /// Hands a press that just misses a platform (<see cref="NearMiss"/>) to that platform. Asked after every other
    /// ray-caster, so a press on the UI or on a collider goes where it always went. One per host, made by the first
    /// platform enabled.
    /// </summary>
    private sealed class NearMissRaycaster : IPointerRaycaster
    {
        public static void For(Host host) => host.GetOrAddService(static h =>
        {
            var r = new NearMissRaycaster();
            EventSystem.Of(h).AddRaycaster(r);
            return r;
        });

        public int RaycastPriority => int.MinValue;

        public void Raycast(Vector2 screenPosition, List<RaycastResult> results)
        {
            var cam = Camera.main;
            if (cam == null || !cam.isActiveAndEnabled) return;
            var world = cam.ScreenToWorldPoint(screenPosition);
            var drag = NearMiss(world);
            if (drag != null) results.Add(new RaycastResult(drag.gameObject, null, screenPosition, world, int.MinValue));
        }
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
