using System.Numerics;

namespace Flushline.Engine;

/// <summary>
/// Something the world pass draws through a camera. Renderers draw in increasing <see cref="sortingOrder"/>; within
/// one order, deeper transforms (<see cref="Transform.Depth"/> summed over the ancestors, the z of a 3D scene) go
/// first, then older renderers before newer ones. A renderer needs no registration: every enabled, visible
/// renderer on an active object of a loaded scene is drawn.
/// </summary>
public abstract class Renderer : Component
{
    private static long s_stamp;

    /// <summary>Draw order: higher orders draw on top.</summary>
    [Authored("Draw order: higher orders draw on top")]
    public int sortingOrder;
    /// <summary>Tint multiplied into every colour the renderer draws; fades animate its alpha.</summary>
    [Authored("Tint multiplied into every colour drawn")]
    public Color color = Color.White;
    /// <summary>When false nothing is drawn, and the component keeps running.</summary>
    [Authored("When false nothing is drawn and the component keeps running")]
    public bool visible = true;

    // Creation order breaks ties. A copy starts at zero and takes a fresh stamp when first drawn, after its original.
    [NonSerialized] internal long CreationStamp;

    protected Renderer() { CreationStamp = NextStamp(); }

    internal static long NextStamp() => Interlocked.Increment(ref s_stamp);

    /// <summary>Draws through the camera onto the context's surface (pixels, origin top left, y down).</summary>
    public abstract void Draw(RenderContext ctx, Camera cam);

    /// <summary>This object's local space to surface pixels through the camera.</summary>
    protected Matrix3x2 LocalToSurface(RenderContext ctx, Camera cam) => transform.LocalToWorld * cam.WorldToSurface(ctx);

    /// <summary>How many surface pixels one unit of a matrix's space spans (its area scale's square root).</summary>
    protected static float PixelScale(in Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));

    /// <summary>Transforms points in place.</summary>
    protected static void TransformAll(List<Vector2> points, in Matrix3x2 m)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points);
        for (int i = 0; i < span.Length; i++) span[i] = Vector2.Transform(span[i], m);
    }

    [ThreadStatic] private static List<Vector2>? t_points;

    /// <summary>A cleared scratch list for building outlines during Draw (valid until the next call).</summary>
    protected static List<Vector2> ScratchPoints() { var l = t_points ??= new List<Vector2>(256); l.Clear(); return l; }
}

/// <summary>
/// The world pass (order 0): for each enabled camera in depth order, clears with its background and draws the
/// renderers it sees, sorted by sorting order, depth and creation. A renderer that throws is reported once and
/// skipped for that frame, so one broken prop does not blank the screen.
/// </summary>
public sealed class WorldRenderPass : IRenderPass
{
    private readonly Host _host;
    private readonly List<Camera> _cameras = new();
    private Camera[] _cameraSnapshot = Array.Empty<Camera>();
    private Entry[] _entries = new Entry[256];
    private int _count;
    private readonly HashSet<Renderer> _reported = new(ReferenceEqualityComparer.Instance);

    private struct Entry
    {
        public Renderer Renderer;
        public int Order;
        public float Depth;
        public long Stamp;
        public int Layer;
    }

    private sealed class EntryOrder : IComparer<Entry>
    {
        public static readonly EntryOrder Instance = new();
        public int Compare(Entry a, Entry b)
        {
            int c = a.Order.CompareTo(b.Order);
            if (c != 0) return c;
            c = b.Depth.CompareTo(a.Depth); // deeper (larger z) first
            if (c != 0) return c;
            return a.Stamp.CompareTo(b.Stamp);
        }
    }

    public WorldRenderPass(Host host) { _host = host; }

    public int PassOrder => 0;

    /// <summary>Renderers drawn in the last frame (after culling by every camera).</summary>
    public int LastDrawnCount { get; private set; }

    public IReadOnlyList<Camera> Cameras => _cameras;

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras) if (c.CompareTag("MainCamera")) return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    internal void AddCamera(Camera cam)
    {
        if (_cameras.Contains(cam)) return;
        _cameras.Add(cam);
        SortCameras();
    }

    internal void RemoveCamera(Camera cam) => _cameras.Remove(cam);

    private void SortCameras()
    {
        // Stable by enable order for equal depths.
        var ordered = _cameras.Select((c, i) => (c, i)).OrderBy(t => t.c.depth).ThenBy(t => t.i).Select(t => t.c).ToList();
        _cameras.Clear();
        _cameras.AddRange(ordered);
    }

    public void Render(RenderContext ctx)
    {
        LastDrawnCount = 0;
        if (_cameras.Count == 0) return;
        if (_cameras.Count > 1) SortCameras();
        Collect();
        // A renderer may disable a camera while drawing: walk a snapshot of the list.
        if (_cameraSnapshot.Length != _cameras.Count) _cameraSnapshot = new Camera[_cameras.Count];
        _cameras.CopyTo(_cameraSnapshot);
        foreach (var cam in _cameraSnapshot)
        {
            if (cam.IsDestroyed || !cam.isActiveAndEnabled) continue;
            if (cam.clearBackground) ctx.Backend.Clear(cam.backgroundColor);
            for (int i = 0; i < _count; i++)
            {
                ref var e = ref _entries[i];
                if ((cam.cullingMask & (1 << e.Layer)) == 0) continue;
                var r = e.Renderer;
                if (r.IsDestroyed || !r.visible) continue;
                try
                {
                    r.Draw(ctx, cam);
                    LastDrawnCount++;
                }
                catch (Exception ex)
                {
                    if (_reported.Add(r)) _host.Log.Error($"drawing {r.GetType().Name} on '{r.Name}' failed: {ex}");
                    if (_host.RethrowExceptions) throw;
                }
            }
        }
        Array.Clear(_entries, 0, _count); // drop references to destroyed objects
        Array.Clear(_cameraSnapshot);
        _count = 0;
    }

    /// <summary>The renderers the cameras would draw this frame, in drawing order (tests and tools).</summary>
    public List<Renderer> CollectInOrder()
    {
        Collect();
        var list = new List<Renderer>(_count);
        for (int i = 0; i < _count; i++) list.Add(_entries[i].Renderer);
        Array.Clear(_entries, 0, _count);
        _count = 0;
        return list;
    }

    private void Collect()
    {
        _count = 0;
        foreach (var scene in _host.Scenes.Loaded)
            foreach (var root in scene.Roots)
                Visit(root, 0f);
        Array.Sort(_entries, 0, _count, EntryOrder.Instance);
    }

    private void Visit(GameObject go, float parentDepth)
    {
        if (!go.activeInHierarchy || go.IsDestroyed) return;
        float depth = parentDepth + go.transform.Depth;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Renderer r || !r.enabled || !r.visible || r.IsDestroyed) continue;
            if (r.CreationStamp == 0) r.CreationStamp = Renderer.NextStamp();
            if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
            _entries[_count++] = new Entry { Renderer = r, Order = r.sortingOrder, Depth = depth, Stamp = r.CreationStamp, Layer = go.layer };
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].gameObject, depth);
    }
}
