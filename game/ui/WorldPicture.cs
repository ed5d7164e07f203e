using System.Numerics;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// A framed picture of the world in a UI rect, seen through a camera of its own (disabled, so the main view never
/// draws it): the victory panel shows the goal this way, with the seated character on the tilted toilet. The world
/// is drawn into a kept picture, and again only when the camera or the rect change. What animates by itself (figures,
/// particles) goes into a second kept picture over it, drawn again at <see cref="figureRate"/> pictures a second: a
/// figure costs thousands of triangles, and a seated figure's idle reads the same at a cartoon's twelve drawings a
/// second. The opening's first frame is drawn directly. While the rect scales (the panel's pop-in) the pictures are
/// drawn at the rect's size without the scale and shown scaled; once it holds still they are drawn for its place
/// (the world's when the frame has a picture turn, the scaled one standing in until then). On a backend that keeps
/// no pictures the whole view is drawn every frame.
/// </summary>
public class WorldPicture : Graphic
{
    /// <summary>The camera whose view fills the rect; its object's position is the picture's centre.</summary>
    public Camera source;

    private readonly OffsetBackend _offset = new();
    private readonly List<Renderer> _renderers = new();
    private readonly RenderLayer _picture = new();
    private readonly AlternatingLayers _figures = new();
    private RenderContext _sub;

    /// <summary>Pictures a second the layer of what animates by itself is drawn at; 0 draws it live every frame.</summary>
    public float figureRate = 12f;
    private float _figuresAt;

    /// <summary>Times the world was drawn into the kept picture (tests).</summary>
    internal int Captures => _picture.Builds;

    /// <summary>Times the figures were drawn into their kept picture (tests).</summary>
    internal int FigureCaptures => _figures.Builds;

    public WorldPicture() { raycastTarget = false; }

    public override bool AnimatesOnItsOwn => true;

    // Every opening shows the world as it is then. The opening's first frame is drawn directly: it already carries
    // the panel's first drawing, and the panel's pop-in moves the rect from the next frame on, which would make a
    // picture drawn now stale at once.
    protected override void OnEnable() { _picture.Invalidate(); _figures.Invalidate(); _seenAt = Opened; }

    private const int Opened = int.MinValue;

    private IRenderLayers _keptBy;
    private long _seenKey;
    private int _seenAt = Opened;

    protected override void OnDestroy()
    {
        if (_picture.BackendData != null) _keptBy?.ReleaseLayer(_picture);
        _figures.Release(_keptBy);
    }

