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

    /// <summary>
    /// True when the renderer has a part that changes only with its settings, its transform and the camera
    /// (<see cref="DrawStatic"/>, drawn before <see cref="Draw"/>): the world pass keeps such parts of neighbouring
    /// renderers in one cached picture, drawn again only when <see cref="StaticKey"/>, the camera or the surface change.
    /// </summary>
    public virtual bool HasStaticPart => false;

    /// <summary>False when everything the renderer draws is its static part (nothing left for <see cref="Draw"/>).</summary>
    public virtual bool DrawsEachFrame => true;

    /// <summary>Draws the unchanging part (into the cached picture, or straight onto the frame when none can be kept).</summary>
    public virtual void DrawStatic(RenderContext ctx, Camera cam) { }

    /// <summary>
    /// Folds into a cache key everything the static part depends on besides the camera and the surface: by default
    /// the transform, the tint and the sorting order. A renderer whose static look depends on more adds it.
    /// </summary>
    public virtual long StaticKey(long key) => LayerKey.Add(LayerKey.Add(LayerKey.Add(key, transform.LocalToWorld), color), sortingOrder);

    /// <summary>True for what moves by itself from frame to frame (figures, particles): a kept picture of the world leaves it out and draws it live.</summary>
    public virtual bool AnimatesOnItsOwn => false;

    /// <summary>Draws the whole renderer: its static part, then the rest (a picture of the world that keeps no cache).</summary>
    public void DrawAll(RenderContext ctx, Camera cam)
    {
        if (HasStaticPart) DrawStatic(ctx, cam);
        if (DrawsEachFrame) Draw(ctx, cam);
    }

    /// <summary>This object's local space to surface pixels through the camera.</summary>
    protected Matrix3x2 LocalToSurface(RenderContext ctx, Camera cam) => transform.LocalToWorld * cam.WorldToSurface(ctx);

    /// <summary>How many surface pixels one unit of a matrix's space spans (its area scale's square root).</summary>
    protected static float PixelScale(in Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));

    /// <summary>
    /// This object's local-to-surface matrix and its pixel scale; false when the object is squashed to nothing on
    /// screen (then there is nothing to draw).
    /// </summary>
    protected bool SurfaceFrame(RenderContext ctx, Camera cam, out Matrix3x2 m, out float ppu)
    {
        m = LocalToSurface(ctx, cam);
        ppu = PixelScale(m);
        return ppu > 0f;
    }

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

    // A cached delegate: sorting through an IComparer would wrap it in a new delegate on every call.
    private static readonly Comparison<Entry> s_entryOrder = CompareEntries;

    private static int CompareEntries(Entry a, Entry b)
    {
        int c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = b.Depth.CompareTo(a.Depth); // deeper (larger z) first
        if (c != 0) return c;
        return a.Stamp.CompareTo(b.Stamp);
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

    /// <summary>When false the static parts are drawn every frame instead of being kept in cached pictures.</summary>
    public bool CacheStaticParts { get; set; } = true;

    /// <summary>Times a cached picture of static parts was drawn since the pass began (figures and tests).</summary>
    public int StaticLayerBuilds { get; private set; }

    // The cached pictures of each camera, one per run of neighbouring static parts in drawing order.
    private sealed class CameraLayers
    {
        public readonly List<RenderLayer> Layers = new();
        public readonly List<long> SeenKey = new();
        public readonly List<int> SeenAt = new();
        public int Used;
        // The whole view, when the camera keeps it (keptViewRate): the picture, when it was drawn, and the runs it used.
        public AlternatingLayers? View;
        public float ViewAt;
        public int ViewRuns;
    }

    private readonly Dictionary<Camera, CameraLayers> _layers = new(ReferenceEqualityComparer.Instance);
    private IDrawProbe? _probe;
    private readonly List<Camera> _goneCameras = new();
    private int _frame;

    public void Render(RenderContext ctx)
    {
        LastDrawnCount = 0;
        _frame++;
        // Under an opaque cover, or one shown from its picture, the world is not seen: its pictures wait as they are.
        var ui = _host.GetService<UiSystem>();
        if (ui != null && ui.HidesWorld(ctx)) return;
        // Drawn into the cover's picture, which is taken at a low rate and shown in between, the view is drawn as it
        // is: a kept view of it would be drawn on these same frames only and shown from an older picture.
        bool intoCover = ui != null && ui.TakesCoverPicture(ctx);
        if (_cameras.Count == 0) { ReleaseUnused(ctx); return; }
        if (_cameras.Count > 1) SortCameras();
        Collect();
        // A renderer may disable a camera while drawing: walk a snapshot of the list.
        if (_cameraSnapshot.Length != _cameras.Count) _cameraSnapshot = new Camera[_cameras.Count];
        _cameras.CopyTo(_cameraSnapshot);
        var layers = CacheStaticParts ? ctx.Backend as IRenderLayers : null;
        _probe = _host.GetService<IDrawProbe>();
        foreach (var cam in _cameraSnapshot)
        {
            if (cam.IsDestroyed || !cam.isActiveAndEnabled) continue;
            if (cam.clearBackground)
            {
                _probe?.Enter(cam, DrawSpan.Clear);
                ctx.Backend.Clear(cam.backgroundColor);
                _probe?.Leave();
            }
            CameraLayers? kept = null;
            if (layers != null)
            {
                if (!_layers.TryGetValue(cam, out kept)) _layers[cam] = kept = new CameraLayers();
                kept.Used = 0;
            }
            // A shaking view moves every frame: draw it directly until it settles.
            bool cache = layers != null && !cam.isShaking;
            if (cache && cam.keptViewRate > 0f && !intoCover)
            {
                // The frame a camera starts keeping its view (a veil opening) draws it directly: a first picture
                // would be shown on the frame it is drawn, and the main thread wait for the rasteriser to finish it.
                if (kept!.View == null) kept.View = new AlternatingLayers();
                else if (DrawKeptView(ctx, cam, layers!, kept)) continue;
                else { kept.View.Release(layers); kept.View = null; }
            }
            else if (kept?.View != null) { kept.View.Release(layers); kept.View = null; }
            DrawView(ctx, cam, cache ? layers : null, kept);
        }
        ReleaseUnused(ctx);
        Array.Clear(_entries, 0, _count); // drop references to destroyed objects
        Array.Clear(_cameraSnapshot);
        _count = 0;
    }

    private void DrawView(RenderContext ctx, Camera cam, IRenderLayers? layers, CameraLayers? kept)
    {
        for (int i = 0; i < _count; i++)
        {
            if (!Shows(cam, i)) continue;
            var r = _entries[i].Renderer;
            if (layers != null && r.HasStaticPart) { i = DrawRun(ctx, cam, layers, kept!, i); continue; }
            DrawOne(r, ctx, cam);
        }
    }

    /// <summary>
    /// Shows a camera's whole view from its kept picture, drawing the picture again when it is due (its rate) or what
    /// it was drawn for changed (the surface, the camera's matrix or background); false when no picture can be kept.
    /// The pictures of its static runs stay while the view is kept, and are blitted into it when it is drawn.
    /// </summary>
    private bool DrawKeptView(RenderContext ctx, Camera cam, IRenderLayers layers, CameraLayers kept)
    {
        var views = kept.View ??= new AlternatingLayers();
        long key = LayerKey.Add(LayerKey.Add(LayerKey.Add(LayerKey.Seed, ctx.Width), ctx.Height), cam.WorldToSurface(ctx));
        key = LayerKey.Add(LayerKey.Add(key, cam.backgroundColor), cam.clearBackground ? 1L : 0L);
        float now = _host.Time.UnscaledTime;
        var shown = views.Shown(_frame);
        bool fits = shown.Shows(layers, key) && shown.Width == ctx.Width && shown.Height == ctx.Height;
        bool due = !views.Pending && (!fits || now - kept.ViewAt >= 1f / cam.keptViewRate || now < kept.ViewAt);
        if (due)
        {
            // The static runs keep their own pictures: bring them up to date first (layers do not nest), then draw
            // the view with them blitted in.
            var next = views.Next;
            _probe?.Enter(cam, DrawSpan.Redraw);
            try
            {
                kept.Used = 0;
                DrawRunsOnly(ctx, cam, layers, kept);
                kept.Used = 0;
                if (!layers.BeginLayer(next, ctx.Width, ctx.Height)) return false;
                try
                {
                    if (cam.clearBackground) ctx.Backend.Clear(cam.backgroundColor);
                    DrawView(ctx, cam, layers, kept);
                }
                finally { layers.EndLayer(); }
            }
            finally { _probe?.Leave(); }
            next.Key = key;
            kept.ViewAt = now;
            kept.ViewRuns = kept.Used;
            ViewBuilds++;
            views.Drawn(_frame, showNow: !fits);
            shown = views.Shown(_frame);
        }
        else kept.Used = kept.ViewRuns; // the runs' pictures are still the view's
        if (!shown.Shows(layers, key)) { kept.Used = 0; return false; }
        _probe?.Enter(cam, DrawSpan.Picture);
        layers.DrawLayer(shown, new Rect(0, 0, ctx.Width, ctx.Height), Color.White);
        _probe?.Leave();
        return true;
    }

    /// <summary>Times a camera's kept view was drawn since the pass began (tests).</summary>
    public int ViewBuilds { get; private set; }

    /// <summary>Walks the view's static runs only, drawing the picture of each that is stale (nothing goes onto the frame).</summary>
    private void DrawRunsOnly(RenderContext ctx, Camera cam, IRenderLayers layers, CameraLayers kept)
    {
        for (int i = 0; i < _count; i++)
        {
            if (!Shows(cam, i) || !_entries[i].Renderer.HasStaticPart) continue;
            i = DrawRun(ctx, cam, layers, kept, i, buildOnly: true);
        }
    }

    private bool Shows(Camera cam, int i)
    {
        ref var e = ref _entries[i];
        if ((cam.cullingMask & (1 << e.Layer)) == 0) return false;
        var r = e.Renderer;
        return !r.IsDestroyed && r.visible;
    }

    private void DrawOne(Renderer r, RenderContext ctx, Camera cam)
    {
        _probe?.Enter(r, DrawSpan.Draw);
        try
        {
            r.DrawAll(ctx, cam);
            LastDrawnCount++;
        }
        catch (Exception ex) { Report(r, ex); }
        finally { _probe?.Leave(); }
    }

    private void Report(Renderer r, Exception ex)
    {
        if (_reported.Add(r)) _host.Log.Error($"drawing {r.GetType().Name} on '{r.Name}' failed: {ex}");
        if (_host.RethrowExceptions) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex).Throw();
    }

    /// <summary>
    /// Draws the run of static parts starting at entry <paramref name="start"/> from its cached picture (drawing the
    /// picture first when anything it shows changed), then the dynamic part of the run's last renderer; returns the
    /// index of that last entry. A run ends at a renderer that is not static, or after one that also draws each frame
    /// (what it draws each frame must go over its own static part and under the next renderer's).
    /// </summary>
    private int DrawRun(RenderContext ctx, Camera cam, IRenderLayers layers, CameraLayers kept, int start, bool buildOnly = false)
    {
        int end = start;
        long key = LayerKey.Add(LayerKey.Add(LayerKey.Add(LayerKey.Seed, ctx.Width), ctx.Height), cam.WorldToSurface(ctx));
        key = LayerKey.Add(key, cam.GetHashCode());
        for (int i = start; i < _count; i++)
        {
            if (!Shows(cam, i)) continue;
            var r = _entries[i].Renderer;
            if (!r.HasStaticPart) break;
            end = i;
            key = LayerKey.Add(key, _entries[i].Stamp);
            key = r.StaticKey(key);
            if (r.DrawsEachFrame) break;
        }

        int slot = kept.Used++;
        if (slot == kept.Layers.Count) { kept.Layers.Add(new RenderLayer()); kept.SeenKey.Add(0); kept.SeenAt.Add(int.MinValue); }
        var layer = kept.Layers[slot];
        bool fresh = layer.Shows(layers, key) && layer.Width == ctx.Width && layer.Height == ctx.Height;
        // What changed since the frame before may be moving (a camera being panned, a window being resized): a
        // picture drawn now would be stale on the next frame, so draw directly until the run holds still a frame.
        bool moving = kept.SeenAt[slot] == _frame - 1 && kept.SeenKey[slot] != key;
        if (buildOnly) moving = false; // drawn into a kept view: the view holds it until its next picture
        kept.SeenKey[slot] = key;
        kept.SeenAt[slot] = _frame;
        if (!fresh && !moving) _probe?.Enter(_entries[start].Renderer, DrawSpan.Redraw, slot);
        if (!fresh && !moving && layers.BeginLayer(layer, ctx.Width, ctx.Height))
        {
            try
            {
                for (int i = start; i <= end; i++)
                {
                    if (!Shows(cam, i)) continue;
                    var r = _entries[i].Renderer;
                    try { r.DrawStatic(ctx, cam); }
                    catch (Exception ex) { Report(r, ex); }
                }
            }
            finally { layers.EndLayer(); }
            layer.Key = key;
            StaticLayerBuilds++;
            fresh = true;
            _probe?.Leave();
        }
        else if (!fresh && !moving) _probe?.Leave();

        if (buildOnly) return end;
        if (fresh)
        {
            _probe?.Enter(_entries[start].Renderer, DrawSpan.Picture, slot);
            layers.DrawLayer(layer, new Rect(0, 0, ctx.Width, ctx.Height), Color.White);
            _probe?.Leave();
        }
        for (int i = start; i <= end; i++)
        {
            if (!Shows(cam, i)) continue;
            var r = _entries[i].Renderer;
            _probe?.Enter(r, DrawSpan.Draw);
            try
            {
                if (!fresh) r.DrawStatic(ctx, cam);
                if (r.DrawsEachFrame) r.Draw(ctx, cam);
                LastDrawnCount++;
            }
            catch (Exception ex) { Report(r, ex); }
            finally { _probe?.Leave(); }
        }
        return end;
    }

    /// <summary>Frees the pictures of runs and cameras that no longer draw.</summary>
    private void ReleaseUnused(RenderContext ctx)
    {
        if (_layers.Count == 0) return;
        var layers = ctx.Backend as IRenderLayers;
        foreach (var (cam, kept) in _layers)
        {
            bool gone = cam.IsDestroyed || !cam.isActiveAndEnabled || !CacheStaticParts;
            int keep = gone ? 0 : kept.Used;
            for (int i = kept.Layers.Count - 1; i >= keep; i--)
            {
                layers?.ReleaseLayer(kept.Layers[i]);
                kept.Layers.RemoveAt(i);
                kept.SeenKey.RemoveAt(i);
                kept.SeenAt.RemoveAt(i);
            }
            if (gone) _goneCameras.Add(cam);
        }
        foreach (var cam in _goneCameras) _layers.Remove(cam);
        _goneCameras.Clear();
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
        for (int s = 0; s < 2; s++)
        {
            var scene = _host.Scenes.LoadedAt(s);
            if (scene == null) continue;
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) Visit(roots[i], 0f);
        }
        _entries.AsSpan(0, _count).Sort(s_entryOrder);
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
