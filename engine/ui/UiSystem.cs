using System.Diagnostics;
using System.Numerics;

namespace Flushline.Engine;

/// <summary>
/// The canvases of one host (a host service): keeps them in drawing order, fits them to the screen, draws them
/// as the render pass after the world (<see cref="PassOrder"/> 100) and ray-casts the pointer against their
/// graphics, topmost first.
/// </summary>
public sealed class UiSystem : IRenderPass
{
    private readonly Host _host;
    private readonly List<Canvas> _canvases = new();
    private readonly UiDrawContext _draw = new();
    private bool _orderDirty;
    private long _serial;
    private int _laidOutWidth = -1, _laidOutHeight = -1;
    private long _lastDrawTicks;

    public UiSystem(Host host) { _host = host; }

    public static UiSystem Of(Host host) => host.GetOrAddService(static h => new UiSystem(h));

    public int PassOrder => 100;

    /// <summary>The enabled canvases in drawing order (lowest sorting order first).</summary>
    public IReadOnlyList<Canvas> Canvases { get { SortIfNeeded(); return _canvases; } }

    /// <summary>CPU time of the last canvas pass (layout and drawing), in milliseconds.</summary>
    public double LastDrawMilliseconds => _lastDrawTicks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Number of graphics drawn by the last pass.</summary>
    public int LastDrawnGraphics { get; private set; }

    /// <summary>When true, the pass also times the backend's share of its work (a probe; each call pays for two clock reads).</summary>
    public bool MeasureBackend { get; set; }

    /// <summary>Of <see cref="LastDrawMilliseconds"/>, the time spent inside the backend's calls (with <see cref="MeasureBackend"/>).</summary>
    public double LastBackendMilliseconds { get; private set; }

    /// <summary>Of <see cref="LastBackendMilliseconds"/>, the time spent drawing text.</summary>
    public double LastBackendTextMilliseconds { get; private set; }

    /// <summary>Backend calls made by the last pass (with <see cref="MeasureBackend"/>).</summary>
    public int LastBackendCalls { get; private set; }

    private readonly TimingBackend _timing = new();