    public override void Draw(UiDrawContext ctx)
    {
        var rt = rectTransform;
        if (source == null || rt == null) return;
        var r = ctx.ToSurfaceRect(rt.rect);
        if (r.Width < 2f || r.Height < 2f) return;
        var backend = ctx.Backend;
        int w = (int)MathF.Ceiling(r.Width), h = (int)MathF.Ceiling(r.Height);
        EngineObject.FindObjectsByType(_renderers);
        _renderers.RemoveAll(static r => !r.visible);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_renderers).Sort(s_bySortingOrder);
        try
        {
            if (backend is IRenderLayers layers && DrawKept(ctx, layers, r, w, h)) return;
            DrawShifted(ctx, backend, r, w, h, animatedOnly: false);
        }
        finally { _renderers.Clear(); }
    }

    /// <summary>Where a kept picture was drawn from: the view, the size the view was fitted to, and the shift of its corner.</summary>
    private struct Placed
    {
        public long View;
        public int W, H;
        public Vector2 Phase;
        public RenderLayer? Layer;
    }

    private Placed _placed; // the world's picture
    private Placed _figuresA, _figuresB; // the figures' two pictures, by layer

    /// <summary>
    /// Draws from the kept pictures; false when this frame is drawn directly (the opening's first frame, a rect that
    /// moves without scaling, or a backend that declined a picture).
    /// </summary>
    private bool DrawKept(UiDrawContext ctx, IRenderLayers layers, Rect r, int w, int h)
    {
        var rt = rectTransform;
        // The picture sits on whole target pixels (so it shows sharp); the view is drawn into it shifted by what that
        // moved the corner, and lands where the rect is.
        RenderLayer.Snap(layers, r.Min, r.Min + new Vector2(w, h), out var corner, out int lw, out int lh);
        var phase = r.Min - corner;
        long view = LayerKey.Add(LayerKey.Add(LayerKey.Seed, source.transform.LocalToWorld), source.orthographicSize);
        long key = LayerKey.Add(LayerKey.Add(LayerKey.Add(view, w * 65536L + h), phase.X), phase.Y);
        // While the panel's opening animation still moves or scales the rect, the key changes every frame.
        int frame = host.Time.FrameCount;
        bool opened = _seenAt == Opened;
        bool moving = opened || (key != _seenKey && _seenAt == frame - 1);
        _seenKey = key; _seenAt = frame;
        // The opening's first frame is drawn directly (it carries the panel's first drawing), and so is a rect that
        // moves at its own size (a picture would be drawn again every frame; a screenshot's frame at another scale).
        int restW = (int)MathF.Ceiling(rt.rect.width * ctx.CanvasScale - 1e-3f), restH = (int)MathF.Ceiling(rt.rect.height * ctx.CanvasScale - 1e-3f);
        if (opened || (moving && w == restW && h == restH)) return false;

        // While the rect moves: the view fitted to the rect's size without its scale, kept, and shown at the rect.
        int dw = moving ? restW : w, dh = moving ? restH : h;
        var dphase = moving ? Vector2.Zero : phase;
        if (!Fits(_placed, _picture, layers, view, dw, dh, dphase))
        {
            // A picture of another view (the camera moved) is never shown; one of this view at another place or
            // size stands in while this frame has no turn to draw the new one.
            bool stands = _placed.View == view && _placed.Layer == _picture && _picture.Valid && ReferenceEquals(_picture.Owner, layers)
                          && _placed.W * dh == _placed.H * dw;
            if (!stands || PictureTurns.Of(host).Take(frame))
            {
                int pw = moving ? dw : lw, ph = moving ? dh : lh;
                if (!layers.BeginLayer(_picture, pw, ph)) return false;
                _keptBy = layers;
                var sub = Context(ctx, Shifted(ctx.Backend, dphase), dw, dh);
                try { foreach (var rend in _renderers) if (!rend.AnimatesOnItsOwn) rend.DrawAll(sub, source); }
                finally { layers.EndLayer(); }
                _picture.Key = key;
                _placed = new Placed { View = view, W = dw, H = dh, Phase = dphase, Layer = _picture };
            }
        }
        Show(layers, _picture, _placed, r, w, h);
        if (!DrawFigures(ctx, layers, view, r, w, h, dw, dh, dphase, moving)) DrawShifted(ctx, ctx.Backend, r, w, h, animatedOnly: true);
        return true;
    }

    private static bool Fits(in Placed p, RenderLayer layer, IRenderLayers layers, long view, int w, int h, Vector2 phase)
        => p.Layer == layer && layer.Valid && ReferenceEquals(layer.Owner, layers) && p.View == view && p.W == w && p.H == h && p.Phase == phase;

    /// <summary>Shows a kept picture in the rect: at its own size when it was drawn for this size, else scaled to fit.</summary>
    private static void Show(IRenderLayers layers, RenderLayer layer, in Placed p, Rect r, int w, int h)
    {
        float s = p.W == w && p.H == h ? 1f : r.Width / p.W;
        layers.DrawLayer(layer, new Rect(r.X - p.Phase.X * s, r.Y - p.Phase.Y * s, layer.Width * s, layer.Height * s), Color.White);
    }

    /// <summary>
    /// Shows what animates by itself from its kept picture, drawing that again when it is due; false when it cannot
    /// be kept (no rate, or the backend declined), and the caller draws it live.
    /// </summary>
    private bool DrawFigures(UiDrawContext ctx, IRenderLayers layers, long view, Rect r, int w, int h, int dw, int dh, Vector2 dphase, bool moving)
    {
        if (!(figureRate > 0f)) return false;
        int frame = host.Time.FrameCount;
        var shown = _figures.Shown(frame);
        ref Placed shownAt = ref PlacedOf(shown);
        // The picture on show is of this view (the figures in it move at the rate anyway), at a size it scales to.
        bool fits = shownAt.Layer == shown && shown.Valid && ReferenceEquals(shown.Owner, layers) && shownAt.View == view
                    && shownAt.W * dh == shownAt.H * dw;
        // A picture waiting to be shown cannot stand in for one that does not fit: it is of the same time or older.
        if (!fits && _figures.Pending) _figures.Invalidate();
        float now = host.Time.UnscaledTime;
        bool due = !_figures.Pending && (!fits || now - _figuresAt >= 1f / figureRate || now < _figuresAt);
        if (due)
        {
            bool any = false;
            foreach (var rend in _renderers) if (rend.AnimatesOnItsOwn) { any = true; break; }
            if (!any) { _figures.Invalidate(); return true; }
            var next = _figures.Next;
            RenderLayer.Snap(layers, r.Min, r.Min + new Vector2(w, h), out _, out int lw, out int lh);
            int pw = moving ? dw : lw, ph = moving ? dh : lh;
            if (!layers.BeginLayer(next, pw, ph)) return false;
            var sub = Context(ctx, Shifted(ctx.Backend, dphase), dw, dh);
            try { foreach (var rend in _renderers) if (rend.AnimatesOnItsOwn) rend.DrawAll(sub, source); }
            finally { layers.EndLayer(); }
            next.Key = view;
            PlacedOf(next) = new Placed { View = view, W = dw, H = dh, Phase = dphase, Layer = next };
            _figuresAt = now;
            _figures.Drawn(frame, showNow: !fits);
            shown = _figures.Shown(frame);
        }
        ref Placed at = ref PlacedOf(shown);
        if (at.Layer == shown && shown.Valid && ReferenceEquals(shown.Owner, layers) && at.View == view) Show(layers, shown, at, r, w, h);
        return true;
    }

    /// <summary>The placement kept for one of the figures' two pictures.</summary>
    private ref Placed PlacedOf(RenderLayer layer)
    {
        if (_figuresA.Layer == layer) return ref _figuresA;
        if (_figuresB.Layer == layer) return ref _figuresB;
        if (_figuresA.Layer == null) { _figuresA.Layer = layer; _figuresA.View = 0; return ref _figuresA; }
        if (_figuresB.Layer == null) { _figuresB.Layer = layer; _figuresB.View = 0; return ref _figuresB; }
        return ref _figuresA;
    }

    private IRenderBackend Shifted(IRenderBackend backend, Vector2 by)
    {
        _offset.Inner = backend;
        _offset.Origin = by;
        return _offset;
    }

    /// <summary>Draws the view's renderers onto the frame, shifted to the rect's corner and clipped to it.</summary>
    private void DrawShifted(UiDrawContext ctx, IRenderBackend backend, Rect r, int w, int h, bool animatedOnly)
    {
        var sub = Context(ctx, Shifted(backend, new Vector2(r.X, r.Y)), w, h);
        backend.PushClip(r);
        try { foreach (var rend in _renderers) if (!animatedOnly || rend.AnimatesOnItsOwn) rend.DrawAll(sub, source); }
        finally { backend.PopClip(); }
    }

    private RenderContext Context(UiDrawContext ctx, IRenderBackend backend, int w, int h)
    {
        if (_sub == null) _sub = new RenderContext(ctx.Render.Host, backend, w, h);
        else _sub.Reset(ctx.Render.Host, backend, w, h);
        return _sub;
    }

    // A cached delegate: sorting through an IComparer would wrap it in a new delegate on every call.
    private static readonly Comparison<Renderer> s_bySortingOrder = static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder);
}
