using System.Numerics;

namespace Flushline.Engine;

/// <summary>
/// Lets the pointer reach scene objects: placed on a camera, it finds the 2D colliders under the pointer (on the
/// layers of <see cref="eventMask"/> that the camera shows), so their components receive the same pointer-down,
/// drag, up and click events as UI elements. The canvases are asked first: UI over a collider takes the pointer.
/// Among overlapping colliders the one whose object draws on top comes first.
/// </summary>
public sealed class Physics2DRaycaster : Component, IPointerRaycaster
{
    /// <summary>Layers whose colliders take pointer events.</summary>
    public int eventMask = Physics2D.DefaultRaycastLayers;

    [NonSerialized] private List<Collider2D>? _hits;
    [NonSerialized] private EventSystem? _system;

    /// <summary>The camera's depth: cameras drawn later (on top) are asked first.</summary>
    public int RaycastPriority => (int)(GetComponent<Camera>()?.depth ?? 0f);

    protected override void OnEnable()
    {
        var h = host;
        if (h == null) return;
        _system = EventSystem.Of(h);
        _system.AddRaycaster(this);
    }

    protected override void OnDisable() => _system?.RemoveRaycaster(this);

    public void Raycast(Vector2 screenPosition, List<RaycastResult> results)
    {
        var cam = GetComponent<Camera>();
        if (cam == null || !cam.isActiveAndEnabled) return;
        var world = cam.ScreenToWorldPoint(screenPosition);
        var hits = _hits ??= new List<Collider2D>();
        hits.Clear();
        Physics2D.OverlapPoint(world, hits, eventMask & cam.cullingMask);
        if (hits.Count == 0) return;
        // Topmost first: a higher sorting order of the object's renderer draws over a lower one (stable otherwise).
        for (int i = 1; i < hits.Count; i++)
        {
            var c = hits[i];
            int key = OrderOf(c);
            int j = i - 1;
            while (j >= 0 && OrderOf(hits[j]) < key) { hits[j + 1] = hits[j]; j--; }
            hits[j + 1] = c;
        }
        foreach (var c in hits)
        {
            if (c == null || !c.isActiveAndEnabled) continue;
            results.Add(new RaycastResult(c.gameObject, null, screenPosition, world, OrderOf(c)));
        }
        hits.Clear();
    }

    private static int OrderOf(Collider2D c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var r = t.gameObject.GetComponent<Renderer>();
            if (r != null) return r.sortingOrder;
        }
        return 0;
    }
}