    internal void Add(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Serial = ++_serial;
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void Remove(Canvas c) => _canvases.Remove(c);

    internal void MarkOrderDirty() => _orderDirty = true;

    private void SortIfNeeded()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        // Insertion sort: stable, allocation-free and the list is short.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.Serial.CompareTo(b.Serial);

    /// <summary>Fits every root canvas to the screen when the screen size changed.</summary>
    public void UpdateLayout(bool force = false)
    {
        int w = _host.ScreenWidth, h = _host.ScreenHeight;
        if (!force && w == _laidOutWidth && h == _laidOutHeight) return;
        _laidOutWidth = w; _laidOutHeight = h;
        foreach (var c in _canvases) c.UpdateLayout(w, h);
    }

    public void Render(RenderContext context)
    {
        long start = Stopwatch.GetTimestamp();
        SortIfNeeded();
        UpdateLayout();
        RenderContext drawContext = context;
        if (MeasureBackend)
        {
            _timing.Reset(context.Backend);
            if (_timedContext == null || _timedContext.Host != context.Host || _timedContext.Width != context.Width || _timedContext.Height != context.Height)
                _timedContext = new RenderContext(context.Host, _timing, context.Width, context.Height);
            drawContext = _timedContext;
        }
        PlanCover(context);
        _draw.Begin(drawContext);
        _probe = _host.GetService<IDrawProbe>();
        _behind = _coverMode is CoverMode.Hidden or CoverMode.Picture;
        _metCover = null;
        int drawn = 0;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.isActiveAndEnabled || !canvas.isRootCanvas) continue;
            _draw.CanvasScale = canvas.scaleFactor;
            drawn += DrawTree(canvas.transform, 1f);
        }
        if (_behind) _host.Log.Warning("the screen's cover was not met while drawing: this frame showed only what lies over it");
        if (_capture != null && _coverLayers is { } open)
        {
            // The cover went before it was drawn: what went into its picture is this frame.
            open.EndLayer();
            _capture.Key = 0;
            open.DrawLayer(_capture, new Rect(0, 0, context.Width, context.Height), Color.White);
            _capture.Invalidate();
            _capture = null;
        }
        _cover = _metCover;
        _behind = false;
        LastDrawnGraphics = drawn;
        _lastDrawTicks = Stopwatch.GetTimestamp() - start;
        if (MeasureBackend)
        {
            LastBackendMilliseconds = _timing.Ticks * 1000.0 / Stopwatch.Frequency;
            LastBackendTextMilliseconds = _timing.TextTicks * 1000.0 / Stopwatch.Frequency;
            LastBackendCalls = _timing.Calls;
        }
    }

    private RenderContext? _timedContext;
    private IDrawProbe? _probe;

    private int DrawTree(Transform t, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return 0;
        if (_ops == null && KeptOf(go) is { } kept && _draw.Backend is IRenderLayers layers)
        {
            // A kept subtree wholly behind the cover keeps its pictures and is not drawn.
            if (_behind && !Holds(t, _coverGraphic!.transform)) return 0;
            return DrawKept(t, alpha, kept, layers);
        }
        var comps = go.Components;
        ScreenCover? cover = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.enabled) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
            else if (comps[i] is ScreenCover sc && sc.enabled) cover = sc;
        }
        int drawn = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.enabled || gr.IsDestroyed) continue;
            // Behind the cover nothing is drawn (a kept subtree collects its steps and skips them itself).
            if (_behind && _ops == null && gr != _coverGraphic) continue;
            _draw.Alpha = alpha;
            _draw.SetSpace(t);
            // Under a mask, a graphic wholly outside it is not drawn at all (a long list draws only what is in view).
            if (_culling && t is RectTransform grt && !Overlaps(_draw.ToSurfaceRect(grt.rect), _cull, CullMargin)) continue;
            if (cover != null && !_culling) { _metCover = cover; cover.SeenScale = _draw.CanvasScale; }
            bool planned = _coverMode != CoverMode.None && gr == _coverGraphic;
            if (_ops != null) { _ops.Add(new Op(gr, t, alpha, default, _opMasks, planned)); drawn++; continue; }
            if (planned) { DrawCover(gr); drawn++; continue; }
            if (DrawGraphic(gr)) drawn++;
        }
        var mask = MaskOf(go);
        bool wasCulling = _culling;
        var outerCull = _cull;
        if (mask != null && t is RectTransform maskRect)
        {
            _draw.SetSpace(t);
            var clip = _draw.ToSurfaceRect(maskRect.rect);
            if (_ops != null) { _ops.Add(new Op(null, null, 0f, clip, _opMasks)); _opMasks++; }
            else _draw.Backend.PushClip(clip);
            _cull = _culling ? Intersect(_cull, clip) : clip;
            _culling = true;
        }
        for (int i = 0; i < t.childCount; i++) drawn += DrawTree(t.GetChild(i), alpha);
        if (mask != null && t is RectTransform)
        {
            if (_ops != null) { _opMasks--; _ops.Add(new Op(null, null, -1f, default, _opMasks)); }
            else _draw.Backend.PopClip();
            _culling = wasCulling;
            _cull = outerCull;
        }
        return drawn;
    }

    private bool DrawGraphic(Graphic gr)
    {
        _probe?.Enter(gr, DrawSpan.Draw);
        try { gr.Draw(_draw); return true; }
        catch (Exception e)
        {
            _host.Log.Error($"drawing {gr.GetType().Name} on '{gr.Name}' failed: {e.Message}");
            if (_host.RethrowExceptions) throw;
            return false;
        }
        finally { _probe?.Leave(); }
    }

    // ---- the screen's cover --------------------------------------------------------------------------------

    /// <summary>What this frame does with the topmost cover of the last frame.</summary>
    private enum CoverMode
    {
        /// <summary>No cover: everything is drawn.</summary>
        None,
        /// <summary>An opaque cover: what lies behind it is not drawn.</summary>
        Hidden,
        /// <summary>A see-through cover shown from its picture: what lies behind it (and it) is not drawn.</summary>
        Picture,
        /// <summary>A see-through cover whose picture is due: everything up to and with it is drawn into its next picture.</summary>
        Capture,
    }

    private ScreenCover? _cover, _metCover;
    private Graphic? _coverGraphic;
    private CoverMode _coverMode;
    private int _plannedFrame = -1;
    private bool _behind;
    private long _coverKey;

    /// <summary>
    /// True when the screen's cover hides the world this frame (the world pass then draws nothing): an opaque cover,
    /// or a see-through one shown from its picture. Decided once a frame, before the first pass draws.
    /// </summary>
    public bool HidesWorld(RenderContext context)
    {
        SortIfNeeded();
        UpdateLayout();
        PlanCover(context);
        return _coverMode is CoverMode.Hidden or CoverMode.Picture;
    }

    /// <summary>
    /// True when this frame draws the world into the picture of the screen's see-through cover: the cover keeps the
    /// view behind it by itself, so a camera need not keep its own picture of it as well.
    /// </summary>
    public bool TakesCoverPicture(RenderContext context)
    {
        PlanCover(context);
        return _coverMode == CoverMode.Capture;
    }

    // The picture being drawn this frame (the world and everything up to the cover go into it), or null; the backend
    // holding the cover's pictures.
    private RenderLayer? _capture;
    private IRenderLayers? _coverLayers;
    // The picture on show went onto the frame as the frame began (a capture's frame).
    private bool _shownEarly;

    /// <summary>Pictures of a see-through cover taken since the system began (tests and figures).</summary>
    public int CoverTakes { get; private set; }

    private void PlanCover(RenderContext ctx)
    {
        int frame = _host.Time.FrameCount;
        if (_plannedFrame == frame) return;
        _plannedFrame = frame;
        _coverMode = CoverMode.None;
        _coverGraphic = null;
        var c = _cover;
        if (c == null || c.IsDestroyed || !c.isActiveAndEnabled) return;
        Graphic? g = null;
        var comps = c.gameObject.Components;
        for (int i = 0; i < comps.Count && g == null; i++) if (comps[i] is Graphic gr && gr.enabled && !gr.IsDestroyed) g = gr;
        if (g == null || !InDrawnCanvas(c.transform)) return;

        // The cover's look and place now, from its one graphic run against the hash.
        float alpha = AlphaAt(c.transform);
        _hash.Reset(ctx.Backend, ctx.Width, ctx.Height);
        (_hashContext ??= new RenderContext(ctx.Host, _hash, ctx.Width, ctx.Height)).Reset(ctx.Host, _hash, ctx.Width, ctx.Height);
        _draw.Begin(_hashContext);
        _draw.CanvasScale = c.SeenScale;
        _draw.Alpha = alpha;
        _draw.SetSpace(c.transform);
        try { g.Draw(_draw); }
        catch (Exception) { return; } // drawn for real it reports its error; here it only covers nothing
        var box = _hash.Box;
        if (box.X > 0.5f || box.Y > 0.5f || box.XMax < ctx.Width - 0.5f || box.YMax < ctx.Height - 0.5f) return;
        _coverGraphic = g;
        if (c.rate <= 0f)
        {
            if (g.color.A * g.tint.A >= 0.999f && alpha >= 0.999f) _coverMode = CoverMode.Hidden;
            else _coverGraphic = null;
            return;
        }
        if (ctx.Backend is not IRenderLayers layers) { _coverGraphic = null; return; }
        _coverLayers = layers;
        long key = LayerKey.Add(LayerKey.Add(_hash.Key, ctx.Width), ctx.Height);
        var shown = c.Pictures.Shown(frame);
        bool fits = shown.Shows(layers, key);
        float now = _host.Time.UnscaledTime;
        // A cover whose look changed takes a new picture at once (the frame is drawn in full anyway).
        bool due = !fits || (!c.Pictures.Pending && (now - c.TakenAt >= 1f / c.rate || now < c.TakenAt));
        _coverKey = key;
        _coverMode = due ? CoverMode.Capture : CoverMode.Picture;
        if (_coverMode != CoverMode.Capture) return;
        // The picture on show goes onto the frame first, while nothing else is being drawn: shown once the capture
        // is queued, the copy would wait for the rasteriser to finish all of the capture.
        _shownEarly = false;
        if (fits)
        {
            _probe = _host.GetService<IDrawProbe>();
            _probe?.Enter(c, DrawSpan.Picture);
            layers.DrawLayer(shown, new Rect(0, 0, ctx.Width, ctx.Height), Color.White);
            _probe?.Leave();
            _shownEarly = true;
        }
        // From here on everything the frame draws goes into the next picture, until the cover is drawn.
        var next = c.Pictures.Next;
        if (!layers.BeginLayer(next, ctx.Width, ctx.Height)) { _coverMode = CoverMode.None; _coverGraphic = null; return; }
        ctx.Backend.Clear(_host.ClearColor); // as the frame begins: the picture is opaque
        _capture = next;
    }

    /// <summary>Draws the cover as this frame's plan says, and from it on draws everything again.</summary>
    private void DrawCover(Graphic g)
    {
        _behind = false;
        var c = _cover!;
        var layers = _coverLayers;
        if (_coverMode == CoverMode.Picture && layers != null)
        {
            var shown = c.Pictures.Shown(_host.Time.FrameCount);
            _probe?.Enter(c, DrawSpan.Picture);
            layers.DrawLayer(shown, new Rect(0, 0, _draw.Render.Width, _draw.Render.Height), Color.White);
            _probe?.Leave();
            return;
        }
        DrawGraphic(g);
        if (_capture == null || layers == null) return;
        // The picture is done: it is shown six frames from now (or at once when the one on show no longer fits).
        layers.EndLayer();
        var next = _capture;
        _capture = null;
        int frame = _host.Time.FrameCount;
        next.Key = _coverKey;
        bool fits = c.Pictures.Shown(frame).Shows(layers, _coverKey);
        c.Pictures.Drawn(frame, showNow: !fits);
        c.TakenAt = _host.Time.UnscaledTime;
        c.KeptBy(layers);
        c.Takes++;
        CoverTakes++;
        if (fits && _shownEarly) return;
        _probe?.Enter(c, DrawSpan.Picture);
        layers.DrawLayer(c.Pictures.Shown(frame), new Rect(0, 0, _draw.Render.Width, _draw.Render.Height), Color.White);
        _probe?.Leave();
    }

    /// <summary>True when <paramref name="inner"/> is <paramref name="t"/> or lies under it.</summary>
    private static bool Holds(Transform t, Transform inner)
    {
        for (var at = inner; at != null; at = at.parent) if (at == t) return true;
        return false;
    }

    /// <summary>The alpha the canvas groups above <paramref name="t"/> give it.</summary>
    private static float AlphaAt(Transform t)
    {
        float alpha = 1f;
        for (var at = t; at != null; at = at.parent)
        {
            var comps = at.gameObject.Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.enabled) { alpha *= g.alpha; stop |= g.ignoreParentGroups; }
            if (stop) break;
        }
        return alpha;
    }

    /// <summary>True when <paramref name="t"/> is under an enabled root canvas of this system.</summary>
    private bool InDrawnCanvas(Transform t)
    {
        for (var at = t; at != null; at = at.parent)
        {
            var comps = at.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas canvas && canvas.isRootCanvas) return canvas.isActiveAndEnabled && _canvases.Contains(canvas);
        }
        return false;
    }

    // ---- kept pictures of subtrees ------------------------------------------------------------------------

    /// <summary>One step of a subtree's drawing: a graphic with its space and alpha, or a mask's clip pushed (alpha 0) or popped (alpha -1).</summary>
    private readonly record struct Op(Graphic? Graphic, Transform? Space, float Alpha, Rect Clip, int Masks, bool Cover = false);

    /// <summary>
    /// Drawn in its place between a kept subtree's pictures: a graphic that animates on its own, or the screen's
    /// see-through cover (shown from its picture, or followed by taking one; an opaque cover goes in a picture as any).
    /// </summary>
    private bool Live(in Op op) => (op.Cover && _coverMode is CoverMode.Picture or CoverMode.Capture) || (op.Graphic?.AnimatesOnItsOwn ?? false);

    // While collecting a subtree's steps (instead of drawing them), the list they go to and the masks open.
    private List<Op>? _ops;
    private readonly List<Op> _keptOps = new();
    private int _opMasks;
    private readonly DrawCallHash _hash = new();
    private readonly OffsetBackend _shift = new();
    private RenderContext? _hashContext, _shiftContext;

    private static KeptPicture? KeptOf(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is KeptPicture k && k.enabled) return k;
        return null;
    }

    /// <summary>
    /// Draws a subtree under a <see cref="KeptPicture"/>: its steps are collected, split into runs at what animates
    /// on its own, and each run is shown from its picture, drawn again when the hash of its calls changed.
    /// </summary>
    private int DrawKept(Transform t, float alpha, KeptPicture kept, IRenderLayers layers)
    {
        var ops = _keptOps;
        ops.Clear();
        _probe?.Enter(kept, DrawSpan.Hash);
        bool lifted;
        var real = _draw.Render;
        try
        {
            _ops = ops; _opMasks = 0;
            try { DrawTree(t, alpha); }
            finally { _ops = null; }
            // What animates on its own and is overlapped by nothing drawn after it can be drawn after the pictures,
            // under its masks: the pictures then hold the rest in one piece (a page of cards with a figure on each).
            lifted = Lift(ops, real);
        }
        finally { _probe?.Leave(); }

        int graphics = CountGraphics(ops, 0, ops.Count);
        var still = lifted ? _stillOps : ops;
        bool keepable = true;
        foreach (var op in still) if (op.Graphic != null && op.Graphic.AnimatesOnItsOwn && op.Masks > 0) { keepable = false; break; }
        if (!keepable)
        {
            Replay(ops, 0, ops.Count);
            kept.ReleaseFrom(0);
            return graphics;
        }
        ops = still;

        kept.KeptBy = layers;
        int frame = _host.Time.FrameCount;
        int run = 0;
        for (int start = 0; start < ops.Count;)
        {
            int end = start;
            while (end < ops.Count && !Live(ops[end])) end++;
            // Runs behind the cover keep their numbers (and pictures) but are not drawn.
            if (end > start)
            {
                bool holdsCover = _behind && HoldsCover(ops, start, end);
                if (_behind && !holdsCover) run++;
                else
                {
                    // A run that begins with the opaque cover is an opaque picture (of the whole screen): it may be copied.
                    bool opaque = _coverMode == CoverMode.Hidden && ops[start].Cover;
                    DrawRun(kept, layers, real, ops, start, end, run++, frame, opaque);
                    if (holdsCover) _behind = false;
                }
            }
            if (end < ops.Count) Replay(ops, end, end + 1); // the live graphic or the cover, in its place
            start = end + 1;
        }
        kept.ReleaseFrom(run);
        if (ops == _stillOps) Replay(_liftedOps, 0, _liftedOps.Count);
        return graphics;
    }

    private readonly List<Op> _stillOps = new(), _liftedOps = new();
    private readonly List<Rect> _opBoxes = new(64), _openClips = new(16); // sized at once: no growth on a later frame
    private readonly List<bool> _lifted = new(64);
    // Boxes closer than this are taken to touch.
    private const float LiftMargin = 1f;
    // How far past its rect a graphic that animates on its own is taken to draw: none (a figure is fitted inside its
    // rect with a padding that its outlines and idle motion stay within).
    private const float LiveReach = 0f;

    /// <summary>
    /// Picks the graphics that animate on their own and that nothing drawn after them overlaps (by the boxes their
    /// calls cover; such a graphic by its rect and <see cref="LiveReach"/>): drawing those last changes no pixel. When there are any, <see cref="_stillOps"/> gets the steps
    /// without them and <see cref="_liftedOps"/> gets them in order, each inside the clips of the masks it was under.
    /// </summary>
    private bool Lift(List<Op> ops, RenderContext real)
    {
        int first = -1;
        for (int i = 0; i < ops.Count && first < 0; i++) if (ops[i].Graphic?.AnimatesOnItsOwn ?? false) first = i;
        if (first < 0) return false;

        _opBoxes.Clear(); _lifted.Clear();
        _hash.Reset(real.Backend, real.Width, real.Height);
        (_hashContext ??= new RenderContext(real.Host, _hash, real.Width, real.Height)).Reset(real.Host, _hash, real.Width, real.Height);
        _draw.UseBackend(_hashContext);
        try
        {
            for (int i = first; i < ops.Count; i++)
            {
                var op = ops[i];
                if (op.Graphic != null && op.Graphic.AnimatesOnItsOwn && op.Space is RectTransform rt)
                {
                    // Taken by its rect, not by drawing it here (a figure is thousands of triangles).
                    _draw.SetSpace(rt);
                    var r = _draw.ToSurfaceRect(rt.rect);
                    _opBoxes.Add(new Rect(r.X - LiveReach, r.Y - LiveReach, r.Width + 2 * LiveReach, r.Height + 2 * LiveReach));
                }
                else
                {
                    _hash.MarkBox();
                    if (op.Graphic != null) Replay(ops, i, i + 1, offFrame: true);
                    _opBoxes.Add(_hash.Box);
                }
                _lifted.Add(false);
            }
        }
        finally { _draw.UseBackend(real); }

        bool any = false;
        for (int i = ops.Count - 1; i >= first; i--)
        {
            if (!(ops[i].Graphic?.AnimatesOnItsOwn ?? false)) continue;
            var box = _opBoxes[i - first];
            bool clear = true;
            for (int j = i + 1; j < ops.Count && clear; j++)
                if (ops[j].Graphic != null && !_lifted[j - first] && Overlaps(box, _opBoxes[j - first], LiftMargin)) clear = false;
            if (clear) { _lifted[i - first] = true; any = true; }
        }
        if (!any) return false;

        _stillOps.Clear(); _liftedOps.Clear(); _openClips.Clear();
        for (int i = 0; i < ops.Count; i++)
        {
            var op = ops[i];
            if (op.Graphic == null)
            {
                if (op.Alpha >= 0f) _openClips.Add(op.Clip); else _openClips.RemoveAt(_openClips.Count - 1);
                _stillOps.Add(op);
            }
            else if (i >= first && _lifted[i - first])
            {
                foreach (var clip in _openClips) _liftedOps.Add(new Op(null, null, 0f, clip, 0));
                _liftedOps.Add(op);
                for (int k = 0; k < _openClips.Count; k++) _liftedOps.Add(new Op(null, null, -1f, default, 0));
            }
            else _stillOps.Add(op);
        }
        return true;
    }

    private void DrawRun(KeptPicture kept, IRenderLayers layers, RenderContext real, List<Op> ops, int start, int end, int run, int frame, bool opaque = false)
    {
        // What the run would draw, as a key and the box it covers.
        _probe?.Enter(kept, DrawSpan.Hash, run);
        _hash.Reset(real.Backend, real.Width, real.Height);
        (_hashContext ??= new RenderContext(real.Host, _hash, real.Width, real.Height)).Reset(real.Host, _hash, real.Width, real.Height);
        _draw.UseBackend(_hashContext);
        try { Replay(ops, start, end, offFrame: true); }
        finally { _draw.UseBackend(real); _probe?.Leave(); }
        var b = _hash.Bounds;
        var min = System.Numerics.Vector2.Max(b.Min, System.Numerics.Vector2.Zero);
        var max = System.Numerics.Vector2.Min(b.Max, new System.Numerics.Vector2(real.Width, real.Height));
        var layer = kept.Slot(run);
        layer.Opaque = opaque;
        if (max.X <= min.X || max.Y <= min.Y) { layer.Invalidate(); return; } // nothing on screen
        RenderLayer.Snap(layers, min, max, out var corner, out int w, out int h);
        long key = LayerKey.Add(LayerKey.Add(LayerKey.Add(LayerKey.Add(_hash.Key, corner.X), corner.Y), w), h);

        bool fresh = layer.Shows(layers, key);
        bool seenBefore = kept.SeenAt[run] == frame - 1;
        bool moving = (kept.SeenAt[run] == KeptPicture.Opened && kept.opensMoving) || (seenBefore && kept.SeenKey[run] != key);
        // A pop-in's runs come to rest on the same frame: each waits for a picture turn of its own (drawn directly
        // meanwhile, as while it moved), so their pictures are drawn on frames of their own.
        bool settling = kept.opensMoving && !fresh && !moving && seenBefore;
        kept.SeenKey[run] = key;
        kept.SeenAt[run] = frame;
        var at = new Rect(corner.X, corner.Y, w, h);
        if (!fresh && !moving && (!settling || PictureTurns.Of(_host).Take(frame)))
        {
            _probe?.Enter(kept, DrawSpan.Redraw, run);
            try
            {
                if (layers.BeginLayer(layer, w, h))
                {
                    _shift.Inner = real.Backend;
                    _shift.Origin = -corner;
                    (_shiftContext ??= new RenderContext(real.Host, _shift, real.Width, real.Height)).Reset(real.Host, _shift, real.Width, real.Height);
                    _draw.UseBackend(_shiftContext);
                    try { Replay(ops, start, end, offFrame: true); }
                    finally { _draw.UseBackend(real); layers.EndLayer(); }
                    layer.Key = key;
                    kept.Builds++;
                    fresh = true;
                }
            }
            finally { _probe?.Leave(); }
        }
        if (fresh)
        {
            _probe?.Enter(kept, DrawSpan.Picture, run);
            layers.DrawLayer(layer, at, Color.White);
            _probe?.Leave();
        }
        else Replay(ops, start, end);
    }

    /// <summary>
    /// Draws collected steps onto the drawing context's backend; onto the frame (not <paramref name="hashing"/> or
    /// into a picture) graphics behind the cover are left out and the cover is drawn as this frame's plan says.
    /// </summary>
    private void Replay(List<Op> ops, int start, int end, bool offFrame = false)
    {
        for (int i = start; i < end; i++)
        {
            var op = ops[i];
            if (op.Graphic != null)
            {
                if (!offFrame && _behind && !op.Cover) continue;
                _draw.Alpha = op.Alpha;
                _draw.SetSpace(op.Space!);
                if (op.Cover && !offFrame) DrawCover(op.Graphic);
                else DrawGraphic(op.Graphic);
            }
            else if (op.Alpha >= 0f) _draw.Backend.PushClip(op.Clip);
            else _draw.Backend.PopClip();
        }
    }

    private static bool HoldsCover(List<Op> ops, int start, int end)
    {
        for (int i = start; i < end; i++) if (ops[i].Cover) return true;
        return false;
    }

    private static int CountGraphics(List<Op> ops, int start, int end)
    {
        int n = 0;
        for (int i = start; i < end; i++) if (ops[i].Graphic != null) n++;
        return n;
    }

    // The clip of the masks in force while drawing (surface pixels); a graphic may draw this far beyond its rect (outline, shadow).
    private bool _culling;
    private Rect _cull;
    private const float CullMargin = 32f;

    private static bool Overlaps(Rect a, Rect b, float margin) =>
        a.X - margin < b.XMax && a.XMax + margin > b.X && a.Y - margin < b.YMax && a.YMax + margin > b.Y;

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static RectMask2D? MaskOf(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask2D m && m.enabled) return m;
        return null;
    }

    /// <summary>
    /// Appends the graphics under a screen point (pixels, y up) to <paramref name="results"/>, topmost first:
    /// canvases from the highest sorting order, and within a canvas children before parents and later siblings
    /// before earlier ones. Inactive objects, disabled graphics, graphics that are not ray-cast targets and
    /// subtrees whose group does not block rays are skipped.
    /// </summary>
    public void Raycast(Vector2 screen, List<RaycastResult> results)
    {
        SortIfNeeded();
        UpdateLayout();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.isActiveAndEnabled || !canvas.isRootCanvas) continue;
            RaycastTree(canvas.transform, screen, true, canvas.sortingOrder, results);
        }
    }

    private static void RaycastTree(Transform t, Vector2 screen, bool blocks, int sortingOrder, List<RaycastResult> results)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        // Nothing of a masked subtree is hit outside its mask.
        if (MaskOf(go) is { } mask && !mask.ContainsScreenPoint(screen)) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.enabled) blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
        for (int i = t.childCount - 1; i >= 0; i--) RaycastTree(t.GetChild(i), screen, blocks, sortingOrder, results);
        if (!blocks) return;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Graphic gr || !gr.enabled || !gr.raycastTarget || gr.IsDestroyed) continue;
            if (!gr.Raycast(screen)) continue;
            results.Add(new RaycastResult(go, gr, screen, screen, sortingOrder));
            break; // one hit per object
        }
    }
}
